namespace Glimora.Engine;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// Sound as float PCM (interleaved, <see cref="Channels"/> per frame, <see cref="Frequency"/> frames a second).
/// A clip loaded from a file exists at once in the <see cref="AudioDataLoadState.Loading"/> state and is
/// decoded by ffmpeg on a worker; it ends Loaded or Failed (with <see cref="Error"/>).
/// </summary>
public sealed class AudioClip : Asset
{
    volatile AudioDataLoadState state;
    float[]? data;
    int channels, frequency;
    long frames;

    public AudioDataLoadState LoadState => state;
    public int Channels => channels;
    public int Frequency => frequency;
    /// <summary>Frames per channel.</summary>
    public long Samples => frames;
    /// <summary>Seconds.</summary>
    public float Length => frequency > 0 ? (float)((double)frames / frequency) : 0f;
    public string? Error { get; private set; }
    /// <summary>Where the sound came from (a file path or an address), for messages.</summary>
    public string Source { get; private set; } = "";

    internal float[]? Data => state == AudioDataLoadState.Loaded ? data : null;

    AudioClip() { }

    /// <summary>A silent clip of the given size, ready for <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthFrames, int channels, int frequency)
    {
        if (lengthFrames < 0 || channels is < 1 or > 2 || frequency <= 0)
            throw new ArgumentException("a clip needs a length, 1 or 2 channels and a positive frequency");
        var c = new AudioClip { Name = name ?? "", channels = channels, frequency = frequency, frames = lengthFrames };
        c.data = new float[(long)lengthFrames * channels];
        c.state = AudioDataLoadState.Loaded;
        return c;
    }

    /// <summary>Copies interleaved samples into the clip from frame <paramref name="offsetFrames"/>.</summary>
    public bool SetData(float[] samples, int offsetFrames)
    {
        if (samples == null || data == null || offsetFrames < 0) return false;
        if (shared) { data = (float[])data.Clone(); shared = false; }   // the decoded sound may be another clip's too
        long start = (long)offsetFrames * channels;
        if (start >= data.LongLength) return false;
        long n = Math.Min(samples.LongLength, data.LongLength - start);
        Array.Copy(samples, 0, data, start, n);
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip from frame <paramref name="offsetFrames"/>.</summary>
    public bool GetData(float[] samples, int offsetFrames)
    {
        var d = Data;
        if (samples == null || d == null || offsetFrames < 0) return false;
        long start = (long)offsetFrames * channels;
        if (start > d.LongLength) return false;
        long n = Math.Min(samples.LongLength, d.LongLength - start);
        Array.Copy(d, start, samples, 0, n);
        return true;
    }

    /// <summary>Starts decoding a file; the clip is returned at once in the Loading state.</summary>
    public static AudioClip Load(string path)
    {
        var clip = Loading(path);
        Task.Run(() => clip.DecodeNow(path, deleteAfter: false));
        return clip;
    }

    /// <summary>Decodes a file on the calling thread (Loaded or Failed on return).</summary>
    public static AudioClip LoadNow(string path)
    {
        var clip = Loading(path);
        clip.DecodeNow(path, deleteAfter: false);
        return clip;
    }

    internal static AudioClip Loading(string source)
    {
        var name = string.IsNullOrEmpty(source) ? "" : Path.GetFileNameWithoutExtension(source);
        return new AudioClip { Name = name, Source = source, state = AudioDataLoadState.Loading };
    }

    /// <summary>Decodes bytes (written to a private temp file, since MP4/M4A need a seekable input).</summary>
    internal void DecodeBytes(byte[] bytes, string extensionHint)
    {
        string? tmp = null;
        try
        {
            var dir = Directory.CreateTempSubdirectory("glimora-audio-").FullName;
            tmp = Path.Combine(dir, "clip" + SafeExtension(extensionHint));
            File.WriteAllBytes(tmp, bytes ?? Array.Empty<byte>());
        }
        catch (Exception e) { Fail("cannot stage audio for decoding: " + e.Message); return; }
        DecodeNow(tmp, deleteAfter: true);
    }

    static string SafeExtension(string hint)
    {
        var ext = Path.GetExtension(hint ?? "");
        if (ext.Length is < 2 or > 6) return ".bin";
        foreach (var ch in ext[1..]) if (!char.IsAsciiLetterOrDigit(ch)) return ".bin";
        return ext.ToLowerInvariant();
    }

    // The last file decoded, by its path, size and time: the theme screen and then the recording scene load the
    // same music, and an export should not wait for it a second time. Clips share its samples until one is written.
    static readonly object LastGate = new();
    // A decode under way is shared too: the one that asks second waits for the first instead of starting another.
    static string? lastKey;
    static Lazy<PcmData>? lastPcm;
    bool shared;

    static string? FileKey(string path)
    {
        try
        {
            var f = new FileInfo(path);
            return f.Exists ? $"{f.FullName}|{f.Length}|{f.LastWriteTimeUtc.Ticks}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    static PcmData Decode(string path, bool cache)
    {
        var key = cache ? FileKey(path) : null;
        if (key == null) return PcmDecoder.DecodeFile(path);
        Lazy<PcmData> pcm;
        lock (LastGate)
        {
            if (key != lastKey || lastPcm == null) (lastKey, lastPcm) = (key, new Lazy<PcmData>(() => PcmDecoder.DecodeFile(path)));
            pcm = lastPcm;
        }
        try { return pcm.Value; }
        catch
        {
            // A failed decode is not kept: the next load of the file tries again.
            lock (LastGate) if (ReferenceEquals(lastPcm, pcm)) (lastKey, lastPcm) = (null, null);
            throw;
        }
    }

    /// <summary>
    /// Starts decoding a sound file on a worker before anything asks for it (the headless render knows its music from
    /// its arguments while the app still starts): the first clip loaded from the same unchanged file takes the
    /// decoded sound, or waits for the decode under way. A failure is left to that clip to report.
    /// </summary>
    public static void DecodeAhead(string path)
    {
        if (FileKey(path) == null) return;
        Task.Run(() =>
        {
            try { Decode(path, cache: true); }
            catch (Exception e) when (e is FFmpegException or FFmpegMissingException or IOException or TimeoutException
                                          or UnauthorizedAccessException or InvalidOperationException or OutOfMemoryException) { }
        });
    }

    /// <summary>
    /// The sound of <paramref name="path"/> when its decode is done and the file is unchanged since (the last file
    /// decoded is kept: the music a theme plays), else null at once; never waits and never starts a decode. The
    /// samples are shared: read them, never write them.
    /// </summary>
    public static PcmData? Decoded(string path)
    {
        var key = FileKey(path);
        if (key == null) return null;
        Lazy<PcmData>? pcm;
        lock (LastGate) pcm = key == lastKey ? lastPcm : null;
        if (pcm == null || !pcm.IsValueCreated) return null;
        try { return pcm.Value; }
        catch (Exception) { return null; }
    }

    void DecodeNow(string path, bool deleteAfter)
    {
        try
        {
            var pcm = Decode(path, cache: !deleteAfter);
            shared = !deleteAfter;
            data = pcm.Samples;
            channels = pcm.Channels;
            frequency = pcm.SampleRate;
            frames = pcm.Frames;
            state = AudioDataLoadState.Loaded;
        }
        catch (Exception e) when (e is FFmpegException or FFmpegMissingException or IOException or TimeoutException
                                      or UnauthorizedAccessException or InvalidOperationException or OutOfMemoryException)
        {
            Fail(e.Message);
        }
        finally
        {
            if (deleteAfter)
            {
                try { Directory.Delete(Path.GetDirectoryName(path)!, true); } catch (Exception) { }
            }
        }
    }

    /// <summary>Takes the decoded sound of another clip (a request hands its result to the clip it gave out).</summary>
    internal void AdoptFrom(AudioClip other)
    {
        data = other.data;
        shared = other.shared = true;
        channels = other.channels;
        frequency = other.frequency;
        frames = other.frames;
        state = other.state;
        Error = other.Error;
    }

    internal void Fail(string error)
    {
        Error = string.IsNullOrEmpty(error) ? "audio could not be loaded" : error;
        state = AudioDataLoadState.Failed;
        Log.Warning($"audio clip '{Source ?? Name}' failed to load: {Error}");
    }

    public override string ToString() => $"{Name} ({LoadState}, {Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}

static class MediaAssetLoaders
{
    internal static void Register()
    {
        AssetLoaders.Register(typeof(AudioClip), new[] { ".ogg", ".mp3", ".wav", ".m4a", ".flac", ".aac", ".opus" }, (s, p) =>
        {
            var bytes = s.Read(p);
            if (bytes == null) return null;
            var clip = AudioClip.Loading(p);
            clip.DecodeBytes(bytes, p);
            return clip;
        });
    }
}

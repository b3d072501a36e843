using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// The playback core of both video players: opens a file on a worker (probe and first frame), then on the
/// main thread picks the frame for the player's clock (frame = ⌊time × fps⌋) from a decoder running ahead
/// on its own thread. It never blocks the frame loop, unless <see cref="WaitForFrames"/> asks it to wait
/// (bounded) so that fixed-step runs show exactly the frame of each time.
/// </summary>
internal sealed class VideoPlayback : IDisposable
{
    // Open players are closed when the world is reset (their objects are dropped without OnDestroy).
    sealed class Registry : IFrameSystem, IResettable
    {
        public void Run(FramePhase phase) { }
        public void Reset()
        {
            VideoPlayback[] all;
            lock (OpenPlayers) all = OpenPlayers.ToArray();
            foreach (var p in all) p.Close();
            DropAhead();
        }
    }

    static readonly List<VideoPlayback> OpenPlayers = new();

    internal static void Init() => World.AddSystem(new Registry());

    /// <summary>Longest wait for a frame when waiting is on.</summary>
    public static TimeSpan FrameWait = TimeSpan.FromSeconds(2);

    MediaInfo? info;
    VideoFrameDecoder? decoder;
    VideoFrame? next;             // taken from the decoder but not yet due
    int generation;
    // A looping video opened or started again from its first frame gets a decoder that loops itself. One that was
    // seeked into gets, before it reaches its end, a looping decoder from the first frame, started on a worker so
    // that the wrap does not start ffmpeg on the frame loop (that cost 80–300 ms, a visible stall).
    VideoFrameDecoder? wrapDecoder;
    // The decoder's index of the shown frame, and of the first frame of the pass the clock is in (a looping
    // decoder counts on over its passes).
    long shown = -1, passStart;
    bool wrapStarting;
    string? path;
    FrameBuffers? buffers;
    internal FrameBuffers? Buffers => buffers;

    public bool IsOpening { get; private set; }
    public bool IsReady { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Loop;
    public bool WaitForFrames;
    public double Speed = 1;
    public double Time { get; private set; }
    public long CurrentFrame { get; private set; } = -1;
    public int Width => decoder?.Width ?? 0;
    public int Height => decoder?.Height ?? 0;
    public double FrameRate => decoder?.FrameRate ?? 0;
    public long FrameCount => decoder?.FrameCount ?? 0;
    public double Duration => decoder?.Duration ?? 0;
    public string? Path => path;
    /// <summary>The picture of <see cref="CurrentFrame"/>.</summary>
    public SKImage? Image { get; private set; }

    public event Action? Ready;
    public event Action<string>? Failed;
    /// <summary>A new frame is shown (its index).</summary>
    public event Action<long>? FrameShown;

    /// <summary>A file probed, its decoder started and its first frame decoded.</summary>
    sealed record Opening(MediaInfo Info, VideoFrameDecoder Decoder, VideoFrame First);

    static readonly object AheadGate = new();
    // The file opened ahead of the player that will show it, for the next Open of that file with the same loop flag
    // (a looping video's decoder starts the file again itself, so it is not the decoder of one pass).
    static (string Path, bool Loop, Task<Opening> Job)? ahead;

    /// <summary>How many opens so far took a file opened ahead (tests).</summary>
    internal static int OpenedFromAhead;

    /// <summary>
    /// Opens <paramref name="file"/> on a worker now (probe, decoder, first frame: ffmpeg's start, a few tenths of a
    /// second) for the next <see cref="Open"/> of the same file with the same <paramref name="loop"/>, which then takes
    /// it as it is, done or under way. Another file or loop flag asked ahead replaces it; a world reset drops it.
    /// </summary>
    public static void OpenAhead(string? file, bool loop)
    {
        if (string.IsNullOrWhiteSpace(file) || !File.Exists(file)) return;
        Task<Opening>? dropped;
        lock (AheadGate)
        {
            if (ahead is { } same && same.Path == file && same.Loop == loop) return;
            dropped = ahead?.Job;
            ahead = (file, loop, Task.Run(() => OpenNow(file, loop)));
        }
        if (dropped != null) _ = CloseWhenOpened(dropped);
    }

    static Task<Opening>? TakeAhead(string file, bool loop)
    {
        lock (AheadGate)
        {
            if (ahead is not { } a || a.Path != file || a.Loop != loop) return null;
            ahead = null;
            return a.Job;
        }
    }

    static void DropAhead()
    {
        Task<Opening>? job;
        lock (AheadGate)
        {
            job = ahead?.Job;
            ahead = null;
        }
        if (job != null) _ = CloseWhenOpened(job);
    }

    static async Task CloseWhenOpened(Task<Opening> job)
    {
        try { (await job.ConfigureAwait(false)).Decoder.Dispose(); }
        catch (Exception e) when (IsOpenFailure(e)) { /* it never opened: nothing to close */ }
    }

    static bool IsOpenFailure(Exception e) => e is FFmpegException or FFmpegMissingException or IOException or TimeoutException or UnauthorizedAccessException;

    /// <summary>Probes the file, starts its decoder and waits (bounded) for the first frame; throws what went wrong.</summary>
    static Opening OpenNow(string file, bool loop)
    {
        var probed = MediaProbe.Probe(file);
        if (probed.Video == null) throw new FFmpegException($"{System.IO.Path.GetFileName(file)} has no video stream");
        var dec = new VideoFrameDecoder(file, probed, bgra: NativeOrder, loop: loop);
        if (!dec.Take(out var first, TimeSpan.FromSeconds(20)))
        {
            var why = dec.Error ?? "no picture could be decoded";
            dec.Dispose();
            throw new FFmpegException($"{System.IO.Path.GetFileName(file)}: {why}");
        }
        return new Opening(probed, dec, first);
    }

    /// <summary>Starts opening a file. Ready or Failed follows on the main thread (a missing file fails at the next frame).</summary>
    public void Open(string? file)
    {
        Close();
        lock (OpenPlayers) OpenPlayers.Add(this);
        int gen = ++generation;
        path = file;
        IsOpening = true;
        bool loop = Loop;
        if (string.IsNullOrWhiteSpace(file) || !File.Exists(file))
        {
            Post(gen, () => Fail("video file not found: " + file));
            return;
        }
        var early = TakeAhead(file, loop);
        if (early != null) Interlocked.Increment(ref OpenedFromAhead);
        Task.Run(async () =>
        {
            try
            {
                var o = early != null ? await early.ConfigureAwait(false) : OpenNow(file, loop);
                Post(gen, () => Opened(o.Info, o.Decoder, o.First), () => o.Decoder.Dispose());
            }
            catch (Exception e) when (IsOpenFailure(e))
            {
                Post(gen, () => Fail(e.Message));
            }
        });
    }

    void Post(int gen, Action a, Action? stale = null)
    {
        World.Post(() =>
        {
            if (gen != generation) { stale?.Invoke(); return; }
            a();
        });
    }

    void Opened(MediaInfo probed, VideoFrameDecoder dec, VideoFrame first)
    {
        info = probed;
        decoder = dec;
        IsOpening = false;
        IsReady = true;
        Show(first);
        Raise(Ready);
    }

    void Fail(string why)
    {
        IsOpening = false;
        IsReady = false;
        IsPlaying = false;
        Log.Error("video: " + why);
        var h = Failed;
        if (h != null) try { h(why); } catch (Exception e) { Log.Exception(e, "video error handler"); }
    }

    static void Raise(Action? a)
    {
        if (a != null) try { a(); } catch (Exception e) { Log.Exception(e, "video handler"); }
    }

    public void Play() { if (IsReady || IsOpening) IsPlaying = true; }
    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        if (!IsReady) return;
        Time = 0;
        Restart(0);
        Pick(waitAllowed: true);
    }

    public void Seek(double seconds)
    {
        if (!IsReady) return;
        Time = Math.Clamp(seconds, 0, Math.Max(0, Duration));
        Pick(waitAllowed: true);
    }

    /// <summary>Advances the clock by <paramref name="dt"/> seconds and shows the frame of the new time.</summary>
    public void Update(double dt)
    {
        if (!IsReady) return;
        if (IsPlaying && dt > 0) Time += dt * Speed;
        if (Time >= Duration && Duration > 0)
        {
            if (Loop)
            {
                long passes = (long)Math.Floor(Time / Duration);
                Time -= passes * Duration;
                if (decoder is { Loops: true } looping) passStart += passes * looping.FrameCount;
            }
            else { Time = Duration; IsPlaying = false; }
        }
        if (Loop && IsPlaying && Duration > 0 && Duration - Time < Math.Min(2.0, Duration / 2)) PrepareWrap();
        Pick(waitAllowed: IsPlaying);
        if (decoder?.Error != null) { var why = decoder.Error; Close(); Fail(why); }
    }

    void Pick(bool waitAllowed)
    {
        long target = Math.Min((long)Math.Floor(Time * FrameRate + 1e-6), FrameCount - 1);
        if (passStart + target == shown) return;
        // The wanted frame lies before: start decoding again from it. Far behind it, a player that waits for its
        // frames starts again there too; one that does not (the theme is stepped faster than it is shown) takes
        // the frames as they come instead of starting ffmpeg again and again.
        if (passStart + target < shown || (WaitForFrames && passStart + target - shown > FrameRate * 2)) Restart(target);
        if (decoder == null) return;
        target += passStart;
        VideoFrame? best = null;
        var deadline = DateTime.UtcNow + FrameWait;
        while (true)
        {
            if (next == null && !decoder.TryTake(out next))
            {
                // Waiting for frames, a frame older than the wanted one is not enough: the decoder runs only a
                // few frames ahead, and showing what it has would put the video behind the clock now and then.
                bool wait = WaitForFrames && waitAllowed && (best == null || best.Index < target) && !decoder.Completed && DateTime.UtcNow < deadline;
                if (!wait) break;
                decoder.Take(out next, TimeSpan.FromMilliseconds(50));
                continue;
            }
            if (next.Index > target) break;
            if (best != null) decoder.Recycle(best);
            best = next;
            next = null;
            if (best.Index == target) break;
        }
        if (best != null) Show(best);
    }

    static bool NativeOrder => FramePipeline.PixelType == SKColorType.Bgra8888;

    void Show(VideoFrame f)
    {
        var decoder = this.decoder;
        // Pick shows only a frame its decoder gave and nobody gave back yet
        if (decoder == null || f.Rgba is not { } pixels) return;
        // Video without an alpha channel is opaque: opaque pixels in the frames' order draw without conversion.
        var imgInfo = new SKImageInfo(decoder.Width, decoder.Height, decoder.Bgra ? SKColorType.Bgra8888 : SKColorType.Rgba8888,
            decoder.HasAlpha ? SKAlphaType.Unpremul : SKAlphaType.Opaque);
        if (buffers == null || buffers.Bytes != decoder.FrameBytes)
        {
            buffers?.Close();
            buffers = new FrameBuffers(decoder.FrameBytes);
        }
        var image = buffers.Image(imgInfo, pixels);
        decoder.Recycle(f);
        var old = Image;
        Image = image;
        shown = f.Index;
        CurrentFrame = decoder.Loops ? f.Index % decoder.FrameCount : f.Index;
        var h = FrameShown;
        if (h != null) try { h(CurrentFrame); } catch (Exception e) { Log.Exception(e, "video frame handler"); }
        // The textures hold the new frame now; pictures recorded with the old one keep it until they are drawn.
        if (old != null) ScaledImageCache.Drop(old);
        old?.Dispose();
    }

    /// <summary>
    /// The native pixels of the frames shown, used in turn: a frame's buffer comes back when the last picture
    /// recorded with it is drawn (Skia's release of the image), so playing a video allocates a few buffers
    /// instead of a 3.7 MB image a frame left to the finalizer (which held hundreds of megabytes in an export).
    /// </summary>
    internal sealed class FrameBuffers
    {
        const int KeptFree = 6;
        static readonly SKImageRasterReleaseDelegate Release = (pixels, context) => ((FrameBuffers)context).Return(pixels);
        readonly Stack<IntPtr> free = new();
        bool closed;

        public FrameBuffers(int bytes) { Bytes = bytes; }

        public int Bytes { get; }
        /// <summary>Buffers allocated so far.</summary>
        public int Made { get; private set; }
        /// <summary>Buffers held by images not yet released.</summary>
        public int InUse { get; private set; }

        public unsafe SKImage? Image(SKImageInfo info, byte[] pixels)
        {
            IntPtr p;
            lock (free)
            {
                if (free.Count > 0) p = free.Pop();
                else { p = (IntPtr)NativeMemory.Alloc((nuint)Bytes); Made++; }
                InUse++;
            }
            new ReadOnlySpan<byte>(pixels, 0, Bytes).CopyTo(new Span<byte>((void*)p, Bytes));
            using var pm = new SKPixmap(info, p, info.Width * 4);
            var image = SKImage.FromPixels(pm, Release, this);
            if (image == null) Return(p);
            return image;
        }

        unsafe void Return(IntPtr p)
        {
            lock (free)
            {
                InUse--;
                if (!closed && free.Count < KeptFree) { free.Push(p); return; }
            }
            NativeMemory.Free((void*)p);
        }

        /// <summary>Frees the free buffers; those still in pictures are freed when they come back.</summary>
        public unsafe void Close()
        {
            lock (free)
            {
                closed = true;
                while (free.Count > 0) NativeMemory.Free((void*)free.Pop());
            }
        }
    }

    void PrepareWrap()
    {
        if (decoder is { Loops: true } || wrapDecoder != null || wrapStarting || info == null || path == null) return;
        wrapStarting = true;
        int gen = generation;
        string file = path;
        var probed = info;
        var worker = new Thread(() =>
        {
            VideoFrameDecoder? made = null;
            try { made = new VideoFrameDecoder(file, probed, 0, bgra: NativeOrder, loop: true); }
            catch (Exception e) when (e is FFmpegException or FFmpegMissingException or IOException) { }
            Post(gen, () => { wrapStarting = false; wrapDecoder = made; }, () => made?.Dispose());
        }) { IsBackground = true, Name = "video wrap" };
        worker.Start();
    }

    void Restart(long frame)
    {
        if (info == null) return;
        // The old decoder stops on a worker: killing ffmpeg (its process tree looked up) and waiting for it to exit
        // took about a tenth of a second, a stall of the frame loop at every loop of a background video.
        if (decoder is { } old) Task.Run(old.Dispose);
        decoder = null;
        next = null;
        passStart = 0;
        if (frame == 0 && wrapDecoder != null)
        {
            decoder = wrapDecoder;
            wrapDecoder = null;
            CurrentFrame = shown = -1;
            return;
        }
        try { decoder = new VideoFrameDecoder(path ?? throw new FFmpegException("no video file is open"), info, frame, bgra: NativeOrder, loop: Loop && frame == 0); }
        catch (Exception e) when (e is FFmpegException or FFmpegMissingException)
        {
            Close();
            Fail(e.Message);
            return;
        }
        CurrentFrame = shown = frame - 1;
    }

    public void Close()
    {
        lock (OpenPlayers) OpenPlayers.Remove(this);
        generation++;
        decoder?.Dispose();
        decoder = null;
        wrapDecoder?.Dispose();
        wrapDecoder = null;
        wrapStarting = false;
        next = null;
        info = null;
        IsReady = false;
        IsOpening = false;
        IsPlaying = false;
        Time = 0;
        CurrentFrame = shown = -1;
        passStart = 0;
        Image = null;   // a texture may still show it: the finalizer releases it
        buffers?.Close();
        buffers = null;
    }

    public void Dispose() => Close();
}

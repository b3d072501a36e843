using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Records frames and sound into an MP4 file (H.264 yuv420p + AAC). Frames are placed by their time stamps
/// on a constant frame-rate grid (a late frame repeats the one before it); sound is placed by sample count
/// from the start, so the two stay in step. The file is written under a temporary name and renamed when
/// complete, never over an existing file. Finishing calls the completion callback (main thread) with the
/// path; a failure, an abort or disposing the recorder before it finished removes the partial file.
/// Encoding runs on writer threads behind a bounded queue, overlapping with the frames being made.
/// Locking: the recorder's state (the frame grid, the sound backlog) is decided under its lock; reading a frame
/// into the encoder's form and waiting for room in the encoder's queue happen outside it, in frame order (a
/// second lock orders the writers only), so the sound, which comes from the main thread, never waits for the encoder.
/// </summary>
public sealed class MP4Recorder : IDisposable
{
    static readonly List<MP4Recorder> Active = new();
    static bool exitHooked;

    /// <summary>Lets a test change the encode (for example to make it fail).</summary>
    internal static Action<EncoderSettings>? TweakSettings;

    /// <summary>Folder of new recordings (default: the gallery folder).</summary>
    public static string? OutputDirectory { get; set; }

    readonly object gate = new();
    readonly object writeOrder = new();   // frames reach the encoder's queue in the order they were decided
    readonly VideoEncoder encoder;
    readonly Action<string>? completion;
    readonly string tempPath, finalFolder, finalName;
    readonly double fps;
    readonly int fpsNum, fpsDen;
    readonly Queue<float[]> audioBacklog = new();
    int backlogHead;
    long backlogFrames;
    long audioSent;           // sample frames handed to the encoder
    byte[]? pending;           // the latest frame in the pipe's form, not yet written (it may cover more slots)
    long pendingSlot = -1, slotsWritten;
    bool finishing, done;
    int maxRepeat;

    public int Width { get; }
    public int Height { get; }
    public int FrameRate => (int)Math.Round(fps);
    public int SampleRate { get; }
    public int ChannelCount { get; }
    public int BitRate { get; }
    public int KeyframeInterval { get; }
    /// <summary>The finished file's path (null until it is done).</summary>
    public string? OutputPath { get; private set; }
    /// <summary>Why the recording failed (null while fine).</summary>
    public string? Error { get; private set; }
    /// <summary>Raised on the main thread when the recording failed or was aborted (the reason).</summary>
    public event Action<string>? Failed;
    /// <summary>Frames on the grid so far.</summary>
    public long FrameCount { get { lock (gate) return pending != null ? pendingSlot + 1 : slotsWritten; } }
    public bool IsFinished => done;
    internal int EncoderProcessId => encoder.ProcessId;

    /// <param name="keyframeInterval">seconds between key frames</param>
    /// <param name="fileName">name of the finished file; default "Glimora yyyy-MM-dd HH.mm.ss.mp4"</param>
    public MP4Recorder(int width, int height, float frameRate, int sampleRate, int channelCount,
        Action<string>? recordingCallback, int bitrate = 5909760, int keyframeInterval = 3, string? fileName = null,
        VideoContainer container = VideoContainer.MP4)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"bad video size {width} × {height}");
        if (!(frameRate > 0 && frameRate <= 240)) throw new ArgumentException($"bad frame rate {frameRate}");
        // Even sizes for yuv420p (a window of odd size records one pixel smaller).
        Width = width & ~1; Height = height & ~1;
        if (Width == 0 || Height == 0) throw new ArgumentException($"bad video size {width} × {height}");
        (fpsNum, fpsDen) = Rational(frameRate);
        fps = (double)fpsNum / fpsDen;
        SampleRate = sampleRate;
        ChannelCount = sampleRate > 0 && container != VideoContainer.GIF ? Math.Clamp(channelCount, 0, 2) : 0;
        BitRate = bitrate;
        KeyframeInterval = keyframeInterval;
        completion = recordingCallback;
        maxRepeat = (int)Math.Ceiling(fps * 10);

        finalFolder = Path.GetFullPath(OutputDirectory ?? SharingService.GalleryDirectory);
        Directory.CreateDirectory(finalFolder);
        finalName = string.IsNullOrWhiteSpace(fileName) ? $"Glimora {DateTime.Now:yyyy-MM-dd HH.mm.ss}.mp4" : Path.GetFileName(fileName);
        tempPath = Path.Combine(finalFolder, "." + finalName + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        // A stop by signal removes it even when the recording cannot be aborted the ordinary way.
        WorkFolder.TrackPartial(tempPath);

        var settings = new EncoderSettings
        {
            Width = Width, Height = Height, FrameRateNum = fpsNum, FrameRateDen = fpsDen,
            SampleRate = SampleRate, Channels = ChannelCount, VideoBitRate = bitrate, KeyFrameInterval = keyframeInterval,
            Container = container,
            // Buffers hold frames in the order they are drawn in: a frame is copied, not reordered.
            Bgra = FramePipeline.PixelType == SKColorType.Bgra8888,
        };
        TweakSettings?.Invoke(settings);
        // The recording is the export's largest phase: it starts with the managed heap compacted and what is free of
        // it given back, instead of carrying what the theme's screen run and the scene load left (photos written as
        // pixels, decoder frames, a scene's templates: 30-40 MB of large-object garbage at the export's peak).
        var gc = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info($"recording: heap compacted in {gc.Elapsed.TotalMilliseconds:0} ms, {GC.GetTotalMemory(false) >> 20} MB in use");
        encoder = new VideoEncoder(tempPath, settings);
        lock (Active)
        {
            Active.Add(this);
            if (!exitHooked)
            {
                exitHooked = true;
                // A recording cut off by the app closing leaves no partial file behind.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => { foreach (var r in ActiveRecorders()) r.Abort(); };
            }
        }
    }

    static MP4Recorder[] ActiveRecorders() { lock (Active) return Active.ToArray(); }

    static (int, int) Rational(float rate)
    {
        if (Math.Abs(rate - MathF.Round(rate)) < 1e-4) return ((int)MathF.Round(rate), 1);
        if (Math.Abs(rate - 30000f / 1001) < 1e-3) return (30000, 1001);
        if (Math.Abs(rate - 24000f / 1001) < 1e-3) return (24000, 1001);
        return ((int)Math.Round(rate * 1000), 1000);
    }

    long SlotOf(double timestamp) => (long)Math.Floor(timestamp * fps + 1e-3);

    /// <summary>
    /// Adds a frame recorded at <paramref name="timestamp"/> seconds. The image is read at once, straight from its
    /// pixels when it is a raster image of the video's size (the one copy: into the encoder's form), so the caller
    /// keeps it.
    /// </summary>
    public void CommitFrame(SKImage? frame, double timestamp)
    {
        if (frame == null || !Accepting) return;
        var buf = encoder.ToPipeFormat(frame);
        if (buf == null) { Log.Warning("recorder: a frame could not be read"); return; }
        Commit(buf, timestamp);
    }

    /// <summary>Adds a frame of RGBA bytes (width × height × 4, top row first), read at once.</summary>
    public void CommitFrame(ReadOnlySpan<byte> rgba, double timestamp) => CommitFrame(rgba, SKColorType.Rgba8888, timestamp);

    /// <summary>Adds a frame of premultiplied bytes in <paramref name="order"/> (RGBA or BGRA), read at once.</summary>
    public void CommitFrame(ReadOnlySpan<byte> pixels, SKColorType order, double timestamp)
    {
        if (!Accepting) return;
        if (pixels.Length < Width * Height * 4) { Log.Warning("recorder: frame of the wrong size dropped"); return; }
        if (order != SKColorType.Rgba8888 && order != SKColorType.Bgra8888) throw new ArgumentException("RGBA or BGRA bytes expected");
        Commit(encoder.ToPipeFormat(pixels, order == SKColorType.Bgra8888), timestamp);
    }

    bool Accepting { get { lock (gate) return !finishing && !done; } }

    void Commit(byte[] buf, double timestamp)
    {
        long slot = Math.Max(0, SlotOf(timestamp));
        byte[]? write = null;
        int repeat = 0;
        string? failed = null;
        lock (writeOrder)
        {
            lock (gate)
            {
                if (finishing || done) { encoder.Recycle(buf); return; }
                if (pending == null) { pending = buf; pendingSlot = slotsWritten; }
                else if (slot <= pendingSlot) encoder.Recycle(buf); // same slot: the first frame keeps it
                else
                {
                    long gap = slot - pendingSlot;
                    if (gap > maxRepeat)
                    {
                        Log.Warning($"recorder: {gap / fps:0.#} s without frames; the gap is shortened");
                        gap = maxRepeat;
                    }
                    (write, repeat) = (pending, (int)gap);
                    slotsWritten = pendingSlot + gap;
                    pending = buf;
                    pendingSlot = slotsWritten;
                }
                FlushAudioLocked(pendingSlot + 1);
            }
            // The wait for room in the encoder's queue, outside the recorder's lock.
            if (write != null && !encoder.Queue(write, repeat)) failed = encoder.Failure ?? "the encoder stopped";
        }
        if (failed != null) Fail(failed);
    }

    /// <summary>
    /// Adds interleaved samples (<see cref="ChannelCount"/> a frame). <paramref name="firstSample"/> is the
    /// position of the first one from the start of the recording (−1: right after the ones before); sound
    /// for a stretch already filled with silence is dropped, a gap is filled with silence.
    /// </summary>
    public void CommitSamples(ReadOnlySpan<float> samples, long firstSample = -1)
    {
        if (ChannelCount == 0 || samples.IsEmpty) return;
        lock (gate)
        {
            if (finishing || done) return;
            long next = audioSent + backlogFrames;
            if (firstSample >= 0)
            {
                if (firstSample < next)
                {
                    long skip = Math.Min(next - firstSample, samples.Length / ChannelCount);
                    samples = samples[(int)(skip * ChannelCount)..];
                    if (samples.IsEmpty) return;
                }
                else if (firstSample > next) EnqueueLocked(new float[(firstSample - next) * ChannelCount]);
            }
            EnqueueLocked(samples.ToArray());
            FlushAudioLocked(pending != null ? pendingSlot + 1 : slotsWritten);
        }
    }

    void EnqueueLocked(float[] chunk)
    {
        audioBacklog.Enqueue(chunk);
        backlogFrames += chunk.Length / ChannelCount;
    }

    // Sound goes out only as far as the pictures reach, so the end can be cut exactly to the last frame.
    void FlushAudioLocked(long slots)
    {
        long target = AudioCaptureTap.SamplesForFrames(slots, SampleRate, fpsNum, fpsDen);
        long allowed = target - audioSent;
        while (allowed > 0 && audioBacklog.Count > 0)
        {
            var chunk = audioBacklog.Peek();
            int availableFrames = (chunk.Length - backlogHead) / ChannelCount;
            int take = (int)Math.Min(allowed, availableFrames);
            encoder.WriteAudio(chunk.AsSpan(backlogHead, take * ChannelCount));
            audioSent += take; allowed -= take; backlogFrames -= take;
            backlogHead += take * ChannelCount;
            if (backlogHead >= chunk.Length) { audioBacklog.Dequeue(); backlogHead = 0; }
        }
        // ffmpeg takes no more pictures until it has sound to go with them: when no sound comes (no input,
        // a stalled source), fill with silence a few frames behind the pictures. Sound arriving for that
        // stretch later is dropped (it is placed by position).
        long lagLimit = AudioCaptureTap.SamplesForFrames(Math.Max(0, slots - SilenceLagFrames), SampleRate, fpsNum, fpsDen);
        if (audioBacklog.Count == 0 && audioSent < lagLimit)
        {
            WriteSilenceLocked(lagLimit - audioSent);
        }
    }

    const int SilenceLagFrames = 3;

    void WriteSilenceLocked(long frames)
    {
        if (frames <= 0) return;
        var silence = new float[Math.Min(frames, SampleRate) * ChannelCount];
        for (long left = frames; left > 0;)
        {
            int n = (int)Math.Min(left, SampleRate);
            encoder.WriteAudio(silence.AsSpan(0, n * ChannelCount));
            left -= n;
        }
        audioSent += frames;
    }

    /// <summary>Ends the recording: the file is finished on a worker, then the callback gets its path.</summary>
    public Task<string?> FinishWriting() =>
        EndFrames(out var total, out var last, out var ended) ? Task.Run(() => WriteOut(total, last)) : Task.FromResult(ended);

    /// <summary>Ends the recording on the calling thread and returns the finished file's path (null when it failed).</summary>
    public string? FinishWritingNow() => EndFrames(out var total, out var last, out var ended) ? WriteOut(total, last) : ended;

    // Takes the last frame and sound; false (with the path to report) when there is nothing left to write.
    bool EndFrames(out long total, out byte[]? last, out string? ended)
    {
        ended = null;
        last = null;
        lock (gate)
        {
            total = 0;
            if (finishing || done) { ended = OutputPath; return false; }
            finishing = true;
            if (pending != null)
            {
                last = pending;
                slotsWritten = pendingSlot + 1;
                pending = null;
            }
            total = slotsWritten;
            if (total > 0 && ChannelCount > 0)
            {
                FlushAudioLocked(total);
                WriteSilenceLocked(AudioCaptureTap.SamplesForFrames(total, SampleRate, fpsNum, fpsDen) - audioSent);
                audioBacklog.Clear();
                backlogFrames = 0;
            }
        }
        if (total == 0) { Fail("no frames were recorded"); return false; }
        return true;
    }

    string? WriteOut(long total, byte[]? last)
    {
        try
        {
            // The last frame goes after any still on its way to the queue; a failed queue shows in Finish.
            if (last != null) lock (writeOrder) encoder.Queue(last, 1);
            encoder.Finish();
            var path = SharingService.MoveUnique(tempPath, finalFolder, finalName);
            lock (gate) { OutputPath = path; done = true; }
            Forget();
            Log.Info($"recording finished: {path} ({total} frames)");
            PostToMain(() => completion?.Invoke(path));
            return path;
        }
        catch (Exception e) when (e is FFmpegException or IOException or UnauthorizedAccessException)
        {
            Fail(e.Message);
            return null;
        }
    }

    /// <summary>Stops at once and removes the partial file (reported as a failure "aborted").</summary>
    public void Abort() => Fail("aborted");

    /// <summary>
    /// Stops at once, removes the partial file and reports the failure with <paramref name="why"/>. Decided under the
    /// lock; the encoder is stopped and the partial file removed outside it (the encoder's own threads end within a
    /// bounded time once ffmpeg is killed).
    /// </summary>
    public void Fail(string why)
    {
        lock (gate)
        {
            if (done) return;
            done = true;
            finishing = true;
            Error = why = string.IsNullOrEmpty(why) ? "failed" : why;
            pending = null;
            audioBacklog.Clear();
        }
        encoder.Abort();
        VideoEncoder.TryDelete(tempPath);
        Forget();
        Log.Error("recording failed: " + why);
        var handlers = Failed;
        if (handlers != null) PostToMain(() => handlers(why));
    }

    void Forget()
    {
        lock (Active) Active.Remove(this);
        WorkFolder.Untrack(tempPath);
    }

    static void PostToMain(Action a)
    {
        void Run() { try { a(); } catch (Exception e) { Log.Exception(e, "recording callback"); } }
        if (World.IsMainThread) Run(); else World.Post(Run);
    }

    /// <summary>A recorder disposed before it finished aborts (its partial file is removed).</summary>
    public void Dispose()
    {
        bool abort;
        lock (gate) abort = !finishing && !done;
        if (abort) Abort();
    }
}

using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Glimora.Engine;

/// <summary>One decoded picture: RGBA (BGRA from a decoder made with bgra), top row first.</summary>
public sealed class VideoFrame
{
    public long Index;
    public double Time;
    public byte[]? Rgba; // null once given back (Recycle)
}

/// <summary>
/// Decodes a video file to RGBA frames at a constant rate on a worker thread (ffmpeg, rawvideo on a pipe),
/// a few frames ahead of the consumer (bounded queue). Frame k is the picture shown at k / FrameRate. A looping
/// decoder starts the file again after its end, without end: its frame k is frame k mod <see cref="FrameCount"/>
/// of the file, in the pass k / FrameCount.
/// </summary>
public sealed class VideoFrameDecoder : IDisposable
{
    /// <summary>Pictures larger than this are scaled down on decode (keeps a 4K file from costing 33 MB a frame).</summary>
    public const int MaxPixels = 1920 * 1088;

    readonly FFmpegProcess process;
    readonly BlockingCollection<VideoFrame> queue;
    // Frame buffers are shared by the decoders of one frame size: a player starts a new decoder at every seek, loop
    // and replay, and the buffers of the one it drops serve the next instead of becoming large-object garbage
    // (3.7 MB a frame, several hundred megabytes over an export before a full collection took them).
    static readonly ConcurrentDictionary<int, ConcurrentBag<byte[]>> Pools = new();
    const int KeptFree = 12;
    readonly ConcurrentBag<byte[]> pool;
    readonly Thread worker;
    readonly CancellationTokenSource stop = new();
    volatile string? error;
    volatile bool ended;

    public int Width { get; }
    public int Height { get; }
    public int FrameRateNum { get; }
    public int FrameRateDen { get; }
    public double FrameRate => (double)FrameRateNum / FrameRateDen;
    public double Duration { get; }
    /// <summary>Frames in the whole file at <see cref="FrameRate"/>.</summary>
    public long FrameCount { get; }
    public long FirstIndex { get; }
    /// <summary>Why decoding stopped early, or null.</summary>
    public string? Error => error;
    /// <summary>True when the decoder has delivered its last frame (or failed) and the queue is empty.</summary>
    public bool Completed => ended && queue.Count == 0;
    public int FrameBytes => Width * Height * 4;
    /// <summary>Frames come as B, G, R, A (the order frames are drawn in) instead of R, G, B, A.</summary>
    public bool Bgra { get; }
    /// <summary>The file's pictures can be transparent (most video has no alpha and is drawn opaque).</summary>
    public bool HasAlpha { get; }

    /// <summary>
    /// The file starts again after its end (decoders made with loop, from the first frame, of a file whose pictures
    /// last as long as it does; another is decoded one pass at a time).
    /// </summary>
    public bool Loops { get; }

    /// <summary>
    /// Starts decoding <paramref name="path"/> from frame <paramref name="startFrame"/>, or from the first frame over
    /// and over with <paramref name="loop"/>. Probe first with <see cref="MediaProbe"/>.
    /// </summary>
    public VideoFrameDecoder(string path, MediaInfo info, long startFrame = 0, int queueDepth = 6, bool bgra = false, bool loop = false)
    {
        Bgra = bgra;
        HasAlpha = AlphaFormat(info.Video?.PixelFormat);
        var v = info.Video ?? throw new FFmpegException($"{Path.GetFileName(path)} has no video stream");
        if (v.Width <= 0 || v.Height <= 0) throw new FFmpegException($"{Path.GetFileName(path)}: unknown picture size");
        int w = v.Width, h = v.Height;
        if ((long)w * h > MaxPixels)
        {
            double f = Math.Sqrt((double)MaxPixels / ((long)w * h));
            w = Math.Max(2, (int)(w * f) & ~1);
            h = Math.Max(2, (int)(h * f) & ~1);
        }
        Width = w; Height = h;
        if (v.FrameRateNum > 0 && v.FrameRateDen > 0 && v.FrameRate is > 0 and <= 240)
        { FrameRateNum = v.FrameRateNum; FrameRateDen = v.FrameRateDen; }
        else { FrameRateNum = 30; FrameRateDen = 1; }
        Duration = info.Duration > 0 ? info.Duration : v.Duration;
        FrameCount = Math.Max(1, (long)Math.Round(Duration * FrameRate));
        Loops = loop && PicturesFillTheFile(v);
        FirstIndex = Loops ? 0 : Math.Clamp(startFrame, 0, FrameCount - 1);
        queue = new BlockingCollection<VideoFrame>(Math.Max(1, queueDepth));
        pool = Pools.GetOrAdd(FrameBytes, _ => new ConcurrentBag<byte[]>());

        var args = new List<string>();
        if (FirstIndex > 0) args.AddRange(new[] { "-ss", (FirstIndex / FrameRate).ToString("0.######", System.Globalization.CultureInfo.InvariantCulture) });
        // One ffmpeg for every pass of a looping video: a new one for each pass would have to be started before the
        // old one ends (a start takes 80-300 ms), two decoders of ~100 MB each alive at once. ffmpeg moves each
        // pass's time stamps on by the file's length, so the constant-rate filter gives every pass the same frames.
        if (Loops) args.AddRange(new[] { "-stream_loop", "-1" });
        args.AddRange(new[]
        {
            // Two decoding threads keep far ahead of playback (a 540 × 960 clip decodes at several hundred frames a
            // second) without ffmpeg's frame buffers for a thread per core (~35 MB a decoder, two at a loop's end).
            "-threads", "2",
            "-i", FFmpegTools.FileArgument(path), "-map", "0:v:0", "-an", "-sn",
            "-vf", $"fps={FrameRateNum}/{FrameRateDen},scale={Width}:{Height}:flags=bilinear,format={Format}",
            "-f", "rawvideo", "-pix_fmt", Format, "pipe:1",
        });
        process = FFmpegProcess.StartFFmpeg(args, output: true, environment: OneHeap);
        worker = new Thread(Run) { IsBackground = true, Name = "video decode " + Path.GetFileName(path) };
        worker.Start();
    }

    string Format => Bgra ? "bgra" : "rgba";

    // ffmpeg's loop starts the next pass where the pictures end, so its frame k is frame k mod FrameCount only when
    // the pictures last the whole file. A file whose sound runs on past its pictures (or whose pictures' length is
    // not known) shows its last picture until the file's end in each pass, so it is decoded a pass at a time.
    bool PicturesFillTheFile(MediaStreamInfo v) => v.Duration > 0 && Math.Round(v.Duration * FrameRate) == FrameCount;

    // The C heap of a decoding ffmpeg as one arena: with an arena for each of its threads it grew to 150-190 MB
    // over a looping export instead of staying near 100 MB, for the same processor time.
    static readonly Dictionary<string, string> OneHeap = new() { ["MALLOC_ARENA_MAX"] = "1" };

    static bool AlphaFormat(string? f) => f != null && (f.StartsWith("yuva") || f.StartsWith("gbrap") || f.StartsWith("ya")
        || f.StartsWith("rgba") || f.StartsWith("bgra") || f.StartsWith("argb") || f.StartsWith("abgr") || f == "pal8");

    void Run()
    {
        long index = FirstIndex;
        var output = process.Output;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var buf = pool.TryTake(out var b) ? b : new byte[FrameBytes];
                int got = 0;
                while (got < buf.Length)
                {
                    int n = output.Read(buf, got, buf.Length - got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < buf.Length) break;
                var frame = new VideoFrame { Index = index, Time = index / FrameRate, Rgba = buf };
                index++;
                queue.Add(frame, stop.Token);
            }
            if (!stop.IsCancellationRequested)
            {
                int code = process.WaitForExit(TimeSpan.FromSeconds(10));
                if (code != 0 && index == FirstIndex)
                    error = MediaProbe.FirstLine(process.ErrorText, "the video could not be decoded");
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or TimeoutException)
        {
            if (!stop.IsCancellationRequested) error = e.Message;
        }
        finally
        {
            ended = true;
        }
    }

    /// <summary>The next decoded frame, if one is ready.</summary>
    public bool TryTake([NotNullWhen(true)] out VideoFrame? frame) => queue.TryTake(out frame);

    /// <summary>Waits up to <paramref name="timeout"/> for the next frame. False at the end or on time-out.</summary>
    public bool Take([NotNullWhen(true)] out VideoFrame? frame, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (queue.TryTake(out frame, 20)) return true;
            if (ended && queue.Count == 0) return false;
            if (DateTime.UtcNow > deadline) return false;
        }
    }

    /// <summary>Gives a frame's buffer back for reuse.</summary>
    public void Recycle(VideoFrame frame)
    {
        if (frame?.Rgba != null && frame.Rgba.Length == FrameBytes && pool.Count < KeptFree) pool.Add(frame.Rgba);
        if (frame != null) frame.Rgba = null;   // given back: a second recycle of the same frame does nothing
    }

    public void Dispose()
    {
        stop.Cancel();
        process.Kill();
        worker.Join(3000);
        process.Dispose();
        while (queue.TryTake(out var f)) Recycle(f);
    }
}

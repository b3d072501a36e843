using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// What an encode writes: an MP4 (H.264 + AAC), a GIF, or a chunk of a video made by several processes: H.264
/// with closed GOPs and the sound as exact 32-bit float PCM in a NUT file (its time base is the frame rate's own),
/// so chunks join end to end without re-encoding the pictures and the sound is encoded once over the whole.
/// </summary>
public enum VideoContainer : byte { MP4 = 1, GIF = 2, Chunk = 3 }

/// <summary>What an encode produces.</summary>
public sealed class EncoderSettings
{
    public int Width = 720, Height = 1280;
    public int FrameRateNum = 30, FrameRateDen = 1;
    /// <summary>Audio sample rate; with <see cref="Channels"/> 0 the file has no sound.</summary>
    public int SampleRate = 48000;
    public int Channels = 2;
    /// <summary>Video bit rate in bits per second (an average over the video); 0 encodes at constant quality instead.</summary>
    public int VideoBitRate;
    /// <summary>Seconds between key frames; 0 leaves it to the encoder.</summary>
    public double KeyFrameInterval = 3;
    public int AudioBitRate = 192000;
    public VideoContainer Container = VideoContainer.MP4;
    public string Preset = "veryfast";
    /// <summary>
    /// x264 options over the preset. A diamond motion search with one sub-pixel refinement step halves
    /// veryfast's cost for our animated pictures and keeps its look-ahead and partitions (at 5.9 Mbit/s,
    /// 720 × 1280: about 1 dB PSNR less, still above 50 dB).
    /// </summary>
    public string X264Params = "me=dia:subme=1";
    public int Threads = FFmpegTools.EncoderThreads;
    /// <summary>Queued frames before a writer waits (the pipeline's depth; each frame is width × height × 4 bytes).</summary>
    public int QueueDepth = 8;
    /// <summary>Frames come as B, G, R, A (the order frames are drawn in) instead of R, G, B, A.</summary>
    public bool Bgra;
    /// <summary>
    /// The encoded pictures go to <see cref="VideoEncoder.EncodedOutput"/> as a NUT stream (no sound, no file) for
    /// another encode to copy under its sound (<see cref="VideoFrom"/>).
    /// </summary>
    public bool ToStandardOutput;
    /// <summary>
    /// Pictures encoded already, a NUT stream read from here and copied into the file as they are (no frames are
    /// written then): the sound is encoded under them. It may lag the pictures: they wait in ffmpeg's input queue
    /// as the small packets they are, where frames waiting for the sound would hold 1.4 MB each.
    /// </summary>
    public Stream? VideoFrom;

    public double FrameRate => (double)FrameRateNum / FrameRateDen;
    public int FrameBytes => Width * Height * 4;
    internal bool HasAudio => Channels > 0 && SampleRate > 0 && Container != VideoContainer.GIF && !ToStandardOutput;
}

/// <summary>
/// An ffmpeg encode fed from memory: RGBA frames go to its standard input through a bounded queue and a
/// writer thread (so the producer overlaps with encoding), float PCM goes over a private Unix socket as a
/// second input. H.264 yuv420p + AAC in MP4, or a GIF.
/// </summary>
public sealed class VideoEncoder : IDisposable
{
    readonly struct FrameItem
    {
        public readonly byte[] Pixels; public readonly int Repeat;
        public FrameItem(byte[] p, int r) { Pixels = p; Repeat = r; }
    }

    public EncoderSettings Settings { get; }
    public string OutputPath { get; }

    readonly FFmpegProcess process;
    readonly BlockingCollection<FrameItem> frames;
    readonly BlockingCollection<float[]> audio;
    readonly ConcurrentBag<byte[]> pool = new();
    readonly ConcurrentBag<byte[]> yuvPool = new();
    // The vector rows convert a 720 × 1280 frame in about 0.4 ms on the delivering thread: bands on the thread pool
    // would cost more in waking and spinning workers than they save. The plain loop takes four times as long.
    readonly int convertBands = Yuv420.Vectors ? 1 : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
    readonly Thread videoThread;
    readonly Thread? audioThread;
    readonly Socket? listener;
    readonly string? socketDir;
    volatile string? failure;
    long framesWritten;
    int finished;

    public long FramesWritten => Interlocked.Read(ref framesWritten);
    /// <summary>The encoded pictures with <see cref="EncoderSettings.ToStandardOutput"/> (read it to its end, or ffmpeg waits).</summary>
    public Stream EncodedOutput => Settings.ToStandardOutput ? process.Output : throw new InvalidOperationException("this encode writes a file");
    internal int ProcessId => process.Id;
    /// <summary>The buffer asked for the pipe of frames (the system may cap it: 1 MB for an unprivileged process by default).</summary>
    public const int PipeBufferBytes = 4 << 20;
    /// <summary>The size of the pipe's buffer the frames go through (0 where it could not be read).</summary>
    internal int PipeBytes { get; }
    /// <summary>How long a frame may wait for room in the queue before the encode counts as stuck.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>The reason the encode broke, or null while it is healthy.</summary>
    public string? Failure => failure == null ? null : DiskFull ? failure + ": the disk is full (no space left on device)" : failure;

    // ffmpeg says so on its error output when its file cannot grow.
    bool DiskFull => process.ErrorText.Contains("No space left on device", StringComparison.OrdinalIgnoreCase);

    public VideoEncoder(string outputPath, EncoderSettings settings)
    {
        if (settings.Width <= 0 || settings.Height <= 0 || settings.FrameRateNum <= 0 || settings.FrameRateDen <= 0)
            throw new ArgumentException("video size and frame rate must be positive");
        // x264 with yuv420p needs even sizes.
        if (settings.Container != VideoContainer.GIF && (settings.Width % 2 != 0 || settings.Height % 2 != 0))
            throw new ArgumentException($"video size {settings.Width} × {settings.Height} must be even");
        if (settings.ToStandardOutput && (settings.Container != VideoContainer.MP4 || settings.VideoFrom != null))
            throw new ArgumentException("only pictures encoded from frames go to standard output");
        Settings = settings;
        OutputPath = settings.ToStandardOutput ? "" : Path.GetFullPath(outputPath);
        // The encoder deletes its output when it fails, so it only ever writes a file of its own.
        if (WritesFile && File.Exists(OutputPath)) throw new IOException($"{OutputPath} already exists");
        frames = new BlockingCollection<FrameItem>(Math.Max(1, settings.QueueDepth));
        audio = new BlockingCollection<float[]>();

        string? socketPath = null;
        if (settings.HasAudio)
        {
            // Inside the run's private folder: swept with it when a run ends without cleaning up.
            socketDir = WorkFolder.Sub("enc-" + Guid.NewGuid().ToString("N")[..8]);
            socketPath = Path.Combine(socketDir, "a.sock");
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            listener.Listen(1);
        }

        try { process = FFmpegProcess.StartFFmpeg(BuildArguments(socketPath), input: true, output: settings.ToStandardOutput); }
        catch
        {
            CleanupSocket();
            throw;
        }
        // A frame (1.4 MB at 720 × 1280) crosses the system's default 64 kB pipe in some twenty rounds of writing and
        // reading, each a wake-up of the other side; a larger buffer takes it in two.
        if (settings.VideoFrom == null) PipeBytes = SystemHints.GrowPipe(process.Input, PipeBufferBytes);
        videoThread = new Thread(WriteVideo) { IsBackground = true, Name = "encoder video" };
        videoThread.Start();
        if (settings.HasAudio)
        {
            audioThread = new Thread(WriteAudio) { IsBackground = true, Name = "encoder audio" };
            audioThread.Start();
        }
    }

    List<string> BuildArguments(string? socketPath)
    {
        var s = Settings;
        string rate = $"{s.FrameRateNum}/{s.FrameRateDen}";
        // ffmpeg queues this many frames behind its reader: about 32 MB of them, not 64 full frames
        // (236 MB of RGBA at 720 × 1280), since our own queue already keeps the encoder fed.
        int queued = Math.Clamp(32 * 1024 * 1024 / Math.Max(1, PipeFrameBytes), 8, 64);
        var a = s.VideoFrom != null
            // Packets of a few kB: a long queue holds seconds of pictures waiting for their sound in little memory. The
            // first packets are read before the sound is (not 32 bytes): they give the stream's start, so the pictures
            // shown before the first in decoding order (B-frames) start at 0 with the sound, not two frames after it.
            ? new List<string> { "-n", "-f", "nut", "-analyzeduration", "0", "-thread_queue_size", "2048", "-i", "pipe:0" }
            : new List<string>
            {
                "-n", "-f", "rawvideo", "-pix_fmt", SendsYuv ? "yuv420p" : s.Bgra ? "bgra" : "rgba", "-s", $"{s.Width}x{s.Height}", "-framerate", rate,
                "-probesize", "32", "-analyzeduration", "0", "-thread_queue_size", queued.ToString(), "-i", "pipe:0",
            };
        if (socketPath != null)
            a.AddRange(new[]
            {
                "-f", "f32le", "-ar", s.SampleRate.ToString(), "-ac", s.Channels.ToString(),
                // Without these ffmpeg reads seconds of sound before it takes more frames: a deadlock with a paced producer.
                "-probesize", "32", "-analyzeduration", "0",
                "-thread_queue_size", "256", "-i", "unix:" + socketPath,
            });
        if (s.Container == VideoContainer.GIF)
        {
            // One palette per frame: streams, where a palette for the whole clip would hold every frame in memory.
            a.AddRange(new[]
            {
                "-map", "0:v", "-filter_threads", "2",
                "-vf", "split[a][b];[a]palettegen=stats_mode=single[p];[b][p]paletteuse=new=1:dither=bayer",
                "-f", "gif", OutputPath,
            });
            return a;
        }
        a.AddRange(new[] { "-map", "0:v" });
        if (socketPath != null) a.AddRange(new[] { "-map", "1:a" });
        if (s.VideoFrom != null)
        {
            a.AddRange(new[] { "-c:v", "copy" });
            if (socketPath != null)
                a.AddRange(new[] { "-c:a", "aac", "-b:a", s.AudioBitRate.ToString(), "-ar", s.SampleRate.ToString(), "-ac", s.Channels.ToString() });
            a.AddRange(new[] { "-movflags", "+faststart", "-f", "mp4", OutputPath });
            return a;
        }
        a.AddRange(new[]
        {
            // Frames come as BT.709 limited-range yuv420p (converted here); tagged so players show the colours we drew.
            "-c:v", "libx264", "-preset", s.Preset, "-threads", s.Threads.ToString(),
            "-pix_fmt", "yuv420p", "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv",
        });
        if (!string.IsNullOrEmpty(s.X264Params)) a.AddRange(new[] { "-x264-params", s.X264Params });
        // An average bit rate with no VBV cap: x264's capped rate control with frame threads depends on how far
        // the other threads have got, so the same frames came out a different video each time. Uncapped it is
        // repeatable, as fast, and within about 2 % of the capped size on our themes.
        if (s.VideoBitRate > 0)
            a.AddRange(new[] { "-b:v", s.VideoBitRate.ToString() });
        else
            a.AddRange(new[] { "-crf", "20" });
        if (s.KeyFrameInterval > 0)
            a.AddRange(new[] { "-g", Math.Max(1, (int)Math.Round(s.KeyFrameInterval * s.FrameRate)).ToString() });
        if (s.ToStandardOutput)
        {
            a.AddRange(new[] { "-f", "nut", "pipe:1" });
            return a;
        }
        if (s.Container == VideoContainer.Chunk)
        {
            if (socketPath != null) a.AddRange(new[] { "-c:a", "pcm_f32le", "-ar", s.SampleRate.ToString(), "-ac", s.Channels.ToString() });
            // Closed GOPs (x264's own default, said here because the joins rely on it): a chunk needs nothing before it.
            a.AddRange(new[] { "-flags", "+cgop", "-f", "nut", OutputPath });
            return a;
        }
        if (socketPath != null)
            a.AddRange(new[] { "-c:a", "aac", "-b:a", s.AudioBitRate.ToString(), "-ar", s.SampleRate.ToString(), "-ac", s.Channels.ToString() });
        a.AddRange(new[] { "-movflags", "+faststart", "-f", "mp4", OutputPath });
        return a;
    }

    bool WritesFile => !Settings.ToStandardOutput;

    // An MP4 or a chunk gets yuv420p converted on our side (see Yuv420); a GIF needs the RGBA for its palettes.
    bool SendsYuv => Settings.Container != VideoContainer.GIF;
    int PipeFrameBytes => SendsYuv ? Yuv420.FrameBytes(Settings.Width, Settings.Height) : Settings.FrameBytes;

    /// <summary>A buffer of one frame's size for <see cref="WriteFrame(byte[], int)"/> (recycled after it was written).</summary>
    public byte[] RentFrameBuffer() => pool.TryTake(out var b) ? b : new byte[Settings.FrameBytes];

    /// <summary>
    /// Queues a frame (RGBA, or BGRA with <see cref="EncoderSettings.Bgra"/>, width × height × 4 bytes; the encoder owns the buffer from now on) to be written
    /// <paramref name="repeat"/> times. Waits while the queue is full. False once the encode has failed.
    /// </summary>
    public bool WriteFrame(byte[] rgba, int repeat = 1)
    {
        if (rgba == null || rgba.Length < Settings.FrameBytes) throw new ArgumentException("frame buffer too small");
        if (repeat <= 0 || failure != null || frames.IsAddingCompleted) { pool.Add(rgba); return repeat <= 0 ? failure == null : false; }
        var data = SendsYuv ? ToPipeFormat(rgba, Settings.Bgra) : rgba;
        if (SendsYuv) pool.Add(rgba);
        return Queue(data, repeat);
    }

    /// <summary>
    /// Queues the pixels of a raster image (any size: scaled to the video's), read once into the form the pipe
    /// carries. Waits while the queue is full. False once the encode has failed or the image has no pixels to read.
    /// </summary>
    public bool WriteFrame(SKImage? image, int repeat = 1)
    {
        var data = ToPipeFormat(image);
        if (data == null) return false;
        return Queue(data, repeat);
    }

    /// <summary>
    /// The frame in the form the pipe carries (yuv420p for an MP4, RGBA/BGRA for a GIF), converted or copied from
    /// <paramref name="pixels"/> (premultiplied, width × height × 4, B, G, R, A when <paramref name="bgra"/>) on the
    /// caller's thread. The result is the encoder's: give it to <see cref="Queue"/> (or <see cref="Recycle"/>).
    /// </summary>
    internal byte[] ToPipeFormat(ReadOnlySpan<byte> pixels, bool bgra)
    {
        if (pixels.Length < Settings.FrameBytes) throw new ArgumentException("frame buffer too small");
        if (!SendsYuv)
        {
            var copy = RentFrameBuffer();
            if (bgra == Settings.Bgra) pixels[..copy.Length].CopyTo(copy);
            else SwapRedBlue(pixels, copy);
            return copy;
        }
        var data = yuvPool.TryTake(out var y) ? y : new byte[PipeFrameBytes];
        long convertStart = ExportStats.Start();
        Yuv420.Convert(pixels, data, Settings.Width, Settings.Height, convertBands, bgra);
        ExportStats.Add(ExportStats.Stage.Convert, convertStart);
        return data;
    }

    /// <summary>
    /// <see cref="ToPipeFormat(ReadOnlySpan{byte}, bool)"/> from an image: straight from its pixels when it is a raster
    /// image of the video's size in RGBA or BGRA order (the one copy), else drawn to the video's size first.
    /// Null when the image cannot be read.
    /// </summary>
    internal unsafe byte[]? ToPipeFormat(SKImage? image)
    {
        if (image == null) return null;
        using (var pm = image.PeekPixels())
        {
            if (pm != null && pm.Width == Settings.Width && pm.Height == Settings.Height && pm.RowBytes == Settings.Width * 4
                && pm.ColorType is SKColorType.Bgra8888 or SKColorType.Rgba8888 && pm.AlphaType != SKAlphaType.Unpremul)
                return ToPipeFormat(pm.GetPixelSpan(), pm.ColorType == SKColorType.Bgra8888);
        }
        var buf = RentFrameBuffer();
        try
        {
            var order = Settings.Bgra ? SKColorType.Bgra8888 : SKColorType.Rgba8888;
            fixed (byte* p = buf)
            {
                using var pm = new SKPixmap(new SKImageInfo(Settings.Width, Settings.Height, order, SKAlphaType.Premul), (IntPtr)p, Settings.Width * 4);
                bool read = image.Width == Settings.Width && image.Height == Settings.Height
                    ? image.ReadPixels(pm, 0, 0)
                    : image.ScalePixels(pm, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                if (!read) return null;
            }
            return ToPipeFormat(buf, Settings.Bgra);
        }
        finally { pool.Add(buf); }
    }

    static void SwapRedBlue(ReadOnlySpan<byte> from, Span<byte> to)
    {
        for (int i = 0; i + 3 < to.Length; i += 4)
        {
            to[i] = from[i + 2]; to[i + 1] = from[i + 1]; to[i + 2] = from[i]; to[i + 3] = from[i + 3];
        }
    }

    /// <summary>
    /// Queues a frame made by <see cref="ToPipeFormat(ReadOnlySpan{byte}, bool)"/> to be written <paramref name="repeat"/> times
    /// (0: only recycled). Waits while the queue is full, at most <see cref="StallTimeout"/>. False once the encode has failed.
    /// </summary>
    internal bool Queue(byte[] data, int repeat)
    {
        if (repeat <= 0) { Recycle(data); return failure == null; }
        if (failure != null || frames.IsAddingCompleted) { Recycle(data); return false; }
        try
        {
            // A stuck ffmpeg must fail the recording, not freeze the frame loop for ever.
            long waitStart = ExportStats.Start();
            bool added = frames.TryAdd(new FrameItem(data, repeat), StallTimeout);
            ExportStats.Add(ExportStats.Stage.QueueWait, waitStart);
            if (!added)
            {
                Recycle(data);
                Fail($"the encoder took no frame for {StallTimeout.TotalSeconds:0} s");
                return false;
            }
        }
        catch (InvalidOperationException) { Recycle(data); return false; }
        return failure == null;
    }

    /// <summary>Queues interleaved float samples (copied).</summary>
    public bool WriteAudio(ReadOnlySpan<float> samples)
    {
        if (!Settings.HasAudio || samples.IsEmpty) return failure == null;
        if (failure != null || audio.IsAddingCompleted) return false;
        try { audio.Add(samples.ToArray()); }
        catch (InvalidOperationException) { return false; }
        return true;
    }

    void WriteVideo()
    {
        var stdin = process.Input;
        try
        {
            if (Settings.VideoFrom is { } from)
            {
                try { from.CopyTo(stdin, 1 << 16); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { Fail("the encoder stopped taking the pictures"); }
                // No frames come this way; any queued by mistake are only recycled.
                foreach (var item in frames.GetConsumingEnumerable()) Recycle(item.Pixels);
                return;
            }
            foreach (var item in frames.GetConsumingEnumerable())
            {
                if (failure == null)
                {
                    try
                    {
                        for (int i = 0; i < item.Repeat; i++)
                        {
                            long writeStart = ExportStats.Start();
                            stdin.Write(item.Pixels, 0, PipeFrameBytes);
                            ExportStats.Add(ExportStats.Stage.PipeWrite, writeStart);
                            Interlocked.Increment(ref framesWritten);
                        }
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException)
                    {
                        Fail("the encoder stopped taking frames");
                    }
                }
                Recycle(item.Pixels);
            }
        }
        finally
        {
            try { stdin.Close(); } catch (Exception) { }
        }
    }

    /// <summary>Takes back a frame made by <see cref="ToPipeFormat(ReadOnlySpan{byte}, bool)"/> that is not queued.</summary>
    internal void Recycle(byte[] buffer)
    {
        if (buffer != null) (buffer.Length == PipeFrameBytes && SendsYuv ? yuvPool : pool).Add(buffer);
    }

    void WriteAudio()
    {
        var listener = this.listener;
        if (listener == null) return; // the thread is started only with a sound input
        Socket? conn = null;
        try
        {
            // ffmpeg opens the sound input only after it has read the first frames. Accept on this thread
            // (no thread-pool completion: a busy pool must not hold the encode up).
            while (!listener.Poll(200_000, SelectMode.SelectRead))
            {
                if (failure != null || process.HasExited) { Fail("the encoder never opened its sound input"); DrainAudio(); return; }
            }
            conn = listener.Accept();
            foreach (var chunk in audio.GetConsumingEnumerable())
            {
                if (failure != null) continue;
                try { conn.Send(MemoryMarshal.AsBytes(chunk.AsSpan())); }
                catch (SocketException) { Fail("the encoder stopped taking sound"); }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (finished == 0) Fail("the encoder's sound input broke");
            DrainAudio();
        }
        finally
        {
            try { conn?.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            conn?.Dispose();
        }
    }

    void DrainAudio()
    {
        try { foreach (var _ in audio.GetConsumingEnumerable()) { } } catch (Exception) { }
    }

    void Fail(string reason)
    {
        if (failure != null) return;
        failure = reason;
        process.Kill();
    }

    /// <summary>Ends the input, waits for ffmpeg to finish the file. Throws <see cref="FFmpegException"/> on failure.</summary>
    public void Finish(TimeSpan? timeout = null)
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return;
        frames.CompleteAdding();
        audio.CompleteAdding();
        videoThread.Join();
        audioThread?.Join();
        int code;
        try { code = process.WaitForExit(timeout ?? TimeSpan.FromMinutes(5)); }
        catch (TimeoutException e) { failure ??= e.Message; code = -1; }
        CleanupSocket();
        if (failure != null || code != 0)
        {
            string detail = MediaProbe.FirstLine(process.ErrorText, "exit code " + code);
            if (WritesFile) TryDelete(OutputPath);
            throw new FFmpegException((failure ?? "encoding failed") + ": " + detail);
        }
    }

    /// <summary>Stops at once and removes the partial output.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) { if (WritesFile) TryDelete(OutputPath); return; }
        failure ??= "aborted";
        process.Kill();
        frames.CompleteAdding();
        audio.CompleteAdding();
        try { listener?.Dispose(); } catch (Exception) { }
        videoThread.Join(5000);
        audioThread?.Join(5000);
        process.Dispose();
        CleanupSocket();
        if (WritesFile) TryDelete(OutputPath);
    }

    void CleanupSocket()
    {
        try { listener?.Dispose(); } catch (Exception) { }
        if (socketDir != null) try { Directory.Delete(socketDir, true); } catch (Exception) { }
    }

    internal static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (Exception) { }
    }

    public void Dispose()
    {
        if (finished == 0) Abort();
        process.Dispose();
    }
}

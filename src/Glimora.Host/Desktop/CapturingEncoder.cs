using System.Runtime.InteropServices;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Host;

/// <summary>
/// The host's encoder class "com/vantoro/Capturing", reached by the app through the JNI-like lookup: frames
/// given by texture handle are read from the engine and encoded by ffmpeg (H.264, no sound) into the file
/// named at start; the file is written under a temporary name and gets its own name when capture stops.
/// </summary>
public sealed class CapturingEncoder
{
    public const string ClassName = "com/vantoro/Capturing";

    static readonly object Gate = new();
    static DesktopHost? host;
    static readonly Dictionary<string, ManualResetEventSlim> Finishing = new(StringComparer.Ordinal);
    // Finished recordings that hold their music already: the file, and the music under it.
    static readonly Dictionary<string, string> Sounded = new(StringComparer.Ordinal);

    /// <summary>
    /// The music the sound step will put under the next recording (the host's choice of the moment), or null. When
    /// its decoded sound is at hand as a recording starts, it is encoded with the pictures, so the sound step has
    /// only to move the finished file; otherwise the recording is mute and the sound step adds it afterwards.
    /// </summary>
    public static Func<string?>? MusicSource { get; set; }

    readonly int screenWidth, screenHeight;
    int width = 720, height = 1280, fps = 15, bitRate = 3000;
    VideoEncoder? encoder;
    // With the music at hand: the pictures go from the encoder above to this one, which writes the file with the sound.
    VideoEncoder? muxer;
    CaptureSound? sound;
    string? soundOf;
    CaptureFrames? frames;
    // Set with the encoder, when a recording starts.
    string? finalPath, partPath;

    /// <summary>Frames handed to the encoder since the last start.</summary>
    public long FramesCaptured { get; private set; }
    public string? OutputPath => finalPath;

    public CapturingEncoder(HostContext context, int screenWidth, int screenHeight)
    {
        if (context == null) throw new ArgumentNullException(nameof(context));
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
    }

    internal static void Register(DesktopHost h)
    {
        lock (Gate) host = h;
        MusicSource = () => h.Session.MusicPath;
        HostPlatform.Register(ClassName, typeof(CapturingEncoder));
    }

    /// <summary>
    /// Where mute recordings go: "capture" in the run's private work folder (made exclusively, mode 0700, a name
    /// of its own), never a fixed path in the shared temporary folder, so two runs never meet there and a planted
    /// link leads nowhere. It goes with the run.
    /// </summary>
    public static string OutputFolder(DesktopHost? h) => WorkFolder.Sub("capture");

    /// <summary>The output folder, ending with a path separator (the app appends file names to it directly).</summary>
    public static string getDirectoryDCIM()
    {
        DesktopHost? h;
        lock (Gate) h = host;
        var dir = OutputFolder(h);
        Directory.CreateDirectory(dir);
        return dir.EndsWith(Path.DirectorySeparatorChar) ? dir : dir + Path.DirectorySeparatorChar;
    }

    public void initCapturing(int width, int height, int frameRate, int videoBitRate)
    {
        // x264 wants even sizes; odd ones are rounded down.
        this.width = Math.Clamp(width, 16, 4096) & ~1;
        this.height = Math.Clamp(height, 16, 4096) & ~1;
        fps = Math.Clamp(frameRate, 1, 120);
        bitRate = Math.Clamp(videoBitRate, 100, 100_000);
    }

    public void startCapturing(string path)
    {
        if (encoder != null) { Log.Warning("capturing: a recording was still open; it is stopped first"); stopCapturing(); }
        if (string.IsNullOrWhiteSpace(path) || path.EndsWith(Path.DirectorySeparatorChar)) throw new ArgumentException("capturing needs a file path");
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        finalPath = full;
        partPath = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + ".part.mp4");
        TryDelete(partPath);
        var music = MusicAtHand(out soundOf);
        EncoderSettings Pictures(bool toMuxer) => new()
        {
            Width = width, Height = height, FrameRateNum = fps, FrameRateDen = 1, Channels = 0,
            VideoBitRate = bitRate * 1000, KeyFrameInterval = 2,
            Bgra = FramePipeline.PixelType == SKColorType.Bgra8888,   // frames are read in the order they are drawn in
            ToStandardOutput = toMuxer,
        };
        encoder = new VideoEncoder(partPath, Pictures(music != null));
        if (music != null)
        {
            try
            {
                muxer = new VideoEncoder(partPath, new EncoderSettings
                {
                    Width = width, Height = height, FrameRateNum = fps, FrameRateDen = 1,
                    Channels = music.Channels, SampleRate = music.SampleRate, AudioBitRate = 192000, VideoFrom = encoder.EncodedOutput,
                });
            }
            catch (Exception ex) when (ex is FFmpegException or FFmpegMissingException or IOException or System.Net.Sockets.SocketException)
            {
                // The pictures are not lost for the sound: they are recorded mute and the sound step adds it.
                Log.Warning("capturing: the music cannot be encoded with the pictures (" + ex.Message + "); the recording is mute");
                encoder.Abort();
                encoder.Dispose();
                (music, soundOf, muxer) = (null, null, null);
                encoder = new VideoEncoder(partPath, Pictures(false));
            }
            if (muxer is { } m) sound = new CaptureSound(music!, fps, 1, block => m.WriteAudio(block.Span));
        }
        FramesCaptured = 0;
        Log.Info($"capturing: {width}×{height} at {fps} fps into {Path.GetFileName(full)}" + (music != null ? ", with its music" : ""));
    }

    /// <summary>The decoded music of <see cref="MusicSource"/> when it is there already (never waited for), with its path.</summary>
    static PcmData? MusicAtHand(out string? path)
    {
        path = null;
        string? music;
        try { music = MusicSource?.Invoke(); }
        catch (Exception e) { Log.Warning("capturing: the music could not be asked for: " + e.Message); return null; }
        if (string.IsNullOrEmpty(music) || AudioClip.Decoded(music) is not { Frames: > 0 } pcm) return null;
        path = Path.GetFullPath(music);
        return pcm;
    }

    /// <summary>
    /// Takes the texture behind <paramref name="textureHandle"/> as the next frame. A texture that holds a recorded
    /// picture (the app's captured frame) is rasterised by workers of the encoder's own, in parallel and in order,
    /// so the app's frame loop only records; a texture of pixels is read at once.
    /// </summary>
    public void captureFrame(int textureHandle)
    {
        var e = encoder;
        if (e == null) return;
        var tex = Texture.FromHandle(textureHandle);
        if (tex is PictureTexture pictures && pictures.Width == width && pictures.Height == height
            && pictures.HoldPicture(out var picture) is { } hold)
        {
            frames ??= new CaptureFrames(e, sound, width, height);
            if (frames.Submit(picture!, hold)) FramesCaptured++; // a hold comes only with its picture
            else Log.Warning("capturing: the encoder stopped: " + e.Failure);
            return;
        }
        var image = tex?.Snapshot;
        if (image == null) { Log.Warning($"capturing: texture {textureHandle} has no picture"); return; }
        if (!e.WriteFrame(image)) Log.Warning("capturing: the encoder stopped: " + e.Failure);
        else
        {
            FramesCaptured++;
            sound?.FrameWritten();
        }
    }

    /// <summary>Recorded frames on their way into the encoder: rasterised by a pipeline's workers, read into it in order.</summary>
    sealed class CaptureFrames : IFrameReceiver
    {
        readonly VideoEncoder encoder;
        readonly CaptureSound? sound;
        readonly FramePipeline pipeline;
        readonly PipelineFrameSource source;

        public CaptureFrames(VideoEncoder encoder, CaptureSound? sound, int width, int height)
        {
            this.encoder = encoder;
            this.sound = sound;
            pipeline = new FramePipeline(-1, width, height);
            source = new PipelineFrameSource(pipeline);
            source.AddFrameReceiver(this);
        }

        /// <summary>Queues a picture (the pipeline lets go of the hold once it is rasterised). False once the encode failed.</summary>
        public bool Submit(SKPicture picture, IDisposable hold)
        {
            if (encoder.Failure != null) { hold.Dispose(); return false; }
            try { pipeline.Submit(picture, 0, SKColors.Black, hold); }
            catch (TimeoutException) { return false; }
            return true;
        }

        /// <summary>Why a frame could not be drawn (the recording is then no recording), or null.</summary>
        public string? Failure { get; private set; }

        public void OnFrameRendered(SKImage? frame, double unscaledTime)
        {
            using (frame) if (Failure == null && encoder.WriteFrame(frame)) sound?.FrameWritten();
        }

        public void OnFrameFailed(string why) => Failure ??= why;

        /// <summary>Waits until every frame submitted is in the encoder, then stops the workers. False after the time-out.</summary>
        public bool Drain(TimeSpan timeout)
        {
            bool all = source.Flush((int)timeout.TotalMilliseconds);
            source.Dispose();
            pipeline.Dispose();
            return all;
        }
    }

    /// <summary>Ends the recording; the file is finished off the main thread and renamed when complete.</summary>
    public void stopCapturing()
    {
        var e = encoder;
        encoder = null;
        var mux = muxer;
        var tail = sound;
        var music = soundOf;
        (muxer, sound, soundOf) = (null, null, null);
        if (e == null || partPath == null || finalPath == null) { mux?.Dispose(); return; }
        string part = partPath, final = finalPath;
        long frames = FramesCaptured;
        var pending = this.frames;
        this.frames = null;
        var finished = new ManualResetEventSlim();
        lock (Gate) Finishing[final] = finished;
        Task.Run(() =>
        {
            try
            {
                // The frames still being rasterised go in first.
                if (pending != null && !pending.Drain(TimeSpan.FromSeconds(60))) Log.Warning("capturing: the last frames did not reach the encoder in time");
                if (pending?.Failure != null)
                {
                    e.Abort();
                    mux?.Abort();
                    Log.Error("capturing: the recording is not written: " + pending.Failure);
                    return;
                }
                if (frames == 0) { e.Abort(); mux?.Abort(); Log.Warning("capturing: stopped before any frame; nothing written"); return; }
                // The held-back end of the sound goes in before the pictures end, so the muxer is never left waiting for it.
                tail?.End();
                try { e.Finish(); }
                catch (FFmpegException) { mux?.Abort(); throw; }
                mux?.Finish();
                File.Move(part, final, overwrite: false);
                if (music != null) lock (Gate) Sounded[final] = music;
                Log.Info($"capturing: {frames} frames written to {final}" + (music != null ? " with the music" : ""));
            }
            catch (Exception ex) when (ex is FFmpegException or IOException or UnauthorizedAccessException)
            {
                Log.Error("capturing: the recording could not be finished: " + ex.Message);
                TryDelete(part);
            }
            finally { e.Dispose(); mux?.Dispose(); finished.Set(); }
        });
    }

    /// <summary>Waits until a recording stopped earlier is complete on disk (the sound step needs the whole file).</summary>
    public static void WaitFinished(string? path, TimeSpan timeout)
    {
        ManualResetEventSlim? finished;
        lock (Gate) Finishing.TryGetValue(Path.GetFullPath(path ?? "."), out finished);
        finished?.Wait(timeout);
    }

    /// <summary>
    /// The music a finished recording holds already (its full path), or null when it is mute. Asked by the sound
    /// step after <see cref="WaitFinished"/>.
    /// </summary>
    public static string? MusicUnder(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (Gate) return Sounded.TryGetValue(Path.GetFullPath(path), out var music) ? music : null;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("capturing: " + e.Message); }
    }

    /// <summary>Deletes a mute recording of ours (only a file in the capture folder).</summary>
    public void deleteFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var full = Path.GetFullPath(path);
        DesktopHost? h;
        lock (Gate) h = host;
        var folder = Path.GetFullPath(OutputFolder(h)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(folder, StringComparison.Ordinal)) { Log.Warning($"capturing: refusing to delete '{path}' outside the capture folder"); return; }
        WaitFinished(full, TimeSpan.FromSeconds(30));
        try { if (File.Exists(full)) File.Delete(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("capturing: " + e.Message); }
    }
}

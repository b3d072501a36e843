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
    static DesktopHost host;
    static readonly Dictionary<string, ManualResetEventSlim> Finishing = new(StringComparer.Ordinal);

    readonly int screenWidth, screenHeight;
    int width = 720, height = 1280, fps = 15, bitRate = 3000;
    VideoEncoder encoder;
    string finalPath, partPath;

    /// <summary>Frames handed to the encoder since the last start.</summary>
    public long FramesCaptured { get; private set; }
    public string OutputPath => finalPath;

    public CapturingEncoder(HostContext context, int screenWidth, int screenHeight)
    {
        if (context == null) throw new ArgumentNullException(nameof(context));
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
    }

    internal static void Register(DesktopHost h)
    {
        lock (Gate) host = h;
        HostPlatform.Register(ClassName, typeof(CapturingEncoder));
    }

    /// <summary>Where mute recordings go (the cache's "capture" folder).</summary>
    public static string OutputFolder(DesktopHost h) => Path.Combine(h?.Options.CacheFolder ?? Path.GetTempPath(), "capture");

    /// <summary>The output folder, ending with a path separator (the app appends file names to it directly).</summary>
    public static string getDirectoryDCIM()
    {
        DesktopHost h;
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
        encoder = new VideoEncoder(partPath, new EncoderSettings
        {
            Width = width, Height = height, FrameRateNum = fps, FrameRateDen = 1, Channels = 0,
            VideoBitRate = bitRate * 1000, KeyFrameInterval = 2,
            Bgra = FramePipeline.PixelType == SKColorType.Bgra8888,   // frames are read in the order they are drawn in
        });
        FramesCaptured = 0;
        Log.Info($"capturing: {width}×{height} at {fps} fps into {Path.GetFileName(full)}");
    }

    /// <summary>Reads the texture behind <paramref name="textureHandle"/> and queues it as the next frame.</summary>
    public void captureFrame(int textureHandle)
    {
        var e = encoder;
        if (e == null) return;
        var tex = Texture.FromHandle(textureHandle);
        var image = tex?.Snapshot;
        if (image == null) { Log.Warning($"capturing: texture {textureHandle} has no picture"); return; }
        var buf = e.RentFrameBuffer();
        if (!ReadInto(image, buf, width, height)) return;
        if (!e.WriteFrame(buf)) Log.Warning("capturing: the encoder stopped: " + e.Failure);
        else FramesCaptured++;
    }

    static unsafe bool ReadInto(SKImage image, byte[] buffer, int w, int h)
    {
        var info = new SKImageInfo(w, h, FramePipeline.PixelType, SKAlphaType.Premul);
        fixed (byte* p = buffer)
        {
            if (image.Width == w && image.Height == h) return image.ReadPixels(info, (IntPtr)p, w * 4, 0, 0);
            using var surface = SKSurface.Create(info, (IntPtr)p, w * 4);
            if (surface == null) return false;
            surface.Canvas.Clear(SKColors.Black);
            surface.Canvas.DrawImage(image, new SKRect(0, 0, image.Width, image.Height), new SKRect(0, 0, w, h),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), null);
            surface.Canvas.Flush();
            return true;
        }
    }

    /// <summary>Ends the recording; the file is finished off the main thread and renamed when complete.</summary>
    public void stopCapturing()
    {
        var e = encoder;
        encoder = null;
        if (e == null) return;
        string part = partPath, final = finalPath;
        long frames = FramesCaptured;
        var finished = new ManualResetEventSlim();
        lock (Gate) Finishing[final] = finished;
        Task.Run(() =>
        {
            try
            {
                if (frames == 0) { e.Abort(); Log.Warning("capturing: stopped before any frame; nothing written"); return; }
                e.Finish();
                File.Move(part, final, overwrite: false);
                Log.Info($"capturing: {frames} frames written to {final}");
            }
            catch (Exception ex) when (ex is FFmpegException or IOException or UnauthorizedAccessException)
            {
                Log.Error("capturing: the recording could not be finished: " + ex.Message);
                TryDelete(part);
            }
            finally { e.Dispose(); finished.Set(); }
        });
    }

    /// <summary>Waits until a recording stopped earlier is complete on disk (the sound step needs the whole file).</summary>
    public static void WaitFinished(string path, TimeSpan timeout)
    {
        ManualResetEventSlim finished;
        lock (Gate) Finishing.TryGetValue(Path.GetFullPath(path ?? "."), out finished);
        finished?.Wait(timeout);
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
        DesktopHost h;
        lock (Gate) h = host;
        var folder = Path.GetFullPath(OutputFolder(h)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(folder, StringComparison.Ordinal)) { Log.Warning($"capturing: refusing to delete '{path}' outside the capture folder"); return; }
        WaitFinished(full, TimeSpan.FromSeconds(30));
        try { if (File.Exists(full)) File.Delete(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("capturing: " + e.Message); }
    }
}

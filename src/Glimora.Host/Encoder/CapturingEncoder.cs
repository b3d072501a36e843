using System.Collections.Concurrent;
using SkiaSharp;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// The host's encoder class "com/vantoro/Capturing" for the app's frame-capture recorder: each
/// "captureFrame" reads the frame behind a texture handle and encodes it (H.264, no sound) into the file
/// "startCapturing" named. The file is written under a temporary name and appears under its own name
/// when "stopCapturing" has finished it; the sound step waits for that (<see cref="WhenFinished"/>).
/// "getDirectoryDCIM" is the host's output folder, ending in a separator.
/// </summary>
public sealed class CapturingEncoder
{
    public const string ClassName = "com.vantoro.Capturing";

    static string outputFolder;
    static readonly ConcurrentDictionary<string, Task<bool>> Finishing = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, byte> Written = new(StringComparer.Ordinal);

    readonly int screenWidth, screenHeight;
    EncoderSettings settings;
    VideoEncoder encoder;
    string target, temp;
    long frames;
    bool warnedHandle;

    /// <summary>The host's output folder (default: the gallery folder, Videos/Glimora).</summary>
    public static string OutputFolder
    {
        get => outputFolder ?? SharingService.GalleryDirectory;
        set => outputFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Registers the class with the host platform, writing into <paramref name="folder"/> (null: the gallery).</summary>
    public static void Register(string folder = null)
    {
        OutputFolder = folder;
        HostPlatform.Register(ClassName, typeof(CapturingEncoder));
    }

    /// <summary>The encoder object the app makes: the activity and the device's screen size.</summary>
    public CapturingEncoder(HostContext context, int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
    }

    /// <summary>Frames encoded since the last start.</summary>
    public long FramesEncoded => frames;

    /// <summary>
    /// The size, rate and bit rate of the next capture. The bit rate is in kbit/s (the app's 3000 is
    /// 3 Mbit/s); values of 100000 and more are taken as bit/s.
    /// </summary>
    public void initCapturing(int width, int height, int frameRate, int bitRate)
    {
        if (width <= 0 || height <= 0) { width = screenWidth; height = screenHeight; }
        settings = new EncoderSettings
        {
            Width = Math.Max(2, width & ~1), Height = Math.Max(2, height & ~1),
            FrameRateNum = Math.Clamp(frameRate, 1, 240), FrameRateDen = 1,
            SampleRate = 0, Channels = 0,
            VideoBitRate = bitRate <= 0 ? 0 : bitRate < 100000 ? bitRate * 1000 : bitRate,
            KeyFrameInterval = 3,
        };
    }

    public void startCapturing(string path)
    {
        Abort();
        if (settings == null) initCapturing(screenWidth, screenHeight, 15, 3000);
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("no file to capture into");
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) throw new IOException($"{full} already exists; a capture never replaces a file");
        var folder = Path.GetDirectoryName(full);
        Directory.CreateDirectory(folder);
        target = full;
        temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        frames = 0;
        encoder = new VideoEncoder(temp, settings);
        Log.Info($"capture: recording {settings.Width} × {settings.Height} at {settings.FrameRateNum} fps into {full}");
    }

    /// <summary>Encodes the frame now behind <paramref name="texture"/> (a texture handle of the engine).</summary>
    public void captureFrame(int texture)
    {
        if (encoder == null) return;
        var tex = Texture.FromHandle(texture);
        var image = tex?.Snapshot;
        if (image == null)
        {
            if (!warnedHandle) Log.Warning($"capture: texture {texture} has no picture; frame skipped");
            warnedHandle = true;
            return;
        }
        var buf = encoder.RentFrameBuffer();
        if (!Read(image, buf, settings.Width, settings.Height)) { Log.Warning("capture: a frame could not be read"); return; }
        if (!encoder.WriteFrame(buf, 1)) { Log.Error("capture: the encoder stopped: " + encoder.Failure); Abort(); return; }
        frames++;
    }

    static bool Read(SKImage image, byte[] buf, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = buf)
            {
                using var pm = new SKPixmap(info, (IntPtr)p, w * 4);
                return image.Width == w && image.Height == h
                    ? image.ReadPixels(pm, 0, 0)
                    : image.ScalePixels(pm, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            }
        }
    }

    /// <summary>Ends the capture: the file is finished on a worker and then appears under its name.</summary>
    public void stopCapturing()
    {
        var enc = encoder;
        var (tmp, final, count) = (temp, target, frames);
        encoder = null;
        temp = null;
        if (enc == null) return;
        if (count == 0)
        {
            Log.Warning("capture: stopped without frames; no file made");
            enc.Abort();
            return;
        }
        Finishing[final] = Task.Run(() =>
        {
            try
            {
                enc.Finish();
                File.Move(tmp, final, overwrite: false);
                Written[final] = 0;
                Log.Info($"capture: {final} finished ({count} frames)");
                return true;
            }
            catch (Exception e) when (e is FFmpegException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"capture: {final} could not be finished: {e.Message}");
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
                return false;
            }
        });
    }

    /// <summary>Deletes a mute file this encoder made (nothing else, whatever the path).</summary>
    public void deleteFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var full = Path.GetFullPath(path);
        if (!Written.ContainsKey(full)) { Log.Warning($"capture: '{full}' is not a capture of this run; not deleted"); return; }
        try
        {
            if (File.Exists(full)) File.Delete(full);
            Written.TryRemove(full, out _);
            Finishing.TryRemove(full, out _);
            Log.Info("capture: removed " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"capture: {full} not removed: {e.Message}"); }
    }

    public static string getDirectoryDCIM()
    {
        var folder = OutputFolder;
        Directory.CreateDirectory(folder);
        return folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// Waits until the capture into <paramref name="path"/> is finished. True when the file is complete
    /// (also for a file made earlier); false when it failed or did not finish in time.
    /// </summary>
    public static bool WhenFinished(string path, TimeSpan timeout)
    {
        var full = Path.GetFullPath(path);
        if (Finishing.TryGetValue(full, out var task))
        {
            if (!task.Wait(timeout)) return false;
            return task.Result;
        }
        return File.Exists(full);
    }

    void Abort()
    {
        var enc = encoder;
        encoder = null;
        enc?.Abort();
        if (temp != null) try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception) { }
    }
}

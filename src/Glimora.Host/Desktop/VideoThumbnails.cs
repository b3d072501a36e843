using System.Security.Cryptography;
using System.Text;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// Small pictures of videos: a frame from a second in (the theme's first photo is in by then), made by ffmpeg
/// off the main thread into the host's cache, kept there under a name of the video's path, size and time (a
/// video written again gets a new picture), and shown through the photo thumbnail loader.
/// </summary>
public sealed class VideoThumbnails
{
    public const double FrameAt = 1.0;
    const int Width = 180;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    readonly string folder;
    readonly ThumbnailLoader pictures = new() { MaxPixels = 200 * 360 };

    public VideoThumbnails(string cacheFolder) => folder = Path.Combine(cacheFolder, "video-thumbnails");

    /// <summary>The picture's file for a video as it is now.</summary>
    public string PictureFile(string video)
    {
        var info = new FileInfo(video);
        var key = $"{Path.GetFullPath(video)}|{info.Length}|{info.LastWriteTimeUtc.Ticks}";
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..24].ToLowerInvariant();
        return Path.Combine(folder, hash + ".jpg");
    }

    /// <summary>Asks for a video's picture; <paramref name="ready"/> runs on the main thread with it (never with none).</summary>
    public void Request(string video, Action<Texture2D> ready)
    {
        _ = Task.Run(() =>
        {
            string file;
            try
            {
                file = PictureFile(video);
                if (!File.Exists(file)) Make(video, file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception or FFmpegMissingException)
            {
                Log.Warning($"host: no picture of the video '{Path.GetFileName(video)}': {e.Message}");
                return;
            }
            if (!File.Exists(file)) return;
            World.Post(() => pictures.Request(file, (tex, _) => { if (tex != null) ready(tex); }));
        });
    }

    void Make(string video, string file)
    {
        Directory.CreateDirectory(folder);
        // A second in, or the first frame of a video shorter than that.
        foreach (var at in new[] { FrameAt, 0 })
        {
            var part = file + $".{Environment.ProcessId}.part.jpg";
            var args = new List<string>
            {
                "-y", "-ss", at.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", FFmpegTools.FileArgument(video),
                "-frames:v", "1", "-vf", $"scale={Width}:-2", "-q:v", "4", FFmpegTools.FileArgument(part),
            };
            int code;
            using (var p = FFmpegProcess.StartFFmpeg(args)) code = p.WaitForExit(Limit);
            if (code == 0 && File.Exists(part) && new FileInfo(part).Length > 0)
            {
                File.Move(part, file, overwrite: true);
                return;
            }
            try { File.Delete(part); } catch (IOException) { }
        }
    }
}

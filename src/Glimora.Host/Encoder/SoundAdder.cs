using System.Globalization;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// The host's "AddSound": ffmpeg puts the theme's music under a mute capture, as long as the picture
/// (the music loops when it is shorter), into the output folder under the name the app gave. Progress goes
/// to the app's StackManager.SoundAdded as "PERCENT?NAME", then "NiceAudio?PATH" of the finished file.
/// The file is written under a temporary name and never replaces another; music that cannot be read gives
/// a silent sound track, and if even that fails the mute video itself is handed back, so the user's video
/// is never lost.
/// </summary>
public static class SoundAdder
{
    public const string StatusObject = "StackManager", StatusOperation = "SoundAdded";

    /// <summary>How the reports reach the app (the host's message queue).</summary>
    public static Action<string> Report = status => Messages.Post(StatusObject, StatusOperation, status);

    /// <summary>Starts the sound step on a worker. The task gives the finished file's path (or the mute one on failure).</summary>
    public static Task<string> AddSound(string mutePath, string finalName, string musicPath, string outputFolder = null) =>
        Task.Run(() => Run(mutePath, finalName, musicPath, outputFolder));

    static string Run(string mutePath, string finalName, string musicPath, string outputFolder)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(mutePath)) throw new IOException("no mute video given");
            var mute = Path.GetFullPath(mutePath);
            if (!CapturingEncoder.WhenFinished(mute, TimeSpan.FromMinutes(5)) || !File.Exists(mute))
                throw new IOException($"the mute video {mute} is not there");
            var folder = Path.GetFullPath(outputFolder ?? Path.GetDirectoryName(mute));
            Directory.CreateDirectory(folder);
            var name = SafeName(finalName);
            double duration = MediaProbe.Probe(mute).Duration;
            if (!(duration > 0)) throw new IOException($"{mute} has no length");

            Report("0?" + name);
            bool haveMusic = !string.IsNullOrWhiteSpace(musicPath) && Readable(musicPath);
            if (!haveMusic) Log.Warning($"host: no readable music ('{musicPath}'); the video gets a silent sound track");
            string path = Mux(mute, haveMusic ? musicPath : null, duration, folder, name, out var error);
            if (path == null && haveMusic)
            {
                Log.Warning($"host: adding the music failed ({error}); trying a silent sound track");
                path = Mux(mute, null, duration, folder, name, out error);
            }
            if (path == null) throw new IOException(error);
            Report("100?" + name);
            Log.Info("host: video with sound written to " + path);
            Report("NiceAudio?" + path);
            return path;
        }
        catch (Exception e) when (e is IOException or FFmpegException or FFmpegMissingException or UnauthorizedAccessException or TimeoutException or ArgumentException)
        {
            Log.Error("host: the sound could not be added: " + e.Message);
            HostPlatform.Toasts?.Show("The sound could not be added; the video is saved without it.", HostToast.LENGTH_LONG);
            if (!string.IsNullOrWhiteSpace(mutePath) && File.Exists(mutePath))
            {
                Report("NiceAudio?" + Path.GetFullPath(mutePath));
                return Path.GetFullPath(mutePath);
            }
            return null;
        }
    }

    static bool Readable(string music)
    {
        if (music.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || music.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return true;
        var local = music.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(music).LocalPath : music;
        try { return File.Exists(local) && MediaProbe.Probe(local).Audio != null; }
        catch (Exception e) when (e is FFmpegException or IOException or TimeoutException) { return false; }
    }

    /// <summary>A bare file name: the app gives one, and a path or a name without ".mp4" is not honoured as such.</summary>
    static string SafeName(string name)
    {
        var n = Path.GetFileName(name ?? "").Trim();
        if (n.Length == 0 || n.StartsWith('.')) n = "Glimora " + DateTime.Now.ToString("ddMMyy-hhmmss", CultureInfo.InvariantCulture) + ".mp4";
        if (!n.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase)) n += ".mp4";
        return n;
    }

    static string FirstLine(string text) =>
        text?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();

    static string Mux(string mute, string music, double duration, string folder, string name, out string error)
    {
        error = null;
        string tmp = Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        var args = new List<string> { "-y", "-i", FFmpegTools.FileArgument(mute) };
        if (music != null)
        {
            bool web = music.StartsWith("http", StringComparison.OrdinalIgnoreCase);
            args.AddRange(new[] { "-stream_loop", "-1", "-i", web ? music : FFmpegTools.FileArgument(music.StartsWith("file:") ? new Uri(music).LocalPath : music) });
        }
        else args.AddRange(new[] { "-f", "lavfi", "-i", "anullsrc=r=48000:cl=stereo" });
        args.AddRange(new[]
        {
            "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy",
            "-c:a", "aac", "-b:a", "192k", "-ar", "48000", "-ac", "2",
            "-t", duration.ToString("0.######", CultureInfo.InvariantCulture),
            "-movflags", "+faststart", "-progress", "pipe:1", "-nostats", "-f", "mp4", tmp,
        });
        try
        {
            using var p = FFmpegProcess.StartFFmpeg(args, output: true);
            int last = -1;
            using (var reader = new StreamReader(p.Output))
            {
                string line;
                while ((line = reader.ReadLine()) != null)
                {
                    if (!line.StartsWith("out_time_us=")) continue;
                    if (!long.TryParse(line["out_time_us=".Length..], out var us) || us < 0) continue;
                    int pct = (int)Math.Clamp(us / 1e6 / duration * 100, 0, 99);
                    if (pct > last) { last = pct; Report(pct + "?" + name); }
                }
            }
            int code = p.WaitForExit(TimeSpan.FromMinutes(10));
            if (code != 0 || !File.Exists(tmp))
            {
                error = FirstLine(p.ErrorText) ?? "ffmpeg exit code " + code;
                return null;
            }
            for (int attempt = 0; attempt < 100; attempt++)
            {
                var target = SharingService.UniquePath(folder, name);
                try { File.Move(tmp, target, overwrite: false); return target; }
                catch (IOException) when (File.Exists(target)) { }
            }
            error = "no free name for " + name;
            return null;
        }
        catch (Exception e) when (e is IOException or TimeoutException)
        {
            error = e.Message;
            return null;
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
        }
    }
}

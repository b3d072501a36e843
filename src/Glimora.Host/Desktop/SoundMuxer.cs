using System.Globalization;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// The host's "AddSound": puts the theme's music under the mute video the app recorded, as the final MP4 in
/// the Videos folder. ffmpeg runs with an argument list (never a shell), reports its progress on a pipe,
/// and writes under a temporary name that becomes the final one only when complete; an existing video is
/// never overwritten (" (2)", " (3)" … are added).
/// </summary>
public static class SoundMuxer
{
    /// <summary>A finished mux: the final file, and whether the music made it in.</summary>
    public sealed record Result(string Path, bool WithMusic, string? Note);

    /// <summary>
    /// The percentage done from one line of ffmpeg's "-progress" output, or null when the line says nothing
    /// about time. "out_time_us" (microseconds) is preferred; "out_time" (HH:MM:SS.ffffff) is understood too.
    /// Values stay within 0–99 until ffmpeg says "progress=end".
    /// </summary>
    public static int? ParseProgress(string line, double durationSeconds)
    {
        if (string.IsNullOrEmpty(line)) return null;
        int eq = line.IndexOf('=');
        if (eq <= 0) return null;
        var key = line[..eq].Trim();
        var value = line[(eq + 1)..].Trim();
        if (key == "progress") return value == "end" ? 100 : null;
        if (durationSeconds <= 0 || !double.IsFinite(durationSeconds)) return null;
        double seconds;
        if (key is "out_time_us" or "out_time_ms")
        {
            // Both are microseconds in ffmpeg's output ("ms" is a historical misnomer).
            if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var us) || us < 0) return null;
            seconds = us / 1_000_000.0;
        }
        else if (key == "out_time")
        {
            if (!TimeSpan.TryParseExact(value.Length > 15 ? value[..15] : value, @"hh\:mm\:ss\.FFFFFF", CultureInfo.InvariantCulture, out var t)) return null;
            seconds = t.TotalSeconds;
        }
        else return null;
        return Math.Clamp((int)Math.Floor(seconds / durationSeconds * 100), 0, 99);
    }

    /// <summary>
    /// A path in <paramref name="folder"/> for <paramref name="fileName"/> (folder parts dropped, ".mp4" ensured)
    /// that names no existing file: "Name.mp4", then "Name (2).mp4", "Name (3).mp4" …
    /// </summary>
    public static string UniquePath(string folder, string fileName)
    {
        var name = ThemeServerClient.SafeFileName(string.IsNullOrWhiteSpace(fileName) ? "Glimora video.mp4" : fileName);
        if (!name.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase)) name += ".mp4";
        var stem = Path.GetFileNameWithoutExtension(name);
        var ext = Path.GetExtension(name);
        var path = Path.Combine(folder, name);
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++)
            path = Path.Combine(folder, $"{stem} ({n}){ext}");
        return path;
    }

    /// <summary>
    /// Muxes <paramref name="mutePath"/> with <paramref name="musicPath"/> (looped or cut to the video's
    /// length, faded out at the end) into <paramref name="folder"/>. Reports whole percentages as they change.
    /// Without usable music the video is saved as it is, with a note saying why.
    /// </summary>
    public static Result Run(string? mutePath, string? musicPath, string folder, string fileName, Action<int> progress, CancellationToken cancel = default)
    {
        CapturingEncoder.WaitFinished(mutePath, TimeSpan.FromSeconds(60));
        if (string.IsNullOrEmpty(mutePath) || !File.Exists(mutePath)) throw new FileNotFoundException("the recorded video is missing", mutePath);
        if (musicPath != null && CapturingEncoder.MusicUnder(mutePath) is { } under && File.Exists(musicPath)
            && string.Equals(under, Path.GetFullPath(musicPath), StringComparison.Ordinal))
            return Keep(mutePath, folder, fileName, progress);
        var video = MediaProbe.Probe(mutePath);
        if (video.Video == null) throw new InvalidDataException("the recorded video has no picture");
        double duration = video.Duration > 0 ? video.Duration : video.Video.Duration;
        string? note = null;
        bool withMusic = !string.IsNullOrEmpty(musicPath) && File.Exists(musicPath);
        if (!withMusic || musicPath == null) note = "no music was chosen";
        else
        {
            try
            {
                if (MediaProbe.Probe(musicPath).Audio == null) { withMusic = false; note = "the music file holds no sound"; }
            }
            catch (FFmpegException) { withMusic = false; note = "the music file cannot be read"; }
        }
        Directory.CreateDirectory(folder);
        int last = -1;
        void Report(int p) { if (p != last) { last = p; progress?.Invoke(p); } }
        Report(0);
        for (int attempt = 0; ; attempt++)
        {
            var final = UniquePath(folder, fileName);
            var tmp = Path.Combine(folder, "." + Path.GetFileNameWithoutExtension(final) + $".{Environment.ProcessId}.part");
            WorkFolder.TrackPartial(tmp);
            try
            {
                Encode(mutePath, withMusic ? musicPath : null, duration, tmp, p => Report(Math.Min(p, 99)), cancel);
                try { File.Move(tmp, final, overwrite: false); }
                catch (IOException) when (File.Exists(final) && attempt < 5) { continue; } // taken meanwhile: next number
                Report(100);
                return new Result(final, withMusic, note);
            }
            finally
            {
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
                WorkFolder.Untrack(tmp);
            }
        }
    }

    /// <summary>
    /// A recording made with this music already under it (encoded with the pictures, faded out alike): it is only
    /// moved to its final name, through a temporary one in the folder so that the name appears with the whole file.
    /// </summary>
    static Result Keep(string recorded, string folder, string fileName, Action<int> progress)
    {
        Directory.CreateDirectory(folder);
        progress?.Invoke(0);
        for (int attempt = 0; ; attempt++)
        {
            var final = UniquePath(folder, fileName);
            var tmp = Path.Combine(folder, "." + Path.GetFileNameWithoutExtension(final) + $".{Environment.ProcessId}.part");
            WorkFolder.TrackPartial(tmp);
            try
            {
                File.Move(recorded, tmp, overwrite: true);   // a name of this process's own
                try { File.Move(tmp, final, overwrite: false); }
                catch (IOException) when (File.Exists(final) && attempt < 5) { continue; } // taken meanwhile: next number
                progress?.Invoke(100);
                return new Result(final, true, null);
            }
            finally
            {
                // Only a move that failed leaves it: the recording goes back where it was.
                try { if (File.Exists(tmp) && !File.Exists(recorded)) File.Move(tmp, recorded); } catch (IOException) { }
                WorkFolder.Untrack(tmp);
            }
        }
    }

    static void Encode(string mute, string? music, double duration, string output, Action<int> progress, CancellationToken cancel)
    {
        var args = new List<string> { "-y", "-progress", "pipe:1", "-nostats", "-i", FFmpegTools.FileArgument(mute) };
        if (music != null)
        {
            args.AddRange(new[] { "-stream_loop", "-1", "-i", FFmpegTools.FileArgument(music), "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "192k" });
            if (duration > 4)
                args.AddRange(new[] { "-af", string.Create(CultureInfo.InvariantCulture, $"afade=t=out:st={duration - 1.5:0.###}:d=1.5") });
            args.AddRange(new[] { "-t", duration.ToString("0.###", CultureInfo.InvariantCulture), "-shortest" });
        }
        else args.AddRange(new[] { "-map", "0:v:0", "-c:v", "copy" });
        args.AddRange(new[] { "-movflags", "+faststart", "-f", "mp4", FFmpegTools.FileArgument(output) });
        using var p = FFmpegProcess.StartFFmpeg(args, output: true);
        using var reg = cancel.Register(p.Kill);
        using (var reader = new StreamReader(p.Output))
        {
            string? line;
            while ((line = reader.ReadLine()) != null)
            {
                var pct = ParseProgress(line, duration);
                if (pct != null) progress(pct.Value);
            }
        }
        int code = p.WaitForExit(TimeSpan.FromMinutes(10), cancel);
        if (code != 0) throw new FFmpegException("adding the sound failed: " + Tail(p.ErrorText));
        if (!File.Exists(output) || new FileInfo(output).Length == 0) throw new FFmpegException("adding the sound wrote nothing");
    }

    static string Tail(string s) => string.IsNullOrEmpty(s) ? "ffmpeg gave no reason" : s.Length > 300 ? s[^300..] : s;
}

public sealed partial class DesktopHost
{
    int muxing;

    /// <summary>"AddSound": the music goes under the mute video; progress and then "NiceAudio?" and the path go to the app.</summary>
    void AddSound(string mutePath, string finalName)
    {
        if (Interlocked.Exchange(ref muxing, 1) == 1) { Log.Warning("host: AddSound while one runs; ignored"); return; }
        var music = Session.MusicPath;
        var folder = Options.VideosFolder;
        var name = ThemeServerClient.SafeFileName(finalName);
        Log.Info($"host: adding the sound to {mutePath} as {name}");
        _ = Task.Run(() =>
        {
            try
            {
                var r = SoundMuxer.Run(mutePath, music, folder, name, p => HostMessages.PostSoundStatus(HostMessages.SoundProgress(p, name)));
                // The mute recording was only a step on the way; the final video holds everything.
                try { if (r.WithMusic && IsOurIntermediate(mutePath)) File.Delete(mutePath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("host: the mute recording stays: " + e.Message); }
                if (!r.WithMusic) ShowToast($"The video was saved without music: {r.Note}.", HostToast.LENGTH_LONG);
                Log.Info("host: video written: " + r.Path);
                HostMessages.PostSoundStatus(HostMessages.SoundFinished(r.Path));
            }
            catch (Exception e)
            {
                var why = e is FFmpegMissingException ? "ffmpeg is not installed" : e.Message;
                Log.Error("host: the sound could not be added: " + why);
                ShowToast("The video could not be finished: " + HostUi.Shorten(why, 100), HostToast.LENGTH_LONG);
                // Back to the main scene so the app is not left waiting; the created-video screen then says the file is missing.
                Messages.Post(AppObjects.StackManager, "GoToHome", "");
            }
            finally { Volatile.Write(ref muxing, 0); }
        });
    }

    bool IsOurIntermediate(string path) =>
        Path.GetFileName(path).StartsWith("mute_capturing-", StringComparison.Ordinal)
        && Path.GetFullPath(path).StartsWith(Path.GetFullPath(CapturingEncoder.OutputFolder(this)), StringComparison.Ordinal);
}

using System.Globalization;
using System.Text.Json;

namespace Glimora.Engine;

/// <summary>One stream of a media file as ffprobe reports it.</summary>
public sealed class MediaStreamInfo
{
    public int Index;
    /// <summary>"video", "audio", …</summary>
    public string Kind = "";
    public string Codec = "";
    public string PixelFormat = "";
    public int Width, Height;
    /// <summary>Average frame rate of a video stream (0 when unknown).</summary>
    public double FrameRate;
    /// <summary>
    /// The exact fraction, such as 30000/1001; stays 0/1 when no usable rate was reported, so the
    /// denominator is positive after parsing.
    /// </summary>
    public int FrameRateNum, FrameRateDen = 1;
    public int SampleRate, Channels;
    public double Duration;
    /// <summary>
    /// Taken from the container's own count, not by decoding; 0 when it states none.
    /// </summary>
    public long FrameCount;
}

/// <summary>What ffprobe reports of a media file.</summary>
public sealed class MediaInfo
{
    public string FormatName = "";
    /// <summary>
    /// Seconds; the container's value, or the longest stream's when the container gives none above
    /// 0.
    /// </summary>
    public double Duration;
    public List<MediaStreamInfo> Streams = new();

    /// <summary>
    /// The first match in ffprobe's order, or null. Cover art in a music file counts as a video
    /// stream too.
    /// </summary>
    public MediaStreamInfo? Video => Streams.Find(s => s.Kind == "video");
    public MediaStreamInfo? Audio => Streams.Find(s => s.Kind == "audio");
}

/// <summary>Reads a media file's streams and duration with ffprobe (JSON output).</summary>
public static class MediaProbe
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Probes a local file. Throws <see cref="FFmpegException"/> when it is not a media file ffprobe reads. A probe with
    /// the default bounds (no time-out or cancellation of its own) of a file probed already, unchanged since, or being
    /// probed right now, takes that report instead of starting ffprobe again: a run probes its music when it checks
    /// it and again when it decodes it, and its background video once for each player that opens it. Each caller
    /// gets a report of its own.
    /// </summary>
    public static MediaInfo Probe(string path, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no such file", path);
        if (timeout != null || cancel.CanBeCanceled || KeyOf(path) is not { } key) return Parse(ProbeJson(path, timeout, cancel));
        Lazy<string> report;
        lock (Reports)
        {
            if (!Reports.TryGetValue(key, out report!))
            {
                if (Reports.Count >= KeptReports) Reports.Clear();
                Reports[key] = report = new Lazy<string>(() => ProbeJson(path, null, default));
            }
        }
        try { return Parse(report.Value); }
        catch
        {
            // A failed probe is not kept: the next one tries again.
            lock (Reports) if (Reports.TryGetValue(key, out var kept) && ReferenceEquals(kept, report)) Reports.Remove(key);
            throw;
        }
    }

    const int KeptReports = 32;
    static readonly Dictionary<string, Lazy<string>> Reports = new();

    /// <summary>The file's path, size and time of last change; null when it cannot be read.</summary>
    static string? KeyOf(string path)
    {
        try
        {
            var f = new FileInfo(path);
            return f.Exists ? $"{f.FullName}|{f.Length}|{f.LastWriteTimeUtc.Ticks}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    static string ProbeJson(string path, TimeSpan? timeout, CancellationToken cancel)
    {
        using var p = FFmpegProcess.StartFFprobe(new[]
        {
            "-v", "error", "-print_format", "json", "-show_format", "-show_streams", FFmpegTools.FileArgument(path),
        });
        // The output is read while ffprobe runs (a full pipe would stall it), on a thread of its own.
        string output = "";
        var reader = new Thread(() =>
        {
            try { output = new StreamReader(p.Output).ReadToEnd(); }
            catch (IOException) { /* the process went away */ }
        }) { IsBackground = true, Name = "ffprobe output" };
        reader.Start();
        int code = p.WaitForExit(timeout ?? DefaultTimeout, cancel);
        string json = reader.Join(2000) ? output : "";
        if (code != 0)
            throw new FFmpegException($"cannot read {Path.GetFileName(path)}: {FirstLine(p.ErrorText, "not a media file")}");
        return json;
    }

    internal static MediaInfo Parse(string json)
    {
        var info = new MediaInfo();
        // Blank text would make the JSON parser throw; "{}" yields an empty MediaInfo instead.
        // Malformed text still throws JsonException.
        using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "{}" : json);
        var root = doc.RootElement;
        if (root.TryGetProperty("format", out var fmt))
        {
            info.FormatName = Str(fmt, "format_name");
            info.Duration = Num(fmt, "duration");
        }
        if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in streams.EnumerateArray())
            {
                var si = new MediaStreamInfo
                {
                    Index = (int)Num(s, "index"),
                    Kind = Str(s, "codec_type"),
                    Codec = Str(s, "codec_name"),
                    PixelFormat = Str(s, "pix_fmt"),
                    Width = (int)Num(s, "width"),
                    Height = (int)Num(s, "height"),
                    SampleRate = (int)Num(s, "sample_rate"),
                    Channels = (int)Num(s, "channels"),
                    Duration = Num(s, "duration"),
                    FrameCount = (long)Num(s, "nb_frames"),
                };
                var rate = Str(s, "avg_frame_rate");
                // An average of "0/0" is refused, so r_frame_rate is tried next; if that fails
                // too, the fields are back at 0/1 and FrameRate becomes 0.
                if (!TryRational(rate, out si.FrameRateNum, out si.FrameRateDen))
                    TryRational(Str(s, "r_frame_rate"), out si.FrameRateNum, out si.FrameRateDen);
                si.FrameRate = si.FrameRateDen > 0 ? (double)si.FrameRateNum / si.FrameRateDen : 0;
                info.Streams.Add(si);
            }
        }
        // With no container duration and streams of 4.9 and 5.0 s, the result is 5.0.
        if (info.Duration <= 0)
            foreach (var s in info.Streams) info.Duration = Math.Max(info.Duration, s.Duration);
        return info;
    }

    /// <summary>
    /// Accepts only two positive integers around one slash: "30000/1001" passes, "25" and "0/0"
    /// leave 0/1 and return false.
    /// </summary>
    static bool TryRational(string text, out int num, out int den)
    {
        num = 0; den = 1;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('/');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) || n <= 0 || d <= 0)
            return false;
        num = n; den = d;
        return true;
    }

    static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// ffprobe writes some numbers bare (width) and others quoted (duration, as "5.005"), so both
    /// forms are read, with a dot as decimal sign in any locale. Text such as "N/A" gives 0.
    /// </summary>
    static double Num(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String &&
            double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        return 0;
    }

    /// <summary>
    /// Returns the last non-blank line, trimmed: "a\nb\n" gives "b". The fallback stands in when
    /// there is none.
    /// </summary>
    internal static string FirstLine(string text, string fallback)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? fallback : lines[^1];
    }
}

using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Glimora.Bench;

/// <summary>What the benchmarks share: the test photos and music, the repository, child processes timed with their memory.</summary>
static class BenchKit
{
    static readonly (SKColor A, SKColor B)[] PhotoColours =
    {
        (SKColors.Red, SKColors.Yellow), (SKColors.Blue, SKColors.Cyan), (SKColors.Green, SKColors.Orange),
        (SKColors.Magenta, SKColors.Navy), (SKColors.Orange, SKColors.Purple), (SKColors.Teal, SKColors.Pink),
        (SKColors.Gold, SKColors.Firebrick),
    };

    /// <summary>
    /// Seven landscape photos like the export peer's (1600 × 1200 JPEG, quality 90): a seeded noise pattern
    /// blended with a two-colour gradient, a grid of circles and lines, and a big label. The same bytes every run.
    /// </summary>
    public static List<string> Photos(string dir, int count = 7, int width = 1600, int height = 1200)
    {
        var list = new List<string>();
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), height / 10f);
        for (int n = 1; n <= count; n++)
        {
            var (a, b) = PhotoColours[(n - 1) % PhotoColours.Length];
            using var bmp = new SKBitmap(width, height);
            using (var c = new SKCanvas(bmp))
            {
                using (var g = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, 0), new[] { a, b }, SKShaderTileMode.Clamp) })
                    c.DrawRect(0, 0, width, height, g);
                using (var noise = new SKPaint { Shader = SKShader.CreatePerlinNoiseFractalNoise(0.004f, 0.004f, 4, 1000 + n), BlendMode = SKBlendMode.Overlay })
                    c.DrawRect(0, 0, width, height, noise);
                using var circle = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(255, 255, 255, 140), IsAntialias = true };
                for (int x = 200; x < width; x += 400)
                    for (int y = 200; y < height; y += 400) c.DrawCircle(x, y, 90, circle);
                using var line = new SKPaint { StrokeWidth = 3, Color = new SKColor(0, 0, 0, 90) };
                for (int x = 0; x <= width; x += 100) c.DrawLine(x, 0, x, height, line);
                for (int y = 0; y <= height; y += 100) c.DrawLine(0, y, width, y, line);
                using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
                using var edge = new SKPaint { Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8 };
                c.DrawText($"Photo {n}", width / 2f, height / 2f + font.Size / 3, SKTextAlign.Center, font, edge);
                c.DrawText($"Photo {n}", width / 2f, height / 2f + font.Size / 3, SKTextAlign.Center, font, ink);
            }
            var path = Path.Combine(dir, $"photo{n}.jpg");
            using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Jpeg, 90);
            File.WriteAllBytes(path, data.ToArray());
            list.Add(path);
        }
        return list;
    }

    /// <summary>The peer's music: a chord with a slow pulse, stereo, 48 kHz, 192 kbit/s MP3, <paramref name="seconds"/> long.</summary>
    public static string Music(string dir, double seconds = 40)
    {
        var path = Path.Combine(dir, "music.mp3");
        var expr = "aevalsrc='(0.22*sin(2*PI*261.63*t)+0.16*sin(2*PI*329.63*t)+0.12*sin(2*PI*392.00*t))*(0.6+0.4*sin(2*PI*2*t))|" +
                   "(0.20*sin(2*PI*196.00*t)+0.16*sin(2*PI*329.63*t)+0.12*sin(2*PI*523.25*t))*(0.6+0.4*cos(2*PI*2*t))'" +
                   $":s=48000:d={seconds.ToString(CultureInfo.InvariantCulture)}";
        var r = Timed.Run("ffmpeg", new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-f", "lavfi", "-i", expr,
            "-ac", "2", "-ar", "48000", "-c:a", "libmp3lame", "-b:a", "192k", path });
        if (r.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the music: " + r.Errors);
        return path;
    }

    /// <summary>The repository's root (the folder with run.sh), from the working folder or the benchmark's own.</summary>
    public static string RepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "run.sh")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return d.FullName;
        throw new InvalidOperationException("run the benchmark from inside the repository (run.sh not found)");
    }

    /// <summary>Themes named on the command line (else <paramref name="defaults"/>) and "--rounds N" (else 3).</summary>
    public static List<string> ThemesAndRounds(string[] args, string[] defaults, out int rounds)
    {
        rounds = 3;
        var themes = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else themes.Add(args[i]);
        }
        if (themes.Count == 0) themes.AddRange(defaults);
        return themes;
    }

    /// <summary>A new user's folders under <paramref name="dir"/> for the app's child processes: settings, cache and videos.</summary>
    public static Dictionary<string, string> NewUser(string dir) => new()
    {
        ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
        ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"),
        ["XDG_VIDEOS_DIR"] = Path.Combine(dir, "videos"),
    };

    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    public static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>A child process run to its end: wall seconds, the peak resident memory of it and of its whole tree, what it wrote.</summary>
sealed class Timed
{
    public int ExitCode;
    public double Seconds;
    public long PeakRoot, PeakTree, PeakTreeProportional;
    public string Output = "", Errors = "";

    /// <param name="onErrorLine">Each line the child writes on stderr, with the wall seconds since it started, as it comes.</param>
    public static Timed Run(string exe, IEnumerable<string> args, IDictionary<string, string> env = null, string workDir = null, int timeoutSeconds = 900,
                            Action<double, string> onErrorLine = null)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        if (workDir != null) psi.WorkingDirectory = workDir;
        var result = new Timed();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        var output = new System.Text.StringBuilder();
        var errors = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
            onErrorLine?.Invoke(clock.Elapsed.TotalSeconds, e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var sampler = new TreeMemory(p.Id);
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            result.ExitCode = -1;
        }
        else
        {
            p.WaitForExit();
            result.ExitCode = p.ExitCode;
        }
        result.Seconds = clock.Elapsed.TotalSeconds;
        sampler.Stop();
        result.PeakRoot = sampler.PeakRoot;
        result.PeakTree = sampler.PeakTree;
        result.PeakTreeProportional = sampler.PeakTreeProportional;
        lock (output) result.Output = output.ToString();
        lock (errors) result.Errors = errors.ToString();
        return result;
    }
}

/// <summary>
/// Samples every 20 ms the resident memory of a process and of all its descendants. "Root" is the largest
/// single process below the given one that runs .NET or is the root itself (the app, whether started directly
/// or through a script); "tree" is the sum over the whole tree (the app with its ffmpeg children).
/// </summary>
sealed class TreeMemory : IDisposable
{
    readonly int root;
    readonly Thread thread;
    volatile bool stop;
    public long PeakRoot, PeakTree, PeakTreeProportional;

    public TreeMemory(int rootPid)
    {
        root = rootPid;
        thread = new Thread(() => { while (!stop) { Sample(); Thread.Sleep(20); } }) { IsBackground = true };
        thread.Start();
    }

    void Sample()
    {
        long tree = 0, app = 0, pss = 0;
        foreach (var pid in Descendants(root).Prepend(root))
        {
            long rss = Rss(pid);
            tree += rss;
            pss += Pss(pid);
            if (pid == root || Command(pid) == "dotnet") app = Math.Max(app, rss);
        }
        PeakRoot = Math.Max(PeakRoot, app);
        PeakTree = Math.Max(PeakTree, tree);
        PeakTreeProportional = Math.Max(PeakTreeProportional, pss);
    }

    /// <summary>
    /// The proportional set size of a process: its resident pages, each shared page counted as its share. Summed over
    /// a tree it is the memory the tree really takes: resident sizes count ffmpeg's shared libraries once per process,
    /// and a child between fork and exec (a copy of the app's pages, shared) as a second app.
    /// </summary>
    public static long Pss(int pid) => Kilobytes(pid, "smaps_rollup", "Pss:");

    public static IEnumerable<int> Descendants(int pid)
    {
        var all = new List<int>();
        var stack = new Stack<int>();
        stack.Push(pid);
        while (stack.Count > 0)
        {
            int p = stack.Pop();
            try
            {
                foreach (var task in Directory.GetDirectories($"/proc/{p}/task"))
                    foreach (var s in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        if (int.TryParse(s, out var c)) { all.Add(c); stack.Push(c); }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return all;
    }

    static string Command(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    public static long Rss(int pid) => Kilobytes(pid, "status", "VmRSS:");

    // A "Name:   123 kB" line of one of the process's /proc files, in bytes (0 when the process is gone).
    static long Kilobytes(int pid, string file, string name)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/{file}"))
                if (line.StartsWith(name)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    /// <summary>CPU seconds (user + system) of a process so far, all its threads.</summary>
    public static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of stat (utime, stime), counted after the command's closing bracket.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return double.NaN; }
    }

    public void Stop()
    {
        stop = true;
        thread.Join();
    }

    public void Dispose() => Stop();
}

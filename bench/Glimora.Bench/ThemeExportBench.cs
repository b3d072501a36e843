using System.Diagnostics;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Bench;

/// <summary>
/// The headless render of a whole theme (the `render` command in this process): theme chosen, photos
/// picked, the theme played to its end on the theme screen, exported by the recording scene. Reports the
/// wall time, the real-time factor of the recording (video seconds per wall second from the start of the
/// recording to the finished file) and the peak memory of this process and of the encoder beside it.
/// </summary>
public sealed class ThemeExportBench : IBench
{
    const string DefaultTheme = "2_5";

    public string Name => "theme-export";
    public string Description => "headless render of a video theme with 7 photos at 720×1280, 30 fps (-- then more render options: --size, --chunks): wall time, real-time factor, peak memory";

    public void Run(string[] args)
    {
        // Render options after "--" go to the render as they are (e.g. -- --size 1080x1920, -- --chunks 3).
        int dashes = Array.IndexOf(args, "--");
        var more = dashes >= 0 ? args[(dashes + 1)..] : Array.Empty<string>();
        if (dashes >= 0) args = args[..dashes];
        string content = args.Length > 0 ? args[0] : Environment.GetEnvironmentVariable("GLIMORA_CONTENT");
        string theme = args.Length > 1 ? args[1] : null;
        if (content == null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("usage: theme-export CONTENT_DIR [CATEGORY_THEME] [-- RENDER_OPTIONS] (./run.sh builds the content into .build/content)");
            return;
        }
        // The sample catalogue's 30 s video theme (seven photos, one per Ken Burns move); else the first video theme.
        var lines = new Glimora.ThemeServer.ThemeCatalogue(content).ListThemeLines().Select(l => l.Split(' ')).ToList();
        theme ??= lines.Any(p => p[0] == DefaultTheme) ? DefaultTheme
            : lines.Where(p => p.Length >= 3 && p[2] != "3D").Select(p => p[0]).FirstOrDefault();
        var dir = Directory.CreateTempSubdirectory("glimora-bench-theme-").FullName;
        try
        {
            var photos = new List<string>();
            var rnd = new Random(7);
            for (int i = 0; i < 7; i++)
            {
                using var bmp = new SKBitmap(1080, 1080);
                using (var c = new SKCanvas(bmp))
                using (var p = new SKPaint { Shader = SKShader.CreatePerlinNoiseFractalNoise(0.01f + i * 0.002f, 0.02f, 4, rnd.Next()) })
                    c.DrawRect(0, 0, 1080, 1080, p);
                var path = Path.Combine(dir, $"photo{i}.jpg");
                using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Jpeg, 90);
                File.WriteAllBytes(path, data.ToArray());
                photos.Add(path);
            }
            Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", Path.Combine(dir, "Videos"));
            var args2 = new List<string> { "--content", content, "render", "--theme", theme, "--photos" };
            args2.AddRange(photos);
            args2.AddRange(new[] { "--out", Path.Combine(dir, "bench.mp4") });
            args2.AddRange(more);
            var options = Options.Parse(args2.ToArray(), out var error) ?? throw new ArgumentException(error);

            using var sampler = new MemorySampler();
            var wall = Stopwatch.StartNew();
            ExportStats.Reset();
            int code = RenderCommand.Run(options);
            wall.Stop();
            sampler.Stop();
            if (code != 0) { Console.Error.WriteLine($"render failed with code {code}"); return; }
            var info = MediaProbe.Probe(Path.Combine(dir, "bench.mp4"));
            var rec = RenderCommand.LastRecordingWallSeconds;
            Console.WriteLine($"theme {theme}: {info.Duration:0.00} s of video, {info.Video.Width}×{info.Video.Height} at {info.Video.FrameRate:0.##} fps");
            Console.WriteLine($"whole render {wall.Elapsed.TotalSeconds:0.0} s (start-up, theme screen play, export, file): {info.Duration / wall.Elapsed.TotalSeconds:0.0}× real time");
            Console.WriteLine($"recording to finished file {rec:0.0} s: {info.Duration / rec:0.0}× real time");
            Console.WriteLine("stages (all frames, theme screen included): " + ExportStats.Report());
            var (own, children) = MemorySampler.ProcessorSeconds();
            Console.WriteLine($"processor time: this process {own:0.00} s (the frames' drawing, delivery, the theme), its children {children:0.00} s (the encoder, decoders, probes)");
            Console.WriteLine($"peak memory: this process {sampler.PeakSelf / 1048576.0:0} MB, with the encoder {sampler.PeakTotal / 1048576.0:0} MB resident summed, {sampler.PeakProportional / 1048576.0:0} MB proportional (shared pages counted once); at the peak the managed heap held {sampler.PeakManaged / 1048576.0:0} MB (committed {sampler.PeakCommitted / 1048576.0:0} MB); x264 threads {FFmpegTools.EncoderThreads}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>Samples the resident memory of this process and of all its children (ffmpeg; the parts of a chunked render) every 50 ms.</summary>
    sealed class MemorySampler : IDisposable
    {
        readonly Thread thread;
        volatile bool stop;
        public long PeakSelf, PeakTotal, PeakManaged, PeakCommitted, PeakProportional;

        public MemorySampler()
        {
            thread = new Thread(() => { while (!stop) { Sample(); Thread.Sleep(50); } }) { IsBackground = true };
            thread.Start();
        }

        void Sample()
        {
            long self = Rss(Environment.ProcessId), total = self, pss = TreeMemory.Pss(Environment.ProcessId);
            // The whole tree: the encoder, and with --chunks every part's render and its encoder.
            var todo = new Stack<int>(Children(Environment.ProcessId));
            while (todo.Count > 0)
            {
                int child = todo.Pop();
                total += Rss(child);
                pss += TreeMemory.Pss(child);
                foreach (var grandchild in Children(child)) todo.Push(grandchild);
            }
            PeakProportional = Math.Max(PeakProportional, pss);
            if (self > PeakSelf)
            {
                // What of the peak is the managed heap (the rest is native: Skia images, ffmpeg's pipes, code).
                PeakManaged = GC.GetTotalMemory(false);
                PeakCommitted = GC.GetGCMemoryInfo().TotalCommittedBytes;
            }
            PeakSelf = Math.Max(PeakSelf, self);
            PeakTotal = Math.Max(PeakTotal, total);
        }

        static IEnumerable<int> Children(int pid)
        {
            var list = new List<int>();
            try
            {
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                    foreach (var s in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        if (int.TryParse(s, out var c)) list.Add(c);
            }
            catch (Exception) { }
            return list;
        }

        static long Rss(int pid)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                    if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
            catch (Exception) { }
            return 0;
        }

        public void Stop() { stop = true; thread.Join(); }
        public void Dispose() => Stop();

        // User and system seconds of this process and of its children that have been waited for (/proc/self/stat).
        public static (double own, double children) ProcessorSeconds()
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14–17 of the file (utime, stime, cutime, cstime), counted from the state (field 3), in clock ticks.
            double Tick(int field) => long.Parse(f[field - 3]) / 100.0;
            return (Tick(14) + Tick(15), Tick(16) + Tick(17));
        }
    }
}

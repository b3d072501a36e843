using System.Diagnostics;
using Glimora.Engine;

namespace Glimora.Bench;

/// <summary>
/// The frame loop of a whole render, frame by frame: the render command runs in this process and the wall time of
/// every engine frame is kept with its scene; printed per scene (frames, total, median, longest) with the long frames
/// (over 30 ms), which show where the run stalls on the main thread.
/// </summary>
public sealed class FrameTimesBench : IBench
{
    public string Name => "frame-times";
    public string Description => "CONTENT THEME [--timeline]: the wall time of each engine frame of a render, by scene, and its long frames (and the log lines in time)";

    public void Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: frame-times CONTENT_DIR THEME [--timeline]"); return; }
        var dir = Directory.CreateTempSubdirectory("glimora-bench-frames-").FullName;
        try
        {
            var photos = BenchKit.Photos(dir);
            var music = BenchKit.Music(dir);
            var clock = Stopwatch.StartNew();
            double last = 0;
            var frames = new List<(double Ms, string Scene, long Frame)>();
            var started = DateTime.Now;
            var timeline = new List<(double Ms, string Line)>();
            bool withTimeline = args.Contains("--timeline");
            void OnLog(LogEntry e) { lock (timeline) timeline.Add(((e.Time - started).TotalMilliseconds, e.Message)); }
            if (withTimeline) Log.Written += OnLog;
            string lastScene = null;
            World.FrameEnded += () =>
            {
                double now = clock.Elapsed.TotalMilliseconds;
                frames.Add((now - last, Scenes.Current, Time.FrameCount));
                if (withTimeline && Scenes.Current != lastScene) { lock (timeline) timeline.Add((now, "scene " + Scenes.Current)); lastScene = Scenes.Current; }
                // Frames of 8 ms and more outside the recording (where the workers' waits make them long anyway) show what the fixed cost is made of.
                if (withTimeline && now - last >= 8 && Scenes.Current != "RecordingScene") lock (timeline) timeline.Add((now, $"frame {Time.FrameCount}: {now - last:0} ms"));
                last = now;
            };
            var a = new List<string> { "--content", args[0], "render", "--theme", args[1], "--photos" };
            a.AddRange(photos);
            a.AddRange(new[] { "--music", music, "--out", Path.Combine(dir, "out.mp4") });
            Glimora.RenderCommand.Run(Glimora.Options.Parse(a.ToArray(), out _));
            Log.Written -= OnLog;
            if (withTimeline)
                foreach (var (ms, line) in timeline.OrderBy(t => t.Ms)) Console.WriteLine($"{ms,8:0} ms  {(line.Length > 110 ? line[..110] + "…" : line)}");
            foreach (var g in frames.GroupBy(x => x.Scene))
                Console.WriteLine($"{g.Key}: {g.Count()} frames, {g.Sum(x => x.Ms):0} ms, median {BenchKit.Median(g.Select(x => x.Ms)):0.00} ms, longest {g.Max(x => x.Ms):0} ms");
            foreach (var x in frames.Where(x => x.Ms > 30).Take(20)) Console.WriteLine($"  frame {x.Frame} ({x.Scene}): {x.Ms:0} ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

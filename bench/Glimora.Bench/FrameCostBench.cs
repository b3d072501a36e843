/*
 * Finds which objects make a theme's frame slow to draw, by running a real render and stopping it
 * at chosen moments to measure. A handler on the engine's frame-end event waits for each moment
 * and then calls the profiler inside that frame, so the scene stands still while it is recorded
 * and rasterised many times over. The measuring methods read the live scene and the renderer's
 * static switches, so whatever the profiler turns off it must turn on again before the render goes
 * on.
 */
using System.Diagnostics;
using Glimora.App;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Bench;

/// <summary>
/// Where a theme's frame spends its rasterising time: the render command runs in this process; at the given
/// moments of the recording the recorded scene is rasterised on one thread, whole and with each object of the
/// theme left out in turn, down to the objects that cost the most. Single-threaded costs, best of several.
/// </summary>
public sealed class FrameCostBench : IBench
{
    public string Name => "frame-cost";
    public string Description => "CONTENT THEME [SECONDS…]: the cost of rasterising a theme's frame, by object, at moments of its export";

    public void Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: frame-cost CONTENT_DIR THEME [SECONDS …]"); return; }
        string content = args[0], theme = args[1];
        // Moments are taken in the order given, one a frame at most, so they should ascend: with 6
        // then 2, the second is profiled on the frame right after the first, not at 2 s.
        var moments = args.Length > 2 ? args[2..].Select(double.Parse).ToList() : new List<double> { 2, 6, 12 };
        var dir = Directory.CreateTempSubdirectory("glimora-bench-cost-").FullName;
        try
        {
            var photos = BenchKit.Photos(dir);
            var music = BenchKit.Music(dir);
            int next = 0;
            World.FrameEnded += () =>
            {
                if (next >= moments.Count || Scenes.Current != RecordVideo.SceneName || !RecordVideo.IsRecording) return;
                // The first frame at or past the moment is profiled, so the time printed can be a
                // little later than the one asked for. A moment beyond the end of the recording is
                // never reached.
                if (ExportProgress.RecordedSeconds < moments[next]) return;
                Console.WriteLine($"--- {theme} at {ExportProgress.RecordedSeconds:0.0} s of the recording");
                Profile();
                next++;
            };
            var a = new List<string> { "--content", content, "render", "--theme", theme, "--photos" };
            a.AddRange(photos);
            a.AddRange(new[] { "--music", music, "--out", Path.Combine(dir, "out.mp4") });
            var options = Glimora.Options.Parse(a.ToArray(), out var error) ?? throw new ArgumentException(error);
            Glimora.RenderCommand.Run(options);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Pixels of the frame as it is drawn now.
    static byte[] Pixels()
    {
        // The scene is recorded anew on each call, so the picture reflects the switches and active
        // objects as they are at that point.
        using var picture = CameraFrames.RecordScene(null);
        var info = new SKImageInfo(720, 1280, FramePipeline.PixelType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Black);
        surface.Canvas.DrawPicture(picture);
        var bytes = new byte[info.BytesSize];
        surface.ReadPixels(info, System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(bytes, 0), info.RowBytes, 0, 0);
        return bytes;
    }

    static string Difference(byte[] a, byte[] b)
    {
        // A pixel's difference is that of its worst channel: (10, 20, 30, 255) against (10, 26,
        // 27, 255) gives 6 and counts once. Byte offset 14412 is pixel 3603, which is x = 3, y = 5
        // in rows of 720. Both arrays must have that width and four bytes a pixel; the box's
        // corners are inclusive.
        int worst = 0, count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
            if (d > 0)
            {
                count++;
                int x = i / 4 % 720, y = i / 4 / 720;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
            worst = Math.Max(worst, d);
        }
        return count == 0 ? "the same pixels" : $"{count} pixels differ, by at most {worst}, within ({x0}, {y0})–({x1}, {y1})";
    }

    // The best time of recording the frame's picture on this (the main) thread.
    static double RecordCost()
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            using var picture = CameraFrames.RecordScene(null);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    static double Cost()
    {
        // Recorded once, outside the stopwatch, so only the drawing is timed; RecordCost times the
        // recording. The smallest of five passes is kept, as other load on the machine can only
        // lengthen a pass.
        using var picture = CameraFrames.RecordScene(null);
        var info = new SKImageInfo(720, 1280, FramePipeline.PixelType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            surface.Canvas.Clear(SKColors.Black);
            surface.Canvas.DrawPicture(picture);
            surface.Canvas.Flush();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    static void Profile()
    {
        // In turn, so a change of the machine's load falls on both.
        double whole = double.MaxValue, plain = double.MaxValue, record = double.MaxValue, recordPlain = double.MaxValue, fresh = double.MaxValue;
        // Six rounds of five passes, so each figure is the best of 30. Each switch is put back
        // before the next is changed, so that each variant differs from the normal frame in one
        // setting only.
        for (int i = 0; i < 6; i++)
        {
            whole = Math.Min(whole, Cost());
            record = Math.Min(record, RecordCost());
            CanvasRenderer.LeaveOutHidden = false;
            plain = Math.Min(plain, Cost());
            recordPlain = Math.Min(recordPlain, RecordCost());
            CanvasRenderer.LeaveOutHidden = true;
            StillDraws.Enabled = false;
            fresh = Math.Min(fresh, Cost());
            StillDraws.Enabled = true;
        }
        // The same two switches again, now comparing pixels instead of times, to show whether
        // either shortcut changes the image.
        var left = Pixels();
        CanvasRenderer.LeaveOutHidden = false;
        var all = Pixels();
        CanvasRenderer.LeaveOutHidden = true;
        StillDraws.Enabled = false;
        var drawnAnew = Pixels();
        StillDraws.Enabled = true;
        Console.WriteLine($"whole frame {whole:0.0} ms ({plain:0.0} ms drawing also what opaque layers hide; {Difference(left, all)}); recorded in {record:0.00} ms ({recordPlain:0.00} ms)");
        Console.WriteLine($"  {fresh:0.0} ms drawing still layers anew each frame ({Difference(left, drawnAnew)}; copies alive {StillDraws.Bytes / 1e6:0.0} MB)");
        // Profiling starts at the active children of the active, non-persistent roots; the roots
        // themselves are not measured.
        var roots = CanvasRenderer.OrderedRoots().Where(r => r.ActiveInHierarchy && !r.IsPersistent).ToList();
        var level = roots.SelectMany(r => r.Children).Where(c => c.ActiveSelf).ToList();
        for (int depth = 0; depth < 8 && level.Count > 0; depth++)
        {
            var costs = new List<(SceneObject o, double ms)>();
            foreach (var o in level)
            {
                // An object's cost is the whole frame less the frame without it and its children:
                // 9.0 ms against 6.5 ms gives 2.5 ms. It can come out low or negative, because
                // hiding an opaque object brings back the drawing of what it covered, and because
                // the whole is the best of 30 passes and this the best of 5. Only active objects
                // get here, so switching them on again restores the scene.
                o.SetActive(false);
                double without = Cost();
                o.SetActive(true);
                costs.Add((o, whole - without));
            }
            foreach (var (o, ms) in costs.OrderByDescending(c => c.ms).Take(8))
                if (ms > 0.3) Console.WriteLine($"{new string(' ', depth * 2)}{ms,6:0.0} ms  {o.Path}  ({Describe(o)})");
            // Only the three dearest objects above 1 ms are opened up, which bounds the number of
            // measurements. Their children share one level, so costs are ranked across parents,
            // and a child's cost is also part of its parent's.
            level = costs.OrderByDescending(c => c.ms).Take(3).Where(c => c.ms > 1).SelectMany(c => c.o.Children).Where(c => c.ActiveSelf).ToList();
        }
    }

    static string Describe(SceneObject o)
    {
        var parts = new List<string>();
        foreach (var c in o.Components)
        {
            switch (c)
            {
                // The order of the cases matters: images with a texture snapshot report its size,
                // and one without falls through to the plain type name. Components that are no
                // Graphic add nothing.
                case Image img when img.Sprite?.Texture?.Snapshot is { } s: parts.Add($"Image {s.Width}×{s.Height} colour {img.Color}"); break;
                case RawImage raw when raw.Texture?.Snapshot is { } s: parts.Add($"RawImage {s.Width}×{s.Height}"); break;
                case Graphic g: parts.Add(g.GetType().Name); break;
            }
        }
        var r = o.Rect;
        parts.Add($"size {r.Size.X:0}×{r.Size.Y:0} rot {r.Rotation:0.#} scale {r.LocalScale.X:0.##}");
        return string.Join(", ", parts);
    }
}

/*
 * Measures drawing in three steps over one synthetic scene. Build sets up the scene in the global
 * world, and Animate moves it to the state of a given frame number. The first step records a
 * picture per frame and keeps them; the second feeds those same pictures to pipelines with
 * different worker counts; the third steps the engine with a pipeline attached as its output. The
 * pictures must therefore live until the second step is over, and Run disposes of them itself at
 * the end.
 */
using System.Diagnostics;
using System.Numerics;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Bench;

/// <summary>
/// The theme-like frame: a full-screen background picture, six 1080 × 1080 photos shown rotated and
/// scaled in 400 × 400 slots, ten texts (two of them rewritten every frame like a letter reveal).
/// Measures the main thread's recording cost and the raster pipeline's throughput by worker count.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "720×1280 theme frame: recording cost and raster frames/s by worker count";

    /// <summary>
    /// The parts that Animate changes from frame to frame. Live is used by position: the first text
    /// gets the greeting, the second the frame number.
    /// </summary>
    sealed class Scene
    {
        public readonly List<RectTransform> Slots = new();
        public readonly List<Text> Live = new();
    }

    public void Run(string[] args)
    {
        // A missing or unreadable argument gives 240. The count must be at least 1, because the
        // statistics below read elements of the list.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 240;
        World.Reset();
        var scene = Build();
        // Warm up: fonts, shaping, scaled photo copies.
        for (int i = 0; i < 10; i++) { Animate(scene, i); using var _ = CanvasRenderer.RecordWorld(720, 1280); }

        // 1. Recording on the main thread.
        var record = new List<double>();
        var pictures = new List<SKPicture>();
        for (int i = 0; i < frames; i++)
        {
            Animate(scene, i);
            var sw = Stopwatch.StartNew();
            // Layout runs inside the stopwatch, so the recording figure covers placing the
            // elements as well as drawing them into the picture.
            foreach (var root in CanvasRenderer.OrderedRoots()) LayoutUtility.LayoutTree(root);
            var pic = CanvasRenderer.RecordWorld(720, 1280);
            sw.Stop();
            record.Add(sw.Elapsed.TotalMilliseconds);
            pictures.Add(pic);
        }
        record.Sort();
        // Read from the sorted list by index: with 240 frames, the median is element 120, p90
        // element 216 and the maximum element 239.
        Console.WriteLine($"recording: median {record[record.Count / 2]:F2} ms, p90 {record[(int)(record.Count * 0.9)]:F2} ms, max {record[^1]:F2} ms ({frames} frames)");

        // 2. Rasterising the recorded pictures by worker count.
        foreach (int workers in new[] { 1, 2, 4, 8, 12 })
        {
            // Leaves out worker counts above the number of cores, where the workers would compete
            // for them.
            if (workers > Environment.ProcessorCount) continue;
            using var pipe = new FramePipeline(workers, maxInFlight: workers * 2);
            var sw = Stopwatch.StartNew();
            // The same pictures go through each worker count, so the owner passed along is an
            // object whose Dispose does nothing.
            foreach (var p in pictures) pipe.Submit(p, 0, SKColors.Black, owner: NoDispose.Instance);
            // The clock stops after the queue has drained; stopping it after the last Submit would
            // leave out frames still being drawn.
            pipe.WaitIdle(120000);
            sw.Stop();
            double fps = pictures.Count / sw.Elapsed.TotalSeconds;
            // Wall time per frame times the workers sharing it: 400 frames/s with 4 workers is 2.5
            // ms × 4 = 10 ms.
            Console.WriteLine($"raster, {workers,2} worker(s): {fps,6:F0} frames/s ({1000 / fps * workers:F1} ms per frame per worker)");
        }

        // 3. The whole loop: engine frames with the pipeline attached (recording overlaps rasterising).
        foreach (int workers in new[] { 1, 8 })
        {
            using var pipe = new FramePipeline(workers);
            RenderSystem.Instance.Output = pipe;
            int n = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) { Animate(scene, i); World.Step(1f / 30); n++; }
            pipe.WaitIdle(120000);
            sw.Stop();
            // Detached before the pipeline is disposed at the end of this pass, so the engine does
            // not keep a dead output.
            RenderSystem.Instance.Output = null;
            Console.WriteLine($"engine loop, {workers} worker(s): {n / sw.Elapsed.TotalSeconds:F0} frames/s");
        }
        foreach (var p in pictures) p.Dispose();
    }

    sealed class NoDispose : IDisposable
    {
        public static readonly NoDispose Instance = new();
        public void Dispose() { }
    }

    /// <summary>
    /// Depends on the frame number alone, so the recording step and the engine loop go through the
    /// same states.
    /// </summary>
    static void Animate(Scene s, int frame)
    {
        for (int i = 0; i < s.Slots.Count; i++)
        {
            // Neighbouring slots turn in opposite directions by 2 to 10, and the scale below
            // swings between 0.90 and 1.00. Adding i shifts the phase, so the slots do not move in
            // step.
            s.Slots[i].Rotation = (i % 2 == 0 ? 1 : -1) * (6 + 4 * MathF.Sin(frame / 20f + i));
            float k = 0.95f + 0.05f * MathF.Sin(frame / 15f + i);
            s.Slots[i].LocalScale = new Vector2(k, k);
        }
        // Runs from 25 to 254 in steps of 7, wrapping round: frame 0 gives 25 (19 in hex), frame
        // 33 gives 26 (1A). Starting above 15 keeps the alpha at two hex digits, which the colour
        // tag needs.
        int a = (int)(25 + (frame * 7) % 230);
        s.Live[0].Content = $"Happy birthday<color=\"#FFFFFF{a:X}\">!</color>";
        s.Live[1].Content = $"Frame {frame}";
    }

    static Scene Build()
    {
        var s = new Scene();
        var root = new SceneObject("Theme");
        root.Rect.StretchToParent();
        root.AddComponent<Image>().Sprite = Photo(720, 1280, 0);
        for (int i = 0; i < 6; i++)
        {
            var slot = new SceneObject("Slot" + (i + 1));
            slot.SetParent(root, false);
            slot.Rect.SizeDelta = new Vector2(400, 400);
            // Two columns at -150 and 150, three rows at 420, 0 and -420 through the integer
            // division. Slots 400 wide with centres 300 apart overlap by 100, even before they are
            // rotated.
            slot.Rect.AnchoredPosition = new Vector2(i % 2 == 0 ? -150 : 150, 420 - (i / 2) * 420);
            slot.AddComponent<Image>().Sprite = Photo(1080, 1080, i + 1);
            s.Slots.Add(slot.Rect);
        }
        // The first two are empty because Animate writes them. The others bring in accents,
        // Arabic, Devanagari, style tags and a long line, so shaping is part of the cost.
        string[] texts =
        {
            "", "", "Zoë & José", "عيد ميلاد سعيد", "जन्मदिन मुबारक", "22 December", "With love",
            "<b>Forever</b> <i>young</i>", "Dancing all night long, with friends and family around", "2026",
        };
        for (int i = 0; i < texts.Length; i++)
        {
            var o = new SceneObject("Text" + i);
            o.SetParent(root, false);
            o.Rect.SizeDelta = new Vector2(640, 90);
            o.Rect.AnchoredPosition = new Vector2(0, 600 - i * 130);
            var t = o.AddComponent<Text>();
            t.Content = texts[i];
            t.FontSize = 44;
            t.Color = Color.White;
            t.Alignment = TextAnchor.MiddleCenter;
            if (i % 3 == 0) t.FontName = "Dancing Script";
            if (i < 2) s.Live.Add(t);
        }
        return s;
    }

    /// <summary>
    /// Seeded, so the picture is the same in each run. The width must be at least 50, or the upper
    /// bound of the radius falls below 5 and Next throws.
    /// </summary>
    static Sprite Photo(int w, int h, int seed)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        var rnd = new Random(seed);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
            new[] { new SKColor((byte)rnd.Next(256), (byte)rnd.Next(256), 200), new SKColor(30, (byte)rnd.Next(256), (byte)rnd.Next(256)) },
            SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, w, h, paint);
        using var dot = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 200; i++)
        {
            dot.Color = new SKColor((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 160);
            c.DrawCircle(rnd.Next(w), rnd.Next(h), rnd.Next(5, w / 10), dot);
        }
        var t = new Texture2D(2, 2);
        // The snapshot is an image of its own and stays valid after the surface is disposed on
        // return.
        t.SetImage(surface.Snapshot());
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }
}

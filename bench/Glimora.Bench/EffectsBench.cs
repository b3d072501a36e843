/*
 * Measures the rasterising cost of engine effects by replaying recorded scenes onto an in-memory
 * bitmap. Run goes through a table of cases; for each it rebuilds the world with a backdrop and an
 * empty object, which the case's delegate then fills, some through Field, MaskedPhoto or
 * FoilTitle. Stepping, layout and recording happen outside the clock, so the figures hold just the
 * clear, the replay and the flush. The "backdrop only" case has to stay first, because its median
 * is subtracted from the rows after it.
 */
using System.Diagnostics;
using System.Numerics;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Bench;

/// <summary>
/// The raster cost of each engine effect at 720 × 1280, as the templates use them (full-screen fields,
/// a masked photo with its shadow and glow, a foil title), on one thread: the frame recorded once per
/// effect time, then rasterised; median and p90 over the frames, less the cost of the bare backdrop.
/// `effects --png DIR` also writes one frame of each for looking at.
/// </summary>
public sealed class EffectsBench : IBench
{
    public string Name => "effects";
    public string Description => "raster cost of each effect (particles, light leaks, bokeh, masks, shadow, glow, foil text) [--png DIR] [frames]";

    static readonly Color[] Palette = { Color.FromHex("#FF5C8AFF"), Color.FromHex("#FFD166FF"), Color.FromHex("#6EE7F9FF"), Color.FromHex("#B388FFFF") };

    public void Run(string[] args)
    {
        string png = null;
        int frames = 90;
        // Options may come in any order. A later number replaces an earlier one, and an argument
        // that is neither a number nor "--png" with a value is ignored.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--png" && i + 1 < args.Length) png = args[++i];
            else if (int.TryParse(args[i], out var f)) frames = f;
        }
        if (png != null) Directory.CreateDirectory(png);
        // The names are more than labels: "backdrop only" is compared as a string below to set the
        // baseline, and each name becomes a PNG file name.
        var cases = new (string Name, Action<SceneObject> Make)[]
        {
            ("backdrop only", _ => { }),
            ("confetti", o => Field(o, ParticleKind.Confetti)),
            ("confetti burst", o => Field(o, ParticleKind.ConfettiBurst)),
            ("petals", o => Field(o, ParticleKind.Petals)),
            ("snow", o => Field(o, ParticleKind.Snow)),
            ("balloons", o => Field(o, ParticleKind.Balloons)),
            ("hearts", o => Field(o, ParticleKind.Hearts)),
            ("sparkles", o => Field(o, ParticleKind.Sparkles)),
            ("fireworks", o => Field(o, ParticleKind.Fireworks)),
            ("light leaks", o => { var e = o.AddComponent<LightLeaks>(); e.Palette = new[] { Color.FromHex("#FFB067C0"), Color.FromHex("#FF6F91A0") }; }),
            ("bokeh", o => { var e = o.AddComponent<Bokeh>(); e.Palette = Palette; }),
            ("heart-masked photo + shadow + glow", MaskedPhoto),
            ("foil title + glow + shadow", FoilTitle),
        };
        Console.WriteLine($"{"effect",-36} {"median",8} {"p90",8}   (ms a frame on one thread, less the backdrop; {frames} frames)");
        double baseline = 0;
        foreach (var (name, make) in cases)
        {
            // Starting from an empty world keeps the previous case's objects out of this picture;
            // the UI systems are installed again after each reset.
            World.Reset();
            UISystems.Install();
            var backdrop = new SceneObject("Backdrop");
            backdrop.Rect.StretchToParent();
            backdrop.AddComponent<Image>().Color = new Color(0.12f, 0.1f, 0.2f);
            var o = new SceneObject("Effect");
            o.Rect.StretchToParent();
            make(o);
            var times = new List<double>();
            using var bitmap = new SKBitmap(new SKImageInfo(720, 1280, SKColorType.Bgra8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bitmap);
            // The first ten frames are warm-up and are drawn but not kept: with 90 frames the loop
            // runs 100 times and stores 90 times.
            for (int f = 0; f < frames + 10; f++)
            {
                World.Step(1f / 30);
                // Layout has to come before recording, so that the picture shows the sizes and
                // positions of this step.
                foreach (var root in CanvasRenderer.OrderedRoots()) LayoutUtility.LayoutTree(root);
                using var picture = CanvasRenderer.RecordWorld(720, 1280);
                var clock = Stopwatch.StartNew();
                canvas.Clear(SKColors.Black);
                canvas.DrawPicture(picture);
                canvas.Flush();
                clock.Stop();
                if (f >= 10) times.Add(clock.Elapsed.TotalMilliseconds);
                // Saves the frame halfway through the measured ones, f = 55 when frames is 90,
                // after the clock has stopped. Spaces and plus signs are replaced, so "foil title
                // + glow + shadow" becomes "foil-title-_-glow-_-shadow.png".
                if (png != null && f == frames / 2 + 10)
                    File.WriteAllBytes(Path.Combine(png, name.Replace(' ', '-').Replace('+', '_') + ".png"), SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 90).ToArray());
            }
            times.Sort();
            // With 90 sorted times these are the entries at index 45 and 81; for an even count the
            // median is the upper of the two middle values.
            double median = times[times.Count / 2], p90 = times[(int)(times.Count * 0.9)];
            if (name == "backdrop only") baseline = median;
            // The backdrop row prints its raw times, and later rows have the backdrop's median
            // taken off both columns. With a baseline of 1.50 ms, an effect whose median is 4.00
            // prints 2.50. Timing noise can push a very cheap effect below zero.
            Console.WriteLine($"{name,-36} {median - (name == "backdrop only" ? 0 : baseline),8:0.00} {p90 - (name == "backdrop only" ? 0 : baseline),8:0.00}");
        }
        World.Reset();
    }

    /// <summary>
    /// Every kind gets the same palette and period, so the particle rows differ by kind alone.
    /// </summary>
    static void Field(SceneObject o, ParticleKind kind)
    {
        var f = o.AddComponent<ParticleField>();
        f.Kind = kind;
        f.Palette = Palette;
        f.Period = 2.2f;
    }

    /// <summary>
    /// Builds a gradient whose red grows with x and green with y. The integer division keeps the
    /// channels within a byte: x = 360 gives 127 and x = 719 gives 254.
    /// </summary>
    static Sprite Photo()
    {
        var t = new Texture2D(720, 720);
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 720; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 255 / 720), (byte)(y * 255 / 720), 160, 255));
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 720, 720), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Glow and shadow sit on the holder, the image and its mask on a child stretched over it, so
    /// all of them work from the same 480 × 480 area. The heart shape is set on each of the three
    /// components separately and has to be changed in all of them together.
    /// </summary>
    static void MaskedPhoto(SceneObject o)
    {
        var holder = new SceneObject("Holder");
        holder.SetParent(o, false);
        holder.Rect.SizeDelta = new Vector2(480, 480);
        holder.AddComponent<Glow>().Color = new Color(1, 0.8f, 0.5f, 0.8f);
        var shadow = holder.AddComponent<SoftShadow>();
        shadow.Shape = MaskShape.Heart;
        var slot = new SceneObject("Slot");
        slot.SetParent(holder, false);
        slot.Rect.StretchToParent();
        slot.AddComponent<Image>().Sprite = Photo();
        slot.AddComponent<PhotoMask>().Shape = MaskShape.Heart;
        holder.GetComponent<Glow>().Shape = MaskShape.Heart;
    }

    /// <summary>
    /// The foil fill, the glow and the shadow all come from one TextStyle beside the Text, so this
    /// case measures them combined.
    /// </summary>
    static void FoilTitle(SceneObject o)
    {
        var title = new SceneObject("Title");
        title.SetParent(o, false);
        title.Rect.SizeDelta = new Vector2(680, 180);
        title.Rect.AnchoredPosition = new Vector2(0, 420);
        var text = title.AddComponent<Text>();
        text.Content = "Happy Birthday";
        text.FontSize = 100;
        text.Alignment = TextAnchor.MiddleCenter;
        var style = title.AddComponent<TextStyle>();
        style.Fill = TextFill.Foil;
        style.Top = Color.FromHex("#FFF3B0FF");
        style.Bottom = Color.FromHex("#C9962BFF");
        style.GlowColor = new Color(1, 0.85f, 0.4f, 0.6f);
        style.ShadowColor = new Color(0, 0, 0, 0.5f);
    }
}

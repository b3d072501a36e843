using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// The base of the moving effects (particles, light leaks, bokeh): a seed, a palette and a clock of its
/// own. Each frame is worked out from <see cref="Seed"/> and <see cref="Elapsed"/> alone, with no state
/// carried from frame to frame, so the same settings at the same time draw the same picture (a
/// fixed-step export is frame-exact and repeatable) and a clip may key the time directly. Effects never
/// take pointer presses.
/// </summary>
public abstract class EffectGraphic : Graphic
{
    /// <summary>Which variant of the effect: positions, sizes and timings all follow from it.</summary>
    public int Seed = 1;
    /// <summary>The colours the effect picks from, in turn; empty: the widget's colour.</summary>
    public Color[] Palette = Array.Empty<Color>();
    /// <summary>Effect seconds per second when it runs by itself.</summary>
    public float Speed = 1f;
    /// <summary>Runs by itself from 0 each time it is enabled; off: only what a clip keys in <see cref="Elapsed"/> moves it.</summary>
    public bool AutoPlay = true;
    /// <summary>The effect's own time in seconds.</summary>
    public float Elapsed;
    /// <summary>Sizes of the effect's shapes, times this.</summary>
    public float Scale = 1f;

    [NonSerialized] SKPaint? paint;

    protected EffectGraphic() => RaycastTarget = false;

    public override void OnEnable()
    {
        if (AutoPlay) Elapsed = 0;
    }

    public override void OnUpdate()
    {
        if (AutoPlay) Elapsed += Time.Delta * Speed;
    }

    public override void OnDestroy()
    {
        paint?.Dispose();
        paint = null;
    }

    /// <summary>The frame follows from the settings and the time alone: a running effect changes every frame, one a clip holds still does not.</summary>
    protected internal override bool Fingerprint(ref FrameFingerprint print)
    {
        print.Add(Seed); print.Add(Time0); print.Add(Scale); print.Add(DrawColor);
        var p = Palette ?? Array.Empty<Color>();
        print.Add(p.Length);
        foreach (var c in p) print.Add(c);
        AddSettings(ref print);
        return true;
    }

    /// <summary>The effect's own settings, for the fingerprint.</summary>
    protected abstract void AddSettings(ref FrameFingerprint print);

    /// <summary>One paint reused frame after frame (recording copies it); reset to a plain fill.</summary>
    protected SKPaint Paint()
    {
        paint ??= new SKPaint { IsAntialias = true };
        paint.Shader = null;
        paint.Style = SKPaintStyle.Fill;
        paint.BlendMode = SKBlendMode.SrcOver;
        paint.StrokeWidth = 0;
        return paint;
    }

    /// <summary>Palette colour <paramref name="i"/> (cycling), or the widget's colour; times its tint.</summary>
    protected Color Pick(int i)
    {
        var p = Palette;
        var c = p is { Length: > 0 } ? p[(int)((uint)i % (uint)p.Length)] : Color;
        return c * StateTint;
    }

    protected float Time0 => float.IsFinite(Elapsed) ? Elapsed : 0f;
}

/// <summary>
/// Soft round pictures the effects draw scaled: made once per colour, in the frame's own pixel order and
/// premultiplied, and drawn with a plain paint whose alpha fades them. That is Skia's fast path for a
/// scaled image (about 4 ns a pixel here); an alpha-only picture tinted by the paint, a colour filter or a
/// blend mode other than source-over would take its general path at 25–90 ns a pixel.
/// </summary>
public static class SoftImages
{
    public enum Kind { Glow, Bokeh }

    const int Size = 64;
    const int MaxCached = 512;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Kind, uint), SKImage> Cache = new();
    static readonly float[] GlowProfile = Profile(r => MathF.Exp(-r * r / (2 * 0.36f * 0.36f)) * MathF.Max(0, 1 - r * r * r * r));
    static readonly float[] BokehProfile = Profile(r => r < 0.8f ? 0.55f + 0.25f * (r / 0.8f) * (r / 0.8f) : r < 0.92f ? 0.8f : MathF.Max(0, 0.8f * (1 - (r - 0.92f) / 0.08f)));

    static float[] Profile(Func<float, float> alphaAtRadius)
    {
        var a = new float[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2 - 1, dy = (y + 0.5f) / Size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                a[y * Size + x] = r >= 1 ? 0 : Math.Clamp(alphaAtRadius(r), 0, 1);
            }
        return a;
    }

    /// <summary>The soft disc of <paramref name="kind"/> in the colour's hue (its alpha is ignored: the paint fades it).</summary>
    public static SKImage For(Kind kind, SKColor color)
    {
        uint key = (uint)color.Red << 16 | (uint)color.Green << 8 | color.Blue;
        if (Cache.TryGetValue((kind, key), out var image)) return image;
        if (Cache.Count > MaxCached) Cache.Clear();   // pictures that hold an image keep it alive
        var profile = kind == Kind.Glow ? GlowProfile : BokehProfile;
        var info = new SKImageInfo(Size, Size, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        var pixels = new byte[Size * Size * 4];
        bool bgra = info.ColorType == SKColorType.Bgra8888;
        for (int i = 0; i < profile.Length; i++)
        {
            float a = profile[i];
            byte r = (byte)MathF.Round(color.Red * a), g = (byte)MathF.Round(color.Green * a), b = (byte)MathF.Round(color.Blue * a);
            pixels[i * 4 + 0] = bgra ? b : r;
            pixels[i * 4 + 1] = g;
            pixels[i * 4 + 2] = bgra ? r : b;
            pixels[i * 4 + 3] = (byte)MathF.Round(255 * a);
        }
        image = SKImage.FromPixelCopy(info, pixels, Size * 4);
        return Cache.GetOrAdd((kind, key), image);
    }

    internal static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>Draws a soft disc of <paramref name="radius"/> around (x, y) in <paramref name="color"/> (its alpha included).</summary>
    public static void Disc(SKCanvas canvas, Kind kind, float x, float y, float radius, SKColor color, SKPaint paint)
    {
        if (radius <= 0.05f || color.Alpha == 0) return;
        paint.Color = new SKColor(255, 255, 255, color.Alpha);
        canvas.DrawImage(For(kind, color), new SKRect(x - radius, y - radius, x + radius, y + radius), Linear, paint);
    }
}

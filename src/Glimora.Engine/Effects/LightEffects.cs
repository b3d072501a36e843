using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Light leaks: a few large warm glows that drift along the edges, swell and ebb over what is below them.
/// Put it above the backdrop, below the photos, or over everything at a low alpha. Seeded and timed like
/// every <see cref="EffectGraphic"/>. Each glow is a large soft picture (a few milliseconds of raster for
/// three), so they keep to the edges, where half of each is off the frame.
/// </summary>
public sealed class LightLeaks : EffectGraphic
{
    /// <summary>How many glows (at most 6).</summary>
    public int Count = 2;
    /// <summary>Seconds of one slow drift-and-swell cycle.</summary>
    public float Period = 7f;

    protected override void AddSettings(ref FrameFingerprint print) { print.Add(Count); print.Add(Period); }

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (size.X <= 0 || size.Y <= 0 || alpha * Color.a <= 0.0005f) return;
        float t = Time0;
        var paint = Paint();
        int n = Math.Clamp(Count, 0, 6);
        float span = MathF.Max(size.X, size.Y);
        for (int i = 0; i < n; i++)
        {
            float period = MathF.Max(0.5f, Period) * EffectNoise.Range(Seed, i, 0, 0.8f, 1.25f);
            float phase = 2 * MathF.PI * (t / period + EffectNoise.Unit(Seed, i, 1));
            // Each glow keeps to one edge: it slides along it and in and out a little.
            int edge = (int)(EffectNoise.Unit(Seed, i, 2) * 4);
            float along = 0.5f + 0.4f * MathF.Sin(phase * 0.5f + EffectNoise.Unit(Seed, i, 3) * 6.28f);
            float inward = 0.06f + 0.06f * MathF.Sin(phase);
            var (x, y) = edge switch
            {
                0 => (along * size.X, inward * size.Y),
                1 => ((1 - inward) * size.X, along * size.Y),
                2 => (along * size.X, (1 - inward) * size.Y),
                _ => (inward * size.X, along * size.Y),
            };
            float radius = span * Scale * EffectNoise.Range(Seed, i, 4, 0.28f, 0.4f) * (0.85f + 0.15f * MathF.Sin(phase * 1.3f));
            float glow = 0.55f + 0.45f * MathF.Sin(phase + 1.7f);
            SoftImages.Disc(canvas, SoftImages.Kind.Glow, x, y, radius, ToSk(Pick(i), alpha * glow), paint);
        }
    }
}

/// <summary>
/// Bokeh: out-of-focus discs of light drifting slowly upwards with a gentle sway, each fading in and out.
/// Seeded and timed like every <see cref="EffectGraphic"/>.
/// </summary>
public sealed class Bokeh : EffectGraphic
{
    public int Count = 16;
    /// <summary>Seconds a disc takes to drift across the rectangle.</summary>
    public float Lifetime = 16f;

    protected override void AddSettings(ref FrameFingerprint print) { print.Add(Count); print.Add(Lifetime); }

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (size.X <= 0 || size.Y <= 0 || alpha * Color.a <= 0.0005f) return;
        float t = Time0;
        var paint = Paint();
        int n = Math.Clamp(Count, 0, 60);
        float unit = size.X / 720f * Scale;
        for (int i = 0; i < n; i++)
        {
            float radius = EffectNoise.Range(Seed, i, 0, 18, 70) * unit;
            float crossing = MathF.Max(1, Lifetime) * EffectNoise.Range(Seed, i, 1, 0.7f, 1.4f);
            float progress = EffectNoise.Wrap(EffectNoise.Unit(Seed, i, 2) + t / crossing);
            float y = size.Y + radius - progress * (size.Y + 2 * radius);
            float x = EffectNoise.Unit(Seed, i, 3) * size.X + 30 * unit * MathF.Sin(2 * MathF.PI * (t / 6f + EffectNoise.Unit(Seed, i, 4)));
            float shine = 0.45f + 0.55f * MathF.Sin(MathF.PI * progress);
            SoftImages.Disc(canvas, SoftImages.Kind.Bokeh, x, y, radius, ToSk(Pick(i), alpha * shine * EffectNoise.Range(Seed, i, 5, 0.35f, 0.8f)), paint);
        }
    }
}

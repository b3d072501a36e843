using SkiaSharp;

namespace Glimora.Engine;

/// <summary>The outline of a photo mask, a soft shadow or a shape wipe.</summary>
public enum MaskShape { Rectangle, Circle, Heart, Star, Rounded, TornPaper }

/// <summary>
/// Shape outlines fitted to a rectangle, in the widgets' y-down space. Effects share them, so a heart
/// mask, its shadow and a heart wipe have the same heart.
/// </summary>
public static class ShapePaths
{
    /// <summary>A new path of <paramref name="shape"/> filling <paramref name="r"/> (the caller owns it).</summary>
    public static SKPath Create(MaskShape shape, SKRect r, float cornerRadius = 0.12f, int points = 5, float innerRadius = 0.45f, int seed = 1, float roughness = 1f)
    {
        var p = new SKPath();
        switch (shape)
        {
            case MaskShape.Circle: p.AddOval(r); break;
            case MaskShape.Heart: AddHeart(p, r); break;
            case MaskShape.Star: AddStar(p, r, Math.Max(3, points), Math.Clamp(innerRadius, 0.05f, 1f)); break;
            case MaskShape.Rounded:
            {
                float rad = Math.Clamp(cornerRadius, 0f, 0.5f) * Math.Min(r.Width, r.Height);
                p.AddRoundRect(r, rad, rad);
                break;
            }
            case MaskShape.TornPaper: AddTorn(p, r, seed, roughness); break;
            default: p.AddRect(r); break;
        }
        return p;
    }

    /// <summary>A heart whose lobes touch the top corners' region and whose point touches the bottom middle.</summary>
    static void AddHeart(SKPath p, SKRect r)
    {
        float w = r.Width, h = r.Height, x = r.Left, y = r.Top;
        SKPoint P(float u, float v) => new(x + u * w, y + v * h);
        p.MoveTo(P(0.5f, 0.26f));
        p.CubicTo(P(0.5f, 0.12f), P(0.38f, 0f), P(0.25f, 0f));
        p.CubicTo(P(0.08f, 0f), P(0f, 0.14f), P(0f, 0.3f));
        p.CubicTo(P(0f, 0.56f), P(0.28f, 0.74f), P(0.5f, 1f));
        p.CubicTo(P(0.72f, 0.74f), P(1f, 0.56f), P(1f, 0.3f));
        p.CubicTo(P(1f, 0.14f), P(0.92f, 0f), P(0.75f, 0f));
        p.CubicTo(P(0.62f, 0f), P(0.5f, 0.12f), P(0.5f, 0.26f));
        p.Close();
    }

    static void AddStar(SKPath p, SKRect r, int points, float inner)
    {
        float cx = r.MidX, cy = r.MidY, rx = r.Width / 2, ry = r.Height / 2;
        // A five-pointed star's points reach lower than its top: centre it on its own height.
        float lowest = MathF.Cos(MathF.PI / points);
        cy += ry * (1 - lowest) / 2;
        float scale = 2 / (1 + lowest);
        for (int i = 0; i < points * 2; i++)
        {
            double a = Math.PI * i / points - Math.PI / 2;
            float k = (i % 2 == 0 ? 1f : inner) * scale;
            var pt = new SKPoint(cx + (float)Math.Cos(a) * rx * k, cy + (float)Math.Sin(a) * ry * k);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
    }

    /// <summary>A rectangle whose edges are torn: small seeded zig-zags, deeper on the long edges.</summary>
    static void AddTorn(SKPath p, SKRect r, int seed, float roughness)
    {
        float depth = Math.Clamp(roughness, 0f, 4f) * Math.Min(r.Width, r.Height) * 0.025f;
        int Steps(float length) => Math.Clamp((int)(length / 14f), 6, 80);
        int n = 0;
        void Edge(SKPoint a, SKPoint b, SKPoint inward, bool first)
        {
            int steps = Steps(SKPoint.Distance(a, b));
            for (int i = first ? 0 : 1; i <= steps; i++)
            {
                float t = (float)i / steps;
                float d = (i == 0 || i == steps) ? 0 : depth * EffectNoise.Unit(seed, n++, 7);
                var pt = new SKPoint(a.X + (b.X - a.X) * t + inward.X * d, a.Y + (b.Y - a.Y) * t + inward.Y * d);
                if (first && i == 0) p.MoveTo(pt); else p.LineTo(pt);
            }
        }
        Edge(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Top), new SKPoint(0, 1), true);
        Edge(new SKPoint(r.Right, r.Top), new SKPoint(r.Right, r.Bottom), new SKPoint(-1, 0), false);
        Edge(new SKPoint(r.Right, r.Bottom), new SKPoint(r.Left, r.Bottom), new SKPoint(0, -1), false);
        Edge(new SKPoint(r.Left, r.Bottom), new SKPoint(r.Left, r.Top), new SKPoint(1, 0), false);
        p.Close();
    }

    /// <summary>The same path in the object's own y-up space (what the renderer's clip sees before widgets flip it).</summary>
    internal static SKPath ToRectSpace(SKPath yDown, Rect r)
    {
        var m = new SKMatrix(1, 0, r.xMin, 0, -1, r.yMax, 0, 0, 1);
        var p = new SKPath(yDown);
        p.Transform(m);
        return p;
    }

    /// <summary>The rectangle of <paramref name="r"/> in y-down widget space (origin at the top-left corner).</summary>
    internal static SKRect Local(Rect r) => new(0, 0, r.width, r.height);
}

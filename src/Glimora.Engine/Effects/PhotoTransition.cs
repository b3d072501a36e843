using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>How a photo comes on screen (and, played backwards, how it leaves).</summary>
public enum TransitionKind { Fade, Slide, Zoom, Flip, PageTurn, Iris, HeartWipe, StarWipe }

/// <summary>
/// A transition a template's clips key through "PhotoTransition.Progress": at 0 the object is not shown,
/// at 1 it is drawn as it is; in between it slides in, zooms, flips about its vertical middle, turns in
/// like a page hinged on its left edge, or opens through a growing circle, heart or star. It changes only
/// how the object and its children are drawn, never their layout.
/// </summary>
public sealed class PhotoTransition : Behaviour, IDrawEffect
{
    public TransitionKind Kind = TransitionKind.Fade;
    /// <summary>0 = hidden, 1 = fully shown.</summary>
    public float Progress = 1f;
    /// <summary>Slide: the side it comes from, in the canvas's y-up units ((1, 0) = from the right).</summary>
    public Vector2 Direction = new(1, 0);
    /// <summary>Slide: how far it travels, in its own widths or heights.</summary>
    public float Distance = 1f;
    /// <summary>Zoom: the scale it starts from (below 1 grows in, above 1 shrinks in).</summary>
    public float StartScale = 0.4f;
    /// <summary>Flip and page turn: the perspective depth in its own widths (smaller is stronger).</summary>
    public float Depth = 2.5f;

    void IDrawEffect.Apply(SKCanvas canvas, Rect r, ref float alpha)
    {
        float p = Math.Clamp(float.IsFinite(Progress) ? Progress : 1f, 0f, 1f);
        if (p >= 1f) return;
        if (p <= 0f || r.width <= 0 || r.height <= 0) { alpha = 0; return; }
        float q = 1 - p;
        var c = r.Center;
        switch (Kind)
        {
            case TransitionKind.Fade:
                alpha *= p;
                break;
            case TransitionKind.Slide:
            {
                var d = Direction.LengthSquared() > 1e-6f ? Vector2.Normalize(Direction) : new Vector2(1, 0);
                canvas.Translate(d.X * q * r.width * Distance, d.Y * q * r.height * Distance);
                alpha *= MathF.Min(1f, p * 3f);
                break;
            }
            case TransitionKind.Zoom:
            {
                float s = StartScale + (1 - StartScale) * p;
                canvas.Scale(s, s, c.X, c.Y);
                alpha *= p;
                break;
            }
            case TransitionKind.Flip:
                canvas.Concat(Turn(q * MathF.PI / 2, c.X, c.Y, r.width));
                break;
            case TransitionKind.PageTurn:
                canvas.Concat(Turn(q * MathF.PI / 2, r.xMin, c.Y, r.width));
                alpha *= MathF.Min(1f, p * 4f);
                break;
            case TransitionKind.Iris:
            case TransitionKind.HeartWipe:
            case TransitionKind.StarWipe:
                ClipWipe(canvas, r, p);
                break;
        }
    }

    void IDrawEffect.Fingerprint(ref FrameFingerprint print)
    {
        print.Add((int)Kind); print.Add(Progress); print.Add(Direction); print.Add(Distance); print.Add(StartScale); print.Add(Depth);
    }

    /// <summary>A turn by <paramref name="angle"/> about the vertical line x = <paramref name="axisX"/>, in perspective.</summary>
    SKMatrix Turn(float angle, float axisX, float axisY, float width)
    {
        float depth = MathF.Max(0.5f, Depth) * MathF.Max(1f, width);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // x' = x cos / (1 + x sin / d), y' = y / (1 + x sin / d), about the axis.
        var turn = new SKMatrix(cos, 0, 0, 0, 1, 0, sin / depth, 0, 1);
        return SKMatrix.CreateTranslation(axisX, axisY).PreConcat(turn).PreConcat(SKMatrix.CreateTranslation(-axisX, -axisY));
    }

    // Unit shapes (about 1 across, centred on the origin, y up), shared by every transition; a wipe scales
    // one about the rectangle's middle until it covers the whole rectangle.
    static readonly SKPath UnitCircle = Unit(MaskShape.Circle), UnitHeart = Unit(MaskShape.Heart), UnitStar = Unit(MaskShape.Star);

    static SKPath Unit(MaskShape shape)
    {
        using var local = ShapePaths.Create(shape, new SKRect(-0.5f, -0.5f, 0.5f, 0.5f));
        var p = new SKPath(local);
        p.Transform(SKMatrix.CreateScale(1, -1));
        return p;
    }

    void ClipWipe(SKCanvas canvas, Rect r, float p)
    {
        var c = r.Center;
        float diagonal = MathF.Sqrt(r.width * r.width + r.height * r.height);
        var (unit, cover) = Kind switch
        {
            TransitionKind.HeartWipe => (UnitHeart, 2.2f),
            TransitionKind.StarWipe => (UnitStar, 3.0f),
            _ => (UnitCircle, 1f),
        };
        float size = MathF.Max(0.01f, p * cover * diagonal);
        // The clip is kept in device space, so the matrix can go back at once.
        var before = canvas.TotalMatrix;
        canvas.Translate(c.X, c.Y);
        canvas.Scale(size, size);
        canvas.ClipPath(unit, SKClipOperation.Intersect, antialias: true);
        canvas.SetMatrix(before);
    }
}

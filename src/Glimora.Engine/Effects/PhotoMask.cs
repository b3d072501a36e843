using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Shows its object and everything below it only inside a shape fitted to its rectangle: a circle (an
/// ellipse for a rectangle that is not square), a heart, a star, a rounded rectangle or a sheet with torn
/// edges. Put it on a photo slot (the slot's own picture is clipped too) or on the window above it.
/// </summary>
public sealed class PhotoMask : Behaviour, IDrawEffect
{
    public MaskShape Shape = MaskShape.Circle;
    /// <summary>Rounded: the corner radius as a share of the shorter side (0 … 0.5).</summary>
    public float CornerRadius = 0.12f;
    /// <summary>Star: how many points, and the inner radius as a share of the outer one.</summary>
    public int Points = 5;
    public float InnerRadius = 0.45f;
    /// <summary>Torn paper: which tear (each seed tears differently) and how deep (1 = a light tear).</summary>
    public int Seed = 1;
    public float Roughness = 1f;

    [NonSerialized] SKPath? path;
    [NonSerialized] (MaskShape, Rect, float, int, float, int, float) pathKey;

    /// <summary>The mask's outline in the object's y-up space, made again only when the shape or size changes.</summary>
    public SKPath PathFor(Rect rect)
    {
        var key = (Shape, rect, CornerRadius, Points, InnerRadius, Seed, Roughness);
        if (path != null && pathKey.Equals(key)) return path;
        using var local = ShapePaths.Create(Shape, ShapePaths.Local(rect), CornerRadius, Points, InnerRadius, Seed, Roughness);
        // The old path may still be referred to by a picture being recorded: pictures keep their own copy.
        path?.Dispose();
        path = ShapePaths.ToRectSpace(local, rect);
        pathKey = key;
        return path;
    }

    void IDrawEffect.Apply(SKCanvas canvas, Rect rect, ref float alpha)
    {
        if (rect.width <= 0 || rect.height <= 0) { alpha = 0; return; }
        canvas.ClipPath(PathFor(rect), SKClipOperation.Intersect, antialias: true);
    }

    void IDrawEffect.Fingerprint(ref FrameFingerprint print)
    {
        print.Add((int)Shape); print.Add(CornerRadius); print.Add(Points); print.Add(InnerRadius); print.Add(Seed); print.Add(Roughness);
    }

    public override void OnDestroy()
    {
        path?.Dispose();
        path = null;
    }
}

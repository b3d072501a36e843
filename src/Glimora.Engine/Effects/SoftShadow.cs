using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// A soft shadow of a shape fitted to the widget's rectangle (a rounded card, a circle, a heart …), offset
/// and blurred. The blurred shape is made once, at half size, in the widget's colour and the frame's own
/// pixel order, and drawn scaled each frame with only its opacity changing (Skia's fast path), so a frame
/// never blurs anything. Put it on an object behind the
/// photo (a masked photo clips its own widgets, so its shadow belongs to a sibling or parent).
/// </summary>
public class SoftShadow : Graphic
{
    public MaskShape Shape = MaskShape.Rounded;
    public float CornerRadius = 0.06f;
    public int Points = 5;
    public float InnerRadius = 0.45f;
    /// <summary>The blur's radius in canvas units.</summary>
    public float Blur = 22f;
    /// <summary>How much larger than the rectangle the shape is, in canvas units on each side.</summary>
    public float Spread;
    /// <summary>Where the shadow falls, in the canvas's y-up units.</summary>
    public Vector2 Offset = new(6, -14);

    [NonSerialized] SKImage? mask;
    [NonSerialized] (MaskShape, int, int, float, int, float, float, float, uint) maskKey;
    [NonSerialized] SKPaint? paint;

    public SoftShadow()
    {
        Color = new Color(0, 0, 0, 0.45f);
        RaycastTarget = false;
    }

    protected internal override bool Fingerprint(ref FrameFingerprint print)
    {
        print.Add((int)Shape); print.Add(CornerRadius); print.Add(Points); print.Add(InnerRadius);
        print.Add(Blur); print.Add(Spread); print.Add(Offset); print.Add(DrawColor);
        return true;
    }

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var color = DrawColor;
        if (color.a * alpha <= 0.0005f || size.X <= 0 || size.Y <= 0) return;
        float blur = MathF.Max(0, Blur), spread = Spread;
        var sk = ToSk(color, alpha);
        paint ??= new SKPaint { IsAntialias = true };
        if (blur < 1.5f)
        {
            // Hardly blurred (a rim or a backing in the shape): the shape itself, a solid fill, costs far less than a picture.
            paint.Color = sk;
            canvas.DrawPath(SolidPath(size, spread), paint);
            return;
        }
        float pad = blur * 1.5f + spread;
        var image = Mask(size, blur, spread, pad, sk);
        if (image == null) return;
        paint.Color = new SKColor(255, 255, 255, sk.Alpha);
        var dst = new SKRect(-pad + Offset.X, -pad - Offset.Y, size.X + pad + Offset.X, size.Y + pad - Offset.Y);
        int save = canvas.Save();
        // A circle's shadow looks the same turned: drawn unturned, the picture takes Skia's fast path (a turned one
        // is sampled at about four times the cost).
        if (Shape == MaskShape.Circle && MathF.Abs(size.X - size.Y) < 0.5f) Unturn(canvas, size);
        canvas.DrawImage(image, dst, SoftImages.Linear, paint);
        canvas.RestoreToCount(save);
    }

    /// <summary>Takes the turn out of the canvas matrix about the widget's middle, keeping its place and scale.</summary>
    static void Unturn(SKCanvas canvas, Vector2 size)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX == 0 && m.SkewY == 0) return;
        if (m.Persp0 != 0 || m.Persp1 != 0 || m.Persp2 != 1) return;
        var centre = m.MapPoint(size.X / 2, size.Y / 2);
        float sx = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        float sy = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY);
        // Keep a mirror (the canvas is y-up on the way in): the determinant's sign.
        if (m.ScaleX * m.ScaleY - m.SkewX * m.SkewY < 0) sy = -sy;
        canvas.SetMatrix(new SKMatrix(sx, 0, centre.X - sx * size.X / 2, 0, sy, centre.Y - sy * size.Y / 2, 0, 0, 1));
    }

    [NonSerialized] SKPath? solid;
    [NonSerialized] (MaskShape, Vector2, float, int, float, float, Vector2) solidKey;

    SKPath SolidPath(Vector2 size, float spread)
    {
        var key = (Shape, size, spread, Points, InnerRadius, CornerRadius, Offset);
        if (solid != null && solidKey.Equals(key)) return solid;
        solid?.Dispose();
        var r = new SKRect(-spread + Offset.X, -spread - Offset.Y, size.X + spread + Offset.X, size.Y + spread - Offset.Y);
        solid = ShapePaths.Create(Shape, r, CornerRadius, Points, InnerRadius);
        solidKey = key;
        return solid;
    }

    /// <summary>The blurred shape at half size, made again only when the shape or its size changes.</summary>
    SKImage? Mask(Vector2 size, float blur, float spread, float pad, SKColor color)
    {
        int w = (int)MathF.Ceiling(size.X), h = (int)MathF.Ceiling(size.Y);
        uint hue = (uint)color.Red << 16 | (uint)color.Green << 8 | color.Blue;
        var key = (Shape, w, h, blur, Points, InnerRadius, CornerRadius, spread, hue);
        if (mask != null && maskKey.Equals(key)) return mask;
        const float k = 0.5f;
        int mw = Math.Max(1, (int)MathF.Ceiling((w + 2 * pad) * k)), mh = Math.Max(1, (int)MathF.Ceiling((h + 2 * pad) * k));
        if ((long)mw * mh > 4_000_000) return null;
        using var surface = SKSurface.Create(new SKImageInfo(mw, mh, FramePipeline.PixelType, SKAlphaType.Premul));
        if (surface == null) return null;
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Scale(k);
        using var shape = ShapePaths.Create(Shape, new SKRect(pad - spread, pad - spread, pad + w + spread, pad + h + spread), CornerRadius, Points, InnerRadius);
        using var p = new SKPaint { IsAntialias = true, Color = color.WithAlpha(255) };
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur * 0.5f);  // sigma in the shape's own units
        c.DrawPath(shape, p);
        // Pictures already recorded keep their own reference to the old image.
        mask?.Dispose();
        mask = surface.Snapshot();
        maskKey = key;
        return mask;
    }

    public override void OnDestroy()
    {
        mask?.Dispose();
        paint?.Dispose();
        solid?.Dispose();
        mask = null;
        paint = null;
        solid = null;
    }
}

/// <summary>A soft shadow that shines: no offset, a light colour (a glow around a photo or a card).</summary>
public sealed class Glow : SoftShadow
{
    public Glow()
    {
        Color = new Color(1, 1, 1, 0.7f);
        Offset = Vector2.Zero;
        Blur = 26f;
        Spread = 4f;
    }
}

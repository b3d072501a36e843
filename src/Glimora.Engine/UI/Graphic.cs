using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// A widget that draws into its object's rectangle. Drawing happens while a frame is recorded, on the
/// main thread; what it records must only refer to immutable things (image snapshots, text blobs).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Whether pointer presses stop at this widget (and go to its handlers and their parents).</summary>
    public bool RaycastTarget = true;

    /// <summary>Set by a button or slider that uses this widget to show its state.</summary>
    [NonSerialized] internal Color StateTint = Color.White;

    static Graphic() => UISystems.Install();

    /// <summary>The colour actually drawn: the widget's colour times its state tint.</summary>
    public Color DrawColor => Color * StateTint;

    /// <summary>
    /// Draws the widget. The canvas is set up so that (0, 0) is the top-left corner of <paramref name="size"/>
    /// and y goes down; <paramref name="alpha"/> is the product of the canvas groups above.
    /// </summary>
    protected internal abstract void Draw(SKCanvas canvas, Vector2 size, float alpha);

    /// <summary>
    /// Adds everything <see cref="Draw"/> reads (beyond the object's rectangle and alpha) to the frame's
    /// fingerprint. The default says it cannot tell, so a widget that draws something of its own (an effect that
    /// moves by itself) is drawn anew every frame; a widget that overrides this must add all it draws from.
    /// </summary>
    protected internal virtual bool Fingerprint(ref FrameFingerprint print) => false;

    internal static SKColor ToSk(Color c, float alpha = 1f) => new(
        ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alpha));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Fades and locks a whole subtree: its alpha multiplies down through nested groups.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Start a fresh alpha here instead of multiplying the groups above.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Clips everything below its object to its rectangle (scroll views, photo slots).</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>
/// Marks a root of UI and orders it among the other roots (higher draws later, on top).
/// Roots without a canvas count as order 0; equal orders keep the roots' own order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder;
}

public enum ImageType { Simple, Filled, Sliced }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (tinted), or a plain filled rectangle of its colour when it has no sprite.</summary>
public class Image : Graphic
{
    public Sprite? Sprite;
    public bool PreserveAspect;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>0 (nothing) to 1 (everything) for a filled image.</summary>
    public float FillAmount = 1f;
    /// <summary>For horizontal fills 0 starts at the left, 1 at the right; vertical 0 bottom, 1 top.</summary>
    public int FillOrigin;
    /// <summary>
    /// For a sliced image: the width in sprite pixels of the edges kept at their size on every side; the
    /// middle stretches (a pill or a rounded card of any size from one picture).
    /// </summary>
    public float SliceBorder;

    protected internal override bool Fingerprint(ref FrameFingerprint print)
    {
        print.Add(DrawColor);
        if (Sprite != null) { print.AddTexture(Sprite.Texture); print.Add(Sprite.Rect); }
        else print.Add(0);
        print.Add(PreserveAspect);
        print.Add((int)Type); print.Add((int)FillMethod); print.Add(FillAmount); print.Add(FillOrigin);
        return true;
    }

    /// <summary>
    /// Whether drawing this image at <paramref name="alpha"/> leaves every pixel well inside its rectangle opaque,
    /// whatever was below: a filled rectangle of an opaque colour, or an opaque sprite at full opacity, filled whole
    /// and not fitted into the rectangle.
    /// </summary>
    internal bool CoversWholeRect(float alpha)
    {
        var color = DrawColor;
        if (color.a * alpha < 0.999f) return false;
        if (Type == ImageType.Filled && FillAmount < 1f) return false;
        var image = Sprite?.Texture?.Snapshot;
        if (Sprite != null && image != null)
        {
            var src = Sprite.SourceRect;
            src.Intersect(new SKRect(0, 0, image.Width, image.Height));
            if (src.Width <= 0 || src.Height <= 0) image = null;
        }
        // A tint at full opacity keeps an opaque picture opaque on every road of DrawImage (a grey one over the whole
        // view darkens what is below wholly, then draws the photo over it).
        return image == null || !PreserveAspect && OpaqueImages.IsOpaque(image);
    }

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var color = DrawColor;
        if (color.a * alpha <= 0.0005f) return;
        if (size.X <= 0 || size.Y <= 0) return;
        var dst = new SKRect(0, 0, size.X, size.Y);
        var image = Sprite?.Texture?.Snapshot;
        SKRect src = default;
        if (Sprite != null && image != null)
        {
            src = Sprite.SourceRect;
            src.Intersect(new SKRect(0, 0, image.Width, image.Height));
            if (src.Width <= 0 || src.Height <= 0) image = null;
        }
        if (image != null && PreserveAspect) dst = Fit(src.Width, src.Height, size);

        int save = canvas.Save();
        if (Type == ImageType.Filled && FillAmount < 1f)
        {
            float f = Math.Clamp(FillAmount, 0f, 1f);
            if (f <= 0) { canvas.RestoreToCount(save); return; }
            ClipFill(canvas, dst, f);
        }
        if (image == null)
        {
            using var paint = new SKPaint { Color = ToSk(color, alpha), IsAntialias = true };
            canvas.DrawRect(dst, paint);
        }
        else if (Type == ImageType.Sliced && SliceBorder > 0) DrawSliced(canvas, image, src, dst, color, alpha);
        else DrawImage(canvas, image, src, dst, color, alpha);
        canvas.RestoreToCount(save);
    }

    void DrawSliced(SKCanvas canvas, SKImage image, SKRect src, SKRect dst, Color color, float alpha)
    {
        var area = SKRectI.Round(src);
        using var part = area == new SKRectI(0, 0, image.Width, image.Height) ? null : image.Subset(area);
        var use = part ?? image;
        int b = (int)Math.Min(SliceBorder, Math.Min(use.Width, use.Height) / 2f - 1);
        if (b <= 0) { DrawImage(canvas, image, src, dst, color, alpha); return; }
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, ToByteStatic(color.a * alpha)) };
        if (color.r < 0.999f || color.g < 0.999f || color.b < 0.999f)
            paint.ColorFilter = SKColorFilter.CreateBlendMode(ToSk(new Color(color.r, color.g, color.b, 1), 1), SKBlendMode.Modulate);
        canvas.DrawImageNinePatch(use, new SKRectI(b, b, use.Width - b, use.Height - b), dst, SKFilterMode.Linear, paint);
    }

    void ClipFill(SKCanvas canvas, SKRect r, float f)
    {
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                canvas.ClipRect(FillOrigin == 1 ? new SKRect(r.Right - r.Width * f, r.Top, r.Right, r.Bottom)
                                                : new SKRect(r.Left, r.Top, r.Left + r.Width * f, r.Bottom));
                break;
            case FillMethod.Vertical:
                canvas.ClipRect(FillOrigin == 1 ? new SKRect(r.Left, r.Top, r.Right, r.Top + r.Height * f)
                                                : new SKRect(r.Left, r.Bottom - r.Height * f, r.Right, r.Bottom));
                break;
            case FillMethod.Radial360:
                using (var path = new SKPath())
                {
                    var c = new SKPoint(r.MidX, r.MidY);
                    float rad = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height);
                    path.MoveTo(c);
                    path.ArcTo(new SKRect(c.X - rad, c.Y - rad, c.X + rad, c.Y + rad), -90, 360 * f, false);
                    path.Close();
                    canvas.ClipPath(path, antialias: true);
                }
                break;
        }
    }

    internal static SKRect Fit(float srcW, float srcH, Vector2 size)
    {
        float s = Math.Min(size.X / srcW, size.Y / srcH);
        float w = srcW * s, h = srcH * s;
        float x = (size.X - w) / 2, y = (size.Y - h) / 2;
        return new SKRect(x, y, x + w, y + h);
    }

    /// <summary>Draws an image (from a copy near its on-screen size) with a colour tint and alpha.</summary>
    internal static void DrawImage(SKCanvas canvas, SKImage image, SKRect src, SKRect dst, Color color, float alpha)
    {
        var m = canvas.TotalMatrix;
        float sx = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        float sy = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY);
        float onScreenW = dst.Width * sx * image.Width / Math.Max(1f, src.Width);
        float onScreenH = dst.Height * sy * image.Height / Math.Max(1f, src.Height);
        var use = ScaledImageCache.For(image, onScreenW, onScreenH, out float k);
        if (k != 1f) src = new SKRect(src.Left * k, src.Top * k, src.Right * k, src.Bottom * k);

        using var paint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        bool white = color.r >= 0.999f && color.g >= 0.999f && color.b >= 0.999f;
        var tint = ToSk(color, alpha);
        if (!white && DimsWholeView(canvas, use, dst, tint))
        {
            // Skia's fast path for a scaled image takes no colour filter (with one, a full-screen photo costs
            // about five times as much). An opaque photo over the whole view, tinted grey k with alpha a,
            // gives k·a·photo + (1 − a)·below: the same as darkening what is below to
            // (1 − a) / (1 − k·a) of itself and drawing the photo plain at alpha k·a.
            float grey = tint.Red / 255f, a = tint.Alpha / 255f;
            float keep = (1 - a) / (1 - grey * a);
            using var shade = new SKPaint { Color = new SKColor(0, 0, 0, ToByteStatic(1 - keep)) };
            paint.Color = new SKColor(255, 255, 255, ToByteStatic(grey * a));
            var dim = new StillDraws.Look(use, src, dst, (uint)tint, 1);
            canvas.DrawRect(dst, shade);
            StillDraws.Draw(canvas, dim, dst, c => c.DrawImage(use, src, dst, sampling, paint));
            return;
        }
        if (!white && ScaledImageCache.Tinted(use, tint) is { } tinted)
        {
            // The tint's colour is in a copy made once; its alpha goes on the paint, which keeps the fast paths.
            use = tinted;
            white = true;
        }
        if (!white)
        {
            // A tint that keeps changing, through a colour filter: drawn each time.
            paint.ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
            DrawPlain(canvas, use, src, dst, paint);
            return;
        }
        paint.Color = new SKColor(255, 255, 255, ToByteStatic(color.a * alpha));
        var look = new StillDraws.Look(use, src, dst, (uint)paint.Color, 0);
        StillDraws.Draw(canvas, look, dst, c => DrawPlain(c, use, src, dst, paint));
    }

    static void DrawPlain(SKCanvas canvas, SKImage use, SKRect src, SKRect dst, SKPaint paint)
    {
        var m = canvas.TotalMatrix;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        if ((m.SkewX != 0 || m.SkewY != 0) && src.Width > 0 && src.Height > 0 && SparseImages.KeptArea(use) is { } kept)
        {
            // Turned and mostly see-through: drawn only over the tiles that hold something (the same pixels). Such an
            // image is see-through along its edges, so they need no anti-aliasing (Skia's anti-aliased scan of a turned
            // rectangle under a clip costs a third of the draw).
            var toDst = SKMatrix.CreateScaleTranslation(dst.Width / src.Width, dst.Height / src.Height,
                dst.Left - src.Left * dst.Width / src.Width, dst.Top - src.Top * dst.Height / src.Height);
            using var area = new SKPath();
            kept.Transform(toDst, area);
            int save = canvas.Save();
            canvas.ClipPath(area, SKClipOperation.Intersect, false);
            bool smooth = paint.IsAntialias;
            paint.IsAntialias = false;
            canvas.DrawImage(use, src, dst, sampling, paint);
            paint.IsAntialias = smooth;
            canvas.RestoreToCount(save);
            return;
        }
        canvas.DrawImage(use, src, dst, sampling, paint);
    }

    // An opaque image with a grey tint, neither rotated nor skewed, covering all that can be seen (so the
    // darkening has no edge on screen).
    static bool DimsWholeView(SKCanvas canvas, SKImage image, SKRect dst, SKColor tint)
    {
        if (image.AlphaType != SKAlphaType.Opaque || tint.Red != tint.Green || tint.Red != tint.Blue) return false;
        if (tint.Alpha == 0 || tint.Red == 255) return false;
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.Persp2 != 1) return false;
        var view = canvas.DeviceClipBounds;
        if (view.IsEmpty) return false;
        var mapped = m.MapRect(dst);
        return mapped.Left <= view.Left && mapped.Top <= view.Top && mapped.Right >= view.Right && mapped.Bottom >= view.Bottom;
    }

    static byte ToByteStatic(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture (photo, video frame, render texture) shown through a uv rectangle.</summary>
public class RawImage : Graphic
{
    public Texture? Texture;
    /// <summary>The part of the texture shown, in 0–1 units with the origin at the bottom left.</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    protected internal override bool Fingerprint(ref FrameFingerprint print)
    {
        print.Add(DrawColor);
        print.AddTexture(Texture);
        print.Add(UvRect);
        return true;
    }

    /// <summary>The uv rectangle with which a w × h picture covers an area of the given size: centred, its longer side cropped, never squeezed.</summary>
    public static Rect CoverUv(int picW, int picH, float areaW, float areaH)
    {
        if (picW <= 0 || picH <= 0 || areaW <= 0 || areaH <= 0) return new Rect(0, 0, 1, 1);
        float pa = picW / (float)picH, sa = areaW / areaH;
        if (pa > sa) { float w = sa / pa; return new Rect((1 - w) / 2, 0, w, 1); }
        float h = pa / sa;
        return new Rect(0, (1 - h) / 2, 1, h);
    }

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var color = DrawColor;
        if (color.a * alpha <= 0.0005f || size.X <= 0 || size.Y <= 0) return;
        var dst = new SKRect(0, 0, size.X, size.Y);
        var image = Texture?.Snapshot;
        if (image == null)
        {
            // Nothing to show yet: a texture still loading stays invisible rather than a white box.
            if (Texture != null) return;
            using var paint = new SKPaint { Color = ToSk(color, alpha) };
            canvas.DrawRect(dst, paint);
            return;
        }
        var uv = UvRect;
        float w = image.Width, h = image.Height;
        var src = new SKRect(uv.x * w, (1 - uv.y - uv.height) * h, (uv.x + uv.width) * w, (1 - uv.y) * h);
        int save = canvas.Save();
        // Negative uv sizes mirror the picture.
        if (src.Width < 0) { src = new SKRect(src.Right, src.Top, src.Left, src.Bottom); canvas.Scale(-1, 1, size.X / 2, 0); }
        if (src.Height < 0) { src = new SKRect(src.Left, src.Bottom, src.Right, src.Top); canvas.Scale(1, -1, 0, size.Y / 2); }
        if (src.Width > 0 && src.Height > 0) Image.DrawImage(canvas, image, src, dst, color, alpha);
        canvas.RestoreToCount(save);
    }
}

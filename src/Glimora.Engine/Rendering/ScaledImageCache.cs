using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Smaller copies of large images, for drawing photos near their on-screen size: a 1080-pixel photo in a
/// 400-unit slot is drawn from a halved copy, so plain linear sampling looks right and rasterising stays
/// cheap. Copies are keyed by the image snapshot itself, so a texture that changes gets fresh copies and
/// the old ones go with the old snapshot.
/// </summary>
public static class ScaledImageCache
{
    private sealed class Levels
    {
        public readonly Dictionary<int, SKImage> ByLevel = new();
        public readonly Dictionary<uint, SKImage> ByTint = new();
        public bool TintChanges;   // more tints than are worth keeping: drawn through a colour filter instead
    }

    /// <summary>Distinct tints kept per image; an image tinted more ways than this has an animated tint.</summary>
    public const int MaxTints = 4;

    private static readonly ConditionalWeakTable<SKImage, Levels> Cache = new();

    /// <summary>Copies are made only when the image is at least this many times larger than it is drawn.</summary>
    public const float Threshold = 2f;

    /// <summary>
    /// The image to draw for a destination of <paramref name="drawW"/> × <paramref name="drawH"/> device pixels
    /// (taking the source sub-rect into account through <paramref name="srcFraction"/>): the original, or a
    /// copy scaled down by a power of two that is still at least as large as needed.
    /// Returns the scale factor from original to returned image pixels.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(image))]
    public static SKImage? For(SKImage? image, float drawW, float drawH, out float scale)
    {
        scale = 1f;
        if (image == null || drawW <= 0 || drawH <= 0 || !float.IsFinite(drawW) || !float.IsFinite(drawH)) return image;
        float ratio = Math.Min(image.Width / drawW, image.Height / drawH);
        if (ratio < Threshold) return image;
        int level = 0;
        while (ratio >= 2f && level < 8) { ratio /= 2f; level++; }
        if (level == 0) return image;
        var levels = Cache.GetOrCreateValue(image);
        lock (levels)
        {
            if (!levels.ByLevel.TryGetValue(level, out var scaled))
            {
                scaled = Scale(image, level);
                levels.ByLevel[level] = scaled;
            }
            scale = scaled.Width / (float)image.Width;
            return scaled;
        }
    }

    /// <summary>
    /// A copy of <paramref name="image"/> with its colours multiplied by the opaque colour <paramref name="tint"/>
    /// (the alpha of a tint goes on the paint), or null when the image's tint keeps changing. Skia's fast paths for
    /// scaled images take no colour filter: a tinted sprite drawn through one costs about five times as much.
    /// </summary>
    public static SKImage? Tinted(SKImage? image, SKColor tint)
    {
        if (image == null) return null;
        uint key = (uint)tint.Red << 16 | (uint)tint.Green << 8 | tint.Blue;
        var levels = Cache.GetOrCreateValue(image);
        lock (levels)
        {
            if (levels.ByTint.TryGetValue(key, out var done)) return done;
            if (levels.TintChanges) return null;
            if (levels.ByTint.Count >= MaxTints)
            {
                levels.TintChanges = true;
                foreach (var t in levels.ByTint.Values) t.Dispose();
                levels.ByTint.Clear();
                return null;
            }
            var info = new SKImageInfo(image.Width, image.Height, FramePipeline.PixelType, image.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            if (surface == null) return null;
            surface.Canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(tint.Red, tint.Green, tint.Blue), SKBlendMode.Modulate), BlendMode = SKBlendMode.Src };
            surface.Canvas.DrawImage(image, 0, 0, paint);
            surface.Canvas.Flush();
            var copy = surface.Snapshot();
            levels.ByTint[key] = copy;
            return copy;
        }
    }

    /// <summary>
    /// Forgets the copies of an image that is not drawn again (a video's past frame); pictures that drew a copy keep
    /// it until they are drawn.
    /// </summary>
    public static void Drop(SKImage image)
    {
        if (image == null || !Cache.TryGetValue(image, out var levels)) return;
        Cache.Remove(image);
        lock (levels)
        {
            foreach (var c in levels.ByLevel.Values) c.Dispose();
            foreach (var c in levels.ByTint.Values) c.Dispose();
            levels.ByLevel.Clear();
            levels.ByTint.Clear();
        }
    }

    // Repeated halving with linear sampling averages 2×2 blocks at every step (a box filter, like mipmaps).
    private static SKImage Scale(SKImage image, int level)
    {
        var cur = image;
        for (int k = 0; k < level; k++)
        {
            var next = Half(cur);
            if (!ReferenceEquals(cur, image)) cur.Dispose();
            cur = next;
        }
        return MarkOpaque(cur);
    }

    // Photos are opaque but decode as premultiplied; an image known to be opaque rasterises about a fifth
    // faster when rotated, so the copy says so when every pixel is.
    private static SKImage MarkOpaque(SKImage image)
    {
        using var pixmap = image.PeekPixels();
        if (pixmap == null || pixmap.AlphaType == SKAlphaType.Opaque) return image;
        if (pixmap.ColorType != SKColorType.Rgba8888 && pixmap.ColorType != SKColorType.Bgra8888) return image;
        var bytes = pixmap.GetPixelSpan();
        for (int i = 3; i < bytes.Length; i += 4)
            if (bytes[i] != 255) return image;
        var info = new SKImageInfo(image.Width, image.Height, pixmap.ColorType, SKAlphaType.Opaque);
        using var opaque = new SKPixmap(info, pixmap.GetPixels(), pixmap.RowBytes);
        var result = SKImage.FromPixelCopy(opaque);
        if (result == null) return image;
        image.Dispose();
        return result;
    }

    private static SKImage Half(SKImage image)
    {
        int w = Math.Max(1, image.Width / 2), h = Math.Max(1, image.Height / 2);
        var info = new SKImageInfo(w, h, FramePipeline.PixelType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        using var paint = new SKPaint();
        c.DrawImage(image, new SKRect(0, 0, image.Width, image.Height), new SKRect(0, 0, w, h),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        c.Flush();
        // A raster snapshot keeps its pixels after the surface goes; immutable, so workers can share it.
        return surface.Snapshot();
    }
}

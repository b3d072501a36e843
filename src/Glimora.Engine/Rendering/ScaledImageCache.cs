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
        while (ratio >= 2f && level < MaxLevel) { ratio /= 2f; level++; }
        if (level == 0) return image;
        var levels = Cache.GetOrCreateValue(image);
        lock (levels)
        {
            if (!levels.ByLevel.TryGetValue(level, out var scaled)) scaled = Make(image, levels, level);
            scale = scaled.Width / (float)image.Width;
            return scaled;
        }
    }

    /// <summary>Most halvings a copy is made with (a 256th of the original's width).</summary>
    public const int MaxLevel = 8;

    /// <summary>
    /// Whether a copy, once one is needed, is made with every other (a window that plays frames as they come).
    /// A photo drawn at one size is soon drawn at others there (a zoom, a page turn); making them one by one
    /// put a halving of the whole photo into a frame's recording, on the main thread, each time a size was
    /// first reached. The copies before the one needed are made on the way to it anyway, and all those after
    /// it cost a third of it, so they are kept. Exports leave it off and keep only the copies they draw.
    /// </summary>
    public static bool KeepEveryLevel { get; set; }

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

    /// <summary>
    /// Where every level is kept, makes the copies of these images now, side by side, and returns when they are
    /// made (photos as they arrive: the frame that first draws one small then makes nothing); otherwise nothing.
    /// </summary>
    public static void Prepare(IEnumerable<SKImage?> images)
    {
        if (!KeepEveryLevel) return;
        var large = images.Where(i => i != null && Math.Min(i.Width, i.Height) >= PreparedFrom).Distinct().ToList();
        Parallel.ForEach(large, image =>
        {
            var levels = Cache.GetOrCreateValue(image!);
            lock (levels)
                if (!levels.ByLevel.ContainsKey(1)) Make(image!, levels, 1);
        });
    }

    /// <summary>Images smaller than this on a side are not copied ahead (their copies cost little).</summary>
    public const int PreparedFrom = 256;

    /// <summary>The smaller copies of an image made so far (tests).</summary>
    internal static int CopiesOf(SKImage image)
    {
        if (!Cache.TryGetValue(image, out var levels)) return 0;
        lock (levels) return levels.ByLevel.Count;
    }

    // The copy at `level`, halved from the nearest larger copy already made (the same halvings as from the
    // original), keeping the ones it makes on the way when every level is kept.
    private static SKImage Make(SKImage image, Levels levels, int level)
    {
        int from = level - 1;
        while (from > 0 && !levels.ByLevel.ContainsKey(from)) from--;
        var cur = from == 0 ? image : levels.ByLevel[from];
        bool passing = false;   // cur is a step on the way that nobody keeps
        bool keep = KeepEveryLevel;
        for (int k = from + 1; k <= (keep ? MaxLevel : level); k++)
        {
            if (levels.ByLevel.TryGetValue(k, out var made))
            {
                if (passing) cur.Dispose();
                cur = made;
                passing = false;
                continue;
            }
            var next = Half(cur);
            if (passing) cur.Dispose();
            passing = !keep && k != level;
            cur = passing ? next : levels.ByLevel[k] = MarkOpaque(next);
        }
        if (passing) cur.Dispose();
        return levels.ByLevel[level];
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

    // Halving with linear sampling averages 2×2 blocks, so repeated halving is a box filter, like mipmaps.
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

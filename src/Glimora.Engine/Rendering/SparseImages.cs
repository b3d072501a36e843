using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Where a mostly see-through image has pixels, for drawing it turned: Skia's general path for a turned image costs
/// every pixel of its rectangle (about six times its path for a scaled one), also where the image is empty. A ring,
/// a sparkle or a frame of beads drawn turned is clipped to the tiles that hold something, so the empty middle costs
/// nothing. The result is the same picture: a tile is left out only when it and the texels a linear sample reaches
/// around it are all transparent, so every pixel left out would have been drawn with nothing; an image with
/// something at its edge is drawn whole.
/// </summary>
public static class SparseImages
{
    /// <summary>Tile side in texels.</summary>
    public const int Tile = 16;
    /// <summary>The clip is used only when the kept tiles cover at most this share of the image.</summary>
    public const float MaxKept = 0.6f;
    // Texels around a kept tile that a linear sample of a pixel inside it can reach (one; two for safety).
    const int Reach = 2;

    sealed class Coverage
    {
        public bool Seen, Done;
        public SKPath? Path;  // the kept tiles in texel coordinates; null: the image is not sparse enough
        public float Kept = 1;
    }

    static readonly ConditionalWeakTable<SKImage, Coverage> Cache = new();

    /// <summary>
    /// The part of <paramref name="image"/> (texel coordinates) outside which it is wholly transparent, as the
    /// union of tiles, or null when the image is opaque, small, not readable or not sparse enough to gain.
    /// Worked out once per image, at its second draw: an image made for one frame (a camera's) is not scanned.
    /// </summary>
    public static SKPath? KeptArea(SKImage? image)
    {
        if (image == null || image.AlphaType == SKAlphaType.Opaque) return null;
        if (image.Width < Tile * 4 && image.Height < Tile * 4) return null;
        var c = Cache.GetValue(image, _ => new Coverage());
        lock (c)
        {
            if (c.Done) return c.Path;
            if (!c.Seen) { c.Seen = true; return null; }
            Compute(image, c);
            c.Done = true;
            return c.Path;
        }
    }

    /// <summary>The share of the image the kept tiles cover (1 when it is not clipped).</summary>
    public static float KeptShare(SKImage image) =>
        image != null && Cache.TryGetValue(image, out var c) && c.Path != null ? c.Kept : 1f;

    static void Compute(SKImage image, Coverage result)
    {
        using var pm = image.PeekPixels();
        if (pm == null || pm.ColorType is not (SKColorType.Rgba8888 or SKColorType.Bgra8888)) return;
        int w = pm.Width, h = pm.Height, cols = (w + Tile - 1) / Tile, rows = (h + Tile - 1) / Tile;
        var kept = new bool[rows, cols];
        var bytes = pm.GetPixelSpan();
        int rowBytes = pm.RowBytes;
        for (int y = 0; y < h; y++)
        {
            int r0 = Math.Max(0, y - Reach) / Tile, r1 = Math.Min(h - 1, y + Reach) / Tile;
            var line = bytes.Slice(y * rowBytes, w * 4);
            for (int x = 0; x < w; x++)
            {
                if (line[x * 4 + 3] == 0) continue;
                // Something at the edge: with a clip, Skia works out the image's anti-aliased edge a little
                // differently, so such an image is drawn whole.
                if (x <= Reach || y <= Reach || x >= w - 1 - Reach || y >= h - 1 - Reach) return;
                int c0 = Math.Max(0, x - Reach) / Tile, c1 = Math.Min(w - 1, x + Reach) / Tile;
                kept[r0, c0] = kept[r0, c1] = kept[r1, c0] = kept[r1, c1] = true;
            }
        }
        int count = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (kept[r, c]) count++;
        float share = count / (float)(rows * cols);
        if (share > MaxKept) return;
        // One square a tile: squares that share a side share both its corners, so the turned outline has no
        // cracks (runs of tiles would meet in T-junctions, and a pixel on one can fall through).
        var path = new SKPath();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (kept[r, c]) path.AddRect(new SKRect(c * Tile, r * Tile, Math.Min(w, (c + 1) * Tile), Math.Min(h, (r + 1) * Tile)));
        result.Path = path;
        result.Kept = share;
    }
}

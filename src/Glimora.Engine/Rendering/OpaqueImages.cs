using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Whether an image has no see-through texel: a photo, a sheet of paper. What such an image covers leaves
/// nothing of what is below it, so the renderer need not draw the part of a turned layer it hides (see
/// <see cref="CanvasRenderer"/>). Decoded pictures are premultiplied whatever their content, so the texels are
/// looked at: once per image, at its second question (an image made for one frame is not scanned).
/// </summary>
public static class OpaqueImages
{
    sealed class State { public bool Seen, Done, Opaque; }

    static readonly ConditionalWeakTable<SKImage, State> Cache = new();

    /// <summary>True when every texel of <paramref name="image"/> is known to be opaque; false when one is not, or not yet known.</summary>
    public static bool IsOpaque(SKImage? image)
    {
        if (image == null) return false;
        if (image.AlphaType == SKAlphaType.Opaque) return true;
        var s = Cache.GetValue(image, _ => new State());
        lock (s)
        {
            if (s.Done) return s.Opaque;
            if (!s.Seen) { s.Seen = true; return false; }
            s.Opaque = Scan(image);
            s.Done = true;
            return s.Opaque;
        }
    }

    static bool Scan(SKImage image)
    {
        using var pm = image.PeekPixels();
        if (pm == null || pm.ColorType is not (SKColorType.Rgba8888 or SKColorType.Bgra8888)) return false;
        var bytes = pm.GetPixelSpan();
        int w = pm.Width, rowBytes = pm.RowBytes;
        for (int y = 0; y < pm.Height; y++)
        {
            // Alpha is the fourth byte of each texel in both orders.
            var line = bytes.Slice(y * rowBytes, w * 4);
            for (int x = 3; x < line.Length; x += 4)
                if (line[x] != 255) return false;
        }
        return true;
    }
}

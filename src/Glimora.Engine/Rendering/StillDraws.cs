using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Copies, in the target's own pixels, of large image draws that stay the same from frame to frame: a glow, a dimmed
/// backdrop photo, a tinted frame stretched over a slot. Skia samples a scaled image at about 2 ns a pixel (a turned
/// one at 15–20) and blits an unscaled one at whole-pixel places at a tenth of that, so a draw seen unchanged for a
/// few frames running is drawn once into a copy of the pixels it covers, with the same matrix moved by whole pixels
/// (the same samples, the same edges), and the frames after blit the copy under whatever clip they have. A draw that
/// changes every frame (a video frame, a photo zooming, a ring turning) never gets one. Copies are made on the
/// recording thread and are immutable; one not drawn for a frame is let go (pictures that drew it keep it).
/// </summary>
public static class StillDraws
{
    /// <summary>
    /// Frames after the first a draw must be seen unchanged before it is copied: a clip holding still for a moment pays
    /// nothing, nor does a 24 fps video's frame shown for two or three frames of a 60 fps window (a copy made on the
    /// main thread and never drawn again).
    /// </summary>
    public const int SettledAfter = 4;
    /// <summary>Draws covering fewer device pixels than this are not worth a copy.</summary>
    public const int MinPixels = 40_000;
    /// <summary>Most bytes of copies alive at once (about four full 720 × 1280 frames).</summary>
    public const long Budget = 16L << 20;

    /// <summary>Whether draws recorded on this thread may come from copies (off only to compare against drawing them each time).</summary>
    public static bool Enabled { get => !off; set => off = !value; }
    [ThreadStatic] static bool off;

    /// <summary>
    /// What a draw depends on beyond the canvas's matrix and the pixels it covers: the image, its source and
    /// destination, the paint colour, and the kind of draw (the caller's own number for each way it draws).
    /// </summary>
    public readonly record struct Look(SKImage Image, SKRect Src, SKRect Dst, uint Color, int Kind);

    readonly record struct Key(Look Look, float M0, float M1, float M2, float M3, float M4, float M5, SKRectI Area);

    sealed class Entry
    {
        public int First, Last;
        public SKImage? Copy;
    }

    static readonly object Gate = new();
    static readonly Dictionary<Key, Entry> Entries = new();
    static readonly List<Key> Stale = new();
    static int sweptAt = int.MinValue;
    static long bytes;

    /// <summary>Bytes of copies alive now (tests, benches).</summary>
    public static long Bytes { get { lock (Gate) return bytes; } }

    /// <summary>
    /// Draws <paramref name="draw"/> (which draws <paramref name="look"/> in <paramref name="bounds"/> of the canvas's
    /// current space onto the canvas it is given) from a copy when it has been the same for a few frames; otherwise
    /// as it is. Returns when it has drawn, either way.
    /// </summary>
    public static void Draw(SKCanvas canvas, in Look look, SKRect bounds, Action<SKCanvas> draw)
    {
        SKPointI at = default;
        var copy = Enabled ? CopyFor(canvas, look, bounds, draw, out at) : null;
        if (copy == null) { draw(canvas); return; }
        int save = canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(copy, at.X, at.Y);
        canvas.RestoreToCount(save);
    }

    static SKImage? CopyFor(SKCanvas canvas, in Look look, SKRect bounds, Action<SKCanvas> draw, out SKPointI at)
    {
        at = default;
        var m = canvas.TotalMatrix;
        if (m.Persp0 != 0 || m.Persp1 != 0 || m.Persp2 != 1) return null;
        // Under a clip of another shape (a fill's pie, a photo's heart) Skia blends the edge's coverage in with the
        // draw's own unrounded colour.
        if (!canvas.IsClipRect) return null;
        var view = canvas.DeviceClipBounds;
        var mapped = m.MapRect(bounds);
        if (!float.IsFinite(mapped.Left) || !float.IsFinite(mapped.Right) || !float.IsFinite(mapped.Top) || !float.IsFinite(mapped.Bottom)) return null;
        var area = SKRectI.Intersect(SKRectI.Ceiling(mapped), view);
        if (area.Width <= 0 || area.Height <= 0 || (long)area.Width * area.Height < MinPixels) return null;
        // A turned draw's edges, and an edge in view between whole pixels, are anti-aliased: Skia blends such a pixel
        // with what is below by its coverage, which a copy blitted later would round differently.
        if (m.SkewX != 0 || m.SkewY != 0) return null;
        if (mapped.Left > view.Left && !IsWhole(mapped.Left) || mapped.Right < view.Right && !IsWhole(mapped.Right)
            || mapped.Top > view.Top && !IsWhole(mapped.Top) || mapped.Bottom < view.Bottom && !IsWhole(mapped.Bottom)) return null;
        // An unscaled draw at whole pixels is a blit already.
        if (look.Src.Width == look.Dst.Width * Math.Abs(m.ScaleX) && look.Src.Height == look.Dst.Height * Math.Abs(m.ScaleY)
            && IsWhole(mapped.Left) && IsWhole(mapped.Top)) return null;
        var key = new Key(look, m.ScaleX, m.SkewX, m.TransX, m.SkewY, m.ScaleY, m.TransY, area);
        int frame = Time.FrameCount;
        lock (Gate)
        {
            Sweep(frame);
            if (!Entries.TryGetValue(key, out var e))
            {
                Entries[key] = new Entry { First = frame, Last = frame };
                return null;
            }
            e.Last = frame;
            if (e.Copy == null)
            {
                if (frame - e.First < SettledAfter) return null;
                long size = (long)area.Width * area.Height * 4;
                if (bytes + size > Budget) return null;
                e.Copy = Make(m, area, draw);
                if (e.Copy == null) return null;
                bytes += size;
            }
            at = new SKPointI(area.Left, area.Top);
            return e.Copy;
        }
    }

    /// <summary>Lets go of the copies no longer drawn, once a frame (the renderer calls it as it starts drawing a tree).</summary>
    internal static void Sweep()
    {
        int frame = Time.FrameCount;
        if (frame == Volatile.Read(ref sweptAt)) return;
        lock (Gate) Sweep(frame);
    }

    static bool IsWhole(float v) => v == MathF.Round(v);

    // The draw onto a transparent copy of the area, with the canvas's own matrix: a matrix moved by whole pixels maps
    // some pixel centres a rounding away, and their samples then differ.
    static SKImage? Make(SKMatrix m, SKRectI area, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(area.Right, area.Bottom, FramePipeline.PixelType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        if (surface == null) return null;
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.ClipRect(SKRect.Create(area.Left, area.Top, area.Width, area.Height));
        c.SetMatrix(m);
        draw(c);
        c.Flush();
        return surface.Snapshot(area);
    }

    /// <summary>Lets every copy go (a fresh world: its clock starts again).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            foreach (var e in Entries.Values) e.Copy?.Dispose();
            Entries.Clear();
            bytes = 0;
            sweptAt = int.MinValue;
        }
    }

    // Entries not drawn this frame or the last are let go, once a frame.
    static void Sweep(int frame)
    {
        if (frame == sweptAt) return;
        sweptAt = frame;
        foreach (var (k, e) in Entries)
            if (e.Last != frame && e.Last != frame - 1) Stale.Add(k);
        foreach (var k in Stale)
        {
            var e = Entries[k];
            if (e.Copy != null)
            {
                bytes -= (long)k.Area.Width * k.Area.Height * 4;
                e.Copy.Dispose();
            }
            Entries.Remove(k);
        }
        Stale.Clear();
    }
}

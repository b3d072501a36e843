using System.Collections.Concurrent;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Host;

/// <summary>
/// The crop box of one photo, in fractions of the upright photo (0–1 each way, y down): the part that
/// becomes the theme's picture. It always has the aspect of the requested width × height.
/// </summary>
public readonly record struct CropBox(float X, float Y, float W, float H)
{
    /// <summary>The largest box of the target's aspect inside a photo of <paramref name="srcW"/> × <paramref name="srcH"/>, centred.</summary>
    public static CropBox Centred(int srcW, int srcH, int targetW, int targetH, float zoom = 1f)
    {
        if (srcW <= 0 || srcH <= 0 || targetW <= 0 || targetH <= 0) return new CropBox(0, 0, 1, 1);
        double photo = srcW / (double)srcH, target = targetW / (double)targetH;
        double w = 1, h = 1;
        if (photo > target) w = target / photo; else h = photo / target;
        zoom = Math.Clamp(zoom, MinZoom, 1f);
        w *= zoom; h *= zoom;
        return new CropBox((float)((1 - w) / 2), (float)((1 - h) / 2), (float)w, (float)h);
    }

    /// <summary>
    /// The largest box of the target's aspect placed on the photo's <paramref name="focus"/>: centred on it (faces
    /// a little above the middle, where a portrait has them), kept inside the photo; centred when there is none.
    /// </summary>
    public static CropBox Framed(int srcW, int srcH, int targetW, int targetH, PhotoFocus focus)
    {
        var full = Centred(srcW, srcH, targetW, targetH);
        if (focus.Kind == FocusKind.None || focus.W <= 0 || focus.H <= 0) return full;
        float above = focus.Kind == FocusKind.Faces ? 0.45f : 0.5f;
        // A subject (all but) in the middle keeps the middle: a hair's shift is no framing.
        static float Shift(float d) => Math.Abs(d) < 0.002f ? 0 : d;
        return full.Moved(Shift(focus.CentreX - (full.X + full.W / 2)), Shift(focus.CentreY - (full.Y + full.H * above)));
    }

    /// <summary>The smallest box, as a share of the largest one (keeps a crop from being blown up past use).</summary>
    public const float MinZoom = 0.3f;

    /// <summary>The box moved by (dx, dy) fractions, kept inside the photo.</summary>
    public CropBox Moved(float dx, float dy) =>
        new(Math.Clamp(X + dx, 0, Math.Max(0, 1 - W)), Math.Clamp(Y + dy, 0, Math.Max(0, 1 - H)), W, H);

    /// <summary>The box scaled about its centre to <paramref name="zoom"/> of the largest box, kept inside the photo.</summary>
    public CropBox Zoomed(int srcW, int srcH, int targetW, int targetH, float zoom)
    {
        var full = Centred(srcW, srcH, targetW, targetH, zoom);
        float cx = X + W / 2, cy = Y + H / 2;
        return new CropBox(cx - full.W / 2, cy - full.H / 2, full.W, full.H).Moved(0, 0);
    }

    /// <summary>The box in pixels of a photo of that size (whole pixels, at least one).</summary>
    public SKRectI ToPixels(int srcW, int srcH)
    {
        int l = (int)Math.Round(X * srcW), t = (int)Math.Round(Y * srcH);
        int r = (int)Math.Round((X + W) * srcW), b = (int)Math.Round((Y + H) * srcH);
        l = Math.Clamp(l, 0, srcW - 1); t = Math.Clamp(t, 0, srcH - 1);
        r = Math.Clamp(r, l + 1, srcW); b = Math.Clamp(b, t + 1, srcH);
        return new SKRectI(l, t, r, b);
    }
}

/// <summary>Photo decoding for the host's screens: bounded in size, turned upright by EXIF, never throwing.</summary>
public static class PhotoTools
{
    /// <summary>Pictures above this many pixels are not decoded at all.</summary>
    public const long MaxSourcePixels = 120_000_000;
    /// <summary>Files above this size are not read.</summary>
    public const long MaxFileBytes = 200L << 20;

    public static readonly string[] Extensions = { ".jpg", ".jpeg", ".png", ".webp" };

    public static bool IsPhoto(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Size of the upright photo without decoding its pixels, or null with the reason.</summary>
    public static (int w, int h)? Measure(string path, out string? error)
    {
        error = null;
        try
        {
            using var codec = Open(path, out error);
            if (codec == null) return null;
            var (w, h) = (codec.Info.Width, codec.Info.Height);
            return Swaps(codec.EncodedOrigin) ? (h, w) : (w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
    }

    static SKCodec? Open(string path, out string? error)
    {
        error = null;
        var info = new FileInfo(path);
        if (!info.Exists) { error = "the file is gone"; return null; }
        if (info.Length == 0) { error = "the file is empty"; return null; }
        if (info.Length > MaxFileBytes) { error = "the file is too large"; return null; }
        var codec = SKCodec.Create(path, out var result);
        if (codec == null) { error = result == SKCodecResult.Success ? "not a picture" : "not a picture (" + result + ")"; return null; }
        long px = (long)codec.Info.Width * codec.Info.Height;
        if (codec.Info.Width <= 0 || codec.Info.Height <= 0 || px > MaxSourcePixels)
        {
            error = $"the picture is too large ({codec.Info.Width} × {codec.Info.Height})";
            codec.Dispose();
            return null;
        }
        return codec;
    }

    static bool Swaps(SKEncodedOrigin o) => o is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;

    /// <summary>
    /// Decodes the photo upright with at most <paramref name="maxPixels"/> pixels (a JPEG is decoded at a
    /// reduced scale, so a 40-megapixel photo never costs its full size). Null with the reason on failure.
    /// </summary>
    public static SKBitmap? DecodeUpright(string path, long maxPixels, out string? error)
    {
        try
        {
            using var codec = Open(path, out error);
            if (codec == null) return null;
            var info = codec.Info;
            long px = (long)info.Width * info.Height;
            var size = new SKSizeI(info.Width, info.Height);
            if (px > maxPixels)
            {
                float scale = (float)Math.Sqrt(maxPixels / (double)px);
                var scaled = codec.GetScaledDimensions(Math.Max(scale, 0.125f));
                // Codecs that cannot scale while decoding (PNG) give their full size back.
                size = scaled.Width > 0 ? scaled : size;
                if ((long)size.Width * size.Height > Math.Max(maxPixels * 4, 64_000_000))
                {
                    error = $"the picture is too large to open ({info.Width} × {info.Height})";
                    return null;
                }
            }
            var target = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var bmp = new SKBitmap(target);
            var r = codec.GetPixels(target, bmp.GetPixels());
            if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput)
            {
                bmp.Dispose();
                error = "the picture could not be decoded (" + r + ")";
                return null;
            }
            if ((long)bmp.Width * bmp.Height > maxPixels * 2)
            {
                var smaller = Resize(bmp, maxPixels);
                bmp.Dispose();
                bmp = smaller;
            }
            var upright = Orient(bmp, codec.EncodedOrigin);
            if (upright != bmp) bmp.Dispose();
            return upright;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    static SKBitmap Resize(SKBitmap src, long maxPixels)
    {
        double f = Math.Sqrt(maxPixels / ((double)src.Width * src.Height));
        int w = Math.Max(1, (int)(src.Width * f)), h = Math.Max(1, (int)(src.Height * f));
        return src.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    }

    /// <summary>The picture turned upright by its EXIF origin (the same bitmap when it is upright already).</summary>
    public static SKBitmap Orient(SKBitmap src, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft or SKEncodedOrigin.Default) return src;
        bool swap = Swaps(origin);
        int w = swap ? src.Height : src.Width, h = swap ? src.Width : src.Height;
        var dst = new SKBitmap(new SKImageInfo(w, h, src.ColorType, src.AlphaType));
        using var canvas = new SKCanvas(dst);
        // Each matrix maps a point of the stored picture to where it shows upright.
        switch (origin)
        {
            case SKEncodedOrigin.TopRight: canvas.Translate(w, 0); canvas.Scale(-1, 1); break;
            case SKEncodedOrigin.BottomRight: canvas.Translate(w, h); canvas.RotateDegrees(180); break;
            case SKEncodedOrigin.BottomLeft: canvas.Translate(0, h); canvas.Scale(1, -1); break;
            case SKEncodedOrigin.LeftTop: canvas.Scale(-1, 1); canvas.RotateDegrees(90); break;
            case SKEncodedOrigin.RightTop: canvas.Translate(w, 0); canvas.RotateDegrees(90); break;
            case SKEncodedOrigin.RightBottom: canvas.Scale(-1, 1); canvas.Translate(-w, h); canvas.RotateDegrees(-90); break;
            case SKEncodedOrigin.LeftBottom: canvas.Translate(0, h); canvas.RotateDegrees(-90); break;
        }
        canvas.DrawBitmap(src, 0, 0);
        canvas.Flush();
        return dst;
    }

    /// <summary>
    /// The pixels a cropped photo is saved at for a theme slot of <paramref name="width"/> × <paramref name="height"/>
    /// canvas units: the size the largest export (Full HD, one and a half times the canvas) draws it at, so a Full HD
    /// video samples the photo at its own size instead of blowing up an HD copy; an HD export draws it a little smaller.
    /// </summary>
    public static (int Width, int Height) SavedSize(int width, int height) =>
        ((int)Math.Round(width * LargestExportScale), (int)Math.Round(height * LargestExportScale));

    /// <summary>Device pixels per canvas unit of the largest export size (1080 of the canvas's 720).</summary>
    public const double LargestExportScale = 1.5;

    /// <summary>
    /// Crops the photo to <paramref name="box"/> and scales it to exactly <paramref name="width"/> ×
    /// <paramref name="height"/>, saved as JPEG under a temporary name, then renamed. Null with the reason on failure.
    /// </summary>
    public static string? CropToFile(string source, CropBox box, int width, int height, string outPath, out string? error)
    {
        // Decode only as much as the crop needs: the box at the target's size, with a little to spare.
        long need = (long)(width * (double)height / Math.Max(0.0001, box.W * box.H) * 1.5);
        using var bmp = DecodeUpright(source, Math.Clamp(need, 1_000_000, 48_000_000), out error);
        if (bmp == null) return null;
        var r = box.ToPixels(bmp.Width, bmp.Height);
        try
        {
            using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var c = surface.Canvas;
            c.Clear(SKColors.White);
            using var img = SKImage.FromBitmap(bmp);
            c.DrawImage(img, new SKRect(r.Left, r.Top, r.Right, r.Bottom), new SKRect(0, 0, width, height),
                new SKSamplingOptions(SKCubicResampler.Mitchell), null);
            using var snap = surface.Snapshot();
            using var data = snap.Encode(SKEncodedImageFormat.Jpeg, 92);
            Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
            var tmp = outPath + ".tmp";
            using (var f = File.Create(tmp)) data.SaveTo(f);
            File.Move(tmp, outPath, overwrite: true);
            return outPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "the cropped photo could not be saved: " + e.Message;
            return null;
        }
    }

    /// <summary>A texture of a decoded bitmap (main thread).</summary>
    public static Texture2D ToTexture(SKBitmap bmp, string name)
    {
        var t = new Texture2D(Math.Max(1, bmp.Width), Math.Max(1, bmp.Height)) { Name = name };
        t.SetImage(SKImage.FromBitmap(bmp));
        return t;
    }
}

/// <summary>
/// Thumbnails made off the main thread by a few workers, bounded in size, delivered on the main thread in
/// the order they finish. A picture that cannot be decoded is reported with its reason (the tile says so).
/// Requests for a screen left behind are dropped with <see cref="CancelAll"/>.
/// </summary>
public sealed class ThumbnailLoader
{
    readonly SemaphoreSlim workers = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
    readonly ConcurrentDictionary<string, Texture2D> done = new(StringComparer.Ordinal);
    int generation;

    public long MaxPixels { get; init; } = 320 * 320;

    public int Generation => Volatile.Read(ref generation);

    public void CancelAll() => Interlocked.Increment(ref generation);

    /// <summary>
    /// Downloads a picture of the theme server through the host's cache (as <paramref name="fileName"/>), then asks
    /// for its thumbnail; <paramref name="shown"/> runs on the main thread with it. A download that fails is logged
    /// as the picture of <paramref name="what"/>; a picture that does not decode is logged by <see cref="Request"/>.
    /// </summary>
    public void RequestRemote(ThemeServerClient server, string address, string fileName, string what, Action<Texture2D> shown)
    {
        int gen = Generation;
        _ = Task.Run(async () =>
        {
            try
            {
                var file = await server.DownloadAsync(address, fileName).ConfigureAwait(false);
                World.Post(() =>
                {
                    if (gen == Generation) Request(file, (tex, _) => { if (tex != null) shown(tex); });
                });
            }
            catch (Exception e) { Log.Warning($"host: picture of {what}: {ThemeServerClient.Explain(e)}"); }
        });
    }

    /// <summary>Asks for a thumbnail; <paramref name="ready"/> runs on the main thread with the texture, or null and the reason.</summary>
    public void Request(string path, Action<Texture2D?, string?> ready)
    {
        if (done.TryGetValue(path, out var t)) { ready(t, null); return; }
        int gen = Generation;
        _ = Task.Run(async () =>
        {
            await workers.WaitAsync().ConfigureAwait(false);
            try
            {
                if (gen != Generation) return;
                using var bmp = PhotoTools.DecodeUpright(path, MaxPixels, out var error);
                if (bmp == null)
                {
                    Log.Warning($"host: no thumbnail for '{Path.GetFileName(path)}': {error}");
                    World.Post(() => { if (gen == Generation) ready(null, error); });
                    return;
                }
                var image = SKImage.FromBitmap(bmp);
                World.Post(() =>
                {
                    if (gen != Generation) return;
                    var tex = new Texture2D(image.Width, image.Height) { Name = "thumb " + Path.GetFileName(path) };
                    tex.SetImage(image);
                    done[path] = tex;
                    ready(tex, null);
                });
            }
            finally { workers.Release(); }
        });
    }
}

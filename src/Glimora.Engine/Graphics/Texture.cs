using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// A picture with a size and an integer handle. What gets drawn is an immutable snapshot
/// (<see cref="Snapshot"/>): changing a texture makes a new snapshot, so frames being rasterised on other
/// threads keep the image they recorded.
/// </summary>
public abstract class Texture : Asset, IDisposable
{
    static int nextHandle;
    static readonly Dictionary<int, WeakReference<Texture>> Registry = new();

    protected Texture()
    {
        Handle = Interlocked.Increment(ref nextHandle);
        lock (Registry) Registry[Handle] = new WeakReference<Texture>(this);
    }

    public int Handle { get; }
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>The latest immutable image of this texture (null when it has none yet).</summary>
    public abstract SKImage? Snapshot { get; }

    /// <summary>Bumped whenever the snapshot changes (caches key on it).</summary>
    public int Version { get; protected set; }

    public static Texture? FromHandle(int handle)
    {
        lock (Registry) return Registry.TryGetValue(handle, out var w) && w.TryGetTarget(out var t) ? t : null;
    }

    public virtual void Dispose()
    {
        lock (Registry) Registry.Remove(Handle);
    }
}

/// <summary>
/// A texture with pixels the code can read and write. Pixel (0, 0) is the bottom left; rows are stored
/// top first (as images are), so <see cref="GetPixel"/>/<see cref="SetPixel"/> flip y.
/// Writes take effect on screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Largest picture a decode accepts (pixels).</summary>
    public static long MaxDecodePixels = 64L * 1024 * 1024;

    int width, height;
    byte[]? pixels;         // RGBA, unpremultiplied, top row first; null until needed
    SKImage? snapshot;
    bool dirty;
    // Who may write: the thread that made the texture, until the main thread draws or writes it (World's thread rule).
    volatile int writer = Environment.CurrentManagedThreadId;

    void Writing(string what)
    {
        if (!World.ThreadChecks) return;
        if (World.IsMainThread) { writer = Environment.CurrentManagedThreadId; return; }
        if (Environment.CurrentManagedThreadId != writer) throw World.OffMainThread($"{what} of texture '{Name}'");
    }

    public bool MipMaps { get; }

    public Texture2D(int width, int height, bool mipMaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a texture needs a positive size");
        this.width = width;
        this.height = height;
        MipMaps = mipMaps;
        pixels = new byte[width * height * 4];
        dirty = true;
    }

    public override int Width => width;
    public override int Height => height;

    public override SKImage? Snapshot
    {
        get
        {
            if (World.ThreadChecks && World.IsMainThread) writer = Environment.CurrentManagedThreadId; // drawn: the main thread's now
            if (snapshot == null || dirty) Apply();
            return snapshot;
        }
    }

    byte[] Pixels
    {
        get
        {
            if (pixels == null)
            {
                pixels = new byte[width * height * 4];
                if (snapshot != null)
                {
                    var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                    unsafe { fixed (byte* p = pixels) snapshot.ReadPixels(info, (IntPtr)p, width * 4, 0, 0); }
                }
            }
            return pixels;
        }
    }

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = ((height - 1 - y) * width + x) * 4;
        var p = Pixels;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Writing("SetPixel");
        int i = ((height - 1 - y) * width + x) * 4;
        var p = Pixels;
        p[i] = c.r; p[i + 1] = c.g; p[i + 2] = c.b; p[i + 3] = c.a;
        dirty = true;
    }

    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c.ToColor32());

    /// <summary>All pixels, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        var p = Pixels;
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * 4, dst = y * width;
            for (int x = 0; x < width; x++, src += 4)
                result[dst + x] = new Color32(p[src], p[src + 1], p[src + 2], p[src + 3]);
        }
        return result;
    }

    /// <summary>Sets all pixels from a bottom-row-first array.</summary>
    public void SetPixels32(Color32[] colors)
    {
        if (colors == null || colors.Length != width * height) throw new ArgumentException("wrong pixel count");
        Writing("SetPixels32");
        var p = Pixels;
        for (int y = 0; y < height; y++)
        {
            int dst = (height - 1 - y) * width * 4, src = y * width;
            for (int x = 0; x < width; x++, dst += 4)
            {
                var c = colors[src + x];
                p[dst] = c.r; p[dst + 1] = c.g; p[dst + 2] = c.b; p[dst + 3] = c.a;
            }
        }
        dirty = true;
    }

    /// <summary>The raw RGBA bytes, top row first (a copy).</summary>
    public byte[] GetRawRgba() => (byte[])Pixels.Clone();

    /// <summary>Replaces the pixels with RGBA bytes, top row first, resizing the texture if needed.</summary>
    public void SetRawRgba(byte[] rgba, int newWidth, int newHeight)
    {
        if (rgba == null || rgba.Length < newWidth * newHeight * 4) throw new ArgumentException("too few bytes");
        Writing("SetRawRgba");
        width = newWidth; height = newHeight;
        pixels = rgba.Length == newWidth * newHeight * 4 ? rgba : rgba[..(newWidth * newHeight * 4)];
        dirty = true;
    }

    /// <summary>
    /// Uses an image as the texture's content (no pixel copy for an image in the frames' order; other
    /// images are converted to it once, see <see cref="Drawable"/>).
    /// </summary>
    public void SetImage(SKImage? image)
    {
        if (image == null) return;
        Writing("SetImage");
        width = image.Width;
        height = image.Height;
        snapshot = Drawable(image.IsTextureBacked ? image.ToRasterImage() : image);
        pixels = null;
        dirty = false;
        Version++;
    }

    /// <summary>
    /// Frees the written pixels once they are the snapshot, when the snapshot gives them back exactly (an opaque
    /// picture such as a photo): a later read or write takes them from it again. A photo then costs its picture once
    /// instead of twice.
    /// </summary>
    public void ReleasePixels()
    {
        if (!dirty && snapshot is { AlphaType: SKAlphaType.Opaque }) pixels = null;
    }

    internal bool HoldsPixels => pixels != null;

    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) return;
        Writing("Resize");
        width = newWidth; height = newHeight;
        pixels = new byte[width * height * 4];
        dirty = true;
    }

    /// <summary>Makes the written pixels the texture's new snapshot.</summary>
    public void Apply()
    {
        if (!dirty && snapshot != null) return;
        Writing("Apply");
        snapshot = FromRgba(Pixels, width, height);
        dirty = false;
        Version++;
    }

    /// <summary>
    /// The image in the frames' pixel order, premultiplied or opaque: converted once here instead of at
    /// every draw. Images already in that form (and pictures, which have no pixels) are kept.
    /// </summary>
    [return: NotNullIfNotNull(nameof(image))]
    public static SKImage? Drawable(SKImage? image)
    {
        if (image == null || image.IsLazyGenerated || image.IsTextureBacked) return image;
        if (image.ColorType == FramePipeline.PixelType && image.AlphaType != SKAlphaType.Unpremul) return image;
        if (image.ColorType != SKColorType.Rgba8888 && image.ColorType != SKColorType.Bgra8888) return image;
        var target = new SKImageInfo(image.Width, image.Height, FramePipeline.PixelType,
            image.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var bmp = new SKBitmap();
        if (!bmp.TryAllocPixels(target) || !image.ReadPixels(bmp.PeekPixels(), 0, 0)) return image;
        bmp.SetImmutable();
        return SKImage.FromBitmap(bmp) ?? image;
    }

    /// <summary>
    /// A drawable image of unpremultiplied RGBA bytes (top row first), premultiplied (or marked opaque when
    /// every pixel is) in the frames' pixel order: an RGBA or unpremultiplied image would be converted
    /// again at every draw.
    /// </summary>
    public static unsafe SKImage? FromRgba(byte[] rgba, int width, int height)
    {
        bool opaque = true;
        for (int i = 3; i < width * height * 4 && opaque; i += 4) opaque = rgba[i] == 255;
        var source = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        var target = new SKImageInfo(width, height, FramePipeline.PixelType, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var bmp = new SKBitmap();
        if (!bmp.TryAllocPixels(target)) return null;
        fixed (byte* ptr = rgba)
        {
            using var pm = new SKPixmap(source, (IntPtr)ptr, width * 4);
            if (!pm.ReadPixels(bmp.PeekPixels())) return null;
        }
        bmp.SetImmutable();
        return SKImage.FromBitmap(bmp);
    }

    /// <summary>
    /// Decodes PNG, JPEG or WebP bytes into this texture (resizing it), turning it upright by its EXIF
    /// orientation. Returns false, leaving the texture as it was, when the bytes are not a picture.
    /// </summary>
    public bool LoadImage(byte[]? data, bool applyOrientation = true)
    {
        var image = Decode(data, applyOrientation, out var error);
        if (image == null) { Log.Warning("image decode failed: " + error); return false; }
        SetImage(image);
        return true;
    }

    /// <summary>Decodes bytes to an upright raster image, or null with the reason.</summary>
    public static SKImage? Decode(byte[]? data, bool applyOrientation, out string? error)
    {
        error = null;
        if (data == null || data.Length == 0) { error = "no data"; return null; }
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec == null) { error = "not a picture"; return null; }
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxDecodePixels)
        { error = $"picture too large ({info.Width} × {info.Height})"; return null; }
        var target = new SKImageInfo(info.Width, info.Height, FramePipeline.PixelType,
            info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var bmp = new SKBitmap(target);
        var result = DecodeInto(codec, target, bmp.GetPixels(), out int rows);
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) { error = "decode: " + result; return null; }
        // A header that promises a picture with no image data after it would be a blank picture.
        if (rows == 0) { error = "the picture holds no image data"; return null; }
        var origin = applyOrientation ? codec.EncodedOrigin : SKEncodedOrigin.TopLeft;
        using var upright = Orient(bmp, origin);
        return SKImage.FromBitmap(upright ?? bmp);
    }

    /// <summary>
    /// Decodes into <paramref name="pixels"/>; <paramref name="rows"/> is how many rows came from the data (all of
    /// them on success; on incomplete data, those decoded before it ran out, 0 when none did).
    /// </summary>
    static SKCodecResult DecodeInto(SKCodec codec, SKImageInfo target, IntPtr pixels, out int rows)
    {
        rows = target.Height;
        var start = codec.StartIncrementalDecode(target, pixels, target.RowBytes);
        if (start == SKCodecResult.Success)
        {
            var r = codec.IncrementalDecode(out int decoded);
            if (r == SKCodecResult.IncompleteInput) rows = decoded;
            return r;
        }
        // JPEG decodes by scanlines, which tell how many lines the data held.
        if (codec.StartScanlineDecode(target) == SKCodecResult.Success)
        {
            rows = codec.GetScanlines(pixels, target.Height, target.RowBytes);
            return rows == target.Height ? SKCodecResult.Success : SKCodecResult.IncompleteInput;
        }
        var whole = codec.GetPixels(target, pixels);
        return whole;
    }

    /// <summary>
    /// Whether <paramref name="data"/> is a picture that decodes: null when it does; else the reason. A picture
    /// whose data ends early but still holds some rows decodes, with <paramref name="incomplete"/> set. A JPEG is
    /// checked at an eighth of its size (quick); other kinds are decoded whole.
    /// </summary>
    public static string? CheckPicture(byte[]? data, out bool incomplete)
    {
        incomplete = false;
        if (data == null || data.Length == 0) return "the file is empty";
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec == null) return "not a JPEG, PNG or WebP picture";
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxDecodePixels) return $"picture too large ({info.Width} × {info.Height})";
        var size = codec.EncodedFormat == SKEncodedImageFormat.Jpeg ? codec.GetScaledDimensions(0.125f) : info.Size;
        var target = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(target);
        var result = DecodeInto(codec, target, bmp.GetPixels(), out int rows);
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return "it cannot be decoded (" + result + ")";
        if (rows == 0) return $"it holds no image data, though its header says {info.Width} × {info.Height}";
        incomplete = rows < target.Height;
        return null;
    }

    static SKBitmap? Orient(SKBitmap src, SKEncodedOrigin origin)
    {
        if (origin == SKEncodedOrigin.TopLeft || origin == SKEncodedOrigin.Default) return null;
        bool swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int w = swap ? src.Height : src.Width, h = swap ? src.Width : src.Height;
        var dst = new SKBitmap(new SKImageInfo(w, h, src.ColorType, src.AlphaType));
        using var canvas = new SKCanvas(dst);
        switch (origin)
        {
            case SKEncodedOrigin.TopRight: canvas.Scale(-1, 1); canvas.Translate(-w, 0); break;
            case SKEncodedOrigin.BottomRight: canvas.RotateDegrees(180); canvas.Translate(-w, -h); break;
            case SKEncodedOrigin.BottomLeft: canvas.Scale(1, -1); canvas.Translate(0, -h); break;
            case SKEncodedOrigin.LeftTop: canvas.Scale(-1, 1); canvas.RotateDegrees(90); break;
            case SKEncodedOrigin.RightTop: canvas.Translate(w, 0); canvas.RotateDegrees(90); break;
            case SKEncodedOrigin.RightBottom: canvas.Scale(-1, 1); canvas.Translate(-w, h); canvas.RotateDegrees(-90); break;
            case SKEncodedOrigin.LeftBottom: canvas.Translate(0, h); canvas.RotateDegrees(-90); break;
        }
        canvas.DrawBitmap(src, 0, 0);
        return dst;
    }

    /// <summary>PNG bytes of the current pixels.</summary>
    public byte[] EncodeToPng()
    {
        var image = Snapshot ?? throw new InvalidOperationException($"texture '{Name}' has no pixels to encode");
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public override void Dispose()
    {
        base.Dispose();
        pixels = null;
        snapshot = null;
    }
}

/// <summary>A drawable part of a texture: a rectangle in pixels (origin bottom left), a pivot and a scale.</summary>
public sealed class Sprite : Asset
{
    public Texture Texture { get; }
    public Rect Rect { get; private set; }
    public Vector2 Pivot { get; private set; }
    public float PixelsPerUnit { get; private set; } = 100;

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100)
    {
        if (texture == null) throw new ArgumentNullException(nameof(texture));
        return new Sprite(texture) { Rect = rect, Pivot = pivot, PixelsPerUnit = pixelsPerUnit, Name = texture.Name };
    }

    Sprite(Texture texture) => Texture = texture;

    /// <summary>The sprite's rectangle in image coordinates (top left origin) of its texture.</summary>
    public SKRect SourceRect => new(Rect.x, Texture.Height - Rect.yMax, Rect.xMax, Texture.Height - Rect.y);
}

/// <summary>
/// A texture a camera renders into. Its pixels live in a Skia raster surface; the snapshot is taken
/// after each render.
/// </summary>
public class RenderTexture : Texture
{
    readonly int width, height;
    SKImage? snapshot;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a render texture needs a positive size");
        this.width = width;
        this.height = height;
    }

    public override int Width => width;
    public override int Height => height;
    public override SKImage? Snapshot => snapshot;

    /// <summary>Sets what was rendered (the renderer calls this once a frame is rasterised).</summary>
    public void SetRendered(SKImage? image)
    {
        snapshot = image;
        Version++;
    }

    /// <summary>Copies the current content into a readable texture.</summary>
    public Texture2D ReadPixels()
    {
        var t = new Texture2D(width, height);
        var image = Snapshot;   // the virtual one: picture-backed textures make their pixels on demand
        if (image != null) t.SetImage(image);
        return t;
    }
}

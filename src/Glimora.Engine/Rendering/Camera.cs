using System.Reflection;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>A recorded picture shared by textures and the raster workers; freed when the last holder lets go.</summary>
internal sealed class SharedPicture : IDisposable
{
    public SKPicture Picture { get; }
    int refs = 1;

    public SharedPicture(SKPicture picture) { Picture = picture; }

    public SharedPicture AddRef() { Interlocked.Increment(ref refs); return this; }

    public void Dispose()
    {
        if (Interlocked.Decrement(ref refs) == 0) Picture.Dispose();
    }
}

/// <summary>
/// A render texture whose content is a recorded picture: pixels are made only if someone asks for them
/// (reading pixels), so passing frames around stays cheap; an encoder given its handle can take the picture
/// itself (<see cref="HoldPicture"/>) and rasterise it on workers of its own.
/// </summary>
public sealed class PictureTexture : RenderTexture
{
    readonly object gate = new();
    SharedPicture? picture;
    SKImage? rastered;
    bool stale;

    public PictureTexture(int width, int height) : base(width, height) { }

    /// <summary>The current picture (borrowed: AddRef to keep it).</summary>
    internal SharedPicture? Picture { get { lock (gate) return picture; } }

    /// <summary>Makes <paramref name="recorded"/> (drawn at the canvas's 720 × 1280) the content; the texture owns it from now on.</summary>
    public void SetPicture(SKPicture recorded)
    {
        using var shared = new SharedPicture(recorded);
        SetPicture(shared);
    }

    /// <summary>
    /// The current picture with a hold on it for the caller, which disposes the hold when done with the picture
    /// (a later <see cref="SetPicture(SKPicture)"/> does not take it away). Null when there is no picture.
    /// </summary>
    public IDisposable? HoldPicture(out SKPicture? current)
    {
        lock (gate)
        {
            current = picture?.Picture;
            return picture?.AddRef();
        }
    }

    internal void SetPicture(SharedPicture? p)
    {
        lock (gate)
        {
            var old = picture;
            picture = p?.AddRef();
            old?.Dispose();
            rastered = null;
            stale = true;
            Version++;
        }
    }

    public override SKImage? Snapshot
    {
        get
        {
            lock (gate)
            {
                if (picture == null) return base.Snapshot;
                if (stale || rastered == null)
                {
                    rastered = Graphics.Rasterise(picture.Picture, Width, Height, FramePipeline.DefaultWidth, FramePipeline.DefaultHeight);
                    stale = false;
                }
                return rastered;
            }
        }
    }

    public void Release()
    {
        lock (gate) { picture?.Dispose(); picture = null; rastered = null; }
    }
}

/// <summary>Copies between render textures (an after-render hook passes the frame on with it).</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="destination"/> (null: the screen of the frame being
    /// rendered), scaled to its size. Between recorded frames this only passes the picture on.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination)
    {
        destination ??= RenderSystem.Instance.CurrentScreenTarget;
        if (source == null || destination == null || ReferenceEquals(source, destination)) return;
        if (destination is PictureTexture pd)
        {
            if (source is PictureTexture ps && ps.Picture != null) { pd.SetPicture(ps.Picture); return; }
            var img = source.Snapshot;
            if (img == null) return;
            using var rec = new SKPictureRecorder();
            var c = rec.BeginRecording(new SKRect(0, 0, pd.Width, pd.Height));
            c.DrawImage(img, new SKRect(0, 0, img.Width, img.Height), new SKRect(0, 0, FramePipeline.DefaultWidth, FramePipeline.DefaultHeight),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), null);
            using var shared = new SharedPicture(rec.EndRecording());
            pd.SetPicture(shared);
            return;
        }
        var snap = source.Snapshot;
        if (snap == null) return;
        if (snap.Width == destination.Width && snap.Height == destination.Height) destination.SetRendered(snap);
        else destination.SetRendered(Scale(snap, destination.Width, destination.Height));
    }

    static SKImage Scale(SKImage img, int w, int h)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, FramePipeline.PixelType, SKAlphaType.Premul));
        surface.Canvas.DrawImage(img, new SKRect(0, 0, img.Width, img.Height), new SKRect(0, 0, w, h),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), null);
        return surface.Snapshot();
    }

    /// <summary>Rasterises a picture recorded at pictureW × pictureH into an image of w × h.</summary>
    internal static SKImage Rasterise(SKPicture picture, int w, int h, int pictureW, int pictureH)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, FramePipeline.PixelType, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        if (w != pictureW || h != pictureH) c.Scale(w / (float)pictureW, h / (float)pictureH);
        c.DrawPicture(picture);
        c.Flush();
        return surface.Snapshot();
    }
}

/// <summary>
/// Renders the canvases. Without a target texture it renders to the screen; with one, into that texture.
/// After rendering, the behaviours on its object get OnAfterRender(source, destination): the source is
/// what the camera saw, the destination what goes on (the screen, or the target). The destination starts
/// as a copy of the source, so a hook that does nothing changes nothing.
/// </summary>
public sealed class Camera : Behaviour
{
    public RenderTexture? TargetTexture;
    public Color BackgroundColor = Color.Black;
    /// <summary>Cameras render in increasing depth; the last screen camera's picture is shown.</summary>
    public float Depth;

    [NonSerialized] internal PictureTexture? source;

    static Camera() => UISystems.Install();

    /// <summary>What this camera rendered last (a texture with a handle; pixels made on demand).</summary>
    public RenderTexture? Source => source;

    /// <summary>The first enabled camera by depth, or null.</summary>
    public static Camera? Main => RenderSystem.Instance.Cameras.FirstOrDefault();

    public override void OnDestroy()
    {
        source?.Release();
        source?.Dispose();
    }

    static readonly Dictionary<Type, bool> HookCache = new();

    internal static bool HasAfterRender(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var v)) return v;
            var m = t.GetMethod(nameof(OnAfterRender), BindingFlags.Instance | BindingFlags.Public, new[] { typeof(RenderTexture), typeof(RenderTexture) });
            v = m != null && m.DeclaringType != typeof(Behaviour);
            HookCache[t] = v;
            return v;
        }
    }
}

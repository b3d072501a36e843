using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// The render step of every frame: lays out the canvases, records the world as a picture (main thread,
/// cheap), lets the cameras and their after-render hooks pass it on, and hands the screen picture to the
/// <see cref="Output"/> pipeline, whose workers rasterise it. Without an output and without cameras
/// nothing is recorded (tests and tools that do not look at pixels pay only for layout).
/// </summary>
public sealed class RenderSystem : IFrameSystem, IResettable
{
    public static RenderSystem Instance { get; } = new();

    /// <summary>Where screen frames go (window, recorder). Null: frames are not rasterised.</summary>
    public FramePipeline? Output { get; set; }

    /// <summary>The screen's colour where no camera clears it.</summary>
    public SKColor Background = SKColors.Black;

    public int Width => FramePipeline.DefaultWidth;
    public int Height => FramePipeline.DefaultHeight;

    /// <summary>Screen frames recorded so far.</summary>
    public long FramesRecorded { get; private set; }

    /// <summary>
    /// A frame whose fingerprint equals the last one handed to <see cref="Output"/> is not handed over again
    /// (the window: nothing to draw when nothing changed). Frames are still recorded for listeners.
    /// </summary>
    public bool SkipUnchanged { get; set; }

    /// <summary>Frames not handed to the output because they drew the same as the one before.</summary>
    public long FramesUnchanged { get; private set; }

    FramePipeline? lastOutput;
    ulong lastPrint;
    bool lastPrintValid;

    /// <summary>Called on the main thread after each screen frame was recorded (picture, engine time).</summary>
    public event Action<SKPicture, double>? FrameRecorded;

    readonly List<Camera> cameras = new();
    PictureTexture? screenTarget;
    bool rendering;

    /// <summary>The enabled cameras of the last frame, by depth.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!rendering) CollectCameras();
            return cameras;
        }
    }

    /// <summary>The screen texture of the frame being rendered (an after-render hook's destination).</summary>
    public RenderTexture? CurrentScreenTarget => rendering ? screenTarget : null;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Render) return;
        LayoutUtility.LayoutWorld();
        CollectCameras();
        if (Output == null && cameras.Count == 0 && FrameRecorded == null) return;
        bool unchanged = Unchanged();
        if (unchanged && FrameRecorded == null && cameras.Count == 0) { FramesUnchanged++; return; }
        using var screen = RecordFrame();
        FramesRecorded++;
        try { FrameRecorded?.Invoke(screen.Picture, Time.Now); }
        catch (Exception e) { Log.Exception(e, "frame listener"); }
        if (unchanged) { FramesUnchanged++; return; }
        Output?.Submit(screen.Picture, Time.Now, Background, screen.AddRef());
    }

    // Whether this frame draws what the last frame handed to the output drew (never with cameras: their
    // after-render hooks may change the picture). Remembers this frame's fingerprint as the last one.
    bool Unchanged()
    {
        if (!SkipUnchanged || Output == null) { lastPrintValid = false; return false; }
        var print = FrameFingerprint.Start();
        print.Add(Background.Red); print.Add(Background.Green); print.Add(Background.Blue); print.Add(Background.Alpha);
        bool known = cameras.Count == 0 && CanvasRenderer.TryFingerprint(CanvasRenderer.OrderedRoots(), ref print);
        bool same = known && lastPrintValid && ReferenceEquals(lastOutput, Output) && print.Value == lastPrint;
        lastOutput = Output;
        lastPrint = print.Value;
        lastPrintValid = known;
        return same;
    }

    /// <summary>Records the current world without running hooks and rasterises it at once (tests, tools).</summary>
    public SKBitmap RenderNow(int width = FramePipeline.DefaultWidth, int height = FramePipeline.DefaultHeight)
    {
        LayoutUtility.LayoutWorld();
        using var picture = CanvasRenderer.RecordWorld(FramePipeline.DefaultWidth, FramePipeline.DefaultHeight);
        var bmp = new SKBitmap(new SKImageInfo(width, height, FramePipeline.PixelType, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(Background);
        c.Scale(width / (float)FramePipeline.DefaultWidth, height / (float)FramePipeline.DefaultHeight);
        c.DrawPicture(picture);
        c.Flush();
        return bmp;
    }

    void CollectCameras()
    {
        cameras.Clear();
        foreach (var root in CanvasRenderer.OrderedRoots()) Collect(root);
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));

        void Collect(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components) if (c is Camera cam && cam.IsActiveAndEnabled) cameras.Add(cam);
            foreach (var ch in o.Children) Collect(ch);
        }
    }

    SharedPicture Wrap(SKPicture world, SKColor background)
    {
        using var rec = new SKPictureRecorder();
        var c = rec.BeginRecording(new SKRect(0, 0, Width, Height));
        c.DrawColor(background, SKBlendMode.Src);
        c.DrawPicture(world);
        return new SharedPicture(rec.EndRecording());
    }

    /// <summary>Records one screen frame; the caller owns the returned picture.</summary>
    SharedPicture RecordFrame()
    {
        using var world = CanvasRenderer.RecordWorld(Width, Height);
        if (cameras.Count == 0) return Wrap(world, Background);
        screenTarget ??= new PictureTexture(Width, Height) { Name = "Screen" };
        SharedPicture? screen = null;
        rendering = true;
        try
        {
            foreach (var cam in cameras.ToArray())
            {
                if (!cam.IsActiveAndEnabled) continue;
                using var pic = Wrap(world, Graphic.ToSk(cam.BackgroundColor));
                cam.source ??= new PictureTexture(Width, Height) { Name = cam.Name + " source" };
                cam.source.SetPicture(pic);
                RenderTexture destination;
                if (cam.TargetTexture != null)
                {
                    var t = cam.TargetTexture;
                    t.SetRendered(Graphics.Rasterise(pic.Picture, t.Width, t.Height, Width, Height));
                    destination = t;
                }
                else
                {
                    screenTarget.SetPicture(pic);
                    destination = screenTarget;
                }
                foreach (var comp in cam.Object.Components.ToArray())
                {
                    if (comp is not Behaviour b || !b.IsActiveAndEnabled || !Camera.HasAfterRender(b.GetType())) continue;
                    try { b.OnAfterRender(cam.source, destination); }
                    catch (Exception e) { Log.Exception(Safe.Unwrap(e), $"{b.GetType().Name}.OnAfterRender on '{b.Object?.Path}'"); }
                }
                if (destination == screenTarget)
                {
                    screen?.Dispose();
                    screen = screenTarget.Picture?.AddRef();
                }
            }
        }
        finally { rendering = false; }
        // Only cameras that render into textures: the screen shows the canvases as they are.
        return screen ?? Wrap(world, Background);
    }

    public void Reset()
    {
        SkipUnchanged = false;
        lastPrintValid = false;
        lastOutput = null;
        cameras.Clear();
        screenTarget?.Release();
    }
}

/// <summary>Puts the widget, layout and render steps into the frame loop (once).</summary>
public static class UISystems
{
    static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        World.AddSystem(EventSystem.Current, FramePhase.Input);
        World.AddSystem(RenderSystem.Instance, FramePhase.Render);
        FontAssets.Register();
    }
}

using SkiaSharp;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The frames of the recording camera as a recorder takes them. Each frame, right after the engine has
/// laid out and recorded the screen, the scene is recorded once more as a picture (cheap, main thread)
/// without what is only for the screen: the persistent objects (the host's screens and toasts) and roots
/// tagged <see cref="ScreenOnlyTag"/> (the export progress). Raster workers of a pipeline of its own turn
/// the pictures into pixels in parallel and the engine's frame source hands them, in order and without a
/// copy, to the receivers, stamped with the engine's unscaled clock of the frame. Rendering and encoding
/// overlap; a slow encoder holds the frame loop back instead of piling up frames.
/// </summary>
public sealed class CameraFrames : IFrameSource, IDisposable
{
    /// <summary>Roots with this tag are shown but never recorded.</summary>
    public const string ScreenOnlyTag = "ScreenOnly";

    /// <summary>Raster workers (-1: by the cores the process may use).</summary>
    public static int Workers = -1;

    readonly Camera camera;
    FramePipeline pipeline;
    PipelineFrameSource source;
    volatile bool stopping;

    /// <summary>Frames of <paramref name="camera"/> at <paramref name="width"/> × <paramref name="height"/> pixels (the canvas drawn at that scale).</summary>
    public CameraFrames(Camera camera, int width = FramePipeline.DefaultWidth, int height = FramePipeline.DefaultHeight)
    {
        this.camera = camera;
        FrameWidth = width;
        FrameHeight = height;
    }

    public int FrameWidth { get; }
    public int FrameHeight { get; }

    /// <summary>Frames handed to the receivers so far.</summary>
    public long FramesDelivered => source?.FramesDelivered ?? 0;

    public void AddFrameReceiver(IFrameReceiver receiver)
    {
        if (receiver == null || stopping) return;
        if (source == null) Start();
        source.AddFrameReceiver(receiver);
    }

    /// <summary>Removes a receiver; with the last one gone the frames stop.</summary>
    public void RemoveFrameReceiver(IFrameReceiver receiver)
    {
        if (source == null) return;
        source.RemoveFrameReceiver(receiver);
        if (source.ReceiverCount == 0) Dispose();
    }

    void Start()
    {
        if (camera != null && camera.TargetTexture != null)
            Log.Warning($"recording camera '{camera.Name}' renders into a texture; the scene is recorded as the screen shows it");
        UISystems.Install();
        pipeline = new FramePipeline(Workers, FrameWidth, FrameHeight);
        source = new PipelineFrameSource(pipeline);
        RenderSystem.Instance.FrameRecorded += OnFrameRecorded;
    }

    /// <summary>The scene as it is recorded: the camera's background, then the recorded roots in drawing order.</summary>
    public static SKPicture RecordScene(Camera camera, int width = FramePipeline.DefaultWidth, int height = FramePipeline.DefaultHeight)
    {
        using var rec = new SKPictureRecorder();
        var c = rec.BeginRecording(new SKRect(0, 0, width, height));
        var background = camera != null ? camera.BackgroundColor : Color.Black;
        c.DrawColor(new SKColor(To8(background.r), To8(background.g), To8(background.b), To8(background.a)), SKBlendMode.Src);
        c.SetMatrix(CanvasRenderer.CanvasToDevice(width, height));
        foreach (var root in CanvasRenderer.OrderedRoots())
        {
            if (!root.ActiveInHierarchy || root.IsPersistent || root.Tag == ScreenOnlyTag) continue;
            CanvasRenderer.DrawTree(c, root);
        }
        return rec.EndRecording();
    }

    static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Main thread, once per frame, after the screen frame was laid out and recorded.
    void OnFrameRecorded(SKPicture screen, double scaledTime)
    {
        if (stopping || pipeline == null) return;
        long start = ExportStats.Start();
        var picture = RecordScene(camera, FrameWidth, FrameHeight);
        ExportStats.Add(ExportStats.Stage.Record, start);
        try { pipeline.Submit(picture, AudioMixer.Now); }
        catch (TimeoutException e) { Log.Error("recording: " + e.Message); }
    }

    /// <summary>
    /// Waits (main thread) until every frame recorded so far has reached the receivers, so a recording
    /// stopped now keeps its last frames. False after the time-out.
    /// </summary>
    public bool Flush(int timeoutMs = 20000)
    {
        if (source == null) return true;
        if (source.Flush(timeoutMs)) return true;
        Log.Warning("recording: the last frames did not arrive in time");
        return false;
    }

    public void Dispose()
    {
        if (source == null || stopping) return;
        stopping = true;
        RenderSystem.Instance.FrameRecorded -= OnFrameRecorded;
        source.Dispose();
        pipeline.Dispose();
        pipeline = null;
    }
}

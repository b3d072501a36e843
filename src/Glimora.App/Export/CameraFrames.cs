using SkiaSharp;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The frames of the recording camera as a recorder takes them. Each frame, right after the engine has
/// laid out and recorded the screen, the scene is recorded once more as a picture (cheap, main thread)
/// without what is only for the screen: the persistent objects (the host's screens and toasts) and roots
/// tagged <see cref="ScreenOnlyTag"/> (the export progress). Raster workers of a pipeline of its own turn
/// the pictures into pixels in parallel and a reader hands them, in order, to the receivers, stamped with
/// the engine's unscaled clock of the frame. Rendering and encoding overlap; a slow encoder holds the
/// frame loop back instead of piling up frames.
/// </summary>
public sealed class CameraFrames : IFrameSource, IDisposable
{
    /// <summary>Roots with this tag are shown but never recorded.</summary>
    public const string ScreenOnlyTag = "ScreenOnly";

    /// <summary>Raster workers (-1: by core count).</summary>
    public static int Workers = -1;

    readonly Camera camera;
    readonly object gate = new();
    IFrameReceiver[] receivers = Array.Empty<IFrameReceiver>();
    FramePipeline pipeline;
    FrameSink sink;
    Thread reader;
    long delivered = -1;
    volatile bool stopping;

    public CameraFrames(Camera camera) => this.camera = camera;

    public int FrameWidth => FramePipeline.DefaultWidth;
    public int FrameHeight => FramePipeline.DefaultHeight;

    /// <summary>Frames handed to the receivers so far.</summary>
    public long FramesDelivered { get; private set; }

    public void AddFrameReceiver(IFrameReceiver receiver)
    {
        if (receiver == null) return;
        lock (gate)
        {
            if (Array.IndexOf(receivers, receiver) >= 0) return;
            receivers = receivers.Append(receiver).ToArray();
        }
        if (sink == null) Start();
    }

    public void RemoveFrameReceiver(IFrameReceiver receiver)
    {
        bool last;
        lock (gate)
        {
            receivers = receivers.Where(r => r != receiver).ToArray();
            last = receivers.Length == 0;
        }
        if (last) Dispose();
    }

    void Start()
    {
        if (camera != null && camera.TargetTexture != null)
            Log.Warning($"recording camera '{camera.Name}' renders into a texture; the scene is recorded as the screen shows it");
        UISystems.Install();
        pipeline = new FramePipeline(Workers, FrameWidth, FrameHeight);
        sink = pipeline.AddSink();
        RenderSystem.Instance.FrameRecorded += OnFrameRecorded;
        reader = new Thread(ReadFrames) { IsBackground = true, Name = "recording frames" };
        reader.Start();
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

    void ReadFrames()
    {
        while (true)
        {
            var frame = sink.Take(100);
            if (frame == null)
            {
                if (stopping) return;
                continue;
            }
            using (frame)
            {
                IFrameReceiver[] list;
                lock (gate) list = receivers;
                if (list.Length > 0 && frame.Error != null)
                {
                    foreach (var r in list)
                    {
                        try { r.OnFrameFailed(frame.Error); }
                        catch (Exception e) { Log.Exception(e, "recording frame receiver"); }
                    }
                }
                else if (list.Length > 0)
                {
                    long deliverStart = ExportStats.Start();
                    SKImage image;
                    unsafe
                    {
                        fixed (byte* px = frame.Pixels) image = SKImage.FromPixelCopy(frame.Info, (IntPtr)px, frame.RowBytes);
                    }
                    using (image)
                        foreach (var r in list)
                        {
                            try { r.OnFrameRendered(image, frame.Time); }
                            catch (Exception e) { Log.Exception(e, "recording frame receiver"); }
                        }
                    FramesDelivered++;
                    ExportStats.Add(ExportStats.Stage.Deliver, deliverStart);
                }
                Interlocked.Exchange(ref delivered, frame.Index);
            }
        }
    }

    /// <summary>
    /// Waits (main thread) until every frame recorded so far has reached the receivers, so a recording
    /// stopped now keeps its last frames. False after the time-out.
    /// </summary>
    public bool Flush(int timeoutMs = 20000)
    {
        if (sink == null || pipeline == null) return true;
        long last = pipeline.Submitted - 1;
        var until = Environment.TickCount64 + timeoutMs;
        while (Interlocked.Read(ref delivered) < last)
        {
            if (Environment.TickCount64 > until || reader == null || !reader.IsAlive)
            {
                Log.Warning("recording: the last frames did not arrive in time");
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        if (sink == null || stopping) return;
        stopping = true;
        RenderSystem.Instance.FrameRecorded -= OnFrameRecorded;
        sink.Dispose();
        reader?.Join(5000);
        pipeline.Dispose();
        pipeline = null;
    }
}

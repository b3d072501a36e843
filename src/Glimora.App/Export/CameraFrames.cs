using System.Collections.Concurrent;
using SkiaSharp;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The frames of a screen camera as a recorder takes them: each frame the main thread records is
/// rasterised by the frame pipeline's workers and handed, in order, to the receivers on a reader thread,
/// stamped with the engine's unscaled clock of the frame it was recorded in. Rendering and encoding
/// therefore overlap; a slow encoder holds the frame loop back instead of piling up frames.
/// Without a pipeline (headless) one is made for the recording and removed afterwards.
/// </summary>
public sealed class CameraFrames : IFrameSource, IDisposable
{
    readonly Camera camera;
    readonly object gate = new();
    readonly ConcurrentDictionary<long, double> times = new();
    IFrameReceiver[] receivers = Array.Empty<IFrameReceiver>();
    FramePipeline pipeline;
    bool ownPipeline;
    FrameSink sink;
    Thread reader;
    long firstIndex, delivered = -1;
    volatile bool stopping;

    /// <summary>Raster workers of a pipeline made for the recording (-1: by core count).</summary>
    public static int Workers = -1;

    public CameraFrames(Camera camera) => this.camera = camera;

    public int FrameWidth => pipeline?.Width ?? FramePipeline.DefaultWidth;
    public int FrameHeight => pipeline?.Height ?? FramePipeline.DefaultHeight;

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
            Log.Warning($"recording camera '{camera.Name}' renders into a texture; the screen is recorded instead");
        var render = RenderSystem.Instance;
        UISystems.Install();
        pipeline = render.Output;
        if (pipeline == null)
        {
            pipeline = new FramePipeline(Workers);
            render.Output = pipeline;
            ownPipeline = true;
        }
        firstIndex = pipeline.Submitted;
        sink = pipeline.AddSink();
        render.FrameRecorded += OnFrameRecorded;
        reader = new Thread(ReadFrames) { IsBackground = true, Name = "recording frames" };
        reader.Start();
    }

    // Called on the main thread just before the frame is submitted: its index is the next one.
    void OnFrameRecorded(SKPicture picture, double scaledTime)
    {
        var p = pipeline;
        if (p != null) times[p.Submitted] = AudioMixer.Now;
    }

    void ReadFrames()
    {
        var info = new SKImageInfo(FrameWidth, FrameHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        while (true)
        {
            var frame = sink.Take(100);
            if (frame == null)
            {
                if (stopping || sink.Pending == 0 && pipeline == null) return;
                continue;
            }
            using (frame)
            {
                if (frame.Index < firstIndex) continue;
                double t = times.TryRemove(frame.Index, out var at) ? at : frame.Time;
                IFrameReceiver[] list;
                lock (gate) list = receivers;
                if (list.Length > 0)
                {
                    SKImage image;
                    unsafe
                    {
                        fixed (byte* px = frame.Pixels) image = SKImage.FromPixelCopy(info, (IntPtr)px, frame.RowBytes);
                    }
                    using (image)
                        foreach (var r in list)
                        {
                            try { r.OnFrameRendered(image, t); }
                            catch (Exception e) { Log.Exception(e, "recording frame receiver"); }
                        }
                    FramesDelivered++;
                }
                Interlocked.Exchange(ref delivered, frame.Index);
            }
        }
    }

    /// <summary>
    /// Waits (main thread) until every frame submitted so far has reached the receivers, so a recording
    /// stopped now keeps its last frames. False after the time-out.
    /// </summary>
    public bool Flush(int timeoutMs = 20000)
    {
        if (sink == null || pipeline == null) return true;
        long last = pipeline.Submitted - 1;
        if (last < firstIndex) return true;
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
        if (ownPipeline)
        {
            if (RenderSystem.Instance.Output == pipeline) RenderSystem.Instance.Output = null;
            pipeline.Dispose();
        }
        pipeline = null;
        times.Clear();
    }
}

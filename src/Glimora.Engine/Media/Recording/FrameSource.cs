using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Takes finished frames. Called once per rendered frame, in frame order, possibly on a thread other than the
/// main one. <paramref name="unscaledTime"/> is the engine's unscaled time of the frame the picture was recorded
/// in. The image is the receiver's own and immutable: it may be kept; dispose it when done with it (its pixels
/// then go back to the source at once rather than when the collector finds it).
/// A frame that could not be drawn is never handed over: <see cref="OnFrameFailed"/> gets why instead, in its place.
/// </summary>
public interface IFrameReceiver
{
    void OnFrameRendered(SKImage? frame, double unscaledTime);

    void OnFrameFailed(string why);
}

/// <summary>Something that renders frames (a camera) and hands each finished one to its receivers.</summary>
public interface IFrameSource
{
    int FrameWidth { get; }
    int FrameHeight { get; }
    void AddFrameReceiver(IFrameReceiver receiver);
    void RemoveFrameReceiver(IFrameReceiver receiver);
}

/// <summary>
/// The frames a <see cref="FramePipeline"/> rasterises from now on, handed in order to the receivers on a
/// thread of its own, so rasterising on the pipeline's workers overlaps with what the receivers do (a recorder
/// converting and encoding). Each receiver gets an image of its own over the frame's pixels, without a copy.
/// A receiver that is slow holds the pipeline back (its frame slots stay taken) instead of piling frames up.
/// </summary>
public sealed class PipelineFrameSource : IFrameSource, IDisposable
{
    readonly FramePipeline pipeline;
    readonly FrameSink sink;
    readonly Thread reader;
    readonly long firstIndex;
    readonly object gate = new();
    IFrameReceiver[] receivers = Array.Empty<IFrameReceiver>();
    long delivered;
    volatile bool stopping;

    public PipelineFrameSource(FramePipeline pipeline)
    {
        this.pipeline = pipeline ?? throw new ArgumentNullException(nameof(pipeline));
        firstIndex = pipeline.Submitted;
        delivered = firstIndex - 1;
        sink = pipeline.AddSink();
        reader = new Thread(Read) { IsBackground = true, Name = "frame source" };
        reader.Start();
    }

    public int FrameWidth => pipeline.Width;
    public int FrameHeight => pipeline.Height;

    /// <summary>Frames handed to the receivers so far.</summary>
    public long FramesDelivered { get; private set; }

    public int ReceiverCount { get { lock (gate) return receivers.Length; } }

    public void AddFrameReceiver(IFrameReceiver receiver)
    {
        if (receiver == null) return;
        lock (gate) if (Array.IndexOf(receivers, receiver) < 0) receivers = receivers.Append(receiver).ToArray();
    }

    public void RemoveFrameReceiver(IFrameReceiver receiver)
    {
        lock (gate) receivers = receivers.Where(r => r != receiver).ToArray();
    }

    void Read()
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
                if (frame.Index < firstIndex) continue;
                IFrameReceiver[] list;
                lock (gate) list = receivers;
                if (list.Length > 0 && frame.Error != null)
                {
                    foreach (var r in list)
                    {
                        try { r.OnFrameFailed(frame.Error); }
                        catch (Exception e) { Log.Exception(e, "frame receiver"); }
                    }
                }
                else if (list.Length > 0)
                {
                    long start = ExportStats.Start();
                    foreach (var r in list)
                    {
                        try { r.OnFrameRendered(ImageOver(frame), frame.Time); }
                        catch (Exception e) { Log.Exception(e, "frame receiver"); }
                    }
                    FramesDelivered++;
                    ExportStats.Add(ExportStats.Stage.Deliver, start);
                }
                Interlocked.Exchange(ref delivered, frame.Index);
            }
        }
    }

    /// <summary>An image over the frame's own pixels that keeps the frame (and its buffer) until the image is released.</summary>
    static SKImage? ImageOver(RenderedFrame frame)
    {
        var held = frame.AddRef();
        var pin = GCHandle.Alloc(held.Pixels, GCHandleType.Pinned);
        using var pixmap = new SKPixmap(held.Info, pin.AddrOfPinnedObject(), held.RowBytes);
        var image = SKImage.FromPixels(pixmap, (_, _) =>
        {
            pin.Free();
            held.Dispose();
        });
        if (image == null) { pin.Free(); held.Dispose(); }
        return image;
    }

    /// <summary>
    /// Waits until every frame submitted to the pipeline so far has reached the receivers, so a recording stopped
    /// now keeps its last frames. False after the time-out (or when the reader has stopped).
    /// </summary>
    public bool Flush(int timeoutMs = 20000)
    {
        long last = pipeline.Submitted - 1;
        var until = Environment.TickCount64 + timeoutMs;
        while (Interlocked.Read(ref delivered) < last)
        {
            if (Environment.TickCount64 > until || !reader.IsAlive) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Stops handing frames over (frames not yet taken are dropped); the pipeline itself stays the caller's.</summary>
    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        sink.Dispose();
        reader.Join(5000);
    }
}

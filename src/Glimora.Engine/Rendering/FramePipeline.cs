using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// A rasterised frame: premultiplied pixels of the canvas, 8 bits a channel, in Skia's native order
/// (<see cref="ColorType"/>: B, G, R, A on little-endian machines; drawing in it is several times faster
/// than RGBA). Shared between the window and recorders; each holder disposes its reference, and the
/// buffer goes back to the pool. Readers that need RGBA bytes use <see cref="CopyRgba"/>.
/// </summary>
public sealed class RenderedFrame : IDisposable
{
    private readonly FramePipeline owner;
    private int refs = 1;
    internal int SinkPending;       // sinks that still have to take this frame before its slot frees

    public long Index { get; }
    public int Width { get; }
    public int Height { get; }
    public int RowBytes => Width * 4;
    /// <summary>Engine time of the frame when it was recorded (seconds).</summary>
    public double Time { get; }
    public byte[] Pixels { get; }
    /// <summary>The order of the bytes in <see cref="Pixels"/>.</summary>
    public SKColorType ColorType => FramePipeline.PixelType;
    public SKImageInfo Info => new(Width, Height, ColorType, SKAlphaType.Premul);
    /// <summary>Why the frame could not be drawn (its pixels are blank), or null. Such a frame is never shown
    /// in the window; a recorder that gets one fails the recording.</summary>
    public string? Error { get; }

    internal RenderedFrame(FramePipeline owner, long index, int width, int height, double time, byte[] pixels, string? error = null)
    {
        this.owner = owner; Index = index; Width = width; Height = height; Time = time; Pixels = pixels; Error = error;
    }

    /// <summary>Another reference for another holder; each must be disposed.</summary>
    public RenderedFrame AddRef()
    {
        if (Interlocked.Increment(ref refs) <= 1) throw new ObjectDisposedException(nameof(RenderedFrame));
        return this;
    }

    public void Dispose()
    {
        if (Interlocked.Decrement(ref refs) == 0) owner?.ReturnBuffer(Pixels);
    }

    public SKColor GetPixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        var p = Pixels;
        return ColorType == SKColorType.Bgra8888
            ? new SKColor(p[o + 2], p[o + 1], p[o], p[o + 3])
            : new SKColor(p[o], p[o + 1], p[o + 2], p[o + 3]);
    }

    /// <summary>Copies the pixels as premultiplied RGBA bytes (width × height × 4, top row first).</summary>
    public unsafe void CopyRgba(Span<byte> rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException("buffer too small");
        if (ColorType == SKColorType.Rgba8888) { Pixels.AsSpan(0, Width * Height * 4).CopyTo(rgba); return; }
        var target = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* src = Pixels)
        fixed (byte* dst = rgba)
        {
            using var pm = new SKPixmap(Info, (IntPtr)src, RowBytes);
            pm.ReadPixels(target, (IntPtr)dst, RowBytes);
        }
    }

    /// <summary>A PNG of the frame (screenshots are taken from our own frame, never from the window).</summary>
    public byte[] EncodePng()
    {
        var info = Info;
        var h = GCHandle.Alloc(Pixels, GCHandleType.Pinned);
        try
        {
            using var img = SKImage.FromPixelCopy(info, h.AddrOfPinnedObject(), RowBytes);
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
        finally { h.Free(); }
    }
}

/// <summary>
/// Takes every frame the pipeline publishes after it was added, in frame order (a recorder). Frames wait
/// in its queue; while the queue is full the pipeline's Submit blocks, so a slow consumer slows the
/// producer instead of piling up memory.
/// </summary>
public sealed class FrameSink : IDisposable
{
    private readonly FramePipeline owner;
    internal readonly BlockingCollection<RenderedFrame> Queue = new();

    internal FrameSink(FramePipeline owner) { this.owner = owner; }

    /// <summary>The next frame in order, or null after the time-out or once the sink is closed and empty.</summary>
    public RenderedFrame? Take(int timeoutMs = Timeout.Infinite)
    {
        try
        {
            if (Queue.TryTake(out var f, timeoutMs))
            {
                owner.TakenFromSink(f);
                return f;
            }
        }
        catch (InvalidOperationException) { }
        return null;
    }

    public int Pending => Queue.Count;

    public void Dispose() => owner.RemoveSink(this);
}

/// <summary>
/// The main thread records each frame as an SKPicture (cheap); a pool of workers rasterises pictures into
/// pixels off the main thread. Frames are published strictly in submission order. The window shows the
/// newest published frame; sinks (recorders) get every frame.
/// </summary>
public sealed class FramePipeline : IDisposable
{
    public const int DefaultWidth = 720, DefaultHeight = 1280;
    /// <summary>
    /// The byte order frames are drawn in: Skia's native one, which draws images of the same order about
    /// four times faster than RGBA (images drawn into frames are made in it too).
    /// </summary>
    public static readonly SKColorType PixelType = SKImageInfo.PlatformColorType;

    private readonly record struct Job(long Index, SKPicture Picture, double Time, SKColor Clear, IDisposable? Owner);

    public int Width { get; }
    public int Height { get; }
    public int Workers { get; }
    public int MaxInFlight { get; }
    /// <summary>How long Submit waits for a free slot before giving up with an error.</summary>
    public int SubmitTimeoutMs { get; set; } = 30000;

    private readonly BlockingCollection<Job> jobs;
    private readonly Thread[] threads;
    private readonly SemaphoreSlim slots;
    private readonly ConcurrentBag<byte[]> pool = new();
    private readonly object gate = new();
    private readonly SortedDictionary<long, RenderedFrame> done = new();
    private readonly List<FrameSink> sinks = new();
    private long nextSubmit;
    private long nextPublish;
    private RenderedFrame? latest;
    private readonly Queue<RenderedFrame> recent = new();
    private int keepRecent;
    private volatile bool disposed;

    /// <summary>Lets a test make the drawing of a frame fail (called with its index on the rasterising thread).</summary>
    internal static Action<long>? BeforeRaster;

    /// <summary>Frames published so far.</summary>
    public long Published { get { lock (gate) return nextPublish; } }
    public long Submitted => Interlocked.Read(ref nextSubmit);
    /// <summary>Raised (on a worker thread) after each frame is published.</summary>
    public event Action<long>? FramePublished;

    /// <summary>
    /// Workers when none are asked for: one for each core the process may use (its affinity and CPU quota, as
    /// the runtime counts them) but the main thread's.
    /// </summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    /// <param name="workers">0 rasterises on the submitting thread (deterministic, for tests and tools).</param>
    public FramePipeline(int workers = -1, int width = DefaultWidth, int height = DefaultHeight, int maxInFlight = 0)
    {
        if (workers < 0) workers = DefaultWorkers;
        Width = width; Height = height; Workers = workers;
        // Every worker busy plus a few frames waiting for the sinks: more would only hold memory (3.7 MB a frame).
        MaxInFlight = maxInFlight > 0 ? maxInFlight : Math.Max(2, workers + 4);
        slots = new SemaphoreSlim(MaxInFlight, MaxInFlight);
        jobs = new BlockingCollection<Job>();
        threads = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            threads[i] = new Thread(WorkerLoop) { IsBackground = true, Name = $"raster-{i}" };
            threads[i].Start();
        }
    }

    /// <summary>
    /// Hands a recorded frame over. The pipeline disposes <paramref name="owner"/> once the frame is
    /// rasterised, or the picture itself when no owner is given. Blocks while MaxInFlight frames are being
    /// rasterised or wait in a sink. Returns the frame's index.
    /// </summary>
    public long Submit(SKPicture picture, double time = 0, SKColor? clear = null, IDisposable? owner = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // A consumer that stopped taking frames must not hang the frame loop for good.
        long waitStart = ExportStats.Start();
        bool gotSlot = slots.Wait(SubmitTimeoutMs);
        ExportStats.Add(ExportStats.Stage.SubmitWait, waitStart);
        if (!gotSlot)
        {
            if (owner != null) owner.Dispose(); else picture?.Dispose();
            throw new TimeoutException($"no frame slot for {SubmitTimeoutMs} ms: a frame sink is not being emptied");
        }
        long index = Interlocked.Increment(ref nextSubmit) - 1;
        var job = new Job(index, picture, time, clear ?? SKColors.Black, owner);
        if (Workers == 0) Rasterise(job);
        else jobs.Add(job);
        return index;
    }

    /// <summary>The newest published frame with a reference for the caller (dispose it), or null.</summary>
    public RenderedFrame? AcquireLatest()
    {
        lock (gate) return latest?.AddRef();
    }

    /// <summary>How many of the newest published frames are kept for <see cref="AcquireNext"/> (0: only the newest).</summary>
    public int KeepRecent
    {
        get { lock (gate) return keepRecent; }
        set { lock (gate) { keepRecent = Math.Max(0, value); TrimRecent(); } }
    }

    /// <summary>
    /// The oldest kept frame published after frame <paramref name="after"/> (with a reference for the caller), so
    /// a display can show every frame once, in order, at its own pace; the newest when none of the kept ones is
    /// newer than that one; null when nothing newer than <paramref name="after"/> was published.
    /// </summary>
    public RenderedFrame? AcquireNext(long after)
    {
        lock (gate)
        {
            foreach (var f in recent)
                if (f.Index > after) return f.AddRef();
            return latest != null && latest.Index > after ? latest.AddRef() : null;
        }
    }

    private void TrimRecent()
    {
        while (recent.Count > keepRecent) recent.Dequeue().Dispose();
    }

    public FrameSink AddSink()
    {
        var s = new FrameSink(this);
        lock (gate) sinks.Add(s);
        return s;
    }

    internal void RemoveSink(FrameSink sink)
    {
        lock (gate)
        {
            if (!sinks.Remove(sink)) return;
            sink.Queue.CompleteAdding();
        }
        while (sink.Queue.TryTake(out var f)) { TakenFromSink(f); f.Dispose(); }
    }

    internal void TakenFromSink(RenderedFrame f)
    {
        if (Interlocked.Decrement(ref f.SinkPending) == 0) SlotFreed();
    }

    /// <summary>Waits until every frame submitted so far is published (and, with sinks, queued there).</summary>
    public bool WaitIdle(int timeoutMs = 30000) => WaitPublished(Interlocked.Read(ref nextSubmit) - 1, timeoutMs);

    /// <summary>Waits until the frame with this index (and every one before it) is published.</summary>
    public bool WaitPublished(long index, int timeoutMs = 30000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (gate)
        {
            while (nextPublish <= index)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, 100));
            }
        }
        return true;
    }

    internal void SlotFreed()
    {
        if (!disposed) slots.Release();
    }

    internal void ReturnBuffer(byte[] buffer)
    {
        if (!disposed && pool.Count < MaxInFlight + 4) pool.Add(buffer);
    }

    private byte[] RentBuffer()
    {
        int size = Width * Height * 4;
        if (pool.TryTake(out var b) && b.Length == size) return b;
        // On the pinned heap: images over a frame's pixels need them not to move, and they live long anyway.
        return GC.AllocateUninitializedArray<byte>(size, pinned: true);
    }

    private void WorkerLoop()
    {
        try
        {
            foreach (var job in jobs.GetConsumingEnumerable()) Rasterise(job);
        }
        catch (ObjectDisposedException) { }
    }

    private void Rasterise(Job job)
    {
        long start = ExportStats.Start();
        var pixels = RentBuffer();
        string? error = null;
        try
        {
            BeforeRaster?.Invoke(job.Index);
            var info = new SKImageInfo(Width, Height, PixelType, SKAlphaType.Premul);
            var h = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                using var surface = SKSurface.Create(info, h.AddrOfPinnedObject(), info.RowBytes);
                var canvas = surface.Canvas;
                canvas.Clear(job.Clear);
                if (job.Picture != null) canvas.DrawPicture(job.Picture);
                canvas.Flush();
            }
            finally { h.Free(); }
        }
        catch (Exception e)
        {
            // The frame goes on in order (nothing waits for it forever), marked as not drawn.
            Log.Exception(e, $"frame {job.Index} could not be drawn");
            error = $"frame {job.Index} could not be drawn ({e.GetType().Name}: {e.Message})";
            Array.Clear(pixels);
        }
        finally
        {
            if (job.Owner != null) job.Owner.Dispose();
            else job.Picture?.Dispose();
        }
        ExportStats.Add(ExportStats.Stage.Raster, start);
        Publish(new RenderedFrame(this, job.Index, Width, Height, job.Time, pixels, error));
    }

    private void Publish(RenderedFrame frame)
    {
        var published = new List<long>();
        lock (gate)
        {
            done[frame.Index] = frame;
            while (done.Remove(nextPublish, out var next))
            {
                // With no sink the frame's slot frees at once; else when the last sink has taken it.
                next.SinkPending = sinks.Count;
                if (sinks.Count == 0) SlotFreed();
                foreach (var s in sinks) s.Queue.Add(next.AddRef());
                if (next.Error == null)
                {
                    latest?.Dispose();
                    latest = next;                // the pipeline's own reference
                    if (keepRecent > 0) { recent.Enqueue(next.AddRef()); TrimRecent(); }
                }
                else next.Dispose();              // the window keeps showing the last frame that was drawn
                published.Add(nextPublish);
                nextPublish++;
            }
            if (published.Count > 0) Monitor.PulseAll(gate);
        }
        foreach (var idx in published)
        {
            try { FramePublished?.Invoke(idx); }
            catch (Exception e) { Log.Exception(e, "frame published listener"); }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        jobs.CompleteAdding();
        foreach (var t in threads) t.Join(5000);
        disposed = true;
        lock (gate)
        {
            foreach (var s in sinks) s.Queue.CompleteAdding();
            latest?.Dispose();
            latest = null;
            while (recent.Count > 0) recent.Dequeue().Dispose();
            foreach (var f in done.Values) f.Dispose();
            done.Clear();
        }
    }
}

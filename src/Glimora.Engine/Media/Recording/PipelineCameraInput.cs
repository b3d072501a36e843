namespace Glimora.Engine;

/// <summary>
/// Feeds a recorder with every frame a <see cref="FramePipeline"/> rasterises (the camera's picture), on a
/// thread of its own, so rasterising on the pipeline's workers overlaps with encoding. Frames submitted
/// before <see cref="Dispose"/> are still recorded; later ones are not.
/// </summary>
public sealed class PipelineCameraInput : IDisposable
{
    readonly MP4Recorder recorder;
    readonly IClock clock;
    readonly FramePipeline pipeline;
    readonly FrameSink sink;
    readonly Thread worker;
    readonly long firstIndex;
    long lastIndex = long.MaxValue;
    long seen;
    volatile bool stopping;

    /// <summary>Record every Nth frame (1 = all).</summary>
    public int FrameSkip { get; set; } = 1;

    public PipelineCameraInput(MP4Recorder recorder, IClock clock, FramePipeline pipeline)
    {
        this.recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.pipeline = pipeline ?? throw new ArgumentNullException(nameof(pipeline));
        firstIndex = pipeline.Submitted;
        sink = pipeline.AddSink();
        worker = new Thread(Run) { IsBackground = true, Name = "recorder camera input" };
        worker.Start();
    }

    void Run()
    {
        long lastTaken = firstIndex - 1;
        while (true)
        {
            var f = sink.Take(100);
            if (f == null)
            {
                long last = Interlocked.Read(ref lastIndex);
                if (stopping && (lastTaken >= last || (sink.Pending == 0 && pipeline.Published > last))) return;
                continue;
            }
            using (f)
            {
                lastTaken = f.Index;
                if (f.Index < firstIndex) continue;
                if (f.Index > Interlocked.Read(ref lastIndex)) return;
                if (seen++ % Math.Max(1, FrameSkip) == 0) Commit(f);
            }
            if (stopping && lastTaken >= Interlocked.Read(ref lastIndex)) return;
        }
    }

    void Commit(RenderedFrame f)
    {
        if (f.Error != null) { recorder.Fail(f.Error); return; }
        if (f.Width == recorder.Width && f.Height == recorder.Height)
        {
            recorder.CommitFrame(f.Pixels, f.ColorType, clock.TimestampAt(f.Time));
            return;
        }
        using var img = SkiaSharp.SKImage.FromPixelCopy(f.Info, f.Pixels);
        recorder.CommitFrame(img, clock.TimestampAt(f.Time));
    }

    /// <summary>Records the frames submitted so far (waits for them to be rasterised), then stops.</summary>
    public void Dispose()
    {
        if (stopping) return;
        Interlocked.Exchange(ref lastIndex, pipeline.Submitted - 1);
        stopping = true;
        pipeline.WaitPublished(lastIndex, 10000);
        worker.Join(30000);
        sink.Dispose();
    }
}

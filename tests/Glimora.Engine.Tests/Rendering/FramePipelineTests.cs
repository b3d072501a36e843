/*
 * Checks how FramePipeline takes recorded pictures through Submit, rasters them and hands the
 * frames on, in order to sinks and newest-first to the window through AcquireLatest. Each test
 * picture carries its own number in its colour, so a frame's content can be checked as well as its
 * Index. Sinks limit the producer: once maxInFlight frames sit untaken, Submit waits and in the
 * end times out. Whoever takes or acquires a frame disposes it.
 */
using SkiaSharp;

namespace Glimora.Engine.Tests;

public class FramePipelineTests
{
    // Frame i is filled with a colour that encodes i, with a little real drawing work so workers overlap.
    private static SKPicture Picture(int i, int w, int h)
    {
        using var rec = new SKPictureRecorder();
        var c = rec.BeginRecording(new SKRect(0, 0, w, h));
        // Red holds the low byte and green the high one: frame 300 becomes red 44, green 1, and
        // Decode returns 44 + 256 = 300.
        using var p = new SKPaint { Color = new SKColor((byte)(i % 256), (byte)(i / 256), 77) };
        c.DrawRect(0, 0, w, h, p);
        using var q = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // The count jumps between neighbours (0 circles for frame 0, 39 for frame 1, 38 for frame
        // 2), so workers can finish out of order. The circles stay in the far corner, clear of the
        // pixel that Decode reads.
        for (int k = 0; k < (i * 7919) % 40; k++) c.DrawCircle(w - 4, h - 4, 1 + k % 3, q);
        return rec.EndRecording();
    }

    /// <summary>
    /// True if the task ended within the time, even by failing. WhenAny does not rethrow, so a
    /// caller that cares about the task's own exception must still await it.
    /// </summary>
    private static async Task<bool> Finishes(Task t, int ms) => await Task.WhenAny(t, Task.Delay(ms)) == t;

    private static int Decode(RenderedFrame f) { var c = f.GetPixel(1, 1); return c.Red + c.Green * 256; }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public async Task A_sink_gets_every_frame_in_order(int workers)
    {
        using var pipe = new FramePipeline(workers, 96, 64, maxInFlight: 8);
        using var sink = pipe.AddSink();
        var got = new List<int>();
        // Reading has to run beside the submitting loop: 120 frames against a limit of 8 would
        // otherwise leave Submit waiting with nobody to empty the sink.
        var reader = Task.Run(() =>
        {
            for (int k = 0; k < 120; k++)
            {
                using var f = sink.Take(10000);
                Assert.NotNull(f);
                Assert.Equal(k, f.Index);
                got.Add(Decode(f));
            }
        });
        for (int i = 0; i < 120; i++) pipe.Submit(Picture(i, 96, 64));
        Assert.True(await Finishes(reader, 20000));
        // Rethrows an assertion that failed inside the reader, which Finishes alone would report
        // as a normal end.
        await reader;
        Assert.Equal(Enumerable.Range(0, 120), got);
        Assert.True(pipe.WaitIdle());
        using var latest = pipe.AcquireLatest();
        Assert.Equal(119, latest.Index);
        Assert.Equal(119, Decode(latest));
    }

    [Fact]
    public async Task A_full_sink_holds_the_producer_back_until_a_frame_is_taken()
    {
        using var pipe = new FramePipeline(2, 32, 32, maxInFlight: 3);
        using var sink = pipe.AddSink();
        for (int i = 0; i < 3; i++) pipe.Submit(Picture(i, 32, 32));
        // Runs on another thread because this call is expected to block, and the test itself must
        // go on to free a place.
        var fourth = Task.Run(() => pipe.Submit(Picture(3, 32, 32)));
        Assert.False(await Finishes(fourth, 300), "Submit must wait while three frames sit untaken");
        sink.Take(5000).Dispose();
        Assert.True(await Finishes(fourth, 5000));
        // Frame 0 was taken above, so the rest start at 1 and end with the submission that had to
        // wait.
        for (int k = 1; k <= 3; k++) { using var f = sink.Take(5000); Assert.Equal(k, f.Index); }
    }

    [Fact]
    public void A_sink_nobody_empties_makes_submit_fail_instead_of_hanging()
    {
        using var pipe = new FramePipeline(0, 16, 16, maxInFlight: 1) { SubmitTimeoutMs = 200 };
        using var sink = pipe.AddSink();
        pipe.Submit(Picture(0, 16, 16));
        Assert.Throws<TimeoutException>(() => pipe.Submit(Picture(1, 16, 16)));
        using (var f = sink.Take(1000)) Assert.Equal(0, f.Index);
        pipe.Submit(Picture(2, 16, 16));   // room again once the frame was taken
        using var g = sink.Take(1000);
        // The refused picture used up no index, so the third call to Submit yields frame 1, not 2.
        Assert.Equal(1, g.Index);
    }

    [Fact]
    public void Without_sinks_the_window_sees_the_newest_frame_and_nothing_blocks()
    {
        using var pipe = new FramePipeline(3, 32, 32, maxInFlight: 2);
        // With no sink there are no untaken frames to count, so 50 submissions get past a limit of
        // 2.
        for (int i = 0; i < 50; i++) pipe.Submit(Picture(i, 32, 32));
        Assert.True(pipe.WaitIdle());
        using var f = pipe.AcquireLatest();
        Assert.Equal(49, Decode(f));
        Assert.Equal(50, pipe.Published);
    }

    [Fact]
    public void A_frame_stays_valid_while_held_after_newer_frames_arrive()
    {
        using var pipe = new FramePipeline(0, 16, 16);
        pipe.Submit(Picture(5, 16, 16));
        using var held = pipe.AcquireLatest();
        // Fourteen newer frames follow while the first is held; reusing its pixel memory before it
        // is disposed would change what Decode reads.
        for (int i = 6; i < 20; i++) pipe.Submit(Picture(i, 16, 16));
        Assert.Equal(5, Decode(held));
    }

    [Fact]
    public void Screenshot_png_decodes_to_the_frame_pixels()
    {
        using var pipe = new FramePipeline(0, 40, 30);
        pipe.Submit(Picture(200, 40, 30));
        using var f = pipe.AcquireLatest();
        using var bmp = SKBitmap.Decode(f.EncodePng());
        Assert.Equal(40, bmp.Width);
        Assert.Equal(new SKColor(200, 0, 77), bmp.GetPixel(2, 2));
    }

    // Frames are drawn in Skia's native byte order; every reader must still see red as red.
    [Theory]
    [InlineData(255, 0, 0)]
    [InlineData(0, 0, 255)]
    [InlineData(10, 200, 90)]
    public void Frame_readers_see_the_drawn_colours(byte r, byte g, byte b)
    {
        using var pipe = new FramePipeline(0, 8, 6);
        using var rec = new SKPictureRecorder();
        using (var p = new SKPaint { Color = new SKColor(r, g, b) }) rec.BeginRecording(new SKRect(0, 0, 8, 6)).DrawRect(0, 0, 8, 6, p);
        pipe.Submit(rec.EndRecording());
        using var f = pipe.AcquireLatest();
        Assert.Equal(new SKColor(r, g, b), f.GetPixel(3, 3));
        var rgba = new byte[8 * 6 * 4];
        f.CopyRgba(rgba);
        // The last four bytes are the last pixel, so this checks the channel order and that the
        // copy reaches the end of the buffer.
        Assert.Equal(new byte[] { r, g, b, 255 }, rgba[^4..]);
        using var png = SKBitmap.Decode(f.EncodePng());
        Assert.Equal(new SKColor(r, g, b), png.GetPixel(7, 5));
        // Passing the frame's own Info along with its raw pixels tells Skia which byte order they
        // are in.
        using var img = SKImage.FromPixelCopy(f.Info, f.Pixels);
        Assert.Equal(new SKColor(r, g, b), img.PeekPixels().GetPixelColor(0, 0));
    }

    [Fact]
    public void A_frame_that_cannot_be_drawn_goes_on_in_order_marked_logged_whole_and_never_shown()
    {
        Log.Clear();
        // The hook is static and reaches every pipeline, so the finally block must clear it or
        // later tests would fail at their frame 2.
        FramePipeline.BeforeRaster = i => { if (i == 2) throw new InvalidOperationException("no surface"); };
        try
        {
            using var pipe = new FramePipeline(2, 16, 16, maxInFlight: 4);
            using var sink = pipe.AddSink();
            for (int i = 0; i < 3; i++) pipe.Submit(Picture(i, 16, 16));
            var errors = new List<string>();
            // The failed frame still takes its turn with its index, so a sink reader sees no gap
            // and learns of the failure from Error.
            for (int k = 0; k < 3; k++) { using var f = sink.Take(5000); Assert.Equal(k, f.Index); errors.Add(f.Error); }
            Assert.Null(errors[0]);
            Assert.Null(errors[1]);
            Assert.Equal("frame 2 could not be drawn (InvalidOperationException: no surface)", errors[2]);
            // the window keeps the last frame that was drawn
            using var latest = pipe.AcquireLatest();
            Assert.Equal(1, latest.Index);
            var line = Assert.Single(Log.Lines, l => l.Message.StartsWith("frame 2 could not be drawn"));
            Assert.Equal(LogLevel.Error, line.Level);
            // The hook's lambda belongs to this class, so finding the class name in the detail
            // shows that the stack trace was logged.
            Assert.Contains("at Glimora.Engine.Tests.FramePipelineTests", line.Detail);
        }
        finally { FramePipeline.BeforeRaster = null; }
    }
}

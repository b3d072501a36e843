/*
 * Runs the desktop loop without a display, with one that cannot be opened, with a window library
 * that fails to start, and with a real window on a virtual display. DISPLAY belongs to the whole
 * process, so the tests that change it save it first and put it back in a finally block. The
 * window test runs the loop on a thread of its own and acts as the user from outside, sending
 * mouse and key events to the display. It checks results both in the frames the renderer puts out
 * (Probe, Shot) and in what the display shows (OnScreen).
 */
using System.Numerics;
using Glimora.Testing;
using SkiaSharp;

namespace Glimora.Engine.Tests;

public class WindowTests : EngineTest
{
    [Fact]
    public void Without_a_display_the_loop_says_why_and_runs_headless()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        DisplayVariable.Set(null);
        try
        {
            DemoScene.Build();
            // The frame count ends the run and the high frame rate keeps it short.
            int rc = DesktopLoop.Run(new DesktopLoopOptions { Frames = 3, Fps = 500 });
            Assert.Equal(0, rc);
            Assert.Contains("No usable display (DISPLAY is not set); running without a window.", Log.Messages);
            Assert.Equal(3, Time.FrameCount);
        }
        finally { DisplayVariable.Set(saved); }
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_reported_not_fatal()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        DisplayVariable.Set(":97531");
        try
        {
            Assert.False(DisplayProbe.HasDisplay(out var why));
            Assert.Contains(":97531", why);
            Assert.Equal(0, DesktopLoop.Run(new DesktopLoopOptions { Frames = 2, Fps = 500 }));
            Assert.Contains(Log.Messages, m => m.StartsWith("No usable display (the X display \":97531\" cannot be opened)"));
        }
        finally { DisplayVariable.Set(saved); }
    }

    [WindowFact]
    public void A_window_library_start_that_gave_no_window_is_not_tried_again_and_the_loop_runs_without_one()
    {
        // The real library ends the process when it cannot connect; its stand-in reports the start that failed.
        using var x = VirtualDisplay.Start();
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        DisplayVariable.Set(x.Display);
        var library = DesktopWindow.StartLibrary;
        int starts = 0;
        // The start function is a static delegate, so it can be swapped for one that counts its
        // calls and reports failure.
        DesktopWindow.StartLibrary = (_, _, _) => { starts++; return false; };
        try
        {
            Assert.Null(DesktopWindow.TryOpen("Glimora window test", out var first));
            Assert.Equal(1, starts);
            Assert.Contains("could not open its window", first);
            Assert.Equal(0, DesktopLoop.Run(new DesktopLoopOptions { Frames = 2, Fps = 500 }));
            // Still 1: the loop did not call the start function again, and its log gives the
            // window library as the reason.
            Assert.Equal(1, starts);
            Assert.Contains(Log.Messages, m => m.StartsWith("No usable display (the window library could not open its window"));
        }
        finally
        {
            DesktopWindow.StartLibrary = library;
            // The failed start is remembered for the whole process; without this call later tests
            // could not open a window.
            DesktopWindow.ForgetFailedStartForTests();
            DisplayVariable.Set(saved);
        }
    }

    [Fact]
    public void Headless_screenshot_is_a_png_of_our_own_frame()
    {
        var path = Path.Combine(TempDir, "shots", "demo.png");
        DemoScene.Build();
        // The picture is asked for after frame 5 of 6, so the loop is still running when it falls
        // due.
        Assert.Equal(0, DesktopLoop.Run(new DesktopLoopOptions { Headless = true, Frames = 6, ScreenshotPath = path, ScreenshotAfterFrames = 5, Fps = 500 }));
        using var bmp = SKBitmap.Decode(path);
        Assert.Equal((720, 1280), (bmp.Width, bmp.Height));
        // Canvas y grows upward and picture rows grow downward, hence the subtraction from 1280.
        var swatch = bmp.GetPixel((int)DemoScene.ClickSwatchCentre.X, 1280 - (int)DemoScene.ClickSwatchCentre.Y);
        Assert.True(swatch.Red > 200 && swatch.Green < 60, $"red swatch: {swatch}");
        // No temporary file may be left beside the finished picture.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(450, 800, 225, 500)]    // the default window: scale 0.625, no bars
    [InlineData(900, 800, 450, 500)]    // wider: bars left and right
    [InlineData(450, 1000, 225, 600)]   // taller: bars above and below
    public void Window_points_map_to_canvas_points_through_the_letterbox(int ww, int wh, float px, float py)
    {
        // All three cases mean the same canvas point. For 900 × 800 the scale is 0.625 and the
        // picture 450 wide, leaving bars of 225: (450 − 225) / 0.625 = 360. Down the window 500 /
        // 0.625 = 800 from the top, which is 1280 − 800 = 480 from the bottom.
        var c = DesktopWindow.WindowToCanvas(new Vector2(px, py), ww, wh, 720, 1280);
        Assert.Equal(360, c.X, 0.01f);
        Assert.Equal(480, c.Y, 0.01f);
    }

    [WindowFact]
    // One window per test process: raylib does not always survive a second window in the same process.
    public void Demo_window_takes_a_held_click_and_escape_as_the_back_key_and_animates()
    {
        using var x = VirtualDisplay.Start();
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        DisplayVariable.Set(x.Display);
        bool stop = false;
        // Stays −1 until the loop returns, so a loop that did not end within the join fails the
        // check for 0.
        int rc = -1;
        Exception loopError = null;
        var loop = new Thread(() =>
        {
            try
            {
                World.SetMainThread(); // the loop's thread builds the scene and steps its frames
                AnimationDemo.Attach(DemoScene.Build(), "Photos/Frame2", "Greeting");
                new SceneObject("Key watch").AddComponent<KeyWatch>();
                rc = DesktopLoop.Run(new DesktopLoopOptions { Title = "Glimora window test", KeepGoing = () => !Volatile.Read(ref stop) });
            }
            catch (Exception e) { loopError = e; }
        }) { IsBackground = true };
        try
        {
            loop.Start();
            var wid = x.FindWindow("Glimora window test");
            Assert.False(string.IsNullOrEmpty(wid), "window found");
            // The first screenshot needs a finished frame, so the test waits for the red swatch
            // before taking it.
            Assert.True(WaitFor(() => Probe(DemoScene.ClickSwatchCentre) is { } c && c.Red > 200), "first frame shown");
            using var before = Shot("before.png");

            // The demo animation flies the middle photo around: the photo band (rows 130–530) changes
            // between two screenshots while the title above it stays.
            Thread.Sleep(700);
            using (var later = Shot("later.png"))
            {
                int moved = 0, title = 0;
                // Every second pixel both ways gives 72,000 samples in the photo band and 7,200 in
                // the title, so the limits ask for clear movement in one and almost none in the
                // other.
                for (int yy = 130; yy < 530; yy += 2)
                    for (int xx = 0; xx < 720; xx += 2)
                        if (!Same(before.GetPixel(xx, yy), later.GetPixel(xx, yy))) moved++;
                for (int yy = 20; yy < 110; yy += 2)
                    for (int xx = 200; xx < 520; xx += 2)
                        if (!Same(before.GetPixel(xx, yy), later.GetPixel(xx, yy))) title++;
                Assert.True(moved > 2000, $"photo band pixels changed: {moved}");
                Assert.True(title < 50, $"title pixels changed: {title}");
            }

            // The default window is 450 × 800: canvas point (x, y up) → window (0.625 x, 0.625 (1280 − y)).
            var b = DemoScene.ButtonCentre;
            x.Xdo($"mousemove --window {wid} {(int)(b.X * 0.625f)} {(int)((1280 - b.Y) * 0.625f)}");
            x.Xdo("mousedown 1");
            // The button is held for a moment so that press and release fall into different frames
            // of the running loop.
            Thread.Sleep(150);
            x.Xdo("mouseup 1");
            Assert.True(WaitFor(() => Probe(DemoScene.ClickSwatchCentre) is { } c && c.Green > 180 && c.Red < 80), "swatch turned green");
            // And the window itself shows it, in its true colours, where the letterbox puts it.
            Assert.True(WaitFor(() => OnScreen(x, wid, DemoScene.ClickSwatchCentre) is { } c && c.Green > 180 && c.Red < 80 && c.Blue < 80),
                $"the window shows the green swatch (it shows {OnScreen(x, wid, DemoScene.ClickSwatchCentre)})");
            using var after = Shot("after.png");
            // The label under the button changed: many pixels differ in its band.
            int changed = 0;
            // The label lies between canvas y 375 and 425; counted from the top of the picture,
            // that is rows 855 to 904.
            for (int yy = 1280 - 425; yy < 1280 - 375; yy++)
                for (int xx = 100; xx < 620; xx++)
                    if (!Same(before.GetPixel(xx, yy), after.GetPixel(xx, yy))) changed++;
            Assert.True(changed > 300, $"label pixels changed: {changed}");

            x.Xdo("key --delay 120 Escape");
            Assert.True(WaitFor(() => Probe(DemoScene.BackSwatchCentre) is { } c && c.Blue > 200 && c.Red < 80), "back swatch turned blue");
            Assert.True(WaitFor(() => OnScreen(x, wid, DemoScene.BackSwatchCentre) is { } c && c.Blue > 200 && c.Red < 80),
                $"the window shows the blue swatch (it shows {OnScreen(x, wid, DemoScene.BackSwatchCentre)})");
            Thread.Sleep(300);
            Assert.True(loop.IsAlive, "Escape did not close the window");
            // The same window id must still be found, so the window was neither closed nor
            // replaced.
            Assert.Equal(wid, x.Xdo("search --onlyvisible --name \"Glimora window test\"").Split('\n')[0]);

            // F12 is ours (the host's screenshot key): the window library must not also drop a
            // screenshot of its own into the working folder.
            var stray = StrayScreenshots();
            x.Xdo("key --delay 120 F12");
            Assert.True(WaitFor(() => Volatile.Read(ref KeyWatch.F12Presses) > 0), "F12 reached the scene");
            // A stray file could be written slightly after the key press reaches the scene, so it
            // gets time to appear.
            Thread.Sleep(300);
            Assert.Equal(stray, StrayScreenshots());
        }
        finally
        {
            // The order matters: ask the loop to stop, wait for it, and only then restore DISPLAY,
            // so that the loop does not see the variable change while it runs. The join also makes
            // rc and loopError ready to read.
            Volatile.Write(ref stop, true);
            loop.Join(15000);
            DisplayVariable.Set(saved);
        }
        Assert.Null(loopError);
        Assert.Equal(0, rc);
    }

    sealed class KeyWatch : Behaviour
    {
        /// <summary>
        /// Static, because the component lives on the loop's thread while the test's thread reads
        /// the count; hence the interlocked write and the volatile read.
        /// </summary>
        public static int F12Presses;
        public override void OnUpdate() { if (Input.GetKeyDown(Key.F12)) Interlocked.Increment(ref F12Presses); }
    }

    /// <summary>
    /// The write time is part of each entry, so a file overwritten under the same name shows up as
    /// well as a new one. Sorting makes two listings comparable.
    /// </summary>
    static string[] StrayScreenshots() =>
        Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot*.png").Order()
            .Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks).ToArray();

    SKBitmap Shot(string name)
    {
        var path = Path.Combine(TempDir, name);
        // Takes the renderer's output, not the display's. The caller owns the returned bitmap and
        // disposes of it.
        Assert.True(DesktopLoop.WriteScreenshot(RenderSystem.Instance.Output, path));
        return SKBitmap.Decode(path);
    }

    // The window's pixel over a canvas point, as the display shows it (450 × 800 window: 0.625 of the canvas).
    SKColor? OnScreen(VirtualDisplay x, string wid, Vector2 canvasPoint)
    {
        // A new file name for each grab, so that a failed one cannot be mistaken for an earlier
        // picture.
        var path = Path.Combine(TempDir, $"screen-{Interlocked.Increment(ref grabs)}.png");
        // A failed grab, an unreadable picture or a point beyond its edges gives null, which the
        // waiting conditions count as "not yet" and try again.
        if (!x.GrabWindow(wid, path)) return null;
        using var shot = SKBitmap.Decode(path);
        if (shot == null) return null;
        int px = (int)(canvasPoint.X * 0.625f), py = (int)((1280 - canvasPoint.Y) * 0.625f);
        return px < shot.Width && py < shot.Height ? shot.GetPixel(px, py) : null;
    }

    int grabs;

    static SKColor? Probe(Vector2 canvasPoint)
    {
        var pipe = RenderSystem.Instance.Output;
        using var f = pipe?.AcquireLatest();
        // Null while there is no output or no frame. The extra − 1 keeps y = 0 inside the picture,
        // on row 1279. The frame is released on return; the colour is a value and outlives it.
        return f?.GetPixel((int)canvasPoint.X, 1280 - 1 - (int)canvasPoint.Y);
    }

    /// <summary>
    /// Adds up the differences of the three colours and leaves alpha out: 10 + 10 + 9 still counts
    /// as the same, 10 + 10 + 10 does not.
    /// </summary>
    static bool Same(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 30;

    static bool WaitFor(Func<bool> cond, int ms = 15000) => Poll.Until(cond, ms);
}

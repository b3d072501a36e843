using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glimora.Engine.Tests;

/// <summary>A window test: skipped with the reason when the virtual display or xdotool is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        foreach (var tool in new[] { "xvfb-run", "Xvfb", "xdotool" })
            if (!OnPath(tool)) { Skip = $"{tool} is not installed (window tests need xvfb and xdotool)"; return; }
    }

    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}

/// <summary>An Xvfb server of our own on a free display number.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    readonly Process proc;
    public string Display { get; }

    VirtualDisplay(Process p, string display) { proc = p; Display = display; }

    public static VirtualDisplay Start()
    {
        var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 800x1000x24 -nolisten tcp")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
        if (!int.TryParse(line?.Trim(), out var n)) { try { p.Kill(); } catch { } throw new InvalidOperationException("Xvfb did not start"); }
        return new VirtualDisplay(p, ":" + n);
    }

    /// <summary>The id of the visible window with this title; polls, since a loaded machine maps it late
    /// and a search can fail outright while the server settles.</summary>
    public string FindWindow(string title, int timeoutMs = 30000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            string found = "";
            try { found = Xdo($"search --onlyvisible --name \"{title}\"").Split('\n')[0]; } catch (TimeoutException) { }
            if (!string.IsNullOrEmpty(found) || DateTime.UtcNow > end) return found;
            Thread.Sleep(250);
        }
    }

    public string Xdo(string args, int timeoutMs = 20000)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { try { p.Kill(); } catch { } throw new TimeoutException("xdotool " + args); }
        return output.Result.Trim();
    }

    public void Dispose()
    {
        try { if (!proc.HasExited) { proc.Kill(); proc.WaitForExit(5000); } } catch { }
        proc.Dispose();
    }
}

public class WindowTests : EngineTest
{
    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnvNative(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] static extern int UnsetEnvNative(string name);

    // The window library reads the native environment; our probe reads .NET's copy. Keep both in step.
    static void SetDisplay(string value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null) UnsetEnvNative("DISPLAY"); else SetEnvNative("DISPLAY", value, 1);
    }

    [Fact]
    public void Without_a_display_the_loop_says_why_and_runs_headless()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(null);
        try
        {
            DemoScene.Build();
            int rc = DesktopLoop.Run(new DesktopLoopOptions { Frames = 3, Fps = 500 });
            Assert.Equal(0, rc);
            Assert.Contains("No usable display (DISPLAY is not set); running without a window.", Log.Messages);
            Assert.Equal(3, Time.FrameCount);
        }
        finally { SetDisplay(saved); }
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_reported_not_fatal()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(":97531");
        try
        {
            Assert.False(DisplayProbe.HasDisplay(out var why));
            Assert.Contains(":97531", why);
            Assert.Equal(0, DesktopLoop.Run(new DesktopLoopOptions { Frames = 2, Fps = 500 }));
            Assert.Contains(Log.Messages, m => m.StartsWith("No usable display (the X display \":97531\" cannot be opened)"));
        }
        finally { SetDisplay(saved); }
    }

    [Fact]
    public void Headless_screenshot_is_a_png_of_our_own_frame()
    {
        var path = Path.Combine(TempDir, "shots", "demo.png");
        DemoScene.Build();
        Assert.Equal(0, DesktopLoop.Run(new DesktopLoopOptions { Headless = true, Frames = 6, ScreenshotPath = path, ScreenshotAfterFrames = 5, Fps = 500 }));
        using var bmp = SKBitmap.Decode(path);
        Assert.Equal((720, 1280), (bmp.Width, bmp.Height));
        var swatch = bmp.GetPixel((int)DemoScene.ClickSwatchCentre.X, 1280 - (int)DemoScene.ClickSwatchCentre.Y);
        Assert.True(swatch.Red > 200 && swatch.Green < 60, $"red swatch: {swatch}");
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(450, 800, 225, 500)]    // the default window: scale 0.625, no bars
    [InlineData(900, 800, 450, 500)]    // wider: bars left and right
    [InlineData(450, 1000, 225, 600)]   // taller: bars above and below
    public void Window_points_map_to_canvas_points_through_the_letterbox(int ww, int wh, float px, float py)
    {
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
        SetDisplay(x.Display);
        bool stop = false;
        int rc = -1;
        Exception loopError = null;
        var loop = new Thread(() =>
        {
            try
            {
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
            Assert.True(WaitFor(() => Probe(DemoScene.ClickSwatchCentre) is { } c && c.Red > 200), "first frame shown");
            using var before = Shot("before.png");

            // The demo animation flies the middle photo around: the photo band (rows 130–530) changes
            // between two screenshots while the title above it stays.
            Thread.Sleep(700);
            using (var later = Shot("later.png"))
            {
                int moved = 0, title = 0;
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
            Thread.Sleep(150);
            x.Xdo("mouseup 1");
            Assert.True(WaitFor(() => Probe(DemoScene.ClickSwatchCentre) is { } c && c.Green > 180 && c.Red < 80), "swatch turned green");
            using var after = Shot("after.png");
            // The label under the button changed: many pixels differ in its band.
            int changed = 0;
            for (int yy = 1280 - 425; yy < 1280 - 375; yy++)
                for (int xx = 100; xx < 620; xx++)
                    if (!Same(before.GetPixel(xx, yy), after.GetPixel(xx, yy))) changed++;
            Assert.True(changed > 300, $"label pixels changed: {changed}");

            x.Xdo("key --delay 120 Escape");
            Assert.True(WaitFor(() => Probe(DemoScene.BackSwatchCentre) is { } c && c.Blue > 200 && c.Red < 80), "back swatch turned blue");
            Thread.Sleep(300);
            Assert.True(loop.IsAlive, "Escape did not close the window");
            Assert.Equal(wid, x.Xdo("search --onlyvisible --name \"Glimora window test\"").Split('\n')[0]);

            // F12 is ours (the host's screenshot key): the window library must not also drop a
            // screenshot of its own into the working folder.
            var stray = StrayScreenshots();
            x.Xdo("key --delay 120 F12");
            Assert.True(WaitFor(() => Volatile.Read(ref KeyWatch.F12Presses) > 0), "F12 reached the scene");
            Thread.Sleep(300);
            Assert.Equal(stray, StrayScreenshots());
        }
        finally
        {
            Volatile.Write(ref stop, true);
            loop.Join(15000);
            SetDisplay(saved);
        }
        Assert.Null(loopError);
        Assert.Equal(0, rc);
    }

    sealed class KeyWatch : Behaviour
    {
        public static int F12Presses;
        public override void OnUpdate() { if (Input.GetKeyDown(Key.F12)) Interlocked.Increment(ref F12Presses); }
    }

    static string[] StrayScreenshots() =>
        Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot*.png").Order()
            .Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks).ToArray();

    SKBitmap Shot(string name)
    {
        var path = Path.Combine(TempDir, name);
        Assert.True(DesktopLoop.WriteScreenshot(RenderSystem.Instance.Output, path));
        return SKBitmap.Decode(path);
    }

    static SKColor? Probe(Vector2 canvasPoint)
    {
        var pipe = RenderSystem.Instance.Output;
        using var f = pipe?.AcquireLatest();
        return f?.GetPixel((int)canvasPoint.X, 1280 - 1 - (int)canvasPoint.Y);
    }

    static bool Same(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 30;

    static bool WaitFor(Func<bool> cond, int ms = 15000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            if (cond()) return true;
            Thread.Sleep(50);
        }
        return cond();
    }
}

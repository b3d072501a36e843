using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Glimora.Engine;

public sealed class DesktopLoopOptions
{
    /// <summary>No window function is called at all.</summary>
    public bool Headless;
    /// <summary>Stop after this many frames (-1: until the window closes or <see cref="KeepGoing"/> says stop).</summary>
    public int Frames = -1;
    /// <summary>Write a PNG of our own frame here after <see cref="ScreenshotAfterFrames"/> frames.</summary>
    public string? ScreenshotPath;
    public int ScreenshotAfterFrames = 60;
    public string Title = "Glimora";
    public int WindowWidth = DesktopWindow.DefaultWidth, WindowHeight = DesktopWindow.DefaultHeight;
    public float Fps = 60;
    /// <summary>Raster workers (-1: by core count).</summary>
    public int Workers = -1;
    /// <summary>Checked before every frame.</summary>
    public Func<bool>? KeepGoing;
    /// <summary>Called on the main thread after every frame.</summary>
    public Action? AfterFrame;
}

/// <summary>The app's clipboard: the window's when there is one, else a private one.</summary>
public static class AppClipboard
{
    static string local = "";
    internal static DesktopWindow? Window;

    public static void SetText(string? text)
    {
        local = text ?? "";
        try { Window?.SetClipboard(local); }
        catch (Exception e) { Log.Warning("clipboard: " + e.Message, e); }
    }

    public static string GetText()
    {
        try { return Window?.GetClipboard() ?? local; }
        catch (Exception e) { Log.Warning("clipboard: " + e.Message, e); return local; }
    }
}

/// <summary>Where the main thread's time went in one tick of the window loop (seconds).</summary>
public readonly record struct LoopTick(double Late, double Present, double Step);

/// <summary>
/// One tick of the presenting thread's clock: the refresh the present lands on (the first tick of the clock after
/// the present was complete, where a display synced to the clock would scan it out), how late the thread woke after
/// the tick was due (seconds; <see cref="OnClock"/> false when it woke for a frame after a still spell instead), how
/// long presenting took, the frame newly put up (-1: none) and when the present was complete (a Stopwatch timestamp).
/// </summary>
public readonly record struct PresentTick(long Refresh, bool OnClock, double Late, double Present, long NewFrame, long At);

/// <summary>
/// Runs frames on the wall clock: window input → engine frame → newest rasterised frame shown.
/// Without a usable display it says so and runs the same loop headless.
/// </summary>
public static class DesktopLoop
{
    /// <summary>The window of the running loop (null when headless).</summary>
    public static DesktopWindow? Window { get; private set; }

    /// <summary>The last tick's timings: how late it woke after its due time, presenting and input, the frame's step.</summary>
    public static LoopTick LastTick { get; private set; }

    /// <summary>Raised on the presenting thread at every tick of its clock, where frames go straight to the display.</summary>
    public static event Action<PresentTick>? PresentTicked;

    // When the window last had input from the user (a Stopwatch timestamp; 0: none yet).
    static long lastInputAt;

    static double SinceInput()
    {
        long at = Volatile.Read(ref lastInputAt);
        return at == 0 ? double.MaxValue : Stopwatch.GetElapsedTime(at).TotalSeconds;
    }

    /// <summary>
    /// Above 0, frames are stepped by this many seconds each, as fast as the machine goes, instead of on the
    /// wall clock (an export in the window); the window then shows about 30 of them a second.
    /// </summary>
    public static float FixedStep { get; set; }

    /// <summary>
    /// Asked when the user closes the window: true lets it close; false keeps the app going (the answer has
    /// put a question to the user, who may then close it with <see cref="RequestClose"/>). Null: it closes.
    /// A stop signal never asks.
    /// </summary>
    public static Func<bool>? MayClose { get; set; }

    static volatile bool closeRequested;

    /// <summary>Ends the running loop before its next frame (the user confirmed closing).</summary>
    public static void RequestClose() => closeRequested = true;

    static bool LetClose()
    {
        try { return MayClose?.Invoke() ?? true; }
        catch (Exception e) { Log.Exception(e, "the question before closing"); return true; }
    }

    public static int Run(DesktopLoopOptions? o)
    {
        o ??= new DesktopLoopOptions();
        UISystems.Install();
        DesktopWindow? window = null;
        if (!o.Headless)
        {
            window = DesktopWindow.TryOpen(o.Title, out var reason, o.WindowWidth, o.WindowHeight);
            if (window == null)
            {
                var msg = $"No usable display ({reason}); running without a window.";
                Log.Warning(msg);
                if (!Log.ToConsole) Console.Error.WriteLine("glimora: " + msg);
            }
        }
        Window = window;
        AppClipboard.Window = window;

        var render = RenderSystem.Instance;
        FramePipeline? own = null;
        if (render.Output == null && (window != null || o.ScreenshotPath != null))
            render.Output = own = new FramePipeline(o.Workers);
        var pipeline = render.Output;
        // The window draws only what changed, and shows the frames one a tick, in order, a few behind.
        bool skippedBefore = render.SkipUnchanged, everyLevelBefore = ScaledImageCache.KeepEveryLevel;
        if (window != null && pipeline != null)
        {
            render.SkipUnchanged = true;
            // A photo zoomed or turned here reaches one size after another; its copies are made at once.
            ScaledImageCache.KeepEveryLevel = true;
            pipeline.KeepRecent = Math.Max(pipeline.KeepRecent, FramePacer.KeepRecent);
        }

        bool wasHeld = false;
        Vector2 lastPointer = new(-1, -1);
        int frames = 0;
        var clock = Stopwatch.StartNew();
        double last = 0, frameTime = 1.0 / Math.Max(1, o.Fps), lastShown = -1, lastRastered = -1, due = 0, lastNew = -10;
        long shown = -1;
        var pacer = new FramePacer();
        closeRequested = false;
        // Where frames go straight to the display they are presented by a thread of their own, on its own
        // clock: a long frame step or a late wake-up of the main thread then no longer holds a picture back.
        Presenting? presenting = null;
        if (window != null && pipeline != null && window.CanPresentOffMainThread)
            presenting = Presenting.Start(window, pipeline, frameTime);
        try
        {
            while (true)
            {
                if (o.Frames >= 0 && frames >= o.Frames) break;
                if (o.KeepGoing != null && !o.KeepGoing()) break;
                if (closeRequested) break;
                bool fixedStep = FixedStep > 0;
                // Ticks on a wall-clock grid (a late tick does not push the next ones back); while pictures are
                // coming the last stretch is waited out precisely, since a millisecond late shows as a stutter.
                if (presenting != null) lastNew = NewPictureAt(window!, clock);
                if (!fixedStep) WaitUntil(clock, due, precise: clock.Elapsed.TotalSeconds - lastNew < 0.5);
                double now = clock.Elapsed.TotalSeconds, late = fixedStep ? 0 : Math.Max(0, now - due);
                due = now - due > frameTime ? now + frameTime : due + frameTime;

                if (presenting != null && !window!.CanPresentOffMainThread)
                {
                    // The display refused a frame: the thread has stopped, and the main thread presents through GL.
                    presenting.Dispose();
                    presenting = null;
                    window.FallBackToGl();
                }
                // Presented first in the tick, so a picture reaches the screen at a steady time after the tick.
                if (window != null)
                {
                    if (pipeline == null || presenting != null) window.PollEvents();
                    else if (fixedStep)
                    {
                        if (now - lastShown >= 1.0 / 30)
                        {
                            lastShown = now;
                            using var newest = pipeline.AcquireLatest();
                            window.Present(newest);
                        }
                        else window.PollEvents();
                    }
                    else
                    {
                        using var next = NextToShow(pipeline, shown, pacer);
                        if (next != null) { window.Present(next); shown = next.Index; lastNew = now; }
                        else if (window.NeedsRedraw) window.Present(null);
                        else window.PollEvents();
                    }
                    var input = window.Poll();
                    // A window that is gone closes; one the user closes may ask first (an export under way).
                    if (input.CloseRequested && (!window.IsOpen || LetClose())) break;
                    Feed(input, ref wasHeld, ref lastPointer);
                }

                double stepFrom = clock.Elapsed.TotalSeconds;
                float dt = fixedStep ? FixedStep : (float)Math.Min(now - last, 0.25);
                last = now;
                // Stepping fast, only the frames the window shows are rasterised for it: about 30 a second, on a
                // clock of their own (the presenting above has just moved its own on, in this very tick).
                bool show = !fixedStep || now - lastRastered >= 1.0 / 30;
                if (show) lastRastered = now;
                if (pipeline != null) render.Output = show ? pipeline : null;
                World.Step(dt);
                frames++;
                double stepped = clock.Elapsed.TotalSeconds;
                LastTick = new LoopTick(late, stepFrom - now, stepped - stepFrom);

                if (o.ScreenshotPath != null && frames == o.ScreenshotAfterFrames && pipeline != null)
                    WriteScreenshot(pipeline, o.ScreenshotPath);
                try { o.AfterFrame?.Invoke(); }
                catch (Exception e) { Log.Exception(e, "after-frame work"); }
            }
            return 0;
        }
        finally
        {
            presenting?.Dispose();
            render.SkipUnchanged = skippedBefore;
            ScaledImageCache.KeepEveryLevel = everyLevelBefore;
            if (pipeline != null && own == null) render.Output = pipeline;
            if (own != null)
            {
                render.Output = null;
                own.Dispose();
            }
            AppClipboard.Window = null;
            Window = null;
            window?.Dispose();
        }
    }

    // When the presenting thread last put a new picture up, on the loop's clock.
    static double NewPictureAt(DesktopWindow window, Stopwatch clock)
    {
        long at = window.LastNewFrameTimestamp;
        if (at == 0) return -10;
        return clock.Elapsed.TotalSeconds - Stopwatch.GetElapsedTime(at).TotalSeconds;
    }

    /// <summary>
    /// The thread that presents frames straight to the display: on a wall-clock grid of its own, the frame
    /// after the one on screen (<see cref="NextToShow"/>), or the newest about 30 times a second while an
    /// export steps fast; a redraw when the window asks for one. It stops when the display refuses a frame
    /// (the main thread then presents through GL) and when disposed.
    /// </summary>
    sealed class Presenting : IDisposable
    {
        readonly Thread thread;
        readonly AutoResetEvent published = new(false);
        volatile bool stop;
        // Between drawing a picture and putting it up: the wait for the moment it is due, and how late that was.
        readonly Action waitToPut;
        long putAt, putLate;

        /// <summary>
        /// How long before a tick the thread wakes to choose its frame and draw it into the display's buffer, so
        /// that only the put itself is left for the tick.
        /// </summary>
        const double DrawAhead = 0.004;

        Presenting(DesktopWindow window, FramePipeline pipeline, double frameTime)
        {
            thread = new Thread(() => Run(window, pipeline, frameTime)) { IsBackground = true, Name = "present" };
            waitToPut = () =>
            {
                AbsoluteWait.Until(putAt);
                putLate = Stopwatch.GetTimestamp() - putAt;
            };
        }

        public static Presenting Start(DesktopWindow window, FramePipeline pipeline, double frameTime)
        {
            var p = new Presenting(window, pipeline, frameTime);
            p.thread.Start();
            return p;
        }

        void Run(DesktopWindow window, FramePipeline pipeline, double frameTime)
        {
            AbsoluteWait.TightenThisThread();
            var clock = Stopwatch.StartNew();
            long start = Stopwatch.GetTimestamp();
            long At(double seconds) => start + (long)(seconds * Stopwatch.Frequency);
            var pacer = new FramePacer();
            var ticks = new PresentClock(frameTime);
            double lastNew = -10, lastShown = -1;
            long shown = -1;
            Action<long> onPublished = _ => published.Set();
            pipeline.FramePublished += onPublished;
            try
            {
                while (!stop)
                {
                    bool fixedStep = FixedStep > 0, onClock = true;
                    double due = ticks.Due;
                    if (!fixedStep && clock.Elapsed.TotalSeconds - lastNew >= 0.5)
                    {
                        // Nothing new for a while (a screen that does not move): sleep until a frame is published,
                        // or a tenth of a second for a redraw, instead of waking every tick. The frame goes up at
                        // once, and the clock's ticks go on from that moment.
                        published.WaitOne(100);
                        if (stop) return;
                        ticks.Restart(clock.Elapsed.TotalSeconds);
                        due = ticks.Due;
                        onClock = false;
                    }
                    else if (fixedStep) WaitUntil(clock, due, precise: false);
                    else AbsoluteWait.Until(At(due - DrawAhead));
                    if (stop) return;
                    double now = clock.Elapsed.TotalSeconds;
                    bool ok = true, pinned = false;
                    long newFrame = -1;
                    if (fixedStep)
                    {
                        if (now - lastShown >= 1.0 / 30)
                        {
                            lastShown = now;
                            using var newest = pipeline.AcquireLatest();
                            ok = window.PresentDirect(newest);
                        }
                    }
                    else
                    {
                        using var next = NextToShow(pipeline, shown, pacer);
                        if (next != null)
                        {
                            // Drawn now, put up when it is due.
                            putAt = At(due);
                            putLate = long.MinValue;
                            ok = window.PresentDirect(next, onClock ? waitToPut : null);
                            pinned = putLate != long.MinValue;
                            shown = next.Index;
                            newFrame = next.Index;
                            lastNew = now;
                        }
                        else if (window.NeedsRedraw) ok = window.PresentDirect(null);
                    }
                    if (!ok) return;
                    double done = clock.Elapsed.TotalSeconds;
                    // How late the put was after its tick was due (the wake-up, where nothing was put).
                    double late = pinned ? putLate / (double)Stopwatch.Frequency : now - (due - (onClock && !fixedStep ? DrawAhead : 0));
                    double presented = pinned ? done - (due + late) : done - now;
                    long refresh = ticks.Presented(done);
                    var ticked = PresentTicked;
                    if (ticked != null)
                    {
                        try { ticked(new PresentTick(refresh, onClock, late, presented, newFrame, Stopwatch.GetTimestamp())); }
                        catch (Exception e) { Log.Exception(e, "present tick listener"); }
                    }
                }
            }
            catch (Exception e)
            {
                // Nothing may end the process from here; the window goes on through GL.
                Log.Exception(e, "presenting thread");
                window.StopPresentingDirect();
            }
            finally { pipeline.FramePublished -= onPublished; }
        }

        public void Dispose()
        {
            stop = true;
            published.Set();
            if (!thread.Join(2000)) Log.Warning("the presenting thread did not stop within 2 s");
            else published.Dispose();
        }
    }

    // The frame the pacer picks to follow the one on screen (with a reference for the caller); null when the
    // frame on screen should stay.
    static RenderedFrame? NextToShow(FramePipeline pipeline, long shown, FramePacer pacer)
    {
        pacer.SetSinceInput(SinceInput());
        var next = pipeline.AcquireNext(shown);
        long nextIndex = next?.Index ?? -1, newest = Math.Max(pipeline.Published - 1, nextIndex);
        long pick = pacer.Choose(shown, nextIndex, newest, pipeline.Submitted - 1 > newest);
        if (next == null || pick < 0)
        {
            next?.Dispose();
            return null;
        }
        if (pick == nextIndex) return next;
        next.Dispose();
        return pipeline.AcquireNext(pick - 1);
    }

    // Precise: to the very moment, by an absolute sleep (no spin); else one sleep, which may end a little late.
    static void WaitUntil(Stopwatch clock, double due, bool precise)
    {
        double left = due - clock.Elapsed.TotalSeconds;
        if (left <= 0) return;
        if (precise) AbsoluteWait.Until(Stopwatch.GetTimestamp() + (long)(left * Stopwatch.Frequency));
        else Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Writes the newest finished frame as a PNG (temporary name, then renamed). Returns success.</summary>
    public static bool WriteScreenshot(FramePipeline pipeline, string path)
    {
        try
        {
            pipeline.WaitIdle(10000);
            using var frame = pipeline.AcquireLatest();
            if (frame == null) { Log.Warning("screenshot: no frame rendered yet"); return false; }
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, frame.EncodePng());
            File.Move(tmp, full, overwrite: true);
            Log.Info($"screenshot written: {full}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot {path} failed: {e.Message}", e);
            return false;
        }
    }

    static void Feed(WindowInput input, ref bool wasHeld, ref Vector2 lastPointer)
    {
        var p = input.Pointer;
        if (p != lastPointer || input.ButtonHeld || input.ButtonHeld != wasHeld || input.Keys.Count > 0 || input.Chars.Count > 0 || input.Wheel != 0)
            Volatile.Write(ref lastInputAt, Stopwatch.GetTimestamp());
        if (p != lastPointer) { Input.QueuePointerMove(p); lastPointer = p; }
        if (input.ButtonHeld && !wasHeld) Input.QueuePointerDown(p);
        else if (!input.ButtonHeld && wasHeld) Input.QueuePointerUp(p);
        wasHeld = input.ButtonHeld;
        foreach (var k in input.Keys)
        {
            var key = MapKey(k);
            if (key != Key.None) Input.QueueKeyPress(key, input.ControlKeys.Contains(k));
        }
        if (input.Chars.Count > 0)
            Input.QueueText(string.Concat(input.Chars.Select(c => char.ConvertFromUtf32(Math.Clamp(c, 0, 0x10FFFF)))));
        if (input.Wheel != 0) Input.QueueScroll(input.Wheel);
    }

    /// <summary>raylib key code → engine key.</summary>
    public static Key MapKey(int code)
    {
        var k = (KeyboardKey)code;
        if (code >= (int)KeyboardKey.A && code <= (int)KeyboardKey.Z) return Key.A + (code - (int)KeyboardKey.A);
        if (code >= (int)KeyboardKey.Zero && code <= (int)KeyboardKey.Nine) return Key.D0 + (code - (int)KeyboardKey.Zero);
        if (code >= (int)KeyboardKey.F1 && code <= (int)KeyboardKey.F12) return Key.F1 + (code - (int)KeyboardKey.F1);
        return k switch
        {
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            _ => Key.None,
        };
    }
}

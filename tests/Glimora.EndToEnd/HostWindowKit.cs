using Glimora.Testing;
using Glimora.ThemeServer;

namespace Glimora.EndToEnd;

/// <summary>A window test of the desktop host: skipped with the reason when the virtual display tools or the sample content are missing.</summary>
public sealed class HostWindowFactAttribute : WindowFactAttribute
{
    public HostWindowFactAttribute()
    {
        if (Skip == null && HostWindow.FindContent() == null) Skip = "the sample content is not built (./run.sh or ./test.sh builds it into .build/content)";
    }
}

/// <summary>
/// The app with the desktop host in a real window on a virtual display of its own, as the composition
/// root wires it: the embedded theme server over the sample content, the app's scenes, the host, the
/// desktop loop. Clicks go through xdotool (held presses), screenshots come from our own frame.
/// </summary>
public sealed class HostWindow : IDisposable
{
    public const string Title = "Glimora host window test";
    public static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    // The virtual display lives as long as this window.
    readonly VirtualDisplay screen;
    readonly string savedDisplay;
    readonly ManualResetEventSlim ended = new();
    static readonly System.Collections.Concurrent.BlockingCollection<Action> WindowWork = new();
    static Thread windowThread;
    readonly ThemeServerHost server;
    volatile bool stop;
    public readonly string Dir = Directory.CreateTempSubdirectory("glimora-window-").FullName;
    public DesktopHost Desktop { get; private set; }
    public Exception Error { get; private set; }
    public string WindowId { get; }
    public readonly List<string> Sent = new();

    // Every window of the run is opened and closed on the same thread: the window library initialises
    // per thread and does not take kindly to a second window opened from a fresh one.
    static void RunOnWindowThread(Action work)
    {
        lock (WindowWork)
        {
            if (windowThread == null)
            {
                windowThread = new Thread(() => { foreach (var w in WindowWork.GetConsumingEnumerable()) w(); })
                { IsBackground = true, Name = "window test loop" };
                windowThread.Start();
            }
        }
        WindowWork.Add(work);
    }

    public static string FindContent()
    {
        var env = Environment.GetEnvironmentVariable("GLIMORA_CONTENT");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "catalogue", "categories.json"))) return env;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, ".build", "content");
            if (File.Exists(Path.Combine(c, "catalogue", "categories.json"))) return c;
        }
        return null;
    }

    /// <summary>The app's exit code when its loop ended the way the app's own does (<c>stopOnSignals</c>); -1 until then.</summary>
    public int ExitCode { get; private set; } = -1;

    /// <summary>Waits until the window's loop has ended. True when it did within <paramref name="timeout"/>.</summary>
    public bool WaitEnded(TimeSpan timeout) => ended.Wait(timeout);

    /// <param name="stopOnSignals">run the loop as the app does: SIGTERM and SIGINT end it the app's way</param>
    public HostWindow(bool consentGiven, Action<DesktopHostOptions> tweak = null, bool stopOnSignals = false)
    {
        Directory.CreateDirectory(Shots);
        screen = VirtualDisplay.Start();
        savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        DisplayVariable.Set(screen.Display);

        World.Reset();
        Log.Clear();
        Prefs.FilePath = Path.Combine(Dir, "prefs.json");
        // The window's bundles are cached in its own folder, never the user's: a run leaves the user's cache as it was.
        BundleCache.Folder = Sub("bundles");
        if (consentGiven) Prefs.SetString(DesktopHost.ConsentKey, "1");
        server = ThemeServerHost.StartAsync(FindContent()).GetAwaiter().GetResult();
        RemoteConfig.Reset();
        RemoteConfig.ServerAddress = server.BaseUrl;
        RemoteConfig.FetchAsync().GetAwaiter().GetResult();
        Messages.Delivering += Record;

        var options = new DesktopHostOptions
        {
            CacheFolder = Sub("cache"), PicturesFolder = Sub("Pictures"), MusicFolder = Sub("Music"),
            VideosFolder = Sub("Videos"), ScreenshotFolder = Sub("shots"), Quit = () => stop = true,
        };
        tweak?.Invoke(options);
        var ready = new ManualResetEventSlim();
        RunOnWindowThread(() =>
        {
            try
            {
                World.SetMainThread(); // the loop's thread builds the scenes and steps their frames
                // The app's set-up by name: the composition root's class "Glimora.App" hides the app's namespace here.
                var setup = System.Type.GetType("Glimora.App.AppSetup, Glimora.App", throwOnError: true)!;
                setup.GetMethod("Register")!.Invoke(null, new object[] { null });
                Desktop = DesktopHost.Install(options);
                setup.GetMethod("Start")!.Invoke(null, null);
                ready.Set();
                if (stopOnSignals)
                {
                    StopSignals.Install(TimeSpan.FromSeconds(3), StopSignals.CleanUpNow);
                    ExitCode = global::Glimora.AppRunner.RunLoop(new DesktopLoopOptions { Title = Title }, () => !stop && DesktopHost.KeepGoing());
                }
                else DesktopLoop.Run(new DesktopLoopOptions { Title = Title, KeepGoing = () => !stop && DesktopHost.KeepGoing() });
            }
            catch (Exception e) { Error = e; ready.Set(); }
            finally { ended.Set(); }
        });
        ready.Wait(TimeSpan.FromSeconds(30));
        WindowId = Xdo($"search --sync --onlyvisible --name \"{Title}\"").Split('\n')[0];
        frames = OnMain(() => RenderSystem.Instance.Output);
    }

    /// <summary>Runs one test of <paramref name="testClass"/> again in a test process of its own, where the test
    /// sees <paramref name="flag"/> set to "1" and runs its window over the same sample content.</summary>
    public static void RunInOwnProcess(Type testClass, string testName, string flag, TimeSpan? timeout = null) =>
        OwnProcess.Run(testClass, testName, new Dictionary<string, string> { [flag] = "1", ["GLIMORA_CONTENT"] = FindContent() }, timeout);

    void Record(string o, string op, string text) { lock (Sent) Sent.Add($"{o}.{op} {text}"); }

    public string[] SentNow() { lock (Sent) return Sent.ToArray(); }

    public string Sub(string name)
    {
        var p = Path.Combine(Dir, name);
        Directory.CreateDirectory(p);
        return p;
    }

    public string Xdo(string args, int timeoutMs = 20000) => screen.Xdo(args, timeoutMs);

    /// <summary>Runs <paramref name="work"/> on the loop's thread (where the app and the host live) and waits for its result.</summary>
    public T OnMain<T>(Func<T> work)
    {
        if (World.IsMainThread && Thread.CurrentThread == windowThread) return work();
        var done = new TaskCompletionSource<T>();
        World.Post(() => { try { done.SetResult(work()); } catch (Exception e) { done.SetException(e); } });
        if (!done.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the frame loop did not run the work");
        return done.Task.Result;
    }

    /// <summary>Waits for the home screen after start-up has settled (the app asks for it again once it has its configuration).</summary>
    // Home comes after the app has loaded its main scene, which a loaded machine can take a while over.
    public bool WaitForHome() => Until(() => Desktop.Showing == "Home" && Desktop.MainScreenCalls >= 2, 60000);

    /// <summary>Where the window is, for a failure's message: the host's screen, its main-screen calls, the app's scene, the last host calls and log lines.</summary>
    public string Where() => OnMain(() =>
        $"showing {Desktop.Showing ?? "(the app)"}, main-screen calls {Desktop.MainScreenCalls}, scene {Scenes.Current}, pointer {Input.PointerPosition}; last sent: {string.Join(" | ", SentNow().TakeLast(6))}; last logged: {string.Join(" | ", Log.Messages.TakeLast(8))}");

    public void OnMain(Action work) => OnMain(() => { work(); return 0; });

    /// <summary>Makes a host call as the app does (on the main thread).</summary>
    public void AppCalls(string suffix, string method, params object[] args) => OnMain(() =>
        HostPlatform.CallStatic(HostPlatform.ApplicationId + suffix, method, new object[] { HostPlatform.CurrentActivity }.Concat(args).ToArray()));

    /// <summary>The canvas point (y up) at the centre of an object of the host layer, by its path below "HostScreens".</summary>
    public Vector2 CentreOf(string path) => OnMain(() =>
    {
        var o = Desktop.Layer.Root.Find(path) ?? throw new InvalidOperationException("no object " + path);
        return AppScene.CentreOf(o);
    });

    // The default window is 450 × 800: canvas point (x, y up) → window (0.625 x, 0.625 (1280 − y)).
    (int x, int y) ToWindow(Vector2 p) => ((int)(p.X * 0.625f), (int)((1280 - p.Y) * 0.625f));

    // The window reads the button's state once a frame: a press and release that both fall between two
    // frames (a loaded machine can take longer than a quick click over a frame) would never be seen. So each
    // step of a click or drag is held until the loop has seen it, as a person's slower hand would be.
    const int SeenWithinMs = 10000;

    /// <summary>Moves the pointer to a canvas point and waits until the frame loop has seen it there.</summary>
    public void Hover(Vector2 p)
    {
        var (x, y) = ToWindow(p);
        Xdo($"mousemove --window {WindowId} {x} {y}");
        // Window pixels are whole: the canvas point the loop sees is within a window pixel of the one asked.
        Seen(() => Vector2.Distance(Input.PointerPosition, p) <= 3f, $"the pointer at {p}");
    }

    void ButtonSeen(bool down)
    {
        Xdo(down ? "mousedown 1" : "mouseup 1");
        Seen(() => Input.PointerHeld == down, down ? "the button pressed" : "the button released");
    }

    // A press can end the loop (a button that closes the window): then there is nothing left to see it. A step the loop
    // never saw fails here: a click made anyway lands wherever the pointer was, on something else.
    void Seen(Func<bool> inLoop, string step)
    {
        if (!WaitFor(() => ended.IsSet || OnMainUnlessEnded(inLoop), SeenWithinMs))
            throw new InvalidOperationException($"the frame loop did not see {step} within {SeenWithinMs / 1000} s; {Where()}");
    }

    bool OnMainUnlessEnded(Func<bool> work)
    {
        try { return OnMain(work); }
        catch (TimeoutException) when (ended.IsSet) { return true; }
    }

    public void Click(Vector2 p)
    {
        Hover(p);
        Thread.Sleep(60);
        ButtonSeen(true);
        Thread.Sleep(120);
        ButtonSeen(false);
        Thread.Sleep(120);
    }

    public void Click(string path) => Click(CentreOf(path));

    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Hover(from);
        Thread.Sleep(60);
        ButtonSeen(true);
        Thread.Sleep(120);
        for (int i = 1; i <= steps; i++)
        {
            Hover(Vector2.Lerp(from, to, i / (float)steps));
            Thread.Sleep(40);
        }
        Thread.Sleep(120);
        ButtonSeen(false);
        Thread.Sleep(150);
    }

    public void Type(string text) => Xdo($"type --delay 120 \"{text}\"");

    // While an export steps fast the loop hands the renderer no output on frames the window skips:
    // shots and probes keep to the pipeline the window presents from.
    FramePipeline frames;
    FramePipeline Frames => frames ??= RenderSystem.Instance.Output;

    /// <summary>The colour at a canvas point (y up) of the newest frame; null without a frame or off the frame.</summary>
    public SKColor? Probe(Vector2 canvasPoint)
    {
        using var f = Frames?.AcquireLatest();
        if (f == null) return null;
        int x = (int)MathF.Floor(canvasPoint.X), y = f.Height - 1 - (int)MathF.Floor(canvasPoint.Y);
        return x >= 0 && y >= 0 && x < f.Width && y < f.Height ? f.GetPixel(x, y) : null;
    }

    /// <summary>The colours along a row of one frame (canvas points, y up), every <paramref name="step"/> units from <paramref name="fromX"/>.</summary>
    public SKColor[] Row(float y, float fromX, float toX, float step = 2)
    {
        using var f = Frames?.AcquireLatest();
        if (f == null) return Array.Empty<SKColor>();
        var row = new List<SKColor>();
        for (float x = fromX; x < toX; x += step) row.Add(f.GetPixel((int)x, f.Height - 1 - (int)y));
        return row.ToArray();
    }

    /// <summary>The newest frame the window has: its engine time and its pixels (RGBA, 720 × 1280, top row first).</summary>
    public (double Time, byte[] Rgba)? Grab()
    {
        using var f = Frames?.AcquireLatest();
        if (f == null) return null;
        var rgba = new byte[f.Width * f.Height * 4];
        f.CopyRgba(rgba);
        return (f.Time, rgba);
    }

    /// <summary>Whether any pixel of the current frame within the box (canvas points, y up; every 6th pixel) is near <paramref name="hex"/>.</summary>
    public bool Shows(Vector2 centre, Vector2 size, string hex, int tolerance = 40)
    {
        using var f = Frames?.AcquireLatest();
        if (f == null) return false;
        for (int x = (int)(centre.X - size.X / 2); x < centre.X + size.X / 2; x += 6)
            for (int y = (int)(centre.Y - size.Y / 2); y < centre.Y + size.Y / 2; y += 6)
                if (x >= 0 && y >= 0 && x < f.Width && y < f.Height && Near(f.GetPixel(x, f.Height - 1 - y), hex, tolerance)) return true;
        return false;
    }

    /// <summary>Writes a screenshot of the current frame (window-shots/NAME.png beside the tests) and returns it decoded.</summary>
    public SKBitmap Shot(string name)
    {
        Thread.Sleep(150); // a frame or two after the last change
        var path = Path.Combine(Shots, name + ".png");
        if (Frames == null || !DesktopLoop.WriteScreenshot(Frames, path)) throw new InvalidOperationException("no screenshot");
        return SKBitmap.Decode(path);
    }

    /// <summary>Waits until the condition holds, testing it on the loop's thread (the host's objects change only there).</summary>
    public bool Until(Func<bool> cond, int ms = 20000) => WaitFor(() => OnMain(cond), ms);

    // Stretched on a loaded machine: every wait here is for the app to get somewhere.
    public static bool WaitFor(Func<bool> cond, int ms = 20000) => Poll.Until(cond, Poll.Stretched(ms), e => e is InvalidOperationException);

    public static bool Near(SKColor? c, string hex, int tolerance = 40)
    {
        if (c == null) return false;
        var want = SKColor.Parse(hex);
        return Math.Abs(c.Value.Red - want.Red) + Math.Abs(c.Value.Green - want.Green) + Math.Abs(c.Value.Blue - want.Blue) <= tolerance;
    }

    public void Dispose()
    {
        stop = true;
        ended.Wait(TimeSpan.FromSeconds(20));
        World.SetMainThread(); // the loop has ended: the world is this thread's again
        Desktop?.Dispose();
        Messages.Delivering -= Record;
        server.StopAsync().GetAwaiter().GetResult();
        DisplayVariable.Set(savedDisplay);
        screen.Dispose();
        World.Reset();
        Prefs.FilePath = null;
        BundleCache.Folder = null;
        try { Directory.Delete(Dir, true); } catch (Exception) { }
    }
}

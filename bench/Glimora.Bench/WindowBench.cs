using System.Diagnostics;
using System.Reflection;
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;
using Glimora.Testing;
using Glimora.ThemeServer;

namespace Glimora.Bench;

/// <summary>
/// The real window under a virtual display of its own. Idle: the app itself (a fresh user, so the first-run
/// screen, which does not move) and the processor time it takes while nothing changes. Playback: the app's
/// window loop playing a theme with seven photos (the photos and music answered by a scripted host, as the
/// render command does), and how often a new picture reaches the window while the theme moves: new pictures
/// a second, and the gaps between them (median, p99, longest). Each run is a process of its own.
/// </summary>
public sealed class WindowBench : IBench
{
    public string Name => "window";
    public string Description => "the window under Xvfb: idle CPU on the first-run screen; playback pictures/s and frame gaps for themes";

    public void Run(string[] args)
    {
        var repo = BenchKit.RepositoryRoot();
        string content = Path.Combine(repo, ".build", "content");
        int seconds = 8;
        bool idle = true;
        var themes = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = int.Parse(args[++i]);
            else if (args[i] == "--no-idle") idle = false;
            else themes.Add(args[i]);
        }
        if (themes.Count == 0) themes.AddRange(new[] { "2_5", "1_3" });
        if (!Directory.Exists(content)) { Console.Error.WriteLine($"no content at {content} (./run.sh builds it)"); return; }
        var dir = Directory.CreateTempSubdirectory("glimora-bench-window-").FullName;
        try
        {
            using var display = VirtualDisplay.Start();
            Console.WriteLine($"virtual display {display.Display}; {Environment.ProcessorCount} cores, load {BenchKit.LoadAverage()}");
            if (idle) Idle(display, content, dir, seconds);
            var photos = BenchKit.Photos(dir);
            var music = BenchKit.Music(dir);
            foreach (var theme in themes)
            {
                var env = UserFolders(Path.Combine(dir, "play-" + theme));
                env["DISPLAY"] = display.Display;
                var a = new List<string> { typeof(WindowBench).Assembly.Location, "window-play", content, theme, seconds.ToString(), music };
                a.AddRange(photos);
                var r = Timed.Run("dotnet", a, env, timeoutSeconds: 180);
                var line = r.Output.Split('\n').FirstOrDefault(l => l.StartsWith("playback"));
                Console.WriteLine(line != null ? $"{theme}: {line}" : $"{theme}: no result (exit {r.ExitCode})\n{r.Errors}{r.Output}");
                var detail = r.Output.Split('\n').FirstOrDefault(l => l.StartsWith("main thread"));
                if (detail != null) Console.WriteLine($"{theme}: {detail}");
                var presenting = r.Output.Split('\n').FirstOrDefault(l => l.StartsWith("presenting clock"));
                if (presenting != null) Console.WriteLine($"{theme}: {presenting}");
            }
            Console.WriteLine($"load after: {BenchKit.LoadAverage()}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static Dictionary<string, string> UserFolders(string home)
    {
        Directory.CreateDirectory(home);
        return new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
            ["XDG_VIDEOS_DIR"] = Path.Combine(home, "videos"),
            ["GLIMORA_SCREENSHOTS"] = home,
        };
    }

    /// <summary>The app as a new user starts it; its processor time once its window is up and settled.</summary>
    static void Idle(VirtualDisplay display, string content, string dir, int seconds)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Glimora.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(app);
        psi.ArgumentList.Add("--content");
        psi.ArgumentList.Add(content);
        foreach (var (k, v) in UserFolders(Path.Combine(dir, "idle"))) psi.Environment[k] = v;
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        // The output is read and thrown away: both streams are redirected, and a pipe nobody
        // empties would fill up and block the app in the middle of the measurement.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (string.IsNullOrEmpty(display.FindWindow("Glimora", 60000))) { Console.WriteLine("idle: the window did not appear"); return; }
            // Start-up work would count as idle cost, so the first processor reading waits until
            // the window has been up for four seconds.
            Thread.Sleep(4000);
            double cpu0 = TreeMemory.CpuSeconds(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(seconds * 1000);
            // Processor seconds used in the interval, divided below by the wall time: 0.4 s of
            // processor time over 8 s is 0.05 cores.
            double cpu = TreeMemory.CpuSeconds(p.Id) - cpu0;
            Console.WriteLine($"idle (first-run screen, {seconds} s): {BenchKit.F(cpu / clock.Elapsed.TotalSeconds, "0.00")} cores");
        }
        finally
        {
            // The app runs until it is killed, and it must be gone before the caller deletes the
            // folder that holds its user data. An InvalidOperationException here is ignored so
            // that it cannot hide the result.
            try { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
    }
}

/// <summary>The playback run of <see cref="WindowBench"/>, in a process of its own (DISPLAY set by the caller).</summary>
public sealed class WindowPlayRun : IBench
{
    public string Name => "window-play";
    public string Description => "(run by 'window') CONTENT THEME SECONDS MUSIC PHOTOS…: one theme played in the window";

    // Read by name, so the same benchmark measures builds from before the window said what it shows.
    static readonly FieldInfo ShownField = typeof(DesktopWindow).GetField("_shownIndex", BindingFlags.NonPublic | BindingFlags.Instance)
                                           ?? typeof(DesktopWindow).GetField("shownIndex", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly PropertyInfo ShownProperty = typeof(DesktopWindow).GetProperty("ShownIndex");
    static readonly PropertyInfo PresentedProperty = typeof(DesktopWindow).GetProperty("LastPresentTimestamp");

    /// <summary>
    /// Index of the picture the window shows, from the public property if there is one, else from
    /// the private field; -1 while there is no window. The cast unboxes, so the member has to be a
    /// long: an int would throw.
    /// </summary>
    static long Shown(DesktopWindow w) =>
        w == null ? -1 : (long)(ShownProperty != null ? ShownProperty.GetValue(w)! : ShownField!.GetValue(w)!);

    // When the picture on screen was swapped there (after the frame's own work, where the window says so).
    static double PresentedAt(DesktopWindow w, Stopwatch clock) =>
        PresentedProperty != null && w != null
            ? (long)PresentedProperty.GetValue(w)! / (double)Stopwatch.Frequency - clockStart
            : clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Stopwatch timestamp, in seconds, of the moment the run's clock started. PresentedAt
    /// subtracts it to put the window's timestamps on the clock's scale: a swap at 105.2 with a
    /// start at 100.0 happened at 5.2 s.
    /// </summary>
    static double clockStart;

    // The loop's own account of each tick, where the build has one.
    static readonly PropertyInfo TickProperty = typeof(DesktopLoop).GetProperty("LastTick", BindingFlags.Public | BindingFlags.Static);

    static (double late, double present, double step)? Tick()
    {
        if (TickProperty?.GetValue(null) is not { } t) return null;
        var type = t.GetType();
        double F(string name) => (double)type.GetProperty(name)!.GetValue(t)!;
        return (F("Late"), F("Present"), F("Step"));
    }

    static string Spread(List<double> ms)
    {
        if (ms.Count == 0) return "—";
        ms.Sort();
        double q(double f) => ms[Math.Min(ms.Count - 1, (int)Math.Floor(f * ms.Count))];
        return $"{BenchKit.F(q(0.5), "0.0")}/{BenchKit.F(q(0.99), "0.0")}/{BenchKit.F(ms[^1], "0.0")}";
    }

    public void Run(string[] args)
    {
        string content = args[0], theme = args[1], music = args[3];
        int seconds = int.Parse(args[2]);
        var photos = args[4..];
        Log.ToConsole = false;
        var server = ThemeServerHost.Start(content);
        RemoteConfig.ServerAddress = server.BaseUrl;
        _ = RemoteConfig.FetchAsync();
        AppSetup.Register();
        var script = new HostScript { FfmpegStatus = "ok" };
        script.Home.Add(new ScriptedMessage(AppObjects.ContentCreater, "DirectMakeAnimation", theme));
        using var host = ScriptedHost.Install(script);
        host.Recorder.Called += c =>
        {
            if (c.Method is not ("ImageSelection" or "downloadAudio")) return;
            if (c.Method == "ImageSelection") Messages.Post(AppObjects.ContentCreater, "_SpritePathString", string.Join("?", photos));
            Messages.Post(AppObjects.UserData, "IsAudioResponce", music);
            Messages.Post(AppObjects.UserData, "IsAudioResponce", "Done");
        };
        AppSetup.Start();

        var clock = Stopwatch.StartNew();
        clockStart = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        long drawnFrom = 0;
        double placedAt = -1, from = -1, to = -1, cpuFrom = 0, cpuTo = 0;
        long lastShown = -1;
        double lastNew = -1;
        int loops = 0;
        long drawn = 0;
        var gaps = new List<double>();
        // Each new picture as the window reports it, from whichever thread presented it (where the build says).
        var reported = new System.Collections.Concurrent.ConcurrentQueue<long>();
        // What held a long gap back: when each frame was stepped (after the tick that made it), finished, shown.
        var shownFrames = new System.Collections.Concurrent.ConcurrentQueue<(long Index, long At)>();
        var steppedAt = new Dictionary<long, long>();
        var finishedAt = new System.Collections.Concurrent.ConcurrentDictionary<long, long>();
        long lastSubmitted = -1;
        bool hookedFinished = false;
        bool listening = false;
        long measureFrom = long.MaxValue, measureTo = long.MaxValue;
        var late = new List<double>();
        var present = new List<double>();
        var step = new List<double>();
        int[] gcFrom = new int[3], gcTo = new int[3];
        long allocFrom = 0, allocTo = 0;
        var process = Process.GetCurrentProcess();
        string through = "GL";
        // Every tick of the presenting thread's clock, where frames go straight to the display.
        var presentTicks = new System.Collections.Concurrent.ConcurrentQueue<PresentTick>();
        Action<PresentTick> onTick = presentTicks.Enqueue;
        DesktopLoop.PresentTicked += onTick;
        DesktopLoop.Run(new DesktopLoopOptions
        {
            Title = "Glimora playback",
            KeepGoing = () => clock.Elapsed.TotalSeconds < 150 && (to < 0 || clock.Elapsed.TotalSeconds < to),
            AfterFrame = () =>
            {
                double now = clock.Elapsed.TotalSeconds;
                if (placedAt < 0 && Placed())
                {
                    placedAt = now;
                    from = now + 2;
                    to = from + seconds;
                }
                if (!listening && DesktopLoop.Window is { } shownIn && typeof(DesktopWindow).GetEvent("FramePresented") is { } ev)
                {
                    ev.AddEventHandler(shownIn, new Action<long, long>((i, at) => { reported.Enqueue(at); shownFrames.Enqueue((i, at)); }));
                    listening = true;
                }
                if (RenderSystem.Instance.Output is { } output)
                {
                    if (!hookedFinished && typeof(FramePipeline).GetEvent("FramePublished") is { } published)
                    {
                        published.AddEventHandler(output, new Action<long>(i => finishedAt[i] = Stopwatch.GetTimestamp()));
                        hookedFinished = true;
                    }
                    long submitted = output.Submitted - 1, stamp = Stopwatch.GetTimestamp();
                    for (long i = lastSubmitted + 1; i <= submitted; i++) steppedAt[i] = stamp;
                    lastSubmitted = submitted;
                }
                if (from < 0 || now < from) { lastShown = Shown(DesktopLoop.Window); return; }
                if (measureFrom == long.MaxValue) measureFrom = Stopwatch.GetTimestamp();
                measureTo = Stopwatch.GetTimestamp();
                if (cpuFrom == 0)
                {
                    process.Refresh();
                    cpuFrom = process.TotalProcessorTime.TotalSeconds;
                    lastNew = PresentedAt(DesktopLoop.Window, clock);
                    drawnFrom = RenderSystem.Instance.Output?.Submitted ?? 0;
                    for (int g = 0; g < 3; g++) gcFrom[g] = GC.CollectionCount(g);
                    allocFrom = GC.GetTotalAllocatedBytes();
                }
                else if (Tick() is { } t)
                {
                    late.Add(t.late * 1000);
                    present.Add(t.present * 1000);
                    step.Add(t.step * 1000);
                }
                for (int g = 0; g < 3; g++) gcTo[g] = GC.CollectionCount(g);
                allocTo = GC.GetTotalAllocatedBytes();
                if (DesktopLoop.Window is { } win && typeof(DesktopWindow).GetProperty("PresentsThrough")?.GetValue(win) is string t2) through = t2;
                loops++;
                long shown = Shown(DesktopLoop.Window);
                if (shown != lastShown)
                {
                    double at = PresentedAt(DesktopLoop.Window, clock);
                    if (lastShown >= 0) gaps.Add((at - lastNew) * 1000);
                    lastShown = shown;
                    lastNew = at;
                }
                drawn = (RenderSystem.Instance.Output?.Submitted ?? 0) - drawnFrom;
                process.Refresh();
                cpuTo = process.TotalProcessorTime.TotalSeconds;
            },
        });
        DesktopLoop.PresentTicked -= onTick;
        server.Stop();
        if (listening)
        {
            // Every picture the window reported in the measured span (sampling once a tick would miss some
            // when another thread presents).
            var times = reported.Where(t => t >= measureFrom && t <= measureTo).ToList();
            gaps.Clear();
            for (int i = 1; i < times.Count; i++) gaps.Add((times[i] - times[i - 1]) * 1000.0 / Stopwatch.Frequency);
        }
        string held = "";
        if (listening && hookedFinished)
        {
            // A gap over 1.5 ticks before frame b (a on screen until then): the main thread stepped b over 1.5 ticks
            // after a; or b was finished over half a tick after a was put up; or b was ready and shown late.
            double tick = 1000 / 60.0;
            static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            var shownList = shownFrames.Where(t => t.At >= measureFrom && t.At <= measureTo).ToList();
            int stepped = 0, rastered = 0, presented = 0;
            var latency = new List<double>();
            foreach (var (i, _) in shownList)
                if (steppedAt.TryGetValue(i, out var st) && finishedAt.TryGetValue(i, out var fin)) latency.Add(Ms(fin - st));
            for (int k = 1; k < shownList.Count; k++)
            {
                var (a, ta) = shownList[k - 1];
                var (b, tb) = shownList[k];
                if (Ms(tb - ta) <= 1.5 * tick) continue;
                if (steppedAt.TryGetValue(a, out var sa) && steppedAt.TryGetValue(b, out var sb) && Ms(sb - sa) > 1.5 * tick) stepped++;
                else if (finishedAt.TryGetValue(b, out var fb) && Ms(fb - ta) > tick / 2) rastered++;
                else presented++;
            }
            held = $"; gaps over 1.5 ticks: stepped apart {stepped}, finished late {rastered}, shown late {presented}; " +
                   $"step to finished (median/p99/longest ms) {Spread(latency)}";
        }
        if (gaps.Count == 0) { Console.WriteLine("no result: the theme was not placed or no picture changed"); return; }
        gaps.Sort();
        // A gap of two ticks or more is a tick that showed no new picture (a missed refresh on a synced display).
        int missed = gaps.Count(g => g > 1.5 * 1000 / 60.0);
        double p(double q) => gaps[Math.Min(gaps.Count - 1, (int)Math.Floor(q * gaps.Count))];
        Console.WriteLine($"playback {seconds} s: {BenchKit.F(gaps.Count / (double)seconds, "0.0")} new pictures/s " +
                          $"(loop {BenchKit.F(loops / (double)seconds, "0.0")}/s, drawn {BenchKit.F(drawn / (double)seconds, "0.0")}/s); gaps median {BenchKit.F(p(0.5), "0.0")} ms, p99 {BenchKit.F(p(0.99), "0.0")} ms, " +
                          $"longest {BenchKit.F(gaps[^1], "0.0")} ms; {BenchKit.F((cpuTo - cpuFrom) / seconds, "0.00")} cores; " +
                          $"{missed} of {gaps.Count} gaps over 1.5 ticks ({BenchKit.F(100.0 * missed / gaps.Count, "0.0")} %)");
        var measured = presentTicks.Where(t => t.At >= measureFrom && t.At <= measureTo).ToList();
        if (measured.Count > 0) Console.WriteLine(ClockLine(measured));
        Console.WriteLine($"main thread per tick, frames through {through} (median/p99/longest ms): woke late {Spread(late)}, present and input {Spread(present)}, " +
                          $"step {Spread(step)}; collections gen0 {gcTo[0] - gcFrom[0]}, gen1 {gcTo[1] - gcFrom[1]}, gen2 {gcTo[2] - gcFrom[2]}; " +
                          $"allocated {BenchKit.F((allocTo - allocFrom) / 1024.0 / Math.Max(1, loops), "0")} KB a tick{held}");
    }

    /// <summary>
    /// The presenting clock: how late it woke at its ticks and how long presenting took; and each new picture's
    /// time on screen counted in the clock's ticks (from the refresh its present landed on to the next picture's),
    /// as a display synced to the clock would show it: 1 tick = 16.7 ms. A picture whose successor landed on the
    /// same refresh was never up for a whole one (0 ticks).
    /// </summary>
    static string ClockLine(List<PresentTick> ticks)
    {
        var late = ticks.Where(t => t.OnClock).Select(t => t.Late * 1000).ToList();
        var present = ticks.Where(t => t.NewFrame >= 0).Select(t => t.Present * 1000).ToList();
        var pictures = ticks.Where(t => t.NewFrame >= 0).ToList();
        var held = new List<long>();
        for (int i = 1; i < pictures.Count; i++) held.Add(pictures[i].Refresh - pictures[i - 1].Refresh);
        if (held.Count == 0) return "presenting clock: no new picture in the measured span";
        held.Sort();
        long q(double f) => held[Math.Min(held.Count - 1, (int)Math.Floor(f * held.Count))];
        int zero = held.Count(h => h <= 0), one = held.Count(h => h == 1), two = held.Count(h => h == 2), more = held.Count(h => h > 2);
        string Share(int n) => $"{n} ({BenchKit.F(100.0 * n / held.Count, "0.0")} %)";
        double tickMs = 1000 / 60.0;
        return $"presenting clock (median/p99/longest ms): woke late {Spread(late)}, present {Spread(present)}; " +
               $"pictures in ticks of the clock: 1 tick {Share(one)}, 2 ticks {Share(two)}, 3 or more {Share(more)}, 0 {Share(zero)}; " +
               $"p99 {q(0.99)} ticks ({BenchKit.F(q(0.99) * tickMs, "0.0")} ms), longest {held[^1]} ticks";
    }

    /// <summary>
    /// True once the main scene is up, going back is allowed and the content parent holds a living
    /// child other than the loading overlay. The overlay sits under the same parent, so without the
    /// name check loading would pass for a placed theme.
    /// </summary>
    static bool Placed()
    {
        var user = UserData.Instance;
        return Scenes.Current == StackManager.MainSceneName && Component.Alive(user) && user.IsAlowBack && Component.Alive(ContentCreater.Instance) &&
               ContentCreater.Instance.Parent1.Children.Any(ch => ch.IsAlive && ch.Name != StackManager.OverlayName);
    }
}

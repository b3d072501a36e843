using Glimora.Testing;
using System.Text.Json.Nodes;
using Glimora.ThemeServer;

namespace Glimora.EndToEnd;

/// <summary>
/// Fault injection into the headless render: a scripted server on loopback gives each bad answer, the bundle
/// cache is damaged each way, bad inputs are handed in, and signals stop runs. Every case must end with its
/// exit code and its one-line message well within seconds (the default time limit is 900 s), leave no file in
/// the output folder or the temporary folder, and touch nothing of another run. The cases run side by side
/// (each is its own process), so the table costs about as long as its slowest case.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FaultTests : IClassFixture<RenderContent>, IDisposable
{
    readonly RenderContent content;
    readonly string dir, tmp;
    readonly ThemeServerHost real;
    readonly List<FaultServer> servers = new();
    readonly string[] photos;
    // What other runs own: the folder of a run still going, and a video already in the output folder.
    readonly string liveRunFolder, staleRunFolder, keptVideo, victim;
    readonly Process liveRun;

    const string Theme = "1_1";   // a short slide theme with three photos
    const string Bundles = "/files/bundles/", Descriptions = "/api/theme/", Music = "/files/music/", Config = "/config";

    readonly Xunit.Abstractions.ITestOutputHelper output;

    public FaultTests(RenderContent content, Xunit.Abstractions.ITestOutputHelper output)
    {
        this.content = content;
        this.output = output;
        dir = Path.Combine(content.Dir, "faults-" + Guid.NewGuid().ToString("N")[..6]);
        tmp = Path.Combine(dir, "tmp");
        Directory.CreateDirectory(tmp);
        real = ThemeServerHost.Start(content.Root);
        photos = Enumerable.Range(0, 3).Select(i => Photo(dir, i, new SKColor((byte)(60 * i), 120, (byte)(200 - 50 * i)))).ToArray();

        liveRun = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        liveRunFolder = RunFolder(liveRun.Id);
        staleRunFolder = RunFolder(DeadPid());
        // The old fixed path of the mute capture, planted as a link into someone's files.
        victim = Path.Combine(dir, "victim");
        Directory.CreateDirectory(victim);
        File.WriteAllText(Path.Combine(victim, "precious.txt"), "keep");
        File.CreateSymbolicLink(Path.Combine(tmp, "capture"), victim);
        keptVideo = Path.Combine(dir, "kept.mp4");
        File.WriteAllText(keptVideo, "a video of another run");
    }

    public void Dispose()
    {
        foreach (var s in servers) s.Dispose();
        real.Stop();
        try { liveRun.Kill(); } catch (InvalidOperationException) { }
        liveRun.Dispose();
    }

    string RunFolder(int pid)
    {
        var f = Path.Combine(tmp, $"glimora-{pid}-abc123");
        Directory.CreateDirectory(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(f, "recording.part"), "half a video of another run");
        return f;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    static int DeadPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    FaultServer Server(string prefix = null, Fault fault = Fault.None)
    {
        var s = new FaultServer(real.BaseUrl);
        if (prefix != null) s.Faults[prefix] = fault;
        lock (servers) servers.Add(s);
        return s;
    }

    /// <summary>One render process of the table and what it left.</summary>
    sealed record Outcome(int Code, string Err, double Seconds, double SecondsAfterSignal, string[] OutputLeft, string[] TempLeft);

    /// <summary>A case of the table: how to run it, what it must end with.</summary>
    sealed record Case(string Name, int Code, string Says, double WithinSeconds, Func<Task<Outcome>> Run, Func<Outcome, string> Check = null);

    async Task<Outcome> Render(string name, string serverUrl, string cache = null, string[] photoArgs = null, string[] extra = null,
        Func<string, bool> signalWhen = null, string signal = null)
    {
        var output = Path.Combine(dir, "out-" + name.Replace(' ', '-'));
        Directory.CreateDirectory(output);
        var args = new List<string> { content.App };
        args.AddRange(serverUrl == null ? new[] { "--content", content.Root } : new[] { "--server", serverUrl });
        args.AddRange(new[] { "render", "--theme", Theme, "--photos" });
        args.AddRange(photoArgs ?? photos);
        args.AddRange(new[] { "--out", Path.Combine(output, "video.mp4") });
        if (extra != null) args.AddRange(extra);
        var psi = new ProcessStartInfo(signal == "INT" ? "env" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // A test run started in the background inherits SIGINT ignored (as under nohup), and the runtime keeps
        // an ignored SIGINT ignored: Ctrl+C in a terminal is what this case stands for, so it gets its default back.
        if (signal == "INT") foreach (var a in new[] { "--default-signal=INT", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TMPDIR"] = tmp;
        psi.Environment["XDG_CACHE_HOME"] = cache ?? Path.Combine(dir, "cache-" + name.Replace(' ', '-'));
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        psi.Environment["XDG_VIDEOS_DIR"] = Path.Combine(dir, "Videos");
        psi.Environment["DISPLAY"] = "";
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";   // no diagnostic sockets of the runtime's own in the temporary folder
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var err = new System.Text.StringBuilder();
        var signalled = new TaskCompletionSource<double>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (err) err.AppendLine(e.Data);
            // Sent at once from here: a helper task could wait for a busy thread pool past the run's end.
            if (signal != null && signalWhen(e.Data) && signalled.TrySetResult(clock.Elapsed.TotalSeconds))
                Kill(p.Id, signal == "INT" ? 2 : 15);
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await p.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException($"{name}: the render did not end in 3 minutes:\n{err}"); }
        double total = clock.Elapsed.TotalSeconds;
        double afterSignal = signalled.Task.IsCompleted ? total - await signalled.Task : -1;
        var left = Directory.GetFileSystemEntries(output).Select(Path.GetFileName).ToArray();
        var tempLeft = Directory.GetFileSystemEntries(tmp).Select(Path.GetFileName).Where(n => n.StartsWith($"glimora-{p.Id}-")).ToArray();
        lock (err) return new Outcome(p.ExitCode, err.ToString(), total, afterSignal, left, tempLeft);
    }

    static readonly SemaphoreSlim CacheGate = new(1);

    /// <summary>A cache folder holding the theme's bundle as a first run stored it (through its own server, another port), and the entry's file.</summary>
    async Task<(string Cache, string File)> FilledCache(string name)
    {
        var cache = Path.Combine(dir, "cache-" + name.Replace(' ', '-'));
        await CacheGate.WaitAsync();
        try { return (cache, await Fill(cache)); }
        finally { CacheGate.Release(); }
    }

    async Task<string> Fill(string cache)
    {
        var server = Server();
        using var http = new HttpClient();
        var description = JsonNode.Parse(await http.GetStringAsync($"{server.BaseUrl}{Descriptions}99/1/1"))![0]!;
        var address = (string)description["animation_file"]!;
        var before = BundleCache.Folder;
        BundleCache.Folder = Path.Combine(cache, "glimora", "bundles");
        try
        {
            var op = BundleCache.LoadAsync(address, 1);
            for (int i = 0; i < 3000 && !op.IsDone; i++) await Task.Delay(10);
            Assert.True(op.IsDone && op.Result != null, "the cache could not be filled: " + op.Error);
            Assert.True(BundleCache.IsCached(address, 1));
            return BundleCache.CacheFileFor(address, 1);
        }
        finally { BundleCache.Folder = before; }
    }

    string BadPhoto(string what)
    {
        var p = Path.Combine(dir, "bad-" + what.Replace(' ', '-'));
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(p); break;
            case "a named pipe": if (!File.Exists(p)) Process.Start("mkfifo", p)!.WaitForExit(); break;
            case "/dev/zero": return "/dev/zero";
            case "a PNG header with no image data":
                // A header that promises 30000 × 2000 and a few bytes of data: it used to render as a blank slot.
                File.WriteAllBytes(p, Glimora.Testing.BadPictures.PngWithoutData());
                break;
        }
        return p;
    }

    // A whole video made with nothing wrong, in the same run as the table: what a render takes on the machine as loaded as
    // it is now. A fault that still ends in a whole video must not hold the render up (a wait of its own would show as
    // tens of seconds more), yet on a loaded machine every render takes longer, the clean one too.
    const string CleanRun = "nothing wrong";
    const double SlackOverCleanRun = 20;

    IEnumerable<Case> Table()
    {
        yield return new Case(CleanRun, 0, "video written", 170, () => Render("nothing wrong", null));
        // Bad answers for the theme's bundle: the theme cannot be loaded; the run ends with 4 at once.
        foreach (var (fault, says, within) in new[]
                 {
                     (Fault.NotFound, "HTTP 404", 30.0), (Fault.ServerError, "HTTP 500", 30), (Fault.Garbage, "its SHA-256 differs", 30),
                     (Fault.Empty, "its SHA-256 differs", 30), (Fault.CutShort, "cut short", 30), (Fault.NoHeaders, "no answer", 45),
                     (Fault.StallAfterHeaders, "stopped coming", 45), (Fault.Drip, "too slowly", 45),
                 })
        {
            var f = fault;
            yield return new Case($"bundle {f}", 4, "the theme could not be loaded: ", within, () => Render($"bundle {f}", Server(Bundles, f).BaseUrl), o => o.Err.Contains(says) ? null : "no '" + says + "'");
        }
        // The theme's description and the configuration: a failing server is not "has no theme".
        yield return new Case("description 500", 4, "the theme server failed when asked for theme 1_1 (HTTP 500)", 30, () => Render("description 500", Server(Descriptions, Fault.ServerError).BaseUrl));
        yield return new Case("description garbage", 4, "is not JSON", 30, () => Render("description garbage", Server(Descriptions, Fault.Garbage).BaseUrl));
        yield return new Case("description 404", 2, "has no theme 1_1", 30, () => Render("description 404", Server(Descriptions, Fault.NotFound).BaseUrl));
        yield return new Case("description never answered", 4, "did not describe theme 1_1", 45, () => Render("description never answered", Server(Descriptions, Fault.NoHeaders).BaseUrl));
        yield return new Case("configuration 500", 4, "answered HTTP 500", 30, () => Render("configuration 500", Server(Config, Fault.ServerError).BaseUrl));
        // The theme's music.
        yield return new Case("music 404", 4, "the theme's music could not be downloaded", 30, () => Render("music 404", Server(Music, Fault.NotFound).BaseUrl));
        yield return new Case("music stalls", 4, "the theme's music could not be downloaded", 45, () => Render("music stalls", Server(Music, Fault.StallAfterHeaders).BaseUrl));
        yield return new Case("music that is not sound", 0, "warning: " + Glimora.App.StackManager.UnplayableMusicToast, 60, () => Render("music that is not sound", Server(Music, Fault.Garbage).BaseUrl),
            o => o.OutputLeft.SequenceEqual(new[] { "video.mp4" }) ? null : "the video is missing");

        // A damaged cache entry is dropped and fetched again; the render succeeds.
        foreach (var damage in new[] { CacheDamage.FlippedByte, CacheDamage.OtherBundle, CacheDamage.CutShort, CacheDamage.Pipe, CacheDamage.LinkToZero, CacheDamage.RecordRemoved })
        {
            var d = damage;
            yield return new Case($"cache: {d}", 0, "video written", 60, async () =>
            {
                var (cache, file) = await FilledCache($"cache {d}");
                CacheDamage.Apply(d, file, () => File.ReadAllBytes(Path.Combine(content.Root, "files", "bundles", "1_2.bundle")));
                var server = Server();
                var o = await Render($"cache {d}", server.BaseUrl, cache);
                return o with { Err = o.Err + $"\n[bundle requests: {server.Requests(Bundles)}]" };
            }, o => o.Err.Contains("[bundle requests: 1]") ? null : "the bundle was not fetched again once");
        }
        // A whole entry is used again, though the server listens on another port now.
        yield return new Case("cache reused from another port", 0, "video written", 60, async () =>
        {
            var (cache, _) = await FilledCache("cache reused");
            var server = Server();
            var o = await Render("cache reused", server.BaseUrl, cache);
            return o with { Err = o.Err + $"\n[bundle requests: {server.Requests(Bundles)}]" };
        }, o => o.Err.Contains("[bundle requests: 0]") ? null : "the cached bundle was fetched again");

        // Inputs that are not what they claim to be.
        foreach (var (what, says) in new[] { ("a folder", "is a folder"), ("a named pipe", "is a named pipe"), ("/dev/zero", "is a device"), ("a PNG header with no image data", "no image data") })
        {
            var w = what;
            yield return new Case($"photo: {w}", 3, says, 30, () => Render($"photo {w}", null, photoArgs: new[] { photos[0], BadPhoto(w), photos[2] }));
        }
        yield return new Case("music: a named pipe", 3, "is a named pipe", 30, () => Render("music pipe", null, extra: new[] { "--music", BadPhoto("a named pipe") }));
        yield return new Case("out under /proc", 2, "cannot write into /proc/", 30, async () =>
        {
            var o = await Render("out proc", null, extra: new[] { "--out", "/proc/glimora/video.mp4" });
            return o;
        });

        // Signals: stopped within two seconds, nothing half-made left.
        yield return new Case("SIGTERM while the theme loads", 143, "stopped by SIGTERM", 45,
            () => Render("sigterm loading", Server(Bundles, Fault.NoHeaders).BaseUrl, signalWhen: l => l.Contains("loading the theme"), signal: "TERM"),
            o => o.SecondsAfterSignal is >= 0 and < 2.5 ? null : $"{o.SecondsAfterSignal:0.0} s after the signal");
        yield return new Case("SIGINT while recording", 130, "stopped by SIGINT", 60,
            () => Render("sigint recording", null, signalWhen: l => l.Contains("recording"), signal: "INT"),
            o => o.SecondsAfterSignal is >= 0 and < 2.5 ? null : $"{o.SecondsAfterSignal:0.0} s after the signal");
        yield return new Case("SIGTERM while a card is captured", 143, "stopped by SIGTERM", 60,
            () => Render("sigterm card", null, extra: new[] { "--theme", content.FirstTheme(k => k == "3D") }, signalWhen: l => l.Contains("recording"), signal: "TERM"),
            o => o.SecondsAfterSignal is >= 0 and < 2.5 ? null : $"{o.SecondsAfterSignal:0.0} s after the signal");
    }

    [Fact]
    public async Task Every_fault_ends_with_its_code_and_message_in_seconds_and_leaves_nothing_behind()
    {
        var gate = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 3, 2, 6));
        var cases = Table().ToList();
        var results = await Task.WhenAll(cases.Select(async c =>
        {
            await gate.WaitAsync();
            try { return (c, o: await c.Run()); }
            finally { gate.Release(); }
        }));

        var problems = new List<string>();
        double clean = results.Single(r => r.c.Name == CleanRun).o.Seconds;
        double Within(Case c) => c.Code == 0 && c.Name != CleanRun ? Math.Max(c.WithinSeconds, clean + SlackOverCleanRun) : c.WithinSeconds;
        foreach (var (c, o) in results)
        {
            var said = o.Err.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Contains(c.Says)) ?? "";
            output.WriteLine($"{c.Name,-36} exit {o.Code,3}  {o.Seconds,5:0.0} s{(o.SecondsAfterSignal >= 0 ? $" ({o.SecondsAfterSignal:0.00} s after the signal)" : "")}  {said}");
            var why = new List<string>();
            if (o.Code != c.Code) why.Add($"exit {o.Code}, not {c.Code}");
            if (!o.Err.Contains(c.Says)) why.Add($"no '{c.Says}'");
            if (o.Seconds > Within(c)) why.Add($"took {o.Seconds:0.0} s (at most {Within(c):0.#} s; the render with nothing wrong took {clean:0.0} s)");
            if (o.Err.Contains("   at ")) why.Add("a stack trace");
            if (c.Code != 0)
            {
                // One line says what went wrong.
                var line = o.Err.Split('\n').FirstOrDefault(l => l.Contains(c.Says)) ?? "";
                if (!line.StartsWith("glimora render: ")) why.Add("the message is not one 'glimora render:' line");
                if (o.OutputLeft.Length > 0) why.Add("left in the output folder: " + string.Join(", ", o.OutputLeft));
            }
            else if (!o.OutputLeft.SequenceEqual(new[] { "video.mp4" })) why.Add("the output folder holds: " + string.Join(", ", o.OutputLeft));
            if (o.TempLeft.Length > 0) why.Add("left in the temporary folder: " + string.Join(", ", o.TempLeft));
            if (c.Check?.Invoke(o) is { } extra) why.Add(extra);
            if (why.Count > 0) problems.Add($"{c.Name}: {string.Join("; ", why)}\n    {string.Join("\n    ", o.Err.Split('\n').Where(l => l.Length > 0).TakeLast(6))}");
        }

        // Nothing of another run was touched; the folder of a run that is gone was swept.
        if (!File.Exists(Path.Combine(liveRunFolder, "recording.part"))) problems.Add("the folder of a run still going was touched");
        if (Directory.Exists(staleRunFolder)) problems.Add("the folder of a run that is gone was not swept");
        if (!File.Exists(Path.Combine(victim, "precious.txt")) || Directory.GetFileSystemEntries(victim).Length != 1) problems.Add("the planted capture link was followed");
        if (File.ReadAllText(keptVideo) != "a video of another run") problems.Add("another run's video was touched");
        var strays = Directory.GetFileSystemEntries(tmp).Select(Path.GetFileName)
            .Except(new[] { "capture", Path.GetFileName(liveRunFolder) }).ToArray();
        if (strays.Length > 0) problems.Add("left in the temporary folder: " + string.Join(", ", strays));

        Assert.True(problems.Count == 0, $"{problems.Count} of {results.Length} cases went wrong:\n" + string.Join("\n", problems));
    }
}

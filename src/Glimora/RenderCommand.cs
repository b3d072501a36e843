using System.Text.Json;
using System.Text.Json.Nodes;
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;
using Glimora.ThemeServer;

namespace Glimora;

/// <summary>
/// The headless render: the real app, driven by the scripted host with no window, no display and no
/// sound card, on the fixed-step clock as fast as the machine goes. It makes the theme the way a user
/// would (the theme is chosen, photos picked, the theme plays to its end, Export is pressed), the
/// recording scene records it, and the finished video is moved to the file asked for.
/// Exit codes: 0 written, 2 bad arguments (or an output folder that cannot be written), 3 a missing or
/// unreadable photo or music file, 4 the theme server cannot be reached, has no such theme or does not give
/// it, 5 the video could not be made, 6 ffmpeg is missing, 130 / 143 stopped by SIGINT / SIGTERM (nothing is
/// left behind). Every known failure ends the run at once with one line on stderr; intermediate files live
/// in the run's private work folder, which goes on every way out.
/// </summary>
public static class RenderCommand
{
    public const int Ok = 0, BadArguments = 2, MissingInput = 3, NoServer = 4, Failed = 5, NoFFmpeg = 6;

    /// <summary>Largest photo file read.</summary>
    public const long MaxPhotoBytes = 200L * 1024 * 1024;
    /// <summary>Largest music file given with --music.</summary>
    public const long MaxMusicBytes = 512L * 1024 * 1024;

    /// <summary>Wall seconds of the last render from the start of its recording to the finished file (benchmarks).</summary>
    public static double LastRecordingWallSeconds { get; private set; }

    public static int Run(Options app)
    {
        if (app.Rest.Contains("--batch")) return RenderBatch.Run(app);
        if (app.Rest.Contains("--help") || app.Rest.Contains("-h"))
        {
            Console.WriteLine(RenderOptions.Help);
            return Ok;
        }
        var o = RenderOptions.Parse(app.Rest, out var error);
        if (o == null) return Fail(BadArguments, error ?? "the arguments cannot be used", RenderOptions.Help);
        if (!FFmpegTools.IsAvailable) return Fail(NoFFmpeg, "ffmpeg and ffprobe are needed to make videos; install the ffmpeg package");
        // SIGTERM and Ctrl+C stop the render: the frame loop sees it; should it not end within a second and a
        // half, every ffmpeg is killed and the work folder and partial output removed from the signal's thread.
        if (o.Chunks > 1)
        {
            // The chunks' processes are told first (each removes its own partial output); what is left goes after.
            StopSignals.Install(TimeSpan.FromSeconds(8), ChildProcesses.EmergencyStop);
            try { return ChunkedRender.Run(app, o); }
            finally { ChildProcesses.StopAll(TimeSpan.FromSeconds(5)); StopSignals.CleanUpNow(); }
        }
        StopSignals.Install(TimeSpan.FromSeconds(1.5), StopSignals.CleanUpNow);
        try { return Render(app, o); }
        finally { StopSignals.CleanUpNow(); }
    }

    /// <summary>The render in this one process (also what a chunked render of a card theme comes to).</summary>
    internal static int RenderInOneRun(Options app, RenderOptions o) => Render(app, o);

    /// <summary>How long the embedded theme server may take to start (a quarter of a second on a busy machine).</summary>
    static readonly TimeSpan ServerStartBound = TimeSpan.FromSeconds(60);

    static int Render(Options app, RenderOptions o)
    {
        string? content = app.ContentRoot;
        // The embedded server starts, and the music is probed, while the photos are checked: each is a few tenths of a
        // second of the start on a busy machine, and they need nothing of one another.
        var serverStart = app.ServerUrl == null && content != null && Directory.Exists(content)
            ? StartServer(content) : null;
        string? music = o.Music == null ? null : Path.GetFullPath(o.Music);
        var musicCheck = music == null ? null : new Beside<string?>("music check", () => MusicProblem(music, o.Music!));
        ThemeServerHost? server = null;
        try
        {
            var photos = o.Photos.Select(Path.GetFullPath).ToList();
            // The host crops the photos to the theme's shape when the app asks for them; the theme's description says
            // that shape now, so the cropping starts at once, beside the photos' checks, instead of after the app's
            // request (or after the checks: the crops are what the photo answer waits for). A photo that fails its
            // check ends the run below; its crop, like every crop no request took, is waited for on the way out.
            if (app.ServerUrl == null && content != null && PhotoShape(content, o.Theme) is var (shapeW, shapeH))
                PhotoFraming.CropAhead(photos, shapeW, shapeH, WorkFolder.Sub("photos"));
            // Every photo is checked side by side; what is said of them is said in their order, and the first one
            // that cannot be used ends the run, as if they were checked one after the other.
            var checks = new (string? Problem, bool Incomplete)[o.Photos.Count];
            Parallel.For(0, o.Photos.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => checks[i] = CheckPhoto(o.Photos[i]));
            for (int i = 0; i < o.Photos.Count; i++)
            {
                var p = o.Photos[i];
                if (checks[i].Problem is { } problem) return Fail(MissingInput, problem);
                if (checks[i].Incomplete) Warn($"the photo {p} is incomplete (its data ends early); the rest of it shows blank");
            }
            if (musicCheck != null && music != null)
            {
                // The probe has a bound of its own; this one only keeps the wait finite.
                if (!musicCheck.TryTake(MediaProbe.DefaultTimeout + TimeSpan.FromSeconds(10), out var problem))
                    return Fail(MissingInput, $"the music file cannot be read: {o.Music} (it could not be probed in time)");
                if (problem != null) return Fail(MissingInput, problem);
                // The theme screen loads it first: decoded while the app starts, it is there when the theme asks.
                AudioClip.DecodeAhead(music);
            }
            string outPath = Path.GetFullPath(o.Out), outDir = Path.GetDirectoryName(outPath) ?? "/";
            if (CannotWrite(outDir) is { } notWritable) return Fail(BadArguments, $"cannot write into {outDir}: {notWritable}");

            string serverUrl;
            if (app.ServerUrl is { } given) serverUrl = given;
            else
            {
                if (serverStart == null || content == null)
                    return Fail(BadArguments, "no theme content: pass --content DIR or --server URL (./run.sh passes the built content)");
                if (!serverStart.TryTake(ServerStartBound, out server) || server == null)
                    return Fail(NoServer, $"the embedded theme server did not start within {ServerStartBound.TotalSeconds:0} s");
                serverUrl = server.BaseUrl;
            }
            // The embedded server serves the content folder we have here: its catalogue answers at once (a first
            // request over HTTP costs a fifth of a second of start-up); another server is asked.
            var unknownTheme = server != null && content != null ? CheckCatalogue(content, o.Theme, out int code) : CheckServer(serverUrl, o.Theme, out code);
            if (unknownTheme != null) return Fail(code, unknownTheme);
            if (StopSignals.Requested != 0) return Stopped();
            // The run's private folder (0700, a name of its own): the recording, the mute capture, the music.
            var work = WorkFolder.Sub("render");
            var run = new RenderRun(o, photos, music, serverUrl, work);
            int rc = run.Execute();
            if (StopSignals.Requested != 0) return Stopped();
            if (rc != Ok || run.Video is not { } video) return Fail(rc != Ok ? rc : Failed, run.Problem ?? "the app made no video");
            var length = ExportProgress.ExpectedSeconds is { } l ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"theme length {l:0.000} s; ") : "";
            return Written(o, video, length, run.WallSeconds, run.RecordWallSeconds, "the app showed the created video");
        }
        finally
        {
            // A run that ended before it took the server stops it once it is up (its start is short and bounded).
            (server ?? serverStart?.ResultWithin(TimeSpan.FromSeconds(10)))?.Stop();
            // Crops started ahead that the app never asked for (a run that failed first) end before the work folder goes.
            PhotoFraming.DropAhead(TimeSpan.FromSeconds(30));
        }
    }

    /// <summary>
    /// The embedded server, started on a thread of its own, and the app's configuration asked of it at once: the app's
    /// start waits for that answer, and the first request over HTTP (the first use of both ends) costs tenths of a
    /// second. The server's socket listens before the server starts, so the client's share of that first request
    /// passes while the server starts, and both pass while the inputs are checked. The app's own fetch takes the
    /// answer, or the fetch under way.
    /// </summary>
    static Beside<ThemeServerHost> StartServer(string content)
    {
        var listener = LoopbackListener.Open(out _);
        if (listener != null)
        {
            RemoteConfig.ServerAddress = listener.Url;
            _ = RemoteConfig.FetchAsync();
        }
        return new Beside<ThemeServerHost>("theme server start", () =>
        {
            if (listener == null)
            {
                // No socket of our own (the system refused one): the server binds its address itself.
                var bound = ThemeServerHost.Start(content);
                RemoteConfig.ServerAddress = bound.BaseUrl;
                _ = RemoteConfig.FetchAsync();
                return bound;
            }
            return ThemeServerHost.Start(content, listener);
        });
    }

    /// <summary>Null when the music file can be read and has sound; else the line that says why not.</summary>
    static string? MusicProblem(string music, string given)
    {
        var st = RegularFile.StatusOf(music);
        if (st.Kind == FileKind.Missing) return $"music file not found: {given}";
        if (RegularFile.Problem(music, MaxMusicBytes) is { } why) return $"the music file cannot be read: {given} is {why}";
        try { return MediaProbe.Probe(music).Audio == null ? $"no sound in the music file: {given}" : null; }
        catch (FFmpegException e) { return $"the music file cannot be read: {given} ({e.Message})"; }
    }

    /// <summary>
    /// Moves a finished <paramref name="video"/> to the file asked for (never over another) and says so: one line on
    /// stderr with its length, size and speed, its path on stdout.
    /// </summary>
    internal static int Written(RenderOptions o, string video, string about, double wallSeconds, double recordSeconds, string note)
    {
        string outPath = Path.GetFullPath(o.Out), outDir = Path.GetDirectoryName(outPath) ?? "/";
        string final;
        try { final = Deliver(video, outDir, Path.GetFileName(outPath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(Failed, $"the video could not be written into {outDir}: {DiskMessage(e)}");
        }
        if (final != outPath) Console.Error.WriteLine($"glimora: {o.Out} already exists; it is kept");
        // The file's own header says its length and size at once; ffprobe is asked only when it cannot be read so.
        if (!Mp4Header.TryRead(final, out var seconds, out var width, out var height))
        {
            var info = MediaProbe.Probe(final);
            (seconds, width, height) = (info.Duration, info.Video?.Width ?? 0, info.Video?.Height ?? 0);
        }
        LastRecordingWallSeconds = recordSeconds;
        Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"glimora render: video written: {final} ({seconds:0.000} s, {width} × {height}, {new FileInfo(final).Length / 1024} KB; ") +
            about + string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"rendered in {wallSeconds:0.0} s, recorded at {seconds / Math.Max(0.001, recordSeconds):0.0}× real time); {note}"));
        Console.WriteLine(final);
        return Ok;
    }

    internal static int Stopped()
    {
        StopSignals.CleanUpNow();
        Console.Error.WriteLine($"glimora render: stopped by {StopSignals.SignalName}; nothing was written");
        return StopSignals.Requested;
    }

    /// <summary>
    /// Moves the finished video into the output folder under a free name: through a hidden temporary name in that
    /// folder (a copy when the work folder is on another disk), renamed when complete, never over a file.
    /// </summary>
    static string Deliver(string video, string outDir, string name)
    {
        var tmp = Path.Combine(outDir, "." + name + "." + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..6] + ".part");
        WorkFolder.TrackPartial(tmp);
        try
        {
            File.Move(video, tmp, overwrite: false);
            for (int attempt = 0; ; attempt++)
            {
                var final = SharingService.UniquePath(outDir, name);
                try
                {
                    File.Move(tmp, final, overwrite: false);
                    return final;
                }
                catch (IOException) when (File.Exists(final) && attempt < 100) { /* taken meanwhile: the next number */ }
            }
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            WorkFolder.Untrack(tmp);
        }
    }

    /// <summary>Null when a file can be made in <paramref name="dir"/> (made if missing); else why not, in a few words.</summary>
    static string? CannotWrite(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "the folder cannot be made there (" + DiskMessage(e) + ")";
        }
        try
        {
            var probe = Path.Combine(dir, $".glimora-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return DiskMessage(e);
        }
    }

    /// <summary>A short reason for a failed write, naming a full disk or a read-only one.</summary>
    internal static string DiskMessage(Exception e)
    {
        var m = e.Message;
        if (m.Contains("No space left", StringComparison.OrdinalIgnoreCase)) return "the disk is full (no space left on device)";
        if (m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "it is on a read-only disk";
        if (e is UnauthorizedAccessException) return "permission denied";
        return m;
    }

    internal static void Warn(string message) => Console.Error.WriteLine("glimora render: warning: " + message);

    internal static int Fail(int code, string message, string? usage = null)
    {
        Console.Error.WriteLine("glimora render: " + message);
        if (usage != null) Console.Error.WriteLine(usage);
        return code;
    }

    /// <summary>Null when the photo given as <paramref name="p"/> can be used (whether its data ends early beside it); else the line that says why not.</summary>
    static (string? Problem, bool Incomplete) CheckPhoto(string p)
    {
        var full = Path.GetFullPath(p);
        var st = RegularFile.StatusOf(full);
        if (st.Kind == FileKind.Missing) return ($"photo not found: {p}", false);
        if (st.Kind != FileKind.Regular) return ($"not a photo the app can read: {p} is {RegularFile.Describe(st.Kind)}", false);
        if (!IsPicture(full, out var why, out var incomplete)) return ($"not a photo the app can read: {p} ({why})", false);
        return (null, incomplete);
    }

    /// <summary>Whether the photo decodes (a header that promises a picture with no data behind it does not).</summary>
    static bool IsPicture(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? why, out bool incomplete)
    {
        incomplete = false;
        try
        {
            why = Texture2D.CheckPicture(RegularFile.ReadAllBytes(path, MaxPhotoBytes), out incomplete);
            return why == null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Null when the content's catalogue has the theme; else the reason and the exit code.</summary>
    static string? CheckCatalogue(string content, string theme, out int code)
    {
        code = BadArguments;
        try
        {
            bool known = new ThemeCatalogue(content).ListThemeLines().Any(l => l.Split(' ')[0] == theme);
            return known ? null : $"the theme server has no theme {theme} (see: ./run.sh list-themes)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            code = NoServer;
            return $"the theme content at {content} cannot be read: {e.Message}";
        }
    }

    /// <summary>The photo size the theme's description asks for, or null when the content does not say (the app's request then decides).</summary>
    static (int Width, int Height)? PhotoShape(string content, string theme)
    {
        var parts = theme.Split('_');
        if (parts.Length != 2) return null;
        try
        {
            var t = new ThemeCatalogue(content).FindTheme(ThemeServerAddresses.HostApplicationId, parts[0], parts[1]);
            return int.TryParse(ThemeCatalogue.TextOf(t?["image_width"]), out int w) && int.TryParse(ThemeCatalogue.TextOf(t?["image_height"]), out int h) && w > 0 && h > 0
                ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>Null when the server answers and has the theme; else the reason (one line) and the exit code.</summary>
    static string? CheckServer(string url, string theme, out int code)
    {
        code = NoServer;
        var limits = HttpLimits.Json with { Total = TimeSpan.FromSeconds(15) };
        try
        {
            BoundedHttp.Get(url.TrimEnd('/') + "/config", limits, StopSignals.Token);
        }
        catch (HttpFailure f) when (f.Status != null) { return $"the theme server at {url} answered HTTP {f.Status} when asked for its configuration"; }
        catch (HttpFailure f) { return $"cannot reach the theme server at {url}: {f.Message}"; }
        catch (OperationCanceledException) { return "stopped"; }
        var parts = theme.Split('_');
        HttpAnswer answer;
        try
        {
            answer = BoundedHttp.Get($"{url.TrimEnd('/')}/api/theme/{ThemeServerAddresses.HostApplicationId}/{parts[0]}/{parts[1]}", limits, StopSignals.Token);
        }
        catch (HttpFailure f) when (f.Status == 404) { code = BadArguments; return $"the theme server has no theme {theme} (see: ./run.sh list-themes)"; }
        catch (HttpFailure f) when (f.Status != null) { return $"the theme server failed when asked for theme {theme} (HTTP {f.Status})"; }
        catch (HttpFailure f) { return $"the theme server did not describe theme {theme}: {f.Message}"; }
        catch (OperationCanceledException) { return "stopped"; }
        try
        {
            if (JsonNode.Parse(answer.Body) is JsonArray { Count: > 0 }) return null;
            code = BadArguments;
            return $"the theme server has no theme {theme} (see: ./run.sh list-themes)";
        }
        catch (JsonException) { return $"the theme server's description of theme {theme} is not JSON"; }
    }
}

/// <summary>One headless render through the app.</summary>
sealed class RenderRun
{
    enum Stage { Starting, Loading, Playing, Exporting, AddingSound, Done }

    readonly RenderOptions o;
    readonly List<string> photos;
    readonly string serverUrl, work;
    string? music;
    ScriptedHost? host;
    HostScript? hostScript;
    Stage stage = Stage.Starting;
    bool textsSent, exportPressed, videoCard, musicAsked, videoAhead;
    string? soundProgress;
    readonly List<string> errors = new();
    readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
    double recordStartWall = -1, recordEndWall = -1, stageStartEngine;
    double lastDraw = -1;

    public string? Video { get; private set; }
    public string? Problem { get; private set; }
    /// <summary>The exit code that goes with <see cref="Problem"/>.</summary>
    int problemCode = RenderCommand.Failed;
    public double WallSeconds => wall.Elapsed.TotalSeconds;
    public double RecordWallSeconds => recordEndWall > recordStartWall && recordStartWall >= 0 ? recordEndWall - recordStartWall : WallSeconds;

    public RenderRun(RenderOptions o, List<string> photos, string? music, string serverUrl, string work)
    {
        this.o = o; this.photos = photos; this.music = music; this.serverUrl = serverUrl; this.work = work;
    }

    public int Execute()
    {
        World.SetMainThread(); // this thread builds the scenes and steps every frame
        Log.ToConsole = o.Verbose;
        Log.Written += KeepErrors;
        if (o.Verbose) Messages.Delivering += TraceMessage;
        AudioSettings.UseOutputDevice = false;
        RemoteConfig.LogWarning = Log.Warning;
        RemoteConfig.ServerAddress = serverUrl;
        _ = RemoteConfig.FetchAsync();
        MP4Recorder.OutputDirectory = work;
        ExportSize.UseForThisRun(o.Width, o.Height);
        if (o.ChunkCount > 0)
        {
            ExportSpan.UseChunk(o.ChunkIndex, o.ChunkCount);
            ExportSpan.Decided += SaySpan;
        }
        NativeFrames();
        ExportFailure.Reported += OnExportFailed;
        ThemeLoadFailure.Reported += OnThemeFailed;
        try
        {
            AppSetup.Register();
            // The user makes the theme, picks the photos (the host hands them over with the theme's music and
            // background video, fetched through the host's cache) and, when given, other music.
            var script = hostScript = new HostScript { FfmpegStatus = "ok", Music = music, AddsSound = true, VideosFolder = work };
            script.Home.Add(new ScriptedMessage(AppObjects.ContentCreater, "DirectMakeAnimation", o.Theme));
            script.Photos.AddRange(photos);
            host = ScriptedHost.Install(script);
            host.SoundFailed += e => Fail(RenderCommand.Failed, "the sound could not be added: " + RenderCommand.DiskMessage(e));
            // The host's encoder class for card themes (the frame-capture recorder looks it up by name).
            HostPlatform.Register(CapturingEncoder.ClassName, typeof(CapturingEncoder));
            // Nothing of the theme screen is drawn: its background video need not show each frame's own picture
            // (waiting for every decoded frame made that run cost seconds); the recording scene asks for exact
            // frames itself while it records.
            NativeVideoPlayer.FrameExact = false;
            host.Recorder.Called += OnHostCallTrace;
            host.Recorder.Called += OnHostCall;
            host.Recorder.Toasted += OnToast;
            AppSetup.Start();
            stage = Stage.Loading;

            float dt = 1f / o.Fps;
            while (stage != Stage.Done && Problem == null)
            {
                if (StopSignals.Requested != 0) { Problem = "stopped by " + StopSignals.SignalName; break; }
                World.Step(dt);
                Watch();
                Draw(false);
                if (WallSeconds > o.TimeLimit && Problem == null)
                {
                    Problem = $"the video was not finished within {o.TimeLimit:0} s (stuck while {Describe()})";
                    // Nothing known went wrong: the log's last errors are the best clue.
                    if (errors.Count > 0) Problem += "\n  last errors in the log:\n    " + string.Join("\n    ", errors.TakeLast(4));
                }
                // Downloads and the sound step run on other threads in real time: let them work instead of spinning frames.
                if (stage is Stage.Loading or Stage.AddingSound) Thread.Sleep(1);
            }
            Draw(true);
            if (Problem != null) return problemCode;
            return RenderCommand.Ok;
        }
        finally
        {
            ExportFailure.Reported -= OnExportFailed;
            ThemeLoadFailure.Reported -= OnThemeFailed;
            Log.Written -= KeepErrors;
            Messages.Delivering -= TraceMessage;
            host?.Dispose();
            MP4Recorder.OutputDirectory = null;
            ExportSize.UseForThisRun(null, null);
            ExportSpan.Decided -= SaySpan;
            ExportSpan.Reset();
        }
    }

    // The process that joins the chunks checks with this line that they meet end to end.
    void SaySpan(long first, long last) =>
        Console.Error.WriteLine("glimora render: " + ChunkedRender.SpanText(o.ChunkIndex, o.ChunkCount, first, last));

    /// <summary>Set (to 1) by a process that reads this render's progress: a line every half second instead of one a step.</summary>
    public const string ProgressLinesVariable = "GLIMORA_PROGRESS_LINES";
    static readonly bool ProgressLines = Environment.GetEnvironmentVariable(ProgressLinesVariable) == "1";
    double lastLine = -1;

    static void NativeFrames()
    {
        // Headless: nothing is presented, so the screen frames are never rasterised; the recording has its own workers.
        RenderSystem.Instance.Output = null;
    }

    static void TraceMessage(string obj, string op, string? text) =>
        Log.Info($"host message {obj}.{op}({(text is { Length: > 120 } ? text[..120] + "…" : text)})");

    void OnHostCallTrace(HostCall c) { if (o.Verbose) Log.Info("host call " + c); }

    void KeepErrors(LogEntry e)
    {
        if (e.Level != LogLevel.Error) return;
        lock (errors) { errors.Add(e.Message); if (errors.Count > 20) errors.RemoveAt(0); }
    }

    void OnExportFailed(string why) => Fail(RenderCommand.Failed, "the video could not be made: " + why);

    // The theme's bundle or music could not be had from the server: nothing will come, so the run ends now.
    void OnThemeFailed(string why) => Fail(RenderCommand.NoServer, "the theme could not be loaded: " + why);

    void Fail(int code, string why)
    {
        lock (errors)
        {
            if (Problem != null) return;
            problemCode = code;
            Problem = why;
        }
    }

    // What the app tells the user in a toast is said on the terminal too (without --verbose), once a run has
    // no error of its own to report.
    void OnToast(string text)
    {
        if (Problem == null && text != ExportFailure.Message) RenderCommand.Warn(text);
    }

    string Describe() => stage switch
    {
        Stage.Loading => "loading the theme",
        Stage.Playing => "playing the theme",
        Stage.Exporting => "recording",
        Stage.AddingSound => "adding the sound",
        _ => stage.ToString(),
    };

    // ---------- the host's side ----------

    void OnHostCall(HostCall c)
    {
        switch (c.Method)
        {
            case "downloadAudio":
                musicAsked = false;   // asked again: answer again
                FetchMusic(c.Text(0));
                break;
            case "CallFBFullscreenAds":
                Messages.Post(AppObjects.UserData, "SaveVideo", "");
                break;
            case "AddSound":
                // The scripted host adds the sound; the render follows its progress.
                stage = Stage.AddingSound;
                recordEndWall = WallSeconds;
                break;
            case "Call" when c.Suffix == AppObjects.VideoCreatedPreview:
                Video = c.Text(0);
                if (recordEndWall < 0) recordEndWall = WallSeconds;
                if (string.IsNullOrEmpty(Video) || !File.Exists(Video)) Problem = "the app reported a video that is not there: " + Video;
                else stage = Stage.Done;
                break;
        }
    }

    /// <summary>The theme's music: the file given on the command line, else the theme's own, downloaded.</summary>
    void FetchMusic(string? address)
    {
        if (musicAsked) return;
        musicAsked = true;
        if (music != null) { AnswerMusic(music); return; }
        if (string.IsNullOrWhiteSpace(address)) { Fail(RenderCommand.NoServer, "the theme names no music"); return; }
        Task.Run(async () =>
        {
            try
            {
                string file;
                if (BoundedHttp.IsWebAddress(address))
                {
                    var ext = Path.GetExtension(new Uri(address).AbsolutePath);
                    file = Path.Combine(work, "music" + (ext.Length is > 1 and < 6 ? ext : ".m4a"));
                    await using (var f = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                        await BoundedHttp.GetToAsync(address, f, HttpLimits.Defaults, StopSignals.Token).ConfigureAwait(false);
                }
                else file = address;
                music = file;
                if (hostScript != null) hostScript.Music = file;   // the sound step of a card uses it too
                AnswerMusic(file);
            }
            catch (HttpFailure e)
            {
                Fail(RenderCommand.NoServer, $"the theme's music could not be downloaded: {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
            {
                Fail(RenderCommand.Failed, $"the theme's music could not be stored: {RenderCommand.DiskMessage(e)}");
            }
            catch (OperationCanceledException) { /* stopped by a signal */ }
        });
    }

    static void AnswerMusic(string path)
    {
        HostMessages.PostMusicReady(path);
    }

    // ---------- the user's side ----------

    void Watch()
    {
        var state = StackManager.Instance;
        if (stage is Stage.Loading or Stage.Playing && Scenes.Current == StackManager.MainSceneName)
        {
            var user = UserData.Instance;
            bool placed = Component.Alive(user) && user.IsAlowBack && Component.Alive(ContentCreater.Instance) &&
                ContentCreater.Instance.Parent1.Children.Any(ch => ch.IsAlive && ch.Name != StackManager.OverlayName);
            if (placed && stage == Stage.Loading) { stage = Stage.Playing; stageStartEngine = Time.UnscaledNow; }
            // The recording scene opens the theme's background video again from its start: that decoder is started
            // now, while the photos are placed and the theme plays here, instead of after Export; it loops there.
            if (!videoAhead && Component.Alive(state) && !string.IsNullOrEmpty(state.muteVideoPath))
            {
                videoAhead = true;
                NativeVideoPlayer.OpenAhead(state.muteVideoPath, loop: true);
            }
            // The help promises today's date when no --date is given: a theme that shows another (a card's own
            // sample date) gets today's too.
            if (placed && !textsSent && (o.Texts.Count > 0 || o.Date != null || !ShowsToday(state?.EditedTextResponce)))
            {
                textsSent = true;
                Messages.Post(AppObjects.UserData, "FromEditeMessageResponce", TextRecord(state?.EditedTextResponce));
            }
            if (!exportPressed)
            {
                var question = SceneObject.All().FirstOrDefault(x => x.IsAlive && x.ActiveInHierarchy && x.Name == "PopupAskPreview");
                var export = question?.Find("Content/buttonsbg/Export")?.GetComponent<Button>();
                if (export != null)
                {
                    exportPressed = true;
                    videoCard = Component.Alive(state) && state.VideoType == "3D";
                    export.Press();
                }
            }
        }
        if (stage != Stage.Exporting && stage != Stage.AddingSound && Scenes.Current == RecordVideo.SceneName && RecordVideo.IsRecording)
        {
            stage = Stage.Exporting;
            recordStartWall = WallSeconds;
        }
        if (stage == Stage.Exporting && !RecordVideo.IsRecording && recordEndWall < 0 && ExportProgress.RecordedSeconds > 0)
            recordEndWall = WallSeconds;
    }

    static string TodayDate => DateTime.Now.Day.ToString(System.Globalization.CultureInfo.InvariantCulture);
    static string TodayMonth => System.Globalization.CultureInfo.InvariantCulture.DateTimeFormat.GetMonthName(DateTime.Now.Month);

    /// <summary>Whether the theme's text record shows today's date and month.</summary>
    static bool ShowsToday(string? record)
    {
        try
        {
            return !string.IsNullOrEmpty(record) && JsonNode.Parse(record) is JsonObject j
                && j["date"]?.GetValue<string>() == TodayDate && j["month"]?.GetValue<string>() == TodayMonth;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return false; }
    }

    /// <summary>The theme's text record with the messages, date and month given on the command line (today's by default).</summary>
    string TextRecord(string? current)
    {
        var messages = new List<string>();
        try
        {
            if (!string.IsNullOrEmpty(current) && JsonNode.Parse(current) is JsonObject j)
            {
                if (j["messages"] is JsonArray arr) messages.AddRange(arr.Select(m => m?.GetValue<string>() ?? ""));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        for (int i = 0; i < o.Texts.Count; i++)
        {
            if (i < messages.Count) messages[i] = o.Texts[i];
            else messages.Add(o.Texts[i]);
        }
        var record = new JsonObject
        {
            ["date"] = o.Date ?? TodayDate,
            ["month"] = o.Month ?? TodayMonth,
            ["messages"] = new JsonArray(messages.Select(m => (JsonNode)JsonValue.Create(m)).ToArray()),
        };
        return record.ToJsonString();
    }

    // ---------- the terminal ----------

    void Draw(bool last)
    {
        double now = WallSeconds;
        if (!last && now - lastDraw < 0.1) return;
        lastDraw = now;
        string line;
        double? fraction = null;
        switch (stage)
        {
            case Stage.Exporting:
                fraction = ExportSpan.Fraction(ExportProgress.RecordedSeconds, ExportProgress.ExpectedSeconds, ScreenRecorder.CurrentFrameRate);
                line = $"recording {ExportProgress.RecordedSeconds,5:0.0} s" + (ExportProgress.ExpectedSeconds is { } e ? $" of {e:0.0} s" : "");
                break;
            case Stage.AddingSound:
                soundProgress = Component.Alive(ProgresManager.Instance) ? ProgresManager.Instance.Value + " %" : soundProgress;
                fraction = Component.Alive(ProgresManager.Instance) ? ProgresManager.Instance.Value / 100.0 : null;
                // The bar gives the host's share when there is one; the step says it only when there is none.
                line = fraction != null ? "adding the sound" : "adding the sound " + soundProgress;
                break;
            case Stage.Playing:
                line = $"playing the theme {Time.UnscaledNow - stageStartEngine,5:0.0} s";
                break;
            case Stage.Done:
                fraction = 1;
                line = "done";
                break;
            default:
                line = "loading the theme";
                break;
        }
        string bar = fraction is { } f ? ProgressLine.Bar(f) : "";
        var text = $"glimora render: {bar}{line}";
        if (Console.IsErrorRedirected)
        {
            if (last || stage != lastStage || (ProgressLines && now - lastLine >= 0.5))
            {
                Console.Error.WriteLine(text);
                lastLine = now;
            }
        }
        else Console.Error.Write("\r" + text.PadRight(Math.Max(text.Length, lastWidth)) + (last ? "\n" : ""));
        lastWidth = text.Length;
        lastStage = stage;
    }

    Stage lastStage = Stage.Starting;
    int lastWidth;
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimora.Engine;

namespace Glimora;

/// <summary>
/// <c>render --batch jobs.json</c>: many videos in one command. Each job of the file (theme, photos, texts, date,
/// music, out) is checked as its own render command would check it, then run as a child <c>render</c> process
/// (so one job's failure, memory or crash never touches another), a bounded number at a time. One progress line
/// per job and a summary; a job never overwrites a file (the render adds " (2)"); the exit code is 0 only when
/// every job was written, and a failed job does not stop the others. SIGTERM or Ctrl+C stops every child (each
/// removes its partial output and work folder) and the batch exits with 143 / 130.
/// </summary>
public static class RenderBatch
{
    public const string Usage = """
        usage: glimora render --batch JOBS.json [--parallel N] [--time-limit SECONDS]
          JOBS.json    a list of jobs, each one render: {"jobs": [{"theme": "1_3", "photos": ["a.jpg", …],
                       "texts": ["…", …], "date": "12", "month": "May", "music": "song.mp3", "out": "a.mp4"}, …]}
                       (or the list alone); relative paths are taken from the job file's folder
          --parallel   jobs made at once (default: by the cores, here {0})
          --time-limit wall-clock seconds after which a job gives up (default 900)
        exit codes: 0 every video written, 2 a job file that cannot be read (nothing is made),
          5 one job or more failed (the others are still made), 130 / 143 stopped
        """;

    /// <summary>Members a job may have (anything else is a mistake worth saying).</summary>
    static readonly HashSet<string> Members = new(StringComparer.Ordinal) { "theme", "photos", "texts", "date", "month", "music", "out", "size", "fps" };

    /// <summary>Jobs at once by default: a render keeps about five cores busy.</summary>
    public static int DefaultParallel => Math.Clamp(Environment.ProcessorCount / 5, 1, 8);

    /// <summary>One job of the file: its render arguments, or why it cannot run.</summary>
    public sealed record Job(int Number, string? Out, List<string> Arguments, string? Problem);

    public static int Run(Options app)
    {
        var args = app.Rest;
        if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(string.Format(CultureInfo.InvariantCulture, Usage, DefaultParallel)); return RenderCommand.Ok; }
        string? file = null;
        int parallel = DefaultParallel;
        string? timeLimit = null;
        for (int i = 0; i < args.Count; i++)
        {
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--batch": file = Value(); break;
                case "--parallel":
                    var p = Value();
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out parallel) || parallel < 1 || parallel > 64)
                        return Fail(RenderCommand.BadArguments, $"--parallel needs a whole number from 1 to 64, not '{p}'");
                    break;
                case "--time-limit": timeLimit = Value(); break;
                default: return Fail(RenderCommand.BadArguments, $"'{args[i]}' does not go with --batch (the job file says what each video is)");
            }
        }
        if (string.IsNullOrWhiteSpace(file)) return Fail(RenderCommand.BadArguments, "--batch needs a job file");
        var jobs = ReadJobs(file, out var error);
        if (jobs == null) return Fail(RenderCommand.BadArguments, error ?? $"the job file {file} cannot be used");
        if (timeLimit != null)
            foreach (var j in jobs) j.Arguments.AddRange(new[] { "--time-limit", timeLimit });
        for (int i = 0; i < jobs.Count; i++)
            if (jobs[i].Problem == null && RenderOptions.Parse(jobs[i].Arguments, out var why) == null) jobs[i] = jobs[i] with { Problem = why };
        // A stop is passed on to every render running (each removes its own partial output); those that do not
        // end in time are killed.
        StopSignals.Install(TimeSpan.FromSeconds(10), ChildProcesses.EmergencyStop);
        void PassOn(string _) => ChildProcesses.Signal();
        StopSignals.Received += PassOn;
        try { return new BatchRun(app, jobs, Math.Min(parallel, Math.Max(1, jobs.Count))).Execute(); }
        finally
        {
            StopSignals.Received -= PassOn;
            ChildProcesses.StopAll(TimeSpan.FromSeconds(5));
            StopSignals.CleanUpNow();
        }
    }

    static int Fail(int code, string message)
    {
        Console.Error.WriteLine("glimora render --batch: " + message);
        return code;
    }

    /// <summary>The jobs of a job file, in order; null with the reason when the file itself cannot be used.</summary>
    public static List<Job>? ReadJobs(string file, out string? error)
    {
        error = null;
        var full = Path.GetFullPath(file);
        var st = RegularFile.StatusOf(full);
        if (st.Kind == FileKind.Missing) { error = $"job file not found: {file}"; return null; }
        if (RegularFile.Problem(full, 16L << 20) is { } why) { error = $"the job file cannot be read: {file} is {why}"; return null; }
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(full), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"the job file {file} is not JSON: {e.Message}";
            return null;
        }
        var list = root is JsonObject o ? o["jobs"] as JsonArray : root as JsonArray;
        if (list == null) { error = $"the job file {file} has no list of jobs (a JSON list, or an object with \"jobs\": [ … ])"; return null; }
        if (list.Count == 0) { error = $"the job file {file} lists no jobs"; return null; }
        var folder = Path.GetDirectoryName(full) ?? "/";
        var jobs = new List<Job>();
        for (int i = 0; i < list.Count; i++)
        {
            var problem = ToArguments(list[i], folder, out var arguments, out var outPath);
            jobs.Add(new Job(i + 1, outPath, arguments, problem));
        }
        return jobs;
    }

    /// <summary>A job's render arguments (paths made absolute from the job file's folder); the problem, or null.</summary>
    static string? ToArguments(JsonNode? node, string folder, out List<string> a, out string? outPath)
    {
        a = new List<string>();
        outPath = null;
        if (node is not JsonObject job) return "a job must be an object with theme, photos and out";
        // Named by its video in every line, even when something else in it is wrong.
        if (job["out"] is JsonValue named && named.TryGetValue<string>(out var given) && !string.IsNullOrWhiteSpace(given)) outPath = Path.GetFullPath(Path.Combine(folder, given));
        foreach (var (name, _) in job)
            if (!Members.Contains(name)) return $"unknown member '{name}' (a job has: {string.Join(", ", Members)})";
        try
        {
            string? Text(string name) => job[name] switch
            {
                null => null,
                JsonValue v when v.TryGetValue<string>(out var s) => s,
                JsonValue v when v.TryGetValue<double>(out var d) => d.ToString(CultureInfo.InvariantCulture),
                _ => throw new FormatException($"'{name}' must be a text"),
            };
            List<string> Texts(string name) => job[name] switch
            {
                null => new List<string>(),
                JsonArray arr => arr.Select(x => x is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"every one of '{name}' must be a text")).ToList(),
                JsonValue v when v.TryGetValue<string>(out var s) => new List<string> { s },
                _ => throw new FormatException($"'{name}' must be a list of texts"),
            };
            string PathOf(string p) => Path.GetFullPath(Path.Combine(folder, p));

            var theme = Text("theme");
            if (theme != null) a.AddRange(new[] { "--theme", theme });
            var photos = Texts("photos");
            if (photos.Any(string.IsNullOrWhiteSpace)) return "a photo path is empty";
            if (photos.Count > 0) { a.Add("--photos"); a.AddRange(photos.Select(PathOf)); }
            foreach (var t in Texts("texts")) a.AddRange(new[] { "--text", t });
            if (Text("date") is { } date) a.AddRange(new[] { "--date", date });
            if (Text("month") is { } month) a.AddRange(new[] { "--month", month });
            if (Text("music") is { } music) a.AddRange(new[] { "--music", PathOf(music) });
            if (Text("size") is { } size) a.AddRange(new[] { "--size", size });
            if (Text("fps") is { } fps) a.AddRange(new[] { "--fps", fps });
            if (Text("out") is { } o && !string.IsNullOrWhiteSpace(o)) a.AddRange(new[] { "--out", outPath = PathOf(o) });
            return null;
        }
        catch (FormatException e) { return e.Message; }
    }
}

/// <summary>The jobs of one batch, run as child render processes, a bounded number at a time.</summary>
sealed class BatchRun
{
    enum State { Waiting, Running, Written, Failed, Stopped }

    sealed class Slot
    {
        public required RenderBatch.Job Job;
        public State State;
        public Process? Process;
        public string Progress = "waiting";
        public string? LastMessage, Written, Printed, Milestone;
        public readonly Stopwatch Clock = new();
        public int ExitCode;
    }

    readonly Options app;
    readonly List<Slot> slots;
    readonly int parallel;
    readonly bool terminal = !Console.IsErrorRedirected;
    readonly Stopwatch wall = Stopwatch.StartNew();
    readonly object gate = new();
    int liveLines;

    public BatchRun(Options app, List<RenderBatch.Job> jobs, int parallel)
    {
        this.app = app;
        this.parallel = parallel;
        slots = jobs.Select(j => new Slot { Job = j, State = j.Problem == null ? State.Waiting : State.Failed, LastMessage = j.Problem }).ToList();
    }

    public int Execute()
    {
        Console.Error.WriteLine($"glimora render --batch: {slots.Count} job(s), {parallel} at a time");
        foreach (var s in slots.Where(s => s.State == State.Failed)) Finished(s);
        while (true)
        {
            bool stopping = StopSignals.Requested != 0;
            List<Slot> exited;
            lock (gate)
            {
                if (!stopping)
                    while (slots.Count(s => s.State == State.Running) < parallel && slots.FirstOrDefault(s => s.State == State.Waiting) is { } next)
                        Start(next);
                if (stopping) foreach (var s in slots.Where(s => s.State == State.Waiting)) s.State = State.Stopped;
                exited = slots.Where(s => s.State == State.Running && s.Process is { HasExited: true }).ToList();
            }
            // Waited for outside the lock: the last lines of its output still come through the readers, which take it.
            foreach (var s in exited) s.Process?.WaitForExit();
            lock (gate)
            {
                foreach (var s in exited) End(s);
                if (slots.All(s => s.State is not (State.Running or State.Waiting))) break;
                Redraw();
            }
            Thread.Sleep(100);
        }
        lock (gate) ClearLive();
        return Summary();
    }

    void Start(Slot s)
    {
        s.State = State.Running;
        s.Progress = "starting";
        s.Clock.Start();
        try
        {
            // Each child sizes its raster workers and encoder threads by its share of the cores.
            s.Process = ChildProcesses.StartRender(app, s.Job.Arguments, Math.Max(2, Environment.ProcessorCount / parallel));
            s.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) OnLine(s, e.Data); };
            s.Process.OutputDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lock (gate) s.Written = e.Data.Trim(); };
            s.Process.BeginErrorReadLine();
            s.Process.BeginOutputReadLine();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            s.State = State.Failed;
            s.LastMessage = "the render could not be started: " + e.Message;
            Finished(s);
        }
    }

    const string Prefix = "glimora render: ";

    void OnLine(Slot s, string line)
    {
        lock (gate)
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) { if (!string.IsNullOrWhiteSpace(line)) s.LastMessage = line.Trim(); return; }
            var text = line[Prefix.Length..].Trim();
            bool warning = text.StartsWith("warning:", StringComparison.Ordinal);
            if (ProgressLine.TryRead(text, out var fraction, out var step))
            {
                s.Progress = text.StartsWith('[') ? text[(text.IndexOf(']') + 1)..].Trim() : step;
                // A line of its own (without a terminal) when the step changes or a tenth more of it is done.
                s.Milestone = step.Split(' ')[0] + (fraction is { } f ? " " + (int)(f * 10) : "");
            }
            else if (text.StartsWith("video written:", StringComparison.Ordinal)) s.Progress = s.Milestone = "written";
            else if (!warning) s.LastMessage = text;
            // Without a terminal every change is a line of its own; on one, the running jobs' lines are redrawn.
            if (!terminal && !warning && s.Milestone != s.Printed)
            {
                s.Printed = s.Milestone;
                Console.Error.WriteLine($"{Name(s)}: {s.Progress}");
            }
        }
    }

    void End(Slot s)
    {
        if (s.Process is not { } process) return;
        s.ExitCode = process.ExitCode;
        ChildProcesses.Forget(process);
        s.Clock.Stop();
        process.Dispose();
        s.Process = null;
        s.State = s.ExitCode == 0 && s.Written != null ? State.Written
            : s.ExitCode is 130 or 143 || StopSignals.Requested != 0 ? State.Stopped : State.Failed;
        if (s.State == State.Failed && s.LastMessage == null) s.LastMessage = $"the render ended with code {s.ExitCode}";
        Finished(s);
    }

    static string Name(Slot s) => $"job {s.Job.Number}" + (s.Job.Out != null ? $" ({Path.GetFileName(s.Job.Out)})" : "");

    string Line(Slot s) => s.State switch
    {
        State.Written => $"{Name(s)}: written {s.Written} in {s.Clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s",
        State.Failed => $"{Name(s)}: FAILED: {s.LastMessage}",
        State.Stopped => $"{Name(s)}: stopped",
        _ => $"{Name(s)}: {s.Progress}",
    };

    /// <summary>A finished job's line, for good (above the live lines of the running ones).</summary>
    void Finished(Slot s)
    {
        ClearLive();
        Console.Error.WriteLine(Line(s));
        if (s.State == State.Written) Console.WriteLine(s.Written);
    }

    DateTime lastDraw;

    void Redraw()
    {
        if (!terminal || DateTime.UtcNow - lastDraw < TimeSpan.FromMilliseconds(200)) return;
        lastDraw = DateTime.UtcNow;
        ClearLive();
        int width = Math.Max(40, SafeWidth() - 1);
        foreach (var s in slots.Where(s => s.State == State.Running))
        {
            var l = Line(s);
            Console.Error.WriteLine(l.Length > width ? l[..width] : l);
            liveLines++;
        }
    }

    static int SafeWidth()
    {
        try { return Console.WindowWidth; } catch (IOException) { return 100; }
    }

    // The running jobs' lines are redrawn in place: up over them and clear to the end of the screen.
    void ClearLive()
    {
        if (!terminal || liveLines == 0) return;
        Console.Error.Write($"\u001b[{liveLines}F\u001b[J");
        liveLines = 0;
    }

    int Summary()
    {
        int written = slots.Count(s => s.State == State.Written), failed = slots.Count(s => s.State == State.Failed);
        var took = wall.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"glimora render --batch: {written} of {slots.Count} video(s) written in {took} s" +
            (failed > 0 ? $"; {failed} failed" : "") + (StopSignals.Requested != 0 ? $"; stopped by {StopSignals.SignalName}" : ""));
        foreach (var s in slots.Where(s => s.State == State.Failed)) Console.Error.WriteLine("  " + Line(s));
        if (StopSignals.Requested != 0) return StopSignals.Requested;
        return failed > 0 || written < slots.Count ? RenderCommand.Failed : RenderCommand.Ok;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Glimora.Engine;

namespace Glimora;

/// <summary>
/// <c>render --chunks N</c>: one video made by N render processes side by side, past what one encoder can use.
/// The export is frame-exact, so each child makes the theme as a single render would, its recording scene steps
/// to the child's first frame without drawing, and it records its share of the frames (closed GOPs, the sound as
/// exact PCM) into a part in this run's private work folder. The parts are checked to meet end to end, joined
/// without re-encoding the pictures (ffmpeg's concat demuxer) and the sound is encoded once over the whole. A
/// failing part stops the others and the video is not made; SIGTERM or Ctrl+C stops every child (each removes
/// its partial output), and nothing half-made is left. The same cut lets one long video be made on several
/// machines: each part is one stateless render of the same arguments with its own "--chunk I/N".
/// </summary>
public static partial class ChunkedRender
{
    [GeneratedRegex(@"^chunk (\d+)/(\d+): frames (\d+) to (\d+|the end)$")]
    private static partial Regex SpanPattern();

    [GeneratedRegex(@"theme length [0-9.]+ s")]
    private static partial Regex LengthPattern();

    /// <summary>The line a part's render writes when its recording is cut out (frames from 0; −1: to the end).</summary>
    public static string SpanText(int index, int count, long first, long last) =>
        string.Create(CultureInfo.InvariantCulture, $"chunk {index + 1}/{count}: frames {first} to {(last < 0 ? "the end" : last.ToString(CultureInfo.InvariantCulture))}");

    sealed class Part
    {
        public int Index;
        public required string Out;
        public required Process Process;
        public double Fraction;
        public string Step = "starting";
        public string? LastMessage, Written, ThemeLength;
        public long First = -1, Last = -2;
        public int ExitCode = -1;
        public bool Ended;
    }

    public static int Run(Options app, RenderOptions o)
    {
        // A card theme is made in one run (the host's encoder and sound step); the content says which themes are.
        if (IsCard(app, o.Theme)) return OneRun(app, o);
        int n = o.Chunks;
        var wall = Stopwatch.StartNew();
        var work = WorkFolder.Sub("chunks");
        var parts = new List<Part>();
        var gate = new object();
        void PassOn(string _) => ChildProcesses.Signal();
        StopSignals.Received += PassOn;
        try
        {
            var common = WithoutChunks(app.Rest);
            for (int i = 0; i < n; i++)
            {
                var partOut = Path.Combine(work, $"part-{i + 1:00}.nut");
                var args = new List<string>(common) { "--chunk", $"{i + 1}/{n}", "--out", partOut };
                var part = new Part { Index = i, Out = partOut, Process = ChildProcesses.StartRender(app, args, Math.Max(2, Environment.ProcessorCount / n)) };
                part.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) OnLine(part, e.Data); };
                part.Process.OutputDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lock (gate) part.Written = e.Data.Trim(); };
                part.Process.BeginErrorReadLine();
                part.Process.BeginOutputReadLine();
                parts.Add(part);
                if (StopSignals.Requested != 0) break;
            }
            Part? failed = null;
            double lastDraw = -1;
            while (true)
            {
                List<Part> exited;
                lock (gate) exited = parts.Where(p => !p.Ended && p.Process.HasExited).ToList();
                // Waited for outside the lock: its last lines still come through the readers, which take it.
                foreach (var p in exited) p.Process.WaitForExit();
                lock (gate)
                {
                    foreach (var p in exited)
                    {
                        p.ExitCode = p.Process.ExitCode;
                        p.Ended = true;
                        ChildProcesses.Forget(p.Process);
                        if (p.ExitCode != 0 && failed == null && StopSignals.Requested == 0)
                        {
                            failed = p;
                            ChildProcesses.Signal();   // the video cannot be made without this part: the others stop
                        }
                    }
                    if (parts.All(p => p.Ended)) break;
                    if (wall.Elapsed.TotalSeconds - lastDraw >= (Console.IsErrorRedirected ? 1.0 : 0.1))
                    {
                        lastDraw = wall.Elapsed.TotalSeconds;
                        Draw(parts, "");
                    }
                }
                Thread.Sleep(20);
            }
            if (StopSignals.Requested != 0) return RenderCommand.Stopped();
            if (failed != null && failed.LastMessage?.Contains(App.ExportSpan.CardInOneRun, StringComparison.Ordinal) == true)
                return OneRun(app, o);
            if (failed != null)
                return RenderCommand.Fail(failed.ExitCode is > 0 and < 128 ? failed.ExitCode : RenderCommand.Failed,
                    (failed.LastMessage ?? $"the render ended with code {failed.ExitCode}") + $" (part {failed.Index + 1} of {n})");
            var spans = new List<(long First, long Last, long Frames)>();
            var written = new List<string>();
            foreach (var p in parts)
            {
                if (p.Written == null || !File.Exists(p.Written)) return RenderCommand.Fail(RenderCommand.Failed, $"part {p.Index + 1} of {n} wrote no video");
                spans.Add((p.First, p.Index == n - 1 ? -1 : p.Last, CountFrames(p.Written)));
                written.Add(p.Written);
            }
            if (CheckJoins(spans) is { } problem) return RenderCommand.Fail(RenderCommand.Failed, "the parts do not meet end to end: " + problem);
            Draw(parts, "joining the parts");
            var joined = Path.Combine(work, "joined.mp4");
            Join(written, spans.Select(s => s.Frames).ToList(), ScreenFrameRate, joined, work);
            if (!Console.IsErrorRedirected) Console.Error.WriteLine();
            long frames = spans.Sum(s => s.Frames);
            var length = parts[0].ThemeLength is { } l ? l + "; " : "";
            return RenderCommand.Written(o, joined, length + string.Create(CultureInfo.InvariantCulture, $"{n} parts of {string.Join(", ", spans.Select(s => s.Frames))} frames joined; "),
                wall.Elapsed.TotalSeconds, wall.Elapsed.TotalSeconds, $"{frames} frames");
        }
        catch (Exception e) when (e is FFmpegException or FFmpegMissingException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            if (StopSignals.Requested != 0) return RenderCommand.Stopped();
            return RenderCommand.Fail(RenderCommand.Failed, "the parts could not be made into one video: " + RenderCommand.DiskMessage(e));
        }
        finally
        {
            StopSignals.Received -= PassOn;
            ChildProcesses.StopAll(TimeSpan.FromSeconds(5));
            foreach (var p in parts) ChildProcesses.Forget(p.Process);
        }
    }

    static bool IsCard(Options app, string theme)
    {
        if (app.ServerUrl != null || app.ContentRoot == null) return false;
        try { return new ThemeServer.ThemeCatalogue(app.ContentRoot).ListThemeLines().Any(l => l.Split(' ') is [var id, _, "3D", ..] && id == theme); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException) { return false; }
    }

    /// <summary>The video made the ordinary way, in this process.</summary>
    static int OneRun(Options app, RenderOptions o)
    {
        Console.Error.WriteLine("glimora render: " + App.ExportSpan.CardInOneRun);
        o.Chunks = 1;
        return RenderCommand.RenderInOneRun(app, o);
    }

    /// <summary>The recording's frame rate (a chunked render keeps to it).</summary>
    const int ScreenFrameRate = App.ScreenRecorder.CurrentFrameRate;

    /// <summary>The render's arguments without "--chunks [N]" and "--out FILE" (each part gets its own).</summary>
    internal static List<string> WithoutChunks(IReadOnlyList<string> args)
    {
        var list = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--out") { i++; continue; }
            if (args[i] == "--chunks")
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            list.Add(args[i]);
        }
        return list;
    }

    const string Prefix = "glimora render: ";

    static void OnLine(Part p, string line)
    {
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) { if (!string.IsNullOrWhiteSpace(line)) p.LastMessage = line.Trim(); return; }
        var text = line[Prefix.Length..].Trim();
        var span = SpanPattern().Match(text);
        if (span.Success)
        {
            p.First = long.Parse(span.Groups[3].Value, CultureInfo.InvariantCulture);
            p.Last = span.Groups[4].Value == "the end" ? -1 : long.Parse(span.Groups[4].Value, CultureInfo.InvariantCulture);
            return;
        }
        if (ProgressLine.TryRead(text, out var fraction, out var step))
        {
            if (fraction is { } f) p.Fraction = f;
            p.Step = step;
            return;
        }
        if (text.StartsWith("video written:", StringComparison.Ordinal))
        {
            if (LengthPattern().Match(text) is { Success: true } m) p.ThemeLength = m.Value;
            return;
        }
        if (text.StartsWith("warning:", StringComparison.Ordinal)) return;
        p.LastMessage = text;
    }

    static void Draw(List<Part> parts, string doing)
    {
        double f = parts.Average(p => p.Ended && p.ExitCode == 0 ? 1 : p.Fraction);
        var step = doing.Length > 0 ? doing
            : parts.FirstOrDefault(p => p.Step.StartsWith("recording", StringComparison.Ordinal)) is { } r ? "recording" : parts[0].Step;
        var text = $"{Prefix}{ProgressLine.Bar(f)}{step} ({parts.Count} parts side by side)";
        if (Console.IsErrorRedirected) Console.Error.WriteLine(text);
        else Console.Error.Write("\r" + text.PadRight(Math.Max(text.Length, 100)));
    }

    /// <summary>Null when each part starts on the frame after the one before it ended; else what is wrong.</summary>
    internal static string? CheckJoins(IReadOnlyList<(long First, long Last, long Frames)> spans)
    {
        long next = 0;
        for (int i = 0; i < spans.Count; i++)
        {
            var (first, last, frames) = spans[i];
            if (first < 0) return $"part {i + 1} did not say which frames it recorded";
            if (first != next) return $"part {i + 1} starts at frame {first}, not {next}";
            if (frames <= 0) return $"part {i + 1} has no frames";
            if (last >= 0 && first + frames - 1 != last) return $"part {i + 1} holds {frames} frames, not the {last - first + 1} of frames {first} to {last}";
            next = first + frames;
        }
        return null;
    }

    static string LastLine(string? text) =>
        (text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "ffmpeg failed";

    /// <summary>The pictures in a part, counted one by one (a NUT file states no total).</summary>
    internal static long CountFrames(string path)
    {
        using var probe = FFmpegProcess.StartFFprobe(new[]
        {
            "-v", "error", "-select_streams", "v:0", "-count_packets", "-show_entries", "stream=nb_read_packets", "-of", "csv=p=0",
            FFmpegTools.FileArgument(path),
        });
        string output = "";
        var reader = new Thread(() => { try { output = new StreamReader(probe.Output).ReadToEnd(); } catch (IOException) { } }) { IsBackground = true };
        reader.Start();
        if (probe.WaitForExit(TimeSpan.FromSeconds(60), StopSignals.Token) != 0) throw new FFmpegException($"cannot count the frames of {Path.GetFileName(path)}: {probe.ErrorText}");
        reader.Join(2000);
        return long.TryParse(output.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>
    /// Joins the parts as they are (the pictures copied, no re-encode; each part lasts exactly its frames, so the
    /// next starts on the frame after) and encodes their sound, exact PCM laid end to end, once as AAC.
    /// </summary>
    public static void Join(IReadOnlyList<string> parts, IReadOnlyList<long> frames, int fps, string output, string work)
    {
        var list = Path.Combine(work, "parts.txt");
        var lines = new List<string> { "ffconcat version 1.0" };
        for (int i = 0; i < parts.Count; i++)
        {
            lines.Add("file '" + Path.GetFullPath(parts[i]).Replace("'", "'\\''") + "'");
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"duration {frames[i] / (double)fps:0.#########}"));
        }
        File.WriteAllLines(list, lines);
        using var ff = FFmpegProcess.StartFFmpeg(new[]
        {
            "-n", "-f", "concat", "-safe", "0", "-i", FFmpegTools.FileArgument(list),
            "-map", "0:v", "-map", "0:a?", "-c:v", "copy", "-c:a", "aac", "-b:a", "192000",
            "-movflags", "+faststart", "-f", "mp4", FFmpegTools.FileArgument(output),
        });
        int rc = ff.WaitForExit(TimeSpan.FromMinutes(10), StopSignals.Token);
        if (rc != 0) throw new FFmpegException("the parts could not be joined: " + LastLine(ff.ErrorText));
    }
}

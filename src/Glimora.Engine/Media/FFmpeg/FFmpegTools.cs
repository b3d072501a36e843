using System.Diagnostics;
using System.Text;

namespace Glimora.Engine;

/// <summary>Raised when ffmpeg or ffprobe cannot be found or started.</summary>
public sealed class FFmpegMissingException : Exception
{
    public FFmpegMissingException(string tool)
        : base($"{tool} was not found on PATH; install the ffmpeg package (it provides ffmpeg and ffprobe)") { }
}

/// <summary>Raised when an ffmpeg run ends with a failure; carries the tail of its error output.</summary>
public sealed class FFmpegException : Exception
{
    public FFmpegException(string message) : base(message) { }
}

/// <summary>Locates ffmpeg and ffprobe. Every media module starts them through <see cref="FFmpegProcess"/>.</summary>
public static class FFmpegTools
{
    static string? ffmpeg, ffprobe;
    static readonly object Gate = new();

    /// <summary>Full path of ffmpeg; throws <see cref="FFmpegMissingException"/> when it is not installed.</summary>
    public static string FFmpegPath { get { lock (Gate) return ffmpeg ??= Locate("ffmpeg"); } }
    public static string FFprobePath { get { lock (Gate) return ffprobe ??= Locate("ffprobe"); } }

    public static bool IsAvailable
    {
        get
        {
            try { _ = FFmpegPath; _ = FFprobePath; return true; }
            catch (FFmpegMissingException) { return false; }
        }
    }

    /// <summary>
    /// Threads given to the x264 encoder: set explicitly, since its automatic choice (1.5 × cores) is about
    /// twice as slow on many-core machines. Past eight or so its frame threads mostly wait for one another (alone on
    /// 15 cores it keeps five or six of them busy), while each holds frames of its own: about 11 MB a thread at
    /// 720 × 1280, so ten instead of thirteen are 30 MB less for the same speed within the machine's noise.
    /// </summary>
    public static int EncoderThreads { get; set; } = Math.Clamp(Environment.ProcessorCount - 2, 8, 10);

    static string Locate(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FFmpegMissingException(name);
    }

    /// <summary>
    /// The argument ffmpeg gets for a local file. The "file:" prefix keeps a name that starts with "-" or
    /// looks like a protocol ("http:", "concat:") from being read as anything but a file.
    /// </summary>
    public static string FileArgument(string path) => "file:" + Path.GetFullPath(path);
}

/// <summary>
/// One ffmpeg or ffprobe run: started with an argument list (never a shell), error output kept (its tail)
/// for messages, killed with its children when disposed before it has finished.
/// </summary>
public sealed class FFmpegProcess : IDisposable
{
    const int ErrorTailChars = 4000;
    readonly Process process;
    readonly StringBuilder errorTail = new();
    readonly Thread errorReader;
    int disposed;

    public Stream Input => process.StandardInput.BaseStream;
    public Stream Output => process.StandardOutput.BaseStream;
    public int Id { get; }

    FFmpegProcess(string exe, IEnumerable<string> args, bool input, bool output, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardInput = true, // always: a stray read of the terminal must never block a run
            RedirectStandardOutput = output,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        process = new Process { StartInfo = psi };
        try { process.Start(); }
        catch (System.ComponentModel.Win32Exception) { throw new FFmpegMissingException(Path.GetFileName(exe)); }
        Id = process.Id;
        lock (Live) Live.Add(this);
        if (!input)
        {
            try { process.StandardInput.Close(); } catch (IOException) { }
        }
        errorReader = new Thread(ReadErrors) { IsBackground = true, Name = "ffmpeg stderr" };
        errorReader.Start();
    }

    /// <summary>
    /// Starts ffmpeg with the given arguments ("-hide_banner -nostdin" style options are added), with
    /// <paramref name="environment"/> added to what it inherits.
    /// </summary>
    public static FFmpegProcess StartFFmpeg(IEnumerable<string> args, bool input = false, bool output = false,
                                            IReadOnlyDictionary<string, string>? environment = null)
    {
        var all = new List<string> { "-hide_banner", "-loglevel", "error" };
        if (!input) all.Add("-nostdin");
        all.AddRange(args);
        return new FFmpegProcess(FFmpegTools.FFmpegPath, all, input, output, environment);
    }

    public static FFmpegProcess StartFFprobe(IEnumerable<string> args) =>
        new(FFmpegTools.FFprobePath, args, false, true);

    void ReadErrors()
    {
        try
        {
            var reader = process.StandardError;
            var buf = new char[1024];
            int n;
            while ((n = reader.Read(buf, 0, buf.Length)) > 0)
            {
                lock (errorTail)
                {
                    errorTail.Append(buf, 0, n);
                    if (errorTail.Length > ErrorTailChars * 2) errorTail.Remove(0, errorTail.Length - ErrorTailChars);
                }
            }
        }
        catch (Exception) { /* the process went away */ }
    }

    /// <summary>The last lines ffmpeg wrote to its error output.</summary>
    public string ErrorText
    {
        get
        {
            errorReader.Join(200);
            lock (errorTail)
            {
                var s = errorTail.ToString().Trim();
                return s.Length > ErrorTailChars ? s[^ErrorTailChars..] : s;
            }
        }
    }

    public bool HasExited
    {
        get { try { return process.HasExited; } catch (InvalidOperationException) { return true; } }
    }

    /// <summary>Waits for the run to end and returns its exit code; kills it when cancelled or past the time-out.</summary>
    public int WaitForExit(TimeSpan timeout, CancellationToken cancel = default)
    {
        using var reg = cancel.Register(Kill);
        if (!process.WaitForExit(timeout))
        {
            Kill();
            process.WaitForExit(2000);
            throw new TimeoutException($"{Path.GetFileName(process.StartInfo.FileName)} did not finish within {timeout.TotalSeconds:0.#} s");
        }
        process.WaitForExit(); // lets the redirected streams drain
        cancel.ThrowIfCancellationRequested();
        return process.ExitCode;
    }

    /// <summary>
    /// Ends the run at once. ffmpeg and ffprobe start no processes of their own, so only the one is killed: a kill of
    /// the whole tree stops it, lists every process of the system to find its children and only then kills it
    /// (0.1-0.2 s on a busy machine; the recording scene pays it on its way in and out, for its background video).
    /// </summary>
    public void Kill()
    {
        try { if (!process.HasExited) process.Kill(); }
        catch (Exception) { /* already gone */ }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        Kill();
        try { process.WaitForExit(2000); } catch (Exception) { }
        lock (Live) Live.Remove(this);
        process.Dispose();
    }

    static readonly HashSet<FFmpegProcess> Live = new();

    /// <summary>How many ffmpeg and ffprobe runs of this process are still going.</summary>
    internal static int Running
    {
        get { lock (Live) return Live.Count(p => !p.HasExited); }
    }

    /// <summary>
    /// Kills every ffmpeg and ffprobe run still going (a stop by signal: none may go on writing a file after
    /// the app has removed its partial output). Returns how many were running.
    /// </summary>
    public static int KillAll()
    {
        FFmpegProcess[] all;
        lock (Live) all = Live.ToArray();
        int n = 0;
        foreach (var p in all)
        {
            if (p.HasExited) continue;
            n++;
            p.Kill();
            try { p.process.WaitForExit(1000); } catch (Exception) { }
        }
        return n;
    }
}

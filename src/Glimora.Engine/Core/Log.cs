using System.Text;

namespace Glimora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <param name="Detail">For an exception: the whole of it (type, message, inner exceptions, stack traces).</param>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time, string? Detail = null);

/// <summary>
/// The engine log. Every line also goes to the listeners, so tests can capture it, and to the log file when
/// one is open (<see cref="OpenFile"/>): there an exception is written whole, with its stack trace, while
/// the console and the listeners get its one-line summary.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogEntry> Recent = new();
    const int Keep = 5000;

    /// <summary>Called for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Write lines to standard error as well (the app turns this on; tests leave it off).</summary>
    public static bool ToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // A line of the code's own words about a caught exception; the log file also gets the exception whole.
    public static void Info(string message, Exception? detail) => Write(LogLevel.Info, message, detail?.ToString());
    public static void Warning(string message, Exception? detail) => Write(LogLevel.Warning, message, detail?.ToString());
    public static void Error(string message, Exception? detail) => Write(LogLevel.Error, message, detail?.ToString());

    /// <summary>An error line "context: Type: message"; the log file also gets the whole exception.</summary>
    public static void Exception(Exception? e, string? context = null)
    {
        if (e == null) { Error(context ?? "error"); return; }
        Write(LogLevel.Error, (context == null ? "" : context + ": ") + e.GetType().Name + ": " + e.Message, e.ToString());
    }

    public static void Write(LogLevel level, string message) => Write(level, message, null);

    static void Write(LogLevel level, string? message, string? detail)
    {
        var entry = new LogEntry(level, message ?? "", DateTime.Now, detail);
        lock (Gate)
        {
            Recent.Add(entry);
            if (Recent.Count > Keep) Recent.RemoveRange(0, Recent.Count - Keep);
        }
        if (ToConsole)
        {
            Console.Error.WriteLine($"[{Tag(level)}] {entry.Message}");
        }
        LogFile.Append(entry);
        try { Written?.Invoke(entry); } catch { /* a broken listener must not break the writer */ }
    }

    internal static string Tag(LogLevel level) => level switch { LogLevel.Error => "E", LogLevel.Warning => "W", _ => "I" };

    /// <summary>Lines written so far (the newest few thousand).</summary>
    public static IReadOnlyList<LogEntry> Lines { get { lock (Gate) return Recent.ToArray(); } }

    public static IReadOnlyList<string> Messages { get { lock (Gate) return Recent.Select(e => e.Message).ToArray(); } }

    public static bool Contains(string message) { lock (Gate) return Recent.Any(e => e.Message == message); }

    public static int Count(string message) { lock (Gate) return Recent.Count(e => e.Message == message); }

    public static void Clear() { lock (Gate) Recent.Clear(); }

    // ---------- the log file ----------

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath => LogFile.Path;

    /// <summary>
    /// Where the app keeps its log: $XDG_STATE_HOME/glimora/glimora.log, else ~/.local/state/glimora/glimora.log.
    /// </summary>
    public static string DefaultFilePath
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
            var root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
            return System.IO.Path.Combine(root, "glimora", "glimora.log");
        }
    }

    /// <summary>
    /// Appends every line from now on to <paramref name="path"/> (default <see cref="DefaultFilePath"/>). A file
    /// grown past <see cref="LogFile.MaxBytes"/> is moved to "NAME.1" first. False (with the reason) when the
    /// file cannot be opened; the log then goes on without a file.
    /// </summary>
    public static bool OpenFile(out string? error, string? path = null) => LogFile.Open(path ?? DefaultFilePath, out error);

    public static void CloseFile() => LogFile.Close();
}

/// <summary>The log's file: one writer, shared by every thread, flushed line by line, kept to a bounded size.</summary>
internal static class LogFile
{
    /// <summary>Past this size the file is moved aside to "NAME.1" (one older file is kept).</summary>
    internal static long MaxBytes = 4 * 1024 * 1024;

    static readonly object Gate = new();
    static StreamWriter? writer;
    static long written;

    internal static string? Path { get; private set; }

    internal static bool Open(string path, out string? error)
    {
        error = null;
        lock (Gate)
        {
            CloseLocked();
            try
            {
                var full = System.IO.Path.GetFullPath(path);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{full}' names no file"));
                if (File.Exists(full) && new FileInfo(full).Length > MaxBytes) File.Move(full, full + ".1", overwrite: true);
                OpenLocked(full);
                WriteLocked($"---- {DateTime.Now:yyyy-MM-dd HH:mm:ss} glimora started (process {Environment.ProcessId})");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                CloseLocked();
                error = e.Message;
                return false;
            }
        }
    }

    static void OpenLocked(string full)
    {
        var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        written = stream.Length;
        Path = full;
    }

    internal static void Close()
    {
        lock (Gate) CloseLocked();
    }

    static void CloseLocked()
    {
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
        Path = null;
    }

    internal static void Append(in LogEntry entry)
    {
        if (writer == null) return;
        var text = new StringBuilder();
        text.Append(entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff")).Append(" [").Append(Log.Tag(entry.Level)).Append("] ").Append(entry.Message);
        if (entry.Detail != null)
            foreach (var line in entry.Detail.Split('\n'))
                text.Append("\n    ").Append(line.TrimEnd('\r'));
        lock (Gate)
        {
            if (writer == null) return;
            try
            {
                WriteLocked(text.ToString());
                if (written > MaxBytes && Path is { } full)
                {
                    CloseLocked();
                    File.Move(full, full + ".1", overwrite: true);
                    OpenLocked(full);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a removed folder ends the file, never the writer.
                CloseLocked();
            }
        }
    }

    static void WriteLocked(string text)
    {
        if (writer == null) return;
        writer.WriteLine(text);
        written += Encoding.UTF8.GetByteCount(text) + 1;
    }
}

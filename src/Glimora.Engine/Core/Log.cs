namespace Glimora.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>The engine log. Every line also goes to the listeners, so tests can capture it.</summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogEntry> Recent = new();
    const int Keep = 5000;

    /// <summary>Called for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry> Written;

    /// <summary>Write lines to standard error as well (the app turns this on; tests leave it off).</summary>
    public static bool ToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context = null) =>
        Write(LogLevel.Error, (context == null ? "" : context + ": ") + e.GetType().Name + ": " + e.Message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? "", DateTime.Now);
        lock (Gate)
        {
            Recent.Add(entry);
            if (Recent.Count > Keep) Recent.RemoveRange(0, Recent.Count - Keep);
        }
        if (ToConsole)
        {
            var tag = level switch { LogLevel.Error => "E", LogLevel.Warning => "W", _ => "I" };
            Console.Error.WriteLine($"[{tag}] {entry.Message}");
        }
        try { Written?.Invoke(entry); } catch { /* a broken listener must not break the writer */ }
    }

    /// <summary>Lines written so far (the newest few thousand).</summary>
    public static IReadOnlyList<LogEntry> Lines { get { lock (Gate) return Recent.ToArray(); } }

    public static IReadOnlyList<string> Messages { get { lock (Gate) return Recent.Select(e => e.Message).ToArray(); } }

    public static bool Contains(string message) { lock (Gate) return Recent.Any(e => e.Message == message); }

    public static int Count(string message) { lock (Gate) return Recent.Count(e => e.Message == message); }

    public static void Clear() { lock (Gate) Recent.Clear(); }
}

using System.Text.RegularExpressions;

namespace Glimora.Engine;

/// <summary>
/// The private folder of this run for temporary and intermediate files (mute captures, downloads on their
/// way, a render's recording). It is made on first use in the system's temporary folder, exclusively and
/// readable by this user only (mode 0700), under a name no other run has: "glimora-PID-XXXXXX". Nothing is
/// ever written at a fixed shared path, so a link planted in the temporary folder leads nowhere and two
/// runs at once never meet. The folder goes when the run ends (<see cref="Remove"/>, also on process exit),
/// and a start sweeps the folders of runs whose process is gone (<see cref="SweepStale"/>).
/// Files outside it that a run writes under a temporary name (a video on its way to its final name) can be
/// registered with <see cref="TrackPartial"/>, so that a stop by signal removes them too.
/// </summary>
public static partial class WorkFolder
{
    public const string Prefix = "glimora-";

    static readonly object Gate = new();
    static readonly HashSet<string> Partials = new(StringComparer.Ordinal);
    static string? path;
    static bool exitHooked;

    [GeneratedRegex(@"^glimora-(\d{1,10})-[A-Za-z0-9]{6}$")]
    private static partial Regex NamePattern();

    /// <summary>Where run folders are made: the system's temporary folder ($TMPDIR, else /tmp).</summary>
    public static string Parent => System.IO.Path.GetTempPath();

    /// <summary>True once this run's folder exists.</summary>
    public static bool Exists { get { lock (Gate) return path != null && Directory.Exists(path); } }

    /// <summary>This run's folder, made (with a sweep of stale ones) on first use.</summary>
    public static string Path
    {
        get
        {
            lock (Gate)
            {
                if (path != null && Directory.Exists(path)) return path;
                if (path == null) SweepStale();
                path = Directory.CreateTempSubdirectory($"{Prefix}{Environment.ProcessId}-").FullName;
                if (!exitHooked)
                {
                    exitHooked = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove();
                }
                return path;
            }
        }
    }

    /// <summary>A sub-folder of this run's folder (made, private like it).</summary>
    public static string Sub(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name is "." or "..") throw new ArgumentException("a plain folder name is needed", nameof(name));
        var sub = System.IO.Path.Combine(Path, name);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(sub);
        else Directory.CreateDirectory(sub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return sub;
    }

    /// <summary>A file outside the run folder that is only a step on the way; removed when the run is stopped.</summary>
    public static void TrackPartial(string file)
    {
        if (string.IsNullOrEmpty(file)) return;
        lock (Gate) Partials.Add(System.IO.Path.GetFullPath(file));
    }

    /// <summary>The file became final (or is gone): it is no longer ours to remove.</summary>
    public static void Untrack(string file)
    {
        if (string.IsNullOrEmpty(file)) return;
        lock (Gate) Partials.Remove(System.IO.Path.GetFullPath(file));
    }

    /// <summary>Removes this run's folder with everything in it, and the registered partial files. Safe to call twice.</summary>
    public static void Remove()
    {
        string? folder;
        string[] partials;
        lock (Gate)
        {
            folder = path;
            path = null;
            partials = Partials.ToArray();
            Partials.Clear();
        }
        foreach (var f in partials)
        {
            try { if (RegularFile.StatusOf(f, followLinks: false).Kind == FileKind.Regular) File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (folder == null) return;
        var failed = DeleteTree(folder);
        if (failed != null) Log.Warning($"the run's work folder {folder} could not be removed: {failed.Message}");
    }

    /// <summary>
    /// Deletes a folder with everything in it; null once it is gone, else what kept it. What the run still has going as it
    /// stops may remove its own part of the folder meanwhile (an encoder aborted on a frame's thread deletes its socket's
    /// folder): a sub-folder gone under a recursive delete fails it as "not found" with the folder itself still there, and
    /// a file made during the delete fails it as "not empty". The delete goes again then, a bounded number of times.
    /// </summary>
    static Exception? DeleteTree(string folder)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!Directory.Exists(folder)) return null;
                if (attempt >= 8 || e is UnauthorizedAccessException) return e;
                if (attempt > 2) Thread.Sleep(attempt * 5);
            }
        }
    }

    /// <summary>
    /// Removes run folders in <paramref name="parent"/> (default <see cref="Parent"/>) left by processes that are
    /// gone. Only real folders (not links) of this user, private (0700) and named like ours are touched; the
    /// folder of a running process, this one's included, is left alone (a folder of a gone run whose id a running
    /// process holds now is not). Returns how many were removed.
    /// </summary>
    public static int SweepStale(string? parent = null)
    {
        parent ??= Parent;
        int removed = 0;
        IEnumerable<string> entries;
        try { entries = Directory.EnumerateDirectories(parent, Prefix + "*").ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        uint me = RegularFile.CurrentUser;
        foreach (var dir in entries)
        {
            var m = NamePattern().Match(System.IO.Path.GetFileName(dir));
            if (!m.Success || !int.TryParse(m.Groups[1].Value, out int pid)) continue;
            var st = RegularFile.StatusOf(dir, followLinks: false);
            if (st.Kind != FileKind.Directory || st.Owner != me || (st.Mode & 0x1FF) != 0x1C0) continue;
            if (IsOurs(dir) || MadeByRunning(pid, dir)) continue;
            var failed = DeleteTree(dir);
            if (failed == null) removed++;
            else Log.Warning($"a stale work folder {dir} could not be removed: {failed.Message}");
        }
        if (removed > 0) Log.Info($"removed {removed} work folder(s) left by runs that ended without cleaning up");
        return removed;
    }

    static bool IsOurs(string dir)
    {
        lock (Gate) return path != null && string.Equals(System.IO.Path.GetFullPath(path), System.IO.Path.GetFullPath(dir), StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether the folder named for <paramref name="pid"/> belongs to the process running under that id now. Ids are given
    /// out again once their process is gone (on a busy machine every few minutes), so a folder left by a run that was
    /// killed may carry the id of a process started since, this one's included: a folder last changed before the
    /// process now holding its id started is an earlier run's. Within a margin of that start, and when the start
    /// cannot be read, the folder is taken to be the running process's.
    /// </summary>
    static bool MadeByRunning(int pid, string dir)
    {
        if (pid != Environment.ProcessId && !IsRunning(pid)) return false;
        DateTime started;
        try
        {
            using var p = pid == Environment.ProcessId ? System.Diagnostics.Process.GetCurrentProcess() : System.Diagnostics.Process.GetProcessById(pid);
            started = p.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return IsRunning(pid);
        }
        DateTime changed;
        try { changed = Directory.GetLastWriteTimeUtc(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        return changed >= started - StartMargin;
    }

    // Wide enough that a step of the wall clock while a run is going (the process's start is read against the clock of
    // now, the folder's time was written by the clock of then) does not make a live run's folder look older than its
    // process. A folder of a gone run whose id was given out again within the margin waits for that process to end.
    static readonly TimeSpan StartMargin = TimeSpan.FromMinutes(1);

    /// <summary>Whether a process with this id runs now (on Linux: it has an entry under /proc).</summary>
    public static bool IsRunning(int pid)
    {
        if (pid <= 0) return false;
        if (Directory.Exists("/proc/self")) return Directory.Exists("/proc/" + pid);
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>Tests: forget this run's folder without removing it.</summary>
    internal static void ForgetForTests()
    {
        lock (Gate) { path = null; Partials.Clear(); }
    }
}

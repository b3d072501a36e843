using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Glimora;

/// <summary>
/// The child processes a command runs (the renders of a batch, the chunks of an export): started through
/// here so that a stop reaches every one of them. <see cref="Signal"/> passes SIGTERM on (each child then
/// removes its own partial output and work folder); <see cref="KillAll"/> is the last resort.
/// </summary>
static partial class ChildProcesses
{
    public const int SigTerm = 15;

    static readonly List<Process> Running = new();

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    /// <summary>
    /// Starts this program's <c>render</c> with <paramref name="renderArgs"/>, reaching the same theme content or
    /// server as this run, sized for <paramref name="cores"/> cores (its raster workers and encoder threads), its
    /// progress a line every half second on its stderr (both streams redirected, its stdin closed).
    /// </summary>
    public static Process StartRender(Options app, IEnumerable<string> renderArgs, int cores)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        // Started as "dotnet Glimora.dll" or as the program itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "dotnet") == "dotnet") psi.ArgumentList.Add(typeof(ChildProcesses).Assembly.Location);
        if (app.ServerUrl != null) { psi.ArgumentList.Add("--server"); psi.ArgumentList.Add(app.ServerUrl); }
        else if (app.ContentRoot != null) { psi.ArgumentList.Add("--content"); psi.ArgumentList.Add(Path.GetFullPath(app.ContentRoot)); }
        psi.ArgumentList.Add("render");
        foreach (var a in renderArgs) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_PROCESSOR_COUNT"] = Math.Max(1, cores).ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment[RenderRun.ProgressLinesVariable] = "1";
        var p = Start(psi);
        p.StandardInput.Close();
        return p;
    }

    public static Process Start(ProcessStartInfo start)
    {
        lock (Running)
        {
            var p = Process.Start(start) ?? throw new InvalidOperationException("the process did not start");
            Running.Add(p);
            return p;
        }
    }

    /// <summary>The child has ended (or is no longer ours to stop).</summary>
    public static void Forget(Process p)
    {
        lock (Running) Running.Remove(p);
    }

    /// <summary>Children still running now.</summary>
    public static int Count
    {
        get { lock (Running) return Running.Count(p => !HasExited(p)); }
    }

    /// <summary>Sends <paramref name="signal"/> to every child still running.</summary>
    public static void Signal(int signal = SigTerm)
    {
        lock (Running)
            foreach (var p in Running)
                if (!HasExited(p)) _ = kill(p.Id, signal);
    }

    /// <summary>Kills every child still running, and its own children.</summary>
    public static void KillAll()
    {
        lock (Running)
            foreach (var p in Running)
            {
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
            }
    }

    /// <summary>
    /// Stops every child: SIGTERM, then up to <paramref name="grace"/> for them to end their own way, then a kill.
    /// True when all ended by themselves.
    /// </summary>
    public static bool StopAll(TimeSpan grace)
    {
        Signal();
        var until = DateTime.UtcNow + grace;
        while (Count > 0 && DateTime.UtcNow < until) Thread.Sleep(50);
        if (Count == 0) return true;
        KillAll();
        return false;
    }

    /// <summary>A stop that did not end in time: every child killed, then this run's own clean-up.</summary>
    public static void EmergencyStop()
    {
        KillAll();
        Glimora.Engine.StopSignals.CleanUpNow();
    }

    static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }
}

using System.Runtime.InteropServices;

namespace Glimora.Engine;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the process to stop: the frame loop sees <see cref="Requested"/> and ends
/// its work the ordinary way (a recording is aborted, partial files removed, settings are already kept), and
/// the process exits with 128 + the signal's number (143, 130). Should the ordinary way not end the process
/// within the grace time, or a second signal come, the emergency clean-up runs (every ffmpeg killed, the
/// run's work folder and registered partial files removed) and the process exits at once.
/// </summary>
public static class StopSignals
{
    static readonly object Gate = new();
    static readonly CancellationTokenSource Cancel = new();
    static PosixSignalRegistration? term, interrupt;
    static volatile int code;
    static volatile bool handled;
    static Action? emergency;
    static TimeSpan grace;

    /// <summary>The exit code asked for by a signal (130 for SIGINT, 143 for SIGTERM), or 0 while none came.</summary>
    public static int Requested => code;

    /// <summary>"SIGTERM" or "SIGINT" once one came, else null.</summary>
    public static string? SignalName => code switch { 130 => "SIGINT", 143 => "SIGTERM", _ => null };

    /// <summary>Cancelled when a stop signal comes.</summary>
    public static CancellationToken Token => Cancel.Token;

    /// <summary>Raised (on the signal's thread) when a stop signal comes.</summary>
    public static event Action<string>? Received;

    /// <summary>
    /// Takes SIGTERM and SIGINT for this process. <paramref name="emergencyCleanup"/> runs when the ordinary
    /// stop has not ended the process after <paramref name="graceTime"/>; the process then exits.
    /// </summary>
    public static void Install(TimeSpan graceTime, Action emergencyCleanup)
    {
        lock (Gate)
        {
            grace = graceTime;
            emergency = emergencyCleanup;
            term ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; OnSignal(143); });
            interrupt ??= PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; OnSignal(130); });
        }
    }

    static void OnSignal(int exitCode)
    {
        if (Interlocked.CompareExchange(ref code, exitCode, 0) != 0)
        {
            // Asked twice: no more waiting.
            EmergencyExit();
            return;
        }
        try { Cancel.Cancel(); } catch (AggregateException) { }
        try { Received?.Invoke(SignalName ?? ""); } catch (Exception e) { Log.Exception(e, "stop signal listener"); }
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(grace);
            if (!handled) EmergencyExit();
        }) { IsBackground = true, Name = "stop watchdog" };
        watchdog.Start();
    }

    static void EmergencyExit()
    {
        try { emergency?.Invoke(); } catch (Exception) { /* leaving anyway */ }
        Environment.Exit(code == 0 ? 143 : code);
    }

    /// <summary>The stop was carried out the ordinary way: the watchdog has nothing more to do.</summary>
    public static void Handled()
    {
        if (code != 0) handled = true;
    }

    /// <summary>The clean-up every stop needs: ffmpeg runs killed, then the work folder and partial files removed.</summary>
    public static void CleanUpNow()
    {
        FFmpegProcess.KillAll();
        WorkFolder.Remove();
    }
}

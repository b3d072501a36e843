using System.Collections.Concurrent;
using System.Diagnostics;

namespace Glimora.Testing;

/// <summary>An Xvfb server of our own on a free display number, with xdotool calls against it.</summary>
public sealed class VirtualDisplay : IDisposable
{
    // A loaded machine (encoder tests, another window test's process) can take many seconds to bring Xvfb up.
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(45);
    /// <summary>Seconds a virtual display lives at the most (a window test takes a few minutes at the most).</summary>
    const int ServerLifetime = 900;

    readonly Process proc;
    readonly EventHandler stopAtExit;
    public string Display { get; }

    VirtualDisplay(Process p, string display)
    {
        proc = p;
        Display = display;
        // Should the run be cut short, the server goes with it.
        stopAtExit = (_, _) => Stop(p);
        AppDomain.CurrentDomain.ProcessExit += stopAtExit;
    }

    /// <summary>Starts Xvfb and waits until its display answers; a start that fails is tried once more,
    /// and a second failure throws with what Xvfb said both times.</summary>
    public static VirtualDisplay Start()
    {
        var why = new List<string>();
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var display = TryStart(out var reason);
            if (display != null) return display;
            why.Add($"attempt {attempt}: {reason}");
        }
        throw new InvalidOperationException("Xvfb did not start a virtual display (" + string.Join("; ", why) + ")");
    }

    static VirtualDisplay TryStart(out string reason)
    {
        var clock = Stopwatch.StartNew();
        // Under a time limit of its own: a server whose test process died (a crashed test host) does not
        // outlive it for long, with whatever it inherited from the runner.
        var psi = new ProcessStartInfo("timeout", $"-k 5 {ServerLifetime} Xvfb -displayfd 1 -screen 0 800x1000x24 -nolisten tcp")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        Process p;
        try { p = Process.Start(psi)!; }
        catch (Exception e) { reason = "Xvfb could not be run: " + e.Message; return null; }
        var said = new ConcurrentQueue<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { said.Enqueue(e.Data); while (said.Count > 20) said.TryDequeue(out string _); } };
        p.BeginErrorReadLine();

        // With -displayfd Xvfb writes its display number once it takes connections.
        string line = null;
        try { line = p.StandardOutput.ReadLineAsync().WaitAsync(StartLimit).GetAwaiter().GetResult(); }
        catch (TimeoutException) { }
        if (!int.TryParse(line?.Trim(), out var n))
        {
            bool exited = p.WaitForExit(500);
            if (exited) p.WaitForExit(); // and its last words read
            reason = exited
                ? $"Xvfb exited with code {p.ExitCode} before naming its display"
                : $"Xvfb named no display within {StartLimit.TotalSeconds:0} s";
            Stop(p);
            reason += Tail(said);
            return null;
        }

        // The display must answer a client before a window is opened on it.
        var display = ":" + n;
        while (true)
        {
            var left = StartLimit - clock.Elapsed;
            int answered = -1;
            try { answered = Run(display, "getdisplaygeometry", (int)Math.Max(left.TotalMilliseconds, 2000), out _); }
            catch (TimeoutException) { }
            if (answered == 0) { reason = null; return new VirtualDisplay(p, display); }
            if (p.HasExited || clock.Elapsed > StartLimit)
            {
                reason = p.HasExited
                    ? $"Xvfb on {display} exited with code {p.ExitCode} before taking a client"
                    : $"Xvfb on {display} did not answer xdotool within {StartLimit.TotalSeconds:0} s";
                Stop(p);
                reason += Tail(said);
                return null;
            }
            Thread.Sleep(200);
        }
    }

    static string Tail(ConcurrentQueue<string> said)
    {
        var lines = said.ToArray().Where(l => l.Trim().Length > 0).ToArray();
        return lines.Length == 0 ? "" : ", it said: " + string.Join(" | ", lines);
    }

    /// <summary>The id of the visible window with this title; polls, since a loaded machine maps it late
    /// and a search can fail outright while the server settles.</summary>
    public string FindWindow(string title, int timeoutMs = 30000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            string found = "";
            try { found = Xdo($"search --onlyvisible --name \"{title}\"").Split('\n')[0]; } catch (TimeoutException) { }
            if (!string.IsNullOrEmpty(found) || DateTime.UtcNow > end) return found;
            Thread.Sleep(250);
        }
    }

    /// <summary>Runs xdotool on this display and returns what it printed; throws TimeoutException when it hangs.</summary>
    public string Xdo(string args, int timeoutMs = 20000)
    {
        Run(Display, args, timeoutMs, out var output);
        return output;
    }

    /// <summary>
    /// Writes a PNG of what the display shows of the window with this id (the server's own pixels, whatever
    /// drew them) and returns whether it did.
    /// </summary>
    public bool GrabWindow(string windowId, string pngPath, int timeoutMs = 20000)
    {
        var psi = new ProcessStartInfo("timeout", $"-k 2 {Math.Max(1, timeoutMs / 1000 + 5)} ffmpeg -nostdin -loglevel error -y -f x11grab -window_id {windowId} -i {Display} -frames:v 1 {pngPath}")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var read = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { try { p.Kill(entireProcessTree: true); } catch { } throw new TimeoutException("grabbing window " + windowId); }
        return p.ExitCode == 0 && File.Exists(pngPath);
    }

    /// <summary>
    /// xdotool's exit code; a hung call is killed and throws TimeoutException. A loaded X server now and then refuses a
    /// new client (a few in a hundred connections when several come at once): xdotool then does nothing and says it
    /// cannot open the display, and a pointer move or a button press the test relies on never happens. Such a call is
    /// made again, a few times.
    /// </summary>
    static int Run(string display, string args, int timeoutMs, out string output)
    {
        for (int attempt = 1; ; attempt++)
        {
            var psi = new ProcessStartInfo("timeout", $"-k 2 {Math.Max(1, timeoutMs / 1000 + 5)} xdotool {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var read = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs)) { try { p.Kill(entireProcessTree: true); } catch { } throw new TimeoutException("xdotool " + args); }
            output = read.Result.Trim();
            if (p.ExitCode != 0 && errors.Result.Contains("Can't open display") && attempt < RefusedTries)
            {
                Thread.Sleep(100 * attempt);
                continue;
            }
            if (p.ExitCode != 0 && errors.Result.Contains("Can't open display"))
                throw new InvalidOperationException($"xdotool {args}: the display {display} refused it {RefusedTries} times");
            return p.ExitCode;
        }
    }

    const int RefusedTries = 6;

    static void Stop(Process p)
    {
        try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } } catch { }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= stopAtExit;
        Stop(proc);
        proc.Dispose();
    }
}

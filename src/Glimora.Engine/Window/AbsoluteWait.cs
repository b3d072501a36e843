using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Glimora.Engine;

/// <summary>
/// Waits until a moment given as a <see cref="Stopwatch"/> timestamp. On Linux that is one sleep on the monotonic
/// clock to an absolute time (the clock Stopwatch reads), so the wake-up is due at that very moment however the
/// sleep began and whatever ran before it; elsewhere, or if the call fails, a sleep to just short of the moment and a
/// spin for the rest.
/// </summary>
public static class AbsoluteWait
{
    const int ClockMonotonic = 1, TimerAbsTime = 1, Interrupted = 4, SetTimerSlack = 29;

    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    static extern int ClockNanosleep(int clock, int flags, ref TimeSpec request, IntPtr remain);

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec now);

    [DllImport("libc", EntryPoint = "prctl")]
    static extern int Prctl(int option, ulong value, ulong a, ulong b, ulong c);

    static volatile bool native = CanSleepNatively();

    /// <summary>Whether the waits go through the system's absolute sleep.</summary>
    public static bool Native => native;

    // Only where Stopwatch counts nanoseconds of the monotonic clock (checked against the clock itself).
    static bool CanSleepNatively()
    {
        if (!OperatingSystem.IsLinux() || Stopwatch.Frequency != 1_000_000_000) return false;
        try
        {
            long before = Stopwatch.GetTimestamp();
            if (ClockGetTime(ClockMonotonic, out var now) != 0) return false;
            long after = Stopwatch.GetTimestamp(), clock = now.Seconds * 1_000_000_000 + now.Nanoseconds;
            return clock >= before - 1_000_000 && clock <= after + 1_000_000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Asks for this thread's timed wake-ups to come on time rather than be gathered with others'.</summary>
    public static void TightenThisThread()
    {
        if (!native) return;
        try { Prctl(SetTimerSlack, 1, 0, 0, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Returns at <paramref name="timestamp"/> (at once when it has passed).</summary>
    public static void Until(long timestamp)
    {
        if (native)
        {
            var at = new TimeSpec { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
            while (true)
            {
                int error;
                try { error = ClockNanosleep(ClockMonotonic, TimerAbsTime, ref at, IntPtr.Zero); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { native = false; break; }
                if (error == 0) return;
                if (error != Interrupted) { native = false; break; }
            }
        }
        while (true)
        {
            double left = (timestamp - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.Yield();
        }
    }
}

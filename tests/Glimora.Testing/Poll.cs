using System.Diagnostics;

namespace Glimora.Testing;

/// <summary>Waiting on a window: what it shows changes a few frames later, later still on a loaded machine.</summary>
public static class Poll
{
    /// <summary>Tests <paramref name="cond"/> every 50 ms until it holds or <paramref name="ms"/> have passed, then once more.
    /// Exceptions <paramref name="passOver"/> accepts count as "not yet" while polling, but not on the last test.</summary>
    public static bool Until(Func<bool> cond, int ms, Func<Exception, bool> passOver = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            try { if (cond()) return true; } catch (Exception e) when (passOver != null && passOver(e)) { }
            Thread.Sleep(50);
        }
        return cond();
    }

    /// <summary>
    /// A wait's bound stretched by how loaded the machine is (its last minute's load per core, between 1 and 4
    /// times): the work a test waits for takes longer while other builds and tests share the cores. Only waits for
    /// something to happen are stretched, never a bound the product promises.
    /// </summary>
    public static int Stretched(int ms) => (int)Math.Min(int.MaxValue, ms * LoadFactor());

    public static TimeSpan Stretched(TimeSpan bound) => TimeSpan.FromMilliseconds(Stretched((int)bound.TotalMilliseconds));

    static double LoadFactor()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            if (double.TryParse(first, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var load))
                return Math.Clamp(load / Math.Max(1, Environment.ProcessorCount), 1, 4);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 1;
    }
}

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
}

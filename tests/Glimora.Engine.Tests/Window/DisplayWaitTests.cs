using System.Diagnostics;
using Glimora.Engine;
using Glimora.Testing;

namespace Glimora.Engine.Tests.Window;

/// <summary>The app waits a few seconds for a display that is not there yet, instead of giving up at once.</summary>
public class DisplayWaitTests
{
    static int FreeDisplayNumber()
    {
        for (int n = 150; n < 250; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
        throw new InvalidOperationException("no free display number");
    }

    [WindowFact]
    public async Task A_display_that_comes_up_a_moment_later_is_waited_for_and_one_that_never_does_is_given_up()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        int n = FreeDisplayNumber();
        Process xvfb = null;
        try
        {
            DisplayVariable.Set($":{n}");
            // Nobody serves it: a short patience ends with the reason.
            var clock = Stopwatch.StartNew();
            Assert.False(DisplayProbe.WaitForDisplay(TimeSpan.FromSeconds(1), out var why));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
            Assert.Contains($":{n}", why);

            // It comes up a second later: the wait sees it (before, the first failed try was the last).
            var late = Task.Run(async () =>
            {
                await Task.Delay(1000);
                xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 320x240x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true });
            });
            clock.Restart();
            Assert.True(DisplayProbe.WaitForDisplay(TimeSpan.FromSeconds(20), out why), why);
            Assert.True(clock.Elapsed.TotalSeconds >= 0.9, $"{clock.Elapsed}");
            await late;
        }
        finally
        {
            DisplayVariable.Set(saved);
            try { xvfb?.Kill(); xvfb?.WaitForExit(5000); } catch (InvalidOperationException) { }
            xvfb?.Dispose();
        }
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Glimora.Engine;

/// <summary>
/// Checks for a usable X display before the window library is asked for one: raylib ends the whole
/// process when its window cannot be made, so we open (and close) the display ourselves first.
/// </summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Tries <see cref="HasDisplay"/> again every quarter of a second until it succeeds or <paramref name="patience"/>
    /// has passed: a display that is starting, or busy for a moment, is waited for instead of given up at once.
    /// </summary>
    public static bool WaitForDisplay(TimeSpan patience, [NotNullWhen(false)] out string? reason)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (HasDisplay(out reason)) return true;
            // Nothing to wait for when no display is named or the library is missing.
            if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")) || reason.StartsWith("libX11", StringComparison.Ordinal)) return false;
            if (clock.Elapsed >= patience) return false;
            Thread.Sleep(250);
        }
    }

    /// <summary>True when an X display can be opened; otherwise false with the reason.</summary>
    public static bool HasDisplay([NotNullWhen(false)] out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            // Other systems have no X display to probe; the window library manages there.
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"the X display \"{display}\" cannot be opened";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "libX11 is not installed";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "libX11 has no XOpenDisplay";
            return false;
        }
    }
}

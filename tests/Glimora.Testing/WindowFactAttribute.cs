using Xunit;

namespace Glimora.Testing;

/// <summary>A window test: skipped with the reason when the virtual display or xdotool is not installed.</summary>
public class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        foreach (var tool in new[] { "xvfb-run", "Xvfb", "xdotool" })
            if (!OnPath(tool)) { Skip = $"{tool} is not installed (window tests need xvfb and xdotool)"; return; }
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}

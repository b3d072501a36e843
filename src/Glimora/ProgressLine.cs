using System.Globalization;

namespace Glimora;

/// <summary>The render's progress line as another process reads it: "[#####.....]  45 % recording …".</summary>
static class ProgressLine
{
    public static string Bar(double f) =>
        "[" + new string('#', (int)(Math.Clamp(f, 0, 1) * 30)).PadRight(30, '.') + $"] {(int)(Math.Clamp(f, 0, 1) * 100),3} % ";

    /// <summary>Reads a progress line (without the "glimora render: " in front): its share, when it has one, and its step.</summary>
    public static bool TryRead(string text, out double? fraction, out string step)
    {
        fraction = null;
        step = text;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) return false;
            var rest = text[(close + 1)..].Trim();
            int pct = rest.IndexOf('%');
            if (pct > 0 && double.TryParse(rest[..pct].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p)) fraction = p / 100;
            step = pct > 0 ? rest[(pct + 1)..].Trim() : rest;
            return true;
        }
        return text is "done" || text.StartsWith("loading", StringComparison.Ordinal) || text.StartsWith("playing", StringComparison.Ordinal)
            || text.StartsWith("recording", StringComparison.Ordinal) || text.StartsWith("adding", StringComparison.Ordinal);
    }
}

using System.Globalization;
using System.Runtime.InteropServices;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// What the device says about itself. The desktop reports a description in the phone's form, with the
/// interface level the recorder chooses by ("… API-34 …"); hosts and tests may set another one.
/// </summary>
public static class DeviceInfo
{
    /// <summary>The interface level the desktop stands for: the current recording interface.</summary>
    public const int DesktopApiLevel = 34;

    static string description;

    /// <summary>The operating system's description. Its first "-" is the one before the level.</summary>
    public static string OperatingSystem
    {
        get => description ??= $"Glimora desktop API-{DesktopApiLevel} ({RuntimeInformation.OSDescription})";
        set => description = value;
    }

    /// <summary>
    /// The level read from <paramref name="osDescription"/>: the three characters after its first "-",
    /// as a decimal number (spaces allowed around it). Null when there is no "-" or no number there.
    /// </summary>
    public static int? ParseApiLevel(string osDescription)
    {
        if (string.IsNullOrEmpty(osDescription)) return null;
        int dash = osDescription.IndexOf('-');
        if (dash < 0) return null;
        int start = dash + 1, length = Math.Min(3, osDescription.Length - start);
        if (length <= 0) return null;
        var digits = osDescription.Substring(start, length).Trim();
        return int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>
    /// The level of this device, logged as "MYTest_sdk" and the number. A description without a readable
    /// number counts as the desktop's level (the current interface), and says so in the log.
    /// </summary>
    public static int ApiLevel()
    {
        var os = OperatingSystem;
        var level = ParseApiLevel(os);
        if (level == null)
        {
            Log.Warning($"no interface level in the system description '{os}'; using the current recording interface");
            level = DesktopApiLevel;
        }
        Log.Info("MYTest_sdk" + level.Value);
        return level.Value;
    }
}

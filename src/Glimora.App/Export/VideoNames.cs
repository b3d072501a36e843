using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Names of the files an export makes. The stamp is the local time as "ddMMyy-hhmmss" on the 12-hour
/// clock, so it repeats twice a day: a name already taken gets " (2)", " (3)" … instead of replacing
/// an earlier video.
/// </summary>
public static class VideoNames
{
    public const string ExportPrefix = "Glimora ";
    public const string StampFormat = "ddMMyy-hhmmss";

    /// <summary>The clock the stamps are taken from (tests set a fixed time).</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    public static string Stamp(DateTime localTime) => localTime.ToString(StampFormat, CultureInfo.InvariantCulture);

    public static string Stamp() => Stamp(Now());

    /// <summary>The exported video's name: "Glimora " + stamp + ".mp4".</summary>
    public static string ExportName(DateTime localTime) => ExportPrefix + Stamp(localTime) + ".mp4";

    /// <summary>The mute capture's name: the prefix, a hyphen, the stamp, ".mp4".</summary>
    public static string MuteName(string prefix, DateTime localTime) => prefix + "-" + Stamp(localTime) + ".mp4";

    /// <summary><paramref name="fileName"/>, or the first of "name (2).ext", "name (3).ext" … that no file in <paramref name="folder"/> has.</summary>
    public static string FreeName(string folder, string fileName)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return fileName;
        return Path.GetFileName(SharingService.UniquePath(folder, fileName));
    }
}

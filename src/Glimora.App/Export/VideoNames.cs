using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Names of the files an export makes. A video is named after its theme and the name in it, then the
/// stamp ("Balloon Party for Emma 251226-051702.mp4"), so a folder of videos says which is which. The
/// stamp is the local time as "ddMMyy-hhmmss" on the 12-hour clock, so it repeats twice a day: a name
/// already taken gets " (2)", " (3)" … instead of replacing an earlier video.
/// </summary>
public static class VideoNames
{
    public const string ExportPrefix = "Glimora ";
    public const string StampFormat = "ddMMyy-hhmmss";

    /// <summary>The most letters of a name in a file name (a couple's: of each name).</summary>
    public const int NameLength = 30;

    /// <summary>The clock the stamps are taken from (tests set a fixed time).</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    public static string Stamp(DateTime localTime) => localTime.ToString(StampFormat, CultureInfo.InvariantCulture);

    public static string Stamp() => Stamp(Now());

    /// <summary>The exported video's name, for the theme being made: its title and the name in it (a couple's two names), then the stamp.</summary>
    public static string ExportName(DateTime localTime) => ExportName(localTime, ThemeTitle(), NameInTheme());

    /// <summary>
    /// "THEME for NAME STAMP.mp4", "THEME STAMP.mp4" without a name, "Glimora STAMP.mp4" without a theme.
    /// The parts are made safe for a file name (no path separators or characters other systems refuse) and short.
    /// </summary>
    public static string ExportName(DateTime localTime, string theme, string name)
    {
        theme = FilePart(theme, 40);
        name = FilePart(name, 2 * NameLength + 3);
        var lead = theme.Length == 0 ? ExportPrefix : name.Length == 0 ? theme + " " : $"{theme} for {name} ";
        return lead + Stamp(localTime) + ".mp4";
    }

    /// <summary>A template's name as words: "BalloonParty" → "Balloon Party", "NewYear2Glow" → "New Year 2 Glow".</summary>
    public static string Title(string templateName)
    {
        if (string.IsNullOrWhiteSpace(templateName)) return "";
        var b = new System.Text.StringBuilder();
        char prev = ' ';
        foreach (var ch in templateName.Trim())
        {
            var c = ch is '_' or '-' ? ' ' : ch;
            bool breakBefore = b.Length > 0 && prev != ' ' && c != ' ' &&
                               ((char.IsUpper(c) && !char.IsUpper(prev)) || (char.IsDigit(c) != char.IsDigit(prev) && char.IsLetterOrDigit(prev)));
            if (breakBefore) b.Append(' ');
            if (c != ' ' || prev != ' ') b.Append(c);
            prev = c;
        }
        return b.ToString().Trim();
    }

    static string ThemeTitle() => Component.Alive(StackManager.Instance) ? Title(StackManager.Instance.PrefabName) : "";

    // The name in the record the export applies, else in the one the app state keeps.
    static string NameInTheme()
    {
        var state = StackManager.Instance;
        if (!Component.Alive(state)) return "";
        var record = TextData.FromJson(state.EditedTextResponce, out _) ?? state.data;
        bool card = state.VideoType == UserData.CardVideoType;
        var couple = card && Component.Alive(CardImageLoop.instance) ? ThemeTextWidgets.Of(CardImageLoop.instance).Couple : null;
        // Each of a couple's names is cut on its own, so the second is never lost to a long first.
        var names = ThemeTextWidgets.NamesIn(record?.messages, card, couple).Select(n => FilePart(n, NameLength)).Where(n => n.Length > 0);
        return string.Join(" & ", names);
    }

    /// <summary>Text fit for a part of a file name: one line, no markup, no characters file systems refuse, at most <paramref name="max"/> letters.</summary>
    internal static string FilePart(string text, int max)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        text = System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", "");
        var b = new System.Text.StringBuilder();
        foreach (var ch in text)
        {
            if (char.IsControl(ch) || ch is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') b.Append(' ');
            else b.Append(ch);
        }
        // Words of dots alone ("..") say nothing in a name.
        var words = b.ToString().Split((char[])null, StringSplitOptions.RemoveEmptyEntries).Where(w => w.Trim('.').Length > 0);
        var clean = string.Join(" ", words).Trim('.').Trim();
        var info = new System.Globalization.StringInfo(clean);
        return info.LengthInTextElements <= max ? clean : info.SubstringByTextElements(0, max).TrimEnd();
    }

    /// <summary>The mute capture's name: the prefix, a hyphen, the stamp, ".mp4".</summary>
    public static string MuteName(string prefix, DateTime localTime) => prefix + "-" + Stamp(localTime) + ".mp4";

    /// <summary><paramref name="fileName"/>, or the first of "name (2).ext", "name (3).ext" … that no file in <paramref name="folder"/> has.</summary>
    public static string FreeName(string folder, string fileName)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return fileName;
        return Path.GetFileName(SharingService.UniquePath(folder, fileName));
    }
}

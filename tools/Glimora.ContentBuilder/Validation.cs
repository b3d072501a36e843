/*
 * Gathers the faults in the loaded content sources and reports them together in one exception.
 * Check looks at the raw "media" object and then passes each theme's merged definition to
 * CheckTheme. The helpers Text, Whole, Number and OneOf each test one field and append a message
 * to the shared problems list instead of throwing, so one run shows all the faults found. To them
 * an absent field and an explicit JSON null are the same and both are accepted, which leaves the
 * default to whoever reads the value.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Glimora.ContentBuilder;

/// <summary>
/// Checks every value of the content sources before anything is built: a wrong type or a value out of range
/// is an error naming the file, the theme and the field ("themes/birthday.json: theme 3 "Starry Wish": photos
/// must be a whole number from 1 to 12, not "three""), instead of a silent default, a clamp, or a build that
/// runs for ever. Fields it does not know are left to the designs that read them.
/// </summary>
public static partial class Validation
{
    /// <summary>
    /// MaxPhotos has a twin in the clamp of ThemeSource.Photos, and the media ranges in Check
    /// likewise repeat limits used by MediaSettings.From; keep each pair equal.
    /// </summary>
    public const int MaxPhotos = 12, MaxSlots = 12, MaxTextLength = 200, MaxQuotes = 20;
    public static readonly string[] VideoTypes = { "Slide", "Video", "3D" };
    public static readonly string[] Voices = { "bell", "pluck", "soft", "bass", "pad" };
    public static readonly string[] Scales = { "major", "minor" };

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainName();

    /// <summary>
    /// Stricter than PlainName: no hyphen, and the first character may not be a digit, so "3Stars"
    /// fails while "Stars3" passes.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,63}$")]
    private static partial Regex Identifier();

    /// <summary>Throws <see cref="InvalidDataException"/> listing every problem, one a line.</summary>
    public static void Check(Sources s, JsonObject catalogue)
    {
        var problems = new List<string>();
        // The raw object is read because MediaSettings has already replaced wrong types with
        // defaults and clamped numbers, which would hide the faults.
        if (catalogue["media"] is JsonObject media)
        {
            var where = "catalogue.json: media";
            Whole(problems, where, media, "video_width", 16, 4096);
            Whole(problems, where, media, "video_height", 16, 4096);
            Whole(problems, where, media, "video_fps", 1, 60);
            Number(problems, where, media, "video_seconds", 0.5, 30);
            Number(problems, where, media, "music_seconds", 1, 120);
            Whole(problems, where, media, "sample_rate", 8000, 96000);
            Whole(problems, where, media, "tile_width", 16, 4096);
            Whole(problems, where, media, "tile_height", 16, 4096);
            Whole(problems, where, media, "background_width", 16, 4096);
            Whole(problems, where, media, "background_height", 16, 4096);
        }
        else if (catalogue["media"] != null) problems.Add("catalogue.json: media must be an object");

        foreach (var c in s.Categories)
            foreach (var t in c.Themes)
                CheckTheme(problems, $"{c.ThemesFile ?? "catalogue.json"}: theme {t.Number} \"{Sources.Str(t.Def, "name", t.Key)}\"", t.Def, s.Root);
        if (problems.Count > 0)
            throw new InvalidDataException($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in the content sources:\n  " + string.Join("\n  ", problems));
    }

    static void CheckTheme(List<string> problems, string where, JsonObject d, string root)
    {
        OneOf(problems, where, d, "video_type", VideoTypes);
        Whole(problems, where, d, "photos", 1, MaxPhotos);
        Whole(problems, where, d, "photo_width", 64, 4096);
        Whole(problems, where, d, "photo_height", 64, 4096);
        // The returned text is ignored here, as only the type and the length matter for these
        // fields.
        foreach (var k in new[] { "name", "title", "subtitle", "motif", "font", "body_font", "name_font", "sample_name" }) Text(problems, where, d, k);
        // Text gives null both for an absent field and for one it has just reported, so a faulty
        // value does not draw a second message.
        if (Text(problems, where, d, "template") is { } template)
        {
            // The name is matched before it becomes part of a path, so the file test runs only on
            // a single folder name without separators or dots.
            if (!PlainName().IsMatch(template)) problems.Add($"{where}: template must be a folder name of letters, digits, '_' or '-', not {Shown(d["template"])}");
            else if (!File.Exists(Path.Combine(root, "templates", template, "template.json"))) problems.Add($"{where}: template \"{template}\" has no templates/{template}/template.json");
        }
        if (Text(problems, where, d, "template_name") is { } templateName && !Identifier().IsMatch(templateName))
            problems.Add($"{where}: template_name must be a name of letters, digits and '_', not {Shown(d["template_name"])}");

        if (d["colors"] is { } colors)
        {
            // The length test comes first and ends the check, so the entries are examined only in
            // a list of acceptable size.
            if (colors is not JsonArray list || list.Count < 2 || list.Count > 8) problems.Add($"{where}: colors must be a list of 2 to 8 colours, not {Shown(colors)}");
            else
                for (int i = 0; i < list.Count; i++)
                    if (!(list[i] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().StartsWith('#') && SKColor.TryParse(v.GetValue<string>(), out _)))
                        problems.Add($"{where}: colors[{i}] must be a colour such as \"#FF6F91\", not {Shown(list[i])}");
        }
        if (d["quotes"] is { } quotes)
        {
            // The whole list gets a single message, whichever entry is at fault. An empty list
            // passes.
            if (quotes is not JsonArray q || q.Count > MaxQuotes || q.Any(x => !(x is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length <= MaxTextLength)))
                problems.Add($"{where}: quotes must be a list of at most {MaxQuotes} texts of at most {MaxTextLength} characters");
        }
        if (d["music"] is { } music)
        {
            if (music is not JsonObject m) problems.Add($"{where}: music must be an object, not {Shown(music)}");
            else
            {
                // The last argument only changes the name in the message: the value is read as
                // "tempo" inside the music object but reported as "music.tempo".
                Number(problems, where, m, "tempo", 50, 200, "music.tempo");
                Whole(problems, where, m, "root", 36, 84, "music.root");
                OneOf(problems, where, m, "scale", Scales, "music.scale");
                OneOf(problems, where, m, "voice", Voices, "music.voice");
            }
        }
        if (d["vars"] is { } vars)
        {
            if (vars is not JsonObject v) problems.Add($"{where}: vars must be an object, not {Shown(vars)}");
            else Whole(problems, where, v, "slots", 1, MaxSlots, "vars.slots");
        }
    }

    /// <summary>
    /// Returns the text only when it is present, a string and at most MaxTextLength characters
    /// long. An empty string passes and is returned, so a caller needing more must test for it, as
    /// the template pattern does.
    /// </summary>
    static string? Text(List<string> problems, string where, JsonObject o, string key)
    {
        var node = o[key];
        if (node == null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var s = v.GetValue<string>();
            if (s.Length <= MaxTextLength) return s;
            problems.Add($"{where}: {key} is longer than {MaxTextLength} characters");
            return null;
        }
        problems.Add($"{where}: {key} must be a text, not {Shown(node)}");
        return null;
    }

    /// <summary>
    /// Both limits are inclusive. For photos, 1 and 12 pass, while 13, 2.5 and the string "3" are
    /// reported.
    /// </summary>
    static void Whole(List<string> problems, string where, JsonObject o, string key, int min, int max, string? label = null)
    {
        var node = o[key];
        if (node == null) return;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) && n >= min && n <= max) return;
        problems.Add($"{where}: {label ?? key} must be a whole number from {min} to {max}, not {Shown(node)}");
    }

    static void Number(List<string> problems, string where, JsonObject o, string key, double min, double max, string? label = null)
    {
        var node = o[key];
        if (node == null) return;
        // The "is var x" part always matches and serves only to name the number for the range
        // test.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.GetValue<double>() is var x && x >= min && x <= max) return;
        problems.Add($"{where}: {label ?? key} must be a number from {min} to {max}, not {Shown(node)}");
    }

    /// <summary>
    /// The comparison is exact, including case: "slide" is rejected where "Slide" is allowed.
    /// </summary>
    static void OneOf(List<string> problems, string where, JsonObject o, string key, string[] allowed, string? label = null)
    {
        var node = o[key];
        if (node == null) return;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String && allowed.Contains(v.GetValue<string>())) return;
        problems.Add($"{where}: {label ?? key} must be one of {string.Join(", ", allowed.Select(a => "\"" + a + "\""))}, not {Shown(node)}");
    }

    /// <summary>
    /// JSON form keeps the quotes, so a message tells the text "3" from the number 3. Beyond 40
    /// characters the value is cut, which keeps a large object from flooding the report.
    /// </summary>
    static string Shown(JsonNode? node)
    {
        var s = node?.ToJsonString() ?? "null";
        return s.Length > 40 ? s[..40] + "…" : s;
    }
}

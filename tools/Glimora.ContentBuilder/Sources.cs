/*
 * Reads the JSON sources of a content folder into memory: catalogue.json, an optional fonts.json
 * and the themes file that a category may name. Load drives it all: it turns the "media" object
 * into MediaSettings, builds a CategorySource per category and wraps each theme, merged over its
 * file's defaults, in a ThemeSource. It ends by handing the result and the raw catalogue to
 * Validation.Check, so the caller gets a Sources only when no problem was found. ThemeSource keeps
 * just the merged JSON and works out its properties from it at each read.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimora.ContentBuilder;

/// <summary>Generator settings of content/catalogue.json ("media").</summary>
public sealed class MediaSettings
{
    public int VideoWidth = 540, VideoHeight = 960, VideoFps = 24;
    public double VideoSeconds = 4, MusicSeconds = 24;
    public int SampleRate = 44100;
    public int TileWidth = 360, TileHeight = 540;
    public int BackgroundWidth = 720, BackgroundHeight = 1280;

    /// <summary>
    /// The clamps run before Validation.Check, which reads the raw JSON: a "video_fps" of 90
    /// becomes 60 here, yet the load still fails. The tile and background sizes are not clamped, so
    /// only that check bounds them.
    /// </summary>
    public static MediaSettings From(JsonObject? o)
    {
        var m = new MediaSettings();
        if (o == null) return m;
        m.VideoWidth = Even(Sources.Int(o, "video_width", m.VideoWidth));
        m.VideoHeight = Even(Sources.Int(o, "video_height", m.VideoHeight));
        m.VideoFps = Math.Clamp(Sources.Int(o, "video_fps", m.VideoFps), 1, 60);
        m.VideoSeconds = Math.Clamp(Sources.Num(o, "video_seconds", m.VideoSeconds), 0.5, 30);
        m.MusicSeconds = Math.Clamp(Sources.Num(o, "music_seconds", m.MusicSeconds), 1, 120);
        m.SampleRate = Math.Clamp(Sources.Int(o, "sample_rate", m.SampleRate), 8000, 96000);
        m.TileWidth = Sources.Int(o, "tile_width", m.TileWidth);
        m.TileHeight = Sources.Int(o, "tile_height", m.TileHeight);
        m.BackgroundWidth = Sources.Int(o, "background_width", m.BackgroundWidth);
        m.BackgroundHeight = Sources.Int(o, "background_height", m.BackgroundHeight);
        return m;
    }

    /// <summary>
    /// Clearing the lowest bit rounds down to an even number, then 16 is the floor: 541 gives 540,
    /// and 7 gives 16.
    /// </summary>
    static int Even(int v) => Math.Max(16, v & ~1);
}

public sealed class CategorySource
{
    public string Id = "", Name = "", ApplicationId = "";
    /// <summary>The themes file, as catalogue.json names it (for messages), or null when it names none.</summary>
    public string? ThemesFile;
    public List<ThemeSource> Themes = new();
}

/// <summary>One theme definition after its file's "defaults" were merged in.</summary>
public sealed class ThemeSource
{
    public required CategorySource Category;
    public int Number;          // 1-based position within its category; also its theme_id
    public required JsonObject Def;

    public string Key => $"{Category.Id}_{Number}";
    public string Name => Sources.Str(Def, "name", Key);
    public string TemplateName => Sources.Str(Def, "template_name", "Theme" + Key);
    public string Template => Sources.Str(Def, "template", "simple");
    public string VideoType => Sources.Str(Def, "video_type", "Slide");
    /// <summary>
    /// The upper limit equals Validation.MaxPhotos; change both together, or the lower one still
    /// decides.
    /// </summary>
    public int Photos => Math.Clamp(Sources.Int(Def, "photos", 3), 1, 12);
    public int PhotoWidth => Math.Clamp(Sources.Int(Def, "photo_width", 720), 64, 4096);
    public int PhotoHeight => Math.Clamp(Sources.Int(Def, "photo_height", 720), 64, 4096);
    public string Title => Sources.Str(Def, "title", Category.Name);
    public string Subtitle => Sources.Str(Def, "subtitle", "");
    public string Motif => Sources.Str(Def, "motif", "confetti");
    public string FontKey => Sources.Str(Def, "font", "sans");
    public JsonObject Music => Def["music"] as JsonObject ?? new JsonObject();
    /// <summary>
    /// Null entries are dropped before the count, and fewer than two colours left over select the
    /// three defaults, so a caller can index the first two without a check.
    /// </summary>
    public string[] Colors =>
        (Def["colors"] as JsonArray)?.Select(c => (string?)c).OfType<string>().ToArray() is { Length: >= 2 } a
            ? a : new[] { "#FF6F91", "#FF9671", "#FFFFFF" };
}

public sealed class Sources
{
    public required string Root;
    public string ApplicationId = "";
    public MediaSettings Media = new();
    public List<CategorySource> Categories = new();
    public JsonObject Fonts = new();

    static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static Sources Load(string root)
    {
        var s = new Sources { Root = Path.GetFullPath(root) };
        var catalogue = ReadObject(Path.Combine(s.Root, "catalogue.json"));
        s.ApplicationId = Str(catalogue, "application_id", "99");
        s.Media = MediaSettings.From(catalogue["media"] as JsonObject);
        var fontsPath = Path.Combine(s.Root, "fonts.json");
        s.Fonts = File.Exists(fontsPath) ? ReadObject(fontsPath) : new JsonObject();

        var seen = new HashSet<string>();
        // An absent "categories" array is an error, while an empty one gives a Sources without
        // categories.
        foreach (var node in catalogue["categories"] as JsonArray ?? throw new InvalidDataException("catalogue.json: no \"categories\" array"))
        {
            if (node is not JsonObject c) throw new InvalidDataException("catalogue.json: a category is not an object");
            var id = Str(c, "id", null);
            if (id == null || !System.Text.RegularExpressions.Regex.IsMatch(id, "^[A-Za-z0-9_-]{1,64}$"))
                throw new InvalidDataException($"catalogue.json: category id '{id}' must be letters, digits, '_' or '-'");
            if (!seen.Add(id)) throw new InvalidDataException($"catalogue.json: category id '{id}' given twice");
            var category = new CategorySource { Id = id, Name = Str(c, "name", id), ApplicationId = Str(c, "application_id", s.ApplicationId) };

            var themesFile = Str(c, "themes", null);
            category.ThemesFile = themesFile;
            if (themesFile != null)
            {
                var path = Path.GetFullPath(Path.Combine(s.Root, themesFile));
                // The separator closes the prefix on purpose: with a root of /a/content,
                // "../content-old/x.json" resolves to /a/content-old/x.json, which starts with the
                // root's text but not with "/a/content/".
                if (!path.StartsWith(s.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException($"catalogue.json: '{themesFile}' is outside the content folder");
                var file = ReadObject(path);
                var defaults = file["defaults"] as JsonObject ?? new JsonObject();
                int n = 0;
                foreach (var t in file["themes"] as JsonArray ?? new JsonArray())
                {
                    if (t is not JsonObject def) throw new InvalidDataException($"{themesFile}: a theme is not an object");
                    // Numbers follow the order in the file, so inserting or moving a theme changes
                    // Number and Key for those after it.
                    category.Themes.Add(new ThemeSource { Category = category, Number = ++n, Def = Merge(defaults, def) });
                }
            }
            s.Categories.Add(category);
        }
        // This has to come last, since it walks the merged themes of all categories. It takes the
        // raw catalogue too because s.Media no longer shows what was written.
        Validation.Check(s, catalogue);
        return s;
    }

    /// <summary>Deep merge: objects merge member by member, anything else from <paramref name="over"/> wins.</summary>
    public static JsonObject Merge(JsonObject under, JsonObject over)
    {
        // The clone keeps the defaults intact for the file's next theme. {"a":{"x":1,"y":2}} under
        // {"a":{"y":3}} gives {"a":{"x":1,"y":3}}; arrays are replaced whole, and an explicit null
        // in the theme hides the default.
        var result = (JsonObject)under.DeepClone();
        foreach (var (k, v) in over)
        {
            if (v is JsonObject vo && result[k] is JsonObject ro) result[k] = Merge(ro, vo);
            else result[k] = v?.DeepClone();
        }
        return result;
    }

    public static JsonObject ReadObject(string path)
    {
        try
        {
            // The cast turns an array, a bare value or a JSON null into the same "not a JSON
            // object" error. Syntax errors are rethrown below with the file name, while a missing
            // file surfaces as the I/O exception itself.
            return JsonNode.Parse(File.ReadAllBytes(path), documentOptions: Lenient) as JsonObject
                   ?? throw new InvalidDataException($"{Path.GetFileName(path)}: not a JSON object");
        }
        catch (JsonException e) { throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}"); }
    }

    [return: NotNullIfNotNull(nameof(fallback))]
    public static string? Str(JsonObject? o, string key, string? fallback) =>
        o?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : fallback;

    /// <summary>
    /// A fraction such as 3.5 or a number too large for an int also yields the fallback, without
    /// any message.
    /// </summary>
    public static int Int(JsonObject? o, string key, int fallback) =>
        o?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : fallback;

    public static double Num(JsonObject? o, string key, double fallback) =>
        o?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : fallback;
}

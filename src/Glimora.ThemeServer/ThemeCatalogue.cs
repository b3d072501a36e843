using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Glimora.ThemeServer;

/// <summary>
/// The catalogue JSON of a content folder:
/// catalogue/categories.json  {"data":[{"application_id","id","category_name"}…]}
/// catalogue/themes/ID.json   [theme records…]
/// Addresses inside the records are relative to the content root and are made absolute on the way out.
/// </summary>
public sealed partial class ThemeCatalogue
{
    public const int PageSize = 6;
    const long MaxCatalogueFileBytes = 8 * 1024 * 1024;

    /// <summary>Theme record members that hold an address of a served file.</summary>
    public static readonly string[] AddressMembers =
    {
        "theme_image", "animation_preview_file", "animation_file", "animation_sound_file", "background_video",
    };

    /// <summary>Category record members that hold an address of a served file (the category's picture for home).</summary>
    public static readonly string[] CategoryAddressMembers = { "category_image" };

    readonly string root;

    public ThemeCatalogue(string contentRoot)
    {
        root = Path.GetFullPath(contentRoot);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    public static bool IsValidId([NotNullWhen(true)] string? id) => id != null && IdPattern().IsMatch(id);

    /// <summary>Text form of a member: a string as it is, a number as its digits, else null.</summary>
    public static string? TextOf(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => null,
        };
    }

    public JsonArray LoadCategories()
    {
        var doc = ReadJson(Path.Combine(root, "catalogue", "categories.json"));
        if (doc is not JsonObject obj || obj["data"] is not JsonArray data)
            throw new InvalidDataException("catalogue/categories.json has no \"data\" array");
        return data;
    }

    /// <summary>Categories of one application, in file order.</summary>
    public List<JsonObject> CategoriesOf(string? applicationId) =>
        LoadCategories().OfType<JsonObject>()
            .Where(c => TextOf(c["application_id"]) == applicationId)
            .ToList();

    public JsonObject? FindCategory(string? applicationId, string? categoryId) =>
        CategoriesOf(applicationId).FirstOrDefault(c => TextOf(c["id"]) == categoryId);

    /// <summary>Theme records of a category, or null when the category does not exist.</summary>
    public List<JsonObject>? ThemesOf(string? applicationId, string? categoryId)
    {
        if (!IsValidId(categoryId) || FindCategory(applicationId, categoryId) == null) return null;
        var path = Path.Combine(root, "catalogue", "themes", categoryId + ".json");
        if (!File.Exists(path)) return new List<JsonObject>();
        if (ReadJson(path) is not JsonArray themes)
            throw new InvalidDataException($"catalogue/themes/{categoryId}.json is not an array");
        return themes.OfType<JsonObject>().ToList();
    }

    /// <summary>Page N (from 1) of a category: themes 6(N−1)+1 … 6N; null for an unknown category.</summary>
    public List<JsonObject>? Page(string? applicationId, string? categoryId, int page)
    {
        var themes = ThemesOf(applicationId, categoryId);
        if (themes == null) return null;
        if (page < 1) return new List<JsonObject>();
        long start = (long)(page - 1) * PageSize;
        if (start >= themes.Count) return new List<JsonObject>();
        return themes.Skip((int)start).Take(PageSize).ToList();
    }

    public JsonObject? FindTheme(string? applicationId, string? categoryId, string? themeId)
    {
        var themes = ThemesOf(applicationId, categoryId);
        return themes?.FirstOrDefault(t => TextOf(t["theme_id"]) == themeId);
    }

    /// <summary>Members whose address names the version of its content ("?sha256=…"), so caches key by content.</summary>
    public static readonly string[] VersionedMembers = { "animation_file", "animation_sound_file" };

    /// <summary>
    /// A copy of a record with relative addresses made absolute under baseUrl. With <paramref name="hashOf"/>
    /// (relative path → SHA-256 of the served file), the bundle's and the music's addresses also name their content's hash.
    /// <paramref name="members"/> are the members that hold addresses (a theme record's by default).
    /// </summary>
    public static JsonObject Publish(JsonObject record, string baseUrl, Func<string, string?>? hashOf = null, string[]? members = null)
    {
        var copy = (JsonObject)record.DeepClone();
        foreach (var member in members ?? AddressMembers)
        {
            var text = copy[member] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
            if (text == null) continue;
            var address = MakeAbsolute(text, baseUrl);
            if (hashOf != null && address != text && !text.Contains('?') && Array.IndexOf(VersionedMembers, member) >= 0
                && text.TrimStart('/').StartsWith("files/", StringComparison.Ordinal) && hashOf(text.TrimStart('/')["files/".Length..]) is { } hash)
                address += "?sha256=" + hash;
            copy[member] = address;
        }
        return copy;
    }

    public static string MakeAbsolute(string address, string baseUrl)
    {
        if (string.IsNullOrEmpty(address)) return address;
        if (Uri.TryCreate(address, UriKind.Absolute, out var abs) && (abs.Scheme == "http" || abs.Scheme == "https"))
            return address;
        return baseUrl.TrimEnd('/') + "/" + address.TrimStart('/');
    }

    /// <summary>One line per theme: THEME_ID CATEGORY VIDEO_TYPE Name, THEME_ID = category_number.</summary>
    public IEnumerable<string> ListThemeLines()
    {
        foreach (var category in LoadCategories().OfType<JsonObject>())
        {
            var appId = TextOf(category["application_id"]);
            var categoryId = TextOf(category["id"]);
            var categoryName = (TextOf(category["category_name"]) ?? categoryId ?? "").Replace(' ', '_');
            var themes = ThemesOf(appId, categoryId) ?? new List<JsonObject>();
            foreach (var theme in themes)
            {
                var name = TextOf(theme["theme_name"]) ?? TextOf(theme["animation_file_name"]) ?? "";
                yield return $"{categoryId}_{TextOf(theme["theme_id"])} {categoryName} {TextOf(theme["video_type"])} {name}";
            }
        }
    }

    /// <summary>The remote configuration: catalogue/config.json when present (replacing the defaults as a
    /// whole, so a key can be left out on purpose), else the server's own addresses.</summary>
    public JsonObject Config(string baseUrl)
    {
        var path = Path.Combine(root, "catalogue", "config.json");
        if (File.Exists(path) && ReadJson(path) is JsonObject custom)
        {
            var result = new JsonObject();
            foreach (var (key, value) in custom)
            {
                var text = TextOf(value);
                // "/path" means an address on this server; anything else is passed on as written.
                if (text != null) result[key] = text.StartsWith('/') ? MakeAbsolute(text, baseUrl) : text;
            }
            return result;
        }
        var b = baseUrl.TrimEnd('/');
        return new JsonObject
        {
            ["Category"] = b + "/api/categories",
            ["Home"] = b + "/",
            ["Preview"] = b + "/api/theme",
            ["Theme"] = b + "/api/themes",
        };
    }

    static JsonNode? ReadJson(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"missing catalogue file {Path.GetFileName(path)}");
        if (info.Length > MaxCatalogueFileBytes) throw new InvalidDataException($"{info.Name} is too large");
        var bytes = File.ReadAllBytes(path);
        return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
    }
}

/*
 * Turns JSON text into a root object and its nodes into plain values, with bad content reported as
 * one exception type, InvalidDataException. ParseObject comes first; the typed readers then take
 * single nodes and throw through Fail, while the Is tests only answer, so a caller can branch on a
 * node's kind before reading it. No state is kept between calls. LoadRelative differs from the
 * readers: it reports a failed load by returning null.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimora.Engine;

/// <summary>Small readers shared by the clip and controller file formats. Errors name the file and the key.</summary>
internal static class AnimationJson
{
    internal static JsonObject ParseObject(string text, string file)
    {
        JsonNode? doc;
        try
        {
            // Null text is parsed as empty text, which is not valid JSON, so it ends in the catch
            // below like other malformed input.
            doc = JsonNode.Parse(text ?? "", documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not valid JSON: {e.Message}");
        }
        // An array, a bare value or the literal null parses without error and is rejected here.
        return doc as JsonObject ?? throw new InvalidDataException($"{file}: expected a JSON object");
    }

    /// <summary>
    /// Builds the exception without throwing it; callers write "throw Fail(...)". An empty "where"
    /// drops out of the message.
    /// </summary>
    internal static InvalidDataException Fail(string file, string where, string what) =>
        new(string.IsNullOrEmpty(where) ? $"{file}: {what}" : $"{file}: {where}: {what}");

    internal static bool IsComment(string key) => key.StartsWith('_') || key.StartsWith('$');

    internal static float Float(JsonNode? v, string file, string where)
    {
        if (v is JsonValue jv)
        {
            if (jv.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
            // Quoted numbers count too, with a point in every locale: "0.5" gives 0.5, "0,5"
            // fails. "NaN" parses but is stopped by the finite check.
            if (jv.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d)) return (float)d;
        }
        throw Fail(file, where, $"expected a number, got {v?.ToJsonString() ?? "null"}");
    }

    internal static bool Bool(JsonNode? v, string file, string where)
    {
        if (v is JsonValue jv)
        {
            if (jv.TryGetValue<bool>(out var b)) return b;
            // Whole numbers stand in for flags: 0 is false, 1 or -2 is true, while 1.5 is no int
            // and falls through to the error.
            if (jv.TryGetValue<int>(out var i)) return i != 0;
        }
        throw Fail(file, where, $"expected true or false, got {v?.ToJsonString() ?? "null"}");
    }

    internal static string String(JsonNode? v, string file, string where)
    {
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        throw Fail(file, where, $"expected a text, got {v?.ToJsonString() ?? "null"}");
    }

    /// <summary>
    /// Goes by the JSON kind, so a quoted "3" is not a number here although Float reads it.
    /// </summary>
    internal static bool IsNumber([NotNullWhen(true)] JsonNode? v) => v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number;
    internal static bool IsBool([NotNullWhen(true)] JsonNode? v) => v is JsonValue jv && jv.GetValueKind() is JsonValueKind.True or JsonValueKind.False;
    internal static bool IsString([NotNullWhen(true)] JsonNode? v) => v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String;

    /// <summary>A number written without a fraction or exponent ("3", not "3.0").</summary>
    internal static bool IsIntegerLiteral(JsonNode? v)
    {
        if (!IsNumber(v)) return false;
        var text = v.ToJsonString();
        return text.IndexOfAny(new[] { '.', 'e', 'E' }) < 0;
    }

    /// <summary>"anim/show.clip.json" → "show".</summary>
    internal static string NameOf(string? path, string suffix)
    {
        var file = path ?? "";
        int slash = file.LastIndexOf('/');
        if (slash >= 0) file = file[(slash + 1)..];
        // The longer suffix must be tried first: "show.clip.json" also ends in ".json" and would
        // otherwise become "show.clip".
        if (file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return file[..^suffix.Length];
        if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return file[..^5];
        return file;
    }

    /// <summary>Loads an asset referenced from a file: by its path from the source root, then from the file's folder.</summary>
    internal static object? LoadRelative(Type type, IAssetSource? source, string? folder, string path)
    {
        if (source == null) return null;
        var a = AssetLoaders.Load(type, source, path);
        // The folder is tried only when the first load gave null, so a match from the source root
        // wins.
        if (a == null && !string.IsNullOrEmpty(folder)) a = AssetLoaders.Load(type, source, AssetPath.Combine(folder, path));
        return a;
    }
}

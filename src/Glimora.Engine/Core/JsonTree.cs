using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimora.Engine;

/// <summary>
/// A parsed JSON value, indexed by position (arrays) or member name (objects), with a count and a text
/// form. The text form of a string is the string itself, of a number its decimal text as written, of
/// true/false "true"/"false", of null the empty text, of an array or object its compact JSON.
/// Indexing a missing position or member throws <see cref="KeyNotFoundException"/>.
/// </summary>
public sealed class JsonTree : IEnumerable<JsonTree>
{
    readonly JsonNode? node; // null for a JSON null

    JsonTree(JsonNode? node) => this.node = node;

    /// <summary>Parses JSON text; throws <see cref="FormatException"/> on bad input.</summary>
    public static JsonTree Parse(string? text)
    {
        try { return new JsonTree(JsonNode.Parse(text ?? "", documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true })); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }
    }

    public static bool TryParse(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonTree? tree)
    {
        try { tree = Parse(text); return true; }
        catch (FormatException) { tree = null; return false; }
    }

    public bool IsArray => node is JsonArray;
    public bool IsObject => node is JsonObject;
    public bool IsNull => node == null;
    public bool IsString => node is JsonValue v && v.GetValueKind() == JsonValueKind.String;
    public bool IsNumber => node is JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    /// <summary>Elements of an array, members of an object, 0 for anything else.</summary>
    public int Count => node switch { JsonArray a => a.Count, JsonObject o => o.Count, _ => 0 };

    public JsonTree this[int index]
    {
        get
        {
            if (node is JsonArray a)
            {
                if (index < 0 || index >= a.Count) throw new KeyNotFoundException($"no element {index} (count {a.Count})");
                return new JsonTree(a[index]);
            }
            if (node is JsonObject o)
            {
                if (index < 0 || index >= o.Count) throw new KeyNotFoundException($"no member {index} (count {o.Count})");
                return new JsonTree(o.ElementAt(index).Value);
            }
            throw new KeyNotFoundException($"element {index} of a value that is not an array");
        }
    }

    public JsonTree this[string name]
    {
        get
        {
            if (node is JsonObject o && o.TryGetPropertyValue(name, out var v)) return new JsonTree(v);
            throw new KeyNotFoundException(node is JsonObject ? $"no member \"{name}\"" : $"member \"{name}\" of a value that is not an object");
        }
    }

    public bool Has(string name) => node is JsonObject o && o.ContainsKey(name);

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonTree? value)
    {
        if (node is JsonObject o && o.TryGetPropertyValue(name, out var v)) { value = new JsonTree(v); return true; }
        value = null;
        return false;
    }

    public IEnumerable<string> Keys => node is JsonObject o ? o.Select(p => p.Key) : Enumerable.Empty<string>();

    /// <summary>The text form (see the class summary).</summary>
    public string Text
    {
        get
        {
            switch (node)
            {
                case null: return "";
                case JsonValue v:
                    return v.GetValueKind() switch
                    {
                        JsonValueKind.String => v.GetValue<string>(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        JsonValueKind.Number => v.ToJsonString(),
                        _ => v.ToJsonString(),
                    };
                default: return node.ToJsonString();
            }
        }
    }

    /// <summary>The value as compact JSON.</summary>
    public string Json => node?.ToJsonString() ?? "null";

    public override string ToString() => Text;

    public IEnumerator<JsonTree> GetEnumerator()
    {
        switch (node)
        {
            case JsonArray a: foreach (var e in a) yield return new JsonTree(e); break;
            case JsonObject o: foreach (var p in o) yield return new JsonTree(p.Value); break;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>JSON text for plain records (public fields and properties), compact by default.</summary>
public static class JsonRecords
{
    static readonly JsonSerializerOptions Compact = new() { IncludeFields = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonSerializerOptions Reading = new() { IncludeFields = true, AllowTrailingCommas = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Compact);

    /// <summary>Reads a record; throws <see cref="FormatException"/> when the text is not one.</summary>
    public static T? FromJson<T>(string? text)
    {
        try { return JsonSerializer.Deserialize<T>(text ?? "", Reading); }
        catch (JsonException e) { throw new FormatException("not a valid record: " + e.Message, e); }
    }

    public static bool TryFromJson<T>(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record)
    {
        try { record = FromJson<T>(text); return record != null; }
        catch (FormatException) { record = default; return false; }
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Glimora.ContentBuilder;

/// <summary>
/// Fills a template tree: "${name}" placeholders in strings, and array elements
/// {"$repeat": "var", "items": [...]} expanded once per count with per-copy variables.
/// </summary>
public static partial class TemplateExpander
{
    [GeneratedRegex(@"\$\{([A-Za-z0-9_.]+)\}")]
    private static partial Regex Placeholder();

    public static JsonNode Expand(JsonNode node, IReadOnlyDictionary<string, JsonNode> vars,
        Func<string, int, IReadOnlyDictionary<string, JsonNode>> repeatVars)
    {
        switch (node)
        {
            case JsonObject obj:
            {
                var result = new JsonObject();
                foreach (var (k, v) in obj) result[k] = Expand(v, vars, repeatVars);
                return result;
            }
            case JsonArray arr:
            {
                var result = new JsonArray();
                foreach (var item in arr)
                {
                    if (item is JsonObject o && o["$repeat"] is JsonValue rv && rv.GetValueKind() == JsonValueKind.String)
                    {
                        var countVar = rv.GetValue<string>();
                        if (!vars.TryGetValue(countVar, out var countNode) || countNode is not JsonValue cv || !cv.TryGetValue<int>(out var count))
                            throw new InvalidDataException($"template: $repeat of unknown count '{countVar}'");
                        var items = o["items"] as JsonArray ?? throw new InvalidDataException("template: $repeat without \"items\"");
                        for (int i = 1; i <= count; i++)
                        {
                            var local = new Dictionary<string, JsonNode>(vars);
                            foreach (var (k, v) in repeatVars(countVar, i)) local[k] = v;
                            foreach (var element in items) result.Add(Expand(element, local, repeatVars));
                        }
                        continue;
                    }
                    result.Add(Expand(item, vars, repeatVars));
                }
                return result;
            }
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
            {
                var text = value.GetValue<string>();
                var whole = Placeholder().Match(text);
                if (whole.Success && whole.Length == text.Length) return Lookup(vars, whole.Groups[1].Value).DeepClone();
                return JsonValue.Create(Placeholder().Replace(text, m =>
                {
                    var v = Lookup(vars, m.Groups[1].Value);
                    return v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : v.ToJsonString();
                }));
            }
            default:
                return node?.DeepClone();
        }
    }

    static JsonNode Lookup(IReadOnlyDictionary<string, JsonNode> vars, string name) =>
        vars.TryGetValue(name, out var v) && v != null ? v : throw new InvalidDataException($"template: unknown placeholder '${{{name}}}'");
}

/*
 * Turns a JSON template into a finished tree by walking it recursively and building new nodes, so
 * the template itself is not changed. Expand handles one node at a time: includes are fetched
 * through a callback, arrays unroll their repeats, and strings have their placeholders replaced
 * through Lookup. Lookup either fetches a variable or, for text starting with "=", runs a Calc
 * over the same variables. Variables are passed down as a dictionary, and a repeat gives each copy
 * its own extended one. Faults in the template, such as an unknown name, are raised as
 * InvalidDataException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Glimora.ContentBuilder;

/// <summary>
/// Fills a template tree: "${name}" placeholders in strings, "${= expression}" arithmetic over numeric
/// placeholders (+ - * / %, parentheses, min, max, floor, round, abs), and array elements
/// {"$repeat": "var", "items": [...]} expanded once per count with per-copy variables, and
/// {"$include": "NAME.json"}: a shared part (an object, or an array spliced into the array it stands in),
/// expanded with the same placeholders.
/// </summary>
public static partial class TemplateExpander
{
    /// <summary>
    /// Group 1 holds either an expression, with its leading "=", or a plain name. Text that fits
    /// neither form, such as "${a-b}", is not matched and stays as written.
    /// </summary>
    [GeneratedRegex(@"\$\{(=[^}]+|[A-Za-z0-9_.]+)\}")]
    private static partial Regex Placeholder();

    const int MaxIncludeDepth = 8;

    /// <summary>
    /// The depth counts nested includes, not tree levels: Sub passes it on unchanged and only the
    /// include case adds one.
    /// </summary>
    public static JsonNode? Expand(JsonNode? node, IReadOnlyDictionary<string, JsonNode?> vars,
        Func<string, int, IReadOnlyDictionary<string, JsonNode?>> repeatVars, Func<string, JsonNode?>? include = null, int depth = 0)
    {
        JsonNode? Sub(JsonNode? n, IReadOnlyDictionary<string, JsonNode?> v) => Expand(n, v, repeatVars, include, depth);
        switch (node)
        {
            // This case must precede the general object case, which would otherwise copy
            // "$include" as a normal member. An object with further members beside "$include" does
            // take that general path.
            case JsonObject obj when obj.Count == 1 && obj["$include"] is JsonValue iv && iv.GetValueKind() == JsonValueKind.String:
            {
                var name = iv.GetValue<string>();
                if (include == null) throw new InvalidDataException($"template: $include of '{name}', but shared parts are not available here");
                // Depth starts at 0, so eight includes may nest and the ninth throws, which turns
                // an endless cycle into an error message.
                if (depth >= MaxIncludeDepth) throw new InvalidDataException($"template: $include of '{name}' nests deeper than {MaxIncludeDepth} (a part that includes itself?)");
                var part = include(name) ?? throw new InvalidDataException($"template: no shared part '{name}'");
                // The part is expanded with the variables in force at this point, so inside a
                // repeat it sees the values of the current copy.
                return Expand(part, vars, repeatVars, include, depth + 1);
            }
            case JsonObject obj:
            {
                var result = new JsonObject();
                // Only values are expanded; member names are copied as they are.
                foreach (var (k, v) in obj) result[k] = Sub(v, vars);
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
                        // Copies are numbered from 1, and a count of zero or less adds nothing.
                        // With a count of 2 and three items, the result gains six elements, copy
                        // by copy.
                        for (int i = 1; i <= count; i++)
                        {
                            // Each copy starts from a fresh dictionary, so its variables can hide
                            // outer ones of the same name without leaking into the next copy or
                            // the elements after the repeat.
                            var local = new Dictionary<string, JsonNode?>(vars);
                            foreach (var (k, v) in repeatVars(countVar, i)) local[k] = v;
                            foreach (var element in items) result.Add(Sub(element, local));
                        }
                        continue;
                    }
                    var expanded = Sub(item, vars);
                    // An included array is spliced into this one.
                    if (expanded is JsonArray spliced && item is JsonObject io && io.ContainsKey("$include"))
                        foreach (var e in spliced.ToList()) { spliced.Remove(e); result.Add(e); }
                    else result.Add(expanded);
                }
                return result;
            }
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
            {
                var text = value.GetValue<string>();
                var whole = Placeholder().Match(text);
                // A string that is nothing but one placeholder keeps the variable's JSON type:
                // with slots = 3, "${slots}" becomes the number 3, while "n${slots}" becomes the
                // text "n3". The clone is needed because the same variable may be placed many
                // times.
                if (whole.Success && whole.Length == text.Length) return Lookup(vars, whole.Groups[1].Value).DeepClone();
                return JsonValue.Create(Placeholder().Replace(text, m =>
                {
                    var v = Lookup(vars, m.Groups[1].Value);
                    // Strings go in without their JSON quotes; other values appear as JSON text.
                    // Inserted text is not scanned again for placeholders.
                    return v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : v.ToJsonString();
                }));
            }
            default:
                return node?.DeepClone();
        }
    }

    static JsonNode Lookup(IReadOnlyDictionary<string, JsonNode?> vars, string name)
    {
        if (name.StartsWith('='))
        {
            double value = new Calc(name[1..], vars).Run();
            // Whole numbers stay whole (sizes, counts); the rest keep four decimals so output is stable.
            return Math.Abs(value - Math.Round(value)) < 1e-9 ? JsonValue.Create((long)Math.Round(value)) : JsonValue.Create(Math.Round(value, 4));
        }
        return vars.TryGetValue(name, out var v) && v != null ? v : throw new InvalidDataException($"template: unknown placeholder '${{{name}}}'");
    }

    /// <summary>A small recursive-descent calculator over the numeric placeholders.</summary>
    sealed class Calc
    {
        readonly string text;
        readonly IReadOnlyDictionary<string, JsonNode?> vars;
        int pos;

        public Calc(string text, IReadOnlyDictionary<string, JsonNode?> vars) { this.text = text; this.vars = vars; }

        public double Run()
        {
            double v = Sum();
            Skip();
            // Text left after a complete sum is an error, so "2 3" fails instead of giving 2.
            if (pos != text.Length) throw Fail($"unexpected '{text[pos]}'");
            return v;
        }

        InvalidDataException Fail(string what) => new($"template: expression '{text.Trim()}': {what}");

        void Skip() { while (pos < text.Length && char.IsWhiteSpace(text[pos])) pos++; }

        bool Eat(char c)
        {
            Skip();
            if (pos < text.Length && text[pos] == c) { pos++; return true; }
            return false;
        }

        /// <summary>
        /// The loop groups from the left: 10-4-3 is (10-4)-3 = 3.
        /// </summary>
        double Sum()
        {
            double v = Product();
            while (true)
            {
                if (Eat('+')) v += Product();
                else if (Eat('-')) v -= Product();
                else return v;
            }
        }

        double Product()
        {
            double v = Unary();
            while (true)
            {
                if (Eat('*')) v *= Unary();
                else if (Eat('/')) { double d = Unary(); if (d == 0) throw Fail("division by zero"); v /= d; }
                else if (Eat('%')) { double d = Unary(); if (d == 0) throw Fail("division by zero"); v = ((v % d) + d) % d; }
                else return v;
            }
        }

        double Unary() => Eat('-') ? -Unary() : Atom();

        double Atom()
        {
            Skip();
            if (Eat('(')) { double v = Sum(); if (!Eat(')')) throw Fail("missing ')'"); return v; }
            int start = pos;
            if (pos < text.Length && (char.IsDigit(text[pos]) || text[pos] == '.'))
            {
                while (pos < text.Length && (char.IsDigit(text[pos]) || text[pos] == '.')) pos++;
                return double.Parse(text[start..pos], System.Globalization.CultureInfo.InvariantCulture);
            }
            while (pos < text.Length && (char.IsLetterOrDigit(text[pos]) || text[pos] == '_')) pos++;
            if (start == pos) throw Fail(pos < text.Length ? $"unexpected '{text[pos]}'" : "unexpected end");
            var name = text[start..pos];
            // The parenthesis decides between function and variable, so a variable may be named
            // "min" without clashing.
            if (Eat('('))
            {
                var args = new List<double> { Sum() };
                while (Eat(',')) args.Add(Sum());
                if (!Eat(')')) throw Fail("missing ')'");
                // min and max take one or more arguments; a wrong count for the others ends in
                // "unknown function". Math.Round sends halves to the even neighbour, so round(2.5)
                // is 2.
                return name switch
                {
                    "min" => args.Min(),
                    "max" => args.Max(),
                    "floor" when args.Count == 1 => Math.Floor(args[0]),
                    "round" when args.Count == 1 => Math.Round(args[0]),
                    "abs" when args.Count == 1 => Math.Abs(args[0]),
                    _ => throw Fail($"unknown function '{name}'"),
                };
            }
            if (!vars.TryGetValue(name, out var node) || node is not JsonValue jv || jv.GetValueKind() != JsonValueKind.Number)
                throw Fail($"'{name}' is not a numeric placeholder");
            // Going through the JSON text works whichever numeric type the node holds, where
            // GetValue<double> would throw for a node created from an int.
            return double.Parse(jv.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

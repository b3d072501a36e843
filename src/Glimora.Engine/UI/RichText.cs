/*
 * Turns text with inline markup into a flat list of styled spans. Parse scans once from left to
 * right, collecting plain characters in a buffer and keeping the open tags in a list. TryTag
 * decides whether a bracketed piece is a tag, using Unquote and TryColor for values, and leaves
 * the list of open tags unchanged. Before Parse changes that list it calls Flush, which gives the
 * buffered text the style of the tags open so far. StripTags runs the same parser and joins the
 * texts, so both agree on what counts as a tag.
 */
using System.Globalization;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>One stretch of text with a single style, as produced by <see cref="RichText.Parse"/>.</summary>
public readonly record struct RichSpan(string Text, SKColor? Color, bool Bold, bool Italic, float? Size)
{
    /// <summary>
    /// Shows the quoted text followed by just the styles that are set, for example "hi" #FF0000FF b
    /// for bold red text. The invariant culture keeps the decimal point the same on all machines.
    /// </summary>
    public override string ToString()
    {
        var parts = new List<string> { $"\"{Text}\"" };
        if (Color is SKColor c) parts.Add($"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}");
        if (Bold) parts.Add("b");
        if (Italic) parts.Add("i");
        if (Size is float s) parts.Add("size=" + s.ToString(CultureInfo.InvariantCulture));
        return string.Join(" ", parts);
    }
}

/// <summary>
/// Parser of the colour markup texts use: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; (the value may be
/// quoted), &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and their closing tags. Anything that is not a well-formed
/// known tag, and any closing tag with nothing open to close, stays in the text as typed. Tags left open
/// run to the end of the text.
/// </summary>
public static class RichText
{
    private enum Kind { Color, Bold, Italic, Size }

    /// <summary>
    /// One open tag. Color has meaning only for Kind.Color and Size only for Kind.Size; the others
    /// carry default values.
    /// </summary>
    private readonly record struct Open(Kind Kind, SKColor Color, float Size);

    /// <summary>
    /// Names match in any letter case. Note that "green" is the darker (0, 128, 0), while "lime" is
    /// full green.
    /// </summary>
    private static readonly Dictionary<string, SKColor> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new SKColor(0, 0, 0), ["white"] = new SKColor(255, 255, 255),
        ["red"] = new SKColor(255, 0, 0), ["green"] = new SKColor(0, 128, 0),
        ["blue"] = new SKColor(0, 0, 255), ["yellow"] = new SKColor(255, 255, 0),
        ["cyan"] = new SKColor(0, 255, 255), ["magenta"] = new SKColor(255, 0, 255),
        ["orange"] = new SKColor(255, 165, 0), ["purple"] = new SKColor(128, 0, 128),
        ["grey"] = new SKColor(128, 128, 128), ["gray"] = new SKColor(128, 128, 128),
        ["brown"] = new SKColor(165, 42, 42), ["lime"] = new SKColor(0, 255, 0),
    };

    /// <summary>Splits marked-up text into styled spans; never throws.</summary>
    public static List<RichSpan> Parse(string text)
    {
        var spans = new List<RichSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        var stack = new List<Open>();
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A nested '<' before the '>' means this one is plain text.
                int nextOpen = text.IndexOf('<', i + 1);
                // IndexOf gives -1 when there is no '>', which fails the first test. In "a < b
                // <b>c", the first '<' meets another '<' before any '>', so it stays as text and
                // the later tag is still found.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    string body = text.Substring(i + 1, close - i - 1);
                    if (TryTag(body, stack, out var push, out var popKind))
                    {
                        // The buffered text belongs to the style before this tag, and Flush reads
                        // that style from the open tags, so it must run before the list changes.
                        Flush(sb, stack, spans);
                        if (push is Open o) stack.Add(o);
                        else
                        {
                            // Removes the newest open tag of this kind, even if others were opened
                            // after it, so wrongly nested tags work: in "<b><i>x</b>y</i>" x is
                            // bold italic and y just italic. TryTag has already checked that one
                            // is open.
                            for (int k = stack.Count - 1; k >= 0; k--)
                                if (stack[k].Kind == popKind) { stack.RemoveAt(k); break; }
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Also reached by a '<' that starts no tag. Only that one character is taken, so what
            // follows it is scanned as usual.
            sb.Append(ch);
            i++;
        }
        Flush(sb, stack, spans);
        return spans;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string StripTags(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    private static void Flush(System.Text.StringBuilder sb, List<Open> stack, List<RichSpan> spans)
    {
        // No span is made for an empty buffer, so adjacent tags such as "<b><i>" add nothing to
        // the list.
        if (sb.Length == 0) return;
        SKColor? color = null; bool bold = false, italic = false; float? size = null;
        // Open tags are applied from oldest to newest, so the innermost colour or size wins, and
        // the outer one returns once the inner tag is closed.
        foreach (var o in stack)
        {
            switch (o.Kind)
            {
                case Kind.Color: color = o.Color; break;
                case Kind.Bold: bold = true; break;
                case Kind.Italic: italic = true; break;
                case Kind.Size: size = o.Size; break;
            }
        }
        var str = sb.ToString();
        sb.Clear();
        // Merge with the previous span when the style did not change (e.g. across a no-op tag pair).
        if (spans.Count > 0)
        {
            var last = spans[^1];
            if (last.Color == color && last.Bold == bold && last.Italic == italic && last.Size == size)
            {
                // Text on both sides of a tag pair with nothing in it ends up in one span:
                // "a<b></b>b" gives a single "ab".
                spans[^1] = last with { Text = last.Text + str };
                return;
            }
        }
        spans.Add(new RichSpan(str, color, bold, italic, size));
    }

    /// <summary>
    /// Takes the text between the angle brackets. A true result with push set means an opening tag;
    /// true with push null means a closing tag of popKind. False means the piece is shown as typed,
    /// and popKind then has no meaning.
    /// </summary>
    private static bool TryTag(string body, List<Open> stack, out Open? push, out Kind popKind)
    {
        push = null; popKind = default;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            // The name is not trimmed, so "</b >" is not a tag. Tags with a value are more
            // lenient: spaces around the name and the value are dropped below.
            var name = body.Substring(1);
            Kind k;
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) k = Kind.Color;
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) k = Kind.Bold;
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) k = Kind.Italic;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) k = Kind.Size;
            else return false;
            // A closing tag with nothing of its kind open is shown as typed.
            if (!stack.Any(o => o.Kind == k)) return false;
            popKind = k;
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { push = new Open(Kind.Bold, default, 0); return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { push = new Open(Kind.Italic, default, 0); return true; }
        int eq = body.IndexOf('=');
        // Rejects a body without '=' and one with nothing before it.
        if (eq <= 0) return false;
        var tag = body.Substring(0, eq).Trim();
        var value = Unquote(body.Substring(eq + 1).Trim());
        if (value == null) return false;
        if (tag.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryColor(value, out var c)) return false;
            push = new Open(Kind.Color, c, 0);
            return true;
        }
        if (tag.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // Sizes above 0 and up to 2000 are accepted, with a decimal point whatever the
            // machine's culture. For "<size=0>", "<size=abc>" or an infinite value the tag stays
            // visible as text.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
                || !float.IsFinite(s) || s <= 0 || s > 2000) return false;
            push = new Open(Kind.Size, default, s);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Null means badly quoted: an opening quote needs the same quote at the end, and an unquoted
    /// value may hold no quote at all. So "red" in quotes becomes red, while a value with a quote
    /// on just one side makes TryTag refuse the tag.
    /// </summary>
    private static string? Unquote(string v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\''))
            return v[^1] == v[0] ? v.Substring(1, v.Length - 2) : null;
        if (v.Contains('"') || v.Contains('\'')) return null;
        return v;
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (or a colour name).</summary>
    public static bool TryColor(string value, out SKColor color)
    {
        color = default;
        if (string.IsNullOrEmpty(value)) return false;
        if (value[0] != '#') return Named.TryGetValue(value, out color);
        var hex = value.Substring(1);
        // Checked before any conversion, since Convert.ToInt32 and uint.Parse would throw on other
        // characters and Parse must not.
        foreach (var h in hex) if (!Uri.IsHexDigit(h)) return false;
        // Four digits are accepted too, the last one being alpha. Multiplying by 17 doubles a hex
        // digit: A is 10, and 10 * 17 = 170 = AA.
        if (hex.Length == 3 || hex.Length == 4)
        {
            byte Nib(int k) => (byte)(Convert.ToInt32(hex.Substring(k, 1), 16) * 17);
            color = new SKColor(Nib(0), Nib(1), Nib(2), hex.Length == 4 ? Nib(3) : (byte)255);
            return true;
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        // Eight hex digits just fit in a uint. With six digits red is in bits 16 to 23, so #FF8000
        // gives 255, 128, 0; with eight, alpha takes the low byte and each colour sits 8 bits
        // higher.
        uint v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        color = hex.Length == 6
            ? new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255)
            : new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

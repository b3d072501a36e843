using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// A text split for animation: its visible letters (whole graphemes, so an emoji or an accented letter is
/// one letter), grouped into words and lines, and rebuilt as colour markup with an alpha per letter.
/// Whitespace belongs to no unit; it is invisible anyway.
/// </summary>
internal sealed class TextUnits
{
    readonly struct Piece
    {
        public readonly int Span;
        public readonly string Text;
        public readonly int Letter; // -1: whitespace

        public Piece(int span, string text, int letter) { Span = span; Text = text; Letter = letter; }
    }

    public readonly string Source;
    readonly List<RichSpan> spans;
    readonly List<Piece> pieces = new();
    readonly List<(int first, int count)> words = new();
    readonly List<(int first, int count)> lines = new();

    public int LetterCount { get; }

    public TextUnits(string source, bool markup)
    {
        Source = source ?? "";
        spans = markup ? RichText.Parse(Source) : new List<RichSpan> { new(Source, null, false, false, null) };
        int letter = 0, wordStart = -1, lineStart = 0;
        for (int s = 0; s < spans.Count; s++)
        {
            var text = spans[s].Text;
            var e = StringInfo.GetTextElementEnumerator(text);
            while (e.MoveNext())
            {
                var g = e.GetTextElement();
                if (IsSpace(g))
                {
                    pieces.Add(new Piece(s, g, -1));
                    if (wordStart >= 0) { words.Add((wordStart, letter - wordStart)); wordStart = -1; }
                    if (g.Contains('\n')) { if (letter > lineStart) lines.Add((lineStart, letter - lineStart)); lineStart = letter; }
                    continue;
                }
                pieces.Add(new Piece(s, g, letter));
                if (wordStart < 0) wordStart = letter;
                letter++;
            }
        }
        if (wordStart >= 0) words.Add((wordStart, letter - wordStart));
        if (letter > lineStart) lines.Add((lineStart, letter - lineStart));
        LetterCount = letter;
    }

    static bool IsSpace(string g)
    {
        foreach (var c in g) if (!char.IsWhiteSpace(c)) return false;
        return true;
    }

    public int Count(TextUnit unit) => unit switch
    {
        TextUnit.Word => words.Count,
        TextUnit.Line => lines.Count,
        _ => LetterCount,
    };

    /// <summary>The letters of unit <paramref name="index"/>: the first one and how many.</summary>
    public (int first, int count) Range(TextUnit unit, int index) => unit switch
    {
        TextUnit.Word => words[index],
        TextUnit.Line => lines[index],
        _ => (index, 1),
    };

    /// <summary>
    /// The text as markup with each letter at <paramref name="alpha"/>(letter) times its colour's alpha.
    /// Letters without a colour of their own take <paramref name="baseColor"/>; bold, italic and size stay.
    /// </summary>
    public string Render(Func<int, float> alpha, Color baseColor)
    {
        var sb = new StringBuilder(Source.Length * 2 + 32);
        var group = new StringBuilder();
        var fallback = new SKColor(ToByte(baseColor.r), ToByte(baseColor.g), ToByte(baseColor.b), ToByte(baseColor.a));
        int p = 0;
        for (int s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            if (span.Size is float size) sb.Append("<size=").Append(size.ToString(CultureInfo.InvariantCulture)).Append('>');
            if (span.Bold) sb.Append("<b>");
            if (span.Italic) sb.Append("<i>");
            var color = span.Color ?? fallback;
            int groupAlpha = -1;
            for (; p < pieces.Count && pieces[p].Span == s; p++)
            {
                var piece = pieces[p];
                // Whitespace joins the group before it: its alpha shows nothing.
                int a = piece.Letter < 0 && groupAlpha >= 0
                    ? groupAlpha
                    : piece.Letter < 0 ? color.Alpha : ToByte(color.Alpha / 255f * Math.Clamp(alpha(piece.Letter), 0f, 1f));
                if (a != groupAlpha && group.Length > 0) { Flush(sb, group, color, groupAlpha); }
                groupAlpha = a;
                group.Append(piece.Text);
            }
            if (group.Length > 0) Flush(sb, group, color, groupAlpha);
            if (span.Italic) sb.Append("</i>");
            if (span.Bold) sb.Append("</b>");
            if (span.Size != null) sb.Append("</size>");
        }
        return sb.ToString();
    }

    static void Flush(StringBuilder sb, StringBuilder group, SKColor c, int alpha)
    {
        sb.Append("<color=#")
          .Append(c.Red.ToString("X2")).Append(c.Green.ToString("X2")).Append(c.Blue.ToString("X2")).Append(alpha.ToString("X2"))
          .Append('>').Append(group).Append("</color>");
        group.Clear();
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

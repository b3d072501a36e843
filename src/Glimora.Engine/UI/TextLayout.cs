/*
 * Turns a string and its TextSettings into positioned glyph runs that can be painted repeatedly
 * without shaping again. Create does all the work in a fixed order: it flattens the markup spans
 * into one plain string, ResolveChars gives each UTF-16 unit a font, script and direction, and
 * then, paragraph by paragraph, ShapeParagraph makes glyphs, BreakLines picks line ranges and
 * LinePieces puts each line into visual order. Create then stacks, truncates and aligns the lines
 * and builds one text blob per piece; Draw only colours and paints those. The steps share indices
 * into the plain string, so its length must not change once it is built.
 */
using System.Globalization;
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Glimora.Engine;

/// <summary>
/// The order of the first nine values matters: Create takes value % 3 as the column and value / 3
/// as the row, so MiddleRight (5) gives column 2 and row 1. A value added among them would shift
/// the alignment of those after it.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight,
    // Short names templates may use.
    Center = MiddleCenter, Left = MiddleLeft, Right = MiddleRight, Top = UpperCenter, Bottom = LowerCenter,
}

/// <summary>
/// Wrap needs a width above 0; otherwise Create treats the line as endless and breaks only at line
/// breaks in the text.
/// </summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// Truncate drops whole lines from the bottom, and only when the height is above 0; the first line
/// stays even when it is too tall.
/// </summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What a text layout depends on; equal settings give the same layout (used as a cache key).</summary>
public readonly record struct TextSettings(
    Font? Font, float FontSize, TextAnchor Alignment, HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow, float LineSpacing, bool RichText, float Width, float Height,
    bool Bold = false, bool Italic = false);

/// <summary>A shaped, wrapped and aligned text, ready to draw; coordinates are y-down from the rect's top-left.</summary>
public sealed class TextLayout
{
    /// <summary>A drawable run: glyphs of one font and one colour (null colour = the widget's colour).</summary>
    public sealed class Run
    {
        /// <summary>
        /// Glyph positions inside the blob are already in rect space, which is why Draw paints it
        /// at 0, 0.
        /// </summary>
        public required SKTextBlob Blob;
        public SKColor? Color;
        public SKRect Bounds;
        public int GlyphCount;
        public required Font Font;
        public required ushort[] Glyphs;          // in visual (drawing) order
        public required int[] Clusters;           // index in Text of the character each glyph starts
        public required float[] X;                // pen x of each glyph
        public bool RightToLeft;
    }

    /// <summary>
    /// Create first fills Baseline as an offset from the line's own top, then turns Top and
    /// Baseline into rect positions. Height includes the line spacing; Width leaves trailing spaces
    /// out.
    /// </summary>
    public sealed class Line
    {
        public int Start, End;          // UTF-16 range in Text (end excludes the line break)
        public float Width;
        public float Top, Baseline, Height;
    }

    /// <summary>
    /// Line ends are normalised to a single '\n' here, so Line ranges and Clusters index this
    /// string, not the one passed to Create.
    /// </summary>
    public string Text { get; private set; } = "";            // the text without markup
    public List<Run> Runs { get; } = new();
    public List<Line> Lines { get; } = new();
    public float ContentWidth { get; private set; }
    public float ContentHeight { get; private set; }
    /// <summary>Lines dropped because they did not fit the rect's height.</summary>
    public bool Truncated { get; private set; }
    public int GlyphCount => Runs.Sum(r => r.GlyphCount);
    /// <summary>Union of the drawn runs' bounds (y-down, rect space).</summary>
    public SKRect InkBounds { get; private set; } = SKRect.Empty;

    public void Draw(SKCanvas canvas, SKColor color, float alpha = 1f)
    {
        if (Runs.Count == 0) return;
        using var paint = new SKPaint { IsAntialias = true };
        Draw(canvas, paint, color, alpha);
    }

    /// <summary>
    /// Draws every run with <paramref name="paint"/> (its shader, blur, stroke): each run at its own colour
    /// (markup, else <paramref name="color"/>) and opacity, or, with <paramref name="hue"/>, all in that
    /// colour at the runs' opacities (a shadow or outline that follows a fading reveal).
    /// </summary>
    public void Draw(SKCanvas canvas, SKPaint paint, SKColor color, float alpha, SKColor? hue = null)
    {
        foreach (var run in Runs)
        {
            var c = run.Color ?? color;
            // The run's own alpha and the widget's alpha multiply. A run alpha of 128 with alpha
            // 0.5 gives about 0.251, so the glyphs are painted at 64; a hue of alpha 200 would be
            // painted at 50.
            float opacity = c.Alpha / 255f * alpha;
            if (hue is { } h) c = h.WithAlpha((byte)Math.Clamp((int)MathF.Round(h.Alpha * opacity), 0, 255));
            else c = c.WithAlpha((byte)Math.Clamp((int)MathF.Round(255 * opacity), 0, 255));
            if (c.Alpha == 0) continue;
            // The caller's paint is changed in place and keeps the colour of the last run drawn.
            paint.Color = c;
            canvas.DrawText(run.Blob, 0, 0, paint);
        }
    }

    /// <summary>
    /// The part of one shaped run that falls on one line. A run that wraps gives a piece to each
    /// line it touches, all pointing into the same glyph array.
    /// </summary>
    private struct Piece
    {
        public int RunIndex;
        public int Level;
        public int From, To;           // glyph index range in the shaped run
        public float Width;
    }

    /// <summary>
    /// A stretch of one paragraph with the same style, font, script and level. It holds a native
    /// SkFont, which Create disposes once every blob is built.
    /// </summary>
    private sealed class ShapedRun
    {
        public int Start, End, Level;
        public required Font Font;
        public required SKFont SkFont;
        public SKColor? Color;
        public required ShapedGlyph[] Glyphs;
        public float Ascent, Descent, Leading;
    }

    /// <summary>Lays out marked-up (or plain) text in a rect of the given width and height.</summary>
    public static TextLayout Create(string text, TextSettings s)
    {
        var layout = new TextLayout();
        var font = s.Font ?? FontLibrary.Default;
        // A zero, negative or non-finite size falls back to 14 rather than reaching the shaper.
        float baseSize = s.FontSize > 0 && float.IsFinite(s.FontSize) ? s.FontSize : 14f;
        text ??= "";
        var spans = s.RichText ? RichText.Parse(text) : new List<RichSpan> { new(text, null, false, false, null) };
        if (s.Bold || s.Italic)
            for (int k = 0; k < spans.Count; k++)
                spans[k] = spans[k] with { Bold = spans[k].Bold || s.Bold, Italic = spans[k].Italic || s.Italic };

        // Flatten the spans into one string with a style index per UTF-16 unit.
        var sb = new System.Text.StringBuilder();
        // Runs parallel to the builder: entry i is the span that character i came from. Line ends
        // are therefore normalised before the entries are added, as "\r\n" shrinks to one
        // character.
        var styleOf = new List<int>();
        for (int si = 0; si < spans.Count; si++)
        {
            var t = spans[si].Text.Replace("\r\n", "\n").Replace('\r', '\n');
            sb.Append(t);
            for (int k = 0; k < t.Length; k++) styleOf.Add(si);
        }
        string plain = sb.ToString();
        layout.Text = plain;
        // With no font at all, the layout carries its Text but no lines or runs, so its sizes stay
        // 0 and Draw does nothing.
        if (font == null) return layout;

        int n = plain.Length;
        var fontOf = new Font[n];
        var scriptOf = new HB.Script[n];
        var strong = new sbyte[n];   // 1 = right-to-left letter, 0 = left-to-right letter, -1 neutral, 2 digit
        ResolveChars(plain, spans, styleOf, font, fontOf, scriptOf, strong);

        float maxWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Width > 0 ? s.Width : float.PositiveInfinity;
        var primaryMetrics = Metrics(font, baseSize, false, false);
        float spacing = s.LineSpacing > 0 && float.IsFinite(s.LineSpacing) ? s.LineSpacing : 1f;

        var allLines = new List<(Line line, List<Piece> pieces, List<ShapedRun> runs)>();
        int p = 0;
        // The test is <= so that an empty paragraph at the end still gets a line. For "a\n", n is
        // 2: the first pass covers 0..1, the second starts at p = 2 and gives an empty line. Empty
        // text likewise gives one line.
        while (p <= n)
        {
            int pe = plain.IndexOf('\n', p);
            if (pe < 0) pe = n;
            // The paragraph is shaped whole and only then broken, so all its lines share one list
            // of runs and glyphs are not shaped again per line.
            var runs = ShapeParagraph(plain, p, pe, spans, styleOf, fontOf, scriptOf, strong, baseSize);
            foreach (var (ls, le) in BreakLines(plain, p, pe, runs, maxWidth))
            {
                var pieces = LinePieces(plain, runs, ls, le, out float width);
                var line = new Line { Start = ls, End = le, Width = width };
                float asc = 0, desc = 0, lead = 0;
                foreach (var pc in pieces)
                {
                    var r = runs[pc.RunIndex];
                    asc = Math.Max(asc, r.Ascent); desc = Math.Max(desc, r.Descent); lead = Math.Max(lead, r.Leading);
                }
                // A line that is blank or holds only break spaces has no pieces to measure, so it
                // takes the height of the base font.
                if (pieces.Count == 0)
                {
                    asc = primaryMetrics.asc; desc = primaryMetrics.desc; lead = primaryMetrics.lead;
                }
                // Spacing scales the distance to the next line but not the baseline, so extra
                // space falls below the glyphs.
                line.Height = (asc + desc + lead) * spacing;
                line.Baseline = asc;
                allLines.Add((line, pieces, runs));
            }
            p = pe + 1;
        }

        // Vertical placement and truncation.
        float y = 0;
        var kept = new List<(Line line, List<Piece> pieces, List<ShapedRun> runs)>();
        foreach (var entry in allLines)
        {
            var ln = entry.line;
            // Dividing by spacing removes the gap below the line, so a last line is not dropped
            // for space it does not draw in. With Height 60 and spacing 1.5, only 40 has to fit.
            float bottom = y + ln.Baseline + (ln.Height / spacing - ln.Baseline);
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && s.Height > 0 && kept.Count > 0 && bottom > s.Height + 0.5f)
            {
                layout.Truncated = true;
                break;
            }
            ln.Top = y;
            ln.Baseline = y + ln.Baseline;
            kept.Add(entry);
            y += ln.Height;
        }
        float contentHeight = 0;
        if (kept.Count > 0)
        {
            var last = kept[^1].line;
            // The last line needs its glyph height, not its spacing.
            contentHeight = last.Top + last.Height / spacing;
        }
        layout.ContentHeight = contentHeight;
        layout.ContentWidth = kept.Count == 0 ? 0 : kept.Max(k => k.line.Width);

        // Relies on the order of the TextAnchor values: column 0, 1, 2 is left, centre, right and
        // row 0, 1, 2 is top, middle, bottom.
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        // A missing height or width makes the box as large as the content. Vertical alignment then
        // has no effect, while shorter lines still align against the widest one.
        float boxH = s.Height > 0 ? s.Height : contentHeight;
        float boxW = s.Width > 0 ? s.Width : layout.ContentWidth;
        // Goes negative when the content is taller than the box: content of 140 in a box of 100,
        // centred, starts at -20 and spills 20 at each end.
        float dy = row switch { 0 => 0, 1 => (boxH - contentHeight) / 2, _ => boxH - contentHeight };
        var ink = SKRect.Empty;
        foreach (var (line, pieces, runs) in kept)
        {
            float dx = col switch { 0 => 0, 1 => (boxW - line.Width) / 2, _ => boxW - line.Width };
            line.Top += dy;
            line.Baseline += dy;
            layout.Lines.Add(line);
            float x = dx;
            foreach (var pc in pieces)
            {
                var r = runs[pc.RunIndex];
                int count = pc.To - pc.From;
                if (count <= 0) { x += pc.Width; continue; }
                using var builder = new SKTextBlobBuilder();
                var buf = builder.AllocatePositionedRun(r.SkFont, count);
                var glyphs = buf.Glyphs;
                var positions = buf.Positions;
                float gx = x;
                var ids = new ushort[count];
                var clusters = new int[count];
                var xs = new float[count];
                for (int g = 0; g < count; g++)
                {
                    var sg = r.Glyphs[pc.From + g];
                    glyphs[g] = sg.Glyph;
                    // Offsets move only the drawn glyph; the pen gx advances without them, and xs
                    // records the pen.
                    positions[g] = new SKPoint(gx + sg.OffsetX, line.Baseline + sg.OffsetY);
                    ids[g] = sg.Glyph; clusters[g] = sg.Cluster; xs[g] = gx;
                    gx += sg.Advance;
                }
                var blob = builder.Build();
                if (blob != null)
                {
                    // Tight ink bounds from the glyph outlines (the blob's own bounds are the font's box).
                    r.SkFont.GetGlyphWidths(ids, out SKRect[] gb);
                    var bounds = SKRect.Empty;
                    for (int g = 0; g < count; g++)
                    {
                        // Glyphs without an outline, such as spaces, have an empty box at the
                        // origin; joining it in would stretch the bounds towards a point where
                        // nothing is drawn.
                        if (gb[g].IsEmpty) continue;
                        var gr = gb[g];
                        gr.Offset(positions[g]);
                        bounds = bounds.IsEmpty ? gr : SKRect.Union(bounds, gr);
                    }
                    layout.Runs.Add(new Run
                    {
                        Blob = blob, Color = r.Color, Bounds = bounds, GlyphCount = count, Font = r.Font,
                        Glyphs = ids, Clusters = clusters, X = xs, RightToLeft = (r.Level & 1) == 1,
                    });
                    if (!bounds.IsEmpty) ink = ink.IsEmpty ? bounds : SKRect.Union(ink, bounds);
                }
                x += pc.Width;
            }
        }
        layout.InkBounds = ink;
        // Walks allLines rather than kept, because truncated lines own fonts too, and uses
        // Distinct because the lines of a paragraph share their runs. It must stay after the loop
        // above, which still reads SkFont.
        foreach (var r in allLines.SelectMany(e => e.runs).Distinct()) r.SkFont.Dispose();
        return layout;
    }

    /// <summary>
    /// Skia gives the ascent as a negative number, above the baseline; it is flipped here so that
    /// ascent and descent can be added up. A negative leading counts as 0.
    /// </summary>
    private static (float asc, float desc, float lead) Metrics(Font f, float size, bool fakeBold, bool fakeItalic)
    {
        using var sk = f.MakeSkFont(size, fakeBold, fakeItalic);
        var m = sk.Metrics;
        return (-m.Ascent, m.Descent, Math.Max(0, m.Leading));
    }

    /// <summary>
    /// Fills the three arrays, one entry per UTF-16 unit, in a forward pass that carries the last
    /// font and script along, and a backward pass for scripts still unknown at the start.
    /// </summary>
    private static void ResolveChars(string plain, List<RichSpan> spans, List<int> styleOf, Font baseFont,
        Font[] fontOf, HB.Script[] scriptOf, sbyte[] strong)
    {
        var uf = HB.UnicodeFunctions.Default;
        var styled = new Dictionary<(bool, bool), Font>();
        Font StyledBase(bool b, bool i)
        {
            if (!b && !i) return baseFont;
            if (styled.TryGetValue((b, i), out var f)) return f;
            // A real bold/italic face of the same family when the library has one; else the base (synthesised).
            var cand = FontLibrary.Get(baseFont.Family, b, i);
            // When no matching real face is found the base font is kept, and ShapeParagraph then
            // synthesises the bold or italic it lacks. The result is remembered per style, so the
            // library is asked once for each.
            f = cand != null && cand.Family == baseFont.Family && FontLibrary.HasRealStyle(cand, b, i) ? cand : baseFont;
            styled[(b, i)] = f;
            return f;
        }
        int n = plain.Length;
        HB.Script lastScript = HB.Script.Invalid;
        Font? lastFont = null;
        for (int i = 0; i < n; i++)
        {
            int cp = plain[i];
            int units = 1;
            if (char.IsHighSurrogate(plain[i]) && i + 1 < n && char.IsLowSurrogate(plain[i + 1]))
            {
                cp = char.ConvertToUtf32(plain[i], plain[i + 1]);
                units = 2;
            }
            var span = spans[styleOf[i]];
            var want = StyledBase(span.Bold, span.Italic);
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            // The listed code points count as marks along with the real ones, so they keep the
            // font and direction of the character before them.
            bool isMark = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                          || cp is 0x200C or 0x200D || (cp >= 0xFE00 && cp <= 0xFE0F);
            bool isSpace = cat is UnicodeCategory.SpaceSeparator || cp == '\t' || cp == '\n';

            Font f;
            if (cp == '\n') f = want;                                          // never drawn; must not pick a fallback
            else if (isMark && lastFont != null) f = lastFont;                 // keep a cluster in one font
            else if (want.HasGlyph(cp)) f = want;
            else if (isSpace && lastFont != null && lastFont.HasGlyph(cp)) f = lastFont;
            else f = FontLibrary.Fallback(cp, span.Bold, span.Italic) ?? want;
            // Neutral characters stay in the previous font when it has them, so a word run is not split.
            if (!isMark && !char.IsLetter(plain[i]) && lastFont != null && f != lastFont && lastFont.HasGlyph(cp)) f = lastFont;

            var sc = uf.GetScript(cp);
            // Spaces, punctuation and digits have no script of their own and take the last real
            // one, so "!" after Arabic letters does not start a new run for its script. Unlike the
            // font, the script carries over a paragraph break.
            bool inherit = sc == HB.Script.Common || sc == HB.Script.Inherited || sc == HB.Script.Unknown;
            if (inherit) sc = lastScript;
            else lastScript = sc;

            sbyte dir;
            if (char.IsDigit(plain[i])) dir = 2;
            else if (isMark) dir = i > 0 ? strong[i - 1] : (sbyte)-1;
            else if (cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.OtherLetter
                     or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter)
                dir = IsRtlScript(uf.GetScript(cp)) ? (sbyte)1 : (sbyte)0;
            else dir = -1;

            // Both halves of a surrogate pair get the same values, so a font or script change
            // cannot fall between them.
            for (int k = 0; k < units; k++)
            {
                fontOf[i + k] = f;
                scriptOf[i + k] = sc;
                strong[i + k] = dir;
            }
            // A new paragraph starts afresh: the font of the one before does not carry over its break.
            lastFont = cp == '\n' ? null : f;
            i += units - 1;
        }
        // Leading common characters take the first real script that follows.
        HB.Script next = HB.Script.Latin;
        // Only characters before the first real script are still Invalid here. In "12 абв" the
        // digits and space become Cyrillic; text with no real script at all becomes Latin.
        for (int i = n - 1; i >= 0; i--)
        {
            if (scriptOf[i] == HB.Script.Invalid) scriptOf[i] = next;
            else next = scriptOf[i];
        }
    }

    private static bool IsRtlScript(HB.Script s) =>
        s == HB.Script.Arabic || s == HB.Script.Hebrew || s == HB.Script.Syriac || s == HB.Script.Thaana
        || s == HB.Script.Nko || s == HB.Script.Adlam || s == HB.Script.Samaritan || s == HB.Script.Mandaic;

    /// <summary>Resolves bidi levels (a small subset of the Unicode algorithm: strong letters, digits, neutrals).</summary>
    private static int[] Levels(int ps, int pe, sbyte[] strong, out bool rtlBaseOut)
    {
        // The first strong letter sets the paragraph's direction; digits and neutrals are passed
        // over. "12 אב" is right-to-left, and a paragraph without letters is left-to-right.
        bool rtlBase = false;
        for (int i = ps; i < pe; i++)
        {
            if (strong[i] == 1) { rtlBase = true; break; }
            if (strong[i] == 0) break;
        }
        rtlBaseOut = rtlBase;
        int len = pe - ps;
        var lv = new int[len];
        int baseLevel = rtlBase ? 1 : 0;
        // Direction of each position for neutral resolution: digits count as right-to-left in an RTL paragraph.
        int Dir(int i) => strong[i] switch { 1 => 1, 0 => 0, 2 => rtlBase ? 1 : 0, _ => -1 };
        // Even levels read left to right, odd ones right to left. Digits in a right-to-left
        // paragraph get level 2, so that a number keeps its digit order inside the reversed text.
        for (int i = 0; i < len; i++)
        {
            int d = strong[ps + i];
            if (d == 1) lv[i] = 1;
            else if (d == 0) lv[i] = rtlBase ? 2 : 0;
            else if (d == 2) lv[i] = rtlBase ? 2 : 0;
            else
            {
                // A neutral takes the direction its nearest neighbours on both sides agree on,
                // else the paragraph's. In "a א ב b" the space between the Hebrew letters gets
                // level 1 and the two outer spaces get 0. The paragraph's edges count as its base
                // direction.
                int before = -1, after = -1;
                for (int k = ps + i - 1; k >= ps; k--) { before = Dir(k); if (before >= 0) break; }
                for (int k = ps + i + 1; k < pe; k++) { after = Dir(k); if (after >= 0) break; }
                if (before < 0) before = baseLevel;
                if (after < 0) after = baseLevel;
                lv[i] = before == after ? (before == 1 ? 1 : (rtlBase ? 2 : 0)) : baseLevel;
            }
        }
        return lv;
    }

    private static List<ShapedRun> ShapeParagraph(string plain, int ps, int pe, List<RichSpan> spans, List<int> styleOf,
        Font[] fontOf, HB.Script[] scriptOf, sbyte[] strong, float baseSize)
    {
        var runs = new List<ShapedRun>();
        if (pe <= ps) return runs;
        var levels = Levels(ps, pe, strong, out _);
        int i = ps;
        while (i < pe)
        {
            int j = i + 1;
            while (j < pe && styleOf[j] == styleOf[i] && fontOf[j] == fontOf[i] && scriptOf[j] == scriptOf[i]
                   && levels[j - ps] == levels[i - ps]) j++;
            var span = spans[styleOf[i]];
            var f = fontOf[i];
            float size = span.Size ?? baseSize;
            // Bold and italic are faked only where the chosen face lacks them, otherwise a real
            // bold face would be thickened twice.
            bool fakeBold = span.Bold && !f.IsBold;
            bool fakeItalic = span.Italic && !f.IsItalic;
            int level = levels[i - ps];
            // The whole string is passed with a range, and the clusters that come back are used as
            // indices into that string, not into the run.
            var glyphs = f.Shape(plain, i, j - i, (level & 1) == 1, scriptOf[i], size);
            var (asc, desc, lead) = Metrics(f, size, fakeBold, fakeItalic);
            runs.Add(new ShapedRun
            {
                Start = i, End = j, Level = level, Font = f, SkFont = f.MakeSkFont(size, fakeBold, fakeItalic),
                Color = span.Color, Glyphs = glyphs, Ascent = asc, Descent = desc, Leading = lead,
            });
            i = j;
        }
        return runs;
    }

    /// <summary>
    /// These characters both allow a break after them and are trimmed from a line's end. The
    /// no-break space is not among them, so it holds its words together and keeps its width.
    /// </summary>
    private static bool IsBreakSpace(char c) => c == ' ' || c == '\t' || c == '\u200B' || c == '\u3000' || c == '\u1680' || (c >= '\u2000' && c <= '\u200A');

    private static bool IsIdeographic(char c) =>
        (c >= '\u3040' && c <= '\u30FF') || (c >= '\u3400' && c <= '\u4DBF') || (c >= '\u4E00' && c <= '\u9FFF')
        || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF');

    /// <summary>Greedy line breaking at spaces (and between ideographs); a word wider than the line is split at a cluster.</summary>
    private static List<(int, int)> BreakLines(string plain, int ps, int pe, List<ShapedRun> runs, float maxWidth)
    {
        var result = new List<(int, int)>();
        int len = pe - ps;
        // An empty paragraph still returns one empty range, so a blank line takes up height.
        if (len <= 0) { result.Add((ps, ps)); return result; }
        // A cluster's whole advance is stored at its first character and the rest stay 0. A
        // three-letter ligature of width 20 gives 20, 0, 0, and only its first entry is a cluster
        // start. The extra last slot makes the paragraph's end a valid cut.
        var adv = new float[len];
        var clusterStart = new bool[len + 1];
        clusterStart[len] = true;
        foreach (var r in runs)
            foreach (var g in r.Glyphs)
            {
                int c = g.Cluster - ps;
                if (c < 0 || c >= len) continue;
                adv[c] += g.Advance;
                clusterStart[c] = true;
            }
        if (float.IsPositiveInfinity(maxWidth)) { result.Add((ps, pe)); return result; }

        int lineStart = 0;
        while (lineStart < len)
        {
            float x = 0;
            int lastBreak = -1;   // break position (index of the first character of the next line)
            int i = lineStart;
            int end = len;
            while (i < len)
            {
                char ch = plain[ps + i];
                bool space = IsBreakSpace(ch);
                // Spaces never overflow; they hang past the edge and LinePieces drops them. The i
                // > lineStart test puts at least one character on each line, so the outer loop
                // moves on. With width 50 and 10 per character, "abc defg" overflows at "e" and
                // breaks at 4, giving "abc " and "defg".
                if (!space && x + adv[i] > maxWidth + 0.01f && i > lineStart)
                {
                    if (lastBreak > lineStart) end = lastBreak;
                    else
                    {
                        // Steps back to a cluster start, but not as far as the line's own start.
                        // If the first cluster alone is too wide, the loop below moves forward to
                        // its end, so the cluster overflows whole rather than being cut.
                        int b = i;
                        while (b > lineStart + 1 && !clusterStart[b]) b--;
                        end = Math.Max(b, lineStart + 1);
                        while (end < len && !clusterStart[end]) end++;
                    }
                    break;
                }
                x += adv[i];
                // The break is noted only after the last space of a stretch, so the next line does
                // not begin with spaces.
                if (space && i + 1 < len && !IsBreakSpace(plain[ps + i + 1])) lastBreak = i + 1;
                else if (i + 1 < len && (IsIdeographic(ch) || IsIdeographic(plain[ps + i + 1])) && clusterStart[i + 1]) lastBreak = i + 1;
                i++;
            }
            if (i >= len) end = len;
            result.Add((ps + lineStart, ps + end));
            lineStart = end;
        }
        return result;
    }

    /// <summary>The glyph pieces of a line in visual order, trailing spaces left out.</summary>
    private static List<Piece> LinePieces(string plain, List<ShapedRun> runs, int ls, int le, out float width)
    {
        // Trimming before measuring keeps trailing spaces from shifting centred or right-aligned
        // text. Line.End still includes them.
        int visEnd = le;
        while (visEnd > ls && IsBreakSpace(plain[visEnd - 1])) visEnd--;
        var pieces = new List<Piece>();
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var r = runs[ri];
            if (r.End <= ls || r.Start >= visEnd) continue;
            int from = -1, to = -1;
            float w = 0;
            for (int g = 0; g < r.Glyphs.Length; g++)
            {
                int c = r.Glyphs[g].Cluster;
                if (c >= ls && c < visEnd)
                {
                    // The piece spans the first to the last matching glyph, so a run's clusters
                    // must be in order, rising or falling. In a right-to-left run the trimmed
                    // trailing spaces come first in the array, and from then starts above 0.
                    if (from < 0) from = g;
                    to = g + 1;
                    w += r.Glyphs[g].Advance;
                }
            }
            if (from < 0) continue;
            pieces.Add(new Piece { RunIndex = ri, Level = r.Level, From = from, To = to, Width = w });
        }
        // Reverse runs of level >= k for k from the highest level down to 1.
        int max = pieces.Count == 0 ? 0 : pieces.Max(x => x.Level);
        int minOdd = pieces.Where(x => (x.Level & 1) == 1).Select(x => x.Level).DefaultIfEmpty(int.MaxValue).Min();
        // Only whole pieces are swapped, as glyphs within a run are already in drawing order. With
        // A(1) B(2) C(2) D(1), k = 2 gives A C B D and k = 1 gives D B C A: the level 2 pieces end
        // up in reading order inside the reversed line.
        for (int k = max; k >= Math.Max(1, Math.Min(minOdd, max)); k--)
        {
            int a = 0;
            while (a < pieces.Count)
            {
                if (pieces[a].Level < k) { a++; continue; }
                // Finds the longest stretch of neighbours at level k or above, which is turned
                // round as one block.
                int b = a;
                while (b < pieces.Count && pieces[b].Level >= k) b++;
                pieces.Reverse(a, b - a);
                a = b;
            }
        }
        width = pieces.Sum(x => x.Width);
        return pieces;
    }
}

/*
 * Checks text layout from line breaking to glyph shaping. Most tests build a TextSettings through
 * Settings, pass it to TextLayout.Create and inspect the resulting Lines, Runs or InkBounds; one
 * draws the layout and counts pixels. Layout coordinates start at the box's top-left with y down,
 * and glyph clusters are indexes into the text. The tests at the end exercise FontLibrary directly
 * and, like the script tests, depend on fonts installed on the machine.
 */
using SkiaSharp;

namespace Glimora.Engine.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// Defaults suit tests that care about width alone: wrapped, top-left, and vertical overflow,
    /// so the zero height does not cut lines. Tests override just the setting they examine.
    /// </summary>
    private static TextSettings Settings(float width, float height = 0, TextAnchor align = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vert = VerticalWrapMode.Overflow,
        float size = 32, string family = "DejaVu Sans", float spacing = 1) =>
        new(FontLibrary.Get(family), size, align, wrap, vert, spacing, true, width, height);

    [Fact]
    public void Wraps_at_the_rect_width_and_overflow_keeps_one_line()
    {
        const string text = "Happy birthday to you, my dearest friend Zoë, with love";
        var wrapped = TextLayout.Create(text, Settings(300));
        Assert.True(wrapped.Lines.Count >= 3, $"lines: {wrapped.Lines.Count}");
        // The 0.01 slack allows for rounding in summed glyph advances.
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= 300.01f, $"line width {l.Width}"));
        // Ink may reach slightly past the advance width, so its limit is looser than the one for
        // line widths.
        Assert.True(wrapped.InkBounds.Right <= 302, $"ink right {wrapped.InkBounds.Right}");
        // Every character is on exactly one line and lines break at spaces, never inside a word.
        foreach (var l in wrapped.Lines.Skip(1)) Assert.Equal(' ', text[l.Start - 1]);

        var single = TextLayout.Create(text, Settings(300, wrap: HorizontalWrapMode.Overflow));
        Assert.Single(single.Lines);
        // Together with the single line, a width beyond 300 shows that the text really ran over
        // and was not squeezed or cut.
        Assert.True(single.Lines[0].Width > 300);
    }

    [Fact]
    public void Lines_after_a_paragraph_break_are_as_tall_as_the_others()
    {
        // A bullet right after a break used to be drawn in the fallback font picked for the break itself,
        // whose taller metrics pushed that one line apart from its neighbours.
        const string text = "Glimora makes greeting videos.\n\n• Your photos stay on this computer and are only read.\n• Saved in Videos.";
        var l = TextLayout.Create(text, Settings(420, size: 29, spacing: 1.15f));
        Assert.True(l.Lines.Count >= 5, $"lines: {l.Lines.Count}");
        // Each line is compared with the first, so the empty line between the paragraphs and the
        // bullet lines must match it too.
        Assert.All(l.Lines, line => Assert.Equal(l.Lines[0].Height, line.Height, 0.01f));
    }

    [Fact]
    public void A_word_longer_than_the_line_is_split()
    {
        var l = TextLayout.Create("Supercalifragilisticexpialidocious", Settings(120));
        Assert.True(l.Lines.Count > 1);
        Assert.All(l.Lines, x => Assert.True(x.Width <= 120.01f));
        // The line ranges add up to the word's length, so splitting neither drops nor repeats a
        // character.
        Assert.Equal("Supercalifragilisticexpialidocious".Length, l.Lines.Sum(x => x.End - x.Start));
    }

    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // expected ink centre as a fraction of the 400 × 200 box
        { TextAnchor.UpperLeft, 0.0f, 0.0f },
        { TextAnchor.MiddleCenter, 0.5f, 0.5f },
        { TextAnchor.LowerRight, 1.0f, 1.0f },
        { TextAnchor.UpperCenter, 0.5f, 0.0f },
        { TextAnchor.MiddleLeft, 0.0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Aligns_the_block_in_its_rect(TextAnchor anchor, float fx, float fy)
    {
        var l = TextLayout.Create("Mia", Settings(400, 200, anchor));
        var ink = l.InkBounds;
        // The expected corner depends on the free space left by the measured ink. With ink of 60 ×
        // 24, LowerRight expects x = 400 - 60 = 340 and y = 200 - 24 = 176.
        float w = ink.Width, h = ink.Height;
        // The ink sits at the anchored side within a few units (glyph side bearings, ascent above caps).
        float expectX = fx * (400 - w), expectY = fy * (200 - h);
        Assert.InRange(ink.Left, expectX - 6, expectX + 6);
        // The vertical tolerance is twice the horizontal one, because lines are placed by font
        // ascent and descent, which leave more room around the ink than side bearings do.
        Assert.InRange(ink.Top, expectY - 12, expectY + 12);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        const string text = "one\ntwo\nthree\nfour\nfive";
        // At size 32 a height of 80 holds two lines at the most, while the text has five, so
        // truncation has to act.
        var cut = TextLayout.Create(text, Settings(400, 80, vert: VerticalWrapMode.Truncate));
        var all = TextLayout.Create(text, Settings(400, 80, vert: VerticalWrapMode.Overflow));
        Assert.Equal(5, all.Lines.Count);
        Assert.True(cut.Truncated);
        Assert.InRange(cut.Lines.Count, 1, 2);
        // Checks the bottom of the last kept line against the box height, with one unit of slack.
        Assert.True(cut.Lines[^1].Top + cut.Lines[^1].Height <= 80 + 1);
    }

    [Fact]
    public void Line_spacing_scales_the_line_pitch()
    {
        var a = TextLayout.Create("a\nb", Settings(400, spacing: 1));
        var b = TextLayout.Create("a\nb", Settings(400, spacing: 2));
        // Pitch is the distance between baselines, which leaves out any offset of the first line
        // that spacing might cause.
        float pitchA = a.Lines[1].Baseline - a.Lines[0].Baseline;
        float pitchB = b.Lines[1].Baseline - b.Lines[0].Baseline;
        Assert.Equal(pitchA * 2, pitchB, 0.5f);
    }

    public static TheoryData<string, string> Scripts => new()
    {
        { "accented", "Zoë Ångström Łukasz Çağla" },
        { "arabic", "مرحبا سارة" },
        { "devanagari", "प्रिया किताब" },
        { "mixed", "Anna و سارة 2024" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_script_gets_real_glyphs_from_some_font(string name, string text)
    {
        var l = TextLayout.Create(text, Settings(700));
        Assert.NotEmpty(l.Runs);
        // Glyph 0 is the font's "missing glyph" box, so finding it would mean no font was chosen
        // for some character.
        foreach (var r in l.Runs) Assert.DoesNotContain((ushort)0, r.Glyphs);
        Assert.True(l.GlyphCount > 0, name);
    }

    [Fact]
    public void Arabic_runs_right_to_left_and_forms_the_lam_alef_ligature()
    {
        // Lam + alef become one glyph: fewer glyphs than code points.
        var lig = TextLayout.Create("لا", Settings(400));
        // Lam and alef are two code points, so a count of one proves that they were joined.
        Assert.Equal(1, lig.GlyphCount);

        var word = TextLayout.Create("سارة", Settings(400));
        var run = Assert.Single(word.Runs);
        Assert.True(run.RightToLeft);
        // Drawn left to right, the glyphs go from the last character to the first.
        for (int i = 1; i < run.Clusters.Length; i++)
        {
            // Strictly falling cluster indexes mean that no two neighbouring glyphs share a
            // cluster in this word.
            Assert.True(run.Clusters[i] < run.Clusters[i - 1]);
            Assert.True(run.X[i] > run.X[i - 1]);
        }
    }

    [Fact]
    public void Arabic_inside_latin_text_keeps_its_own_order()
    {
        // Logical: "Anna " then waw, space, "sara". Shown: "Anna", then sara left of waw.
        var l = TextLayout.Create("Anna و سارة", Settings(700));
        // Index of each word's first character in the stored text: waw is at 5 and "sara" at 7.
        int waw = "Anna ".Length, sara = "Anna و ".Length;
        // Pairs each glyph's cluster with its x position across the runs and returns the x for one
        // text index. First throws if no glyph carries that index, so callers must pass the start
        // of a cluster.
        float XOf(int cluster) => l.Runs.SelectMany(r => r.Clusters.Zip(r.X)).First(p => p.First == cluster).Second;
        Assert.True(XOf(0) < XOf(sara), "Latin comes first on the left");
        Assert.True(XOf(sara) < XOf(waw), "the later Arabic word is drawn left of the earlier one");
    }

    [Fact]
    public void Devanagari_shapes_conjuncts_and_reorders_the_i_matra()
    {
        // क + ि: the vowel sign is stored after the consonant but drawn before it, in one cluster.
        var ki = TextLayout.Create("कि", Settings(400));
        var run = Assert.Single(ki.Runs);
        // Two glyphs remain for two code points, so this pair is reordered rather than merged.
        Assert.Equal(2, run.Glyphs.Length);
        Assert.Contains("Devanagari", run.Font.Family);
        // The consonant shaped alone gives its glyph id for comparison; it must turn up second,
        // which leaves the vowel sign in front.
        var lone = TextLayout.Create("क", Settings(400)).Runs[0].Glyphs[0];
        Assert.Equal(lone, run.Glyphs[1]);
        Assert.NotEqual(lone, run.Glyphs[0]);

        // प + virama + र forms a conjunct: fewer glyphs than code points.
        var pr = TextLayout.Create("प्र", Settings(400));
        // The text holds three code points, so fewer than three glyphs means that at least two
        // were combined.
        Assert.True(pr.GlyphCount < 3, $"glyphs: {pr.GlyphCount}");
    }

    [Theory]
    [InlineData("मुबारक हो प्रिया")]
    [InlineData("عيد ميلاد سعيد")]
    public void Non_latin_text_draws_pixels_inside_its_box(string text)
    {
        var l = TextLayout.Create(text, Settings(600, 100, TextAnchor.MiddleCenter));
        using var bmp = new SKBitmap(800, 300);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.White);
            // Moves the 600 × 100 box to x 100–700, y 100–200, leaving a margin on each side where
            // stray ink would show up.
            c.Translate(100, 100);
            l.Draw(c, SKColors.Black);
        }
        int inside = 0, outside = 0;
        for (int y = 0; y < 300; y++)
            for (int x = 0; x < 800; x++)
            {
                // Black text on white makes the red channel enough to tell ink from background;
                // pale antialiased edges are passed over.
                if (bmp.GetPixel(x, y).Red > 128) continue;
                // The accepted area reaches 20 pixels above and below the box, since marks in
                // these scripts may extend past the line height.
                if (x >= 100 && x < 700 && y >= 80 && y < 220) inside++; else outside++;
            }
        Assert.True(inside > 300, $"dark pixels inside: {inside}");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void Markup_colour_overrides_the_widget_colour_and_the_rest_follows_it()
    {
        var l = TextLayout.Create("ab<color=#FF000080>c</color>", Settings(400));
        Assert.Equal(2, l.Runs.Count);
        // A null colour means that the run takes the colour of the widget, while a tagged run
        // carries its own, including alpha.
        Assert.Null(l.Runs[0].Color);
        Assert.Equal(new SKColor(255, 0, 0, 0x80), l.Runs[1].Color);
    }

    [Fact]
    public void Unknown_family_falls_back_to_the_default_font()
    {
        var f = FontLibrary.Get("No Such Family 123");
        Assert.NotNull(f);
        // An unknown name yields the default family and not null, so a layout can still be made.
        Assert.Equal(FontLibrary.DefaultFamily, f.Family);
    }

    [Fact]
    public void Decorative_system_families_and_bundle_bytes_load()
    {
        // The match is on the start of the name, so a family that reports a longer name still
        // passes.
        foreach (var fam in new[] { "Dancing Script", "Lobster", "Comfortaa", "Noto Sans" })
            Assert.StartsWith(fam, FontLibrary.Get(fam).Family);

        var bytes = File.ReadAllBytes(FindFile("lobster"));
        var reg = FontLibrary.Register("BundleFont", bytes);
        // Registered bytes are found under the given name, whatever family name the font itself
        // holds.
        Assert.Same(reg, FontLibrary.Get("BundleFont"));
        // Bytes that are not a font give null instead of an exception, so callers of Register have
        // to check the result.
        Assert.Null(FontLibrary.Register("Broken", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }));
    }

    /// <summary>
    /// Ignores case and takes the first match in enumeration order. First throws when no installed
    /// font file name contains the part.
    /// </summary>
    private static string FindFile(string part) =>
        Directory.EnumerateFiles("/usr/share/fonts", "*.*", SearchOption.AllDirectories)
            .First(p => Path.GetFileName(p).Contains(part, StringComparison.OrdinalIgnoreCase));
}

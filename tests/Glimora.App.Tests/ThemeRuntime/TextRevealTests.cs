/*
 * Checks the letter and word reveals frame by frame through the markup they write into a Text, and
 * the TextMirror that copies the words of such a text. Reveal builds a configured component,
 * Contents steps the world and collects what the widget shows, and Tag spells the expected markup.
 * A unit fades from alpha 0.1 by multiplier times frame time; once full it is committed to
 * shownText one frame later, and the next unit begins in the frame after that.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.ThemeRuntime;

public class TextRevealTests : AppTest
{
    /// <summary>
    /// The object stays inactive until the fields are set, because the reveal reads them when it
    /// starts. With the default multiplier of 0.25 and one-second frames a unit takes four frames
    /// to fade and one to commit.
    /// </summary>
    static T Reveal<T>(string textToShow, string widgetText = "", float multiplier = 0.25f, bool fade = true) where T : FadeInText, new()
    {
        var o = new SceneObject("Wish");
        o.SetActive(false);
        var text = o.AddComponent<Text>();
        text.text = widgetText;
        var r = o.AddComponent<T>();
        r.textToUse = text;
        r.textToShow = textToShow;
        r.fadeSpeedMultiplier = multiplier;
        r.fade = fade;
        o.SetActive(true);
        return r;
    }

    /// <summary>The widget's content after each frame of <paramref name="dt"/> seconds.</summary>
    static List<string> Contents(FadeInText r, int frames, float dt)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++) { World.Step(dt); seen.Add(r.textToUse.text); }
        return seen;
    }

    const string Q = "\"";

    /// <summary>
    /// The unit is white with the alpha as two hex digits at the end, so Tag("59", "a") holds
    /// #FFFFFF59.
    /// </summary>
    static string Tag(string alpha, string unit) => $"<color={Q}#FFFFFF{alpha}{Q}>{unit}</color>";

    [Fact]
    public void Two_letters_fade_in_one_after_the_other_and_the_last_keeps_its_tag()
    {
        // One-second frames: 0.1 → 0.35 → 0.6 → 0.85 → 1.1 (clamped), then a frame to commit.
        var r = Reveal<FadeInTextLetterByLetter>("ab");
        var seen = Contents(r, 11, 1f);
        // Alpha is cut to a whole number, not rounded: 0.35 * 255 = 89.25 gives 59 and 0.85 * 255
        // = 216.75 gives D8. The commit frame shows FF again, and the eleventh frame proves that
        // nothing changes after the end.
        var expected = new[]
        {
            Tag("59", "a"), Tag("99", "a"), Tag("D8", "a"), Tag("FF", "a"), Tag("FF", "a"),
            "a" + Tag("59", "b"), "a" + Tag("99", "b"), "a" + Tag("D8", "b"), "a" + Tag("FF", "b"), "a" + Tag("FF", "b"),
            "a" + Tag("FF", "b"),
        };
        Assert.Equal(expected, seen);
        Assert.Equal(2, r.letterCounter);
        // shownText is the plain text without markup, while the widget goes on showing the last
        // letter in its tag.
        Assert.Equal("ab", r.shownText);
        Assert.Equal(255, r.colorInt);
        Assert.Equal(0.1f, r.colorFloat); // reset by the last commit
    }

    /// <summary>
    /// Halves are cut off as well: 0.1 * 255 = 25.5 gives 25, hex 19, and 127.5 gives 127, hex 7F.
    /// </summary>
    [Theory]
    [InlineData(0f, "19")]          // frozen time: the faint start, two digits
    [InlineData(1f / 30, "1B")]     // 0.1 + 0.25 / 30 → 27
    [InlineData(1.6f, "7F")]        // 0.5 → 127
    [InlineData(10f, "FF")]         // one huge frame is clamped
    public void The_alpha_of_the_first_step_is_upper_case_hex(float dt, string alpha)
    {
        var r = Reveal<FadeInTextLetterByLetter>("xy");
        World.Step(dt);
        Assert.Equal(Tag(alpha, "x"), r.textToUse.text);
    }

    [Fact]
    public void Shown_units_take_the_widget_colour_and_only_the_new_one_is_white()
    {
        var r = Reveal<FadeInTextLetterByLetter>("ab");
        r.textToUse.Color = new Color(1, 0, 0);
        // Five frames finish "a"; the sixth is the first of "b", hence its alpha of 59.
        Contents(r, 6, 1f);
        var spans = RichText.Parse(r.textToUse.text);
        Assert.Equal(2, spans.Count);
        Assert.Equal(("a", (SkiaSharp.SKColor?)null), (spans[0].Text, spans[0].Color));
        Assert.Equal("b", spans[1].Text);
        Assert.Equal(new SkiaSharp.SKColor(255, 255, 255, 0x59), spans[1].Color);
    }

    [Fact]
    public void Words_split_at_every_space_and_a_space_follows_each_committed_word()
    {
        var r = Reveal<FadeInTextWordByWord>("hello  world");
        var seen = Contents(r, 15, 1f);
        // Two spaces in a row enclose an empty word, which takes its five frames like the others.
        // The words therefore begin at frames 0, 5 and 10.
        Assert.Equal(new[] { "hello", "", "world" }, r.words);
        Assert.Equal(Tag("59", "hello"), seen[0]);
        Assert.Equal("hello " + Tag("59", ""), seen[5]);
        Assert.Equal("hello  " + Tag("59", "world"), seen[10]);
        Assert.Equal("hello  " + Tag("FF", "world"), seen[14]);
        Assert.Equal(3, r.wordCounter);
        // The space is added after the last word too, so the result is one character longer than
        // the input.
        Assert.Equal("hello  world ", r.shownText);
    }

    [Fact]
    public void Words_are_split_at_start_even_without_a_run()
    {
        var r = Reveal<FadeInTextWordByWord>("a b", widgetText: "as set", fade: false);
        Frames(3);
        Assert.Equal(new[] { "a", "b" }, r.words);
        Assert.Equal("as set", r.textToUse.text);
        // Fade writes the first tag within the call itself; no frame is stepped before the check.
        r.Fade();
        Assert.StartsWith("<color=", r.textToUse.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_text_ends_the_reveal_at_once_and_leaves_the_widget(bool byWord)
    {
        FadeInText r = byWord ? Reveal<FadeInTextWordByWord>("", "keep me") : Reveal<FadeInTextLetterByLetter>("", "keep me");
        Frames(5, 1f);
        Assert.Equal("keep me", r.textToUse.text);
        Assert.Equal("", r.shownText);
        // An empty text counts as no words at all, whereas a plain string.Split on a space would
        // return one empty word.
        if (r is FadeInTextWordByWord w) Assert.Empty(w.words);
    }

    [Fact]
    public void The_widget_and_its_text_can_come_from_the_own_object()
    {
        var o = new SceneObject("Line");
        o.SetActive(false);
        o.AddComponent<Text>().text = "hi";
        var r = o.AddComponent<FadeInTextLetterByLetter>();
        r.useThisText = true;
        r.useTextText = true;
        r.fade = true;
        r.fadeSpeedMultiplier = 1f;
        o.SetActive(true);
        Frames(1, 1f);
        Assert.Same(o.GetComponent<Text>(), r.textToUse);
        // The words are taken from the widget before the reveal writes into it; by now the widget
        // already holds markup, yet textToShow is still plain.
        Assert.Equal("hi", r.textToShow);
        Assert.Equal(Tag("FF", "h"), r.textToUse.text);
        Frames(10, 1f);
        Assert.Equal("h" + Tag("FF", "i"), r.textToUse.text);
    }

    [Fact]
    public void A_second_Fade_resets_nothing()
    {
        var r = Reveal<FadeInTextLetterByLetter>("ab", multiplier: 4f); // one frame to fade, one to commit
        Frames(4, 1f);
        var done = r.textToUse.text;
        Assert.Equal("a" + Tag("FF", "b"), done);
        // The counter already stands at the end of the text, so the new run finds nothing left to
        // reveal.
        r.Fade();
        Frames(3, 1f);
        Assert.Equal(done, r.textToUse.text);
        Assert.Equal(2, r.letterCounter);

        // Two runs at once advance the same counters: twice as fast, never past the end.
        var twice = Reveal<FadeInTextLetterByLetter>("abcd", multiplier: 4f);
        twice.Fade();
        // One run would need eight frames for four letters, two for each; the two runs together
        // are done in four.
        Frames(4, 1f);
        Assert.Equal(4, twice.letterCounter);
        Assert.Equal("abcd", twice.shownText);
    }

    [Fact]
    public void An_emoji_is_revealed_as_one_letter()
    {
        var r = Reveal<FadeInTextLetterByLetter>("a\U0001F600", multiplier: 4f);
        Frames(3, 1f);
        Assert.Equal("a" + Tag("FF", "\U0001F600"), r.textToUse.text);
        Frames(2, 1f);
        // The counter moves in UTF-16 units: one for "a" and two for the emoji's surrogate pair,
        // which must stay together in one tag.
        Assert.Equal(3, r.letterCounter);
        Assert.Equal("a\U0001F600", r.shownText);
    }

    [Fact]
    public void No_widget_is_a_log_line_not_a_crash()
    {
        var o = new SceneObject("Bare");
        o.SetActive(false);
        // Built by hand because Reveal would add a Text; here neither the field nor the object
        // offers one.
        var r = o.AddComponent<FadeInTextLetterByLetter>();
        r.textToShow = "abc";
        r.fade = true;
        o.SetActive(true);
        Frames(3);
        Assert.Contains(Log.Messages, m => m.Contains("no text widget to reveal into"));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_mirror_shows_the_words_of_its_source_never_the_markup_of_its_reveal_and_follows_an_edit()
    {
        var r = Reveal<FadeInTextLetterByLetter>("Happy Anniversary", multiplier: 2f);
        var sign = new SceneObject("Sign");
        var mirrored = sign.AddComponent<Text>();
        mirrored.text = "template words";
        sign.AddComponent<TextMirror>().Source = r.textToUse;
        Frames(3);
        Assert.Contains("<color", r.textToUse.text);   // the source is half revealed
        Assert.Equal("Happy Anniversary", mirrored.text);
        Frames(400);                                    // the reveal is over
        // The edit has to wait for this, since a reveal still running would write its own markup
        // over the new text.
        Assert.False(r.Revealing);
        r.textToUse.text = "Line 2 for Zara";           // another text put into the source
        Frames(1);
        Assert.Equal("Line 2 for Zara", mirrored.text);
    }

    /// <summary>A finale card turned on by the theme's own script mid-frame: its very first drawn frame signs with the edit.</summary>
    [Fact]
    public void A_mirror_turned_on_mid_frame_shows_the_edit_in_its_first_frame()
    {
        var source = new SceneObject("Title").AddComponent<Text>();
        source.text = "Line 2 for Zara";
        var sign = new SceneObject("Sign");
        sign.SetActive(false);
        var mirrored = sign.AddComponent<Text>();
        mirrored.text = "Happy Anniversary";
        sign.AddComponent<TextMirror>().Source = source;
        new SceneObject("Finale").AddComponent<TurnsOn>().Target = sign;
        // A single frame: the sign is switched on and must show the source's text before that same
        // frame is over.
        Frames(1);
        Assert.True(sign.ActiveSelf);
        Assert.Equal("Line 2 for Zara", mirrored.text);
    }

    /// <summary>
    /// Plays the part of a theme script, so that the switch happens inside the update pass and not
    /// between two frames.
    /// </summary>
    sealed class TurnsOn : Behaviour
    {
        public SceneObject Target;
        public override void OnUpdate() => Target.SetActive(true);
    }
}

/*
 * Checks how a TextAnimator changes a Text over time by stepping the engine in fixed frames and
 * reading back the alpha of the visible letters. Make puts a Text and an animator on a new scene
 * object, while S and A build the steps and animations it plays. A test then calls Play, moves
 * time on with Frames and compares Frame(text), which parses the colour markup found in Content at
 * that moment. The expected alphas belong to exact frames, so changing the frame length or a step
 * time shifts the numbers.
 */
using System.Globalization;
using SkiaSharp;
using static Glimora.Engine.TextStepKind;

namespace Glimora.Engine.Tests;

public class TextAnimatorTests : EngineTest
{
    // Frames of 1/8 s and step times in eighths keep the clock exact.
    const float Dt = 0.125f;

    /// <summary>
    /// A count of 0 makes a LoopStart endless, and a stagger of 0 starts all units together. The
    /// 0.25 s default also reaches TypeIn and TypeOut steps, but they switch letters at once and
    /// spend no time on it: S(TypeIn) followed by S(Break) is at the break after a single 0.125 s
    /// frame.
    /// </summary>
    static TextStep S(TextStepKind kind, TextUnit unit = TextUnit.Letter, float duration = 0.25f, float stagger = 0f, int count = 0) =>
        new(kind, unit, duration, stagger, count);

    /// <summary>
    /// Target is left unset, so the animator has to work on the Text of its own object. Passing no
    /// animations gives an animator with an empty list, which the notification test relies on.
    /// </summary>
    static (TextAnimator anim, Text text) Make(string content, params TextAnimation[] animations)
    {
        var o = new SceneObject("Title");
        var text = o.AddComponent<Text>();
        text.Content = content;
        var anim = o.AddComponent<TextAnimator>();
        anim.Animations = animations.ToList();
        return (anim, text);
    }

    /// <summary>
    /// Animations built here share one name, so tests tell them apart by their index in the list,
    /// as in GetAnimationState(1).
    /// </summary>
    static TextAnimation A(params TextStep[] steps) => new("a", steps);

    /// <summary>The alpha each visible letter (grapheme, whitespace skipped) is drawn with; untagged letters count as 255.</summary>
    static int[] Alphas(string content)
    {
        var list = new List<int>();
        foreach (var span in RichText.Parse(content))
        {
            // Counts text elements instead of chars, so an emoji stored as two chars, or a letter
            // with a combining mark, gives one entry. The span's colour applies to all letters in
            // it.
            var e = StringInfo.GetTextElementEnumerator(span.Text);
            while (e.MoveNext())
                if (!string.IsNullOrWhiteSpace(e.GetTextElement())) list.Add(span.Color?.Alpha ?? 255);
        }
        return list.ToArray();
    }

    static string Frame(Text t) => string.Join(",", Alphas(t.Content));

    /// <summary>
    /// In each row the part after the alphas at Play lists one expected frame per '|'. First row:
    /// letter n starts at n × 0.125 s and fades for 0.25 s, so after one frame "a" is at 0.125 /
    /// 0.25 = 0.5, which is 128, and "b" is just starting at 0. "c" starts at 0.25 s and is full at
    /// 0.5 s, the fourth frame.
    /// </summary>
    [Theory]
    [InlineData(FadeIn, TextUnit.Letter, 0.25f, 0.125f, "abc", "0,0,0", "128,0,0|255,128,0|255,255,128|255,255,255")]
    [InlineData(TypeIn, TextUnit.Word, 0f, 0.25f, "hi you", "0,0,0,0,0", "255,255,0,0,0|255,255,255,255,255")]
    [InlineData(FadeOut, TextUnit.Line, 0.25f, 0.25f, "ab\ncd", "255,255,255,255", "128,128,255,255|0,0,255,255|0,0,128,128|0,0,0,0")]
    [InlineData(TypeOut, TextUnit.Letter, 0f, 0.25f, "a b", "255,255", "0,255|0,0")]
    [InlineData(FadeIn, TextUnit.Word, 0.25f, 0f, "one  two", "0,0,0,0,0,0", "128,128,128,128,128,128|255,255,255,255,255,255")]
    public void Effects_move_units_in_staggered_steps(TextStepKind kind, TextUnit unit, float duration, float stagger,
        string content, string atPlay, string frames)
    {
        var (anim, text) = Make(content, A(S(kind, unit, duration, stagger)));
        anim.Play();
        // Play must write the starting alphas itself, before any frame has run, or text that fades
        // in would flash fully visible first.
        Assert.Equal(atPlay, Frame(text));
        foreach (var expected in frames.Split('|'))
        {
            Frames(1, Dt);
            Assert.Equal(expected, Frame(text));
        }
        // One frame of slack beyond the listed ones; the exact finishing frame is pinned by the
        // notification test below.
        Frames(1, Dt);
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// Three letters take 2 × 0.125 + 0.25 = 0.5 s, which is four frames: after three the animation
    /// must still be running, and the fourth ends it.
    /// </summary>
    [Fact]
    public void Finished_notification_comes_once_in_a_later_frame_and_the_plain_text_is_back()
    {
        var (anim, text) = Make("abc", A(S(FadeIn, duration: 0.25f, stagger: 0.125f)));
        int calls = 0;
        anim.Play(0, () => calls++);
        Assert.True(anim.IsPlaying);
        Frames(3, Dt);
        Assert.Equal(0, calls);
        Assert.True(anim.IsPlaying);
        Frames(1, Dt);
        Assert.Equal(1, calls);
        Assert.False(anim.IsPlaying);
        // Compares the raw string, so colour tags left behind by the animator would fail here even
        // though they look the same on screen.
        Assert.Equal("abc", text.Content);
        Assert.Equal(TextAnimationState.Finished, anim.GetAnimationState(0));
        Frames(5, Dt);
        Assert.Equal(1, calls);

        // Nothing to play still reports, but never from inside Play.
        var (empty, _) = Make("x");
        int emptyCalls = 0;
        empty.Play(0, () => emptyCalls++);
        Assert.Equal(0, emptyCalls);
        Frames(1, Dt);
        Assert.Equal(1, emptyCalls);
    }

    /// <summary>
    /// The second Play comes at 0.25 s, halfway through the fade. Alphas of 0 right after it show
    /// the restart, and four more frames cover the full 0.5 s again, at which point just the second
    /// callback may have run.
    /// </summary>
    [Fact]
    public void A_replay_drops_the_old_notification_and_starts_from_the_beginning()
    {
        var (anim, text) = Make("ab", A(S(FadeIn, duration: 0.5f)));
        int first = 0, second = 0;
        anim.Play(0, () => first++);
        Frames(2, Dt);
        anim.Play(0, () => second++);
        Assert.Equal("0,0", Frame(text));
        Frames(4, Dt);
        Assert.Equal((0, 1), (first, second));
    }

    /// <summary>
    /// The delay of 0.1875 s is one and a half frames, so it ends in the middle of the second one.
    /// During the delay the state is Idle although the letters are already hidden. If the leftover
    /// half frame were dropped, the second frame would still show 0 instead of 0.25 × 255, about
    /// 64.
    /// </summary>
    [Fact]
    public void Play_delay_keeps_the_text_hidden_and_carries_the_rest_of_the_frame()
    {
        var (anim, text) = Make("ab", A(S(FadeIn, duration: 0.25f)));
        anim.Play(0.1875f);
        Assert.Equal("0,0", Frame(text));
        Frames(1, Dt);
        Assert.Equal(TextAnimationState.Idle, anim.GetAnimationState(0));
        Assert.Equal("0,0", Frame(text));
        Frames(1, Dt); // 0.0625 s of this frame is past the delay: a quarter of the fade
        Assert.Equal(TextAnimationState.Playing, anim.GetAnimationState(0));
        Assert.Equal("64,64", Frame(text));
    }

    /// <summary>
    /// Pausing is tried twice, once inside the delay and once inside the fade. After the first
    /// pause, one frame uses up the 0.125 s delay and the next brings the fade to 0.125 / 0.5 =
    /// 0.25, which is 64.
    /// </summary>
    [Fact]
    public void Pause_freezes_the_delay_and_the_animation_and_Play_clears_it()
    {
        var (anim, text) = Make("ab", A(S(FadeIn, duration: 0.5f)));
        anim.Play(0.125f);
        anim.Paused = true;
        Frames(4, Dt);
        Assert.Equal(TextAnimationState.Idle, anim.GetAnimationState(0));
        anim.Paused = false;
        Frames(2, Dt);
        Assert.Equal("64,64", Frame(text));
        anim.Paused = true;
        Frames(10, Dt);
        Assert.Equal("64,64", Frame(text));
        // A paused animator still counts as playing, so code waiting on IsPlaying does not take a
        // pause for the end.
        Assert.True(anim.IsPlaying);
        anim.Play();
        Assert.False(anim.Paused);
    }

    /// <summary>
    /// A Break and a Wait with a negative duration both hold the timeline, but report different
    /// states. ContinuePastBreak releases either and returns whether anything was waiting. An index
    /// with no animation gives a null state, while one not yet played gives Idle.
    /// </summary>
    [Fact]
    public void Breaks_and_endless_waits_hold_until_continued()
    {
        var (anim, text) = Make("ab", A(S(TypeIn), S(Break), S(FadeOut, duration: 0.25f), S(Wait, duration: -1), S(FadeIn, duration: 0.25f)));
        Assert.Equal(TextAnimationState.Idle, anim.GetAnimationState(0));
        Assert.Null(anim.GetAnimationState(1));
        Assert.False(anim.ContinuePastBreak());

        anim.Play();
        Frames(1, Dt);
        Assert.Equal(TextAnimationState.WaitingAtBreak, anim.GetAnimationState(0));
        Frames(20, Dt);
        Assert.Equal(TextAnimationState.WaitingAtBreak, anim.GetAnimationState(0));
        Assert.Equal("ab", text.Content);

        Assert.True(anim.ContinuePastBreak());
        // Time spent at the break does not count: the fade out starts from zero here, so one frame
        // gives half of its 0.25 s, not the end of it.
        Frames(1, Dt);
        Assert.Equal(TextAnimationState.Playing, anim.GetAnimationState(0));
        Assert.Equal("128,128", Frame(text));
        Assert.False(anim.ContinuePastBreak()); // not waiting: nothing to pass
        // This frame completes the fade out and enters the endless wait, which keeps the letters
        // at the 0 the fade left them with.
        Frames(1, Dt);
        Assert.Equal(TextAnimationState.WaitingIndefinitely, anim.GetAnimationState(0));
        Frames(20, Dt);
        Assert.Equal("0,0", Frame(text));

        Assert.True(anim.ContinuePastBreak());
        Frames(2, Dt);
        Assert.Equal(TextAnimationState.Finished, anim.GetAnimationState(0));
        Assert.False(anim.IsPlaying);
        Assert.Equal("ab", text.Content);
    }

    /// <summary>
    /// The count is the total number of passes, not the number of repeats after the first. One pass
    /// is 0.5 s, or four frames: half out, out, half in, in. Three passes make twelve frames, and
    /// the animation is over with the last of them.
    /// </summary>
    [Fact]
    public void A_counted_loop_makes_its_passes_and_goes_on()
    {
        var (anim, text) = Make("a", A(S(LoopStart, count: 3), S(FadeOut, duration: 0.25f), S(FadeIn, duration: 0.25f), S(LoopEnd)));
        anim.Play();
        var seen = new List<string>();
        for (int i = 0; i < 12; i++) { Frames(1, Dt); seen.Add(Frame(text)); }
        Assert.Equal(string.Join(" ", Enumerable.Repeat("128 0 128 255", 3)), string.Join(" ", seen));
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// The closing TypeOut marks the exit: a pass ends with the letter at 255, so an alpha of 0
    /// right after the loop shows that the timeline has moved on.
    /// </summary>
    static TextAnimation EndlessThenHide() =>
        A(S(LoopStart), S(FadeOut, duration: 0.25f), S(FadeIn, duration: 0.25f), S(LoopEnd), S(TypeOut));

    [Fact]
    public void An_endless_loop_is_left_at_the_end_of_its_pass_when_asked()
    {
        var (anim, text) = Make("a", EndlessThenHide());
        anim.Play();
        // Forty frames are ten whole passes of 0.5 s, so the request below is made at a known
        // point, one frame into the eleventh pass.
        Frames(40, Dt);
        Assert.True(anim.IsPlaying);
        Assert.Equal(TextAnimationState.Playing, anim.GetAnimationState(0));

        Frames(1, Dt); // 1/8 s into a pass
        int done = 0;
        anim.ContinuePastLoop(atLoopEnd: true, done: () => done++);
        Assert.Equal(0, done);
        Frames(2, Dt);
        Assert.Equal("128", Frame(text)); // the pass goes on: fading back in
        Assert.Equal(0, done);
        // This frame reaches 0.5 s of the pass. Leaving the loop, calling done and running the
        // instant TypeOut all happen within it.
        Frames(1, Dt);
        Assert.Equal(1, done);
        Assert.Equal("0", Frame(text)); // past the loop, the last step hides it
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// With atLoopEnd false the loop is left inside the call, so done has already run when
    /// ContinuePastLoop returns. The letter itself changes with the next frame.
    /// </summary>
    [Fact]
    public void An_endless_loop_is_left_at_once_when_not_at_its_end()
    {
        var (anim, text) = Make("a", EndlessThenHide());
        anim.Play();
        Frames(1, Dt);
        int done = 0;
        anim.ContinuePastLoop(atLoopEnd: false, done: () => done++);
        Assert.Equal(1, done);
        Frames(1, Dt);
        Assert.Equal("0", Frame(text));
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// At 0.125 s a frame, 0.75 s is frame 6 and 2.75 s is frame 22; -1 stands for an animation
    /// that is still running when the test gives up.
    /// </summary>
    [Theory]
    // A counted loop (5 passes of 0.5 s) and then an endless one (0.25 s a pass); asked during the first pass.
    [InlineData(true, true, 6)]    // counted loop cut after its pass, endless passed after one pass: 0.75 s
    [InlineData(true, false, 22)]  // counted loop plays all passes: 2.5 s + 0.25 s
    [InlineData(false, true, -1)]  // the counted loop is the one to leave; the endless one then runs on
    [InlineData(false, false, -1)]
    public void Continue_past_loop_chooses_which_loop_it_leaves(bool passNextIndefinite, bool trim, int finishFrame)
    {
        var (anim, _) = Make("a", A(S(LoopStart, count: 5), S(FadeOut, duration: 0.25f), S(FadeIn, duration: 0.25f), S(LoopEnd),
            S(LoopStart), S(Wait, duration: 0.25f), S(LoopEnd)));
        anim.Play();
        Frames(1, Dt);
        anim.ContinuePastLoop(passNextIndefinite: passNextIndefinite, trimLoopsInBetween: trim);
        // Starts at 1 because one frame ran before the request. The cap of 200 frames ends the
        // rows that never finish and lies far beyond the longest finite one, 22.
        int frame = 1;
        while (anim.IsPlaying && frame < 200) { Frames(1, Dt); frame++; }
        Assert.Equal(finishFrame, anim.IsPlaying ? -1 : frame);
    }

    /// <summary>
    /// TypeIn without stagger takes no time, so these passes have no length and could repeat
    /// without end inside one frame. The endless loop must hand control back each frame and still
    /// be leavable; the billion passes must be over in one frame, which rules out walking through
    /// them one by one.
    /// </summary>
    [Fact]
    public void Loops_whose_pass_takes_no_time_neither_hang_nor_spin()
    {
        var (held, _) = Make("a", A(S(LoopStart), S(TypeIn), S(LoopEnd)));
        held.Play();
        Frames(5, Dt);
        Assert.True(held.IsPlaying);
        held.ContinuePastLoop();
        Frames(1, Dt);
        Assert.False(held.IsPlaying);

        var (counted, _) = Make("a", A(S(LoopStart, count: 1_000_000_000), S(TypeIn), S(LoopEnd)));
        counted.Play();
        Frames(1, Dt);
        Assert.False(counted.IsPlaying);
    }

    /// <summary>
    /// The 0.5 s fade needs four frames at normal speed. At speed 2 it needs 0.25 s, so two frames
    /// after leaving the loop it must be over.
    /// </summary>
    [Fact]
    public void Speed_applies_once_the_loop_is_left()
    {
        var (anim, _) = Make("a", A(S(LoopStart), S(Wait, duration: 0.25f), S(LoopEnd), S(FadeIn, duration: 0.5f)));
        anim.Play();
        Frames(1, Dt);
        anim.ContinuePastLoop(speed: 2f);
        Frames(1, Dt); // end of the pass: the loop is left
        Frames(2, Dt); // 0.5 s of fade at double speed
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// The letter rests at 255 in the loop and TypeOut sends it to 0 at once, so the alphas seen
    /// come from the blend alone. Over 0.5 s the old look keeps 0.75, 0.5, 0.25 and 0 of its
    /// weight, giving 191, 128, 64 and 0.
    /// </summary>
    [Fact]
    public void A_blend_cross_fades_to_where_the_animation_goes_and_playing_lasts_until_it_ends()
    {
        var (anim, text) = Make("a", A(S(LoopStart), S(Wait, duration: 1f), S(LoopEnd), S(TypeOut)));
        anim.Play();
        Frames(1, Dt);
        anim.ContinuePastLoop(atLoopEnd: false, blend: 0.5f);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { Frames(1, Dt); seen.Add(Frame(text)); }
        Assert.Equal("191 128 64 0", string.Join(" ", seen));
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// The fade in is done after two frames and the fade out after four. States are kept per
    /// animation, but the callback given to Play waits for the longest one.
    /// </summary>
    [Fact]
    public void Animations_play_together_and_their_alphas_multiply()
    {
        var (anim, text) = Make("a", A(S(FadeIn, duration: 0.25f)), A(S(FadeOut, duration: 0.5f)));
        int done = 0;
        anim.Play(0, () => done++);
        Frames(1, Dt);
        Assert.Equal("96", Frame(text)); // 0.5 × 0.75
        Frames(1, Dt);
        Assert.Equal(TextAnimationState.Finished, anim.GetAnimationState(0));
        Assert.Equal(TextAnimationState.Playing, anim.GetAnimationState(1));
        Assert.Equal(0, done);
        Frames(2, Dt);
        Assert.Equal(1, done);
        Assert.Equal("0", Frame(text));
    }

    /// <summary>
    /// The text grows from two letters to four in mid-fade, so per-letter data sized for the old
    /// text no longer fits. The end must leave the new string in place, not the "ab" remembered
    /// from Play.
    /// </summary>
    [Fact]
    public void A_text_rewritten_from_outside_is_animated_from_where_the_letters_were()
    {
        var (anim, text) = Make("ab", A(S(FadeIn, duration: 0.25f)));
        anim.Play();
        Frames(1, Dt);
        Assert.Equal("128,128", Frame(text));
        text.Content = "wxyz";
        Frames(1, Dt);
        Assert.Equal("wxyz", text.Content);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Markup_and_graphemes_survive_the_animation()
    {
        // "e" + combining acute and an emoji are one letter each; bold and the red stay.
        const string source = "<b>hi</b> <color=#FF0000>\U0001F600e\u0301</color>";
        // Four visible letters start 0.125 s apart, so at 0.25 s the first three are shown. The
        // space takes no turn: if it did, the emoji would come at 0.375 s and still be hidden
        // here.
        var (anim, text) = Make(source, A(S(TypeIn, stagger: 0.125f)));
        anim.Play();
        Frames(2, Dt);
        Assert.Equal("255,255,255,0", Frame(text));
        var spans = RichText.Parse(text.Content);
        Assert.Equal(RichText.StripTags(source), RichText.StripTags(text.Content));
        Assert.All(spans.Where(s => s.Text.Contains('h')), s => Assert.True(s.Bold));
        Assert.All(spans.Where(s => s.Text.Contains("\U0001F600")), s => Assert.Equal((byte)255, s.Color!.Value.Red));
        Assert.All(spans.Where(s => s.Text.Contains("\U0001F600")), s => Assert.Equal((byte)0, s.Color!.Value.Green));
        Frames(1, Dt);
        Assert.Equal(source, text.Content);
    }

    /// <summary>
    /// With RichText off, colour tags would appear as plain characters, so Content has to stay
    /// untouched. The callback still comes, so code waiting for the end does not get stuck, and the
    /// warning is logged once, not per frame.
    /// </summary>
    [Fact]
    public void A_widget_without_markup_is_left_alone_and_the_timeline_still_runs()
    {
        var (anim, text) = Make("abc", A(S(FadeIn, duration: 0.25f)));
        text.RichText = false;
        int done = 0;
        anim.Play(0, () => done++);
        Frames(3, Dt);
        Assert.Equal("abc", text.Content);
        Assert.Equal(1, done);
        Assert.Equal(1, Log.Messages.Count(m => m.Contains("does not read colour markup")));
    }

    /// <summary>
    /// The report has to come from Play itself, as no frame has run when the log is checked. With
    /// both loop steps skipped just the 0.25 s fade remains; a lone LoopStart taken as endless
    /// would keep the animator playing.
    /// </summary>
    [Fact]
    public void A_loop_without_partner_is_reported_and_skipped()
    {
        var (anim, _) = Make("a", A(S(LoopEnd), S(FadeIn, duration: 0.25f), S(LoopStart)));
        anim.Play();
        Assert.Contains(Log.Messages, m => m.Contains("has no partner"));
        Frames(2, Dt);
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// The copy is taken in mid-play and must not inherit the running state. Changing a step of the
    /// copy must leave the original's Duration at 1, so the step objects themselves need copying,
    /// not just the list.
    /// </summary>
    [Fact]
    public void A_copy_of_a_playing_animator_is_idle_and_owns_its_steps()
    {
        var (anim, _) = Make("a", A(S(FadeIn, duration: 1f)));
        anim.Play();
        Frames(1, Dt);
        var copy = Component.Instantiate(anim.Object).GetComponent<TextAnimator>();
        Assert.False(copy.IsPlaying);
        Assert.Equal(TextAnimationState.Idle, copy.GetAnimationState(0));
        copy.Animations[0].Steps[0].Duration = 5;
        Assert.Equal(1f, anim.Animations[0].Steps[0].Duration);
    }

    /// <summary>
    /// Kinds and units are given as enum names, and Target refers to a child by name plus component
    /// type. With a 0.25 s stagger the five letters of "happy" show in the first frame; "day"
    /// follows in the second, which also reaches the break.
    /// </summary>
    [Fact]
    public void Templates_describe_animations_by_name()
    {
        const string json = """
        { "name": "Card", "children": [
          { "name": "Wish", "components": [
            { "type": "Text", "text": "happy day" },
            { "type": "TextAnimator", "Target": { "ref": "Wish", "component": "Text" },
              "Animations": [ { "Name": "In", "Steps": [ { "Kind": "TypeIn", "Unit": "Word", "Stagger": 0.25 }, { "Kind": "Break" } ] } ] } ] } ] }
        """;
        var card = Component.Instantiate(TemplateLoader.LoadTemplate(json));
        var anim = card.Find("Wish").GetComponent<TextAnimator>();
        var text = card.Find("Wish").GetComponent<Text>();
        anim.Play();
        Frames(1, Dt);
        Assert.Equal("255,255,255,255,255,0,0,0", Frame(text));
        Frames(1, Dt);
        Assert.Equal(TextAnimationState.WaitingAtBreak, anim.GetAnimationState(0));
    }

    /// <summary>
    /// Four equal letters centred in a 720 wide box put two on each side of x = 360. If hidden
    /// letters were taken out of the layout, the two shown would be centred and leave ink right of
    /// the middle.
    /// </summary>
    [Fact]
    public void Hidden_letters_keep_their_place_on_screen()
    {
        var o = UIKit.Box("Line", 0, 500, 720, 200);
        var text = o.AddComponent<Text>();
        text.Content = "MMMM";
        text.FontSize = 120;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        var anim = o.AddComponent<TextAnimator>();
        anim.Animations = new() { A(S(TypeIn, stagger: 0.125f)) };
        anim.Play();
        Frames(1, Dt); // two of the four letters shown

        using var bmp = RenderSystem.Instance.RenderNow();
        // Counts the columns holding at least one bright pixel within the rows of the box. The
        // break stops at the first hit, so a column counts once however tall its ink is.
        int InkColumns(int from, int to)
        {
            int n = 0;
            for (int x = from; x < to; x++)
                for (int y = 500; y < 700; y++)
                    if (UIKit.At(bmp, x, y).Red > 128) { n++; break; }
            return n;
        }
        Assert.True(InkColumns(0, 360) > 50, "the first two letters are drawn left of the middle");
        Assert.Equal(0, InkColumns(362, 720));
    }
}

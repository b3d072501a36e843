/*
 * Checks when animation events fire and which components receive them. A test builds a clip with
 * timed events, gives it to an animator through Anim.Make, steps the world by chosen frame lengths
 * and compares the recorder's joined calls. Handlers set through OnCall change the animator in the
 * middle of a frame, which shows that events, transitions and disabling take effect at the event's
 * own time and not at the frame's end.
 */
using Glimora.Engine;

namespace Glimora.Engine.Tests.Animation;

public class EventTests : EngineTest
{
    // A looping 1 s clip with events at 0 (A), 0.5 (B) and 1.0 (C).
    static AnimatorController LoopAbc()
    {
        var clip = new AnimationClip("abc") { Length = 1, Loop = true };
        // Added out of time order on purpose, so the tests using this clip also depend on events
        // being ordered by time.
        clip.AddEvent(0.5f, "B").AddEvent(1f, "C").AddEvent(0f, "A");
        var ctl = new AnimatorController("loop");
        ctl.AddState("S", clip);
        return ctl;
    }

    /// <summary>
    /// The frames of each shape add up to 2.1 s, for example 0.2 + 0.9 + 0.01 + 0.49 + 0.5. Ending
    /// 0.1 s past the second wrap keeps rounding in the sums from deciding whether the events at
    /// 2.0 are included.
    /// </summary>
    public static TheoryData<string, float[]> FrameShapes => new()
    {
        { "short frames", Enumerable.Repeat(0.05f, 42).ToArray() },
        { "30 fps", Enumerable.Repeat(1f / 30, 63).ToArray() },
        { "frames landing on the events", Enumerable.Repeat(0.5f, 4).Append(0.1f).ToArray() },
        { "one frame spanning two wraps", new[] { 2.1f } },
        { "uneven frames", new[] { 0.2f, 0.9f, 0.01f, 0.49f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(FrameShapes))]
    public void Every_pass_fires_once_in_time_order_whatever_the_frames(string name, float[] frames)
    {
        var (_, an, rec) = Anim.Make(LoopAbc());
        foreach (var dt in frames) World.Step(dt);
        // 0: A (entry); 0.5: B; 1.0: C then the next loop's A; 1.5: B; 2.0: C, A
        Assert.True(rec.Joined == "A,B,C,A,B,C,A", $"{name}: {rec.Joined}");
        // The state's time keeps growing across loops; it is 2.1 here, not 0.1.
        Assert.Equal(2.1, an.GetCurrentStateInfo().Time, 4);
    }

    [Fact]
    public void One_frame_spanning_three_events_fires_them_in_time_order_in_that_frame()
    {
        var clip = new AnimationClip("three") { Length = 1 };
        // B and Mark share 0.3, and events at the same time fire in the order they were added.
        clip.AddEvent(0.4f, "C").AddEvent(0.2f, "A").AddEvent(0.3f, "B").AddEvent(0.3f, "Mark", "tie");
        var ctl = new AnimatorController("x");
        ctl.AddState("S", clip);
        var (_, _, rec) = Anim.Make(ctl);
        World.Step(0.1f);
        Assert.Empty(rec.Calls);
        World.Step(0.5f);
        Assert.Equal("A,B,Mark:tie,C", rec.Joined);
        // Frames are counted from 1, so the 0.5 s step, which covers 0.1 to 0.6, is frame 2.
        Assert.All(rec.Frames, f => Assert.Equal(2, f));
        World.Step(1f);
        Assert.Equal(4, rec.Calls.Count); // a clip that does not loop passes them once
    }

    [Fact]
    public void An_event_at_zero_fires_when_the_state_is_entered()
    {
        var intro = new AnimationClip("intro") { Length = 0.5f };
        intro.AddEvent(0, "falseValue");
        var show = new AnimationClip("show") { Length = 1 };
        show.AddEvent(0, "BGChange");
        var ctl = new AnimatorController("m");
        ctl.AddBool("again");
        ctl.AddState("Intro", intro);
        ctl.AddState("Show", show);
        // Exit time is measured in clip lengths, not seconds: 1 means the end of the 0.5 s intro,
        // which the five frames of 0.1 s below reach.
        ctl.AddTransition("Intro", "Show", exitTime: 1);
        ctl.AddTransition("Show", "Intro").WhenTrue("again");
        var (_, an, rec) = Anim.Make(ctl);
        // A step of zero length still enters the default state and fires its event at 0.
        World.Step(0);
        Assert.Equal("falseValue", rec.Joined);
        Assert.Equal(1, rec.Frames[0]);
        Frames(5, 0.1f);
        Assert.Equal("falseValue,BGChange", rec.Joined);
        an.SetBool("again", true);
        World.Step(0.1f);
        // Lowered again at once; otherwise Show would leave for Intro as soon as it was entered
        // and the final sequence would grow.
        an.SetBool("again", false);
        Frames(6, 0.1f);
        Assert.Equal("falseValue,BGChange,falseValue,BGChange", rec.Joined);
    }

    [Fact]
    public void A_disabled_or_inactive_animator_fires_nothing_and_does_not_advance()
    {
        var ctl = LoopAbc();
        // The curve makes the animator write Alpha as it plays, so the write count can show that a
        // disabled animator leaves its targets alone as well as its events.
        ctl.States[0].Clip.AddCurve("", "AnimTestWidget.Alpha").AddKey(0, 0f).AddKey(1, 1f);
        var (root, an, rec) = Anim.Make(ctl);
        var w = root.AddComponent<AnimTestWidget>();
        Frames(3, 0.1f);
        Assert.Equal("A", rec.Joined);
        Assert.Equal(0.3f, w.Alpha, 4);

        an.Enabled = false;
        int writes = w.AlphaWrites;
        Frames(30, 0.1f);
        Assert.Equal("A", rec.Joined);
        Assert.Equal(0.3, an.GetCurrentStateInfo().Time, 6);
        Assert.Equal(writes, w.AlphaWrites);

        an.Enabled = true;
        Frames(2, 0.1f);
        Assert.Equal("A,B", rec.Joined);  // carries on from 0.3: B at 0.5
        Assert.Equal(0.5f, w.Alpha, 4);

        root.SetActive(false);
        Frames(10, 0.1f);
        root.SetActive(true);
        Frames(1, 0.1f);
        // Ten frames passed while the root was inactive, yet only the one after reactivation
        // counts: 0.5 + 0.1 = 0.6. B at 0.5 is not fired a second time.
        Assert.Equal(0.6, an.GetCurrentStateInfo().Time, 6);
        Assert.Equal("A,B", rec.Joined);
    }

    [Fact]
    public void Disabling_from_an_event_stops_the_frame_there_and_resumes_with_the_rest()
    {
        var (_, an, rec) = Anim.Make(LoopAbc());
        // B fires at 0.5 of a 1.2 s frame, so the remaining 0.7 s are dropped, not saved up.
        rec.OnCall = c => { if (c == "B") an.Enabled = false; };
        World.Step(1.2f);
        Assert.Equal("A,B", rec.Joined);
        rec.OnCall = null;
        an.Enabled = true;
        // Playback resumes at 0.5 and reaches 1.1, passing C at 1.0 and the next loop's A, without
        // repeating B.
        World.Step(0.6f);
        Assert.Equal("A,B,C,A", rec.Joined);
    }

    [Fact]
    public void An_event_that_makes_a_transition_true_switches_at_its_time()
    {
        // Show loops; CheckImageCount at 0.5 raises isFade; an event of Show after it must not fire.
        var show = new AnimationClip("show") { Length = 1, Loop = true };
        show.AddEvent(0.5f, "CheckImageCount").AddEvent(0.6f, "ChangeQuote");
        var fade = new AnimationClip("fade") { Length = 1 };
        fade.AddEvent(0f, "BGChange").AddEvent(1f, "_End");
        var ctl = new AnimatorController("m");
        ctl.AddBool("isFade");
        ctl.AddState("Show", show);
        ctl.AddState("Fade", fade);
        ctl.AddTransition("Show", "Fade").WhenTrue("isFade");
        var (_, an, rec) = Anim.Make(ctl);
        rec.OnCall = c => { if (c == "CheckImageCount") an.SetBool("isFade", true); };
        // The third frame covers 0.4 to 0.6. The event at 0.5 raises the flag, the switch happens
        // there, and the remaining 0.1 s is played in Fade. That is why Fade's time is 0.1 and
        // ChangeQuote at 0.6 is missing.
        Frames(3, 0.2f);
        Assert.Equal("CheckImageCount,BGChange", rec.Joined);
        Assert.True(an.GetCurrentStateInfo().IsName("Fade"));
        Assert.Equal(0.1, an.GetCurrentStateInfo().Time, 5);
        Frames(5, 0.2f);
        Assert.Equal("CheckImageCount,BGChange,_End", rec.Joined);
    }

    [Fact]
    public void Events_reach_every_behaviour_of_the_object_with_their_argument_and_a_missing_one_is_logged_once()
    {
        var clip = new AnimationClip("args") { Length = 1, Loop = true };
        clip.AddEvent(0.1f, "Count", 3).AddEvent(0.2f, "Level", 0.5f).AddEvent(0.3f, "Mark", "hi").AddEvent(0.4f, "Nobody");
        var ctl = new AnimatorController("a");
        ctl.AddState("S", clip);
        var (root, _, first) = Anim.Make(ctl);
        var second = root.AddComponent<EventRecorder>();
        var child = new SceneObject("Child");
        child.SetParent(root, false);
        var below = child.AddComponent<EventRecorder>();
        // The events lie between 0.1 and 0.4, so rounding near the last wrap at 3.0 cannot add or
        // lose a call. Nobody is passed three times but must be logged once, and the recorder on
        // the child must stay empty because events do not travel down the tree.
        Frames(30, 0.1f); // three loops
        Assert.Equal(string.Join(",", Enumerable.Repeat("Count:3,Level:0.5,Mark:hi", 3)), first.Joined);
        Assert.Equal(first.Joined, second.Joined);
        Assert.Empty(below.Calls);
        Assert.Equal(1, Log.Count("animation event 'Nobody' of clip 'args' has no receiver on 'Root'"));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_animation_goes_on()
    {
        var clip = new AnimationClip("boom") { Length = 1 };
        clip.AddEvent(0.1f, "Explode").AddEvent(0.2f, "B");
        var ctl = new AnimatorController("b");
        ctl.AddState("S", clip);
        var (root, an, rec) = Anim.Make(ctl);
        root.AddComponent<Thrower>();
        // B comes after the throwing event, so its arrival, together with the time of 0.3, shows
        // that the exception ended neither the events nor the playback.
        Frames(3, 0.1f);
        Assert.Equal("B", rec.Joined);
        Assert.Contains(Log.Messages, m => m.Contains("Thrower.Explode") && m.Contains("kaboom"));
        Assert.Equal(0.3, an.GetCurrentStateInfo().Time, 5);
    }

    public class Thrower : Behaviour
    {
        public void Explode() => throw new InvalidOperationException("kaboom");
    }

    [Fact]
    public void A_routine_returned_by_an_event_runs()
    {
        var clip = new AnimationClip("r") { Length = 1 };
        clip.AddEvent(0.1f, "Later");
        var ctl = new AnimatorController("r");
        ctl.AddState("S", clip);
        var (root, _, _) = Anim.Make(ctl);
        var r = root.AddComponent<RoutineReceiver>();
        Frames(1, 0.1f);
        Assert.Equal(1, r.Steps); // started in the animation step, up to its first wait
        // The second frame resumes the routine after its yield, bringing Steps to 2.
        Frames(1, 0.1f);
        Assert.Equal(2, r.Steps);
    }

    public class RoutineReceiver : Behaviour
    {
        public int Steps;
        public System.Collections.IEnumerator Later() { Steps++; yield return null; Steps++; }
    }

    [Fact]
    public void A_copy_of_a_playing_animator_starts_afresh_and_plays_on_its_own()
    {
        var (root, an, _) = Anim.Make(LoopAbc());
        Frames(6, 0.1f);
        // Only the original is held at 0.6. The copy inherits the disabled flag but not the
        // playing position, so once enabled it begins at 0 and fires A.
        an.Enabled = false;
        var copy = World.Instantiate(root);
        var can = copy.GetComponent<Animator>();
        var crec = copy.GetComponent<EventRecorder>();
        // Emptied so that the comparison below covers only calls made after copying.
        crec.Calls.Clear();
        Assert.False(can.Enabled);
        can.Enabled = true;
        World.Step(0.1f);
        Assert.Equal("A", crec.Joined);
        Assert.Equal(0.1, can.GetCurrentStateInfo().Time, 5);
        Assert.Equal(0.6, an.GetCurrentStateInfo().Time, 5);
    }
}

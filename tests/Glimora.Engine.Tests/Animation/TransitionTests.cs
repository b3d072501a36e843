/*
 * Runs small animator controllers through simulated time and checks which state they end in, what
 * they recorded on the way and how values blend. Build turns short spec strings into a controller,
 * Anim.Make attaches one to an object together with a recorder, and World.Step or Frames moves the
 * clock. Parameters have to be set before the step that should react to them, because transitions
 * are judged as frames are stepped. The tests then read the recorder's calls and
 * GetCurrentStateInfo, which together show both the path taken and the place reached.
 */
using System.Globalization;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Animation;

public class TransitionTests : EngineTest
{
    // States A (looping when the case says so), B, C, D: each 1 s long and marks its entry.
    // Transition spec: "A>B", "A>B@1" (exit time), "A>B|p" (bool true), "|!p" (false), "|n>2", "|go" (trigger),
    // "*>C" any state. Sets: "p", "n=3", "go", each optionally "@seconds" (set then, else before the first frame).
    static AnimatorController Build(string[] transitions, bool loopA)
    {
        // The name "t" is part of the log messages that the Play test expects word for word.
        var ctl = new AnimatorController("t");
        ctl.AddBool("p").AddBool("q").AddParameter("n", ParameterType.Int).AddParameter("f", ParameterType.Float).AddParameter("go", ParameterType.Trigger);
        ctl.AddState("A", Anim.Marked("A", 1, loopA));
        foreach (var s in new[] { "B", "C", "D" }) ctl.AddState(s, Anim.Marked(s));
        foreach (var spec in transitions)
        {
            var parts = spec.Split('|');
            var fromTo = parts[0].Split('>');
            float? exit = null;
            var to = fromTo[1];
            if (to.Contains('@')) { exit = float.Parse(to[(to.IndexOf('@') + 1)..], CultureInfo.InvariantCulture); to = to[..to.IndexOf('@')]; }
            // Transitions are added in array order, which the row about the first listed of two
            // true ones depends on.
            var t = ctl.AddTransition(fromTo[0], to, exit);
            foreach (var cond in parts.Skip(1))
            {
                // The conditions of one spec go on the same transition, so "A>B|p|q" needs both p
                // and q. The '!' is cut off before the name is passed on.
                if (cond.StartsWith('!')) t.WhenFalse(cond[1..]);
                else if (cond.Contains('>')) t.When(cond[..cond.IndexOf('>')], ConditionMode.Greater, float.Parse(cond[(cond.IndexOf('>') + 1)..], CultureInfo.InvariantCulture));
                else t.WhenTrue(cond);
            }
        }
        return ctl;
    }

    static void Apply(Animator an, string set)
    {
        if (set.Contains('=')) { var kv = set.Split('='); an.SetInteger(kv[0], int.Parse(kv[1])); }
        else if (set == "go") an.SetTrigger(set);
        else an.SetBool(set, true);
    }

    /// <summary>
    /// In the looping rows the second "A" is the mark made when the clip wraps at 1 s. With exit
    /// time 0.5 and p set at 1.2, the second loop's point (1.5 s) is still ahead at 1.45, giving
    /// "A,A", and has been passed at 1.55, giving "A,A,B".
    /// </summary>
    public static TheoryData<string, string[], string[], float, bool, string> Selection => new()
    {
        // name, transitions, sets, seconds, A loops, entries seen (last = where it ends)
        { "no condition holds: stays", new[] { "A>B|p" }, new string[0], 0.5f, false, "A" },
        { "true bool switches", new[] { "A>B|p" }, new[] { "p" }, 0.1f, false, "A,B" },
        { "false-test on a false bool switches", new[] { "A>B|!p" }, new string[0], 0.1f, false, "A,B" },
        { "all conditions needed", new[] { "A>B|p|q" }, new[] { "p" }, 0.5f, false, "A" },
        { "bool set later switches then", new[] { "A>B|p" }, new[] { "p@0.4" }, 0.6f, false, "A,B" },
        { "exit time not reached", new[] { "A>B@1" }, new string[0], 0.9f, false, "A" },
        { "exit time reached", new[] { "A>B@1" }, new string[0], 1.05f, false, "A,B" },
        { "exit time needs its condition", new[] { "A>B@0.5|p" }, new string[0], 2f, false, "A" },
        { "exit time passed stays reached on a clip that ends", new[] { "A>B@0.5|p" }, new[] { "p@1.5" }, 1.6f, false, "A,B" },
        { "looping: exit time below 1 only holds at that point of a loop", new[] { "A>B@0.5|p" }, new[] { "p@1.2" }, 1.45f, true, "A,A" },
        { "looping: taken at the next loop's point", new[] { "A>B@0.5|p" }, new[] { "p@1.2" }, 1.55f, true, "A,A,B" },
        { "first listed of two true wins", new[] { "A>B|p", "A>C|p" }, new[] { "p" }, 0.1f, false, "A,B" },
        { "any-state comes before the state's own", new[] { "A>B|p", "*>C|p" }, new[] { "p" }, 0.1f, false, "A,C" },
        { "any-state does not restart its own state", new[] { "*>C|p" }, new[] { "p" }, 2f, false, "A,C" },
        { "any-state leaves every state", new[] { "A>B@1", "*>D|q" }, new[] { "q@1.5" }, 1.6f, false, "A,B,D" },
        { "int greater: not yet", new[] { "A>B|n>2" }, new[] { "n=2" }, 0.2f, false, "A" },
        { "int greater: switches", new[] { "A>B|n>2" }, new[] { "n=3" }, 0.2f, false, "A,B" },
        { "a trigger is used up by the transition", new[] { "A>B|go", "B>A|go" }, new[] { "go" }, 0.5f, false, "A,B" },
        { "unconditional transitions chain in one frame", new[] { "A>B", "B>C" }, new string[0], 0.01f, false, "A,B,C" },
    };

    [Theory]
    [MemberData(nameof(Selection))]
    public void Selects_transitions(string name, string[] transitions, string[] sets, float seconds, bool loopA, string entries)
    {
        var (_, an, rec) = Anim.Make(Build(transitions, loopA));
        var timed = sets.Select(s => s.Split('@')).Select(p => (what: p[0], at: p.Length > 1 ? float.Parse(p[1], CultureInfo.InvariantCulture) : -1f)).ToList();
        foreach (var (what, at) in timed) if (at < 0) Apply(an, what);
        const float dt = 0.05f;
        // Rounding avoids losing a frame to float error, so 1.05 s gives 21 frames. At least one
        // frame is run: 0.01 s would round to 0, yet the chaining row needs a step.
        int frames = Math.Max(1, (int)MathF.Round(seconds / dt));
        for (int i = 0; i < frames; i++)
        {
            // The half-frame window picks the one frame whose start is nearest the wanted time.
            // For 0.4 that is i = 8, so the value is set just before the step from 0.4 to 0.45.
            foreach (var (what, at) in timed)
                if (at >= 0 && MathF.Abs(at - i * dt) < dt / 2) Apply(an, what);
            World.Step(dt);
        }
        // Each recorded call has five characters in front of the state name, which c[5..] drops.
        // The message carries the row's name and the full record.
        Assert.True(entries == string.Join(",", rec.Calls.Select(c => c[5..])), $"{name}: expected {entries}, saw {string.Join(",", rec.Calls)}");
        // The last entry seen must also be the current state, so a row fails if the animator marks
        // one state and rests in another.
        Assert.True(an.GetCurrentStateInfo().IsName(entries.Split(',')[^1]), name);
    }

    [Fact]
    public void Exit_time_carries_the_rest_of_the_frame_into_the_next_state()
    {
        var ctl = new AnimatorController("c");
        var intro = new AnimationClip("intro") { Length = 1 };
        var show = new AnimationClip("show") { Length = 2 };
        show.AddEvent(0.1f, "B");
        show.AddEvent(0.25f, "C");
        ctl.AddState("Intro", intro);
        ctl.AddState("Show", show, loop: true);
        ctl.AddTransition("Intro", "Show", exitTime: 1);
        var (_, an, rec) = Anim.Make(ctl);
        // Four steps of 0.3 make 1.2 s. Intro ends at 1.0 inside the fourth step, so Show receives
        // the remaining 0.2 s, which is 0.1 of its 2 s length. Dropping the remainder would leave
        // Show at 0.
        for (int i = 0; i < 4; i++) World.Step(0.3f);
        var info = an.GetCurrentStateInfo();
        Assert.Equal("Show", info.Name);
        Assert.Equal(0.2, info.Time, 6);
        Assert.Equal(0.1f, info.NormalizedTime, 5);
        Assert.Equal("B", rec.Joined); // 0.1 passed in the same frame, 0.25 not yet
    }

    [Fact]
    public void State_and_animator_speed_scale_time()
    {
        var ctl = new AnimatorController("c");
        ctl.AddState("S", new AnimationClip("s") { Length = 4 }, speed: 2);
        var (_, an, _) = Anim.Make(ctl);
        // The two speeds multiply: 2 * 0.5 = 1, so ten frames of 0.1 s move the state by 1.0 s.
        an.Speed = 0.5f;
        Frames(10, 0.1f);
        Assert.Equal(1.0, an.GetCurrentStateInfo().Time, 5);
        Time.Scale = 0;
        Frames(5, 0.1f);
        Assert.Equal(1.0, an.GetCurrentStateInfo().Time, 5);
        // Ignoring the time scale leaves the state and animator speeds in force, so five frames
        // add 0.5 s although Time.Scale is still 0.
        an.UnscaledTime = true;
        Frames(5, 0.1f);
        Assert.Equal(1.5, an.GetCurrentStateInfo().Time, 5);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_one_is_logged()
    {
        var ctl = Build(new[] { "A>B@1" }, false);
        var (_, an, rec) = Anim.Make(ctl);
        // At 0.2 s the A>B exit time of 1 is still far off, so only Play can move the animator
        // away from A.
        Frames(2, 0.1f);
        an.Play("C");
        Assert.True(an.GetCurrentStateInfo().IsName("C"));
        Frames(1, 0.1f);
        // The second argument is a normalized start. C lasts 1 s, so 0.5 plus one frame of 0.1
        // gives 0.6.
        an.Play("C", 0.5f);
        Frames(1, 0.1f);
        Assert.Equal(0.6f, an.GetCurrentStateInfo().NormalizedTime, 4);
        an.Play("Nowhere");
        // Set twice on purpose: the expected count of 1 shows that the same complaint is not
        // logged again.
        an.SetBool("isHidden", true);
        an.SetBool("isHidden", true);
        // C was played twice but appears once, because starting at 0.5 does not pass its entry
        // mark again.
        Assert.Equal("A,C", string.Join(",", rec.Calls.Select(c => c[5..])));
        Assert.True(an.GetCurrentStateInfo().IsName("C"));
        Assert.Equal(1, Log.Count("animator controller 't' has no state 'Nowhere' (Play on 'Root' ignored)"));
        Assert.Equal(1, Log.Count("animator controller 't' has no parameter 'isHidden' (SetBool on 'Root' ignored)"));
        Assert.False(an.GetBool("isHidden"));
    }

    [Fact]
    public void Cross_fade_blends_both_states_and_fades_new_properties_from_their_value()
    {
        var a = new AnimationClip("a") { Length = 1 };
        a.AddCurve("W", "AnimTestWidget.Alpha").AddKey(0, 0f);
        var b = new AnimationClip("b") { Length = 1 };
        b.AddCurve("W", "AnimTestWidget.Alpha").AddKey(0, 1f);
        // Only B drives rotation and active. With no value from A to blend with, rotation has to
        // fade from the object's own 0.
        b.AddCurve("W", "rotation").AddKey(0, 90f);
        b.AddCurve("W", "active").AddKey(0, 1f, KeyMode.Constant);
        var ctl = new AnimatorController("f");
        ctl.AddBool("p");
        ctl.AddState("A", a);
        ctl.AddState("B", b);
        ctl.AddTransition("A", "B", duration: 1).WhenTrue("p");
        var (root, an, _) = Anim.Make(ctl);
        var w = new SceneObject("W");
        w.SetParent(root, false);
        var widget = w.AddComponent<AnimTestWidget>();
        // W starts inactive, so ActiveSelf can only become true through B's curve.
        w.SetActive(false);
        Frames(1, 0.1f);
        Assert.Equal(0f, widget.Alpha);
        an.SetBool("p", true);
        Frames(5, 0.1f);  // 0.4 s into the fade after the switching frame's 0.1
        Assert.True(an.IsInTransition);
        // Half of the 1 s fade has passed: Alpha lies midway between 0 and 1, and rotation midway
        // between 0 and 90.
        Assert.Equal(0.5f, widget.Alpha, 3);
        Assert.Equal(45f, w.Rect.Rotation, 2);
        Assert.True(w.ActiveSelf); // a switch is not blended
        // This brings the time since the switch to 1.1 s, past the fade's end, so B's values must
        // now stand unblended.
        Frames(6, 0.1f);
        Assert.False(an.IsInTransition);
        Assert.Equal(1f, widget.Alpha, 5);
        Assert.Equal(90f, w.Rect.Rotation, 4);
    }
}

/*
 * Measures what a crowd of animators adds to a frame. Run builds one controller shared by all the
 * animators, gives each root a Receiver, an Animator and five children, and steps the world once
 * through a warm-up before any timing. Rounds then times three things in turn: Advance alone,
 * whole world steps with the animators enabled, and the same steps with them disabled. The scene
 * is not rebuilt in between, so each measurement starts from the state the previous one left.
 */
using System.Diagnostics;
using Glimora.Engine;

namespace Glimora.Bench;

/// <summary>200 animators with 10 curves each, playing a looping clip with events: the animation step's cost per frame.</summary>
public sealed class AnimatorBench : IBench
{
    public string Name => "animator";
    public string Description => "frame cost of 200 animators × 10 curves (smooth, linear, constant keys; events; a colour member)";

    sealed class Receiver : Behaviour
    {
        public int Hits;
        /// <summary>
        /// The clip's events refer to this method by its name as a string, so a rename has to be
        /// made in Controller too.
        /// </summary>
        public void Tick() => Hits++;
    }

    sealed class Widget : Behaviour
    {
        /// <summary>
        /// Animated through the path "Widget.Color.a", which holds both the class name and this
        /// field's name.
        /// </summary>
        public Color Color = Color.White;
        public float Alpha { get; set; } = 1;
    }

    static AnimatorController Controller()
    {
        var clip = new AnimationClip("bench") { Length = 2, Loop = true };
        // Two curves for each of five paths make the ten per animator. The paths S0 to S4 must
        // match the child names given in Run. Even indices (0, 2, 4) animate a colour's alpha, odd
        // ones (1, 3) a rotation.
        for (int i = 0; i < 5; i++)
        {
            var path = "S" + i;
            clip.AddCurve(path, "anchoredPosition", 2)
                .AddKey(0f, KeyMode.Smooth, -400, 0).AddKey(0.6f, KeyMode.Smooth, 0, 0).AddKey(1.4f, KeyMode.Linear, 0, 0).AddKey(2f, KeyMode.Linear, 400, 0);
            if (i % 2 == 0) clip.AddCurve(path, "Widget.Color.a").AddKey(0f, 0f, KeyMode.Smooth).AddKey(0.5f, 1f, KeyMode.Smooth).AddKey(1.5f, 1f).AddKey(2f, 0f);
            else clip.AddCurve(path, "rotation").AddKey(0f, -20f, KeyMode.Constant).AddKey(0.3f, 0f, KeyMode.Linear).AddKey(2f, 10f);
        }
        clip.AddEvent(0f, "Tick").AddEvent(1f, "Tick");
        var ctl = new AnimatorController("bench");
        ctl.AddBool("go");
        ctl.AddState("Loop", clip);
        ctl.AddState("Other", clip);
        ctl.AddTransition("Loop", "Other").WhenTrue("go");
        return ctl;
    }

    public void Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 200;
        World.Reset();
        var ctl = Controller();
        var receivers = new List<Receiver>();
        for (int a = 0; a < count; a++)
        {
            var root = new SceneObject("A" + a);
            receivers.Add(root.AddComponent<Receiver>());
            for (int i = 0; i < 5; i++)
            {
                var s = new SceneObject("S" + i);
                s.SetParent(root, false);
                s.AddComponent<Widget>();
            }
            root.AddComponent<Animator>().Controller = ctl;
        }
        // Collected into an array up front, so the timed loop pays for Advance and not for the
        // search.
        var animators = SceneObject.All().Select(o => o.GetComponent<Animator>()).Where(a => a != null).ToArray();
        World.RunFixed(120, 60); // warm up: bind, compile accessors, JIT

        // The animation step itself: every animator advanced by one 60 fps frame.
        var step = Rounds(() => { foreach (var an in animators) an.Advance(1f / 60); });
        // Whole frames with the animators on and off.
        var on = Rounds(() => World.Step(1f / 60));
        foreach (var an in animators) an.Enabled = false;
        var off = Rounds(() => World.Step(1f / 60));
        foreach (var an in animators) an.Enabled = true;
        // Hits is not reset after the warm-up, so the sum covers that as well as the timed rounds.
        long hits = receivers.Sum(r => (long)r.Hits);
        Console.WriteLine($"{count} animators × 10 curves: animation step median {step[2]:F0} µs per frame (best {step[0]:F0}, worst {step[4]:F0}); " +
                          $"whole frame {on[2]:F0} µs with them, {off[2]:F0} µs with them disabled; {hits} events delivered");
    }

    /// <summary>
    /// Times five rounds of 1000 calls and returns microseconds per call in ascending order, which
    /// is why callers read [0] as best, [2] as median and [4] as worst. A round of 250 ms gives 250
    /// × 1000 / 1000 = 250 µs.
    /// </summary>
    static double[] Rounds(Action frame)
    {
        var times = new double[5];
        for (int round = 0; round < times.Length; round++)
        {
            const int frames = 1000;
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) frame();
            times[round] = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        }
        Array.Sort(times);
        return times;
    }
}

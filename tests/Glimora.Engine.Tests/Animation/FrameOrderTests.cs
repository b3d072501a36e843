/*
 * Checks where the animation step sits within a frame: after updates and routines, before late
 * updates. A Driver component raises a parameter from one of the first two places and notes the
 * state it sees in the update and late update of each frame. A second test covers an animator that
 * a template loads as disabled.
 */
using System.Collections;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Animation;

public class FrameOrderTests : EngineTest
{
    public class Driver : Behaviour
    {
        public Animator Target;
        /// <summary>
        /// The default of -1 matches no frame, so a test turns on just the place it wants to check.
        /// </summary>
        public int SetInUpdateAt = -1, SetInRoutineAt = -1;
        public readonly List<string> SeenInUpdate = new(), SeenInLate = new();

        /// <summary>
        /// The routine runs once per frame and compares the frame number itself, so the parameter
        /// is raised from routine code and not from an update.
        /// </summary>
        public override void OnStart() => StartRoutine(Body());

        IEnumerator Body()
        {
            while (true)
            {
                if (Time.FrameCount == SetInRoutineAt) Target.SetBool("r", true);
                yield return null;
            }
        }

        public override void OnUpdate()
        {
            if (Time.FrameCount == SetInUpdateAt) Target.SetBool("u", true);
            // Read after the parameter is set: still seeing Idle in frame 3 shows that SetBool
            // alone does not switch the state. Target must be assigned before the first frame, as
            // it is used without a null check.
            SeenInUpdate.Add(Target.GetCurrentStateInfo().Name);
        }

        public override void OnLateUpdate() => SeenInLate.Add(Target.GetCurrentStateInfo().Name);
    }

    [Theory]
    [InlineData("u")]
    [InlineData("r")]
    public void Parameters_set_in_updates_and_routines_switch_before_late_update_of_that_frame(string parameter)
    {
        var ctl = new AnimatorController("o");
        ctl.AddBool("u").AddBool("r");
        ctl.AddState("Idle", new AnimationClip("idle") { Length = 1, Loop = true });
        ctl.AddState("Go", Anim.Marked("Go"));
        ctl.AddTransition("Idle", "Go").WhenTrue(parameter);
        var (root, an, rec) = Anim.Make(ctl);
        var d = root.AddComponent<Driver>();
        d.Target = an;
        if (parameter == "u") d.SetInUpdateAt = 3; else d.SetInRoutineAt = 3;
        Frames(4);
        // Frame 3 is the dividing point: its update still sees Idle, its late update already sees
        // Go, and Go's event at 0 is recorded in that same frame.
        Assert.Equal(new[] { "Idle", "Idle", "Idle", "Go" }, d.SeenInUpdate);
        Assert.Equal(new[] { "Idle", "Idle", "Go", "Go" }, d.SeenInLate);
        Assert.Equal(new[] { 3 }, rec.Frames);
    }

    [Fact]
    public void Enabled_false_in_the_template_keeps_the_copy_still_until_enabled()
    {
        // The clip has an event at 0, so an animator that entered its state while disabled would
        // leave a call in the recorder.
        var src = new MemoryAssetSource("m")
            .Add("t.json", """{ "name": "T", "components": [ { "type": "Animator", "Controller": "a.controller.json", "Enabled": false }, { "type": "EventRecorder" } ] }""")
            .Add("a.controller.json", """{ "states": { "S": { "clip": "s.clip.json" } } }""")
            .Add("s.clip.json", """{ "length": 1, "events": [ { "time": 0, "function": "A" } ] }""");
        var copy = World.Instantiate(TemplateLoader.LoadTemplate(System.Text.Encoding.UTF8.GetString(src.Read("t.json")), src, "t.json"));
        var an = copy.GetComponent<Animator>();
        Frames(5);
        Assert.Empty(copy.GetComponent<EventRecorder>().Calls);
        Assert.Equal(0, an.GetCurrentStateInfo().Time);
        // Entry into the first state is only put off: the event at 0 fires in the first enabled
        // frame.
        an.Enabled = true;
        Frames(1);
        Assert.Equal("A", copy.GetComponent<EventRecorder>().Joined);
    }
}

/*
 * Fixes the order in which behaviours get their lifecycle calls, and how destruction, failures and
 * scene changes fit into a frame. Recorder writes each call as "Name.Call" to one static list;
 * tests build small trees, step the world and compare that list. Since the list is shared, it is
 * cleared before every test and between the phases of a test.
 */
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that calls from different objects land in one list and their relative order can
    /// be compared.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Tag2 = "";
    public bool ThrowInUpdate;
    void Add(string what) => Calls.Add($"{Object.Name}.{what}");
    public override void OnCreate() => Add("Create");
    public override void OnEnable() => Add("Enable");
    public override void OnStart() => Add("Start");
    /// <summary>
    /// Records before it throws, so the call shows up in the list even when it fails.
    /// </summary>
    public override void OnUpdate() { Add("Update"); if (ThrowInUpdate) throw new InvalidOperationException("boom"); }
    public override void OnLateUpdate() => Add("Late");
    public override void OnDisable() => Add("Disable");
    public override void OnDestroy() => Add("Destroy");
}

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The test framework makes a new instance for each test, so this clears the shared list before
    /// each one.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    /// <summary>
    /// The parent and the active state are set before the component is added, because adding it to
    /// an active object calls Create and Enable at once. In the other order an inactive object
    /// would already have been created.
    /// </summary>
    static SceneObject Make(string name, SceneObject parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, false);
        o.SetActive(active);
        o.AddComponent<Recorder>();
        return o;
    }

    [Fact]
    public void Tree_gets_calls_in_order_and_a_later_activated_child_catches_up()
    {
        var root = Make("Root");
        var a = Make("A", root);
        var b = Make("B", root, active: false);
        Assert.Equal(new[] { "Root.Create", "Root.Enable", "A.Create", "A.Enable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        World.Step(0.1f);
        // Each phase runs over the whole tree before the next begins, so an OnUpdate can rely on
        // the OnStart of every object started in that frame.
        Assert.Equal(new[] { "Root.Start", "A.Start", "Root.Update", "A.Update", "Root.Late", "A.Late" }, Recorder.Calls);

        Recorder.Calls.Clear();
        b.SetActive(true);
        Assert.Equal(new[] { "B.Create", "B.Enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        World.Step(0.1f);
        // B catches up with its Start while Root and A do not get theirs again: Start comes once,
        // before the first update.
        Assert.Equal(new[] { "B.Start", "Root.Update", "A.Update", "B.Update", "Root.Late", "A.Late", "B.Late" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // Only the root is switched off, yet its children get Disable too, since being active
        // depends on the parents.
        root.SetActive(false);
        Assert.Equal(new[] { "Root.Disable", "A.Disable", "B.Disable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        World.Step(0.1f);
        Assert.Empty(Recorder.Calls);
        root.SetActive(true);
        Assert.Equal(new[] { "Root.Enable", "A.Enable", "B.Enable" }, Recorder.Calls); // created once only
    }

    [Fact]
    public void Disabled_behaviour_is_created_but_not_enabled_or_updated()
    {
        var o = new SceneObject("O");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        // Set while the object is still inactive; otherwise adding the component would have
        // enabled it already.
        r.Enabled = false;
        o.SetActive(true);
        World.Step(0.1f);
        Assert.Equal(new[] { "O.Create" }, Recorder.Calls);
        // Enabling calls OnEnable right away, but OnStart waits for the next frame and runs ahead
        // of that frame's update.
        r.Enabled = true;
        World.Step(0.1f);
        Assert.Equal(new[] { "O.Create", "O.Enable", "O.Start", "O.Update", "O.Late" }, Recorder.Calls);
    }

    [Fact]
    public void Destroyed_object_is_absent_from_the_next_frame_on()
    {
        var root = Make("Root");
        var child = Make("Child", root);
        World.Step(0.1f);
        Recorder.Calls.Clear();

        var destroyer = root.AddComponent<DestroyOnUpdate>();
        // The root destroys itself during its own update, before the child's turn, which shows
        // that destruction waits until the frame's calls are done.
        destroyer.Target = root;
        World.Step(0.1f);
        // still there during the frame it was destroyed in …
        Assert.Contains("Child.Update", Recorder.Calls);
        Assert.Contains("Child.Late", Recorder.Calls);
        // … gone afterwards, with disable before destroy, children first
        Assert.False(root.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(Component.Alive(root));
        Assert.False(Component.Alive(child.GetComponents<Recorder>().FirstOrDefault()));
        // Skips this frame's update calls and keeps the teardown. Disable runs from parent to
        // child, and only Destroy runs from child to parent.
        var tail = Recorder.Calls.SkipWhile(c => !c.EndsWith("Disable")).ToArray();
        Assert.Equal(new[] { "Root.Disable", "Child.Disable", "Child.Destroy", "Root.Destroy" }, tail);
        Assert.Null(SceneObject.FindByName("Root"));
        Recorder.Calls.Clear();
        World.Step(0.1f);
        Assert.Empty(Recorder.Calls);
    }

    class DestroyOnUpdate : Behaviour
    {
        public SceneObject Target;
        public override void OnUpdate() => Destroy(Target);
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_the_frame_goes_on()
    {
        var a = Make("A");
        // A is made before B and so updates first; B's update shows that the exception did not end
        // the loop.
        a.GetComponent<Recorder>().ThrowInUpdate = true;
        Make("B");
        World.Step(0.1f);
        Assert.Contains("B.Update", Recorder.Calls);
        Assert.Contains(Log.Messages, m => m.Contains("Recorder.OnUpdate on 'A'") && m.Contains("boom"));
    }

    [Fact]
    public void Scene_load_keeps_persistent_objects_and_drops_the_rest()
    {
        // A scene is a registered builder that runs when the scene is applied, not when it is
        // registered.
        Scenes.Register("One", () => { Make("Keeper"); Make("Temp"); });
        Scenes.Register("Two", () => Make("Fresh"));
        Scenes.LoadAsync("One");
        // The load takes effect within this step, so "Keeper" cannot be found and marked any
        // earlier.
        World.Step(0.1f);
        World.KeepAcrossScenes(SceneObject.FindByName("Keeper"));
        // The reference is kept because a destroyed object can no longer be found by name.
        var temp = SceneObject.FindByName("Temp");
        World.Step(0.1f);

        var op = Scenes.LoadAsync("Two");
        Assert.False(op.IsDone); // applied at the end of the next frame
        World.Step(0.1f);
        Assert.True(op.IsDone);
        Assert.Equal("Two", Scenes.Current);
        Assert.NotNull(SceneObject.FindByName("Keeper"));
        Assert.NotNull(SceneObject.FindByName("Fresh"));
        Assert.False(temp.IsAlive);
        Assert.Contains("Temp.Destroy", Recorder.Calls);
        Assert.DoesNotContain("Keeper.Destroy", Recorder.Calls);
    }

    [Fact]
    public void Unknown_scene_fails_the_operation_without_throwing()
    {
        // An unknown name completes the operation at once, without a frame. IsDone alone therefore
        // does not mean success; Failed has to be read too.
        var op = Scenes.LoadAsync("Nowhere");
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains("scene 'Nowhere' is not registered", Log.Messages);
    }
}

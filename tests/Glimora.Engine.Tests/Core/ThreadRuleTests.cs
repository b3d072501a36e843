/*
 * Runs engine calls on a second thread and checks which are refused. OnAnotherThread carries the
 * worker's exception back to the test, where null means that the call was allowed. One test tries
 * each listed mutator on objects in the world and then repeats it on the main thread; the others
 * show what a loader thread may build, when that work passes to the main thread, and that frames
 * cannot be stepped elsewhere.
 */
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

/// <summary>The world belongs to the main thread: its mutators, called from another thread, throw (checks on).</summary>
public class ThreadRuleTests : EngineTest
{
    public class Probe : Behaviour { }

    static Exception OnAnotherThread(Action act)
    {
        // An exception left uncaught on a thread would end the whole test process, so it is stored
        // and returned. Join makes the worker finish before the value is read, and its limit of 10
        // seconds turns a hang into a failed test.
        Exception caught = null;
        var t = new Thread(() => { try { act(); } catch (Exception e) { caught = e; } }) { Name = "worker" };
        t.Start();
        Assert.True(t.Join(10000));
        return caught;
    }

    /// <summary>
    /// The string is the text expected in the exception message, which need not be the method
    /// called: LoadImage is reported as SetImage. SetParent appears twice, once to detach an object
    /// in the world and once to hang a detached object under it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Texture2D>> Mutators => new()
    {
        { "SetActive", (o, _) => o.SetActive(false) },
        { "SetParent", (o, _) => o.SetParent(null) },
        { "SetParent", (o, _) => SceneObject.CreateDetached("t").SetParent(o) },
        { "Instantiate", (o, _) => World.Instantiate(o) },
        { "Destroy", (o, _) => World.Destroy(o) },
        { "Destroy", (o, _) => World.Destroy(o.GetComponent<Probe>()) },
        { "AddComponent", (o, _) => o.AddComponent<Probe>() },
        { "new SceneObject", (_, _) => _ = new SceneObject("made off the main thread") },
        { "SetPixel", (_, t) => t.SetPixel(0, 0, new Color(1, 0, 0, 1)) },
        { "Apply", (_, t) => t.Apply() },
        { "SetImage", (_, t) => t.LoadImage(new Texture2D(2, 2).EncodeToPng()) },
    };

    [Theory]
    [MemberData(nameof(Mutators))]
    public void A_mutator_off_the_main_thread_is_caught(string call, Action<SceneObject, Texture2D> mutate)
    {
        Assert.True(World.ThreadChecks, "the test runs turn the checks on");
        var parent = new SceneObject("Parent");
        var o = new SceneObject("Slot");
        o.SetParent(parent, false);
        o.AddComponent<Probe>();
        var texture = new Texture2D(2, 2) { Name = "photo" };
        _ = texture.Snapshot;                            // drawn: the texture is the main thread's
        texture.SetPixel(1, 1, new Color(0, 0, 1, 1));   // written, not yet applied

        var e = OnAnotherThread(() => mutate(o, texture));

        var wrong = Assert.IsType<InvalidOperationException>(e);
        Assert.Contains(call, wrong.Message);
        Assert.Contains("thread 'worker'", wrong.Message);
        Assert.Contains("main thread", wrong.Message);
        // nothing changed
        Assert.True(o.ActiveSelf);
        Assert.Same(parent, o.Parent);
        Assert.Single(o.GetComponents<Probe>());
        // Parent must still be the only root: a completed SetParent(null) or new SceneObject would
        // add another name to this list.
        Assert.Equal(new[] { "Parent" }, SceneObject.All().Where(x => x.Parent == null).Select(x => x.Name));
        // One frame is stepped before the check, so a destruction that had only been queued would
        // show.
        Frames(1);
        Assert.True(o.IsAlive);
        // the same call on the main thread is fine
        mutate(o, texture);
    }

    [Fact]
    public void Templates_and_fresh_textures_may_be_made_on_a_loader_thread_until_the_main_thread_takes_them()
    {
        SceneObject template = null;
        Texture2D texture = null;
        // Null means that no call in the block was refused: detached objects and a texture not yet
        // drawn may be changed by the thread that builds them.
        Assert.Null(OnAnotherThread(() =>
        {
            template = SceneObject.CreateDetached("Theme");
            var slot = SceneObject.CreateDetached("Slot");
            slot.SetParent(template);
            slot.AddComponent<Probe>();
            slot.SetActive(false);
            texture = new Texture2D(4, 4) { Name = "decoded" };
            texture.SetPixel(0, 0, new Color(1, 1, 1, 1));
            texture.Apply();
        }));
        var copy = World.Instantiate(template);
        Assert.True(copy.IsInWorld);
        Assert.NotNull(texture.Snapshot);      // drawn on the main thread: the loader may no longer write it
        Assert.IsType<InvalidOperationException>(OnAnotherThread(() => texture.SetPixel(1, 1, new Color(0, 0, 0, 1))));
        // The copy belongs to the world although its template was built on a worker, so the rule
        // now applies to it.
        Assert.IsType<InvalidOperationException>(OnAnotherThread(() => copy.SetActive(false)));
    }

    [Fact]
    public void Frames_are_stepped_on_the_main_thread_only()
    {
        var e = OnAnotherThread(() => World.Step(1f / 30));
        Assert.Contains("World.Step", Assert.IsType<InvalidOperationException>(e).Message);
        // The refused step must not leave the world marked as being inside a frame.
        Assert.False(World.InFrame);
        World.Post(() => Assert.True(World.IsMainThread));
        Frames(1);
    }
}

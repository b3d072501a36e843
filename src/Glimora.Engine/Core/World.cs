using System.Collections.Concurrent;
using System.Reflection;

namespace Glimora.Engine;

/// <summary>Points in the frame where engine modules (input, animation, audio, rendering …) run.</summary>
public enum FramePhase { Messages, Input, Animation, Audio, Render }

/// <summary>An engine module that runs at fixed points of every frame.</summary>
public interface IFrameSystem
{
    void Run(FramePhase phase);
}

/// <summary>A module whose state is cleared by <see cref="World.Reset"/>.</summary>
public interface IResettable
{
    void Reset();
}

/// <summary>
/// The scene engine: steps frames, applies destruction and scene switches, copies templates.
///
/// Frame order (one <see cref="Step"/>):
///  1. clock advanced;
///  2. posted main-thread work and host messages delivered (<see cref="FramePhase.Messages"/>);
///  3. input read (<see cref="FramePhase.Input"/>);
///  4. pending OnStarts;
///  5. OnUpdates, in tree order (scene roots, then persistent roots);
///  6. routines resumed and due invocations called;
///  7. animators advanced and their events fired (<see cref="FramePhase.Animation"/>), then audio mixed;
///  8. OnLateUpdates, in tree order;
///  9. canvases laid out, the world recorded as a picture, cameras and their after-render hooks run, and the
///     screen's picture handed to the output pipeline, whose workers rasterise it (<see cref="FramePhase.Render"/>);
/// 10. destroys applied, then a requested scene switch.
/// Presenting is not part of a frame: the loop that steps the frames shows the newest rasterised one after
/// <see cref="Step"/> returns (DesktopLoop), so a window never waits for the frame being rasterised.
///
/// Threads. The world belongs to one thread, the main thread: the one that steps the frames, named once by
/// the loop that owns them (<see cref="SetMainThread"/>; <see cref="Reset"/> names the thread that calls it).
/// Only the main thread creates, copies, moves, activates or destroys objects that are in the world, adds
/// their components, calls behaviours and writes a texture once it has been drawn. A template, an object
/// outside the world, may be built on any thread (bundle and template loaders do) until it is put into the
/// world; a texture may be filled by the thread that made it until the main thread draws or writes it.
/// Safe from any thread: <see cref="Post"/> (work for the main thread at the start of the next frame), the
/// host's messages (<see cref="Messages"/>), input (Input.Queue…), the log, completing an async operation
/// (its handlers run on the main thread), the frame pipeline's Submit and sinks, and a recorder's Commit…
/// and Fail calls. In a debug build, and wherever <see cref="ThreadChecks"/> is on (the test runs turn it
/// on), the mutators check the rule: a call from another thread throws instead of corrupting the scene.
/// </summary>
public static class World
{
    static readonly List<(IFrameSystem system, FramePhase[] phases)> Systems = new();
    static readonly ConcurrentQueue<Action> Posted = new();
    static readonly List<SceneObject> RootsBuffer = new();
    static readonly List<Behaviour> UpdateBuffer = new();
    static readonly List<(SceneObject obj, double at)> DelayedDestroys = new();
    static readonly List<object> DestroyQueue = new();
    static volatile int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True while a frame is being stepped.</summary>
    public static bool InFrame { get; private set; }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Makes the calling thread the main thread (the loop that steps the frames calls this once).</summary>
    public static void SetMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Whether the mutators check that they run on the main thread: on in a debug build; elsewhere when the
    /// runtime switch "Glimora.ThreadChecks" or the environment variable GLIMORA_THREAD_CHECKS=1 says so.
    /// </summary>
    public static bool ThreadChecks { get; set; } = ThreadChecksByDefault();

    static bool ThreadChecksByDefault()
    {
#if DEBUG
        return true;
#else
        return (AppContext.TryGetSwitch("Glimora.ThreadChecks", out var on) && on)
               || Environment.GetEnvironmentVariable("GLIMORA_THREAD_CHECKS") == "1";
#endif
    }

    /// <summary>With <see cref="ThreadChecks"/> on, throws when called off the main thread; <paramref name="what"/> names the call.</summary>
    public static void EnsureMainThread(string what)
    {
        if (ThreadChecks && Environment.CurrentManagedThreadId != mainThreadId) throw OffMainThread(what);
    }

    internal static InvalidOperationException OffMainThread(string what)
    {
        var t = Thread.CurrentThread;
        return new InvalidOperationException(
            $"{what} on thread '{t.Name ?? "#" + t.ManagedThreadId}': the world belongs to the main thread (World.Post hands work to it)");
    }

    /// <summary>Fired after each frame has completed.</summary>
    public static event Action? FrameEnded;

    // ---------- systems ----------

    public static void AddSystem(IFrameSystem system, params FramePhase[] phases)
    {
        lock (Systems)
        {
            Systems.RemoveAll(s => s.system == system);
            Systems.Add((system, phases));
        }
    }

    public static bool HasSystem<T>() where T : IFrameSystem
    {
        lock (Systems) return Systems.Exists(s => s.system is T);
    }

    static void RunPhase(FramePhase phase)
    {
        (IFrameSystem, FramePhase[])[] snapshot;
        lock (Systems) snapshot = Systems.ToArray();
        foreach (var (s, phases) in snapshot)
        {
            if (Array.IndexOf(phases, phase) < 0) continue;
            try { s.Run(phase); }
            catch (Exception e) { Log.Exception(Safe.Unwrap(e), $"{s.GetType().Name} in {phase}"); }
        }
    }

    /// <summary>Runs work on the main thread at the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action work)
    {
        if (work != null) Posted.Enqueue(work);
    }

    // ---------- frames ----------

    /// <summary>Steps one frame of <paramref name="dt"/> unscaled seconds.</summary>
    public static void Step(float dt)
    {
        if (InFrame) throw new InvalidOperationException("Step called inside a frame");
        EnsureMainThread("World.Step");
        InFrame = true;
        try
        {
            Time.Advance(dt);

            while (Posted.TryDequeue(out var work))
            {
                try { work(); } catch (Exception e) { Log.Exception(Safe.Unwrap(e), "posted work"); }
            }
            Messages.DeliverQueued();
            RunPhase(FramePhase.Messages);

            Input.BeginFrame();
            RunPhase(FramePhase.Input);

            Lifecycle.RunStarts();

            CollectBehaviours(UpdateBuffer, Dispatch.Update);
            DispatchAll(UpdateBuffer, Dispatch.Update);

            Routines.ResumeAll();

            RunPhase(FramePhase.Animation);
            RunPhase(FramePhase.Audio);

            CollectBehaviours(UpdateBuffer, Dispatch.LateUpdate);
            DispatchAll(UpdateBuffer, Dispatch.LateUpdate);

            RunPhase(FramePhase.Render);

            ApplyDestroys();
            Scenes.ApplyPending();
        }
        finally
        {
            InFrame = false;
        }
        try { FrameEnded?.Invoke(); } catch (Exception e) { Log.Exception(e, "FrameEnded"); }
    }

    /// <summary>Steps <paramref name="frames"/> frames of 1/fps seconds each, as fast as the machine goes.</summary>
    public static void RunFixed(int frames, float fps = 30)
    {
        for (int i = 0; i < frames; i++) Step(1f / fps);
    }

    /// <summary>Steps fixed frames until <paramref name="done"/> is true or <paramref name="maxFrames"/> passed. Returns whether done.</summary>
    public static bool RunUntil(Func<bool> done, int maxFrames = 100000, float fps = 30)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step(1f / fps);
        }
        return done();
    }

    enum Dispatch { Update, LateUpdate }

    // The hot loop of the frame: no delegate per call, one try block per behaviour.
    static void DispatchAll(List<Behaviour> list, Dispatch d)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.started || !b.IsActiveAndEnabled) continue;
            try
            {
                if (d == Dispatch.Update) b.OnUpdate(); else b.OnLateUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(Safe.Unwrap(e), $"{b.GetType().Name}.{(d == Dispatch.Update ? "OnUpdate" : "OnLateUpdate")} on '{b.Object?.Path}'");
            }
        }
    }

    static readonly Dictionary<(Type, Dispatch), bool> OverrideCache = new();

    static bool Overrides(Type t, Dispatch d)
    {
        if (OverrideCache.TryGetValue((t, d), out var v)) return v;
        v = false;
        var name = d == Dispatch.Update ? nameof(Behaviour.OnUpdate) : nameof(Behaviour.OnLateUpdate);
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        v = m != null && m.DeclaringType != typeof(Behaviour);
        OverrideCache[(t, d)] = v;
        return v;
    }

    // Behaviours that do not override a call are never dispatched to; the answer is kept on the instance.
    static bool Wants(Behaviour b, Dispatch d)
    {
        if (b.dispatchMask == 0)
            b.dispatchMask = (byte)(1 | (Overrides(b.GetType(), Dispatch.Update) ? 2 : 0) | (Overrides(b.GetType(), Dispatch.LateUpdate) ? 4 : 0));
        return (b.dispatchMask & (d == Dispatch.Update ? 2 : 4)) != 0;
    }

    static void CollectBehaviours(List<Behaviour> into, Dispatch d)
    {
        into.Clear();
        Roots.CopyRoots(RootsBuffer);
        foreach (var r in RootsBuffer) Collect(r, into, d);
    }

    static void Collect(SceneObject o, List<Behaviour> into, Dispatch d)
    {
        if (o.destroyed || !o.hierarchyActive) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Enabled && !b.destroyed && Wants(b, d)) into.Add(b);
        var ch = o.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], into, d);
    }

    // ---------- destruction ----------

    /// <summary>Destroys an object and everything below it at the end of the frame (or after a delay).</summary>
    public static void Destroy(SceneObject o, float delay = 0)
    {
        if (o == null || o.destroyed) return;
        if (!o.inWorld && !IsMainThread) { DestroyObject(o); return; } // a template on a loader's thread goes at once
        EnsureMainThread($"Destroy('{o.Name}')");
        if (delay > 0) { DelayedDestroys.Add((o, Time.PreciseNow + delay)); return; }
        if (o.destroyQueued) return;
        o.destroyQueued = true;
        DestroyQueue.Add(o);
        if (!InFrame && !o.inWorld) ApplyDestroys(); // a template outside the frame loop goes at once
    }

    public static void Destroy(Component c)
    {
        if (c == null || c.destroyed) return;
        if (c.owner is { inWorld: true }) EnsureMainThread($"Destroy({c.GetType().Name})");
        if (c is RectTransform) { Log.Error($"the layout of '{c.owner?.Name}' cannot be removed; destroy the object instead"); return; }
        DestroyQueue.Add(c);
    }

    /// <summary>Destroys at once, skipping the end-of-frame wait. For code that owns the object outright.</summary>
    public static void DestroyNow(SceneObject o)
    {
        if (o == null || o.destroyed) return;
        if (o.inWorld) EnsureMainThread($"DestroyNow('{o.Name}')");
        DestroyObject(o);
    }

    static void ApplyDestroys()
    {
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            if (DelayedDestroys[i].at <= Time.PreciseNow)
            {
                var o = DelayedDestroys[i].obj;
                DelayedDestroys.RemoveAt(i);
                if (!o.destroyed && !o.destroyQueued) { o.destroyQueued = true; DestroyQueue.Add(o); }
            }
        }
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyObject(o);
                else if (item is Component c) DestroyComponent(c);
            }
        }
    }

    static void DestroyObject(SceneObject o)
    {
        if (o.destroyed) return;
        // Disable the whole subtree first, then tell every component, children before parents.
        if (o.inWorld && o.hierarchyActive)
        {
            DisableTree(o);
        }
        if (o.parent != null) o.parent.children.Remove(o);
        else Roots.RemoveRoot(o);
        FinishTree(o);
        o.parent = null;
    }

    static void DisableTree(SceneObject o)
    {
        foreach (var c in o.components) if (c is Behaviour b) Lifecycle.SendDisable(b);
        foreach (var ch in o.children) DisableTree(ch);
    }

    static void FinishTree(SceneObject o)
    {
        foreach (var ch in o.children.ToArray()) FinishTree(ch);
        o.destroyed = true;
        o.hierarchyActive = false;
        foreach (var c in o.components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            if (c is Behaviour b)
            {
                Routines.StopAll(b, keepInvokes: false);
                if (c.created) Safe.Call(b, "OnDestroy", b.OnDestroy);
            }
        }
    }

    static void DestroyComponent(Component c)
    {
        if (c.destroyed || c.owner == null) return;
        if (c is Behaviour b)
        {
            Lifecycle.SendDisable(b);
            Routines.StopAll(b, keepInvokes: false);
            c.destroyed = true;
            if (c.created) Safe.Call(b, "OnDestroy", b.OnDestroy);
        }
        c.destroyed = true;
        c.owner.components.Remove(c);
    }

    // ---------- persistence across scenes ----------

    /// <summary>Keeps the root of <paramref name="o"/> alive through every scene load.</summary>
    public static void KeepAcrossScenes(SceneObject o)
    {
        if (o == null || o.destroyed) return;
        EnsureMainThread($"KeepAcrossScenes('{o.Name}')");
        var root = o.Root;
        if (!root.inWorld) { Log.Warning($"'{root.Name}' is not in the world; it cannot be kept across scenes"); return; }
        if (root.persistent) return;
        Roots.RemoveRoot(root);
        root.persistent = true;
        Roots.AddRoot(root);
    }

    // ---------- copies ----------

    /// <summary>
    /// Copies a template (or a live object) with its components and fields, puts the copy under
    /// <paramref name="parent"/> (null: a root of the scene) and brings it to life if it is active.
    /// References to objects and components inside the copied tree point to their copies; others stay.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool keepWorldPosition = false)
    {
        if (template == null) throw new ArgumentNullException(nameof(template));
        if (template.destroyed) throw new InvalidOperationException($"'{template.Name}' is destroyed");
        // a copy under a template stays outside the world; any other goes into it
        if (parent == null || parent.inWorld) EnsureMainThread($"Instantiate('{template.Name}')");
        var copy = Cloner.CloneTree(template);
        var world = keepWorldPosition ? template.Rect.WorldPivot : default;
        copy.SetParent(parent, false);
        if (parent == null && !copy.inWorld)
        {
            // a detached root becomes a root of the scene
            copy.inWorld = true;
            SetInWorldRec(copy);
            Roots.AddRoot(copy);
        }
        if (keepWorldPosition) copy.Rect.WorldPivot = world;
        if (copy.inWorld) Lifecycle.RefreshActivation(copy);
        return copy;
    }

    static void SetInWorldRec(SceneObject o)
    {
        o.inWorld = true;
        foreach (var c in o.children) SetInWorldRec(c);
    }

    public static T Instantiate<T>(T component, SceneObject? parent = null, bool keepWorldPosition = false) where T : Component
    {
        var src = component.owner;
        int index = src.components.IndexOf(component);
        var copy = Instantiate(src, parent, keepWorldPosition);
        return (T)copy.components[index];
    }

    // ---------- reset (tests) ----------

    /// <summary>Drops every object, routine, scene and queued message, resets the clock and input, and makes the
    /// calling thread the main thread.</summary>
    public static void Reset()
    {
        SetMainThread();
        Roots.Clear();
        Lifecycle.PendingStarts.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        while (Posted.TryDequeue(out _)) { }
        Routines.Clear();
        Messages.Clear();
        Scenes.Reset();
        Resources.Reset();
        Input.Reset();
        Time.Reset();
        Screen.Reset();
        StillDraws.Reset();
        (IFrameSystem, FramePhase[])[] snapshot;
        lock (Systems) snapshot = Systems.ToArray();
        foreach (var (s, _) in snapshot)
            if (s is IResettable r)
                try { r.Reset(); } catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.Reset"); }
    }
}

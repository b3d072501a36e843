using System.Collections;

namespace Glimora.Engine;

/// <summary>
/// A part of a <see cref="SceneObject"/>. The static helpers (Instantiate, Destroy, Alive …) are here so
/// every component can call them unqualified.
/// </summary>
public abstract class Component
{
    // Set by Attach as the component is added (AddComponent, a copy made by Instantiate): only the
    // component's own constructor runs before it, so every other caller sees its object.
    internal SceneObject owner = null!;
    internal bool destroyed;
    internal bool created;   // OnCreate has run

    public SceneObject Object => owner;
    public RectTransform Rect => owner.Rect;
    public string Name { get => owner.Name; set => owner.Name = value; }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !destroyed && owner != null && !owner.destroyed;

    internal virtual void Attach(SceneObject o) => owner = o;

    /// <summary>Clears the engine's bookkeeping on a fresh copy made by Instantiate.</summary>
    internal virtual void ResetForCopy()
    {
        destroyed = false;
        created = false;
    }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();

    // ---------- helpers for all components ----------

    /// <summary>True when <paramref name="o"/> is a live object or component (not null, not destroyed).</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] object? o) => o switch
    {
        null => false,
        SceneObject so => !so.destroyed,
        Component c => c.IsAlive,
        _ => true,
    };

    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool keepWorldPosition = false) =>
        World.Instantiate(template, parent, keepWorldPosition);

    public static T Instantiate<T>(T component, SceneObject? parent = null, bool keepWorldPosition = false) where T : Component =>
        World.Instantiate(component, parent, keepWorldPosition);

    public static void Destroy(SceneObject o, float delay = 0) => World.Destroy(o, delay);
    public static void Destroy(Component c) => World.Destroy(c);
    public static void KeepAcrossScenes(SceneObject o) => World.KeepAcrossScenes(o);

    public override string ToString() => $"{owner?.Name} ({GetType().Name})";
}

/// <summary>
/// A component with behaviour. Lifecycle, in order, for each behaviour:
/// <list type="number">
/// <item><c>OnCreate</c> — once, at once when the object is created, copied or gets the component while
/// active in the world; otherwise when the object is first active in the world.</item>
/// <item><c>OnEnable</c> — after OnCreate, and each time the behaviour becomes enabled and active.</item>
/// <item><c>OnStart</c> — once, at the start of the first frame after it was first enabled, before its first OnUpdate.</item>
/// <item><c>OnUpdate</c> then <c>OnLateUpdate</c> — every frame while enabled and active.</item>
/// <item><c>OnAfterRender</c> — on a camera's object, after that camera rendered.</item>
/// <item><c>OnDisable</c> — when it stops being enabled and active (also before destruction).</item>
/// <item><c>OnDestroy</c> — once, at the end of the frame in which it (or its object) was destroyed,
/// only if OnCreate ran.</item>
/// </list>
/// The frame order these run in is written at the head of <see cref="World"/>.
/// Routines belong to the behaviour: they stop when its object goes inactive or is destroyed.
/// Exceptions thrown by any of these are logged; the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool enabledCalled; // OnEnable delivered and not yet matched by OnDisable
    internal bool started;
    internal bool startQueued;
    internal byte dispatchMask; // which per-frame calls the type overrides; 0 = not yet known
    internal List<Routine>? routines;
    internal List<Invocation>? invocations;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAlive && owner.ActiveInHierarchy && created) Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and its object active in the world.</summary>
    public bool IsActiveAndEnabled => IsAlive && enabled && owner.ActiveInHierarchy;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        enabledCalled = false;
        started = false;
        startQueued = false;
        routines = null;
        invocations = null;
    }

    public virtual void OnCreate() { }
    public virtual void OnEnable() { }
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnAfterRender(RenderTexture source, RenderTexture destination) { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    // ---------- routines ----------

    /// <summary>Starts a routine; it runs at once up to its first wait. Null when the object is inactive.</summary>
    public Routine? StartRoutine(IEnumerator body) => Routines.Start(this, body, null);

    /// <summary>Starts the operation of this name that returns an IEnumerator (optionally with one argument).</summary>
    public Routine? StartRoutine(string operation, object? argument = null) => Routines.StartByName(this, operation, argument, true);

    public Routine? StartRoutine(string operation) => Routines.StartByName(this, operation, null, false);

    /// <summary>Stops every routine of this behaviour started by this operation name.</summary>
    public void StopRoutine(string operation) => Routines.StopByName(this, operation);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopRoutine(IEnumerator? body)
    {
        if (routines == null || body == null) return;
        foreach (var r in routines.ToArray()) if (r.Body == body) r.Stop();
    }

    /// <summary>Calls the operation of this name once, after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string operation, float delay) => Routines.AddInvocation(this, operation, delay);

    // ---------- messages ----------

    /// <summary>Calls the operation on every behaviour of this object. Missing operations are logged.</summary>
    public void SendMessage(string operation, object? argument = null) => Messages.Send(owner, operation, argument);
}

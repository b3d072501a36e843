namespace Glimora.Engine;

/// <summary>Delivers creation, enable and disable calls as activation changes.</summary>
internal static class Lifecycle
{
    internal static readonly List<Behaviour> PendingStarts = new();

    /// <summary>Recomputes "active in hierarchy" below <paramref name="o"/> and sends the calls that follow.</summary>
    internal static void RefreshActivation(SceneObject o)
    {
        bool parentActive = o.parent == null ? o.inWorld : o.parent.inWorld && o.parent.hierarchyActive;
        Apply(o, parentActive);
    }

    static void Apply(SceneObject o, bool parentActive)
    {
        if (o.destroyed) return;
        bool now = o.inWorld && parentActive && o.activeSelf;
        bool was = o.hierarchyActive;
        o.hierarchyActive = now;
        if (now && !was) Activate(o);
        else if (!now && was) Deactivate(o);
        // Children are handled by Activate/Deactivate when this object changed; otherwise still walk
        // so a subtree that joined the world catches up.
        if (now == was)
            foreach (var c in o.children.ToArray()) Apply(c, now);
    }

    static void Activate(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
        {
            if (c.destroyed || !o.hierarchyActive) continue;
            ComponentAdded(c);
        }
        foreach (var ch in o.children.ToArray())
            if (o.hierarchyActive) Apply(ch, true);
    }

    static void Deactivate(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
        {
            if (c is Behaviour b) { SendDisable(b); Routines.StopAll(b, keepInvokes: true); }
        }
        foreach (var ch in o.children.ToArray()) Apply(ch, false);
    }

    /// <summary>A component on an active object: create it if needed, then enable it.</summary>
    internal static void ComponentAdded(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            if (c is Behaviour bc) Safe.Call(bc, "OnCreate", bc.OnCreate);
        }
        if (c is Behaviour b && !c.destroyed && c.owner.hierarchyActive) RefreshEnabled(b);
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        bool should = b.Enabled && !b.destroyed && b.owner.ActiveInHierarchy;
        if (should && !b.enabledCalled)
        {
            b.enabledCalled = true;
            if (!b.started && !b.startQueued) { b.startQueued = true; PendingStarts.Add(b); }
            Safe.Call(b, "OnEnable", b.OnEnable);
        }
        else if (!should && b.enabledCalled) SendDisable(b);
    }

    internal static void SendDisable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Safe.Call(b, "OnDisable", b.OnDisable);
    }

    internal static void RunStarts()
    {
        // Behaviours enabled by an OnStart are started in the same pass.
        for (int guard = 0; PendingStarts.Count > 0 && guard < 100; guard++)
        {
            var batch = PendingStarts.ToArray();
            PendingStarts.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.started || !b.IsAlive) continue;
                if (!b.IsActiveAndEnabled) continue;
                b.started = true;
                Safe.Call(b, "OnStart", b.OnStart);
            }
        }
    }
}

/// <summary>Runs a callback of a behaviour, logging what it throws.</summary>
internal static class Safe
{
    internal static void Call(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(Unwrap(e), $"{c.GetType().Name}.{what} on '{c.owner?.Path}'"); }
    }

    internal static Exception Unwrap(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }
}

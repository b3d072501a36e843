using System.Numerics;

namespace Glimora.Engine;

/// <summary>
/// An object of a scene: a name, an activation flag, a parent, ordered children and components.
/// Every object carries a <see cref="RectTransform"/> as its first component.
/// An object is either in the world (a root of the current scene, a persistent root, or below one)
/// or detached: a template loaded from a file, which never receives lifecycle calls until copied.
/// </summary>
public sealed class SceneObject
{
    public string Name;
    public string Tag = "";

    internal bool activeSelf = true;
    internal SceneObject? parent;
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool persistent;   // a root kept across scene loads
    internal bool inWorld;      // false for templates and their subtrees
    internal bool hierarchyActive; // cached "active in hierarchy" (only meaningful when in the world)

    public RectTransform Rect { get; }

    /// <summary>Creates an active object as a root of the current scene.</summary>
    public SceneObject(string? name = "Object") : this(name, true) { }

    SceneObject(string? name, bool inWorld)
    {
        Name = name ?? "Object";
        Rect = new RectTransform();
        Rect.Attach(this);
        components.Add(Rect);
        if (inWorld)
        {
            World.EnsureMainThread($"new SceneObject('{Name}')");
            this.inWorld = true;
            Roots.AddRoot(this);
            hierarchyActive = true;
        }
    }

    /// <summary>Creates an object outside the world: a template or a part of one.</summary>
    public static SceneObject CreateDetached(string? name = "Object") => new(name, false);

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => inWorld && !destroyed && hierarchyActive;
    public bool IsAlive => !destroyed;
    public bool IsInWorld => inWorld && !destroyed;
    public bool IsPersistent => Root.persistent;
    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    public SceneObject Root { get { var o = this; while (o.parent != null) o = o.parent; return o; } }

    /// <summary>The names from the root down to this object, joined by '/'.</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        if (inWorld) World.EnsureMainThread($"SetActive on '{Name}'");
        activeSelf = value;
        if (inWorld) Lifecycle.RefreshActivation(this);
    }

    // ---------- hierarchy ----------

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: a root of the current scene).
    /// With <paramref name="keepWorldPosition"/> the object keeps where it is on screen; without it, its
    /// local layout values are kept.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPosition = true)
    {
        if (destroyed) return;
        if (inWorld || newParent is { inWorld: true }) World.EnsureMainThread($"SetParent of '{Name}'");
        if (newParent != null && (newParent.destroyed || newParent.IsBelowOrSelf(this)))
            throw new InvalidOperationException($"cannot put '{Name}' under '{newParent.Name}'");
        if (newParent == parent && (newParent != null || !inWorld || Roots.IsRoot(this))) return;

        Vector2 worldPivot = default;
        if (keepWorldPosition) worldPivot = Rect.WorldPivot;

        if (parent != null) parent.children.Remove(this);
        else Roots.RemoveRoot(this);
        persistent = false;
        parent = newParent;

        bool nowInWorld = newParent == null ? inWorld : newParent.inWorld;
        if (newParent != null) newParent.children.Add(this);
        else if (nowInWorld) Roots.AddRoot(this);

        if (nowInWorld && !inWorld) SetInWorld(this, true);

        if (keepWorldPosition) Rect.WorldPivot = worldPivot;
        if (inWorld) Lifecycle.RefreshActivation(this);
    }

    static void SetInWorld(SceneObject o, bool value)
    {
        o.inWorld = value;
        o.hierarchyActive = false; // activation refresh brings it up
        foreach (var c in o.children) SetInWorld(c, value);
    }

    internal bool IsBelowOrSelf(SceneObject other)
    {
        for (var o = this; o != null; o = o.parent) if (o == other) return true;
        return false;
    }

    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : Roots.RootIndex(this);
        set
        {
            var list = parent != null ? parent.children : Roots.RootListOf(this);
            if (list == null) return;
            int i = list.IndexOf(this);
            if (i < 0) return;
            list.RemoveAt(i);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a path of child names ("A/B/C"), active or not.</summary>
    public SceneObject? Find(string? path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var o = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            SceneObject? next = null;
            foreach (var c in o.children) if (!c.destroyed && c.Name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Finds the first active object of the world with this name (a path "A/B" also works).</summary>
    public static SceneObject? FindByName(string name) => Roots.FindActive(name);

    /// <summary>Every live object of the world in tree order, active or not.</summary>
    public static IEnumerable<SceneObject> All() => Roots.AllObjects();

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (inWorld) World.EnsureMainThread($"AddComponent({type.Name}) on '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (type == typeof(RectTransform)) return Rect;
        // a component type is a class, so the activator always makes one (it gives null only for Nullable<T>)
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        components.Add(c);
        if (ActiveInHierarchy) Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or below it (tree order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && inWorld && !ActiveInHierarchy) return null;
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            if (ch.destroyed) continue;
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (o.destroyed || (!inactive && !o.activeSelf)) return;
            foreach (var c in o.components) if (!c.destroyed && c is T t) list.Add(t);
            foreach (var ch in o.children) Collect(ch, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}

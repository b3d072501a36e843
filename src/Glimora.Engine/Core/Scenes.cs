namespace Glimora.Engine;

/// <summary>
/// Scenes by name. A scene is a builder that creates its root objects (from code or a template).
/// Loading replaces the current scene at the end of the frame; persistent objects stay.
/// </summary>
public static class Scenes
{
    static readonly Dictionary<string, Action> Builders = new();
    static (string name, AsyncOperation op)? pending;

    public static string Current { get; private set; } = "";

    /// <summary>Fired after a scene was loaded, with its name.</summary>
    public static event Action<string>? Loaded;

    public static void Register(string name, Action build) => Builders[name] = build;

    /// <summary>Registers a scene made of one template of the built-in resources.</summary>
    public static void RegisterTemplate(string name, string resourceName) => Builders[name] = () =>
    {
        var t = Resources.Load<SceneObject>(resourceName);
        if (t == null) { Log.Error($"scene '{name}': template '{resourceName}' not found"); return; }
        var root = World.Instantiate(t);
        root.Name = t.Name;
    };

    public static bool IsRegistered(string name) => name != null && Builders.ContainsKey(name);

    public static IReadOnlyCollection<string> Names => Builders.Keys;

    /// <summary>Asks for the scene to replace the current one at the end of this frame.</summary>
    public static AsyncOperation LoadAsync(string name)
    {
        var op = new AsyncOperation();
        if (!IsRegistered(name))
        {
            Log.Error($"scene '{name}' is not registered");
            op.Fail($"no scene named '{name}'");
            return op;
        }
        if (pending is { } p) p.op.Fail($"replaced by a load of '{name}'");
        pending = (name, op);
        op.Progress = 0.1f;
        return op;
    }

    internal static void ApplyPending()
    {
        if (pending is not { } p) return;
        pending = null;
        foreach (var root in Roots.SceneRoots.ToArray()) World.DestroyNow(root);
        Current = p.name;
        try { Builders[p.name](); }
        catch (Exception e) { Log.Exception(Safe.Unwrap(e), $"building scene '{p.name}'"); }
        p.op.Complete();
        try { Loaded?.Invoke(p.name); } catch (Exception e) { Log.Exception(e, "scene loaded"); }
    }

    internal static void Reset()
    {
        Builders.Clear();
        pending = null;
        Current = "";
    }
}

namespace Glimora.Engine;

/// <summary>Shows short messages over the app (the host's toasts).</summary>
public interface IHostToasts
{
    /// <summary>Called on the host's UI thread. <paramref name="duration"/> is Toast.LENGTH_SHORT or LENGTH_LONG.</summary>
    void Show(string text, int duration);
}

/// <summary>The system clipboard as the host reaches it.</summary>
public interface IHostClipboard
{
    void SetText(string label, string text);
    /// <summary>The text on the clipboard, or null when it holds none.</summary>
    string? GetText();
}

/// <summary>
/// The host the app runs inside, seen the way a phone app sees its platform: classes reached by name
/// (static calls, static fields, new objects), the current activity, the host's UI thread, toasts and the
/// clipboard. A host (the desktop host, the scripted host, a test's fake) installs itself here; the app
/// only ever talks to these names. Incoming host messages go through <see cref="Messages.Post(string, string, string)"/>.
/// </summary>
public static class HostPlatform
{
    public const string DefaultApplicationId = "app.glimora";

    static readonly object Gate = new();
    static readonly Dictionary<string, HostClass> Classes = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, HostClass> ByType = new();
    static readonly Dictionary<Type, HostClass> Generated = new();
    static readonly List<Func<string, HostClass?>> Resolvers = new();
    static string applicationId = DefaultApplicationId;

    static HostPlatform() => Reset();

    /// <summary>
    /// The application identifier (the package name of a phone app); host classes are named after it.
    /// Set from the environment variable GLIMORA_APP_ID, else "app.glimora".
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string ApplicationId
    {
        get => applicationId;
        set => applicationId = string.IsNullOrWhiteSpace(value) ? DefaultApplicationId : value.Trim();
    }

    /// <summary>The host's current activity, or null when no host is installed.</summary>
    public static HostObject? CurrentActivity { get; private set; }

    /// <summary>True when a host is installed (the app "runs on the device").</summary>
    public static bool IsPresent => CurrentActivity != null;

    /// <summary>The host's UI thread: work posted by "runOnUiThread" runs there.</summary>
    public static HostUiThread UiThread { get; private set; }

    public static IHostToasts Toasts { get; set; }
    public static IHostClipboard Clipboard { get; set; }

    /// <summary>Makes <paramref name="activity"/> the current activity (a <see cref="HostActivity"/> or a subclass).</summary>
    public static HostObject? SetActivity(HostActivity? activity)
    {
        CurrentActivity = activity == null ? null : HostObject.Of(activity);
        return CurrentActivity;
    }

    /// <summary>Registers (or replaces) a class under its name.</summary>
    public static HostClass Register(HostClass cls)
    {
        lock (Gate)
        {
            Classes[cls.Name] = cls;
            if (cls.BackingType != null) ByType[cls.BackingType] = cls;
            Generated.Clear();
        }
        return cls;
    }

    public static HostClass Register(string name, Type type) => Register(HostClass.FromType(name, type));

    public static void Unregister(string name)
    {
        lock (Gate)
        {
            var key = name.Replace('/', '.');
            if (Classes.Remove(key, out var c) && c.BackingType != null && ByType.TryGetValue(c.BackingType, out var t) && t == c)
                ByType.Remove(c.BackingType);
        }
    }

    /// <summary>Asks <paramref name="resolver"/> for class names nobody registered (a recording fake answers every name).</summary>
    public static void AddResolver(Func<string, HostClass?> resolver)
    {
        lock (Gate) Resolvers.Add(resolver);
    }

    public static void RemoveResolver(Func<string, HostClass?> resolver)
    {
        lock (Gate) Resolvers.Remove(resolver);
    }

    /// <summary>The class of this name ("a.b.C" or "a/b/C"), or null.</summary>
    public static HostClass? FindClass(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var key = name.Replace('/', '.');
        Func<string, HostClass?>[] resolvers;
        lock (Gate)
        {
            if (Classes.TryGetValue(key, out var c)) return c;
            resolvers = Resolvers.ToArray();
        }
        foreach (var r in resolvers)
        {
            var c = r(key);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The class of this name; throws <see cref="HostException"/> when there is none.</summary>
    public static HostClass GetClass(string name) =>
        FindClass(name) ?? throw new HostException($"ClassNotFoundException: {name}");

    /// <summary>Shorthand for a static call on a class by name.</summary>
    public static object? CallStatic(string className, string method, params object?[]? args) => GetClass(className).CallStatic(method, args);

    /// <summary>Shorthand for a new object of a class by name.</summary>
    public static HostObject? New(string className, params object?[]? args) => GetClass(className).New(args);

    internal static HostClass ClassForType(Type t)
    {
        lock (Gate)
        {
            if (ByType.TryGetValue(t, out var c) || Generated.TryGetValue(t, out c)) return c;
        }
        // Objects of unregistered types (an activity subclass, a host's own object) answer by reflection,
        // under the name of the nearest registered base class.
        var made = HostClass.FromType(NameForType(t) ?? t.FullName ?? t.Name, t);
        lock (Gate) Generated[t] = made;
        return made;
    }

    internal static string? NameForType(Type t)
    {
        lock (Gate)
            for (var k = t; k != null; k = k.BaseType)
                if (ByType.TryGetValue(k, out var c)) return c.Name;
        return null;
    }

    /// <summary>
    /// Back to no host: no activity, no classes but the built-in ones, an idle UI thread, toasts and the
    /// clipboard kept in memory. Hosts call this before they install; tests between cases.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(UiThread), nameof(Toasts), nameof(Clipboard))]
    public static void Reset()
    {
        UiThread?.Stop();
        lock (Gate)
        {
            Classes.Clear();
            ByType.Clear();
            Generated.Clear();
            Resolvers.Clear();
        }
        CurrentActivity = null;
        UiThread = new HostUiThread();
        Toasts = new LoggedToasts();
        Clipboard = new MemoryClipboard();
        ApplicationId = Environment.GetEnvironmentVariable("GLIMORA_APP_ID");
        AndroidClasses.RegisterBuiltIns();
    }

    /// <summary>Toasts written to the engine log when no host shows them.</summary>
    sealed class LoggedToasts : IHostToasts
    {
        public void Show(string text, int duration) => Log.Info("Toast: " + text);
    }
}

/// <summary>A clipboard held in memory (tests, or a host with no system clipboard).</summary>
public sealed class MemoryClipboard : IHostClipboard
{
    readonly object gate = new();
    string? text;
    public string? Label { get; private set; }
    public void SetText(string label, string value) { lock (gate) { Label = label; text = value; } }
    public string? GetText() { lock (gate) return text; }
}

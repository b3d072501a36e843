using Glimora.Engine;

namespace Glimora.Host;

/// <summary>One static call the app made on a host class: the class, the method and every argument (the activity first).</summary>
public sealed record HostCall(string ClassName, string Method, object?[] Args, int Frame)
{
    /// <summary>The class name after the application identifier (".MainActivity"), or the whole name for other classes.</summary>
    public string Suffix
    {
        get
        {
            var id = HostPlatform.ApplicationId;
            return ClassName.StartsWith(id + ".", StringComparison.Ordinal) ? ClassName[id.Length..] : ClassName;
        }
    }

    /// <summary>The arguments after the activity, as text.</summary>
    public string?[] Texts => Args.Skip(1).Select(a => a?.ToString()).ToArray();

    /// <summary>The argument after the activity at <paramref name="index"/> (0 = the first one after it).</summary>
    public string? Text(int index) => index < Args.Length - 1 ? Args[index + 1]?.ToString() : null;

    public override string ToString() => $"{Suffix} {Method}({string.Join(", ", Texts)})";
}

/// <summary>
/// A fake host that answers every static call on a class named after the application identifier,
/// records it, and runs the replies a test set up for it. It checks what a real host would rely on:
/// the first argument is the current activity and the others are strings or 32-bit integers.
/// Toasts and clipboard writes are recorded too.
/// </summary>
public sealed class RecordingHost : IDisposable, IHostToasts, IHostClipboard
{
    readonly object gate = new();
    readonly List<HostCall> calls = new();
    readonly List<string> toasts = new();
    readonly List<string> clipboard = new();
    readonly Dictionary<(string, string), Func<HostCall, object?>> replies = new();
    readonly Dictionary<(string, string), string> failures = new();
    readonly Func<string, HostClass?> resolver;

    public HostActivity Activity { get; }

    /// <summary>Fired for every recorded call, on the thread that made it (the engine's main thread).</summary>
    public event Action<HostCall>? Called;

    /// <summary>Fired for every toast shown, with its text (on the host's UI thread).</summary>
    public event Action<string>? Toasted;

    /// <summary>Installs a fresh host platform with this host behind it.</summary>
    public RecordingHost(HostActivity? activity = null)
    {
        HostPlatform.Reset();
        Activity = activity ?? new HostActivity();
        HostPlatform.SetActivity(Activity);
        HostPlatform.Toasts = this;
        HostPlatform.Clipboard = this;
        resolver = name => name.StartsWith(HostPlatform.ApplicationId + ".", StringComparison.Ordinal) ? new RecordingClass(name, this) : null;
        HostPlatform.AddResolver(resolver);
    }

    public IReadOnlyList<HostCall> Calls { get { lock (gate) return calls.ToArray(); } }
    public IReadOnlyList<string> Toasts { get { lock (gate) return toasts.ToArray(); } }
    public IReadOnlyList<string> ClipboardWrites { get { lock (gate) return clipboard.ToArray(); } }

    /// <summary>Calls of one method of one class suffix (or of every method of it, when <paramref name="method"/> is null).</summary>
    public IReadOnlyList<HostCall> CallsTo(string suffix, string? method = null) =>
        Calls.Where(c => c.Suffix == suffix && (method == null || c.Method == method)).ToArray();

    /// <summary>Runs <paramref name="reply"/> whenever the app calls <paramref name="method"/> on <paramref name="suffix"/>.</summary>
    public RecordingHost On(string suffix, string method, Action<HostCall> reply)
    {
        lock (gate) replies[(suffix, method)] = c => { reply(c); return null; };
        return this;
    }

    /// <summary>Makes that call fail the way an absent or broken host method does.</summary>
    public RecordingHost Fail(string suffix, string method, string why = "the host method failed")
    {
        lock (gate) failures[(suffix, method)] = why;
        return this;
    }

    public void Clear()
    {
        lock (gate) { calls.Clear(); toasts.Clear(); clipboard.Clear(); }
    }

    /// <summary>Runs what the app posted to the host's UI thread. Returns how many items ran.</summary>
    public int RunUiThread() => HostPlatform.UiThread.RunPending();

    object? Record(string className, string method, object?[] args)
    {
        if (args.Length == 0 || args[0] is not HostObject a || !ReferenceEquals(a.Target, Activity))
            throw new HostException($"{className}.{method}: the first argument must be the current activity");
        for (int i = 1; i < args.Length; i++)
            if (args[i] is { } arg and not (string or int))
                throw new HostException($"{className}.{method}: argument {i} is a {arg.GetType().Name}, not a string or an int");
        var call = new HostCall(className, method, args, Time.FrameCount);
        Func<HostCall, object?>? reply;
        string? failure;
        lock (gate)
        {
            calls.Add(call);
            replies.TryGetValue((call.Suffix, method), out reply);
            failures.TryGetValue((call.Suffix, method), out failure);
        }
        try { Called?.Invoke(call); } catch (Exception e) { Log.Exception(e, "recording host listener"); }
        if (failure != null) throw new HostException($"{className}.{method}: {failure}");
        return reply?.Invoke(call);
    }

    void IHostToasts.Show(string text, int duration)
    {
        lock (gate) toasts.Add(text);
        try { Toasted?.Invoke(text); } catch (Exception e) { Log.Exception(e, "recording host toast listener"); }
    }

    string? lastClip;

    void IHostClipboard.SetText(string label, string text)
    {
        lock (gate) { clipboard.Add(text); lastClip = text; }
    }

    string? IHostClipboard.GetText() { lock (gate) return lastClip; }

    public void Dispose()
    {
        HostPlatform.RemoveResolver(resolver);
        HostPlatform.Reset();
    }

    /// <summary>A host class that takes any static call and hands it to the recorder.</summary>
    sealed class RecordingClass : HostClass
    {
        readonly RecordingHost host;
        public RecordingClass(string name, RecordingHost host) : base(name) => this.host = host;
        public override object? CallStatic(string method, params object?[]? args) => host.Record(Name, method, args ?? Array.Empty<object>());
    }
}

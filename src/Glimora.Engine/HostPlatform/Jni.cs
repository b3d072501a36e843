namespace Glimora.Engine;

/// <summary>
/// A JNI-like way into host classes, for code written against handles: classes and methods are looked
/// up once (methods by name and signature string, checked against the parameter types of the host's
/// implementation), objects are made and kept through references. Lookups that fail return
/// <see cref="IntPtr.Zero"/> and leave the reason in <see cref="PendingException"/>; calls through a bad
/// handle or with arguments that do not fit the method throw <see cref="HostException"/>.
/// </summary>
public static class Jni
{
    enum Kind { Class, Method, Local, Global }

    sealed record Entry(Kind Kind, object Value);

    static readonly object Gate = new();
    static readonly Dictionary<long, Entry> Handles = new();
    static long next = 0x1000;

    /// <summary>Why the last lookup failed, or null. Cleared by <see cref="ExceptionClear"/>.</summary>
    public static string? PendingException { get; private set; }

    public static bool ExceptionCheck() => PendingException != null;
    public static void ExceptionClear() => PendingException = null;

    static IntPtr Fail(string why)
    {
        PendingException = why;
        return IntPtr.Zero;
    }

    static IntPtr Add(Kind kind, object value)
    {
        lock (Gate)
        {
            long id = next++;
            Handles[id] = new Entry(kind, value);
            return new IntPtr(id);
        }
    }

    static Entry Get(IntPtr handle, string what)
    {
        lock (Gate)
            if (handle != IntPtr.Zero && Handles.TryGetValue(handle.ToInt64(), out var e)) return e;
        throw new HostException($"JNI: {what} is not a live reference");
    }

    /// <summary>Number of live references (tests check that locals are released).</summary>
    public static int LiveReferences(bool global)
    {
        lock (Gate) return Handles.Values.Count(e => e.Kind == (global ? Kind.Global : Kind.Local));
    }

    // ---------- classes and methods ----------

    /// <summary>A local reference to the class "a/b/C", or zero.</summary>
    public static IntPtr FindClass(string name)
    {
        var c = HostPlatform.FindClass(name);
        return c == null ? Fail($"java.lang.NoClassDefFoundError: {name}") : Add(Kind.Class, c);
    }

    public static IntPtr GetMethodID(IntPtr cls, string name, string signature) => Lookup(cls, name, signature, isStatic: false);

    public static IntPtr GetStaticMethodID(IntPtr cls, string name, string signature) => Lookup(cls, name, signature, isStatic: true);

    static IntPtr Lookup(IntPtr cls, string name, string signature, bool isStatic)
    {
        HostClass c;
        try { c = ClassOf(cls); }
        catch (HostException e) { return Fail(e.Message); }
        if (!JniSignature.TryParse(signature, out _, out _)) return Fail($"java.lang.NoSuchMethodError: bad signature \"{signature}\" for {name}");
        if (name == HostMethod.ConstructorName && isStatic) return Fail("java.lang.NoSuchMethodError: a constructor is not a static method");
        var m = c.FindBySignature(name, signature, isStatic);
        if (m == null) return Fail($"java.lang.NoSuchMethodError: no {(isStatic ? "static " : "")}method {c.Name}.{name}{signature}");
        lock (Gate)
        {
            // Method IDs stay valid as long as the process: one per method, like a phone's.
            foreach (var (id, e) in Handles)
                if (e.Kind == Kind.Method && e.Value == m) return new IntPtr(id);
        }
        return Add(Kind.Method, m);
    }

    static HostClass ClassOf(IntPtr cls)
    {
        var e = Get(cls, "the class");
        return e.Value as HostClass ?? (e.Value as HostObject)?.Class ?? throw new HostException("JNI: not a class reference");
    }

    static HostMethod MethodOf(IntPtr method)
    {
        var e = Get(method, "the method ID");
        return e.Kind == Kind.Method ? (HostMethod)e.Value : throw new HostException("JNI: not a method ID");
    }

    static HostObject ObjectOf(IntPtr obj)
    {
        var e = Get(obj, "the object");
        return e.Value as HostObject ?? throw new HostException("JNI: not an object reference");
    }

    // ---------- objects and references ----------

    /// <summary>A new object made with the constructor <paramref name="ctor"/>; a local reference, or zero when the constructor fails.</summary>
    public static IntPtr NewObject(IntPtr cls, IntPtr ctor, params object?[]? args)
    {
        var c = ClassOf(cls);
        var m = MethodOf(ctor);
        if (!m.IsConstructor || m.Owner != c) throw new HostException($"JNI: {m} is not a constructor of {c.Name}");
        var given = Deref(args);
        Check(m, given);
        try
        {
            var made = m.Invoke(null, given);
            return made == null ? Fail($"{c.Name}.<init> gave nothing") : Add(Kind.Local, HostObject.Of(made, c));
        }
        catch (HostException e) { return Fail(e.Message); }
    }

    /// <summary>A local reference to an object the caller already holds (the current activity).</summary>
    public static IntPtr ToReference(HostObject? obj) => obj == null ? IntPtr.Zero : Add(Kind.Local, obj);

    /// <summary>The object behind a reference.</summary>
    public static HostObject FromReference(IntPtr obj) => ObjectOf(obj);

    public static IntPtr NewGlobalRef(IntPtr obj)
    {
        var e = Get(obj, "the reference");
        return Add(Kind.Global, e.Value);
    }

    public static void DeleteGlobalRef(IntPtr obj) => Delete(obj, Kind.Global);

    /// <summary>Releases a local reference (an object or a class).</summary>
    public static void DeleteLocalRef(IntPtr obj) => Delete(obj, Kind.Local);

    static void Delete(IntPtr handle, Kind kind)
    {
        if (handle == IntPtr.Zero) return;
        lock (Gate)
        {
            if (!Handles.TryGetValue(handle.ToInt64(), out var e)) return;
            bool local = kind == Kind.Local && (e.Kind == Kind.Local || e.Kind == Kind.Class);
            if (local || (kind == Kind.Global && e.Kind == Kind.Global)) Handles.Remove(handle.ToInt64());
            else Log.Warning($"JNI: a {e.Kind} reference released as {kind}; ignored");
        }
    }

    // ---------- calls ----------

    public static void CallVoidMethod(IntPtr obj, IntPtr method, params object?[]? args) => CallInstance(obj, method, args);
    public static string? CallStaticStringMethod(IntPtr cls, IntPtr method, params object?[]? args) => HostMarshal.To<string>(CallStatic(cls, method, args), "JNI call");

    static object? CallInstance(IntPtr obj, IntPtr method, object?[]? args)
    {
        var o = ObjectOf(obj);
        var m = MethodOf(method);
        if (m.IsStatic) throw new HostException($"JNI: {m} is static");
        if (m.Owner?.BackingType is { } backing && !backing.IsInstanceOfType(o.Target))
            throw new HostException($"JNI: {m} called on a {o.Class.Name}");
        var given = Deref(args);
        Check(m, given);
        return HostMarshal.Wrap(m.Invoke(o.Target, given));
    }

    static object? CallStatic(IntPtr cls, IntPtr method, object?[]? args)
    {
        var c = ClassOf(cls);
        var m = MethodOf(method);
        if (!m.IsStatic || m.IsConstructor || m.Owner != c) throw new HostException($"JNI: {m} is not a static method of {c.Name}");
        var given = Deref(args);
        Check(m, given);
        return HostMarshal.Wrap(m.Invoke(null, given));
    }

    // Object arguments come as references (like jobject); numbers and strings as themselves.
    static object?[] Deref(object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is IntPtr p) result[i] = p == IntPtr.Zero ? null : Get(p, $"argument {i + 1}").Value;
            else result[i] = args[i];
        }
        return result;
    }

    static void Check(HostMethod m, object?[] args)
    {
        if (!m.Accepts(args))
            throw new HostException($"JNI: {m} called with ({string.Join(", ", args.Select(HostMarshal.Describe))})");
    }

    /// <summary>Drops every reference (tests).</summary>
    public static void Reset()
    {
        lock (Gate) Handles.Clear();
        PendingException = null;
    }
}

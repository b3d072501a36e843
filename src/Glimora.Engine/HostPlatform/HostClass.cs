using System.Globalization;
using System.Reflection;

namespace Glimora.Engine;

/// <summary>A failed call into the host: no such class or member, wrong arguments, or the host threw.</summary>
public sealed class HostException : Exception
{
    public HostException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A piece of work handed to the host (the argument of "runOnUiThread").</summary>
public sealed class HostRunnable
{
    readonly Action work;
    public HostRunnable(Action work) => this.work = work ?? throw new ArgumentNullException(nameof(work));
    public void run() => work();
}

/// <summary>
/// One callable member of a host class: a static method, an instance method or a constructor
/// (name "&lt;init&gt;"). Its parameter types decide which arguments it accepts and which JNI
/// signature it answers to.
/// </summary>
public sealed class HostMethod
{
    public const string ConstructorName = "<init>";

    public string Name { get; }
    public bool IsStatic { get; }
    public IReadOnlyList<Type> Parameters { get; }
    public Type Return { get; }
    /// <summary>The class the method was added to (null until it is added).</summary>
    public HostClass? Owner { get; internal set; }
    readonly Func<object?, object?[], object?> invoke;

    public HostMethod(string name, bool isStatic, Type[]? parameters, Type? returnType, Func<object?, object?[], object?> invoke)
    {
        Name = name;
        IsStatic = isStatic;
        Parameters = parameters ?? Type.EmptyTypes;
        Return = returnType ?? typeof(void);
        this.invoke = invoke;
    }

    public bool IsConstructor => Name == ConstructorName;

    /// <summary>The JNI signature this method answers to, e.g. "(Ljava/lang/String;I)V".</summary>
    public string Signature => JniSignature.Of(Parameters, IsConstructor ? typeof(void) : Return);

    internal bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Count) return false;
        for (int i = 0; i < args.Length; i++)
            if (!HostMarshal.CanPass(args[i], Parameters[i])) return false;
        return true;
    }

    /// <summary>Calls with arguments already known to fit; the host's own failures come back as <see cref="HostException"/>.</summary>
    internal object? Invoke(object? target, object?[] args)
    {
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) converted[i] = HostMarshal.Pass(args[i], Parameters[i]);
        try
        {
            return invoke(target, converted);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } thrown } ? thrown : e;
            if (inner is HostException) throw inner;
            throw new HostException($"{Owner?.Name}.{Name} threw {inner.GetType().Name}: {inner.Message}", inner);
        }
    }

    public override string ToString() => $"{Owner?.Name}.{Name}{Signature}";
}

/// <summary>
/// A class of the host, known by its Java-like name ("android.widget.Toast", "app.glimora.MainActivity").
/// It has static methods, static fields, constructors and instance methods. Build one from a .NET type
/// (<see cref="FromType"/>) or member by member from delegates; subclasses may answer calls themselves.
/// </summary>
public class HostClass
{
    readonly List<HostMethod> methods = new();
    readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);

    public string Name { get; }

    /// <summary>The .NET type behind the class's objects, when it was made from one.</summary>
    public Type? BackingType { get; }

    public HostClass(string name, Type? backingType = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a host class needs a name", nameof(name));
        Name = name.Replace('/', '.');
        BackingType = backingType;
    }

    // ---------- building ----------

    public HostClass Add(HostMethod m)
    {
        m.Owner = this;
        methods.Add(m);
        return this;
    }

    /// <summary>A static method; the delegate's parameters are the method's parameters.</summary>
    public HostClass Static(string name, Delegate impl)
    {
        var mi = impl.Method;
        var ps = mi.GetParameters().Select(p => p.ParameterType).ToArray();
        return Add(new HostMethod(name, true, ps, mi.ReturnType, (_, a) => impl.DynamicInvoke(a)));
    }

    /// <summary>An instance method; the delegate's first parameter receives the object.</summary>
    public HostClass Method(string name, Delegate impl)
    {
        var ps = impl.Method.GetParameters();
        if (ps.Length == 0) throw new ArgumentException("an instance method's delegate takes the object first", nameof(impl));
        var types = ps.Skip(1).Select(p => p.ParameterType).ToArray();
        return Add(new HostMethod(name, false, types, impl.Method.ReturnType, (target, a) =>
            impl.DynamicInvoke(new[] { target }.Concat(a).ToArray())));
    }

    /// <summary>A constructor; the delegate returns the new object.</summary>
    public HostClass Constructor(Delegate impl)
    {
        var ps = impl.Method.GetParameters().Select(p => p.ParameterType).ToArray();
        return Add(new HostMethod(HostMethod.ConstructorName, true, ps, typeof(void), (_, a) => impl.DynamicInvoke(a)));
    }

    public HostClass Field(string name, object? value)
    {
        fields[name] = () => value;
        return this;
    }

    public HostClass Field(string name, Func<object?> read)
    {
        fields[name] = read;
        return this;
    }

    /// <summary>
    /// A class over a .NET type: its public static methods, constructors and instance methods, and its
    /// public static fields, constants and properties. Method names are used as they are written.
    /// </summary>
    public static HostClass FromType(string name, Type type)
    {
        var c = new HostClass(name, type);
        const BindingFlags pub = BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(pub | BindingFlags.Static | BindingFlags.Instance))
            {
                if (mi.IsSpecialName || mi.IsGenericMethodDefinition) continue;
                var m = mi;
                c.Add(new HostMethod(m.Name, m.IsStatic, m.GetParameters().Select(p => p.ParameterType).ToArray(), m.ReturnType,
                    (target, a) => m.Invoke(m.IsStatic ? null : target, a)));
            }
            if (t != type) continue;
            foreach (var ci in t.GetConstructors())
            {
                var k = ci;
                c.Add(new HostMethod(HostMethod.ConstructorName, true, k.GetParameters().Select(p => p.ParameterType).ToArray(), typeof(void),
                    (_, a) => k.Invoke(a)));
            }
        }
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            var fi = f;
            c.fields.TryAdd(fi.Name, () => fi.GetValue(null));
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            var pi = p;
            if (pi.CanRead && pi.GetIndexParameters().Length == 0) c.fields.TryAdd(pi.Name, () => pi.GetValue(null));
        }
        return c;
    }

    // ---------- lookup ----------

    /// <summary>The first member of that name and kind whose parameters take these arguments.</summary>
    public virtual HostMethod? Resolve(string name, bool isStatic, object?[] args)
    {
        foreach (var m in methods)
            if (m.Name == name && (m.IsStatic == isStatic || m.IsConstructor) && m.Accepts(args)) return m;
        return null;
    }

    /// <summary>The member with this name and JNI signature, or null.</summary>
    public virtual HostMethod? FindBySignature(string name, string signature, bool isStatic)
    {
        if (!JniSignature.TryParse(signature, out var ps, out var ret)) return null;
        foreach (var m in methods)
        {
            if (m.Name != name) continue;
            if (!m.IsConstructor && m.IsStatic != isStatic) continue;
            if (m.IsConstructor && ret != "V") continue;
            if (m.Parameters.Count != ps.Length) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++) ok = JniSignature.Matches(ps[i], m.Parameters[i]);
            if (ok && (m.IsConstructor || JniSignature.Matches(ret, m.Return))) return m;
        }
        return null;
    }

    // ---------- calls ----------

    /// <summary>Calls a static method. Throws <see cref="HostException"/> when there is none that fits, or the host fails.</summary>
    public virtual object? CallStatic(string method, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var m = Resolve(method, true, args);
        if (m == null || m.IsConstructor) throw NoSuchMethod(method, args, true);
        return HostMarshal.Wrap(m.Invoke(null, args));
    }

    public T? CallStatic<T>(string method, params object?[]? args) => HostMarshal.To<T>(CallStatic(method, args), $"{Name}.{method}");

    /// <summary>Reads a static field. Throws <see cref="HostException"/> when there is none.</summary>
    public virtual object? GetStatic(string field)
    {
        if (!fields.TryGetValue(field, out var read)) throw new HostException($"NoSuchFieldError: {Name}.{field}");
        return HostMarshal.Wrap(read());
    }

    public T? GetStatic<T>(string field) => HostMarshal.To<T>(GetStatic(field), $"{Name}.{field}");

    /// <summary>Makes a new object of this class.</summary>
    public virtual HostObject? New(params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var m = Resolve(HostMethod.ConstructorName, true, args) ?? throw NoSuchMethod(HostMethod.ConstructorName, args, false);
        return HostObject.Of(m.Invoke(null, args), this);
    }

    /// <summary>Calls an instance method on one of this class's objects.</summary>
    public virtual object? CallOn(HostObject obj, string method, object?[] args)
    {
        var m = Resolve(method, false, args);
        if (m == null) throw NoSuchMethod(method, args, false);
        return HostMarshal.Wrap(m.Invoke(obj.Target, args));
    }

    internal HostException NoSuchMethod(string method, object?[] args, bool isStatic) =>
        new($"NoSuchMethodError: no {(isStatic ? "static " : "")}method {Name}.{method}({string.Join(", ", args.Select(HostMarshal.Describe))})");

    public override string ToString() => Name;
}

/// <summary>
/// An object of the host (a Java object): the .NET object behind it and the class it answers as.
/// Strings and numbers are passed as themselves; everything else travels wrapped in one of these.
/// </summary>
public sealed class HostObject
{
    public object Target { get; }
    public HostClass Class { get; }

    HostObject(object target, HostClass cls)
    {
        Target = target;
        Class = cls;
    }

    /// <summary>Wraps an object; its class is the registered one for its type, or one made from the type.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(target))]
    public static HostObject? Of(object? target, HostClass? cls = null)
    {
        if (target == null) return null;
        if (target is HostObject h) return h;
        return new HostObject(target, cls ?? HostPlatform.ClassForType(target.GetType()));
    }

    public object? Call(string method, params object?[]? args) => Class.CallOn(this, method, args ?? Array.Empty<object?>());

    public T? Call<T>(string method, params object?[]? args) => HostMarshal.To<T>(Call(method, args), $"{Class.Name}.{method}");

    public object? Get(string field)
    {
        var t = Target.GetType();
        var f = t.GetField(field, BindingFlags.Public | BindingFlags.Instance);
        if (f != null) return HostMarshal.Wrap(f.GetValue(Target));
        var p = t.GetProperty(field, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.CanRead) return HostMarshal.Wrap(p.GetValue(Target));
        return Class.GetStatic(field);
    }

    public T? Get<T>(string field) => HostMarshal.To<T>(Get(field), $"{Class.Name}.{field}");

    public override string ToString() => Target is string s ? s : $"{Class.Name}@{Target}";
}

/// <summary>How arguments and results cross into and out of the host.</summary>
internal static class HostMarshal
{
    static bool IsPlain(object? o) => o is null or string or int or long or bool or float or double or short or byte or char;

    internal static object? Wrap(object? result) => IsPlain(result) || result is HostObject ? result : HostObject.Of(result);

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(o))]
    static object? Unwrap(object? o) => o is HostObject h ? h.Target : o;

    internal static bool CanPass(object? arg, Type p)
    {
        if (p == typeof(object) || p == typeof(HostObject)) return arg is not (int or long or bool or float or double) || p == typeof(object);
        if (arg == null) return !p.IsValueType;
        var raw = Unwrap(arg);
        if (p.IsInstanceOfType(raw)) return true;
        if (p == typeof(Action) && raw is HostRunnable) return true;
        if (p == typeof(long)) return raw is int;
        if (p == typeof(float) || p == typeof(double)) return raw is int or long or float;
        return false;
    }

    internal static object? Pass(object? arg, Type p)
    {
        if (p == typeof(HostObject)) return arg == null ? null : HostObject.Of(arg);
        if (p == typeof(object)) return arg;
        var raw = Unwrap(arg);
        if (raw == null || p.IsInstanceOfType(raw)) return raw;
        if (p == typeof(Action) && raw is HostRunnable r) return (Action)r.run;
        return Convert.ChangeType(raw, p, CultureInfo.InvariantCulture);
    }

    internal static T? To<T>(object? value, string what)
    {
        if (value == null) return default;
        if (value is T t) return t;
        if (typeof(T) == typeof(HostObject)) return (T)(object)HostObject.Of(value);
        var raw = Unwrap(value);
        if (raw is T rt) return rt;
        try { return (T?)Convert.ChangeType(raw, typeof(T), CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new HostException($"{what} gave a {raw.GetType().Name}, not a {typeof(T).Name}");
        }
    }

    internal static string Describe(object? a) => a switch
    {
        null => "null",
        string => "String",
        int => "int",
        long => "long",
        bool => "boolean",
        float => "float",
        double => "double",
        HostObject h => h.Class.Name,
        HostRunnable => "Runnable",
        _ => a.GetType().Name,
    };
}

/*
 * Gets calls by name to the behaviours of scene objects, at once through Send or at a later drain
 * through Post. Posted messages wait in Incoming until DeliverQueued takes them off and passes
 * them to Send. From there SendTo walks the object's components, CallOn invokes on one behaviour,
 * and Resolve picks the method by reflection, caching candidates per type and name. A method that
 * returns an IEnumerator is handed to Routines, which in turn uses CallOn for timed invocations
 * and ConvertArgument for routines started by name.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Glimora.Engine;

/// <summary>
/// Calls operations by name on the behaviours of an object (host messages, animation events, timers).
/// A missing object or operation is logged, never thrown.
/// </summary>
public static class Messages
{
    readonly record struct Queued(string ObjectName, string Operation, string? Text, bool HasText);

    static readonly ConcurrentQueue<Queued> Incoming = new();
    static readonly Dictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Fired (on the main thread) for every queued message, before it is delivered.</summary>
    public static event Action<string, string, string?>? Delivering;

    /// <summary>Queues a message for the start of the next frame. Safe from any thread.</summary>
    public static void Post(string objectName, string operation, string text) =>
        Incoming.Enqueue(new Queued(objectName, operation, text, true));

    public static void Post(string objectName, string operation) =>
        Incoming.Enqueue(new Queued(objectName, operation, null, false));

    internal static void DeliverQueued()
    {
        int n = Incoming.Count; // messages posted while delivering wait for the next frame
        for (int i = 0; i < n && Incoming.TryDequeue(out var m); i++)
        {
            // A throwing subscriber is logged here, so the message itself is still delivered and
            // the rest of the queue goes on.
            try { Delivering?.Invoke(m.ObjectName, m.Operation, m.Text); } catch (Exception e) { Log.Exception(e, "Delivering"); }
            if (m.HasText) Send(m.ObjectName, m.Operation, m.Text);
            else Send(m.ObjectName, m.Operation);
        }
    }

    /// <summary>Sends to the first active object with this name.</summary>
    public static bool Send(string objectName, string operation, object? argument = null) => SendImpl(objectName, operation, argument, argument != null);

    public static bool Send(string objectName, string operation) => SendImpl(objectName, operation, null, false);

    static bool SendImpl(string objectName, string operation, object? argument, bool hasArgument)
    {
        var target = SceneObject.FindByName(objectName);
        if (target == null)
        {
            Log.Warning($"message '{operation}' for '{objectName}': no active object of that name");
            return false;
        }
        return SendTo(target, operation, argument, hasArgument);
    }

    /// <summary>Calls the operation on every behaviour of the object that has it. Returns whether any had it.</summary>
    public static bool Send(SceneObject? target, string operation, object? argument = null) => SendTo(target, operation, argument, argument != null);

    public static bool SendTo(SceneObject? target, string operation, object? argument, bool hasArgument)
    {
        if (target == null || target.destroyed)
        {
            Log.Warning($"message '{operation}': the object is gone");
            return false;
        }
        bool any = false;
        // The copy lets an operation add or remove components during the loop, and destroyed is
        // read at each turn, so a behaviour destroyed by an earlier receiver is skipped. A single
        // behaviour without the operation is normal, hence one warning for the whole object below.
        foreach (var c in target.components.ToArray())
            if (c is Behaviour b && !b.destroyed && CallOn(b, operation, argument, hasArgument, logMissing: false))
                any = true;
        if (!any) Log.Warning($"message '{operation}' has no receiver on '{target.Path}'");
        return any;
    }

    /// <summary>Calls one operation on one behaviour. A returned IEnumerator is started as a routine.</summary>
    public static bool CallOn(Behaviour b, string operation, object? argument, bool hasArgument, bool logMissing = true)
    {
        var m = Resolve(b.GetType(), operation, argument, hasArgument);
        if (m == null)
        {
            if (logMissing) Log.Warning($"operation '{operation}' not found on {b.GetType().Name} ('{b.Object?.Path}')");
            return false;
        }
        try
        {
            var ps = m.GetParameters();
            // Resolve may settle on a parameterless method although an argument was given; the
            // argument is then dropped. With no argument, a declared default fills the single
            // parameter.
            object?[]? args = ps.Length == 0 ? null
                : new[] { !hasArgument && ps[0].HasDefaultValue ? ps[0].DefaultValue : ConvertArgument(argument, ps[0].ParameterType) };
            var result = m.Invoke(b, args);
            if (result is IEnumerator routine) Routines.Start(b, routine, operation);
        }
        catch (Exception e)
        {
            // The failure ends here and the method still returns true: the result says that the
            // operation was found, not that it succeeded. A failed argument conversion lands here
            // too.
            Log.Exception(Safe.Unwrap(e), $"{b.GetType().Name}.{operation} on '{b.Object?.Path}'");
        }
        return true;
    }

    static MethodInfo? Resolve(Type t, string name, object? argument, bool hasArgument)
    {
        MethodInfo[]? candidates;
        lock (Cache)
        {
            if (!Cache.TryGetValue((t, name), out candidates))
            {
                var list = new List<MethodInfo>();
                // The walk goes from the most derived class up, so its overloads are tried first,
                // and stops before Behaviour, whose own methods cannot be reached by name.
                for (var k = t; k != null && k != typeof(Behaviour); k = k.BaseType)
                    foreach (var mi in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (mi.Name == name && !mi.IsGenericMethodDefinition && mi.GetParameters().Length <= 1)
                            list.Add(mi);
                Cache[(t, name)] = candidates = list.ToArray();
            }
        }
        if (candidates.Length == 0) return null;
        // Prefer an exact match of the argument kind, then one that converts, then a parameterless one.
        if (hasArgument)
        {
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && argument != null && ps[0].ParameterType.IsInstanceOfType(argument)) return m;
            }
            // For an int 5 and the overloads F(float) and F(), the pass above finds nothing and
            // this one takes F(float). For the text "5" and the overloads F(int) and F(),
            // CanConvert refuses and F() is called without the argument.
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && CanConvert(argument, ps[0].ParameterType)) return m;
            }
        }
        foreach (var m in candidates) if (m.GetParameters().Length == 0) return m;
        if (!hasArgument)
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].HasDefaultValue) return m;
            }
        return null;
    }

    /// <summary>
    /// Judges by type, not by value: a long passes for an int parameter, but one out of range, such
    /// as 3000000000, makes Convert.ChangeType throw later, which CallOn logs. A float is refused
    /// for an int, so 2.5 is not rounded.
    /// </summary>
    static bool CanConvert(object? a, Type to)
    {
        if (a == null) return !to.IsValueType;
        if (to.IsInstanceOfType(a)) return true;
        if (to == typeof(float) || to == typeof(double)) return a is int or long or float or double;
        if (to == typeof(int)) return a is int or long;
        if (to == typeof(string)) return a is int or float or double or long or bool;
        return false;
    }

    /// <summary>
    /// Null becomes the default value of a value type. Routines.StartByName calls this without
    /// asking CanConvert, so there the text "5" does reach ChangeType and becomes 5 for an int
    /// parameter. The invariant culture keeps 1.5 as "1.5" whatever the system's locale.
    /// </summary>
    internal static object? ConvertArgument(object? a, Type to)
    {
        if (a == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(a)) return a;
        if (to == typeof(string)) return Convert.ToString(a, CultureInfo.InvariantCulture);
        return Convert.ChangeType(a, to, CultureInfo.InvariantCulture);
    }

    internal static void Clear()
    {
        while (Incoming.TryDequeue(out _)) { }
    }
}

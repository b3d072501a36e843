/*
 * Runs iterator methods as routines that pause at what they yield, and calls methods by name after
 * a delay. Routines.Start registers a Routine and advances it at once to its first wait; each
 * later ResumeAll tests that wait and advances the routine again when it is over. The owner's
 * lists serve stopping by owner or name, while the static lists drive the per-frame pass, so both
 * must be kept in step. A Routine is itself an IAsyncOperation, which lets one routine wait for
 * another.
 */
using System.Collections;
using System.Reflection;

namespace Glimora.Engine;

/// <summary>Something a routine can wait on: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>Wait this many seconds of scaled time.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Wait this many seconds of unscaled time.</summary>
public sealed class WaitRealtime
{
    public readonly float Seconds;
    public WaitRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Wait until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>Wait while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) => Condition = condition;
}

/// <summary>A running routine of a behaviour. Yielding one from another routine waits for it to end.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Body;
    public readonly string? Name;
    /// <summary>
    /// The innermost running enumerator is on top and Body is at the bottom; the routine ends when
    /// the stack is empty.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    object? wait;
    /// <summary>
    /// Deadline on the clock that matches the current wait: scaled for WaitSeconds, unscaled for
    /// WaitRealtime. Other waits ignore it.
    /// </summary>
    double waitUntil;
    internal int lastFrame = -1;

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1 : 0;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
        stack.Push(body);
    }

    /// <summary>
    /// Also the end of a routine that finished or failed, so whoever waits on it goes on in each
    /// case. The static list keeps the entry until ResumeAll sweeps it out.
    /// </summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner?.routines?.Remove(this);
    }

    /// <summary>True when the current wait is over.</summary>
    bool Ready()
    {
        switch (wait)
        {
            case null: return true;
            case WaitSeconds: return Time.PreciseNow >= waitUntil;
            case WaitRealtime: return Time.PreciseUnscaledNow >= waitUntil;
            case WaitUntil u: return u.Condition();
            case WaitWhile w: return !w.Condition();
            case IAsyncOperation op: return op.IsDone;
            // An object of no known wait type counts as over at the next check, so yielding one
            // costs a frame, like null.
            default: return true;
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Advance(bool first)
    {
        if (IsDone) return;
        if (!first)
        {
            bool ready;
            try { ready = Ready(); }
            catch (Exception e) { Fail(e); return; }
            if (!ready) return;
        }
        wait = null;
        lastFrame = Time.FrameCount;
        // Each pass is one MoveNext. The limit stops a body that keeps yielding finished
        // operations or nested enumerators from hanging the frame.
        for (int guard = 0; guard < 10000; guard++)
        {
            // The body may have stopped its own routine during the previous MoveNext.
            if (IsDone) return;
            if (stack.Count == 0) { Stop(); return; }
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(e); return; }
            // A finished nested enumerator hands back to the one that yielded it in the same
            // frame, without an extra wait.
            if (!moved) { stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    wait = null; return; // one frame
                case IEnumerator nested:
                    stack.Push(nested); continue;
                case WaitSeconds s:
                    // A 0.5 s wait yielded at 10.0 ends at 10.5. If the first check past that
                    // comes at 10.52, the next wait counts from 10.52, so overshoot adds up.
                    wait = s; waitUntil = Time.PreciseNow + s.Seconds; return;
                case WaitRealtime r:
                    wait = r; waitUntil = Time.PreciseUnscaledNow + r.Seconds; return;
                case IAsyncOperation op:
                    if (op.IsDone) continue; // already finished: go on in the same frame
                    wait = op; return;
                default:
                    // WaitUntil and WaitWhile land here untested, so even a condition that is
                    // already met holds the routine until a later frame.
                    wait = y; return;
            }
        }
        Log.Error($"routine {Describe()} did not wait in 10000 steps; stopped");
        Stop();
    }

    /// <summary>
    /// An exception in a nested enumerator ends the whole routine; the outer enumerators do not get
    /// to catch it.
    /// </summary>
    void Fail(Exception e)
    {
        Log.Exception(Safe.Unwrap(e), $"routine {Describe()}");
        Stop();
    }

    string Describe() => $"'{Name ?? "(unnamed)"}' of {Owner?.GetType().Name} on '{Owner?.Object?.Path}'";
}

internal sealed class Invocation
{
    public string Operation = "";
    public double At;
}

/// <summary>Starts, resumes and stops routines and timed invocations.</summary>
internal static class Routines
{
    static readonly List<Routine> All = new();
    static readonly List<Behaviour> WithInvocations = new();
    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal static Routine? Start(Behaviour owner, IEnumerator? body, string? name)
    {
        if (body == null) return null;
        if (!owner.IsAlive || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"routine '{name ?? "(unnamed)"}' could not start: '{owner.Object?.Path}' is not active");
            return null;
        }
        var r = new Routine(owner, body, name);
        (owner.routines ??= new List<Routine>()).Add(r);
        // Registered in both lists before the first step, so code run by that step can already
        // find and stop the routine. The returned routine may be done already.
        All.Add(r);
        r.Advance(first: true);
        return r;
    }

    internal static Routine? StartByName(Behaviour owner, string operation, object? argument, bool withArgument)
    {
        var m = FindMethod(owner.GetType(), operation, withArgument ? 1 : 0, typeof(IEnumerator));
        if (m == null)
        {
            Log.Error($"routine '{operation}' not found on {owner.GetType().Name} ('{owner.Object?.Path}')");
            return null;
        }
        IEnumerator? body;
        try
        {
            // For an iterator method this only creates the enumerator; its body first runs inside
            // Start. What is caught here comes from converting the argument or from the call
            // itself.
            body = (IEnumerator?)m.Invoke(owner, withArgument ? new[] { Messages.ConvertArgument(argument, m.GetParameters()[0].ParameterType) } : null);
        }
        catch (Exception e) { Log.Exception(Safe.Unwrap(e), $"routine '{operation}'"); return null; }
        return Start(owner, body, operation);
    }

    internal static void StopByName(Behaviour owner, string operation)
    {
        if (owner.routines == null) return;
        // Stop removes the routine from this list, hence the copy.
        foreach (var r in owner.routines.ToArray()) if (r.Name == operation) r.Stop();
    }

    internal static void StopAll(Behaviour owner, bool keepInvokes)
    {
        if (owner.routines != null)
            foreach (var r in owner.routines.ToArray()) r.Stop();
        if (!keepInvokes) { owner.invocations?.Clear(); WithInvocations.Remove(owner); }
    }

    internal static void AddInvocation(Behaviour owner, string operation, float delay)
    {
        // The owner need only be alive, not active as for a routine. A negative delay counts as 0,
        // and the call still waits for a ResumeAll pass.
        if (!owner.IsAlive) return;
        (owner.invocations ??= new List<Invocation>()).Add(new Invocation { Operation = operation, At = Time.PreciseNow + Math.Max(0, delay) });
        if (!WithInvocations.Contains(owner)) WithInvocations.Add(owner);
    }

    /// <summary>Resumes every routine whose wait is over, in the order they were started.</summary>
    internal static void ResumeAll()
    {
        // Advancing can start routines, which changes the list. Those are not in the copy and have
        // already taken their first step in Start.
        var snapshot = All.ToArray();
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            if (!r.Owner.IsAlive) { r.Stop(); continue; }
            if (r.lastFrame == Time.FrameCount) continue; // started this frame: it already ran
            r.Advance(first: false);
        }
        All.RemoveAll(r => r.IsDone);

        if (WithInvocations.Count == 0) return;
        foreach (var b in WithInvocations.ToArray())
        {
            if (!b.IsAlive || b.invocations == null) { WithInvocations.Remove(b); continue; }
            foreach (var inv in b.invocations.ToArray())
            {
                if (Time.PreciseNow < inv.At) continue;
                // Removed before the call, so an operation that schedules itself again adds a new
                // entry, which this pass over a copy does not reach.
                b.invocations.Remove(inv);
                Messages.CallOn(b, inv.Operation, null, false);
            }
            if (b.invocations.Count == 0) WithInvocations.Remove(b);
        }
    }

    internal static MethodInfo? FindMethod(Type t, string name, int parameterCount, Type? returnType = null)
    {
        // Looking up "Foo" with one parameter and an IEnumerator result gives the text
        // "Foo/1/IEnumerator". Misses are cached too, as null.
        var key = (t, name + "/" + parameterCount + "/" + returnType?.Name);
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue(key, out MethodInfo? m)) return m;
            m = null;
            // Walks from the most derived type up, so an override or hiding method wins. Going
            // type by type also finds private methods of base classes, which reflection leaves out
            // of a derived type's methods.
            for (var k = t; k != null && m == null; k = k.BaseType)
                foreach (var mi in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (mi.Name == name && mi.GetParameters().Length == parameterCount && !mi.IsGenericMethodDefinition &&
                        (returnType == null || returnType.IsAssignableFrom(mi.ReturnType)))
                    { m = mi; break; }
            MethodCache[key] = m;
            return m;
        }
    }

    /// <summary>
    /// The method cache stays, as its entries depend on types and not on running objects.
    /// </summary>
    internal static void Clear()
    {
        All.Clear();
        WithInvocations.Clear();
    }
}

using System.Runtime.ExceptionServices;

namespace Glimora;

/// <summary>
/// A piece of a command's start run on a thread of its own while the main thread goes on with the rest (the main
/// thread of a command never blocks on a task). Its result, or what it threw, is taken back with a bound on the wait.
/// </summary>
sealed class Beside<T>
{
    readonly Thread thread;
    T? value;
    ExceptionDispatchInfo? error;

    public Beside(string name, Func<T> work)
    {
        thread = new Thread(() =>
        {
            try { value = work(); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Whether the work ended within <paramref name="bound"/>; when it did, its result (what it threw is thrown here).</summary>
    public bool TryTake(TimeSpan bound, out T? result)
    {
        result = default;
        if (!thread.Join(bound)) return false;
        error?.Throw();
        result = value;
        return true;
    }

    /// <summary>The result once the work has ended within <paramref name="bound"/>, else the default; what it threw is dropped.</summary>
    public T? ResultWithin(TimeSpan bound) => thread.Join(bound) && error == null ? value : default;
}

namespace Glimora.Engine;

/// <summary>
/// A piece of work that finishes later. Completion may be set from any thread; <see cref="Completed"/>
/// handlers always run on the main thread (at once when completed there, else at the next frame start).
/// </summary>
public class AsyncOperation : IAsyncOperation
{
    volatile bool done;
    volatile float progress;
    Action<AsyncOperation>? completed;
    readonly object gate = new();

    public bool IsDone => done;
    public float Progress { get => done ? 1f : progress; set => progress = Math.Clamp(value, 0f, 1f); }

    /// <summary>Why the work failed; null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }
    public bool Failed => Error != null;

    public event Action<AsyncOperation> Completed
    {
        add
        {
            bool runNow;
            lock (gate) { runNow = done; if (!done) completed += value; }
            if (runNow) Dispatch(value);
        }
        remove { lock (gate) completed -= value; }
    }

    public void Complete() => Finish(null);

    public void Fail(string error) => Finish(string.IsNullOrEmpty(error) ? "failed" : error);

    protected void Finish(string? error)
    {
        Action<AsyncOperation>? handlers;
        lock (gate)
        {
            if (done) return;
            Error = error;
            done = true;
            handlers = completed;
            completed = null;
        }
        if (handlers != null) Dispatch(handlers);
    }

    void Dispatch(Action<AsyncOperation> handlers)
    {
        if (World.IsMainThread) Run(handlers);
        else World.Post(() => Run(handlers));
    }

    void Run(Action<AsyncOperation> handlers)
    {
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); } catch (Exception e) { Log.Exception(e, "async operation completion"); }
        }
    }

    public static AsyncOperation Done() { var op = new AsyncOperation(); op.Complete(); return op; }
}

/// <summary>An asynchronous operation with a result.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    /// <summary>The result; the type's default until the operation completes with one.</summary>
    public T? Result { get; private set; }

    public void Complete(T result)
    {
        Result = result;
        Finish(null);
    }

    /// <summary>Completes when the task does; a faulted task becomes an error, never an exception.</summary>
    public static AsyncOperation<T> FromTask(Task<T> task)
    {
        var op = new AsyncOperation<T>();
        _ = Follow(task, op);
        return op;
    }

    static async Task Follow(Task<T> task, AsyncOperation<T> op)
    {
        T result;
        try { result = await task.ConfigureAwait(false); }
        catch (OperationCanceledException) when (task.IsCanceled) { op.Fail("cancelled"); return; }
        catch (Exception e) { op.Fail(Safe.Unwrap(e).Message); return; }
        op.Complete(result);
    }
}

using System.Collections.Concurrent;

namespace Glimora.Engine;

/// <summary>
/// The host's UI thread. Work posted here ("runOnUiThread") runs in posting order, either on a thread
/// of its own (<see cref="Start"/>) or whenever the host pumps it (<see cref="RunPending"/>, which makes
/// the calling thread the UI thread while it runs). Failures of posted work are logged and skipped.
/// </summary>
public sealed class HostUiThread
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly SemaphoreSlim signal = new(0);
    readonly object gate = new();
    [ThreadStatic] static HostUiThread? current;
    Thread? thread;
    CancellationTokenSource? stop;
    int pending; // posted and not yet finished

    /// <summary>True on the thread that runs this queue's work.</summary>
    public bool IsCurrentThread => current == this;

    /// <summary>Work posted and not yet finished.</summary>
    public int Pending => Volatile.Read(ref pending);

    public void Post(Action work)
    {
        if (work == null) return;
        Interlocked.Increment(ref pending);
        queue.Enqueue(work);
        signal.Release();
    }

    /// <summary>Runs everything posted so far (and work posted by it) on the calling thread. Returns how many ran.</summary>
    public int RunPending()
    {
        var previous = current;
        current = this;
        int n = 0;
        try
        {
            while (queue.TryDequeue(out var work))
            {
                RunOne(work);
                n++;
            }
        }
        finally
        {
            current = previous;
        }
        return n;
    }

    void RunOne(Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Exception(e, "host UI thread"); }
        finally { Interlocked.Decrement(ref pending); }
    }

    /// <summary>Starts a thread of its own that runs posted work as it arrives.</summary>
    public void Start(string name = "host-ui")
    {
        lock (gate)
        {
            if (thread != null) return;
            stop = new CancellationTokenSource();
            var token = stop.Token;
            thread = new Thread(() => Loop(token)) { IsBackground = true, Name = name };
            thread.Start();
        }
    }

    void Loop(CancellationToken token)
    {
        current = this;
        try
        {
            while (!token.IsCancellationRequested)
            {
                signal.Wait(token);
                while (queue.TryDequeue(out var work)) RunOne(work);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Stops the thread of its own, if any; work still queued stays for <see cref="RunPending"/>.</summary>
    public void Stop()
    {
        Thread? t;
        lock (gate)
        {
            t = thread;
            thread = null;
            stop?.Cancel();
        }
        if (t != null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>Waits until every posted item has run (for a queue with a thread of its own). False on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Pending > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }
}

using Xunit;

namespace Glimora.Testing;

/// <summary>
/// Waiting for a task in a test that also steps the engine. The engine's frames belong to the thread the test
/// started on, and an await may go on on another thread, so such a test waits where it is, with a bound: a task
/// that never ends fails the test instead of hanging the run.
/// </summary>
public static class Blocking
{
    public static T Result<T>(Task<T> task, int seconds = 120)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"the task did not finish within {seconds} s");
        return task.Result;
    }
}

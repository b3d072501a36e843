using Glimora.Engine;

namespace Glimora.Host.Tests;

/// <summary>A fresh world and host platform for each test.</summary>
public abstract class HostTest : IDisposable
{
    protected HostTest()
    {
        World.Reset();
        Log.Clear();
        HostPlatform.Reset();
        Jni.Reset();
    }

    protected static void Frames(int n) { for (int i = 0; i < n; i++) World.Step(1f / 30); }

    public virtual void Dispose()
    {
        // The test runner may end a test on another thread than the one it began on: the world is the ending one's.
        World.SetMainThread();
        HostPlatform.Reset();
        Jni.Reset();
        World.Reset();
    }
}

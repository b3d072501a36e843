/*
 * World, Log and Prefs are static, so the constructor clears what an earlier test left before
 * pointing Prefs at a folder unique to this test.
 */
using Glimora.Engine;

namespace Glimora.Engine.Tests;

/// <summary>Gives each test a fresh world, clock, log and a private preferences file.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string TempDir;

    protected EngineTest()
    {
        World.Reset();
        Log.Clear();
        TempDir = Path.Combine(Path.GetTempPath(), "glimora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
    }

    protected static void Frames(int n, float dt = 1f / 30) { for (int i = 0; i < n; i++) World.Step(dt); }

    public virtual void Dispose()
    {
        World.Reset();
        // Best effort: a file still held open leaves the folder behind without failing the test.
        try { Directory.Delete(TempDir, true); } catch { }
    }
}

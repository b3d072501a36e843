using System.Reflection;
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;

namespace Glimora.App.Tests;

/// <summary>
/// A fresh world with the app's scenes and resources registered, a recording fake host installed, a
/// private preferences file and no remote-configuration server.
/// </summary>
public abstract class AppTest : IDisposable
{
    protected readonly string TempDir;
    protected RecordingHost Host;

    protected AppTest()
    {
        World.Reset();
        Log.Clear();
        ResetSingletons();
        RemoteConfig.Reset();
        RemoteConfig.ServerAddress = null;
        TempDir = Path.Combine(Path.GetTempPath(), "glimora-app-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        Host = new RecordingHost();
        AppSetup.Register();
    }

    /// <summary>Clears every "one live copy" static of the app: a reset world leaves them pointing at old objects.</summary>
    static void ResetSingletons()
    {
        foreach (var t in typeof(StackManager).Assembly.GetTypes())
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.FieldType == t && !f.IsInitOnly && !f.IsLiteral) f.SetValue(null, null);
    }

    protected static void Frames(int n, float dt = 1f / 30) { for (int i = 0; i < n; i++) World.Step(dt); }

    protected static bool RunUntil(Func<bool> done, int maxFrames = 300) => World.RunUntil(done, maxFrames);

    /// <summary>Steps frames while real time passes (for work on other threads: HTTP, the host) until done or the time-out.</summary>
    protected static bool RunUntilReal(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            World.Step(1f / 30);
            Thread.Sleep(5);
        }
        return done();
    }

    /// <summary>Loads a scene directly (as the consent step would) and steps until its components have started.</summary>
    protected static void LoadScene(string name)
    {
        var op = Scenes.LoadAsync(name);
        Assert.True(RunUntil(() => op.IsDone, 10), $"scene {name} did not load");
        Frames(1);
    }

    /// <summary>The app state as the first scene makes it, without running the consent step.</summary>
    protected static StackManager MakeAppState()
    {
        var o = new SceneObject("StackManager");
        var s = o.AddComponent<StackManager>();
        Assert.Same(s, StackManager.Instance);
        return s;
    }

    protected static IEnumerable<SceneObject> ChildrenNamed(SceneObject parent, string name) =>
        parent.Children.Where(c => c.IsAlive && c.Name == name);

    public virtual void Dispose()
    {
        Host.Dispose();
        World.Reset();
        RemoteConfig.Reset();
        RemoteConfig.ServerAddress = null;
        try { Directory.Delete(TempDir, true); } catch { }
    }
}

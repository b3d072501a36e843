using Glimora.Engine;

namespace Glimora.Host.Tests.Desktop;

/// <summary>A desktop host installed over a fresh world, with its folders and store in a temporary folder.</summary>
public abstract class DesktopTest : HostTest
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("glimora-host-").FullName;
    protected readonly List<string> Sent = new();
    protected DesktopHost Desktop;

    protected DesktopTest()
    {
        Prefs.FilePath = Path.Combine(Dir, "prefs.json");
        Messages.Delivering += Record;
    }

    void Record(string o, string op, string text) { lock (Sent) Sent.Add($"{o}.{op} {text}"); }

    protected string Sub(string name)
    {
        var p = Path.Combine(Dir, name);
        Directory.CreateDirectory(p);
        return p;
    }

    protected DesktopHost Install(Action<DesktopHostOptions> tweak = null)
    {
        var o = new DesktopHostOptions
        {
            CacheFolder = Sub("cache"), PicturesFolder = Sub("Pictures"), MusicFolder = Sub("Music"),
            VideosFolder = Path.Combine(Dir, "Videos"), ScreenshotFolder = Sub("shots"),
        };
        tweak?.Invoke(o);
        return Desktop = DesktopHost.Install(o);
    }

    /// <summary>A static call the app makes: the class named by the application id and suffix, the activity first.</summary>
    protected static void Call(string suffix, string method, params object[] args) =>
        HostPlatform.CallStatic(HostPlatform.ApplicationId + suffix, method, new object[] { HostPlatform.CurrentActivity }.Concat(args).ToArray());

    protected string[] SentNow() { lock (Sent) return Sent.ToArray(); }

    /// <summary>Steps frames (with real waits between them) until the condition holds or the time is up.</summary>
    protected static bool Until(Func<bool> done, int ms = 15000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            World.Step(1f / 30);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return done();
    }

    public override void Dispose()
    {
        // The test runner may end a test on another thread than the one it began on: the world is the ending one's.
        World.SetMainThread();
        Messages.Delivering -= Record;
        Desktop?.Dispose();
        base.Dispose();
        Prefs.FilePath = null;
        try { Directory.Delete(Dir, true); } catch (Exception) { }
    }
}

using Glimora.Engine;
using Glimora.ThemeServer;

namespace Glimora;

/// <summary>Runs the app: theme server, configuration, scenes, host, and the frame loop.</summary>
public static class App
{
    public static int Run(Options o)
    {
        Log.ToConsole = true;
        if (!o.Headless && !HasDisplay(out var why))
        {
            Console.Error.WriteLine($"glimora: no display ({why}).");
            Console.Error.WriteLine("  Run it under a virtual display:  xvfb-run -a ./run.sh");
            Console.Error.WriteLine("  or without a window:             ./run.sh --headless");
            return 3;
        }

        ThemeServerHost server = null;
        string serverUrl = o.ServerUrl;
        if (serverUrl == null)
        {
            if (o.ContentRoot == null || !Directory.Exists(o.ContentRoot))
            {
                Console.Error.WriteLine("glimora: no theme content: pass --content DIR or --server URL (./run.sh does this for you)");
                return 2;
            }
            server = ThemeServerHost.StartAsync(o.ContentRoot, options: new ThemeServerOptions { Log = Log.Info }).GetAwaiter().GetResult();
            serverUrl = server.BaseUrl;
            Log.Info($"theme server on {serverUrl}");
        }
        RemoteConfig.LogWarning = Log.Warning;
        RemoteConfig.ServerAddress = serverUrl;
        _ = RemoteConfig.FetchAsync();

        try
        {
            int frames = 0;
            bool Continue() => o.Frames < 0 || frames++ < o.Frames;
            World.RunRealtime(Continue, 60);
            return 0;
        }
        finally
        {
            server?.StopAsync().GetAwaiter().GetResult();
        }
    }

    static bool HasDisplay(out string reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { reason = "DISPLAY is not set"; return false; }
        return true;
    }
}

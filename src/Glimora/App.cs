using Glimora.Engine;
using Glimora.App;
using Glimora.Host;
using Glimora.ThemeServer;

namespace Glimora;

/// <summary>Runs the app: theme server, configuration, scenes, host, and the frame loop.</summary>
public static class AppRunner
{
    public static int Run(Options o)
    {
        World.SetMainThread(); // this thread builds the scenes and steps every frame
        Log.ToConsole = true;
        if (!o.Headless && !DisplayProbe.HasDisplay(out var why))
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
            server = ThemeServerHost.Start(o.ContentRoot, options: new ThemeServerOptions { Log = Log.Info });
            serverUrl = server.BaseUrl;
        }
        RemoteConfig.LogWarning = Log.Warning;
        RemoteConfig.ServerAddress = serverUrl;
        _ = RemoteConfig.FetchAsync();

        IDisposable host = null;
        DesktopHost desktop = null;
        try
        {
            if (o.Demo)
            {
                var root = DemoScene.Build();
                AnimationDemo.Attach(root, "Photos/Frame2", "Greeting");
            }
            else
            {
                AppSetup.Register();
                host = desktop = DesktopHost.Install(new DesktopHostOptions());
                AppSetup.Start();
            }
            return DesktopLoop.Run(new DesktopLoopOptions
            {
                Headless = o.Headless,
                Frames = o.Frames,
                ScreenshotPath = o.ScreenshotPath,
                ScreenshotAfterFrames = o.ScreenshotAfterFrames,
                Title = "Glimora",
                KeepGoing = () => desktop == null || !desktop.QuitRequested,
            });
        }
        finally
        {
            host?.Dispose();
            server?.Stop();
        }
    }

}

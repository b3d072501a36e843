using Glimora.Engine;
using Glimora.App;
using Glimora.Host;
using Glimora.ThemeServer;

namespace Glimora;

/// <summary>
/// Runs the app: theme server, configuration, scenes, host, and the frame loop. The app ends the same way
/// whether the window is closed, the user leaves at the consent screen, or SIGTERM / Ctrl+C comes: the frame
/// loop stops, a recording under way is aborted (its half file removed, ffmpeg stopped), the run's work
/// folder goes, and settings are kept (they are written the moment they change). A signal ends it with 143
/// (SIGTERM) or 130 (SIGINT), within seconds even if the loop were stuck.
/// </summary>
public static class AppRunner
{
    /// <summary>How long a stop by signal may take the ordinary way before the process is ended from the signal's thread.</summary>
    static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(3);

    public static int Run(Options o)
    {
        World.SetMainThread(); // this thread builds the scenes and steps every frame
        Log.ToConsole = true;
        StopSignals.Install(StopGrace, StopSignals.CleanUpNow);
        // Work folders of runs that were killed go now; those of runs still going stay.
        WorkFolder.SweepStale();
        if (!o.Headless && !DisplayProbe.WaitForDisplay(TimeSpan.FromSeconds(5), out var why))
        {
            Console.Error.WriteLine($"glimora: no display ({why}).");
            Console.Error.WriteLine("  Run it under a virtual display:  xvfb-run -a ./run.sh");
            Console.Error.WriteLine("  or without a window:             ./run.sh --headless");
            return 3;
        }

        ThemeServerHost? server = null;
        string? serverUrl = o.ServerUrl;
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

        IDisposable? host = null;
        DesktopHost? desktop = null;
        int rc;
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
                // The content's sample photos, for a first video before the user's own are at hand.
                var samples = o.ContentRoot == null ? "" : Path.Combine(o.ContentRoot, "files", "samples");
                host = desktop = DesktopHost.Install(new DesktopHostOptions { SamplePhotosFolder = samples });
                AppSetup.Start();
            }
            rc = RunLoop(new DesktopLoopOptions
            {
                Headless = o.Headless,
                Frames = o.Frames,
                ScreenshotPath = o.ScreenshotPath,
                ScreenshotAfterFrames = o.ScreenshotAfterFrames,
                Title = "Glimora",
            }, () => desktop == null || !desktop.QuitRequested);
        }
        finally
        {
            host?.Dispose();
            server?.Stop();
        }
        if (StopSignals.Requested != 0)
        {
            Console.Error.WriteLine($"glimora: stopped by {StopSignals.SignalName}; your settings are kept and nothing half-made is left behind");
            return rc;
        }
        if (desktop is { QuitRequested: true })
            Console.Error.WriteLine("glimora: closed at the welcome screen (\"Not now\"); start it again when you want to agree and make videos");
        return rc;
    }

    /// <summary>
    /// The app's frame loop and the end of its run, the same for every way out (the window closed, "Not now",
    /// SIGTERM or Ctrl+C): the loop stops, an export still going is stopped (its half file removed, ffmpeg
    /// killed), the run's work folder goes. Returns the loop's exit code, or 143 / 130 after a stop signal.
    /// </summary>
    public static int RunLoop(DesktopLoopOptions loop, Func<bool> keepGoing)
    {
        loop.KeepGoing = () => StopSignals.Requested == 0 && keepGoing();
        int rc;
        try { rc = DesktopLoop.Run(loop); }
        finally
        {
            if (RecordVideo.IsRecording || FFmpegProcess.KillAll() > 0) Log.Info("the export under way was stopped; its partial file is removed");
            StopSignals.CleanUpNow();
            StopSignals.Handled();
        }
        return StopSignals.Requested != 0 ? StopSignals.Requested : rc;
    }

}

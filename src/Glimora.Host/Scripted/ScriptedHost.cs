using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// A host with no screens: it answers the app's calls from a <see cref="HostScript"/>, for headless runs
/// and tests. Consent is given at once (unless the script says no); the first main-screen call is the
/// start-up one and is answered with GetAllURLS and FFMpegStatus; the next one is the home screen, which
/// sends the script's home messages. Every call is recorded (<see cref="Recorder"/>). Work the app posts
/// to the host's UI thread runs after each frame.
/// </summary>
public sealed class ScriptedHost : IDisposable
{
    readonly HostScript script;
    readonly Action pump;
    HostTheme? chosen;
    int mainCalls, requests;

    public RecordingHost Recorder { get; }

    /// <summary>The theme the host last handed over with the script's photos: its music and background video on disk.</summary>
    public ThemeMedia? Media { get; private set; }

    /// <summary>Times the home screen was shown.</summary>
    public int HomeVisits { get; private set; }

    ScriptedHost(HostScript? script)
    {
        this.script = script ?? new HostScript();
        Recorder = new RecordingHost();
        Recorder.On(AppObjects.MainActivity, "CallConsent", _ => Consent());
        Recorder.On(AppObjects.MainActivity, "Call", _ => MainScreen());
        Recorder.On(AppObjects.VideoCreatedPreview, "Call", c => Log.Info($"host: created video {c.Text(0)}"));
        foreach (var group in this.script.Replies.GroupBy(r => (r.Suffix, r.Method)))
        {
            if (group.Key.Suffix == AppObjects.MainActivity && group.Key.Method is "CallConsent" or "Call")
            {
                Log.Warning($"host script: the start-up call {group.Key.Suffix}.{group.Key.Method} is answered by the host itself; the scripted reply is ignored (use \"home\")");
                continue;
            }
            var messages = group.SelectMany(r => r.Send).ToList();
            Recorder.On(group.Key.Suffix, group.Key.Method, c =>
            {
                foreach (var m in messages) Messages.Post(m.Object, m.Operation, m.TextFor(c));
            });
        }
        bool photosScripted = this.script.Replies.Any(r => r.Suffix == AppObjects.PhotoSelection && r.Method == "ImageSelection");
        if (this.script.Photos.Count > 0 && !photosScripted)
        {
            var maker = new ThemeMaker(new ThemeServerClient(this.script.CacheFolder ?? DesktopHostOptions.DefaultCacheFolder()));
            Recorder.On(AppObjects.PhotoSelection, "ImageSelection", c => PickPhotos(c, maker));
        }
        if (this.script.AddsSound)
        {
            Recorder.On(AppObjects.PhotoReArrange, "AddSound", c => AddSound(c.Text(0), c.Text(1)));
            CapturingEncoder.MusicSource = () => this.script.Music ?? Media?.Music;
        }
        // A theme the host asks the app to make is one it knows by its key.
        chosen = ThemeMaker.ByKey(this.script.Home.LastOrDefault(m => m.Operation == "DirectMakeAnimation")?.Text);
        pump = () => HostPlatform.UiThread.RunPending();
        World.FrameEnded += pump;
    }

    /// <summary>Installs a fresh host platform answered by <paramref name="script"/> (default: consent, nothing more).</summary>
    public static ScriptedHost Install(HostScript? script = null) => new(script);

    void Consent()
    {
        if (!script.Consent)
        {
            Log.Info("host: consent refused by the script; the app waits at the consent step");
            return;
        }
        Messages.Post(AppObjects.SplashScreen, "DoneConsentSDK", "");
    }

    void MainScreen()
    {
        if (mainCalls++ == 0)
        {
            Messages.Post(AppObjects.ForPermission, "GetAllURLS", "");
            Messages.Post(AppObjects.ForPermission, "FFMpegStatus", script.FfmpegStatus ?? MediaLibraryStatus());
            return;
        }
        HomeVisits++;
        Log.Info("host: home screen");
        if (HomeVisits == 1)
            foreach (var m in script.Home) Messages.Post(m.Object, m.Operation, m.Text);
    }

    /// <summary>
    /// The app asked for photos: the script's photos are "picked" at once, cropped to the requested shape on
    /// what matters in them, and handed over with the theme's music and background video once the host has
    /// them (the desktop host's road, without its screens).
    /// </summary>
    void PickPhotos(HostCall c, ThemeMaker maker)
    {
        int request = ++requests;
        var ask = new PhotoRequest(Int(c, 1), Int(c, 2), Int(c, 3), c.Text(3), c.Text(4), Int(c, 6));
        var prepared = maker.PrepareAsync(ask, chosen, script.Music);
        var picked = script.Photos.ToList();
        _ = Task.Run(async () =>
        {
            // Cropped to the theme's shape on what matters in each photo, as the crop screen starts them.
            List<string> framed;
            try { framed = await PhotoFraming.CropAllAsync(picked, ask.Width, ask.Height, WorkFolder.Sub("photos")).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"host: the photos could not be cropped ({e.Message}); they go as they are");
                framed = picked;
            }
            await ThemeMaker.HandOverAsync(prepared, ask, framed, media =>
            {
                if (request != requests) return false;
                Media = media;
                return true;
            }).ConfigureAwait(false);
        });
    }

    /// <summary>Fired, on a worker thread, when the sound could not be added (what went wrong).</summary>
    public event Action<Exception>? SoundFailed;

    /// <summary>The sound step of a card: its mute recording and the music (the script's, else the theme's), progress to the app, then the final path.</summary>
    void AddSound(string? mute, string? finalName)
    {
        var music = script.Music ?? Media?.Music;
        var folder = script.VideosFolder ?? SharingService.GalleryDirectory;
        var name = ThemeServerClient.SafeFileName(finalName);
        _ = Task.Run(() =>
        {
            try
            {
                var r = SoundMuxer.Run(mute, music, folder, name, p => HostMessages.PostSoundStatus(HostMessages.SoundProgress(p, name)));
                if (!r.WithMusic) Log.Warning("host: the video has no music: " + r.Note);
                HostMessages.PostSoundStatus(HostMessages.SoundFinished(r.Path));
            }
            catch (Exception e) when (e is IOException or FFmpegException or FFmpegMissingException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("host: the sound could not be added: " + e.Message);
                SoundFailed?.Invoke(e);
            }
        });
    }

    static int Int(HostCall c, int i) => i < c.Args.Length && c.Args[i] is int n ? n : 0;

    /// <summary>"ok" when ffmpeg and ffprobe are on the PATH; otherwise "missing", with a line saying what to install.</summary>
    public static string MediaLibraryStatus()
    {
        if (FindOnPath("ffmpeg") != null && FindOnPath("ffprobe") != null) return "ok";
        Log.Warning("host: ffmpeg/ffprobe not found on PATH; video and sound need them (install the ffmpeg package)");
        return "missing";
    }

    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var full = Path.Combine(dir, program);
                if (File.Exists(full)) return full;
            }
            catch (ArgumentException) { }
        }
        return null;
    }

    public void Dispose()
    {
        World.FrameEnded -= pump;
        Recorder.Dispose();
    }
}

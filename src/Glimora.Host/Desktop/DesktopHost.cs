using Glimora.Engine;

namespace Glimora.Host;

/// <summary>Where the desktop host keeps and looks for things; every folder left empty gets a sensible default.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Show the consent screen even when it was accepted before.</summary>
    public bool ForgetConsent;
    /// <summary>The host's cache (downloads, cropped photos). Default: ~/.cache/glimora/host.</summary>
    public string CacheFolder = "";
    /// <summary>Where the photo picker starts. Default: the user's Pictures folder.</summary>
    public string PicturesFolder = "";
    /// <summary>Sample photos the photo picker offers when a folder has none (the content's); empty: none offered.</summary>
    public string SamplePhotosFolder = "";
    /// <summary>Where the music picker looks for files. Default: the user's Music folder.</summary>
    public string MusicFolder = "";
    /// <summary>Where finished videos go. Default: the gallery folder (the user's Videos folder, "Glimora" inside it).</summary>
    public string VideosFolder = "";
    /// <summary>Where F12 screenshots go. Default: GLIMORA_SCREENSHOTS, else the Pictures folder.</summary>
    public string ScreenshotFolder = "";
    /// <summary>Called on the main thread when the user leaves from a host screen ("Not now" on the consent screen).</summary>
    public Action? Quit;

    /// <summary>The host's cache in the user's cache folder: XDG_CACHE_HOME (else ~/.cache), "glimora/host" inside it.</summary>
    public static string DefaultCacheFolder()
    {
        var xdgCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdgCache) ? Path.Combine(home, ".cache") : xdgCache, "glimora", "host");
    }

    internal void Fill()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Special(Environment.SpecialFolder f, string fallback)
        {
            var p = Environment.GetFolderPath(f);
            return string.IsNullOrEmpty(p) ? Path.Combine(home, fallback) : p;
        }
        static string Or(string given, Func<string> fallback) => string.IsNullOrEmpty(given) ? fallback() : given;
        CacheFolder = Or(CacheFolder, DefaultCacheFolder);
        PicturesFolder = Or(PicturesFolder, () => Special(Environment.SpecialFolder.MyPictures, "Pictures"));
        MusicFolder = Or(MusicFolder, () => Special(Environment.SpecialFolder.MyMusic, "Music"));
        // The app's screen recorder writes into the gallery folder: card videos and the home's list keep to the same one.
        VideosFolder = Or(VideosFolder, () => SharingService.GalleryDirectory);
        ScreenshotFolder = Or(ScreenshotFolder, () => Environment.GetEnvironmentVariable("GLIMORA_SCREENSHOTS") is { Length: > 0 } s ? s : PicturesFolder);
    }
}

/// <summary>
/// The desktop host: plays the phone host's part in the same window, on a layer of its own above the
/// scenes. It registers the host classes the app calls (named after the application identifier), answers
/// with host messages, shows toasts and owns the clipboard. Install it on the main thread once the engine
/// is up and before the first scene loads.
/// </summary>
public sealed partial class DesktopHost : IDisposable, IHostToasts, IHostClipboard
{
    /// <summary>Key in the persistent store: "1" once the user agreed to the consent screen.</summary>
    public const string ConsentKey = "host.consent";

    /// <summary>The word "checkConnectivity" answers with when the theme server cannot be reached.</summary>
    public const string NoConnection = "offline";

    readonly HostActivity activity = new();
    readonly List<string> registered = new();
    readonly ScreenshotKey screenshots;
    string? clipboardText;
    int mainCalls;

    public static DesktopHost? Current { get; private set; }

    public DesktopHostOptions Options { get; }
    public HostLayer Layer { get; }
    public HostSession Session { get; } = new();
    public ThemeServerClient Server { get; }

    /// <summary>Works out the theme of a photo request and fetches its music and background video.</summary>
    public ThemeMaker Maker { get; }

    // The theme being prepared for the app's last photo request, and that request's number.
    Task<ThemeMedia>? making;
    int requests;

    /// <summary>True after the user chose to leave (consent refused).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>How many times the app asked for the main screen (start-up asks twice: before and after the configuration).</summary>
    public int MainScreenCalls => mainCalls;

    /// <summary>"ok" when ffmpeg and ffprobe were found at start-up.</summary>
    public string? MediaStatus { get; private set; }

    public ConsentScreen Consent => Layer.Get<ConsentScreen>();
    public HomeScreen Home => Layer.Get<HomeScreen>();
    public ToastView Toasts => Layer.Toasts;

    /// <summary>The name of the screen showing, or null.</summary>
    public string? Showing => Layer.Showing?.Name;

    DesktopHost(DesktopHostOptions? o)
    {
        Options = o ?? new DesktopHostOptions();
        Options.Fill();
        Server = new ThemeServerClient(Options.CacheFolder);
        Maker = new ThemeMaker(Server);
        HostPlatform.Reset();
        HostPlatform.SetActivity(activity);
        HostPlatform.Toasts = this;
        HostPlatform.Clipboard = this;
        HostPlatform.UiThread.Start();
        if (Options.ForgetConsent) Prefs.DeleteKey(ConsentKey);
        Layer = new HostLayer(this);
        screenshots = Layer.Root.AddComponent<ScreenshotKey>();
        screenshots.Folder = Options.ScreenshotFolder;
        RegisterClasses();
    }

    /// <summary>Installs the desktop host (replacing one installed before) and returns it.</summary>
    public static DesktopHost Install(DesktopHostOptions? options = null)
    {
        Current?.Dispose();
        return Current = new DesktopHost(options);
    }

    /// <summary>For the frame loop: false once the user asked to leave.</summary>
    public static bool KeepGoing() => Current == null || !Current.QuitRequested;

    // ---------- the classes the app calls ----------

    HostClass Class(string suffix)
    {
        var c = new HostClass(HostPlatform.ApplicationId + suffix);
        // The app names no class for these three requests: every host class takes them.
        c.Static("ImageSelection", (Action<HostObject, int, int, int, string, string, int>)((_, w, h, n, url, name, kind) => ImageSelection(w, h, n, url, name, kind)));
        c.Static("checkConnectivity", (Action<HostObject, string, string>)((_, obj, name) => CheckConnectivity(obj, name)));
        c.Static("downloadAudio", (Action<HostObject, string, string>)((_, url, name) => DownloadAudio(url, name)));
        return c;
    }

    void Add(HostClass c)
    {
        HostPlatform.Register(c);
        registered.Add(c.Name);
    }

    void RegisterClasses()
    {
        Add(Class(AppObjects.MainActivity)
            .Static("CallConsent", (Action<HostObject>)(_ => CallConsent()))
            .Static("Call", (Action<HostObject>)(_ => MainScreen()))
            .Static(HostMessages.AskBeforeClosing, (Action<HostObject>)(_ => AskBeforeClosing())));
        Add(Class(AppObjects.PhotoSelection)
            .Static("Call", (Action<HostObject>)(_ => PickForTheme())));
        Add(Class(AppObjects.PhotoReArrange)
            .Static("Call", (Action<HostObject>)(_ => Arrange(ArrangePurpose.MakeTheme, fromVideo: true)))
            .Static("CallForReArrange", (Action<HostObject>)(_ => Arrange(ArrangePurpose.ReOrder)))
            .Static("initFulScreenAd", (Action<HostObject>)(_ => Log.Info("host: no adverts to prepare")))
            .Static("CallFBFullscreenAds", (Action<HostObject>)(_ => NoAdvert()))
            .Static("AddSound", (Action<HostObject, string, string>)((_, mute, name) => AddSound(mute, name))));
        Add(Class(AppObjects.SelectMusic)
            .Static("Call", (Action<HostObject>)(_ => PickMusic())));
        Add(Class(AppObjects.EditText)
            .Static("Call", (Action<HostObject, string>)((_, json) => EditTexts(json))));
        Add(Class(AppObjects.VideoCreatedPreview)
            .Static("Call", (Action<HostObject, string>)((_, path) => VideoCreated(path))));
        CapturingEncoder.Register(this);
    }

    // ---------- start-up ----------

    void CallConsent()
    {
        if (Prefs.GetString(ConsentKey) == "1")
        {
            Messages.Post(AppObjects.SplashScreen, "DoneConsentSDK", "remembered");
            return;
        }
        Layer.Show<ConsentScreen>();
    }

    internal void Agree()
    {
        Prefs.SetString(ConsentKey, "1");
        Layer.HideAll();
        Messages.Post(AppObjects.SplashScreen, "DoneConsentSDK", "agreed");
    }

    internal void Leave()
    {
        Log.Info("host: the user left at the consent screen");
        QuitRequested = true;
        Options.Quit?.Invoke();
    }

    void MainScreen()
    {
        if (mainCalls++ == 0)
        {
            Messages.Post(AppObjects.ForPermission, "GetAllURLS", "");
            MediaStatus = ScriptedHost.MediaLibraryStatus();
            Messages.Post(AppObjects.ForPermission, "FFMpegStatus", MediaStatus);
        }
        // Back from a preview opened in the theme list: the user returns to that list, as from any screen
        // to the one it was opened from; every other road leads home.
        var list = Layer.Peek<ThemeListScreen>();
        if (Session.PreviewFrom != null && list != null && list.Category == Session.PreviewFrom)
        {
            Session.PreviewFrom = null;
            StopSamples();
            Layer.Show(list);
            return;
        }
        GoHome();
    }

    /// <summary>Shows the host's home screen (the theme flow starts again from there).</summary>
    public void GoHome()
    {
        Session.PreviewFrom = null;
        Session.MakeFrom = null;
        StopSamples();
        var home = Layer.Show<HomeScreen>();
        home.SetNotice(MediaStatus is null or "ok" ? "" : "ffmpeg is not installed: videos cannot be made or played. Install the ffmpeg package.");
        home.Refresh();
    }

    /// <summary>The user closes the window while a video is being made: stop it and close, or keep making it.</summary>
    void AskBeforeClosing() =>
        Layer.AskOverApp("Stop making the video?", "It is not finished yet: closing now stops it and keeps none of it.",
            "Stop and close", DesktopLoop.RequestClose, "Keep making it", "✕");

    // ---------- the theme flow ----------

    /// <summary>The user chose a category on the home screen: the app shows its theme grid.</summary>
    internal void OpenCategory(HostCategory c)
    {
        Session.Theme = null;
        Layer.HideAll();
        Messages.Post(AppObjects.ContentCreater, "ResponceFromAndroid", c.Id);
    }

    /// <summary>Make a theme of the host's list with the user's photos: the app fetches it and asks for photos.</summary>
    internal void MakeDirectly(HostTheme t)
    {
        Session.Theme = t;
        Session.MakeFrom = (Layer.Showing as ThemeListScreen)?.Category;
        Layer.HideAll();
        Messages.Post(AppObjects.ContentCreater, "DirectMakeAnimation", t.Key);
    }

    /// <summary>The theme's music and background video are on disk: the app shows the theme with its own pictures.</summary>
    internal void StartPreview(HostTheme t, string? music, string? video)
    {
        Session.Theme = t;
        Session.PreviewFrom = Layer.Peek<ThemeListScreen>()?.Category;
        Session.MusicPath = music;
        Session.MuteVideoPath = video;
        Layer.HideAll();
        Messages.Post(AppObjects.UserData, "FromPreview", Session.PreviewMessage());
    }

    void ImageSelection(int width, int height, int count, string musicUrl, string musicName, int kind)
    {
        var s = Session;
        s.RequestWidth = Math.Clamp(width, 16, 4096);
        s.RequestHeight = Math.Clamp(height, 16, 4096);
        s.RequestCount = Math.Clamp(count, 1, 60);
        s.RequestMusicUrl = musicUrl;
        s.RequestMusicName = musicName;
        s.RequestKind = kind;
        if (width != s.RequestWidth || height != s.RequestHeight || count != s.RequestCount)
            Log.Warning($"host: photo request {width}×{height}, {count} photos brought into range");
        // A theme of the host's own list keeps its description; one the app chose is known only by this request.
        if (s.Theme != null && s.Theme.MusicUrl != musicUrl) s.Theme = null;
        if (s.Theme == null) s.MakeFrom = null;
        // While the user picks, the theme's music and background video come into the cache.
        requests++;
        making = Maker.PrepareAsync(new PhotoRequest(width, height, count, musicUrl, musicName, kind), s.Theme);
        Layer.Show<PhotoPickerScreen>().Begin(PickPurpose.AppRequest, s.RequestCount, s.RequestWidth, s.RequestHeight);
    }

    /// <summary>
    /// The user backed out of the photos the app asked for: back where the theme was chosen, the host's theme
    /// list or the app's grid (its loading overlay, up while the photos were picked, goes).
    /// </summary>
    internal void PhotoRequestDropped()
    {
        requests++;   // the theme's music and video, still on their way, are handed over to no one
        Messages.Post(AppObjects.StackManager, "DestoyLoading");
        var from = Session.MakeFrom;
        Session.MakeFrom = null;
        var list = Layer.Peek<ThemeListScreen>();
        if (from == null) Layer.HideAll();
        else if (list != null && list.Category == from) Layer.Show(list);
        else GoHome();
    }

    void PickForTheme()
    {
        var s = Session;
        // The preview led on to making the theme: leaving from here on is leaving the theme, not the preview.
        s.PreviewFrom = null;
        Layer.Show<PhotoPickerScreen>().Begin(PickPurpose.ThenArrange, s.WantedCount, s.WantedWidth, s.WantedHeight);
    }

    /// <summary>The picker is done: photos cropped and saved, in picking order.</summary>
    internal void PhotosPicked(PickPurpose purpose, List<string> photos)
    {
        Session.Photos = photos;
        if (purpose == PickPurpose.AppRequest)
        {
            Layer.HideAll();
            HandOver(photos);
        }
        else Arrange(ArrangePurpose.MakeTheme);
    }

    /// <summary>
    /// Gives the app the photos it asked for, with the theme's music and background video once they are in
    /// the cache (the app's loading overlay shows meanwhile), as the arranged-photos message; the photo list
    /// alone when the theme could not be told.
    /// </summary>
    void HandOver(List<string> photos)
    {
        int request = requests;
        var s = Session;
        var ask = new PhotoRequest(s.RequestWidth, s.RequestHeight, s.RequestCount, s.RequestMusicUrl, s.RequestMusicName, s.RequestKind);
        _ = ThemeMaker.HandOverAsync(making, ask, photos, media =>
        {
            if (request != requests) return false;   // a newer request has begun
            if (media is { Complete: true })
            {
                s.Theme = media.Theme;
                s.MuteVideoPath = media.Video;
                if (media.Video == null && !string.IsNullOrEmpty(media.Theme.BackgroundVideoUrl))
                    ShowToast("The theme's background video could not be downloaded; it plays without it.");
            }
            if (media?.Music != null) s.MusicPath = media.Music;
            return true;
        });
    }

    /// <param name="fromVideo">The app left a playing video for this screen (its back key).</param>
    void Arrange(ArrangePurpose purpose, bool fromVideo = false)
    {
        if (Session.Photos.Count == 0)
        {
            if (purpose == ArrangePurpose.ReOrder) { ShowToast("There are no photos to re-arrange."); Resume(); }
            else GoHome();
            return;
        }
        Layer.Show<ArrangeScreen>().Begin(purpose, fromVideo);
    }

    internal void Arranged(ArrangePurpose purpose, List<string> order)
    {
        Session.Photos = order;
        var s = Session;
        if (string.IsNullOrEmpty(s.BundleUrl) || string.IsNullOrEmpty(s.TemplateName))
        {
            // A theme the app chose from its own grid: the host knows its photos but not its bundle.
            Layer.HideAll();
            Messages.Post(AppObjects.ContentCreater, "_SpritePathString", s.PhotoList);
            return;
        }
        Layer.HideAll();
        if (purpose == ArrangePurpose.MakeTheme) Messages.Post(AppObjects.UserData, "FromArrangeImages", s.ArrangedMessage());
        else Messages.Post(AppObjects.UserData, "AfterReArrangeImagesDone", s.ReArrangedMessage());
    }

    /// <summary>The user backed out of a host screen opened over a paused theme.</summary>
    internal void Resume()
    {
        StopSamples();
        Layer.HideAll();
        Messages.Post(AppObjects.UserData, "ResumeTheme", "");
    }

    void PickMusic() => Layer.Show<MusicPickerScreen>().Begin();

    internal void MusicPicked(string path)
    {
        StopSamples();
        Session.MusicPath = path;
        Layer.HideAll();
        Messages.Post(AppObjects.UserData, "FromMusicReplaced", path);
    }

    void EditTexts(string json) => Layer.Show<TextEditorScreen>().Begin(json);

    internal void TextsEdited(string json)
    {
        Layer.HideAll();
        Messages.Post(AppObjects.UserData, "FromEditeMessageResponce", json);
    }

    void NoAdvert()
    {
        // No adverts on the desktop: the advert is "over" at once.
        Messages.Post(AppObjects.UserData, "SaveVideo", "");
    }

    void VideoCreated(string path)
    {
        // "Stop making the video?" is moot once the making is over.
        Layer.DismissQuestionOverApp();
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warning($"host: the created video '{path}' is missing");
            GoHome();
            return;
        }
        if (!string.IsNullOrEmpty(path) && !Session.Created.Contains(path)) Session.Created.Add(path);
        Layer.Show<VideoCreatedScreen>().Begin(path);
    }

    void StopSamples() => Layer.Peek<MusicPickerScreen>()?.StopSample();

    // ---------- connectivity and music downloads ----------

    void CheckConnectivity(string objectName, string name)
    {
        if (string.IsNullOrEmpty(objectName)) { Log.Warning("host: checkConnectivity without an object to answer"); return; }
        _ = Task.Run(async () =>
        {
            bool ok = await ThemeServerClient.ReachableAsync().ConfigureAwait(false);
            if (!ok) Log.Warning($"host: the theme server cannot be reached ({name})");
            Messages.Post(objectName, "ResponceOfInternetCategory", ok ? "ok" : NoConnection);
            if (!ok) ShowToast("No connection to the theme server.");
        });
    }

    void DownloadAudio(string url, string name)
    {
        _ = Task.Run(async () =>
        {
            string? path = null;
            try { path = await Server.DownloadAsync(url, string.IsNullOrWhiteSpace(name) ? null : name).ConfigureAwait(false); }
            catch (Exception e) { Log.Warning($"host: the theme music could not be downloaded: {ThemeServerClient.Explain(e)}"); }
            ReportMusic(path);
        });
    }

    /// <summary>Tells the app where the theme's music is and that it is ready, or that it could not be had ("Error").</summary>
    void ReportMusic(string? path)
    {
        if (path == null)
        {
            HostMessages.PostMusicFailed();
            return;
        }
        World.Post(() => Session.MusicPath = path);
        HostMessages.PostMusicReady(path);
    }

    // ---------- toasts and clipboard ----------

    /// <summary>Shows a toast from any thread.</summary>
    public void ShowToast(string text, int duration = HostToast.LENGTH_SHORT) =>
        World.Post(() => { if (Layer.IsAlive) Layer.Toasts.Show(text, duration); });

    void IHostToasts.Show(string text, int duration) => ShowToast(text, duration);

    void IHostClipboard.SetText(string label, string text) => CopyText(text);

    string? IHostClipboard.GetText() => clipboardText;

    /// <summary>Puts text on the system clipboard (the window's belongs to the main thread).</summary>
    public void CopyText(string text)
    {
        clipboardText = text;
        World.Post(() => AppClipboard.SetText(text));
    }

    public void Dispose()
    {
        if (Current == this) Current = null;
        Layer.Uncover();
        Layer.Peek<MusicPickerScreen>()?.StopSample();
        Layer.Peek<VideoCreatedScreen>()?.Stop();
        foreach (var n in registered) HostPlatform.Unregister(n);
        HostPlatform.UiThread.Stop();
        if (Layer.IsAlive) World.DestroyNow(Layer.Root);
    }
}

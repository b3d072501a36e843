using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The driver of "RecordingScene": it covers the screen, prepares the theme's background video, then loads
/// the music into the recorder's audio source, fetches the theme bundle, places the theme, starts the
/// recording, applies the user's texts and uncovers the screen. The theme's first animation event starts
/// playback (<see cref="PlayTheme"/>); its closing event stops the recording. It also makes the closing
/// overlay shown while the host adds the sound, and the watermark.
/// Video themes are recorded by the <see cref="ScreenRecorder"/>; card themes ("3D") by the frame-capture
/// recorder, which starts with their playback, that is when the card is placed.
/// </summary>
public partial class RecordVideo : Behaviour
{
    public const string SceneName = "RecordingScene";
    /// <summary>Name of the object that carries the <see cref="ScreenRecorder"/>.</summary>
    public const string RecorderObjectName = "RecordingCamera";
    /// <summary>Key in the store: "1" to watch an export in the window in real time instead of as fast as it goes.</summary>
    public const string WatchInRealTimeKey = "export.watch_realtime";

    public static RecordVideo Instance;
    /// <summary>True from <see cref="StartRecording"/> until the recording stops.</summary>
    public static bool IsRecording;

    public SceneObject Parent;
    public SceneObject loadingcanvas;
    public SceneObject watermark;
    public NativeVideoPlayer videoPlayer;
    /// <summary>What is drawn behind the theme (the theme screen's own kind); a player is made on its object when the scene sets none.</summary>
    public ThemeStage videoScreen;
    public SceneObject LogoAnimation;
    public SceneObject WaterMarkObj;
    [NonSerialized] public ScreenRecorder repCamera;

    [NonSerialized] bool prepared, wasCapturing;
    [NonSerialized] SceneObject placed;

    static StackManager State => StackManager.Instance;

    /// <summary>Whether the theme being exported is a card theme.</summary>
    public static bool IsCardTheme => Alive(State) && State.VideoType == "3D";

    /// <summary>In the window: false (the default) steps an export as fast as the machine goes.</summary>
    public static bool WatchInRealTime
    {
        get => Prefs.GetString(WatchInRealTimeKey) == "1";
        set => Prefs.SetString(WatchInRealTimeKey, value ? "1" : "0");
    }

    // The user's photos as the theme screen loaded them; that screen's controller went with its scene.
    [NonSerialized] List<Sprite> photos;

    public override void OnCreate()
    {
        var screen = UserData.Instance;
        if (screen != null && screen.Card_GetImages is { Count: > 0 } list) photos = list;
    }

    /// <summary>The theme's components read the photos from the theme screen's controller: this scene carries one of its own.</summary>
    void HandOverPhotos()
    {
        var here = Alive(UserData.Instance) ? UserData.Instance : SceneObject.FindByName("UserData")?.GetComponent<UserData>();
        if (here == null) { Log.Warning("RecordVideo: no photo holder in the recording scene; the theme shows its own pictures"); return; }
        if (photos != null && !ReferenceEquals(here.Card_GetImages, photos)) here.Card_GetImages = photos;
    }

    public override void OnStart()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        if (!Alive(Instance)) Instance = this;
        Log.Info("Recording Video Start");
        repCamera = SceneObject.FindByName(RecorderObjectName)?.GetComponent<ScreenRecorder>();
        if (repCamera == null) Log.Error($"RecordVideo: no '{RecorderObjectName}' with a screen recorder in the scene");
        ExportProgress.RecordedSeconds = 0;
        // The scene records only what the theme screen sent it to export (the theme's events act in export mode only then).
        if (!Alive(State) || !State.IsExported)
        {
            Log.Warning("RecordVideo: the recording scene was opened without an export; nothing is recorded");
            return;
        }
        State.CreateLoading(Parent, "ScreenLoading");
        // A player made here is wired to its own events (a template copy of one would not be).
        if (videoPlayer == null && videoScreen != null) videoPlayer = videoScreen.Object.AddComponent<NativeVideoPlayer>();
        if (videoPlayer == null) { Log.Warning("RecordVideo: no background video player; going on without it"); PrepareCompleted(); return; }
        // A theme made from the app's own photo request has no background video: nothing to load.
        if (string.IsNullOrEmpty(State.muteVideoPath))
        {
            Log.Info("RecordVideo: this theme has no background video");
            PrepareCompleted();
            return;
        }
        videoPlayer.Ready += PrepareCompleted;
        // A theme without its background video is still exported (the player reports the failure at once).
        videoPlayer.Failed += why =>
        {
            Log.Warning("RecordVideo: the background video cannot be played (" + why + "); going on without it");
            PrepareCompleted();
        };
        videoPlayer.Loop = true;
        videoPlayer.Load(Alive(State) ? State.muteVideoPath : null);
    }

    public void PrepareCompleted()
    {
        if (prepared) return;
        prepared = true;
        Log.Info("Done Preparing Video");
        if (videoScreen != null) videoScreen.Show(videoPlayer);
        else Log.Warning("RecordVideo: the scene has no stage; the background video is not recorded");
        var state = State;
        StartRoutine(InstantiateObject(Alive(state) ? state.AnimationURl : null, Alive(state) ? state.PrefabName : null));
    }

    public IEnumerator InstantiateObject(string URL, string Name)
    {
        Log.Info("Going To Load Song");
        yield return StartRoutine(LoadSong());
        var fetch = new ThemeFetch();
        yield return UserData.FetchTheme(URL, Name, fetch);
        if (!fetch.Fetched || fetch.Template == null)
        {
            ExportFailure.Report($"the theme '{Name}' of '{URL}' could not be loaded again" + (fetch.Error != null ? ": " + fetch.Error : ""));
            yield break;
        }
        HandOverPhotos();
        if (Alive(UserData.Instance)) UserData.Instance.PreviousPreview = fetch.Template;
        if (!Alive(Parent)) { ExportFailure.Report("the recording scene has no theme parent"); yield break; }
        placed = Instantiate(fetch.Template, Parent, keepWorldPosition: false);
        StartRecording();
        GetAllData();
        if (Alive(State)) State.DestoyLoading();
        if (Alive(loadingcanvas)) loadingcanvas.SetActive(true);
        if (Alive(watermark)) watermark.SetActive(true);
    }

    /// <summary>Loads the theme music into the recorder's audio source; waits until its data is there.</summary>
    public IEnumerator LoadSong()
    {
        var request = WebRequest.GetAudioClip(State?.AudioPath);
        if (!string.IsNullOrEmpty(request.Error)) yield break;
        var source = repCamera != null ? repCamera.microphoneSource : null;
        if (source == null) { Log.Warning("RecordVideo: the recorder has no audio source; the music is not recorded"); yield break; }
        source.Clip = request.AudioClip;
        while (source.Clip != null && source.Clip.LoadState != AudioDataLoadState.Loaded)
        {
            // Music that cannot be decoded never loads: go on without it rather than wait for ever.
            if (source.Clip.LoadState == AudioDataLoadState.Failed)
            {
                Log.Warning($"RecordVideo: the music '{State?.AudioPath}' cannot be played ({source.Clip.Error}); the video has no music");
                source.Clip = null;
                yield break;
            }
            yield return new WaitSeconds(0.1f);
        }
    }

    /// <summary>
    /// Starts the recorder of the theme's kind. A recorder that does not start ends the export at once (the
    /// user is told and taken back) instead of leaving them in the recording scene waiting for a file.
    /// </summary>
    public void StartRecording()
    {
        IsRecording = true;
        ExportProgress.RecordedSeconds = 0;
        if (IsCardTheme)
        {
            // A card goes through the host's encoder and its sound step: it is made in one run, never in chunks.
            if (ExportSpan.IsChunk) { ExportFailure.Report(ExportSpan.CardInOneRun); return; }
            var capture = RrcordOLD._instance;
            if (!Alive(capture)) { ExportFailure.Report("no frame-capture recorder for the card theme"); return; }
            capture.StartCapturing();
            if (!capture.isRunning) ExportFailure.Report("the frame capture could not start");
            return;
        }
        if (repCamera == null) { ExportFailure.Report("no screen recorder in the recording scene"); return; }
        repCamera.StartRecording();
        if (!repCamera.IsStarted) ExportFailure.Report("the screen recording could not start");
    }

    /// <summary>
    /// Applies the app state's text record to the placed theme, through the same widgets and steps as the
    /// theme screen: a card theme's and a video theme's texts alike. Without a record, or without the text
    /// component of its kind, the theme keeps its own texts.
    /// </summary>
    public void GetAllData()
    {
        var state = State;
        if (!Alive(state)) return;
        var record = TextData.FromJson(state.EditedTextResponce, out var error);
        if (record == null)
        {
            Log.Warning("RecordVideo: no text record to apply (" + error + "); the theme keeps its own texts");
            return;
        }
        state.data = record;
        var texts = ThemeTextWidgets.Of(placed) ?? (IsCardTheme
            ? (Alive(CardImageLoop.instance) ? ThemeTextWidgets.Of(CardImageLoop.instance) : null)
            : (Alive(VideoImageLoop.instance) ? ThemeTextWidgets.Of(VideoImageLoop.instance) : null));
        if (texts == null) { Log.Warning($"RecordVideo: the theme has no {(IsCardTheme ? "CardImageLoop" : "VideoImageLoop")}; texts not applied"); return; }
        texts.Apply(record);
    }

    /// <summary>Starts the background video, then the recorded music (the theme's first animation event).</summary>
    public void PlayTheme()
    {
        if (videoPlayer != null) videoPlayer.Play();
        var source = repCamera != null ? repCamera.microphoneSource : null;
        if (source != null) source.Play();
    }

    // ---------- closing overlay and watermark ----------

    /// <summary>Shows the closing overlay (while the host adds the sound) on top of everything under <see cref="Parent"/>.</summary>
    public void CreateAnimation()
    {
        var template = Resources.Load<SceneObject>("ScreenLoading");
        if (template == null) { Log.Error("RecordVideo: no built-in 'ScreenLoading'"); return; }
        LogoAnimation = PlaceAtOrigin(template);
        LogoAnimation.SetAsLastSibling();
    }

    public void DestroyLogoAnim()
    {
        if (Alive(LogoAnimation)) Destroy(LogoAnimation);
    }

    /// <summary>Places the built-in watermark under <see cref="Parent"/>.</summary>
    public void PlayWaterMark()
    {
        var template = Resources.Load<SceneObject>("WaterMark");
        if (template == null) { Log.Error("RecordVideo: no built-in 'WaterMark'"); return; }
        WaterMarkObj = PlaceAtOrigin(template);
    }

    SceneObject PlaceAtOrigin(SceneObject template)
    {
        var copy = Instantiate(template, Alive(Parent) ? Parent : null, keepWorldPosition: false);
        copy.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        copy.Rect.Rotation = 0;
        return copy;
    }

    // ---------- the clock of an export ----------

    bool Capturing => IsRecording || (Alive(RrcordOLD._instance) && RrcordOLD._instance.isRunning);

    public override void OnUpdate()
    {
        if (Capturing) ExportProgress.RecordedSeconds += Time.UnscaledDelta;
        // In the window an export runs fixed-step as fast as the machine goes, unless the user wants to watch it.
        bool capturing = Capturing, window = DesktopLoop.Window != null;
        bool fast = capturing && window && !WatchInRealTime;
        DesktopLoop.FixedStep = fast ? 1f / ScreenRecorder.CurrentFrameRate : 0;
        // Stepped faster than real time (or headless), the background video must show each frame's own picture.
        // A chunk stepping to its first frame draws nothing: its video catches up (seeks) when the chunk begins.
        if (capturing) NativeVideoPlayer.FrameExact = (fast || !window) && !ScreenRecorder.SteppingToChunk;
        else if (wasCapturing) NativeVideoPlayer.FrameExact = false;
        wasCapturing = capturing;
    }

    public override void OnDestroy()
    {
        DesktopLoop.FixedStep = 0;
        if (wasCapturing) NativeVideoPlayer.FrameExact = false;
        if (Instance == this) Instance = null;
    }
}

using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// How far an export has got. The length of a theme is learnt while it plays on the theme screen: the time
/// it plays from its placement to its end-of-theme question, not counting the time it stands paused under
/// another question, the guide or a host screen. The recording scene replays the same theme, so its
/// recorded seconds over that length give the share done.
/// </summary>
public static class ExportProgress
{
    static SceneObject placed;
    static float played;
    static bool measuring;
    static int stackAtPlacement;
    static bool hooked;

    /// <summary>The theme's length in seconds as last measured, or null.</summary>
    public static float? ExpectedSeconds { get; set; }

    /// <summary>Seconds recorded so far in the running export.</summary>
    public static float RecordedSeconds { get; internal set; }

    /// <summary>The share done (0 … 1), or null while the length is unknown.</summary>
    public static float? Fraction =>
        ExpectedSeconds is > 0.5f and var total ? Math.Clamp(RecordedSeconds / total, 0f, 1f) : null;

    /// <summary>Starts watching theme placements (once; the app's set-up calls it).</summary>
    public static void Watch()
    {
        if (hooked) return;
        hooked = true;
        World.FrameEnded += Observe;
    }

    static void Observe()
    {
        if (Scenes.Current != StackManager.MainSceneName) return;
        var creator = ContentCreater.Instance;
        var state = StackManager.Instance;
        if (!Component.Alive(creator) || !Component.Alive(state) || !Component.Alive(creator.Parent1)) return;
        var theme = creator.Parent1.Children.FirstOrDefault(c => c.IsAlive && c.Name != StackManager.OverlayName);
        if (theme != null && theme != placed)
        {
            placed = theme;
            played = 0;
            measuring = true;
            stackAtPlacement = state.stack.Count;
            return;
        }
        if (!measuring || placed == null || !placed.IsAlive) return;
        var top = state.stack.Count > stackAtPlacement ? state.stack.Peek() : null;
        if (top != null && top.IsAlive && top.Name is UserData.AskPreviewPanel or UserData.AskRePreviewPanel)
        {
            ExpectedSeconds = played;
            measuring = false;   // measured once per placement
        }
        // A question, the guide or a host screen over the theme stands it still (a host screen stops scene time).
        else if (top == null) played += Time.Delta;
    }
}

/// <summary>
/// The export's one progress display, on the screen only (never in the video): what is being done, one
/// percentage and one bar that say the same, moving with the work from the start of the recording scene to
/// the created-video screen. Recording is most of the work; a card then has its sound added by the host
/// (its reported percentage moves the last part), a video theme's file is finished. The share shown never
/// goes back. While it shows, the loading overlays of the scene only dim (<see cref="Showing"/>). Also the
/// choice between a fast export and watching it in real time.
/// </summary>
public class ExportProgressView : Behaviour
{
    /// <summary>The share of the whole export that recording is, for a video theme and for a card.</summary>
    public const float VideoRecordingShare = 0.97f, CardRecordingShare = 0.85f;

    public Text Label;
    public Text Percent;
    /// <summary>The bar's fill: anchored at the left, its right anchor is the share done.</summary>
    public RectTransform Fill;
    public Button Toggle;
    public Text ToggleLabel;
    /// <summary>Stops the export and goes back to the theme (as the back key does here).</summary>
    public Button Stop;

    static ExportProgressView current;

    /// <summary>True while an export's progress display is up (the overlays of the scene leave the telling to it).</summary>
    public static bool Showing => Alive(current) && current.Object.ActiveInHierarchy;

    /// <summary>The share done as shown (0 … 1).</summary>
    public float Shown { get; private set; }

    /// <summary>The step as shown ("Making your video…" and the like).</summary>
    public string Step { get; private set; } = Preparing;

    public const string Preparing = "Getting your video ready…", Recording = "Making your video…",
        Finishing = "Finishing your video…", AddingSound = "Adding the music…", Opening = "Opening your video…";

    [NonSerialized] bool recorded, done, stopping;
    [NonSerialized] float finishing;

    // Claimed when created, before any overlay of the scene asks whether to keep quiet.
    public override void OnCreate() => current = this;

    public override void OnStart()
    {
        if (Toggle != null) Toggle.OnClick.AddListener(() => RecordVideo.WatchInRealTime = !RecordVideo.WatchInRealTime);
        if (Stop != null) Stop.OnClick.AddListener(StopExport);
    }

    /// <summary>
    /// The user stops the export: nothing is written (the recorders go with the scene and drop their partial
    /// files) and the theme screen comes back with the theme as it was made. Once the video is written there
    /// is nothing left to stop.
    /// </summary>
    public void StopExport()
    {
        if (done || stopping || !CanStop) return;
        stopping = true;
        Log.Info("export stopped by the user; back to the theme");
        var state = StackManager.Instance;
        if (!Alive(state)) return;
        state.IsExported = false;
        RecordVideo.IsRecording = false;
        state.StartRoutine(BackToTheTheme(state));
    }

    /// <summary>While the theme is got ready or recorded: once the host adds the sound or the file is finished, the video is as good as made.</summary>
    bool CanStop => !recorded || Capturing;

    static bool Capturing => RecordVideo.IsRecording || (Alive(RrcordOLD._instance) && RrcordOLD._instance.isRunning);

    static System.Collections.IEnumerator BackToTheTheme(StackManager state)
    {
        // The main scene's start-up shows its overlay without calling the host's home, as after an export.
        state.IsFrom = true;
        var op = Scenes.LoadAsync(StackManager.MainSceneName);
        while (!op.IsDone) yield return null;
        var screen = UserData.Instance;
        if (!Alive(screen)) { Log.Error("export stopped: the theme screen did not come back"); yield break; }
        screen.PlaceAgainAfterExport();
    }

    public override void OnEnable()
    {
        Messages.Delivering += WatchForTheFile;
        DesktopLoop.MayClose = AskBeforeClosing;
    }

    public override void OnDisable()
    {
        Messages.Delivering -= WatchForTheFile;
        if (DesktopLoop.MayClose == AskBeforeClosing) DesktopLoop.MayClose = null;
    }

    /// <summary>True from the start of the export until its file is there (or the user stopped it).</summary>
    public bool UnderWay => !done && !stopping;

    /// <summary>
    /// The window is being closed: while the video is being made the host asks first (the export goes on
    /// meanwhile), so closing does not silently throw it away; at any other moment the window closes.
    /// </summary>
    public bool AskBeforeClosing()
    {
        if (!Alive(this) || !UnderWay) return true;
        try
        {
            HostBridge.CallOrThrow(HostMessages.MainActivity, HostMessages.AskBeforeClosing);
            Log.Info("the window is being closed while the video is made: asking first");
            return false;
        }
        catch (Exception e)
        {
            Log.Warning($"no host to ask before closing ({e.Message}); the export is stopped");
            return true;
        }
    }

    // "NiceAudio?PATH" to the app state: the file is there, the created-video screen comes next.
    void WatchForTheFile(string objectName, string operation, string text)
    {
        if (operation == nameof(StackManager.SoundAdded) && HostMessages.FinishedVideo(text) != null) done = true;
    }

    public override void OnUpdate()
    {
        if (Input.BackPressed && !done && CanStop)
        {
            Input.TakeBack();
            StopExport();
        }
        bool capturing = Capturing;
        if (capturing) recorded = true;
        bool card = RecordVideo.IsCardTheme;
        float recordingShare = card ? CardRecordingShare : VideoRecordingShare;
        float share;
        string step;
        string percentText = null;
        if (done) { step = Opening; share = 1f; }
        else if (capturing)
        {
            step = Recording;
            var f = ExportProgress.Fraction;
            share = (f ?? 0f) * recordingShare;
            // A theme whose length was never measured: the seconds recorded say that it moves.
            if (f == null) percentText = $"{ExportProgress.RecordedSeconds:0} s";
        }
        else if (!recorded) { step = Preparing; share = 0f; }
        else if (card)
        {
            step = AddingSound;
            int sound = Alive(ProgresManager.Instance) ? ProgresManager.Instance.Value : 0;
            share = recordingShare + (0.99f - recordingShare) * Math.Clamp(sound, 0, 100) / 100f;
        }
        else
        {
            // The encoder finishes the file: the last step moves slowly towards its end until the file is there.
            step = Finishing;
            finishing += Time.UnscaledDelta;
            share = recordingShare + (0.99f - recordingShare) * (1f - MathF.Exp(-finishing));
        }
        Shown = Math.Clamp(Math.Max(Shown, share), 0f, 1f);
        Step = step;
        if (Label != null) Label.text = step;
        if (Percent != null) Percent.text = percentText ?? $"{(int)(Shown * 100)} %";
        if (Fill != null)
        {
            if (percentText == null)
            {
                Fill.AnchorMin = new System.Numerics.Vector2(0, Fill.AnchorMin.Y);
                Fill.AnchorMax = new System.Numerics.Vector2(Shown, Fill.AnchorMax.Y);
            }
            else
            {
                // Of unknown length: a band runs along the bar while the seconds count, so it says "working", not a share.
                float at = Time.UnscaledNow * 0.6f % 1.25f - 0.25f;
                Fill.AnchorMin = new System.Numerics.Vector2(Math.Clamp(at, 0, 1), Fill.AnchorMin.Y);
                Fill.AnchorMax = new System.Numerics.Vector2(Math.Clamp(at + 0.25f, 0, 1), Fill.AnchorMax.Y);
            }
        }
        if (Toggle != null) Toggle.Object.SetActive(DesktopLoop.Window != null && (capturing || !recorded));
        if (Stop != null) Stop.Object.SetActive(!done && !stopping && CanStop);
        if (ToggleLabel != null) ToggleLabel.text = RecordVideo.WatchInRealTime ? "Export faster" : "Watch in real time";
    }

    public override void OnDestroy()
    {
        if (current == this) current = null;
    }
}

/// <summary>
/// On a loading overlay: while an export's progress display is up, the overlay only dims the frame and
/// its own spinner card stays out of sight, so the user reads one progress and never a spinner beside it.
/// </summary>
public class QuietDuringExport : Behaviour
{
    public SceneObject Card;

    public override void OnEnable() => Apply();

    public override void OnUpdate() => Apply();

    void Apply()
    {
        if (Alive(Card)) Card.SetActive(!ExportProgressView.Showing);
    }
}

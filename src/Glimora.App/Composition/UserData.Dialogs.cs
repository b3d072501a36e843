using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme screen's questions (end of theme, end of preview, save, go home), the back key, pausing and
/// resuming the theme, and the switch to the recording scene once the host's advert is over.
/// A question is a built-in panel under <see cref="PopUpParent"/>, named after its template and pushed
/// on the panel stack; closing one pops it and destroys it.
/// </summary>
public partial class UserData
{
    public const string AskPreviewPanel = "PopupAskPreview";
    public const string AskRePreviewPanel = "PopupAskRePreview";
    public const string AskSavePanel = "PopupAskSave";
    public const string AskHomePanel = "AskForHome";
    public const string RecordingSceneName = "RecordingScene";
    public const string CardVideoType = "3D";

    /// <summary>Parent of the questions and overlays opened over the theme.</summary>
    public SceneObject PopUpParent;
    /// <summary>The open end-of-theme (or end-of-preview) question.</summary>
    public SceneObject Confirm;
    /// <summary>The open save question.</summary>
    public SceneObject AskExportVideo;
    /// <summary>The open go-home question.</summary>
    public SceneObject AskForHome;
    /// <summary>Set in the scene; only decides a log line of the back key.</summary>
    public bool IsAnimPlaying;
    /// <summary>The text of the last toast asked for.</summary>
    public string toastString;

    // ---------- questions ----------

    /// <summary>The end of a theme shown for preview: watch it again, or make it with one's own photos.</summary>
    public void AskForPreviewConfirmation()
    {
        // A tile's preview asks nothing: it starts over until its player is closed.
        if (Alive(TilePreview.Playing)) { TilePreview.Playing.PlayAgain(); return; }
        StopThemeVideo();
        ThemeMusic?.Stop();
        if (IsOpen(AskRePreviewPanel)) return;
        var panel = OpenPanel(AskRePreviewPanel);
        if (panel == null) return;
        Confirm = panel;
        State.Push(panel);
        Wire(panel, "Content/buttonsbg/Watch", () => WatchAgain(preview: true));
        Wire(panel, "Content/buttonsbg/Export", CallGellery);
        // Its corner's close: the preview is left, as by the back key on it.
        Wire(panel, "Content/Leave", LeavePreview, optional: true);
    }

    /// <summary>The end of a theme: watch it again, or export it.</summary>
    public void AskForConfirmation()
    {
        // A card's last key frame asks this whether or not it plays for preview: a tile's preview of a card starts
        // over as every tile preview does. (The question would offer to export the card's sample pictures, and stay
        // over the grid once the preview was closed.)
        if (Alive(TilePreview.Playing)) { TilePreview.Playing.PlayAgain(); return; }
        StopThemeVideo();
        ThemeMusic?.Stop();
        if (IsOpen(AskPreviewPanel)) return;
        var panel = OpenPanel(AskPreviewPanel);
        if (panel == null) return;
        Confirm = panel;
        State.Push(panel);
        Wire(panel, "Content/buttonsbg/Watch", () => WatchAgain(preview: false));
        Wire(panel, "Content/buttonsbg/Export", ShowAdvert);
        ExportSizeChoice.AddTo(panel);
        // Its corner's way home asks first, as the control bar's Home does.
        Wire(panel, "Content/Leave", AskForHomeActivity, optional: true);
    }

    void LeavePreview()
    {
        CloseTopPanel();
        CallThemesSelectionFromAndroid();
    }

    /// <summary>The same as <see cref="AskToExportVideo"/>.</summary>
    public void ExportVideo() => AskToExportVideo();

    /// <summary>Asks whether to save the video; the theme pauses meanwhile.</summary>
    public void AskToExportVideo()
    {
        if (IsOpen(AskSavePanel)) return;
        var panel = OpenPanel(AskSavePanel);
        if (panel == null) return;
        AskExportVideo = panel;
        panel.Name = AskSavePanel;
        PauseAnimation();
        State.Push(panel);
        Wire(panel, "Content/Save", ShowAdvert);
        ExportSizeChoice.AddTo(panel);
        // "Not now" does what the back key does on this question.
        Wire(panel, "Content/Cancel", CloseAndResume, optional: true);
    }

    /// <summary>Asks whether to leave for the home screen; the theme pauses meanwhile.</summary>
    public void AskForHomeActivity()
    {
        if (IsOpen(AskHomePanel)) return;
        var panel = OpenPanel(AskHomePanel);
        if (panel == null) return;
        AskForHome = panel;
        State.Push(panel);
        PauseAnimation();
        Wire(panel, "Content/YES", GoHome);
        Wire(panel, "Content/NO", CloseAndResume);
    }

    void WatchAgain(bool preview)
    {
        var state = State;
        if (!Alive(state)) return;
        IsAlowBack = false;
        CloseTopPanel();
        ClearParent();
        state.GoingToChange = false;
        state.CreateLoading(PopUpParent, "ScreenLoading");
        StartPlacement(preview
            ? InstantiatePreviewObject(state.AnimationURl, state.PrefabName)
            : InstantiateObjectAll(state.AnimationURl, state.PrefabName));
    }

    /// <summary>Asks the host for its full-screen advert; the host answers with <see cref="SaveVideo"/>. The question stays open.</summary>
    void ShowAdvert()
    {
        try { HostBridge.CallStatic(PhotoReArrangeClass, "CallFBFullscreenAds"); }
        catch (HostException e) { Log.Error("export: the host's advert step failed: " + e.Message); }
    }

    void GoHome()
    {
        // Every question goes with the video (the end-of-theme question may be under this one).
        while (Alive(State) && State.stack.Count > 0) CloseTopPanel();
        var creator = ContentCreater.Instance;
        if (Alive(creator)) creator.CallHomeFromAndroid();
        else Log.Error("go home: no content creator in this scene");
    }

    void CloseAndResume()
    {
        CloseTopPanel();
        // Over the end-of-theme question the theme is stopped, not paused: it stays as it is.
        DropClosedPanels();
        if (Alive(State) && State.stack.Count > 0) return;
        ResumeAnimation();
    }

    // ---------- pause and resume ----------

    /// <summary>Freezes the theme: background video, music and the theme's main animation.</summary>
    public void PauseAnimation()
    {
        if (Alive(videoPlayer)) videoPlayer.Pause();
        ThemeMusic?.Pause();
        if (IsCardTheme) { if (Alive(CardImageLoop.instance)) CardImageLoop.instance.PauseAnimCard(); }
        else if (Alive(VideoImageLoop.instance)) VideoImageLoop.instance.PauseAnimCard();
    }

    /// <summary>Brings the theme frozen by <see cref="PauseAnimation"/> back.</summary>
    public void ResumeAnimation()
    {
        if (Alive(videoPlayer)) videoPlayer.Play();
        ThemeMusic?.UnPause();
        if (IsCardTheme) { if (Alive(CardImageLoop.instance)) CardImageLoop.instance.ResumeAnimCard(); }
        else if (Alive(VideoImageLoop.instance)) VideoImageLoop.instance.ResumeAnimCard();
    }

    bool IsCardTheme => Alive(State) && State.VideoType == CardVideoType;

    /// <summary>
    /// Host message: the host screen opened by a hand-over (texts, re-order, music) closed without a
    /// result; the theme plays on.
    /// </summary>
    public void ResumeTheme(string empty)
    {
        IsAlowBack = true;
        if (Alive(State)) State.DestoyLoading();
        ThemeMusic?.UnPause();
        if (Alive(videoPlayer)) videoPlayer.Play();
    }

    // ---------- back key ----------

    public override void OnUpdate()
    {
        if (Input.BackPressed && IsAlowBack) BackButtonPress();
    }

    /// <summary>The back key: closes the question on top, or leaves the theme when none is open.</summary>
    public void BackButtonPress()
    {
        var state = State;
        if (!Alive(state)) return;
        DropClosedPanels();
        var top = state.Peek();
        if (top == null)
        {
            if (isPreView) CallThemesSelectionFromAndroid();
            else CallImageArrangeFromAndroid();
            if (!IsAnimPlaying) Log.Info("Quit Application");
            return;
        }
        switch (top.Name)
        {
            case AskSavePanel:
            case AskHomePanel:
                CloseAndResume();
                break;
            case AskPreviewPanel:
            case GuideName:
                break;
            default:
                CloseTopPanel();
                break;
        }
    }

    // ---------- export ----------

    /// <summary>Host message: the advert is over; the video is exported in the recording scene.</summary>
    public void SaveVideo(string s)
    {
        IsAlowBack = false;
        CloseTopPanel();
        if (Alive(State)) State.IsExported = true;
        // The recording scene places the theme again from its bundle: that template loads while the scene changes.
        if (Alive(State)) FetchThemeAhead(State.AnimationURl, State.PrefabName);
        StartRoutine(LoadRecordingScene());
    }

    IEnumerator LoadRecordingScene()
    {
        var op = Scenes.LoadAsync(RecordingSceneName);
        while (!op.IsDone) yield return null;
    }

    // ---------- panels ----------

    /// <summary>Destroys every child of <see cref="PopUpParent"/> but the loading overlay.</summary>
    public void ClearPopupParent() => ContentCreater.ClearChildren(PopUpParent);

    /// <summary>Shows a short toast with <paramref name="toastString"/> on the host's UI thread.</summary>
    public void showToastOnUiThread(string toastString)
    {
        this.toastString = toastString;
        // The toast carries its own text: a second one asked for before this one ran must not replace it.
        string text = toastString;
        var activity = currentActivity ?? HostPlatform.CurrentActivity;
        var appContext = context;
        AndroidCalls.RunOnUiThread(activity, () => AndroidCalls.Guarded("toast", () =>
            AndroidCalls.ShowShortToast(appContext ?? AndroidCalls.ApplicationContext(activity, "toast"), text)), "toast");
    }

    /// <summary>A copy of the built-in panel <paramref name="template"/> under <see cref="PopUpParent"/>, named after it; null (logged) when there is none.</summary>
    SceneObject OpenPanel(string template)
    {
        if (StackManager.Required(template, "to hold the panel") == null) return null;
        var t = Resources.Load<SceneObject>(template);
        if (t == null) { Log.Error($"{template}: no such built-in panel"); return null; }
        var panel = StackManager.PlaceCopy(t, PopUpParent, $"{template}: the theme screen has no popup parent; the panel goes to the top of the scene");
        panel.Name = template;
        return panel;
    }

    static void Wire(SceneObject panel, string path, Action action, bool optional = false)
    {
        var button = panel.Find(path)?.GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(action);
        else if (!optional) Log.Warning($"{panel.Name}: no button at '{path}'");
    }

    /// <summary>True when the question of that name is already on top (a second tap opens no second copy).</summary>
    bool IsOpen(string name)
    {
        DropClosedPanels();
        var stack = State?.stack;
        return stack != null && stack.Count > 0 && stack.Peek().Name == name;
    }

    /// <summary>Takes the top panel off the stack and destroys it; nothing when the stack is empty.</summary>
    void CloseTopPanel()
    {
        if (!Alive(State)) return;
        DropClosedPanels();
        var panel = State.Pop();
        if (panel != null) Destroy(panel);
    }

    // Panels destroyed without being popped (ClearPopupParent, a scene change) would make the back key
    // close nothing: they are taken off the top of the stack first.
    void DropClosedPanels()
    {
        var stack = State?.stack;
        while (stack != null && stack.Count > 0 && !Alive(stack.Peek())) stack.Pop();
    }

    // ---------- the theme's players ----------

    /// <summary>The theme music's player (on the app state's object), or null.</summary>
    AudioSource ThemeMusic => Alive(State) ? State.MusicPlayer : null;

    void StopThemeVideo()
    {
        if (Alive(videoPlayer)) videoPlayer.Stop();
    }

    static void Show(SceneObject o, bool shown)
    {
        if (Alive(o)) o.SetActive(shown);
    }
}

using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The hand-overs from the theme screen to the host's screens (photo picker, re-order, music, theme list,
/// arrangement) and the host messages that bring the user's choice back and place the theme again; the
/// preview entry; the guide panel; the preview-tile reset.
/// </summary>
public partial class UserData
{
    public const string PhotoSelectionClass = HostMessages.PhotoSelection;
    public const string PhotoReArrangeClass = HostMessages.PhotoReArrange;
    public const string SelectMusicClass = HostMessages.SelectMusic;
    public const string MainActivityClass = HostMessages.MainActivity;
    public const string GuideTemplate = "Guide Panel";
    public const string GuideName = "GuideObject";

    /// <summary>The open guide panel.</summary>
    public SceneObject GuideObject;

    // ---------- hand-overs ----------

    /// <summary>The Export button of the preview question: the user picks their own photos for this theme.</summary>
    public void CallGellery()
    {
        StopThemeVideo();
        ThemeMusic?.Stop();
        isPreView = false;
        CloseTopPanel();
        ClearParent();
        var creator = ContentCreater.Instance;
        if (Alive(creator))
        {
            Show(creator.ButtonPanelPreview, false);
            Show(creator.videoPanel, false);
        }
        if (Alive(State)) State.CreateLoading(Alive(creator) ? creator.Parent1 : null, "PreviewScreenLoading");
        try { HostBridge.CallStatic(PhotoSelectionClass, "Call"); }
        catch (HostException e) { Log.Error("CallGellery: the photo picker did not open: " + e.Message); }
    }

    /// <summary>The re-order control: pauses the theme and opens the host's re-order screen.</summary>
    public void ArrangeImage()
    {
        IsAlowBack = false;
        HandOver("ArrangeImage", PhotoReArrangeClass, "CallForReArrange", overlayFirst: false);
    }

    /// <summary>The music control: pauses the theme and opens the host's music picker.</summary>
    public void OpenMusic()
    {
        IsAlowBack = false;
        HandOver("OpenMusic", SelectMusicClass, "Call", overlayFirst: true);
    }

    /// <summary>The back key on a preview: back to the host's theme list.</summary>
    public void CallThemesSelectionFromAndroid() => LeaveTheme(toThemeList: true);

    /// <summary>The back key on a playing theme: back to the host's photo arrangement screen.</summary>
    public void CallImageArrangeFromAndroid() => LeaveTheme(toThemeList: false);

    void LeaveTheme(bool toThemeList)
    {
        try
        {
            if (toThemeList) { StopThemeVideo(); ThemeMusic?.Stop(); }
            else { ThemeMusic?.Stop(); StopThemeVideo(); }
            var creator = ContentCreater.Instance;
            creator.ButtonPanel.SetActive(false);
            if (toThemeList) creator.ButtonPanelPreview.SetActive(false);
            creator.videoPanel.SetActive(false);
            creator.ResetData();
            State.CreateLoading(creator.Parent1, "ScreenLoading");
            HostBridge.CallOrThrow(toThemeList ? MainActivityClass : PhotoReArrangeClass, "Call");
        }
        catch (Exception e)
        {
            Log.Info("Quit Application " + e.Message);
        }
    }

    /// <summary>
    /// Pauses the theme, covers it and opens a host screen; the host answers with a result message or
    /// with <see cref="ResumeTheme"/>. When the screen cannot be opened, the theme comes back at once:
    /// no answer would ever come, and the user would be left behind the overlay.
    /// </summary>
    void HandOver(string who, string suffix, string method, bool overlayFirst, params object[] args)
    {
        try
        {
            if (overlayFirst) ShowScreenOverlay();
            ThemeMusic?.Pause();
            if (Alive(videoPlayer)) videoPlayer.Pause();
            if (!overlayFirst) ShowScreenOverlay();
            HostBridge.CallOrThrow(suffix, method, args);
        }
        catch (Exception e)
        {
            Log.Warning($"{who}: the host screen did not open ({e.Message}); the theme plays on", e);
            ResumeTheme("");
        }
    }

    void ShowScreenOverlay()
    {
        if (Alive(State)) State.CreateLoading(PopUpParent, "ScreenLoading");
    }

    // ---------- placing messages from the host ----------

    /// <summary>Host message: show a theme for preview with its own sample pictures.</summary>
    public void FromPreview(string imgPath2)
    {
        if (!Placing("FromPreview", imgPath2, 4, out var state, out var f)) return;
        isPreView = true;
        IsAlowBack = false;
        state.IsExported = false;
        try { if (Alive(videoPlayer)) videoPlayer.Unload(); }
        catch (Exception e) { Log.Info("FromPreview: the video player would not unload: " + e.Message); }
        state.muteVideoPath = f[3];
        state.GoingToChange = true;
        state.AnimationURl = f[1];
        state.AudioPath = f[0];
        state.PrefabName = f[2];
        initPreviewTheme(f[0], f[1], f[2]);
    }

    /// <summary>Host message: make a theme with the user's photos.</summary>
    public void FromArrangeImages(string imgPath2)
    {
        if (!Placing("FromArrangeImages", imgPath2, 5, out var state, out var f)) return;
        IsAlowBack = false;
        isPreView = false;
        state.IsExported = false;
        state.muteVideoPath = f[4];
        state.GoingToChange = true;
        StoreArranged(state, f);
        initTheme(f[1], f[2], f[3]);
        try { HostBridge.CallStatic(PhotoReArrangeClass, "initFulScreenAd"); }
        catch (HostException e) { Log.Error("FromArrangeImages: the advert could not be prepared: " + e.Message); }
    }

    /// <summary>The photo path list alone: the photos are loaded and the bundle decision goes on.</summary>
    public void FromArrangeImages(string imgPath, string audioPath, string amimPath)
    {
        var state = StackManager.Required("FromArrangeImages");
        if (state == null) return;
        state.GoingToChange = true;
        state.Card_splitPath = HostMessages.SplitPaths(imgPath);
        ImagesSelectedByUser();
        LoadingBundle();
    }

    /// <summary>Host message: the photos were re-ordered; the theme is placed again with its stored texts.</summary>
    public void AfterReArrangeImagesDone(string imgPath2)
    {
        if (!Placing("AfterReArrangeImagesDone", imgPath2, 4, out var state, out var f)) return;
        state.IsExported = false;
        state.GoingToChange = true;
        StoreArranged(state, f);
        state.GoingToChange = false;
        StartPlacement(InstantiateObjectReArrange(f[2], f[3]));
    }

    /// <summary>
    /// Back from an export the user stopped: the theme is placed again as it was made (its photos, music,
    /// background video and texts from the app state).
    /// </summary>
    public void PlaceAgainAfterExport()
    {
        var state = State;
        if (!Alive(state)) return;
        IsAlowBack = false;
        isPreView = false;
        state.IsExported = false;
        state.GoingToChange = false;
        LoadThemeVideo();
        StartPlacement(InstantiateObjectReArrange(state.AnimationURl, state.PrefabName));
    }

    /// <summary>The arranged-photos fields in the app state: photos`audio`bundle`template.</summary>
    static void StoreArranged(StackManager state, string[] f)
    {
        state.Card_splitPath = null;
        state.Card_splitPath = HostMessages.SplitPaths(f[0]);
        state.AnimationURl = f[2];
        state.AudioPath = f[1];
        state.PrefabName = f[3];
    }

    /// <summary>The app state and the fields of a placing message; false (logged) without either.</summary>
    static bool Placing(string message, string text, int count, out StackManager state, out string[] fields)
    {
        fields = null;
        state = StackManager.Required(message);
        return state != null && (fields = Fields(message, text, count)) != null;
    }

    /// <summary>The fields of a placing message, or null (logged) when it has fewer than <paramref name="count"/>.</summary>
    static string[] Fields(string message, string text, int count)
    {
        var f = HostMessages.SplitFields(text);
        if (f.Length >= count) return f;
        Log.Warning($"{message}: the host sent {f.Length} field(s) where {count} are needed; the message is ignored");
        return null;
    }

    // ---------- theme screen controls ----------

    /// <summary>
    /// Opens the guide panel over the theme. The theme pauses and its controls make way for the guide's
    /// own copies of them; ending the guide brings both back.
    /// </summary>
    public void ShowGuide()
    {
        if (IsOpen(GuideName)) return;
        var guide = OpenPanel(GuideTemplate);
        if (guide == null) return;
        guide.Name = GuideName;
        GuideObject = guide;
        State.Push(guide);
        PauseAnimation();
        var creator = ContentCreater.Instance;
        if (Alive(creator)) Show(creator.ButtonPanel, false);
    }

    /// <summary>Shows the preview tile's See control again and removes the tile's preview copy.</summary>
    public void DestroyPreviousPreview()
    {
        var tile = PreviousPreview;
        if (!Alive(tile)) return;
        var manager = tile.GetComponent<PreviewManager>();
        if (manager != null && Alive(manager.See)) manager.See.Object.SetActive(true);
        if (tile.ChildCount > 1) Destroy(tile.GetChild(1));
    }

    /// <summary>Does nothing (a control may be bound to it).</summary>
    public void OpenGallary() { }
}

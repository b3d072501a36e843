using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The controller of the theme screen: the user's photos, the music status, and the routines that gather
/// photos, music and the theme template and place a copy of the template under the theme content parent.
/// Once placed, the template's own components take over; the event that starts each playback cycle
/// calls <see cref="PlayTheme"/>. The first live copy claims <see cref="Instance"/> when it starts.
/// </summary>
public partial class UserData : Behaviour
{
    public static UserData Instance;

    /// <summary>Set while a theme is shown for preview: the next video theme placed plays its own sample pictures.</summary>
    public static bool isPreView;

    /// <summary>The user's photos, index 0 first.</summary>
    public List<Sprite> Card_GetImages = new();
    /// <summary>Whether the theme's music is ready: "Run", "Done" or "Error".</summary>
    public string IsAudioDownloaded = "Run";
    /// <summary>While this is present and no change is pending, the bundle decision does nothing.</summary>
    public SceneObject Birthday;
    /// <summary>The theme template last loaded (the template itself, not the placed copy).</summary>
    public SceneObject PreviousPreview;
    /// <summary>Whether the back key is honoured: false until a placement ends.</summary>
    public bool IsAlowBack;
    public HostObject currentActivity;
    public HostObject context;

    [NonSerialized] Routine placing;

    public override void OnStart()
    {
        IsAlowBack = false;
        Screen.SleepTimeout = Screen.NeverSleep;
        if (Alive(Instance) && Instance != this) return;
        Instance = this;
        currentActivity = HostPlatform.CurrentActivity;
        if (currentActivity == null) return;
        try { context = currentActivity.Call("getApplicationContext") as HostObject; }
        catch (Exception e) { Log.Warning("theme screen: the host gives no application context: " + e.Message, e); }
    }

    static StackManager State => StackManager.Instance;

    // ---------- set-up operations ----------

    /// <summary>Makes the theme at <paramref name="themePath"/> (template <paramref name="themeName"/>) with the music at <paramref name="audioPath"/>.</summary>
    public void initTheme(string audioPath, string themePath, string themeName)
    {
        StopVideo();
        if (!StoreTheme(audioPath, themePath, themeName)) return;
        // The host's arranged photos name the theme's video: play that one, not one left from another theme.
        LoadThemeVideo();
        StartPlacement(InstantiateObject(State.TheamURL, State.Theamname));
    }

    /// <summary>Host message: the user picked other music; the same theme is placed again with it.</summary>
    public void FromMusicReplaced(string audioPath)
    {
        var state = StackManager.Required("FromMusicReplaced");
        if (state == null) return;
        state.AudioPath = audioPath;
        state.GoingToChange = false;
        StartPlacement(InstantiateObjectAll(state.AnimationURl, state.PrefabName));
    }

    bool StoreTheme(string audioPath, string themePath, string themeName)
    {
        var state = StackManager.Required("theme set-up");
        if (state == null) return false;
        state.AudioPath = audioPath;
        state.Theamname = themeName;
        state.TheamURL = themePath;
        state.GoingToChange = false;
        return true;
    }

    /// <summary>Starts the background video, then the theme music (the start of each playback cycle).</summary>
    public void PlayTheme()
    {
        // A tile's preview is silent and has no background video: the theme made before must not start under it.
        if (Alive(TilePreview.Playing)) return;
        PlayVideo();
        var state = State;
        if (Alive(state)) state.MusicPlayer?.Play();
    }

    /// <summary>Places a copy of the built-in template <paramref name="Name"/> under the theme content parent, then drops the overlay.</summary>
    public void LoadPreviewPrefeb(string Name)
    {
        var template = Resources.Load<SceneObject>(Name);
        var parent = ThemeParent;
        if (template == null) { Log.Warning($"LoadPreviewPrefeb: no built-in template '{Name}'"); return; }
        if (parent == null) { Log.Error("LoadPreviewPrefeb: no theme content parent"); return; }
        Instantiate(template, parent, keepWorldPosition: false);
        if (Alive(State)) State.DestoyLoading();
    }

    // ---------- instantiation routines ----------

    /// <summary>How the four placements (and the bundle decision's) differ.</summary>
    enum Road { Theme, Preview, Again, ReArranged, Bundle }

    public IEnumerator InstantiateObject(string URL, string Name) => Place(URL, Name, Road.Theme);
    public IEnumerator InstantiatePreviewObject(string URL, string Name) => Place(URL, Name, Road.Preview);
    public IEnumerator InstantiateObjectAll(string URL, string Name) => Place(URL, Name, Road.Again);
    public IEnumerator InstantiateObjectReArrange(string URL, string Name) => Place(URL, Name, Road.ReArranged);

    /// <summary>
    /// Starts a placement. One that is still running is stopped first: two at once would share the photo
    /// list and the panel stack and could leave two copies on screen.
    /// </summary>
    void StartPlacement(IEnumerator body)
    {
        if (placing != null && !placing.IsDone)
        {
            Log.Info("a newer theme placement replaces the one still running");
            placing.Stop();
        }
        placing = StartRoutine(body);
    }

    /// <summary>True while a placement routine runs.</summary>
    public bool IsPlacing => placing != null && !placing.IsDone;

    static SceneObject ThemeParent
    {
        get
        {
            var creator = ContentCreater.Instance;
            return Alive(creator) && Alive(creator.Parent1) ? creator.Parent1 : null;
        }
    }

    IEnumerator Place(string URL, string Name, Road road)
    {
        var state = StackManager.Required("theme placement");
        if (state == null) yield break;

        // 1. photos (the template is fetched meanwhile: step 3 takes it)
        if (road == Road.ReArranged) StopVideo();
        if (road is Road.Theme or Road.ReArranged)
        {
            FetchThemeAhead(URL, Name);
            yield return AsyncImageLoad();
        }

        // 2. music: loaded into the player, started by the theme's first event
        yield return state.LoadSong();

        // 3. bundle
        var fetch = new ThemeFetch();
        yield return FetchTheme(URL, Name, fetch);
        if (!fetch.Fetched)
        {
            // The previous theme stays on screen; the wait ends now instead of an overlay that never goes.
            PlacementFailed(ThemeLoadFailure.BundleToast, $"the theme bundle '{URL?.Split('?')[0]}' could not be had: {fetch.Error}");
            yield break;
        }

        // 4. placement, all in this frame
        PreviousPreview = fetch.Template;
        var panel = state.Pop();
        if (panel != null) Destroy(panel);
        ClearParent();
        state.DestoyLoading();
        var parent = ThemeParent;
        if (fetch.Template == null)
        {
            PlacementFailed(ThemeLoadFailure.BundleToast, $"theme '{Name}' of '{URL}': the bundle holds no such template; nothing is placed");
            yield break;
        }
        if (parent == null)
        {
            Log.Error("theme placement: no theme content parent in this scene");
            yield break;
        }
        placedTheme = Instantiate(fetch.Template, parent, keepWorldPosition: false);

        // 5. texts
        if (road is Road.Again or Road.ReArranged) TextStep("GetAllData", () => { GetAllData(); return null; });
        else
        {
            TextStep("PutCurrentDateAndMonth", () => { PutCurrentDateAndMonth(); return null; });
            if (TextStep("ReadData", ReadData) is string record) state.EditedTextResponce = record;
        }

        // 6. panels
        var creator = ContentCreater.Instance;
        if (Alive(creator))
        {
            if (road == Road.Preview)
            {
                SetShown(creator.ButtonPanelPreview, true);
                SetShown(creator.videoPanel, true);
            }
            else
            {
                SetShown(creator.ButtonPanel, true);
                SetShown(creator.videoPanel, true);
                SetShown(creator.ButtonPanelPreview, false);
            }
        }
        if (road == Road.Again) StopVideo();

        // 7.
        IsAlowBack = true;
    }

    static void SetShown(SceneObject o, bool shown)
    {
        if (Alive(o)) o.SetActive(shown);
    }

    /// <summary>
    /// Runs one step of the theme text record (today's date, reading or applying the record). A failing
    /// step is logged and the placement goes on, so the theme's buttons and the back key still come back.
    /// </summary>
    static string TextStep(string operation, Func<string> step)
    {
        try { return step(); }
        catch (Exception e)
        {
            Log.Exception(e, $"theme texts: {operation}");
            return null;
        }
    }

    // The background video player's part (stop, play) lives beside the player.
    partial void StopVideo();
    partial void PlayVideo();
    partial void LoadThemeVideo();
}

using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme screen's background video: the player, shown in the content creator's video panel, the
/// preview road that waits for its video before placing the theme, and stopping and starting it with the theme.
/// </summary>
public partial class UserData
{
    /// <summary>The theme screen's background video player (made on this object when the scene sets none).</summary>
    public NativeVideoPlayer videoPlayer;

    // A player copied from a scene template still reports to the template's events, so the player is made here.
    NativeVideoPlayer Player
    {
        get
        {
            if (!Alive(videoPlayer) && Alive(Object)) videoPlayer = Object.AddComponent<NativeVideoPlayer>();
            return videoPlayer;
        }
    }

    [NonSerialized] bool previewHandlers;
    [NonSerialized] bool previewPending;

    /// <summary>Shows <paramref name="themeName"/> of <paramref name="themePath"/> for preview once its muted video is ready.</summary>
    public void initPreviewTheme(string audioPath, string themePath, string themeName)
    {
        if (!StoreTheme(audioPath, themePath, themeName)) return;
        if (Player == null)
        {
            Log.Warning("preview: no background video player; the theme is placed without a video");
            StartPlacement(InstantiatePreviewObject(State.TheamURL, State.Theamname));
            return;
        }
        if (!previewHandlers)
        {
            previewHandlers = true;
            videoPlayer.Ready += OnPreviewVideoReady;
            videoPlayer.Failed += OnPreviewVideoFailed;
        }
        previewPending = true;
        ShowVideoIn(videoPlayer);
        videoPlayer.Load(State.muteVideoPath);
    }

    void OnPreviewVideoReady()
    {
        if (!previewPending) return;   // a load of another road
        previewPending = false;
        PrepareCompleted();
    }

    // A video that does not load must not keep the theme from appearing.
    void OnPreviewVideoFailed(string why)
    {
        if (!previewPending) return;
        previewPending = false;
        Log.Warning($"preview video '{(Alive(State) ? State.muteVideoPath : null)}' could not be loaded ({why}); the theme is placed without it");
        StartPlacement(InstantiatePreviewObject(State.TheamURL, State.Theamname));
    }

    /// <summary>The preview's video is ready: place the theme.</summary>
    public void PrepareCompleted()
    {
        Log.Info("Done Preparing Video");
        var state = State;
        if (!Alive(state)) return;
        StartPlacement(InstantiatePreviewObject(state.TheamURL, state.Theamname));
    }

    partial void StopVideo()
    {
        if (Player != null) videoPlayer.Stop();
    }

    partial void PlayVideo()
    {
        if (Player == null) return;
        ShowVideoIn(videoPlayer);
        videoPlayer.Play();
    }

    /// <summary>
    /// Loads the app state's muted video so the next playback cycle plays it (the one already loaded is
    /// kept); with none given, lets go of the one loaded before, so no other theme's video plays behind this one.
    /// </summary>
    partial void LoadThemeVideo()
    {
        var state = State;
        if (!Alive(state) || Player == null) return;
        if (string.IsNullOrEmpty(state.muteVideoPath))
        {
            videoPlayer.Unload();
            return;
        }
        ShowVideoIn(videoPlayer);
        if (videoPlayer.Path != state.muteVideoPath) videoPlayer.Load(state.muteVideoPath);
    }

    /// <summary>Puts the player's frames behind the theme: the video panel's stage, the same as the recording scene's.</summary>
    void ShowVideoIn(NativeVideoPlayer player)
    {
        var creator = ContentCreater.Instance;
        var stage = Alive(creator) && Alive(creator.videoPanel) ? creator.videoPanel.GetComponent<ThemeStage>() : null;
        if (stage != null) stage.Show(player);
        else Log.Warning("theme screen: the video panel has no stage; the background video is not shown");
    }
}

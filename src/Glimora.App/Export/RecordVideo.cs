using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The driver of "RecordingScene": it covers the screen, prepares the theme's background video, then loads
/// the music into the recorder's audio source, fetches the theme bundle, places the theme, starts the
/// screen recorder, applies the user's texts and uncovers the screen. The theme's first animation event
/// starts playback (<see cref="PlayTheme"/>); its closing event stops the recording. It also makes the
/// closing overlay shown while the host adds the sound, and the watermark.
/// </summary>
public partial class RecordVideo : Behaviour
{
    public const string SceneName = "RecordingScene";
    /// <summary>Name of the object that carries the <see cref="ScreenRecorder"/>.</summary>
    public const string RecorderObjectName = "RecordingCamera";
    public const int BundleVersion = 1;

    public static RecordVideo Instance;
    /// <summary>True from <see cref="StartRecording"/> until the screen recorder stops.</summary>
    public static bool IsRecording;

    public SceneObject Parent;
    public SceneObject loadingcanvas;
    public SceneObject watermark;
    public SceneObject LogoAnimation;
    public SceneObject WaterMarkObj;
    [NonSerialized] public ScreenRecorder repCamera;

    StackManager State => StackManager.Instance;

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

    // ---------- recording ----------

    public void StartRecording()
    {
        IsRecording = true;
        if (repCamera != null) repCamera.StartRecording();
        else Log.Error("RecordVideo: no screen recorder in the scene");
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
            yield return new WaitSeconds(0.1f);
    }
}

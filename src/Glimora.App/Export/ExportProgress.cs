using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// How far an export has got. The length of a theme is learnt while it plays on the theme screen: from
/// its placement to the first question that follows it (the end-of-theme question). The recording
/// scene replays the same theme, so its recorded seconds over that length give the share done.
/// </summary>
public static class ExportProgress
{
    static SceneObject placed;
    static float placedAt;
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
            placedAt = Time.Now;
            stackAtPlacement = state.stack.Count;
            return;
        }
        if (placed != null && placed.IsAlive && state.stack.Count > stackAtPlacement && placedAt >= 0)
        {
            ExpectedSeconds = Time.Now - placedAt;
            placedAt = -1;   // measured once per placement
        }
    }
}

/// <summary>
/// The export's progress on the screen (never in the video): the recorded seconds and, once the length is
/// known, a percentage; and the choice between a fast export and watching it in real time.
/// </summary>
public class ExportProgressView : Behaviour
{
    public Text Label;
    public Button Toggle;
    public Text ToggleLabel;

    public override void OnStart()
    {
        if (Toggle != null) Toggle.OnClick.AddListener(() => RecordVideo.WatchInRealTime = !RecordVideo.WatchInRealTime);
    }

    public override void OnUpdate()
    {
        var f = ExportProgress.Fraction;
        if (Label != null)
            Label.text = !RecordVideo.IsRecording && ExportProgress.RecordedSeconds <= 0 ? "Getting your video ready…"
                : f is { } v ? $"Making your video… {(int)(v * 100)} %"
                : $"Making your video… {ExportProgress.RecordedSeconds:0} s";
        if (Toggle != null) Toggle.Object.SetActive(DesktopLoop.Window != null);
        if (ToggleLabel != null) ToggleLabel.text = RecordVideo.WatchInRealTime ? "Export faster" : "Watch in real time";
    }
}

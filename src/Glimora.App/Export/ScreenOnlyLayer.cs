using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Makes its object a root of its own that is shown on the screen but left out of the recording (the
/// export's progress display). It stays a scene object: it goes with the scene.
/// </summary>
public class ScreenOnlyLayer : Behaviour
{
    public int SortOrder = 100;

    public override void OnCreate()
    {
        if (Object.Parent != null) Object.SetParent(null, keepWorldPosition: false);
        Object.Tag = CameraFrames.ScreenOnlyTag;
        var canvas = GetComponent<Canvas>() ?? Object.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
    }
}

/// <summary>Places the watermark when its layer is shown (the recording scene's own cue for <see cref="RecordVideo.PlayWaterMark"/>).</summary>
public class WaterMarkCue : Behaviour
{
    [NonSerialized] bool placed;

    public override void OnEnable()
    {
        if (placed) return;
        if (!Alive(RecordVideo.Instance)) { Log.Warning("watermark: no recording scene driver"); return; }
        placed = true;
        RecordVideo.Instance.PlayWaterMark();
    }
}

/// <summary>A component of the recording scene's record control; it has no behaviour and no settings.</summary>
public class RecordingButton : Behaviour
{
}

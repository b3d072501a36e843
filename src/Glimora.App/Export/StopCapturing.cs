using Glimora.Engine;

namespace Glimora.App;

/// <summary>An end-of-theme hook: in export mode it stops frame capture, otherwise it asks what to do next.</summary>
public class StopCapturing : Behaviour
{
    public static StopCapturing instance;

    public override void OnCreate() => instance = this;

    public void stopCaptur()
    {
        var state = StackManager.Instance;
        if (Alive(state) && state.IsExported)
        {
            if (Alive(RrcordOLD._instance)) RrcordOLD._instance.StopCaturingAfterWaterMark();
            else Log.Error("stopCaptur: no frame-capture recorder in this scene");
            return;
        }
        if (Alive(UserData.Instance)) UserData.Instance.AskForConfirmation();
        else Log.Warning("stopCaptur: no theme screen to ask what to do next");
    }
}

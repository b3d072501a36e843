using Glimora.Engine;

namespace Glimora.App;

/// <summary>The photo path list as the theme description controller receives it.</summary>
public partial class ContentCreater
{
    /// <summary>Host message: the photo path list (paths joined by '?'). Leaves the pending-change flag alone.</summary>
    public void _SpritePathString(string imgPath)
    {
        var state = StackManager.Required("_SpritePathString");
        if (state == null) return;
        state.Card_splitPath = null;
        state.Card_splitPath = HostMessages.SplitPaths(imgPath);
        WaitForLoading();
    }

    /// <summary>Not an export any more; the photos are loaded and the theme decision taken.</summary>
    public void WaitForLoading()
    {
        var state = StackManager.Instance;
        if (Alive(state)) state.IsExported = false;
        var screen = UserData.Instance;
        if (!Alive(screen)) { Log.Error("WaitForLoading: no theme screen controller in this scene"); return; }
        screen.ImagesSelectedByUser();
        screen.LoadingBundle();
    }
}

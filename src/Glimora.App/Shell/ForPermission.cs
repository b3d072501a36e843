using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The start-up step of the main scene: covers the screen with a loading overlay and asks the host to
/// open its main screen; takes the remote configuration and the state of the host's media library.
/// </summary>
public class ForPermission : Behaviour
{
    public const string LibraryKey = "IsLibLoaded";

    public static ForPermission Instance;

    public override void OnStart()
    {
        if (!Alive(Instance)) Instance = this;
        var state = StackManager.Required("start-up", "(the first scene was not loaded)");
        if (state == null) return;
        var creator = ContentCreater.Instance;
        if (!Alive(creator)) Log.Error("start-up: the main scene has no content creator");
        var parent = Alive(creator) ? creator.Parent1 : null;
        if (!state.IsFrom)
        {
            CallToAndroid();
            if (state.CreateLoading(parent, "PreviewScreenLoading") == null) return;
        }
        else if (state.CreateLoading(parent, "ScreenLoading") == null) return;
        if (Alive(creator) && Alive(creator.SplashScreen)) creator.SplashScreen.SetActive(false);
    }

    /// <summary>Asks the host to open its main screen; a failure is dropped.</summary>
    public void CallToAndroid() => HostBridge.CallStatic(HostMessages.MainActivity, "Call");

    /// <summary>Host message: read the remote configuration into the app state, then open the host's main screen.</summary>
    public void GetAllURLS(string Status) => StartRoutine(ReadConfiguration());

    IEnumerator ReadConfiguration()
    {
        // The values are read once the configuration has been fetched (or has failed), never from a
        // fetch still on its way.
        if (!RemoteConfig.Succeeded)
        {
            var fetch = RemoteConfig.FetchAsync();
            while (!fetch.IsCompleted) yield return null;
        }
        if (StackManager.Required("GetAllURLS", "to keep the configuration in") is { } state)
        {
            state.CategoryURL = RemoteConfig.GetString("Category");
            state.HomeActivity = RemoteConfig.GetString("Home");
            state.PreviewURL = RemoteConfig.GetString("Preview");
            state.TheamURL = RemoteConfig.GetString("Theme");
        }
        CallToAndroid();
    }

    /// <summary>Host message: "ok" once the host's media library is loaded, remembered for good.</summary>
    public void FFMpegStatus(string Status)
    {
        if (Status == "ok") Prefs.SetString(LibraryKey, "1");
    }
}

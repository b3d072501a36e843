using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The consent gate of the first scene: asks the host for consent when it starts, and loads the main
/// scene when the host reports that consent is done.
/// </summary>
public class SplashScreen : Behaviour
{
    public override void OnStart()
    {
        // Not caught: without the consent step the app cannot go on, so the failure must be seen.
        HostBridge.CallStatic(HostMessages.MainActivity, "CallConsent");
    }

    /// <summary>Host message; the text is ignored.</summary>
    public void DoneConsentSDK(string s) => StartRoutine(LoadMainScene());

    IEnumerator LoadMainScene()
    {
        var op = Scenes.LoadAsync(StackManager.MainSceneName);
        while (!op.IsDone) yield return null;
    }

    /// <summary>Asks the host to open its main screen.</summary>
    public void videoCreate() => HostBridge.CallStatic(HostMessages.MainActivity, "Call");
}

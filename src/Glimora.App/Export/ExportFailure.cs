using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// What happens when an export cannot finish (the encoder broke, the recording never started): the user
/// is told, the export mode ends, and the app goes back to the main scene and the host's home screen
/// instead of waiting in the recording scene for a file that will never come. The photos, texts and
/// music stay in the app state.
/// </summary>
public static class ExportFailure
{
    public const string Message = "The video could not be made. Please try again.";

    /// <summary>Raised with the reason (the headless render stops with it).</summary>
    public static event Action<string> Reported;

    public static void Report(string why)
    {
        Log.Error("export failed: " + why);
        try { Reported?.Invoke(why); } catch (Exception e) { Log.Exception(e, "export failure listener"); }
        try { HostPlatform.Toasts?.Show(Message, HostToast.LENGTH_SHORT); } catch (Exception) { }
        RecordVideo.IsRecording = false;
        var state = StackManager.Instance;
        if (Component.Alive(state))
        {
            state.IsExported = false;
            state.IsFrom = false;
        }
        if (Scenes.Current == RecordVideo.SceneName) Scenes.LoadAsync(StackManager.MainSceneName);
    }
}

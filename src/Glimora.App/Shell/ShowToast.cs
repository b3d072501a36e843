using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Copies text the host sends into the clipboard and shows it as a toast; shows toasts for other parts
/// of the app. Both run on the host's UI thread. One copy serves the whole run: the first claims
/// <see cref="instance"/> and outlives every scene, later ones remove their own object.
/// </summary>
public class ShowToast : Behaviour
{
    public static ShowToast instance;

    public HostObject currentActivity;
    public HostObject context;
    /// <summary>The text of the last clipboard request.</summary>
    public string input;
    /// <summary>The text of the last toast asked for.</summary>
    public string toastString;

    public override void OnCreate()
    {
        if (HostPlatform.IsPresent)
        {
            currentActivity = HostPlatform.CurrentActivity;
            context = AndroidCalls.ApplicationContext(currentActivity, "toasts");
        }
        if (Alive(instance) && instance != this)
        {
            Destroy(Object);
            return;
        }
        instance = this;
        // Only this object outlives the scene, not the tree it was placed in.
        if (Object.Parent != null) Object.SetParent(null, keepWorldPosition: false);
        KeepAcrossScenes(Object);
    }

    /// <summary>Host message: copies <paramref name="txtField"/> to the clipboard, then shows it as a toast.</summary>
    public void ToAndroidClipBoard(string txtField)
    {
        if (!HostPlatform.IsPresent)
        {
            Log.Info("clipboard request ignored: no host to copy to");
            return;
        }
        input = txtField;
        // Each request carries its own text: a second one posted before the first ran must not replace it.
        string text = txtField;
        AndroidCalls.RunOnUiThread(Activity, () => ClipboardStep(text), "clipboard");
    }

    /// <summary>Shows a short toast with <paramref name="toastString"/>.</summary>
    public void showToastOnUiThread(string toastString)
    {
        this.toastString = toastString;
        string text = toastString;
        AndroidCalls.RunOnUiThread(Activity, () => AndroidCalls.Guarded("toast", () => AndroidCalls.ShowShortToast(Context, text)), "toast");
    }

    HostObject Activity => currentActivity ??= HostPlatform.CurrentActivity;

    HostObject Context => context ??= AndroidCalls.ApplicationContext(Activity, "toasts");

    // On the host's UI thread.
    void ClipboardStep(string text)
    {
        if (!AndroidCalls.Guarded("clipboard", () => AndroidCalls.SetPrimaryClip(Activity, text))) return;
        showToastOnUiThread(text);
    }
}

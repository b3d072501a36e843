using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The host platform calls behind toasts and clipboard copies, made the way a phone app makes them:
/// classes by name, the current activity's "runOnUiThread", "Toast.makeText" … "show".
/// </summary>
internal static class AndroidCalls
{
    public const string ClipLabel = "brimvale";

    /// <summary>The activity's application context, or null (logged) when the host gives none.</summary>
    public static HostObject ApplicationContext(HostObject activity, string who)
    {
        if (activity == null) return null;
        try { return activity.Call("getApplicationContext") as HostObject; }
        catch (Exception e)
        {
            Log.Warning($"{who}: the host gives no application context: {e.Message}", e);
            return null;
        }
    }

    /// <summary>Posts <paramref name="step"/> to the host's UI thread. False (logged) when it cannot be posted.</summary>
    public static bool RunOnUiThread(HostObject activity, Action step, string who)
    {
        if (activity == null)
        {
            Log.Warning($"{who}: no host activity to run it on");
            return false;
        }
        try
        {
            activity.Call("runOnUiThread", new HostRunnable(step));
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"{who}: the host would not take it: {e.Message}", e);
            return false;
        }
    }

    /// <summary>Runs a UI-thread step; a failure is logged and reported as false.</summary>
    public static bool Guarded(string what, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"{what}: the host failed: {(e is HostException ? e.Message : e.GetType().Name + ": " + e.Message)}", e);
            return false;
        }
    }

    /// <summary>Shows a short toast with <paramref name="text"/>. Runs on the host's UI thread.</summary>
    public static void ShowShortToast(HostObject context, string text)
    {
        var toast = HostPlatform.GetClass("android.widget.Toast");
        var message = HostPlatform.New("java.lang.String", text ?? "");
        var length = toast.GetStatic("LENGTH_SHORT");
        var shown = toast.CallStatic("makeText", context, message, length) as HostObject
            ?? throw new HostException("Toast.makeText gave no toast");
        shown.Call("show");
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard as a plain-text clip. Runs on the host's UI thread.</summary>
    public static void SetPrimaryClip(HostObject activity, string text)
    {
        var service = HostPlatform.GetClass("android.content.Context").GetStatic("CLIPBOARD_SERVICE");
        var clipboard = activity.Call("getSystemService", service) as HostObject
            ?? throw new HostException("the host has no clipboard service");
        var clip = HostPlatform.GetClass("android.content.ClipData").CallStatic("newPlainText", ClipLabel, text ?? "");
        clipboard.Call("setPrimaryClip", clip);
    }
}

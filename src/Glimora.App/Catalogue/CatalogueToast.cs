using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// A short toast for a failed catalogue step, shown on the host's UI thread the way a phone shows one
/// ("android.widget.Toast" with "LENGTH_SHORT"), and written to the log. Never throws.
/// </summary>
public static class CatalogueToast
{
    public static void Show(string text)
    {
        Log.Warning("Toast: " + text);
        try
        {
            var activity = HostPlatform.CurrentActivity;
            if (activity == null) return;
            var context = activity.Call<HostObject>("getApplicationContext");
            activity.Call("runOnUiThread", new HostRunnable(() =>
            {
                try
                {
                    var toastClass = HostPlatform.GetClass("android.widget.Toast");
                    var toast = toastClass.CallStatic<HostObject>("makeText", context, HostPlatform.New("java.lang.String", text), toastClass.GetStatic<int>("LENGTH_SHORT"));
                    toast.Call("show");
                }
                catch (Exception e)
                {
                    Log.Warning($"toast '{text}' not shown: {Why(e)}");
                }
            }));
        }
        catch (Exception e)
        {
            Log.Warning($"toast '{text}' not shown: {Why(e)}");
        }
    }

    internal static string Why(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: not null } t) e = t.InnerException;
        return e.Message;
    }
}

namespace Glimora.Engine;

/// <summary>The application context of the host ("android.content.Context").</summary>
public class HostContext
{
    public const string CLIPBOARD_SERVICE = "clipboard";

    static readonly HostContext Application = new();
    readonly HostClipboardManager clipboard = new();

    public virtual HostContext getApplicationContext() => Application;

    public virtual string getPackageName() => HostPlatform.ApplicationId;

    /// <summary>A system service by name; only the clipboard exists here. Null for any other name, as on a phone.</summary>
    public virtual object? getSystemService(string name) => name == CLIPBOARD_SERVICE ? clipboard : null;
}

/// <summary>
/// The host's current activity. Hosts install one (or a subclass with more of their own calls) with
/// <see cref="HostPlatform.SetActivity"/>.
/// </summary>
public class HostActivity : HostContext
{
    /// <summary>Posts the runnable to the host's UI thread.</summary>
    public virtual void runOnUiThread(HostRunnable action)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        HostPlatform.UiThread.Post(action.run);
    }
}

/// <summary>"android.content.ClipData": a labelled piece of text for the clipboard.</summary>
public sealed class HostClipData
{
    public string Label { get; }
    public string Text { get; }
    HostClipData(string label, string text) { Label = label; Text = text; }

    public static HostClipData newPlainText(string label, string text) => new(label, text);

    public override string ToString() => Text;
}

/// <summary>"android.content.ClipboardManager": reached through getSystemService("clipboard").</summary>
public sealed class HostClipboardManager
{
    public void setPrimaryClip(HostClipData clip)
    {
        if (clip == null) throw new ArgumentNullException(nameof(clip));
        HostPlatform.Clipboard.SetText(clip.Label, clip.Text);
    }

    public bool hasPrimaryClip() => HostPlatform.Clipboard.GetText() != null;

    public HostClipData? getPrimaryClip()
    {
        var t = HostPlatform.Clipboard.GetText();
        return t == null ? null : HostClipData.newPlainText("", t);
    }
}

/// <summary>"android.widget.Toast": a short message shown over the app. Toasts are made and shown on the UI thread only.</summary>
public sealed class HostToast
{
    public const int LENGTH_SHORT = 0;
    public const int LENGTH_LONG = 1;

    public string Text { get; }
    public int Duration { get; }

    HostToast(string text, int duration) { Text = text; Duration = duration; }

    public static HostToast makeText(HostContext context, string text, int duration)
    {
        RequireUiThread("makeText");
        if (context == null) throw new ArgumentNullException(nameof(context));
        if (duration != LENGTH_SHORT && duration != LENGTH_LONG) throw new ArgumentOutOfRangeException(nameof(duration), "LENGTH_SHORT or LENGTH_LONG");
        return new HostToast(text ?? "", duration);
    }

    public void show()
    {
        RequireUiThread("show");
        HostPlatform.Toasts?.Show(Text, Duration);
    }

    // A phone refuses toasts from threads without a looper; a toast posted the wrong way fails here too.
    static void RequireUiThread(string what)
    {
        if (!HostPlatform.UiThread.IsCurrentThread)
            throw new InvalidOperationException($"Toast.{what} outside the host's UI thread (post it with runOnUiThread)");
    }
}

/// <summary>The platform classes every host has.</summary>
internal static class AndroidClasses
{
    internal static void RegisterBuiltIns()
    {
        HostPlatform.Register("android.content.Context", typeof(HostContext));
        HostPlatform.Register("android.app.Activity", typeof(HostActivity));
        HostPlatform.Register("android.content.ClipData", typeof(HostClipData));
        HostPlatform.Register("android.content.ClipboardManager", typeof(HostClipboardManager));
        HostPlatform.Register("android.widget.Toast", typeof(HostToast));
        HostPlatform.Register("java.lang.Runnable", typeof(HostRunnable));
        HostPlatform.Register(new HostClass("java.lang.String", typeof(string))
            .Constructor((Func<string, string>)(s => s ?? ""))
            .Method("length", (Func<string, int>)(s => s.Length)));
    }
}

/*
 * Checks the queue of work for the UI thread and the platform classes that depend on it, such as
 * clipboard and toast. Work arrives through UiThread.Post or the activity's runOnUiThread, and
 * runs either when the test calls RunPending on its own thread or on a separate thread after
 * Start. Tests that go through the activity must first set one, because HostTest resets the
 * platform.
 */
using Glimora.Engine;

namespace Glimora.Host.Tests.Platform;

public class UiThreadTests : HostTest
{
    sealed class Toasts : IHostToasts
    {
        public readonly List<(string, int, bool)> Shown = new();
        /// <summary>
        /// Also stores whether the call came on the UI thread, which lets a test check the thread
        /// as well as the text. The lock guards the list because Show may run on another thread
        /// than the test's.
        /// </summary>
        public void Show(string text, int duration) { lock (Shown) Shown.Add((text, duration, HostPlatform.UiThread.IsCurrentThread)); }
    }

    [Fact]
    public void Work_posted_by_runOnUiThread_waits_for_the_UI_thread_and_runs_in_order()
    {
        HostPlatform.SetActivity(new HostActivity());
        var activity = HostPlatform.CurrentActivity;
        var order = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // The lambda captures the variable and not its value; without this copy all three
            // runnables would add 3, the value i has once the loop ends.
            int n = i;
            activity.Call("runOnUiThread", new HostRunnable(() => order.Add(n)));
        }
        Assert.Empty(order);
        Assert.Equal(3, HostPlatform.UiThread.Pending);
        // RunPending runs the queue on the calling thread and returns how many items it ran, here
        // the three posted above.
        Assert.Equal(3, HostPlatform.UiThread.RunPending());
        Assert.Equal(new[] { 0, 1, 2 }, order);
        Assert.Equal(0, HostPlatform.UiThread.Pending);
    }

    [Fact]
    public void A_UI_thread_of_its_own_runs_the_work_off_the_main_thread()
    {
        HostPlatform.SetActivity(new HostActivity());
        HostPlatform.UiThread.Start();
        // ranOn starts out as the main thread's id, so the last assertion also fails if the work
        // never runs.
        int mainThread = Environment.CurrentManagedThreadId, ranOn = mainThread;
        HostPlatform.CurrentActivity.Call("runOnUiThread", new HostRunnable(() => ranOn = Environment.CurrentManagedThreadId));
        // Waits for the other thread to finish the queue, five seconds at most; reading ranOn
        // before this would race with the runnable.
        Assert.True(HostPlatform.UiThread.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(mainThread, ranOn);
    }

    [Fact]
    public void Failing_work_is_logged_and_the_rest_still_runs()
    {
        var ran = false;
        // The failing item is posted first, so the second one shows that an exception neither
        // stops the queue nor escapes from RunPending. It ends up as an Error line in the log,
        // which HostTest cleared beforehand.
        HostPlatform.UiThread.Post(() => throw new InvalidOperationException("bad runnable"));
        HostPlatform.UiThread.Post(() => ran = true);
        HostPlatform.UiThread.RunPending();
        Assert.True(ran);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad runnable"));
    }

    // The clipboard-then-toast sequence the app runs, call by call, through the Java-like classes.
    [Fact]
    public void Clipboard_and_toast_through_the_platform_classes()
    {
        var toasts = new Toasts();
        HostPlatform.Toasts = toasts;
        HostPlatform.SetActivity(new HostActivity());
        var activity = HostPlatform.CurrentActivity;
        var context = activity.Call<HostObject>("getApplicationContext");
        const string text = "Happy birthday, Zoë!";

        activity.Call("runOnUiThread", new HostRunnable(() =>
        {
            var service = HostPlatform.GetClass("android.content.Context").GetStatic<string>("CLIPBOARD_SERVICE");
            var clipboard = activity.Call<HostObject>("getSystemService", service);
            var clip = HostPlatform.GetClass("android.content.ClipData").CallStatic<HostObject>("newPlainText", "brimvale", text);
            clipboard.Call("setPrimaryClip", clip);
            // Requested from inside work that is already running for the UI thread. The single
            // RunPending below has to cover this inner request too, or no toast would be recorded.
            activity.Call("runOnUiThread", new HostRunnable(() =>
            {
                var toastClass = HostPlatform.GetClass("android.widget.Toast");
                // The text goes in as a java.lang.String host object and not as a plain string,
                // yet has to reach Show as the same .NET text.
                var toast = toastClass.CallStatic<HostObject>("makeText", context, HostPlatform.New("java.lang.String", text), toastClass.GetStatic<int>("LENGTH_SHORT"));
                toast.Call("show");
            }));
        }));
        HostPlatform.UiThread.RunPending();

        Assert.Equal(text, HostPlatform.Clipboard.GetText());
        // The cast relies on the platform's default clipboard being a MemoryClipboard; its Label
        // is the first argument of newPlainText.
        Assert.Equal("brimvale", ((MemoryClipboard)HostPlatform.Clipboard).Label);
        // LENGTH_SHORT arrives as 0, and true means that Show ran while this thread counted as the
        // UI thread.
        Assert.Equal(new[] { (text, 0, true) }, toasts.Shown);
    }

    [Fact]
    public void A_toast_made_off_the_UI_thread_fails_as_on_a_phone()
    {
        HostPlatform.SetActivity(new HostActivity());
        var context = HostPlatform.CurrentActivity.Call<HostObject>("getApplicationContext");
        // Called straight from the test and not through the queue, so makeText must refuse, with a
        // message that points to runOnUiThread.
        var e = Assert.Throws<HostException>(() => HostPlatform.CallStatic("android.widget.Toast", "makeText", context, "hi", 0));
        Assert.Contains("runOnUiThread", e.Message);
    }

    [Fact]
    public void An_unknown_system_service_is_null()
    {
        HostPlatform.SetActivity(new HostActivity());
        Assert.Null(HostPlatform.CurrentActivity.Call("getSystemService", "vibrator"));
    }
}

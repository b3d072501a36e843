/*
 * Checks the path from a clipboard request to the copied text and its toast. A request made on the
 * engine's thread only queues work; the recording host runs that work when a test calls
 * RunUiThread, and the results are read from Host.ClipboardWrites, Host.Toasts or a clipboard the
 * test has put in HostPlatform. Requests arrive by direct call or as a message addressed to the
 * object's name, which is why the name "ShowToast" matters.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Dialogs;

/// <summary>Clipboard copies and toasts go through the host's UI thread, each with its own text.</summary>
public class ToastAndClipboardTests : AppTest
{
    static ShowToast MakeToaster(string name = "ShowToast") => new SceneObject(name).AddComponent<ShowToast>();

    [Fact]
    public void A_clipboard_request_copies_the_text_and_toasts_the_same_text_on_the_ui_thread()
    {
        var clipboard = new MemoryClipboard();
        var toaster = MakeToaster();
        HostPlatform.Clipboard = clipboard;

        toaster.ToAndroidClipBoard("Happy birthday, Zoë!");
        // Nothing happens on the engine's thread: the steps wait for the host's UI thread.
        Assert.Null(clipboard.GetText());
        Assert.Empty(Host.Toasts);

        // One call has to run both the copy and the toast, including work that is queued while it
        // drains.
        Host.RunUiThread();
        Assert.Equal("Happy birthday, Zoë!", clipboard.GetText());
        Assert.Equal("brimvale", clipboard.Label);
        Assert.Equal(new[] { "Happy birthday, Zoë!" }, Host.Toasts);
        Assert.Equal("Happy birthday, Zoë!", toaster.input);
        Assert.Equal("Happy birthday, Zoë!", toaster.toastString);
    }

    [Fact]
    public void Quick_successive_requests_each_show_their_own_text()
    {
        var toaster = MakeToaster();
        toaster.ToAndroidClipBoard("first");
        toaster.ToAndroidClipBoard("second");
        toaster.showToastOnUiThread("third");
        Host.RunUiThread();
        Assert.Equal(new[] { "first", "second" }, Host.ClipboardWrites);
        // The third toast comes first because it was queued directly, while a copy queues its
        // toast only once the copy itself has run. The queue goes copy, copy, "third", and then
        // the toasts of "first" and "second".
        Assert.Equal(new[] { "third", "first", "second" }, Host.Toasts);
    }

    [Fact]
    public void A_host_message_reaches_the_clipboard()
    {
        MakeToaster();
        Messages.Post("ShowToast", "ToAndroidClipBoard", "from the host");
        // A posted message is delivered during a frame, so the frame must come before the UI
        // thread is run.
        Frames(1);
        Host.RunUiThread();
        Assert.Equal(new[] { "from the host" }, Host.ClipboardWrites);
        Assert.Equal(new[] { "from the host" }, Host.Toasts);
    }

    [Fact]
    public void Without_a_host_the_clipboard_request_is_ignored()
    {
        HostPlatform.Reset();
        var toaster = MakeToaster();
        toaster.ToAndroidClipBoard("nobody listens");
        Assert.Equal(0, HostPlatform.UiThread.Pending);
        Assert.Null(HostPlatform.Clipboard.GetText());
        // The input field stays null, so the request is dropped before it stores anything, not
        // merely left unqueued.
        Assert.Null(toaster.input);
    }

    [Fact]
    public void A_clipboard_that_fails_shows_no_toast_and_says_why()
    {
        HostPlatform.Clipboard = new BrokenClipboard();
        var toaster = MakeToaster();
        toaster.ToAndroidClipBoard("lost");
        Host.RunUiThread();
        Assert.Empty(Host.Toasts);
        // The exception thrown by SetText must not escape RunUiThread; it ends as a warning in the
        // log, and the toast that would have followed is skipped.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("clipboard:"));
    }

    [Fact]
    public void A_second_copy_removes_its_own_object_and_the_first_keeps_serving_across_scenes()
    {
        var first = MakeToaster();
        // The other scene brings its own ShowToast, so loading it sets up the clash with the
        // persistent first one.
        Scenes.Register("Other", () => new SceneObject("ShowToast").AddComponent<ShowToast>());
        var op = Scenes.LoadAsync("Other");
        Assert.True(RunUntil(() => op.IsDone, 5));
        Frames(1);

        Assert.Same(first, ShowToast.instance);
        Assert.True(first.IsAlive);
        var live = SceneObject.All().Where(o => o.Name == "ShowToast").ToArray();
        // Exactly one object may keep the name, since a message is addressed by name and should
        // produce one toast.
        Assert.Equal(new[] { first.Object }, live);

        Messages.Post("ShowToast", "ToAndroidClipBoard", "still here");
        Frames(1);
        Host.RunUiThread();
        Assert.Equal(new[] { "still here" }, Host.Toasts);
    }

    [Fact]
    public void The_first_scene_carries_the_toast_object()
    {
        LoadScene("Splash");
        Assert.NotNull(ShowToast.instance);
        Assert.Equal("ShowToast", ShowToast.instance.Object.Name);
        Assert.True(ShowToast.instance.Object.IsPersistent);
    }

    sealed class BrokenClipboard : IHostClipboard
    {
        public void SetText(string label, string text) => throw new IOException("clipboard owner went away");
        public string GetText() => null;
    }
}

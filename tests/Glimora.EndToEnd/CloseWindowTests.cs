using System.Runtime.InteropServices;
using Recording = global::Glimora.App.RecordVideo;
using Progress = global::Glimora.App.ExportProgress;

namespace Glimora.EndToEnd;

/// <summary>
/// Closing the window (its close button: the window manager's WM_DELETE_WINDOW) while a video is being made
/// asks "Stop making the video?" first: "Keep making it" and Escape go on with the export, "Stop and close"
/// closes the window and leaves no half file. Closing at any other moment closes at once. Screenshots:
/// window-shots/close-*.png. Runs in a test process of its own (one window per process).
/// </summary>
[Collection("window")]
public class CloseWindowTests
{
    const string InOwnProcess = "GLIMORA_CLOSE_WINDOW_TEST";
    const string Key = "3_4", Template = "BeMine";

    [HostWindowFact]
    public void Closing_the_window_during_an_export_asks_first_and_stopping_leaves_no_half_file()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { CloseDuringExport(); return; }
        HostWindow.RunInOwnProcess(typeof(CloseWindowTests), nameof(Closing_the_window_during_an_export_asks_first_and_stopping_leaves_no_half_file), InOwnProcess);
    }

    static QuestionCard Question(HostWindow w) => w.Desktop.Layer.QuestionOverApp;

    static bool Asking(HostWindow w) => Question(w) is { IsShowing: true };

    static void CloseDuringExport()
    {
        var home = Directory.CreateTempSubdirectory("glimora-close-videos-").FullName;
        var gallery = Path.Combine(home, "Glimora");
        SharingService.VideosDirectory = home;
        bool realTime = Recording.WatchInRealTime;
        try
        {
            using var w = new HostWindow(consentGiven: true, o => o.VideosFolder = null, stopOnSignals: true);
            Assert.True(w.WaitForHome(), "home");

            // Closing at home (or anywhere but an export) would close at once: nothing asks.
            Assert.True(w.OnMain(() => DesktopLoop.MayClose == null), "a question before closing while nothing is being made");

            // Twelve photos: three pages of the four-slot theme, long enough to answer while it is made.
            PlaceContentTheme(w, Key, Template, Enumerable.Range(0, 12).Select(i => new SKColor((byte)(40 + 17 * i), (byte)(200 - 13 * i), (byte)(90 + 9 * i))).ToArray());
            Assert.True(w.OnMain(() => DesktopLoop.MayClose == null), "a question before closing while the theme plays");

            // The export, in real time so that it is still going while the user answers.
            w.OnMain(() => Recording.WatchInRealTime = true);
            ExportUntilWriting(w, gallery);

            // The close button asks; "Keep making it" goes on with the video.
            X11.Close(w.WindowId);
            Assert.True(w.Until(() => Asking(w), 10000), "closing during the export asks first");
            Assert.Equal("Stop making the video?", w.OnMain(() => w.Desktop.Layer.Root.Find("Question/Content/Title").GetComponent<Text>().Content));
            Assert.False(w.WaitEnded(TimeSpan.FromMilliseconds(300)), "the window stays open while it asks");
            using (w.Shot("close-1-asks")) { }
            float before = w.OnMain(() => Progress.RecordedSeconds);
            w.Click(w.OnMain(() => CentreOf(Question(w).No.Object)));
            Assert.True(w.Until(() => !Asking(w), 10000), "\"Keep making it\" closes the question");
            Assert.True(w.Until(() => Recording.IsRecording && Progress.RecordedSeconds > before + 0.5f, 10000), "the export goes on");
            Assert.Single(Directory.GetFiles(gallery, "*.part"));
            using (w.Shot("close-2-kept")) { }

            // Asked again, Escape is the quiet answer too (it does not stop the export under the question).
            X11.Close(w.WindowId);
            Assert.True(w.Until(() => Asking(w), 10000), "asked again");
            w.Xdo($"windowfocus --sync {w.WindowId}", 5000);
            w.Xdo("key --delay 120 Escape");
            Assert.True(w.Until(() => !Asking(w), 10000), "Escape answers the question");
            before = w.OnMain(() => Progress.RecordedSeconds);
            Assert.True(w.Until(() => Recording.IsRecording && Progress.RecordedSeconds > before + 0.5f, 10000), "the export goes on after Escape");
            Assert.Equal("RecordingScene", w.OnMain(() => Scenes.Current));

            // "Stop and close": the window closes, the export is stopped and no half file is left.
            X11.Close(w.WindowId);
            Assert.True(w.Until(() => Asking(w), 10000), "asked a third time");
            using (w.Shot("close-3-asks-again")) { }
            // The loop ends on the release (the kit's click stops waiting for it then).
            w.Click(w.OnMain(() => CentreOf(Question(w).Yes.Object)));
            Assert.True(w.WaitEnded(TimeSpan.FromSeconds(10)), "\"Stop and close\" closes the window");
            Assert.Equal(0, w.ExitCode);
            Assert.Empty(Directory.GetFiles(gallery));
            Assert.Null(w.Error);
        }
        finally
        {
            Recording.WatchInRealTime = realTime;
            SharingService.VideosDirectory = null;
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    /// <summary>What a window manager does when its close button is pressed: WM_DELETE_WINDOW to the window.</summary>
    static class X11
    {
        const int ClientMessage = 33;

        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte[] ev);
        [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);

        public static void Close(string windowId)
        {
            var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.True(display != IntPtr.Zero, "the virtual display opens");
            try
            {
                ulong window = ulong.Parse(windowId.Trim());
                // XClientMessageEvent in the 192 bytes of an XEvent: type, serial, send_event, display, window,
                // message_type, format, then data.l[5].
                var ev = new byte[192];
                BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage);
                BitConverter.TryWriteBytes(ev.AsSpan(16), 1);
                BitConverter.TryWriteBytes(ev.AsSpan(24), (long)display);
                BitConverter.TryWriteBytes(ev.AsSpan(32), window);
                BitConverter.TryWriteBytes(ev.AsSpan(40), XInternAtom(display, "WM_PROTOCOLS", false));
                BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
                BitConverter.TryWriteBytes(ev.AsSpan(56), XInternAtom(display, "WM_DELETE_WINDOW", false));
                Assert.NotEqual(0, XSendEvent(display, window, false, 0, ev));
                XFlush(display);
            }
            finally { XCloseDisplay(display); }
        }
    }
}

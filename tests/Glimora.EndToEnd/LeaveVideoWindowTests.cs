namespace Glimora.EndToEnd;

/// <summary>
/// A made video is never thrown away without asking, in the real window: the control bar's Home asks
/// "Leave this video?", and so does every road out of the photo arrangement screen that Escape on a
/// playing theme opens (Escape again, its back button). Screenshots: window-shots/leave-*.png.
/// Runs in a test process of its own (one window per process).
/// </summary>
[Collection("window")]
public class LeaveVideoWindowTests
{
    const string Bundle = "files/bundles/1_1.bundle", Template = "BalloonParty", Music = "files/music/1_1.m4a";
    const string InOwnProcess = "GLIMORA_LEAVE_VIDEO_WINDOW_TEST";

    [HostWindowFact]
    public void Every_road_that_would_close_a_made_video_asks_first()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { Leave(); return; }
        HostWindow.RunInOwnProcess(typeof(LeaveVideoWindowTests), nameof(Every_road_that_would_close_a_made_video_asks_first), InOwnProcess);
    }

    static void Escape(HostWindow w)
    {
        w.Xdo($"windowfocus --sync {w.WindowId}", 5000);
        w.Xdo("key --delay 120 Escape");
    }

    static void Leave()
    {
        var videos = Directory.CreateTempSubdirectory("glimora-leave-videos-").FullName;
        SharingService.VideosDirectory = videos;
        try { Leave(videos); }
        finally
        {
            SharingService.VideosDirectory = null;
            try { Directory.Delete(videos, true); } catch (IOException) { }
        }
    }

    static void ShowControlBar(HostWindow w)
    {
        // Two places, each seen by the frame loop: a move it cannot miss on a loaded machine.
        w.Hover(new Vector2(320, 640));
        w.Hover(new Vector2(352, 608));
        Assert.True(w.Until(() => Creator.Instance.ButtonPanel.GetComponent<CanvasGroup>().BlocksRaycasts, 5000), "the control bar shows on the pointer's move");
    }

    static void Leave(string videos)
    {
        using var w = new HostWindow(consentGiven: true);
        Assert.True(w.WaitForHome(), "home");
        var photos = HandOverTheme(w, Bundle, Template, Music, new SKColor(225, 70, 60), new SKColor(60, 170, 90), new SKColor(70, 90, 220));
        Assert.True(w.Until(() => PlacedSlots() != null && ThemeScreen.Instance is { IsPlacing: false, IsAlowBack: true }, 60000), "the theme plays");
        var arrange = w.OnMain(() => w.Desktop.Layer.Get<ArrangeScreen>()); // built on first use: on the loop's thread

        // The control bar's Home asks; "Stay" goes back to the video.
        ShowControlBar(w);
        var home = w.OnMain(() => CentreOf(Creator.Instance.ButtonPanel.Find("Home")));
        w.Click(home);
        Assert.True(w.Until(() => TopPanel()?.Name == "AskForHome", 10000), "Home asks first");
        using (w.Shot("leave-1-home-asks")) { }
        w.Click(w.OnMain(() => CentreOf(TopPanel().Find("Content/NO"))));
        Assert.True(w.Until(() => TopPanel() == null && AppState.Instance.MusicPlayer.IsPlaying, 10000), "stayed: the video plays on");

        // Save starts the export; Escape stops it: no file is written and the video comes back as it was.
        ShowControlBar(w);
        w.Click(w.OnMain(() => CentreOf(Creator.Instance.ButtonPanel.Find("Save"))));
        Assert.True(w.Until(() => TopPanel()?.Name == "PopupAskSave", 10000), "the save question");
        w.Click(w.OnMain(() => CentreOf(TopPanel().Find("Content/Save"))));
        Assert.True(w.Until(() => Scenes.Current == "RecordingScene" && global::Glimora.App.RecordVideo.IsRecording, 60000), "the export records");
        using (w.Shot("leave-1b-exporting")) { }
        Escape(w);
        Assert.True(w.Until(() => Scenes.Current == AppState.MainSceneName && PlacedSlots() != null && ThemeScreen.Instance is { IsPlacing: false, IsAlowBack: true }, 60000),
            "the stopped export gives the video back");
        Assert.Equal(photos.Length, w.OnMain(() => ThemeScreen.Instance.Card_GetImages.Count));
        Assert.Null(w.OnMain(() => w.Desktop.Showing));
        Assert.True(w.Until(() => AppState.Instance.MusicPlayer?.IsPlaying == true, 30000), "it plays again");
        Assert.Empty(Directory.Exists(Path.Combine(videos, "Glimora")) ? Directory.GetFiles(Path.Combine(videos, "Glimora")) : Array.Empty<string>());
        using (w.Shot("leave-1c-export-stopped")) { }

        // Escape on the playing theme: the arrangement screen (the road the back key takes there).
        Escape(w);
        Assert.True(w.Until(() => w.Desktop.Showing == "Arrange", 10000), "Escape leads to the arrangement screen");
        Assert.True(w.Until(() => arrange.Order.Count == 3), "the video's photos to arrange");
        using (w.Shot("leave-2-arrange")) { }

        // Escape again would close the video: it asks, and nothing is left yet.
        Escape(w);
        Assert.True(w.Until(() => arrange.Question.IsShowing, 5000), "Escape on the arrangement screen asks first");
        Assert.Equal("Arrange", w.OnMain(() => w.Desktop.Showing));
        var card = w.OnMain(() => w.CentreOf("Arrange/Question/Content") + new Vector2(-250, 0));
        Assert.True(w.Until(() => w.Probe(card) is { } c && c.Red < 70 && c.Blue > c.Green), "the question's dark card is drawn");
        using (w.Shot("leave-3-arrange-asks")) { }

        // Escape on the question is its quiet answer: still arranging.
        Escape(w);
        Assert.True(w.Until(() => !arrange.Question.IsShowing, 5000), "the question closed");
        Thread.Sleep(300);
        Assert.Equal("Arrange", w.OnMain(() => w.Desktop.Showing));

        // The screen's back button asks the same; "Go home" leaves.
        w.Click("Arrange/Bottom/Cancel");
        Assert.True(w.Until(() => arrange.Question.IsShowing, 5000), "the back button asks first");
        w.Click("Arrange/Question/Content/YES");
        Assert.True(w.Until(() => w.Desktop.Showing == "Home", 10000), "home, once the user said so");
        using (w.Shot("leave-4-home")) { }
        Assert.Null(w.Error);
    }
}

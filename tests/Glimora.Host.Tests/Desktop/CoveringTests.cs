using System.Collections;
using Glimora.Engine;

namespace Glimora.Host.Tests.Desktop;

/// <summary>
/// A host screen in front of the app: the app's scenes stand still behind it (as the engine does behind a
/// phone activity), and the back press that opened it is not taken by it as well.
/// </summary>
public class CoveringTests : DesktopTest
{
    /// <summary>A stand-in for a playing theme: its routine waits on scene time, its counter follows scene time.</summary>
    sealed class Playing : Behaviour
    {
        public float Played;
        public bool Ended;
        public override void OnStart() => StartRoutine(End());
        public override void OnUpdate() => Played += Time.Delta;
        IEnumerator End() { yield return new WaitSeconds(1f); Ended = true; }
    }

    [Theory]
    [InlineData(".QV_EditTextActivity", "Call", "{\"date\":\"1\",\"month\":\"May\",\"messages\":[\"Ann\"]}")]
    [InlineData(".selectaudio.QV_SelectMusicActivity", "Call", null)]
    [InlineData(".QV_PhotoReArrangeActivity", "CallForReArrange", null)]
    public void A_theme_behind_an_editing_screen_stands_still_until_the_screen_closes(string suffix, string method, string arg)
    {
        Install();
        RemoteConfig.ServerAddress = "http://127.0.0.1:9";
        Desktop.Session.Photos = new List<string> { "/p/1.jpg" };
        var theme = new SceneObject("Theme").AddComponent<Playing>();
        Frames(6);
        float before = theme.Played;
        Assert.True(before > 0);

        if (arg == null) Call(suffix, method); else Call(suffix, method, arg);
        Frames(1);
        Assert.NotNull(Desktop.Showing);
        Assert.True(Desktop.Layer.CoversApp);
        Frames(60); // two seconds behind the screen
        Assert.InRange(theme.Played, before, before + 0.05f);
        Assert.False(theme.Ended, "the theme's wait ran on behind the host screen");

        Input.QueueKeyPress(Key.Escape);
        Frames(2);
        Assert.Null(Desktop.Showing);
        Assert.Equal(1f, Time.Scale);
        Frames(45);
        Assert.True(theme.Played > before + 1f);
        Assert.True(theme.Ended);
    }

    [Fact]
    public void The_time_scale_the_app_had_comes_back_and_a_host_that_goes_away_gives_it_back()
    {
        Install();
        RemoteConfig.ServerAddress = "http://127.0.0.1:9";
        Time.Scale = 0.5f;
        Call(".selectaudio.QV_SelectMusicActivity", "Call");
        Frames(1);
        Assert.Equal(0f, Time.Scale);
        // From one host screen to another the app stays covered.
        Desktop.GoHome();
        Frames(1);
        Assert.Equal(0f, Time.Scale);
        Desktop.Layer.HideAll();
        Assert.Equal(0.5f, Time.Scale);

        Call(".selectaudio.QV_SelectMusicActivity", "Call");
        Frames(1);
        Desktop.Dispose();
        Desktop = null;
        Assert.Equal(0.5f, Time.Scale);
    }

    /// <summary>The app's back key on a playing theme opens the host's arrangement screen, as the theme screen does.</summary>
    sealed class BackToArrange : Behaviour
    {
        bool left;
        public override void OnUpdate()
        {
            if (Input.BackPressed && !left && (left = true))
                HostPlatform.CallStatic(HostPlatform.ApplicationId + ".QV_PhotoReArrangeActivity", "Call", HostPlatform.CurrentActivity);
        }
    }

    [Fact]
    public void The_back_press_that_opened_a_host_screen_is_not_taken_by_it_too()
    {
        Install();
        Desktop.Session.Photos = new List<string> { "/p/1.jpg", "/p/2.jpg" };
        new SceneObject("Theme screen").AddComponent<BackToArrange>();
        Frames(2);
        Input.QueueKeyPress(Key.Escape);
        Frames(3);
        Assert.Equal("Arrange", Desktop.Showing);
        var arrange = Desktop.Layer.Get<ArrangeScreen>();
        Assert.False(arrange.Question.IsShowing);
        // A second press is the arrangement screen's own: leaving would close the video, so it asks first.
        Input.QueueKeyPress(Key.Escape);
        Frames(2);
        Assert.Equal("Arrange", Desktop.Showing);
        Assert.True(arrange.Question.IsShowing);
        // A third answers the question quietly: still arranging.
        Input.QueueKeyPress(Key.Escape);
        Frames(2);
        Assert.Equal("Arrange", Desktop.Showing);
        Assert.False(arrange.Question.IsShowing);
        // Asked again, "Go home" leaves.
        Input.QueueKeyPress(Key.Escape);
        Frames(2);
        arrange.Question.Yes.Press();
        Frames(1);
        Assert.Equal("Home", Desktop.Showing);
    }

    sealed class BackCounter : Behaviour
    {
        public int Seen;
        public override void OnUpdate() { if (Input.BackPressed) Seen++; }
    }

    [Fact]
    public void The_back_key_is_the_host_screens_alone_while_it_is_in_front()
    {
        Install();
        RemoteConfig.ServerAddress = "http://127.0.0.1:9";
        var scene = new SceneObject("Theme grid").AddComponent<BackCounter>();
        Desktop.Session.Photos = new List<string> { "/p/1.jpg" };
        Call(".selectaudio.QV_SelectMusicActivity", "Call");
        Frames(1);
        Input.QueueKeyPress(Key.Escape);
        Frames(2);
        // the music picker took it (and closed); the scene behind it saw nothing
        Assert.Null(Desktop.Showing);
        Assert.Equal(0, scene.Seen);

        Input.QueueKeyPress(Key.Escape);
        Frames(2);
        Assert.Equal(1, scene.Seen);
    }
}

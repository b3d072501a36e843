/*
 * Checks both directions of the traffic with the host: operations that pause the theme, cover it
 * and open a host screen, and messages that return with new content. Messages are posted to
 * UserData as one string, with fields separated by backquotes and photo paths by question marks. A
 * complete message is copied into State before the theme is placed, while one with missing fields
 * must leave the state as it was. The constructor starts a 30 s tone and clears the recorded
 * calls, so pauses and host calls can be traced to the test.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Dialogs;

/// <summary>The hand-overs to the host's screens and the placing messages that come back.</summary>
public class EditingFlowTests : ThemeScreenTest
{
    public EditingFlowTests()
    {
        var player = State.MusicPlayer;
        player.Clip = AudioClip.Create("tone", 44100 * 30, 1, 44100);
        player.Play();
        Frames(1);
        Host.Clear();
    }

    /// <summary>
    /// The counts fall short by message: FromPreview and AfterReArrangeImagesDone each get three
    /// fields where a complete one has four, and for FromArrangeImages even four are too few. The
    /// empty text covers a message without any content.
    /// </summary>
    [Theory]
    [InlineData("FromArrangeImages", "/p/a.jpg`/music/song.mp3`bundle`Name")]
    [InlineData("FromPreview", "/music/song.mp3`bundle`Name")]
    [InlineData("AfterReArrangeImagesDone", "/p/a.jpg`/music/song.mp3`bundle")]
    [InlineData("FromArrangeImages", "")]
    public void A_message_with_too_few_fields_is_ignored_with_a_log_line(string message, string text)
    {
        // These values are markers: if parsing stored even one field before checking the count,
        // one of them would be overwritten.
        State.AnimationURl = "before";
        State.Card_splitPath = new[] { "kept" };
        Screen.IsAlowBack = true;
        Messages.Post("UserData", message, text);
        Frames(1);
        Assert.Equal("before", State.AnimationURl);
        Assert.Equal(new[] { "kept" }, State.Card_splitPath);
        Assert.True(Screen.IsAlowBack);
        Assert.False(Screen.IsPlacing);
        Assert.Empty(Host.Calls);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(message + ":") && l.Message.Contains("ignored"));
    }

    [Fact]
    public void FromPreview_marks_the_preview_and_stores_its_fields()
    {
        // The field order is music, bundle address, theme name, silent video.
        Messages.Post("UserData", "FromPreview", "/music/song.mp3`file:///bundles/love`LoveTheme`/videos/mute.mp4");
        Frames(1);
        Assert.True(UserData.isPreView);
        Assert.False(Screen.IsAlowBack);
        Assert.Equal(("/music/song.mp3", "file:///bundles/love", "LoveTheme", "/videos/mute.mp4"),
            (State.AudioPath, State.AnimationURl, State.PrefabName, State.muteVideoPath));
        // The preview set-up took the theme and cleared the pending change.
        Assert.Equal(("file:///bundles/love", "LoveTheme"), (State.TheamURL, State.Theamname));
        Assert.False(State.GoingToChange);
    }

    [Fact]
    public void AfterReArrangeImagesDone_takes_the_new_order_and_places_the_theme_again()
    {
        // Set beforehand so that the false at the end shows that a new photo order makes an
        // earlier export count no longer.
        State.IsExported = true;
        Messages.Post("UserData", "AfterReArrangeImagesDone", "/p/c.jpg?/p/a.jpg`/music/song.mp3`file:///bundles/love`LoveTheme");
        Frames(1);
        Assert.Equal(new[] { "/p/c.jpg", "/p/a.jpg" }, State.Card_splitPath);
        Assert.Equal(("/music/song.mp3", "file:///bundles/love", "LoveTheme"), (State.AudioPath, State.AnimationURl, State.PrefabName));
        Assert.False(State.GoingToChange);
        Assert.False(State.IsExported);
    }

    [Theory]
    [InlineData("ArrangeImage", ".QV_PhotoReArrangeActivity", "CallForReArrange")]
    [InlineData("OpenMusic", ".selectaudio.QV_SelectMusicActivity", "Call")]
    public void A_hand_over_pauses_covers_and_opens_the_host_screen(string operation, string hostClass, string method)
    {
        Screen.IsAlowBack = true;
        Messages.CallOn(Screen, operation, null, false);
        var call = Assert.Single(Host.Calls);
        Assert.Equal((hostClass, method), (call.Suffix, call.Method));
        Assert.Empty(call.Texts);
        Assert.False(Screen.IsAlowBack);
        Assert.True(State.MusicPlayer.IsPaused);
        Assert.Single(ChildrenNamed(Screen.PopUpParent, "Loading"));
    }

    [Theory]
    [InlineData("ArrangeImage", ".QV_PhotoReArrangeActivity", "CallForReArrange")]
    [InlineData("OpenMusic", ".selectaudio.QV_SelectMusicActivity", "Call")]
    public void A_host_screen_that_cannot_open_gives_the_theme_back(string operation, string hostClass, string method)
    {
        // The opposite of the successful hand-over: with no host screen to come back from, nothing
        // would send a resume. The operation has to undo its own steps, so back key, music and
        // overlay return to normal.
        Host.Fail(hostClass, method, "screen missing");
        Messages.CallOn(Screen, operation, null, false);
        Frames(1);
        Assert.True(Screen.IsAlowBack);
        Assert.True(State.MusicPlayer.IsPlaying);
        Assert.Empty(ChildrenNamed(Screen.PopUpParent, "Loading"));
    }

    [Fact]
    public void Leaving_for_the_theme_list_resets_the_screen_and_calls_the_host()
    {
        TextTheme.Place(Creator.Parent1, new[] { "Hi" });
        Creator.ButtonPanelPreview.SetActive(true);
        Screen.CallThemesSelectionFromAndroid();
        Frames(1);
        Assert.Single(Host.CallsTo(".MainActivity", "Call"));
        Assert.False(Creator.ButtonPanelPreview.ActiveSelf);
        // Dead children are not filtered out here, so the old theme must really have left the
        // parent after one frame.
        Assert.Equal(new[] { "Loading" }, Creator.Parent1.Children.Select(c => c.Name));
        Assert.False(State.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void A_failing_leave_is_logged_as_quit_application()
    {
        Host.Fail(".QV_PhotoReArrangeActivity", "Call", "gone");
        Screen.CallImageArrangeFromAndroid();
        // The failure is caught inside the call and its text follows the usual leaving message;
        // the caller sees no exception.
        Assert.Contains(Log.Messages, m => m.StartsWith("Quit Application ") && m.Contains("gone"));
    }

    [Fact]
    public void The_guide_opens_as_GuideObject_on_the_stack()
    {
        Screen.ShowGuide();
        var guide = Assert.Single(State.stack);
        Assert.Equal("GuideObject", guide.Name);
        // One object is reachable in three ways: as top of the stack, through GuideObject and
        // under the popup parent.
        Assert.Same(guide, Screen.GuideObject);
        Assert.Same(Screen.PopUpParent, guide.Parent);
        Assert.NotNull(guide.GetComponent<GuideManager>());
    }

    [Fact]
    public void OpenGallary_changes_nothing()
    {
        Screen.IsAlowBack = true;
        Screen.OpenGallary();
        Frames(1);
        Assert.Empty(Host.Calls);
        Assert.True(Screen.IsAlowBack);
        Assert.True(State.MusicPlayer.IsPlaying);
        Assert.Empty(State.stack);
    }

    [Fact]
    public void The_three_argument_form_takes_only_the_photos()
    {
        State.AnimationURl = "kept";
        Screen.IsAudioDownloaded = "Error";
        // Only the first argument is used, split at the question mark into two paths. Unlike the
        // posted messages, this form leaves GoingToChange true.
        Screen.FromArrangeImages("/nowhere/a.jpg?/nowhere/b.jpg", "ignored.mp3", "ignored");
        Assert.Equal(new[] { "/nowhere/a.jpg", "/nowhere/b.jpg" }, State.Card_splitPath);
        Assert.Equal("kept", State.AnimationURl);
        Assert.True(State.GoingToChange);
        // The bundle decision ran: with the music failed, it asks the host for it again.
        Assert.Single(Host.Calls, c => c.Method == "downloadAudio");
    }
}

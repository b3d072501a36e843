/*
 * Drives the dialogs through the same entries the app uses: operations called by name, button
 * presses, the Escape key and posted messages. An opened question becomes a child of
 * Screen.PopUpParent and is pushed on State.stack, whose top decides what the back key does. The
 * constructor places a text theme with music and an animator running, so each test can see whether
 * a dialog paused, stopped or resumed them. Calls to the host are recorded in Host, and removed
 * objects are checked after a frame has passed.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Dialogs;

/// <summary>The questions over the theme, the back key, pause and resume, and the switch to the recording scene.</summary>
public class DialogTests : ThemeScreenTest
{
    readonly TextTheme theme;
    readonly Animator mainAnim;

    public DialogTests()
    {
        theme = TextTheme.Place(Creator.Parent1, new[] { "Hi" });
        mainAnim = theme.Slots.Object.AddComponent<Animator>();
        theme.Slots.MainpreviewAnim = mainAnim;
        var player = State.MusicPlayer;
        // 44100 * 30 samples at 44100 Hz make a 30 s tone, long enough that the music does not run
        // out during a test and look as if a dialog had stopped it.
        player.Clip = AudioClip.Create("tone", 44100 * 30, 1, 44100);
        player.Play();
        // "Slide" makes pause and resume act on MainpreviewAnim; the card theme test switches to
        // "3D" to reach the other animator.
        State.VideoType = "Slide";
        Screen.IsAlowBack = true;
        State.DestoyLoading();   // the start-up overlay, gone once a theme is placed
        Frames(1);
        // Drops the calls recorded during set-up, so that the single-call checks count only what
        // the test itself causes.
        Host.Clear();
    }

    /// <summary>
    /// The copy lists the top panel first, which the order checks on two stacked questions rely on.
    /// </summary>
    SceneObject[] Stack => State.stack.ToArray();
    SceneObject Top => State.stack.Count > 0 ? State.stack.Peek() : null;

    void Back()
    {
        // The key is only queued here; the frame that follows is what lets the app read it.
        Input.QueueKeyPress(Key.Escape);
        Frames(1);
    }

    /// <summary>
    /// A missing child and a child without a Button both end in the same readable failure, not in a
    /// null reference at the press.
    /// </summary>
    static Button ButtonAt(SceneObject panel, string path) => panel.Find(path)?.GetComponent<Button>()
        ?? throw new Xunit.Sdk.XunitException($"{panel.Name} has no button at {path}");

    /// <summary>
    /// Music and animation must agree for either property to be true. The two are not opposites:
    /// after a full stop of the music both are false, which is why the tests for stopped themes
    /// query the player directly.
    /// </summary>
    bool Paused => State.MusicPlayer.IsPaused && !mainAnim.Enabled;
    bool Playing => State.MusicPlayer.IsPlaying && mainAnim.Enabled;

    [Theory]
    [InlineData("AskToExportVideo", "PopupAskSave", true)]
    [InlineData("ExportVideo", "PopupAskSave", true)]
    [InlineData("AskForHomeActivity", "AskForHome", true)]
    [InlineData("AskForConfirmation", "PopupAskPreview", false)]
    [InlineData("AskForPreviewConfirmation", "PopupAskRePreview", false)]
    public void A_question_opens_under_the_popup_parent_on_top_of_the_stack(string operation, string panel, bool pauses)
    {
        Messages.CallOn(Screen, operation, null, false);
        var top = Assert.Single(Stack);
        Assert.Equal(panel, top.Name);
        Assert.Same(Screen.PopUpParent, top.Parent);
        // Questions asked in mid-theme pause, so the player reports IsPaused. Those asked at the
        // end stop the music, and then it is neither playing nor paused.
        if (pauses) Assert.True(Paused, "the theme is paused");
        else
        {
            Assert.False(State.MusicPlayer.IsPlaying);
            Assert.False(State.MusicPlayer.IsPaused);
        }
        // A second tap opens no second copy.
        Messages.CallOn(Screen, operation, null, false);
        Assert.Single(Stack);
    }

    // The back-key table: the top panel decides.
    [Theory]
    [InlineData("AskToExportVideo", true, true)]
    [InlineData("AskForHomeActivity", true, true)]
    [InlineData("AskForConfirmation", false, false)]
    [InlineData("ShowGuide", false, false)]
    [InlineData("AskForPreviewConfirmation", true, false)]
    public void The_back_key_closes_or_keeps_the_top_question(string open, bool closes, bool resumes)
    {
        Messages.CallOn(Screen, open, null, false);
        // Taken before the key press, because a panel that closes also leaves the stack and could
        // not be found through Top afterwards.
        var panel = Top;
        Back();
        Assert.Equal(closes, !panel.IsAlive);
        Assert.Equal(closes ? 0 : 1, Stack.Length);
        if (resumes) Assert.True(Playing, "music and animation resumed");
        // The end-of-preview question closes, yet its music was stopped and not paused, so closing
        // it must not start the music again.
        if (open == "AskForPreviewConfirmation") Assert.False(State.MusicPlayer.IsPlaying || State.MusicPlayer.IsPaused);
        // The question uses up the key: had it also counted as leaving the theme, a host call
        // would be recorded here.
        Assert.Empty(Host.Calls);
    }

    [Theory]
    [InlineData(false, ".QV_PhotoReArrangeActivity")]
    [InlineData(true, ".MainActivity")]
    public void The_back_key_on_an_empty_stack_leaves_the_theme(bool preview, string hostClass)
    {
        // This flag picks the destination: false returns to the photo arranging screen, true to
        // the main activity. The set-up has already left IsAlowBack true and the stack empty, and
        // both are needed for the key to leave the theme.
        UserData.isPreView = preview;
        Back();
        var call = Assert.Single(Host.Calls);
        Assert.Equal((hostClass, "Call"), (call.Suffix, call.Method));
        Assert.Contains("Quit Application", Log.Messages);
        Assert.False(Creator.ButtonPanel.ActiveSelf);
        Assert.False(Creator.videoPanel.ActiveSelf);
        Assert.Single(ChildrenNamed(Creator.Parent1, "Loading"));
        Assert.False(State.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void The_back_key_is_ignored_while_a_host_screen_is_open()
    {
        Screen.ArrangeImage();
        Assert.Single(Host.CallsTo(".QV_PhotoReArrangeActivity", "CallForReArrange"));
        Back();
        // Still only the call made by ArrangeImage. That hand-over turned IsAlowBack off, so the
        // key is dropped until ResumeTheme turns it on again.
        Assert.Single(Host.Calls);
        Screen.ResumeTheme("");
        Frames(1);
        Assert.True(Screen.IsAlowBack);
        Assert.True(State.MusicPlayer.IsPlaying);
        Assert.Empty(ChildrenNamed(Screen.PopUpParent, "Loading"));
        Back();
        // "Call" is a different method from the earlier "CallForReArrange", so this one record
        // proves that the second key press worked.
        Assert.Single(Host.CallsTo(".QV_PhotoReArrangeActivity", "Call"));
    }

    [Fact]
    public void A_panel_cleared_away_without_closing_does_not_swallow_the_back_key()
    {
        Screen.AskToExportVideo();
        // Removes the panel without going through its close path. The back key must then look past
        // the dead question and leave the theme, instead of being spent on a panel nobody can see.
        Screen.ClearPopupParent();
        Frames(1);
        Back();
        Assert.Single(Host.CallsTo(".QV_PhotoReArrangeActivity", "Call"));
    }

    [Fact]
    public void Save_asks_for_the_advert_and_the_question_stays_until_SaveVideo()
    {
        Screen.AskToExportVideo();
        var panel = Top;
        ButtonAt(panel, "Content/Save").Press();
        Assert.Single(Host.CallsTo(".QV_PhotoReArrangeActivity", "CallFBFullscreenAds"));
        // Two frames would reveal a delayed close. Pressing Save only requests the advert; the
        // export waits for the host's SaveVideo message, which closes the question, sets
        // IsExported and loads the recording scene.
        Frames(2);
        Assert.True(panel.IsAlive);
        Assert.Same(panel, Top);

        Messages.Post("UserData", "SaveVideo", "");
        Assert.True(RunUntil(() => Scenes.Current == "RecordingScene", 5));
        Assert.False(panel.IsAlive);
        Assert.Empty(Stack);
        Assert.True(State.IsExported);
    }

    [Fact]
    public void Export_on_the_end_of_theme_question_asks_for_the_advert_only()
    {
        Screen.AskForConfirmation();
        var panel = Top;
        ButtonAt(panel, "Content/buttonsbg/Export").Press();
        Frames(1);
        Assert.Single(Host.CallsTo(".QV_PhotoReArrangeActivity", "CallFBFullscreenAds"));
        // Unlike Export on the preview question, which closes it and opens the photo picker, this
        // one leaves the panel on top.
        Assert.Same(panel, Top);
        Assert.True(panel.IsAlive);
    }

    [Fact]
    public void A_failing_advert_call_is_logged_and_the_question_stays()
    {
        // Makes this one host call fail with the given text. The failure has to end in the error
        // log, with the question still open so that Save can be pressed again.
        Host.Fail(".QV_PhotoReArrangeActivity", "CallFBFullscreenAds", "no adverts today");
        Screen.AskToExportVideo();
        ButtonAt(Top, "Content/Save").Press();
        Frames(1);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no adverts today"));
        Assert.Equal("PopupAskSave", Top.Name);
    }

    [Fact]
    public void Not_now_on_the_save_question_closes_it_and_resumes()
    {
        Screen.AskToExportVideo();
        var panel = Top;
        ButtonAt(panel, "Content/Cancel").Press();
        Frames(1);
        Assert.False(panel.IsAlive);
        Assert.True(Playing);
    }

    [Fact]
    public void Yes_on_the_home_question_goes_home_and_no_resumes()
    {
        Screen.AskForHomeActivity();
        ButtonAt(Top, "Content/NO").Press();
        Frames(1);
        Assert.Empty(Stack);
        Assert.True(Playing);

        Screen.AskForHomeActivity();
        var panel = Top;
        ButtonAt(panel, "Content/YES").Press();
        Frames(1);
        Assert.False(panel.IsAlive);
        Assert.Single(Host.CallsTo(".MainActivity", "Call"));
        Assert.False(Creator.ButtonPanel.ActiveSelf);
        // Going home clears the theme from the content parent; only the overlay that covers the
        // change may remain.
        Assert.DoesNotContain(Creator.Parent1.Children, c => c.Name != "Loading");
    }

    [Fact]
    public void The_end_of_theme_question_has_a_way_home_that_asks_first_and_closes_both_questions()
    {
        Screen.AskForConfirmation();
        var end = Top;
        // The music is stopped, not paused, at this point. That matters below, where closing the
        // home question with NO must not resume it.
        Assert.False(State.MusicPlayer.IsPlaying);
        ButtonAt(end, "Content/Leave").Press();
        Frames(1);
        // Top first: the home question lies over the end-of-theme question, which stays alive
        // beneath it.
        Assert.Equal(new[] { UserData.AskHomePanel, UserData.AskPreviewPanel }, Stack.Select(p => p.Name));

        // Stay: back to the end-of-theme question; the stopped theme does not start again under it.
        ButtonAt(Top, "Content/NO").Press();
        Frames(1);
        Assert.Same(end, Top);
        Assert.False(State.MusicPlayer.IsPlaying);

        // Go home: both questions go with the video.
        ButtonAt(end, "Content/Leave").Press();
        Frames(1);
        ButtonAt(Top, "Content/YES").Press();
        Frames(1);
        Assert.Empty(Stack);
        Assert.False(end.IsAlive);
        Assert.DoesNotContain(Screen.PopUpParent.Children, c => c.IsAlive && c.Name != "Loading");
        Assert.Single(Host.CallsTo(".MainActivity", "Call"));
    }

    [Fact]
    public void The_end_of_preview_question_has_a_close_that_leaves_the_preview()
    {
        UserData.isPreView = true;
        Screen.AskForPreviewConfirmation();
        var end = Top;
        // In a preview, Leave goes straight to the host without the home question that the
        // end-of-theme panel puts in between.
        ButtonAt(end, "Content/Leave").Press();
        Frames(1);
        Assert.False(end.IsAlive);
        Assert.Empty(Stack);
        Assert.Single(Host.CallsTo(".MainActivity", "Call"));
        Assert.False(theme.Slots.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Watch_closes_the_question_covers_the_screen_and_places_the_theme_again(bool preview)
    {
        using var content = ThemeContent.Start(TempDir);
        // Watch loads the theme afresh from the address and name held in State, so both must point
        // at the content served for this test.
        State.AnimationURl = content.BundleUrl;
        State.PrefabName = TestTheme.Name;
        // All three panels start hidden, so whichever is visible at the end was switched on by
        // placing the theme again.
        Creator.ButtonPanel.SetActive(false);
        Creator.ButtonPanelPreview.SetActive(false);
        Creator.videoPanel.SetActive(false);
        if (preview) Screen.AskForPreviewConfirmation(); else Screen.AskForConfirmation();
        var panel = Top;
        // Set to true so that the later false shows that Watch clears a pending change. This and
        // the overlay are checked before a frame runs, because the press itself must bring them
        // about.
        State.GoingToChange = true;
        ButtonAt(panel, "Content/buttonsbg/Watch").Press();
        Assert.False(Screen.IsAlowBack);
        Assert.False(State.GoingToChange);
        Assert.Single(ChildrenNamed(Screen.PopUpParent, "Loading"));
        Frames(1);
        Assert.False(panel.IsAlive);
        Assert.False(theme.Slots.IsAlive);
        // The theme comes back with the controls of its road: the preview's after a preview, its own otherwise.
        Assert.True(RunUntilReal(() => ChildrenNamed(Creator.Parent1, TestTheme.Name).Any() && Screen.IsAlowBack, 20), "the theme is placed again");
        // With preview true the preview panel must be on and the normal one off; with false it is
        // the other way round.
        Assert.Equal(preview, Creator.ButtonPanelPreview.ActiveSelf);
        Assert.Equal(!preview, Creator.ButtonPanel.ActiveSelf);
        Assert.True(Creator.videoPanel.ActiveSelf);
    }

    [Fact]
    public void Export_on_the_preview_question_opens_the_photo_picker()
    {
        UserData.isPreView = true;
        Screen.AskForPreviewConfirmation();
        var panel = Top;
        ButtonAt(panel, "Content/buttonsbg/Export").Press();
        Frames(1);
        // Choosing Export ends preview mode, so the theme continues as an ordinary one once photos
        // have been picked.
        Assert.False(UserData.isPreView);
        Assert.False(panel.IsAlive);
        Assert.Single(Host.CallsTo(".QV_PhotoSelectionActivity", "Call"));
        var overlay = Assert.Single(ChildrenNamed(Creator.Parent1, "Loading"));
        Assert.Equal("PreviewScreenLoading", overlay.Tag);
        Assert.False(theme.Slots.IsAlive);
        Assert.False(Creator.videoPanel.ActiveSelf);
    }

    [Fact]
    public void Pause_and_resume_freeze_and_free_music_and_the_main_animation()
    {
        Screen.PauseAnimation();
        Assert.True(Paused);
        float at = State.MusicPlayer.Time;
        Frames(10);
        // Compared to three decimals: ten frames are a third of a second, so a player that was
        // still running would be about 0.333 ahead.
        Assert.Equal(at, State.MusicPlayer.Time, 3);
        Screen.ResumeAnimation();
        Assert.True(Playing);
    }

    [Fact]
    public void Pause_on_a_card_theme_freezes_the_card_animation_not_the_video_one()
    {
        State.VideoType = "3D";
        var card = new SceneObject("Card");
        card.SetParent(Creator.Parent1, false);
        var cardAnim = card.AddComponent<Animator>();
        // For "3D" themes the animator to freeze is found through this component. The main
        // animator keeps running, so the Paused helper would be false here and the parts are
        // checked one by one.
        card.AddComponent<CardImageLoop>().MainCardAnim = cardAnim;
        Frames(1);
        Screen.PauseAnimation();
        Assert.False(cardAnim.Enabled);
        Assert.True(mainAnim.Enabled);
        Assert.True(State.MusicPlayer.IsPaused);
        Screen.ResumeAnimation();
        Assert.True(cardAnim.Enabled);
        Assert.True(State.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void Clearing_the_popup_parent_spares_the_loading_overlay()
    {
        Screen.AskToExportVideo();
        // Puts the overlay under the same parent as the question, so that clearing has to tell
        // them apart.
        State.CreateLoading(Screen.PopUpParent, "ScreenLoading");
        Screen.ClearPopupParent();
        Frames(1);
        var left = Screen.PopUpParent.Children.Where(c => c.IsAlive).ToArray();
        Assert.Equal(new[] { "Loading" }, left.Select(c => c.Name));
    }

    /// <summary>
    /// A case names either the panel a control opens or the host class it calls, and null in the
    /// other column. A null panel therefore also requires the stack to stay empty.
    /// </summary>
    [Theory]
    [InlineData("Save", "PopupAskSave", null)]
    [InlineData("Home", "AskForHome", null)]
    [InlineData("Guide", "GuideObject", null)]
    [InlineData("Texts", null, ".QV_EditTextActivity")]
    [InlineData("Photos", null, ".QV_PhotoReArrangeActivity")]
    [InlineData("Music", null, ".selectaudio.QV_SelectMusicActivity")]
    public void The_theme_screen_controls_reach_their_operations(string control, string panel, string hostClass)
    {
        Creator.ButtonPanel.SetActive(true);
        var button = Creator.ButtonPanel.Find(control)?.GetComponent<Button>();
        Assert.NotNull(button);
        button.Press();
        Assert.Equal(panel, Top?.Name);
        Assert.Equal(hostClass == null ? 0 : 1, Host.Calls.Count(c => c.Suffix == hostClass));
    }

    [Fact]
    public void The_preview_control_opens_the_photo_picker()
    {
        UserData.isPreView = true;
        Creator.ButtonPanelPreview.SetActive(true);
        Creator.ButtonPanelPreview.Find("Bar/UseMyPhotos").GetComponent<Button>().Press();
        Assert.False(UserData.isPreView);
        Assert.Single(Host.CallsTo(".QV_PhotoSelectionActivity", "Call"));
    }

    [Fact]
    public void A_toast_from_the_theme_screen_reaches_the_host_with_its_own_text()
    {
        Screen.showToastOnUiThread("one");
        Screen.showToastOnUiThread("two");
        Assert.Equal("two", Screen.toastString);
        // Toasts wait until the host's UI thread runs. By then toastString holds "two" for both,
        // so a toast that read the field late would show "two" twice; each must carry the text it
        // was asked for.
        Host.RunUiThread();
        Assert.Equal(new[] { "one", "two" }, Host.Toasts);
    }
}

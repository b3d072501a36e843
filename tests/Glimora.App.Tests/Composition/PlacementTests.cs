/*
 * Runs whole theme placements against bundles and music served by ThemeContent and checks what is
 * left on the screen. A placement takes its photos from State.Card_splitPath, fetches bundle and
 * song, puts a copy of the template under Creator.Parent1 and then allows the back key again
 * through IsAlowBack. It runs over many frames, so a test starts it and then calls Run to wait for
 * its end. The other tests cover repeated, preview and failing placements, and templates loaded by
 * name.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

public class PlacementTests : ThemeScreenTest, IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own content,
    /// started before it and disposed after it.
    /// </summary>
    ThemeContent content;

    public async Task InitializeAsync()
    {
        content = await ThemeContent.StartAsync(TempDir);
        State.AnimationURl = content.BundleUrl;
        State.PrefabName = TestTheme.Name;
    }

    public async Task DisposeAsync() => await content.DisposeAsync();

    /// <summary>
    /// Waits for IsPlacing to fall unless a test gives its own condition, and fails the test when
    /// the time limit runs out.
    /// </summary>
    void Run(Func<bool> done = null) =>
        Assert.True(RunUntilReal(done ?? (() => !Screen.IsPlacing), 20), "the placement did not end");

    void PlaceTheme(int photos = 3)
    {
        // initTheme takes no photos as arguments, so the list has to be in State before the call.
        State.Card_splitPath = Photos(photos);
        Screen.initTheme(content.SongUrl, content.BundleUrl, TestTheme.Name);
        Run();
    }

    [Fact]
    public void A_theme_is_placed_with_the_photos_and_the_music_loaded_but_not_started()
    {
        Assert.False(Screen.IsAlowBack);
        PlaceTheme();

        var copy = Assert.Single(Placed);
        Assert.Same(Creator.Parent1, copy.Parent);
        Assert.Equal(TestTheme.Name, copy.Name);
        Assert.Equal(TestTheme.Name, Screen.PreviousPreview.Name);
        Assert.False(Screen.PreviousPreview.IsInWorld);   // the template itself, not the copy
        Assert.Equal(3, Screen.Card_GetImages.Count);
        var slots = copy.GetComponent<VideoImageLoop>().VideoImg;
        // Compared by reference: the slots hold the very sprites of Card_GetImages, not copies.
        for (int i = 0; i < 3; i++) Assert.Same(Screen.Card_GetImages[i], slots[i].Sprite);
        Assert.Empty(Overlays);

        Assert.Equal(content.SongUrl, State.AudioPath);
        Assert.Equal(TestTheme.Name, State.Theamname);
        Assert.Equal(content.BundleUrl, State.TheamURL);
        Assert.Equal("Done", Screen.IsAudioDownloaded);
        Assert.Equal(AudioDataLoadState.Loaded, State.MusicPlayer.Clip.LoadState);
        Assert.False(State.MusicPlayer.IsPlaying);

        Assert.True(Creator.ButtonPanel.ActiveSelf);
        Assert.True(Creator.videoPanel.ActiveSelf);
        Assert.False(Creator.ButtonPanelPreview.ActiveSelf);
        Assert.True(Screen.IsAlowBack);

        Screen.PlayTheme();
        Frames(1);
        Assert.True(State.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void Placing_twice_leaves_one_copy_and_no_overlay()
    {
        PlaceTheme();
        // Plants an overlay that belongs to neither placement; the second one has to clear it away
        // too.
        State.CreateLoading(Creator.Parent1, "ScreenLoading");
        var first = Placed.Single();
        PlaceTheme();
        Frames(1);
        Assert.False(first.IsAlive);
        Assert.Single(Placed);
        Assert.Empty(Overlays);
    }

    [Fact]
    public void A_new_placement_stops_one_still_running()
    {
        State.Card_splitPath = Photos(2);
        Screen.initTheme(content.SongUrl, content.BundleUrl, TestTheme.Name);
        // One frame takes the first placement under way, so the second call really interrupts it.
        Frames(1);
        Screen.initTheme(content.SongUrl, content.BundleUrl, TestTheme.Name);
        Run();
        Frames(3);
        Assert.Single(Placed);
        // Both runs load the same two photos. A count of 2 instead of 4 shows that the stopped run
        // added nothing to the list.
        Assert.Equal(2, Screen.Card_GetImages.Count);
    }

    [Fact]
    public void With_an_empty_panel_stack_the_placement_only_logs_and_a_panel_on_top_is_closed()
    {
        PlaceTheme();
        Assert.Contains("Stack Is Empty", Log.Messages);

        var panel = new SceneObject("PopupAskPreview");
        var under = new SceneObject("GuideObject");
        // Pushed first, so it lies beneath the popup. A placement closes one panel, the top one,
        // and this must be on top afterwards.
        State.Push(under);
        State.Push(panel);
        Screen.FromMusicReplaced(content.SongUrl);
        Run();
        Frames(1);
        Assert.False(panel.IsAlive);
        Assert.True(under.IsAlive);
        Assert.Same(under, State.Peek());
    }

    [Fact]
    public void Placing_again_with_new_music_keeps_the_photos_and_stops_the_video()
    {
        PlaceTheme(2);
        // Takes a snapshot, because comparing the list with itself would prove nothing.
        var photos = Screen.Card_GetImages.ToArray();
        State.Card_splitPath = Photos(3);   // not loaded again
        Screen.IsAlowBack = false;
        var song = Path.Combine(TempDir, "other.wav");
        File.WriteAllBytes(song, TestTheme.Wav(0.5));

        Screen.FromMusicReplaced(song);
        Assert.False(State.GoingToChange);
        Run();

        Assert.Equal(photos, Screen.Card_GetImages);
        Assert.Equal(song, State.AudioPath);
        // The clip is named after the file without its extension: other.wav gives "other".
        Assert.Equal("other", State.MusicPlayer.Clip.Name);
        Assert.Single(Placed);
        Assert.True(Screen.IsAlowBack);
    }

    [Fact]
    public void Re_arranged_photos_are_loaded_again()
    {
        PlaceTheme(2);
        var p = Photos(3);
        // A rotated order: index 0 must show the third colour and index 1 the first. Unlike new
        // music, this path has to read the list again.
        State.Card_splitPath = new[] { p[2], p[0], p[1] };
        Screen.IsAlowBack = false;
        Screen.StartRoutine(Screen.InstantiateObjectReArrange(State.AnimationURl, State.PrefabName));
        Run(() => Screen.IsAlowBack);
        Frames(1);
        AssertColour(ColourOf(2), Middle(Screen.Card_GetImages[0]));
        AssertColour(ColourOf(0), Middle(Screen.Card_GetImages[1]));
        var slots = Placed.Single().GetComponent<VideoImageLoop>().VideoImg;
        Assert.Same(Screen.Card_GetImages[0], slots[0].Sprite);
    }

    [Fact]
    public void A_preview_placement_shows_the_preview_panel_and_leaves_the_theme_panel_alone()
    {
        Creator.ButtonPanel.SetActive(false);
        Screen.Card_GetImages.Clear();
        Screen.StartRoutine(Screen.InstantiatePreviewObject(content.BundleUrl, TestTheme.Name));
        Run(() => Placed.Length == 1 && Screen.IsAlowBack);
        Assert.True(Creator.ButtonPanelPreview.ActiveSelf);
        Assert.True(Creator.videoPanel.ActiveSelf);
        Assert.False(Creator.ButtonPanel.ActiveSelf);

        Creator.ButtonPanel.SetActive(true);
        Screen.StartRoutine(Screen.InstantiatePreviewObject(content.BundleUrl, TestTheme.Name));
        // The copy from the first preview may still satisfy the condition below, so the second
        // placement gets a frame to begin before it is polled.
        Frames(1);
        Run(() => Placed.Length == 1 && Screen.PreviousPreview != null && Overlays.Count() == 0);
        Assert.True(Creator.ButtonPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("missing bundle")]
    [InlineData("bundle without the template")]
    public void A_theme_that_cannot_be_placed_ends_its_wait_at_once_with_a_toast_and_a_working_back_key(string what)
    {
        PlaceTheme();
        var previous = Placed.Single();
        // Sets up the state a user would be stuck in, overlay up and back key refused, so the
        // checks show that the failure itself undoes both.
        State.CreateLoading(Creator.Parent1, "ScreenLoading");
        Screen.IsAlowBack = false;
        Host.Clear();
        int reported = 0;
        // A named function, so the same handler can be taken off again in the finally block. Left
        // on the static event, it would go on counting in later tests.
        void Count(string _) => reported++;
        ThemeLoadFailure.Reported += Count;
        try
        {
            Screen.initTheme(content.SongUrl, what == "missing bundle" ? content.MissingUrl : content.OtherNameUrl, TestTheme.Name);
            Run();
            Frames(1);
            Host.RunUiThread();
        }
        finally { ThemeLoadFailure.Reported -= Count; }

        // Before, the overlay stayed for ever (or went with the back key still refused): a dead end.
        Assert.Empty(Overlays);
        Assert.True(Screen.IsAlowBack);
        Assert.Equal(1, reported);
        Assert.Equal(new[] { ThemeLoadFailure.BundleToast }, Host.Toasts);
        // A bundle that cannot be had leaves the theme on screen; one without the template has already cleared it.
        Assert.Equal(what == "missing bundle", previous.IsAlive);
        // The old theme is removed before the template is looked up in the bundle, so in this case
        // nothing is left in its place.
        if (what != "missing bundle") Assert.Empty(Placed);
    }

    [Fact]
    public void Music_that_cannot_be_loaded_does_not_keep_the_theme_from_appearing()
    {
        State.Card_splitPath = Photos(1);
        var junk = Path.Combine(TempDir, "junk.m4a");
        File.WriteAllText(junk, "no sound here");
        // A known value to start from: a song that loads sets "Done", so finding "Run" afterwards
        // shows that the failure did not pass for a success.
        Screen.IsAudioDownloaded = "Run";
        Screen.initTheme(junk, content.BundleUrl, TestTheme.Name);
        Run();
        Assert.Single(Placed);
        Assert.Equal("Run", Screen.IsAudioDownloaded);
        Assert.Contains(Log.Messages, m => m.Contains("the theme plays without music"));
        // Not a silent theme that looks right: the user is told.
        Host.RunUiThread();
        Assert.Contains(StackManager.UnplayableMusicToast, Host.Toasts);
    }

    [Fact]
    public void A_built_in_template_can_be_placed_by_name()
    {
        Screen.LoadPreviewPrefeb("ScreenLoading");
        Frames(1);
        // the copy keeps its template's name; the start-up overlay is gone
        Assert.Single(Creator.Parent1.Children, c => c.IsAlive && c.Name == "ScreenLoading");
        Assert.Empty(Overlays);
        // An unknown name is logged and does not throw.
        Screen.LoadPreviewPrefeb("NoSuchTemplate");
        Assert.Contains(Log.Messages, m => m.Contains("no built-in template 'NoSuchTemplate'"));
    }
}

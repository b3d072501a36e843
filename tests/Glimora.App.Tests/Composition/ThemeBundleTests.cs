/*
 * Drives the theme screen from a music report, or a list of photos, to a theme copy placed under
 * the content parent, and tests the bundle fetch on its own as well. A test first sets the URLs,
 * template name and music status, then triggers a decision with SpritePathString or LoadingBundle,
 * and steps frames until the outcome shows. The host's answers are imitated with
 * HostBridge.Deliver, the music path first and the status word after it. Work that waits on the
 * loopback server is awaited with RunUntilReal, while Frames steps a fixed number of frames.
 */
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;

namespace Glimora.App.Tests;

/// <summary>
/// xUnit builds a new instance for each case, so the base constructor loads the scene anew. Statics
/// such as UserData.MusicReportTimeout outlive a case, so a test that changes one has to put it
/// back.
/// </summary>
public class ThemeBundleTests : ThemeScreenTest
{
    [Theory]
    [InlineData("Done", "Done", null)]
    [InlineData("Error", "Error", null)]
    [InlineData("Run", "Run", null)]
    [InlineData("done", "Start", "done")]          // a word in another case is a path
    [InlineData("/music/x.m4a", "Start", "/music/x.m4a")]
    [InlineData("", "Start", "")]
    public void A_music_report_is_a_status_word_or_the_music_path(string message, string status, string path)
    {
        // "Start" is none of the status words and the path begins as null, so a value that was
        // left alone can be told from one that was written.
        Screen.IsAudioDownloaded = "Start";
        State.AudioPath = null;
        Screen.IsAudioResponce(message);
        Assert.Equal(status, Screen.IsAudioDownloaded);
        Assert.Equal(path, State.AudioPath);
    }

    [Fact]
    public void After_a_failed_download_each_decision_asks_the_host_once_more_and_loads_nothing()
    {
        State.AudioData("http://server/music/song.m4a", "song.m4a");
        var old = new SceneObject("OldTheme");
        old.SetParent(Creator.Parent1, false);
        Screen.IsAudioDownloaded = "Error";

        // Two decisions with no frame between them and no answer from the host send two requests.
        // The frames that follow add no third, and the old theme is not cleared on the strength of
        // a request alone.
        Screen.LoadingBundle();
        Screen.LoadingBundle();
        Frames(2);

        var calls = Host.CallsTo(UserData.MusicDownloadClass, "downloadAudio");
        Assert.Equal(2, calls.Count);
        Assert.Equal(new[] { "http://server/music/song.m4a", "song.m4a" }, calls[0].Texts);
        Assert.True(old.IsAlive);
        Assert.False(Screen.IsPlacing);
    }

    [Theory]
    [InlineData("Done")]
    [InlineData("Error")]
    [InlineData(null)]      // the host never answers
    public async Task The_answer_to_the_second_music_request_is_waited_for_and_a_failure_ends_the_wait(string answer)
    {
        await using var content = await ThemeContent.StartAsync(TempDir);
        State.AnimationURl = content.BundleUrl;
        State.PrefabName = TestTheme.Name;
        State.Card_splitPath = Photos(2);
        State.AudioData(content.SongUrl, "song.wav");
        var old = new SceneObject("OldTheme");
        old.SetParent(Creator.Parent1, false);
        State.CreateLoading(Creator.Parent1, "ScreenLoading");
        var overlay = State.Loading;
        // With the status at "Error" before the list arrives, the decision has to send a new
        // request, and that request's answer is what the wait looks for.
        Screen.IsAudioDownloaded = "Error";
        Screen.SpritePathString(string.Join("?", State.Card_splitPath));
        Frames(3);
        Assert.Single(Host.CallsTo(UserData.MusicDownloadClass, "downloadAudio"));

        // The path goes first because "Done" releases the wait, and the placement then needs
        // State.AudioPath to be set.
        if (answer == "Done") HostBridge.Deliver("UserData", "IsAudioResponce", content.SongFile);
        if (answer != null) HostBridge.Deliver("UserData", "IsAudioResponce", answer);
        // The null case ends by timeout alone, so the timeout is cut to 1 for the run. It is
        // static, hence the finally that restores it even when the assertion fails.
        var patience = UserData.MusicReportTimeout;
        UserData.MusicReportTimeout = 1;
        // IsPlacing is also false while the music is still awaited, so it can't mark the end by
        // itself. The wait is over when a theme stands there (success) or the overlay is gone
        // (failure).
        try { Assert.True(RunUntilReal(() => !Screen.IsPlacing && (Placed.Any(p => p.Name == TestTheme.Name) || !overlay.IsAlive)), "the wait did not end"); }
        finally { UserData.MusicReportTimeout = patience; }
        Frames(2);
        // Runs the host's pending UI-thread work before the toasts are read.
        Host.RunUiThread();

        // Before, the retry's "Done" was never looked at: the overlay stayed and the theme never came.
        if (answer == "Done")
        {
            Assert.Equal(TestTheme.Name, Assert.Single(Placed).Name);
            Assert.Empty(Host.Toasts);
        }
        else
        {
            Assert.True(old.IsAlive, "the theme on screen stays");
            Assert.False(overlay.IsAlive);
            Assert.True(Screen.IsAlowBack);
            Assert.Equal(new[] { ThemeLoadFailure.MusicToast }, Host.Toasts);
            Assert.Single(Host.CallsTo(UserData.MusicDownloadClass, "downloadAudio"));   // asked once more, not once a frame
        }
    }

    [Fact]
    public void A_failing_download_request_is_dropped()
    {
        Host.Fail(UserData.MusicDownloadClass, "downloadAudio");
        Screen.IsAudioDownloaded = "Error";
        // An exception that escaped from the refused host call would fail the test here. The
        // status stays "Error", the value from which a later decision asks again.
        Screen.LoadingBundle();
        Assert.Equal("Error", Screen.IsAudioDownloaded);
    }

    [Fact]
    public async Task While_the_music_is_on_its_way_frames_go_on_and_the_latest_decision_places_the_theme()
    {
        await using var content = await ThemeContent.StartAsync(TempDir);
        State.AnimationURl = content.BundleUrl;
        State.PrefabName = TestTheme.Name;
        State.Card_splitPath = Photos(3);
        // "Run" means that a request is under way, so the list starts a wait and not a load.
        Screen.IsAudioDownloaded = "Run";

        Screen.SpritePathString(string.Join("?", State.Card_splitPath));
        int before = Time.FrameCount;
        Frames(5);
        Assert.Equal(before + 5, Time.FrameCount);   // the wait does not hold the frame
        Assert.False(Screen.IsPlacing);
        Assert.Empty(Placed);

        // a second list while waiting: one wait, one placement
        Screen.SpritePathString(string.Join("?", State.Card_splitPath.Take(2)));
        HostBridge.Deliver("UserData", "IsAudioResponce", content.SongFile);
        HostBridge.Deliver("UserData", "IsAudioResponce", "Done");
        Assert.True(RunUntilReal(() => !Screen.IsPlacing && Placed.Length > 0));
        Frames(2);

        Assert.Single(Placed);
        // This message would show that the second list had started a placement of its own beside
        // the first.
        Assert.DoesNotContain("a newer theme placement replaces the one still running", Log.Messages);
        // Two images come from the second list; the first list had three photos.
        Assert.Equal(2, Screen.Card_GetImages.Count);
        Assert.Equal(content.SongFile, State.AudioPath);
        Assert.False(State.GoingToChange);
        Assert.Empty(Overlays);
    }

    [Fact]
    public async Task With_the_music_ready_from_an_earlier_theme_a_new_list_loads_at_once()
    {
        await using var content = await ThemeContent.StartAsync(TempDir);
        State.AnimationURl = content.BundleUrl;
        State.PrefabName = TestTheme.Name;
        State.AudioPath = content.SongUrl;
        Screen.IsAudioDownloaded = "Done";

        Screen.SpritePathString(string.Join("?", Photos(2)));
        // Read with no frame in between: the placement starts inside the SpritePathString call.
        Assert.True(Screen.IsPlacing);
        Assert.True(RunUntilReal(() => !Screen.IsPlacing));
        Assert.Single(Placed);
    }

    [Fact]
    public void With_its_scene_object_present_and_no_change_pending_the_decision_does_nothing()
    {
        // The decision is skipped when Birthday is alive and GoingToChange is false. The request
        // count follows the three steps: 0 while both hold, 1 once a change is pending, 2 after
        // the object is destroyed.
        Screen.Birthday = new SceneObject("Birthday");
        Screen.IsAudioDownloaded = "Error";
        State.GoingToChange = false;
        Screen.LoadingBundle();
        Assert.Empty(Host.CallsTo(UserData.MusicDownloadClass));

        State.GoingToChange = true;
        Screen.LoadingBundle();
        Assert.Single(Host.CallsTo(UserData.MusicDownloadClass));

        // The field still refers to the destroyed object, so the decision has to treat a destroyed
        // object as absent and not just compare with null.
        World.Destroy(Screen.Birthday);
        Frames(1);
        State.GoingToChange = false;
        Screen.LoadingBundle();
        Assert.Equal(2, Host.CallsTo(UserData.MusicDownloadClass).Count);
    }

    [Fact]
    public void Clearing_the_theme_area_spares_the_overlay()
    {
        var old = new SceneObject("OldTheme");
        old.SetParent(Creator.Parent1, false);
        // "Loading2" begins like the overlay's name but must go: the overlay is spared by its
        // exact name, not by a prefix.
        var other = new SceneObject("Loading2");
        other.SetParent(Creator.Parent1, false);
        Assert.Single(Overlays);   // the start-up overlay

        Screen.ClearParent();
        Frames(1);

        Assert.Equal(new[] { "Loading" }, Creator.Parent1.Children.Select(c => c.Name));
        Assert.False(old.IsAlive);
    }

    [Fact]
    public async Task A_cached_bundle_is_not_fetched_again()
    {
        await using var content = await ThemeContent.StartAsync(TempDir);
        // The counter is static and may already hold downloads from other tests, so the check is
        // on the difference.
        long downloads = BundleCache.DownloadCount;

        var first = new ThemeFetch();
        var r1 = Screen.StartRoutine(UserData.FetchTheme(content.BundleUrl, TestTheme.Name, first));
        Assert.True(RunUntilReal(() => r1.IsDone));
        // Taken after the first fetch has ended, so one more request by the second fetch would
        // show.
        long requests = content.Server.RequestCount;
        var second = new ThemeFetch();
        var r2 = Screen.StartRoutine(UserData.FetchTheme(content.BundleUrl, TestTheme.Name, second));
        Assert.True(RunUntilReal(() => r2.IsDone));

        Assert.True(first.Fetched && second.Fetched);
        Assert.NotNull(first.Template);
        Assert.NotNull(second.Template);
        Assert.Equal(downloads + 1, BundleCache.DownloadCount);
        Assert.Equal(requests, content.Server.RequestCount);
        // the bundle was closed, yet the template is whole and usable
        Assert.NotNull(second.Template.GetComponent<VideoImageLoop>());
    }

    [Fact]
    public async Task A_template_fetched_ahead_is_taken_once_by_the_fetch_of_the_same_bundle_and_name()
    {
        await using var content = await ThemeContent.StartAsync(TempDir);
        var file = BundleCache.CacheFileFor(content.BundleUrl, UserData.BundleVersion);

        // Fetched ahead, then the bundle is gone from the cache and the server stops: only the fetch ahead can give it.
        UserData.FetchThemeAhead(content.BundleUrl, TestTheme.Name);
        Assert.True(RunUntilReal(() => File.Exists(file)));
        // The cache file can exist before the template has been read from it. These frames let the
        // fetch ahead finish before the file is deleted.
        Frames(30);
        File.Delete(file);
        content.Server.Stop();
        var taken = new ThemeFetch();
        var r1 = Screen.StartRoutine(UserData.FetchTheme(content.BundleUrl, TestTheme.Name, taken));
        Assert.True(RunUntilReal(() => r1.IsDone));
        Assert.True(taken.Fetched, taken.Error);
        Assert.NotNull(taken.Template.GetComponent<VideoImageLoop>());

        // Taken once: the next fetch goes its own way (and finds nothing now); one ahead of another name is not taken.
        var again = new ThemeFetch();
        // Asks ahead for the same bundle under another name, to show that both the URL and the
        // name must match.
        UserData.FetchThemeAhead(content.BundleUrl, "SomeOtherTemplate");
        var r2 = Screen.StartRoutine(UserData.FetchTheme(content.BundleUrl, TestTheme.Name, again));
        Assert.True(RunUntilReal(() => r2.IsDone));
        Assert.False(again.Fetched);
    }

    [Fact]
    public async Task A_fetch_tells_a_missing_bundle_from_a_missing_template()
    {
        await using var content = await ThemeContent.StartAsync(TempDir);
        var missing = new ThemeFetch();
        var otherName = new ThemeFetch();
        var r1 = Screen.StartRoutine(UserData.FetchTheme(content.MissingUrl, TestTheme.Name, missing));
        var r2 = Screen.StartRoutine(UserData.FetchTheme(content.OtherNameUrl, TestTheme.Name, otherName));
        Assert.True(RunUntilReal(() => r1.IsDone && r2.IsDone));

        // The two failures differ in Fetched: a missing bundle leaves it false with an error text,
        // while a bundle without the template sets it to true with a null Template. A caller
        // therefore has to check both.
        Assert.False(missing.Fetched);
        Assert.Contains("404", missing.Error);
        Assert.True(otherName.Fetched);
        Assert.Null(otherName.Template);
    }
}

/*
 * Runs the recording scene from loading the theme bundle to the reported video or the abandoned
 * export. The constructor fills the shared StackManager with a complete export job, and a test
 * changes the fields it cares about before it loads the scene, which reads them on start-up.
 * Loading the scene is waited for in simulated time, while bundles, music and encoding are waited
 * for in real time. RecordVideo.IsRecording marks the moment recording has begun, and a failed
 * export is recognised by the return to the main scene.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Export;

public class RecordingSceneTests : AppTest
{
    readonly StackManager state;

    public RecordingSceneTests()
    {
        // Caches and finished videos go into the test's own folder, so a bundle or a video from
        // another test cannot be picked up.
        BundleCache.Folder = Path.Combine(TempDir, "bundle-cache");
        SharingService.VideosDirectory = Path.Combine(TempDir, "Videos");
        DeviceInfo.OperatingSystem = "Android API-34 (x)";
        RecordVideo.IsRecording = false;
        state = MakeAppState();
        var bundle = Path.Combine(TempDir, "theme.bundle");
        File.WriteAllBytes(bundle, TestTheme.Bundle());
        state.AnimationURl = bundle;
        state.PrefabName = TestTheme.Name;
        state.VideoType = "Slide";
        state.AudioPath = Tone(2);
        // Names a file that is never created. A background video is optional, so the other tests
        // run without one.
        state.muteVideoPath = Path.Combine(TempDir, "no-background.mp4");
        state.EditedTextResponce = """{"date":"7","month":"March","messages":["A","B","C"]}""";
        state.IsExported = true;
    }

    public override void Dispose()
    {
        // A recording left running by a test must not report into the next one.
        state.replay?.OnDestroy();
        // These settings are static and would otherwise carry over into the next test.
        NativeVideoPlayer.FrameExact = false;
        SharingService.VideosDirectory = null;
        DeviceInfo.OperatingSystem = null;
        RecordVideo.IsRecording = false;
        base.Dispose();
    }

    string Tone(double seconds)
    {
        var path = Path.Combine(TempDir, "tone.wav");
        using var p = FFmpegProcess.StartFFmpeg(new[] { "-f", "lavfi", "-i", $"sine=frequency=330:duration={seconds}", "-ac", "2", "-ar", "48000", path });
        Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(20)));
        return path;
    }

    static Text TextAt(SceneObject theme, string path) => theme.Find(path).GetComponent<Text>();

    [Theory]
    [InlineData(false, "RecordVideo: this theme has no background video")]
    [InlineData(true, "the background video cannot be played")]
    public void A_theme_without_a_background_video_is_still_recorded(bool videoNamed, string logged)
    {
        // Null means the theme names no background, which is normal; a path to a missing file
        // means one was expected. Both go on to record, but the log differs.
        state.muteVideoPath = videoNamed ? Path.Combine(TempDir, "no-background.mp4") : null;
        var op = Scenes.LoadAsync(RecordVideo.SceneName);
        Assert.True(RunUntil(() => op.IsDone, 5));
        Assert.True(RunUntilReal(() => RecordVideo.IsRecording, 20), "the recording never started: " + string.Join(" | ", Log.Messages.TakeLast(15)));
        Assert.Contains(Log.Messages, m => m.Contains(logged));
        // Only a video that was named and is missing is worth a warning.
        Assert.Equal(videoNamed, Log.Messages.Any(m => m.Contains("cannot be played")));
    }

    /// <summary>
    /// The order at start-up is what matters: music loaded, theme placed, recorder started with the
    /// overlay still up, and only then the texts filled in and the overlay removed. These states
    /// last no longer than a frame, so the test takes its snapshot from inside the log call that
    /// marks the recorder's start.
    /// </summary>
    [Fact]
    public void Start_up_covers_the_screen_until_the_theme_records_with_the_users_texts()
    {
        // What the scene looks like at the moment the recorder starts.
        bool? overlayUpAtStart = null, textsInAtStart = null, musicInAtStart = null;
        RecordVideo driver = null;
        void OnLine(LogEntry e)
        {
            // Lines logged before the test has found the driver are ignored, as there is nothing
            // to inspect yet.
            if (e.Message != "MYTest_in new start" || driver == null) return;
            var theme = driver.Parent.Children.FirstOrDefault(c => c.Name != "Loading");
            overlayUpAtStart = driver.Parent.Children.Any(c => c.Name == "Loading" && c.IsAlive);
            textsInAtStart = theme != null && TextAt(theme, "Texts/Greeting").text == "A";
            musicInAtStart = driver.repCamera.microphoneSource.Clip?.LoadState == AudioDataLoadState.Loaded;
        }
        Log.Written += OnLine;
        try
        {
            var op = Scenes.LoadAsync(RecordVideo.SceneName);
            Assert.True(RunUntil(() => op.IsDone, 5));
            Frames(1);
            driver = RecordVideo.Instance;
            Assert.NotNull(driver);
            Assert.Contains("Recording Video Start", Log.Messages);
            Assert.Equal(Engine.Screen.NeverSleep, Engine.Screen.SleepTimeout);
            Assert.Single(ChildrenNamed(driver.Parent, "Loading"));
            // The loading canvas is hidden during the preparation and must be active again once
            // the theme records.
            Assert.False(driver.loadingcanvas.ActiveSelf);
            Assert.True(RunUntilReal(() => RecordVideo.IsRecording, 20), "the recording never started: " + string.Join(" | ", Log.Messages.TakeLast(15)));
            Frames(1);
        }
        finally { Log.Written -= OnLine; }

        Assert.True(overlayUpAtStart, "the overlay is still up when the recorder starts");
        Assert.False(textsInAtStart, "the texts come after the start");
        Assert.True(musicInAtStart, "the music is loaded before the theme is placed");
        // After that frame: texts in, overlay gone, layers and watermark shown, the recorder registered.
        var placed = driver.Parent.Children.Single(c => c.IsAlive && c.Tag != "WaterMark");
        Assert.Equal(TestTheme.Name, placed.Name);
        Assert.Equal(new[] { "A", "B", "C" }, new[] { "Texts/Greeting", "Texts/Name", "Texts/QuoteA" }.Select(p => TextAt(placed, p).text));
        // The signature repeats the first message; three texts thus fill four widgets.
        Assert.Equal("A", TextAt(placed, "Texts/Signature").text);
        Assert.Equal("7", TextAt(placed, "Texts/Day").text);
        Assert.Equal("March", TextAt(placed, "Texts/Month").text);
        Assert.True(driver.loadingcanvas.ActiveSelf);
        Assert.True(driver.watermark.ActiveSelf);
        Assert.Same(driver.repCamera, state.replay);
        Assert.Contains(driver.Parent.Children, c => c.IsAlive && c.Tag == "WaterMark");
        Assert.Contains("Done Preparing Video", Log.Messages);
        Assert.Contains("Going To Load Song", Log.Messages);
    }

    [Fact]
    public void Playback_starts_the_music_and_the_end_reports_the_finished_video()
    {
        var op = Scenes.LoadAsync(RecordVideo.SceneName);
        Assert.True(RunUntil(() => op.IsDone, 5));
        Assert.True(RunUntilReal(() => RecordVideo.IsRecording, 20));
        var driver = RecordVideo.Instance;
        var music = driver.repCamera.microphoneSource;
        // Starting the recorder does not start the music. That waits for the theme's own event, so
        // sound and animation begin together.
        Assert.False(music.IsPlaying);
        driver.PlayTheme();          // the theme's first animation event
        Assert.True(music.IsPlaying);
        // 45 frames at 30 per second are 1.5 s, which is where the expected length of 1.4 to 1.7 s
        // comes from.
        Frames(45);
        state.replay.StopRecording(); // the theme's closing event
        // The host is told the path only when the file is finished, so this call is the signal
        // that it can be opened and probed.
        Assert.True(RunUntilReal(() => Host.CallsTo(".QV_VideoCreatedPreviewActivity").Count > 0, 30), string.Join(" | ", Log.Messages.TakeLast(12)));
        var path = Host.CallsTo(".QV_VideoCreatedPreviewActivity").Single().Text(0);
        Assert.Equal(StackManager.MainSceneName, Scenes.Current);
        var info = MediaProbe.Probe(path);
        Assert.Equal("aac", info.Audio.Codec);
        Assert.InRange(info.Duration, 1.4, 1.7);
        // An audio track alone could be silent, so the peak of a stretch after the opening samples
        // is checked as well.
        Assert.True(PcmDecoder.DecodeFile(path).Samples.Skip(48000 / 2).Take(24000).Max(MathF.Abs) > 0.05f, "the music is in the video");
    }

    [Fact]
    public void A_bundle_that_cannot_be_had_gives_the_export_up_instead_of_waiting_for_ever()
    {
        // Replaces the job's bundle path before the scene reads it. The export then has to end by
        // itself: back in the main scene, the export flag cleared and the user told by a toast.
        state.AnimationURl = Path.Combine(TempDir, "missing.bundle");
        var op = Scenes.LoadAsync(RecordVideo.SceneName);
        Assert.True(RunUntil(() => op.IsDone, 5));
        Assert.True(RunUntilReal(() => Scenes.Current == StackManager.MainSceneName, 20));
        Assert.False(state.IsExported);
        Assert.Contains(Host.Toasts, t => t == ExportFailure.Message);
        Assert.False(RecordVideo.IsRecording);
    }

    [Fact]
    public void Music_that_cannot_be_decoded_does_not_hold_the_export()
    {
        state.AudioPath = Path.Combine(TempDir, "slow.wav");
        File.WriteAllBytes(state.AudioPath, Array.Empty<byte>());   // not sound: the clip fails and the export goes on without it
        var op = Scenes.LoadAsync(RecordVideo.SceneName);
        Assert.True(RunUntil(() => op.IsDone, 5));
        Assert.True(RunUntilReal(() => RecordVideo.IsRecording, 20), "a music file that cannot be decoded does not hold the export");
        // Missing sound is only a warning, unlike a missing bundle, which ends the export.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be played"));
    }

    [Fact]
    public void Closing_overlay_goes_on_top_and_the_watermark_under_the_parent()
    {
        var op = Scenes.LoadAsync(RecordVideo.SceneName);
        Assert.True(RunUntil(() => op.IsDone, 5));
        Frames(1);
        var driver = RecordVideo.Instance;
        // A sibling added last makes the check meaningful: the closing overlay must move past it
        // to be the last child and so cover it.
        var extra = new SceneObject("Later");
        extra.SetParent(driver.Parent, false);
        driver.CreateAnimation();
        Assert.Same(driver.LogoAnimation, driver.Parent.Children.Last());
        Assert.Equal("ScreenLoading", driver.LogoAnimation.Tag);
        driver.DestroyLogoAnim();
        // Destruction shows after a frame, so the object is not checked right after the call.
        Frames(1);
        Assert.False(driver.LogoAnimation.IsAlive);
        driver.PlayWaterMark();
        Assert.Same(driver.Parent, driver.WaterMarkObj.Parent);
        Assert.Equal(System.Numerics.Vector2.Zero, driver.WaterMarkObj.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Only the exact value "3D" selects the card widgets. An empty kind and the lower-case "3d"
    /// are treated as video themes, so the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("3D", true)]
    [InlineData("Slide", false)]
    [InlineData("", false)]
    [InlineData("3d", false)]
    public void The_record_goes_to_the_widgets_of_the_themes_kind(string videoType, bool card)
    {
        var bundle = Path.Combine(TempDir, "kind.bundle");
        File.WriteAllBytes(bundle, card ? CardTestTheme.Bundle(2) : TestTheme.Bundle());
        state.AnimationURl = bundle;
        state.PrefabName = card ? CardTestTheme.Name : TestTheme.Name;
        state.VideoType = videoType;
        // A card theme is captured by the host's encoder class.
        if (card) HostPlatform.Register(RrcordOLD.EncoderClass, typeof(TestCapturing));
        var op = Scenes.LoadAsync(RecordVideo.SceneName);
        Assert.True(RunUntil(() => op.IsDone, 5));
        Assert.True(RunUntilReal(() => RecordVideo.IsRecording, 20), string.Join(" | ", Log.Messages.TakeLast(8)));
        Frames(1);
        var placed = RecordVideo.Instance.Parent.Children.Single(c => c.IsAlive && c.Tag != "WaterMark");
        if (card)
        {
            Assert.Equal("A", TextAt(placed, "Texts/Message").text);
            Assert.Equal("7", TextAt(placed, "Texts/Day").text);
            Assert.Equal("March", TextAt(placed, "Texts/Month").text);
            Assert.Null(state.replay.videoRecordernew);   // card themes are captured frame by frame, not screen-recorded
        }
        else
        {
            Assert.Equal("A", TextAt(placed, "Texts/Greeting").text);
            Assert.Equal("7", TextAt(placed, "Texts/Day").text);
            Assert.NotNull(state.replay.videoRecordernew);
        }
        // The parsed record is the same for both kinds; only the widgets it is written to differ.
        Assert.Equal(new[] { "A", "B", "C" }, state.data.messages);
    }

    /// <summary>
    /// Neither kind of recorder may fail silently, because nothing later in the scene would end the
    /// export. Each case breaks its own recorder: the card finds no encoder class, and the other
    /// cannot create its output file.
    /// </summary>
    [Theory]
    [InlineData("3D")]      // the host has no encoder class: the frame capture cannot start
    [InlineData("Slide")]   // the screen recorder cannot make its file
    public void A_recorder_that_does_not_start_ends_the_export_at_once_with_the_user_told(string videoType)
    {
        var bundle = Path.Combine(TempDir, "kind.bundle");
        File.WriteAllBytes(bundle, videoType == "3D" ? CardTestTheme.Bundle(2) : TestTheme.Bundle());
        state.AnimationURl = bundle;
        state.PrefabName = videoType == "3D" ? CardTestTheme.Name : TestTheme.Name;
        state.VideoType = videoType;
        // A file where the gallery folder should be: the recorder cannot be made.
        if (videoType != "3D")
        {
            // The parent folder must exist for the blocking file to be written; with a file in its
            // place, the gallery folder cannot be created.
            Directory.CreateDirectory(SharingService.VideosDirectory);
            File.WriteAllText(SharingService.GalleryDirectory, "not a folder");
        }
        var reasons = new List<string>();
        // Subscribed before loading so that an early failure is caught, and removed in the finally
        // block because the event is static.
        ExportFailure.Reported += reasons.Add;
        try
        {
            var op = Scenes.LoadAsync(RecordVideo.SceneName);
            Assert.True(RunUntil(() => op.IsDone, 5));
            // Before, the user stayed in the recording scene waiting for a file that never came.
            Assert.True(RunUntilReal(() => Scenes.Current == StackManager.MainSceneName, 20), string.Join(" | ", Log.Messages.TakeLast(8)));
        }
        finally { ExportFailure.Reported -= reasons.Add; }
        Assert.Contains(reasons, r => r.Contains("could not start"));
        Assert.False(state.IsExported);
        Assert.False(RecordVideo.IsRecording);
    }
}

/*
 * Plays short video and card themes on the theme screen with a fixed time step and checks what
 * their end sets off. A test gives the screen photos, places a theme under Creator.Parent1 and
 * steps frames with PlayUntil until a question lies on State.stack or a recorder has stopped. Much
 * of the state is static, such as UserData, RecordVideo and SharingService, so the constructor
 * sets a known start and Dispose puts it back.
 */
using System.Numerics;
using Glimora.App;
using Glimora.App.Tests.Export;
using Glimora.Engine;

namespace Glimora.App.Tests;

/// <summary>
/// The end of a theme as the theme's own closing key frame reaches it: on the theme screen the
/// end-of-theme or preview question, in export mode the recorder stopped and nothing opened; the same for
/// a card theme's end; and a card theme paused through the theme screen.
/// </summary>
public class ThemeEndTests : ThemeScreenTest
{
    const float Dt = 1f / 30;

    public ThemeEndTests()
    {
        // Thirty seconds of sound, far longer than the 4.5 s video theme, so the music cannot run
        // out before the theme stops it.
        State.MusicPlayer.Clip = AudioClip.Create("tone", 44100 * 30, 1, 44100);
        State.DestoyLoading();
        RecordVideo.IsRecording = false;
        SharingService.VideosDirectory = Path.Combine(TempDir, "Videos");
        Frames(1);
        // Drops the host calls made during set-up, so that the checks on Host.Calls see just those
        // of the test.
        Host.Clear();
    }

    /// <summary>
    /// These values are static and would outlive the test; VideosDirectory, for one, would go on
    /// pointing into this test's TempDir.
    /// </summary>
    public override void Dispose()
    {
        DeviceInfo.OperatingSystem = null;
        SharingService.VideosDirectory = null;
        RecordVideo.IsRecording = false;
        UserData.isPreView = false;
        Jni.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Replaces the photos on the screen rather than adding to them. It has to come before the
    /// theme is placed, because the theme's length depends on the number: three photos give
    /// SecondsToEnd.
    /// </summary>
    void GivePhotos(int n)
    {
        Screen.Card_GetImages.Clear();
        for (int i = 0; i < n; i++)
            Screen.Card_GetImages.Add(Sprite.Create(new Texture2D(4, 4) { Name = "photo" + i }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Null for an empty stack, where Peek would throw; PlayUntil can thus ask for it in each
    /// frame.
    /// </summary>
    SceneObject Top => State.stack.Count > 0 ? State.stack.Peek() : null;

    /// <summary>
    /// Searches all live objects and not just the stack, so a second question opened beside the
    /// first is counted too.
    /// </summary>
    static int PanelsNamed(params string[] names) => SceneObject.All().Count(o => o.IsAlive && names.Contains(o.Name));

    /// <summary>Steps frames until <paramref name="done"/> or the given seconds of theme time have passed; the frames it took.</summary>
    static int PlayUntil(Func<bool> done, float seconds)
    {
        int frames = 0;
        // The condition is tested before each step, so a state already reached costs no frame. A
        // limit of 5.5 s allows about 165 frames, after which the assert below fails the test.
        for (; frames < seconds / Dt && !done(); frames++) World.Step(Dt);
        Assert.True(done(), $"not done after {seconds} s of theme time");
        return frames;
    }

    [Theory]
    [InlineData(false, "PopupAskPreview")]
    [InlineData(true, "PopupAskRePreview")]
    public void A_video_theme_played_to_its_end_on_the_theme_screen_asks_its_question(bool preview, string question)
    {
        UserData.isPreView = preview;
        GivePhotos(3);
        var copy = World.Instantiate(PlayingTestTheme.LoadTemplate(), Creator.Parent1, false);
        // The theme's first key frame starts the music.
        Assert.True(RunUntil(() => State.MusicPlayer.IsPlaying, 5));

        int frames = PlayUntil(() => Top != null, PlayingTestTheme.SecondsToEnd + 1);
        // The count begins after the wait for the music, not at the placing, so it may fall a
        // little short of 4.5 s: 4.3 to 4.8 s pass.
        Assert.InRange(frames * Dt, PlayingTestTheme.SecondsToEnd - 0.2f, PlayingTestTheme.SecondsToEnd + 0.3f);
        Assert.Equal(question, Top.Name);
        Assert.Same(Screen.PopUpParent, Top.Parent);
        Assert.True(Top.ActiveInHierarchy);
        Assert.Equal("Finish", copy.GetComponent<Animator>().CurrentState.Name);
        // The end-of-theme questions find the theme stopped, not paused.
        Assert.False(State.MusicPlayer.IsPlaying || State.MusicPlayer.IsPaused);
        Assert.Equal(1, PanelsNamed("PopupAskPreview", "PopupAskRePreview"));
        Assert.Empty(Host.Calls);
    }

    [Fact]
    public void The_length_of_a_theme_played_to_its_question_is_what_an_export_counts_its_percentage_against()
    {
        // Cleared so that the value checked at the end can come from this run alone.
        ExportProgress.ExpectedSeconds = null;
        GivePhotos(3);
        World.Instantiate(PlayingTestTheme.LoadTemplate(), Creator.Parent1, false);
        PlayUntil(() => Top != null, PlayingTestTheme.SecondsToEnd + 1);
        // A length that was never set becomes 0 here and fails the range.
        Assert.InRange(ExportProgress.ExpectedSeconds ?? 0, PlayingTestTheme.SecondsToEnd - 0.2f, PlayingTestTheme.SecondsToEnd + 0.3f);
    }

    [Fact]
    public void A_theme_paused_under_a_question_on_the_way_counts_only_the_time_it_played()
    {
        ExportProgress.ExpectedSeconds = null;
        GivePhotos(3);
        World.Instantiate(PlayingTestTheme.LoadTemplate(), Creator.Parent1, false);
        for (int i = 0; i < 30; i++) World.Step(Dt);
        // The save question pauses the theme for three seconds: no length is taken from it.
        Screen.AskToExportVideo();
        // Ninety frames are three seconds. Were they counted, the length would come out near 7.5 s
        // and miss the range at the end.
        for (int i = 0; i < 90; i++) World.Step(Dt);
        Assert.Null(ExportProgress.ExpectedSeconds);
        // The key is merely queued and gets handled in a later frame, so IsAlowBack, set on the
        // next line, is in force by then.
        Input.QueueKeyPress(Key.Escape);   // closes it and resumes
        Screen.IsAlowBack = true;
        // Waits for the name and not for any panel, because the save question is still on top
        // until the key has been handled.
        PlayUntil(() => Top?.Name == UserData.AskPreviewPanel, PlayingTestTheme.SecondsToEnd + 1);
        Assert.InRange(ExportProgress.ExpectedSeconds ?? 0, PlayingTestTheme.SecondsToEnd - 0.2f, PlayingTestTheme.SecondsToEnd + 0.3f);
    }

    [Fact]
    public void A_video_theme_played_to_its_end_in_export_mode_stops_the_recorder_and_opens_nothing()
    {
        DeviceInfo.OperatingSystem = "Android API-21 (x)";   // the legacy interface reports from the stop itself
        // The object carries the recorder's name and tag, by which the app can find it; the check
        // on State.replay below confirms that the theme's end will reach this recorder.
        var cam = new SceneObject(RecordVideo.RecorderObjectName) { Tag = ScreenRecorder.CameraTag };
        cam.AddComponent<Camera>();
        var recorder = cam.AddComponent<ScreenRecorder>();
        recorder.microphoneSource = cam.AddComponent<AudioSource>();
        // Well above the theme's 4.5 s, so it is the closing key frame that stops the recording
        // and not the time limit.
        recorder.MaxRecordTimeSec = 60;
        Frames(1);
        Assert.Same(recorder, State.replay);
        State.IsExported = true;
        RecordVideo.IsRecording = true;
        recorder.StartRecording();
        Assert.True(LegacyRecording.IsRecording);

        GivePhotos(3);
        World.Instantiate(PlayingTestTheme.LoadTemplate(), Creator.Parent1, false);
        PlayUntil(() => !RecordVideo.IsRecording, PlayingTestTheme.SecondsToEnd + 1);

        Assert.False(LegacyRecording.IsRecording);
        var status = Assert.Single(Log.Messages, m => m.StartsWith("Status : NiceAudio?"));
        // The message is the prefix followed directly by the path, so cutting off the prefix
        // leaves the file name to look up.
        Assert.True(File.Exists(status["Status : NiceAudio?".Length..]), "the recording is finished when it is reported");
        Assert.Empty(State.stack);
        Assert.Equal(0, PanelsNamed("PopupAskPreview", "PopupAskRePreview"));
        // No recording scene driver here: starting its playback is skipped with a line, nothing worse.
        Assert.Contains("falseValue: exporting, but no recording scene driver is live", Log.Messages);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Gives as many photos as the default number of slots. The frame lets the card start, and the
    /// check makes sure that the static instance belongs to this card and not to one left from
    /// before.
    /// </summary>
    SceneObject PlaceCard(int slots = 2)
    {
        State.VideoType = "3D";
        GivePhotos(2);
        var card = World.Instantiate(CardTestTheme.LoadTemplate(slots), Creator.Parent1, false);
        Frames(1);
        Assert.Same(card.GetComponent<CardImageLoop>(), CardImageLoop.instance);
        return card;
    }

    // Card themes have no preview question of their own: their end asks watch-or-export either way.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_card_played_to_its_end_on_the_theme_screen_asks_watch_or_export(bool preview)
    {
        UserData.isPreView = preview;
        // The music is started by hand, otherwise the check that the end stopped it would hold
        // without proving anything.
        State.MusicPlayer.Play();
        PlaceCard();
        PlayUntil(() => Top != null, CardTestTheme.Length + 1);
        Assert.Equal("PopupAskPreview", Top.Name);
        Assert.False(State.MusicPlayer.IsPlaying || State.MusicPlayer.IsPaused);
        Assert.Empty(Host.Calls);
    }

    [Fact]
    public void A_card_played_to_its_end_in_export_mode_stops_the_frame_capture_and_opens_nothing()
    {
        TestCapturing.Calls.Clear();
        Jni.Reset();
        // Puts TestCapturing in place of the encoder class, so that the capture's calls end up in
        // its static Calls list, which is emptied above.
        HostPlatform.Register(RrcordOLD.EncoderClass, typeof(TestCapturing));
        var cam = new SceneObject("RecordingCamera");
        cam.AddComponent<Camera>();
        var capture = cam.AddComponent<RrcordOLD>();
        Frames(1);
        State.IsExported = true;
        capture.StartCapturing();
        Assert.True(capture.isRunning);

        PlaceCard();
        PlayUntil(() => !capture.isRunning, CardTestTheme.Length + 1);
        Assert.Equal("stop", TestCapturing.Calls.Last());
        Assert.Empty(State.stack);
        Assert.Equal(0, PanelsNamed("PopupAskPreview", "PopupAskRePreview"));
        // A second later the host is asked to add the sound to the mute capture.
        Frames(35);
        var addSound = Assert.Single(Host.CallsTo(".QV_PhotoReArrangeActivity", "AddSound"));
        // Compares the ending only, since the host may be given a longer path that finishes with
        // the file name.
        Assert.EndsWith(capture.fullFileName, addSound.Text(0));
    }

    [Fact]
    public void Pausing_a_card_theme_from_the_theme_screen_freezes_the_card_until_it_resumes()
    {
        State.MusicPlayer.Play();
        var card = PlaceCard();
        var turning = card.Find("Card").Rect;
        Frames(10);
        float before = turning.Rotation;
        // Without a turn before the pause, an unchanged rotation afterwards would say nothing.
        Assert.True(before > 0, "the card turns while it plays");

        Screen.PauseAnimation();
        Assert.False(card.GetComponent<Animator>().Enabled);
        Assert.True(State.MusicPlayer.IsPaused);
        // Paused for longer than the whole card: it neither turns nor reaches its end.
        Frames((int)((CardTestTheme.Length + 1) / Dt));
        Assert.Equal(before, turning.Rotation);
        Assert.Empty(State.stack);

        Screen.ResumeAnimation();
        Assert.True(State.MusicPlayer.IsPlaying);
        Frames(5);
        Assert.True(turning.Rotation > before);
        // No spare second is needed in the limit: 16 frames of the card had already played before
        // this, one in PlaceCard, ten before the pause and five after it.
        PlayUntil(() => Top != null, CardTestTheme.Length);
        Assert.Equal("PopupAskPreview", Top.Name);
    }

    [Fact]
    public void The_save_question_over_a_card_freezes_it_and_the_back_key_lets_it_go_on()
    {
        State.MusicPlayer.Play();
        var card = PlaceCard();
        var turning = card.Find("Card").Rect;
        Screen.IsAlowBack = true;
        Frames(10);
        Screen.AskToExportVideo();
        // Read after the question has opened and with no frame in between, so it is the angle at
        // which the card froze.
        float before = turning.Rotation;
        Frames(20);
        Assert.Equal(before, turning.Rotation);

        Input.QueueKeyPress(Key.Escape);
        // One frame is enough for the key to be read and the question to leave the stack; the card
        // then turns on from where it stood.
        Frames(1);
        Assert.Empty(State.stack);
        Frames(5);
        Assert.True(turning.Rotation > before);
        Assert.True(State.MusicPlayer.IsPlaying);
    }
}

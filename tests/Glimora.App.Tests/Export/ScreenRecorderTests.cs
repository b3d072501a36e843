/*
 * Tests recording the running app to a video, from the choice of recorder by interface level to
 * the saved file, its name and its failures, plus the elapsed-time display and the share and play
 * actions. Scene builds the app state, a tagged camera, a recorder and its slider; a recording
 * test then sets RecordVideo.IsRecording, calls StartRecording, advances frames and calls
 * StopRecording. Results are read from the log, the recorder's fields, the video file and, for
 * failures, ExportFailure.Reported. The flag, system description, video folder and clock are
 * static, so the constructor and Dispose set them around each test.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Export;

public class ScreenRecorderTests : AppTest
{
    readonly string videos;

    public ScreenRecorderTests()
    {
        videos = Path.Combine(TempDir, "Videos");
        SharingService.VideosDirectory = videos;
        // The elapsed-time display advances on this flag alone, so a leftover true would make it
        // count in tests that never record.
        RecordVideo.IsRecording = false;
    }

    public override void Dispose()
    {
        DeviceInfo.OperatingSystem = null;
        SharingService.VideosDirectory = null;
        // Puts the running clock back; with the fixed one left in place, later recordings would
        // all be named after the same second.
        VideoNames.Now = () => DateTime.Now;
        RecordVideo.IsRecording = false;
        base.Dispose();
    }

    /// <summary>
    /// Finished videos are expected in this subfolder, not in the videos folder itself.
    /// </summary>
    string Gallery => Path.Combine(videos, "Glimora");

    /// <summary>A camera tagged for recording with the recorder and its audio source, and the app state.</summary>
    (StackManager state, ScreenRecorder recorder) Scene(float maxSeconds = 60)
    {
        // The app state has to exist before the recorder starts, because the recorder registers
        // itself there as state.replay.
        var state = MakeAppState();
        var cam = new SceneObject(RecordVideo.RecorderObjectName) { Tag = ScreenRecorder.CameraTag };
        cam.AddComponent<Camera>();
        var mic = cam.AddComponent<AudioSource>();
        var recorder = cam.AddComponent<ScreenRecorder>();
        recorder.microphoneSource = mic;
        recorder.MaxRecordTimeSec = maxSeconds;
        var slider = new SceneObject("RecSlider").AddComponent<Slider>();
        slider.MaxValue = maxSeconds;
        recorder.RecSlider = slider;
        // One frame lets the recorder's start-up run, which fills state.replay and recorder.main
        // before a test uses them.
        Frames(1);
        return (state, recorder);
    }

    /// <summary>
    /// In the rows that give a level, a space after the hyphen is skipped and the digits end at a
    /// space or at the end of the text: "API- 9 foo" gives 9, while "13-amd64" gives null.
    /// </summary>
    [Theory]
    [InlineData("Android 14 API-34 (build 1)", 34)]
    [InlineData("Android OS 10 / API-29 (QP1A)", 29)]
    [InlineData("API-23 x", 23)]
    [InlineData("API-22 x", 22)]
    [InlineData("API- 9 foo", 9)]
    [InlineData("API-7", 7)]
    [InlineData("Linux 6.1.0-13-amd64", null)]   // the first "-" is not before a number
    [InlineData("Debian GNU/Linux", null)]
    [InlineData("API-", null)]
    [InlineData("", null)]
    public void The_level_is_the_number_after_the_first_hyphen(string description, int? level) =>
        Assert.Equal(level, DeviceInfo.ParseApiLevel(description));

    /// <summary>
    /// The boundary lies between 22 and 23: up to 22 the legacy recorder is used, from 23 the
    /// current one. A description without a level is handled as 34 and logs a warning.
    /// </summary>
    [Theory]
    [InlineData("Android API-34 (x)", false, "MYTest_sdk34")]
    [InlineData("Android API-23 (x)", false, "MYTest_sdk23")]
    [InlineData("Android API-22 (x)", true, "MYTest_sdk22")]
    [InlineData("Android API-19 (x)", true, "MYTest_sdk19")]
    [InlineData("no level here", false, "MYTest_sdk34")]
    public void The_level_chooses_the_interface_for_start_and_stop(string description, bool legacy, string logged)
    {
        DeviceInfo.OperatingSystem = description;
        var (_, recorder) = Scene();
        // StartRecording is called with the flag already raised by its caller; StopRecording is
        // what lowers it again, as checked below.
        RecordVideo.IsRecording = true;
        recorder.StartRecording();
        Assert.Contains(logged, Log.Messages);
        Assert.Contains(legacy ? "MYTest_in old start" : "MYTest_in new start", Log.Messages);
        Assert.Equal(legacy, LegacyRecording.IsRecording);
        // Exactly one of the two recorder fields is filled, which shows the other interface was
        // not started alongside.
        Assert.Equal(!legacy, recorder.videoRecordernew != null);
        Assert.Equal(legacy, recorder.videoRecorder != null);
        if (description == "no level here")
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no interface level"));
        Frames(3);
        recorder.StopRecording();
        Assert.False(RecordVideo.IsRecording);
        Assert.False(LegacyRecording.IsRecording);
        Assert.Null(recorder.videoRecordernew);
        // Both interfaces end in the same status line, but the current one writes it some time
        // after the stop, so the test polls for it.
        Assert.True(RunUntilReal(() => Log.Messages.Any(m => m.StartsWith("Status : NiceAudio?")), 30));
    }

    [Fact]
    public void Current_interface_reports_only_once_the_file_is_finished()
    {
        DeviceInfo.OperatingSystem = "Android API-34 (x)";
        // Afternoon hour and differing day and month, so that the file name checked below pins
        // both the field order and the clock format.
        VideoNames.Now = () => new DateTime(2025, 3, 7, 15, 4, 5);
        var (state, recorder) = Scene();
        RecordVideo.IsRecording = true;
        recorder.StartRecording();
        var mp4 = recorder.videoRecordernew;
        Assert.Equal((720, 1280, 30, 5909759, 3), (mp4.Width, mp4.Height, mp4.FrameRate, mp4.BitRate, mp4.KeyframeInterval));
        Assert.Equal((48000, 2), (mp4.SampleRate, mp4.ChannelCount));
        // At 30 frames per second, 45 frames make 1.5 seconds of video.
        Frames(45);
        recorder.StopRecording();
        // Stopped, but the file is not finished yet: nothing reported.
        Assert.DoesNotContain(Log.Messages, m => m.StartsWith("Status : "));
        Assert.True(RunUntilReal(() => Log.Messages.Any(m => m.StartsWith("Saved recording to: ")), 30));
        var saved = Log.Messages.First(m => m.StartsWith("Saved recording to: "))["Saved recording to: ".Length..];
        // Day, month, year, then a 12-hour time: 7 March 2025 at 15:04:05 becomes 070325-030405,
        // with 15 written as 03.
        Assert.Equal(Path.Combine(Gallery, "Glimora 070325-030405.mp4"), saved);
        Assert.True(File.Exists(saved));
        // The status line must carry the same path as the save message, since it is how the
        // finished file is announced.
        Assert.Contains("Status : NiceAudio?" + saved, Log.Messages);
        var info = MediaProbe.Probe(saved);
        Assert.Equal(("h264", 720, 1280), (info.Video.Codec, info.Video.Width, info.Video.Height));
        Assert.Equal("aac", info.Audio.Codec);
        // 45 frames rendered after the start (the stop comes in an update, before the 46th renders).
        Assert.InRange(info.Duration, 44.5 / 30, 46.5 / 30);
    }

    /// <summary>
    /// Unlike the current interface, the legacy one finishes its file inside StopRecording, so the
    /// status line is looked up with no waiting in between.
    /// </summary>
    [Fact]
    public void Legacy_interface_reports_from_the_stop_itself_with_a_finished_file()
    {
        DeviceInfo.OperatingSystem = "Android API-21 (x)";
        var (_, recorder) = Scene();
        RecordVideo.IsRecording = true;
        recorder.StartRecording();
        Assert.Equal(0, recorder.seconds);
        Assert.Equal(60, recorder.RecSlider.MaxValue);
        Frames(20);
        recorder.StopRecording();
        // SingleOrDefault throws on a second match, so this also proves the recording is reported
        // no more than once.
        var status = Log.Messages.SingleOrDefault(m => m.StartsWith("Status : NiceAudio?"));
        Assert.NotNull(status);
        var path = status["Status : NiceAudio?".Length..];
        Assert.True(File.Exists(path), "the reported file must be complete when it is reported");
        Assert.StartsWith(Gallery, path);
        // The legacy recorder writes 50 frames per second, compared to one decimal, where the
        // current one is set to 30.
        Assert.Equal(50, MediaProbe.Probe(path).Video.FrameRate, 1);
        // The completion handler keeps the path; the file is in the gallery already, so no second copy.
        Assert.True(RunUntil(() => recorder.strpath == path, 60));
        // Two more frames give a late copy into the gallery the chance to appear before the files
        // are counted.
        Frames(2);
        Assert.Single(Directory.GetFiles(Gallery, "*.mp4"));
    }

    /// <summary>
    /// The columns are the slider's maximum, the seconds recorded, and the lowest and highest
    /// display allowed. With a maximum of 100, 75 seconds show as 75 - 60 = 15, and 110 seconds
    /// stop at the maximum and show just under 100 - 60 = 40.
    /// </summary>
    [Theory]
    [InlineData(60f, 30f, 29.95f, 30.01f)]
    [InlineData(60f, 75f, 59.9f, 60f)]      // counts up to just under 60 and holds there
    [InlineData(100f, 75f, 14.9f, 15.05f)]   // wraps after 60 s and keeps counting
    [InlineData(100f, 110f, 39.9f, 40f)]     // holds just under its maximum
    public void The_display_counts_recorded_seconds(float max, float recordFor, float low, float high)
    {
        var (_, recorder) = Scene(max);
        var slider = recorder.RecSlider;
        RecordVideo.IsRecording = true;   // the display runs on the flag alone
        // A frame counts as 1/30 second, so 30 seconds take 900 frames and 110 seconds take 3300.
        Frames((int)Math.Round(recordFor * 30));
        Assert.InRange(recorder.seconds, low, high);
        Assert.Equal(recorder.seconds, slider.Value, 3);
        // Strictly below 60 even when the maximum is exactly 60: that case holds just short of it
        // instead of wrapping to 0.
        Assert.True(recorder.seconds < 60);
    }

    [Fact]
    public void The_display_does_not_move_when_not_recording()
    {
        var (_, recorder) = Scene();
        Frames(30);
        Assert.Equal(0, recorder.seconds);
        Assert.Equal(0, recorder.timer);
    }

    [Fact]
    public void Share_leaves_the_time_scale_at_two_and_reveals_the_last_recording()
    {
        var (_, recorder) = Scene();
        string revealed = null;
        // Both delegates are static, so they are saved here and put back in the finally block even
        // when an assertion fails.
        var old = (SharingService.RevealFolder, SharingService.CopyToClipboard);
        try
        {
            // Captures the path instead of opening a folder on the machine that runs the tests.
            SharingService.RevealFolder = p => { revealed = p; return true; };
            SharingService.CopyToClipboard = _ => true;
            // No recording has been made yet, so strpath is unset: sharing logs an error and
            // reveals nothing, but the time scale still goes to 2.
            recorder.OnclcickShare();
            Assert.Equal(2f, Time.Scale);
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("nothing to share"));
            Assert.Null(revealed);

            Directory.CreateDirectory(Gallery);
            recorder.strpath = Path.Combine(Gallery, "a.mp4");
            // Any content will do, because sharing needs the file to exist but does not have to
            // play it.
            File.WriteAllText(recorder.strpath, "x");
            recorder.OnclcickShare();
            Assert.Equal(2f, Time.Scale);
            // What gets revealed is the folder that holds the video, not the video file.
            Assert.Equal(Gallery, revealed);
            // Further frames show that nothing sets the time scale back afterwards.
            Frames(5);
            Assert.Equal(2f, Time.Scale);
        }
        finally { (SharingService.RevealFolder, SharingService.CopyToClipboard) = old; }
    }

    [Fact]
    public void Play_sets_normal_speed_and_fails_plainly_without_a_file()
    {
        var (_, recorder) = Scene();
        // Starts from 2, the value sharing leaves behind, so the drop to 1 is visible even though
        // playing fails.
        Time.Scale = 2;
        Assert.False(recorder.OnClickplay());
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Start_registers_the_recorder_and_finds_the_tagged_camera()
    {
        var (state, recorder) = Scene();
        Assert.Same(recorder, state.replay);
        Assert.Same(recorder.Object.GetComponent<Camera>(), recorder.main);
    }

    [Fact]
    public void A_stop_without_a_started_recording_gives_up_the_export_instead_of_hanging()
    {
        DeviceInfo.OperatingSystem = "Android API-34 (x)";
        var (state, recorder) = Scene();
        // Raised beforehand so that the check for false below proves the stop itself cleared it.
        state.IsExported = true;
        string failed = null;
        // The handler is a named local function so that the finally block can detach the same one
        // from this static event.
        ExportFailure.Reported += Failed;
        try
        {
            recorder.StopRecording();
            // Checked without advancing a frame: the failure has to be reported before
            // StopRecording returns.
            Assert.NotNull(failed);
            Assert.False(state.IsExported);
            Assert.Contains(Host.Toasts, t => t == ExportFailure.Message);
        }
        finally { ExportFailure.Reported -= Failed; }
        void Failed(string why) => failed = why;
    }

    [Fact]
    public void A_frame_that_cannot_be_drawn_fails_the_export_with_a_message_and_leaves_no_video()
    {
        DeviceInfo.OperatingSystem = "Android API-34 (x)";
        var (state, recorder) = Scene();
        state.IsExported = true;
        string failed = null;
        ExportFailure.Reported += Failed;
        // Throws when the frame with index 10 is about to be drawn, so the recording breaks
        // midway, with frames already taken. The hook is static and must be cleared in the finally
        // block.
        FramePipeline.BeforeRaster = i => { if (i == 10) throw new InvalidOperationException("no surface"); };
        try
        {
            RecordVideo.IsRecording = true;
            recorder.StartRecording();
            Assert.True(RunUntilReal(() => failed != null, 30), "the export must fail");
            // the theme's end still stops the recording: it writes nothing and reports nothing more
            recorder.StopRecording();
            Frames(5);
        }
        finally
        {
            FramePipeline.BeforeRaster = null;
            ExportFailure.Reported -= Failed;
        }
        // The report puts the exception in brackets, while the log line below uses a colon and
        // keeps the stack trace in its detail.
        Assert.Equal("frame 10 could not be drawn (InvalidOperationException: no surface)", failed);
        Assert.Contains(Host.Toasts, t => t == ExportFailure.Message);
        Assert.False(state.IsExported);
        Assert.Contains(Log.Lines, l => l.Message == "frame 10 could not be drawn: InvalidOperationException: no surface" && l.Detail.Contains("   at "));
        Assert.DoesNotContain(Log.Messages, m => m.StartsWith("Saved recording to: ") || m.StartsWith("Status : "));
        // Searches subfolders and every file type, so a half-written file would be caught too. The
        // folder may not exist at all, which also counts as no video.
        Assert.Empty(Directory.Exists(videos) ? Directory.GetFiles(videos, "*", SearchOption.AllDirectories) : Array.Empty<string>());
        void Failed(string why) => failed = why;
    }

    /// <summary>
    /// Anchors from zero to one with no size difference stretch the object over its whole parent,
    /// so any pixel can be sampled for its colour.
    /// </summary>
    static SceneObject Fill(string name, Color color, SceneObject parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, false);
        o.Rect.AnchorMin = System.Numerics.Vector2.Zero;
        o.Rect.AnchorMax = System.Numerics.Vector2.One;
        o.Rect.SizeDelta = System.Numerics.Vector2.Zero;
        o.AddComponent<Image>().Color = color;
        return o;
    }

    [Fact]
    public void The_video_shows_the_scene_but_not_the_screen_only_layer_or_the_host_above_it()
    {
        DeviceInfo.OperatingSystem = "Android API-34 (x)";
        var (_, recorder) = Scene();
        Fill("Theme", new Color(1, 0, 0, 1));
        var hud = Fill("Hud", new Color(0, 1, 0, 1));
        hud.AddComponent<ScreenOnlyLayer>();
        var host = Fill("HostLayer", new Color(0, 0, 1, 1));
        // Kept across scenes, this object stands for the host's layer, which the video must leave
        // out along with the screen-only one.
        World.KeepAcrossScenes(host);
        Frames(1);
        // The screen shows the progress layer on top of everything …
        using (var screen = RenderSystem.Instance.RenderNow(72, 128)) Assert.Equal(new SkiaSharp.SKColor(0, 255, 0), screen.GetPixel(36, 64));
        // Started and stopped inside frames, as the scene does.
        World.Post(() => { RecordVideo.IsRecording = true; recorder.StartRecording(); });
        Frames(10);
        // The posted start runs in the first of the ten frames and the posted stop in the eleventh
        // before it is drawn, which gives exactly the 10 video frames checked at the end.
        World.Post(recorder.StopRecording);
        Frames(1);
        Assert.True(RunUntilReal(() => Log.Messages.Any(m => m.StartsWith("Saved recording to: ")), 30));
        var path = Log.Messages.First(m => m.StartsWith("Saved recording to: "))["Saved recording to: ".Length..];
        // … the video only the scene.
        var info = MediaProbe.Probe(path);
        using var dec = new VideoFrameDecoder(path, info);
        Assert.True(dec.Take(out var f, TimeSpan.FromSeconds(10)));
        // Byte offset of the centre pixel in a 720 by 1280 picture with four bytes per pixel: row
        // 640, column 360, so (460800 + 360) * 4 = 1844640.
        int at = (640 * 720 + 360) * 4;
        // Limits rather than exact values, because video compression shifts colours slightly.
        Assert.True(f.Rgba[at] > 200 && f.Rgba[at + 1] < 60 && f.Rgba[at + 2] < 60, $"expected red, got {f.Rgba[at]},{f.Rgba[at + 1]},{f.Rgba[at + 2]}");
        Assert.Equal(10, info.Video.FrameCount);
    }
}

/*
 * Tests the recorder that hands rendered frames to an encoder class, and the rules by which the
 * resulting videos are named. The recorder finds its encoder through HostPlatform and Jni, so a
 * test registers an encoder class first and then calls Recorder(), which already runs the set-up.
 * Most capture tests use TestCapturing, which logs its calls in a static list; the last test runs
 * the desktop encoder and probes the finished file. VideoNames.Now is fixed in the constructor so
 * that file names can be compared exactly. Static state is reset before a test, and the clock is
 * restored after it.
 */
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;

namespace Glimora.App.Tests.Export;

/// <summary>An encoder class that writes down what the recorder asks of it.</summary>
public class TestCapturing
{
    /// <summary>
    /// Static because the recorder creates the encoder itself and the tests never hold the
    /// instance. The test class clears it before each case.
    /// </summary>
    public static readonly List<string> Calls = new();
    public static int Made;
    /// <summary>
    /// Ends with a slash because the recorder puts the file name straight after it, with no
    /// separator of its own.
    /// </summary>
    public static string Folder = "/videos/";

    /// <summary>
    /// The recorder looks these members up by name and parameter types, so renaming one or changing
    /// a type makes the set-up fail.
    /// </summary>
    public TestCapturing(HostContext context, int width, int height) { Made++; Calls.Add($"new {width}x{height}"); }
    public void initCapturing(int w, int h, int fps, int bitRate) => Calls.Add($"init {w}x{h} {fps} {bitRate}");
    public void startCapturing(string path) => Calls.Add("start " + path);
    /// <summary>
    /// Logs the bare word, without the texture, so that frames can be counted by comparing strings.
    /// </summary>
    public void captureFrame(int texture) => Calls.Add("frame");
    public void stopCapturing() => Calls.Add("stop");
    public void deleteFile(string path) => Calls.Add("delete " + path);
    public static string getDirectoryDCIM() => Folder;
}

/// <summary>The same, but its frame method takes the wrong type.</summary>
public class TestCapturingWithoutFrames
{
    /// <summary>
    /// Stays 0 if the recorder gives up before it constructs the encoder, which is what the failing
    /// set-up is checked for.
    /// </summary>
    public static int Made;
    public TestCapturingWithoutFrames(HostContext context, int width, int height) => Made++;
    public void initCapturing(int w, int h, int fps, int bitRate) { }
    public void startCapturing(string path) { }
    public void captureFrame(long texture) { }
    public void stopCapturing() { }
    public void deleteFile(string path) { }
    public static string getDirectoryDCIM() => "/videos/";
}

public class FrameCaptureTests : AppTest
{
    /// <summary>
    /// Clears what earlier tests leave in statics. The method IDs found by an earlier set-up sit in
    /// public static IntPtr fields of RrcordOLD, and without the reset they would hide a lookup
    /// that failed in this test. The fixed time 15:04:05 on 7 March 2025 gives the stamp
    /// 070325-030405.
    /// </summary>
    public FrameCaptureTests()
    {
        TestCapturing.Calls.Clear();
        TestCapturing.Made = 0;
        TestCapturingWithoutFrames.Made = 0;
        Jni.Reset();
        foreach (var f in typeof(RrcordOLD).GetFields().Where(f => f.IsStatic && f.FieldType == typeof(IntPtr))) f.SetValue(null, IntPtr.Zero);
        VideoNames.Now = () => new DateTime(2025, 3, 7, 15, 4, 5);
    }

    /// <summary>
    /// Puts the real clock back, since VideoNames.Now is static and would stay fixed for other test
    /// classes.
    /// </summary>
    public override void Dispose()
    {
        VideoNames.Now = () => DateTime.Now;
        Jni.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Adding the component runs the set-up at once, so the encoder class and the screen size must
    /// be in place before this call. The frame rate is set afterwards, which is early enough
    /// because it is passed on when the capture starts.
    /// </summary>
    static RrcordOLD Recorder(int fps = 15)
    {
        var cam = new SceneObject("RecordingCamera");
        cam.AddComponent<Camera>();
        var r = cam.AddComponent<RrcordOLD>();
        r.videoFrameRate = fps;
        return r;
    }

    [Theory]
    [InlineData(60, 30, 31)]   // faster than the capture rate of 15: about one rendered frame in four
    [InlineData(30, 30, 31)]   // one in two
    [InlineData(10, 20, 20)]   // slower: every rendered frame, and the schedule falls behind
    public void Frames_are_paced_to_the_capture_rate(int renderFps, int low, int high)
    {
        HostPlatform.Register(RrcordOLD.EncoderClass, typeof(TestCapturing));
        var r = Recorder(15);
        Frames(1);
        r.StartCapturing();
        // Two seconds of scene time in steps of the render rate. At 60 fps that is 120 steps for 2
        // x 15 = 30 captures, with one more allowed at the boundary; at 10 fps there are just 20
        // steps, and all of them are captured.
        for (int i = 0; i < 2 * renderFps; i++) World.Step(1f / renderFps);
        int handed = TestCapturing.Calls.Count(c => c == "frame");
        Assert.InRange(handed, low, high);
        Assert.Equal(handed, r.FramesCaptured);
        // The schedule moves on by 1/15 s for each captured frame and doesn't jump to the clock.
        // At 10 fps, 20 frames bring it to 1.33 s while the clock is at 2 s, a lag of about 0.67
        // s. At the faster rates it ends at most one interval past 2 s.
        if (renderFps < 15) Assert.True(r.nextCaptureTime < Time.Now - r.startTime - 0.5f, "the schedule should lag the clock");
        else Assert.InRange(r.nextCaptureTime, 2f, 2f + 1 / 15f + 1e-3f);
    }

    /// <summary>Starts the capture from inside a frame, as the recording scene does when it places the card.</summary>
    public class StartsInAFrame : Behaviour
    {
        public RrcordOLD Recorder;
        public override void OnUpdate()
        {
            // Works once: the field is cleared after the start, so later frames don't start the
            // capture again.
            if (Recorder == null) return;
            Recorder.StartCapturing();
            Recorder = null;
        }
    }

    // An export starts after however long the theme played and loaded, so the clock can read anything when the
    // capture starts; at the capture's own rate every rendered frame goes in all the same (a frame due exactly
    // then reads a hair early or late from the clock's rounding, and one went missing where it read early).
    [Theory]
    [InlineData(0)]
    [InlineData(2_000)]     // about a minute on the clock
    [InlineData(9_000)]     // five minutes: the clock past 256 s
    [InlineData(20_000)]
    public void At_the_capture_rate_every_frame_is_captured_whatever_the_clock_read_at_the_start(int framesBefore)
    {
        HostPlatform.Register(RrcordOLD.EncoderClass, typeof(TestCapturing));
        var r = Recorder(30);
        Frames(framesBefore + 1);
        // The starter runs in the first of the 900 frames below, and that frame must be captured
        // too, or the count would be 899.
        new SceneObject("starter").AddComponent<StartsInAFrame>().Recorder = r;
        Frames(900);
        Assert.True(r.isRunning);
        Assert.Equal(900, TestCapturing.Calls.Count(c => c == "frame"));
    }

    [Fact]
    public void Set_up_start_and_stop_drive_the_encoder_and_ask_the_host_for_the_sound()
    {
        HostPlatform.Register(RrcordOLD.EncoderClass, typeof(TestCapturing));
        MakeAppState();
        // The encoder is constructed with the screen size but initialised with the capture size,
        // 720x1280, so the two calls in the log show different numbers.
        Screen.Width = 1080; Screen.Height = 1920;
        var r = Recorder();
        Assert.Equal((720, 1280), (r.SCREEN_WIDTH, r.SCREEN_HEIGTH));
        Assert.Equal("/videos/", r.videoDir);
        Assert.Equal(new[] { "new 1080x1920" }, TestCapturing.Calls);
        // Set-up must free its local references; one global reference remains while the recorder
        // lives on.
        Assert.Equal(0, Jni.LiveReferences(global: false));
        Assert.Equal(1, Jni.LiveReferences(global: true));
        Assert.False(r.isRunning);

        Frames(1);
        r.StartCapturing();
        Assert.True(r.isRunning);
        Assert.Equal("mute_capturing--070325-030405.mp4", r.fullFileName);
        Assert.Equal(r.fullFileName, r.videopath);
        Assert.Equal(new[] { "init 720x1280 15 3000", "start /videos/mute_capturing--070325-030405.mp4" }, TestCapturing.Calls.Skip(1).Take(2));
        Frames(10);

        // A playing source, so that the end of the test can show that the recorder silences the
        // music.
        var music = StackManager.Instance.Object.AddComponent<AudioSource>();
        music.Clip = AudioClip.Create("m", 48000 * 4, 2, 48000);
        music.Play();
        // The clock moves on by four seconds, so the two names differ: the mute file keeps the
        // stamp of the start (05), and the final video gets a later one (09).
        VideoNames.Now = () => new DateTime(2025, 3, 7, 15, 4, 9);
        r.StopCapturing();
        Assert.False(r.isRunning);
        Assert.Equal("stop", TestCapturing.Calls.Last());
        // The sound request comes one second after the stop. 20 frames at 30 fps are 0.67 s, too
        // early; 12 more make 1.07 s.
        Frames(20);
        Assert.Empty(Host.CallsTo(RrcordOLD.SoundHostClass, "AddSound"));
        Frames(12);   // one second after the stop
        var call = Assert.Single(Host.CallsTo(RrcordOLD.SoundHostClass, "AddSound"));
        Assert.Equal(new[] { "/videos/mute_capturing--070325-030405.mp4", "Glimora 070325-030409.mp4" }, call.Texts);
        Assert.Equal("Glimora 070325-030409.mp4", r.videopathFinal);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Set_up_that_cannot_find_the_frame_method_stops_there()
    {
        HostPlatform.Register(RrcordOLD.EncoderClass, typeof(TestCapturingWithoutFrames));
        var r = Recorder();
        // The lookups run in a fixed order and end at the first failure. The start method was
        // found before captureFrame, so its ID is set; the stop ID, the encoder object and the
        // folder come later and stay empty.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Can't find captureFrame() method.");
        Assert.Equal(IntPtr.Zero, r.capturingObject);
        Assert.Equal(0, TestCapturingWithoutFrames.Made);
        Assert.Equal(IntPtr.Zero, RrcordOLD.stopCapturingMethodID);
        Assert.NotEqual(IntPtr.Zero, RrcordOLD.startCapturingMethodID);
        Assert.Null(r.videoDir);

        Frames(1);
        // After a failed set-up, start and stop must still be harmless to call. The 40 frames
        // outlast the one-second delay, so a sound request would have shown up by then.
        r.StartCapturing();
        Assert.False(r.isRunning);
        r.StopCapturing();
        Frames(40);
        Assert.Empty(Host.Calls);
    }

    [Theory]
    [InlineData(null, "Can't find Capturing constructor.")]   // no encoder class at all
    public void A_missing_encoder_class_logs_the_first_lookup(string _, string error)
    {
        // With no encoder class registered, the constructor lookup is the first to fail, and the
        // method lookups after it are not reached.
        var r = Recorder();
        Assert.Contains(error, Log.Messages);
        Assert.Equal(IntPtr.Zero, r.capturingObject);
        Assert.Equal(IntPtr.Zero, RrcordOLD.initCapturingMethodID);
    }

    [Fact]
    public void Without_a_host_capture_start_and_stop_only_clear_the_running_flag()
    {
        Host.Dispose();                      // the editor: no host behind the app
        HostPlatform.Register(RrcordOLD.EncoderClass, typeof(TestCapturing));
        var r = Recorder();
        Assert.Equal(0, TestCapturing.Made);
        Frames(1);
        r.StartCapturing();
        Assert.False(r.isRunning);
        // Set by hand because the start left it false; otherwise the stop would have nothing to
        // clear.
        r.isRunning = true;
        r.StopCaturingAfterWaterMark();
        Assert.False(r.isRunning);
        Frames(40);
        Assert.Empty(TestCapturing.Calls);
        Assert.Null(r.videopathFinal);
        // The field would otherwise still hold the disposed host when the test is torn down.
        Host = new Glimora.Host.RecordingHost();
    }

    /// <summary>
    /// Hour 0 is written as 12, so 00:30:00 becomes 123000, and noon keeps its 12. Times twelve
    /// hours apart on one day share a stamp, so a stamp alone doesn't make a name unique.
    /// </summary>
    [Theory]
    [InlineData(15, 4, 5, "070325-030405")]
    [InlineData(3, 4, 5, "070325-030405")]    // the 12-hour clock: the same stamp as 15:04:05
    [InlineData(0, 30, 0, "070325-123000")]
    [InlineData(12, 0, 59, "070325-120059")]
    public void Stamps_are_day_month_year_and_twelve_hour_time(int hour, int minute, int second, string stamp)
    {
        var at = new DateTime(2025, 3, 7, hour, minute, second);
        Assert.Equal(stamp, VideoNames.Stamp(at));
        // Without a theme title the name starts with "Glimora".
        Assert.Equal("Glimora " + stamp + ".mp4", VideoNames.ExportName(at, theme: null, name: null));
        Assert.Equal("mute_capturing--" + stamp + ".mp4", VideoNames.MuteName("mute_capturing-", at));
    }

    /// <summary>
    /// The title is split before capitals and digits and at underscores. In the person's name, tags
    /// and forbidden characters are dropped and runs of white space shrink to one space, so "Sam /
    /// Alex: &lt;color=#FF0000&gt;?&lt;/color&gt;" ends as "Sam Alex". With a null name the "for"
    /// part is left out.
    /// </summary>
    [Theory]
    [InlineData("BalloonParty", "Emma", "Balloon Party for Emma 070325-030405.mp4")]
    [InlineData("NewYear2Glow", "", "New Year 2 Glow 070325-030405.mp4")]
    [InlineData("Our_Story", null, "Our Story 070325-030405.mp4")]
    [InlineData("", "Emma", "Glimora 070325-030405.mp4")]
    // what a file system refuses, markup and a path never reach the name
    [InlineData("LoveLetter", "Sam / Alex: <color=#FF0000>?</color>", "Love Letter for Sam Alex 070325-030405.mp4")]
    [InlineData("LoveLetter", "../../etc", "Love Letter for etc 070325-030405.mp4")]
    [InlineData("LoveLetter", "Léa\n& Zoë", "Love Letter for Léa & Zoë 070325-030405.mp4")]
    public void A_video_is_named_after_its_theme_and_the_name_in_it_with_the_stamp(string template, string name, string file)
    {
        var at = new DateTime(2025, 3, 7, 15, 4, 5);
        Assert.Equal(file, VideoNames.ExportName(at, VideoNames.Title(template), name));
    }

    /// <summary>
    /// The kind decides which message is the name: the first for "Video", the second for "3D". A
    /// card with a single message falls back to that one, as with ["Liam"].
    /// </summary>
    [Theory]
    // A video theme lists its name first; a card its greeting, then the name.
    [InlineData("TimelessLove", "Video", "[\"Mia & Leo\",\"Happy anniversary\"]", "Timeless Love for Mia & Leo 070325-030405.mp4")]
    [InlineData("PartyLights", "3D", "[\"Tonight we party\",\"Liam\"]", "Party Lights for Liam 070325-030405.mp4")]
    [InlineData("GoldenVows", "3D", "[\"Happy Anniversary\",\"Mia\",\"Leo\",\"Since 2001\"]", "Golden Vows for Mia 070325-030405.mp4")]
    [InlineData("PartyLights", "3D", "[\"Liam\"]", "Party Lights for Liam 070325-030405.mp4")]
    public void The_name_comes_from_the_theme_being_made_and_the_texts_it_is_exported_with(string template, string kind, string messages, string file)
    {
        // Uses the app state that exists, if there is one, because this overload of ExportName
        // reads the template, kind and edited texts from the shared StackManager.
        var state = StackManager.Instance ?? MakeAppState();
        state.PrefabName = template;
        state.VideoType = kind;
        state.EditedTextResponce = "{\"date\":\"7\",\"month\":\"June\",\"messages\":" + messages + "}";
        Assert.Equal(file, VideoNames.ExportName(new DateTime(2025, 3, 7, 3, 4, 5)));
    }

    [Theory]
    // An anniversary card shows a couple: its video is named after both names, or the one given.
    [InlineData("Anna", "Ben", "Golden Vows for Anna & Ben 070325-030405.mp4")]
    [InlineData("Anna", " ", "Golden Vows for Anna 070325-030405.mp4")]
    [InlineData("", "Ben", "Golden Vows for Ben 070325-030405.mp4")]
    [InlineData("Zoë / Léa", "Sam", "Golden Vows for Zoë Léa & Sam 070325-030405.mp4")]
    // a long first name is cut on its own: the second stays
    [InlineData("Alexandria-Margaret Lovelace-Smith", "Benjamin", "Golden Vows for Alexandria-Margaret Lovelace-S & Benjamin 070325-030405.mp4")]
    public void A_card_that_shows_a_couple_is_named_after_both_names(string bride, string groom, string file)
    {
        var state = StackManager.Instance ?? MakeAppState();
        state.PrefabName = "GoldenVows";
        state.VideoType = UserData.CardVideoType;
        var card = Dialogs.TextTheme.PlaceCard(new SceneObject("Theme"), messages: new[] { "Happy Anniversary", "Mia", "Leo", "Since 2001" });
        // This component marks the card as showing a couple, and its two fields tell which
        // messages are the names. Without it the same template is named after one person, as the
        // GoldenVows case of the test above shows.
        var names = card.Card.Object.AddComponent<SetAnniVersaryCardText>();
        names.bride = card.Messages[1];
        names.groom = card.Messages[2];
        // The edited texts differ from those on the card, so the file name must come from the
        // export's texts and not from "Mia" and "Leo". A blank name drops out together with the
        // ampersand, and a long first name is cut at 30 characters.
        state.EditedTextResponce = "{\"date\":\"7\",\"month\":\"June\",\"messages\":[\"Happy Anniversary\",\"" + bride + "\",\"" + groom + "\",\"Since 2001\"]}";
        Assert.Equal(file, VideoNames.ExportName(new DateTime(2025, 3, 7, 3, 4, 5)));
    }

    [Fact]
    public void A_name_already_taken_gets_a_number_instead_of_replacing_the_file()
    {
        var folder = Path.Combine(TempDir, "v");
        Directory.CreateDirectory(folder);
        // A free name comes back unchanged. Once it is taken, the number starts at 2, goes before
        // the extension and rises until no such file exists.
        Assert.Equal("Glimora 070325-030405.mp4", VideoNames.FreeName(folder, "Glimora 070325-030405.mp4"));
        File.WriteAllText(Path.Combine(folder, "Glimora 070325-030405.mp4"), "earlier");
        Assert.Equal("Glimora 070325-030405 (2).mp4", VideoNames.FreeName(folder, "Glimora 070325-030405.mp4"));
        File.WriteAllText(Path.Combine(folder, "Glimora 070325-030405 (2).mp4"), "earlier");
        Assert.Equal("Glimora 070325-030405 (3).mp4", VideoNames.FreeName(folder, "Glimora 070325-030405.mp4"));
    }

    [Fact]
    public void The_stop_hook_stops_capture_in_export_mode_and_asks_otherwise()
    {
        HostPlatform.Register(RrcordOLD.EncoderClass, typeof(TestCapturing));
        var state = StackManager.Instance ?? MakeAppState();
        var r = Recorder();
        var hook = new SceneObject("Card").AddComponent<StopCapturing>();
        Frames(1);
        r.StartCapturing();
        // The hook reads IsExported at the moment it is called: while it is false the capture runs
        // on, and the same call stops it once the flag is true.
        state.IsExported = false;
        hook.stopCaptur();
        Assert.True(r.isRunning);
        state.IsExported = true;
        hook.stopCaptur();
        Assert.False(r.isRunning);
        Assert.Equal("stop", TestCapturing.Calls.Last());
    }

    [Fact]
    public void With_the_desktop_encoder_a_card_export_gives_a_video_with_sound_and_drops_the_mute_file()
    {
        HostPlatform.Register(CapturingEncoder.ClassName, typeof(CapturingEncoder));
        var folder = Path.Combine(TempDir, "Videos", "Glimora");
        var state = MakeAppState();
        var r = Recorder(15);
        // The test joins folder and file name by plain concatenation further down, which needs
        // this trailing separator.
        Assert.EndsWith(Path.DirectorySeparatorChar.ToString(), r.videoDir);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var img = new SceneObject("Red");
        img.SetParent(canvas, false);
        // Large enough to cover the middle of the picture, where the colour of the decoded frame
        // is checked.
        img.Rect.SizeDelta = new System.Numerics.Vector2(400, 400);
        img.AddComponent<Image>().Color = new Color(1, 0, 0, 1);
        Frames(1);

        var music = Path.Combine(TempDir, "tone.wav");
        MakeTone(music, 1.0);   // shorter than the video: it loops
        var reports = new List<string>();
        // The host's sound step, as the desktop host runs it.
        Host.On(RrcordOLD.SoundHostClass, "AddSound", c =>
        {
            var (mute, name) = (c.Text(0), c.Text(1));
            Task.Run(() =>
            {
                var result = SoundMuxer.Run(mute, music, folder, name, p => { lock (reports) reports.Add(p + "?" + name); });
                Messages.Post("StackManager", "SoundAdded", "NiceAudio?" + result.Path);
            });
        });

        // Start and stop are posted, not called, so that they run as the world steps and the 60
        // frames are counted from a frame's beginning.
        World.Post(r.StartCapturing);
        Frames(60);   // 2 s at 30 fps: 30 frames at 15 fps
        World.Post(r.StopCapturing);
        Frames(1);
        var mute = r.videoDir + r.fullFileName;
        // IsFrom turns true when the finished video has been reported, which is why it serves as
        // the end of the sound step. The limit is generous because real encoding takes place.
        Assert.True(RunUntilReal(() => state.IsFrom, 60), "the sound step never reported the finished video");
        var final = Path.Combine(folder, "Glimora 070325-030405.mp4");
        Assert.Contains("Status : NiceAudio?" + final, Log.Messages);
        lock (reports) Assert.Equal("0?Glimora 070325-030405.mp4", reports[0]);
        var info = MediaProbe.Probe(final);
        Assert.Equal(("h264", 720, 1280), (info.Video.Codec, info.Video.Width, info.Video.Height));
        Assert.Equal(15, info.Video.FrameRate, 2);
        Assert.Equal(30, info.Video.FrameCount);
        Assert.Equal("aac", info.Audio.Codec);
        // The tone lasts just 1 s, so a length of about 2 s shows that the sound was looped and
        // didn't cut the video short. One frame, 1/15 s, is allowed either way.
        Assert.InRange(info.Duration, 2.0 - 1 / 15.0, 2.0 + 1 / 15.0);
        // The recorded picture is the scene: red in the middle.
        using (var dec = new VideoFrameDecoder(final, info))
        {
            Assert.True(dec.Take(out var f, TimeSpan.FromSeconds(10)));
            // Byte offset of the middle pixel in a 720 pixel wide RGBA picture: row 640, column
            // 360, four bytes a pixel. The first byte is red and the next is green.
            int at = (640 * 720 + 360) * 4;
            Assert.True(f.Rgba[at] > 200 && f.Rgba[at + 1] < 60, "the captured frame shows the scene");
        }
        // Once the final file exists the mute capture is removed; only the video is left.
        Assert.True(RunUntilReal(() => !File.Exists(mute), 10));
        Assert.Equal(new[] { final }, Directory.GetFiles(folder));
    }

    /// <summary>
    /// Has FFmpeg write a 440 Hz stereo tone of the given length. The wait also checks the exit
    /// code, so a missing tone fails here and not later in the muxing.
    /// </summary>
    static void MakeTone(string path, double seconds)
    {
        using var p = FFmpegProcess.StartFFmpeg(new[] { "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-ac", "2", "-ar", "48000", path });
        Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(20)));
    }
}

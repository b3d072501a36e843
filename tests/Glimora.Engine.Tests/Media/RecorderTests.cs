/*
 * Records short clips through MP4Recorder and judges them by reading the finished file back:
 * MediaProbe gives its properties, VideoFrameDecoder its pictures and PcmDecoder its sound. Record
 * drives a recording through CameraInput and AudioInput with a FixedIntervalClock, while other
 * tests commit frames and samples directly with their own timestamps. Output folders and encoder
 * tweaks are static settings, so the constructor points the folders into the test's temp folder
 * and Dispose clears them. Completion and failure callbacks are looked for only after a World
 * step, which is why tests step once more after finishing or aborting. PipelineRecordingTests
 * feeds the recorder from FramePipeline's workers instead.
 */
using Glimora.Testing;
using SkiaSharp;

namespace Glimora.Engine.Tests.Media;

public class RecorderTests : EngineTest
{
    readonly MediaFixtures fx = new();
    readonly string outDir;

    public RecorderTests()
    {
        // The folder is not created here. Directory.GetFiles throws on a missing folder, so the
        // tests that list outDir also depend on the recorder having made it.
        outDir = Path.Combine(TempDir, "out");
        MP4Recorder.OutputDirectory = outDir;
        SharingService.VideosDirectory = Path.Combine(TempDir, "Videos");
    }

    public override void Dispose()
    {
        // These settings are static and outlive this instance; left set, they would send a later
        // test's output into this test's folder or keep its encoder tweak.
        MP4Recorder.OutputDirectory = null;
        MP4Recorder.TweakSettings = null;
        SharingService.VideosDirectory = null;
        fx.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Snapshot gives an image that stays valid after the surface is disposed. The caller owns it.
    /// </summary>
    static SKImage Filled(SKColor c, int w = 720, int h = 1280)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(c);
        return surface.Snapshot();
    }

    /// <summary>
    /// Silence with a 1 ms click: 48 sample frames of 0.9 on both channels. ClickAt(1.0, 4.0) makes
    /// 192000 frames and fills frames 48000 to 48047, which are d[96000] to d[96095] because the
    /// samples are interleaved. The click has to end within the clip, or the index runs past the
    /// array.
    /// </summary>
    static AudioClip ClickAt(double seconds, double length)
    {
        int frames = (int)(length * 48000);
        var clip = AudioClip.Create("click", frames, 2, 48000);
        var d = new float[frames * 2];
        int at = (int)(seconds * 48000);
        for (int i = at; i < at + 48; i++) d[2 * i] = d[2 * i + 1] = 0.9f;
        clip.SetData(d, 0);
        return clip;
    }

    /// <summary>
    /// Records <paramref name="frames"/> engine frames at 30 fps the way the recording scene does: recorder and
    /// inputs made in a frame, the source played in it, each frame's picture committed after it, stopped in an update.
    /// </summary>
    string Record(AudioClip clip, int frames, Func<int, SKImage> picture, Action<MP4Recorder> onStart = null)
    {
        string finished = null;
        // Opens the engine frame in which the recorder, the inputs and the first picture all
        // belong.
        World.Step(1f / 30);
        var recorder = new MP4Recorder(720, 1280, 30, AudioSettings.OutputSampleRate, AudioSettings.OutputChannels,
            path => finished = path, 5909759, 3);
        onStart?.Invoke(recorder);
        var clock = new FixedIntervalClock(30);
        var camera = new CameraInput(recorder, clock, null);
        var source = new SceneObject("mic").AddComponent<AudioSource>();
        source.Clip = clip;
        var audio = new AudioInput(recorder, clock, source, mute: true);
        source.Play();
        for (int k = 0; k < frames; k++)
        {
            // Picture 0 goes into the frame already opened above, so only later pictures step
            // first.
            if (k > 0) World.Step(1f / 30);
            using var img = picture(k);
            camera.CommitFrame(img);
        }
        // With this step the world has moved on by one step per picture since Play, so 90 pictures
        // go with 90/30 = 3 s of engine time.
        World.Step(1f / 30);
        // Both inputs are detached before FinishWriting, so nothing more is fed to a recording
        // that is closing.
        audio.Dispose();
        camera.Dispose();
        source.Stop();
        var task = recorder.FinishWriting();
        // The wait blocks this thread without stepping the world, so writing has to complete
        // without help from engine frames. The callback is a separate matter and gets its steps on
        // the next line.
        Assert.True(task.Wait(60000), "finishing took too long");
        Assert.True(World.RunUntil(() => finished != null, 100), "completion callback never ran: " + recorder.Error);
        Assert.Equal(task.Result, finished);
        return finished;
    }

    /// <summary>
    /// The tone lasts 5 s but only 90 frames are recorded, so a duration near 3 s also shows that
    /// the sound is cut where the pictures end.
    /// </summary>
    [Fact]
    public void Fixed_clock_recording_of_90_frames_with_a_tone()
    {
        var tone = AudioClip.LoadNow(fx.Tone("tone.wav", 5.0));
        var path = Record(tone, 90, k => Filled(new SKColor((byte)(k * 2), 40, 90)));
        Assert.StartsWith(outDir, path);
        Assert.EndsWith(".mp4", path);
        var info = MediaProbe.Probe(path);
        Assert.Equal("h264", info.Video.Codec);
        Assert.Equal("yuv420p", info.Video.PixelFormat);
        Assert.Equal((720, 1280), (info.Video.Width, info.Video.Height));
        Assert.Equal(30.0, info.Video.FrameRate, 3);
        Assert.Equal("aac", info.Audio.Codec);
        Assert.Equal(48000, info.Audio.SampleRate);
        Assert.Equal(2, info.Audio.Channels);
        Assert.InRange(info.Duration, 2.95, 3.05);
        Assert.Equal(90, info.Video.FrameCount);
        // Only the finished file is left.
        Assert.Equal(new[] { path }, Directory.GetFiles(outDir));
        // Samples are interleaved stereo, so skipping 48000 values and taking 48000 looks at 0.5 s
        // to 1.0 s. The ffmpeg sine source has an amplitude of 1/8, hence a peak expected around
        // 0.125.
        var pcm = PcmDecoder.DecodeFile(path);
        Assert.InRange(pcm.Samples.Skip(48000).Take(48000).Max(MathF.Abs), 0.1f, 0.15f); // the tone is in it
    }

    /// <summary>
    /// Checks sound and picture sync: picture 30 at 30 fps and the click both belong at 1.0 s, and
    /// they may differ by at most one frame, 1/30 s.
    /// </summary>
    [Fact]
    public void White_frame_and_click_at_one_second_land_together()
    {
        var path = Record(ClickAt(1.0, 4.0), 60, k => Filled(k == 30 ? SKColors.White : SKColors.Black));

        var info = MediaProbe.Probe(path);
        int whiteFrame = -1;
        using (var dec = new VideoFrameDecoder(path, info))
            while (dec.Take(out var f, TimeSpan.FromSeconds(20)))
            {
                // Reads the red byte of the centre pixel, column 360 of row 640, at four bytes per
                // pixel. The whiteFrame < 0 test keeps the first match.
                if (whiteFrame < 0 && f.Rgba[(640 * 720 + 360) * 4] > 200) whiteFrame = (int)f.Index;
                // The frame goes back to the decoder only after its pixel has been read.
                dec.Recycle(f);
            }
        Assert.Equal(30, whiteFrame);

        var pcm = PcmDecoder.DecodeFile(path);
        int click = -1;
        // AAC is lossy and does not return the click at exactly 0.9, so the threshold is well
        // below it. With no click found, click stays -1, the time difference comes out near -1 s
        // and the range check fails.
        for (int i = 0; i < pcm.Frames; i++) if (Math.Abs(pcm.Samples[i * 2]) > 0.3f) { click = i; break; }
        double clickTime = (double)click / pcm.SampleRate, whiteTime = whiteFrame / 30.0;
        Assert.InRange(clickTime - whiteTime, -1 / 30.0, 1 / 30.0);
    }

    /// <summary>
    /// At 10 fps a slot is 0.1 s. Grey at 0.1 takes slot 1 and is repeated in slots 2, 3 and 4, and
    /// white at 0.5 takes slot 5, which makes six frames. A channel count of 0 gives a file with no
    /// audio stream.
    /// </summary>
    [Fact]
    public void Late_frames_repeat_the_previous_picture_on_the_frame_grid()
    {
        string done = null;
        var rec = new MP4Recorder(64, 64, 10, 48000, 0, p => done = p);
        // Frames at 0, 0.05 (same slot as 0), 0.1, then a stall until 0.5.
        rec.CommitFrame(Filled(SKColors.Black, 64, 64), 0.0);
        rec.CommitFrame(Filled(SKColors.Red, 64, 64), 0.05);
        rec.CommitFrame(Filled(new SKColor(80, 80, 80), 64, 64), 0.1);
        rec.CommitFrame(Filled(SKColors.White, 64, 64), 0.5);
        Assert.NotNull(Blocking.Result(rec.FinishWriting()));
        // Lets the completion callback run, since done is read on the next line.
        World.Step(0.01f);
        var info = MediaProbe.Probe(done);
        Assert.Equal(6, info.Video.FrameCount);
        Assert.Null(info.Audio);
        var greys = new List<int>();
        using var dec = new VideoFrameDecoder(done, info);
        while (dec.Take(out var f, TimeSpan.FromSeconds(10))) greys.Add(f.Rgba[0]);
        Assert.Equal(6, greys.Count);
        Assert.InRange(greys[0], 0, 20);                       // black kept its slot, red dropped
        foreach (var g in greys.Skip(1).Take(4)) Assert.InRange(g, 65, 95); // grey held through the stall
        Assert.InRange(greys[5], 235, 255);
    }

    /// <summary>
    /// Abort and Dispose must end a running recording alike: Failed is raised with "aborted", the
    /// completion callback stays silent and no file remains, in subfolders either.
    /// </summary>
    [Fact]
    public void Abort_and_dispose_remove_the_partial_file_and_report_it()
    {
        foreach (var stop in new Action<MP4Recorder>[] { r => r.Abort(), r => r.Dispose() })
        {
            string completed = null, failed = null;
            var rec = new MP4Recorder(720, 1280, 30, 48000, 2, p => completed = p);
            rec.Failed += why => failed = why;
            for (int k = 0; k < 20; k++) rec.CommitFrame(Filled(SKColors.Blue), k / 30.0);
            // 48000 / 30 = 1600 sample frames per picture, times 2 channels, times the 20 pictures
            // above.
            rec.CommitSamples(new float[1600 * 2 * 20]);
            stop(rec);
            World.Step(0.01f);
            Assert.Equal("aborted", failed);
            Assert.Null(completed);
            Assert.Empty(Directory.GetFiles(outDir, "*", SearchOption.AllDirectories));
            // Finishing after an abort yields a null path instead of throwing or hanging.
            Assert.Null(Blocking.Result(rec.FinishWriting()));
        }
    }

    /// <summary>
    /// One thread is held inside CommitFrame by an encoder that has stopped reading, while this
    /// thread commits sound and aborts. Neither call may wait for the held one, and Abort has to
    /// release it.
    /// </summary>
    [Fact]
    public void Sound_and_abort_do_not_wait_while_a_frame_waits_for_a_stuck_encoder()
    {
        var oldStall = VideoEncoder.StallTimeout;
        // Longer than the 1 s and 4 s limits checked below, so a call that sat out the stall
        // timeout would fail them.
        VideoEncoder.StallTimeout = TimeSpan.FromSeconds(8);
        // A queue of one frame fills quickly, so the frames' thread blocks soon.
        MP4Recorder.TweakSettings = s => s.QueueDepth = 1;
        try
        {
            var rec = new MP4Recorder(320, 240, 30, 48000, 2, _ => { });
            // SIGSTOP suspends the encoder without ending it: its pipe stays open but is no longer
            // drained, so writes block instead of failing.
            using (var stop = System.Diagnostics.Process.Start("kill", new[] { "-STOP", rec.EncoderProcessId.ToString() })) stop.WaitForExit();
            using var picture = Filled(SKColors.Blue, 320, 240);
            int committed = 0;
            // The frames' thread: blocks once the encoder's queue and the pipe are full.
            var frames = new Thread(() => { for (int k = 0; k < 400 && rec.Error == null; k++) { rec.CommitFrame(picture, k / 30.0); committed = k; } });
            frames.Start();
            int seen;
            // The thread counts as blocked once its counter has not moved for 300 ms. A thread
            // that had ended would look the same, hence the IsAlive check that follows.
            do { seen = committed; Thread.Sleep(300); } while (committed != seen);
            Assert.True(frames.IsAlive, "the frames should be held up by the stopped encoder");

            var clock = System.Diagnostics.Stopwatch.StartNew();
            rec.CommitSamples(new float[1600 * 2]);     // the main thread's sound
            double sound = clock.Elapsed.TotalSeconds;
            rec.Abort();
            double abort = clock.Elapsed.TotalSeconds;
            Assert.True(sound < 1, $"sound waited {sound:0.0} s for the encoder");
            Assert.True(abort < 4, $"abort took {abort:0.0} s");
            Assert.True(frames.Join(5000), "the frame waiting for the encoder was not let go");
            Assert.Equal("aborted", rec.Error);
            Assert.Empty(Directory.GetFiles(outDir, "*", SearchOption.AllDirectories));
        }
        finally { VideoEncoder.StallTimeout = oldStall; }
    }

    /// <summary>
    /// An unknown preset makes the encoder fail, yet the 30 commits must not throw. The failure
    /// shows up as a null path, the Failed event, Error and a log message.
    /// </summary>
    [Fact]
    public void Failed_encode_leaves_no_partial_file()
    {
        MP4Recorder.TweakSettings = s => s.Preset = "no-such-preset";
        string completed = null, failed = null;
        var rec = new MP4Recorder(720, 1280, 30, 48000, 2, p => completed = p);
        rec.Failed += why => failed = why;
        for (int k = 0; k < 30; k++) rec.CommitFrame(Filled(SKColors.Green), k / 30.0);
        Assert.Null(Blocking.Result(rec.FinishWriting()));
        World.Step(0.01f);
        Assert.Null(completed);
        Assert.NotNull(failed);
        Assert.NotNull(rec.Error);
        Assert.Empty(Directory.GetFiles(outDir, "*", SearchOption.AllDirectories));
        Assert.Contains(Log.Messages, m => m.StartsWith("recording failed"));
    }

    /// <summary>
    /// The recorder is opened with two channels but never given samples. 60 frames at 30 fps should
    /// still give 2 s of video with an audio track.
    /// </summary>
    [Fact]
    public void Recording_with_no_sound_coming_still_finishes_with_a_silent_track()
    {
        // ffmpeg waits for sound before it takes more pictures; the recorder must not stall on that.
        var rec = new MP4Recorder(720, 1280, 30, 48000, 2, _ => { });
        for (int k = 0; k < 60; k++) rec.CommitFrame(Filled(SKColors.Gray), k / 30.0);
        var path = Blocking.Result(rec.FinishWriting());
        Assert.NotNull(path);
        var info = MediaProbe.Probe(path);
        Assert.Equal("aac", info.Audio.Codec);
        Assert.InRange(info.Duration, 1.95, 2.05);
        // The comparison allows a tiny deviation because the silence has been through a lossy
        // codec.
        Assert.All(PcmDecoder.DecodeFile(path).Samples, v => Assert.True(Math.Abs(v) < 1e-3));
    }

    [Fact]
    public void Recording_without_frames_is_a_failure_not_an_empty_file()
    {
        var rec = new MP4Recorder(720, 1280, 30, 48000, 2, _ => { });
        Assert.Null(Blocking.Result(rec.FinishWriting()));
        Assert.Equal("no frames were recorded", rec.Error);
        Assert.Empty(Directory.GetFiles(outDir));
    }

    /// <summary>
    /// With clip.mp4 taken, the first recording becomes "clip (2).mp4"; the second finds both names
    /// in use and becomes "clip (3).mp4". One frame is enough to get a file.
    /// </summary>
    [Fact]
    public void Finished_recording_never_replaces_an_existing_file()
    {
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "clip.mp4"), "mine");
        var paths = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var rec = new MP4Recorder(64, 64, 10, 48000, 0, _ => { }, fileName: "clip.mp4");
            rec.CommitFrame(Filled(SKColors.Black, 64, 64), 0);
            paths.Add(Blocking.Result(rec.FinishWriting()));
        }
        Assert.Equal(new[] { Path.Combine(outDir, "clip (2).mp4"), Path.Combine(outDir, "clip (3).mp4") }, paths);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outDir, "clip.mp4")));
    }

    /// <summary>
    /// Name clashes are counted per folder: the copy in Birthdays keeps party.mp4, while the third
    /// save meets the first one and gets "(2)". A missing source gives null.
    /// </summary>
    [Fact]
    public void Gallery_save_copies_under_a_free_name_and_share_reveals_and_copies()
    {
        var src = fx.Write("party.mp4", "video"u8.ToArray());
        var first = SharingService.SaveToGallery(src);
        var second = SharingService.SaveToGallery(src, album: "../Birthdays");
        var third = SharingService.SaveToGallery(src);
        string gallery = Path.Combine(TempDir, "Videos", "Glimora");
        Assert.Equal(Path.Combine(gallery, "party.mp4"), first);
        Assert.Equal(Path.Combine(gallery, "Birthdays", "party.mp4"), second); // the album name cannot leave the gallery
        Assert.Equal(Path.Combine(gallery, "party (2).mp4"), third);
        Assert.True(File.Exists(src));
        Assert.Null(SharingService.SaveToGallery(fx.PathOf("none.mp4")));

        string revealed = null, copied = null;
        // Both hooks are static, so they are replaced by recorders of their argument and put back
        // in the finally block. Share is expected to reveal the containing folder but copy the
        // file's full path.
        var (oldReveal, oldCopy) = (SharingService.RevealFolder, SharingService.CopyToClipboard);
        try
        {
            SharingService.RevealFolder = p => { revealed = p; return true; };
            SharingService.CopyToClipboard = t => { copied = t; return true; };
            Assert.True(SharingService.Share(third));
            Assert.Equal(gallery, revealed);
            Assert.Equal(third, copied);
            Assert.False(SharingService.Share(""));
        }
        finally { (SharingService.RevealFolder, SharingService.CopyToClipboard) = (oldReveal, oldCopy); }
    }
}

/// <summary>
/// Covers the route from FramePipeline through PipelineFrameSource and CameraInput into the
/// recorder, where three workers rasterise and the order of submission must still hold.
/// </summary>
public class PipelineRecordingTests : EngineTest
{
    [Fact]
    public void Frames_rasterised_by_the_pipeline_are_recorded_in_order()
    {
        MP4Recorder.OutputDirectory = Path.Combine(TempDir, "out");
        try
        {
            using var pipeline = new FramePipeline(workers: 3, width: 320, height: 240);
            pipeline.Submit(Picture(0), 0); // before the recording: not in the file
            var rec = new MP4Recorder(320, 240, 30, 48000, 0, null);
            using var source = new PipelineFrameSource(pipeline);
            var input = new CameraInput(rec, new FixedIntervalClock(30), source);
            // Three runs of 15 frames at grey 40, 140 and 240, so a frame that lands in the wrong
            // run shows up as a wrong level.
            for (int k = 0; k < 45; k++) pipeline.Submit(Picture(k < 15 ? 40 : k < 30 ? 140 : 240), k / 30.0);
            // Flushing before the input is disposed lets the submitted frames reach the recorder;
            // detaching earlier could lose those still being rasterised.
            Assert.True(source.Flush(20000));
            input.Dispose();
            pipeline.Submit(Picture(0), 2.0); // after: not in the file either
            // Waits until the late picture has been rasterised, so if it did leak into the
            // recording it would be there to count.
            pipeline.WaitIdle();
            var path = Blocking.Result(rec.FinishWriting());
            Assert.NotNull(path);
            var info = MediaProbe.Probe(path);
            Assert.Equal(45, info.Video.FrameCount);
            var greys = new List<int>();
            using var dec = new VideoFrameDecoder(path, info);
            while (dec.Take(out var f, TimeSpan.FromSeconds(10))) greys.Add(f.Rgba[(120 * 320 + 160) * 4]);
            Assert.Equal(45, greys.Count);
            // The margin of 6 levels allows for colour conversion and lossy encoding.
            for (int k = 0; k < 45; k++) Assert.InRange(greys[k], (k < 15 ? 40 : k < 30 ? 140 : 240) - 6, (k < 15 ? 40 : k < 30 ? 140 : 240) + 6);
        }
        finally { MP4Recorder.OutputDirectory = null; }
    }

    /// <summary>
    /// The picture holds drawing commands, not pixels, and stays usable after its recorder is
    /// disposed.
    /// </summary>
    static SkiaSharp.SKPicture Picture(int grey)
    {
        using var rec = new SkiaSharp.SKPictureRecorder();
        var c = rec.BeginRecording(new SkiaSharp.SKRect(0, 0, 320, 240));
        c.Clear(new SkiaSharp.SKColor((byte)grey, (byte)grey, (byte)grey));
        return rec.EndRecording();
    }
}

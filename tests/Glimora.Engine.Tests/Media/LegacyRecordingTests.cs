/*
 * Drives the process-wide recording API from start to finished file, and the hand-over of
 * full-screen playback to a host handler. LegacyRecording holds a single static recording; the
 * camera and audio recorders feed it and are disposed before StopRecording returns the path.
 * Output goes to a folder inside the test's TempDir, and Dispose clears the static settings again.
 */
using SkiaSharp;

namespace Glimora.Engine.Tests.Media;

public class LegacyRecordingTests : EngineTest
{
    readonly string outDir;

    public LegacyRecordingTests()
    {
        outDir = Path.Combine(TempDir, "out");
        MP4Recorder.OutputDirectory = outDir;
    }

    public override void Dispose()
    {
        // Ends a recording that a failed test left running, before base.Dispose deletes the folder
        // it writes to.
        LegacyRecording.Abort();
        MP4Recorder.OutputDirectory = null;
        FullScreenPlayback.Requested = null;
        base.Dispose();
    }

    static SKImage Filled(SKColor c)
    {
        using var s = SKSurface.Create(new SKImageInfo(64, 64));
        s.Canvas.Clear(c);
        // The snapshot stays valid after the surface is disposed, so the caller owns and disposes
        // the image.
        return s.Snapshot();
    }

    [Theory]
    [InlineData(VideoContainer.MP4, 1, "h264", true)]
    [InlineData(VideoContainer.GIF, 5, "gif", false)]
    public void One_process_wide_recording_with_frame_skip(VideoContainer container, int skip, string codec, bool sound)
    {
        string reported = null;
        Assert.True(LegacyRecording.StartRecording(container, new VideoFormat(64, 64, 10, 500000, 3), new AudioFormat(48000, 2), p => reported = p));
        // The same arguments are refused while the first recording runs, and that one must carry
        // on unharmed.
        Assert.False(LegacyRecording.StartRecording(container, new VideoFormat(64, 64, 10, 500000, 3), new AudioFormat(48000, 2), null));
        World.Step(0.1f);
        // The clock gives frame times at a fixed 10 per second, so the video's length depends on
        // frames kept, not on engine time.
        var camera = new LegacyCameraRecorder(null, new FixedIntervalClock(10)) { RecordEveryNthFrame = skip };
        var src = new SceneObject("mic").AddComponent<AudioSource>();
        var audio = new LegacyAudioRecorder(src);
        // Commits 10 * skip images so that ten are kept: with skip 5, 50 commits span about 5 s of
        // engine time but give a 1 s GIF. The step comes before each commit except the first.
        using (var img = Filled(SKColors.Orange))
            for (int k = 0; k < 10 * skip; k++) { if (k > 0) World.Step(0.1f); camera.CommitFrame(img); }
        audio.Dispose();
        camera.Dispose();
        var path = LegacyRecording.StopRecording();
        Assert.False(LegacyRecording.IsRecording);
        // The callback given at the start has already run with the same path by the time
        // StopRecording returns.
        Assert.Equal(path, reported);
        Assert.True(File.Exists(path));             // finished when stop returns
        Assert.Equal(path, LegacyRecording.LastPath);
        var info = MediaProbe.Probe(path);
        Assert.Equal(codec, info.Video.Codec);
        if (sound) Assert.Equal("aac", info.Audio.Codec); else Assert.Null(info.Audio);
        Assert.InRange(info.Duration, 0.9, 1.1);
        Assert.Equal("", new Func<string>(LegacyRecording.StopRecording)()); // nothing running
    }

    [Fact]
    public void Full_screen_playback_goes_to_the_host_handler()
    {
        // Any existing file will do, as the request only carries the path and nothing here decodes
        // it.
        var file = Path.Combine(TempDir, "v.mp4");
        File.WriteAllText(file, "x");
        // With no handler set, Play reports false instead of throwing.
        Assert.False(FullScreenPlayback.Play(file, SKColors.Black, FullScreenControlMode.Full, FullScreenScalingMode.AspectFit));
        FullScreenPlaybackRequest got = null;
        FullScreenPlayback.Requested = r => { got = r; return true; };
        Assert.True(FullScreenPlayback.Play(file, SKColors.Black, FullScreenControlMode.Full, FullScreenScalingMode.AspectFit));
        Assert.Equal(file, got.Path);
        Assert.Equal(FullScreenScalingMode.AspectFit, got.Scaling);
        Assert.False(FullScreenPlayback.Play("", SKColors.Black, FullScreenControlMode.Full, FullScreenScalingMode.AspectFit));
    }
}

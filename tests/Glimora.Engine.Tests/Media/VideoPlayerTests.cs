namespace Glimora.Engine.Tests.Media;

public class VideoPlayerTests : EngineTest
{
    readonly MediaFixtures fx = new();
    readonly string video;

    public VideoPlayerTests()
    {
        NativeVideoPlayer.FrameExact = true;
        // 10 fps, 20 frames; frame k is grey level 8k.
        video = fx.CountingVideo("count.mp4", 64, 48, 10, 20);
    }

    public override void Dispose()
    {
        NativeVideoPlayer.FrameExact = false;
        base.Dispose();
        fx.Dispose();
    }

    /// <summary>Steps frames until the condition holds, giving the decoder worker real time.</summary>
    static bool StepUntil(Func<bool> done, double seconds = 20)
    {
        // The limit is wall-clock time because the decoder works in real time, whatever the engine
        // clock says. Running out returns false, and the caller turns that into a failed
        // assertion.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            // A step of zero length runs the engine's frame work without moving engine time on, so
            // waiting does not advance a video.
            World.Step(0f);
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// The clip's frames have equal red, green and blue, so red alone gives the level. Its 20
    /// frames run from 0 to 19 * 8 = 152 and never wrap at 256, so each level means one frame.
    /// </summary>
    static int Grey(Texture t) => t.Snapshot.PeekPixels().GetPixelColor(10, 10).Red;

    /// <summary>
    /// Loads the counting clip and returns after the first event. A failure ends the wait too, so a
    /// caller that cares checks the list, which goes on collecting later events.
    /// </summary>
    NativeVideoPlayer LoadNative(out List<string> events)
    {
        // The handlers need a local list because a lambda cannot capture an out parameter. They
        // are attached before Load so that no early event is missed.
        var list = new List<string>();
        var p = new SceneObject("bg").AddComponent<NativeVideoPlayer>();
        p.Ready += () => list.Add("ready");
        p.Failed += why => list.Add("failed");
        p.Load(video);
        Assert.True(StepUntil(() => list.Count > 0), "no ready event");
        events = list;
        return p;
    }

    /// <summary>
    /// The expected frame is the elapsed time times 10 fps, taken within the 2 s loop: 75 steps of
    /// 1/30 s are 2.5 s, which wraps to 0.5 s and frame 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]     // 3 frames of 1/30 s = 0.1 s
    [InlineData(15, 5)]
    [InlineData(45, 15)]
    [InlineData(75, 5)]    // 2.5 s on a 2 s loop
    public void Native_player_shows_frame_k_at_time_k_over_fps(int engineFrames, int expectedFrame)
    {
        var p = LoadNative(out var events);
        Assert.Equal(new[] { "ready" }, events);
        Assert.True(p.IsReady);
        Assert.Equal((64, 48), (p.Texture.Width, p.Texture.Height));
        p.Loop = true;
        p.Play();
        Frames(engineFrames);
        Assert.Equal(expectedFrame, p.Frame);
        Assert.InRange(Grey(p.Texture), expectedFrame * 8 - 3, expectedFrame * 8 + 3);
    }

    [Fact]
    public void A_file_opened_ahead_is_taken_by_the_next_load_of_it_and_plays_the_same_frames()
    {
        int taken = VideoPlayback.OpenedFromAhead;
        NativeVideoPlayer.OpenAhead(video, loop: true);
        var p = LoadNative(out var events);
        Assert.Equal(new[] { "ready" }, events);
        Assert.Equal(taken + 1, VideoPlayback.OpenedFromAhead);
        Assert.Equal(0, p.Frame);
        Assert.InRange(Grey(p.Texture), 0, 3);
        p.Play();
        Frames(15);
        Assert.Equal(5, p.Frame);
        Assert.InRange(Grey(p.Texture), 5 * 8 - 3, 5 * 8 + 3);

        // Only the file asked for is taken, with the loop flag asked for (a looping decoder never ends), and only
        // once; a world reset drops what nobody took.
        var other = fx.CountingVideo("other.mp4", 64, 48, 10, 20);
        NativeVideoPlayer.OpenAhead(other, loop: true);
        LoadNative(out _);
        Assert.Equal(taken + 1, VideoPlayback.OpenedFromAhead);
        NativeVideoPlayer.OpenAhead(video, loop: false);
        LoadNative(out _);
        Assert.Equal(taken + 1, VideoPlayback.OpenedFromAhead);
        var once = new SceneObject("bg").AddComponent<NativeVideoPlayer>();
        once.Loop = false;
        once.Load(video);
        Assert.True(StepUntil(() => once.IsReady), "no ready event");
        Assert.Equal(taken + 2, VideoPlayback.OpenedFromAhead);
        NativeVideoPlayer.OpenAhead(other, loop: true);
        World.Reset();
        var q = new SceneObject("bg").AddComponent<NativeVideoPlayer>();
        bool ready = false;
        q.Ready += () => ready = true;
        q.Load(other);
        Assert.True(StepUntil(() => ready), "no ready event");
        Assert.Equal(taken + 2, VideoPlayback.OpenedFromAhead);
    }

    /// <summary>
    /// All the time passes in a single step from the start of playback: 1.5 s at 10 fps must land
    /// directly on frame 15. Both the frame number and the pixel are checked, so a right number
    /// over an old picture fails.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 15)]
    [InlineData(0.9f, 9)]
    public void Waiting_for_frames_a_long_step_shows_the_frame_of_its_time_not_the_last_one_decoded(float step, int expectedFrame)
    {
        // The decoder runs only a few frames ahead: a step past them must wait for the frame it asks for
        // rather than show an older one (a fixed-step export would show the video late now and then).
        var p = LoadNative(out _);
        p.Play();
        World.Step(step);
        Assert.Equal(expectedFrame, p.Frame);
        Assert.InRange(Grey(p.Texture), expectedFrame * 8 - 3, expectedFrame * 8 + 3);
    }

    /// <summary>
    /// Grey frames look the same with red and blue swapped, so this clip uses pure colours. Two
    /// 32-pixel squares side by side give a 64x32 picture, in which x = 8 is in the red half and x
    /// = 56 in the blue.
    /// </summary>
    [Fact]
    public void A_red_and_blue_video_shows_red_and_blue_in_the_texture_and_on_the_canvas()
    {
        var path = fx.PathOf("redblue.mp4");
        MediaFixtures.Run("-f", "lavfi", "-i", "color=c=red:s=32x32:r=10:d=1", "-f", "lavfi", "-i", "color=c=blue:s=32x32:r=10:d=1",
            "-filter_complex", "[0][1]hstack", "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0", "-pix_fmt", "yuv444p", path);
        var p = new SceneObject("bg").AddComponent<NativeVideoPlayer>();
        bool ready = false;
        p.Ready += () => ready = true;
        p.Load(path);
        Assert.True(StepUntil(() => ready), "no ready event");
        var tex = (Texture2D)p.Texture;
        var left = tex.GetPixel32(8, 16);
        var right = tex.GetPixel32(56, 16);
        Assert.True(left.r > 220 && left.g < 30 && left.b < 30, $"left half red, got {left}");
        Assert.True(right.b > 220 && right.r < 30 && right.g < 30, $"right half blue, got {right}");
        var raw = UIKit.Box("Video", 0, 0, 720, 1280).AddComponent<RawImage>();
        raw.Texture = p.Texture;
        using var bmp = RenderSystem.Instance.RenderNow();
        UIKit.Near(new SkiaSharp.SKColor(255, 0, 0), UIKit.At(bmp, 100, 640), tolerance: 8, where: "red half on the canvas");
        UIKit.Near(new SkiaSharp.SKColor(0, 0, 255), UIKit.At(bmp, 620, 640), tolerance: 8, where: "blue half on the canvas");
    }

    /// <summary>
    /// The video is red with zero alpha over a green box. If the alpha were lost on the way to the
    /// canvas, red would cover the green.
    /// </summary>
    [Fact]
    public void A_video_with_an_alpha_channel_stays_see_through()
    {
        var path = fx.PathOf("clear.mov");
        MediaFixtures.Run("-f", "lavfi", "-i", "color=c=red@0.0:s=32x32:r=10:d=1,format=rgba", "-c:v", "png", path);
        var p = new SceneObject("bg").AddComponent<NativeVideoPlayer>();
        bool ready = false;
        p.Ready += () => ready = true;
        p.Load(path);
        Assert.True(StepUntil(() => ready), "no ready event");
        // Made before the video's box so that it lies underneath.
        UIKit.Fill(UIKit.Box("Below", 0, 0, 720, 1280), new Color(0, 1, 0));
        UIKit.Box("Video", 0, 0, 720, 1280).AddComponent<RawImage>().Texture = p.Texture;
        using var bmp = RenderSystem.Instance.RenderNow();
        UIKit.Near(new SkiaSharp.SKColor(0, 255, 0), UIKit.At(bmp, 360, 640), where: "what is below shows through");
    }

    [Fact]
    public void A_looping_video_goes_round_on_one_decoder_showing_frame_k_in_every_pass()
    {
        // 30 frames at 10 fps (a 3 s loop; frames big enough that ffmpeg cannot have written the whole clip ahead),
        // played over three and a half passes on the fixed step.
        var looped = fx.CountingVideo("loop.mp4", 320, 240, 10, 30);
        var p = new SceneObject("bg").AddComponent<NativeVideoPlayer>();
        p.Loop = true;
        p.Load(looped);
        Assert.True(StepUntil(() => p.IsReady), "no ready event");
        p.Play();
        int most = 0;
        for (int i = 1; i <= 315; i++)
        {
            Frames(1);
            most = Math.Max(most, FFmpegProcess.Running);
            if (i % 3 != 1) continue;   // away from the frame boundaries of the 30 fps steps
            int k = i / 3 % 30;
            Assert.Equal(k, p.Frame);
            Assert.InRange(Grey(p.Texture), k * 8 - 3, k * 8 + 3);
        }
        // One ffmpeg for all the passes: none started beside it for the next pass.
        Assert.Equal(1, most);
    }

    [Fact]
    public void A_looping_file_longer_than_its_pictures_starts_every_pass_at_its_first_frame()
    {
        // 20 pictures at 10 fps under 2.5 s of sound: the file lasts 2.5 s, its pictures 2 s. Each pass shows frames
        // 0-19 and holds the last one until 2.5 s (as a single pass does), then starts again at frame 0; ffmpeg's own
        // loop starts its next pass after the pictures' 2 s, which would put every pass 5 frames further off.
        var counting = fx.CountingVideo("pictures.mp4", 64, 48, 10, 20);
        var longer = fx.PathOf("longer.mp4");
        MediaFixtures.Run("-i", counting, "-f", "lavfi", "-i", "sine=d=2.5", "-map", "0:v", "-map", "1:a", "-c:v", "copy", "-c:a", "aac", longer);
        var p = new SceneObject("bg").AddComponent<NativeVideoPlayer>();
        p.Loop = true;
        p.Load(longer);
        Assert.True(StepUntil(() => p.IsReady), "no ready event");
        Assert.Equal(2.5, p.Duration, 2);
        p.Play();
        for (int i = 1; i <= 3 * 75; i++)
        {
            Frames(1);
            if (i % 3 != 1) continue;   // away from the frame boundaries of the 30 fps steps
            int k = Math.Min(i % 75 / 3, 19);
            Assert.True(Math.Abs(Grey(p.Texture) - k * 8) <= 3, $"{i / 30.0:0.000} s: frame {k} (grey {k * 8}) wanted, grey {Grey(p.Texture)} shown");
        }
    }

    /// <summary>
    /// A frame buffer may be written again only once neither the texture nor a recorded picture
    /// refers to it. The test holds one picture while playback goes on, then counts the buffers.
    /// </summary>
    [Fact]
    public void Frames_reuse_a_few_buffers_and_a_picture_keeps_the_frame_it_recorded()
    {
        var p = LoadNative(out _);
        p.Loop = true;
        p.Play();
        Frames(3);
        Assert.Equal(1, p.Frame);
        // What a frame's recording does: the picture refers to the texture's image of that moment.
        static SkiaSharp.SKPicture Record(Texture t)
        {
            using var rec = new SkiaSharp.SKPictureRecorder();
            rec.BeginRecording(new SkiaSharp.SKRect(0, 0, 64, 48)).DrawImage(t.Snapshot, 0, 0);
            return rec.EndRecording();
        }
        var held = Record(p.Texture);
        for (int i = 0; i < 90; i++)   // 30 frames shown, past a loop; each frame's picture drawn and dropped at once
        {
            Frames(1);
            // Dropping the picture at once frees its hold on the frame; kept pictures would each
            // tie up a buffer and push the count up.
            Record(p.Texture).Dispose();
        }
        // About 30 frames are shown, so a limit of 4 buffers made proves that they are reused.
        Assert.InRange(p.Playback.Buffers.Made, 1, 4);
        using var bmp = new SkiaSharp.SKBitmap(64, 48);
        using (var c = new SkiaSharp.SKCanvas(bmp)) c.DrawPicture(held);
        Assert.InRange(bmp.GetPixel(10, 10).Red, 8 - 3, 8 + 3);   // still frame 1, not a later frame written over it
        Assert.Equal(2, p.Playback.Buffers.InUse);                // the texture's frame and the held picture's
        held.Dispose();
        Assert.Equal(1, p.Playback.Buffers.InUse);                // the picture's frame came back once it was drawn and dropped
    }

    /// <summary>
    /// At 10 fps, 12 steps reach 0.4 s and frame 4. The 12 steps while paused add nothing, so 3
    /// more after resuming give 0.5 s and frame 5. Without looping, 90 steps run past the 2 s clip
    /// and playback ends by itself on frame 19.
    /// </summary>
    [Fact]
    public void Pause_holds_the_frame_and_stop_rewinds()
    {
        var p = LoadNative(out _);
        p.Play();
        Frames(12); // 0.4 s
        p.Pause();
        Frames(12);
        Assert.Equal(4, p.Frame);
        p.Play();
        Frames(3);
        Assert.Equal(5, p.Frame);
        p.Stop();
        Frames(1);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.Frame);
        Assert.InRange(Grey(p.Texture), 0, 3);
        p.Loop = false;
        p.Play();
        Frames(90);
        Assert.Equal(19, p.Frame);  // held on the last frame
        Assert.False(p.IsPlaying);
        p.Unload();
        Assert.False(p.IsReady);
    }

    /// <summary>
    /// Three kinds of failure: a path with no file, a few bytes that form no video, and a valid
    /// file that has sound but no picture stream. Each must raise Failed and never Ready.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    [InlineData("audio only")]
    public void Unopenable_file_raises_the_error_event(string kind)
    {
        string path = kind switch
        {
            "missing" => fx.PathOf("nope.mp4"),
            "corrupt" => fx.Write("bad.mp4", new byte[] { 0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70, 9, 9, 9 }),
            _ => fx.Tone("tone.m4a", 1.0),
        };
        var p = new SceneObject("bg").AddComponent<NativeVideoPlayer>();
        string failed = null; bool ready = false;
        p.Ready += () => ready = true;
        p.Failed += why => failed = why;
        p.Load(path);
        Assert.True(StepUntil(() => failed != null));
        Assert.False(ready);
        Assert.False(p.IsReady);
        p.Play();
        Frames(2); // playing a failed player is harmless
    }

    [Fact]
    public void Engine_video_player_prepares_plays_at_its_speed_and_reports_frames()
    {
        var vp = new SceneObject("player").AddComponent<VideoPlayer>();
        vp.Url = "file://" + video;
        vp.SendFrameReadyEvents = true;
        vp.WaitForFrames = true;
        var frames = new List<long>();
        int prepared = 0;
        vp.PrepareCompleted += _ => prepared++;
        vp.FrameReady += (src, idx) => { Assert.Same(vp, src); frames.Add(idx); };
        vp.Prepare();
        // Prepare only starts the work, so the player is not ready when the call returns.
        Assert.False(vp.IsPrepared);
        Assert.True(StepUntil(() => vp.IsPrepared));
        Assert.Equal(1, prepared);
        Assert.Equal(20UL, vp.FrameCount);
        Assert.Equal(10f, vp.FrameRate, 3);
        Assert.Equal((64, 48), (vp.Texture.Width, vp.Texture.Height));

        // Drops the indexes reported while preparing, so the list covers playback only.
        frames.Clear();
        vp.PlaybackSpeed = 2f;
        vp.Play();
        Frames(6); // 0.2 s at double speed = 0.4 s of video
        Assert.Equal(4, vp.Frame);
        // Frame 0 or a repeated index may be reported as well, so duplicates are removed and only
        // the last four are compared: 0, 1, 2, 3, 4 passes as 1, 2, 3, 4.
        Assert.Equal(new long[] { 1, 2, 3, 4 }, frames.Distinct().OrderBy(x => x).ToArray()[^4..]);
        // Frame 4 has level 4 * 8 = 32, with 3 either way.
        Assert.InRange(vp.Texture.Snapshot.PeekPixels().GetPixelColor(5, 5).Red, 29, 35);
        vp.Stop();
        Assert.False(vp.IsPlaying);
        vp.Prepare(); // already prepared: no second event
        Frames(2);
        Assert.Equal(1, prepared);
    }

    /// <summary>
    /// Instantiating a template must not share state with it. The original's Ready handler is
    /// attached before the copy is made, so a copy that carried it along would raise originalReady
    /// when it loads.
    /// </summary>
    [Fact]
    public void Copies_of_a_template_player_get_their_own_playback_and_events()
    {
        var template = SceneObject.CreateDetached("T");
        var original = template.AddComponent<NativeVideoPlayer>();
        int originalReady = 0;
        original.Ready += () => originalReady++;
        var framePlayerTemplate = template.AddComponent<VideoPlayer>();

        var copy = World.Instantiate(template).GetComponent<NativeVideoPlayer>();
        var copyFramePlayer = copy.Object.GetComponent<VideoPlayer>();
        int copyReady = 0;
        copy.Ready += () => copyReady++;
        copy.Load(video);
        Assert.True(StepUntil(() => copyReady > 0), "the copy never became ready");
        Assert.True(copy.IsReady);
        Assert.False(original.IsReady);
        Assert.Equal(0, originalReady);
        Assert.NotNull(copy.Texture);

        bool prepared = false;
        copyFramePlayer.PrepareCompleted += _ => prepared = true;
        copyFramePlayer.Url = video;
        copyFramePlayer.Prepare();
        Assert.True(StepUntil(() => prepared), "the copied frame player never prepared");
        Assert.False(framePlayerTemplate.IsPrepared);
    }
}

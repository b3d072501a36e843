/*
 * Covers the two components that show a video on an image: Player, with its scaling, frame copy
 * and restart, and StreamVideo. Clips are generated by FFmpeg into the test's temporary folder.
 * Preparing and decoding take real time, so tests wait with RunUntilReal until a texture is bound
 * instead of counting frames.
 */
using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Export;

public class PlayerTests : AppTest
{
    /// <summary>
    /// Clips are reused by size alone: a second request for the same size returns the existing file
    /// whatever length it asks for.
    /// </summary>
    string Video(int w, int h, double seconds = 1)
    {
        var path = Path.Combine(TempDir, $"v{w}x{h}.mp4");
        if (File.Exists(path)) return path;
        using var p = FFmpegProcess.StartFFmpeg(new[] { "-f", "lavfi", "-i", $"testsrc=size={w}x{h}:rate=10:duration={seconds}",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", path });
        Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(30)));
        return path;
    }

    /// <summary>
    /// With s = screen height / width and v = video height / width, a video flatter than the screen
    /// keeps its full width and gets v / s as height: 0.5625 / 2 = 0.28125. A taller one keeps its
    /// height and gets s / v as width: 1.7778 / 2.2222 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(720, 1440, 1280, 720, 1f, 0.28125f)]   // portrait screen (s = 2), landscape video (v = 0.5625)
    [InlineData(720, 1280, 720, 1600, 0.8f, 1f)]       // video taller than the screen: (s / v, 1)
    [InlineData(720, 1280, 360, 640, 1f, 1f)]          // equal ratios
    public void The_display_fits_the_video_to_the_screen(int sw, int sh, int vw, int vh, float x, float y)
    {
        var s = Player.AspectScale(sw, sh, vw, vh);
        Assert.Equal(x, s.X, 5);
        Assert.Equal(y, s.Y, 5);
    }

    (Player player, VideoPlayer video, RawImage shown, RawImage copy) Make(string url)
    {
        // The video and the player share an object. The player's fields are filled in after
        // AddComponent, so they must be set before the first frame runs.
        var o = new SceneObject("Player");
        var video = o.AddComponent<VideoPlayer>();
        video.Url = url;
        var shown = new SceneObject("Shown").AddComponent<RawImage>();
        var copy = new SceneObject("Copy").AddComponent<RawImage>();
        var p = o.AddComponent<Player>();
        p.m_player = video;
        p.m_playerImage = shown;
        p.rend = copy;
        p.m_playerTrans = shown.Rect;
        return (p, video, shown, copy);
    }

    [Fact]
    public void Plays_binds_once_prepared_copies_frames_and_scales_to_the_video()
    {
        Screen.Width = 720; Screen.Height = 1440;
        var (player, video, shown, copy) = Make(Video(320, 180));
        // Without a frame the video's size is not known yet, so the call must leave the scale at
        // one.
        player.ScaleImagesAnyAspect();                      // before the first frame: nothing
        Assert.Equal(Vector2.One, shown.Rect.LocalScale);
        Assert.True(RunUntilReal(() => shown.Texture != null && copy.Texture != null, 20));
        Assert.True(player.m_playing);
        Assert.Same(video.Texture, shown.Texture);
        // The second image shows the player's own copy of the frame, a texture with the size of
        // the video, and not the video's output itself.
        Assert.Same(player.videoFrame, copy.Texture);
        Assert.Equal((320, 180), (player.videoFrame.Width, player.videoFrame.Height));
        Assert.Equal(1f, video.PlaybackSpeed);
        player.ScaleImagesAnyAspect();
        Assert.Equal(new Vector2(1, 0.28125f), shown.Rect.LocalScale);

        // Going back to the menu unbinds the image; binding happens once per start, so the next
        // start has to be able to bind again.
        player.ReturnToMainMenu();
        Assert.False(player.m_playing);
        Assert.Null(shown.Texture);
        Assert.Equal(0, player.mp_curTimePer);
        player.StartPlayer();
        Assert.True(RunUntilReal(() => shown.Texture != null, 10), "a new start binds the output again");

        player.StartPlayer(new[] { "ignored.mp4" }, 2.5f, 1.0f);
        // The speed was 1 after the plain start, so this shows that the overload with arguments
        // changes it.
        Assert.Equal(0.83f, video.PlaybackSpeed, 4);
        Assert.Equal(2.5f, player.m_timePer);
    }

    [Fact]
    public void A_second_player_removes_itself()
    {
        var (first, _, _, _) = Make(Video(64, 64));
        var (second, _, _, _) = Make(Video(64, 64));
        // The duplicate is gone only after a frame has run. The first instance must stay in
        // Player.inst.
        Frames(1);
        Assert.Same(first, Player.inst);
        Assert.False(second.IsAlive);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("already exists"));
    }

    [Fact]
    public void Stream_video_shows_its_video_even_when_it_is_prepared_late()
    {
        var o = new SceneObject("Stream");
        var video = o.AddComponent<VideoPlayer>();
        video.Url = Video(64, 48);
        var image = new SceneObject("Screen").AddComponent<RawImage>();
        var s = o.AddComponent<StreamVideo>();
        s.videoPlayer = video;
        s.rawImage = image;
        // The output exists only once the video is prepared, so the component has to go on waiting
        // instead of binding null at the start.
        Assert.True(RunUntilReal(() => image.Texture != null && video.IsPlaying, 20));
        Assert.Same(video.Texture, image.Texture);
    }
}

using System.Diagnostics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

public class BackgroundVideoTests : ThemeScreenTest, IAsyncLifetime
{
    ThemeContent content;

    public async Task InitializeAsync()
    {
        content = await ThemeContent.StartAsync(TempDir);
        State.AnimationURl = content.BundleUrl;
        State.PrefabName = TestTheme.Name;
    }

    public async Task DisposeAsync() => await content.DisposeAsync();

    string Video(string name = "muted.mp4")
    {
        var path = Path.Combine(TempDir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=72x128:rate=10:duration=1",
                                  "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>The video layer of the stage behind the theme (the same kind of stage as the recording scene's).</summary>
    RawImage StageVideo() => Creator.videoPanel.GetComponent<ThemeStage>().Video;

    [Fact]
    public void A_preview_waits_for_its_video_then_places_the_theme_once_per_ready_event()
    {
        State.muteVideoPath = Video();
        Screen.initPreviewTheme(content.SongUrl, content.BundleUrl, TestTheme.Name);
        Screen.initPreviewTheme(content.SongUrl, content.BundleUrl, TestTheme.Name);
        Assert.True(RunUntilReal(() => Placed.Length == 1 && Screen.IsAlowBack, 20));
        Assert.Equal(1, Log.Count("Done Preparing Video"));
        Assert.True(Creator.ButtonPanelPreview.ActiveSelf);
        Assert.False(Screen.videoPlayer.IsPlaying);

        Screen.PlayTheme();
        Frames(3);
        Assert.True(Screen.videoPlayer.IsPlaying);
        Assert.True(State.MusicPlayer.IsPlaying);
        Assert.Same(Screen.videoPlayer.Texture, StageVideo().Texture);
        Assert.True(StageVideo().Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_preview_video_that_does_not_load_still_places_the_theme()
    {
        State.muteVideoPath = Path.Combine(TempDir, "no-such-video.mp4");
        Screen.initPreviewTheme(content.SongUrl, content.BundleUrl, TestTheme.Name);
        Assert.True(RunUntilReal(() => Placed.Length == 1 && Screen.IsAlowBack, 20), string.Join("\n", Log.Messages));
        Assert.Contains(Log.Messages, m => m.Contains("the theme is placed without it"));
    }

    [Fact]
    public void Placing_again_with_new_music_stops_the_video_after_the_placement()
    {
        State.muteVideoPath = Video();
        Screen.initPreviewTheme(content.SongUrl, content.BundleUrl, TestTheme.Name);
        Assert.True(RunUntilReal(() => Placed.Length == 1 && Screen.IsAlowBack, 20));
        Screen.PlayTheme();
        Frames(2);
        Assert.True(Screen.videoPlayer.IsPlaying);

        Screen.IsAlowBack = false;
        Screen.FromMusicReplaced(content.SongUrl);
        Frames(1);
        Assert.True(Screen.videoPlayer.IsPlaying);   // it plays on while the theme is gathered
        Assert.True(RunUntilReal(() => Screen.IsAlowBack, 20));
        Assert.False(Screen.videoPlayer.IsPlaying);
    }

    [Fact]
    public void The_arranged_photos_message_plays_the_video_it_brings_and_none_left_from_a_theme_before()
    {
        // A preview of this theme first: its video is loaded into the player.
        var first = Video("first.mp4");
        State.muteVideoPath = first;
        Screen.initPreviewTheme(content.SongUrl, content.BundleUrl, TestTheme.Name);
        Assert.True(RunUntilReal(() => Placed.Length == 1 && Screen.IsAlowBack, 20));

        // The user's photos for a theme of the grid, with the video the host downloaded for it.
        var second = Video("second.mp4");
        var photos = string.Join("?", Photos(2));
        Screen.FromArrangeImages($"{photos}`{content.SongUrl}`{content.BundleUrl}`{TestTheme.Name}`{second}");
        Assert.True(RunUntilReal(() => !Screen.IsPlacing && Screen.IsAlowBack, 20));
        Screen.PlayTheme();
        // The player keeps its texture from one video to the next: the stage shows it only once the new one is ready.
        Assert.True(RunUntilReal(() => Screen.videoPlayer.IsPlaying && Screen.videoPlayer.IsReady && Screen.videoPlayer.Texture != null, 20));
        Frames(1);
        Assert.Equal(second, Screen.videoPlayer.Path);
        Assert.Same(Screen.videoPlayer.Texture, StageVideo().Texture);

        // Photos for a theme without a video of its own: the video before does not play behind it, and
        // its last picture is not left on the stage either.
        Screen.FromArrangeImages($"{photos}`{content.SongUrl}`{content.BundleUrl}`{TestTheme.Name}`");
        Assert.True(RunUntilReal(() => !Screen.IsPlacing && Screen.IsAlowBack, 20));
        Screen.PlayTheme();
        Frames(5);
        Assert.False(Screen.videoPlayer.IsPlaying);
        Assert.False(StageVideo().Object.ActiveInHierarchy);
    }
}

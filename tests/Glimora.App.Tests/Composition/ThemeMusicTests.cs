/*
 * Plays the theme's music inside the running main scene and checks which clip the player holds and
 * whether it sounds. Songs come from the default tune, registered resources, files written to the
 * temporary folder, or a small loopback server that can hold back its answer. State owns the
 * player and the loading routine, while Screen.IsAudioDownloaded carries the download status
 * between them. Frames steps engine time at 30 frames to the second, and RunUntilReal is used
 * where a load must finish in the background.
 */
using System.Net;
using System.Net.Sockets;
using Glimora.App;
using Glimora.Engine;
using Glimora.Testing;

namespace Glimora.App.Tests;

public class ThemeMusicTests : ThemeScreenTest
{
    string Song(string name = "song.wav", double seconds = 1.0)
    {
        var path = Path.Combine(TempDir, name);
        File.WriteAllBytes(path, TestTheme.Wav(seconds));
        return path;
    }

    /// <summary>A loopback server that sends the song only when <paramref name="release"/> is set (never, if it is not).</summary>
    static (string Url, TcpListener Listener) HeldServer(byte[] body, ManualResetEventSlim release)
    {
        // Port 0 lets the system pick a free port, which the returned address reads back from the
        // listener. The task serves one connection only, and its catch also ends it quietly when
        // the listener is closed while still waiting for a client.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                if (await RawHttp.ReadTargetAsync(stream) == null) return;
                await Task.Run(() => release.Wait(TimeSpan.FromSeconds(40)));
                if (!release.IsSet) return;
                await RawHttp.WriteHeadAsync(stream, 200, "audio/wav", body.Length);
                await stream.WriteAsync(body);
            }
            catch (Exception) { }
        });
        return ($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/song.wav", listener);
    }

    [Fact]
    public void The_music_player_lives_on_the_app_state_and_plays_on_across_a_scene_load()
    {
        State.PlayDefaultAudio();
        Frames(1);
        var player = State.MusicPlayer;
        Assert.Same(State.Object, player.Object);
        Assert.True(player.IsPlaying);
        Assert.True(player.Clip.Length > 1);
        var samples = new float[player.Clip.Samples * 2];
        player.Clip.GetData(samples, 0);
        Assert.Contains(samples, s => Math.Abs(s) > 0.05f);   // a tune, not silence

        LoadScene("MainMenu");
        // The player sits on the app state's object, so loading a scene must neither destroy it
        // nor interrupt the tune.
        Assert.True(player.IsAlive);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void AudioPlay_loads_and_plays_the_path_and_a_later_choice_wins()
    {
        var first = Song("first.wav", 3);
        var second = Song("second.wav", 1);
        State.AudioPlay(first);
        State.AudioPlay(second);
        Assert.Equal(second, State.AudioPath);
        Assert.True(RunUntilReal(() => State.MusicPlayer.IsPlaying));
        // Twenty more frames give the earlier, longer song time to arrive late; if it could still
        // displace the second choice, the clip name would give it away.
        Frames(20);
        Assert.Equal("second", State.MusicPlayer.Clip.Name);
    }

    [Fact]
    public void AudioPathFun_stops_the_music_and_loads_the_theme_again()
    {
        State.PlayDefaultAudio();
        Frames(1);
        Screen.IsAudioDownloaded = "Error";   // the decision then only asks the host again: enough to see it ran
        HostBridge.Deliver("StackManager", "AudioPathFun", "/music/new.m4a");
        Frames(1);
        Assert.False(State.MusicPlayer.IsPlaying);
        Assert.True(State.GoingToChange);
        Assert.Equal("/music/new.m4a", State.AudioPath);
        Assert.Single(Host.CallsTo(UserData.MusicDownloadClass, "downloadAudio"));
    }

    [Fact]
    public void A_built_in_clip_by_name_and_a_missing_one()
    {
        var chime = AudioClip.Create("chime", 44100, 1, 44100);
        Resources.Register("Audio/Chime", chime);
        State.PlayAudioFromResource("Chime");
        Frames(1);
        Assert.Same(chime, State.MusicPlayer.Clip);
        Assert.True(State.MusicPlayer.IsPlaying);

        State.PlayAudioFromResource("NoSuchSong");
        Frames(1);
        // A missing name empties the player instead of leaving the chime from the first half in
        // place.
        Assert.Null(State.MusicPlayer.Clip);
        Assert.Contains("no built-in music 'Audio/NoSuchSong'", Log.Messages);
    }

    [Fact]
    public void LoadSong_reports_done_at_the_first_check_after_the_clip_has_loaded()
    {
        using var release = new ManualResetEventSlim();
        var (url, listener) = HeldServer(TestTheme.Wav(0.5), release);
        using var _ = listener;
        State.AudioPath = url;
        Screen.IsAudioDownloaded = "Run";
        var routine = State.StartRoutine(State.LoadSong());
        // Ten frames span about three of the 0.1 s checks while the server still holds the song,
        // so the status has to stay at "Run".
        Frames(10);
        Assert.Equal("Run", Screen.IsAudioDownloaded);
        Assert.False(State.MusicPlayer.IsPlaying);
        release.Set();

        // step in real time; note the frame the clip became ready and the frame "Done" appeared
        int loadedAt = -1, doneAt = -1;
        Assert.True(RunUntilReal(() =>
        {
            // The clip is looked at before the status, so a load and a "Done" seen in the same
            // frame give equal numbers and pass. Each number is kept from its first sighting
            // because of the -1 guard.
            if (loadedAt < 0 && State.MusicPlayer.Clip?.LoadState == AudioDataLoadState.Loaded) loadedAt = Time.FrameCount;
            if (doneAt < 0 && Screen.IsAudioDownloaded == "Done") doneAt = Time.FrameCount;
            return routine.IsDone;
        }));
        Assert.True(loadedAt >= 0 && doneAt >= loadedAt, $"loaded at {loadedAt}, done at {doneAt}");
        Assert.True(doneAt - loadedAt <= 4, "checks are 0.1 s (three frames) apart");
        Assert.False(State.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void LoadSong_gives_up_after_thirty_seconds_and_the_theme_goes_on_without_music()
    {
        using var release = new ManualResetEventSlim();
        var (url, listener) = HeldServer(Array.Empty<byte>(), release);
        using var _ = listener;
        State.AudioPath = url;
        Screen.IsAudioDownloaded = "Run";
        var routine = State.StartRoutine(State.LoadSong());
        // 29 * 30 frames are 29 s of engine time, just short of the limit; the next 60 frames
        // reach 31 s and must cross it. The status stays at "Run", so giving up is not reported as
        // "Done".
        Frames(29 * 30);
        Assert.False(routine.IsDone);
        Frames(2 * 30);
        Assert.True(routine.IsDone);
        Assert.Equal("Run", Screen.IsAudioDownloaded);
        Assert.Contains(Log.Messages, m => m.Contains("has not loaded after 30 s; the theme plays without music"));
    }

    /// <summary>
    /// An empty path and a missing file both end without waiting: StartRoutine returns either null
    /// or a routine that is already done. The earlier clip and the "Error" status serve as markers
    /// that must survive.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/no/such/song.m4a")]
    public void LoadSong_with_a_request_that_fails_at_once_changes_nothing(string path)
    {
        State.PlayDefaultAudio();
        var clip = State.MusicPlayer.Clip;
        State.AudioPath = path;
        Screen.IsAudioDownloaded = "Error";
        var routine = State.StartRoutine(State.LoadSong());
        Assert.True(routine == null || routine.IsDone);
        Assert.Equal("Error", Screen.IsAudioDownloaded);
        Assert.Same(clip, State.MusicPlayer.Clip);
    }
}

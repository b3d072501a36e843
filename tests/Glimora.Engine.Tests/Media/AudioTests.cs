namespace Glimora.Engine.Tests.Media;

public class AudioTests : EngineTest
{
    readonly MediaFixtures fx = new();
    public override void Dispose() { base.Dispose(); fx.Dispose(); }

    static AudioSource NewSource(AudioClip clip, string name = "speaker")
    {
        var src = new SceneObject(name).AddComponent<AudioSource>();
        src.Clip = clip;
        return src;
    }

    /// <summary>A stereo clip that is silent except for one full-scale sample at <paramref name="clickAt"/>.</summary>
    static AudioClip Click(int frames, int clickAt, int rate = 48000)
    {
        var clip = AudioClip.Create("click", frames, 2, rate);
        var d = new float[frames * 2];
        d[clickAt * 2] = d[clickAt * 2 + 1] = 1f;
        clip.SetData(d, 0);
        return clip;
    }

    static List<float> Drain(AudioCaptureTap tap)
    {
        var all = new List<float>();
        tap.Received = block => all.AddRange(block.ToArray());
        return all;
    }

    [Theory]
    [InlineData(30, 90)]
    [InlineData(25, 250)]
    [InlineData(60, 600)]
    [InlineData(24, 241)]
    public void Mixer_position_follows_engine_time(int fps, int frames)
    {
        Frames(frames, 1f / fps);
        long expected = (long)Math.Round((double)frames / fps * 48000);
        Assert.InRange(AudioMixer.NowSample, expected - 1, expected + 1);
        Assert.Equal(AudioMixer.NowSample, AudioMixer.MixedSample);
    }

    /// <summary>
    /// Where a recording's sound starts in its music (the sample the tap opens at, less the one Play anchored
    /// at) must not depend on how many frames ran before: an export's loading runs as many frames as the
    /// machine's speed gives, and after some thousands of 1/30 s steps the music once came a sample off.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3000)]
    [InlineData(5900)]
    [InlineData(12000)]
    public void The_recorded_sound_starts_at_the_same_sample_of_the_music_however_many_frames_ran_before(int framesBefore)
    {
        var clip = AudioClip.Create("ramp", 48000 * 21, 1, 48000);
        var d = new float[48000 * 21];
        for (int i = 0; i < d.Length; i++) d[i] = i;   // each sample says where it is
        clip.SetData(d, 0);
        var src = NewSource(clip);
        Frames(framesBefore);
        src.Play();
        Frames(600);
        var got = Drain(src.OpenTap());
        Frames(2);
        // 20 s into the music, to the sample, then on sample by sample (left and right alike).
        Assert.Equal(new float[] { 960000, 960000, 960001, 960001 }, got.Take(4));
        Assert.Equal(6400, got.Count);
    }

    [Fact]
    public void Play_starts_at_the_sample_of_its_frame()
    {
        var tap = AudioMixer.OpenMixTap();
        var mix = Drain(tap);
        var src = NewSource(Click(4800, 0));
        Frames(10);
        Assert.True(AudioMixer.NowSample == 16000);
        src.Play();
        Frames(5);
        int first = mix.FindIndex(v => v != 0) / 2;
        Assert.Equal(16000, first);
    }

    [Fact]
    public void Pause_holds_time_and_unpause_goes_on()
    {
        var src = NewSource(AudioClip.Create("long", 48000 * 10, 1, 48000));
        src.Play();
        Frames(30);
        Assert.Equal(1.0f, src.Time, 3);
        src.Pause();
        Assert.False(src.IsPlaying);
        Frames(30);
        Assert.Equal(1.0f, src.Time, 3);
        src.UnPause();
        Frames(15);
        Assert.True(src.IsPlaying);
        Assert.Equal(1.5f, src.Time, 3);
        src.Stop();
        Assert.Equal(0f, src.Time);
        src.UnPause(); // not paused: nothing happens
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Clip_end_stops_unless_looping()
    {
        var once = NewSource(AudioClip.Create("half", 24000, 2, 48000), "once");
        var loop = NewSource(AudioClip.Create("half", 24000, 2, 48000), "loop");
        loop.Loop = true;
        once.Play(); loop.Play();
        Frames(20); // 0.667 s
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0.16f, 0.17f);
    }

    [Fact]
    public void Clip_at_another_rate_is_resampled_to_the_same_duration()
    {
        var tap = AudioMixer.OpenMixTap();
        var mix = Drain(tap);
        var clip = AudioClip.Create("tone", 44100, 1, 44100);
        var d = new float[44100];
        Array.Fill(d, 0.5f);
        clip.SetData(d, 0);
        NewSource(clip).Play();
        Frames(45);
        int nonZero = mix.Count(v => v != 0) / 2;
        Assert.InRange(nonZero, 47999, 48001);
        Assert.All(mix.Take(2000), v => Assert.Equal(0.5f, v, 4));
    }

    [Fact]
    public void Volume_mute_and_speaker_mute_tap()
    {
        var mix = Drain(AudioMixer.OpenMixTap());
        var clip = AudioClip.Create("dc", 48000, 2, 48000);
        var d = new float[96000]; Array.Fill(d, 0.8f); clip.SetData(d, 0);
        var src = NewSource(clip);
        src.Volume = 0.5f;
        var capture = src.OpenTap(muteSpeakers: true);
        var captured = Drain(capture);
        src.Play();
        Frames(3);
        Assert.All(mix, v => Assert.Equal(0f, v));          // kept off the speakers
        Assert.Contains(0.4f, captured);                      // but recorded, at its volume
        capture.Close();
        mix.Clear();
        Frames(2);
        Assert.Contains(0.4f, mix);                          // back on the speakers
        src.Mute = true;
        mix.Clear();
        Frames(2);
        Assert.All(mix, v => Assert.Equal(0f, v));
    }

    // Per-frame sound shares: n frames always hold floor(n * rate / fps) samples.
    [Theory]
    [InlineData(48000, 30, 1, new[] { 1600, 1600, 1600, 1600 })]
    [InlineData(48000, 25, 1, new[] { 1920, 1920, 1920, 1920 })]
    [InlineData(48000, 24, 1, new[] { 2000, 2000, 2000, 2000 })]
    [InlineData(44100, 30, 1, new[] { 1470, 1470, 1470, 1470 })]
    [InlineData(44100, 25, 1, new[] { 1764, 1764, 1764, 1764 })]
    [InlineData(44100, 24, 1, new[] { 1837, 1838, 1837, 1838 })]
    [InlineData(48000, 30000, 1001, new[] { 1601, 1602, 1601, 1602 })]
    public void Capture_share_per_video_frame(int rate, int num, int den, int[] firstFrames)
    {
        for (int k = 0; k < firstFrames.Length; k++)
            Assert.Equal(firstFrames[k], AudioCaptureTap.SamplesForFrame(k, rate, num, den));
        long total = 0;
        int frames = (int)Math.Round(60.0 * num / den);
        for (int k = 0; k < frames; k++) total += AudioCaptureTap.SamplesForFrame(k, rate, num, den);
        Assert.Equal(AudioCaptureTap.SamplesForFrames(frames, rate, num, den), total);
        double exact = (double)frames * den / num * rate;
        Assert.InRange(total, (long)exact - 1, (long)exact);
    }

    [Fact]
    public void Tap_read_per_frame_keeps_the_sound_continuous()
    {
        var clip = AudioClip.Create("ramp", 48000 * 2, 1, 48000);
        var d = new float[96000];
        for (int i = 0; i < d.Length; i++) d[i] = i / 96000f;
        clip.SetData(d, 0);
        var src = NewSource(clip);
        var tap = src.OpenTap();
        src.Play();
        var buf = new float[4000 * 2];
        var got = new List<float>();
        for (int k = 0; k < 30; k++)
        {
            World.Step(1f / 25);
            int n = tap.ReadFrame(buf, 25);
            Assert.Equal(1920, n);
            for (int i = 0; i < n; i++) got.Add(buf[2 * i]);
        }
        // Frame 0 of the tap is the sound of the first frame after Play: the ramp from its start.
        Assert.Equal(0f, got[0], 5);
        for (int i = 1; i < got.Count; i++) Assert.Equal(i / 96000f, got[i], 4);
    }

    [Fact]
    public void Clip_from_file_loads_in_background()
    {
        var clip = AudioClip.Load(fx.Tone("t.wav", 2.0));
        Assert.NotEqual(AudioDataLoadState.Failed, clip.LoadState);
        Assert.True(SpinWait.SpinUntil(() => clip.LoadState == AudioDataLoadState.Loaded, 10000));
        Assert.Equal(96000, clip.Samples);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(2f, clip.Length, 4);
    }

    [Fact]
    public void The_same_music_file_is_decoded_once_a_changed_one_again_and_a_written_clip_keeps_its_own_sound()
    {
        var path = fx.Tone("music.wav", 1.0);
        var first = AudioClip.LoadNow(path);
        var again = AudioClip.LoadNow(path);
        Assert.Same(first.Data, again.Data);            // not decoded a second time

        // Writing into one clip leaves the other's sound as it was.
        var loud = new float[200];
        Array.Fill(loud, 0.9f);
        float before = again.Data[10];
        Assert.True(first.SetData(loud, 0));
        Assert.Equal(0.9f, first.Data[10]);
        Assert.Equal(before, again.Data[10]);

        // The same name with other sound in it (a longer tone) is decoded anew.
        File.Delete(path);
        fx.Tone("music.wav", 2.0);
        Assert.Equal(2f, AudioClip.LoadNow(path).Length, 2);
    }

    [Fact]
    public void Music_decoded_ahead_is_taken_by_the_first_load_unless_the_file_changed()
    {
        // Decoded ahead, then loaded at once (the decode still under way): the load takes that decode's sound.
        var path = fx.Tone("ahead.wav", 1.0);
        AudioClip.DecodeAhead(path);
        var first = AudioClip.LoadNow(path);
        Assert.Equal(AudioDataLoadState.Loaded, first.LoadState);
        Assert.Same(first.Data, AudioClip.LoadNow(path).Data);

        // The file changed after its decode ahead: the load hears the new file, not the old decode.
        AudioClip.DecodeAhead(path);
        File.Delete(path);
        fx.Tone("ahead.wav", 2.0);
        Assert.Equal(2f, AudioClip.LoadNow(path).Length, 2);

        // A file that cannot be decoded ahead fails the load that takes it, with the decoder's reason.
        var broken = fx.Write("broken.wav", new byte[] { 0x52, 0x49, 0x46, 0x46, 1, 2, 3 });
        AudioClip.DecodeAhead(broken);
        var failed = AudioClip.LoadNow(broken);
        Assert.Equal(AudioDataLoadState.Failed, failed.LoadState);
        Assert.False(string.IsNullOrEmpty(failed.Error));
    }

    [Fact]
    public void A_request_for_music_decoded_ahead_is_done_when_made()
    {
        // The theme screen checks its clip once at the request and then every tenth of a second: sound decoded
        // ahead must be there at that first check, not a check later.
        var path = fx.Tone("ready.wav", 1.0);
        AudioClip.DecodeAhead(path);
        Assert.True(SpinWait.SpinUntil(() => AudioClip.Decoded(path) != null, 10000));
        var request = WebRequest.GetAudioClip(path);
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(AudioDataLoadState.Loaded, request.AudioClip.LoadState);
        Assert.Same(AudioClip.Decoded(path).Samples, request.AudioClip.Data);

        // Another file is read on a worker as before.
        var other = WebRequest.GetAudioClip(fx.Tone("other.wav", 0.5));
        Assert.True(SpinWait.SpinUntil(() => other.IsDone, 10000));
        Assert.Equal(0.5f, other.AudioClip.Length, 2);
    }

    [Fact]
    public void Corrupt_or_missing_clip_fails_and_never_plays()
    {
        var bad = AudioClip.Load(fx.Write("bad.ogg", new byte[] { 0x4f, 0x67, 0x67, 0x53, 1, 2, 3 }));
        var missing = AudioClip.Load(fx.PathOf("none.mp3"));
        Assert.True(SpinWait.SpinUntil(() => bad.LoadState == AudioDataLoadState.Failed && missing.LoadState == AudioDataLoadState.Failed, 10000));
        Assert.False(string.IsNullOrEmpty(bad.Error));
        var src = NewSource(bad);
        src.Play();
        Frames(2);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Playing_a_clip_still_loading_starts_from_its_beginning_once_loaded()
    {
        var mix = Drain(AudioMixer.OpenMixTap());
        var path = fx.Tone("later.wav", 1.0);
        var clip = AudioClip.Load(path);
        var src = NewSource(clip);
        src.Play();
        Frames(3);
        Assert.True(SpinWait.SpinUntil(() => clip.LoadState == AudioDataLoadState.Loaded, 10000));
        mix.Clear();
        Assert.True(src.Time < 0.11f);
        Frames(30);
        Assert.True(src.Time > 0.9f || !src.IsPlaying);
        Assert.Contains(mix, v => v != 0);
    }
}

/*
 * Checks the music that goes into a captured video at two levels. The CaptureSound tests feed it a
 * synthetic ramp and collect the samples it hands to a callback, so each sample can be compared
 * with a computed one. The FFmpeg tests generate a sine tune, record real files through
 * CapturingEncoder, then read them back with the probe and the decoder. In those, the static music
 * source and the last decoded clip decide whether a recording carries sound, so both are set
 * before capturing starts. The AddSound call follows, and its messages are awaited by stepping
 * frames.
 */
using System.Diagnostics;
using System.Globalization;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Host.Tests.Desktop;

/// <summary>The music encoded with a card's pictures: how much goes after each frame, the loop, the fade at the end.</summary>
public class CaptureSoundTests : DesktopTest
{
    // A "tune" whose every sample says where in it it is, so a loop or a shifted sample shows.
    static PcmData Ramp(int frames, int channels, int rate)
    {
        var s = new float[frames * channels];
        // Adding 1 to the index keeps the first sample away from zero, and the second channel is
        // negated so swapped channels show. Four stereo frames give 0.25, -0.25, 0.5, -0.5, 0.75,
        // -0.75, 1, -1.
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = (i + 1) / (float)frames * (c == 0 ? 1 : -1);
        return new PcmData { Samples = s, Channels = channels, SampleRate = rate };
    }

    [Theory]
    // rate, channels, fps, frames, music frames (shorter than the video: it loops)
    [InlineData(48000, 2, 30, 300, 100_000)]    // 10 s: faded
    [InlineData(44100, 1, 30, 90, 300_000)]     // 3 s: too short to fade
    [InlineData(48000, 2, 15, 150, 48_000)]     // 10 s at 15 fps over a 1 s tune
    public void Every_frame_takes_its_sound_but_the_held_back_tail_which_comes_at_the_end(int rate, int channels, int fps, int frames, int musicFrames)
    {
        var music = Ramp(musicFrames, channels, rate);
        var got = new List<float>();
        var sound = new CaptureSound(music, fps, 1, b => { got.AddRange(b.ToArray()); return true; });
        // The tail CaptureSound keeps back, in sample frames; it has to wait because a fade can
        // only be applied once the end is known.
        long hold = (long)Math.Round(CaptureSound.FadeSeconds * rate);
        for (int f = 1; f <= frames; f++)
        {
            Assert.True(sound.FrameWritten());
            // After f pictures the sound due is f * rate / fps, less the held tail and never below
            // zero. At 48000 Hz and 30 fps each picture adds 1600 frames, at 15 fps 3200.
            Assert.Equal(Math.Max(0, (long)f * rate / fps - hold), sound.SentFrames);
        }
        Assert.True(sound.End());
        Assert.False(sound.FrameWritten());                    // nothing after the end
        long total = (long)frames * rate / fps;
        // The callback receives interleaved samples, so 480,000 frames of stereo must arrive as
        // 960,000 values.
        Assert.Equal(total * channels, got.Count);

        bool fades = total > CaptureSound.FadeAfter * rate;
        // A stride of 997 frames keeps this to some hundreds of checks spread over the whole
        // length, the loop points and the tail.
        for (long i = 0; i < total; i += 997)
        {
            // Past its end the tune starts over: with 100,000 music frames, video frame 250,000
            // takes music frame 50,000.
            long at = i % musicFrames;
            float want = music.Samples[at * channels];
            // The gain falls in a straight line, from 1 where the tail begins to 1 / hold on the
            // last frame.
            if (fades && i >= total - hold) want *= (float)(total - i) / hold;
            Assert.Equal(want, got[(int)(i * channels)], 5);
            if (channels == 2) Assert.Equal(-got[(int)(i * channels)], got[(int)(i * channels + 1)], 5);
        }
        // Both picks are the first channel of the last frame. For 480,000 frames over a tune of
        // 100,000 that is music frame 79,999, sample 159,998 in stereo.
        float last = got[^channels], plain = music.Samples[(total - 1) % musicFrames * channels];
        // The last frame's gain is 1 / hold, so its size may be at most that share of the plain
        // sample; the extra 1% allows for float rounding.
        if (fades) Assert.InRange(Math.Abs(last), 0, Math.Abs(plain) / hold * 1.01f);
        else Assert.Equal(plain, last);
    }

    [Fact]
    public void A_failed_encode_stops_the_sound_going_on()
    {
        int calls = 0;
        // The callback refuses every block, as an encoder that has died would.
        var sound = new CaptureSound(Ramp(48000, 2, 48000), 30, 1, _ => { calls++; return false; });
        for (int f = 0; f < 60; f++) sound.FrameWritten();
        Assert.False(sound.End());
        // At least one call shows that the refusal was really met, so the false from End is not
        // just a case of no sound having been offered.
        Assert.InRange(calls, 1, 60);
    }

    static string Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is drained in the background while standard output is read here; read one
        // after the other, a full error pipe would block the child and this test with it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60000), exe + " did not finish");
        Assert.True(p.ExitCode == 0, err.Result);
        return output.Trim();
    }

    static string MakeMusic(string folder, double seconds)
    {
        var path = Path.Combine(folder, "tune.m4a");
        // The invariant culture keeps a decimal point in the duration whatever the machine's
        // locale. The file name is fixed, so a second tune needs a folder of its own.
        Run(FFmpegTools.FFmpegPath, "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi",
            "-i", $"sine=frequency=440:duration={seconds.ToString(CultureInfo.InvariantCulture)}", "-ac", "2", "-ar", "48000", "-c:a", "aac", path);
        return path;
    }

    /// <summary>
    /// The output options drop the section wrapper and the key, leaving a bare number to parse.
    /// </summary>
    static double VideoStart(string path) => double.Parse(Run(FFmpegTools.FFprobePath, "-v", "error", "-select_streams", "v:0",
        "-show_entries", "stream=start_time", "-of", "default=nw=1:nk=1", path), CultureInfo.InvariantCulture);

    // Twelve recorded pictures of changing greys at 15 fps, with the music decoded beforehand as the app does.
    string Capture(string music, string name)
    {
        // The tune has to be decoded before capturing starts, or the recording comes out mute, as
        // the last test shows.
        AudioClip.LoadNow(music);
        CapturingEncoder.MusicSource = () => music;
        var encoder = new CapturingEncoder((HostContext)HostPlatform.CurrentActivity.Target, 720, 1280);
        var path = CapturingEncoder.getDirectoryDCIM() + name;
        encoder.initCapturing(720, 1280, 15, 3000);
        encoder.startCapturing(path);
        var texture = new PictureTexture(720, 1280);
        // 75 pictures at 15 fps make 5 seconds of video.
        for (int i = 0; i < 75; i++)
        {
            using var rec = new SKPictureRecorder();
            // The greys run from 20 to 242, so each picture differs from the last and the value
            // still fits a byte.
            var g = (byte)(20 + i * 3);
            rec.BeginRecording(new SKRect(0, 0, 720, 1280)).Clear(new SKColor(g, g, g));
            texture.SetPicture(rec.EndRecording());
            encoder.captureFrame(texture.Handle);
        }
        encoder.stopCapturing();
        // The file is only read once the encoder is done with it; stopping the capture is followed
        // by this wait for that reason.
        CapturingEncoder.WaitFinished(path, TimeSpan.FromSeconds(60));
        texture.Release();
        texture.Dispose();
        return path;
    }

    [FFmpegFact]
    public void With_the_music_decoded_the_recording_holds_it_and_the_sound_step_only_moves_the_file()
    {
        Install();
        var music = MakeMusic(Sub("Music"), 2);                  // shorter than the 5 s video: it loops
        Desktop.Session.MusicPath = music;
        var a = Capture(music, "mute_capturing--a.mp4");
        var b = Capture(music, "mute_capturing--b.mp4");
        Assert.Equal(Path.GetFullPath(music), CapturingEncoder.MusicUnder(a));
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));   // the same pictures and music: the same file

        var info = MediaProbe.Probe(a);
        Assert.Equal(75, info.Video.FrameCount);
        Assert.NotNull(info.Audio);
        Assert.Equal((48000, 2), (info.Audio.SampleRate, info.Audio.Channels));
        Assert.InRange(VideoStart(a), -0.001, 0.001);     // the pictures start with the sound, B-frames or not
        Assert.InRange(info.Duration, 4.95, 5.05);
        var pcm = PcmDecoder.DecodeFile(a);
        double Rms(double from, double to)
        {
            // The frame number is cut to a whole number before doubling, so a window starts on a
            // left sample of the interleaved stereo.
            int i0 = (int)(from * pcm.SampleRate) * 2, i1 = (int)(to * pcm.SampleRate) * 2;
            double sum = 0;
            for (int i = i0; i < i1; i++) sum += pcm.Samples[i] * pcm.Samples[i];
            return Math.Sqrt(sum / (i1 - i0));
        }
        // Shows that the early window is not silent, without which the ratio below would mean
        // nothing.
        Assert.True(Rms(0.5, 1.0) > 0.01);
        Assert.InRange(Rms(2.5, 3.0) / Rms(0.5, 1.0), 0.9, 1.1);   // past the tune's 2 s it plays again
        Assert.True(Rms(4.85, 4.95) < Rms(3.55, 3.65) / 4, "faded out at the end");

        Desktop.Session.MusicPath = music;
        Call(".QV_PhotoReArrangeActivity", "AddSound", a, "Glimora 010125-010103.mp4");
        Assert.True(Until(() => SentNow().Any(m => m.Contains("NiceAudio?")), 60000));
        var final = Path.Combine(Desktop.Options.VideosFolder, "Glimora 010125-010103.mp4");
        var got = SentNow().Where(m => m.StartsWith("StackManager.SoundAdded ")).Select(m => m["StackManager.SoundAdded ".Length..]).ToList();
        Assert.Equal(new[] { "0?Glimora 010125-010103.mp4", "100?Glimora 010125-010103.mp4", "NiceAudio?" + final }, got);
        // The first recording has been moved away by now, so the result is compared with its twin,
        // shown above to be byte for byte the same.
        Assert.Equal(File.ReadAllBytes(b), File.ReadAllBytes(final));
        Assert.False(File.Exists(a));
        // No file whose name starts with a dot may be left beside the finished video.
        Assert.Empty(Directory.GetFiles(Desktop.Options.VideosFolder, ".*"));
    }

    [FFmpegFact]
    public void Music_not_decoded_yet_leaves_the_recording_mute_and_the_sound_step_adds_it()
    {
        Install();
        var music = MakeMusic(Sub("Music"), 1);
        var other = MakeMusic(Sub("Other"), 1);
        AudioClip.LoadNow(other);                                // the last decoded is another file
        CapturingEncoder.MusicSource = () => music;
        var encoder = new CapturingEncoder((HostContext)HostPlatform.CurrentActivity.Target, 720, 1280);
        var path = CapturingEncoder.getDirectoryDCIM() + "mute_capturing--c.mp4";
        encoder.initCapturing(720, 1280, 15, 3000);
        encoder.startCapturing(path);
        var tex = new Texture2D(720, 1280);
        for (int i = 0; i < 15; i++) encoder.captureFrame(tex.Handle);
        encoder.stopCapturing();
        CapturingEncoder.WaitFinished(path, TimeSpan.FromSeconds(60));
        Assert.Null(CapturingEncoder.MusicUnder(path));
        // The decoded clip belongs to another path than the music source names, so no sound is
        // taken from it.
        Assert.Null(MediaProbe.Probe(path).Audio);

        // The sound step takes its tune from the session, not from the encoder's music source.
        Desktop.Session.MusicPath = music;
        Call(".QV_PhotoReArrangeActivity", "AddSound", path, "v.mp4");
        Assert.True(Until(() => SentNow().Any(m => m.Contains("NiceAudio?")), 60000));
        Assert.NotNull(MediaProbe.Probe(Path.Combine(Desktop.Options.VideosFolder, "v.mp4")).Audio);
    }
}

namespace Glimora.Engine.Tests.Media;

public class DecodeTests : IDisposable
{
    readonly MediaFixtures fx = new();
    public void Dispose() => fx.Dispose();

    // Lossless formats decode to the exact frame count; lossy ones may trim or pad by an encoder frame.
    [Theory]
    [InlineData("tone.wav", 48000, 2, 0)]
    [InlineData("tone.flac", 44100, 1, 0)]
    [InlineData("tone.mp3", 44100, 2, 1152)]
    [InlineData("tone.ogg", 48000, 2, 1024)]
    [InlineData("tone.m4a", 48000, 2, 2048)]
    public void Decodes_tone_to_frames_of_its_rate(string name, int rate, int channels, int slack)
    {
        var path = fx.Tone(name, 2.0, rate, channels);
        var pcm = PcmDecoder.DecodeFile(path);
        Assert.Equal(rate, pcm.SampleRate);
        Assert.Equal(channels, pcm.Channels);
        // Counts are frames, not single samples, so channels do not matter: two seconds of the
        // 44100 Hz mp3 give 88200, accepted from 87048 to 89352.
        Assert.InRange(pcm.Frames, 2 * rate - slack, 2 * rate + slack);
        // A sine of amplitude 1/8 (lavfi's default), not silence or noise.
        float peak = pcm.Samples.Skip(rate).Take(4000).Max(MathF.Abs);
        // The peak is taken well past the start, where a lossy codec's padding could read as
        // silence. Skip counts interleaved samples, so it passes one second of mono but half a
        // second of stereo.
        Assert.InRange(peak, 0.10f, 0.14f);
    }

    [Fact]
    public void Decoded_stereo_tone_keeps_left_and_right_apart()
    {
        var pcm = PcmDecoder.DecodeFile(fx.Tone("lr.wav", 2.0));
        Assert.Equal(96000, pcm.Frames);
        // Left is 440 Hz, right 660 Hz: count zero crossings over the first second.
        int Crossings(int ch)
        {
            int c = 0;
            // Starts at 1 because each frame is compared with the one before it; 2 * i + ch picks
            // one channel out of the interleaved pairs.
            for (int i = 1; i < 48000; i++)
                if (pcm.Samples[2 * i + ch] > 0 != pcm.Samples[2 * (i - 1) + ch] > 0) c++;
            return c;
        }
        // A sine crosses zero twice per cycle, so 440 Hz gives 880 crossings a second and 660 Hz
        // gives 1320. Swapped or mixed channels would fall outside these ranges.
        Assert.InRange(Crossings(0), 876, 884);
        Assert.InRange(Crossings(1), 1316, 1324);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[0])]
    public void Corrupt_or_empty_file_is_an_error(byte[] content)
    {
        var path = fx.Write("bad.mp3", content);
        Assert.Throws<FFmpegException>(() => PcmDecoder.DecodeFile(path));
    }

    [Fact]
    public void Odd_file_names_are_read_as_files()
    {
        // A name that looks like an option or a protocol must not be taken as one.
        var tone = fx.Tone("plain.wav", 0.5);
        var odd = fx.PathOf("-i concat:x|y.wav");
        File.Copy(tone, odd);
        Assert.Equal(24000, PcmDecoder.DecodeFile(odd).Frames);
    }

    [Fact]
    public void Video_decoder_gives_frames_in_order_from_a_start_frame()
    {
        var path = fx.CountingVideo("count.mp4", 64, 48, 10, 20);
        var info = MediaProbe.Probe(path);
        Assert.Equal(10, info.Video.FrameRate, 3);

        using (var all = new VideoFrameDecoder(path, info))
        {
            Assert.Equal(20, all.FrameCount);
            var got = new List<(long idx, int grey)>();
            // The index and grey are copied out before Recycle hands the frame back, since its
            // buffer may be used again. Take also ends the loop on failure, which is why Error is
            // checked next.
            while (all.Take(out var f, TimeSpan.FromSeconds(10))) { got.Add((f.Index, f.Rgba[0])); all.Recycle(f); }
            Assert.Null(all.Error);
            Assert.Equal(Enumerable.Range(0, 20).Select(i => (long)i), got.Select(g => g.idx));
            // Neighbouring frames are 8 grey levels apart, so a tolerance of 3 absorbs compression
            // loss yet still tells them apart: frame 19 must lie between 149 and 155.
            foreach (var (idx, grey) in got) Assert.InRange(grey, idx * 8 - 3, idx * 8 + 3);
        }
        using (var from = new VideoFrameDecoder(path, info, startFrame: 12))
        {
            Assert.True(from.Take(out var f, TimeSpan.FromSeconds(10)));
            // Index counts from the start of the file, not from startFrame, and the grey of 96
            // confirms that the picture really is frame 12.
            Assert.Equal(12, f.Index);
            Assert.InRange(f.Rgba[0], 12 * 8 - 3, 12 * 8 + 3);
            Assert.Equal(64 * 48 * 4, f.Rgba.Length);
        }
    }

    [Fact]
    public void Probe_of_missing_or_non_media_file_fails_clearly()
    {
        Assert.Throws<FileNotFoundException>(() => MediaProbe.Probe(fx.PathOf("none.mp4")));
        var ex = Assert.Throws<FFmpegException>(() => MediaProbe.Probe(fx.Write("x.mp4", "hello"u8.ToArray())));
        // The message must name the file, so that a user can tell which one was refused.
        Assert.Contains("x.mp4", ex.Message);
    }

    // Probes of one file share one ffprobe run while the file stays as it is; each caller gets a report of its own,
    // and a file written again since (another length, another time) is probed again.
    [Fact]
    public void A_probe_of_a_file_unchanged_since_takes_the_report_and_a_changed_file_is_probed_again()
    {
        var path = fx.Tone("again.wav", 1.0);
        var first = MediaProbe.Probe(path);
        Assert.InRange(first.Duration, 0.99, 1.01);
        first.Streams.Clear();   // the caller's own copy
        Assert.NotNull(MediaProbe.Probe(path).Audio);

        var longer = fx.Tone("longer.wav", 2.0);
        File.Copy(longer, path, overwrite: true);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Assert.InRange(MediaProbe.Probe(path).Duration, 1.99, 2.01);
    }
}

namespace Glimora.Engine.Tests.Media;

public class EncoderTests : IDisposable
{
    readonly MediaFixtures fx = new();
    public void Dispose() => fx.Dispose();

    [Fact]
    public void Encoder_writes_h264_aac_mp4()
    {
        var s = new EncoderSettings { Width = 720, Height = 1280, VideoBitRate = 5909759, KeyFrameInterval = 3 };
        var path = fx.PathOf("out.mp4");
        using var enc = new VideoEncoder(path, s);
        var sine = new float[1600 * 2];
        for (int k = 0; k < 90; k++)
        {
            var buf = enc.RentFrameBuffer();
            Array.Fill(buf, (byte)(k * 2));
            Assert.True(enc.WriteFrame(buf));
            for (int i = 0; i < 1600; i++) sine[2 * i] = sine[2 * i + 1] = 0.3f * MathF.Sin((k * 1600 + i) * 2 * MathF.PI * 440 / 48000);
            Assert.True(enc.WriteAudio(sine));
        }
        // The frames' pipe holds most of a frame (1.4 MB) or all of it, not the system's default 64 kB.
        int limit = int.Parse(File.ReadAllText("/proc/sys/fs/pipe-max-size").Trim());
        Assert.True(enc.PipeBytes >= Math.Min(1 << 20, limit), $"pipe of {enc.PipeBytes} bytes");
        enc.Finish();
        var info = MediaProbe.Probe(path);
        Assert.Equal("h264", info.Video.Codec);
        Assert.Equal("yuv420p", info.Video.PixelFormat);
        Assert.Equal(720, info.Video.Width);
        Assert.Equal("aac", info.Audio.Codec);
        Assert.InRange(info.Duration, 2.95, 3.05);
    }

    /// <summary>
    /// Two exports of the same theme must be the same video. x264's rate control is repeatable with frame threads
    /// except under a VBV cap (a capped encode asks how far the other threads have got), so the same frames at the
    /// same bit rate once came out a different file each time, from the first frames on.
    /// </summary>
    [Fact]
    public void The_same_frames_at_a_bit_rate_encode_to_the_same_file_every_time()
    {
        // Channels = 0 makes a file without sound, so only WriteFrame is called below.
        var s = new EncoderSettings { Width = 720, Height = 1280, VideoBitRate = 3_000_000, KeyFrameInterval = 2, Channels = 0 };
        string Encode(string name)
        {
            var path = fx.PathOf(name);
            using var enc = new VideoEncoder(path, s);
            for (int k = 0; k < 60; k++)
            {
                var buf = enc.RentFrameBuffer();
                // Coarse blocks of hashed grey drifting over a gradient: detail the rate control has to spend on.
                for (int y = 0; y < s.Height; y++)
                    for (int x = 0; x < s.Width; x++)
                    {
                        // The shifts make blocks of 8 by 8 pixels that move 3 pixels across and 1
                        // down the axes per frame, and k / 10 changes the pattern every ten
                        // frames. The products need unchecked arithmetic: 112 * 73856093, reached
                        // at x = 719 and k = 59, is past the int range and has to wrap. Nothing
                        // here is random, so both encodes get identical input.
                        uint h = (uint)(((x + 3 * k) >> 3) * 73856093 ^ ((y + k) >> 3) * 19349663 ^ (k / 10) * 83492791);
                        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
                        int i = 4 * (y * s.Width + x);
                        // Cannot overflow a byte: at most 127 + 89 = 216 here, and 127 + 79 = 206
                        // for green.
                        buf[i] = (byte)((h & 0x7f) + (x >> 3));
                        buf[i + 1] = (byte)(((h >> 8) & 0x7f) + (y >> 4));
                        buf[i + 2] = (byte)((h >> 16) & 0xff);
                        buf[i + 3] = 255;
                    }
                Assert.True(enc.WriteFrame(buf));
            }
            enc.Finish();
            return path;
        }
        var first = File.ReadAllBytes(Encode("first.mp4"));
        var second = File.ReadAllBytes(Encode("second.mp4"));
        // Gives the first differing byte for the failure message, which shows whether the files
        // part early or late.
        int at = first.AsSpan().CommonPrefixLength(second);
        Assert.True(first.Length == second.Length && at == first.Length,
            $"the second encode ({second.Length} bytes) differs from the first ({first.Length} bytes) from byte {at} on");
    }

    [Fact]
    public void Stuck_encoder_fails_instead_of_blocking_the_producer_for_ever()
    {
        // StallTimeout is static, so the old value is put back in the finally block for later
        // tests.
        var old = VideoEncoder.StallTimeout;
        VideoEncoder.StallTimeout = TimeSpan.FromSeconds(1);
        try
        {
            var path = fx.PathOf("stuck.mp4");
            var enc = new VideoEncoder(path, new EncoderSettings { Width = 320, Height = 240, Channels = 0, QueueDepth = 2 });
            // SIGSTOP suspends the process without ending it: it stays alive but reads nothing, so
            // only the stall timeout can free the producer.
            using (var stop = System.Diagnostics.Process.Start("kill", new[] { "-STOP", enc.ProcessId.ToString() })) stop.WaitForExit();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            bool ok = true;
            // 200 frames are far more than the queue of 2 can hold, so WriteFrame has to meet the
            // stall; the loop stops at its first false.
            for (int k = 0; k < 200 && ok; k++) ok = enc.WriteFrame(enc.RentFrameBuffer());
            Assert.False(ok);
            Assert.InRange(sw.Elapsed.TotalSeconds, 0.5, 20);
            Assert.Contains("took no frame", enc.Failure);
            Assert.Throws<FFmpegException>(() => enc.Finish());
            Assert.False(File.Exists(path));
        }
        finally { VideoEncoder.StallTimeout = old; }
    }

    [Fact]
    public void Encoder_never_writes_over_an_existing_file()
    {
        var path = fx.Write("taken.mp4", "keep"u8.ToArray());
        // The refusal comes from the constructor, before any frame is written.
        Assert.Throws<IOException>(() => new VideoEncoder(path, new EncoderSettings()));
        Assert.Equal("keep", File.ReadAllText(path));
    }
}

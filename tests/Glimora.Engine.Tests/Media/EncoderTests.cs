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
        enc.Finish();
        var info = MediaProbe.Probe(path);
        Assert.Equal("h264", info.Video.Codec);
        Assert.Equal("yuv420p", info.Video.PixelFormat);
        Assert.Equal(720, info.Video.Width);
        Assert.Equal("aac", info.Audio.Codec);
        Assert.InRange(info.Duration, 2.95, 3.05);
    }

    [Fact]
    public void Stuck_encoder_fails_instead_of_blocking_the_producer_for_ever()
    {
        var old = VideoEncoder.StallTimeout;
        VideoEncoder.StallTimeout = TimeSpan.FromSeconds(1);
        try
        {
            var path = fx.PathOf("stuck.mp4");
            var enc = new VideoEncoder(path, new EncoderSettings { Width = 320, Height = 240, Channels = 0, QueueDepth = 2 });
            using (var stop = System.Diagnostics.Process.Start("kill", new[] { "-STOP", enc.ProcessId.ToString() })) stop.WaitForExit();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            bool ok = true;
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
        Assert.Throws<IOException>(() => new VideoEncoder(path, new EncoderSettings()));
        Assert.Equal("keep", File.ReadAllText(path));
    }
}

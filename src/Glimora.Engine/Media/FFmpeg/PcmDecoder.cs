using System.Runtime.InteropServices;

namespace Glimora.Engine;

/// <summary>Decoded audio: interleaved float samples.</summary>
public sealed class PcmData
{
    public float[] Samples = Array.Empty<float>();
    public int Channels;
    public int SampleRate;
    public long Frames => Channels == 0 ? 0 : Samples.LongLength / Channels;
}

/// <summary>Decodes any audio ffmpeg reads (mp3, ogg, m4a, wav, flac, the sound of a video) to float PCM.</summary>
public static class PcmDecoder
{
    /// <summary>Longest audio accepted (an hour of stereo 48 kHz is 1.4 GB of floats).</summary>
    public static double MaxSeconds { get; set; } = 20 * 60;

    /// <summary>
    /// Decodes the first audio stream of a file at its own rate (or <paramref name="sampleRate"/>), keeping mono as
    /// mono and folding anything wider than stereo to stereo.
    /// </summary>
    public static PcmData DecodeFile(string path, int sampleRate = 0, CancellationToken cancel = default)
    {
        var info = MediaProbe.Probe(path, cancel: cancel);
        var audio = info.Audio ?? throw new FFmpegException($"{Path.GetFileName(path)} has no audio stream");
        int channels = audio.Channels == 1 ? 1 : 2;
        int rate = sampleRate > 0 ? sampleRate : audio.SampleRate > 0 ? audio.SampleRate : AudioSettings.OutputSampleRate;
        if (info.Duration > MaxSeconds)
            throw new FFmpegException($"{Path.GetFileName(path)} is longer than {MaxSeconds / 60:0} minutes");

        using var p = FFmpegProcess.StartFFmpeg(new[]
        {
            "-i", FFmpegTools.FileArgument(path), "-map", "0:a:0", "-vn",
            "-ac", channels.ToString(), "-ar", rate.ToString(),
            "-f", "f32le", "-acodec", "pcm_f32le", "pipe:1",
        }, output: true);
        long limit = (long)(MaxSeconds * rate * channels * 4) + 4096;
        var bytes = new MemoryStream(info.Duration > 0 ? (int)Math.Min(limit, (long)(info.Duration * rate * channels * 4) + 65536) : 1 << 20);
        var buf = new byte[1 << 16];
        int n;
        using (cancel.Register(p.Kill))
        {
            while ((n = p.Output.Read(buf, 0, buf.Length)) > 0)
            {
                bytes.Write(buf, 0, n);
                if (bytes.Length > limit) { p.Kill(); throw new FFmpegException($"{Path.GetFileName(path)} decodes to too much audio"); }
            }
        }
        int code = p.WaitForExit(TimeSpan.FromMinutes(2), cancel);
        if (code != 0)
            throw new FFmpegException($"cannot decode {Path.GetFileName(path)}: {MediaProbe.FirstLine(p.ErrorText, "decoder failed")}");

        int frameBytes = channels * 4;
        int usable = (int)(bytes.Length / frameBytes * frameBytes);
        var samples = new float[usable / 4];
        MemoryMarshal.Cast<byte, float>(bytes.GetBuffer().AsSpan(0, usable)).CopyTo(samples);
        return new PcmData { Samples = samples, Channels = channels, SampleRate = rate };
    }
}

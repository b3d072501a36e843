using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// The music under a card's recording, handed to the encoder as the pictures go in: after each frame, the samples
/// up to that frame's end, looped from the start when the music is shorter than the video. The last
/// <see cref="FadeSeconds"/> are held back until the recording's length is known: a video longer than
/// <see cref="FadeAfter"/> s fades out over them (linearly to silence at its last sample), a shorter one ends as it is.
/// </summary>
public sealed class CaptureSound
{
    public const double FadeSeconds = 1.5, FadeAfter = 4;
    const int BlockFrames = 4096;

    readonly PcmData music;
    readonly Func<ReadOnlyMemory<float>, bool> write;
    readonly long musicFrames, hold;
    readonly int fpsNum, fpsDen;
    readonly object gate = new();
    long frames, sent;
    bool ended;

    /// <param name="music">Decoded, at least one sample frame.</param>
    /// <param name="write">Takes interleaved samples (false once the encode has failed).</param>
    public CaptureSound(PcmData music, int frameRateNum, int frameRateDen, Func<ReadOnlyMemory<float>, bool> write)
    {
        this.music = music ?? throw new ArgumentNullException(nameof(music));
        this.write = write ?? throw new ArgumentNullException(nameof(write));
        if (music.Channels <= 0 || music.SampleRate <= 0 || music.Frames <= 0) throw new ArgumentException("the music holds no sound");
        if (frameRateNum <= 0 || frameRateDen <= 0) throw new ArgumentException("the frame rate must be positive");
        musicFrames = music.Frames;
        (fpsNum, fpsDen) = (frameRateNum, frameRateDen);
        hold = (long)Math.Round(FadeSeconds * music.SampleRate);
    }

    public int Channels => music.Channels;
    public int SampleRate => music.SampleRate;
    /// <summary>Sample frames handed over so far.</summary>
    public long SentFrames { get { lock (gate) return sent; } }

    /// <summary>Sample frames under <paramref name="videoFrames"/> pictures (the same rounding down as every frame's end).</summary>
    public long FramesFor(long videoFrames) => videoFrames * music.SampleRate * fpsDen / fpsNum;

    /// <summary>One more picture is in the encoder: its sound goes after it, but for the held-back tail.</summary>
    public bool FrameWritten()
    {
        lock (gate)
        {
            if (ended) return false;
            frames++;
            return Send(FramesFor(frames) - hold, fadeFrom: long.MaxValue);
        }
    }

    /// <summary>The recording is over: the rest of its sound, faded out when the video is long enough.</summary>
    public bool End()
    {
        lock (gate)
        {
            if (ended) return false;
            ended = true;
            long total = FramesFor(frames);
            bool fade = total > FadeAfter * music.SampleRate;
            return Send(total, fade ? total - hold : long.MaxValue, total);
        }
    }

    bool Send(long upTo, long fadeFrom, long end = 0)
    {
        int ch = music.Channels;
        while (sent < upTo)
        {
            int n = (int)Math.Min(BlockFrames, upTo - sent);
            var block = new float[n * ch];
            for (int i = 0; i < n; i++)
            {
                long at = sent + i;
                long from = at % musicFrames * ch;
                float gain = at < fadeFrom ? 1f : (float)((double)(end - at) / (end - fadeFrom));
                for (int c = 0; c < ch; c++) block[i * ch + c] = music.Samples[from + c] * gain;
            }
            sent += n;
            if (!write(block)) return false;
        }
        return true;
    }
}

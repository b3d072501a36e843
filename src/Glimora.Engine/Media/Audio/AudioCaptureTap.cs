namespace Glimora.Engine;

/// <summary>
/// The sound of one source (or of the whole mix) as the mixer renders it, from the sample at which the tap
/// was opened. A consumer either gets each block pushed (<see cref="Received"/>) or pulls per video
/// frame with <see cref="ReadFrame"/>, which yields exactly the frame's share of rate ÷ fps samples.
/// </summary>
public sealed class AudioCaptureTap
{
    readonly object gate = new();
    float[] ring = new float[1 << 16];
    int head, count;
    long frameIndex;

    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Mixer sample position of the tap's first sample.</summary>
    public long StartSample { get; internal set; }
    /// <summary>The source whose sound this is, or null for the whole mix.</summary>
    public AudioSource? Source { get; }
    /// <summary>Keep the source off the speakers while the tap is open (it is still captured).</summary>
    public bool MuteSpeakers { get; }
    public bool IsOpen { get; internal set; } = true;

    /// <summary>Pushes each rendered block (interleaved) on the main thread; set it and nothing is buffered.</summary>
    public Action<ReadOnlySpan<float>>? Received;

    /// <summary>Samples delivered so far (frames of <see cref="Channels"/>).</summary>
    public long SamplesWritten { get; private set; }

    internal AudioCaptureTap(AudioSource? source, bool muteSpeakers, int channels, int rate, long startSample)
    {
        Source = source;
        MuteSpeakers = muteSpeakers;
        Channels = channels;
        SampleRate = rate;
        StartSample = startSample;
    }

    internal void Write(ReadOnlySpan<float> block)
    {
        SamplesWritten += block.Length / Channels;
        var push = Received;
        if (push != null) { push(block); return; }
        lock (gate)
        {
            if (count + block.Length > ring.Length)
            {
                // Nobody is reading: keep the newest minute at most, then drop the oldest.
                int want = count + block.Length;
                if (want <= SampleRate * Channels * 60)
                {
                    var bigger = new float[Math.Max(ring.Length * 2, want)];
                    for (int i = 0; i < count; i++) bigger[i] = ring[(head + i) % ring.Length];
                    ring = bigger; head = 0;
                }
                else
                {
                    int drop = Math.Min(count, want - ring.Length);
                    head = (head + drop) % ring.Length; count -= drop;
                }
            }
            for (int i = 0; i < block.Length && count < ring.Length; i++)
            {
                ring[(head + count) % ring.Length] = block[i];
                count++;
            }
        }
    }

    /// <summary>
    /// Samples (per channel) belonging to video frame <paramref name="frame"/> at <paramref name="fpsNum"/>/<paramref name="fpsDen"/>
    /// frames a second: the frames share rate ÷ fps samples, the remainder carried so that n frames always
    /// hold ⌊n · rate ÷ fps⌋ samples.
    /// </summary>
    public static int SamplesForFrame(long frame, int rate, int fpsNum, int fpsDen = 1) =>
        (int)(SamplesForFrames(frame + 1, rate, fpsNum, fpsDen) - SamplesForFrames(frame, rate, fpsNum, fpsDen));

    /// <summary>Samples (per channel) in the first <paramref name="frames"/> video frames.</summary>
    public static long SamplesForFrames(long frames, int rate, int fpsNum, int fpsDen = 1) =>
        (long)(((Int128)frames * rate * fpsDen) / fpsNum);

    /// <summary>
    /// Reads the next video frame's share of sound into <paramref name="into"/> (interleaved) and returns the
    /// number of sample frames, always <see cref="SamplesForFrame"/>; missing sound is silence.
    /// </summary>
    public int ReadFrame(Span<float> into, int fpsNum, int fpsDen = 1)
    {
        int n = SamplesForFrame(frameIndex++, SampleRate, fpsNum, fpsDen);
        int want = n * Channels;
        if (into.Length < want) throw new ArgumentException("buffer too small for one frame of sound");
        lock (gate)
        {
            int take = Math.Min(want, count);
            for (int i = 0; i < take; i++) into[i] = ring[(head + i) % ring.Length];
            head = (head + take) % ring.Length; count -= take;
            into[take..want].Clear();
        }
        return n;
    }

    /// <summary>Stops capturing; the mixer forgets the tap.</summary>
    public void Close() => AudioMixer.CloseTap(this);
}

using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Feeds a recorder with a camera's finished frames, stamped by a clock. Frames can also be committed
/// directly (<see cref="CommitFrame"/>). Dispose to stop.
/// </summary>
public sealed class CameraInput : IFrameReceiver, IDisposable
{
    readonly MP4Recorder recorder;
    readonly IClock clock;
    readonly IFrameSource camera;
    long seen;
    volatile bool disposed;

    /// <summary>Record every Nth frame the camera renders (1 = all).</summary>
    public int FrameSkip { get; set; } = 1;

    public CameraInput(MP4Recorder recorder, IClock clock, IFrameSource camera)
    {
        this.recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.camera = camera;
        camera?.AddFrameReceiver(this);
    }

    public void OnFrameRendered(SKImage? frame, double unscaledTime)
    {
        using (frame)
        {
            if (disposed) return;
            if (seen++ % Math.Max(1, FrameSkip) != 0) return;
            recorder.CommitFrame(frame, clock.TimestampAt(unscaledTime));
        }
    }

    /// <summary>A recording with a frame missing is no recording: it fails, its file removed.</summary>
    public void OnFrameFailed(string why)
    {
        if (!disposed) recorder.Fail(why);
    }

    /// <summary>Commits a frame recorded now.</summary>
    public void CommitFrame(SKImage frame)
    {
        if (disposed) return;
        if (seen++ % Math.Max(1, FrameSkip) != 0) return;
        recorder.CommitFrame(frame, clock.Timestamp);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        camera?.RemoveFrameReceiver(this);
    }
}

/// <summary>
/// Feeds a recorder with the sound of one <see cref="AudioSource"/> from now on, as the mixer renders it.
/// With <c>mute</c> the source is kept off the speakers while it is recorded.
/// </summary>
public sealed class AudioInput : IDisposable
{
    readonly MP4Recorder recorder;
    readonly AudioCaptureTap? tap;
    float[] convert = Array.Empty<float>();

    public AudioInput(MP4Recorder recorder, IClock clock, AudioSource source, bool mute = false)
    {
        this.recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        if (recorder.ChannelCount == 0) return;
        if (recorder.SampleRate != AudioMixer.SampleRate)
            throw new ArgumentException($"the recorder takes {recorder.SampleRate} Hz but the mixer runs at {AudioMixer.SampleRate} Hz");
        tap = source != null ? source.OpenTap(mute) : AudioMixer.OpenMixTap();
        tap.Received = Forward;
    }

    void Forward(ReadOnlySpan<float> block)
    {
        var tap = this.tap;
        if (tap == null) return; // only the tap calls this
        int inCh = tap.Channels, outCh = recorder.ChannelCount;
        long first = tap.SamplesWritten - block.Length / inCh; // the tap counts this block already
        if (inCh == outCh) { recorder.CommitSamples(block, first); return; }
        int frames = block.Length / inCh;
        if (convert.Length < frames * outCh) convert = new float[frames * outCh];
        for (int i = 0; i < frames; i++)
        {
            if (outCh == 1) convert[i] = (block[2 * i] + block[2 * i + 1]) * 0.5f;
            else convert[2 * i] = convert[2 * i + 1] = block[i];
        }
        recorder.CommitSamples(convert.AsSpan(0, frames * outCh), first);
    }

    /// <summary>Stops recording the source (the sound up to this frame's time is delivered first).</summary>
    public void Dispose()
    {
        if (tap == null || !tap.IsOpen) return;
        AudioMixer.MixNow();
        tap.Close();
    }
}

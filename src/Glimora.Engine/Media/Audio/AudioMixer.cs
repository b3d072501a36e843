namespace Glimora.Engine;

/// <summary>Where the mixed sound goes. Called on the main thread; must never wait for a device.</summary>
public interface IAudioSink : IDisposable
{
    /// <summary>One mixed block, interleaved at the mixer's rate and channel count.</summary>
    void Write(ReadOnlySpan<float> block);
}

/// <summary>Discards the sound (no device, headless runs, tests).</summary>
public sealed class NullAudioSink : IAudioSink
{
    public long SamplesWritten { get; private set; }
    public void Write(ReadOnlySpan<float> block) => SamplesWritten += block.Length;
    public void Dispose() { }
}

/// <summary>
/// Mixes every enabled <see cref="AudioSource"/> on the engine's unscaled clock: at each frame it renders
/// up to sample ⌊now × rate⌉, so the output (and every capture tap) holds exactly the sound of the time
/// that passed, however fast or slow the frames come. Output goes to a sink; taps see each source.
/// </summary>
public static class AudioMixer
{
    sealed class MixerSystem : IFrameSystem, IResettable
    {
        public void Run(FramePhase phase)
        {
            Sync();
            if (phase == FramePhase.Audio) { EnsureSink(); Mix(nowSample); }
        }

        public void Reset() => ResetState();
    }

    static readonly MixerSystem System = new();
    static readonly List<AudioSource> Sources = new();
    static readonly List<AudioCaptureTap> MixTaps = new();
    static double now, nowExact;   // seconds; samples (fractional)
    static long nowSample, mixed;
    static int clockFrame;
    static int rate = AudioSettings.OutputSampleRate, channels = AudioSettings.OutputChannels;
    static IAudioSink sink = new NullAudioSink();
    static bool deviceTried;
    static float[] outBuf = Array.Empty<float>(), srcBuf = Array.Empty<float>();
    const int BlockFrames = 4096;

    internal static void Init() => World.AddSystem(System, FramePhase.Messages, FramePhase.Audio);

    internal static void Ensure()
    {
        if (!World.HasSystem<MixerSystem>()) Init();
    }

    public static int SampleRate => rate;
    public static int Channels => channels;
    /// <summary>The mixer clock in seconds (the engine's unscaled time, summed in double precision).</summary>
    public static double Now { get { Sync(); return now; } }
    /// <summary>Sample position of the current frame's time.</summary>
    public static long NowSample { get { Sync(); return nowSample; } }
    /// <summary>Samples rendered so far.</summary>
    public static long MixedSample => mixed;

    /// <summary>The output. Replacing it disposes the old one.</summary>
    public static IAudioSink Sink
    {
        get => sink;
        set { var old = sink; sink = value ?? new NullAudioSink(); if (!ReferenceEquals(old, sink)) old?.Dispose(); }
    }

    // The clock moves once per engine frame, on the first use in that frame (host messages delivered
    // before the mixer's own phase already see the new frame's time).
    static void Sync()
    {
        int frame = Time.FrameCount;
        if (frame == clockFrame) return;
        clockFrame = frame;
        double dt = Time.UnscaledDelta;
        if (dt > 0 && !double.IsNaN(dt))
        {
            now += dt;
            nowExact += SamplesOf(dt);
        }
        nowSample = (long)Math.Round(nowExact);
    }

    /// <summary>
    /// The samples of a frame of <paramref name="dt"/> seconds. A fixed step meant as a whole number of samples
    /// (1/30 s at 48 kHz) reaches us as a float a hair off it (1/30f is 1600.00008 samples); summed, that hair
    /// moved a sample boundary after some thousands of frames, so where a recording began in its music (the
    /// sample a tap opened at, less the one Play anchored at) depended on how many frames ran before: on how
    /// long the loading took. Within a float's precision of a whole number, the frame is that whole number.
    /// </summary>
    internal static double SamplesOf(double dt)
    {
        double samples = dt * rate, whole = Math.Round(samples);
        return Math.Abs(samples - whole) <= samples * 1e-6 ? whole : samples;
    }

    static void ResetState()
    {
        now = 0; nowExact = 0; nowSample = 0; mixed = 0; clockFrame = Time.FrameCount;
        rate = AudioSettings.OutputSampleRate;
        channels = AudioSettings.OutputChannels;
        lock (Sources)
        {
            foreach (var s in Sources) foreach (var t in s.taps) t.IsOpen = false;
            Sources.Clear();
        }
        lock (MixTaps) { foreach (var t in MixTaps) t.IsOpen = false; MixTaps.Clear(); }
    }

    internal static void Add(AudioSource s)
    {
        lock (Sources) if (!Sources.Contains(s)) Sources.Add(s);
    }

    internal static void Remove(AudioSource s)
    {
        lock (Sources) Sources.Remove(s);
    }

    internal static AudioCaptureTap OpenTap(AudioSource? source, bool muteSpeakers)
    {
        Ensure();
        var tap = new AudioCaptureTap(source, muteSpeakers, channels, rate, nowSample);
        if (source == null) { lock (MixTaps) MixTaps.Add(tap); return tap; }
        lock (Sources)
        {
            source.taps.Add(tap);
            if (muteSpeakers) source.speakerMutes++;
        }
        return tap;
    }

    /// <summary>A tap on the whole mix (what the speakers get).</summary>
    public static AudioCaptureTap OpenMixTap() => OpenTap(null, false);

    internal static void CloseTap(AudioCaptureTap tap)
    {
        if (tap == null || !tap.IsOpen) return;
        tap.IsOpen = false;
        if (tap.Source == null) { lock (MixTaps) MixTaps.Remove(tap); return; }
        lock (Sources)
        {
            if (tap.Source.taps.Remove(tap) && tap.MuteSpeakers) tap.Source.speakerMutes--;
        }
    }

    /// <summary>Renders up to the current frame's time now (a recorder stopping mid-frame calls this).</summary>
    public static void MixNow() => Mix(nowSample);

    static void Mix(long target)
    {
        if (target <= mixed) return;
        while (mixed < target)
        {
            long n = Math.Min(target - mixed, BlockFrames);
            MixBlock(mixed, mixed + n);
            mixed += n;
        }
    }

    static void MixBlock(long a, long b)
    {
        int n = (int)(b - a), len = n * channels;
        if (outBuf.Length < len) { outBuf = new float[len]; srcBuf = new float[len]; }
        var output = outBuf.AsSpan(0, len);
        output.Clear();
        AudioSource[] sources;
        lock (Sources) sources = Sources.ToArray();
        foreach (var src in sources)
        {
            var buf = srcBuf.AsSpan(0, len);
            bool sound = Render(src, a, b, buf);
            if (sound && (src.Mute || src.Volume <= 0)) { buf.Clear(); sound = false; }
            else if (sound && src.Volume < 1f) { float v = src.Volume; for (int i = 0; i < len; i++) buf[i] *= v; }
            if (sound && src.speakerMutes == 0)
                for (int i = 0; i < len; i++) output[i] += buf[i];
            AudioCaptureTap[]? taps;
            lock (Sources) taps = src.taps.Count == 0 ? null : src.taps.ToArray();
            if (taps != null) foreach (var t in taps) Deliver(t, buf, a, b);
        }
        for (int i = 0; i < len; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        AudioCaptureTap[]? mixTaps;
        lock (MixTaps) mixTaps = MixTaps.Count == 0 ? null : MixTaps.ToArray();
        if (mixTaps != null) foreach (var t in mixTaps) Deliver(t, output, a, b);
        try { sink.Write(output); }
        catch (Exception e) { Log.Exception(e, "audio output"); Sink = new NullAudioSink(); }
    }

    static void Deliver(AudioCaptureTap tap, Span<float> block, long a, long b)
    {
        if (!tap.IsOpen || tap.StartSample >= b) return;
        int skip = (int)Math.Max(0, tap.StartSample - a) * channels;
        try { tap.Write(block[skip..]); }
        catch (Exception e) { Log.Exception(e, "audio capture"); }
    }

    /// <summary>Renders a source over [a, b), applying its state changes at their samples. True when it made sound.</summary>
    static bool Render(AudioSource src, long a, long b, Span<float> buf)
    {
        buf.Clear();
        bool any = false;
        long pos = a;
        lock (src.pending)
        {
            while (pos < b)
            {
                while (src.pending.Count > 0 && src.pending[0].at <= pos)
                {
                    src.mixing = src.pending[0].state;
                    src.pending.RemoveAt(0);
                }
                long end = src.pending.Count > 0 ? Math.Min(b, src.pending[0].at) : b;
                any |= RenderSegment(src, pos, end, buf.Slice((int)(pos - a) * channels, (int)(end - pos) * channels));
                pos = end;
            }
        }
        return any;
    }

    static bool RenderSegment(AudioSource src, long s0, long s1, Span<float> buf)
    {
        ref var st = ref src.mixing;
        if (!st.Playing) return false;
        var clip = src.Clip;
        if (clip == null) return false;
        switch (clip.LoadState)
        {
            case AudioDataLoadState.Loading:
            case AudioDataLoadState.Unloaded:
                // Not decoded yet: hold the position so playback begins at its start once the data is there.
                st.AnchorSample += s1 - s0;
                if (src.pending.Count == 0) src.logical = st;
                return false;
            case AudioDataLoadState.Failed:
                st = default;
                if (src.pending.Count == 0) src.logical = st;
                return false;
        }
        var data = clip.Data;
        long frames = clip.Samples;
        int cc = clip.Channels;
        if (data == null || frames <= 0) return false;
        double step = (double)clip.Frequency / rate;
        double start = (st.AnchorTime + (double)(s0 - st.AnchorSample) / rate) * clip.Frequency;
        int n = (int)(s1 - s0);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            double p = start + i * step;
            if (src.Loop) { p %= frames; if (p < 0) p += frames; }
            else if (p >= frames)
            {
                st = default;
                if (src.pending.Count == 0) src.logical = st;
                break;
            }
            long i0 = (long)p;
            float f = (float)(p - i0);
            long i1 = i0 + 1 >= frames ? (src.Loop ? 0 : i0) : i0 + 1;
            float l, r;
            if (cc == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * f;
            }
            else
            {
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * f;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * f;
            }
            if (channels == 1) buf[i] = (l + r) * 0.5f;
            else { buf[2 * i] = l; buf[2 * i + 1] = r; }
            any = true;
        }
        return any;
    }

    static void EnsureSink()
    {
        if (deviceTried || !AudioSettings.UseOutputDevice) return;
        deviceTried = true;
        var device = RaylibAudioSink.TryOpen(rate, channels);
        if (device != null) Sink = device;
    }
}

namespace Glimora.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the mixer. Play, pause and stop take effect at the sample of the
/// frame they are called in (sample position = engine time × output rate), so sound lines up with pictures.
/// A disabled source is stopped.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal struct PlayState
    {
        public bool Playing;
        public bool Paused;
        public long AnchorSample;   // output sample at which AnchorTime holds
        public double AnchorTime;   // seconds into the clip
    }

    AudioClip? clip;
    float volume = 1f;
    internal PlayState logical;          // what the API sees now
    internal PlayState mixing;           // what the mixer is rendering
    internal readonly List<(long at, PlayState state)> pending = new();
    internal readonly List<AudioCaptureTap> taps = new();
    internal int speakerMutes;

    public bool Loop;
    public bool Mute;
    /// <summary>Starts playing when the source starts.</summary>
    public bool PlayOnStart;

    public float Volume { get => volume; set => volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>Changing the clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (logical.Playing || logical.AnchorTime != 0) Apply(default);
            clip = value;
        }
    }

    public bool IsPlaying => logical.Playing && !Ended(logical, AudioMixer.NowSample);

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)TimeAt(logical, AudioMixer.NowSample);
        set
        {
            double t = Math.Max(0, float.IsNaN(value) ? 0 : value);
            if (clip != null && clip.LoadState == AudioDataLoadState.Loaded && clip.Length > 0) t = Math.Min(t, clip.Length);
            Apply(new PlayState { Playing = IsPlaying, Paused = logical.Paused, AnchorSample = AudioMixer.NowSample, AnchorTime = t });
        }
    }

    /// <summary>Plays from the start (or from <see cref="Time"/> when it was set on a stopped source).</summary>
    public void Play()
    {
        bool stopped = !logical.Playing && !logical.Paused;
        Apply(new PlayState { Playing = true, AnchorSample = AudioMixer.NowSample, AnchorTime = stopped ? logical.AnchorTime : 0 });
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        long now = AudioMixer.NowSample;
        Apply(new PlayState { Paused = true, AnchorSample = now, AnchorTime = TimeAt(logical, now) });
    }

    public void UnPause()
    {
        if (!logical.Paused) return;
        Apply(new PlayState { Playing = true, AnchorSample = AudioMixer.NowSample, AnchorTime = logical.AnchorTime });
    }

    public void Stop() => Apply(default);

    public bool IsPaused => logical.Paused;

    void Apply(PlayState s)
    {
        AudioMixer.Ensure();
        lock (pending)
        {
            pending.Add((AudioMixer.NowSample, s));
            logical = s;
        }
    }

    internal double TimeAt(PlayState s, long sample)
    {
        if (!s.Playing) return s.AnchorTime;
        double t = s.AnchorTime + (double)(sample - s.AnchorSample) / AudioMixer.SampleRate;
        var c = clip;
        if (c == null || c.LoadState != AudioDataLoadState.Loaded || c.Length <= 0) return t;
        double len = (double)c.Samples / c.Frequency;
        if (Loop) return t % len;
        return t >= len ? 0 : t;
    }

    internal bool Ended(PlayState s, long sample)
    {
        if (!s.Playing || Loop) return false;
        var c = clip;
        if (c == null) return false;
        if (c.LoadState == AudioDataLoadState.Failed) return true;
        if (c.LoadState != AudioDataLoadState.Loaded) return false;
        double t = s.AnchorTime + (double)(sample - s.AnchorSample) / AudioMixer.SampleRate;
        return t >= (double)c.Samples / c.Frequency;
    }

    /// <summary>Opens a capture tap on this source from the current sample on.</summary>
    public AudioCaptureTap OpenTap(bool muteSpeakers = false) => AudioMixer.OpenTap(this, muteSpeakers);

    public override void OnEnable() => AudioMixer.Add(this);

    public override void OnStart()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    public override void OnDisable()
    {
        Stop();
        AudioMixer.Remove(this);
    }

    public override void OnDestroy() => AudioMixer.Remove(this);
}

namespace Glimora.Engine;

/// <summary>
/// The engine's own video player: plays <see cref="Url"/> (a file path or "file:" address) into a render
/// texture at <see cref="PlaybackSpeed"/>, with prepare/prepared and per-frame events (frame index).
/// Time follows the engine's scaled clock.
/// </summary>
public sealed class VideoPlayer : Behaviour, ICopyHook
{
    VideoPlayback playback = new();
    RenderTexture? output;
    string? openedUrl;
    bool playWhenPrepared;

    public string? Url;
    public bool PlayOnStart;
    public bool IsLooping;
    /// <summary>Raise <see cref="FrameReady"/> for every new frame.</summary>
    public bool SendFrameReadyEvents;
    /// <summary>Wait (bounded) for each frame to be decoded, so fixed-step runs show the exact frame.</summary>
    public bool WaitForFrames;

    public float PlaybackSpeed
    {
        get => (float)playback.Speed;
        set => playback.Speed = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 10f);
    }

    public bool IsPrepared => playback.IsReady;
    public bool IsPlaying => playback.IsPlaying;
    /// <summary>The picture, made when the video is prepared.</summary>
    public RenderTexture? Texture => output;
    public long Frame => playback.CurrentFrame;
    public ulong FrameCount => (ulong)Math.Max(0, playback.FrameCount);
    public float FrameRate => (float)playback.FrameRate;
    public double Time => playback.Time;
    public double Length => playback.Duration;
    public int Width => playback.Width;
    public int Height => playback.Height;
    /// <summary>Why the last prepare failed (null when fine).</summary>
    public string? Error { get; private set; }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer, long>? FrameReady;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public VideoPlayer() => Wire();

    // A copy made by Instantiate gets a playback of its own, wired to itself, with no listeners of the original.
    public void AfterCopy(Func<object?, object?> map)
    {
        playback = new VideoPlayback();
        CopyReset();
        Wire();
    }

    void CopyReset()
    {
        output = null;
        Error = null;
        playWhenPrepared = false;
        PrepareCompleted = null;
        FrameReady = null;
        ErrorReceived = null;
    }

    void Wire()
    {
        playback.Ready += () =>
        {
            Error = null;
            output = new RenderTexture(playback.Width, playback.Height) { Name = "video" };
            output.SetRendered(playback.Image);
            PrepareCompleted?.Invoke(this);
            if (playWhenPrepared) playback.Play();
        };
        playback.Failed += why => { Error = why; ErrorReceived?.Invoke(this, why); };
        playback.FrameShown += i =>
        {
            output?.SetRendered(playback.Image);
            if (SendFrameReadyEvents) FrameReady?.Invoke(this, i);
        };
    }

    /// <summary>Starts opening <see cref="Url"/> unless it is open already.</summary>
    public void Prepare()
    {
        if (openedUrl == Url && (playback.IsReady || playback.IsOpening)) return;
        openedUrl = Url;
        var path = WebRequest.ToLocalPath(Url ?? "", out _);
        playback.Loop = IsLooping;
        playback.Open(path);
    }

    /// <summary>Plays, preparing first when needed.</summary>
    public void Play()
    {
        playWhenPrepared = true;
        if (!playback.IsReady) Prepare();
        playback.Play();
    }

    public void Pause() { playWhenPrepared = false; playback.Pause(); }

    public void Stop()
    {
        playWhenPrepared = false;
        playback.Stop();
    }

    public override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public override void OnUpdate()
    {
        playback.Loop = IsLooping;
        playback.WaitForFrames = WaitForFrames || NativeVideoPlayer.FrameExact;
        playback.Update(Glimora.Engine.Time.Delta);
    }

    public override void OnDestroy() => playback.Dispose();
}

namespace Glimora.Engine;

/// <summary>
/// The background video player of the theme screens: load a file, then play, pause, stop, unload. Frames are
/// decoded by ffmpeg on a worker and shown in <see cref="Texture"/> in step with the player's own clock
/// (the engine's unscaled time while playing). <see cref="Ready"/> follows a successful load;
/// <see cref="Failed"/> follows a file that cannot be opened or decoded, so nobody waits for ever.
/// Events run on the main thread.
/// </summary>
public sealed class NativeVideoPlayer : Behaviour, ICopyHook
{
    /// <summary>Fixed-step runs (export, tests) set this so every player shows exactly the frame of its time.</summary>
    public static bool FrameExact { get; set; }

    VideoPlayback playback = new();
    Texture2D? texture;
    internal VideoPlayback Playback => playback;

    public bool Loop = true;
    /// <summary>The picture of the current frame (made when a file is ready).</summary>
    public Texture2D? Texture => texture;
    public bool IsReady => playback.IsReady;
    public bool IsPlaying => playback.IsPlaying;
    public string? Path => playback.Path;
    public double Duration => playback.Duration;
    public double Time => playback.Time;
    public long Frame => playback.CurrentFrame;
    public double FrameRate => playback.FrameRate;
    public int Width => playback.Width;
    public int Height => playback.Height;

    /// <summary>The loaded file is ready to play (its first frame is in the texture).</summary>
    public event Action? Ready;
    /// <summary>The file could not be opened or decoded (the reason).</summary>
    public event Action<string>? Failed;
    /// <summary>The texture shows a new frame (its index).</summary>
    public event Action<long>? FrameChanged;

    public NativeVideoPlayer() => Wire();

    // A copy made by Instantiate gets a playback of its own, wired to itself, with no listeners of the original.
    public void AfterCopy(Func<object?, object?> map)
    {
        playback = new VideoPlayback();
        CopyReset();
        Wire();
    }

    void CopyReset()
    {
        texture = null;
        Ready = null;
        Failed = null;
        FrameChanged = null;
    }

    void Wire()
    {
        playback.Ready += () => { UpdateTexture(); Ready?.Invoke(); };
        playback.Failed += why => Failed?.Invoke(why);
        playback.FrameShown += i => { UpdateTexture(); FrameChanged?.Invoke(i); };
    }

    void UpdateTexture()
    {
        var img = playback.Image;
        if (img == null) return;
        texture ??= new Texture2D(img.Width, img.Height) { Name = "video" };
        texture.SetImage(img);
    }

    /// <summary>
    /// Starts opening <paramref name="path"/> now for the next player that loads it with <see cref="Loop"/> set as
    /// <paramref name="loop"/> (the decoder's start is then done, or under way, when that player asks); the same
    /// picture as a load without it.
    /// </summary>
    public static void OpenAhead(string? path, bool loop) => VideoPlayback.OpenAhead(path, loop);

    /// <summary>Loads a file (stopping what played before). Returns false when there is no such file (Failed follows).</summary>
    public bool Load(string path)
    {
        playback.Loop = Loop;
        playback.Open(path);
        return !string.IsNullOrWhiteSpace(path) && File.Exists(path);
    }

    public void Play() { playback.Loop = Loop; playback.Play(); }
    public void Pause() => playback.Pause();
    public void Stop() => playback.Stop();
    public void Seek(double seconds) => playback.Seek(seconds);

    /// <summary>Stops and lets go of the file and its decoder.</summary>
    public void Unload() => playback.Close();

    public override void OnUpdate()
    {
        playback.Loop = Loop;
        playback.WaitForFrames = FrameExact;
        playback.Update(Glimora.Engine.Time.UnscaledDelta);
    }

    public override void OnDestroy() => playback.Dispose();
}

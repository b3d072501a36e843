namespace Glimora.Engine;

/// <summary>Picture settings of a legacy recording.</summary>
public readonly record struct VideoFormat(int Width, int Height, int FrameRate, int BitRate, int KeyFrameInterval);

/// <summary>Sound settings of a legacy recording (0 channels: no sound).</summary>
public readonly record struct AudioFormat(int SampleRate, int Channels);

/// <summary>
/// The legacy recording interface: one recording for the whole process, started and stopped as a whole,
/// fed by a <see cref="LegacyCameraRecorder"/> and a <see cref="LegacyAudioRecorder"/>. Stopping finishes
/// the file before it returns, so its path is valid at once.
/// </summary>
public static class LegacyRecording
{
    static MP4Recorder? current;
    static Action<string>? completion;

    public static bool IsRecording => current != null;
    /// <summary>Path of the last finished recording ("" when none or it failed).</summary>
    public static string LastPath { get; private set; } = "";
    internal static MP4Recorder? Current => current;

    /// <summary>Starts the process-wide recording. False (logged) when one is already running or it cannot start.</summary>
    public static bool StartRecording(VideoContainer container, VideoFormat video, AudioFormat audio, Action<string> onComplete)
    {
        if (current != null) { Log.Error("legacy recording: a recording is already running"); return false; }
        bool gif = container == VideoContainer.GIF;
        try
        {
            string name = $"Glimora {DateTime.Now:yyyy-MM-dd HH.mm.ss}" + (gif ? ".gif" : ".mp4");
            current = new MP4Recorder(video.Width, video.Height, video.FrameRate, gif ? 0 : audio.SampleRate, gif ? 0 : audio.Channels,
                null, video.BitRate, video.KeyFrameInterval, name, gif ? VideoContainer.GIF : VideoContainer.MP4);
            completion = onComplete;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or FFmpegException or FFmpegMissingException or UnauthorizedAccessException)
        {
            Log.Error("legacy recording could not start: " + e.Message);
            current = null;
            return false;
        }
    }

    /// <summary>Stops the recording, finishes the file and returns its path ("" when it failed or none ran).</summary>
    public static string StopRecording()
    {
        var rec = current;
        if (rec == null) return "";
        current = null;
        var cb = completion;
        completion = null;
        // The legacy interface answers with the finished file's path, so it finishes here and now
        // (a failure is logged by the recorder and gives no path).
        string? path = rec.FinishWritingNow();
        LastPath = path ?? "";
        if (cb != null)
        {
            try { cb(LastPath); } catch (Exception e) { Log.Exception(e, "legacy recording callback"); }
        }
        return LastPath;
    }

    /// <summary>Drops the recording and its partial file.</summary>
    public static void Abort()
    {
        var rec = current;
        current = null;
        completion = null;
        rec?.Abort();
    }
}

/// <summary>Feeds the legacy recording with a camera's frames, stamped by a clock; records every Nth frame.</summary>
public sealed class LegacyCameraRecorder : IFrameReceiver, IDisposable
{
    readonly IClock clock;
    readonly IFrameSource camera;
    long seen;
    bool disposed;

    /// <summary>Record every Nth rendered frame (1 = all; a GIF takes every 5th).</summary>
    public int RecordEveryNthFrame { get; set; } = 1;

    public LegacyCameraRecorder(IFrameSource camera, IClock clock)
    {
        this.camera = camera;
        this.clock = clock ?? new RealtimeClock();
        camera?.AddFrameReceiver(this);
    }

    public void OnFrameRendered(SkiaSharp.SKImage? frame, double unscaledTime)
    {
        using (frame)
        {
            if (disposed || seen++ % Math.Max(1, RecordEveryNthFrame) != 0) return;
            LegacyRecording.Current?.CommitFrame(frame, clock.TimestampAt(unscaledTime));
        }
    }

    /// <summary>A recording with a frame missing is no recording: it fails, its file removed.</summary>
    public void OnFrameFailed(string why)
    {
        if (!disposed) LegacyRecording.Current?.Fail(why);
    }

    /// <summary>Commits a frame recorded now.</summary>
    public void CommitFrame(SkiaSharp.SKImage frame)
    {
        if (disposed || seen++ % Math.Max(1, RecordEveryNthFrame) != 0) return;
        LegacyRecording.Current?.CommitFrame(frame, clock.Timestamp);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        camera?.RemoveFrameReceiver(this);
    }
}

/// <summary>Feeds the legacy recording with an audio source's sound (optionally kept off the speakers).</summary>
public sealed class LegacyAudioRecorder : IDisposable
{
    readonly AudioInput? input;

    public LegacyAudioRecorder(AudioSource source, IClock? clock = null, bool mute = false)
    {
        var rec = LegacyRecording.Current;
        if (rec != null && rec.ChannelCount > 0) input = new AudioInput(rec, clock ?? new RealtimeClock(), source, mute);
    }

    public void Dispose() => input?.Dispose();
}

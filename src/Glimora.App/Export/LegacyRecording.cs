using Glimora.Engine;

namespace Glimora.App;

/// <summary>Picture format of a legacy recording.</summary>
public readonly record struct VideoFormat(int Width, int Height, int FrameRate, int BitRate, int KeyframeInterval);

/// <summary>Sound format of a legacy recording.</summary>
public readonly record struct AudioFormat(int SampleRate, int Channels);

/// <summary>
/// The legacy recording interface: one recording for the whole process, started and stopped as a whole,
/// fed by a camera recorder and an audio recorder. It is a thin layer over the MP4 recorder.
/// </summary>
public static class LegacyRecording
{
    static MP4Recorder current;

    public static bool IsRecording => current != null;

    /// <summary>The path of the recording last stopped (the finished file), or null.</summary>
    public static string OutputPath { get; private set; }

    internal static MP4Recorder Current => current;

    /// <summary>Starts the process-wide recording; one already running is aborted first.</summary>
    public static void StartRecording(VideoContainer container, VideoFormat video, AudioFormat audio, Action<string> recordingCallback, string fileName = null)
    {
        if (current != null)
        {
            Log.Warning("legacy recording: a recording was still running; it is dropped");
            current.Abort();
            current = null;
        }
        if (container != VideoContainer.MP4) Log.Warning($"legacy recording: {container} is not offered; recording MP4");
        OutputPath = null;
        current = new MP4Recorder(video.Width, video.Height, video.FrameRate, audio.SampleRate, audio.Channels,
            recordingCallback, video.BitRate, video.KeyframeInterval, fileName);
    }

    /// <summary>
    /// Stops the recording and waits until its file is complete, so the path it returns names a finished
    /// video. Null (logged) when nothing was recording or the file could not be finished.
    /// </summary>
    public static string StopRecording(int timeoutMs = 120000)
    {
        var r = current;
        current = null;
        if (r == null) { Log.Error("legacy recording: stop without a recording"); return null; }
        var task = r.FinishWriting();
        if (!task.Wait(timeoutMs)) { Log.Error("legacy recording: the file took too long to finish"); r.Abort(); return null; }
        OutputPath = task.Result;
        return OutputPath;
    }
}

/// <summary>Records a camera's frames into the legacy recording.</summary>
public sealed class CameraRecorder : IDisposable
{
    readonly CameraFrames frames;
    readonly CameraInput input;

    /// <summary>Record every Nth rendered frame.</summary>
    public int FrameSkip { get => input?.FrameSkip ?? 1; set { if (input != null) input.FrameSkip = Math.Max(1, value); } }

    public CameraRecorder(Camera camera, IClock clock)
    {
        var rec = LegacyRecording.Current;
        if (rec == null) throw new InvalidOperationException("the legacy recording has not been started");
        frames = new CameraFrames(camera);
        input = new CameraInput(rec, clock, frames);
    }

    /// <summary>Stops taking frames; the frames rendered so far still go in.</summary>
    public void Dispose()
    {
        frames.Flush();
        input.Dispose();
        frames.Dispose();
    }
}

/// <summary>Records an audio source into the legacy recording.</summary>
public sealed class AudioRecorder : IDisposable
{
    readonly AudioInput input;

    public AudioRecorder(AudioSource source, bool mute, IClock clock)
    {
        var rec = LegacyRecording.Current;
        if (rec == null) throw new InvalidOperationException("the legacy recording has not been started");
        input = new AudioInput(rec, clock, source, mute);
    }

    public void Dispose() => input.Dispose();
}

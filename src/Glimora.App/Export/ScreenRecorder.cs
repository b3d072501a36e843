using SkiaSharp;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Records video themes in the recording scene: the picture of the scene's camera and the sound of one
/// audio source go into an MP4 file; when the file is finished its path goes to the app state as
/// "NiceAudio?PATH", which leaves the scene for the created-video screen. Two recording interfaces,
/// chosen by the device's interface level: the current one (an MP4 recorder fed by a camera input and an
/// audio input on one clock) from level 23, the legacy one (one process-wide recording) below.
/// </summary>
public class ScreenRecorder : Behaviour
{
    /// <summary>Tag of the object whose camera is recorded.</summary>
    public const string CameraTag = "MainCamera";
    public const int CurrentFrameRate = 30, CurrentBitRate = 5909759;
    public const int LegacyFrameRate = 50, LegacyBitRate = 5909760;
    public const int KeyframeInterval = 3;

    public VideoContainer container = VideoContainer.MP4;
    public string strpath = "";
    [NonSerialized] public Camera main;
    public SceneObject camMain;
    public float MaxRecordTimeSec;
    public AudioSource microphoneSource;
    [NonSerialized] public LegacyCameraRecorder videoRecorder;
    [NonSerialized] public MP4Recorder videoRecordernew;
    public bool recordMicrophone;
    [NonSerialized] public LegacyAudioRecorder audioRecorder;
    [NonSerialized] public IClock recordingClock, recordingClocknew;
    public float timer;
    public float seconds;
    public Slider RecSlider;
    [NonSerialized] public CameraInput cameraInput;
    [NonSerialized] public AudioInput audioInput;

    [NonSerialized] CameraFrames frames;
    [NonSerialized] bool legacyInUse;
    // A chunk of a video made by several processes: frames still to step before its recording begins, frames it
    // still records (−1: to the theme's end), and whether it has stopped at its last one.
    [NonSerialized] long chunkWait, chunkLeft = -1;
    [NonSerialized] bool chunkEnded;

    /// <summary>
    /// True while a chunk's recording scene steps to the chunk's first frame (nothing is drawn or recorded) with
    /// more than two frames to go: from then on the background video shows each frame's own picture again, so
    /// whatever order the scene's components update in, the chunk's first frame has it.
    /// </summary>
    public static bool SteppingToChunk { get; private set; }

    /// <summary>Raised when a recording could not be made (the reason). The export is then abandoned.</summary>
    public static event Action<string> RecordingFailed;

    public override void OnStart()
    {
        if (StackManager.Required("ScreenRecorder", "to register with; the theme's end cannot stop it") is { } state) state.replay = this;
        var tagged = SceneObject.All().FirstOrDefault(o => o.IsAlive && o.Tag == CameraTag && o.GetComponent<Camera>() != null);
        main = tagged?.GetComponent<Camera>();
        if (main == null) Log.Warning($"ScreenRecorder: no camera tagged '{CameraTag}'; the screen is recorded");
    }

    /// <summary>Output file name of a recording started now (a chunk's part is a NUT file: pictures and exact PCM).</summary>
    static string NewFileName() =>
        ExportSpan.IsChunk ? Path.ChangeExtension(VideoNames.ExportName(VideoNames.Now()), ".nut") : VideoNames.ExportName(VideoNames.Now());

    /// <summary>True once <see cref="StartRecording"/> has a recording going (false when its start failed).</summary>
    public bool IsStarted => legacyInUse ? LegacyRecording.IsRecording : videoRecordernew != null || chunkWait > 0;

    public void StartRecording()
    {
        if (DeviceInfo.ApiLevel() > 22)
        {
            Log.Info("MYTest_in only start");
            Log.Info("MYTest_in new start");
            legacyInUse = false;
            chunkEnded = false;
            chunkWait = 0;
            chunkLeft = -1;
            if (ExportSpan.IsChunk)
            {
                if (!ExportSpan.Decide(ExportProgress.ExpectedSeconds, CurrentFrameRate))
                {
                    Fail("the theme's length is not known, so its frames cannot be shared out in chunks");
                    return;
                }
                (chunkWait, chunkLeft) = (ExportSpan.FirstFrame, ExportSpan.FrameCount);
                SteppingToChunk = chunkWait > 2;
                if (chunkWait > 0) return;   // the recorder starts at the chunk's first frame (OnUpdate)
            }
            StartCurrent();
        }
        else
        {
            Log.Info("MYTest_in old start");
            Log.Info("MYTest_ old start recording");
            try
            {
                legacyInUse = true;
                recordingClock = new RealtimeClock();
                if (!LegacyRecording.StartRecording(container,
                        new VideoFormat(Screen.Width, Screen.Height, LegacyFrameRate, LegacyBitRate, KeyframeInterval),
                        new AudioFormat(AudioSettings.OutputSampleRate, (int)AudioSettings.SpeakerMode),
                        OnLegacyRecordingComplete))
                    throw new InvalidOperationException("the legacy recording did not start");
                frames = new CameraFrames(main);
                videoRecorder = new LegacyCameraRecorder(frames, recordingClock);
                if (container == VideoContainer.GIF) videoRecorder.RecordEveryNthFrame = 5;
                audioRecorder = new LegacyAudioRecorder(microphoneSource, recordingClock, mute: false);
                seconds = 0;
                if (RecSlider != null) RecSlider.MaxValue = MaxRecordTimeSec;
            }
            catch (Exception e)
            {
                Log.Info("MYTest_ old while start recording : " + e.Message, e);
            }
        }
    }

    /// <summary>
    /// The current interface's recorder, fed by the camera's frames (at the export's size: the canvas drawn at its
    /// scale) and the audio source's sound, on one clock that starts now.
    /// </summary>
    void StartCurrent()
    {
        try
        {
            recordingClocknew = new RealtimeClock();
            videoRecordernew = new MP4Recorder(ExportSize.Width, ExportSize.Height, CurrentFrameRate,
                AudioSettings.OutputSampleRate, (int)AudioSettings.SpeakerMode, OnRecordingComplete,
                ExportSize.BitRate(CurrentBitRate), KeyframeInterval, NewFileName(),
                ExportSpan.IsChunk ? VideoContainer.Chunk : VideoContainer.MP4);
            videoRecordernew.Failed += OnRecordingFailed;
            frames = new CameraFrames(main, ExportSize.Width, ExportSize.Height);
            cameraInput = new CameraInput(videoRecordernew, recordingClocknew, frames);
            audioInput = new AudioInput(videoRecordernew, recordingClocknew, microphoneSource, mute: true);
        }
        catch (Exception e)
        {
            Log.Info("MYTest_while start recording : " + e.Message, e);
            DropCurrent();
        }
    }

    // A chunk's frames are counted here, before each frame is drawn: the recorder starts on the chunk's first
    // frame (the frame a whole export's recorder would number so) and stops after its last.
    void StepChunk()
    {
        if (!RecordVideo.IsRecording || chunkEnded) return;
        if (chunkWait > 0)
        {
            SteppingToChunk = --chunkWait > 2;
            if (chunkWait == 0) StartCurrent();
            return;
        }
        if (chunkLeft > 0 && videoRecordernew != null && --chunkLeft == 0)
        {
            StopRecording();
            chunkEnded = true;
        }
    }

    /// <summary>
    /// The elapsed-seconds display: while recording, the recorded time modulo 60, never past its maximum
    /// (the display holds just under <see cref="MaxRecordTimeSec"/> once the recording reaches it).
    /// </summary>
    public override void OnUpdate()
    {
        if (ExportSpan.IsChunk) StepChunk();
        if (!RecordVideo.IsRecording || !(seconds < MaxRecordTimeSec)) return;
        float next = timer + Time.Delta;
        if (next >= MaxRecordTimeSec) return;
        timer = next;
        seconds = timer % 60f;
        if (RecSlider != null) RecSlider.Value = seconds;
    }

    public void StopRecording()
    {
        // A chunk that stopped at its last frame is done: the theme's own end comes later and finds nothing to stop.
        if (chunkEnded) return;
        SteppingToChunk = false;
        RecordVideo.IsRecording = false;
        if (legacyInUse)
        {
            frames?.Flush();
            videoRecorder?.Dispose();
            videoRecorder = null;
            frames?.Dispose();
            frames = null;
            var path = LegacyRecording.IsRecording ? LegacyRecording.StopRecording() : "";
            audioRecorder?.Dispose();
            audioRecorder = null;
            if (microphoneSource != null) microphoneSource.Stop();
            if (string.IsNullOrEmpty(path)) { Fail("the legacy recording gave no file"); return; }
            SendStatus(path);
            return;
        }
        if (videoRecordernew == null)
        {
            if (microphoneSource != null) microphoneSource.Stop();
            Fail("the recording never started");
            return;
        }
        // The frames rendered up to now belong to the video: let them through before the inputs close.
        frames?.Flush();
        audioInput?.Dispose();
        audioInput = null;
        cameraInput?.Dispose();
        cameraInput = null;
        frames?.Dispose();
        frames = null;
        if (microphoneSource != null) microphoneSource.Stop();
        var recorder = videoRecordernew;
        videoRecordernew = null;
        recorder.FinishWriting();
    }

    void OnRecordingComplete(string path)
    {
        Log.Info("Saved recording to: " + path);
        SendStatus(path);
    }

    void OnLegacyRecordingComplete(string path)
    {
        strpath = path;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("ScreenRecorder: the legacy recording reported no file");
            return;
        }
        // The recording is written into the gallery already; a copy of it would be a second video.
        var gallery = Path.GetFullPath(SharingService.GalleryDirectory);
        if (string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), gallery, StringComparison.Ordinal)) return;
        SharingService.SaveToGallery(path, "", copy: true);
    }

    static void SendStatus(string path)
    {
        StackManager.Required("ScreenRecorder", "to report the finished video to: " + path)?.SoundAdded(HostMessages.SoundFinished(path));
    }

    void OnRecordingFailed(string why) => Fail(why);

    void Fail(string why)
    {
        Log.Error("ScreenRecorder: the video could not be made: " + why);
        try { RecordingFailed?.Invoke(why); } catch (Exception e) { Log.Exception(e, "recording failure listener"); }
        ExportFailure.Report(why);
    }

    void DropCurrent()
    {
        audioInput?.Dispose(); audioInput = null;
        cameraInput?.Dispose(); cameraInput = null;
        frames?.Dispose(); frames = null;
        videoRecordernew?.Dispose(); videoRecordernew = null;
    }

    /// <summary>Plays the last legacy recording full screen, at normal speed. Returns whether it started.</summary>
    public bool OnClickplay()
    {
        Time.Scale = 1;
        return FullScreenPlayback.Play(strpath, SKColors.Black, FullScreenControlMode.Full, FullScreenScalingMode.AspectFit);
    }

    /// <summary>Shares the last legacy recording (time scale 2 while the share runs).</summary>
    public void OnclcickShare()
    {
        Time.Scale = 2;
        if (string.IsNullOrEmpty(strpath))
        {
            Log.Error("ScreenRecorder: nothing to share yet");
            return;
        }
        SharingService.Share(strpath);
    }

    public override void OnDestroy()
    {
        SteppingToChunk = false;
        // A recording cut off by leaving the scene removes its partial file.
        if (videoRecordernew != null) videoRecordernew.Failed -= OnRecordingFailed;
        DropCurrent();
        videoRecorder?.Dispose(); videoRecorder = null;
        audioRecorder?.Dispose(); audioRecorder = null;
        if (legacyInUse && LegacyRecording.IsRecording) LegacyRecording.Abort();
    }
}

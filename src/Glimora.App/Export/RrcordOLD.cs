using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The frame-capture recorder of card themes. It sits on the recording scene's camera and hands rendered
/// frames, paced to <see cref="videoFrameRate"/>, to the host's encoder class "com/vantoro/Capturing"
/// (reached through the JNI-like lookup) as texture handles; only a handle crosses per frame. When capture
/// stops, one second later it shows the closing overlay and asks the host to add the theme's sound to the
/// mute file under the exported video's name. Without an encoder (no host, or a failed set-up) every
/// operation only clears <see cref="isRunning"/>.
/// </summary>
public class RrcordOLD : Behaviour
{
    public const string EncoderClass = "com/vantoro/Capturing";
    public const string SoundHostClass = HostMessages.PhotoReArrange;

    public static RrcordOLD _instance;

    public static IntPtr constructorMethodID, initCapturingMethodID, initCapturingstopMethodID, startCapturingMethodID,
        captureFrameMethodID, stopCapturingMethodID, getDirectoryDCIMMethodID;

    public int videoFrameRate = 15;
    public int videoBitRate = 3000;
    public string fileName = "mute_capturing-";
    [NonSerialized] public IntPtr capturingObject;
    public int SCREEN_WIDTH, SCREEN_HEIGTH;
    [NonSerialized] public string videoDir;
    [NonSerialized] public float startTime;
    [NonSerialized] public float nextCaptureTime;
    [NonSerialized] public HostObject playerActivityContext;
    [NonSerialized] public string fullFileName, videopath;
    [NonSerialized] public string videopathFinal;

    public bool isRunning { get; set; }

    /// <summary>Frames handed to the encoder since the last start.</summary>
    [NonSerialized] public int FramesCaptured;

    /// <summary>True where no host stands behind the app (the engine's editor, in a phone's terms).</summary>
    public static bool InEditor => !HostPlatform.IsPresent;

    public override void OnCreate()
    {
        _instance = this;
        SCREEN_WIDTH = 720;
        SCREEN_HEIGTH = 1280;
        if (InEditor)
        {
            isRunning = false;
            return;
        }
        IntPtr cls = IntPtr.Zero, activity = IntPtr.Zero, local = IntPtr.Zero;
        try
        {
            playerActivityContext = HostPlatform.CurrentActivity;
            cls = Jni.FindClass(EncoderClass);
            if (!Find(ref constructorMethodID, cls, "<init>", "(Landroid/content/Context;II)V", "Can't find Capturing constructor.")) return;
            if (!Find(ref initCapturingMethodID, cls, "initCapturing", "(IIII)V", "Can't find initCapturing() method.")) return;
            if (!Find(ref initCapturingstopMethodID, cls, "deleteFile", "(Ljava/lang/String;)V", "Can't find deleteFile() method.")) return;
            if (!Find(ref startCapturingMethodID, cls, "startCapturing", "(Ljava/lang/String;)V", "Can't find startCapturing() method.")) return;
            if (!Find(ref captureFrameMethodID, cls, "captureFrame", "(I)V", "Can't find captureFrame() method.")) return;
            if (!Find(ref stopCapturingMethodID, cls, "stopCapturing", "()V", "Can't find stopCapturingMethodID() method.")) return;

            getDirectoryDCIMMethodID = Jni.GetStaticMethodID(cls, "getDirectoryDCIM", "()Ljava/lang/String;");
            videoDir = Jni.CallStaticStringMethod(cls, getDirectoryDCIMMethodID);

            activity = Jni.ToReference(playerActivityContext);
            local = Jni.NewObject(cls, constructorMethodID, activity, Screen.Width, Screen.Height);
            if (local == IntPtr.Zero)
            {
                Log.Error("--- Can't create Capturing object.");
                Jni.ExceptionClear();
                return;
            }
            capturingObject = Jni.NewGlobalRef(local);
            isRunning = false;
        }
        catch (Exception e)
        {
            Log.Info("Err : " + e.Message, e);
        }
        finally
        {
            Jni.DeleteLocalRef(local);
            Jni.DeleteLocalRef(activity);
            Jni.DeleteLocalRef(cls);
        }
    }

    static bool Find(ref IntPtr id, IntPtr cls, string name, string signature, string error)
    {
        id = Jni.GetMethodID(cls, name, signature);
        if (id != IntPtr.Zero) return true;
        Log.Error(error);
        Jni.ExceptionClear();
        return false;
    }

    bool HasEncoder => capturingObject != IntPtr.Zero;

    /// <summary>Paces the hand-over: at most one frame per rendered frame, one every 1 / <see cref="videoFrameRate"/> s.</summary>
    public override void OnAfterRender(RenderTexture source, RenderTexture destination)
    {
        Graphics.Blit(source, destination);
        if (!isRunning) return;
        // At full precision, with a slack for a frame that is due exactly now (its steps' float lengths sum a hair
        // short of the schedule): whether it went in depended on the clock's reading, and with it the video's
        // frame count and which pictures it shows.
        double elapsed = Time.PreciseNow - preciseStart;
        if (elapsed + CaptureSlack < scheduled / (double)videoFrameRate) return;
        CaptureFrame(RecordedFrame(source).Handle);
        nextCaptureTime = (float)(++scheduled / (double)videoFrameRate);
    }

    /// <summary>Far below any frame's length.</summary>
    const double CaptureSlack = 1e-4;
    [NonSerialized] long scheduled;
    [NonSerialized] double preciseStart;

    [NonSerialized] PictureTexture recorded;

    /// <summary>
    /// The frame as it goes into the video: the camera's picture without the layers that are only for the
    /// screen (the export's progress), recorded (cheap, here on the main thread) and not yet rasterised. The
    /// encoder reads it by handle, as it would the camera's own texture, and rasterises it on workers of its own.
    /// </summary>
    Texture RecordedFrame(RenderTexture source)
    {
        var camera = GetComponent<Camera>();
        long start = ExportStats.Start();
        var picture = CameraFrames.RecordScene(camera, ExportSize.Width, ExportSize.Height);
        ExportStats.Add(ExportStats.Stage.Record, start);
        recorded ??= new PictureTexture(ExportSize.Width, ExportSize.Height) { Name = "captured frame" };
        recorded.SetPicture(picture);
        return recorded;
    }

    public void CaptureFrame(int textureID)
    {
        if (!HasEncoder) return;
        try
        {
            Jni.CallVoidMethod(capturingObject, captureFrameMethodID, textureID);
            FramesCaptured++;
        }
        catch (Exception) { }
    }

    /// <summary>Starts a mute recording into the encoder's folder.</summary>
    public void StartCapturing()
    {
        if (!HasEncoder) return;
        try
        {
            // At the export's size (the canvas drawn at its scale), the bit rate grown with the pixel count.
            Jni.CallVoidMethod(capturingObject, initCapturingMethodID, ExportSize.Width, ExportSize.Height, videoFrameRate, ExportSize.BitRate(videoBitRate));
            // The 12-hour stamp comes round twice a day: never reuse the name of a file still there.
            fullFileName = VideoNames.FreeName(videoDir, VideoNames.MuteName(fileName, VideoNames.Now()));
            videopath = fullFileName;
            Jni.CallVoidMethod(capturingObject, startCapturingMethodID, videoDir + fullFileName);
            startTime = Time.Now;
            preciseStart = Time.PreciseNow;
            nextCaptureTime = 0;
            scheduled = 0;
            FramesCaptured = 0;
            isRunning = true;
        }
        catch (Exception) { }
    }

    public void StopCapturing() => StopCaturingAfterWaterMark();

    /// <summary>Stops capture; one second later the closing overlay goes up and the host is asked for the sound.</summary>
    public void StopCaturingAfterWaterMark()
    {
        isRunning = false;
        RecordVideo.IsRecording = false;
        if (!HasEncoder) return;
        if (string.IsNullOrEmpty(fullFileName))
        {
            // Nothing was captured: there is no mute file to add sound to.
            Log.Warning("frame capture stopped before it started; no video is made");
            return;
        }
        try
        {
            Jni.CallVoidMethod(capturingObject, stopCapturingMethodID);
            Invoke(nameof(AddAdudio), 1.0f);
        }
        catch (Exception) { }
    }

    public void AddAdudio()
    {
        var music = Alive(StackManager.Instance) ? StackManager.Instance.GetComponent<AudioSource>() : null;
        if (music != null) music.Stop();
        if (Alive(RecordVideo.Instance)) RecordVideo.Instance.CreateAnimation();
        videoCreate();
    }

    /// <summary>Asks the host to add the sound to the mute file, writing the exported video under its name.</summary>
    public void videoCreate()
    {
        try
        {
            videopathFinal = VideoNames.FreeName(videoDir, VideoNames.ExportName(VideoNames.Now()));
            HostBridge.CallStatic(SoundHostClass, "AddSound", videoDir + fullFileName, videopathFinal);
        }
        catch (Exception) { }
    }

    /// <summary>Asks the encoder to delete the mute file.</summary>
    public void deletecap()
    {
        if (!HasEncoder || string.IsNullOrEmpty(fullFileName)) return;
        try { Jni.CallVoidMethod(capturingObject, initCapturingstopMethodID, videoDir + fullFileName); }
        catch (Exception) { }
    }

    public override void OnEnable() => Messages.Delivering += WatchSoundStatus;
    public override void OnDisable() => Messages.Delivering -= WatchSoundStatus;

    // The host reports the finished video to the app state; once that file exists the mute one has done its job.
    void WatchSoundStatus(string objectName, string operation, string text)
    {
        if (operation != nameof(StackManager.SoundAdded) || HostMessages.FinishedVideo(text) is not { } final) return;
        if (string.IsNullOrEmpty(fullFileName) || !File.Exists(final)) return;
        if (Path.GetFullPath(final) == Path.GetFullPath(videoDir + fullFileName)) return;
        deletecap();
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (!HasEncoder) return;
        if (isRunning)
        {
            // Leaving mid-capture: the partial mute file is of no use.
            isRunning = false;
            try { Jni.CallVoidMethod(capturingObject, stopCapturingMethodID); } catch (Exception) { }
            deletecap();
        }
        recorded?.Release();
        recorded?.Dispose();
        Jni.DeleteGlobalRef(capturingObject);
        capturingObject = IntPtr.Zero;
    }
}

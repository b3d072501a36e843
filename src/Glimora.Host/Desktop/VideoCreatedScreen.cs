/*
 * Playback is driven by a clock that Update advances, with frames pulled from a decoder that was
 * opened on a worker and handed over through World.Post. Begin sets the path and calls Play, which
 * stops the previous run, then probes the file and opens the decoder in the background. Update
 * then shows the newest frame that is due and disposes the decoder after the last one. Stop ends a
 * run at any stage, and the generation counter lets a late result from an abandoned run be
 * recognised and dropped.
 */
using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Host;

/// <summary>
/// The created-video screen: plays the finished MP4 with its sound, says where it was saved, and offers
/// play again, open the folder, copy the path and home. Frames are decoded by ffmpeg on a worker thread.
/// </summary>
public sealed class VideoCreatedScreen : HostScreen
{
    Text title, where, status;
    RawImage screen;
    Texture2D? frameTexture;
    AudioSource sound;
    VideoFrameDecoder? decoder;
    MediaInfo? info;
    double clock;
    /// <summary>
    /// A frame already taken from the decoder but not yet due. It is held across updates and goes
    /// back to the decoder it came from.
    /// </summary>
    VideoFrame? pending;
    /// <summary>
    /// Raised by both Play and Stop; work started under an older number must not touch the screen.
    /// </summary>
    int generation;

    public string? VideoPath { get; private set; }
    /// <summary>
    /// False while a video is still opening, and again once its last frame has been shown.
    /// </summary>
    public bool Playing => decoder != null;
    public long FramesShown { get; private set; }
    public string StatusText => status.Content;

    /// <summary>The video's box (9:16) and its centre above the screen's middle, below the 160-high header.</summary>
    public const float VideoW = 432, VideoH = 768, VideoY = 60;

    public VideoCreatedScreen(HostLayer layer) : base("VideoCreated", layer) => Create();

    /// <summary>
    /// The attribute tells the compiler that these fields are set here, so the constructor may
    /// leave them to this method; a field named in it must be assigned below.
    /// </summary>
    [MemberNotNull(nameof(screen), nameof(sound), nameof(status), nameof(title), nameof(where))]
    void Create()
    {
        title = HostUi.Header(Root, "Your video is ready", Back, out _);
        // The player between the header and the file's place: clear of both.
        var frame = HostUi.Node("Screen", Root).At(0, VideoY, VideoW + 20, VideoH + 20);
        HostUi.Box(frame, Color.Black, 24, raycast: false).Shadow = 14;
        screen = HostUi.Node("Video", frame).At(0, 0, VideoW, VideoH).AddComponent<RawImage>();
        screen.RaycastTarget = false;
        screen.Enabled = false;
        status = HostUi.Label(HostUi.Node("Status", frame).Stretch(), "", 28, Color.White);
        where = HostUi.Label(HostUi.Node("Where", Root).At(0, 250, 660, 70, 0.5f, 0f), "", 22, HostUi.Muted);
        sound = Root.AddComponent<AudioSource>();
        HostUi.MakeButton(Root, "PlayAgain", "Play again", -170, 150, 300, 84, HostUi.Mist, HostUi.Plum, () => Play(), 28, 0.5f, 0f);
        HostUi.MakeButton(Root, "OpenFolder", "Open folder", 170, 150, 300, 84, HostUi.Mist, HostUi.Plum, OpenFolder, 28, 0.5f, 0f);
        HostUi.MakeButton(Root, "CopyPath", "Copy path", -170, 55, 300, 84, HostUi.Mist, HostUi.Plum, CopyPath, 28, 0.5f, 0f);
        HostUi.MakeButton(Root, "Home", "Home", 170, 55, 300, 84, HostUi.Rose, Color.White, () => { Stop(); Host.GoHome(); }, 30, 0.5f, 0f);
    }

    public void Begin(string path)
    {
        // Set before Play, which reads it; "Play again" later reuses the same value.
        VideoPath = path;
        where.Content = string.IsNullOrEmpty(path) ? "" : "Saved in " + HostUi.Shorten(Path.GetDirectoryName(path), 60) + "\n" + HostUi.Shorten(Path.GetFileName(path), 60);
        Play();
    }

    void Play()
    {
        Stop();
        // A local copy, so the worker and its callback keep to this run's file even if VideoPath
        // changes meanwhile.
        var path = VideoPath;
        screen.Enabled = false;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) { status.Content = "The video file is missing."; return; }
        status.Content = "Opening…";
        int gen = ++generation;
        _ = Task.Run(() =>
        {
            try
            {
                var probe = MediaProbe.Probe(path);
                var d = new VideoFrameDecoder(path, probe);
                World.Post(() =>
                {
                    // The screen may have been stopped, restarted or hidden while the file was
                    // opening. The decoder has no other owner yet, so it must be disposed here.
                    if (gen != generation || !IsShowing) { d.Dispose(); return; }
                    info = probe;
                    decoder = d;
                    clock = 0;
                    FramesShown = 0;
                    status.Content = "";
                    if (probe.Audio != null)
                    {
                        sound.Clip = AudioClip.Load(path);
                        sound.Loop = false;
                    }
                });
            }
            catch (Exception e)
            {
                var why = e is FFmpegMissingException ? "ffmpeg is not installed" : e.Message;
                Log.Warning($"host: the created video cannot be played: {why}");
                // A failure is shown only if its run is still the current one; otherwise it would
                // overwrite the status of a newer run.
                World.Post(() => { if (gen == generation) status.Content = "The video cannot be played here.\nOpen the folder to watch it."; });
            }
        });
    }

    public override void Update()
    {
        if (decoder == null) return;
        // The clip may finish loading after the first frames, so this is tried on each update. The
        // 0.2 s limit keeps a sound that has already ended from starting again later in the video.
        if (sound.Clip != null && sound.Clip.LoadState == AudioDataLoadState.Loaded && !sound.IsPlaying && clock < 0.2) sound.Play();
        // One update adds at most 0.1 s, so a stall of 0.5 s does not skip half a second of
        // pictures.
        clock += Math.Min(Time.UnscaledDelta, 0.1f);
        VideoFrame? show = null;
        // Takes every due frame and keeps the last. With the clock at 0.50 and frames at 0.44,
        // 0.48 and 0.52, the first is recycled unseen, the second is shown and the third waits in
        // pending.
        while (true)
        {
            if (pending == null && !decoder.TryTake(out pending)) break;
            if (pending.Time > clock) break;
            if (show != null) decoder.Recycle(show);
            show = pending;
            pending = null;
        }
        if (show != null)
        {
            Show(show, decoder.Width, decoder.Height);
            decoder.Recycle(show);
        }
        // Completed alone is not enough, because a last frame may still be waiting for its time.
        // The texture is left alone, so the final picture stays visible.
        if (decoder.Completed && pending == null)
        {
            if (decoder.Error != null) Log.Warning("host: playback ended early: " + decoder.Error);
            decoder.Dispose();
            decoder = null;
        }
    }

    unsafe void Show(VideoFrame f, int w, int h)
    {
        var imgInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKImage image;
        // The pixels are copied, four bytes each, so the caller may recycle the frame's buffer as
        // soon as this method returns.
        fixed (byte* p = f.Rgba) image = SKImage.FromPixelCopy(new SKPixmap(imgInfo, (IntPtr)p, w * 4));
        frameTexture ??= new Texture2D(w, h) { Name = "created video" };
        frameTexture.SetImage(image);
        screen.Texture = frameTexture;
        var fit = CropScreen.FitInArea(w, h, VideoW, VideoH);
        screen.Rect.SizeDelta = new System.Numerics.Vector2(fit.width, fit.height);
        screen.Enabled = true;
        FramesShown++;
    }

    public void Stop()
    {
        generation++;
        // The held frame must go back before the decoder is disposed and the reference to it
        // dropped.
        if (pending != null) { decoder?.Recycle(pending); pending = null; }
        decoder?.Dispose();
        decoder = null;
        if (sound != null && sound.IsAlive) sound.Stop();
    }

    void OpenFolder()
    {
        var dir = string.IsNullOrEmpty(VideoPath) ? null : Path.GetDirectoryName(VideoPath);
        // Also covers a missing path, for which dir is null.
        if (dir == null || !Directory.Exists(dir)) { Host.ShowToast("The folder is gone."); return; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Passed as a single argument, so a folder name with spaces needs no quoting.
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi);
            Host.ShowToast("Opening " + HostUi.Shorten(dir, 50));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("host: the folder cannot be opened: " + e.Message);
            // Reached when xdg-open cannot be started, for example because it is not installed;
            // the user still gets the path.
            CopyText(dir, "No file manager here; the folder's path is copied.");
        }
    }

    void CopyPath()
    {
        if (string.IsNullOrEmpty(VideoPath)) return;
        CopyText(VideoPath, "Path copied: " + HostUi.Shorten(VideoPath, 60));
    }

    void CopyText(string text, string toast)
    {
        Host.CopyText(text);
        Host.ShowToast(toast);
    }

    public override void Back()
    {
        Stop();
        Host.GoHome();
    }

    public override void Hidden() => Stop();
}

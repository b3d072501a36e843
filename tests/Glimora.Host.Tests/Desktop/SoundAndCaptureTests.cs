/*
 * Covers the way from recorded frames to a finished video with sound: parsing ffmpeg's progress,
 * choosing a free file name, muxing music through the app's AddSound call, and the encoder that
 * records the silent video. AddSound tests call the host as the app does, then poll the sent
 * messages until the closing one appears. Encoder tests follow a fixed order: init, start, frames,
 * stop, then WaitFinished before the file is probed. Tests that need real media make it with
 * ffmpeg and are skipped where it is missing.
 */
using System.Diagnostics;
using Glimora.Engine;

namespace Glimora.Host.Tests.Desktop;

/// <summary>A fact that needs ffmpeg: skipped with the reason when it is not installed.</summary>
public sealed class FFmpegFactAttribute : FactAttribute
{
    public FFmpegFactAttribute()
    {
        // xUnit runs a fact whose Skip is null and reports it as skipped, with this text,
        // otherwise.
        if (!FFmpegTools.IsAvailable) Skip = "ffmpeg/ffprobe are not installed";
    }
}

/// <summary>AddSound's progress, naming and mux; the capturing encoder through the JNI-like lookup.</summary>
public class SoundAndCaptureTests : DesktopTest
{
    /// <summary>
    /// The percentage is time done over duration: 5,000,000 microseconds of 10 s gives 50. Twelve
    /// seconds of 10 would be 120 but is held at 99, so 100 comes only from "progress=end", which
    /// needs no duration. Null means that the line has nothing to report.
    /// </summary>
    [Theory]
    [InlineData("out_time_us=5000000", 10.0, 50)]
    [InlineData("out_time_ms=2500000", 10.0, 25)]      // microseconds despite the name
    [InlineData("out_time=00:00:07.500000", 10.0, 75)]
    [InlineData("out_time_us=12000000", 10.0, 99)]     // past the end: still not done
    [InlineData("out_time_us=-5", 10.0, null)]          // ffmpeg writes N/A or negatives before the first packet
    [InlineData("out_time_us=N/A", 10.0, null)]
    [InlineData("out_time_us=5000000", 0.0, null)]     // unknown length: no percentage
    [InlineData("progress=continue", 10.0, null)]
    [InlineData("progress=end", 0.0, 100)]
    [InlineData("frame=42", 10.0, null)]
    [InlineData("garbage", 10.0, null)]
    public void Progress_lines_become_whole_percentages(string line, double duration, int? expected) =>
        Assert.Equal(expected, SoundMuxer.ParseProgress(line, duration));

    [Fact]
    public void A_final_name_never_overwrites_and_loses_any_folder_part()
    {
        // The cases in turn: a free name is kept; with the plain name and "(2)" taken, the result
        // is "(3)"; folder parts are dropped and a missing .mp4 is added; a blank name gets a
        // default one.
        var folder = Sub("Videos");
        Assert.Equal(Path.Combine(folder, "Glimora 010125-010101.mp4"), SoundMuxer.UniquePath(folder, "Glimora 010125-010101.mp4"));
        File.WriteAllText(Path.Combine(folder, "Glimora 010125-010101.mp4"), "");
        File.WriteAllText(Path.Combine(folder, "Glimora 010125-010101 (2).mp4"), "");
        Assert.Equal(Path.Combine(folder, "Glimora 010125-010101 (3).mp4"), SoundMuxer.UniquePath(folder, "Glimora 010125-010101.mp4"));
        Assert.Equal(Path.Combine(folder, "passwd.mp4"), SoundMuxer.UniquePath(folder, "../../etc/passwd"));
        Assert.Equal(Path.Combine(folder, "Glimora video.mp4"), SoundMuxer.UniquePath(folder, "  "));
    }

    [Fact]
    public void Without_a_folder_of_its_own_the_host_keeps_videos_in_the_gallery_the_recorder_writes_to()
    {
        // This setting is static and would outlive the test, so the finally block puts it back to
        // null for the tests that follow.
        SharingService.VideosDirectory = Path.Combine(Dir, "My videos");
        try
        {
            Install(o => o.VideosFolder = null);
            Assert.Equal(SharingService.GalleryDirectory, Desktop.Options.VideosFolder);
            Assert.Equal(Path.Combine(Dir, "My videos", "Glimora"), Desktop.Options.VideosFolder);
        }
        finally { SharingService.VideosDirectory = null; }
    }

    /// <summary>
    /// Runs ffmpeg with the given arguments and fails the test with ffmpeg's own error text if the
    /// exit code is not zero. The error stream is drained before the wait, so a full pipe cannot
    /// stall the process.
    /// </summary>
    static void Make(params string[] args)
    {
        var psi = new ProcessStartInfo(FFmpegTools.FFmpegPath) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    [FFmpegFact]
    public void AddSound_muxes_reports_rising_percentages_then_the_final_path_and_keeps_older_videos()
    {
        Install();
        var capture = CapturingEncoder.getDirectoryDCIM();
        // The silent recording lies in the capture folder, which is what lets AddSound delete it
        // at the end; the test below keeps its recording elsewhere and expects it to survive.
        var mute = Path.Combine(capture, "mute_capturing--010125-010101.mp4");
        Make("-f", "lavfi", "-i", "testsrc=size=180x320:rate=15:duration=3", "-c:v", "libx264", "-pix_fmt", "yuv420p", mute);
        var music = Path.Combine(Sub("Music"), "tune.m4a");
        Make("-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-c:a", "aac", music); // shorter: it loops
        Desktop.Session.MusicPath = music;
        Directory.CreateDirectory(Desktop.Options.VideosFolder);
        // The older video already holds the requested name, so the new one must come out as "(2)"
        // and leave the old text untouched.
        var older = Path.Combine(Desktop.Options.VideosFolder, "Glimora 010125-010102.mp4");
        File.WriteAllText(older, "an older video");

        Call(".QV_PhotoReArrangeActivity", "AddSound", mute, "Glimora 010125-010102.mp4");
        Assert.True(Until(() => SentNow().Any(m => m.Contains("NiceAudio?")), 60000));
        // Strips the method name from each message. What is left is "percent?name" for progress,
        // or "NiceAudio?path" for the last one, so splitting at the question mark gives the number
        // and the name.
        var got = SentNow().Where(m => m.StartsWith("StackManager.SoundAdded ")).Select(m => m["StackManager.SoundAdded ".Length..]).ToList();
        var final = Path.Combine(Desktop.Options.VideosFolder, "Glimora 010125-010102 (2).mp4");
        Assert.Equal("NiceAudio?" + final, got[^1]);
        var percents = got.SkipLast(1).Select(s => int.Parse(s.Split('?')[0])).ToList();
        Assert.Equal(0, percents[0]);
        Assert.Equal(100, percents[^1]);
        // Comparing the list with its sorted copy allows repeated percentages but fails on any
        // step back.
        Assert.Equal(percents.OrderBy(p => p), percents);
        Assert.All(got.SkipLast(1), s => Assert.Equal("Glimora 010125-010102.mp4", s.Split('?')[1]));
        Assert.Equal("an older video", File.ReadAllText(older));
        var info = MediaProbe.Probe(final);
        Assert.NotNull(info.Audio);
        Assert.Equal(180, info.Video.Width);
        // Three seconds of video with a one-second tune must still last about three seconds: the
        // length follows the picture, not the music.
        Assert.InRange(info.Duration, 2.8, 3.3);
        Assert.False(File.Exists(mute));                         // our own intermediate file goes
        Assert.Empty(Directory.GetFiles(Desktop.Options.VideosFolder, "*.part"));
    }

    [FFmpegFact]
    public void AddSound_without_music_still_saves_the_video_and_says_so()
    {
        Install();
        var mute = Path.Combine(Sub("elsewhere"), "recorded.mp4");
        Make("-f", "lavfi", "-i", "testsrc=size=160x160:rate=10:duration=1", "-c:v", "libx264", "-pix_fmt", "yuv420p", mute);
        // The music path points at a file that was never made, so the video must be saved without
        // an audio stream and a toast must say so.
        Desktop.Session.MusicPath = Path.Combine(Dir, "gone.m4a");
        Call(".QV_PhotoReArrangeActivity", "AddSound", mute, "v.mp4");
        Assert.True(Until(() => SentNow().Any(m => m.Contains("NiceAudio?")), 60000));
        Assert.True(File.Exists(mute));                          // not ours to delete
        Assert.True(Until(() => Desktop.Toasts.History.Any(t => t.Contains("without music"))));
        Assert.Null(MediaProbe.Probe(Path.Combine(Desktop.Options.VideosFolder, "v.mp4")).Audio);
    }

    [Fact]
    public void AddSound_of_a_missing_recording_sends_the_app_home_instead_of_waiting_forever()
    {
        Install();
        // With no recording there is nothing to mux, so the app must get the message that leads
        // home and no NiceAudio message.
        Call(".QV_PhotoReArrangeActivity", "AddSound", Path.Combine(Dir, "never recorded.mp4"), "x.mp4");
        Assert.True(Until(() => SentNow().Any(m => m.StartsWith("StackManager.GoToHome"))));
        Assert.DoesNotContain(SentNow(), m => m.Contains("NiceAudio"));
    }

    [FFmpegFact]
    public void The_encoder_class_is_found_by_signature_and_encodes_frames_given_by_handle()
    {
        Install();
        var cls = Jni.FindClass(CapturingEncoder.ClassName);
        Assert.NotEqual(IntPtr.Zero, cls);
        // The signatures list parameter types and then the result: (IIII)V takes four ints and
        // returns nothing. Lookup must match both name and signature, which is why captureFrame
        // with (J)V, a long, gives zero below.
        var ctor = Jni.GetMethodID(cls, "<init>", "(Landroid/content/Context;II)V");
        var init = Jni.GetMethodID(cls, "initCapturing", "(IIII)V");
        var delete = Jni.GetMethodID(cls, "deleteFile", "(Ljava/lang/String;)V");
        var start = Jni.GetMethodID(cls, "startCapturing", "(Ljava/lang/String;)V");
        var frame = Jni.GetMethodID(cls, "captureFrame", "(I)V");
        var stop = Jni.GetMethodID(cls, "stopCapturing", "()V");
        var dir = Jni.GetStaticMethodID(cls, "getDirectoryDCIM", "()Ljava/lang/String;");
        Assert.All(new[] { ctor, init, delete, start, frame, stop, dir }, m => Assert.NotEqual(IntPtr.Zero, m));
        Assert.Equal(IntPtr.Zero, Jni.GetMethodID(cls, "captureFrame", "(J)V")); // a wrong signature is not found

        var folder = Jni.CallStaticStringMethod(cls, dir);
        // The trailing slash matters because the file path is made by plain concatenation of
        // folder and name.
        Assert.EndsWith("/", folder);
        var activity = Jni.ToReference(HostPlatform.CurrentActivity);
        var obj = Jni.NewObject(cls, ctor, activity, 1080, 1920);
        Assert.NotEqual(IntPtr.Zero, obj);

        var tex = new Texture2D(720, 1280);
        var px = new Color32[720 * 1280];
        Array.Fill(px, new Color32(200, 30, 30, 255));
        tex.SetPixels32(px);
        tex.Apply();
        var path = folder + "mute_capturing--test.mp4";
        Jni.CallVoidMethod(obj, init, 720, 1280, 15, 3000);
        Jni.CallVoidMethod(obj, start, path);
        // Fifteen frames at 15 a second make one second of video, which the duration range below
        // checks.
        for (int i = 0; i < 15; i++) Jni.CallVoidMethod(obj, frame, tex.Handle);
        Jni.CallVoidMethod(obj, stop);
        // The file is probed only after this wait, since it must be complete before its size and
        // length can be read.
        CapturingEncoder.WaitFinished(path, TimeSpan.FromSeconds(60));
        var info = MediaProbe.Probe(path);
        Assert.Equal((720, 1280), (info.Video.Width, info.Video.Height));
        Assert.Null(info.Audio);
        Assert.InRange(info.Duration, 0.9, 1.1);

        Jni.CallVoidMethod(obj, delete, "/etc/hostname");         // outside the capture folder: refused
        Assert.True(File.Exists("/etc/hostname") || !OperatingSystem.IsLinux());
        // The same call on a file inside the capture folder does delete it, so the refusal above
        // depends on the place.
        Jni.CallVoidMethod(obj, delete, path);
        Assert.False(File.Exists(path));
    }
    [FFmpegFact]
    public void Recorded_frames_given_by_handle_are_rasterised_off_the_caller_and_encoded_in_order()
    {
        Install();
        var folder = CapturingEncoder.getDirectoryDCIM();
        var encoder = new CapturingEncoder((HostContext)HostPlatform.CurrentActivity.Target, 720, 1280);
        var path = folder + "mute_capturing--pictures.mp4";
        encoder.initCapturing(720, 1280, 30, 3000);
        encoder.startCapturing(path);
        // One texture whose picture changes every frame, as the frame-capture recorder hands them over: each frame
        // must be the picture it held when it was handed over, not the one it holds when a worker gets to it.
        var texture = new PictureTexture(720, 1280);
        // Each grey is held for three frames, so a lost, repeated or swapped picture at a change
        // of grey shows up as a wrong value at a known index.
        int[] greys = { 30, 30, 30, 120, 120, 120, 220, 220, 220, 60, 60, 60 };
        foreach (int g in greys)
        {
            using var rec = new SkiaSharp.SKPictureRecorder();
            rec.BeginRecording(new SkiaSharp.SKRect(0, 0, 720, 1280)).Clear(new SkiaSharp.SKColor((byte)g, (byte)g, (byte)g));
            // The same texture takes a new picture on each pass, right after the last one was
            // handed over, so a late read by the encoder would record a later grey.
            texture.SetPicture(rec.EndRecording());
            encoder.captureFrame(texture.Handle);
        }
        encoder.stopCapturing();
        CapturingEncoder.WaitFinished(path, TimeSpan.FromSeconds(60));
        var info = MediaProbe.Probe(path);
        Assert.Equal(greys.Length, info.Video.FrameCount);
        var seen = new List<int>();
        using (var dec = new VideoFrameDecoder(path, info))
            while (dec.Take(out var f, TimeSpan.FromSeconds(10))) seen.Add(f.Rgba[(640 * 720 + 360) * 4]);
        Assert.Equal(greys.Length, seen.Count);
        // The closest greys, 30 and 60, are 30 apart, so a tolerance of 6 absorbs encoding loss
        // without confusing two of them.
        for (int i = 0; i < greys.Length; i++) Assert.InRange(seen[i], greys[i] - 6, greys[i] + 6);
        texture.Release();
        texture.Dispose();
        encoder.deleteFile(path);
    }
}

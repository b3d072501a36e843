using System.Text.RegularExpressions;
using Recorder = global::Glimora.App.ScreenRecorder;
using Recording = global::Glimora.App.RecordVideo;
using Progress = global::Glimora.App.ExportProgress;
using ExportSize = global::Glimora.App.ExportSize;

namespace Glimora.EndToEnd;

/// <summary>
/// Export in the real window: a short sample theme plays from four photos to its end-of-theme question,
/// Export is pressed with the mouse, the recording scene records it (fast, with its progress shown), and
/// the host's created-video screen plays the file it wrote into the Videos folder. Screenshots of our own
/// frame are kept as window-shots/export-*.png beside the test assembly.
/// Runs in a test process of its own, as the window library does not reliably open a second window in one.
/// </summary>
[Collection("window")]
public class ExportWindowTests
{
    // "Be Mine": a four-slot grid, about ten seconds with four photos.
    const string Key = "3_4", Template = "BeMine";
    const string InOwnProcess = "GLIMORA_EXPORT_WINDOW_TEST";

    static readonly SKColor[] Colours =
        { new(225, 70, 60), new(60, 170, 90), new(70, 90, 220), new(240, 200, 40) };

    static string Label(string path) => SceneObject.FindByName("Hud")?.Find(path)?.GetComponent<Text>()?.Content;

    /// <summary>The mean volume of a file's sound in dB, as ffmpeg measures it (−91 for silence or none).</summary>
    static double MeanVolume(string path)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-i", path, "-vn", "-af", "volumedetect", "-f", "null", "-" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000)) { try { p.Kill(); } catch { } return -91; }
        var m = Regex.Match(err.Result, @"mean_volume: (-?[0-9.]+) dB");
        return m.Success ? double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -91;
    }

    /// <summary>The video's picture at <paramref name="seconds"/>, decoded by ffmpeg.</summary>
    static SKBitmap Frame(string path, double seconds, string folder)
    {
        var png = Path.Combine(folder, $"at {seconds:0.0}.png");
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-y", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", path, "-frames:v", "1", png })
            psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30000)) { try { p.Kill(); } catch { } }
            Assert.True(File.Exists(png), "a frame of the video: " + err.Result);
        }
        return SKBitmap.Decode(png);
    }

    [HostWindowFact]
    public void Export_from_the_end_of_theme_question_reaches_the_created_video_screen_playing_the_file()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { ExportInTheWindow(); return; }
        HostWindow.RunInOwnProcess(typeof(ExportWindowTests), nameof(Export_from_the_end_of_theme_question_reaches_the_created_video_screen_playing_the_file), InOwnProcess);
    }

    static void ExportInTheWindow()
    {
        var home = Directory.CreateTempSubdirectory("glimora-export-videos-").FullName;
        var gallery = Path.Combine(home, "Glimora");
        SharingService.VideosDirectory = home;
        try
        {
            // The host keeps no folder of its own: it finds the videos where the app's recorder writes them.
            using var w = new HostWindow(consentGiven: true, o => o.VideosFolder = null);
            Assert.Equal(gallery, w.Desktop.Options.VideosFolder);
            Walk(w, gallery);
            Assert.Null(w.Error);
        }
        finally
        {
            SharingService.VideosDirectory = null;
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    static void Walk(HostWindow w, string gallery)
    {
        Assert.True(w.WaitForHome(), "home");
        var pics = w.Sub("Pictures");
        var photos = Colours.Select((c, i) => Photo(pics, i, c)).ToArray();
        // What the host has on disk once it fetched the theme: its music and background video.
        var content = HostWindow.FindContent();
        var music = Path.Combine(content, "files", "music", Key + ".m4a");
        var video = Path.Combine(content, "files", "videos", Key + ".mp4");
        var bundle = $"{RemoteConfig.ServerAddress}/files/bundles/{Key}.bundle";
        var made = string.Join("`", string.Join("?", photos), music, bundle, Template, video);

        // The host's arrangement screen is done: it steps aside and hands the theme over.
        w.OnMain(() =>
        {
            w.Desktop.Layer.HideAll();
            Messages.Post("UserData", "FromArrangeImages", made);
        });
        Assert.True(w.Until(() => PlacedSlots() != null && !ThemeScreen.Instance.IsPlacing, 60000), "the theme was placed");
        Assert.True(w.Until(() => AppState.Instance.MusicPlayer?.IsPlaying == true, 30000), "the theme's music plays");
        using (w.Shot("export-1-theme-plays")) { }

        // The theme plays to its end and asks what next.
        Assert.True(w.Until(() => TopPanel() != null, 120000), "the end-of-theme question");
        var (name, export) = w.OnMain(() => (TopPanel().Name, CentreOf(TopPanel().Find("Content/buttonsbg/Export"))));
        Assert.Equal("PopupAskPreview", name);
        var length = w.OnMain(() => Progress.ExpectedSeconds);
        Assert.True(length is > 5 and < 60, $"the theme's length was measured while it played (got {length})");
        using (w.Shot("export-2-end-question")) { }
        // The question's size choice: HD is lit at first; Full HD, pressed, is lit instead and remembered.
        Assert.False(w.OnMain(() => ExportSize.FullHd));
        var (hd, fullHd) = w.OnMain(() => (CentreOf(TopPanel().Find("Content/ExportSizeChoice/HD")), CentreOf(TopPanel().Find("Content/ExportSizeChoice/FullHD"))));
        // The lit one is drawn white: looked at beside its label, where only the button's fill is.
        bool Lit(Vector2 button) => w.Shows(button + new Vector2(72, 0), new Vector2(8, 14), "#FFFFFF", 30);
        Assert.True(w.Until(() => Lit(hd) && !Lit(fullHd), 10000), "HD is lit");
        w.Click(fullHd);
        Assert.True(w.Until(() => ExportSize.FullHd && Prefs.GetString(ExportSize.Key) == "1080x1920", 10000),
            "Full HD chosen and kept: " + w.OnMain(() => $"kept '{Prefs.GetString(ExportSize.Key)}', top panel {TopPanel()?.Name ?? "none"}, under the press {EventSystem.Raycast(fullHd)?.Path ?? "nothing"}; ") + w.Where());
        Assert.True(w.Until(() => Lit(fullHd) && !Lit(hd), 10000), "Full HD is lit");
        using (w.Shot("export-2-full-hd-chosen")) { }

        // Export, pressed in the window: the recording scene replays the theme and records it.
        w.Click(export);
        Assert.True(w.Until(() => Scenes.Current == Recording.SceneName, 30000), "the recording scene");
        Assert.True(w.Until(() => Recording.IsRecording && Progress.RecordedSeconds > 0.5f, 60000), "recording");
        Assert.Equal("1", w.OnMain(() => AppState.Instance.IsExported ? "1" : "0"));
        // The default in the window: stepped as fast as the machine goes, the progress shown as a percentage.
        Assert.True(w.OnMain(() => DesktopLoop.FixedStep) is > 0.03f and < 0.04f, "the export steps at the recorder's frame rate");
        // Its switch: watched in real time, then back to fast.
        var toggle = w.OnMain(() => CentreOf(SceneObject.FindByName("Hud").Find("Panel/Watch")));
        w.Click(toggle);
        Assert.True(w.Until(() => Recording.WatchInRealTime && DesktopLoop.FixedStep == 0 && Label("Panel/Watch/Label") == "Export faster", 20000), "watched in real time");
        w.Click(toggle);
        Assert.True(w.Until(() => !Recording.WatchInRealTime && DesktopLoop.FixedStep > 0 && Label("Panel/Watch/Label") == "Watch in real time", 20000), "fast again");
        Assert.True(w.Until(() => Label("Panel/Label") == "Making your video…" && Regex.IsMatch(Label("Panel/Percent") ?? "", @"^\d+ %$"), 20000),
            $"the percentage is shown (got '{w.OnMain(() => Label("Panel/Label"))}', '{w.OnMain(() => Label("Panel/Percent"))}')");
        Assert.True(w.Until(() => SceneObject.FindByName("RecordingCamera")?.GetComponent<Recorder>()?.RecSlider?.Value > 0, 20000), "RecSlider moves");
        using (var mid = w.Shot("export-3-recording"))
        {
            // The progress panel (dark, across the top) is on screen, the theme below it.
            var panel = mid.GetPixel(40, 60);
            Assert.True(panel.Red < 80 && panel.Green < 60 && panel.Blue < 90, $"the progress panel is drawn (got {panel})");
        }

        // The recorder finishes the file, the app goes back to its main scene and the host shows the video.
        var screen = w.OnMain(() => w.Desktop.Layer.Get<VideoCreatedScreen>()); // built on first use: on the loop's thread
        Assert.True(w.Until(() => w.Desktop.Showing == "VideoCreated", 120000),
            "the created-video screen: " + string.Join(" | ", Log.Messages.Where(m => m.Contains("Status") || m.Contains("rror")).TakeLast(10)));
        Assert.False(w.OnMain(() => Recording.IsRecording));
        Assert.Equal(0f, w.OnMain(() => DesktopLoop.FixedStep));
        Assert.Equal(AppState.MainSceneName, w.OnMain(() => Scenes.Current));
        var path = screen.VideoPath;
        Assert.Equal(Path.GetFullPath(gallery), Path.GetDirectoryName(path));
        // Named after the theme and the name in it, with the stamp.
        Assert.Matches(@"^Be Mine( for .+)? \d{6}-\d{6}( \(\d+\))?\.mp4$", Path.GetFileName(path));
        Assert.True(File.Exists(path), "the video file exists");
        // Only the finished video is left in the folder (no temporary or partial file).
        Assert.Equal(new[] { path }, Directory.GetFiles(gallery));

        var info = MediaProbe.Probe(path);
        Assert.Equal("h264", info.Video?.Codec);
        Assert.Equal((1080, 1920), (info.Video.Width, info.Video.Height));
        Assert.Equal("aac", info.Audio?.Codec);
        var expected = w.OnMain(() => Progress.ExpectedSeconds).Value;
        Assert.InRange(info.Duration, expected - 1.5, expected + 1.5);
        // The progress panel was on the screen only, never in the video: its corner shows the theme.
        using (var first = Frame(path, 1.0, w.Sub("frames")))
        {
            var corner = first.GetPixel(40, 60);
            Assert.True(corner.Red > 120, $"no progress panel in the video (got {corner})");
        }
        // The theme's music is in it, not a silent track.
        var loudness = MeanVolume(path);
        Assert.True(loudness > -40, $"the video's sound is the theme's music (mean volume {loudness} dB)");

        // The screen plays it: frames keep coming and the video area shows a picture, not its black box.
        Assert.True(w.Until(() => screen.FramesShown > 5, 30000), "frames shown");
        long shown = screen.FramesShown;
        Assert.True(w.Until(() => screen.FramesShown > shown + 5, 30000), "frames keep coming");
        var area = w.CentreOf("VideoCreated/Screen");
        var points = new[] { area, area + new Vector2(-150, 250), area + new Vector2(150, -250), area + new Vector2(0, 350) };
        Assert.True(w.Until(() => points.Any(p => w.Probe(p) is { } c && c.Red + c.Green + c.Blue > 90), 20000),
            "the video's picture is drawn: " + string.Join(", ", points.Select(p => w.Probe(p)?.ToString())));
        // What plays is the user's theme: their green photo (a colour the theme has none of) comes up in the video's box.
        Assert.True(w.Until(() => w.Shows(area, new Vector2(460, 820), "#3CAA5A", 40), 30000), "the user's photo plays in the video");
        using (w.Shot("export-4-created-video")) { }

        // Home, pressed in the window: the new video heads the host's list of recent videos.
        w.Click("VideoCreated/Home");
        Assert.True(w.Until(() => w.Desktop.Showing == "Home" && w.Desktop.Home.RecentVideos.FirstOrDefault() == path), "home lists the new video");
        using (w.Shot("export-5-home")) { }

        // The export went its whole way without a fallback: background video ready, music in, file reported.
        var said = Log.Lines;
        Assert.DoesNotContain(said, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(said, l => l.Level == LogLevel.Warning && (l.Message.StartsWith("RecordVideo") || l.Message.StartsWith("ScreenRecorder")));
        var steps = new[] { "Recording Video Start", "Done Preparing Video", "MYTest_in new start", "Saved recording to: " + path, "Status : NiceAudio?" + path };
        var at = steps.Select(step => said.ToList().FindIndex(l => l.Message == step)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second), "the export's steps in order: " + string.Join(", ", at));
    }
}

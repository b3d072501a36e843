using Glimora.ThemeServer;
using Tile = global::Glimora.App.PreviewManager;
using Recording = global::Glimora.App.RecordVideo;

namespace Glimora.EndToEnd;

/// <summary>
/// The making road with the scripted host and the sample content, headless: home opens a category, a
/// tile's make button in the app's grid asks for photos, the host tells the theme from that request and
/// hands the photos over with the theme's music and background video; the theme plays to its end,
/// Export, and the made video's backdrop is the theme's background video at the same times. A card's
/// texts are edited on the way (as the host's editor returns them) and read from the recording scene's
/// text widgets while it records. Runs in a test process of its own (one engine per process).
/// </summary>
public class ScriptedMakingTests
{
    const string InOwnProcess = "GLIMORA_SCRIPTED_MAKING_TEST";
    const float Dt = 1f / 30;

    [Fact]
    public Task A_slide_theme_made_from_its_tile_plays_over_its_background_video() => InItsOwnProcess(nameof(A_slide_theme_made_from_its_tile_plays_over_its_background_video), "1_1", null);

    [Fact]
    public Task A_video_theme_made_from_its_tile_plays_over_its_background_video() => InItsOwnProcess(nameof(A_video_theme_made_from_its_tile_plays_over_its_background_video), "1_5", null);

    [Fact]
    public Task A_card_made_from_its_tile_plays_over_its_background_video_and_exports_its_edited_texts() =>
        InItsOwnProcess(nameof(A_card_made_from_its_tile_plays_over_its_background_video_and_exports_its_edited_texts), "2_1", new[] { "Happy 10 years", "Ava", "Noah", "Still together" });

    // The app's engine is one per process: each theme is made in a test process of its own.
    static async Task InItsOwnProcess(string test, string key, string[] edit)
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) != "1")
        {
            HostWindow.RunInOwnProcess(typeof(ScriptedMakingTests), test, InOwnProcess);
            return;
        }
        var content = HostWindow.FindContent();
        Assert.True(content != null, "the sample content is built (./test.sh builds it)");
        var dir = Directory.CreateTempSubdirectory("glimora-making-").FullName;
        await using var server = await ThemeServerHost.StartAsync(content);
        try { Make(server, content, dir, key, edit); }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Make(ThemeServerHost server, string content, string dir, string key, string[] edit)
    {
        var work = Directory.CreateDirectory(Path.Combine(dir, key)).FullName;
        World.Reset();
        Log.Clear();
        Prefs.FilePath = Path.Combine(work, "prefs.json");
        RemoteConfig.Reset();
        RemoteConfig.ServerAddress = server.BaseUrl;
        BundleCache.Folder = Path.Combine(dir, "bundles");
        SharingService.VideosDirectory = Path.Combine(work, "Videos");
        AudioSettings.UseOutputDevice = false;
        var (category, number) = (key.Split('_')[0], int.Parse(key.Split('_')[1]));

        var script = new HostScript { FfmpegStatus = "ok", CacheFolder = Path.Combine(dir, "host-cache"), VideosFolder = Path.Combine(work, "Videos"), AddsSound = true };
        script.Home.Add(new ScriptedMessage(AppObjects.ContentCreater, "ResponceFromAndroid", category));
        script.Replies.Add(new ScriptedReply(AppObjects.PhotoReArrange, "CallFBFullscreenAds", new[] { new ScriptedMessage(AppObjects.UserData, "SaveVideo", "") }));
        var pics = Directory.CreateDirectory(Path.Combine(work, "photos")).FullName;
        script.Photos.AddRange(Enumerable.Range(0, 7).Select(i => AppScene.Picture(pics, $"photo {i + 1}.jpg", SKColors.Black)));
        global::Glimora.App.AppSetup.Register();
        using var host = ScriptedHost.Install(script);
        HostPlatform.Register(CapturingEncoder.ClassName, typeof(CapturingEncoder));
        NativeVideoPlayer.FrameExact = true;
        RenderSystem.Instance.Output = null;
        string made = null;
        host.Recorder.Called += c => { if (c.Suffix == AppObjects.VideoCreatedPreview) made = c.Text(0); };
        global::Glimora.App.AppSetup.Start();

        // The grid: the theme's tile, its make button.
        Tile tile = null;
        Run(() => (tile = Creator.Instance?.Parent.Find("Preview" + number)?.GetComponent<Tile>()) != null && tile.ID == number.ToString(), 30, key + ": the tile in the grid");
        tile.Animation.Press();
        Run(() => PlacedTheme() != null && !ThemeScreen.Instance.IsPlacing && ThemeScreen.Instance.IsAlowBack, 60, key + ": the theme placed");
        Assert.False(string.IsNullOrEmpty(AppState.Instance.muteVideoPath), key + ": the theme's background video came with the photos");

        if (edit != null)
        {
            var record = global::Glimora.App.TextData.FromJson(AppState.Instance.EditedTextResponce, out _);
            Assert.True(record != null, key + ": the card's texts were read: " + AppState.Instance.EditedTextResponce);
            Assert.Equal(edit.Length, record.messages.Length);
            record.messages = edit;
            record.date = "3";
            record.month = "March";
            Messages.Post(AppObjects.UserData, "FromEditeMessageResponce", record.ToJson());
            Run(() => ThemeScreen.Instance.IsPlacing, 10, "placed again");
            Run(() => !ThemeScreen.Instance.IsPlacing && ThemeScreen.Instance.IsAlowBack, 30, key + ": placed again with the texts");
        }

        // To the end of the theme, Export.
        Run(() => TopPanel()?.Name == "PopupAskPreview", 120, key + ": the end-of-theme question");
        TopPanel().Find("Content/buttonsbg/Export").GetComponent<Button>().Press();
        var shown = new HashSet<string>();
        Run(() =>
        {
            if (Scenes.Current == Recording.SceneName && Recording.IsRecording)
                foreach (var o in SceneObject.All().Where(o => o.IsAlive && o.ActiveInHierarchy && o.Path.Contains("/Card/")))
                    foreach (var t in o.GetComponents<Text>()) shown.Add(t.text);
            return made != null;
        }, 180, key + ": the made video");
        Assert.True(File.Exists(made), key + ": the made video is there");
        if (edit != null) Assert.Subset(shown, edit.Append("3").Append("March").ToHashSet());
        Backdrop.AssertIsTheVideo(made, Path.Combine(content, "files", "videos", key + ".mp4"), 2.5, 5.5);
        RemoteConfig.Reset();
    }

    /// <summary>Steps fixed frames (downloads and encoders run beside them in real time) until <paramref name="done"/>.</summary>
    static void Run(Func<bool> done, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"{what}: not within {seconds} s\n  " + string.Join("\n  ", Log.Messages.TakeLast(12)));
            World.Step(Dt);
            Thread.Sleep(1);
        }
    }

    static SceneObject PlacedTheme() => Component.Alive(Creator.Instance)
        ? Creator.Instance.Parent1.Children.FirstOrDefault(c => c.IsAlive && c.Name != "Loading") : null;
}

using Tile = global::Glimora.App.PreviewManager;

namespace Glimora.EndToEnd;

/// <summary>
/// Flow A in the real window, as a user goes through it with the mouse: first-run consent, the host's
/// home, a category, the app's theme grid, a tile's make button, the host's photo picker (the requested
/// count picked in order) and crop screen, and the theme playing with those photos in its slots and its music.
/// The theme plays to its end, Export is pressed, and the made video holds what the window showed at the
/// same theme time, over the theme's own background video.
/// Screenshots of our own frame are kept as window-shots/flow-a-*.png.
/// The window library does not reliably open a second window in one process, so the test runs itself
/// again in a test process of its own.
/// </summary>
[Collection("window")]
public class FlowATests
{
    const string InOwnProcess = "GLIMORA_FLOW_A_WINDOW_TEST";

    // Solid photos in colours no sample theme uses, so a slot's pixels tell which photo it shows.
    static readonly SKColor[] Colours =
    {
        new(230, 30, 40), new(20, 190, 70), new(40, 70, 235), new(240, 200, 10), new(150, 40, 200), new(10, 200, 200),
    };

    static SceneObject Deep(SceneObject root, string name)
    {
        if (root == null) return null;
        if (root.Name == name) return root;
        foreach (var c in root.Children)
            if (Deep(c, name) is { } found) return found;
        return null;
    }

    static bool OverlayUp() => AppState.Instance is { } s && Component.Alive(s.Loading);

    [HostWindowFact]
    public void Consent_a_category_a_tiles_make_button_picked_and_cropped_photos_and_the_theme_plays_them()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { WalkFlowA(); return; }
        HostWindow.RunInOwnProcess(typeof(FlowATests), nameof(Consent_a_category_a_tiles_make_button_picked_and_cropped_photos_and_the_theme_plays_them), InOwnProcess);
    }

    static void WalkFlowA()
    {
        using var w = new HostWindow(consentGiven: false);
        // The videos it makes go to a folder of the test's, not the user's Videos.
        SharingService.VideosDirectory = w.Sub("user videos");
        var pics = w.Sub("Pictures");
        var photos = Enumerable.Range(0, Colours.Length).Select(i => AppScene.Picture(pics, $"photo {i + 1}.jpg", Colours[i], 900, 900)).ToArray();

        // First run: consent, then the host's home.
        Assert.True(w.Until(() => w.Desktop.Showing == "Consent"), "consent shown");
        w.Click("Consent/Agree");
        Assert.True(w.WaitForHome(), "home after agreeing: " + w.Where());
        Assert.True(w.Until(() => w.Desktop.Home.CategoryButtons.Count >= 1), "home lists the categories");
        Thread.Sleep(300);

        // A category: the app's grid of theme tiles.
        w.Click(w.CentreOf("Home/Categories/Content/Category 1") + new Vector2(-60, 0));
        Assert.True(w.Until(() => w.Desktop.Showing == null && Creator.Instance.Parent.Find("Preview1") != null && !OverlayUp(), 30000), "the theme grid");
        Thread.Sleep(500);
        using (w.Shot("flow-a-1-grid")) { }

        // The engine time of the frame the theme is placed in: the theme's own time starts there, in the
        // window as in the export (which starts recording in the frame it places the theme).
        double placedAt = -1;
        Action notePlacement = () => { if (placedAt < 0 && PlacedSlots() != null) placedAt = Time.Now; };
        w.OnMain(() => World.FrameEnded += notePlacement);

        // The first tile's make button: the app asks the host for the theme's photos.
        var make = w.OnMain(() => CentreOf(Creator.Instance.Parent.Find("Preview1").GetComponent<Tile>().Animation.Object));
        w.Click(make);
        var picker = w.OnMain(() => w.Desktop.Layer.Get<PhotoPickerScreen>());
        Assert.True(w.Until(() => w.Desktop.Showing == "Photos" && picker.Wanted > 0, 30000), "the photo picker");
        int wanted = w.OnMain(() => picker.Wanted);
        Assert.InRange(wanted, 1, photos.Length);
        var theme = w.OnMain(() => (AppState.Instance.AnimationURl, AppState.Instance.PrefabName));

        string Cell(string path) => "Photo " + Path.GetFileName(path);
        Assert.True(w.Until(() => Deep(w.Desktop.Layer.Root, Cell(photos[wanted - 1])) != null), "the picker lists the photos");
        // Picked in reverse order: the theme must show them in picking order, not file order.
        var picked = photos.Take(wanted).Reverse().ToArray();
        foreach (var photo in picked)
        {
            int before = w.OnMain(() => picker.Chosen.Count);
            w.Click(w.OnMain(() => CentreOf(Deep(w.Desktop.Layer.Root, Cell(photo)))));
            Assert.True(w.Until(() => picker.Chosen.Count == before + 1), "photo picked: " + photo);
        }
        Assert.Equal(picked, w.OnMain(() => picker.Chosen.ToArray()));
        using (w.Shot("flow-a-2-picked")) { }

        // Next, then each photo's crop.
        w.Click("Photos/Bottom/Next");
        var crop = w.OnMain(() => w.Desktop.Layer.Get<CropScreen>());
        Assert.True(w.Until(() => w.Desktop.Showing == "Crop" && crop.Shown.width > 0), "the crop screen");
        using (w.Shot("flow-a-3-crop")) { }
        for (int i = 0; i < wanted; i++)
        {
            int at = w.OnMain(() => crop.Index);
            w.Click("Crop/Bottom/Done");
            Assert.True(w.Until(() => w.Desktop.Showing != "Crop" || crop.Index == at + 1, 10000), $"crop {i + 1} done");
        }

        // The theme is placed with the user's photos, in picking order, and plays.
        Assert.True(w.Until(() => w.Desktop.Showing == null && PlacedSlots() != null && !ThemeScreen.Instance.IsPlacing, 60000), "the theme was placed");
        Assert.Equal(theme, w.OnMain(() => (AppState.Instance.AnimationURl, AppState.Instance.PrefabName)));
        Assert.Equal(wanted, w.OnMain(() => ThemeScreen.Instance.Card_GetImages.Count));
        Assert.True(w.Until(() => AppState.Instance.MusicPlayer?.IsPlaying == true, 30000), "the theme's music plays");
        // And it reaches the mix: what the mixer renders is not silence.
        float loudest = 0;
        var tap = w.OnMain(() =>
        {
            var t = AudioMixer.OpenMixTap();
            t.Received = block => { foreach (var v in block) loudest = Math.Max(loudest, Math.Abs(v)); };
            return t;
        });
        try { Assert.True(w.Until(() => loudest > 0.01f, 10000), "the mixer renders the theme's music"); }
        finally { w.OnMain(tap.Close); }

        // Each photo comes into a slot: the pixels at a slot's centre, in our own frame, are that photo's colour.
        var seen = new bool[wanted];
        var clock = Stopwatch.StartNew();
        // Two of the window's frames, one about 2.5 s and one about 5.4 s into the theme, kept with their theme time.
        // Both fall where the picture holds still: the theme's second photo flies in between 4.7 and 5.1 s, and there
        // a frame of difference between the window's clock and the video's moves the photo across half the points.
        var grabbed = new List<(double Time, byte[] Rgba)>();
        double[] wantAt = { 2.5, 5.4 };
        while ((seen.Contains(false) || grabbed.Count < wantAt.Length) && clock.Elapsed < Glimora.Testing.Poll.Stretched(TimeSpan.FromSeconds(60)))
        {
            if (grabbed.Count < wantAt.Length && w.Grab() is { } g && g.Time - placedAt >= wantAt[grabbed.Count])
                grabbed.Add((g.Time - placedAt, g.Rgba));
            var centres = w.OnMain(() => PlacedSlots()?.VideoImg.Where(Component.Alive).Where(s => s.Object.ActiveInHierarchy).Select(s => CentreOf(s.Object)).ToArray()
                                         ?? Array.Empty<Vector2>());
            // A slot flying in can have its centre off the frame.
            foreach (var c in centres.Where(c => c.X >= 0 && c.X < 720 && c.Y >= 1 && c.Y <= 1280))
                if (w.Probe(c) is { } colour)
                    for (int i = 0; i < wanted; i++)
                        if (!seen[i] && HostWindow.Near(colour, Hex(Colours[Array.IndexOf(photos, picked[i])]), 60))
                        {
                            seen[i] = true;
                            using (w.Shot($"flow-a-4-photo-{i + 1}")) { }
                        }
            Thread.Sleep(40);
        }
        Assert.True(seen.All(s => s), "every picked photo was seen in a slot: " + string.Join(", ", seen));
        w.OnMain(() => World.FrameEnded -= notePlacement);
        Assert.Equal(wantAt.Length, grabbed.Count);

        // The theme's end: Export, pressed in the window; the created video comes up.
        Assert.True(w.Until(() => TopPanel()?.Name == "PopupAskPreview", 120000), "the end-of-theme question");
        w.Click(w.OnMain(() => CentreOf(TopPanel().Find("Content/buttonsbg/Export"))));
        var created = w.OnMain(() => w.Desktop.Layer.Get<VideoCreatedScreen>());
        Assert.True(w.Until(() => w.Desktop.Showing == "VideoCreated", 180000), "the created-video screen");
        var video = w.OnMain(() => created.VideoPath);
        using (w.Shot("flow-a-5-created")) { }

        // What the window showed is what the video holds, at the same theme time: backdrop, background video,
        // photos and texts (the window's control bar at the bottom and the video's watermark at the top right aside).
        foreach (var (time, rgba) in grabbed)
        {
            var exported = Backdrop.Frame(video, time);
            int near = 0, all = 0;
            double sum = 0;
            for (int y = 100; y < 1080; y += 16)
                for (int x = 8; x < 720; x += 16)
                {
                    int i = (y * 720 + x) * 4, j = (y * 720 + x) * 3;
                    int d = Math.Abs(rgba[i] - exported[j]) + Math.Abs(rgba[i + 1] - exported[j + 1]) + Math.Abs(rgba[i + 2] - exported[j + 2]);
                    all++;
                    sum += d;
                    if (d <= 60) near++;
                }
            SaveSideBySide($"flow-a-6-window-and-video-{time:0.0}s", rgba, exported);
            Assert.True(near >= 0.85 * all, $"at {time:0.00} s of the theme the window and the video differ: {near} of {all} points alike, mean colour distance {sum / all:0}");
        }
        // And the video's backdrop is the theme's own background video.
        Backdrop.AssertIsTheVideo(video, Path.Combine(HostWindow.FindContent(), "files", "videos", "1_1.mp4"), 2.5, 5.5);
        Assert.Null(w.Error);
    }

    /// <summary>The window's frame and the video's beside it, kept as a window shot for whoever looks into a failure.</summary>
    static void SaveSideBySide(string name, byte[] rgba, byte[] rgb)
    {
        using var bmp = new SKBitmap(1440, 1280, SKColorType.Rgba8888, SKAlphaType.Premul);
        for (int y = 0; y < 1280; y++)
            for (int x = 0; x < 720; x++)
            {
                int i = (y * 720 + x) * 4, j = (y * 720 + x) * 3;
                bmp.SetPixel(x, y, new SKColor(rgba[i], rgba[i + 1], rgba[i + 2]));
                bmp.SetPixel(x + 720, y, new SKColor(rgb[j], rgb[j + 1], rgb[j + 2]));
            }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(Path.Combine(HostWindow.Shots, name + ".png"), data.ToArray());
    }

    static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";
}

using Tile = global::Glimora.App.PreviewManager;

namespace Glimora.EndToEnd;

/// <summary>
/// Flow A in the real window, as a user goes through it with the mouse: first-run consent, the host's
/// home, a category, the app's theme grid, a tile's make button, the host's photo picker (the requested
/// count picked in order) and crop screen, and the theme playing with those photos in its slots and its music.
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

    static string Photo(string folder, int i)
    {
        using var bmp = new SKBitmap(900, 900);
        using (var c = new SKCanvas(bmp)) c.Clear(Colours[i]);
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 92);
        var path = Path.Combine(folder, $"photo {i + 1}.jpg");
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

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
        var pics = w.Sub("Pictures");
        var photos = Enumerable.Range(0, Colours.Length).Select(i => Photo(pics, i)).ToArray();

        // First run: consent, then the host's home.
        Assert.True(w.Until(() => w.Desktop.Showing == "Consent"), "consent shown");
        w.Click("Consent/Agree");
        Assert.True(w.WaitForHome(), "home after agreeing");
        Assert.True(w.Until(() => w.Desktop.Home.CategoryButtons.Count >= 1), "home lists the categories");
        Thread.Sleep(300);

        // A category: the app's grid of theme tiles.
        w.Click(w.CentreOf("Home/Categories/Content/Category 1") + new Vector2(-60, 0));
        Assert.True(w.Until(() => w.Desktop.Showing == null && Creator.Instance.Parent.Find("Preview1") != null && !OverlayUp(), 30000), "the theme grid");
        Thread.Sleep(500);
        using (w.Shot("flow-a-1-grid")) { }

        // The first tile's make button: the app asks the host for the theme's photos.
        var make = w.OnMain(() => CentreOf(Creator.Instance.Parent.Find("Preview1").GetComponent<Tile>().Animation.Object));
        w.Click(make);
        var picker = w.Desktop.Layer.Get<PhotoPickerScreen>();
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
        var crop = w.Desktop.Layer.Get<CropScreen>();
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
        while (seen.Contains(false) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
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
        Assert.Null(w.Error);
    }

    static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";
}

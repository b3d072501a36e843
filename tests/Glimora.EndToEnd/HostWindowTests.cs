/*
 * Walks one desktop host window from first-run consent through home, themes, photos, text, music
 * and a finished video, then over to the app's own frame. The single test passes the same
 * HostWindow to a chain of static steps, so the screen, files and messages one step leaves behind
 * are there for the next. Steps open a screen by a click or by the call the app would make, then
 * check three things: the host's objects, the pixels of the frame, and the messages recorded in
 * Sent. That record grows through the whole run, so a check can also match an earlier message.
 */
namespace Glimora.EndToEnd;

/// <summary>
/// Each host screen in the real window: clicked with xdotool, seen through pixels of our own frame,
/// kept as screenshots (window-shots/host-*.png beside the test assembly). The screens are walked through
/// in one run of the app, as a user would: the window library does not reliably open a second window in
/// the same process.
/// </summary>
[Collection("window")]
public class HostWindowTests
{
    /// <summary>
    /// The order matters: the theme step needs the home screen that the consent step ends on, and
    /// the category step comes last because it leaves the host with no screen up. The steps between
    /// open their screens through AppCalls, whatever was showing before.
    /// </summary>
    [HostWindowFact]
    public void Every_host_screen_in_one_run_of_the_app()
    {
        // Without consent the fresh preferences file has no consent key, which is what brings up
        // the consent screen first. The using declaration closes the window even when an assertion
        // throws.
        using var w = new HostWindow(consentGiven: false);
        FirstRunConsentThenHome(w);
        ThemeListAndPreview(w);
        PickCropAndArrange(w);
        TextEditor(w);
        MusicPicker(w);
        CreatedVideo(w);
        CategoryGoesToTheApp(w);
        // An exception that escapes the window's loop is caught on its thread and kept in Error,
        // so it would not fail the test by itself.
        Assert.Null(w.Error);
    }

    /// <summary>
    /// The first living child of Parent1 other than the loading marker, or null while the creator
    /// is gone or nothing is placed yet. It reads scene objects, so call it on the loop's thread,
    /// through Until or OnMain.
    /// </summary>
    static SceneObject PlacedTheme() => Component.Alive(Creator.Instance)
        ? Creator.Instance.Parent1.Children.FirstOrDefault(c => c.IsAlive && c.Name != "Loading")
        : null;

    /// <summary>
    /// Near adds up the differences of the three channels, so a tolerance covers their sum. Rose is
    /// (194, 69, 127): a pixel of (180, 60, 110) is 14 + 9 + 17 = 40 away and passes at 60.
    /// </summary>
    const string Gold = "#FFC857", Pink = "#FF8FA3", Rose = "#C2457F", Mist = "#F6F1FA";

    static void FirstRunConsentThenHome(HostWindow w)
    {
        Assert.True(w.Until(() => w.Desktop.Showing == "Consent"), "consent shown");
        // Probe takes canvas points with y up and flips them: (130, 220) reads frame row 1280 - 1
        // - 220 = 1059. Showing alone would not prove that anything was drawn.
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(new Vector2(130, 220)), Gold)), "the gold agree button is drawn");
        // Shot hands back a decoded bitmap as well as writing the PNG. The empty using block frees
        // the bitmap; the file stays.
        using (w.Shot("host-1-consent")) { }
        // Has to run before the click: it shows that the agreement is sent because of the button
        // and not at start-up.
        Assert.DoesNotContain(w.SentNow(), m => m.Contains("DoneConsentSDK"));

        w.Click("Consent/Agree");
        Assert.True(w.Until(() => w.Desktop.Showing == "Home" && w.Desktop.Home.Categories.Count >= 4), "home with categories");
        Assert.Contains("SplashScreen.DoneConsentSDK agreed", w.SentNow());
        // The start-up answers follow the consent a frame or more later on a loaded machine.
        Assert.True(HostWindow.WaitFor(() => w.SentNow().Any(m => m.StartsWith("ForPermission.GetAllURLS"))), "GetAllURLS sent");
        // The cards may be laid out again once the categories arrive: look for the badge where it is now.
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(w.CentreOf("Home/Categories/Content/Category 1/Badge") + new Vector2(-30, 0)), Pink) || BadgeShowsPicture(w)),
            "the first category's badge");
        using (w.Shot("host-2-home")) { }
        Assert.Equal("Birthday", w.Desktop.Home.Categories[0].Name);
        // Waits for the app's second request for its main screen. If that came during the next
        // step, it could put home back over the theme list.
        Assert.True(w.WaitForHome());
    }

    // The category's picture has arrived in its badge and is drawn there (not the white card, not the letter circle).
    static bool BadgeShowsPicture(HostWindow w)
    {
        var picture = w.Desktop.Layer.Root.Find("Home/Categories/Content/Category 1/Badge/Picture")?.GetComponent<RawImage>();
        // The pattern also rejects null, so a badge without a picture object yet counts as not
        // drawn.
        if (picture is not { Enabled: true, Texture: not null }) return false;
        var centre = Vector2.Transform(picture.Rect.GetRect().Center, picture.Rect.WorldMatrix);
        var at = w.Probe(centre);
        // The null test is needed because Near returns false for a missing pixel, and the two
        // negations would turn that into a pass. The tolerance is tight: (250, 250, 250) is 15
        // from white and already counts as picture.
        return at != null && !HostWindow.Near(at, "#FFFFFF", 12) && !HostWindow.Near(at, Pink, 12);
    }

    static void CategoryGoesToTheApp(HostWindow w)
    {
        w.OnMain(() => w.Desktop.GoHome());
        Assert.True(w.Until(() => w.Desktop.Showing == "Home" && w.Desktop.Home.CategoryButtons.Count >= 4));
        // The cards are made afresh when home shows: find the badge once they are laid out.
        Assert.True(w.Until(() => BadgeShowsPicture(w)), "home again, the first category with its own picture");
        // The home's purple header: once it is gone, what shows at the top is the app's own frame.
        var header = new Vector2(360, 1250);
        // Establishes that the header's colour is at this point now; otherwise its absence after
        // the click would prove nothing.
        Assert.True(HostWindow.Near(w.Probe(header), "#3B1E6E", 60), "home's header");
        // Presses the card itself, left of its centre. The card's Themes child leads to the host's
        // theme list instead.
        w.Click(w.CentreOf("Home/Categories/Content/Category 1") + new Vector2(-60, 0));
        Assert.True(w.Until(() => w.SentNow().Contains("ContentCreater.ResponceFromAndroid 1")), "the category went to the app");
        // Showing turns null when the host has no screen up, but the frame may lag behind, so the
        // pixel must change too.
        Assert.True(w.Until(() => w.Desktop.Showing == null && !HostWindow.Near(w.Probe(header), "#3B1E6E", 60)), "the app's own frame shows");
        using (w.Shot("host-17-app-grid")) { }
    }

    static void ThemeListAndPreview(HostWindow w)
    {
        Assert.True(w.Until(() => w.Desktop.Home.CategoryButtons.Count >= 4));
        w.Click("Home/Categories/Content/Category 1/Themes");
        Assert.True(w.Until(() => w.Desktop.Showing == "Themes" && w.Desktop.Layer.Get<ThemeListScreen>().Themes.Count > 0), "theme list");
        var list = w.Desktop.Layer.Get<ThemeListScreen>();
        var first = list.Themes[0];
        // The tile picture arrives off the main thread, over the tile's placeholder.
        Assert.True(w.Until(() => w.Desktop.Layer.Root.Find($"Themes/List/Content/Theme {first.Key}/Picture/Image")?.GetComponent<RawImage>() is { Enabled: true, Texture: not null }),
            "the theme picture is drawn");
        // The list has the app grid's way back and its category tabs.
        Assert.NotNull(w.OnMain(() => w.Desktop.Layer.Root.Find("Themes/Bar/Back")));
        Assert.True(w.OnMain(() => w.Desktop.Layer.Root.Find("Themes/Bar/Tabs").ChildCount) >= 4, "a tab per category");
        using (w.Shot("host-4-theme-list")) { }

        w.Click($"Themes/List/Content/Theme {first.Key}/Preview");
        // The longer wait covers the downloads: the music and the video must already be files on
        // disk when this message goes out.
        Assert.True(w.Until(() => w.SentNow().Any(m => m.StartsWith("UserData.FromPreview ")), 60000), "preview handed to the app");
        // The text after the prefix is four fields parted by back-quotes: music file, bundle
        // address, template name, background video file.
        var fields = w.SentNow().First(m => m.StartsWith("UserData.FromPreview "))["UserData.FromPreview ".Length..].Split('`');
        Assert.Equal(4, fields.Length);
        Assert.True(File.Exists(fields[0]), "music downloaded first");
        Assert.Matches(@"\.bundle\?sha256=[0-9a-f]{64}$", fields[1]);   // the bundle's address names its content
        Assert.Equal(first.TemplateName, fields[2]);
        Assert.True(File.Exists(fields[3]), "background video downloaded first");
        Assert.True(w.Until(() => w.Desktop.Showing == null), "the host steps aside");

        // The app plays the preview: the theme is placed over its background video, which moves on.
        var screen = ThemeScreen.Instance;
        // Placement must be over, the player must be playing the very file named in the message,
        // and the stage must draw the player's own texture object. Comparing references catches a
        // stage left with another texture.
        Assert.True(w.Until(() => screen is { IsPlacing: false, IsAlowBack: true } && PlacedTheme() != null
            && screen.videoPlayer is { IsPlaying: true, Texture: not null } && screen.videoPlayer.Path == fields[3]
            && ReferenceEquals(Creator.Instance.videoPanel.GetComponent<global::Glimora.App.ThemeStage>().Video.Texture, screen.videoPlayer.Texture), 60000),
            "the preview is placed over its playing video");
        Assert.StartsWith(first.TemplateName, w.OnMain(() => PlacedTheme().Name));
        // A video stuck on one frame could pass the check above. From frame 40, say, the player
        // has to reach at least 46.
        long frame = w.OnMain(() => screen.videoPlayer.Frame);
        Assert.True(w.Until(() => screen.videoPlayer.Frame > frame + 5), "the preview's video moves on");
        Assert.True(w.Until(() => AppState.Instance.MusicPlayer?.IsPlaying == true), "the preview's music plays");
        using (w.Shot("host-5-preview")) { }

        // Escape on the preview: back to the list it was opened from, as from the app's grid to the grid.
        w.Xdo($"windowfocus --sync {w.WindowId}", 5000);
        // With no window named, xdotool sends the key to the focused window, so the focus call
        // must come first.
        w.Xdo("key --delay 120 Escape");
        // The list object from before the preview must still hold its category, which shows it
        // came back filled.
        Assert.True(w.Until(() => w.Desktop.Showing == "Themes" && list.Category != null), "back to the theme list");
        using (w.Shot("host-5b-back-to-the-list")) { }
    }

    /// <summary>
    /// Returns the path of the new picture. The crop checks rely on the default 600 × 400 size; the
    /// disc follows the height, 400 / 5 = 80.
    /// </summary>
    static string Photo(string folder, string name, SKColor colour, int width = 600, int height = 400) =>
        AppScene.Picture(folder, name, colour, width, height, disc: height / 5f);

    /// <summary>
    /// Blue, red and green are pressed in that order, which differs from their file-name order, so
    /// each later check can tell the order of choice from the order of listing. A fourth photo
    /// stays unchosen.
    /// </summary>
    static void PickCropAndArrange(HostWindow w)
    {
        // The same folder the window gave the host as its pictures folder, filled before the
        // picker opens.
        var pics = w.Sub("Pictures");
        var red = Photo(pics, "1 rouge é.jpg", new SKColor(220, 30, 30));
        var green = Photo(pics, "2 зелёный.jpg", new SKColor(30, 180, 60));
        var blue = Photo(pics, "3 blue.jpg", new SKColor(30, 60, 220));
        Photo(pics, "4 yellow.jpg", new SKColor(230, 210, 40));
        w.AppCalls(".QV_PhotoSelectionActivity", "ImageSelection", 400, 400, 3, null, null, 100);
        Assert.True(w.Until(() => w.Desktop.Showing == "Photos"));
        var picker = w.Desktop.Layer.Get<PhotoPickerScreen>();
        string Cell(string path) => $"Photos/Grid/Content/Row 1/Photo {Path.GetFileName(path)}";
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(w.CentreOf(Cell(green)) + new Vector2(-80, 0)), "#1EB43C", 60)), "thumbnails drawn");
        w.Click(Cell(blue));
        w.Click(Cell(red));
        w.Click(Cell(green));
        Assert.True(w.Until(() => picker.Chosen.Count == 3));
        Assert.Equal(new[] { blue, red, green }, picker.Chosen);
        // Worked out once and probed again after coming back from the crop screen, so the cell
        // must then be in the same place.
        var ring = w.CentreOf(Cell(blue)) + new Vector2(0, 102);
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(ring), Rose, 60)), "the chosen ring");
        using (w.Shot("host-6-picker")) { }

        w.Click("Photos/Bottom/Next");
        var crop = w.Desktop.Layer.Get<CropScreen>();
        // Shown has no width until the photo is laid out, and the probe point below is computed
        // from it.
        Assert.True(w.Until(() => w.Desktop.Showing == "Crop" && crop.Shown.width > 0), "crop screen");
        // Back from the crop screen: the picker with the choice kept and marked, and on to the crop screen again.
        w.Click("Crop/Header/Back");
        Assert.True(w.Until(() => w.Desktop.Showing == "Photos"), "back to the picker");
        Assert.Equal(new[] { blue, red, green }, picker.Chosen);
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(ring), Rose, 60)), "the choice still marked");
        w.Click("Photos/Bottom/Next");
        Assert.True(w.Until(() => w.Desktop.Showing == "Crop" && crop.Shown.width > 0), "the crop screen again");
        Assert.Equal(CropBox.Centred(600, 400, 400, 400), crop.Box);
        var area = w.CentreOf("Crop/Area");
        // Left of the centred box the photo is shaded; dragging the box to the left edge uncovers it.
        var leftPart = area + new Vector2(crop.Shown.x + crop.Shown.width * 0.1f, 0);
        // A tenth of the way across is photo pixel 60 of 600, inside the (600 - 400) / 2 = 100
        // pixels left of a centred box 400 wide. The photo is the blue one, so lifting the shade
        // shows as a rise in the blue channel.
        var before = w.Probe(leftPart);
        using (w.Shot("host-7-crop-centred")) { }
        w.Drag(area, area + new Vector2(-300, 0));
        Assert.True(w.Until(() => crop.Box.X < 0.01f), "the box moved to the left edge");
        Assert.True(w.Until(() => w.Probe(leftPart) is { } after && after.Blue > before.Value.Blue + 40), "the left part is no longer shaded");
        using (w.Shot("host-8-crop-moved")) { }
        for (int i = 0; i < 3; i++)
        {
            // Read before the press, since the press moves it on. Only the first two presses have
            // a next photo to wait for; the third finishes the screen.
            int at = crop.Index;
            w.Click("Crop/Bottom/Done");
            if (i < 2) Assert.True(w.Until(() => crop.Index == at + 1 && crop.Shown.width > 0));
        }
        // On a loaded machine the last press can land before the screen takes presses again: press once more
        // while the crop screen still shows.
        bool Sent() => w.SentNow().Any(m => m.StartsWith("ContentCreater._SpritePathString "));
        // Each round gives the message time to arrive, then presses only if the crop screen is
        // still up; otherwise the click would land on whatever replaced it.
        for (int tries = 0; tries < 3 && !w.Until(Sent, 8000); tries++)
            if (w.Until(() => w.Desktop.Showing == "Crop", 500)) w.Click("Crop/Bottom/Done");
        Assert.True(w.Until(Sent, 20000), "the picked photos went to the app");
        // The cropped files' paths, joined by question marks in the order chosen, so list[0] is
        // the blue photo's crop.
        var list = w.SentNow().First(m => m.StartsWith("ContentCreater._SpritePathString "))["ContentCreater._SpritePathString ".Length..].Split('?');
        Assert.Equal(3, list.Length);
        using (var firstCrop = SKBitmap.Decode(list[0]))
        {
            Assert.Equal(PhotoTools.SavedSize(400, 400), (firstCrop.Width, firstCrop.Height));
            // Blue was painted with 220 in this channel, red with 30 and green with 60, so 180
            // separates them.
            Assert.True(firstCrop.GetPixel(30, 300).Blue > 180, "the first crop is the blue photo");
        }

        // Re-arranging: the first photo is dragged to the third place.
        w.AppCalls(".QV_PhotoReArrangeActivity", "CallForReArrange");
        Assert.True(w.Until(() => w.Desktop.Showing == "Arrange"));
        // Both points are taken before the drag and stand for places, not photos: p1 is probed
        // again afterwards to see who moved in.
        var p1 = w.CentreOf("Arrange/Area/Photo 1");
        var p3 = w.CentreOf("Arrange/Area/Photo 3");
        Assert.True(w.Until(() => w.Probe(p1 + new Vector2(-70, 0)) is { } c && c.Blue > 180 && c.Red < 90), "blue first");
        using (w.Shot("host-9-arrange-before")) { }
        w.Drag(p1, p3);
        var arrange = w.Desktop.Layer.Get<ArrangeScreen>();
        Assert.True(w.Until(() => arrange.Order.Count == 3 && arrange.Order[2] == list[0]), "moved to the third place");
        Assert.True(w.Until(() => w.Probe(p1 + new Vector2(-70, 0)) is { } c && c.Red > 180 && c.Blue < 90), "red first now");
        using (w.Shot("host-10-arrange-after")) { }
        w.Click("Arrange/Bottom/Done");
        // The order is now red, green, blue. The message sent after cropping began with list[0],
        // so that older entry cannot satisfy this check.
        Assert.True(w.Until(() => w.SentNow().Any(m => m.StartsWith("ContentCreater._SpritePathString " + list[1] + "?" + list[2] + "?" + list[0]))));
    }

    static void TextEditor(HostWindow w)
    {
        w.AppCalls(".QV_EditTextActivity", "Call", "{\"date\":\"7\",\"month\":\"June\",\"messages\":[\"\",\"Happy birthday\"]}");
        Assert.True(w.Until(() => w.Desktop.Showing == "EditText"));
        var editor = w.Desktop.Layer.Get<TextEditorScreen>();
        // The baseline for the pixel comparison, taken before typing and kept until the method
        // ends.
        using var empty = w.Shot("host-11-editor");
        w.Click("EditText/Fields/Content/Message 1/Field");
        w.Type("Maya");
        Assert.True(w.Until(() => editor.MessageFields[0].Value == "Maya"), "typed into the first field");
        using var typed = w.Shot("host-12-editor-typed");
        // The name is drawn: the field's pixels changed.
        var f = w.CentreOf("EditText/Fields/Content/Message 1/Field");
        // Compares 300 columns left of the field's centre over 40 rows. Bitmap rows count
        // downwards, so a centre at y = 900 gives rows 360 to 399. Requiring over 100 of these
        // 12,000 pixels keeps a few stray changes from passing as a name.
        int changed = 0;
        for (int x = (int)f.X - 300; x < (int)f.X; x++)
            for (int y = 1280 - (int)f.Y - 20; y < 1280 - (int)f.Y + 20; y++)
                if (empty.GetPixel(x, y) != typed.GetPixel(x, y)) changed++;
        Assert.True(changed > 100, $"changed pixels: {changed}");
        w.Click("EditText/Bottom/Done");
        // The date, the month and the second message must come back untouched, with only the empty
        // first message filled in.
        Assert.True(w.Until(() => w.SentNow().Contains("UserData.FromEditeMessageResponce {\"date\":\"7\",\"month\":\"June\",\"messages\":[\"Maya\",\"Happy birthday\"]}")));
    }

    static void Tone(string path, int seconds = 2)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // Each argument goes in separately, so a path with spaces needs no quoting.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"sine=frequency=523:duration={seconds}", "-c:a", "aac", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Draining the error pipe before waiting keeps ffmpeg from blocking on a full pipe while
        // this side waits for its exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }

    static void MusicPicker(HostWindow w)
    {
        var music = w.Sub("Music");
        var good = Path.Combine(music, "Birthday song.m4a");
        Tone(good);
        // Eight bytes that are no audio, under a music file's name: the picker lists the file and
        // must refuse it only when it is used.
        File.WriteAllBytes(Path.Combine(music, "broken.mp3"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        w.AppCalls(".selectaudio.QV_SelectMusicActivity", "Call");
        var picker = w.Desktop.Layer.Get<MusicPickerScreen>();
        Assert.True(w.Until(() => w.Desktop.Showing == "Music" && picker.Choices.Any(c => c.Group == "Glimora tunes")), "tunes listed: " + string.Join(" | ", Log.Messages.Where(m => m.StartsWith("host"))));
        using (w.Shot("host-13-music")) { }

        w.Click("Music/Tunes/Content/Tune broken/Use");
        // Looks in the toast history, since the toast itself may have gone by the time it is
        // polled.
        Assert.True(w.Until(() => w.Desktop.Toasts.History.Any(t => t.Contains("cannot be used"))), "the broken file is refused");
        // Must come before the good file is used, which sends a message with this same prefix.
        Assert.DoesNotContain(w.SentNow(), m => m.StartsWith("UserData.FromMusicReplaced"));

        w.Click("Music/Tunes/Content/Tune Birthday song/Play");
        Assert.True(w.Until(() => picker.Sampling?.Path == good && picker.SampleState == "Loaded"), "the sample plays");
        using (w.Shot("host-14-music-sample")) { }
        w.Click("Music/Tunes/Content/Tune Birthday song/Use");
        Assert.True(w.Until(() => w.SentNow().Contains("UserData.FromMusicReplaced " + good)), "the file was chosen");
        Assert.Null(picker.Sampling);
    }

    static void CreatedVideo(HostWindow w)
    {
        // In the host's videos folder, which is why home can list it at the end of this step.
        var video = Path.Combine(w.Sub("Videos"), "Glimora 221226-080000.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0x22AA44:size=360x640:rate=15:duration=4",
                     "-f", "lavfi", "-i", "sine=frequency=440:duration=4", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", video })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!) { p.StandardError.ReadToEnd(); p.WaitForExit(); }
        w.AppCalls(".QV_VideoCreatedPreviewActivity", "Call", video);
        var screen = w.Desktop.Layer.Get<VideoCreatedScreen>();
        // Six frames at 15 a second are 0.4 s of video, so a still first frame is not enough.
        Assert.True(w.Until(() => w.Desktop.Showing == "VideoCreated" && screen.FramesShown > 5), "frames shown");
        var centre = w.CentreOf("VideoCreated/Screen");
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(centre), "#22AA44", 50)), "the video's green is on screen");
        // The player sits clear of the header.
        var (playerTop, headerBottom) = w.OnMain(() =>
        {
            // The canvas height of an object's top or bottom edge, taken through its world matrix
            // so that objects with different parents can be compared.
            float Edge(string path, bool top)
            {
                var o = w.Desktop.Layer.Root.Find(path);
                var r = o.Rect.GetRect();
                return Vector2.Transform(new Vector2(r.Center.X, top ? r.yMax : r.yMin), o.Rect.WorldMatrix).Y;
            }
            return (Edge("VideoCreated/Screen", true), Edge("VideoCreated/Header", false));
        });
        // Heights grow upwards, so the player's top must be the smaller number.
        Assert.True(playerTop < headerBottom, $"the player's top {playerTop} is below the header's bottom {headerBottom}");
        using (w.Shot("host-15-created-video")) { }
        w.Click("VideoCreated/CopyPath");
        // Until already runs this on the loop's thread, where the inner OnMain calls the work
        // directly instead of posting it and waiting on itself.
        Assert.True(w.Until(() => w.OnMain(() => AppClipboard.GetText()) == video), "the path is on the clipboard");
        Assert.True(w.Until(() => w.Desktop.Toasts.Current?.StartsWith("Path copied") == true));
        w.Click("VideoCreated/Home");
        Assert.True(w.Until(() => w.Desktop.Showing == "Home" && w.Desktop.Home.RecentVideos.Contains(video)), "home lists the video");
        // With a picture of its own: the video's green in its thumbnail.
        var thumb = $"Home/Categories/Content/Video {Path.GetFileName(video)}/Thumb";
        Assert.True(w.Until(() => w.Desktop.Layer.Root.Find(thumb + "/Picture")?.GetComponent<RawImage>() is { Enabled: true }, 30000), "the video's thumbnail");
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(w.CentreOf(thumb) + new Vector2(0, 30)), "#22AA44", 60)), "the thumbnail shows the video");
        using (w.Shot("host-16-home-recent")) { }
    }
}

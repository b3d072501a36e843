/*
 * Loads the first page of category 12 from the loopback theme server, then presses the tiles'
 * buttons and checks what changes in the scene, the app state and the recorded host calls. Most
 * cases begin with ShowCategory12, and those about a playing preview go on through OpenPreview,
 * which presses See and waits for the player. Pressing only starts a load, so a case steps frames
 * until a visible result appears and checks the rest after it. Tiles, player and theme screen
 * share State, UserData and TilePreview.Playing, so the order of setting, opening and closing
 * matters.
 */
using System.Text.Json.Nodes;
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;

namespace Glimora.App.Tests.Catalogue;

/// <summary>A theme tile: its picture, its preview, and making its theme.</summary>
public class PreviewTileTests : CatalogueTest
{
    /// <summary>
    /// Tiles come back in child order, so index i holds theme i + 1: tiles[0] is 12_1, which has a
    /// picture and a preview bundle, tiles[1] is 12_2, which has only a picture, and tiles[2] has
    /// neither. Six of the category's 15 themes arrive because one page is loaded.
    /// </summary>
    async Task<PreviewManager[]> ShowCategory12()
    {
        await StartServer();
        Creator.ResponceFromAndroid("12");
        Assert.True(RunUntilReal(() => Tiles.Length == 6 && !OverlayShowing));
        return Tiles.Select(t => t.GetComponent<PreviewManager>()).ToArray();
    }

    static Image Placeholder(PreviewManager tile) => tile.Object.Find("Photo/Placeholder").GetComponent<Image>();

    [Fact]
    public async Task A_tile_shows_its_theme_picture_or_keeps_the_placeholder()
    {
        var tiles = await ShowCategory12();
        // A tile's picture is transparent until it has loaded, so alpha 1 is the sign that the
        // sprite can be read.
        Assert.True(RunUntilReal(() => tiles[0].PreviewPhoto.Sprite != null && tiles[0].PreviewPhoto.Color.a >= 1 && tiles[1].PreviewPhoto.Color.a >= 1));
        var texture = (Texture2D)tiles[0].PreviewPhoto.Sprite.Texture;
        // The 36 x 54 file has a 2:3 shape, and so has the drawn size expected below: 304 / 36 and
        // 456 / 54 are both about 8.44.
        Assert.Equal((36, 54), (texture.Width, texture.Height));
        Assert.Equal(new Color32(200, 40, 40, 255), texture.GetPixel32(10, 10));
        // drawn to cover the photo frame, keeping its shape
        Assert.Equal(new System.Numerics.Vector2(304, 456), tiles[0].PreviewPhoto.Rect.Size);
        Assert.Equal(new Color32(40, 40, 200, 255), ((Texture2D)tiles[1].PreviewPhoto.Sprite.Texture).GetPixel32(10, 10));

        // 12_3 has no picture on the server: the placeholder shows, the picture stays clear
        Assert.True(RunUntilReal(() => Log.Messages.Any(m => m.StartsWith("tile Preview3: picture"))));
        // These checks mean something only after the log line above: before the fetch has ended,
        // the sprite would be null for a picture that does exist as well.
        Assert.Null(tiles[2].PreviewPhoto.Sprite);
        Assert.Equal(0f, tiles[2].PreviewPhoto.Color.a);
        Assert.NotNull(Placeholder(tiles[2]).Sprite);
        Assert.True(Placeholder(tiles[2]).Object.ActiveInHierarchy);
    }

    [Fact]
    public async Task Make_fetches_this_tiles_description_and_asks_for_photos()
    {
        var tiles = await ShowCategory12();
        // tiles[3] is theme 4, whose even number makes it "3D" and whose image count is 4; the
        // expected values below follow from that.
        tiles[3].Animation.Press();
        Assert.True(OverlayShowing);
        Assert.Same(Creator.Parent1, State.Loading.Parent);
        Assert.True(RunUntilReal(() => Host.CallsTo(ThemeDescription.PhotoPickerClass, "ImageSelection").Count == 1));
        var call = Host.CallsTo(ThemeDescription.PhotoPickerClass, "ImageSelection")[0];
        // The first argument is left out of the comparison. Sizes and count reach the picker as
        // integers though the tile keeps them as strings, and the sound address is absolute
        // because the server made it so.
        Assert.Equal(new object[] { 720, 960, 4, Server.BaseUrl + "/files/music/12_4.m4a", "12_4.m4a", 50 }, call.Args.Skip(1).ToArray());
        Assert.Equal(("3D", "4", Server.BaseUrl + "/files/bundles/12_4.bundle"), (tiles[3].VideoType, tiles[3].NoOfImage, tiles[3].AnimationURL));
        Assert.Equal(("Template12_4", "4", "3D"), (State.PrefabName, State.NoOfImage, State.VideoType));
        // Success leaves the overlay up while the photos are being chosen; only the failed fetch
        // takes it away.
        Assert.True(OverlayShowing);
    }

    [Fact]
    public void The_tiles_description_reader_follows_the_same_rules()
    {
        var tile = new SceneObject("Tile").AddComponent<PreviewManager>();
        // One entry has its numbers as strings, the other as JSON numbers, so both forms are read.
        // The later entry wins, hence the Template12_2 values, and the two entries together make
        // one picker call.
        var two = new JsonArray(CatalogueContent.Theme("7", 1), CatalogueContent.Theme("12", 2)).ToJsonString();
        Assert.True(tile.Processjson(two));
        Assert.Equal(("Template12_2", "3D", "2"), (tile.PrefabName, tile.VideoType, tile.NoOfImage));
        // The sound path stays relative here because the text goes straight to Processjson and no
        // server has rewritten it.
        Assert.Equal(("Template12_2", "720", "files/music/12_2.m4a"), (State.PrefabName, State.ImageWidth, State.AudioURL));
        Assert.Equal(50, Host.CallsTo(ThemeDescription.PhotoPickerClass, "ImageSelection").Single().Args[6]);

        // An incomplete entry returns false, yet the address it does have is already stored in the
        // app state; the picker count stays at the one call from the first reply.
        Assert.False(tile.Processjson("""[{"animation_file":"x"}]"""));
        Assert.Equal("x", State.AnimationURl);
        Assert.Single(Host.CallsTo(ThemeDescription.PhotoPickerClass, "ImageSelection"));
    }

    [Fact]
    public async Task A_failed_description_fetch_takes_the_overlay_away()
    {
        var tiles = await ShowCategory12();
        tiles[0].ID = "404";
        tiles[0].Animation.Press();
        Assert.True(RunUntilReal(() => !OverlayShowing));
        // Toasts are delivered on the host's UI thread, so its pending work is run before they are
        // read.
        Host.RunUiThread();
        Assert.Contains("Could not load this theme", Host.Toasts);
    }

    [Fact]
    public async Task See_plays_the_preview_bundle_over_the_screen()
    {
        var tiles = await ShowCategory12();
        tiles[0].See.Press();
        // Kept in a local because State.Loading can change later. This overlay hangs under the
        // tile, while the one for making a theme hangs under Parent1.
        var overlay = State.Loading;
        Assert.Same(tiles[0].Object, overlay.Parent);
        Assert.False(tiles[0].See.Object.ActiveSelf);

        // "Name" is the root object of the catalogue's preview template, so its appearance shows
        // that the bundle was opened and copied.
        Assert.True(RunUntilReal(() => Creator.Parent1.Children.Any(c => c.IsAlive && c.Name == "Name")));
        var copy = Creator.Parent1.Children.Single(c => c.IsAlive && c.Name == "Name");
        Assert.Equal("sample", copy.Find("Caption").GetComponent<Text>().Content);
        // the theme screen knows the template shown, not the copy
        Assert.NotNull(UserData.Instance.PreviousPreview);
        Assert.NotSame(copy, UserData.Instance.PreviousPreview);
        Assert.Equal("Name", UserData.Instance.PreviousPreview.Name);
        Frames(1);
        Assert.False(overlay.IsAlive);
    }

    [Fact]
    public async Task A_preview_watched_again_comes_from_the_bundle_cache()
    {
        var tiles = await ShowCategory12();
        BundleCache.Folder = Path.Combine(TempDir, "preview-cache");   // empty: the first look fetches it
        int Fetches() => Server.RecentRequests.Count(r => r.EndsWith("/previews/12_1.bundle"));
        int before = Fetches();
        for (int i = 1; i <= 3; i++)
        {
            tiles[0].DefaultPreviewPlay();
            // Waiting for the i-th log line finishes one load before the next begins; overlapping
            // loads could each reach the server before the cache is filled.
            Assert.True(RunUntilReal(() => Log.Count("tile preview of Preview1 shown") == i), $"preview {i} shown");
        }
        Assert.Equal(1, Fetches() - before);
    }

    [Fact]
    public async Task A_preview_that_cannot_be_opened_gives_the_tile_its_button_back()
    {
        var tiles = await ShowCategory12();
        tiles[1].See.Press(); // 12_2 has no preview bundle
        // See is hidden on the press, so its return marks the end of the failed load.
        Assert.True(RunUntilReal(() => tiles[1].See.Object.ActiveSelf));
        Frames(1);
        Assert.Empty(ChildrenNamed(tiles[1].Object, "Loading"));
        Host.RunUiThread();
        Assert.Contains("Could not open the preview of this theme", Host.Toasts);
        Assert.DoesNotContain(Creator.Parent1.Children, c => c.IsAlive && c.Name == "Name");
    }

    [Fact]
    public async Task Two_preview_taps_show_two_overlays_and_each_load_takes_its_own_away()
    {
        var tiles = await ShowCategory12();
        tiles[0].DefaultPreviewPlay();
        // State.Loading holds just the latest overlay, so the second call replaces this reference
        // while the first overlay is still alive.
        var first = State.Loading;
        tiles[0].DefaultPreviewPlay();
        Assert.NotSame(first, State.Loading);
        Assert.Equal(2, ChildrenNamed(tiles[0].Object, "Loading").Count());
        // ChildrenNamed yields live objects only, so this part of the wait holds once no overlay
        // is left.
        Assert.True(RunUntilReal(() => ChildrenNamed(tiles[0].Object, "Loading").All(o => !o.IsAlive) && Log.Count("tile preview of Preview1 shown") == 2));
        Frames(1);
        Assert.Empty(ChildrenNamed(tiles[0].Object, "Loading"));
        // The later load's player replaces the first: one preview plays, not two stacked.
        Assert.Single(Creator.Parent1.Children, c => c.IsAlive && c.Name == "Name");
        Assert.Single(Creator.Parent1.Children, c => c.IsAlive && c.Name == TilePreview.ControlsTemplate);
    }

    [Theory]
    [InlineData("12_1.bundle", true)]
    [InlineData("../12_1.bundle", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("sub/12_1.bundle", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public async Task The_preview_name_must_stay_inside_its_folder(string name, bool opened)
    {
        var tiles = await ShowCategory12();
        // The name is changed after the page has arrived, so each case tests how the tile opens
        // it, whatever the server listed.
        tiles[0].PreviewName = name;
        tiles[0].See.Press();
        // Either outcome ends the wait: the button comes back when the name is refused, or the
        // copy appears when it is opened. The next line tells which.
        Assert.True(RunUntilReal(() => tiles[0].See.Object.ActiveSelf || Creator.Parent1.Children.Any(c => c.IsAlive && c.Name == "Name")));
        Assert.Equal(opened, Creator.Parent1.Children.Any(c => c.IsAlive && c.Name == "Name"));
    }

    async Task<(PreviewManager tile, TilePreview player)> OpenPreview()
    {
        // The reset between tests clears only statics that hold an instance of their own class, so
        // this flag would keep an earlier test's value.
        UserData.isPreView = false;   // as on the grid, with no preview of the host's before
        var tiles = await ShowCategory12();
        tiles[0].See.Press();
        Assert.True(RunUntilReal(() => TilePreview.Playing != null));
        Frames(1);
        // Drops the calls recorded while opening, so a test counts only what its own action
        // causes.
        Host.Clear();
        return (tiles[0], TilePreview.Playing);
    }

    /// <summary>
    /// Names are in child order, so comparing the whole array checks the stacking as well as the
    /// presence of each layer.
    /// </summary>
    string[] ThemeAreaNames() => Creator.Parent1.Children.Where(c => c.IsAlive).Select(c => c.Name).ToArray();

    [Fact]
    public async Task A_preview_plays_over_an_opaque_backdrop_below_its_controls_with_its_own_pictures()
    {
        var screen = UserData.Instance;
        var photosOfATheme = new List<Sprite> { Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), System.Numerics.Vector2.Zero) };
        // Set before opening, since the preview swaps this list out and must put the very same
        // object back on closing; the checks compare references, not contents.
        screen.Card_GetImages = photosOfATheme;
        var (_, player) = await OpenPreview();
        Assert.Equal(new[] { TilePreview.BackdropTemplate, "Name", TilePreview.ControlsTemplate }, ThemeAreaNames());
        var backdrop = Creator.Parent1.Find(TilePreview.BackdropTemplate);
        Assert.Equal(1f, backdrop.GetComponent<Image>().Color.a);
        Assert.True(backdrop.GetComponent<Image>().RaycastTarget, "the grid below takes no presses");
        Assert.Equal(Creator.Parent1.Rect.Size, backdrop.Rect.Size);
        Assert.NotNull(player.Close);
        Assert.NotNull(player.UseTheme);
        // the slots take their sample pictures, not the photos of a theme made before
        Assert.True(UserData.isPreView);
        Assert.NotSame(photosOfATheme, screen.Card_GetImages);

        player.Close.Press();
        Frames(1);
        Assert.Empty(ThemeAreaNames());
        Assert.Null(TilePreview.Playing);
        Assert.False(UserData.isPreView);
        Assert.Same(photosOfATheme, screen.Card_GetImages);
    }

    [Fact]
    public async Task Escape_closes_the_preview_and_gives_the_tile_its_button_back()
    {
        var (tile, _) = await OpenPreview();
        Assert.False(tile.See.Object.ActiveSelf);
        // The key is only queued here; the frames that follow deliver it.
        Input.QueueKeyPress(Key.Escape);
        Frames(2);
        Assert.Empty(ThemeAreaNames());
        Assert.True(tile.See.Object.ActiveSelf);
        // the back key closed the preview only: the grid stays
        Assert.Empty(Host.CallsTo(UserData.MainActivityClass, "Call"));
        Assert.Equal(6, Tiles.Length);
    }

    [Fact]
    public async Task Use_this_theme_closes_the_preview_and_makes_the_tiles_theme()
    {
        var (tile, player) = await OpenPreview();
        player.UseTheme.Press();
        Frames(1);
        // The loading overlay is allowed because making a theme puts one under the same parent.
        Assert.DoesNotContain(ThemeAreaNames(), n => n != StackManager.OverlayName);
        Assert.True(RunUntilReal(() => Host.CallsTo(ThemeDescription.PhotoPickerClass, "ImageSelection").Count == 1));
        Assert.Equal(tile.AnimationURL, State.AnimationURl);
    }

    [Theory]
    [InlineData("a video theme's last key frame")]
    [InlineData("a card theme's last key frame")]
    [InlineData("a card's end-of-capture hook")]
    public async Task A_preview_at_its_end_starts_over_and_asks_nothing(string end)
    {
        var (_, player) = await OpenPreview();
        // Held separately because starting over gives player.Copy a new object.
        var copy = player.Copy;
        // The hook object is not under the preview copy, so its end signal has to reach the player
        // through shared state, not through its parents.
        var hook = new SceneObject("End");
        switch (end)
        {
            case "a video theme's last key frame": hook.AddComponent<Anim_event>()._End(); break;
            case "a card theme's last key frame": hook.AddComponent<CardImageLoop>().stopCaptur(); break;
            default: hook.AddComponent<StopCapturing>().stopCaptur(); break;
        }
        Frames(1);
        Assert.False(copy.IsAlive);
        Assert.True(player.Copy.IsAlive);
        // The new copy must take the old one's place between backdrop and controls; added last, it
        // would cover the buttons.
        Assert.Equal(new[] { TilePreview.BackdropTemplate, "Name", TilePreview.ControlsTemplate }, ThemeAreaNames());
        Assert.Empty(State.stack);
    }
}

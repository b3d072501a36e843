/*
 * Shows one category's themes as a two-column grid of tiles, with category tabs above and a
 * progress card that covers the screen while a preview downloads. Begin picks the category,
 * empties the grid and loads the list on a worker task; the reply returns through World.Post to
 * Fill, which sizes the content and adds the header and tiles. A tile's buttons either run
 * Preview, which downloads and then hands over to the host, or ask the host to make the theme
 * directly. Late results are held back in two ways: a generation number for list loads, and a
 * cancellation source per preview.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>A progress card over a screen: a title, a bar and a cancel button.</summary>
public sealed class ProgressCard
{
    readonly SceneObject root;
    readonly Text title, detail;
    readonly SceneObject fill;
    public Button Cancel { get; }

    public ProgressCard(SceneObject parent, Action cancel)
    {
        root = HostUi.Node("Progress", parent).Stretch();
        HostUi.Box(root, new Color(0.1f, 0.05f, 0.16f, 0.55f)); // takes every press below it
        var card = HostUi.Node("Card", root).At(0, 0, 600, 330);
        HostUi.Box(card, Color.White, 36, raycast: false).Shadow = 16;
        title = HostUi.Label(HostUi.Node("Title", card).At(0, 100, 540, 60), "", 32, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        var track = HostUi.Node("Track", card).At(0, 20, 520, 26);
        HostUi.Box(track, HostUi.Line, 13, raycast: false);
        fill = HostUi.Node("Fill", track);
        // The fill is sized by its anchors alone: with SizeDelta zero, its width is AnchorMax.X of
        // the track, so 0.5 gives 260 of 520.
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        var fb = HostUi.Box(fill, HostUi.Rose, 13, raycast: false);
        fb.GradientTo = HostUi.Gold;
        fb.Horizontal = true;
        detail = HostUi.Label(HostUi.Node("Detail", card).At(0, -40, 540, 50), "", 26, HostUi.Muted);
        Cancel = HostUi.MakeButton(card, "Cancel", "Cancel", 0, -115, 240, 76, HostUi.Mist, HostUi.Plum, cancel, 28);
        root.SetActive(false);
    }

    /// <summary>
    /// The root's active flag is the only record of whether the card is open; Busy and Back both
    /// decide by it.
    /// </summary>
    public bool IsShowing => root.ActiveSelf;

    /// <summary>
    /// Opens the card or updates an open one, so a late call would reopen a hidden card; callers
    /// must check for cancellation first. Without a line, the percentage is shown.
    /// </summary>
    public void Show(string what, float progress, string? line = null)
    {
        root.SetActive(true);
        root.SetAsLastSibling();
        title.Content = what ?? "";
        // Math.Clamp lets NaN through, so a value that is not finite becomes 0 first. 1.2 shows as
        // 100 %, and 0.125 as 12 %, because Math.Round takes halves to the even number.
        var p = Math.Clamp(float.IsFinite(progress) ? progress : 0, 0, 1);
        fill.Rect.AnchorMax = new Vector2(p, 1);
        detail.Content = line ?? $"{(int)Math.Round(p * 100)} %";
    }

    public void Hide() => root.SetActive(false);
}

/// <summary>
/// The host's own theme list of one category, in the look and layout of the app's theme grid (the same
/// teal, two staggered columns of the same tiles, the header card in the right column, the category
/// tabs and the back button above): each theme's tile picture (its name, photo count and kind on its band), "Watch"
/// (the theme's music and background video are downloaded first, with progress, then the app plays it
/// with its own sample pictures) and "Make" (the app fetches the theme and asks for the user's photos).
/// Back, or Escape, goes home, as from the app's grid.
/// </summary>
public sealed class ThemeListScreen : HostScreen
{
    // The app's grid: tiles 340 × 547 in rows 557 apart, the right column 130 lower, its header card above it.
    public const float TileW = 340, TileH = 547, RowPitch = 557, ColumnX = 175, RightDrop = 130, Gap = 10;
    const float BarH = 120;
    /// <summary>The catalogue's pictures, shared with the app's grid so both lists look one.</summary>
    const string Pictures = "Templates/Catalogue/";

    public static readonly Color Teal = Color.FromHex("#2F6E61");
    static readonly Color GridBackground = Color.FromHex("#EEF5F3");
    static readonly Color HintText = Color.FromHex("#5F7F78");

    Text status;
    Text? header, hint;
    SceneObject content, tabs;
    ScrollRect scroll;
    ProgressCard progress;
    /// <summary>
    /// Null until the first Begin; BuildTabs and the tab handlers read it to know which tab is
    /// selected.
    /// </summary>
    HostCategory? category;
    /// <summary>
    /// The source of the latest preview. CancelWork clears it, but a preview that ends by itself
    /// leaves it set, so a value here does not mean that work is running.
    /// </summary>
    CancellationTokenSource? work;
    /// <summary>
    /// Raised by each Begin; a list reply that carries an older number is dropped.
    /// </summary>
    int generation;
    readonly ThumbnailLoader pictures = new() { MaxPixels = 400 * 600 };

    /// <summary>
    /// Empty while a list loads and after a failed load as well as for an empty category;
    /// StatusText tells these apart.
    /// </summary>
    public IReadOnlyList<HostTheme> Themes { get; private set; } = Array.Empty<HostTheme>();
    /// <summary>The category shown, or null before the first.</summary>
    public HostCategory? Category => category;
    public string StatusText => status.Content;
    /// <summary>
    /// Follows the progress card, so it is true during a preview's downloads but not while the list
    /// loads.
    /// </summary>
    public bool Busy => progress.IsShowing;

    public ThemeListScreen(HostLayer layer) : base("Themes", layer) => Create();

    static Sprite? Picture(string name) => Resources.Load<Sprite>(Pictures + name);

    /// <summary>An image of the catalogue's picture <paramref name="name"/>, or a rounded box of <paramref name="fallback"/> without it.</summary>
    static Graphic Look(SceneObject o, string name, Color fallback, float radius, bool raycast, float slice = 0)
    {
        var sprite = Picture(name);
        if (sprite == null) return HostUi.Box(o, fallback, radius, raycast);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        // Slicing keeps the corners unstretched, which the tabs need because their width follows
        // the caption.
        if (slice > 0) { image.Type = ImageType.Sliced; image.SliceBorder = slice; }
        return image;
    }

    /// <summary>
    /// Tells the compiler that the constructor's call leaves these non-nullable fields set; a new
    /// one assigned in Create must be named here too.
    /// </summary>
    [MemberNotNull(nameof(content), nameof(progress), nameof(scroll), nameof(status), nameof(tabs))]
    void Create()
    {
        if (Root.Find("Backdrop")?.GetComponent<Box>() is { } backdrop) backdrop.Color = GridBackground;
        // The list is shorter than the screen by the bar's height and moved down by half of it, so
        // its top edge meets the bar's lower edge.
        content = HostUi.ScrollList(Root, "List", 0, -BarH / 2, 720, 1280 - BarH, out scroll, stacked: false);

        // The bar above: the back button and a tab per category, as over the app's grid.
        var bar = HostUi.Node("Bar", Root).At(0, -BarH / 2, 720, BarH, 0.5f, 1f);
        Look(bar, "category_bar.png", Color.White, 0, raycast: true);
        // The 616 wide row centred at 58 starts 110 from the bar's left edge, clear of the back
        // button, which ends at 90.
        tabs = HostUi.Node("Tabs", bar).At(52 + 6, 0, 720 - 104, 68);
        var layout = tabs.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        var back = HostUi.Node("Back", bar).At(14 + 38, -20 - 38, 76, 76, 0f, 1f);
        HostUi.Box(back, Teal, 38);
        back.AddComponent<Button>().OnClick.AddListener(Back);
        HostUi.Label(HostUi.Node("Arrow", back).At(-2, 3, 76, 76), "‹", 60, Color.White, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);

        status = HostUi.Label(HostUi.Node("Status", Root).At(0, -60, 620, 160), "", 32, HostUi.Muted);
        progress = new ProgressCard(Root, CancelWork);
    }

    public void Begin(HostCategory c)
    {
        category = c;
        Themes = Array.Empty<HostTheme>();
        // Iterates over a copy, since destroying objects may change the child list.
        foreach (var o in content.Children.ToArray()) World.Destroy(o);
        content.Rect.SizeDelta = Vector2.Zero;
        content.Rect.AnchoredPosition = Vector2.Zero;
        // Stops leftover scrolling from the previous category, which would move the new list away
        // from its top.
        scroll.StopMovement();
        progress.Hide();
        pictures.CancelAll();
        BuildTabs();
        status.Content = "Loading the themes…";
        // The task keeps its own copy of the number. If category A starts as 1 and B as 2, A's
        // later reply finds 1 against 2 and is ignored; its request is not cancelled, only its
        // result.
        int gen = ++generation;
        var server = Host.Server;
        _ = Task.Run(async () =>
        {
            try
            {
                var themes = await server.ThemesAsync(c.Id).ConfigureAwait(false);
                World.Post(() => { if (gen == generation) Fill(themes); });
            }
            catch (Exception e)
            {
                var why = ThemeServerClient.Explain(e);
                // Failures pass the same check, so an old request's error cannot replace the
                // status of a newer category.
                World.Post(() => { if (gen == generation) status.Content = "The themes could not be loaded:\n" + why; });
            }
        });
    }

    void BuildTabs()
    {
        foreach (var o in tabs.Children.ToArray()) World.Destroy(o);
        if (category is not { } current) return;
        // Without home's categories, the current one still gets a tab.
        var all = Host.Home.Categories.Count > 0 ? Host.Home.Categories : new[] { current };
        foreach (var c in all)
        {
            bool selected = c.Id == current.Id;
            var tab = HostUi.Node("Tab " + c.Id, tabs).At(0, 0, 150, 68);
            Look(tab, selected ? "category_selected.png" : "category_normal.png", selected ? Teal : Color.White, 34, raycast: true, slice: 33);
            var label = HostUi.Label(HostUi.Node("Text", tab).Stretch(), c.Name, 25, selected ? Color.White : Teal, HostUi.SoftFont, TextAnchor.MiddleCenter, FontStyle.Bold);
            // Caption width plus 30, kept within 100 to 280: a caption of 150 gives 180, one of 40
            // gives 100.
            tab.Rect.SizeDelta = new Vector2(Math.Clamp(label.PreferredWidth + 30, 100, 280), 68);
            var picked = c;
            // Compares at press time, so pressing the selected tab does not reload its list.
            tab.AddComponent<Button>().OnClick.AddListener(() => { if (picked.Id != category?.Id) Begin(picked); });
        }
    }

    void Fill(List<HostTheme> themes)
    {
        Themes = themes;
        status.Content = themes.Count == 0 ? "No themes in this category yet." : "";
        // Rounds up, so 5 themes take 3 rows.
        int rows = (themes.Count + 1) / 2;
        // Only an even count ends with a right-hand tile, which hangs 130 lower. 4 themes give 2 ×
        // 557 + 130 = 1244 and 5 give 1671; none still leaves 130 for the header.
        float height = Math.Max(rows * RowPitch + (themes.Count % 2 == 0 && themes.Count > 0 ? RightDrop : 0), RightDrop);
        content.Rect.SizeDelta = new Vector2(0, height + Gap);
        AddHeader();
        for (int i = 0; i < themes.Count; i++) AddTile(themes[i], i);
    }

    /// <summary>The centre of tile <paramref name="i"/> (from 0) below the content's top, as the app's grid places it.</summary>
    public static Vector2 TileCentre(int i)
    {
        int row = i / 2;
        bool right = i % 2 == 1;
        // Y is negative downwards: tile 0 is at (-175, -278.5), tile 1 at (175, -408.5) and tile 3
        // at (175, -965.5).
        return new Vector2(right ? ColumnX : -ColumnX, -Gap / 2 - TileH / 2 - row * RowPitch - (right ? RightDrop : 0));
    }

    void AddHeader()
    {
        // The centre comes to -68.5, so the card ends at -128.5, just above the first right-hand
        // tile, whose top is at -135.
        var card = HostUi.Node("Header", content).At(ColumnX, TileCentre(0).Y + 210, TileW, 120, 0.5f, 1f);
        Look(card, "header_card.png", Color.FromHex("#DDEFEA"), 24, raycast: false);
        header = HostUi.Label(HostUi.Node("Title", card).At(-14, 18, 288, 56), "Watch a theme", 38, Teal, HostUi.TitleFont, TextAnchor.LowerLeft, FontStyle.Bold);
        hint = HostUi.Label(HostUi.Node("Hint", card).At(-4, -22, 268, 40), "with its music, then add photos", 17, HintText, HostUi.BodyFont, TextAnchor.UpperLeft);
    }

    void AddTile(HostTheme t, int i)
    {
        var p = TileCentre(i);
        var tile = HostUi.Node("Theme " + t.Key, content).At(p.X, p.Y, TileW, TileH, 0.5f, 1f);
        Look(tile, "tile_card.png", Color.White, 28, raycast: false);
        var photo = HostUi.Node("Picture", tile).At(0, TileH / 2 - 16 - 438 / 2f, 304, 438);
        photo.AddComponent<RectMask>();
        Look(HostUi.Node("Placeholder", photo).Stretch(), "tile_placeholder.png", HostUi.Line, 20, raycast: false);
        var raw = HostUi.Node("Image", photo).Stretch().AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // Stays off until LoadPicture's callback sets a texture, so the placeholder shows
        // meanwhile, or for good if no picture comes.
        raw.Enabled = false;
        var corners = Picture("tile_photo_corners.png");
        if (corners != null) { var c = HostUi.Node("Corners", photo).Stretch().AddComponent<Image>(); c.Sprite = corners; c.RaycastTarget = false; }
        TileButton(tile, "Preview", "♫  Watch", -78, "tile_button_preview.png", Color.White, Teal, () => Preview(t));
        TileButton(tile, "Make", "✦  Make", 78, "tile_button_make.png", Teal, Color.White, () => Host.MakeDirectly(t));
        LoadPicture(t, raw);
    }

    static void TileButton(SceneObject tile, string name, string caption, float x, string picture, Color fill, Color text, Action onClick)
    {
        var o = HostUi.Node(name, tile).At(x, -TileH / 2 + 24 + 27, 148, 54);
        Look(o, picture, fill, 27, raycast: true);
        var b = o.AddComponent<Button>();
        b.PressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        b.OnClick.AddListener(onClick);
        HostUi.Label(HostUi.Node("Caption", o).Stretch(), caption, 21, text, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
    }

    void LoadPicture(HostTheme t, RawImage raw)
    {
        // A missing or relative address leaves the placeholder in place.
        if (string.IsNullOrEmpty(t.Picture) || !Uri.TryCreate(t.Picture, UriKind.Absolute, out var address)) return;
        // The extension is taken from the address's path, so a query does not end up in the file
        // name.
        pictures.RequestRemote(Host.Server, t.Picture, t.Key + Path.GetExtension(address.LocalPath), "theme " + t.Key, tex =>
        {
            // Begin may have destroyed the tile before its picture arrived.
            if (!raw.IsAlive) return;
            raw.Texture = tex;
            raw.UvRect = CoverUv(tex.Width, tex.Height, 304, 438);
            raw.Enabled = true;
        });
    }

    /// <summary>The uv rectangle that fills a w × h slot with a picture, cropping its longer side.</summary>
    public static Rect CoverUv(int picW, int picH, float slotW, float slotH) => RawImage.CoverUv(picW, picH, slotW, slotH);

    void Preview(HostTheme t)
    {
        CancelWork();
        // The callbacks test this local source, not the field, which may already belong to a later
        // preview.
        var cts = work = new CancellationTokenSource();
        var server = Host.Server;
        progress.Show("Getting " + HostUi.Shorten(t.Name, 22), 0, "Reading the theme…");
        _ = Task.Run(async () =>
        {
            try
            {
                await server.DescribeAsync(t, cts.Token).ConfigureAwait(false);
                // A description can arrive without a bundle address or template name, and then
                // HasDescription stays false.
                if (!t.HasDescription) throw new InvalidDataException("the theme has no bundle");
                string? music = null, video = null;
                if (!string.IsNullOrEmpty(t.MusicUrl))
                    music = await server.DownloadAsync(t.MusicUrl, t.MusicName, p => Report(cts, "Downloading the music", p * (t.BackgroundVideoUrl != null ? 0.3f : 1f)), cts.Token).ConfigureAwait(false);
                // The video fills the bar from 0.3 to 1, after the music's share: half of it
                // downloaded shows 65 %.
                if (!string.IsNullOrEmpty(t.BackgroundVideoUrl))
                    video = await server.DownloadAsync(t.BackgroundVideoUrl, t.Key + ".mp4", p => Report(cts, "Downloading the background video", 0.3f + 0.7f * p), cts.Token).ConfigureAwait(false);
                World.Post(() =>
                {
                    // Cancel may be pressed after the last download ends but before this callback
                    // runs.
                    if (cts.IsCancellationRequested) return;
                    progress.Hide();
                    Host.StartPreview(t, music, video);
                });
            }
            catch (Exception e) when (!cts.IsCancellationRequested)
            {
                // Reached only when this preview was not cancelled; exceptions after a cancel go
                // to the empty catch below, so the user sees no error for their own cancel.
                var why = ThemeServerClient.Explain(e);
                Log.Warning($"host: preview of {t.Key}: {why}");
                World.Post(() => { progress.Hide(); Host.ShowToast("The preview could not be started: " + why, HostToast.LENGTH_LONG); });
            }
            catch (Exception) { }
        });
    }

    /// <summary>
    /// Posts the update and checks for cancellation when it runs, because a queued report would
    /// otherwise reopen the card that CancelWork had hidden.
    /// </summary>
    void Report(CancellationTokenSource cts, string what, float p) =>
        World.Post(() => { if (!cts.IsCancellationRequested && IsShowing) progress.Show(what, p); });

    /// <summary>
    /// Does no harm when nothing runs, so the cancel button, Back, Hidden and a new Preview can all
    /// call it without checking.
    /// </summary>
    void CancelWork()
    {
        work?.Cancel();
        work = null;
        progress.Hide();
    }

    public override void Back()
    {
        // With the card open, Back only cancels the preview; a second press goes home.
        if (progress.IsShowing) { CancelWork(); return; }
        Host.GoHome();
    }

    public override void Hidden()
    {
        // Ends the preview only; a list still loading goes on and fills the grid while the screen
        // is hidden.
        CancelWork();
    }
}

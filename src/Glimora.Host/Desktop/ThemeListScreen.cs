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

    public bool IsShowing => root.ActiveSelf;

    public void Show(string what, float progress, string line = null)
    {
        root.SetActive(true);
        root.SetAsLastSibling();
        title.Content = what ?? "";
        var p = Math.Clamp(float.IsFinite(progress) ? progress : 0, 0, 1);
        fill.Rect.AnchorMax = new Vector2(p, 1);
        detail.Content = line ?? $"{(int)Math.Round(p * 100)} %";
    }

    public void Hide() => root.SetActive(false);
}

/// <summary>
/// The host's own theme list of one category: a picture of each theme, "Preview" (the theme's music and
/// background video are downloaded first, with progress, then the app plays it with its own sample
/// pictures) and "Make" (the app fetches the theme and asks for the user's photos).
/// </summary>
public sealed class ThemeListScreen : HostScreen
{
    Text title, status;
    SceneObject list;
    ScrollRect scroll;
    ProgressCard progress;
    HostCategory category;
    CancellationTokenSource work;
    int generation;
    readonly ThumbnailLoader pictures = new() { MaxPixels = 400 * 400 };

    public IReadOnlyList<HostTheme> Themes { get; private set; } = Array.Empty<HostTheme>();
    /// <summary>The category shown, or null before the first.</summary>
    public HostCategory Category => category;
    public string StatusText => status.Content;
    public bool Busy => progress.IsShowing;

    public ThemeListScreen() : base("Themes") { }

    protected override void Create()
    {
        title = HostUi.Header(Root, "Themes", Back, out _);
        list = HostUi.ScrollList(Root, "List", 0, -80, 700, 1100, out scroll, spacing: 24);
        status = HostUi.Label(HostUi.Node("Status", Root).At(0, 0, 620, 160), "", 32, HostUi.Muted);
        progress = new ProgressCard(Root, CancelWork);
    }

    public void Begin(HostCategory c)
    {
        category = c;
        title.Content = HostUi.Shorten(c.Name, 20);
        Themes = Array.Empty<HostTheme>();
        foreach (var o in list.Children.ToArray()) World.Destroy(o);
        progress.Hide();
        pictures.CancelAll();
        status.Content = "Loading the themes…";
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
                World.Post(() => { if (gen == generation) status.Content = "The themes could not be loaded:\n" + why; });
            }
        });
    }

    void Fill(List<HostTheme> themes)
    {
        Themes = themes;
        status.Content = themes.Count == 0 ? "No themes in this category yet." : "";
        for (int i = 0; i < themes.Count; i += 2)
        {
            var row = HostUi.Node("Row " + (i / 2 + 1), list).At(0, 0, 680, 470);
            AddCard(row, themes[i], -172);
            if (i + 1 < themes.Count) AddCard(row, themes[i + 1], 172);
        }
    }

    void AddCard(SceneObject row, HostTheme t, float x)
    {
        var card = HostUi.Node("Theme " + t.Key, row).At(x, 0, 330, 460);
        HostUi.Box(card, Color.White, 28, raycast: false).Shadow = 8;
        var pic = HostUi.Node("Picture", card).At(0, 70, 300, 300);
        var frame = HostUi.Box(pic, HostUi.Line, 20, raycast: false);
        var raw = HostUi.Node("Image", pic).Stretch().AddComponent<RawImage>();
        raw.RaycastTarget = false;
        raw.Enabled = false;
        HostUi.Label(HostUi.Node("Name", card).At(0, -110, 300, 50), HostUi.Shorten(t.Name, 20), 28, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        HostUi.MakeButton(card, "Preview", "Preview", -78, -180, 144, 64, HostUi.Mist, HostUi.Plum, () => Preview(t), 24);
        HostUi.MakeButton(card, "Make", "Make", 78, -180, 144, 64, HostUi.Rose, Color.White, () => Host.MakeDirectly(t), 24);
        LoadPicture(t, raw, frame);
    }

    void LoadPicture(HostTheme t, RawImage raw, Box frame)
    {
        if (string.IsNullOrEmpty(t.Picture)) return;
        var server = Host.Server;
        int gen = pictures.Generation;
        _ = Task.Run(async () =>
        {
            try
            {
                var file = await server.DownloadAsync(t.Picture, t.Key + Path.GetExtension(new Uri(t.Picture).LocalPath)).ConfigureAwait(false);
                World.Post(() =>
                {
                    if (gen != pictures.Generation) return;
                    pictures.Request(file, (tex, why) =>
                    {
                        if (tex == null || !raw.IsAlive) return;
                        raw.Texture = tex;
                        raw.UvRect = CoverUv(tex.Width, tex.Height, 1, 1);
                        raw.Enabled = true;
                    });
                });
            }
            catch (Exception e) { Log.Warning($"host: picture of theme {t.Key}: {ThemeServerClient.Explain(e)}"); }
        });
    }

    /// <summary>The uv rectangle that fills a w × h slot with a picture, cropping its longer side.</summary>
    public static Rect CoverUv(int picW, int picH, float slotW, float slotH)
    {
        if (picW <= 0 || picH <= 0 || slotW <= 0 || slotH <= 0) return new Rect(0, 0, 1, 1);
        float pa = picW / (float)picH, sa = slotW / slotH;
        if (pa > sa) { float w = sa / pa; return new Rect((1 - w) / 2, 0, w, 1); }
        float h = pa / sa;
        return new Rect(0, (1 - h) / 2, 1, h);
    }

    void Preview(HostTheme t)
    {
        CancelWork();
        var cts = work = new CancellationTokenSource();
        var server = Host.Server;
        progress.Show("Getting " + HostUi.Shorten(t.Name, 22), 0, "Reading the theme…");
        _ = Task.Run(async () =>
        {
            try
            {
                await server.DescribeAsync(t, cts.Token).ConfigureAwait(false);
                if (!t.HasDescription) throw new InvalidDataException("the theme has no bundle");
                var (music, video) = await Host.Maker.PreviewMediaAsync(t, (what, p) => Report(cts, what, p), cts.Token).ConfigureAwait(false);
                World.Post(() =>
                {
                    if (cts.IsCancellationRequested) return;
                    progress.Hide();
                    Host.StartPreview(t, music, video);
                });
            }
            catch (Exception e) when (!cts.IsCancellationRequested)
            {
                var why = ThemeServerClient.Explain(e);
                Log.Warning($"host: preview of {t.Key}: {why}");
                World.Post(() => { progress.Hide(); Host.ShowToast("The preview could not be started: " + why, HostToast.LENGTH_LONG); });
            }
            catch (Exception) { }
        });
    }

    void Report(CancellationTokenSource cts, string what, float p) =>
        World.Post(() => { if (!cts.IsCancellationRequested && IsShowing) progress.Show(what, p); });

    void CancelWork()
    {
        work?.Cancel();
        work = null;
        progress.Hide();
    }

    public override void Back()
    {
        if (progress.IsShowing) { CancelWork(); return; }
        Host.GoHome();
    }

    public override void Hidden()
    {
        CancelWork();
    }
}

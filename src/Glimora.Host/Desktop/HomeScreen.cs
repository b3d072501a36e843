using System.Diagnostics.CodeAnalysis;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// The host's home screen: the theme server's categories (a card opens the app's theme grid of that
/// category, its "Themes" button the host's own theme list with previews) and the videos made recently.
/// The catalogue is fetched off the main thread; a server that cannot be reached gives a message and a
/// retry button.
/// </summary>
public sealed class HomeScreen : HostScreen
{
    enum State { Idle, Loading, Ready, Failed }

    static readonly Color[] Accents =
    {
        Color.FromHex("#FF8FA3"), Color.FromHex("#FFC857"), Color.FromHex("#7FD1B9"), Color.FromHex("#8FA8FF"), Color.FromHex("#C79BFF"),
    };

    SceneObject list;
    Text status, notice;
    VideoThumbnails? thumbnails;
    Button retry;
    State state;
    int generation;

    public IReadOnlyList<HostCategory> Categories { get; private set; } = Array.Empty<HostCategory>();
    public IReadOnlyList<string> RecentVideos { get; private set; } = Array.Empty<string>();
    public string StatusText => status.Content;
    /// <summary>The category cards, in catalogue order.</summary>
    public IReadOnlyList<Button> CategoryButtons =>
        list.Children.Where(c => c.IsAlive && c.Name.StartsWith("Category ")).Select(c => c.GetComponent<Button>()).OfType<Button>().ToList();
    public bool IsLoading => state == State.Loading;

    public HomeScreen(HostLayer layer) : base("Home", layer) => Create();

    [MemberNotNull(nameof(list), nameof(notice), nameof(retry), nameof(status))]
    void Create()
    {
        var header = HostUi.Node("Header", Root).At(0, -170, 720, 340, 0.5f, 1f);
        var bg = HostUi.Box(header, HostUi.Plum, raycast: false);
        bg.GradientTo = HostUi.Rose;
        HostUi.Label(HostUi.Node("Title", header).At(0, 40, 660, 150), "Glimora", 112, Color.White, HostUi.TitleFont);
        HostUi.Label(HostUi.Node("Subtitle", header).At(0, -70, 640, 60), "What are we celebrating?", 36, new Color(1, 1, 1, 0.9f), HostUi.SoftFont);

        list = HostUi.ScrollList(Root, "Categories", 0, -170, 680, 860, out _, spacing: 20);
        status = HostUi.Label(HostUi.Node("Status", Root).At(0, 40, 620, 160), "", 32, HostUi.Muted);
        retry = HostUi.MakeButton(Root, "Retry", "Try again", 0, -110, 320, 96, HostUi.Plum, Color.White, () => Refresh(force: true), 32);
        retry.Object.SetActive(false);
        notice = HostUi.Label(HostUi.Node("Notice", Root).At(0, 50, 660, 80, 0.5f, 0f), "", 24, HostUi.Danger);
    }

    /// <summary>A line at the bottom of the screen (the media library's state).</summary>
    public void SetNotice(string text) => notice.Content = text ?? "";

    /// <summary>Fetches the categories unless they are here or on their way; the recent videos every time.</summary>
    public void Refresh(bool force = false)
    {
        ShowRecent();
        if (!force && state is State.Loading or State.Ready) return;
        state = State.Loading;
        retry.Object.SetActive(false);
        status.Content = "Loading the catalogue…";
        int gen = ++generation;
        var server = Host.Server;
        _ = Task.Run(async () =>
        {
            try
            {
                var found = await server.CategoriesAsync().ConfigureAwait(false);
                World.Post(() => { if (gen == generation) Fill(found); });
            }
            catch (Exception e)
            {
                var why = ThemeServerClient.Explain(e);
                World.Post(() => { if (gen == generation) Failed(why); });
            }
        });
    }

    void Fill(List<HostCategory> found)
    {
        if (!Root.IsAlive) return;
        Categories = found;
        state = State.Ready;
        status.Content = found.Count == 0 ? "The catalogue has no categories yet." : "";
        Rebuild();
        Log.Info($"host: home shows {found.Count} categories");
    }

    void Failed(string why)
    {
        if (!Root.IsAlive) return;
        state = State.Failed;
        Log.Warning("host: the catalogue could not be loaded: " + why);
        status.Content = $"The catalogue could not be loaded: {why}.\nCheck the connection and try again.";
        retry.Object.SetActive(true);
        Rebuild();
    }

    void ShowRecent()
    {
        RecentVideos = FindRecent(Host.Options.VideosFolder, Host.Session.Created, 4);
        if (state is State.Ready or State.Failed) Rebuild();
    }

    /// <summary>The newest videos of the folder and of this run, newest first, at most <paramref name="max"/>.</summary>
    public static List<string> FindRecent(string folder, IEnumerable<string> extra, int max)
    {
        var files = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        try
        {
            if (Directory.Exists(folder))
                foreach (var f in Directory.EnumerateFiles(folder, "*.mp4").Take(500))
                    files[f] = File.GetLastWriteTimeUtc(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"host: videos folder: {e.Message}"); }
        foreach (var f in extra ?? Array.Empty<string>())
            if (File.Exists(f)) files[f] = File.GetLastWriteTimeUtc(f);
        return files.OrderByDescending(kv => kv.Value).Select(kv => kv.Key).Take(max).ToList();
    }

    void Rebuild()
    {
        foreach (var c in list.Children.ToArray()) World.Destroy(c);
        for (int i = 0; i < Categories.Count; i++) AddCard(Categories[i], i);
        if (RecentVideos.Count > 0)
        {
            var h = HostUi.Node("Recent", list).At(0, 0, 640, 70);
            HostUi.Label(h, "Your recent videos", 32, HostUi.Ink, HostUi.SoftFont, TextAnchor.LowerLeft, FontStyle.Bold);
            foreach (var v in RecentVideos) AddVideo(v);
        }
    }

    void AddCard(HostCategory c, int index)
    {
        var card = HostUi.Node("Category " + c.Id, list).At(0, 0, 640, 132);
        var box = HostUi.Box(card, Color.White, 30);
        box.Shadow = 8;
        var button = card.AddComponent<Button>();
        button.PressedColor = new Color(0.92f, 0.9f, 0.95f, 1f);
        button.OnClick.AddListener(() => Host.OpenCategory(c));

        var badge = HostUi.Node("Badge", card).At(-250, 0, 100, 100);
        HostUi.Box(badge, Accents[index % Accents.Length], 50, raycast: false);
        var initial = string.IsNullOrEmpty(c.Name) ? "?" : char.ToUpperInvariant(c.Name[0]).ToString();
        var letter = HostUi.Label(HostUi.Node("Initial", badge).Stretch(), initial, 44, Color.White, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        // The category's own picture, in a circle; the letter stays only while it loads or when there is none.
        var picture = HostUi.Node("Picture", badge).Stretch();
        picture.AddComponent<PhotoMask>().Shape = MaskShape.Circle;
        var raw = picture.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        raw.Enabled = false;
        LoadPicture(c, raw, letter);
        HostUi.Label(HostUi.Node("Name", card).At(-20, 0, 300, 90), HostUi.Shorten(c.Name, 18), 36, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The card itself opens the app's grid (make, or a quick preview); this one the list to watch each theme with its music first.
        HostUi.MakeButton(card, "Themes", "♫ Watch", 225, 0, 150, 64, HostUi.Mist, HostUi.Plum, () => Layer.Show<ThemeListScreen>().Begin(c), 24);
    }

    readonly ThumbnailLoader pictures = new() { MaxPixels = 256 * 256 };

    void LoadPicture(HostCategory c, RawImage raw, Text letter)
    {
        if (string.IsNullOrEmpty(c.Picture) || !Uri.TryCreate(c.Picture, UriKind.Absolute, out var address)) return;
        pictures.RequestRemote(Host.Server, c.Picture, "category_" + c.Id + Path.GetExtension(address.LocalPath), "category " + c.Id, tex =>
        {
            if (!raw.IsAlive) return;
            raw.Texture = tex;
            raw.UvRect = ThemeListScreen.CoverUv(tex.Width, tex.Height, 1, 1);
            raw.Enabled = true;
            if (letter.IsAlive) letter.Enabled = false;
        });
    }

    void AddVideo(string path)
    {
        var row = HostUi.Node("Video " + Path.GetFileName(path), list).At(0, 0, 640, 128);
        HostUi.Box(row, new Color(1, 1, 1, 0.9f), 24).Shadow = 6;
        var b = row.AddComponent<Button>();
        b.OnClick.AddListener(() => Layer.Show<VideoCreatedScreen>().Begin(path));
        // The video's own picture (portrait, as the video is), a play sign over it until it comes.
        var thumb = HostUi.Node("Thumb", row).At(-270, 0, 62, 110);
        HostUi.Box(thumb, HostUi.Plum, 10, raycast: false);
        var picture = HostUi.Node("Picture", thumb).Stretch().AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.Enabled = false;
        HostUi.Label(HostUi.Node("Play", thumb).Stretch(), "▶", 26, new Color(1, 1, 1, 0.9f));
        var (title, when) = Describe(path);
        HostUi.Label(HostUi.Node("Name", row).At(40, 18, 520, 44), HostUi.Shorten(title, 30), 28, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft, FontStyle.Bold);
        HostUi.Label(HostUi.Node("When", row).At(40, -24, 520, 36), when, 22, HostUi.Muted, HostUi.BodyFont, TextAnchor.MiddleLeft);
        thumbnails ??= new VideoThumbnails(Host.Options.CacheFolder);
        thumbnails.Request(path, tex =>
        {
            if (!picture.IsAlive) return;
            picture.Texture = tex;
            picture.UvRect = ThemeListScreen.CoverUv(tex.Width, tex.Height, 62, 110);
            picture.Enabled = true;
        });
    }

    static readonly System.Text.RegularExpressions.Regex Stamp = new(@"\s*\d{6}-\d{6}(\s\(\d+\))?$");

    /// <summary>
    /// A made video as the list says it: its name without the stamp ("Balloon Party for Emma") and when it
    /// was made, from the file ("26 Dec 2026, 05:17").
    /// </summary>
    public static (string title, string when) Describe(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path) ?? "";
        var title = Stamp.Replace(name, "").Trim();
        if (title.Length == 0 || title == "Glimora") title = "Glimora video";
        string when = "";
        try { when = File.GetLastWriteTime(path).ToString("d MMM yyyy, HH:mm", System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (title, when);
    }

    public override void Update()
    {
        // Wait for the configuration before the first fetch, so a slow start is not reported as a failure.
        if (state == State.Idle) Refresh();
    }
}

using System.Diagnostics.CodeAnalysis;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>The app's photo request ("ImageSelection"): the photo size and count, the theme's music and the kind (100 for a slide theme, else 50).</summary>
public sealed record PhotoRequest(int Width, int Height, int Count, string? MusicUrl, string? MusicName, int Kind);

/// <summary>
/// A theme ready to be made: its description and its music and background video on disk (either may be
/// null: the theme names none, or it could not be had; <see cref="Problem"/> then says why).
/// </summary>
public sealed record ThemeMedia(HostTheme? Theme, string? Music, string? Video, string? Problem)
{
    /// <summary>True when the host knows the theme well enough to hand it over whole (bundle, template and music).</summary>
    [MemberNotNullWhen(true, nameof(Theme), nameof(Music))]
    public bool Complete => Theme is { HasDescription: true } && !string.IsNullOrEmpty(Music);
}

/// <summary>
/// What a host does between the app's photo request and its answer, on a phone as here: it works out
/// which theme the request is for, fetches that theme's music and background video (once: they are kept
/// in the host's cache), and, when the user has picked the photos, answers with the arranged-photos
/// message, which carries the photos, the music, the bundle, the template and the background video. When
/// the theme cannot be told, it answers with the photo list alone (the theme then plays without its video).
/// Used by the desktop host, the scripted host and the headless render.
/// </summary>
public sealed class ThemeMaker
{
    readonly ThemeServerClient server;
    readonly SemaphoreSlim catalogueGate = new(1, 1);
    List<HostTheme>? catalogue;

    public ThemeMaker(ThemeServerClient server) => this.server = server;

    /// <summary>The longest the host waits for a theme's media once the photos are picked.</summary>
    public static TimeSpan MediaTimeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The theme the request is for: <paramref name="known"/> when the host chose it (its own list, a make
    /// message it sent) and it agrees with the request, else the one theme of the catalogue whose music,
    /// photo count, size and kind are those of the request; null when none or several are.
    /// </summary>
    public async Task<HostTheme?> ThemeOfAsync(PhotoRequest request, HostTheme? known, CancellationToken cancel = default)
    {
        if (known != null)
        {
            await server.DescribeAsync(known, cancel).ConfigureAwait(false);
            if (Fits(known, request)) return known;
            Log.Info($"host: the photo request is not for theme {known.Key}; looking it up");
        }
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var all = await CatalogueAsync(refresh: attempt > 0, cancel).ConfigureAwait(false);
            var fits = all.Where(t => Fits(t, request)).ToList();
            if (fits.Count == 1) return fits[0];
            if (fits.Count > 1)
            {
                // Themes that share all of it are made the same way only if they also share bundle, template and video.
                if (fits.Select(t => (t.BundleUrl, t.TemplateName, t.BackgroundVideoUrl)).Distinct().Count() == 1) return fits[0];
                Log.Warning($"host: {fits.Count} themes ({string.Join(", ", fits.Select(t => t.Key))}) fit the photo request; none is chosen");
                return null;
            }
        }
        Log.Warning($"host: no theme of the catalogue has the music '{request.MusicUrl}' with {request.Count} photos of {request.Width} × {request.Height}");
        return null;
    }

    static bool Fits(HostTheme t, PhotoRequest r) =>
        t.HasDescription && t.MusicUrl == r.MusicUrl && t.Photos == r.Count && t.Width == r.Width && t.Height == r.Height
        && (t.VideoType == "Slide" ? 100 : 50) == r.Kind;

    async Task<List<HostTheme>> CatalogueAsync(bool refresh, CancellationToken cancel)
    {
        await catalogueGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (catalogue != null && !refresh) return catalogue;
            var all = new List<HostTheme>();
            foreach (var c in await server.CategoriesAsync(cancel).ConfigureAwait(false))
                foreach (var t in await server.ThemesAsync(c.Id, cancel).ConfigureAwait(false))
                {
                    // A server whose pages leave the description out is asked for it theme by theme.
                    if (!t.HasDescription) await server.DescribeAsync(t, cancel).ConfigureAwait(false);
                    all.Add(t);
                }
            return catalogue = all;
        }
        finally { catalogueGate.Release(); }
    }

    /// <summary>
    /// The theme of the request with its music (the file given in <paramref name="music"/>, else the
    /// theme's own, downloaded) and background video, downloaded through the host's cache. Never throws:
    /// what could not be had is null and <see cref="ThemeMedia.Problem"/> says why.
    /// </summary>
    public async Task<ThemeMedia> PrepareAsync(PhotoRequest request, HostTheme? known, string? music = null, CancellationToken cancel = default)
    {
        HostTheme? theme = null;
        string? video = null;
        var problems = new List<string>();
        async Task Try(string what, Func<Task> step)
        {
            try { await step().ConfigureAwait(false); }
            catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
            {
                problems.Add(what + ": " + ThemeServerClient.Explain(e));
            }
        }
        await Try("the theme could not be looked up", async () => theme = await ThemeOfAsync(request, known, cancel).ConfigureAwait(false)).ConfigureAwait(false);
        if (music == null && !string.IsNullOrEmpty(request.MusicUrl))
            await Try("the theme's music could not be downloaded", async () => music = await server.DownloadAsync(request.MusicUrl,
                string.IsNullOrWhiteSpace(request.MusicName) ? null : request.MusicName, cancel: cancel).ConfigureAwait(false)).ConfigureAwait(false);
        if (!string.IsNullOrEmpty(theme?.BackgroundVideoUrl))
            await Try("the theme's background video could not be downloaded", async () => video = await server.DownloadAsync(theme.BackgroundVideoUrl,
                VideoFileName(theme), cancel: cancel).ConfigureAwait(false)).ConfigureAwait(false);
        var problem = problems.Count > 0 ? string.Join("; ", problems) : null;
        if (problem != null) Log.Warning("host: " + problem);
        return new ThemeMedia(theme, music, video, problem);
    }

    /// <summary>The theme's music and background video for its preview (downloaded through the cache), with progress from 0 to 1.</summary>
    public async Task<(string? Music, string? Video)> PreviewMediaAsync(HostTheme t, Action<string, float> progress, CancellationToken cancel)
    {
        string? music = null, video = null;
        var videoUrl = t.BackgroundVideoUrl;
        bool withVideo = !string.IsNullOrEmpty(videoUrl);
        if (!string.IsNullOrEmpty(t.MusicUrl))
            music = await server.DownloadAsync(t.MusicUrl, t.MusicName, p => progress("Downloading the music", p * (withVideo ? 0.3f : 1f)), cancel).ConfigureAwait(false);
        if (!string.IsNullOrEmpty(videoUrl))
            video = await server.DownloadAsync(videoUrl, VideoFileName(t), p => progress("Downloading the background video", 0.3f + 0.7f * p), cancel).ConfigureAwait(false);
        return (music, video);
    }

    static string VideoFileName(HostTheme t) => t.Key + ".mp4";

    /// <summary>
    /// Waits (at most <see cref="MediaTimeout"/>) for a theme being prepared and sends the app the host's
    /// messages once the photos are picked: the music's path and "Done" (or "Error" when the request named
    /// music that could not be had), then <see cref="Answer"/>. <paramref name="current"/> is asked just
    /// before sending: false when a newer request has begun, and nothing is sent.
    /// </summary>
    public static async Task<ThemeMedia?> HandOverAsync(Task<ThemeMedia>? prepared, PhotoRequest? request, IReadOnlyList<string> photos, Func<ThemeMedia?, bool> current)
    {
        ThemeMedia? media = null;
        try { if (prepared != null) media = await prepared.WaitAsync(MediaTimeout).ConfigureAwait(false); }
        catch (TimeoutException) { Log.Warning("host: the theme's music and background video took too long; the photos go over without them"); }
        World.Post(() =>
        {
            if (!current(media)) return;
            if (media?.Music != null) HostMessages.PostMusicReady(media.Music);
            else if (!string.IsNullOrEmpty(request?.MusicUrl)) HostMessages.PostMusicFailed();
            var answer = Answer(photos, media);
            Messages.Post(answer.Object, answer.Operation, answer.Text);
        });
        return media;
    }

    /// <summary>
    /// The host's answer once the photos are picked: the arranged-photos message (photos`music`bundle`template`video)
    /// when the theme is known whole, else the photo list to the content creator.
    /// </summary>
    public static ScriptedMessage Answer(IReadOnlyList<string> photos, ThemeMedia? media)
    {
        var list = HostMessages.JoinPaths(photos);
        if (media is { Complete: true })
            return new ScriptedMessage(AppObjects.UserData, "FromArrangeImages",
                HostMessages.JoinFields(list, media.Music, media.Theme.BundleUrl, media.Theme.TemplateName, media.Video ?? ""));
        return new ScriptedMessage(AppObjects.ContentCreater, "_SpritePathString", list);
    }

    /// <summary>A theme known only by its "category_theme" key (the host sent the make message itself); its description is fetched when needed.</summary>
    public static HostTheme? ByKey(string? key)
    {
        var parts = (key ?? "").Split('_');
        return parts.Length >= 2 && parts[0].Length > 0 && parts[1].Length > 0 ? new HostTheme { CategoryId = parts[0], ThemeId = parts[1] } : null;
    }
}

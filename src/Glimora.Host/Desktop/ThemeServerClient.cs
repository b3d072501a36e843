using System.Text.Json;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>A category of the theme server's catalogue.</summary>
/// <summary>A category of the catalogue; <see cref="Picture"/> is the address of its picture for home, when the server has one.</summary>
public sealed record HostCategory(string AppId, string Id, string Name, string? Picture = null);

/// <summary>One theme as the host lists it: the page record and, once fetched, its description.</summary>
public sealed class HostTheme
{
    public string CategoryId = "", ThemeId = "", Name = "";
    /// <summary>What the server's records may leave out (the description's members until it is fetched).</summary>
    public string? Picture, PreviewFolder, PreviewName;
    public string? BundleUrl, TemplateName, MusicUrl, MusicName, BackgroundVideoUrl;
    public string VideoType = "";
    public int Photos, Width, Height;
    public bool HasDescription;

    /// <summary>The "category_theme" key of <c>DirectMakeAnimation</c>.</summary>
    public string Key => CategoryId + "_" + ThemeId;
}

/// <summary>
/// The host's way to the theme server: the addresses come from the remote configuration ("Category",
/// "Theme", "Preview"), replies are bounded in size, requests time out, and downloads go into the host's
/// cache folder under a temporary name first. Every failure is an exception with a message fit to show.
/// </summary>
public sealed class ThemeServerClient
{
    public const string ApplicationId = "99";
    const int MaxJsonBytes = 4 << 20;
    public const long MaxDownloadBytes = 512L << 20;

    public string CacheFolder { get; }

    public ThemeServerClient(string cacheFolder) => CacheFolder = cacheFolder;

    static async Task<string> BaseAsync(string key)
    {
        if (!RemoteConfig.IsDone || !RemoteConfig.Succeeded) await RemoteConfig.FetchAsync().ConfigureAwait(false);
        var b = RemoteConfig.GetString(key);
        if (b == RemoteConfig.DefaultValue || !Uri.TryCreate(b, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
            throw new InvalidDataException("the theme server cannot be reached" + (RemoteConfig.Error != null ? $" ({RemoteConfig.Error})" : ""));
        return b.TrimEnd('/');
    }

    static string Join(string b, params string?[] parts) => b + string.Concat(parts.Select(p => "/" + Uri.EscapeDataString(p ?? "")));

    /// <summary>A JSON reply, bounded as a whole (headers, body, minimum rate) and in size.</summary>
    static async Task<JsonDocument> GetJsonAsync(string address, CancellationToken cancel)
    {
        var answer = await BoundedHttp.GetAsync(address, HttpLimits.Json with { MaxBytes = MaxJsonBytes }, cancel).ConfigureAwait(false);
        try { return JsonDocument.Parse(answer.Body); }
        catch (JsonException e) { throw new InvalidDataException("the theme server sent something that is not JSON: " + e.Message); }
    }

    public async Task<List<HostCategory>> CategoriesAsync(CancellationToken cancel = default)
    {
        using var doc = await GetJsonAsync(Join(await BaseAsync("Category"), ApplicationId), cancel).ConfigureAwait(false);
        return ParseCategories(doc.RootElement);
    }

    /// <summary>{"data":[{"application_id","id","category_name"}…]} → categories; entries without an id are skipped.</summary>
    public static List<HostCategory> ParseCategories(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the category list has no \"data\" array");
        var list = new List<HostCategory>();
        foreach (var e in data.EnumerateArray())
        {
            var id = TextOf(e, "id");
            if (string.IsNullOrEmpty(id)) continue;
            list.Add(new HostCategory(TextOf(e, "application_id") ?? ApplicationId, id, TextOf(e, "category_name") ?? id, TextOf(e, "category_image")));
        }
        return list;
    }

    /// <summary>Every theme of a category (pages of 6 asked one after another until a short page).</summary>
    public async Task<List<HostTheme>> ThemesAsync(string categoryId, CancellationToken cancel = default)
    {
        var b = await BaseAsync("Theme").ConfigureAwait(false);
        var all = new List<HostTheme>();
        for (int page = 1; page <= 50; page++)
        {
            using var doc = await GetJsonAsync(Join(b, ApplicationId, categoryId, page.ToString()), cancel).ConfigureAwait(false);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException("a theme page is not a list");
            int n = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                n++;
                var t = ParsePageRecord(e, categoryId);
                if (t != null) all.Add(t);
            }
            if (n < 6) break;
        }
        return all;
    }

    public static HostTheme? ParsePageRecord(JsonElement e, string categoryId)
    {
        var id = TextOf(e, "theme_id");
        if (string.IsNullOrEmpty(id)) return null;
        var t = new HostTheme
        {
            CategoryId = categoryId, ThemeId = id,
            Name = TextOf(e, "theme_name") ?? ("Theme " + id),
            Picture = TextOf(e, "theme_image"),
            PreviewFolder = TextOf(e, "animation_preview_file"),
            PreviewName = TextOf(e, "animation_preview_file_name"),
        };
        // Servers that put the description members into the page save a request per theme.
        if (e.TryGetProperty("animation_file", out _)) ApplyDescription(t, e);
        return t;
    }

    /// <summary>Fills the theme's description (bundle, template, music, photo count and size) from the server.</summary>
    public async Task DescribeAsync(HostTheme t, CancellationToken cancel = default)
    {
        if (t.HasDescription) return;
        using var doc = await GetJsonAsync(Join(await BaseAsync("Preview"), ApplicationId, t.CategoryId, t.ThemeId), cancel).ConfigureAwait(false);
        if (doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() == 0)
            throw new InvalidDataException($"theme {t.Key} has no description");
        foreach (var e in doc.RootElement.EnumerateArray()) ApplyDescription(t, e);
    }

    static void ApplyDescription(HostTheme t, JsonElement e)
    {
        t.BundleUrl = TextOf(e, "animation_file");
        t.TemplateName = TextOf(e, "animation_file_name");
        t.VideoType = TextOf(e, "video_type") ?? "";
        t.MusicUrl = TextOf(e, "animation_sound_file");
        t.MusicName = TextOf(e, "animation_sound_file_name");
        t.BackgroundVideoUrl = TextOf(e, "background_video");
        int.TryParse(TextOf(e, "number_of_image"), out t.Photos);
        int.TryParse(TextOf(e, "image_width"), out t.Width);
        int.TryParse(TextOf(e, "image_height"), out t.Height);
        t.HasDescription = !string.IsNullOrEmpty(t.BundleUrl) && !string.IsNullOrEmpty(t.TemplateName);
    }

    internal static string? TextOf(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        } : null;

    /// <summary>True when the server answers its configuration address within a few seconds.</summary>
    public static async Task<bool> ReachableAsync(CancellationToken cancel = default)
    {
        var address = RemoteConfig.ConfigAddress;
        if (string.IsNullOrEmpty(address)) return false;
        try
        {
            var quick = HttpLimits.Json with { Headers = TimeSpan.FromSeconds(5), Total = TimeSpan.FromSeconds(5) };
            await BoundedHttp.GetAsync(address, quick, cancel).ConfigureAwait(false);
            return true;
        }
        catch (HttpFailure) { return false; }
    }

    /// <summary>
    /// Downloads <paramref name="address"/> into the cache as <paramref name="fileName"/> (made safe), with
    /// progress from 0 to 1. The cache keys by the content's path and query (the server names the content's
    /// version there), not by the server's address: a file downloaded once is not fetched again, in this run
    /// or a later one, and a cached copy that no longer matches the size and hash noted when it came is
    /// fetched again. The request is bounded as a whole; the file gets its name only when complete.
    /// Returns the local path.
    /// </summary>
    public async Task<string> DownloadAsync(string? address, string? fileName, Action<float>? progress = null, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
            throw new InvalidDataException($"'{address}' is not an address to download from");
        var safe = SafeFileName(string.IsNullOrWhiteSpace(fileName) ? Path.GetFileName(uri.LocalPath) : fileName);
        var folder = Path.Combine(CacheFolder, "downloads", Hash(uri.IsFile ? uri.LocalPath : uri.PathAndQuery));
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, safe);
        if (CachedCopyHolds(target)) { progress?.Invoke(1); return target; }
        var tmp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            await using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (uri.IsFile)
                {
                    // Only a regular file is copied: a pipe or a device would never end.
                    await using var source = RegularFile.OpenRead(uri.LocalPath, MaxDownloadBytes);
                    await source.CopyToAsync(f, cancel).ConfigureAwait(false);
                }
                else
                {
                    await BoundedHttp.GetToAsync(uri.AbsoluteUri, f, HttpLimits.Defaults with { MaxBytes = MaxDownloadBytes }, cancel,
                        (got, total) => { if (total > 0) progress?.Invoke((float)Math.Min(1.0, got / (double)total)); }).ConfigureAwait(false);
                }
            }
            var note = Note(tmp);
            File.Move(tmp, target, overwrite: true);
            File.WriteAllText(target + NoteSuffix, note);
            progress?.Invoke(1);
            return target;
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
        }
    }

    const string NoteSuffix = ".check";

    // "SIZE SHA256" of a file.
    static string Note(string path)
    {
        using var f = File.OpenRead(path);
        return f.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f));
    }

    /// <summary>
    /// True when the cached file is a regular, non-empty file that matches the note of its size and hash
    /// written when it was downloaded; a copy that does not (changed, cut short, no note) is removed, so
    /// it is fetched again.
    /// </summary>
    static bool CachedCopyHolds(string target)
    {
        try
        {
            if (RegularFile.StatusOf(target, followLinks: false) is not { Kind: FileKind.Regular, Size: > 0 })
                return false;
            var note = File.Exists(target + NoteSuffix) ? File.ReadAllText(target + NoteSuffix).Trim() : null;
            if (note != null && note == Note(target)) return true;
            Log.Warning($"host: the cached '{Path.GetFileName(target)}' does not match what was downloaded; it is fetched again");
            File.Delete(target);
            File.Delete(target + NoteSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"host: the cached '{Path.GetFileName(target)}' cannot be checked ({e.Message}); it is fetched again");
        }
        return false;
    }

    /// <summary>A file name with no folder part and no characters a file system refuses.</summary>
    public static string SafeFileName(string? given)
    {
        var name = Path.GetFileName((given ?? "").Replace('\\', '/'));
        var bad = Path.GetInvalidFileNameChars();
        name = new string(name.Select(c => bad.Contains(c) || char.IsControl(c) ? '_' : c).ToArray()).Trim();
        if (name is "" or "." or "..") name = "download";
        return name.Length > 120 ? name[..120] : name;
    }

    static string Hash(string s)
    {
        var h = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(s));
        return Convert.ToHexString(h, 0, 8).ToLowerInvariant();
    }

    /// <summary>A message for the user from a failed request.</summary>
    public static string Explain(Exception e) => e switch
    {
        HttpFailure { TimedOut: true } => "the theme server took too long to answer",
        HttpFailure { Status: 404 } => "the theme server does not have it",
        HttpFailure { Status: >= 500 } h => $"the theme server failed (HTTP {h.Status})",
        HttpFailure { Status: >= 400 } h => $"the theme server answered HTTP {h.Status}",
        HttpFailure h when h.Message.StartsWith("cannot connect", StringComparison.Ordinal) => "the theme server cannot be reached",
        HttpFailure h => h.Message,
        TaskCanceledException => "the theme server took too long to answer",
        InvalidDataException d => d.Message,
        IOException io => "the file could not be saved: " + io.Message,
        UnauthorizedAccessException => "the cache folder cannot be written",
        _ => e.Message,
    };
}

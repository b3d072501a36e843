using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;

namespace Glimora.Engine;

/// <summary>Bounded downloads for bundles (see <see cref="BoundedHttp"/>).</summary>
static class BundleDownloader
{
    public static bool IsWebAddress([NotNullWhen(true)] string? address) => BoundedHttp.IsWebAddress(address);

    public static async Task<(byte[]? Data, string? Error)> DownloadAsync(string address, TimeSpan timeout, long maxBytes)
    {
        try
        {
            var answer = await BoundedHttp.GetAsync(address, HttpLimits.Defaults with { Total = timeout, MaxBytes = maxBytes }).ConfigureAwait(false);
            return (answer.Body, null);
        }
        catch (HttpFailure f) { return (null, f.Message); }
    }
}

/// <summary>
/// Bundles by address and version. A web address is downloaded once, checked (the zip opens, the manifest
/// reads, every entry inflates, and its SHA-256 matches the one the address names, if it names one) and kept
/// in the cache folder; later loads of the same content and version read the file and never fetch again.
/// The key is the content's identity: the address's path and query with the version, not the server it came
/// from, so the embedded server's changing port does not make every run download again. Every entry keeps
/// its size and SHA-256 beside it (an ".entry" file) and is checked against them on every read: a damaged
/// entry, another bundle under this key, or something that is not a regular file is dropped and fetched
/// again. Files are written under a temporary name and renamed. The folder is bounded in size: the least
/// recently used entries go first. Concurrent loads of one key share one download. Local paths are read as
/// they are.
/// </summary>
public static class BundleCache
{
    // Lazy: GetOrAdd may run its factory twice under contention; the Lazy makes only one start.
    static readonly ConcurrentDictionary<string, Lazy<Task<Fetched>>> InFlight = new();

    /// <summary>A finished download: stored at Path, or only in Data when the folder refused it.</summary>
    sealed record Fetched(string? Path, byte[]? Data, string? Error);

    /// <summary>What the cache keeps beside a bundle file.</summary>
    sealed record Entry(string Key, long Size, string Sha256);

    const string BundleSuffix = ".bundle", EntrySuffix = ".entry";
    const long MaxEntryBytes = 64 * 1024;

    static readonly object Gate = new();
    static string? folder;
    static bool ready;
    static long downloads;

    /// <summary>Time allowed for one download as a whole (see <see cref="HttpLimits"/> for the rate bounds).</summary>
    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public static long MaxBundleBytes { get; set; } = Bundle.MaxFileBytes;

    /// <summary>Most bytes of bundles the cache folder keeps; beyond it the least recently used go.</summary>
    public static long MaxCacheBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Downloads made since start (or <see cref="ResetForTests"/>).</summary>
    public static long DownloadCount => Interlocked.Read(ref downloads);

    public static string DefaultFolder
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(root, "glimora", "bundles");
        }
    }

    /// <summary>Where cached bundles live (null: the default again). Setting it (tests, a portable install) takes effect at once.</summary>
    [AllowNull]
    public static string Folder
    {
        get { lock (Gate) return folder ??= Environment.GetEnvironmentVariable("GLIMORA_BUNDLE_CACHE") is { Length: > 0 } p ? p : DefaultFolder; }
        set { lock (Gate) { folder = value; ready = false; } }
    }

    /// <summary>True once the cache folder exists. Polled by callers before they load.</summary>
    public static bool Ready
    {
        get
        {
            lock (Gate)
            {
                if (ready) return true;
                try
                {
                    Directory.CreateDirectory(Folder);
                    CleanTemporaries();
                }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                {
                    Log.Warning($"BundleCache: cache folder {Folder} is not usable ({e.Message}); downloads are kept in memory only");
                }
                ready = true;
                return true;
            }
        }
    }

    /// <summary>
    /// The identity of the content at <paramref name="address"/>: its path and query (with the version), whatever
    /// server and port it is asked from.
    /// </summary>
    public static string ContentKey(string address, int version)
    {
        var identity = Uri.TryCreate(address, UriKind.Absolute, out var u) && BundleDownloader.IsWebAddress(address) ? u.PathAndQuery : address;
        return version + "\n" + identity;
    }

    /// <summary>The SHA-256 the address names ("sha256=" in its query, 64 hexadecimal digits), or null.</summary>
    public static string? ExpectedHash(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Query)) return null;
        foreach (var part in u.Query.TrimStart('?').Split('&'))
        {
            if (!part.StartsWith("sha256=", StringComparison.OrdinalIgnoreCase)) continue;
            var hex = part[7..];
            return hex.Length == 64 && hex.All(char.IsAsciiHexDigit) ? hex.ToLowerInvariant() : null;
        }
        return null;
    }

    public static string CacheFileFor(string address, int version)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(ContentKey(address, version)));
        return Path.Combine(Folder, Convert.ToHexString(hash, 0, 16).ToLowerInvariant() + BundleSuffix);
    }

    static string EntryFileFor(string bundleFile) => Path.ChangeExtension(bundleFile, EntrySuffix);

    /// <summary>True when a checked entry for this content and version is in the cache folder.</summary>
    public static bool IsCached(string address, int version)
    {
        var file = CacheFileFor(address, version);
        return ReadChecked(file, ContentKey(address, version), ExpectedHash(address), drop: false, out _) != null;
    }

    /// <summary>The bundle of <paramref name="address"/> at <paramref name="version"/>, from the cache
    /// when there, else fetched and stored. The result is null, with an error, when it cannot be had.</summary>
    public static AsyncOperation<Bundle> LoadAsync(string address, int version)
    {
        var op = new AsyncOperation<Bundle>();
        Task.Run(async () =>
        {
            var (bundle, error) = await LoadCore(address, version).ConfigureAwait(false);
            if (bundle == null)
            {
                Log.Error($"BundleCache: cannot load '{address}': {error}");
                op.Fail(error ?? "failed");
            }
            else op.Complete(bundle);
        });
        return op;
    }

    static async Task<(Bundle?, string?)> LoadCore(string address, int version)
    {
        if (string.IsNullOrWhiteSpace(address)) return (null, "no address given");
        _ = Ready;
        if (!BundleDownloader.IsWebAddress(address))
        {
            return await Bundle.OpenCoreAsync(address).ConfigureAwait(false);
        }

        var key = ContentKey(address, version);
        var expected = ExpectedHash(address);
        var file = CacheFileFor(address, version);
        var cached = OpenChecked(file, key, expected, address);
        if (cached != null) return (cached, null);

        // One download per key; whoever comes while it runs waits for the same task.
        var lazy = InFlight.GetOrAdd(key, _ => new Lazy<Task<Fetched>>(() => FetchToCache(address, key, expected, file)));
        Fetched fetched;
        try { fetched = await lazy.Value.ConfigureAwait(false); }
        finally { InFlight.TryRemove(new KeyValuePair<string, Lazy<Task<Fetched>>>(key, lazy)); }
        if (fetched.Path != null)
        {
            var opened = OpenChecked(fetched.Path, key, expected, address);
            if (opened != null) return (opened, null);
        }
        if (fetched.Data != null)
        {
            var fromMemory = Bundle.FromBytes(fetched.Data, address, out var error);
            return (fromMemory, error);
        }
        return (null, fetched.Error ?? "the cached bundle could not be opened");
    }

    static Bundle? OpenChecked(string file, string key, string? expected, string address)
    {
        var data = ReadChecked(file, key, expected, drop: true, out _);
        if (data == null) return null;
        var bundle = Bundle.FromBytes(data, address, out var error);
        if (bundle == null)
        {
            Log.Warning($"BundleCache: dropping the cache entry of '{address}': {error}");
            Drop(file);
            return null;
        }
        // Least recently used goes first: a read counts as a use.
        try { File.SetLastWriteTimeUtc(EntryFileFor(file), DateTime.UtcNow); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        return bundle;
    }

    /// <summary>The bytes of a cache entry when its file and its record agree (size, SHA-256, key); else null, the entry dropped when asked.</summary>
    static byte[]? ReadChecked(string file, string key, string? expected, bool drop, out string? why)
    {
        why = null;
        var entryFile = EntryFileFor(file);
        var bundleKind = RegularFile.StatusOf(file, followLinks: false).Kind;
        var entryKind = RegularFile.StatusOf(entryFile, followLinks: false).Kind;
        if (bundleKind == FileKind.Missing && entryKind == FileKind.Missing) return null;
        try
        {
            if (bundleKind != FileKind.Regular) why = bundleKind == FileKind.Missing ? "the bundle file is missing" : "the bundle file is " + RegularFile.Describe(bundleKind);
            else if (entryKind != FileKind.Regular) why = entryKind == FileKind.Missing ? "no record of its size and hash" : "its record is " + RegularFile.Describe(entryKind);
            else
            {
                var entry = ParseEntry(RegularFile.ReadAllBytes(entryFile, MaxEntryBytes));
                if (entry == null) why = "its record cannot be read";
                else if (entry.Key != key) why = "its record is of other content";
                else if (expected != null && entry.Sha256 != expected) why = "it is not the version the address names";
                else
                {
                    var data = RegularFile.ReadAllBytes(file, MaxBundleBytes);
                    if (data.LongLength != entry.Size) why = $"its size changed ({data.LongLength} bytes, {entry.Size} when stored)";
                    else if (Sha256Hex(data) != entry.Sha256) why = "its content changed since it was stored";
                    else return data;
                }
            }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            why = e.Message;
        }
        if (drop)
        {
            Log.Warning($"BundleCache: dropping the cache entry {Path.GetFileName(file)}: {why}; it is fetched again");
            Drop(file);
        }
        return null;
    }

    static Entry? ParseEntry(byte[] json)
    {
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(json) is not System.Text.Json.Nodes.JsonObject o) return null;
            var key = o["key"]?.GetValue<string>();
            var size = o["size"]?.GetValue<long>() ?? -1;
            var sha = o["sha256"]?.GetValue<string>();
            return key != null && size >= 0 && sha is { Length: 64 } ? new Entry(key, size, sha) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException || e is InvalidOperationException || e is FormatException) { return null; }
    }

    static byte[] EntryJson(Entry e) => Encoding.UTF8.GetBytes(new System.Text.Json.Nodes.JsonObject
    {
        ["key"] = e.Key, ["size"] = e.Size, ["sha256"] = e.Sha256,
    }.ToJsonString());

    static string Sha256Hex(byte[] data) => Convert.ToHexString(SHA256.HashData(data)).ToLowerInvariant();

    static async Task<Fetched> FetchToCache(string address, string key, string? expected, string file)
    {
        // A download for this key may have finished between our cache check and now.
        if (ReadChecked(file, key, expected, drop: false, out _) != null) return new Fetched(file, null, null);
        Interlocked.Increment(ref downloads);
        var (data, error) = await BundleDownloader.DownloadAsync(address, DownloadTimeout, MaxBundleBytes).ConfigureAwait(false);
        if (data == null) return new Fetched(null, null, error);
        var sha = Sha256Hex(data);
        if (expected != null && sha != expected) return new Fetched(null, null, "the download is not the bundle the address names (its SHA-256 differs)");
        if (!BundleArchive.Verify(data, out error)) return new Fetched(null, null, "the download is not a valid bundle: " + error);

        string? tmp = null, entryTmp = null;
        try
        {
            tmp = await WriteTemporary(file, data).ConfigureAwait(false);
            entryTmp = await WriteTemporary(EntryFileFor(file), EntryJson(new Entry(key, data.LongLength, sha))).ConfigureAwait(false);
            File.Move(tmp, file, overwrite: true);
            File.Move(entryTmp, EntryFileFor(file), overwrite: true);
            try { Trim(keep: file); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { Log.Warning("BundleCache: the cache folder could not be trimmed: " + e.Message); }
            return new Fetched(file, data, null);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            TryDelete(tmp);
            TryDelete(entryTmp);
            Log.Warning($"BundleCache: '{address}' could not be stored in the cache ({e.Message}); using it from memory");
            return new Fetched(null, data, null);
        }
    }

    static async Task<string> WriteTemporary(string final, byte[] data)
    {
        var tmp = final + ".part-" + Guid.NewGuid().ToString("N");
        await using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous))
        {
            await fs.WriteAsync(data).ConfigureAwait(false);
            fs.Flush(flushToDisk: true);
        }
        return tmp;
    }

    /// <summary>Keeps the folder within <see cref="MaxCacheBytes"/>: the entries used longest ago go first (never <paramref name="keep"/>).</summary>
    static void Trim(string keep)
    {
        var entries = new List<(string Bundle, long Size, DateTime Used)>();
        foreach (var entryFile in Directory.EnumerateFiles(Folder, "*" + EntrySuffix))
        {
            var bundle = Path.ChangeExtension(entryFile, BundleSuffix);
            var st = RegularFile.StatusOf(bundle, followLinks: false);
            entries.Add((bundle, st.Kind == FileKind.Regular ? st.Size : 0, File.GetLastWriteTimeUtc(entryFile)));
        }
        long total = entries.Sum(e => e.Size);
        foreach (var e in entries.OrderBy(e => e.Used))
        {
            if (total <= MaxCacheBytes) break;
            if (e.Bundle == keep) continue;
            Drop(e.Bundle);
            total -= e.Size;
            Log.Info($"BundleCache: {Path.GetFileName(e.Bundle)} removed, the least recently used (the cache keeps {MaxCacheBytes / (1 << 20)} MB)");
        }
    }

    static void Drop(string bundleFile)
    {
        TryDelete(bundleFile);
        TryDelete(EntryFileFor(bundleFile));
    }

    /// <summary>Removes what an interrupted run left: our ".part-" temporaries and bundle files without a record,
    /// only old ones, so a download of another running copy of the app is left alone.</summary>
    static void CleanTemporaries()
    {
        var old = DateTime.UtcNow.AddHours(-1);
        foreach (var f in Directory.EnumerateFiles(Folder, "*.part-*"))
            if (File.GetLastWriteTimeUtc(f) < old) TryDelete(f);
        foreach (var f in Directory.EnumerateFiles(Folder, "*" + BundleSuffix))
            if (!File.Exists(EntryFileFor(f)) && File.GetLastWriteTimeUtc(f) < old) TryDelete(f);
    }

    static void TryDelete(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Tests: forget the folder choice and counters.</summary>
    internal static void ResetForTests(string newFolder)
    {
        lock (Gate) { folder = newFolder; ready = false; }
        Interlocked.Exchange(ref downloads, 0);
        InFlight.Clear();
    }
}

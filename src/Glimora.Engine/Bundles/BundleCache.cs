using System.Collections.Concurrent;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;

namespace Glimora.Engine;

/// <summary>Bounded, timed downloads for bundles.</summary>
static class BundleDownloader
{
    static readonly Lazy<HttpClient> Client = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxAutomaticRedirections = 5,
    }) { Timeout = Timeout.InfiniteTimeSpan });

    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static async Task<(byte[] Data, string Error)> DownloadAsync(string address, TimeSpan timeout, long maxBytes)
    {
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var response = await Client.Value.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            var declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes) return (null, "the download is too large");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(declared is > 0 and < int.MaxValue ? (int)declared.Value : 0);
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes) return (null, "the download is too large");
                buffer.Write(chunk, 0, n);
            }
            // A connection that dropped early is a short body, not a bundle.
            if (declared.HasValue && buffer.Length != declared.Value) return (null, $"the download was cut short ({buffer.Length} of {declared} bytes)");
            return (buffer.ToArray(), null);
        }
        catch (OperationCanceledException) { return (null, $"no complete answer within {timeout.TotalSeconds:0.#} s"); }
        catch (HttpIOException e) { return (null, "the download was cut short: " + e.Message); }
        catch (Exception e) when (e is HttpRequestException || e is IOException || e is InvalidOperationException)
        {
            return (null, e.Message);
        }
    }
}

/// <summary>
/// Bundles by address and version. A web address is downloaded once, checked (the zip opens, the
/// manifest reads, every entry inflates) and kept in the cache folder under a name made from the
/// address and version; later loads of that address and version read the file and never fetch again.
/// Files are written under a temporary name and renamed, so a partial download never counts as cached.
/// Concurrent loads of one key share one download. Local paths are read as they are.
/// </summary>
public static class BundleCache
{
    // Lazy: GetOrAdd may run its factory twice under contention; the Lazy makes only one start.
    static readonly ConcurrentDictionary<string, Lazy<Task<Fetched>>> InFlight = new();

    /// <summary>A finished download: stored at Path, or only in Data when the folder refused it.</summary>
    sealed record Fetched(string Path, byte[] Data, string Error);
    static readonly object Gate = new();
    static string folder;
    static bool ready;
    static long downloads;

    /// <summary>Time allowed for one download.</summary>
    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public static long MaxBundleBytes { get; set; } = Bundle.MaxFileBytes;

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

    /// <summary>Where cached bundles live. Setting it (tests, a portable install) takes effect at once.</summary>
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

    public static string CacheFileFor(string address, int version)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(version + "\n" + address));
        return Path.Combine(Folder, Convert.ToHexString(hash, 0, 16).ToLowerInvariant() + ".bundle");
    }

    public static bool IsCached(string address, int version) => File.Exists(CacheFileFor(address, version));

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
                op.Fail(error);
            }
            else op.Complete(bundle);
        });
        return op;
    }

    static async Task<(Bundle, string)> LoadCore(string address, int version)
    {
        if (string.IsNullOrWhiteSpace(address)) return (null, "no address given");
        _ = Ready;
        if (!BundleDownloader.IsWebAddress(address))
        {
            return await Bundle.OpenCoreAsync(address).ConfigureAwait(false);
        }

        var file = CacheFileFor(address, version);
        var cached = TryOpenCached(file, address);
        if (cached != null) return (cached, null);

        // One download per key; whoever comes while it runs waits for the same task.
        var key = version + "\n" + address;
        var lazy = InFlight.GetOrAdd(key, _ => new Lazy<Task<Fetched>>(() => FetchToCache(address, file)));
        Fetched fetched;
        try { fetched = await lazy.Value.ConfigureAwait(false); }
        finally { InFlight.TryRemove(new KeyValuePair<string, Lazy<Task<Fetched>>>(key, lazy)); }
        if (fetched.Path != null)
        {
            var opened = TryOpenCached(fetched.Path, address);
            if (opened != null) return (opened, null);
        }
        if (fetched.Data != null)
        {
            var fromMemory = Bundle.FromBytes(fetched.Data, address, out var error);
            return (fromMemory, error);
        }
        return (null, fetched.Error ?? "the cached bundle could not be opened");
    }

    static Bundle TryOpenCached(string file, string address)
    {
        byte[] data;
        try
        {
            if (!File.Exists(file)) return null;
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning($"BundleCache: cannot read cached {Path.GetFileName(file)}: {e.Message}");
            return null;
        }
        var bundle = Bundle.FromBytes(data, address, out var error);
        if (bundle != null) return bundle;
        // Damaged on disk since it was checked: it no longer counts as cached.
        Log.Warning($"BundleCache: dropping damaged cache file for '{address}': {error}");
        TryDelete(file);
        return null;
    }

    static async Task<Fetched> FetchToCache(string address, string file)
    {
        // A download for this key may have finished between our cache check and now.
        if (File.Exists(file)) return new Fetched(file, null, null);
        Interlocked.Increment(ref downloads);
        var (data, error) = await BundleDownloader.DownloadAsync(address, DownloadTimeout, MaxBundleBytes).ConfigureAwait(false);
        if (data == null) return new Fetched(null, null, error);
        if (!BundleArchive.Verify(data, out error)) return new Fetched(null, null, "the download is not a valid bundle: " + error);

        var tmp = file + ".part-" + Guid.NewGuid().ToString("N");
        try
        {
            await using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous))
            {
                await fs.WriteAsync(data).ConfigureAwait(false);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
            return new Fetched(file, data, null);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            TryDelete(tmp);
            Log.Warning($"BundleCache: '{address}' could not be stored in the cache ({e.Message}); using it from memory");
            return new Fetched(null, data, null);
        }
    }

    /// <summary>Removes temporaries left by an interrupted run: only our own ".part-" files, and only old
    /// ones, so a download of another running copy of the app is left alone.</summary>
    static void CleanTemporaries()
    {
        foreach (var f in Directory.EnumerateFiles(Folder, "*.bundle.part-*"))
            if (File.GetLastWriteTimeUtc(f) < DateTime.UtcNow.AddHours(-1)) TryDelete(f);
    }

    static void TryDelete(string path)
    {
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

/*
 * Checks the on-disk bundle cache against a local HTTP server that counts requests and can
 * misbehave on demand. A typical test serves a bundle, loads it through BundleCache.LoadAsync,
 * changes the server or the files on disk, loads again and compares the request count with what is
 * stored. BundleCache is static, so the constructor points it at this test's own folder and
 * Dispose detaches it again. Limits changed by a test are put back in a finally block for the same
 * reason.
 */
using System.Diagnostics;
using System.Text;
using Glimora.Engine;
using Glimora.Testing;

namespace Glimora.Engine.Tests.Bundles;

public class BundleCacheTests : EngineTest
{
    /// <summary>
    /// The test framework creates a new instance of the class for each case, so the request count
    /// starts at zero every time.
    /// </summary>
    readonly FakeServer server = new();
    readonly string cacheDir;

    public BundleCacheTests()
    {
        cacheDir = Path.Combine(TempDir, "cache");
        BundleCache.ResetForTests(cacheDir);
    }

    /// <summary>
    /// The cache is static, so a folder left set here would carry over into later tests. It is let
    /// go before the base class is disposed.
    /// </summary>
    public override void Dispose()
    {
        server.Dispose();
        BundleCache.ResetForTests(null);
        base.Dispose();
    }

    /// <summary>
    /// A failed load comes back as null rather than as an exception, so tests of failures assert
    /// null and then look at the operation.
    /// </summary>
    static T Wait<T>(AsyncOperation<T> op) => BundleTests.Wait(op);

    /// <summary>
    /// Gives bare file names. A folder that does not exist counts as empty, so checks for "nothing
    /// stored" hold whether or not the cache has created it.
    /// </summary>
    string[] CacheFiles() => Directory.Exists(cacheDir) ? Directory.GetFiles(cacheDir).Select(Path.GetFileName).ToArray() : Array.Empty<string>();

    /// <summary>The bundles stored (each has its record of size and hash beside it).</summary>
    string[] StoredBundles() => CacheFiles().Where(f => f.EndsWith(".bundle")).ToArray();

    [Fact]
    public void Second_load_of_an_address_comes_from_disk_without_a_request()
    {
        server.Serve("/t.bundle", TestBundles.Make());
        var url = server.BaseUrl + "/t.bundle";
        Assert.True(BundleCache.Ready);

        var first = Wait(BundleCache.LoadAsync(url, 1));
        Assert.NotNull(first);
        Assert.Equal(1, server.Requests);
        Assert.True(BundleCache.IsCached(url, 1));
        Assert.Single(StoredBundles());

        // Even when the server now has something else there, the cached copy is used.
        server.Serve("/t.bundle", Encoding.UTF8.GetBytes("changed"));
        var second = Wait(BundleCache.LoadAsync(url, 1));
        Assert.NotNull(second);
        // Only the stored bytes are shared: each load gives the caller a Bundle of its own.
        Assert.NotSame(first, second);
        Assert.Equal(1, server.Requests);
        Assert.IsType<SceneObject>(Wait(second.LoadObjectAsync("Party")));

        // A later run (nothing in memory, same folder) still does not fetch.
        BundleCache.ResetForTests(cacheDir);
        Assert.NotNull(Wait(BundleCache.LoadAsync(url, 1)));
        Assert.Equal(1, server.Requests);
        // This count covers the time since the reset, so it is 0 while the server's own count
        // still shows the first fetch.
        Assert.Equal(0, BundleCache.DownloadCount);
    }

    [Fact]
    public void Another_version_is_another_key()
    {
        server.Serve("/t.bundle", TestBundles.Make());
        var url = server.BaseUrl + "/t.bundle";
        Wait(BundleCache.LoadAsync(url, 1));
        // The address is the same and only the version number differs, which must give a second
        // request and a second file.
        Wait(BundleCache.LoadAsync(url, 2));
        Assert.Equal(2, server.Requests);
        Assert.Equal(2, StoredBundles().Length);
    }

    [Fact]
    public void Concurrent_loads_share_one_download()
    {
        // The 300 ms delay keeps the first download open while the other four loads arrive.
        server.Serve("/slow.bundle", () => new FakeServer.Reply(200, TestBundles.Make(), DelayMs: 300));
        var url = server.BaseUrl + "/slow.bundle";
        // ToArray starts all five loads at once and only once. A lazy sequence would start a load
        // at each step of the loop, and new ones again when the results are compared.
        var ops = Enumerable.Range(0, 5).Select(_ => BundleCache.LoadAsync(url, 1)).ToArray();
        foreach (var op in ops) Assert.NotNull(Wait(op));
        Assert.Equal(1, server.Requests);
        // One download still yields five separate bundles, one for each caller.
        Assert.Equal(5, ops.Select(o => o.Result).Distinct().Count());
    }

    public static IEnumerable<object[]> BadDownloads()
    {
        var good = TestBundles.Make();
        // The header promises the full length but only half the bytes follow, so the transfer
        // itself shows the loss.
        yield return new object[] { "cut short", new FakeServer.Reply(200, good[..(good.Length / 2)], DeclaredLength: good.Length), "cut short" };
        // Here the declared length matches the shortened body. HTTP sees nothing wrong, and only
        // the check of the bundle's content can refuse it.
        yield return new object[] { "truncated but complete-looking", new FakeServer.Reply(200, good[..(good.Length - 30)]), "not a valid bundle" };
        yield return new object[] { "garbage", new FakeServer.Reply(200, Encoding.UTF8.GetBytes("<html>oops</html>")), "not a valid bundle" };
        yield return new object[] { "server error", new FakeServer.Reply(500, Encoding.UTF8.GetBytes("boom")), "HTTP 500" };
        yield return new object[] { "not found", new FakeServer.Reply(404, Encoding.UTF8.GetBytes("no")), "HTTP 404" };
    }

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_is_reported_and_not_cached(string what, FakeServer.Reply reply, string reason)
    {
        server.Serve("/b.bundle", () => reply);
        var url = server.BaseUrl + "/b.bundle";
        var op = BundleCache.LoadAsync(url, 1);
        Assert.Null(Wait(op));
        Assert.True(op.Failed, what);
        Assert.Contains(reason, op.Error);
        // The log line has to name the address, so that a failed download can be traced to its
        // source.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(url));
        Assert.False(BundleCache.IsCached(url, 1));
        Assert.Empty(CacheFiles()); // no partial file either

        // Once the server is right, the next load fetches and caches.
        server.Serve("/b.bundle", TestBundles.Make());
        Assert.NotNull(Wait(BundleCache.LoadAsync(url, 1)));
        // The second request shows that a failure is not remembered: the address is tried afresh.
        Assert.Equal(2, server.Requests);
        Assert.True(BundleCache.IsCached(url, 1));
    }

    [Fact]
    public void A_download_that_never_finishes_times_out()
    {
        server.Serve("/hang.bundle", () => new FakeServer.Reply(200, TestBundles.Make(), DelayMs: 5000));
        // The limit lies far below the server's 5 s delay, so a slow machine does not change the
        // outcome. It is a static setting, hence the finally block that restores 60 s.
        BundleCache.DownloadTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            var op = BundleCache.LoadAsync(server.BaseUrl + "/hang.bundle", 1);
            Assert.Null(Wait(op));
            Assert.Contains("within", op.Error);
            Assert.Empty(CacheFiles());
        }
        finally { BundleCache.DownloadTimeout = TimeSpan.FromSeconds(60); }
    }

    [Fact]
    public void A_cache_file_damaged_on_disk_no_longer_counts_and_is_fetched_again()
    {
        server.Serve("/t.bundle", TestBundles.Make());
        var url = server.BaseUrl + "/t.bundle";
        Wait(BundleCache.LoadAsync(url, 1));
        // Only the bundle file is overwritten, and its record stays in place, so the record alone
        // must not be enough to count as cached.
        File.WriteAllText(BundleCache.CacheFileFor(url, 1), "scribbled over");
        Assert.NotNull(Wait(BundleCache.LoadAsync(url, 1)));
        Assert.Equal(2, server.Requests);
        // Reads the file back to show that the damaged copy was replaced and not just bypassed.
        Assert.True(BundleArchive.Verify(File.ReadAllBytes(BundleCache.CacheFileFor(url, 1)), out _));
    }

    [Fact]
    public void The_key_is_the_content_path_not_the_server_address()
    {
        // The embedded server listens on another port every run: the same content must not be fetched again.
        server.Serve("/files/t.bundle", TestBundles.Make());
        Assert.NotNull(Wait(BundleCache.LoadAsync(server.BaseUrl + "/files/t.bundle", 1)));
        // A second server gets another port, so its BaseUrl differs while the path stays the same.
        using var later = new FakeServer();
        later.Serve("/files/t.bundle", TestBundles.Make());
        Assert.NotNull(Wait(BundleCache.LoadAsync(later.BaseUrl + "/files/t.bundle", 1)));
        // Zero requests here means the copy fetched from the first server was used.
        Assert.Equal(0, later.Requests);
        Assert.Single(StoredBundles());
        // Another query is other content (the server names a bundle's version there).
        later.Serve("/files/t.bundle?v=2", TestBundles.Make());
        Assert.NotNull(Wait(BundleCache.LoadAsync(later.BaseUrl + "/files/t.bundle?v=2", 1)));
        Assert.Equal(1, later.Requests);
    }

    [Fact]
    public void An_address_that_names_its_hash_gets_only_that_content()
    {
        var good = TestBundles.Make();
        var other = TestBundles.Make(objectName: "Other");
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(good)).ToLowerInvariant();
        var path = "/t.bundle?sha256=" + hash;
        // The wrong content is itself a valid bundle, so only the comparison with the hash in the
        // address can reject it.
        server.Serve(path, other);
        var op = BundleCache.LoadAsync(server.BaseUrl + path, 1);
        Assert.Null(Wait(op));
        Assert.Contains("SHA-256", op.Error);
        // Content that fails the hash check must not stay on disk, or the later load could pick it
        // up.
        Assert.Empty(CacheFiles());
        server.Serve(path, good);
        var bundle = Wait(BundleCache.LoadAsync(server.BaseUrl + path, 1));
        Assert.Contains("Party", bundle.ObjectNames);
        Assert.True(BundleCache.IsCached(server.BaseUrl + path, 1));
    }

    /// <summary>Ways a cache entry goes bad on disk after it was stored; each must be noticed on the next read.</summary>
    public static TheoryData<string> Corruptions() => new()
    {
        CacheDamage.FlippedByte, CacheDamage.OtherBundle, CacheDamage.CutShort, CacheDamage.Pipe, CacheDamage.LinkToZero,
        CacheDamage.RecordRemoved, CacheDamage.RecordScribbled, CacheDamage.Folder,
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_damaged_cache_entry_is_dropped_and_fetched_again_at_once(string what)
    {
        server.Serve("/t.bundle", TestBundles.Make());
        var url = server.BaseUrl + "/t.bundle";
        Assert.NotNull(Wait(BundleCache.LoadAsync(url, 1)));
        var file = BundleCache.CacheFileFor(url, 1);
        // The replacement is a valid bundle that lists "Intruder". If it were ever served, the
        // check of the object names below would show it.
        CacheDamage.Apply(what, file, () => TestBundles.Make(objectName: "Intruder"));
        // The damage has to be noticed by the query alone, before any load has had a chance to
        // repair the entry.
        Assert.False(BundleCache.IsCached(url, 1), what);

        var clock = Stopwatch.StartNew();
        var again = Wait(BundleCache.LoadAsync(url, 1));
        // Catches a load that hangs on the damaged entry before it fetches. Wait on its own would
        // allow 20 s.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{what}: took {clock.Elapsed}");
        Assert.NotNull(again);
        // Names are sorted first, so the test does not depend on the order in which the bundle
        // lists them.
        Assert.Equal(new[] { "Dot", "Party" }, again.ObjectNames.OrderBy(n => n));
        Assert.Equal(2, server.Requests);
        // With CacheDamage.Folder only the delivery of the bundle is required, not that it is
        // stored again.
        if (what != CacheDamage.Folder) Assert.True(BundleCache.IsCached(url, 1), what + ": stored again");
    }

    [Fact]
    public void The_cache_keeps_its_size_bound_dropping_the_least_recently_used()
    {
        var bundle = TestBundles.Make();
        foreach (var name in new[] { "a", "b", "c" }) server.Serve($"/{name}.bundle", bundle);
        string Url(string n) => $"{server.BaseUrl}/{n}.bundle";
        // Room for two and a half bundles: with 1000-byte bundles the limit is 2500, so two fit
        // and the third forces one out.
        BundleCache.MaxCacheBytes = bundle.Length * 2 + bundle.Length / 2;
        try
        {
            Wait(BundleCache.LoadAsync(Url("a"), 1));
            // The pauses keep the times of use apart, so that the order from oldest to newest is
            // clear.
            Thread.Sleep(30);
            Wait(BundleCache.LoadAsync(Url("b"), 1));
            Thread.Sleep(30);
            Wait(BundleCache.LoadAsync(Url("a"), 1));   // a is used again: b is now the oldest
            Thread.Sleep(30);
            Wait(BundleCache.LoadAsync(Url("c"), 1));
            Assert.True(BundleCache.IsCached(Url("a"), 1));
            Assert.False(BundleCache.IsCached(Url("b"), 1));
            Assert.True(BundleCache.IsCached(Url("c"), 1));
            Assert.Equal(2, StoredBundles().Length);
            // The dropped bundle's record must go with it, leaving one record for each bundle.
            Assert.Equal(2, CacheFiles().Count(f => f.EndsWith(".entry")));
        }
        finally { BundleCache.MaxCacheBytes = 256L * 1024 * 1024; }
    }

    [Fact]
    public void Leftover_temporaries_are_not_cached_bundles_and_old_ones_are_cleared()
    {
        server.Serve("/t.bundle", TestBundles.Make());
        var url = server.BaseUrl + "/t.bundle";
        Directory.CreateDirectory(cacheDir);
        var final = BundleCache.CacheFileFor(url, 1);
        var stale = final + ".part-0123";
        // The leftover holds a complete, valid bundle, so only its name keeps it from being taken
        // for a cached one.
        File.WriteAllBytes(stale, TestBundles.Make());
        // Dated one day back so that it counts as old; the clearing tested here concerns old
        // temporaries.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-1));
        Assert.False(BundleCache.IsCached(url, 1));
        Assert.True(BundleCache.Ready);
        Assert.False(File.Exists(stale));
        Assert.NotNull(Wait(BundleCache.LoadAsync(url, 1)));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void Local_paths_are_opened_directly()
    {
        var path = Path.Combine(TempDir, "local.bundle");
        File.WriteAllBytes(path, TestBundles.Make());
        Assert.NotNull(Wait(BundleCache.LoadAsync(path, 1)));
        // A local file is already on disk, so no copy of it may appear in the cache.
        Assert.Empty(CacheFiles());
        // An empty address ends as a failed operation with an error text, not as an exception to
        // the caller.
        var op = BundleCache.LoadAsync("", 1);
        Assert.Null(Wait(op));
        Assert.NotNull(op.Error);
    }

    [Fact]
    public void An_unwritable_cache_folder_still_gives_the_bundle()
    {
        var blocker = Path.Combine(TempDir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        // The parent is an ordinary file, so the folder cannot be created whatever rights the test
        // runs with.
        BundleCache.ResetForTests(Path.Combine(blocker, "sub"));
        server.Serve("/t.bundle", TestBundles.Make());
        // The cache still reports ready. Losing the folder costs only the storing and is reported
        // as a warning, while loads go on.
        Assert.True(BundleCache.Ready);
        Assert.NotNull(Wait(BundleCache.LoadAsync(server.BaseUrl + "/t.bundle", 1)));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not usable"));
    }
}

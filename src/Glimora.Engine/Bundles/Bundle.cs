using System.Diagnostics.CodeAnalysis;
namespace Glimora.Engine;

/// <summary>
/// An opened content bundle: a zip in memory with a manifest of named objects. Named objects load as
/// detached templates (or other assets) through the template loader, reading their assets from the
/// zip's entries. Nothing here throws to the caller: failures come back as an operation's error and a
/// log line.
/// </summary>
public sealed class Bundle : IAssetSource
{
    public const long MaxFileBytes = 512L * 1024 * 1024;

    BundleArchive? archive;
    readonly List<SceneObject> loaded = new();
    readonly object gate = new();

    public string Name { get; }
    public BundleManifest Manifest { get; }
    /// <summary>False once <see cref="Unload"/> was called: no more objects can be loaded.</summary>
    public bool IsLoaded { get { lock (gate) return archive != null; } }
    public IReadOnlyCollection<string> ObjectNames => Manifest.Objects.Keys;

    Bundle(BundleArchive archive, string name)
    {
        this.archive = archive;
        Name = name;
        Manifest = archive.Manifest;
    }

    /// <summary>Opens bundle bytes at once; null (and a reason) when they are not a bundle.</summary>
    public static Bundle? FromBytes(byte[]? data, string name, out string? error)
    {
        var a = BundleArchive.Open(data, out error);
        if (a == null) return null;
        return new Bundle(a, name);
    }

    /// <summary>Opens a bundle file in the background. An http(s) address is downloaded (not cached;
    /// <see cref="BundleCache"/> caches). The result is null, with <see cref="AsyncOperation.Error"/> set, when it fails.</summary>
    public static AsyncOperation<Bundle> OpenFileAsync(string? path)
    {
        var op = new AsyncOperation<Bundle>();
        Task.Run(async () =>
        {
            var (bundle, error) = await OpenCoreAsync(path).ConfigureAwait(false);
            if (bundle == null)
            {
                Log.Error($"Bundle: cannot open '{path}': {error}");
                op.Fail(error ?? "failed");
            }
            else op.Complete(bundle);
        });
        return op;
    }

    internal static async Task<(Bundle?, string?)> OpenCoreAsync(string? path)
    {
        string? error;
        byte[]? data;
        if (BundleDownloader.IsWebAddress(path))
            (data, error) = await BundleDownloader.DownloadAsync(path, BundleCache.DownloadTimeout, BundleCache.MaxBundleBytes).ConfigureAwait(false);
        else
            (data, error) = await ReadFileAsync(path).ConfigureAwait(false);
        if (data == null || path == null) return (null, error);
        var bundle = FromBytes(data, path, out error);
        return (bundle, error);
    }

    static async Task<(byte[]?, string?)> ReadFileAsync(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return (null, "no path given");
        try
        {
            if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile) path = uri.LocalPath;
            var st = RegularFile.StatusOf(path);
            if (st.Kind == FileKind.Missing) return (null, "no such file");
            if (st.Kind != FileKind.Regular) return (null, "it is " + RegularFile.Describe(st.Kind));
            if (st.Size > MaxFileBytes) return (null, "the file is too large for a bundle");
            await Task.Yield();
            return (RegularFile.ReadAllBytes(path, MaxFileBytes), null);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>
    /// Loads the object of the manifest named <paramref name="name"/> as <paramref name="type"/>
    /// (a scene-object template by default). The result is null when the bundle has no such object, the
    /// object is of another kind, or it does not load; only the last two count as failures.
    /// </summary>
    public AsyncOperation<object?> LoadObjectAsync(string? name, Type? type = null)
    {
        var kind = type ?? typeof(SceneObject);
        var op = new AsyncOperation<object?>();
        Task.Run(() =>
        {
            var result = LoadObject(name, kind, out var error, out var missing);
            if (result != null) op.Complete(result);
            else if (missing) { Log.Warning($"Bundle {Name}: {error}"); op.Complete(null); }
            else { Log.Error($"Bundle {Name}: {error}"); op.Fail(error ?? "failed"); }
        });
        return op;
    }

    /// <summary>Typed form of <see cref="LoadObjectAsync(string, Type)"/>.</summary>
    public AsyncOperation<object?> LoadObjectAsync<T>(string? name) where T : class => LoadObjectAsync(name, typeof(T));

    object? LoadObject(string? name, Type type, out string? error, out bool missing)
    {
        missing = false;
        if (name == null || !Manifest.Objects.TryGetValue(name, out var entry))
        {
            missing = true;
            error = $"no object named '{name}'";
            return null;
        }
        if (!IsLoaded) { error = $"cannot load '{name}': the bundle was unloaded"; return null; }
        var ext = Path.GetExtension(entry).ToLowerInvariant();
        if (!AssetLoaders.CanLoad(type) || Array.IndexOf(AssetLoaders.ExtensionsOf(type), ext) < 0)
        {
            missing = true;
            error = $"object '{name}' ({entry}) is not a {type.Name}";
            return null;
        }
        try
        {
            var obj = AssetLoaders.Load(type, this, entry);
            if (obj == null) { error = $"object '{name}': entry '{entry}' cannot be read"; return null; }
            if (obj is SceneObject template)
                lock (gate) loaded.Add(template);
            error = null;
            return obj;
        }
        catch (Exception e) when (e is TemplateException || e is InvalidDataException || e is IOException || e is InvalidOperationException || e is FormatException || e is ArgumentException)
        {
            error = $"object '{name}' does not load: {e.Message}";
            return null;
        }
    }

    /// <summary>Releases the zip. With <paramref name="keepLoaded"/> the templates already loaded stay
    /// usable; without, they are destroyed (copies made from them live on).</summary>
    public void Unload(bool keepLoaded)
    {
        List<SceneObject>? drop;
        lock (gate)
        {
            archive?.Dispose();
            archive = null;
            drop = keepLoaded ? null : new List<SceneObject>(loaded);
            loaded.Clear();
        }
        if (drop == null) return;
        foreach (var o in drop)
        {
            if (World.IsMainThread) World.Destroy(o);
            else World.Post(() => World.Destroy(o));
        }
    }

    // IAssetSource over the zip entries: names are looked up, never used as file paths.
    public bool Exists(string path)
    {
        lock (gate) return archive != null && archive.Has(path);
    }

    public byte[]? Read(string path)
    {
        BundleArchive? a;
        lock (gate) a = archive;
        if (a == null) return null;
        if (a.TryRead(path, out var bytes, out var error)) return bytes;
        if (a.Has(path)) Log.Error($"Bundle {Name}: {error}");
        return null;
    }

    public IEnumerable<string> List()
    {
        lock (gate) return archive == null ? Array.Empty<string>() : archive.EntryNames.ToArray();
    }

    public override string ToString() => $"Bundle({Name})";
}

namespace Glimora.Engine;

/// <summary>A read-only tree of files that assets are loaded from: a folder, a bundle, memory.</summary>
public interface IAssetSource
{
    /// <summary>A name for messages (a folder, a bundle address).</summary>
    string Name { get; }
    bool Exists(string path);
    /// <summary>The bytes of the file, or null when it is not there.</summary>
    byte[]? Read(string path);
    IEnumerable<string> List();
}

/// <summary>Normalises asset paths: forward slashes, no leading slash, no "." or ".." parts.</summary>
public static class AssetPath
{
    /// <summary>Returns null for a path that leaves its root or is absolute.</summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length > 1 && p[1] == ':')) return null;
        var parts = new List<string>();
        foreach (var part in p.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") return null;
            parts.Add(part);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    public static string? Combine(string? folder, string path)
    {
        if (string.IsNullOrEmpty(folder)) return Normalize(path);
        return Normalize(folder.TrimEnd('/') + "/" + path);
    }

    public static string Folder(string? path)
    {
        int i = path?.LastIndexOf('/') ?? -1;
        return path == null || i < 0 ? "" : path[..i];
    }
}

/// <summary>Files under a folder on disk. Paths that leave the folder are refused.</summary>
public sealed class FolderAssetSource : IAssetSource
{
    readonly string root;

    public FolderAssetSource(string root)
    {
        this.root = Path.GetFullPath(root);
        Name = root;
    }

    public string Name { get; }

    string? Full(string path)
    {
        var p = AssetPath.Normalize(path);
        if (p == null) return null;
        var full = Path.GetFullPath(Path.Combine(root, p));
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string path) { var f = Full(path); return f != null && File.Exists(f); }

    public byte[]? Read(string path)
    {
        var f = Full(path);
        if (f == null || !File.Exists(f)) return null;
        try { return File.ReadAllBytes(f); }
        catch (Exception e) { Log.Error($"cannot read '{path}' in {Name}: {e.Message}", e); return null; }
    }

    public IEnumerable<string> List()
    {
        if (!Directory.Exists(root)) yield break;
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            yield return Path.GetRelativePath(root, f).Replace('\\', '/');
    }
}

/// <summary>Files held in memory (tests, generated content, zip bundles).</summary>
public sealed class MemoryAssetSource : IAssetSource
{
    readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    public MemoryAssetSource(string name = "memory") => Name = name;
    public string Name { get; }
    public MemoryAssetSource Add(string path, byte[] data) { files[AssetPath.Normalize(path) ?? path] = data; return this; }
    public MemoryAssetSource Add(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text));
    public bool Exists(string path) { var p = AssetPath.Normalize(path); return p != null && files.ContainsKey(p); }
    public byte[]? Read(string path) { var p = AssetPath.Normalize(path); return p != null && files.TryGetValue(p, out var d) ? d : null; }
    public IEnumerable<string> List() => files.Keys;
}

/// <summary>How files become assets of a type: by file extension. Modules register their loaders.</summary>
public static class AssetLoaders
{
    public delegate object? Loader(IAssetSource source, string path);

    sealed record Entry(Type Type, string[] Extensions, Loader Load);

    static readonly List<Entry> Entries = new();

    static AssetLoaders()
    {
        Register(typeof(SceneObject), new[] { ".json" }, (s, p) =>
        {
            var bytes = s.Read(p);
            return bytes == null ? null : TemplateLoader.LoadTemplate(System.Text.Encoding.UTF8.GetString(bytes), s, p);
        });
        Register(typeof(Texture2D), new[] { ".png", ".jpg", ".jpeg", ".webp" }, (s, p) =>
        {
            var bytes = s.Read(p);
            if (bytes == null) return null;
            var t = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(p) };
            return t.LoadImage(bytes) ? t : throw new InvalidDataException($"'{p}' is not an image");
        });
        Register(typeof(Sprite), new[] { ".png", ".jpg", ".jpeg", ".webp" }, (s, p) =>
        {
            var t = (Texture2D?)Load(typeof(Texture2D), s, p);
            if (t == null) return null;
            var sp = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new System.Numerics.Vector2(0.5f, 0.5f), 100);
            sp.Name = t.Name;
            return sp;
        });
        Register(typeof(TextAsset), new[] { ".txt", ".json", ".csv" }, (s, p) =>
        {
            var bytes = s.Read(p);
            return bytes == null ? null : new TextAsset(System.Text.Encoding.UTF8.GetString(bytes)) { Name = Path.GetFileNameWithoutExtension(p) };
        });
    }

    /// <summary>Registers (or replaces) the loader for a type and its file extensions.</summary>
    public static void Register(Type type, string[] extensions, Loader load)
    {
        lock (Entries)
        {
            Entries.RemoveAll(e => e.Type == type);
            Entries.Add(new Entry(type, extensions.Select(x => x.ToLowerInvariant()).ToArray(), load));
        }
    }

    static Entry? Find(Type type)
    {
        lock (Entries)
        {
            foreach (var e in Entries) if (e.Type == type) return e;
            foreach (var e in Entries) if (type.IsAssignableFrom(e.Type)) return e;
        }
        return null;
    }

    public static bool CanLoad(Type type) => Find(type) != null;

    public static string[] ExtensionsOf(Type type) => Find(type)?.Extensions ?? Array.Empty<string>();

    /// <summary>Loads the file at <paramref name="path"/> as <paramref name="type"/>; null when missing; throws on bad data.</summary>
    public static object? Load(Type type, IAssetSource source, string? path)
    {
        var e = Find(type) ?? throw new InvalidOperationException($"no loader for {type.Name}");
        var p = AssetPath.Normalize(path);
        if (p == null) return null;
        if (!Path.HasExtension(p) || !source.Exists(p))
        {
            foreach (var ext in e.Extensions)
                if (source.Exists(p + ext)) { p += ext; break; }
        }
        if (!source.Exists(p)) return null;
        return e.Load(source, p);
    }
}

/// <summary>A text file as an asset.</summary>
public sealed class TextAsset : Asset
{
    public string Text { get; }
    public TextAsset(string text) => Text = text ?? "";
    public override string ToString() => Text;
}

/// <summary>
/// Built-in resources by name ("Scenes/MainMenu", "ScreenLoading", "Sprites/Star"): files under the
/// registered folders, loaded by the loader of the requested type, and objects registered from code.
/// </summary>
public static class Resources
{
    static readonly List<IAssetSource> Roots = new();
    static readonly Dictionary<(Type, string), object> Cache = new();
    static readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);

    public static void AddRoot(IAssetSource source) { lock (Roots) if (!Roots.Contains(source)) Roots.Add(source); }

    public static void AddFolder(string folder) => AddRoot(new FolderAssetSource(folder));

    /// <summary>Registers an object built in code under a name.</summary>
    public static void Register(string name, object asset) => Registered[name] = asset;

    /// <summary>The resource of this name and type, or null (logged) when there is none or it does not load.</summary>
    public static T? Load<T>(string name) where T : class => (T?)Load(typeof(T), name);

    public static object? Load(Type type, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Registered.TryGetValue(name, out var reg) && type.IsInstanceOfType(reg)) return reg;
        if (Cache.TryGetValue((type, name), out var cached)) return cached;
        IAssetSource[] roots;
        lock (Roots) roots = Roots.ToArray();
        foreach (var root in roots)
        {
            try
            {
                var found = AssetLoaders.Load(type, root, name) ?? FindByFileName(type, root, name);
                if (found == null) continue;
                Cache[(type, name)] = found;
                return found;
            }
            catch (Exception e)
            {
                Log.Error($"resource '{name}' ({type.Name}) in {root.Name}: {Safe.Unwrap(e).Message}", Safe.Unwrap(e));
                return null;
            }
        }
        Log.Warning($"resource '{name}' ({type.Name}) not found");
        return null;
    }

    // "ScreenLoading" finds "Templates/ScreenLoading.json": names are unique across folders.
    static object? FindByFileName(Type type, IAssetSource root, string name)
    {
        if (name.Contains('/')) return null;
        var exts = AssetLoaders.ExtensionsOf(type);
        foreach (var f in root.List())
        {
            var file = f[(f.LastIndexOf('/') + 1)..];
            var stem = Path.GetFileNameWithoutExtension(file);
            if (stem == name && exts.Contains(Path.GetExtension(file).ToLowerInvariant()))
                return AssetLoaders.Load(type, root, f);
        }
        return null;
    }

    internal static void Reset()
    {
        lock (Roots) Roots.Clear();
        Cache.Clear();
        Registered.Clear();
    }
}

/*
 * Reads, checks and writes bundles: zip files whose manifest.json maps object names to entry
 * paths. Open checks the zip directory against the limits, builds a table of entries under
 * normalized names, then parses the manifest and confirms that its paths exist. TryRead later
 * inflates single entries on demand, under a lock shared with Dispose. BundleWriter goes the other
 * way, turning a manifest and byte arrays into a zip. Both directions pass names through
 * NormalizeEntryName, so one entry has one spelling. Reading reports bad data through an error
 * string, while writing throws ArgumentException.
 */
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimora.Engine;

/// <summary>
/// manifest.json of a bundle: {"format": 1, "objects": {"Name": "entry/path.json", …}}.
/// Other members are kept for tools and ignored here.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;
    public Dictionary<string, string> Objects { get; } = new(StringComparer.Ordinal);

    public static BundleManifest? Parse(byte[] json, out string? error)
    {
        error = null;
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { error = "manifest.json is not JSON: " + e.Message; return null; }
        if (root is not JsonObject obj) { error = "manifest.json is not an object"; return null; }
        var manifest = new BundleManifest();
        // A missing or non-integer "format" leaves the default of 1, and lower numbers pass too; 2
        // is refused below, before "objects" is looked at.
        if (obj["format"] is JsonValue f && f.TryGetValue<int>(out var format)) manifest.Format = format;
        if (manifest.Format > CurrentFormat) { error = $"bundle format {manifest.Format} is newer than this app reads"; return null; }
        if (obj["objects"] is not JsonObject objects) { error = "manifest.json has no \"objects\""; return null; }
        foreach (var (name, node) in objects)
        {
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            { error = $"manifest object '{name}' has no entry path"; return null; }
            // Paths are stored normalized because the archive's table uses the same form:
            // "./a//b.json" becomes "a/b.json".
            var path = BundleArchive.NormalizeEntryName(v.GetValue<string>());
            if (path == null) { error = $"manifest object '{name}' has a bad entry path"; return null; }
            manifest.Objects[name] = path;
        }
        return manifest;
    }

    public byte[] ToJson(JsonObject? extra = null)
    {
        var obj = new JsonObject { ["format"] = Format };
        var objects = new JsonObject();
        // Ordinal sorting makes the output independent of insertion order, which BundleWriter
        // needs for repeatable bytes.
        foreach (var (name, path) in Objects.OrderBy(p => p.Key, StringComparer.Ordinal)) objects[name] = path;
        obj["objects"] = objects;
        // The two reserved names are skipped so extra cannot replace Format or Objects. Values are
        // cloned because a JsonNode can have one parent at most, and these still belong to extra.
        if (extra != null)
            foreach (var (k, v) in extra)
                if (k != "format" && k != "objects") obj[k] = v?.DeepClone();
        return JsonSerializer.SerializeToUtf8Bytes(obj, new JsonSerializerOptions { WriteIndented = true });
    }
}

/// <summary>
/// A bundle zip held in memory. Entries are looked up by name and inflated into byte arrays; no entry
/// name is ever used as a file path. Sizes are bounded so a hostile zip cannot exhaust memory.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    public const long MaxEntryBytes = 128L * 1024 * 1024;
    public const long MaxTotalBytes = 512L * 1024 * 1024;
    public const int MaxEntries = 20000;

    readonly ZipArchive zip;
    /// <summary>
    /// Keyed by normalized name. Open fills it before handing the archive out and nothing changes
    /// it later, so lookups take no lock.
    /// </summary>
    readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Entries of a ZipArchive read through one shared stream, so two reads at once would disturb
    /// each other's position. Holding this also makes Dispose wait for a running read.
    /// </summary>
    readonly object gate = new();

    public BundleManifest Manifest { get; private set; } = new(); // Open puts the bundle's own in
    public long CompressedLength { get; }
    public IReadOnlyCollection<string> EntryNames => entries.Keys;

    BundleArchive(ZipArchive zip, long length)
    {
        this.zip = zip;
        CompressedLength = length;
    }

    /// <summary>Opens bundle bytes; null with a reason when they are not a readable bundle.</summary>
    public static BundleArchive? Open(byte[]? data, out string? error)
    {
        error = null;
        if (data == null || data.Length == 0) { error = "the bundle is empty"; return null; }
        ZipArchive zip;
        // The stream wraps the caller's array without copying it, so the array must stay unchanged
        // while the archive is in use.
        try { zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read); }
        catch (Exception e) when (e is InvalidDataException || e is IOException || e is ArgumentException)
        {
            error = "the bundle is not a zip archive: " + e.Message;
            return null;
        }

        // Collects entries under their normalized names, so "a/b" and "./a//b" count as the same
        // entry and the bundle is refused, rather than one silently hiding the other.
        var map = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        try
        {
            if (zip.Entries.Count > MaxEntries) { error = "the bundle has too many entries"; zip.Dispose(); return null; }
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue; // folder entry
                var name = NormalizeEntryName(entry.FullName);
                if (name == null) { error = $"the bundle has an unsafe entry name '{entry.FullName}'"; zip.Dispose(); return null; }
                if (!map.TryAdd(name, entry)) { error = $"the bundle has the entry '{name}' twice"; zip.Dispose(); return null; }
                if (entry.Length > MaxEntryBytes) { error = $"the bundle entry '{name}' is too large"; zip.Dispose(); return null; }
                total += entry.Length;
            }
        }
        catch (InvalidDataException e) { error = "the bundle's zip directory is damaged: " + e.Message; zip.Dispose(); return null; }
        // This sums the sizes the zip declares: five entries of 110 MiB each pass the single-entry
        // limit but total 550 MiB and are refused here.
        if (total > MaxTotalBytes) { error = "the bundle unpacks to too much data"; zip.Dispose(); return null; }

        var archive = new BundleArchive(zip, data.Length);
        foreach (var (k, v) in map) archive.entries[k] = v;
        // Has looks in the archive's own table, so the copy above must come first.
        if (!archive.Has(BundleManifest.EntryName)) { error = "the bundle has no manifest.json"; zip.Dispose(); return null; }
        if (!archive.TryRead(BundleManifest.EntryName, out var manifestBytes, out error)) { zip.Dispose(); return null; }
        var manifest = BundleManifest.Parse(manifestBytes, out error);
        if (manifest == null) { zip.Dispose(); return null; }
        archive.Manifest = manifest;
        // After this loop, every path in Manifest.Objects is known to have an entry.
        foreach (var (name, path) in archive.Manifest.Objects)
            if (!archive.Has(path)) { error = $"manifest object '{name}' points at missing entry '{path}'"; zip.Dispose(); return null; }
        return archive;
    }

    /// <summary>Opens and reads every entry once: a damaged entry (bad CRC, short data) shows up here.</summary>
    public static bool Verify(byte[]? data, out string? error)
    {
        // Open inflates just the manifest, so the loop below does the costly work of reading the
        // rest. It stops at the first failure and leaves that entry's reason in error.
        using var archive = Open(data, out error);
        if (archive == null) return false;
        foreach (var name in archive.EntryNames.ToArray())
            if (!archive.TryRead(name, out _, out error)) return false;
        return true;
    }

    public bool Has(string entryName)
    {
        var n = NormalizeEntryName(entryName);
        return n != null && entries.ContainsKey(n);
    }

    public bool TryRead(string entryName, [NotNullWhen(true)] out byte[]? bytes, [NotNullWhen(false)] out string? error)
    {
        bytes = null;
        error = null;
        var name = NormalizeEntryName(entryName);
        if (name == null || !entries.TryGetValue(name, out var entry)) { error = $"no entry '{entryName}' in the bundle"; return false; }
        // Held from opening the entry to its last byte. If Dispose got the lock first, opening
        // fails with ObjectDisposedException, which becomes an ordinary error below.
        lock (gate)
        {
            try
            {
                using var stream = entry.Open();
                // The declared size is a starting capacity and nothing more; zero or anything from
                // the limit up starts empty and grows. Being below 128 MiB, it fits an int.
                using var buffer = new MemoryStream(entry.Length > 0 && entry.Length < MaxEntryBytes ? (int)entry.Length : 0);
                var chunk = new byte[64 * 1024];
                int n;
                // The header's size is not trusted: stop at the bound whatever it says.
                while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
                {
                    // Tested before writing, so the buffer never passes the limit: exactly
                    // 134,217,728 bytes is accepted, one more is refused.
                    if (buffer.Length + n > MaxEntryBytes) { error = $"the bundle entry '{name}' is too large"; return false; }
                    buffer.Write(chunk, 0, n);
                }
                bytes = buffer.ToArray();
                return true;
            }
            catch (ObjectDisposedException)
            {
                error = "the bundle was unloaded";
                return false;
            }
            catch (Exception e) when (e is InvalidDataException || e is IOException)
            {
                error = $"the bundle entry '{name}' is damaged: {e.Message}";
                return false;
            }
        }
    }

    /// <summary>A canonical entry name ("img/a.png"), or null for names that try to climb out or look
    /// like absolute or drive paths. "./" parts are dropped; back-slashes are refused.</summary>
    public static string? NormalizeEntryName(string? name)
    {
        // The length limit applies to the raw name, before any parts are dropped.
        if (string.IsNullOrEmpty(name) || name.Length > 512) return null;
        if (name.Contains('\\') || name.Contains(':') || name.Contains('\0') || name[0] == '/') return null;
        var parts = new List<string>();
        foreach (var part in name.Split('/'))
        {
            // Empty parts come from doubled or trailing slashes: "a//./b/" gives "a/b".
            if (part.Length == 0 || part == ".") continue;
            // Refused even where the path would stay inside: "a/../b" gives null, not "b".
            if (part == "..") return null;
            foreach (var c in part) if (char.IsControl(c)) return null;
            parts.Add(part);
        }
        // A name such as "./" has no parts left and gives null. Normalizing a result again returns
        // it unchanged.
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    public void Dispose()
    {
        lock (gate) zip.Dispose();
    }
}

/// <summary>Writes bundle zips byte for byte the same for the same input (sorted entries, fixed times).</summary>
public static class BundleWriter
{
    /// <summary>
    /// A new zip entry otherwise takes the current time, and the bytes would differ between runs.
    /// </summary>
    static readonly DateTimeOffset FixedTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// These formats are already compressed, so Add stores them without deflating. Case is ignored:
    /// ".PNG" matches too.
    /// </summary>
    static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase) { ".jpg", ".jpeg", ".png", ".webp", ".mp4", ".m4a", ".mp3" };

    public static byte[] Write(BundleManifest manifest, IEnumerable<KeyValuePair<string, byte[]>> files, JsonObject? manifestExtra = null)
    {
        var sorted = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, data) in files)
        {
            var name = BundleArchive.NormalizeEntryName(path) ?? throw new ArgumentException($"bad entry name '{path}'");
            // Compared after normalizing, so "./manifest.json" is caught as well.
            if (name == BundleManifest.EntryName) throw new ArgumentException("manifest.json is written by the writer");
            if (!sorted.TryAdd(name, data)) throw new ArgumentException($"entry '{name}' given twice");
        }
        // Manifest paths are compared as given with normalized names, so they must already be in
        // canonical form: "./a.json" is not found even if that file was passed.
        foreach (var (objectName, path) in manifest.Objects)
            if (!sorted.ContainsKey(path)) throw new ArgumentException($"object '{objectName}' points at missing entry '{path}'");

        using var buffer = new MemoryStream();
        // Disposing the ZipArchive writes the zip's directory, so this block must end before the
        // buffer is copied out.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleManifest.EntryName, manifest.ToJson(manifestExtra));
            foreach (var (name, data) in sorted) Add(zip, name, data);
        }
        return buffer.ToArray();
    }

    static void Add(ZipArchive zip, string name, byte[] data)
    {
        var level = StoredExtensions.Contains(Path.GetExtension(name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var entry = zip.CreateEntry(name, level);
        // Must be set before the entry is opened: in Create mode the time cannot change once
        // writing has begun.
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(data, 0, data.Length);
    }
}

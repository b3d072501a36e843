namespace Glimora.ThemeServer;

/// <summary>
/// Maps a request path onto a file below the content root. Anything that could leave the root
/// (dot segments, absolute or drive-like parts, back-slashes, hidden names, links pointing outside)
/// resolves to nothing.
/// </summary>
public sealed class ContentFiles
{
    readonly string root;

    public ContentFiles(string contentRoot)
    {
        root = RealPath(Path.GetFullPath(contentRoot));
    }

    public string Root => root;

    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long Length, long Ticks, string Hash)> hashes = new();

    /// <summary>
    /// The SHA-256 (hexadecimal) of a served file, or null when there is no such file. Remembered while the
    /// file's length and time stay the same, so a rebuilt file gets its new hash.
    /// </summary>
    public string? Sha256Of(string relativePath)
    {
        var full = Resolve(relativePath);
        if (full == null) return null;
        var info = new FileInfo(full);
        if (hashes.TryGetValue(full, out var known) && known.Length == info.Length && known.Ticks == info.LastWriteTimeUtc.Ticks) return known.Hash;
        try
        {
            using var stream = File.OpenRead(full);
            var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(stream)).ToLowerInvariant();
            hashes[full] = (info.Length, info.LastWriteTimeUtc.Ticks, hash);
            return hash;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return null; }
    }

    /// <summary>Full path of an existing regular file under the root, or null.</summary>
    public string? Resolve(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath.Length > 1024) return null;
        var segments = relativePath.Split('/');
        foreach (var s in segments)
            if (!IsSafeSegment(s)) return null;

        var current = root;
        for (int i = 0; i < segments.Length; i++)
        {
            current = Path.Combine(current, segments[i]);
            FileSystemInfo info = i == segments.Length - 1 ? new FileInfo(current) : new DirectoryInfo(current);
            if (!info.Exists) return null;
            if (info.LinkTarget != null)
            {
                // A link is fine only while its final target stays inside the root.
                FileSystemInfo? target;
                try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
                catch (IOException) { return null; }
                if (target == null || !target.Exists || !IsInside(RealPath(target.FullName))) return null;
            }
        }
        var full = Path.GetFullPath(current);
        if (!IsInside(full)) return null;
        return File.Exists(full) ? full : null;
    }

    public static bool IsSafeSegment(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 255) return false;
        if (s[0] == '.') return false; // "..", ".", and hidden files such as the build stamp
        foreach (var c in s)
            if (c == '\\' || c == ':' || c == '\0' || char.IsControl(c)) return false;
        return true;
    }

    bool IsInside(string full) =>
        full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // Resolves links on every level so that a root reached through a link compares correctly.
    static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = Path.GetPathRoot(full) ?? "/";
        foreach (var part in parts)
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.Exists && info.LinkTarget != null)
            {
                try
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target != null) current = RealPath(target.FullName);
                }
                catch (IOException) { }
            }
        }
        return current;
    }
}

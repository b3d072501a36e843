using System.Diagnostics;

namespace Glimora.Engine;

/// <summary>
/// The gallery and sharing service: saves media into the user's Videos folder under "Glimora", never
/// overwriting (a taken name gets " (2)", " (3)" …), and shares a file by revealing it in the file manager
/// and copying its path to the clipboard.
/// </summary>
public static class SharingService
{
    static string? videos;

    /// <summary>The user's Videos folder: $XDG_VIDEOS_DIR, the user-dirs setting, else ~/Videos. Settable (tests).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string VideosDirectory
    {
        get => videos ??= FindVideosDirectory();
        set => videos = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Where the app's videos go.</summary>
    public static string GalleryDirectory => Path.Combine(VideosDirectory, "Glimora");

    /// <summary>Opens a folder in the file manager (replace to test or on another desktop). Returns whether it could.</summary>
    public static Func<string, bool> RevealFolder = path => TryRun("xdg-open", path);

    /// <summary>Puts text on the clipboard. Returns whether it could.</summary>
    public static Func<string, bool> CopyToClipboard = DefaultCopy;

    /// <summary>Raised on the main thread after a file was saved to the gallery (its new path).</summary>
    public static event Action<string>? Saved;
    /// <summary>Raised after a share (the path shared).</summary>
    public static event Action<string>? Shared;

    static string FindVideosDirectory()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        var env = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(ExpandHome(env.Trim('"'), home));
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrWhiteSpace(config)) config = Path.Combine(home, ".config");
            var dirs = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirs))
                foreach (var line in File.ReadLines(dirs))
                {
                    var l = line.Trim();
                    if (!l.StartsWith("XDG_VIDEOS_DIR=")) continue;
                    var v = l["XDG_VIDEOS_DIR=".Length..].Trim('"');
                    if (v.Length > 0) return Path.GetFullPath(ExpandHome(v, home));
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Path.Combine(home, "Videos");
    }

    static string ExpandHome(string v, string home) =>
        v.StartsWith("$HOME") ? home + v[5..] : v.StartsWith("~/") ? Path.Combine(home, v[2..]) : v;

    /// <summary>A path in <paramref name="folder"/> for <paramref name="fileName"/> that no file has yet.</summary>
    public static string UniquePath(string folder, string fileName)
    {
        string name = Path.GetFileNameWithoutExtension(fileName), ext = Path.GetExtension(fileName);
        string candidate = Path.Combine(folder, fileName);
        for (int n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = Path.Combine(folder, $"{name} ({n}){ext}");
        return candidate;
    }

    /// <summary>
    /// Moves (or, with <paramref name="copy"/>, copies) a file into the gallery, in the album's sub-folder when
    /// one is named. Returns the new path, or null (logged) when it could not.
    /// </summary>
    public static string? SaveToGallery(string? path, string album = "", bool copy = true)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error("save to gallery: no file at '" + path + "'");
            return null;
        }
        try
        {
            string folder = GalleryDirectory;
            var safeAlbum = SafeName(album);
            if (safeAlbum.Length > 0) folder = Path.Combine(folder, safeAlbum);
            Directory.CreateDirectory(folder);
            var src = Path.GetFullPath(path);
            if (string.Equals(Path.GetDirectoryName(src), folder, StringComparison.Ordinal) && !copy) return src;
            var target = CommitUnique(folder, Path.GetFileName(src), tmp =>
            {
                if (copy) File.Copy(src, tmp); else File.Move(src, tmp);
            });
            if (target != null) Post(Saved, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("save to gallery failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes a file under a temporary name (by <paramref name="write"/>) and renames it to a free name in
    /// <paramref name="folder"/>: the final name never replaces a file, even one made meanwhile.
    /// </summary>
    internal static string? CommitUnique(string folder, string fileName, Action<string> write)
    {
        string tmp = Path.Combine(folder, "." + Path.GetFileName(fileName) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            write(tmp);
            return MoveUnique(tmp, folder, fileName);
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
        }
    }

    /// <summary>Renames a finished temporary file to a free name; never overwrites.</summary>
    internal static string MoveUnique(string tmp, string folder, string fileName)
    {
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            var target = UniquePath(folder, fileName);
            try { File.Move(tmp, target, overwrite: false); return target; }
            catch (IOException) when (File.Exists(target)) { /* taken meanwhile: next name */ }
        }
        throw new IOException("no free file name for " + fileName);
    }

    static string SafeName(string album)
    {
        if (string.IsNullOrWhiteSpace(album)) return "";
        var chars = album.Trim().Where(c => c != '/' && c != '\\' && c != '\0' && !char.IsControl(c)).ToArray();
        var s = new string(chars).Trim('.', ' ');
        return s.Length > 64 ? s[..64] : s;
    }

    /// <summary>Reveals the file's folder and copies its path. False (logged) when there is no file.</summary>
    public static bool Share(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error("share: no file at '" + path + "'");
            return false;
        }
        var full = Path.GetFullPath(path);
        bool revealed = SafeInvoke(RevealFolder, Path.GetDirectoryName(full) ?? full);
        bool copied = SafeInvoke(CopyToClipboard, full);
        Log.Info($"share: {full}" + (revealed ? "" : " (no file manager)") + (copied ? ", path copied" : " (no clipboard tool)"));
        Post(Shared, full);
        return true;
    }

    static bool SafeInvoke(Func<string, bool> f, string arg)
    {
        try { return f?.Invoke(arg) ?? false; } catch (Exception) { return false; }
    }

    static void Post(Action<string>? handlers, string path)
    {
        if (handlers == null) return;
        void Run() { try { handlers(path); } catch (Exception e) { Log.Exception(e, "sharing handler"); } }
        if (World.IsMainThread) Run(); else World.Post(Run);
    }

    static bool DefaultCopy(string text)
    {
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } && TryRun("wl-copy", null, text)) return true;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return false;
        return TryRun("xclip", null, text, "-selection", "clipboard") || TryRun("xsel", null, text, "--clipboard", "--input");
    }

    static bool TryRun(string tool, string? argument) => TryRun(tool, argument, null);

    /// <summary>Runs a desktop tool (found on PATH) with arguments, never a shell; text goes to its input.</summary>
    static bool TryRun(string tool, string? argument, string? input, params string[] options)
    {
        var exe = FindOnPath(tool);
        if (exe == null) return false;
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var o in options) psi.ArgumentList.Add(o);
            if (argument != null) psi.ArgumentList.Add(argument);
            var p = Process.Start(psi);
            if (p == null) return false;
            if (input != null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            // xdg-open and xclip may stay around (clipboard owner); don't wait for them.
            Task.Run(() => { try { p.WaitForExit(30000); } finally { p.Dispose(); } });
            return true;
        }
        catch (Exception) { return false; }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var c = Path.Combine(dir, name);
            if (File.Exists(c)) return c;
        }
        return null;
    }
}

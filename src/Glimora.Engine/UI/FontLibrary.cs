using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// The fonts texts can name: system families found under the font folders (DejaVu, Noto, Dancing Script,
/// Lobster, Comfortaa …) and fonts registered from bytes (bundles). Also picks a fallback font for
/// characters the chosen font lacks (Arabic, Devanagari …), so names in any script draw.
/// </summary>
public static class FontLibrary
{
    public const string DefaultFamily = "DejaVu Sans";

    // Tried in order for a character the text's own font has no glyph for.
    private static readonly string[] FallbackFamilies =
    {
        "Noto Sans", "DejaVu Sans", "Noto Sans Arabic", "Noto Naskh Arabic", "Noto Sans Devanagari",
        "Noto Sans Hebrew", "Noto Sans Bengali", "Noto Sans Tamil", "Noto Sans Thai", "Noto Sans Symbols",
        "Noto Sans Symbols2", "Noto Sans Math", "DejaVu Sans Mono",
    };

    private sealed record FaceFile(string Path, int Index, string Family, int Weight, bool Italic, int Width);

    private static readonly object Gate = new();
    private static Dictionary<string, List<FaceFile>>? files; // read by EnsureIndex
    private static readonly Dictionary<string, Font> Loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Font> Registered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<(int, bool, bool), Font?> FallbackCache = new();
    private static readonly HashSet<string> Warned = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Folders searched for system fonts; change before first use (tests, other machines).</summary>
    public static List<string> SearchFolders { get; } = new()
    {
        "/usr/share/fonts", "/usr/local/share/fonts",
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
    };

    /// <summary>Makes a font from bytes (a bundle's font file) available by name. Returns null if unreadable.</summary>
    public static Font? Register(string name, byte[]? bytes)
    {
        var font = Font.FromBytes(name, bytes);
        if (font == null)
        {
            Log.Warning($"Font \"{name}\" is not a readable font file");
            return null;
        }
        lock (Gate)
        {
            Registered[name] = font;
            if (!Registered.ContainsKey(font.Family)) Registered[font.Family] = font;
        }
        return font;
    }

    /// <summary>The default font (DejaVu Sans, or any font found); null only on a machine without fonts.</summary>
    public static Font? Default => Get(DefaultFamily) ?? AnyFont();

    /// <summary>
    /// A font by family name (or registered name, or file name without extension), in the nearest style.
    /// Unknown names log once and give the default font, so a text never goes blank for a wrong name.
    /// </summary>
    public static Font? Get(string? family, bool bold = false, bool italic = false)
    {
        if (string.IsNullOrWhiteSpace(family)) family = DefaultFamily;
        lock (Gate)
        {
            if (Registered.TryGetValue(family, out var reg) && !bold && !italic) return reg;
            string key = $"{family}|{bold}|{italic}";
            if (Loaded.TryGetValue(key, out var hit)) return hit;
            EnsureIndex();
            FaceFile? face = null;
            if (files.TryGetValue(family, out var faces)) face = PickStyle(faces, bold, italic);
            else
            {
                // Also accept a file name such as "DancingScript-Regular", or the start of a family name
                // ("Lobster" for "Lobster Two").
                face = files.Values.SelectMany(v => v)
                    .FirstOrDefault(f => string.Equals(System.IO.Path.GetFileNameWithoutExtension(f.Path), family, StringComparison.OrdinalIgnoreCase));
                if (face == null)
                {
                    var prefixed = files.Keys.Where(k => k.StartsWith(family + " ", StringComparison.OrdinalIgnoreCase))
                        .OrderBy(k => k.Length).ThenBy(k => k, StringComparer.Ordinal).FirstOrDefault();
                    if (prefixed != null) face = PickStyle(files[prefixed], bold, italic);
                }
            }
            Font? font = null;
            if (face != null) font = Font.FromFile(face.Path, face.Index);
            if (font == null && reg != null) font = reg;
            if (font == null)
            {
                if (Warned.Add(family)) Log.Warning($"Font family \"{family}\" not found; using {DefaultFamily}");
                if (!string.Equals(family, DefaultFamily, StringComparison.OrdinalIgnoreCase))
                    font = Get(DefaultFamily, bold, italic);
            }
            if (font != null) Loaded[key] = font;
            return font;
        }
    }

    /// <summary>True when the family has a real face of that style (so no synthetic bold/slant is needed).</summary>
    internal static bool HasRealStyle(Font font, bool bold, bool italic) =>
        (!bold || font.IsBold) && (!italic || font.IsItalic);

    /// <summary>A font that has a glyph for the code point, preferring the given style. Null if none has.</summary>
    internal static Font? Fallback(int codePoint, bool bold, bool italic)
    {
        lock (Gate)
        {
            if (FallbackCache.TryGetValue((codePoint, bold, italic), out var hit)) return hit;
            Font? found = null;
            foreach (var fam in FallbackFamilies)
            {
                EnsureIndex();
                if (!files.ContainsKey(fam)) continue;
                var f = Get(fam, bold, italic);
                if (f != null && f.HasGlyph(codePoint)) { found = f; break; }
            }
            if (found == null)
            {
                foreach (var reg in Registered.Values)
                    if (reg.HasGlyph(codePoint)) { found = reg; break; }
            }
            if (found == null)
            {
                // Last resort: any indexed family whose regular face covers it.
                EnsureIndex();
                foreach (var fam in files.Keys.OrderBy(k => k, StringComparer.Ordinal))
                {
                    if (FallbackFamilies.Contains(fam)) continue;
                    var f = Get(fam, bold, italic);
                    if (f != null && f.HasGlyph(codePoint)) { found = f; break; }
                }
            }
            FallbackCache[(codePoint, bold, italic)] = found;
            return found;
        }
    }

    private static Font? AnyFont()
    {
        lock (Gate)
        {
            EnsureIndex();
            foreach (var fam in files.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var f = Get(fam);
                if (f != null) return f;
            }
            return Registered.Values.FirstOrDefault();
        }
    }

    private static FaceFile? PickStyle(List<FaceFile> faces, bool bold, bool italic)
    {
        int wantWeight = bold ? 700 : 400;
        return faces
            .OrderBy(f => f.Italic == italic ? 0 : 1)
            .ThenBy(f => Math.Abs(f.Weight - wantWeight))
            .ThenBy(f => Math.Abs(f.Width - 5))
            .ThenBy(f => f.Path, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(files))]
    private static void EnsureIndex()
    {
        if (files != null) return;
        var map = new Dictionary<string, List<FaceFile>>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in SearchFolders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            IEnumerable<string> paths;
            try { paths = Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories).ToList(); }
            catch (Exception e) { Log.Warning($"Font folder {folder} could not be listed: {e.Message}", e); continue; }
            foreach (var path in paths.OrderBy(p => p, StringComparer.Ordinal))
            {
                var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
                if (ext != ".ttf" && ext != ".otf") continue;
                try
                {
                    using var tf = SKTypeface.FromFile(path);
                    if (tf == null) continue;
                    var style = tf.FontStyle;
                    var entry = new FaceFile(path, 0, tf.FamilyName, style.Weight, style.Slant != SKFontStyleSlant.Upright, style.Width);
                    if (!map.TryGetValue(tf.FamilyName, out var list)) map[tf.FamilyName] = list = new List<FaceFile>();
                    list.Add(entry);
                }
                catch (Exception) { /* an unreadable file is just not a font we offer */ }
            }
        }
        files = map;
    }
}

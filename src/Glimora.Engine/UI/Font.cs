using System.Runtime.InteropServices;
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Glimora.Engine;

/// <summary>
/// A font asset: one face of a font file, usable for drawing (Skia) and shaping (HarfBuzz).
/// Fonts from the system library and fonts loaded from bundle bytes are the same kind of object.
/// </summary>
public sealed class Font : Asset
{
    public string Family => Typeface.FamilyName;
    public bool IsBold => Typeface.FontStyle.Weight >= (int)SKFontStyleWeight.SemiBold;
    public bool IsItalic => Typeface.FontStyle.Slant != SKFontStyleSlant.Upright;

    internal SKTypeface Typeface { get; }
    internal HB.Font Shaper { get; }
    internal int UnitsPerEm { get; }

    private readonly object shapeLock = new();
    // Face-level cache of which code points have a glyph; shaping asks this per character.
    private readonly Dictionary<int, bool> coverage = new();

    private Font(string name, SKTypeface typeface, HB.Blob blob, int faceIndex)
    {
        Name = name;
        Typeface = typeface;
        var face = new HB.Face(blob, faceIndex);
        UnitsPerEm = face.UnitsPerEm > 0 ? face.UnitsPerEm : 2048;
        Shaper = new HB.Font(face);
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
    }

    /// <summary>Loads a font from file bytes (e.g. a font embedded in a theme bundle). Null when the bytes are not a font.</summary>
    public static Font? FromBytes(string? name, byte[]? bytes, int faceIndex = 0)
    {
        if (bytes == null || bytes.Length < 12) return null;
        try
        {
            var typeface = SKTypeface.FromData(SKData.CreateCopy(bytes), faceIndex);
            if (typeface == null || typeface.GlyphCount == 0) return null;
            // HarfBuzz keeps a pointer to the data for the life of the face, so give it its own copy.
            var mem = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, mem, bytes.Length);
            var blob = new HB.Blob(mem, bytes.Length, HB.MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(mem));
            blob.MakeImmutable();
            return new Font(string.IsNullOrEmpty(name) ? typeface.FamilyName : name, typeface, blob, faceIndex);
        }
        catch (Exception e)
        {
            Log.Warning($"Font \"{name}\" could not be read: {e.Message}", e);
            return null;
        }
    }

    /// <summary>Loads a font file from disk. Null when it is missing or not a font.</summary>
    public static Font? FromFile(string path, int faceIndex = 0)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), faceIndex);
        }
        catch (Exception e)
        {
            Log.Warning($"Font file \"{Path.GetFileName(path)}\" could not be read: {e.Message}", e);
            return null;
        }
    }

    public bool HasGlyph(int codePoint)
    {
        lock (coverage)
        {
            if (coverage.TryGetValue(codePoint, out var has)) return has;
            has = Shaper.TryGetGlyph((uint)codePoint, out var g) && g != 0;
            coverage[codePoint] = has;
            return has;
        }
    }

    internal SKFont MakeSkFont(float size, bool fakeBold, bool fakeItalic)
    {
        var f = new SKFont(Typeface, size)
        {
            Subpixel = true,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Embolden = fakeBold,
            SkewX = fakeItalic ? -0.22f : 0f,
        };
        return f;
    }

    /// <summary>Shapes text[start..start+length) (the whole string is the shaping context).</summary>
    internal ShapedGlyph[] Shape(string text, int start, int length, bool rtl, HB.Script script, float size)
    {
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        buffer.Script = script;
        buffer.ClusterLevel = HB.ClusterLevel.MonotoneCharacters;
        lock (shapeLock) Shaper.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var pos = buffer.GetGlyphPositionSpan();
        float k = size / UnitsPerEm;
        var result = new ShapedGlyph[infos.Length];
        for (int i = 0; i < infos.Length; i++)
        {
            result[i] = new ShapedGlyph(
                (ushort)infos[i].Codepoint, (int)infos[i].Cluster,
                pos[i].XAdvance * k, pos[i].XOffset * k, -pos[i].YOffset * k);
        }
        return result;
    }

    public override string ToString() => $"Font({Name})";
}

/// <summary>Lets templates and bundles name fonts: a font file path inside the source, or a family name.</summary>
internal static class FontAssets
{
    public static void Register()
    {
        AssetLoaders.Register(typeof(Font), new[] { ".ttf", ".otf" }, (source, path) =>
        {
            var bytes = source.Read(path);
            if (bytes == null) return null;
            return Font.FromBytes(System.IO.Path.GetFileNameWithoutExtension(path), bytes)
                   ?? throw new InvalidDataException($"'{path}' is not a font file");
        });
        TemplateLoader.RegisterConverter(typeof(Font), (value, type, ctx) =>
        {
            var s = value?.ToString();
            if (string.IsNullOrWhiteSpace(s)) return null;
            if (s.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || s.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                return ctx.LoadAsset(typeof(Font), s) as Font
                       ?? throw new TemplateException($"{ctx.SourceName}: font \"{s}\" not found in {ctx.Source?.Name}");
            return FontLibrary.Get(s);
        });
    }
}

/// <summary>One shaped glyph; Cluster is the UTF-16 index of the first character it stands for.</summary>
internal readonly record struct ShapedGlyph(ushort Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);

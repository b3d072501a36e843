using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The size of an exported video: HD (720 × 1280, the canvas's own units) or Full HD (1080 × 1920). A theme is
/// laid out in canvas units and drawn at the export's scale (photos sampled from their source, texts and shapes
/// drawn at the larger size), so Full HD is sharp, not an upscaled HD frame; the bit rate grows with the pixel
/// count. The user's choice is kept in the store; a headless render sets its own for its one run.
/// </summary>
public static class ExportSize
{
    public const int HdWidth = 720, HdHeight = 1280, FullHdWidth = 1080, FullHdHeight = 1920;
    /// <summary>Key in the store: "1080x1920" for Full HD, anything else HD.</summary>
    public const string Key = "export.size";

    static (int W, int H)? forThisRun;

    /// <summary>Whether exports are Full HD (the user's choice, remembered).</summary>
    public static bool FullHd
    {
        get => forThisRun is { } r ? r.W == FullHdWidth : Prefs.GetString(Key) == Name(FullHdWidth, FullHdHeight);
        set => Prefs.SetString(Key, value ? Name(FullHdWidth, FullHdHeight) : Name(HdWidth, HdHeight));
    }

    public static int Width => forThisRun?.W ?? (FullHd ? FullHdWidth : HdWidth);
    public static int Height => forThisRun?.H ?? (FullHd ? FullHdHeight : HdHeight);

    /// <summary>Device pixels a canvas unit becomes.</summary>
    public static float Scale => Width / (float)HdWidth;

    /// <summary>The recorder's bit rate for <paramref name="hdBitRate"/> at HD, scaled with the pixel count.</summary>
    public static int BitRate(int hdBitRate) =>
        Width == HdWidth && Height == HdHeight ? hdBitRate : (int)Math.Round(hdBitRate * ((double)Width * Height / (HdWidth * HdHeight)));

    /// <summary>One run's size (the render command's --size), never kept in the store; null: the user's choice again.</summary>
    public static void UseForThisRun(int? width, int? height) =>
        forThisRun = width is { } w && height is { } h ? (w, h) : null;

    public static string Name(int w, int h) => string.Create(CultureInfo.InvariantCulture, $"{w}x{h}");

    /// <summary>"720x1280" or "1080x1920" (× for x is fine too).</summary>
    public static bool TryParse(string text, out int width, out int height)
    {
        width = height = 0;
        var t = (text ?? "").Trim().Replace('×', 'x').ToLowerInvariant();
        if (t == Name(HdWidth, HdHeight)) { (width, height) = (HdWidth, HdHeight); return true; }
        if (t == Name(FullHdWidth, FullHdHeight)) { (width, height) = (FullHdWidth, FullHdHeight); return true; }
        return false;
    }
}

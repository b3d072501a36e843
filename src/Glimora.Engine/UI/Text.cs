using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>
/// A text widget: shaped with HarfBuzz (accents, Arabic, Devanagari …), wrapped to its rectangle,
/// aligned nine ways, with colour markup (&lt;color=#RRGGBBAA&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;).
/// </summary>
public class Text : Graphic
{
    /// <summary>What the widget shows (with markup when <see cref="RichText"/> is on).</summary>
    public string Content = "";
    /// <summary>A font asset (e.g. from a bundle). When null, <see cref="FontName"/> picks a system family.</summary>
    public Font? Font;
    /// <summary>A font family name ("DejaVu Sans", "Dancing Script" …), used when <see cref="Font"/> is not set.</summary>
    public string FontName = FontLibrary.DefaultFamily;
    public float FontSize = 36;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    public float LineSpacing = 1f;
    public bool RichText = true;
    /// <summary>Shrink (or grow) the size to the largest in MinSize..MaxSize that fits the rectangle.</summary>
    public bool BestFit;
    public float MinSize = 10;
    public float MaxSize = 200;

    /// <summary>The same as <see cref="Content"/> (templates may say "text").</summary>
    public string text { get => Content; set => Content = value; }

    /// <summary>The same as <see cref="FontSize"/> (templates may say "size").</summary>
    public float Size { get => FontSize; set => FontSize = value; }

    [NonSerialized] string? cachedText;
    [NonSerialized] TextSettings cachedSettings;
    [NonSerialized] TextLayout? cachedLayout;
    // The last best-fit size and what it was worked out for (a search takes about eight layouts).
    [NonSerialized] string? fitText;
    [NonSerialized] TextSettings fitSettings;
    [NonSerialized] float fitMin, fitMax, fitSize;
    /// <summary>Best-fit searches made (each costs about eight layouts).</summary>
    internal int FitSearches { get; private set; }

    public Text() { Color = new Color(0.196f, 0.196f, 0.196f, 1f); }

    /// <summary>The font used: the asset, or the named family, or the default.</summary>
    public Font? ResolvedFont => Font ?? FontLibrary.Get(FontName) ?? FontLibrary.Default;

    /// <summary>The layout for the current rectangle (cached until text, settings or size change).</summary>
    public TextLayout Layout
    {
        get
        {
            var size = Rect?.Size ?? Vector2.Zero;
            return GetLayout(size.X, size.Y);
        }
    }

    /// <summary>The width the text needs on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth => Build(float.PositiveInfinity, 0, FontSize, HorizontalWrapMode.Overflow).ContentWidth;

    /// <summary>The height the text needs at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var w = Rect?.Size.X ?? 0;
            return Build(w, 0, BestFit ? FitSize(w, float.PositiveInfinity) : FontSize, HorizontalOverflow, VerticalWrapMode.Overflow).ContentHeight;
        }
    }

    TextLayout GetLayout(float w, float h)
    {
        float size = BestFit ? FitSize(w, h) : FontSize;
        var settings = Settings(w, h, size, HorizontalOverflow, VerticalOverflow);
        if (cachedLayout != null && cachedText == Content && cachedSettings.Equals(settings)) return cachedLayout;
        cachedLayout = TextLayout.Create(Content, settings);
        cachedText = Content;
        cachedSettings = settings;
        return cachedLayout;
    }

    TextSettings Settings(float w, float h, float size, HorizontalWrapMode hw, VerticalWrapMode vw = VerticalWrapMode.Overflow) =>
        new(ResolvedFont, size, Alignment, hw, vw, LineSpacing, RichText, w, h,
            FontStyle is FontStyle.Bold or FontStyle.BoldItalic, FontStyle is FontStyle.Italic or FontStyle.BoldItalic);

    TextLayout Build(float w, float h, float size, HorizontalWrapMode hw, VerticalWrapMode vw = VerticalWrapMode.Overflow) =>
        TextLayout.Create(Content, Settings(float.IsInfinity(w) ? 0 : w, h, size, hw, vw));

    float FitSize(float w, float h)
    {
        var key = Settings(w, h, 0, HorizontalOverflow);
        if (fitText != null && fitText == Content && fitSettings.Equals(key) && fitMin == MinSize && fitMax == MaxSize) return fitSize;
        fitSize = SearchFitSize(w, h);
        FitSearches++;
        fitText = Content;
        fitSettings = key;
        fitMin = MinSize;
        fitMax = MaxSize;
        return fitSize;
    }

    float SearchFitSize(float w, float h)
    {
        int lo = (int)Math.Max(1, MinSize), hi = (int)Math.Max(lo, MaxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = Build(w, 0, mid, HorizontalOverflow, VerticalWrapMode.Overflow);
            bool fits = (h <= 0 || l.ContentHeight <= h + 0.5f) && (w <= 0 || l.ContentWidth <= w + 0.5f)
                        && !SplitsAWord(l);
            if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return best;
    }

    // A best-fit size that forces a word apart is too big.
    static bool SplitsAWord(TextLayout l)
    {
        for (int i = 1; i < l.Lines.Count; i++)
        {
            int s = l.Lines[i].Start;
            if (s > 0 && s < l.Text.Length && l.Text[s - 1] != '\n' && !char.IsWhiteSpace(l.Text[s - 1]) && !char.IsWhiteSpace(l.Text[s]))
                return true;
        }
        return false;
    }

    protected internal override bool Fingerprint(ref FrameFingerprint print)
    {
        print.Add(Content);
        print.AddIdentity(ResolvedFont);
        print.Add(FontSize); print.Add((int)FontStyle); print.Add((int)Alignment);
        print.Add((int)HorizontalOverflow); print.Add((int)VerticalOverflow); print.Add(LineSpacing);
        print.Add(RichText); print.Add(BestFit); print.Add(MinSize); print.Add(MaxSize);
        print.Add(DrawColor);
        if (GetComponent<TextStyle>() is { Enabled: true } style) style.Fingerprint(ref print);
        return true;
    }

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (string.IsNullOrEmpty(Content)) return;
        var color = DrawColor;
        var layout = GetLayout(size.X, size.Y);
        if (GetComponent<TextStyle>() is { Enabled: true } style) style.Draw(canvas, layout, ToSk(color), alpha);
        else layout.Draw(canvas, ToSk(color), alpha);
    }
}

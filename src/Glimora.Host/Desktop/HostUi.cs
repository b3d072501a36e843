using System.Numerics;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Host;

/// <summary>The desktop host's look: colours, fonts and small builders for screens made of the engine's widgets.</summary>
public static class HostUi
{
    public static readonly Color Plum = Color.FromHex("#3B1E6E");
    public static readonly Color Rose = Color.FromHex("#C2457F");
    public static readonly Color Gold = Color.FromHex("#FFC857");
    public static readonly Color Ink = Color.FromHex("#2B1B3F");
    public static readonly Color Mist = Color.FromHex("#F6F1FA");
    public static readonly Color Muted = Color.FromHex("#6E6180");
    public static readonly Color Line = Color.FromHex("#E4DAEE");
    public static readonly Color Mint = Color.FromHex("#3FB68B");
    public static readonly Color Danger = Color.FromHex("#D64545");

    public const string TitleFont = "Lobster Two";
    public const string SoftFont = "Comfortaa";
    public const string BodyFont = "DejaVu Sans";

    public static SceneObject Node(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    public static SceneObject Stretch(this SceneObject o)
    {
        o.Rect.StretchToParent();
        return o;
    }

    /// <summary>A rectangle of (w, h) whose centre sits at (x, y) from the anchor point (default: the parent's centre; y up).</summary>
    public static SceneObject At(this SceneObject o, float x, float y, float w, float h, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var r = o.Rect;
        r.AnchorMin = r.AnchorMax = new Vector2(anchorX, anchorY);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    /// <summary>A rounded box (with an optional gradient and shadow) on <paramref name="o"/>.</summary>
    public static Box Box(SceneObject o, Color fill, float radius = 0, bool raycast = true)
    {
        var b = o.AddComponent<Box>();
        b.Color = fill;
        b.Radius = radius;
        b.RaycastTarget = raycast;
        return b;
    }

    public static Text Label(SceneObject o, string text, float size, Color color, string font = BodyFont,
        TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var t = o.AddComponent<Text>();
        t.Content = text ?? "";
        t.FontSize = size;
        t.Color = color;
        t.FontName = font;
        t.Alignment = align;
        t.FontStyle = style;
        t.RichText = false;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A pill-shaped button with a caption; the caption text is the button object's child "Caption".</summary>
    public static Button MakeButton(SceneObject parent, string name, string caption, float x, float y, float w, float h,
        Color fill, Color textColor, Action onClick, float fontSize = 32, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var o = Node(name, parent).At(x, y, w, h, anchorX, anchorY);
        Box(o, fill, h / 2).Shadow = fill.a > 0.5f ? 6 : 0;
        var b = o.AddComponent<Button>();
        b.PressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        if (onClick != null) b.OnClick.AddListener(onClick);
        Label(Node("Caption", o).Stretch(), caption, fontSize, textColor, BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        return b;
    }

    public static void SetCaption(Button b, string caption)
    {
        var t = b?.Object.Find("Caption")?.GetComponent<Text>();
        if (t != null) t.Content = caption ?? "";
    }

    /// <summary>The full-screen gradient background of the host's welcome screens.</summary>
    public static Box Backdrop(SceneObject screen, Color top, Color bottom)
    {
        var b = Box(Node("Backdrop", screen).Stretch(), top);
        b.GradientTo = bottom;
        return b;
    }

    /// <summary>A header band with a title and a back arrow (when <paramref name="back"/> is given).</summary>
    public static Text Header(SceneObject screen, string title, Action? back, out Button? backButton)
    {
        var bar = Node("Header", screen).At(0, -80, 720, 160, 0.5f, 1f);
        var bg = Box(bar, Plum);
        bg.GradientTo = Rose;
        bg.Horizontal = true;
        var t = Label(Node("Title", bar).At(0, 0, 520, 110), title, 44, Color.White, SoftFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        backButton = null;
        if (back != null)
        {
            var o = Node("Back", bar).At(-300, 0, 96, 96);
            Box(o, new Color(1, 1, 1, 0.16f), 48);
            backButton = o.AddComponent<Button>();
            backButton.OnClick.AddListener(back);
            Label(Node("Arrow", o).Stretch(), "‹", 64, Color.White, BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        }
        return t;
    }

    /// <summary>
    /// A vertical scroll view filling (x, y, w, h); returns the content object that takes the rows, stacked by a
    /// layout group (or, with <paramref name="stacked"/> false, placed by the caller in a content it sizes).
    /// </summary>
    public static SceneObject ScrollList(SceneObject parent, string name, float x, float y, float w, float h, out ScrollRect scroll,
        float spacing = 16, int padTop = 12, int padBottom = 24, bool stacked = true)
    {
        var view = Node(name, parent).At(x, y, w, h);
        Box(view, Color.Clear); // takes presses between rows, so the list scrolls from anywhere
        view.AddComponent<RectMask>();
        var content = Node("Content", view);
        var r = content.Rect;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = new Vector2(0, 0);
        r.AnchoredPosition = Vector2.Zero;
        scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        scroll.Viewport = view.Rect;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Elastic;
        if (!stacked) return content;
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Spacing = spacing;
        v.ChildAlignment = TextAnchor.UpperCenter;
        v.Padding = new Padding(0, 0, padTop, padBottom);
        var fit = content.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        return content;
    }

    internal static SKColor ToSk(Color c, float alpha = 1f) => new(
        Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Text shortened with an ellipsis to at most <paramref name="max"/> characters (whole text elements).</summary>
    public static string Shorten(string? s, int max)
    {
        if (string.IsNullOrEmpty(s) || max <= 1) return s ?? "";
        var info = new System.Globalization.StringInfo(s);
        return info.LengthInTextElements <= max ? s : info.SubstringByTextElements(0, max - 1) + "…";
    }
}

/// <summary>
/// A rounded rectangle drawn in code: a fill (or a vertical/horizontal gradient), an optional soft shadow
/// and border. Cheaper and sharper than a picture of a rounded rectangle at every size.
/// </summary>
public sealed class Box : Graphic
{
    public float Radius;
    /// <summary>When set (alpha above 0), the fill runs from <see cref="Graphic.Color"/> to this colour.</summary>
    public Color GradientTo = Color.Clear;
    public bool Horizontal;
    /// <summary>Blur of a shadow below the box, in canvas units (0: none).</summary>
    public float Shadow;
    public Color BorderColor = Color.Clear;
    public float BorderWidth;

    protected override bool Fingerprint(ref FrameFingerprint print)
    {
        print.Add(Color); print.Add(DrawColor); print.Add(Radius); print.Add(GradientTo); print.Add(Horizontal);
        print.Add(Shadow); print.Add(BorderColor); print.Add(BorderWidth);
        return true;
    }

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var tint = StateTintOf();
        var fill = Color * tint;
        var rect = new SKRect(0, 0, size.X, size.Y);
        float r = Math.Clamp(Radius, 0, Math.Min(size.X, size.Y) / 2);
        if (Shadow > 0 && fill.a * alpha > 0.05f)
        {
            using var sp = new SKPaint { IsAntialias = true, Color = new SKColor(30, 10, 50, (byte)(60 * alpha * fill.a)),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Shadow / 2) };
            var sr = rect; sr.Offset(0, Shadow / 2);
            canvas.DrawRoundRect(sr, r, r, sp);
        }
        using (var paint = new SKPaint { IsAntialias = true })
        {
            if (GradientTo.a > 0)
            {
                var end = Horizontal ? new SKPoint(size.X, 0) : new SKPoint(0, size.Y);
                paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), end,
                    new[] { HostUi.ToSk(fill, alpha), HostUi.ToSk(GradientTo * tint, alpha) }, SKShaderTileMode.Clamp);
            }
            else
            {
                if (fill.a * alpha <= 0.0005f) goto border;
                paint.Color = HostUi.ToSk(fill, alpha);
            }
            if (r > 0) canvas.DrawRoundRect(rect, r, r, paint); else canvas.DrawRect(rect, paint);
        }
    border:
        if (BorderWidth > 0 && BorderColor.a > 0)
        {
            using var bp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = BorderWidth, Color = HostUi.ToSk(BorderColor, alpha) };
            var br = rect; br.Inflate(-BorderWidth / 2, -BorderWidth / 2);
            canvas.DrawRoundRect(br, Math.Max(0, r - BorderWidth / 2), Math.Max(0, r - BorderWidth / 2), bp);
        }
    }

    // The button's state tint reaches us only through DrawColor (colour × tint).
    Color StateTintOf()
    {
        var d = DrawColor;
        return new Color(Ratio(d.r, Color.r), Ratio(d.g, Color.g), Ratio(d.b, Color.b), Ratio(d.a, Color.a));
        static float Ratio(float a, float b) => b > 0.0001f ? Math.Clamp(a / b, 0, 1) : 1;
    }
}

/*
 * Builds a self-contained demo screen from code, with no asset files for its pictures: the
 * background and photos are painted pixel by pixel into textures. Build creates the object tree
 * from top to bottom through Child and Label, then hands the status label and two swatches to a
 * DemoBehaviour on the root. From then on that behaviour carries the state: button clicks reach it
 * as OnClick listeners, and the back key is polled in its OnUpdate. The public centre positions
 * are the same values Build lays the controls out with, so a caller can aim at them.
 */
using System.Numerics;

namespace Glimora.Engine;

/// <summary>
/// A small scene that shows the widgets: photos, texts in several scripts with colour markup, a button
/// that changes a label, and a scroll list. The window test drives it; `--demo` shows it.
/// </summary>
public static class DemoScene
{
    /// <summary>Where the button sits on the canvas (centre, canvas units, y up).</summary>
    public static readonly Vector2 ButtonCentre = new(360, 480);
    /// <summary>A swatch that turns from red to green when the button was clicked.</summary>
    public static readonly Vector2 ClickSwatchCentre = new(640, 480);
    /// <summary>A swatch that turns from grey to blue when the back key arrived.</summary>
    public static readonly Vector2 BackSwatchCentre = new(80, 480);

    /// <summary>Builds the demo as roots of the current scene and returns its root.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("Demo");
        root.Rect.StretchToParent();
        root.AddComponent<Canvas>();
        var bg = root.AddComponent<Image>();
        bg.Sprite = Gradient(new Color32(40, 24, 80, 255), new Color32(200, 70, 120, 255));

        // Three rotated photos in white frames.
        var photos = Child(root, "Photos", new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(720, 400));
        // One tilt per photo: the loop below indexes this array, so its bound of 3 and this length
        // must change together.
        float[] tilts = { 8, -5, 10 };
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at x = -220, 0 and 220; frames 210 wide leave 10 units between them
            // before rotation.
            var frame = Child(photos, "Frame" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(-220 + i * 220, 0), new Vector2(210, 250));
            frame.Rect.Rotation = tilts[i];
            frame.AddComponent<Image>().Color = new Color(1, 1, 1, 0.95f);
            // Raised by 12 inside a 210 by 250 frame, the photo leaves borders of 12 at the sides,
            // 15 above and 39 below.
            var photo = Child(frame, "Photo", new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(186, 196));
            photo.AddComponent<Image>().Sprite = Photo(i);
        }

        var title = Label(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(680, 110),
            "Glimora", 84, new Color(1, 0.95f, 0.8f), "Lobster");
        title.Alignment = TextAnchor.MiddleCenter;
        var greeting = Label(root, "Greeting", new Vector2(0.5f, 1), new Vector2(0, -580), new Vector2(680, 70),
            "<color=#FFD700>Happy</color> <b>Birthday</b>, <i>Zoë</i> & <color=#7FFFD4FF>José</color>!", 40, Color.White);
        greeting.Alignment = TextAnchor.MiddleCenter;
        var arabic = Label(root, "Arabic", new Vector2(0.5f, 1), new Vector2(0, -645), new Vector2(680, 60),
            "عيد ميلاد سعيد يا سارة", 40, Color.White);
        arabic.Alignment = TextAnchor.MiddleCenter;
        var hindi = Label(root, "Devanagari", new Vector2(0.5f, 1), new Vector2(0, -705), new Vector2(680, 60),
            "जन्मदिन मुबारक हो प्रिया", 40, Color.White);
        hindi.Alignment = TextAnchor.MiddleCenter;

        // The button, its label and the two swatches the window test looks at.
        var buttonObj = Child(root, "DemoButton", Vector2.Zero, ButtonCentre, new Vector2(300, 90));
        buttonObj.AddComponent<Image>().Color = new Color(1, 1, 1, 1);
        var button = buttonObj.AddComponent<Button>();
        var buttonText = Label(buttonObj, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 90), "Tap me", 40, new Color(0.15f, 0.1f, 0.3f));
        buttonText.Alignment = TextAnchor.MiddleCenter;
        buttonText.FontStyle = FontStyle.Bold;
        var clickSwatch = Child(root, "ClickSwatch", Vector2.Zero, ClickSwatchCentre, new Vector2(100, 90)).AddComponent<Image>();
        clickSwatch.Color = new Color(0.9f, 0.1f, 0.1f);
        var backSwatch = Child(root, "BackSwatch", Vector2.Zero, BackSwatchCentre, new Vector2(100, 90)).AddComponent<Image>();
        backSwatch.Color = new Color(0.5f, 0.5f, 0.5f);
        var status = Label(root, "ClickLabel", Vector2.Zero, new Vector2(360, 400), new Vector2(680, 50), "Not tapped yet", 34, Color.White);
        status.Alignment = TextAnchor.MiddleCenter;
        // Created before the list because the row listeners below capture it.
        var demo = root.AddComponent<DemoBehaviour>();
        demo.Label = status;
        demo.ClickSwatch = clickSwatch;
        demo.BackSwatch = backSwatch;
        button.OnClick.AddListener(demo.Tapped);

        // A scroll list in the lower part.
        var view = Child(root, "List", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(660, 340));
        view.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content");
        content.SetParent(view, false);
        // Anchored across the view's top edge with the pivot on that edge, so the content takes
        // the view's width and grows downwards. The height of 100 is only a start; the size fitter
        // added below drives it.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(0, 100);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(12, 12, 12, 12);
        layout.Spacing = 10;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The list's length sets the row count. Twelve rows of 72, eleven gaps of 10 and 12 of
        // padding at both ends come to 998 units against a view of 340, so there is something to
        // scroll.
        string[] names = { "Amélie", "Søren", "Łucja", "سارة", "प्रिया", "Zoë", "Björn", "Ñusta", "Chloé", "Mateus", "Anaïs", "Dvořák" };
        for (int i = 0; i < names.Length; i++)
        {
            var row = new SceneObject("Row" + (i + 1));
            row.SetParent(content, false);
            row.Rect.SizeDelta = new Vector2(600, 72);
            var img = row.AddComponent<Image>();
            img.Color = i % 2 == 0 ? new Color(1, 1, 1, 0.85f) : new Color(0.9f, 0.92f, 1f, 0.85f);
            // The row variable is declared inside the loop body, so each listener keeps its own
            // row; its name is read at click time.
            row.AddComponent<Button>().OnClick.AddListener(() => demo.Picked(row.Name));
            var t = Label(row, "Name", Vector2.Zero, Vector2.Zero, Vector2.Zero, $"{i + 1}. {names[i]}", 34, new Color(0.2f, 0.1f, 0.3f));
            t.Rect.StretchToParent();
            // On a stretched rect the size is relative to the parent: -40 makes the label 40 units
            // narrower than its row. It has to follow StretchToParent, which sets up the anchors
            // this relies on.
            t.Rect.SizeDelta = new Vector2(-40, 0);
            t.Alignment = TextAnchor.MiddleLeft;
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        return root;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the full size and pos is the offset from that
    /// point. Anchor (0.5, 1) with pos (0, -330) lies 330 units below the middle of the parent's
    /// top edge.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.Rect.AnchorMin = o.Rect.AnchorMax = anchor;
        o.Rect.AnchoredPosition = pos;
        o.Rect.SizeDelta = size;
        return o;
    }

    static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string content, float fontSize, Color color, string? family = null)
    {
        var o = Child(parent, name, anchor, pos, size);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = color;
        // Labels cover the whole of their buttons, so they must not be hit themselves or they
        // would take the taps.
        t.RaycastTarget = false;
        if (family != null) t.FontName = family;
        return t;
    }

    /// <summary>
    /// Blends linearly from bottom at row 0 to top at row 255, both reached exactly. With red going
    /// from 200 to 40, row 51 has k = 0.2 and gets 168. The result is opaque whatever alpha the
    /// inputs have.
    /// </summary>
    static Sprite Gradient(Color32 top, Color32 bottom)
    {
        var t = new Texture2D(4, 256) { Name = "demo-gradient" };
        for (int y = 0; y < 256; y++)
        {
            float k = y / 255f;
            var c = new Color32((byte)(bottom.r + (top.r - bottom.r) * k), (byte)(bottom.g + (top.g - bottom.g) * k), (byte)(bottom.b + (top.b - bottom.b) * k), 255);
            for (int x = 0; x < 4; x++) t.SetPixel32(x, y, c);
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 4, 256), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A made-up "photo": a sky, a sun and hills, different per index.</summary>
    static Sprite Photo(int index)
    {
        const int n = 256;
        var t = new Texture2D(n, n) { Name = "demo-photo-" + index };
        // Palettes repeat after three, while the sun and hills keep shifting with the raw index:
        // from index 4 the sun's centre is at x = 310, outside the 256 pixel picture. A negative
        // index would throw here.
        var sky = new[] { (90, 160, 230), (250, 170, 110), (120, 90, 200) }[index % 3];
        var hill = new[] { (60, 150, 70), (170, 110, 60), (40, 120, 130) }[index % 3];
        float sunX = 70 + index * 60, sunY = 190;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The hill line stays between 50 and 110, below the sun's lowest edge at 160.
                float h = 80 + 30 * MathF.Sin((x + index * 40) / 30f);
                Color32 c;
                if (y < h) c = new Color32((byte)hill.Item1, (byte)(hill.Item2 - y / 4), (byte)hill.Item3, 255);
                else if ((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY) < 900) c = new Color32(255, 230, 120, 255);
                else c = new Color32((byte)sky.Item1, (byte)sky.Item2, (byte)Math.Min(255, sky.Item3 + y / 8), 255);
                t.SetPixel32(x, y, c);
            }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
    }
}

/// <summary>The demo's own behaviour: counts taps, shows the back key, logs list picks.</summary>
public sealed class DemoBehaviour : Behaviour
{
    /// <summary>
    /// Filled in by Build; a widget left null is skipped while counting and logging go on.
    /// </summary>
    public Text? Label;
    public Image? ClickSwatch;
    public Image? BackSwatch;
    public int Taps;
    public int BackPresses;

    public void Tapped()
    {
        // Counted before the label is written, so the first tap reads "once" and the second "2
        // times".
        Taps++;
        if (Label != null) Label.Content = Taps == 1 ? "Tapped <color=#7CFC00>once</color>" : $"Tapped <color=#7CFC00>{Taps}</color> times";
        if (ClickSwatch != null) ClickSwatch.Color = new Color(0.1f, 0.85f, 0.2f);
        Log.Info($"demo: button tapped ({Taps})");
    }

    /// <summary>
    /// Receives the row object's name, such as "Row3", not the person's name shown on it.
    /// </summary>
    public void Picked(string row) => Log.Info($"demo: picked {row}");

    public override void OnUpdate()
    {
        // Adds one for each frame in which BackPressed is true, so the count equals key presses
        // only if a press is reported for a single frame.
        if (!Input.BackPressed) return;
        BackPresses++;
        if (BackSwatch != null) BackSwatch.Color = new Color(0.1f, 0.3f, 0.95f);
        Log.Info("demo: back key");
    }
}

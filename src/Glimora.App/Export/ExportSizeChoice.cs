using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The "HD" / "Full HD" choice of the export questions: a row of two buttons placed in the question's content
/// above its buttons. The one chosen is lit; a tap on the other makes it the export's size, remembered for the
/// next video.
/// </summary>
public static class ExportSizeChoice
{
    public const string Template = "ExportSizeChoice";

    // Lit in white (the question's gold is its action), the other one dim.
    static readonly Color Lit = Color.White, LitText = new(0x2A / 255f, 0x17 / 255f, 0x46 / 255f);
    static readonly Color Unlit = new(1, 1, 1, 0.12f), UnlitText = new(1, 1, 1, 0.72f);

    /// <summary>Adds the choice to <paramref name="panel"/>'s "Content" (nothing when the panel has none).</summary>
    public static SceneObject AddTo(SceneObject panel)
    {
        var content = panel?.Find("Content");
        if (content == null) return null;
        var template = Resources.Load<SceneObject>(Template);
        if (template == null) { Log.Error($"{Template}: no such built-in panel"); return null; }
        var row = Component.Instantiate(template, content, keepWorldPosition: false);
        row.Name = Template;
        foreach (var (name, fullHd) in new[] { ("HD", false), ("FullHD", true) })
        {
            var button = row.Find(name)?.GetComponent<Button>();
            if (button == null) continue;
            button.OnClick.AddListener(() =>
            {
                ExportSize.FullHd = fullHd;
                Show(row);
            });
        }
        Show(row);
        return row;
    }

    static void Show(SceneObject row)
    {
        foreach (var (name, fullHd) in new[] { ("HD", false), ("FullHD", true) })
        {
            var button = row.Find(name);
            if (button == null) continue;
            bool chosen = ExportSize.FullHd == fullHd;
            if (button.GetComponent<Image>() is { } fill) fill.Color = chosen ? Lit : Unlit;
            if (button.Find("Text")?.GetComponent<Text>() is { } label) label.Color = chosen ? LitText : UnlitText;
        }
    }
}

using System.Text.Json.Nodes;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.ContentBuilder;

/// <summary>
/// Renders a catalogue tile from the theme itself: the template (with its own sample pictures) is played
/// by the engine, headless, up to a moment of its animation and drawn over its background picture. The
/// builder does not load the app, so the app's components are left out of this copy; the animator,
/// widgets and pictures are the theme's own. Runs on one thread (the engine's world is shared).
/// </summary>
public static class TileRenderer
{
    const int Fps = 30;

    public static SKBitmap Render(JsonObject template, IReadOnlyDictionary<string, byte[]> files, double seconds, string background)
    {
        World.Reset();
        UISystems.Install();
        var source = new MemoryAssetSource("tile");
        foreach (var (path, data) in files) source.Add(path, data);

        var backdrop = new SceneObject("Backdrop");
        backdrop.Rect.StretchToParent();
        var image = backdrop.AddComponent<Image>();
        if (background != null && AssetLoaders.Load(typeof(Sprite), source, background) is Sprite sprite) image.Sprite = sprite;

        var copy = (JsonObject)template.DeepClone();
        StripUnknownComponents(copy);
        var loaded = TemplateLoader.LoadTemplate(copy.ToJsonString(), source, "tile.json");
        var placed = World.Instantiate(loaded, null, false);
        placed.Rect.StretchToParent();
        int frames = (int)Math.Round(Math.Max(0, seconds) * Fps);
        for (int i = 0; i < frames; i++) World.Step(1f / Fps);
        var bitmap = RenderSystem.Instance.RenderNow(Screen.ReferenceWidth, Screen.ReferenceHeight);
        World.Reset();
        return bitmap;
    }

    /// <summary>Removes components whose type this process does not know (the app's), everywhere in the tree.</summary>
    static void StripUnknownComponents(JsonObject node)
    {
        if (node["components"] is JsonArray comps)
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is JsonObject c && c["type"] is JsonValue tv && tv.TryGetValue<string>(out var type) && ComponentTypes.Find(type) == null)
                    comps.RemoveAt(i);
        if (node["children"] is JsonArray children)
            foreach (var child in children)
                if (child is JsonObject o) StripUnknownComponents(o);
    }
}

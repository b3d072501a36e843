using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Showing a photo in a slot: the slot's own image, then every child of the slot in child order, each
/// child after its own children. Two levels below the slot, no deeper, so a reflection or a blurred copy
/// under a slot follows its photo while frames and stickers (siblings of the slot) keep their pictures.
/// </summary>
public static class SlotPhoto
{
    /// <summary>
    /// Gives <paramref name="photo"/> to <paramref name="slot"/> and to the images one and two levels below
    /// it. <paramref name="afterOwnImage"/> runs right after the slot's own image and before its children.
    /// An object down there without an image widget is skipped (a template fault, logged once per object).
    /// </summary>
    public static void Show(Image slot, Sprite photo, Action afterOwnImage = null)
    {
        if (!Component.Alive(slot)) { Log.Warning("photo slot: the slot image is missing"); return; }
        slot.Sprite = photo;
        afterOwnImage?.Invoke();
        foreach (var child in slot.Object.Children.ToArray())
        {
            foreach (var grandchild in child.Children.ToArray()) SetOn(grandchild, photo);
            SetOn(child, photo);
        }
    }

    static readonly HashSet<SceneObject> Warned = new(ReferenceEqualityComparer.Instance);

    static void SetOn(SceneObject o, Sprite photo)
    {
        if (!Component.Alive(o)) return;
        var image = o.GetComponent<Image>();
        if (image != null) { image.Sprite = photo; return; }
        lock (Warned)
        {
            if (Warned.Count > 256) Warned.Clear();
            if (!Warned.Add(o)) return;
        }
        Log.Warning($"photo slot: '{o.Path}' lies below a slot but has no image; it keeps its look");
    }
}

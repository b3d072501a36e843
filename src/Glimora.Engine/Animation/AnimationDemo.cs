namespace Glimora.Engine;

/// <summary>
/// A looping 4-second demo animation for the demo scene: a photo slot flies in from the left with a
/// turn and a pop, holds, and flies out to the right; a text fades in under it and out again.
/// </summary>
public static class AnimationDemo
{
    public const float Length = 4f;

    /// <summary>Animates the first object below <paramref name="root"/> with an image (the slot) and the first with a text.</summary>
    public static Animator Attach(SceneObject root)
    {
        if (root == null) throw new ArgumentNullException(nameof(root));
        var slot = FirstWith(root, "Image") ?? FirstWith(root, "RawImage") ?? (root.ChildCount > 0 ? root.GetChild(0) : null);
        var text = FirstWith(root, "Text");
        return Attach(root, PathBelow(root, slot), PathBelow(root, text));
    }

    /// <summary>Animates the objects at these paths below <paramref name="root"/> (null skips one).</summary>
    public static Animator Attach(SceneObject root, string? slotPath, string? textPath)
    {
        if (root == null) throw new ArgumentNullException(nameof(root));
        var clip = BuildClip(root, slotPath, textPath);
        var controller = new AnimatorController("demo");
        controller.AddState("Demo", clip, loop: true);
        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>The demo clip, keyed around where the slot and the text sit now.</summary>
    public static AnimationClip BuildClip(SceneObject root, string? slotPath, string? textPath)
    {
        var clip = new AnimationClip("demo") { Length = Length, Loop = true };
        var slot = slotPath == null ? null : root.Find(slotPath);
        if (slotPath != null && slot != null)
        {
            var home = slot.Rect.AnchoredPosition;
            clip.AddCurve(slotPath, "anchoredPosition", 2)
                .AddKey(0f, KeyMode.Smooth, home.X - 900, home.Y)
                .AddKey(0.9f, KeyMode.Smooth, home.X, home.Y)
                .AddKey(2.8f, KeyMode.Linear, home.X, home.Y)
                .AddKey(3.6f, KeyMode.Linear, home.X + 900, home.Y);
            clip.AddCurve(slotPath, "rotation")
                .AddKey(0f, -20f, KeyMode.Smooth)
                .AddKey(0.9f, 0f, KeyMode.Smooth)
                .AddKey(2.8f, 0f)
                .AddKey(3.6f, 15f);
            clip.AddCurve(slotPath, "scale")
                .AddKey(0f, 0.6f, KeyMode.Smooth)
                .AddKey(0.9f, 1f, KeyMode.Smooth);
        }
        var text = textPath == null ? null : root.Find(textPath);
        if (textPath != null && text != null)
        {
            var home = text.Rect.AnchoredPosition;
            clip.AddCurve(textPath, "Text.color.a")
                .AddKey(0f, 0f)
                .AddKey(0.6f, 0f, KeyMode.Smooth)
                .AddKey(1.4f, 1f, KeyMode.Smooth)
                .AddKey(2.8f, 1f, KeyMode.Smooth)
                .AddKey(3.4f, 0f, KeyMode.Smooth);
            clip.AddCurve(textPath, "anchoredPosition", 2)
                .AddKey(0.6f, KeyMode.Smooth, home.X, home.Y - 40)
                .AddKey(1.4f, KeyMode.Smooth, home.X, home.Y);
        }
        return clip;
    }

    static SceneObject? FirstWith(SceneObject o, string typeName)
    {
        foreach (var ch in o.Children)
        {
            foreach (var c in ch.Components)
                if (c.GetType().Name == typeName) return ch;
            var below = FirstWith(ch, typeName);
            if (below != null) return below;
        }
        return null;
    }

    static string? PathBelow(SceneObject root, SceneObject? o)
    {
        if (o == null) return null;
        var parts = new List<string>();
        for (var x = o; x != null && x != root; x = x.Parent) parts.Add(x.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}

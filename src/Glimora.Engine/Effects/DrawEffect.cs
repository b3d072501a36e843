using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// A component that changes how its object and everything below it are drawn: a clip (a photo mask), a
/// transform or a fade (a photo transition). The renderer calls it after the object's own transform is
/// applied and before its widgets and children are drawn; what it does to the canvas lasts until the
/// object is done. It records into the frame's picture like any widget: immutable paths and matrices only.
/// </summary>
public interface IDrawEffect
{
    /// <summary>
    /// <paramref name="rect"/> is the object's rectangle in its own y-up space; <paramref name="alpha"/> is
    /// the opacity the subtree is drawn with (canvas groups above it included).
    /// </summary>
    void Apply(SKCanvas canvas, Rect rect, ref float alpha);

    /// <summary>Adds everything <see cref="Apply"/> depends on, so the window knows when the frame changes.</summary>
    void Fingerprint(ref FrameFingerprint print);
}

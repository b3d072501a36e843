using Glimora.Engine;

namespace Glimora.App;

/// <summary>Mirrors the picture of <see cref="imgDuplicate"/> into this object's image, after the frame's animation.</summary>
public class VideoImageFlip : Behaviour
{
    public Image imgDuplicate;

    Image own;

    // Late: animators (sprite swaps) have run by then, so the copy shows this frame's picture.
    public override void OnLateUpdate()
    {
        if (!Alive(imgDuplicate)) return;
        own ??= GetComponent<Image>();
        if (own != null) own.Sprite = imgDuplicate.Sprite;
    }
}

using Glimora.Engine;

namespace Glimora.App;

/// <summary>Brings the images of a loop to the front one after another (called by template animations).</summary>
public class SwitchOrder : Behaviour
{
    public Image[] loopImages;
    public Image[] otherImages;

    [NonSerialized] int currentIndex;

    public void switchImageOrder()
    {
        if (loopImages == null || loopImages.Length == 0) return;
        if (currentIndex >= loopImages.Length) currentIndex = 0;
        ToFront(loopImages[currentIndex]);
        // A shorter partner list moves only where it has an image.
        if (otherImages != null && currentIndex < otherImages.Length) ToFront(otherImages[currentIndex]);
        currentIndex++;
    }

    static void ToFront(Image image)
    {
        if (Alive(image)) image.Object.SetAsLastSibling();
    }
}

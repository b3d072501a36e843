using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Shows what another text widget of the theme says, as it says it: a line that repeats another (the
/// finale card signing with the theme's greeting) follows the user's edit of that text instead of
/// keeping the template's words. It copies the words, never the markup of a reveal still running.
/// </summary>
public class TextMirror : Behaviour
{
    /// <summary>The widget whose words this object's text widget repeats.</summary>
    public Text Source;

    [NonSerialized] Text own;

    // Copied as the object comes on too: an object that an animation turns on mid-frame has its first late
    // update only in the next frame, and its first frame would show the template's words (in the video too).
    public override void OnEnable() => Copy();

    public override void OnLateUpdate() => Copy();

    void Copy()
    {
        if (!Alive(Source)) return;
        own ??= GetComponent<Text>();
        if (own == null) return;
        var words = FadeInText.WordsOf(Source);
        if (own.text != words) own.text = words;
    }
}

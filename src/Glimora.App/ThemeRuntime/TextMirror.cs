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

    public override void OnLateUpdate()
    {
        if (!Alive(Source)) return;
        own ??= GetComponent<Text>();
        if (own == null) return;
        var words = FadeInText.WordsOf(Source);
        if (own.text != words) own.text = words;
    }
}

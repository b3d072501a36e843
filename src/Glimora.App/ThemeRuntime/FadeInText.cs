using System.Collections;
using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// What the letter and word reveals share: each frame the unit being revealed is written after the units
/// already shown, wrapped in a white colour tag whose alpha rises with frame time; once it reaches full
/// alpha the unit is committed, untagged, and the next one starts at a faint alpha again.
/// </summary>
public abstract class FadeInText : Behaviour
{
    public Text textToUse;
    public bool useThisText;
    public string textToShow = "";
    public bool useTextText;
    public float fadeSpeedMultiplier = 0.25f;
    public bool fade;
    public float colorFloat = 0.1f;
    public int colorInt;
    public string shownText = "";

    /// <summary>The counter of the unit being revealed.</summary>
    protected abstract int Counter { get; set; }

    /// <summary>Where the run ends.</summary>
    protected abstract int UnitCount { get; }

    /// <summary>The unit at the counter.</summary>
    protected abstract string Unit();

    /// <summary>Adds the shown unit to <see cref="shownText"/> and moves the counter past it.</summary>
    protected abstract void Commit(string unit);

    /// <summary>Step 1 of the start: pick the widget and the text, before any preparation or run.</summary>
    protected void TakeWidgetAndText()
    {
        if (useThisText) textToUse = GetComponent<Text>();
        if (useTextText)
        {
            if (Alive(textToUse)) textToShow = textToUse.text;
            else Log.Warning($"{GetType().Name} on '{Object.Path}': no text widget to take the text from");
        }
    }

    /// <summary>True while units of <see cref="textToShow"/> are still to come.</summary>
    public bool Revealing => Counter < UnitCount;

    /// <summary>
    /// The words a text widget stands for: while a reveal writes it unit by unit in colour tags, and after
    /// it, while the widget still holds what the reveal left (its last unit stays in its opaque tag), the
    /// reveal's whole text; otherwise the widget's own text. Reading a theme's texts (to edit or keep them)
    /// must not pick up a name wrapped in markup.
    /// </summary>
    public static string WordsOf(Text widget)
    {
        if (!Alive(widget)) return "";
        var owner = widget.Object;
        foreach (var reveal in owner.GetComponents<FadeInText>())
            if (Alive(reveal) && ReferenceEquals(reveal.textToUse, widget) && !string.IsNullOrEmpty(reveal.textToShow)
                && (reveal.Revealing || (reveal.Counter > 0 && RichText.StripTags(widget.text) == reveal.textToShow)))
                return reveal.textToShow;
        foreach (var animator in owner.GetComponents<TextAnimator>())
            if (Alive(animator) && animator.TextWithoutMarkup(widget) is { } plain)
                return plain;
        return widget.text ?? "";
    }

    /// <summary>Starts a reveal run from the current counters and shown text.</summary>
    public void Fade() => StartRoutine(Reveal());

    IEnumerator Reveal()
    {
        while (Counter < UnitCount)
        {
            if (!Alive(textToUse))
            {
                Log.Warning($"{GetType().Name} on '{Object?.Path}': no text widget to reveal into; the reveal stops");
                yield break;
            }
            var unit = Unit();
            if (colorFloat < 1f)
            {
                colorFloat += Time.Delta * fadeSpeedMultiplier;
                colorInt = (int)(Math.Clamp(colorFloat, 0f, 1f) * 255f);
                // Two digits always, so the tag stays an eight-digit colour even at the faintest alpha.
                textToUse.text = shownText + "<color=\"#FFFFFF" + colorInt.ToString("X2", CultureInfo.InvariantCulture) + "\">" + unit + "</color>";
            }
            else
            {
                colorFloat = 0.1f;
                Commit(unit);
            }
            yield return null;
        }
    }
}

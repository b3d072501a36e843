using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>Reveals a text one letter at a time, each letter fading in from faint white.</summary>
public class FadeInTextLetterByLetter : FadeInText
{
    public int letterCounter;

    protected override int Counter { get => letterCounter; set => letterCounter = value; }

    protected override int UnitCount => textToShow?.Length ?? 0;

    // A letter is a whole grapheme: the halves of an emoji or a letter and its accent are never split
    // by a tag (that would draw broken glyphs). For plain letters this is one character.
    protected override string Unit() => StringInfo.GetNextTextElement(textToShow, letterCounter);

    protected override void Commit(string unit)
    {
        shownText += unit;
        letterCounter += Math.Max(1, unit.Length);
    }

    public override void OnStart()
    {
        TakeWidgetAndText();
        if (fade) Fade();
    }
}

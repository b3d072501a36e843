using Glimora.Engine;

namespace Glimora.App;

/// <summary>Reveals a text one word at a time (words split at every single space), each fading in from faint white.</summary>
public class FadeInTextWordByWord : FadeInText
{
    public int wordCounter;
    public string[] words = Array.Empty<string>();

    protected override int Counter { get => wordCounter; set => wordCounter = value; }

    protected override int UnitCount => words?.Length ?? 0;

    protected override string Unit() => words[wordCounter] ?? "";

    protected override void Commit(string unit)
    {
        shownText += unit + " ";
        wordCounter++;
    }

    public override void OnStart()
    {
        TakeWidgetAndText();
        // An empty text has no words (not one empty word), so its reveal ends at once.
        words = string.IsNullOrEmpty(textToShow) ? Array.Empty<string>() : textToShow.Split(' ');
        if (fade) Fade();
    }
}

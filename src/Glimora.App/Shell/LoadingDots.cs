using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Adds one, two, three dots after the text of its object in turn, so a waiting screen visibly lives.
/// Runs on unscaled time, like the spinner.
/// </summary>
public class LoadingDots : Behaviour
{
    /// <summary>Seconds per step.</summary>
    public float Step = 0.4f;

    Text text;
    string baseText;
    float clock;
    int shown = -1;

    public override void OnCreate()
    {
        text = GetComponent<Text>();
        baseText = text?.Content?.TrimEnd('.', '…') ?? "";
    }

    public override void OnUpdate()
    {
        if (text == null) return;
        clock += Time.UnscaledDelta;
        int dots = (int)(clock / Math.Max(0.05f, Step)) % 4;
        if (dots == shown) return;
        shown = dots;
        // the dots are padded so the centred text does not jump about
        text.Content = baseText + new string('.', dots) + new string(' ', 3 - dots);
    }
}

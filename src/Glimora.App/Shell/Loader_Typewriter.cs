using System.Collections;
using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The typewriter text of a loading screen: types the stories of <see cref="txtAry"/> one after the
/// other into the text widget of its own object, holds each a moment, and starts again after the last.
/// The theme loading overlay ("ScreenLoading") carries it below its spinner.
/// </summary>
public class Loader_Typewriter : Behaviour
{
    public List<string> txtAry = new();
    public string personName = "ORELINA";
    public Text txt;
    public string story;
    public int txt_Counter;

    /// <summary>Seconds per typed letter.</summary>
    public float LetterSeconds = 0.045f;
    /// <summary>Seconds a finished story stays before the next one is typed.</summary>
    public float HoldSeconds = 2.2f;

    public override void OnCreate()
    {
        txtAry.Add("You are only a step away to share your creativity.");
        txtAry.Add("We\u2019re eager to hear what you think. Let us know what we missed.");
        txt = GetComponent<Text>();
        story = txtAry[txt_Counter];
        if (txt != null) txt.text = "";
        else Log.Warning($"loading text on '{Object.Path}' has no text widget");
        StartRoutine("PlayText");
    }

    /// <summary>Types the stories one after another, for as long as the loading screen shows.</summary>
    public IEnumerator PlayText()
    {
        if (txt == null || txtAry.Count == 0) yield break;
        while (true)
        {
            // Letters are text elements, so an accent or an emoji is never cut in half.
            var letters = StringInfo.GetTextElementEnumerator(story ?? "");
            var typed = new System.Text.StringBuilder();
            while (letters.MoveNext())
            {
                typed.Append(letters.GetTextElement());
                txt.text = typed.ToString();
                // Real time: the loading screen keeps typing while the theme is paused.
                yield return new WaitRealtime(LetterSeconds);
            }
            yield return new WaitRealtime(HoldSeconds);
            txt_Counter = (txt_Counter + 1) % txtAry.Count;
            story = txtAry[txt_Counter];
            txt.text = "";
        }
    }
}

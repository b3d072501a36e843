using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// A question over a host screen, in the look of the app's own questions (a dark card, a gold badge, two
/// pill buttons): "Leave this video?" asked before a road that would close a made video. Escape answers
/// with the quiet choice.
/// </summary>
public sealed class QuestionCard
{
    static readonly Color Shade = new(0.08f, 0.04f, 0.14f, 0.78f);
    static readonly Color Card = Color.FromHex("#2A1746");
    static readonly Color Soft = new(1, 1, 1, 0.72f);

    readonly SceneObject root;
    readonly Text title, message, glyph;
    readonly Button yes, no;
    Action? onYes, onNo;

    public QuestionCard(SceneObject parent)
    {
        root = HostUi.Node("Question", parent).Stretch();
        HostUi.Box(root, Shade); // takes every press below it
        var card = HostUi.Node("Content", root).At(0, 0, 620, 520);
        HostUi.Box(card, Card, 40).Shadow = 18;
        var badge = HostUi.Node("Badge", card).At(0, 220, 132, 132);
        HostUi.Box(badge, HostUi.Gold, 66, raycast: false);
        glyph = HostUi.Label(HostUi.Node("Glyph", badge).Stretch(), "⌂", 64, Card, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        title = HostUi.Label(HostUi.Node("Title", card).At(0, 90, 560, 60), "", 42, Color.White, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        message = HostUi.Label(HostUi.Node("Message", card).At(0, 0, 540, 110), "", 28, Soft);
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        no = HostUi.MakeButton(card, "NO", "Stay", -140, -170, 250, 96, new Color(1, 1, 1, 0.14f), Color.White, () => Answer(false), 32);
        yes = HostUi.MakeButton(card, "YES", "Go home", 140, -170, 250, 96, HostUi.Gold, Card, () => Answer(true), 32);
        OneLine(no);
        OneLine(yes);
        root.SetActive(false);
    }

    // A longer caption ("Keep making it") shrinks to one line inside the pill instead of wrapping onto two.
    static void OneLine(Button b)
    {
        if (b.Object.Find("Caption") is not { } o || o.GetComponent<Text>() is not { } t) return;
        o.At(0, 0, 250 - 40, 96);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.BestFit = true;
        t.MaxSize = t.FontSize;
        t.MinSize = 20;
    }

    public bool IsShowing => root.IsAlive && root.ActiveSelf;

    /// <summary>The question's own buttons (for tests and callers that place the pointer).</summary>
    public Button Yes => yes;
    public Button No => no;

    public void Ask(string question, string detail, string yesCaption, Action? whenYes, Action? whenNo = null, string noCaption = "Stay", string badge = "⌂")
    {
        title.Content = question ?? "";
        message.Content = detail ?? "";
        glyph.Content = badge ?? "";
        HostUi.SetCaption(yes, yesCaption);
        HostUi.SetCaption(no, noCaption);
        onYes = whenYes;
        onNo = whenNo;
        root.SetActive(true);
        root.SetAsLastSibling();
    }

    /// <summary>The back key on the question: the quiet answer.</summary>
    public void Back() => Answer(false);

    public void Hide()
    {
        root.SetActive(false);
        onYes = onNo = null;
    }

    void Answer(bool yesChosen)
    {
        var then = yesChosen ? onYes : onNo;
        Hide();
        then?.Invoke();
    }
}

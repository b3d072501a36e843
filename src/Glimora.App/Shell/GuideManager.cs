using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Steps the user through the guide panel of the theme screen: one highlighted control and one
/// explanation at a time. Each <see cref="ButtonPanel"/> entry carries a button and so does its first
/// child; <see cref="TextPanel"/> holds the explanation of each step, in the same order. The step after
/// the last one ends the guide (<see cref="SkipAll"/>).
/// </summary>
public class GuideManager : Behaviour
{
    public List<SceneObject> ButtonPanel = new();
    public List<SceneObject> TextPanel = new();
    public Button Next;
    public Button Skip;
    /// <summary>The next step to show; it only grows.</summary>
    public int Index;

    [NonSerialized] bool ended;

    public override void OnStart() => NextOne();

    public void NextOne()
    {
        if (ended) return;
        if (Index >= (ButtonPanel?.Count ?? 0))
        {
            SkipAll();
            return;
        }
        if (Index > 0) ShowStep(Index - 1, false);
        ShowStep(Index, true);
        Index++;
    }

    /// <summary>Ends the guide: the theme plays on, its controls come back and the guide panel goes.</summary>
    public void SkipAll()
    {
        // A second tap in the same frame (the panel goes at its end) must not close another panel.
        if (ended) return;
        ended = true;
        var screen = UserData.Instance;
        if (Alive(screen)) screen.ResumeAnimation();
        var creator = ContentCreater.Instance;
        if (Alive(creator) && Alive(creator.ButtonPanel)) creator.ButtonPanel.SetActive(true);
        var state = StackManager.Instance;
        if (!Alive(state)) return;
        var panel = state.Pop();
        if (panel != null) Destroy(panel);
    }

    void ShowStep(int i, bool shown)
    {
        var entry = ButtonPanel[i];
        if (!Alive(entry))
        {
            Log.Warning($"guide step {i + 1}: its control is missing");
        }
        else
        {
            SetInteractable(entry, shown);
            if (entry.ChildCount > 0) SetInteractable(entry.GetChild(0), shown);
        }
        var text = TextPanel != null && i < TextPanel.Count ? TextPanel[i] : null;
        if (Alive(text)) text.SetActive(shown);
        else Log.Warning($"guide step {i + 1}: its explanation is missing");
    }

    static void SetInteractable(SceneObject o, bool on)
    {
        var b = o.GetComponent<Button>();
        if (b != null) b.Interactable = on;
    }
}

using System.Numerics;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Lets a player's control bar step out of the way while the user watches, as video players do: it is
/// out of sight when a theme starts (the theme's message and date come in at its bottom then), any
/// pointer move, press, scroll or key brings it at once, and after a few seconds without one it fades
/// out again. It stays while a panel (a question, the guide) is up. Faded, it lets presses through, so a
/// tap on it first shows it again.
/// </summary>
public class ControlBarFade : Behaviour
{
    public float IdleSeconds = 3.5f;
    public float FadeSeconds = 0.5f;

    [NonSerialized] CanvasGroup group;
    [NonSerialized] Vector2 lastPointer;
    [NonSerialized] float idle;

    /// <summary>Out of sight when shown (a theme starting); false: in sight until the user has been idle.</summary>
    public bool StartHidden = true;

    public bool Faded => group != null && !group.BlocksRaycasts;

    public override void OnEnable()
    {
        if (!StartHidden) { Show(); return; }
        lastPointer = Input.PointerPosition;
        idle = IdleSeconds;
        var g = Group();
        g.Alpha = 0f;
        g.BlocksRaycasts = false;
    }

    public override void OnUpdate()
    {
        var g = Group();
        bool busy = Input.PointerPosition != lastPointer || Input.PointerPressed || Input.PointerHeld
                    || Input.ScrollDelta != 0 || Input.KeysPressed.Count > 0 || PanelUp();
        lastPointer = Input.PointerPosition;
        if (busy) { Show(); return; }
        idle += Time.UnscaledDelta;
        if (idle < IdleSeconds) return;
        g.BlocksRaycasts = false;
        g.Alpha = Math.Max(0f, g.Alpha - Time.UnscaledDelta / Math.Max(0.01f, FadeSeconds));
    }

    void Show()
    {
        idle = 0;
        lastPointer = Input.PointerPosition;
        var g = Group();
        g.Alpha = 1f;
        g.BlocksRaycasts = true;
    }

    CanvasGroup Group()
    {
        if (!Alive(group)) group = GetComponent<CanvasGroup>() ?? Object.AddComponent<CanvasGroup>();
        return group;
    }

    static bool PanelUp() => StackManager.Instance is { } s && Alive(s) && s.stack.Count > 0;
}

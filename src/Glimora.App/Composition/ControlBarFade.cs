using System.Numerics;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Lets the theme screen's control bar step out of the way while the user watches, as video players do:
/// after a few seconds without a pointer move, a press, a scroll or a key it fades out, so the theme's
/// own bottom lines show; any of them brings it back at once. It stays while a panel (a question, the
/// guide) is up. Faded, it lets presses through, so a tap on it first shows it again.
/// </summary>
public class ControlBarFade : Behaviour
{
    public float IdleSeconds = 3.5f;
    public float FadeSeconds = 0.5f;

    [NonSerialized] CanvasGroup group;
    [NonSerialized] Vector2 lastPointer;
    [NonSerialized] float idle;

    public bool Faded => group != null && !group.BlocksRaycasts;

    public override void OnEnable() => Show();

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

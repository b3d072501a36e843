using System.Numerics;

namespace Glimora.Engine;

/// <summary>
/// Turns the pointer into widget events each frame (right after input is read): the press goes to the
/// topmost raycast target under the pointer and the nearest object above it with a handler; moving past
/// the drag threshold starts a drag (and cancels the click); releasing on the pressed object clicks it.
/// </summary>
public sealed class EventSystem : IFrameSystem, IResettable
{
    public static EventSystem Current { get; } = new();

    /// <summary>Pointer travel (canvas units) before a press becomes a drag.</summary>
    public float DragThreshold = 12f;

    /// <summary>Switches pointer handling off (e.g. while a host screen covers the scene).</summary>
    public bool Enabled = true;

    PointerEventData? current;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Input || !Enabled) return;
        // Layout runs when a frame is drawn: widgets made or moved earlier in this frame (a list filled by posted
        // work) still sit where they were made, so a press now would find what the screen does not show there.
        if (Input.PointerPressed || Input.PointerReleased || Input.ScrollDelta != 0)
            LayoutUtility.LayoutWorld();
        if (Input.PointerPressed) Press(Input.PressPosition);
        if (current != null && (Input.PointerHeld || Input.PointerReleased)) Move(Input.PointerPosition);
        if (Input.PointerReleased && current != null) Release(Input.PointerPosition);
        if (Input.ScrollDelta != 0) Scroll(Input.PointerPosition, Input.ScrollDelta);
    }

    public void Reset() => current = null;

    void Press(Vector2 pos)
    {
        var hit = Raycast(pos);
        current = new PointerEventData
        {
            Position = pos, PressPosition = pos, PressTarget = hit, EligibleForClick = true, PressTime = Time.UnscaledNow,
        };
        if (hit == null) return;
        current.PointerPress = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
        Execute<IPointerDownHandler>(current.PointerPress, h => h.OnPointerDown(current));
        current.PointerDrag = FindHandler<IDragHandler>(hit);
        Execute<IInitializePotentialDragHandler>(current.PointerDrag, h => h.OnInitializePotentialDrag(current));
    }

    void Move(Vector2 pos)
    {
        var e = current;
        if (e == null) return;
        e.Delta = pos - e.Position;
        e.Position = pos;
        if (!e.Dragging && e.PointerDrag != null && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            e.EligibleForClick = false;
            Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                // The press turned into a scroll: the pressed button lets go.
                Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                e.PointerPress = null;
            }
        }
        if (e.Dragging && e.Delta != Vector2.Zero) Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
    }

    void Release(Vector2 pos)
    {
        var e = current;
        if (e == null) return;
        current = null;
        e.Position = pos;
        Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
        if (e.EligibleForClick && e.PointerPress != null)
        {
            var now = Raycast(pos);
            var clickTarget = now == null ? null : FindHandler<IPointerClickHandler>(now);
            if (clickTarget == e.PointerPress) Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(e));
        }
        if (e.Dragging) Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
    }

    void Scroll(Vector2 pos, float delta)
    {
        var hit = Raycast(pos);
        if (hit == null) return;
        var target = FindHandler<IScrollHandler>(hit);
        var e = new PointerEventData { Position = pos, PressPosition = pos };
        Execute<IScrollHandler>(target, h => h.OnScroll(e, delta));
    }

    /// <summary>The topmost raycast target under a canvas point, or null.</summary>
    public static SceneObject? Raycast(Vector2 canvasPoint)
    {
        SceneObject? top = null;
        foreach (var root in CanvasRenderer.OrderedRoots())
        {
            if (!root.ActiveInHierarchy) continue;
            Walk(root, canvasPoint, Matrix3x2.Identity, ref top);
        }
        return top;
    }

    static void Walk(SceneObject o, Vector2 p, Matrix3x2 parentWorld, ref SceneObject? top)
    {
        if (!o.IsAlive || !o.ActiveSelf) return;
        var world = o.Rect.LocalMatrix * parentWorld;
        bool blocks = true, inside = false, computed = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksRaycasts) { blocks = false; break; }
        }
        if (!blocks) return;   // a group that lets presses through does so for everything below it
        bool Inside()
        {
            if (computed) return inside;
            computed = true;
            if (!Matrix3x2.Invert(world, out var inv)) return inside = false;
            var local = Vector2.Transform(p, inv);
            var r = o.Rect.GetRect();
            return inside = local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.RaycastTarget && gr.IsActiveAndEnabled && Inside()) { top = o; break; }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.IsActiveAndEnabled && !Inside()) return;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], p, world, ref top);
    }

    /// <summary>The object itself or the nearest one above it with an enabled handler of that kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c is Behaviour b && b.IsActiveAndEnabled) return o;
        return null;
    }

    static void Execute<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target == null) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception ex) { Log.Exception(Safe.Unwrap(ex), $"{c.GetType().Name} pointer handler on '{target.Path}'"); }
        }
    }
}

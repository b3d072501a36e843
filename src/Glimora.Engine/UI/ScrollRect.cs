/*
 * Scrolls a content rectangle inside a viewport by changing the content's anchored position. Drag
 * and wheel handlers work out a wanted position, pass it through CalculateOffset to learn how far
 * it lies past an end, and write it with SetContentPosition. OnLateUpdate does the rest: it glides
 * or springs back while no drag is on, measures the speed during a drag so that a release can
 * fling, and raises OnValueChanged. Bounds are compared in the viewport's local space, with y up.
 * OnDrag depends on the start values that OnBeginDrag stores.
 */
using System.Numerics;

namespace Glimora.Engine;

/// <summary>
/// Unrestricted applies no correction at the ends, Elastic lets the content pass them with
/// resistance and springs back, and Clamped stops it there.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>Gets the mouse wheel over it.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e, float delta); }

/// <summary>
/// A scroll view: drags its content inside the viewport, keeps moving after a fling (inertia) and, when
/// elastic, lets the content be pulled past its ends with growing resistance and springs it back on
/// release. While pulled past the bottom end the vertical normalised position is below 0 (past the top,
/// above 1); the theme grid's paging check relies on that.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICopyHook
{
    public RectTransform? Content;
    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform? Viewport;
    public bool Horizontal = false;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// <summary>Time (seconds) the content takes to spring back from past an end.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the fling speed left after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 40f;
    public UIEvent<Vector2> OnValueChanged = new();

    /// <summary>
    /// Units per second. It is measured during a drag and used up after it; setting it from outside
    /// starts a glide when Inertia is on.
    /// </summary>
    [NonSerialized] Vector2 velocity;
    [NonSerialized] bool dragging;
    /// <summary>
    /// The pointer in viewport space and the content's position when the drag began. OnDrag works
    /// from this pair for the whole drag.
    /// </summary>
    [NonSerialized] Vector2 pointerStartLocal;
    [NonSerialized] Vector2 contentStartPosition;
    /// <summary>
    /// State as of the last completed OnLateUpdate. It serves both to measure the drag speed and to
    /// notice changes; hasPrev is false until it has been filled once.
    /// </summary>
    [NonSerialized] Vector2 prevPosition;
    [NonSerialized] Bounds2 prevContentBounds, prevViewBounds;
    [NonSerialized] bool hasPrev;

    static ScrollRect() => UISystems.Install();

    public bool IsDragging => dragging;
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    RectTransform View => Viewport ?? Rect;

    /// <summary>
    /// Equality is exact, without tolerance, so even a tiny move counts as a change for
    /// OnValueChanged.
    /// </summary>
    internal readonly struct Bounds2 : IEquatable<Bounds2>
    {
        public readonly Vector2 Min, Max;
        public Bounds2(Vector2 min, Vector2 max) { Min = min; Max = max; }
        public Vector2 Size => Max - Min;
        public Vector2 Center => (Min + Max) / 2;
        public bool Equals(Bounds2 o) => Min == o.Min && Max == o.Max;
    }

    Bounds2 ViewBounds
    {
        get { var r = View.GetRect(); return new Bounds2(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax)); }
    }

    /// <summary>The content's rectangle in the viewport's local space; a content smaller than the view counts as view-sized.</summary>
    Bounds2 ContentBounds()
    {
        if (Content == null) return default;
        var raw = RawContentBounds();
        var view = ViewBounds;
        var size = raw.Size;
        var center = raw.Center;
        var excess = view.Size - size;
        var pivot = Content.Pivot;
        // The missing size is added around the pivot, so the pivot decides which edge stays put.
        // With a view height of 300, a content height of 100 and pivot y 1, the centre moves down
        // by 100 and the top edge stays where it was.
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = view.Size.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = view.Size.Y; }
        return new Bounds2(center - size / 2, center + size / 2);
    }

    Bounds2 RawContentBounds()
    {
        // Without content, or when the viewport's matrix cannot be inverted (a zero scale, for
        // instance), the result is an empty rectangle at the origin.
        if (Content == null || !Matrix3x2.Invert(View.WorldMatrix, out var inv)) return default;
        var corners = Content.GetWorldCorners();
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        // Takes the box around the transformed corners, so content rotated against the viewport is
        // still fully covered.
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, inv);
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        return new Bounds2(min, max);
    }

    /// <summary>0 at the bottom end, 1 at the top; beyond while pulled past an end.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0;
            var c = ContentBounds(); var v = ViewBounds;
            // Content no taller than the view has no range to divide by, so this case reports 1
            // when it sits below its place, 0 at rest, and a negative share of the view height
            // when pulled up: 30 units in a view of 300 give -0.1.
            if (c.Size.Y <= v.Size.Y + 0.001f) return v.Min.Y > c.Min.Y + 0.001f ? 1 : (v.Min.Y < c.Min.Y - 0.001f ? -((c.Min.Y - v.Min.Y) / Math.Max(1, v.Size.Y)) : 0);
            // The part hidden below divided by all that is hidden: content of 1000 in a view of
            // 300 with 200 hidden below gives 200 / 700, about 0.29.
            return (v.Min.Y - c.Min.Y) / (c.Size.Y - v.Size.Y);
        }
        set => SetNormalized(value, 1);
    }

    /// <summary>0 at the left end, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0;
            var c = ContentBounds(); var v = ViewBounds;
            if (c.Size.X <= v.Size.X + 0.001f) return v.Min.X > c.Min.X + 0.001f ? 1 : 0;
            return (v.Min.X - c.Min.X) / (c.Size.X - v.Size.X);
        }
        set => SetNormalized(value, 0);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    /// <summary>
    /// The reverse of the getters: it finds where the content's lower or left edge must lie and
    /// moves by the difference. With the view's edge at 0 and 700 hidden, 0.5 puts the content's
    /// edge at -350. The value is not clamped, so 1.2 places the content past the end.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (Content == null || !float.IsFinite(value)) return;
        var c = ContentBounds(); var v = ViewBounds;
        float hidden = axis == 0 ? c.Size.X - v.Size.X : c.Size.Y - v.Size.Y;
        float wantMin = (axis == 0 ? v.Min.X : v.Min.Y) - value * hidden;
        float delta = wantMin - (axis == 0 ? c.Min.X : c.Min.Y);
        // Returns before the velocity is reset, so setting the position the content already has
        // does not stop a running glide.
        if (MathF.Abs(delta) < 0.001f) return;
        var p = Content.AnchoredPosition;
        // The difference is in viewport units but is added to the anchored position. The two agree
        // as long as the content's parent is neither scaled nor rotated against the viewport.
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Returns the correction to add after moving the content by delta so that no gap shows at an
    /// end; zero means it fits. If the content's bottom would end 30 above the view's, the result
    /// is -30. ContentBounds is at least view-sized, so gaps at both ends cannot occur together.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted || Content == null) return offset;
        var c = ContentBounds(); var v = ViewBounds;
        var min = c.Min + delta; var max = c.Max + delta;
        if (Horizontal)
        {
            float minOffset = v.Min.X - min.X, maxOffset = v.Max.X - max.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float minOffset = v.Min.Y - min.Y, maxOffset = v.Max.Y - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into the smaller distance actually shown, keeping its sign. In a view of
    /// 300, pulling 100 past the end shows about 46; however far the pull goes, the result stays
    /// below the view size.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Converts a pointer position into the viewport's local space, the space the bounds use. False
    /// means the viewport's matrix has no inverse.
    /// </summary>
    bool LocalPoint(Vector2 canvasPoint, out Vector2 local)
    {
        local = default;
        if (!Matrix3x2.Invert(View.WorldMatrix, out var inv)) return false;
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>
    /// Stops a glide before any drag has begun, so the content no longer runs on under the pointer.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        // On failure dragging stays false, and OnDrag then ignores the moves that follow.
        if (!LocalPoint(e.Position, out pointerStartLocal)) return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !IsActiveAndEnabled || Content == null) return;
        if (!LocalPoint(e.Position, out var local)) return;
        var pointerDelta = local - pointerStartLocal;
        if (!Horizontal) pointerDelta.X = 0;
        if (!Vertical) pointerDelta.Y = 0;
        // Computed from the start of the drag and not from the last move, so the resistance below
        // is applied once to the full overshoot instead of piling up with each event.
        var position = contentStartPosition + pointerDelta;
        // CalculateOffset measures the content where it is now, so it needs the step from there,
        // not the distance from the drag's start.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds.Size;
            // The position has just been put back to the end, so this adds only the resisted part.
            // For an offset of -100 in a view of 300, RubberDelta gives about -46, and the content
            // rests 46 past the end.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is kept, which is what lets OnLateUpdate carry the fling on.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e, float delta)
    {
        if (!IsActiveAndEnabled || Content == null || delta == 0) return;
        var position = Content.AnchoredPosition;
        // Wheel up shows what is above: the content moves down.
        if (Vertical) position.Y -= delta * ScrollSensitivity;
        else if (Horizontal) position.X += delta * ScrollSensitivity;
        var offset = MovementType == MovementType.Unrestricted ? Vector2.Zero : CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // Elastic: the wheel pushes past an end a little, as a drag does, and the view springs back;
        // the normalised position leaves 0…1 meanwhile, so "scrolled past the end" is seen by the wheel too.
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        // A wheel step replaces a running glide instead of adding to it.
        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    /// <summary>
    /// Keeps the content's present coordinate on an axis that is switched off, whatever the caller
    /// computed for it.
    /// </summary>
    void SetContentPosition(Vector2 p)
    {
        if (Content == null) return;
        if (!Horizontal) p.X = Content.AnchoredPosition.X;
        if (!Vertical) p.Y = Content.AnchoredPosition.Y;
        if (p != Content.AnchoredPosition) Content.AnchoredPosition = p;
    }

    public override void OnLateUpdate()
    {
        if (Content == null) return;
        // Unscaled time keeps scrolling independent of the game's time scale. The check below also
        // protects the divisions by dt here and in SmoothDamp.
        float dt = Time.UnscaledDelta;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                // Each axis is handled alone: one can spring back while the other still glides.
                // The spring runs even with Inertia off, as content left past an end has to
                // return.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown the same at any frame rate: at
                    // 0.135, a speed of 1000 falls to 135 after one second. Below 1 unit per
                    // second it is cut to 0, since the decay alone would never end.
                    vel *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; velocity.X = vel; } else { position.Y = pos; velocity.Y = vel; }
            }
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            // Smooths the measured speed over about a tenth of a second: a frame of 0.016 s takes
            // 16% of the new value. Holding the pointer still before release lets the speed fade,
            // so the content does not fling.
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1, dt * 10));
        }
        var cb = ContentBounds(); var vb = ViewBounds;
        if (!hasPrev || !cb.Equals(prevContentBounds) || !vb.Equals(prevViewBounds) || Content.AnchoredPosition != prevPosition)
        {
            // The first pass only records the state and raises nothing. Later a change of size
            // counts as well as a move. The bounds were taken before this call, so if a listener
            // moves the content, the event is raised again on the next update.
            if (hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            prevContentBounds = cb; prevViewBounds = vb; prevPosition = Content.AnchoredPosition; hasPrev = true;
        }
    }

    /// <summary>
    /// One step of a critically damped spring towards target; dt must be above 0. The caller keeps
    /// velocity between steps. From 0 to 100 at rest, with smoothTime 0.1 and dt 0.016, the first
    /// step reaches about 4.
    /// </summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the target from the side it started on. The result
        // is then set to the target with zero velocity, so the content does not swing past the
        // end.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    /// <summary>
    /// Replaces the event with the one CopyFor returns for the map, or with a new one when there is
    /// none. OnLateUpdate invokes the event without a null check, so it must not be left null here.
    /// </summary>
    public void AfterCopy(Func<object?, object?> map) => OnValueChanged = OnValueChanged?.CopyFor(map) ?? new UIEvent<Vector2>();
}

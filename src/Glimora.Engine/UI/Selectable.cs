using System.Numerics;

namespace Glimora.Engine;

/// <summary>
/// Base of interactive widgets: interactable or not, and a tint of its target graphic per state
/// (normal, pressed, disabled). Canvas groups above with Interactable off make it non-interactable too.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, ICopyHook
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NonSerialized] protected bool pressed;

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var o = Object; o != null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) break;
                }
            }
            return true;
        }
    }

    public override void OnCreate() { TargetGraphic ??= GetComponent<Graphic>(); }
    public override void OnEnable() => ApplyTint();
    public override void OnDisable() { pressed = false; if (TargetGraphic != null) TargetGraphic.StateTint = Color.White; }
    public override void OnLateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !IsInteractable ? DisabledColor : pressed ? PressedColor : NormalColor;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        ApplyTint();
    }

    public virtual void AfterCopy(Func<object?, object?> map) { }
}

/// <summary>A button: calls its click listeners when pressed and released on it (not after a drag).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code, as if tapped.</summary>
    public void Press()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    public override void AfterCopy(Func<object?, object?> map) => OnClick = OnClick?.CopyFor(map) ?? new UIEvent();
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A slider: a value in [MinValue, MaxValue] set by dragging along its rectangle. The fill rectangle
/// stretches from the start to the value; the handle sits at the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public float MinValue = 0f;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    float value;
    public UIEvent<float> OnValueChanged = new();

    /// <summary>Setting the value clamps it, updates the visuals and tells the listeners when it changed.</summary>
    public float Value
    {
        get => Clamp(value);
        set => Set(value);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    float Clamp(float v)
    {
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(float.IsFinite(v) ? v : lo, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v)
    {
        // A template sets the value before its limits may be read; keep it as given until the slider lives.
        if (!created) { value = v; return; }
        float nv = Clamp(v);
        bool changed = nv != value;
        value = nv;
        UpdateVisuals();
        if (changed) OnValueChanged.Invoke(nv);
    }

    public override void OnStart()
    {
        value = Clamp(value);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 canvasPoint)
    {
        if (!System.Numerics.Matrix3x2.Invert(Rect.WorldMatrix, out var inv)) return;
        var p = Vector2.Transform(canvasPoint, inv);
        var r = Rect.GetRect();
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (p.X - r.xMin) / r.width,
            SliderDirection.RightToLeft => (r.xMax - p.X) / r.width,
            SliderDirection.BottomToTop => (p.Y - r.yMin) / r.height,
            _ => (r.yMax - p.Y) / r.height,
        };
        if (float.IsFinite(t)) NormalizedValue = t;
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            var min = FillRect.AnchorMin; var max = FillRect.AnchorMax;
            if (horizontal) { if (reverse) { min.X = 1 - t; max.X = 1; } else { min.X = 0; max.X = t; } }
            else { if (reverse) { min.Y = 1 - t; max.Y = 1; } else { min.Y = 0; max.Y = t; } }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
            float a = reverse ? 1 - t : t;
            if (horizontal) { min.X = max.X = a; } else { min.Y = max.Y = a; }
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    public override void AfterCopy(Func<object?, object?> map) => OnValueChanged = OnValueChanged?.CopyFor(map) ?? new UIEvent<float>();
}

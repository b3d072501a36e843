using System.Numerics;

namespace Glimora.Engine;

/// <summary>A pointer press, drag or release as the widgets see it; positions in canvas units (y up).</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The object that took the press (has a down or click handler).</summary>
    public SceneObject? PointerPress;
    /// <summary>The object that takes the drag.</summary>
    public SceneObject? PointerDrag;
    /// <summary>The topmost raycast target under the pointer when it went down.</summary>
    public SceneObject? PressTarget;
    public bool Dragging;
    /// <summary>Still a click if released now (no drag started).</summary>
    public bool EligibleForClick;
    public float PressTime;
    public bool Used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Gets the press before any drag threshold (a scroll view stops its inertia).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

/// <summary>
/// A call set in a template: an operation by name on the behaviours of an object, with an optional
/// fixed argument (otherwise the event's own value, if it has one).
/// </summary>
public sealed class PersistentCall
{
    public SceneObject? Target;
    public string? Method;
    public object? Argument;
}

/// <summary>
/// A widget event (a click, a value change). Listeners added in code are this copy's own; calls set in a
/// template travel with copies of the widget.
/// </summary>
public class UIEvent
{
    public List<PersistentCall> Calls = new();
    [NonSerialized] List<Action> listeners = new();

    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var c in Calls.ToArray()) UIEvents.CallPersistent(c, null, false);
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(Safe.Unwrap(e), "UI event listener"); }
        }
    }

    /// <summary>A copy for a copied widget: the template's calls (pointed at the copied objects), no listeners.</summary>
    internal UIEvent CopyFor(Func<object?, object?> map)
    {
        var c = (UIEvent)MemberwiseClone();
        c.listeners = new List<Action>();
        c.Calls = Calls.Select(p => new PersistentCall { Target = (SceneObject?)map(p.Target), Method = p.Method, Argument = p.Argument }).ToList();
        return c;
    }
}

/// <summary>A widget event with a value (slider value, scroll position).</summary>
public class UIEvent<T>
{
    public List<PersistentCall> Calls = new();
    [NonSerialized] List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var c in Calls.ToArray()) UIEvents.CallPersistent(c, value, true);
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Exception(Safe.Unwrap(e), "UI event listener"); }
        }
    }

    internal UIEvent<T> CopyFor(Func<object?, object?> map)
    {
        var c = (UIEvent<T>)MemberwiseClone();
        c.listeners = new List<Action<T>>();
        c.Calls = Calls.Select(p => new PersistentCall { Target = (SceneObject?)map(p.Target), Method = p.Method, Argument = p.Argument }).ToList();
        return c;
    }
}

internal static class UIEvents
{
    internal static void CallPersistent(PersistentCall? c, object? value, bool hasValue)
    {
        if (c == null || string.IsNullOrEmpty(c.Method)) return;
        if (c.Target == null || !c.Target.IsAlive)
        {
            Log.Warning($"UI event call '{c.Method}': its target is gone");
            return;
        }
        object? arg = c.Argument ?? (hasValue ? value : null);
        Messages.SendTo(c.Target, c.Method, arg, arg != null);
    }
}

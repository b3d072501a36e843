using System.Collections.Concurrent;
using System.Numerics;

namespace Glimora.Engine;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Input state for the current frame: one pointer (mouse or touch) in canvas units, keys and typed text.
/// Window and tests feed it through the Queue… calls (any thread); the frame applies them in order.
/// Escape is the back key.
/// </summary>
public static class Input
{
    abstract record Event;
    sealed record PointerEvent(Vector2 Position, bool? Down) : Event;
    sealed record KeyEvent(Key Key, bool Down, bool Control = false) : Event;
    sealed record TextEvent(string Text) : Event;
    sealed record ScrollEvent(float Delta) : Event;

    static readonly ConcurrentQueue<Event> Queue = new();
    static readonly HashSet<Key> Held = new();
    static readonly List<Key> PressedThisFrame = new();
    static readonly List<Key> ShortcutsThisFrame = new();
    static readonly List<Key> ReleasedThisFrame = new();
    static readonly System.Text.StringBuilder Typed = new();

    public static Vector2 PointerPosition { get; private set; } = new(-1, -1);
    public static bool PointerHeld { get; private set; }
    public static bool PointerPressed { get; private set; }
    public static bool PointerReleased { get; private set; }
    public static Vector2 PressPosition { get; private set; }
    public static float ScrollDelta { get; private set; }

    /// <summary>Keys pressed this frame, in the order they came.</summary>
    public static IReadOnlyList<Key> KeysPressed => PressedThisFrame;
    public static string TypedText => Typed.ToString();

    public static bool GetKey(Key k) => Held.Contains(k);
    public static bool GetKeyDown(Key k) => PressedThisFrame.Contains(k);
    public static bool GetKeyUp(Key k) => ReleasedThisFrame.Contains(k);

    /// <summary>The key was pressed this frame with Ctrl held (a shortcut such as Ctrl+A).</summary>
    public static bool GetShortcutDown(Key k) => ShortcutsThisFrame.Contains(k);

    /// <summary>
    /// The back key (Escape) was pressed this frame, it is the scenes' (no host screen is in front), and no
    /// screen has taken it yet (<see cref="TakeBack"/>).
    /// </summary>
    public static bool BackPressed => !BackGoesToHost && !backTaken && GetKeyDown(Key.Escape);

    static bool backTaken;

    /// <summary>A screen acts on this frame's back press: the screens that look after it see none (one press, one step back).</summary>
    public static void TakeBack() => backTaken = true;

    /// <summary>
    /// Set while a screen of the host application is in front of the scenes: as on a phone, the back key
    /// then goes to that screen alone (which reads <c>GetKeyDown(Key.Escape)</c>), and no scene acts on it.
    /// </summary>
    public static bool BackGoesToHost { get; set; }

    public static void QueuePointerMove(Vector2 canvasPosition) => Queue.Enqueue(new PointerEvent(canvasPosition, null));
    public static void QueuePointerDown(Vector2 canvasPosition) => Queue.Enqueue(new PointerEvent(canvasPosition, true));
    public static void QueuePointerUp(Vector2 canvasPosition) => Queue.Enqueue(new PointerEvent(canvasPosition, false));
    public static void QueueKeyDown(Key k) => Queue.Enqueue(new KeyEvent(k, true));
    public static void QueueKeyUp(Key k) => Queue.Enqueue(new KeyEvent(k, false));
    public static void QueueKeyPress(Key k) { QueueKeyDown(k); QueueKeyUp(k); }
    /// <summary>A press of <paramref name="k"/>, with Ctrl held when <paramref name="control"/> (a shortcut).</summary>
    public static void QueueKeyPress(Key k, bool control)
    {
        Queue.Enqueue(new KeyEvent(k, true, control));
        QueueKeyUp(k);
    }
    public static void QueueText(string text) => Queue.Enqueue(new TextEvent(text));
    public static void QueueScroll(float delta) => Queue.Enqueue(new ScrollEvent(delta));

    /// <summary>
    /// Applies queued events. A press and a release of the pointer in the same frame both count
    /// (pressed and released this frame), so quick taps are never lost; a second press waits a frame.
    /// </summary>
    internal static void BeginFrame()
    {
        PointerPressed = PointerReleased = false;
        ScrollDelta = 0;
        backTaken = false;
        PressedThisFrame.Clear();
        ShortcutsThisFrame.Clear();
        ReleasedThisFrame.Clear();
        Typed.Clear();
        var deferred = new List<Event>();
        while (Queue.TryDequeue(out var e))
        {
            if (deferred.Count > 0) { deferred.Add(e); continue; }
            switch (e)
            {
                case PointerEvent p:
                    PointerPosition = p.Position;
                    if (p.Down == true)
                    {
                        if (PointerPressed || PointerReleased) { deferred.Add(e); break; }
                        PointerHeld = true; PointerPressed = true; PressPosition = p.Position;
                    }
                    else if (p.Down == false)
                    {
                        if (!PointerHeld) break;
                        PointerHeld = false; PointerReleased = true;
                    }
                    break;
                case KeyEvent k:
                    if (k.Down)
                    {
                        if (Held.Add(k.Key) || !PressedThisFrame.Contains(k.Key)) PressedThisFrame.Add(k.Key);
                        if (k.Control) ShortcutsThisFrame.Add(k.Key);
                    }
                    else { Held.Remove(k.Key); ReleasedThisFrame.Add(k.Key); }
                    break;
                case TextEvent t: Typed.Append(t.Text); break;
                case ScrollEvent s: ScrollDelta += s.Delta; break;
            }
        }
        foreach (var e in deferred) Queue.Enqueue(e);
    }

    internal static void Reset()
    {
        while (Queue.TryDequeue(out _)) { }
        Held.Clear();
        PressedThisFrame.Clear();
        ShortcutsThisFrame.Clear();
        ReleasedThisFrame.Clear();
        Typed.Clear();
        PointerPosition = new Vector2(-1, -1);
        PointerHeld = PointerPressed = PointerReleased = false;
        ScrollDelta = 0;
        BackGoesToHost = false;
        backTaken = false;
    }
}

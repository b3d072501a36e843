using System.Globalization;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// A one-line text box typed into with the engine's key and character input: a tap gives it the focus,
/// typed characters (any script) go in at the caret, Backspace/Delete remove whole characters, Left/Right/
/// Home/End move the caret, Enter or Tab go to the next field. A text longer than the box scrolls so the
/// caret is always in sight (the text is clipped at the box's border). Ctrl+A selects all (what is typed
/// next replaces it, Backspace or Delete clears it), Ctrl+C copies, Ctrl+V pastes, Ctrl+X cuts.
/// </summary>
public sealed class TextField : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public const int DefaultMaxLength = 120;

    public string Value = "";
    public string Placeholder = "";
    public int MaxLength = DefaultMaxLength;
    /// <summary>Called with the field when Enter or Tab is pressed in it.</summary>
    public Action<TextField>? Submitted;
    // Made with the field (Create).
    public Text? Label;
    public Box? Frame;
    /// <summary>The highlight behind a selected text.</summary>
    public Box? Selection;

    /// <summary>Caret position in text elements (what a reader counts as characters).</summary>
    public int Caret;

    /// <summary>The whole text is selected (Ctrl+A).</summary>
    public bool AllSelected { get; private set; }

    /// <summary>How far the text is moved left so the caret shows, in canvas units.</summary>
    public float Scroll { get; private set; }

    /// <summary>The caret's distance from the text's start, in canvas units.</summary>
    public float CaretX { get; private set; }

    /// <summary>The width the text may show in.</summary>
    public float ViewWidth => viewWidth;

    float viewWidth, textWidth;
    string? measuredValue;
    int measuredCaret = -1;

    static TextField? focused;
    float blink;

    [NonSerialized] long focusedAt = -1;

    public bool IsFocused => focused == this && IsActiveAndEnabled;
    public static TextField? Focused => focused != null && focused.IsAlive ? focused : null;

    public static TextField Create(SceneObject parent, string name, float x, float y, float w, float h, string value, string placeholder)
    {
        var o = HostUi.Node(name, parent).At(x, y, w, h);
        var f = o.AddComponent<TextField>();
        f.Frame = HostUi.Box(o, Color.White, 18);
        f.Frame.BorderColor = HostUi.Line;
        f.Frame.BorderWidth = 3;
        // The text shows through a window of the box's inside: a long one never runs past the border.
        var clip = HostUi.Node("Clip", o).At(0, 0, w - 36, h - 12);
        clip.AddComponent<RectMask>();
        f.viewWidth = w - 36;
        var sel = HostUi.Node("Selection", clip);
        sel.Rect.AnchorMin = sel.Rect.AnchorMax = new System.Numerics.Vector2(0, 0.5f);
        sel.Rect.Pivot = new System.Numerics.Vector2(0, 0.5f);
        sel.Rect.SizeDelta = new System.Numerics.Vector2(0, h - 36);
        f.Selection = HostUi.Box(sel, new Color(0.76f, 0.27f, 0.5f, 0.28f), 8, raycast: false);
        sel.SetActive(false);
        var text = HostUi.Node("Text", clip);
        text.Rect.AnchorMin = text.Rect.AnchorMax = new System.Numerics.Vector2(0, 0.5f);
        text.Rect.Pivot = new System.Numerics.Vector2(0, 0.5f);
        text.Rect.SizeDelta = new System.Numerics.Vector2(w - 36, h - 12);
        f.Label = HostUi.Label(text, "", 30, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft);
        f.Label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        f.Placeholder = placeholder ?? "";
        f.SetValue(value);
        return f;
    }

    public void SetValue(string v)
    {
        Value = Clip(v ?? "", MaxLength);
        Caret = Length(Value);
        AllSelected = false;
        Refresh();
    }

    /// <summary>Selects the whole text (Ctrl+A), the caret at its end.</summary>
    public void SelectAll()
    {
        AllSelected = Value.Length > 0;
        Caret = Length(Value);
        Refresh();
    }

    public void Focus()
    {
        var old = Focused;
        focused = this;
        // The key that moved the keyboard here (Tab, Enter) is this frame's: it is not this field's to take too.
        focusedAt = Time.FrameCount;
        old?.Refresh();
        blink = 0;
        Refresh();
    }

    public static void Unfocus()
    {
        var old = Focused;
        focused = null;
        if (old != null) old.AllSelected = false;
        old?.Refresh();
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) { Focus(); AllSelected = false; Caret = Length(Value); Refresh(); }

    public override void OnDisable()
    {
        if (focused == this) focused = null;
    }

    public override void OnUpdate()
    {
        if (!IsFocused) return;
        bool changed = false;
        foreach (var k in focusedAt == Time.FrameCount ? Array.Empty<Key>() : Input.KeysPressed)
        {
            if (Input.GetShortcutDown(k))
            {
                changed |= Shortcut(k);
                continue;
            }
            switch (k)
            {
                case Key.Backspace or Key.Delete when AllSelected:
                    ClearSelected(); changed = true; break;
                case Key.Backspace when Caret > 0:
                    Value = RemoveAt(Value, Caret - 1); Caret--; changed = true; break;
                case Key.Delete when Caret < Length(Value):
                    Value = RemoveAt(Value, Caret); changed = true; break;
                case Key.Left: Caret = AllSelected ? 0 : Math.Max(0, Caret - 1); AllSelected = false; changed = true; break;
                case Key.Right: Caret = AllSelected ? Length(Value) : Math.Min(Length(Value), Caret + 1); AllSelected = false; changed = true; break;
                case Key.Home: Caret = 0; AllSelected = false; changed = true; break;
                case Key.End: Caret = Length(Value); AllSelected = false; changed = true; break;
                case Key.Enter or Key.Tab:
                    AllSelected = false;
                    Submitted?.Invoke(this);
                    return;
            }
        }
        var typed = Input.TypedText;
        if (!string.IsNullOrEmpty(typed)) { Insert(typed); changed = true; }
        blink += Time.UnscaledDelta;
        if (changed) blink = 0;
        Refresh();
    }

    /// <summary>Ctrl+A, Ctrl+C, Ctrl+X, Ctrl+V; true when the text or the caret changed.</summary>
    bool Shortcut(Key k)
    {
        switch (k)
        {
            case Key.A: SelectAll(); return true;
            case Key.C: if (Value.Length > 0) AppClipboard.SetText(Value); return false;
            case Key.X when AllSelected:
                AppClipboard.SetText(Value);
                ClearSelected();
                return true;
            case Key.V:
                var pasted = AppClipboard.GetText();
                if (string.IsNullOrEmpty(pasted)) return false;
                Insert(pasted);
                return true;
            default: return false;
        }
    }

    void ClearSelected()
    {
        Value = "";
        Caret = 0;
        AllSelected = false;
    }

    /// <summary>Puts text in at the caret (typing, pasting): line breaks and control characters become spaces or go.</summary>
    public void Insert(string text)
    {
        var clean = Clean(text);
        if (clean.Length == 0) return;
        if (AllSelected) ClearSelected();
        int room = MaxLength - Length(Value);
        if (room <= 0) return;
        clean = Clip(clean, room);
        var (before, after) = Split(Value, Caret);
        Value = before + clean + after;
        Caret += Length(clean);
    }

    void Refresh()
    {
        if (Label == null) return;
        bool empty = Value.Length == 0;
        var (before, after) = Split(Value, Caret);
        if (IsFocused)
        {
            // The caret stays in sight: the text moves left as it grows past the box, right as the caret goes back.
            if (measuredValue != Value || measuredCaret != Caret)
            {
                measuredValue = Value;
                measuredCaret = Caret;
                CaretX = Measure(before);
                textWidth = Measure(Value);
            }
            float room = Math.Max(20, viewWidth - 10);
            if (CaretX - Scroll > room) Scroll = CaretX - room;
            if (CaretX < Scroll) Scroll = Math.Max(0, CaretX - room / 3);
            if (textWidth - Scroll < room) Scroll = Math.Max(0, textWidth - room);
            bool on = !AllSelected && ((int)(blink * 2)) % 2 == 0;
            Label.Content = before + (on ? "|" : "\u2009") + after;
            Label.Color = HostUi.Ink;
        }
        else
        {
            Scroll = 0;
            Label.Content = empty ? Placeholder : Value;
            Label.Color = empty ? new Color(0.6f, 0.55f, 0.66f, 1) : HostUi.Ink;
        }
        Label.Rect.AnchoredPosition = new System.Numerics.Vector2(-Scroll, 0);
        if (Selection != null)
        {
            bool show = IsFocused && AllSelected;
            Selection.Object.SetActive(show);
            if (show)
            {
                Selection.Rect.AnchoredPosition = new System.Numerics.Vector2(-Scroll - 4, 0);
                Selection.Rect.SizeDelta = new System.Numerics.Vector2(textWidth + 8, Selection.Rect.SizeDelta.Y);
            }
        }
        if (Frame != null) { Frame.BorderColor = IsFocused ? HostUi.Rose : HostUi.Line; }
    }

    /// <summary>The width <paramref name="s"/> takes in the field's font.</summary>
    float Measure(string s)
    {
        if (string.IsNullOrEmpty(s) || Label == null) return 0;
        var keep = Label.Content;
        Label.Content = s;
        float w = Label.PreferredWidth;
        Label.Content = keep;
        return w;
    }

    public static string Clean(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (ch is '\n' or '\r' or '\t') sb.Append(' ');
            else if (!char.IsControl(ch)) sb.Append(ch);
        }
        return sb.ToString();
    }

    public static int Length(string s) => new StringInfo(s ?? "").LengthInTextElements;

    static string Clip(string s, int max)
    {
        var info = new StringInfo(s);
        return info.LengthInTextElements <= max ? s : info.SubstringByTextElements(0, Math.Max(0, max));
    }

    static (string, string) Split(string s, int at)
    {
        var info = new StringInfo(s);
        at = Math.Clamp(at, 0, info.LengthInTextElements);
        if (at == 0) return ("", s);
        if (at == info.LengthInTextElements) return (s, "");
        return (info.SubstringByTextElements(0, at), info.SubstringByTextElements(at));
    }

    static string RemoveAt(string s, int at)
    {
        var info = new StringInfo(s);
        if (at < 0 || at >= info.LengthInTextElements) return s;
        var before = at == 0 ? "" : info.SubstringByTextElements(0, at);
        var after = at + 1 >= info.LengthInTextElements ? "" : info.SubstringByTextElements(at + 1);
        return before + after;
    }
}

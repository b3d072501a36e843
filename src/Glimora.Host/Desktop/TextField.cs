using System.Globalization;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// A one-line text box typed into with the engine's key and character input: a tap gives it the focus,
/// typed characters (any script) go in at the caret, Backspace/Delete remove whole characters, Left/Right/
/// Home/End move the caret, Enter or Tab go to the next field.
/// </summary>
public sealed class TextField : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public const int DefaultMaxLength = 120;

    public string Value = "";
    public string Placeholder = "";
    public int MaxLength = DefaultMaxLength;
    /// <summary>Called with the field when Enter or Tab is pressed in it.</summary>
    public Action<TextField> Submitted;
    public Text Label;
    public Box Frame;

    /// <summary>Caret position in text elements (what a reader counts as characters).</summary>
    public int Caret;

    static TextField focused;
    float blink;

    public bool IsFocused => focused == this && IsActiveAndEnabled;
    public static TextField Focused => focused != null && focused.IsAlive ? focused : null;

    public static TextField Create(SceneObject parent, string name, float x, float y, float w, float h, string value, string placeholder)
    {
        var o = HostUi.Node(name, parent).At(x, y, w, h);
        var f = o.AddComponent<TextField>();
        f.Frame = HostUi.Box(o, Color.White, 18);
        f.Frame.BorderColor = HostUi.Line;
        f.Frame.BorderWidth = 3;
        f.Label = HostUi.Label(HostUi.Node("Text", o).At(0, 0, w - 36, h - 12), "", 30, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft);
        f.Label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        f.Placeholder = placeholder ?? "";
        f.SetValue(value);
        return f;
    }

    public void SetValue(string v)
    {
        Value = Clip(v ?? "", MaxLength);
        Caret = Length(Value);
        Refresh();
    }

    public void Focus()
    {
        var old = Focused;
        focused = this;
        old?.Refresh();
        blink = 0;
        Refresh();
    }

    public static void Unfocus()
    {
        var old = Focused;
        focused = null;
        old?.Refresh();
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) { Focus(); Caret = Length(Value); Refresh(); }

    public override void OnDisable()
    {
        if (focused == this) focused = null;
    }

    public override void OnUpdate()
    {
        if (!IsFocused) return;
        bool changed = false;
        foreach (var k in Input.KeysPressed)
        {
            switch (k)
            {
                case Key.Backspace when Caret > 0:
                    Value = RemoveAt(Value, Caret - 1); Caret--; changed = true; break;
                case Key.Delete when Caret < Length(Value):
                    Value = RemoveAt(Value, Caret); changed = true; break;
                case Key.Left: Caret = Math.Max(0, Caret - 1); changed = true; break;
                case Key.Right: Caret = Math.Min(Length(Value), Caret + 1); changed = true; break;
                case Key.Home: Caret = 0; changed = true; break;
                case Key.End: Caret = Length(Value); changed = true; break;
                case Key.Enter or Key.Tab:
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

    /// <summary>Puts text in at the caret (typing, pasting): line breaks and control characters become spaces or go.</summary>
    public void Insert(string text)
    {
        var clean = Clean(text);
        if (clean.Length == 0) return;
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
        if (IsFocused)
        {
            var (before, after) = Split(Value, Caret);
            bool on = ((int)(blink * 2)) % 2 == 0;
            Label.Content = before + (on ? "|" : "\u2009") + after;
            Label.Color = HostUi.Ink;
        }
        else
        {
            Label.Content = empty ? Placeholder : Value;
            Label.Color = empty ? new Color(0.6f, 0.55f, 0.66f, 1) : HostUi.Ink;
        }
        if (Frame != null) { Frame.BorderColor = IsFocused ? HostUi.Rose : HostUi.Line; }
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

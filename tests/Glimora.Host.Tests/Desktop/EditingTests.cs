/*
 * Covers the ways a user edits a theme: dragging photos into a new order, typing into text fields,
 * and moving through the text editor screen. The arithmetic of places and the reading and writing
 * of the text record are tested by direct calls. The rest goes through queued input, which takes
 * effect when a frame is stepped, so the tests queue events, call Frames and then look at the
 * state. Field builds a lone focused field for the typing tests; tests of whole screens install
 * the host and open the screen with Call, as the app does.
 */
using System.Numerics;
using Glimora.Engine;

namespace Glimora.Host.Tests.Desktop;

/// <summary>Re-arranging by drag, the text fields and the record the editor sends back.</summary>
public class EditingTests : DesktopTest
{
    /// <summary>
    /// The target is an index in the list after the photo has been taken out. Moving 0 to 2 in a b
    /// c d leaves b c d, and a goes in at index 2, giving b c a d. Moving 1 to 9 in a b c leaves a
    /// c, and 9 is held to the end.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c", "d" }, 0, 2, new[] { "b", "c", "a", "d" })]
    [InlineData(new[] { "a", "b", "c", "d" }, 3, 0, new[] { "d", "a", "b", "c" })]
    [InlineData(new[] { "a", "b", "c" }, 1, 9, new[] { "a", "c", "b" })]   // past the end: the last place
    [InlineData(new[] { "a", "b" }, 1, 1, new[] { "a", "b" })]
    public void Moving_a_photo_keeps_the_others_in_order(string[] list, int from, int to, string[] expected) =>
        Assert.Equal(expected, ArrangeScreen.Move(list, from, to));

    [Fact]
    public void Every_place_is_found_again_from_its_centre_and_from_near_it()
    {
        for (int i = 0; i < 7; i++)
        {
            var c = ArrangeScreen.SlotCentre(i);
            // SlotAt has to undo SlotCentre for each index; the second argument is the number of
            // photos, which bounds the answer.
            Assert.Equal(i, ArrangeScreen.SlotAt(c, 7));
            Assert.Equal(i, ArrangeScreen.SlotAt(c + new Vector2(60, -60), 7));
        }
        Assert.Equal(6, ArrangeScreen.SlotAt(new Vector2(300, -2000), 7)); // far below: the last one
    }

    [Fact]
    public void Dragging_a_photo_through_the_event_system_re_orders_and_done_sends_it()
    {
        Install();
        Desktop.Session.Theme = new HostTheme { BundleUrl = "b", TemplateName = "T", HasDescription = true };
        Desktop.Session.Photos = new List<string> { "/p/1.jpg", "/p/2.jpg", "/p/3.jpg" };
        Desktop.Session.MusicPath = "/m.m4a";
        Call(".QV_PhotoReArrangeActivity", "CallForReArrange");
        Frames(2);
        Assert.Equal("Arrange", Desktop.Showing);
        // Canvas point of a place: the area's centre is the canvas centre (360, 640).
        Vector2 At(int i) => ArrangeScreen.SlotCentre(i) + new Vector2(360, 640);
        Input.QueuePointerMove(At(0));
        Input.QueuePointerDown(At(0));
        Frames(1);
        // The pointer travels in eight steps with a frame after each, so the screen sees a real
        // drag across the places and not one jump from press to release.
        for (int k = 1; k <= 8; k++) { Input.QueuePointerMove(Vector2.Lerp(At(0), At(2), k / 8f)); Frames(1); }
        Input.QueuePointerUp(At(2));
        Frames(2);
        var arrange = Desktop.Layer.Get<ArrangeScreen>();
        Assert.Equal(new[] { "/p/2.jpg", "/p/3.jpg", "/p/1.jpg" }, arrange.Order);
        Desktop.Layer.Root.Find("Arrange/Bottom/Done").GetComponent<Button>().Press();
        Frames(1);
        // The photos are joined by question marks, then music path, bundle address and template
        // name follow, parted by backticks. Single also fails if Done sends more than one message.
        Assert.Equal("UserData.AfterReArrangeImagesDone /p/2.jpg?/p/3.jpg?/p/1.jpg`/m.m4a`b`T", SentNow().Single());
    }

    /// <summary>
    /// Builds a form with one field, steps a frame and gives it the keyboard; the caret then stands
    /// after the initial value. The form's root is the field's parent, which lets a test add a
    /// second field beside it.
    /// </summary>
    TextField Field(string value = "")
    {
        var root = new SceneObject("Form");
        root.Rect.StretchToParent();
        var f = TextField.Create(root, "Field", 0, 0, 600, 90, value, "type");
        Frames(1);
        f.Focus();
        return f;
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_and_deletes_whole_characters()
    {
        var f = Field("Ana");
        // Two steps left from the end of Ana put the caret after the A, so the n makes Anna.
        Input.QueueKeyPress(Key.Left);
        Input.QueueKeyPress(Key.Left);
        Frames(1);
        Input.QueueText("n");
        Frames(1);
        Assert.Equal("Anna", f.Value);
        Input.QueueKeyPress(Key.End);
        Frames(1);
        Input.QueueText(" 👍🏽 é"); // an emoji with a skin tone, and e + combining accent
        Frames(1);
        Assert.Equal("Anna 👍🏽 é", f.Value);
        // Three presses remove the accented e, the space and the emoji with its skin tone. Each is
        // one character to the user although the first and last are several chars in the string;
        // deleting by char would leave broken pieces.
        Input.QueueKeyPress(Key.Backspace);
        Input.QueueKeyPress(Key.Backspace);
        Input.QueueKeyPress(Key.Backspace);
        Frames(1);
        Assert.Equal("Anna ", f.Value);
        Input.QueueKeyPress(Key.Home);
        Input.QueueKeyPress(Key.Delete);
        Frames(1);
        Assert.Equal("nna ", f.Value);
    }

    [Fact]
    public void A_text_longer_than_the_box_scrolls_so_the_caret_stays_in_sight()
    {
        var f = Field();
        Input.QueueText("Happy birthday to the best grandmother in the whole wide world");
        Frames(1);
        // at the end: the text has moved left by what runs past the box, the caret at the box's right side
        Assert.True(f.Scroll > 0, "the text moved left");
        // CaretX is measured along the text, so taking Scroll away gives the caret's place inside
        // the box.
        Assert.InRange(f.CaretX - f.Scroll, 0, f.ViewWidth);
        Assert.True(f.CaretX - f.Scroll > f.ViewWidth / 2, "the caret is near the right side");
        // back to the start: the start shows again
        Input.QueueKeyPress(Key.Home);
        Frames(1);
        Assert.Equal(0f, f.Scroll);
        Assert.Equal(0f, f.CaretX);
        // a short text never moves
        var g = Field("Ana");
        Frames(1);
        Assert.Equal(0f, g.Scroll);
    }

    [Fact]
    public void Ctrl_A_selects_all_and_what_comes_next_replaces_or_clears_it()
    {
        var f = Field("Grandma Rose");
        Input.QueueKeyPress(Key.A, control: true);
        Frames(1);
        Assert.True(f.AllSelected);
        Assert.Equal("Grandma Rose", f.Value);   // the A of the shortcut is not typed
        Input.QueueText("Maya");
        Frames(1);
        Assert.Equal(("Maya", false), (f.Value, f.AllSelected));

        Input.QueueKeyPress(Key.A, control: true);
        // Both keys are queued for the same frame, so they must be handled in order: select first,
        // then clear.
        Input.QueueKeyPress(Key.Backspace);
        Frames(1);
        Assert.Equal("", f.Value);

        f.SetValue("Leo");
        Input.QueueKeyPress(Key.A, control: true);
        Frames(1);
        Input.QueueKeyPress(Key.Left);
        Frames(1);
        Input.QueueText("x");
        Frames(1);
        Assert.Equal("xLeo", f.Value);   // Left ends the selection at the start

        // Ctrl+C and Ctrl+V through the clipboard
        Input.QueueKeyPress(Key.A, control: true);
        Input.QueueKeyPress(Key.C, control: true);
        Frames(1);
        Assert.Equal("xLeo", AppClipboard.GetText());
        // End drops the selection and puts the caret last, so the paste adds a second xLeo where
        // it would otherwise replace the first.
        Input.QueueKeyPress(Key.End);
        Input.QueueKeyPress(Key.V, control: true);
        Frames(1);
        Assert.Equal("xLeoxLeo", f.Value);
    }

    [Fact]
    public void Pasted_lines_become_one_line_and_the_length_is_capped()
    {
        var f = Field();
        f.MaxLength = 10;
        // The line break turns into a space, which counts towards the limit: Happy, a space and
        // birt make exactly 10 characters, and the rest is cut off.
        f.Insert("Happy\nbirth\tday\u0007 to you");
        Assert.Equal("Happy birt", f.Value);
        // A full field takes nothing more and keeps what it has.
        f.Insert("more");
        Assert.Equal("Happy birt", f.Value);
    }

    [Fact]
    public void Only_the_focused_field_takes_keys()
    {
        var a = Field("a");
        var root = a.Object.Parent;
        // Made under the same root as the first field, so both are live together and focus alone
        // decides which one gets the text.
        var b = TextField.Create(root, "Other", 0, -120, 600, 90, "b", "");
        Frames(1);
        a.Focus();
        Input.QueueText("x");
        Frames(1);
        b.Focus();
        Input.QueueText("y");
        Frames(1);
        Assert.Equal(("ax", "by"), (a.Value, b.Value));
        Assert.False(a.IsFocused);
    }

    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Enter)]
    public void Tab_or_Enter_in_the_editor_goes_on_to_the_next_field_only(Key key)
    {
        Install();
        Call(".QV_EditTextActivity", "Call", "{\"date\":\"7\",\"month\":\"June\",\"messages\":[\"A\",\"B\",\"C\"]}");
        Frames(1);
        var editor = Desktop.Layer.Get<TextEditorScreen>();
        Assert.True(editor.MessageFields[0].IsFocused);
        // The field that takes the key hands the keyboard on; the next one must not take the same key again.
        Input.QueueKeyPress(key);
        Frames(1);
        Assert.True(editor.MessageFields[1].IsFocused, "the second field has the keyboard");
        Input.QueueKeyPress(key);
        Frames(1);
        Assert.True(editor.MessageFields[2].IsFocused, "the third field has the keyboard");
    }

    /// <summary>True when the whole of the field lies inside the editor's list (a user sees it and its caption).</summary>
    static bool InView(TextEditorScreen editor, TextField f)
    {
        // Corners are compared in world space, so the list's scrolling is taken into account. The
        // field's parent is used because it holds the caption too. Y grows upwards, and half a
        // unit is allowed for rounding.
        var view = editor.Root.Find("Fields").Rect.GetWorldCorners();
        var box = f.Object.Parent.Rect.GetWorldCorners();
        static float Top(Vector2[] c) => c.Max(p => p.Y);
        static float Bottom(Vector2[] c) => c.Min(p => p.Y);
        return Bottom(box) >= Bottom(view) - 0.5f && Top(box) <= Top(view) + 0.5f;
    }

    [Fact]
    public void The_field_with_the_keyboard_is_in_sight_and_the_editor_opens_at_its_first_field()
    {
        Install();
        const string texts = "{\"date\":\"7\",\"month\":\"June\",\"messages\":[\"A\",\"B\",\"C\",\"D\",\"E\",\"F\"]}";
        Call(".QV_EditTextActivity", "Call", texts);
        Frames(2);
        var editor = Desktop.Layer.Get<TextEditorScreen>();
        Assert.False(InView(editor, editor.MonthField), "the list is longer than the screen (else this shows nothing)");
        // Tab from field to field: each one that takes the keyboard comes into sight.
        foreach (var next in editor.MessageFields.Skip(1).Append(editor.DateField).Append(editor.MonthField))
        {
            // Tab is expected to visit the remaining messages, then the date, then the month,
            // whose field began out of sight.
            Input.QueueKeyPress(Key.Tab);
            Frames(2);
            Assert.True(next.IsFocused);
            Assert.True(InView(editor, next), $"{next.Object.Parent.Name} is in sight");
        }
        // The list has really scrolled away from its first field, so finding that field in sight
        // after reopening means the position was reset.
        Assert.False(InView(editor, editor.MessageFields[0]));
        // Done, and the editor opened again: it starts at the top, the first field in sight with the keyboard.
        Desktop.Layer.Root.Find("EditText/Bottom/Done").GetComponent<Button>().Press();
        Frames(2);
        Call(".QV_EditTextActivity", "Call", texts);
        Frames(2);
        // The editor variable was fetched before Done was pressed, so this relies on the layer
        // using the same screen object again.
        Assert.True(editor.MessageFields[0].IsFocused);
        Assert.True(InView(editor, editor.MessageFields[0]), "the first field is in sight");
    }

    /// <summary>
    /// Members may come in any order, and a number is accepted as a date: 12 is read as "12".
    /// Refused text still yields a record, with empty strings and no messages, so the caller can
    /// use the result without a null check and learns the reason from the out value.
    /// </summary>
    [Theory]
    [InlineData("{\"date\":\"7\",\"month\":\"June\",\"messages\":[\"A\",\"B\"]}", "7", "June", 2, null)]
    [InlineData("{\"messages\":[\"A\"],\"month\":\"May\",\"date\":12}", "12", "May", 1, null)]
    [InlineData("not json", "", "", 0, "the texts could not be read")]
    [InlineData("[1,2]", "", "", 0, "the texts are not a record")]
    [InlineData("", "", "", 0, "no texts were given")]
    public void The_record_text_is_read_or_refused_with_a_reason(string json, string date, string month, int messages, string error)
    {
        var t = ThemeTexts.Parse(json, out var why);
        Assert.Equal((date, month, messages), (t.Date, t.Month, t.Messages.Count));
        // Only the start of the reason is compared, which leaves room for details after it.
        if (error == null) Assert.Null(why); else Assert.StartsWith(error, why);
    }

    [Fact]
    public void The_record_is_written_compact_in_member_order_with_any_script()
    {
        var t = new ThemeTexts { Date = "3", Month = "März", Messages = { "Ana \"the great\"", "सालगिरह मुबारक", "" } };
        Assert.Equal("{\"date\":\"3\",\"month\":\"März\",\"messages\":[\"Ana \\\"the great\\\"\",\"सालगिरह मुबारक\",\"\"]}", t.ToJson());
        var back = ThemeTexts.Parse(t.ToJson(), out _);
        Assert.Equal(t.Messages, back.Messages);
    }

    [Fact]
    public void Paste_puts_the_clipboard_into_the_focused_field()
    {
        Install();
        Call(".QV_EditTextActivity", "Call", "{\"date\":\"1\",\"month\":\"May\",\"messages\":[\"\",\"x\"]}");
        Frames(1);
        // The trailing line break is there on purpose: it must arrive as a space, by the same rule
        // as text given to Insert.
        AppClipboard.SetText("Grandma\n");
        Desktop.Layer.Root.Find("EditText/Bottom/Paste").GetComponent<Button>().Press();
        var editor = Desktop.Layer.Get<TextEditorScreen>();
        // No frame is stepped after the press, so Paste has to change the field at once. The first
        // message field has the keyboard because the editor opens with it focused.
        Assert.Equal("Grandma ", editor.MessageFields[0].Value);
    }
}

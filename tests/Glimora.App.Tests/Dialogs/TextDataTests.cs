/*
 * Exercises the path of a theme's texts: widgets are read into a JSON record, the record goes to
 * the host's editor, and the edited record is written back into the widgets. ReadData and
 * GetAllData on the screen do the two halves, with the record text kept in
 * State.EditedTextResponce and the parsed form in State.data. EditText wraps the reading half in a
 * pause, a loading cover and a locked back key, which are undone or never applied when the editor
 * does not open. Quote lines get tests of their own, because ChangeQuote goes on rewriting them
 * after a record has been applied.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Dialogs;

/// <summary>Today's date and month, the record read from the theme, applied to it, and sent to the host's editor.</summary>
public class TextDataTests : ThemeScreenTest
{
    /// <summary>
    /// One minute before midnight, so a date shifted by rounding or a time zone would show up as
    /// the 8th. xUnit builds a new instance for each test, so a test that changes Today does not
    /// affect the next.
    /// </summary>
    public TextDataTests() => UserData.Today = () => new DateTime(2025, 3, 7, 23, 59, 0);

    public override void Dispose()
    {
        UserData.Today = () => DateTime.Now;
        base.Dispose();
    }

    /// <summary>
    /// Tests name just the kinds of widget they need; the rest are passed on as null.
    /// </summary>
    TextTheme Theme(string[] messages = null, string[] names = null, string[] dates = null, string[] months = null) =>
        TextTheme.Place(Creator.Parent1, messages, names, dates, months);

    [Fact]
    public void The_text_form_is_compact_in_member_order_and_reads_back()
    {
        var record = new TextData { date = "7", month = "March", messages = new[] { "Happy \"30\"", "Zoë & José", "जन्मदिन" } };
        var json = record.ToJson();
        Assert.Equal("{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Happy \\\"30\\\"\",\"Zoë & José\",\"जन्मदिन\"]}", json);
        var back = TextData.FromJson(json, out var error);
        Assert.Null(error);
        Assert.Equal(("7", "March"), (back.date, back.month));
        Assert.Equal(record.messages, back.messages);
        // Truncated text gives null and an error message instead of an exception.
        Assert.Null(TextData.FromJson("{\"date\":", out error));
        Assert.NotNull(error);
    }

    [Theory]
    [InlineData(2025, 3, 7, "7", "March")]
    [InlineData(2024, 12, 18, "18", "December")]
    [InlineData(2026, 1, 1, "1", "January")]
    public void Today_fills_every_date_and_month_widget_without_a_leading_zero(int y, int m, int d, string day, string month)
    {
        UserData.Today = () => new DateTime(y, m, d, 0, 0, 1);
        var t = Theme(new[] { "Hi" }, dates: new[] { "18", "19" }, months: new[] { "May", "June" });
        Screen.PutCurrentDateAndMonth();
        Assert.Equal(new[] { day, day }, TextTheme.Of(t.Dates));
        Assert.Equal(new[] { month, month }, TextTheme.Of(t.Months));
        Assert.Equal(new[] { "Hi" }, TextTheme.Of(t.Messages));
    }

    /// <summary>
    /// The record has room for one date and one month, so the last widget wins: dates 5 and 18 give
    /// "18". With no widget the member is "0", not empty or missing. ReadData also leaves the
    /// result in State.data.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0], "0", "0")]
    [InlineData(new[] { "5" }, new string[0], "5", "0")]
    [InlineData(new string[0], new[] { "May" }, "0", "May")]
    [InlineData(new[] { "5", "18" }, new[] { "May", "June" }, "18", "June")]
    public void The_record_takes_the_last_date_and_month_widget_or_0_when_there_is_none(string[] dates, string[] months, string date, string month)
    {
        Theme(new[] { "Happy Birthday", "Anna" }, dates: dates, months: months);
        var json = Screen.ReadData();
        Assert.Equal($"{{\"date\":\"{date}\",\"month\":\"{month}\",\"messages\":[\"Happy Birthday\",\"Anna\"]}}", json);
        Assert.Equal(date, State.data.date);
        Assert.Equal(month, State.data.month);
    }

    [Fact]
    public void Without_a_live_video_theme_the_record_is_empty_and_nothing_is_touched()
    {
        var t = Theme(new[] { "Hi" }, dates: new[] { "18" });
        // The frame after Destroy lets the removal take effect. The test still holds the widgets,
        // so it can see that neither call wrote to them.
        Destroy(t.Slots.Object);
        Frames(1);
        Assert.Equal("", Screen.ReadData());
        Screen.PutCurrentDateAndMonth();
        // A valid record, so the missing theme is the sole reason why nothing is applied.
        State.EditedTextResponce = "{\"date\":\"1\",\"month\":\"May\",\"messages\":[\"X\"]}";
        Screen.GetAllData();
        Assert.Equal("18", t.Dates[0].text);
        Assert.Equal("Hi", t.Messages[0].text);
    }

    /// <summary>
    /// Messages are matched by position, while name, date and month widgets all repeat one value:
    /// both names become "A", the text of message 0.
    /// </summary>
    [Fact]
    public void Applying_a_record_fills_messages_in_order_and_every_name_with_message_0()
    {
        var t = Theme(new[] { "a", "b", "c" }, names: new[] { "n1", "n2" }, dates: new[] { "1", "2" }, months: new[] { "m1", "m2" });
        State.EditedTextResponce = "{\"date\":\"18\",\"month\":\"June\",\"messages\":[\"A\",\"B\",\"C\"]}";
        Screen.GetAllData();
        Assert.Equal(new[] { "A", "B", "C" }, TextTheme.Of(t.Messages));
        Assert.Equal(new[] { "A", "A" }, TextTheme.Of(t.Names));
        Assert.Equal(new[] { "18", "18" }, TextTheme.Of(t.Dates));
        Assert.Equal(new[] { "June", "June" }, TextTheme.Of(t.Months));
        Assert.Equal(new[] { "A", "B", "C" }, State.data.messages);
    }

    /// <summary>A video theme and a card theme with the same texts: a card reads, edits, stores and shows its texts like a video theme.</summary>
    public static TheoryData<string> Kinds => new() { "video", "card" };

    TextTheme ThemeOfKind(string kind, string[] messages, string[] dates, string[] months) =>
        kind == "card" ? TextTheme.PlaceCard(Creator.Parent1, messages, dates, months) : Theme(messages, dates: dates, months: months);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Either_kind_takes_todays_date_gives_its_record_to_the_editor_and_shows_the_edited_one(string kind)
    {
        var t = ThemeOfKind(kind, new[] { "Tonight we party", "Emma" }, new[] { "18" }, new[] { "May" });
        Screen.PutCurrentDateAndMonth();
        Assert.Equal(("7", "March"), (t.Dates[0].text, t.Months[0].text));
        const string record = "{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Tonight we party\",\"Emma\"]}";
        Assert.Equal(record, Screen.ReadData());

        // Set to true first, so that the false asserted below has to come from EditText.
        Screen.IsAlowBack = true;
        Screen.EditText();
        Assert.Equal(new[] { record }, Assert.Single(Host.CallsTo(".QV_EditTextActivity", "Call")).Texts);
        Assert.False(Screen.IsAlowBack);

        State.EditedTextResponce = "{\"date\":\"3\",\"month\":\"June\",\"messages\":[\"Happy birthday\",\"Zoë\"]}";
        Screen.GetAllData();
        Assert.Equal(new[] { "Happy birthday", "Zoë" }, TextTheme.Of(t.Messages));
        Assert.Equal(("3", "June"), (t.Dates[0].text, t.Months[0].text));
    }

    /// <summary>
    /// A blank quote line is sent as the quote due next. At the start that is Quote 1; after two
    /// ChangeQuote calls, with the line cleared again, it is Quote 3. The user then edits a real
    /// line instead of an empty one.
    /// </summary>
    [Fact]
    public void A_quote_line_that_is_blank_between_quotes_goes_to_the_editor_as_the_quote_it_shows_next()
    {
        var t = Theme(new[] { "Emma", "Happy Birthday", "Quote 0", "" });
        t.Slots.quates = new[] { "Quote 0", "Quote 1", "Quote 2", "Quote 3" };
        var driver = t.Slots.Object.AddComponent<Anim_event>();
        // Unlocks the back key that the previous EditText locked, and takes the last recorded
        // call, since calls from earlier rounds stay in the list.
        string[] ToEditor()
        {
            Screen.IsAlowBack = true;
            Screen.EditText();
            return TextData.FromJson(Host.CallsTo(".QV_EditTextActivity", "Call").Last().Texts[0], out _).messages;
        }
        Assert.Equal(new[] { "Emma", "Happy Birthday", "Quote 0", "Quote 1" }, ToEditor());
        driver.ChangeQuote();   // quote 1 to message 4
        driver.ChangeQuote();   // quote 2 to message 3
        t.Messages[3].text = "";
        Assert.Equal(new[] { "Emma", "Happy Birthday", "Quote 2", "Quote 3" }, ToEditor());
        // The stored record keeps what the line shows.
        Assert.Equal("", TextData.FromJson(Screen.ReadData(), out _).messages[3]);

        // Given back unchanged, a quote is left to the theme's turns: the blank line stays blank until its quote comes.
        driver.quoteindex = 0;
        t.Messages[2].text = "Quote 0";
        State.EditedTextResponce = new TextData { date = "1", month = "May", messages = new[] { "Emma", "Happy Birthday", "Quote 0", "Quote 1" } }.ToJson();
        Screen.GetAllData();
        Assert.Equal("", t.Messages[3].text);
        driver.ChangeQuote();
        Assert.Equal("Quote 1", t.Messages[3].text);
    }

    [Theory]
    // Message 3 typed by the user: every quote it would show becomes that line; message 4 still takes turns.
    [InlineData("Always yours", "", new[] { "Always yours", "Always yours" }, new[] { "Quote 1", "Quote 3" })]
    // Both typed.
    [InlineData("Always yours", "Love, Sam", new[] { "Always yours", "Always yours" }, new[] { "Love, Sam", "Love, Sam" })]
    // What the theme showed when the editor opened (a quote of its own) is not the user's line: the quotes go on.
    [InlineData("Quote 2", "Quote 1", new[] { "Quote 2", "Quote 4" }, new[] { "Quote 1", "Quote 3" })]
    public void Quote_lines_the_user_changed_keep_showing_when_the_theme_changes_its_quote(string message3, string message4, string[] shown3, string[] shown4)
    {
        // Both quote lines start blank. In the first case the calls bring quotes 1 to 4: 1 and 3
        // appear in message 4, while 2 and 4 are each replaced in message 3 by "Always yours".
        var t = Theme(new[] { "Emma", "Happy Birthday", "", "" });
        t.Slots.quates = new[] { "Quote 0", "Quote 1", "Quote 2", "Quote 3", "Quote 4" };
        var driver = t.Slots.Object.AddComponent<Anim_event>();
        State.EditedTextResponce = new TextData { date = "1", month = "May", messages = new[] { "Emma", "Happy Birthday", message3, message4 } }.ToJson();
        Screen.GetAllData();
        var seen3 = new List<string>();
        var seen4 = new List<string>();
        // Reads the line that was just written: i = 0 and 2 look at message 4, i = 1 and 3 at
        // message 3, so each list ends with two texts.
        for (int i = 0; i < 4; i++)
        {
            driver.ChangeQuote();   // quotes 1, 2, 3, 4: odd ones to message 4, even ones to message 3
            (i % 2 == 0 ? seen4 : seen3).Add(i % 2 == 0 ? t.Messages[3].text : t.Messages[2].text);
        }
        Assert.Equal(shown3, seen3);
        Assert.Equal(shown4, seen4);
        // The stored record keeps the text as it was given, even in the third case, where the
        // widget has moved on from Quote 2 to Quote 4.
        Assert.Equal(message3, State.data.messages[2]);
    }

    /// <summary>
    /// The round trip does not keep the first date: 5 and 18 are read as "18", and both widgets
    /// come back as "18".
    /// </summary>
    [Fact]
    public void Two_date_widgets_send_the_second_and_applying_writes_it_into_both()
    {
        var t = Theme(new[] { "Hi" }, dates: new[] { "5", "18" }, months: new[] { "May" });
        State.EditedTextResponce = Screen.ReadData();
        // Overwritten so that the final texts can only have come from the record.
        t.Dates[0].text = t.Dates[1].text = "?";
        Screen.GetAllData();
        Assert.Equal(new[] { "18", "18" }, TextTheme.Of(t.Dates));
    }

    /// <summary>
    /// The last case is well-formed JSON but has a number for the date, which must be a string; it
    /// is refused as a whole, so the valid month is not applied either.
    /// </summary>
    [Theory]
    [InlineData("not a record")]
    [InlineData("")]
    [InlineData("{\"date\":7,\"month\":\"May\",\"messages\":[]}")]
    public void A_record_that_does_not_parse_leaves_every_widget_and_the_stored_record(string text)
    {
        var t = Theme(new[] { "a", "b" }, names: new[] { "n" }, dates: new[] { "1" }, months: new[] { "m" });
        // Compared by reference below: a refused record must not even replace the object with an
        // equal one.
        var before = State.data;
        State.EditedTextResponce = text;
        Screen.GetAllData();
        Assert.Equal(new[] { "a", "b" }, TextTheme.Of(t.Messages));
        Assert.Equal(new[] { "n" }, TextTheme.Of(t.Names));
        Assert.Equal(("1", "m"), (t.Dates[0].text, t.Months[0].text));
        Assert.Same(before, State.data);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read"));
    }

    /// <summary>
    /// A member absent from the record leaves its widgets alone instead of blanking them, so the
    /// date stays "1" and the month "m". One message fills the first line and the name; "b" and "c"
    /// remain.
    /// </summary>
    [Fact]
    public void A_record_with_fewer_messages_or_missing_members_leaves_what_it_cannot_fill()
    {
        var t = Theme(new[] { "a", "b", "c" }, names: new[] { "n" }, dates: new[] { "1" }, months: new[] { "m" });
        State.EditedTextResponce = "{\"messages\":[\"A\"]}";
        Screen.GetAllData();
        Assert.Equal(new[] { "A", "b", "c" }, TextTheme.Of(t.Messages));
        Assert.Equal(new[] { "A" }, TextTheme.Of(t.Names));
        Assert.Equal(("1", "m"), (t.Dates[0].text, t.Months[0].text));
    }

    // ---------- the host's editor ----------

    [Fact]
    public void EditText_pauses_the_theme_covers_it_and_sends_the_record()
    {
        Theme(new[] { "Happy Birthday", "Anna" }, dates: new[] { "7" }, months: new[] { "March" });
        Screen.IsAlowBack = true;
        PlayMusic();
        Screen.EditText();

        var call = Assert.Single(Host.CallsTo(".QV_EditTextActivity", "Call"));
        Assert.Equal(new[] { "{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Happy Birthday\",\"Anna\"]}" }, call.Texts);
        Assert.False(Screen.IsAlowBack);
        // Paused and not stopped, so the music can go on if the editor fails to open.
        Assert.True(State.MusicPlayer.IsPaused);
        Assert.Single(ChildrenNamed(Screen.PopUpParent, "Loading"));
        Frames(1);
        // Toasts are shown from the host's UI thread queue, so it has to run before their absence
        // means anything.
        Host.RunUiThread();
        Assert.Empty(Host.Toasts);
    }

    [Theory]
    [InlineData(12)]    // mid-reveal
    [InlineData(400)]   // the reveal is over: its last letter keeps its (opaque) colour tag
    public void A_revealed_name_goes_to_the_editor_whole_and_without_markup(int frames)
    {
        var t = Theme(new[] { "Emma", "Happy Birthday" }, dates: new[] { "7" }, months: new[] { "March" });
        // The letter reveal the sample themes put on their name, and a text animation on the greeting.
        var reveal = t.Messages[0].Object.AddComponent<FadeInTextLetterByLetter>();
        // This reveal writes colour tags into the widget's own text, so reading that text as it
        // stands would send markup to the editor.
        reveal.useThisText = reveal.useTextText = reveal.fade = true;
        reveal.fadeSpeedMultiplier = 2.5f;
        var greeting = t.Messages[1].Object.AddComponent<TextAnimator>();
        // With 0.2 between letters and 0.5 for each, the greeting needs roughly three seconds, so
        // at 12 frames it is still part way through.
        greeting.Animations.Add(new TextAnimation("reveal", new TextStep(TextStepKind.FadeIn, TextUnit.Letter, duration: 0.5f, stagger: 0.2f)));
        Frames(1);
        greeting.Play();
        Frames(frames);
        Assert.Contains("<color", t.Messages[0].text);   // as the widget holds it, while and after it shows
        // Checked only in the mid-reveal case; the name keeps a tag after its reveal, but the same
        // is not claimed for the greeting.
        if (frames < 100) Assert.Contains("<color", t.Messages[1].text);

        Screen.EditText();
        var call = Assert.Single(Host.CallsTo(".QV_EditTextActivity", "Call"));
        Assert.Equal(new[] { "{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Emma\",\"Happy Birthday\"]}" }, call.Texts);
        Assert.Equal("{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Emma\",\"Happy Birthday\"]}", Screen.ReadData());
    }

    [Fact]
    public void EditText_on_a_theme_without_texts_shows_the_toast_and_plays_on()
    {
        // A name widget is not editable by itself, since names are filled from message 0, so this
        // theme counts as having no texts.
        Theme(names: new[] { "only a name" });
        Screen.IsAlowBack = true;
        PlayMusic();
        Screen.EditText();
        Host.RunUiThread();

        Assert.Equal(new[] { "There is no message for edit available for this theme." }, Host.Toasts);
        Assert.Empty(Host.CallsTo(".QV_EditTextActivity"));
        Assert.True(State.MusicPlayer.IsPlaying);
        Assert.Empty(ChildrenNamed(Screen.PopUpParent, "Loading"));
        // Nothing was handed over: the back key keeps working (no dead end until the next placement).
        Assert.True(Screen.IsAlowBack);
    }

    [Fact]
    public void EditText_with_no_theme_on_screen_says_so_and_keeps_the_back_key()
    {
        Screen.IsAlowBack = true;
        Screen.EditText();
        Host.RunUiThread();
        Assert.Equal(new[] { UserData.NoMessageToast }, Host.Toasts);
        Assert.DoesNotContain(Host.Calls, c => c.Suffix == ".QV_EditTextActivity");
        Assert.True(Screen.IsAlowBack);
        // Proves the flag has an effect: the key press really leads to the host's arrangement
        // screen.
        Input.QueueKeyPress(Key.Escape);
        Frames(1);
        Assert.Single(Host.CallsTo(".QV_PhotoReArrangeActivity"));
    }

    [Fact]
    public void An_editor_that_cannot_open_gives_the_theme_back()
    {
        // Makes the host call fail, so EditText has to take back what it did before the call: the
        // pause, the loading cover and the locked back key.
        Host.Fail(".QV_EditTextActivity", "Call", "no editor");
        Theme(new[] { "Hi" });
        PlayMusic();
        Screen.EditText();
        Frames(1);
        Assert.True(Screen.IsAlowBack);
        Assert.True(State.MusicPlayer.IsPlaying);
        Assert.Empty(ChildrenNamed(Screen.PopUpParent, "Loading"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no editor"));
    }

    [Fact]
    public void The_edited_record_is_stored_and_places_the_theme_again()
    {
        State.EditedTextResponce = "{\"date\":\"1\",\"month\":\"May\",\"messages\":[\"old\"]}";
        // Posted as the host would send it, so it is handled on the next frame. The new record
        // replaces the old one, and GoingToChange shows that another placement has been asked for.
        Messages.Post("UserData", "FromEditeMessageResponce", "{\"date\":\"2\",\"month\":\"June\",\"messages\":[\"new\"]}");
        Frames(1);
        Assert.Equal("{\"date\":\"2\",\"month\":\"June\",\"messages\":[\"new\"]}", State.EditedTextResponce);
        Assert.True(State.GoingToChange);
    }

    [Fact]
    public void An_edited_reply_that_is_not_a_record_keeps_the_earlier_texts()
    {
        const string earlier = "{\"date\":\"1\",\"month\":\"May\",\"messages\":[\"kept\"]}";
        State.EditedTextResponce = earlier;
        // Called directly, so the result can be checked without running a frame. The broken reply
        // must not overwrite the last good record, which the next placement would use.
        Screen.FromEditeMessageResponce("{broken");
        Assert.Equal(earlier, State.EditedTextResponce);
    }

    void PlayMusic()
    {
        var player = State.MusicPlayer;
        // Ten seconds of mono sound at 44100 samples a second, long enough not to run out during
        // the few frames a test takes, so a change in IsPlaying comes from the screen and not from
        // the clip ending.
        player.Clip = AudioClip.Create("tone", 44100 * 10, 1, 44100);
        player.Play();
        Frames(1);
        Assert.True(player.IsPlaying);
    }

    static void Destroy(SceneObject o) => Component.Destroy(o);
}

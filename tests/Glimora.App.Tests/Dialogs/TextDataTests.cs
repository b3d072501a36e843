using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Dialogs;

/// <summary>Today's date and month, the record read from the theme, applied to it, and sent to the host's editor.</summary>
public class TextDataTests : ThemeScreenTest
{
    public TextDataTests() => UserData.Today = () => new DateTime(2025, 3, 7, 23, 59, 0);

    public override void Dispose()
    {
        UserData.Today = () => DateTime.Now;
        base.Dispose();
    }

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
        Destroy(t.Slots.Object);
        Frames(1);
        Assert.Equal("", Screen.ReadData());
        Screen.PutCurrentDateAndMonth();
        State.EditedTextResponce = "{\"date\":\"1\",\"month\":\"May\",\"messages\":[\"X\"]}";
        Screen.GetAllData();
        Assert.Equal("18", t.Dates[0].text);
        Assert.Equal("Hi", t.Messages[0].text);
    }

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

    [Fact]
    public void Two_date_widgets_send_the_second_and_applying_writes_it_into_both()
    {
        var t = Theme(new[] { "Hi" }, dates: new[] { "5", "18" }, months: new[] { "May" });
        State.EditedTextResponce = Screen.ReadData();
        t.Dates[0].text = t.Dates[1].text = "?";
        Screen.GetAllData();
        Assert.Equal(new[] { "18", "18" }, TextTheme.Of(t.Dates));
    }

    [Theory]
    [InlineData("not a record")]
    [InlineData("")]
    [InlineData("{\"date\":7,\"month\":\"May\",\"messages\":[]}")]
    public void A_record_that_does_not_parse_leaves_every_widget_and_the_stored_record(string text)
    {
        var t = Theme(new[] { "a", "b" }, names: new[] { "n" }, dates: new[] { "1" }, months: new[] { "m" });
        var before = State.data;
        State.EditedTextResponce = text;
        Screen.GetAllData();
        Assert.Equal(new[] { "a", "b" }, TextTheme.Of(t.Messages));
        Assert.Equal(new[] { "n" }, TextTheme.Of(t.Names));
        Assert.Equal(("1", "m"), (t.Dates[0].text, t.Months[0].text));
        Assert.Same(before, State.data);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read"));
    }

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
        Assert.True(State.MusicPlayer.IsPaused);
        Assert.Single(ChildrenNamed(Screen.PopUpParent, "Loading"));
        Frames(1);
        Host.RunUiThread();
        Assert.Empty(Host.Toasts);
    }

    [Fact]
    public void A_name_still_being_revealed_goes_to_the_editor_whole_and_without_markup()
    {
        var t = Theme(new[] { "Emma", "Happy Birthday" }, dates: new[] { "7" }, months: new[] { "March" });
        // The letter reveal the sample themes put on their name, and a text animation on the greeting.
        var reveal = t.Messages[0].Object.AddComponent<FadeInTextLetterByLetter>();
        reveal.useThisText = reveal.useTextText = reveal.fade = true;
        reveal.fadeSpeedMultiplier = 2.5f;
        var greeting = t.Messages[1].Object.AddComponent<TextAnimator>();
        greeting.Animations.Add(new TextAnimation("reveal", new TextStep(TextStepKind.FadeIn, TextUnit.Letter, duration: 0.5f, stagger: 0.2f)));
        Frames(1);
        greeting.Play();
        Frames(12);
        Assert.Contains("<color", t.Messages[0].text);   // mid-reveal, as the user sees it
        Assert.Contains("<color", t.Messages[1].text);

        Screen.EditText();
        var call = Assert.Single(Host.CallsTo(".QV_EditTextActivity", "Call"));
        Assert.Equal(new[] { "{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Emma\",\"Happy Birthday\"]}" }, call.Texts);
        Assert.Equal("{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Emma\",\"Happy Birthday\"]}", Screen.ReadData());
    }

    [Fact]
    public void EditText_on_a_theme_without_texts_shows_the_toast_and_plays_on()
    {
        Theme(names: new[] { "only a name" });
        Screen.IsAlowBack = true;
        PlayMusic();
        Screen.EditText();
        Host.RunUiThread();

        Assert.Equal(new[] { "There is no message for edit available for this theme." }, Host.Toasts);
        Assert.Empty(Host.CallsTo(".QV_EditTextActivity"));
        Assert.True(State.MusicPlayer.IsPlaying);
        Assert.Empty(ChildrenNamed(Screen.PopUpParent, "Loading"));
        // The back key stays ignored until the theme comes back.
        Assert.False(Screen.IsAlowBack);
        Screen.ResumeTheme("");
        Assert.True(Screen.IsAlowBack);
    }

    [Fact]
    public void EditText_on_a_card_theme_calls_no_host_and_shows_no_toast()
    {
        Screen.IsAlowBack = true;
        Screen.EditText();
        Host.RunUiThread();
        Assert.Empty(Host.Toasts);
        Assert.DoesNotContain(Host.Calls, c => c.Suffix == ".QV_EditTextActivity");
        Assert.False(Screen.IsAlowBack);
        Input.QueueKeyPress(Key.Escape);
        Frames(1);
        Assert.Empty(Host.CallsTo(".QV_PhotoReArrangeActivity"));
    }

    [Fact]
    public void An_editor_that_cannot_open_gives_the_theme_back()
    {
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
        Screen.FromEditeMessageResponce("{broken");
        Assert.Equal(earlier, State.EditedTextResponce);
    }

    void PlayMusic()
    {
        var player = State.MusicPlayer;
        player.Clip = AudioClip.Create("tone", 44100 * 10, 1, 44100);
        player.Play();
        Frames(1);
        Assert.True(player.IsPlaying);
    }

    static void Destroy(SceneObject o) => Component.Destroy(o);
}

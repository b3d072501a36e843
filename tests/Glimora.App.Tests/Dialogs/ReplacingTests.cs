/*
 * Takes one theme through a first placement and then a second one, begun by an edited record, a
 * new photo order or the Watch button. Each test starts with MakeTheme, which leaves a finished
 * placement behind and fills the photos array that later assertions index. Host answers are posted
 * as messages to the UserData object and take effect on a following frame, after which Run waits
 * for placing to end. A placement replaces the theme object, so Placed1 has to be read again after
 * each one.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Dialogs;

/// <summary>
/// The test theme placed from the theme server, then placed again by the host's answers and the
/// questions: edited texts, re-ordered photos, watching again.
/// </summary>
public class ReplacingTests : ThemeScreenTest, IAsyncLifetime
{
    const string Edited = "{\"date\":\"24\",\"month\":\"December\",\"messages\":[\"Merry Christmas\",\"Noor\",\"q1\",\"q2\"]}";
    ThemeContent content;
    string[] photos;

    public async Task InitializeAsync()
    {
        content = await ThemeContent.StartAsync(TempDir);
        // Pinned so that a fresh theme shows "9" and "May"; the property is static, so
        // DisposeAsync puts the real clock back.
        UserData.Today = () => new DateTime(2025, 5, 9);
    }

    public async Task DisposeAsync()
    {
        UserData.Today = () => DateTime.Now;
        await content.DisposeAsync();
    }

    /// <summary>
    /// The condition also holds before placing has begun, so callers run a frame after posting a
    /// message to let it start.
    /// </summary>
    void Run() => Assert.True(RunUntilReal(() => !Screen.IsPlacing, 20), "the placement did not end");

    /// <summary>
    /// Assert.Single makes this fail as well when a new placement leaves the earlier theme alive
    /// beside it.
    /// </summary>
    VideoImageLoop Placed1 => Assert.Single(Placed).GetComponent<VideoImageLoop>();

    void MakeTheme()
    {
        photos = Photos(3);
        // Sampled inside the host call, because IsPlacing is false again by the time Run returns.
        bool placingAtAdvert = false;
        Host.On(".QV_PhotoReArrangeActivity", "initFulScreenAd", _ => placingAtAdvert = Screen.IsPlacing);
        Messages.Post("UserData", "FromArrangeImages", $"{string.Join("?", photos)}`{content.SongUrl}`{content.BundleUrl}`{TestTheme.Name}`");
        Frames(1);
        Assert.True(placingAtAdvert, "the advert is prepared after placing has started");
        Assert.Equal(photos, State.Card_splitPath);
        Run();
        Frames(1);
    }

    static string[] Texts(IEnumerable<Text> widgets) => widgets.Select(w => w.text).ToArray();

    [Fact]
    public void A_new_theme_shows_today_and_its_record_is_stored()
    {
        MakeTheme();
        var slots = Placed1;
        Assert.Equal(new[] { "9" }, Texts(slots.Date_Bday_video));
        Assert.Equal(new[] { "May" }, Texts(slots.Month_Bday_video));
        Assert.Equal("{\"date\":\"9\",\"month\":\"May\",\"messages\":[\"Happy Birthday\",\"Anna\",\"\",\"\"]}", State.EditedTextResponce);
        Assert.True(Screen.IsAlowBack);
    }

    [Fact]
    public void Edited_texts_are_on_screen_and_survive_a_re_order()
    {
        MakeTheme();
        // The scripted editor only posts its reply during the call, so the back key is still
        // locked right after EditText and the record arrives with the next frame.
        Host.On(".QV_EditTextActivity", "Call", _ => Messages.Post("UserData", "FromEditeMessageResponce", Edited));
        Screen.EditText();
        Assert.False(Screen.IsAlowBack);
        Frames(1);
        Run();
        Frames(1);

        var slots = Placed1;
        Assert.Equal(new[] { "Merry Christmas", "Noor", "q1", "q2" }, Texts(slots.YourName_BDay_video));
        Assert.Equal(new[] { "Merry Christmas" }, Texts(slots.Name_BDay_video));
        Assert.Equal(("24", "December"), (slots.Date_Bday_video[0].text, slots.Month_Bday_video[0].text));
        Assert.Empty(ChildrenNamed(Screen.PopUpParent, "Loading"));
        Assert.True(Screen.IsAlowBack);

        var reordered = new[] { photos[2], photos[0], photos[1] };
        Messages.Post("UserData", "AfterReArrangeImagesDone", $"{string.Join("?", reordered)}`{content.SongUrl}`{content.BundleUrl}`{TestTheme.Name}");
        Frames(1);
        Run();
        Frames(1);
        slots = Placed1;
        // With the order 2, 0, 1, slot 0 has to show the colour of the photo made third.
        AssertColour(ColourOf(2), Middle(slots.VideoImg[0].Sprite));
        AssertColour(ColourOf(0), Middle(slots.VideoImg[1].Sprite));
        AssertColour(ColourOf(1), Middle(slots.VideoImg[2].Sprite));
        Assert.Equal(new[] { "Merry Christmas", "Noor", "q1", "q2" }, Texts(slots.YourName_BDay_video));
        Assert.Equal("24", slots.Date_Bday_video[0].text);
    }

    [Fact]
    public void Watch_places_the_theme_again_with_the_edited_texts()
    {
        MakeTheme();
        // Stored directly, without the editor's message, so that pressing Watch is what starts the
        // second placement.
        State.EditedTextResponce = Edited;
        var first = Assert.Single(Placed);
        Screen.AskForConfirmation();
        var question = State.stack.Peek();
        question.Find("Content/buttonsbg/Watch").GetComponent<Button>().Press();
        Run();
        Frames(1);

        Assert.False(first.IsAlive);
        Assert.False(question.IsAlive);
        Assert.Empty(State.stack);
        Assert.Equal("Merry Christmas", Placed1.YourName_BDay_video[0].text);
        Assert.Empty(ChildrenNamed(Screen.PopUpParent, "Loading"));
        Assert.True(Screen.IsAlowBack);
    }
}

/*
 * Exercises the category buttons by building a bar of three from a JSON reply, then pressing a
 * button or handing it a connectivity answer. A press puts up the loading overlay and asks the
 * host; the answer arrives at ResponceOfInternetCategory, where "ok" switches category,
 * "exception" asks again and the other tested answers take the overlay down with nothing changed.
 * The middle tests call that method directly and create the overlay themselves, while the last one
 * runs the loop through a host handler and a local server. BuildBar sets the reader's ids before
 * parsing because the shown id decides which button starts out selected.
 */
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;

namespace Glimora.App.Tests.Catalogue;

/// <summary>The category bar: a tap, the host's connectivity answer, and the selection looks.</summary>
public class CategoryItemTests : CatalogueTest
{
    /// <summary>
    /// Label colour of an unselected button; the selected one is white.
    /// </summary>
    static readonly Color Normal = new Color32(47, 110, 97, 255);

    /// <summary>
    /// Reads the buttons again on each use, in bar order: index 0 is id 12, index 1 is id 7 and
    /// index 2 is id 30 after BuildBar.
    /// </summary>
    CategoryItem[] Items => CategoryButtons.Select(b => b.GetComponent<CategoryItem>()).ToArray();

    static Color Label(CategoryItem item) => item.Object.Find("Text").GetComponent<Text>().Color;

    static Sprite Picture(CategoryItem item) => item.GetComponent<Image>().Sprite;

    void BuildBar(string shown = "12")
    {
        Reader.APPID = "99";
        Reader.CATEGORYID = shown;
        Reader.ProcessTextjson("""{"data":[{"application_id":"99","id":"12","category_name":"Birthday"},{"application_id":"99","id":"7","category_name":"Love"},{"application_id":"99","id":"30","category_name":"Empty"}]}""");
        Frames(2);
        Assert.Equal(3, Items.Length);
    }

    [Fact]
    public void A_tap_covers_the_screen_and_asks_the_host_about_the_connection()
    {
        BuildBar();
        CategoryButtons[1].GetComponent<Button>().Press();
        Assert.True(OverlayShowing);
        Assert.Same(Creator.Parent1, State.Loading.Parent);
        // The first text is the pressed button's own name, which the host needs to address its
        // answer to that button.
        var call = Assert.Single(Host.CallsTo(CategoryItem.ConnectivityClass, "checkConnectivity"));
        Assert.Equal(new[] { CategoryButtons[1].Name, "Category" }, call.Texts);
    }

    [Fact]
    public void Ok_selects_this_button_empties_the_grid_and_asks_for_page_one()
    {
        BuildBar(shown: "12");
        Reader.Processjson(Page(1, 6), 1);
        var love = Items[1];
        // Stands in for the overlay a tap would have put up, since the answer is delivered here
        // without a tap.
        State.CreateLoading(Creator.Parent1, "ScreenLoading");

        love.ResponceOfInternetCategory("ok");

        Assert.Equal(new[] { Normal, Color.White, Normal }, Items.Select(Label));
        Assert.Equal(new[] { love.UnSelected_Sprite, love.Selected_Sprite, love.UnSelected_Sprite }, Items.Select(Picture));
        Assert.NotSame(love.Selected_Sprite, love.UnSelected_Sprite);
        Assert.Empty(Reader.PreviewList);
        Assert.Equal(0f, Creator.Parent.Rect.Size.Y);
        Assert.Equal(("99", "7", 1), (Reader.APPID, Reader.CATEGORYID, Reader.PAGEID));
        Frames(1);
        Assert.Empty(Creator.Parent.Children);
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "OK" counts as no connection, and null must be
    /// handled without throwing.
    /// </summary>
    [Theory]
    [InlineData("OK")]
    [InlineData("Ok")]
    [InlineData("")]
    [InlineData("no")]
    [InlineData(null)]
    public void Any_other_answer_is_no_connection(string answer)
    {
        BuildBar(shown: "12");
        Reader.Processjson(Page(1, 6), 1);
        State.CreateLoading(Creator.Parent1, "ScreenLoading");
        // Forgets earlier host calls, so the empty list at the end shows that the answer itself
        // caused none.
        Host.Clear();

        Items[1].ResponceOfInternetCategory(answer);
        Frames(1);

        Assert.False(OverlayShowing);
        Assert.Equal(new[] { Color.White, Normal, Normal }, Items.Select(Label));
        Assert.Equal(6, Tiles.Length);
        Assert.Equal("12", Reader.CATEGORYID);
        Assert.Empty(Host.Calls);
    }

    [Fact]
    public void Exception_asks_the_host_again_each_time_and_keeps_the_overlay()
    {
        BuildBar();
        State.CreateLoading(Creator.Parent1, "ScreenLoading");
        for (int i = 0; i < 3; i++) Items[2].ResponceOfInternetCategory("exception");
        Frames(1);
        Assert.Equal(3, Host.CallsTo(CategoryItem.ConnectivityClass, "checkConnectivity").Count);
        Assert.True(OverlayShowing);
        Assert.Equal(Color.White, Label(Items[0]));
    }

    [Fact]
    public async Task The_whole_round_trip_through_the_host_and_the_server()
    {
        await StartServer();
        // Must be registered before the press. It answers "ok" to the object named in the call's
        // first text, as the real host would.
        Host.On(CategoryItem.ConnectivityClass, "checkConnectivity", c => HostBridge.Deliver(c.Text(0), "ResponceOfInternetCategory", "ok"));
        Creator.ResponceFromAndroid("12");
        Assert.True(RunUntilReal(() => Tiles.Length == 6 && CategoryButtons.Length == 3 && !OverlayShowing));

        CategoryButtons.Single(b => b.GetComponent<CategoryItem>().Category_ID == "7").GetComponent<Button>().Press();
        Assert.True(OverlayShowing);
        // Category 7 has five themes against six in category 12, so a count of five shows that the
        // old tiles went and the new ones came.
        Assert.True(RunUntilReal(() => Tiles.Length == 5 && !OverlayShowing));
        Assert.All(Reader.PreviewList, p => Assert.Equal("7", p.CategoryID));
        Assert.Equal(new[] { Normal, Color.White, Normal }, Items.Select(Label));
        Assert.Single(Creator.Parent.Children, c => c.IsAlive && c.Name == GridManager.HeaderName);
    }
}

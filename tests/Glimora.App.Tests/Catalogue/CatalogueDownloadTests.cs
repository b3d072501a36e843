using Glimora.App;
using Glimora.Engine;
using Glimora.Host;

namespace Glimora.App.Tests.Catalogue;

/// <summary>A category chosen in the host, fetched from the theme server on loopback.</summary>
public class CatalogueDownloadTests : CatalogueTest
{
    [Fact]
    public async Task A_category_from_the_host_shows_its_first_page_and_the_category_bar()
    {
        await StartServer();
        // something of an earlier screen that the reset must clear
        new SceneObject("OldTheme").SetParent(Creator.Parent1);
        Creator.ResponceFromAndroid("12");
        Assert.True(OverlayShowing);
        Assert.Equal(("99", "12", 1), (Reader.APPID, Reader.CATEGORYID, Reader.PAGEID));

        Assert.True(RunUntilReal(() => Tiles.Length == 6 && CategoryButtons.Length == 3 && !OverlayShowing));
        Assert.Null(Creator.Parent1.Find("OldTheme"));
        Assert.Equal(Enumerable.Range(1, 6).Select(n => n.ToString()), Reader.PreviewList.Select(p => p.Theme_Id));
        // the server makes the addresses absolute
        Assert.Equal(Server.BaseUrl + "/files/pictures/12_1.png", Reader.PreviewList[0].Theme_URL);
        Assert.Equal(new[] { "Birthday", "Love", "Empty" }, Reader.CategoryTextList.Select(c => c.Category_Name));
        var selected = CategoryButtons.Single(b => b.Find("Text").GetComponent<Text>().Color == Color.White);
        Assert.Equal("12", selected.GetComponent<CategoryItem>().Category_ID);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_category_without_themes_still_shows_its_header_and_drops_the_overlay()
    {
        await StartServer();
        Creator.ResponceFromAndroid("30");
        Assert.True(RunUntilReal(() => !OverlayShowing && Header != null));
        Assert.Empty(Tiles);
        Assert.Equal(130f, Creator.Parent.Rect.Size.Y);
    }

    [Fact]
    public async Task A_reply_for_a_category_left_behind_is_dropped()
    {
        await StartServer();
        Creator.ResponceFromAndroid("12");
        Creator.ResponceFromAndroid("7");
        Assert.True(RunUntilReal(() => Tiles.Length == 5 && !OverlayShowing));
        Frames(5);
        Assert.Equal(5, Tiles.Length);
        Assert.All(Reader.PreviewList, p => Assert.Equal("7", p.CategoryID));
        Assert.Equal(("99", "7", 1), (Reader.APPID, Reader.CATEGORYID, Reader.PAGEID));
    }

    [Theory]
    [InlineData(600f)]   // scrolled down the first page
    [InlineData(1300f)]  // at its end, where a drag past it asks for page 2
    public async Task A_category_chosen_after_scrolling_another_opens_at_its_top_with_its_themes(float scrolled)
    {
        await StartServer();
        Creator.ResponceFromAndroid("12");
        Assert.True(RunUntilReal(() => Tiles.Length == 6 && CategoryButtons.Length == 3 && !OverlayShowing));
        var content = Creator.Parent.Rect;
        content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, scrolled);
        Frames(2);

        var love = CategoryButtons[1].GetComponent<CategoryItem>();
        State.CreateLoading(Creator.Parent1, "ScreenLoading");
        love.ResponceOfInternetCategory("ok");

        // The emptied list left scrolled down must not read as a drag past its end: the first page of
        // the new category is the one shown, not dropped for a page 2 it has no themes for.
        Assert.True(RunUntilReal(() => Tiles.Length == 5 && !OverlayShowing), $"tiles: {Tiles.Length}; {string.Join(" | ", Log.Messages)}");
        Assert.Equal(0f, content.AnchoredPosition.Y);
        Assert.Equal(("7", 1), (Reader.CATEGORYID, Reader.PAGEID));
        Assert.All(Reader.PreviewList, p => Assert.Equal("7", p.CategoryID));
        Assert.Equal(0, RequestsTo("/api/themes/99/7/2"));
    }

    [Fact]
    public async Task A_later_page_of_the_same_category_does_not_make_its_first_page_stale()
    {
        await StartServer();
        Reader.DownLoadData("99", "12", 1);
        // asked before page 1 came (a caller that does not wait for it): both are of one listing
        Reader.DownLoadData("99", "12", 2);
        Assert.True(RunUntilReal(() => Tiles.Length == 12), string.Join(" | ", Log.Messages));
        Assert.DoesNotContain(Log.Messages, m => m.Contains("dropped"));
    }

    public static IEnumerable<object[]> Failures()
    {
        // (what, category, themes base) — the base is made from the server's when it is null
        yield return new object[] { "unknown category (404)", "55", null, "Could not load the themes of this category" };
        yield return new object[] { "server down", "12", "http://127.0.0.1:9/api/themes", "Could not load the themes of this category" };
        yield return new object[] { "no configured address", "12", "Default", "Could not load the themes of this category" };
        yield return new object[] { "reply not JSON", "12", "SERVER/files/pictures/12_1.png#", "Could not load the themes of this category" };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_page_removes_the_overlay_and_says_so(string what, string category, string themesBase, string toast)
    {
        await StartServer();
        if (themesBase != null) State.TheamURL = themesBase.Replace("SERVER", Server.BaseUrl);
        Creator.ResponceFromAndroid(category);
        Assert.True(OverlayShowing);
        Assert.True(RunUntilReal(() => !OverlayShowing), what);
        Host.RunUiThread();
        Assert.Contains(toast, Host.Toasts);
        Assert.Empty(Tiles);
    }

    [Fact]
    public async Task A_failed_category_list_leaves_the_overlay_to_the_page_it_came_with()
    {
        await StartServer();
        State.CategoryURL = "Default";
        Creator.ResponceFromAndroid("12");
        Assert.True(RunUntilReal(() => Tiles.Length == 6 && !OverlayShowing));
        Host.RunUiThread();
        Assert.Contains("Could not load the categories", Host.Toasts);
        Assert.Empty(CategoryButtons);
    }

    [Fact]
    public async Task The_page_fetch_leaves_an_overlay_another_step_has_shown_since()
    {
        await StartServer();
        Creator.ResponceFromAndroid("12");
        // the user taps "make" before the page came: that overlay belongs to the theme being made
        State.DestoyLoading();
        var making = State.CreateLoading(Creator.Parent1, "ScreenLoading");
        Assert.True(RunUntilReal(() => Tiles.Length == 6));
        Frames(2);
        Assert.True(making.IsAlive);
    }

    [Fact]
    public async Task The_configured_theme_address_wins_over_a_bundle_path_left_in_the_app_state()
    {
        await StartServer();
        RemoteConfig.ServerAddress = Server.BaseUrl;
        Assert.True(Glimora.Testing.Blocking.Result(RemoteConfig.FetchAsync()));
        // once a theme has been placed the app state holds its bundle path here
        State.TheamURL = Server.BaseUrl + "/files/bundles/12_1.bundle";
        Creator.ResponceFromAndroid("12");
        Assert.True(RunUntilReal(() => Tiles.Length == 6));
    }
}

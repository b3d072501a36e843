/*
 * Checks the theme grid's geometry with exact pixel positions, and its paging with a local server.
 * Layout tests feed pages straight to Reader.Processjson, which adds records and tiles and has the
 * grid place them around the content's centre. Paging tests load page one with DownLoadData, pull
 * the content past its bottom end, and then watch Reader.PAGEID, Grid.InNewlyCreated and the
 * server's request counts. InNewlyCreated is set while a further page is on its way, and a drag
 * must be released before it can ask for another. The constructor's app and category ids are
 * needed first, as paging requests are built from them.
 */
using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Catalogue;

/// <summary>The grid's size and positions, and paging when the list is dragged past its end.</summary>
public class GridTests : CatalogueTest
{
    public GridTests()
    {
        Reader.APPID = "99";
        Reader.CATEGORYID = "12";
    }

    Vector2[] TilePositions => Tiles.Select(t => t.Rect.AnchoredPosition).ToArray();

    /// <summary>
    /// Pairs up a flat list of numbers: Points(-175, 622, 175, 492) gives (-175, 622) and (175,
    /// 492).
    /// </summary>
    static Vector2[] Points(params int[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    [Fact]
    public void Page_one_of_six_themes()
    {
        Reader.Processjson(Page(1, 6), 1);
        // Three rows of 557 (a 547 tile plus a gap of 10) make 1671, and the right column hangs
        // 130 lower, which gives 1801.
        Assert.Equal(new Vector2(720, 1801), Creator.Parent.Rect.Size);
        Assert.Equal(Points(-175, 622, 175, 492, -175, 65, 175, -65, -175, -492, 175, -622), TilePositions);
        Assert.Same(Creator.Parent.Children[0], Header);
        // The header shares the right column's x and sits 210 above the first tile's centre: 622 +
        // 210 = 832.
        Assert.Equal(new Vector2(175, 832), Header.Rect.AnchoredPosition);
        Assert.Equal(Vector2.One, Header.Rect.LocalScale);
        // first row's left tile: its top edge Space / 2 below the content's top
        var first = Tiles[0].Rect;
        Assert.Equal(547, first.Size.Y);
        // With numbers: 1801 / 2 - 5 = 895.5, and 622 + 547 / 2 = 895.5.
        Assert.Equal(Creator.Parent.Rect.Size.Y / 2 - Grid.Space / 2f, first.AnchoredPosition.Y + first.Size.Y / 2, 0.5f);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(5)]
    [InlineData(1)]
    public void The_hosts_theme_list_places_its_tiles_and_header_where_the_grid_does(int themes)
    {
        // One layout for both lists of a category: the same tile size, columns and offsets, measured from the top.
        Reader.Processjson(Page(1, themes), 1);
        float top = Creator.Parent.Rect.Size.Y / 2;
        // Grid positions count from the content's centre, which moves as the height changes.
        // Taking off half the height makes them comparable with the host's: 622 - 900.5 = -278.5
        // for six themes and 557 - 835.5 = -278.5 for five.
        var grid = TilePositions.Select(p => new Vector2(p.X, p.Y - top)).ToArray();
        var list = Enumerable.Range(0, themes).Select(i => Glimora.Host.ThemeListScreen.TileCentre(i)).ToArray();
        Assert.Equal(grid, list);
        var tile = Tiles[0].Rect.Size;
        Assert.Equal(new Vector2(Glimora.Host.ThemeListScreen.TileW, Glimora.Host.ThemeListScreen.TileH), tile);
        Assert.Equal(Header.Rect.AnchoredPosition.Y - top, list[0].Y + 210);
    }

    [Fact]
    public void Page_one_of_five_themes_leaves_the_fifth_alone_on_the_left()
    {
        Reader.Processjson(Page(1, 5), 1);
        // The left column's three rows need 3 * 557 = 1671. The right column has two, ending at 2
        // * 557 + 130 = 1244, so it adds no height.
        Assert.Equal(new Vector2(720, 1671), Creator.Parent.Rect.Size);
        Assert.Equal(Points(-175, 557, 175, 427, -175, 0, 175, -130, -175, -557), TilePositions);
        Assert.Equal(new Vector2(175, 767), Header.Rect.AnchoredPosition);
    }

    [Fact]
    public void Page_two_places_all_twelve_again_from_the_new_top()
    {
        Reader.Processjson(Page(1, 6), 1);
        var header = Header;
        Reader.Processjson(Page(7, 12), 2);
        Assert.Equal(new Vector2(720, 3472), Creator.Parent.Rect.Size);
        Assert.Equal(1457, TilePositions[0].Y);
        // Even indexes go left and odd ones right, 130 lower, with 557 between rows. Index 3, for
        // example, lands at (175, 1457 - 557 - 130) = (175, 770).
        var expected = Enumerable.Range(0, 12).Select(i => new Vector2(i % 2 == 0 ? -175 : 175, 1457 - (i / 2) * 557 - (i % 2) * 130));
        Assert.Equal(expected, TilePositions);
        // the header is the same object, moved
        Assert.Same(header, Header);
        Assert.Equal(new Vector2(175, 1457 + 210), Header.Rect.AnchoredPosition);
        // Twelve tiles and one header: the second page must not leave a second header behind.
        Assert.Equal(13, Creator.Parent.Children.Count(c => c.IsAlive));
    }

    [Fact]
    public void Another_category_empties_the_grid_to_no_height()
    {
        Reader.Processjson(Page(1, 6), 1);
        // ClearOldOne works on the shared reader and grid, so an item outside the category bar can
        // empty them.
        var item = new SceneObject("Category_x").AddComponent<CategoryItem>();
        item.ClearOldOne();
        Frames(1);
        Assert.Empty(Reader.PreviewList);
        Assert.Empty(Creator.Parent.Children);
        Assert.Equal(new Vector2(720, 0), Creator.Parent.Rect.Size);
    }

    /// <summary>
    /// Targets count from 1 with two tiles to a row, so row = (target - 1) / 2: target 5 is in row
    /// 2 and target 12 in row 5.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(12, 5)]
    public void Snap_scrolls_the_tiles_row_to_the_top(int target, int row)
    {
        Reader.Processjson(Page(1, 6), 1);
        Reader.Processjson(Page(7, 12), 2);
        Grid.SnapTo(target);
        Frames(20);
        var view = Grid.Scroll.Rect.Size.Y;
        // Scrolling stops at the end of the content, so a low row may not reach the top: row 5
        // would need 5 * 557 = 2785 but gets at most 3472 less the view's height.
        float expected = Math.Min(row * 557, 3472 - view);
        Assert.Equal(expected, Creator.Parent.Rect.AnchoredPosition.Y, 0.5f);
    }

    /// <summary>Holds the content pulled up past its bottom end (as a finger dragging up does) for some frames.</summary>
    void HoldPastTheEnd(int frames, float beyond = 120)
    {
        for (int i = 0; i < frames; i++)
        {
            var content = Creator.Parent.Rect;
            float max = Math.Max(0, content.Size.Y - Grid.Scroll.Rect.Size.Y);
            // Set again in each frame, because the scroll view may move the content back and the
            // height grows when a page arrives.
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, max + beyond);
            Assert.True(Grid.Scroll.VerticalNormalizedPosition < 0);
            // World.Step advances simulated time only; the short sleep gives the server and the
            // download real time to progress.
            Thread.Sleep(2);
            World.Step(1f / 30);
        }
    }

    void Release()
    {
        // Puts the content back at its top, inside the range, and lets frames pass so that the
        // grid sees the drag as over.
        Creator.Parent.Rect.AnchoredPosition = Vector2.Zero;
        Frames(2);
    }

    [Fact]
    public async Task One_page_request_per_drag_past_the_end()
    {
        await StartServer();
        Reader.DownLoadData("99", "12", 1);
        Assert.True(RunUntilReal(() => Tiles.Length == 6));

        HoldPastTheEnd(3);
        // The page number moves on when the request is made, before the new tiles arrive.
        Assert.Equal(2, Reader.PAGEID);
        Assert.True(RunUntilReal(() => Tiles.Length == 12));
        Assert.False(Grid.InNewlyCreated);
        // still held past the end after page 2 arrived: no further page until the drag ends
        HoldPastTheEnd(10);
        Assert.Equal(1, RequestsTo("/api/themes/99/12/2"));
        Assert.Equal(0, RequestsTo("/api/themes/99/12/3"));
        Assert.Equal(1, Log.Count("2"));

        Release();
        HoldPastTheEnd(2);
        Assert.True(RunUntilReal(() => Tiles.Length == 15));
        Assert.Equal(3, Reader.PAGEID);
        Assert.Equal(Enumerable.Range(1, 15).Select(n => n.ToString()), Reader.PreviewList.Select(p => p.Theme_Id));

        // past the last theme a drag still asks, gets an empty page, and the grid stays as it is
        Release();
        HoldPastTheEnd(2);
        Assert.True(RunUntilReal(() => !Grid.InNewlyCreated));
        // An empty page still counts as fetched, so the number moves from 3 to 4 while the fifteen
        // tiles stay.
        Assert.Equal(4, Reader.PAGEID);
        Assert.Equal(15, Tiles.Length);
        Assert.Equal(1, RequestsTo("/api/themes/99/12/4"));
    }

    [Fact]
    public async Task The_mouse_wheel_past_the_end_asks_for_the_next_page_once()
    {
        await StartServer();
        Reader.DownLoadData("99", "12", 1);
        Assert.True(RunUntilReal(() => Tiles.Length == 6));
        Input.QueuePointerMove(new Vector2(360, 600));
        // Wheel down through page 1: the notch that meets the end pushes past it and asks for page 2;
        // the notches that follow while it is on its way ask for nothing more.
        int notches = 0;
        // The cap of 200 notches ends the loop if the end of the list never triggers a request.
        while (Reader.PAGEID == 1 && notches < 200) { Input.QueueScroll(-1); Frames(1); notches++; }
        Assert.Equal(2, Reader.PAGEID);
        Assert.True(notches > 10, $"page 2 was asked for only at the end of page 1 ({notches} notches)");
        for (int i = 0; i < 5; i++) { Input.QueueScroll(-1); Frames(1); }
        Assert.True(RunUntilReal(() => Tiles.Length == 12));
        Assert.Equal(1, RequestsTo("/api/themes/99/12/2"));
    }

    [Fact]
    public void No_page_is_asked_before_a_category_is_shown()
    {
        // Overrides the id set by the constructor, so that pulling past the end has no category to
        // fetch for.
        Reader.CATEGORYID = "";
        HoldPastTheEnd(3, beyond: 300);
        Assert.False(Grid.InNewlyCreated);
        Assert.Equal(0, Reader.PAGEID);
    }

    [Fact]
    public async Task A_failed_next_page_lets_a_later_drag_ask_for_it_again()
    {
        await StartServer();
        Reader.DownLoadData("99", "12", 1);
        Assert.True(RunUntilReal(() => Tiles.Length == 6));
        var themes = State.TheamURL;
        State.TheamURL = "http://127.0.0.1:9/api/themes"; // nothing listens there
        HoldPastTheEnd(1);
        Assert.True(RunUntilReal(() => !Grid.InNewlyCreated));
        // The number must still be 1 after the failure, or the next drag would ask for page 3 and
        // skip page 2.
        Assert.Equal(1, Reader.PAGEID);
        // Toasts are posted to the host's UI thread, so its queue has to run before they can be
        // read.
        Host.RunUiThread();
        Assert.Contains("Could not load more themes", Host.Toasts);

        State.TheamURL = themes;
        Release();
        HoldPastTheEnd(1);
        Assert.True(RunUntilReal(() => Tiles.Length == 12));
        Assert.Equal(2, Reader.PAGEID);
    }
}

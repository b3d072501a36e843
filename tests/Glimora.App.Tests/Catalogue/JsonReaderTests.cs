/*
 * Checks how the reader turns JSON replies into records and scene objects, by calling its two
 * parsers directly with no server. Processjson appends one theme page to PreviewList and, if the
 * whole page is good, builds tiles and lays out the grid; ProcessTextjson replaces
 * CategoryTextList and builds the buttons. Both return false on a bad reply and may leave a partly
 * filled list, so the tests check the return value, the records and the built objects separately.
 * Pages must be fed in order, since a tile is named by its place in the list.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Catalogue;

/// <summary>Theme page and category list replies become records, tiles and buttons.</summary>
public class JsonReaderTests : CatalogueTest
{
    public JsonReaderTests()
    {
        Reader.APPID = "99";
        Reader.CATEGORYID = "12";
    }

    [Fact]
    public void Pages_append_in_reply_order_and_build_their_own_tiles()
    {
        Assert.True(Reader.Processjson(Page(1, 6), 1));
        Assert.True(Reader.Processjson(Page(7, 12), 2));
        Assert.Equal(12, Reader.PreviewList.Count);
        // The count after page two shows that pages add up; this last one has three themes, so
        // short pages are accepted too.
        Assert.True(Reader.Processjson(Page(13, 15), 3));

        Assert.Equal(Enumerable.Range(1, 15).Select(n => n.ToString()), Reader.PreviewList.Select(p => p.Theme_Id));
        Assert.All(Reader.PreviewList, p => Assert.Equal(("99", "12"), (p.App_Id, p.CategoryID)));
        var first = Reader.PreviewList[0];
        Assert.Equal(("files/pictures/12_1.png", "files/previews", "12_1.bundle"), (first.Theme_URL, first.Preview_URL, first.Preview_Name));

        // each tile made once, named by its place in the list, filled from its record
        Assert.Equal(Enumerable.Range(1, 15).Select(n => "Preview" + n), Tiles.Select(t => t.Name));
        // Index 13 is the fourteenth theme, the second on page three, which shows that later pages
        // fill their tiles from their own records and not from the start of the list.
        var tile = Tiles[13].GetComponent<PreviewManager>();
        Assert.Equal(("14", "files/pictures/12_14.png", "files/previews", "12_14.bundle", "99", "12"),
            (tile.ID, tile.URL, tile.PreviewURL, tile.PreviewName, tile.AppID, tile.CategoryID));
    }

    [Fact]
    public void An_empty_page_adds_nothing_but_still_lays_the_grid_out()
    {
        Reader.Processjson(Page(1, 6), 1);
        // Processjson has to clear this flag even when the page is empty, or the grid would go on
        // believing a page is on its way and ask for no more.
        Grid.InNewlyCreated = true; // as the paging check leaves it
        Assert.True(Reader.Processjson("[]", 2));
        Assert.Equal(6, Reader.PreviewList.Count);
        Assert.Equal(6, Tiles.Length);
        Assert.False(Grid.InNewlyCreated);
        Assert.Equal(1801f, Creator.Parent.Rect.Size.Y);
    }

    /// <summary>
    /// Numbers keep the text they have in the JSON and are not parsed and printed again, so 1.50
    /// stays "1.50" and does not become "1.5".
    /// </summary>
    [Theory]
    [InlineData("12", "12")]
    [InlineData("\"12\"", "12")]
    [InlineData("007", null)]     // not JSON: a number does not start with 0
    [InlineData("-3", "-3")]
    [InlineData("1.50", "1.50")]
    public void Members_are_read_as_their_text(string idJson, string expected)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert a
        // value.
        var reply = $$"""[{"theme_image":"a.png","theme_id":{{idJson}},"animation_preview_file":"p","animation_preview_file_name":"n.bundle"}]""";
        bool ok = Reader.Processjson(reply, 1);
        Assert.Equal(expected != null, ok);
        if (expected != null) Assert.Equal(expected, Reader.PreviewList.Single().Theme_Id);
        else Assert.Empty(Reader.PreviewList);
    }

    /// <summary>
    /// Each case holds a label for the failure message, the reply, and how many records come before
    /// the fault.
    /// </summary>
    public static IEnumerable<object[]> BadPages()
    {
        const string good = """{"theme_image":"a","theme_id":1,"animation_preview_file":"p","animation_preview_file_name":"n"}""";
        yield return new object[] { "not JSON", "<html>502</html>", 0 };
        yield return new object[] { "an object", """{"data":[]}""", 0 };
        // The fault is in the second of three elements, so one record stays and the good third is
        // never reached.
        yield return new object[] { "member missing in the second", $$"""[{{good}},{"theme_image":"a","theme_id":2,"animation_preview_file":"p"},{{good}}]""", 1 };
        yield return new object[] { "member null", $$"""[{{good}},{{good}},{"theme_image":null,"theme_id":3,"animation_preview_file":"p","animation_preview_file_name":"n"}]""", 2 };
        yield return new object[] { "element not an object", $$"""[{{good}},"oops"]""", 1 };
        yield return new object[] { "member an object", """[{"theme_image":{"u":1},"theme_id":1,"animation_preview_file":"p","animation_preview_file_name":"n"}]""", 0 };
    }

    [Theory]
    [MemberData(nameof(BadPages))]
    public void A_bad_page_keeps_the_records_before_the_fault_and_builds_nothing(string what, string reply, int kept)
    {
        // Records are added one at a time while reading, but tiles and header wait for the whole
        // page to pass. A fault therefore leaves records without tiles.
        Assert.False(Reader.Processjson(reply, 1), what);
        Assert.Equal(kept, Reader.PreviewList.Count);
        Assert.Empty(Tiles);
        Assert.Null(Header);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("theme page 1:"));
    }

    /// <summary>
    /// With all eight kept, page two would start at place nine. Cutting at six gives 6 + 6 = 12
    /// records with twelve distinct tile names.
    /// </summary>
    [Fact]
    public void A_page_of_more_than_six_keeps_the_first_six_so_the_next_page_numbers_right()
    {
        Reader.Processjson(Page(1, 8), 1);
        Reader.Processjson(Page(9, 14), 2);
        Assert.Equal(12, Reader.PreviewList.Count);
        Assert.Equal(12, Tiles.Select(t => t.Name).Distinct().Count());
    }

    [Fact]
    public void A_category_list_replaces_the_last_and_builds_one_button_per_category_in_order()
    {
        Reader.CategoryTextList.Add(new CategoryText { Category_Id = "old" });
        // Ids come both as numbers and as strings on purpose; both must end up as the same text,
        // such as 99 and "99".
        var reply = """{"data":[{"application_id":"99","id":7,"category_name":"Love"},{"application_id":99,"id":"12","category_name":"Birthday"},{"application_id":"99","id":"30","category_name":"Festival"}]}""";
        Assert.True(Reader.ProcessTextjson(reply));
        Assert.Equal(new[] { "7", "12", "30" }, Reader.CategoryTextList.Select(c => c.Category_Id));
        Assert.Equal("99", Reader.CategoryTextList[1].App_Id);
        Frames(2);

        var buttons = CategoryButtons;
        Assert.Equal(new[] { "Love", "Birthday", "Festival" }, buttons.Select(b => b.GetComponent<CategoryItem>().CategoryName.Content));
        Assert.Equal(new[] { "7", "12", "30" }, buttons.Select(b => b.GetComponent<CategoryItem>().Category_ID));
        // The host sends its connectivity answer to a button by name, so two buttons with one name
        // could not be told apart.
        Assert.Equal(3, buttons.Select(b => b.Name).Distinct().Count());
        // A second listener would make one tap ask the host twice.
        Assert.All(buttons, b => Assert.Equal(1, b.GetComponent<Button>().OnClick.ListenerCount));
        // the category on show is the selected one
        var looks = buttons.Select(b => b.Find("Text").GetComponent<Text>().Color == Color.White).ToArray();
        Assert.Equal(new[] { false, true, false }, looks);

        // a new list replaces the old buttons
        Assert.True(Reader.ProcessTextjson("""{"data":[{"application_id":"99","id":"7","category_name":"Love"}]}"""));
        Frames(2);
        Assert.Single(CategoryButtons);
    }

    [Theory]
    [InlineData("""{"data":[]}""", true, 0)]
    [InlineData("""{"other":[]}""", false, 0)]
    [InlineData("""{"data":{}}""", false, 0)]
    [InlineData("""{"data":[{"application_id":"99","id":"1","category_name":"A"},{"application_id":"99","id":"2"}]}""", false, 1)]
    [InlineData("not json", false, 2)]
    public void Category_list_edges(string reply, bool built, int left)
    {
        // Two old entries tell the outcomes apart: 2 left means the list was not touched, 0 that
        // it was emptied, and 1 that it was emptied and then filled up to the faulty second entry.
        Reader.CategoryTextList.AddRange(new[] { new CategoryText { Category_Id = "a" }, new CategoryText { Category_Id = "b" } });
        Assert.Equal(built, Reader.ProcessTextjson(reply));
        // a reply that parses empties the list first; one that does not parse leaves it
        Assert.Equal(left, Reader.CategoryTextList.Count);
    }
}

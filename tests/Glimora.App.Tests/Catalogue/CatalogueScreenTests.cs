/*
 * Checks when a back press on the theme grid sends the user home, by counting the calls the
 * recording host receives. Each test opens a category from the loopback server, presses back, then
 * looks at the count and at the tiles left. ShowCategory clears the host's record first, so the
 * counts cover only what follows.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Catalogue;

/// <summary>The theme grid's way back: its back button and the back key lead home, only while the grid is in front.</summary>
public class CatalogueScreenTests : CatalogueTest
{
    CatalogueScreen Screen => Creator.Parent.Parent.Parent.GetComponent<CatalogueScreen>();

    int HomeCalls => Host.CallsTo(UserData.MainActivityClass, "Call").Count;

    async Task ShowCategory()
    {
        await StartServer();
        Creator.ResponceFromAndroid("12");
        Assert.True(RunUntilReal(() => Tiles.Length == 6 && !OverlayShowing));
        Host.Clear();
    }

    /// <summary>
    /// The key is only queued, so frames must be stepped before its effect can be checked.
    /// </summary>
    void Escape()
    {
        Input.QueueKeyPress(Key.Escape);
        Frames(2);
    }

    [Fact]
    public async Task The_back_button_and_the_back_key_go_home_from_the_grid()
    {
        await ShowCategory();
        Assert.True(Screen.InFront);
        Screen.Back.Press();
        Frames(1);
        Assert.Equal(1, HomeCalls);
        Assert.Empty(Tiles);
        Assert.False(Screen.InFront);

        // once home the grid is gone: a back press is no longer the grid's
        Escape();
        Assert.Equal(1, HomeCalls);

        Creator.ResponceFromAndroid("7");
        Assert.True(RunUntilReal(() => Tiles.Length == 5 && !OverlayShowing));
        // Clears the first trip home from the record, so the count of 1 below belongs to this
        // second visit.
        Host.Clear();
        Escape();
        Assert.Equal(1, HomeCalls);
    }

    /// <summary>
    /// Each case carries an action that runs only after the grid is showing, since it changes the
    /// live world.
    /// </summary>
    public static IEnumerable<object[]> NotInFront()
    {
        yield return new object[] { "a host screen in front", (Action<CatalogueTest>)(_ => Input.BackGoesToHost = true) };
        yield return new object[] { "a theme placed", (Action<CatalogueTest>)(t => new SceneObject("Theme").SetParent(ContentCreater.Instance.Parent1)) };
        yield return new object[] { "a question up", (Action<CatalogueTest>)(t => StackManager.Instance.Push(new SceneObject(UserData.AskHomePanel))) };
    }

    [Theory]
    [MemberData(nameof(NotInFront))]
    public async Task The_back_key_is_not_the_grids_while_something_is_over_it(string what, Action<CatalogueTest> cover)
    {
        await ShowCategory();
        cover(this);
        Escape();
        Assert.True(HomeCalls == 0, what);
        Assert.Equal(6, Tiles.Length);
    }

    [Fact]
    public async Task Going_home_while_a_page_is_on_its_way_builds_no_tiles_behind_home()
    {
        await StartServer();
        Creator.ResponceFromAndroid("12");
        Assert.True(OverlayShowing);
        Host.Clear();
        Escape();
        Assert.Single(Host.CallsTo(UserData.MainActivityClass, "Call"));
        // Waits until the late reply has been logged as dropped. Without this the tiles would be
        // empty simply because nothing had arrived yet.
        Assert.True(RunUntilReal(() => Log.Messages.Any(m => m.Contains("came after a newer request; dropped"))));
        Frames(2);
        Assert.Empty(Tiles);
    }
}

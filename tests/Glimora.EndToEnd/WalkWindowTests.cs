using Tile = global::Glimora.App.PreviewManager;
using Player = global::Glimora.App.TilePreview;

namespace Glimora.EndToEnd;

/// <summary>
/// The roads out of every screen of the catalogue, walked in the real window as a user does: home → a
/// category → a tile's preview → closed → the tile's make button → back to home. Once going back with
/// Escape alone, once with the mouse alone (the visible close and back buttons). The preview plays
/// opaque and full-frame with its close button and "Use this theme". Screenshots: window-shots/walk-*.png.
/// Each walk runs in a test process of its own (one window per process).
/// </summary>
[Collection("window")]
public class WalkWindowTests
{
    const string InOwnProcess = "GLIMORA_WALK_WINDOW_TEST";
    // The grid's own background, between and around the tiles.
    const string GridBackground = "#EEF5F3";

    [HostWindowFact]
    public void Home_a_category_a_preview_closed_make_and_back_home_with_Escape_alone()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "escape") { Walk(mouse: false); return; }
        Glimora.Testing.OwnProcess.Run(typeof(WalkWindowTests), nameof(Home_a_category_a_preview_closed_make_and_back_home_with_Escape_alone),
            new Dictionary<string, string> { [InOwnProcess] = "escape", ["GLIMORA_CONTENT"] = HostWindow.FindContent() });
    }

    [HostWindowFact]
    public void Home_a_category_a_preview_closed_make_and_back_home_with_the_mouse_alone()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "mouse") { Walk(mouse: true); return; }
        Glimora.Testing.OwnProcess.Run(typeof(WalkWindowTests), nameof(Home_a_category_a_preview_closed_make_and_back_home_with_the_mouse_alone),
            new Dictionary<string, string> { [InOwnProcess] = "mouse", ["GLIMORA_CONTENT"] = HostWindow.FindContent() });
    }

    static Tile FirstTile() => Component.Alive(Creator.Instance) ? Creator.Instance.Parent.Find("Preview1")?.GetComponent<Tile>() : null;

    static bool OverlayUp() => AppState.Instance is { } s && Component.Alive(s.Loading);

    static bool GridShows() => FirstTile() != null && !OverlayUp() && Player.Playing == null;

    static void Escape(HostWindow w)
    {
        w.Xdo($"windowfocus --sync {w.WindowId}", 5000);
        w.Xdo("key --delay 120 Escape");
    }

    static void Walk(bool mouse)
    {
        string how = mouse ? "mouse" : "escape";
        using var w = new HostWindow(consentGiven: true);
        Assert.True(w.WaitForHome(), "home");
        Assert.True(w.Until(() => w.Desktop.Home.CategoryButtons.Count >= 1), "home lists the categories");
        using (w.Shot($"walk-{how}-1-home")) { }

        // A category: the app's grid.
        OpenBirthday(w);
        using (w.Shot($"walk-{how}-2-grid")) { }

        // The first tile's preview: full-frame and opaque, its close button and "Use this theme" there.
        var gridPoint = w.OnMain(() => GridBackgroundPoint());
        Assert.True(HostWindow.Near(w.Probe(gridPoint), GridBackground, 30), $"the grid's background at {gridPoint}");
        w.Click(w.OnMain(() => CentreOf(FirstTile().See.Object)));
        Assert.True(w.Until(() => Player.Playing != null && !OverlayUp(), 30000), "the tile's preview plays: overlay " + (w.OnMain(OverlayUp) ? "up" : "down") + "; " + w.Where());
        var (copySize, closeAt, useAt) = w.OnMain(() => (Player.Playing.Copy.Rect.GetRect().Size, CentreOf(Player.Playing.Close.Object), CentreOf(Player.Playing.UseTheme.Object)));
        Assert.Equal(new Vector2(720, 1280), copySize);
        Assert.True(w.Until(() => !HostWindow.Near(w.Probe(gridPoint), GridBackground, 60), 5000), "the grid does not show through the preview");
        // The close button's dark disc with its white cross, in the top corner.
        Assert.True(w.Until(() => w.Probe(closeAt + new Vector2(-24, 0)) is { } c && c.Red < 90 && c.Green < 90), "the close button");
        using (w.Shot($"walk-{how}-3-preview")) { }

        // Closed: the grid again, the tile's preview button back.
        if (mouse) w.Click(closeAt); else Escape(w);
        Assert.True(w.Until(() => GridShows() && FirstTile().See.Object.ActiveSelf, 10000), "the preview closed onto the grid");
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(gridPoint), GridBackground, 30), 5000), "the grid shows again");
        using (w.Shot($"walk-{how}-4-preview-closed")) { }

        // Make: the host's photo picker for the tile's theme.
        w.Click(w.OnMain(() => CentreOf(FirstTile().Animation.Object)));
        Assert.True(w.Until(() => w.Desktop.Showing == "Photos", 30000), "the photo picker");
        using (w.Shot($"walk-{how}-5-make")) { }

        // Back: the grid the theme was chosen in (its loading overlay gone), then home.
        if (mouse) w.Click("Photos/Header/Back"); else Escape(w);
        Assert.True(w.Until(() => w.Desktop.Showing == null && GridShows(), 10000), "back from the picker to the grid");
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(gridPoint), GridBackground, 30), 5000), "the grid shows again after the picker");
        using (w.Shot($"walk-{how}-6-grid-again")) { }
        if (mouse) w.Click(w.OnMain(() => CentreOf(Creator.Instance.Parent.Parent.Parent.Find("Back")))); else Escape(w);
        Assert.True(w.Until(() => w.Desktop.Showing == "Home", 10000), "home again");
        using (w.Shot($"walk-{how}-7-home-again")) { }

        // The grid itself has a way back too, and a preview's "Use this theme" makes its theme.
        OpenBirthday(w);
        if (mouse)
        {
            w.Click(w.OnMain(() => CentreOf(FirstTile().See.Object)));
            Assert.True(w.Until(() => Player.Playing != null && !OverlayUp(), 30000), "the preview again");
            // "Use this theme" shows on the first pointer move (the bar keeps out of the theme's way until then).
            w.Hover(new Vector2(320, 480));
            w.Hover(new Vector2(352, 448));
            Assert.True(w.Until(() => w.Probe(useAt + new Vector2(-180, 0)) is { } c && HostWindow.Near(c, "#FFC857", 60), 5000), "\"Use this theme\" shows");
            using (w.Shot($"walk-{how}-8-use-this-theme")) { }
            w.Click(useAt);
            Assert.True(w.Until(() => w.Desktop.Showing == "Photos" && Player.Playing == null, 30000), "the picker for the previewed theme");
            w.Click("Photos/Header/Back");
            Assert.True(w.Until(() => w.Desktop.Showing == null && GridShows(), 10000), "the grid from the picker");
            w.Click(w.OnMain(() => CentreOf(Creator.Instance.Parent.Parent.Parent.Find("Back"))));
        }
        else Escape(w);
        Assert.True(w.Until(() => w.Desktop.Showing == "Home", 10000), "home from the grid");
        Assert.Null(w.Error);
    }

    static void OpenBirthday(HostWindow w)
    {
        Assert.True(w.Until(() => w.Desktop.Home.CategoryButtons.Count >= 1));
        w.Click(w.CentreOf("Home/Categories/Content/Category 1") + new Vector2(-60, 0));
        Assert.True(w.Until(() => w.Desktop.Showing == null && GridShows(), 30000), "the theme grid");
    }

    /// <summary>A point of the grid's background: left of the header card, above the second column's first tile.</summary>
    static Vector2 GridBackgroundPoint()
    {
        var tile = FirstTile().Object;
        var r = tile.Rect.GetRect();
        // just right of the first tile's right edge, halfway down it: the gap between the two columns
        var edge = Vector2.Transform(new Vector2(r.xMax, r.Center.Y), tile.Rect.WorldMatrix);
        return edge + new Vector2(6, 0);
    }
}

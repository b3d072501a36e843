namespace Glimora.EndToEnd;

/// <summary>
/// The app's theme grid in the real window: Birthday scrolled down with the mouse wheel, then another
/// category's tab clicked at once. The new category shows its own themes from its top; the grid is never
/// left empty by a reply dropped on the way. Screenshots: window-shots/switch-*.png.
/// Runs in a test process of its own (one window per process).
/// </summary>
[Collection("window")]
public class CategorySwitchWindowTests
{
    const string InOwnProcess = "GLIMORA_CATEGORY_SWITCH_WINDOW_TEST";

    [HostWindowFact]
    public void A_category_chosen_right_after_scrolling_another_opens_at_its_top_with_its_themes()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { Switch(); return; }
        HostWindow.RunInOwnProcess(typeof(CategorySwitchWindowTests), nameof(A_category_chosen_right_after_scrolling_another_opens_at_its_top_with_its_themes), InOwnProcess);
    }

    static SceneObject[] Tiles() => Component.Alive(Creator.Instance)
        ? Creator.Instance.Parent.Children.Where(c => c.IsAlive && c.Name.StartsWith("Preview")).ToArray()
        : Array.Empty<SceneObject>();

    static bool OverlayUp() => AppState.Instance is { } s && Component.Alive(s.Loading);

    static void Switch()
    {
        using var w = new HostWindow(consentGiven: true);
        Assert.True(w.WaitForHome(), "home");
        Assert.True(w.Until(() => w.Desktop.Home.CategoryButtons.Count >= 2), "home lists the categories");
        w.Click(w.CentreOf("Home/Categories/Content/Category 1") + new Vector2(-60, 0));
        Assert.True(w.Until(() => w.Desktop.Showing == null && Tiles().Length == 6 && !OverlayUp()
                                   && Creator.Instance.Parent2.Find("Category_99_2") != null, 30000), "Birthday's grid and its tabs");

        // Scrolled well down the first page with the wheel (not past its end).
        var content = w.OnMain(() => Creator.Instance.Parent.Rect);
        w.Hover(new Vector2(360, 480));
        for (int i = 0; i < 40 && w.OnMain(() => content.AnchoredPosition.Y) < 500; i++) w.Xdo("click 5");
        Assert.True(w.Until(() => content.AnchoredPosition.Y >= 500, 5000), "the grid scrolled down");
        using (w.Shot("switch-1-birthday-scrolled")) { }

        // Anniversary's tab, at once.
        var tab = w.OnMain(() => CentreOf(Creator.Instance.Parent2.Find("Category_99_2")));
        w.Click(tab);
        Assert.True(w.Until(() => Tiles().Length > 0 && !OverlayUp()
                                   && global::Glimora.App.JsonReader.Instance.PreviewList.All(p => p.CategoryID == "2"), 30000),
            "Anniversary's tiles: " + w.OnMain(() => $"{Tiles().Length} tiles, overlay {(OverlayUp() ? "up" : "down")}, categories listed "
                + string.Join(",", global::Glimora.App.JsonReader.Instance.PreviewList.Select(p => p.CategoryID).Distinct()) + "; ")
                + w.Where());
        // Settled: the themes stay, the first page was not dropped for a second one.
        Thread.Sleep(500);
        // A full first page, or all of Anniversary's themes when it has fewer than a page.
        int anniversary = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(HostWindow.FindContent(), "catalogue", "themes", "2.json")))!.AsArray().Count;
        Assert.Equal(Math.Min(6, anniversary), w.OnMain(() => Tiles().Length));
        Assert.DoesNotContain(Log.Messages, m => m.Contains("category '2' came after a newer request"));
        Assert.Equal(0f, w.OnMain(() => content.AnchoredPosition.Y));
        // The first tile's top is in view, below the tabs: the category opens at its top.
        var first = w.OnMain(() => Tiles()[0].Rect);
        var top = w.OnMain(() => Vector2.Transform(new Vector2(first.GetRect().Center.X, first.GetRect().yMax), first.WorldMatrix));
        Assert.InRange(top.Y, 1000, 1180);
        using (w.Shot("switch-2-anniversary")) { }
        Assert.Null(w.Error);
    }
}

/*
 * Tests the loading overlay that StackManager puts over the theme area. CreateLoading copies a
 * template under a parent and tracks the copy in state.Loading; DestoyLoading removes the tracked
 * copy only. The tests cover repeated, missing and unknown overlays, a parent that is gone, and
 * what is drawn right after a removal.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Shell;

public class LoadingOverlayTests : AppTest
{
    readonly StackManager state;
    readonly SceneObject parent;

    public LoadingOverlayTests()
    {
        state = MakeAppState();
        parent = new SceneObject("ThemeArea");
    }

    [Theory]
    [InlineData("ScreenLoading")]
    [InlineData("PreviewScreenLoading")]
    public void An_overlay_is_a_copy_of_its_template_named_Loading_under_the_parent(string template)
    {
        var overlay = state.CreateLoading(parent, template);
        Assert.NotNull(overlay);
        Assert.Same(overlay, state.Loading);
        Assert.Equal("Loading", overlay.Name);
        // Every overlay has the same name, so the tag is what tells which template it came from.
        Assert.Equal(template, overlay.Tag);
        Assert.Same(parent, overlay.Parent);
        Assert.True(overlay.ActiveInHierarchy);
        // full-screen over the parent, whatever the template's own placement
        Assert.Equal(System.Numerics.Vector2.Zero, overlay.Rect.AnchoredPosition);
        Assert.Equal(0f, overlay.Rect.Rotation);
        Assert.Equal(new System.Numerics.Vector2(0, 0), overlay.Rect.AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(1, 1), overlay.Rect.AnchorMax);
    }

    [Fact]
    public void Two_overlays_then_one_removal_leaves_the_first()
    {
        var first = state.CreateLoading(parent, "ScreenLoading");
        var second = state.CreateLoading(parent, "PreviewScreenLoading");
        // Only the newest overlay is tracked, so this removes the second; the first is no longer
        // reachable through state.Loading.
        state.DestoyLoading();
        Frames(1);
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Single(ChildrenNamed(parent, "Loading"));

        // the reference is kept, and a dead overlay counts as absent: a second removal does nothing
        Assert.Same(second, state.Loading);
        state.DestoyLoading();
        Frames(1);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void A_removed_overlay_is_not_drawn_even_in_the_frame_it_is_removed_in()
    {
        // The recording scene starts its recorder and uncovers the screen in one step: the first frame of every
        // export showed the overlay (its story typed to wherever it had got), a different picture each run.
        parent.Rect.AnchorMin = System.Numerics.Vector2.Zero;
        parent.Rect.AnchorMax = System.Numerics.Vector2.One;
        parent.Rect.SizeDelta = System.Numerics.Vector2.Zero;
        // Draws the current state without advancing a frame and samples one point, halfway across
        // and a third of the way down.
        SkiaSharp.SKColor Middle() { using var b = RenderSystem.Instance.RenderNow(); return b.GetPixel(b.Width / 2, b.Height / 3); }
        var bare = Middle();
        state.CreateLoading(parent, "ScreenLoading");
        Frames(1);
        // Shows that the overlay does change the sampled point; without this the last check could
        // pass for nothing.
        Assert.NotEqual(bare, Middle());
        state.DestoyLoading();
        // No frame runs between removal and drawing, so DestoyLoading itself has to hide the
        // overlay, not a clean-up at the end of the frame.
        Assert.Equal(bare, Middle());
    }

    [Fact]
    public void Removal_with_no_overlay_shown_does_nothing()
    {
        // An ordinary child of the same parent, there to show that a removal with nothing tracked
        // does not take another object instead.
        var bystander = new SceneObject("Bystander");
        bystander.SetParent(parent);
        state.DestoyLoading();
        Frames(1);
        Assert.True(bystander.IsAlive);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_unknown_overlay_name_shows_nothing_and_keeps_the_tracked_overlay()
    {
        var shown = state.CreateLoading(parent, "ScreenLoading");
        // A failed creation must not overwrite state.Loading, or the overlay still on screen could
        // no longer be removed.
        Assert.Null(state.CreateLoading(parent, "NoSuchOverlay"));
        Assert.Same(shown, state.Loading);
        Assert.Single(parent.Children);
    }

    [Fact]
    public void Clearing_the_theme_parent_spares_the_overlay()
    {
        var overlay = state.CreateLoading(parent, "ScreenLoading");
        var theme = new SceneObject("Theme");
        theme.SetParent(parent);
        // The overlay and the theme share a parent, so clearing out the old theme must not uncover
        // the screen while the next one loads.
        ContentCreater.ClearChildren(parent);
        Frames(1);
        Assert.False(theme.IsAlive);
        Assert.True(overlay.IsAlive);
    }

    [Fact]
    public void The_overlay_animates_even_while_the_theme_is_paused()
    {
        var overlay = state.CreateLoading(parent, "ScreenLoading");
        var spinner = overlay.GetComponentInChildren<LoadingSpinner>();
        Assert.NotNull(spinner);
        // With the time scale at 0, rotation can only go on if the spinner does not depend on
        // scaled time.
        Time.Scale = 0;
        // Lets the spinner start and settle before its rotation is taken as the reference.
        Frames(2);
        var before = spinner.Rect.Rotation;
        Frames(5);
        Assert.NotEqual(before, spinner.Rect.Rotation);
    }

    [Fact]
    public void An_overlay_whose_parent_is_gone_still_covers_the_screen()
    {
        // Destroyed at once, so CreateLoading is handed a dead parent; the overlay then becomes a
        // root object instead of being refused.
        World.DestroyNow(parent);
        var overlay = state.CreateLoading(parent, "ScreenLoading");
        Assert.NotNull(overlay);
        Assert.Null(overlay.Parent);
        Assert.True(overlay.ActiveInHierarchy);
    }
}

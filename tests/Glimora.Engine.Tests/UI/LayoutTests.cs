/*
 * Checks where rectangles and layout groups put their objects on a 720 × 1280 canvas whose y axis
 * points up. The tests build objects with Obj, run LayoutUtility.LayoutTree by hand where a group
 * is involved, then compare world corners with hand-worked positions. In the corner array, index 0
 * is bottom-left, 1 top-left and 2 top-right. The anchor cases also draw the object and probe
 * pixels, so the layout maths and the renderer are held to the same answer.
 */
using System.Numerics;
using SkiaSharp;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

public class LayoutTests : EngineTest
{
    /// <summary>
    /// Anchors and Pivot are fractions, while Pos, Size and Expected are in canvas units. Size is
    /// added to the span between the anchors, so it is the full size only when both anchors
    /// coincide.
    /// </summary>
    public record Case(string Name, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Pos, Vector2 Size, Rect Expected);

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Worked case, "stretch inset": the anchors span 720 × 1280, and Size (-40, -100) leaves 680 ×
    /// 1180. The centred pivot splits the loss evenly, so the rect starts at (20, 50). In "centre",
    /// 360 - 100 and 640 - 50 give (260, 590).
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("centre", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(200, 100), new Rect(260, 590, 200, 100)),
        new("centre offset", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(100, -50), V(200, 100), new Rect(360, 540, 200, 100)),
        new("stretch", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(0, 0), new Rect(0, 0, 720, 1280)),
        new("stretch inset", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(-40, -100), new Rect(20, 50, 680, 1180)),
        new("top-left corner", V(0, 1), V(0, 1), V(0, 1), V(10, -20), V(100, 50), new Rect(10, 1210, 100, 50)),
        new("bottom-right corner", V(1, 0), V(1, 0), V(1, 0), V(-10, 20), V(100, 50), new Rect(610, 20, 100, 50)),
        new("top stretch bar", V(0, 1), V(1, 1), V(.5f, 1), V(0, 0), V(0, 120), new Rect(0, 1160, 720, 120)),
        new("pivot corner at centre", V(.5f, .5f), V(.5f, .5f), V(0, 0), V(0, 0), V(100, 100), new Rect(360, 640, 100, 100)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_the_rect(Case c)
    {
        var o = Obj(c.Name, anchorMin: c.AnchorMin, anchorMax: c.AnchorMax, pivot: c.Pivot, size: c.Size, pos: c.Pos);
        // Two opposite corners are enough here, because these cases have no rotation and the rect
        // is axis-aligned.
        var corners = o.Rect.GetWorldCorners();
        var e = c.Expected;
        AssertNear(new Vector2(e.xMin, e.yMin), corners[0], c.Name + " bottom-left");
        AssertNear(new Vector2(e.xMax, e.yMax), corners[2], c.Name + " top-right");

        // The renderer agrees with the layout maths.
        Fill(o, new Color(1, 0, 0));
        using var bmp = RenderSystem.Instance.RenderNow();
        // The probe at the centre proves the fill was drawn, and the two probes 2 units outside
        // the edges prove that it stops there.
        Near(new SKColor(255, 0, 0), At(bmp, e.Center.X, e.Center.Y), where: c.Name + " centre");
        // A rect that starts at the canvas edge has no outside on that side, and the probe would
        // fall off the bitmap, so it is skipped.
        if (e.xMin > 2) Near(new SKColor(0, 0, 0), At(bmp, e.xMin - 2, e.Center.Y), where: c.Name + " left outside");
        // Same guard for the top: 1278 is the canvas height less the 2-unit step, so a rect
        // reaching 1280 is not probed above.
        if (e.yMax < 1278) Near(new SKColor(0, 0, 0), At(bmp, e.Center.X, e.yMax + 2), where: c.Name + " above");
    }

    [Fact]
    public void Nested_child_follows_parent_scale_and_rotation()
    {
        var parent = Obj("P", size: V(400, 400));
        parent.Rect.Rotation = 90;
        parent.Rect.LocalScale = V(0.5f, 0.5f);
        // Child at the parent's right edge (stretch anchor column at x = 1).
        var child = Obj("C", parent, anchorMin: V(1, .5f), anchorMax: V(1, .5f), size: V(40, 40));
        // The local origin is the child's pivot, so transforming zero gives the point where that
        // pivot lands on the canvas.
        var centre = Vector2.Transform(Vector2.Zero, child.Rect.WorldMatrix);
        // Right edge is 200 units from the pivot, scaled by 0.5 and turned 90° counter-clockwise: straight up.
        AssertNear(new Vector2(360, 640 + 100), centre, "child centre");
        // Corners 0 and 1 span the child's left edge. Rotation keeps its length and the parent's
        // scale halves it: 40 × 0.5 = 20.
        var size = Vector2.Distance(child.Rect.GetWorldCorners()[0], child.Rect.GetWorldCorners()[1]);
        Assert.Equal(20, size, 0.01f);
    }

    [Fact]
    public void Vertical_layout_stacks_children_from_the_top_with_padding_and_spacing()
    {
        // Anchors and pivot sit at the top-left, so when the fitter changes the height the top
        // edge stays at y = 1280 and the list grows downwards.
        var list = Obj("List", anchorMin: V(0, 1), anchorMax: V(0, 1), pivot: V(0, 1), size: V(300, 100));
        var g = list.AddComponent<VerticalLayoutGroup>();
        g.Padding = new Padding(10, 10, 20, 0);
        g.Spacing = 5;
        var a = Obj("A", list, size: V(100, 50));
        // The huge height makes a mistake obvious: if the inactive child took part, B and the
        // fitted height would be off by about a thousand units.
        var hidden = Obj("Hidden", list, size: V(100, 999)); hidden.SetActive(false);
        var b = Obj("B", list, size: V(80, 30));
        var fit = list.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        // No frame is run in this test, so the layout has to be asked for before the corners are
        // read.
        LayoutUtility.LayoutTree(list);
        // Top of the list is y = 1280; A's top 20 below, B's top 50 + 5 further.
        AssertNear(V(10, 1280 - 20), a.Rect.GetWorldCorners()[1], "A top-left");
        AssertNear(V(10, 1280 - 75), b.Rect.GetWorldCorners()[1], "B top-left");
        // The fitter replaces the initial height of 100 with the top padding, both visible
        // children and the single gap between them, 105 in total.
        Assert.Equal(20 + 50 + 5 + 30, list.Rect.Size.Y, 0.01f);
    }

    [Fact]
    public void Horizontal_layout_with_control_and_expand_shares_the_width()
    {
        var row = Obj("Row", size: V(320, 60));
        var g = row.AddComponent<HorizontalLayoutGroup>();
        // With child control on, the group writes the children's sizes, so the 10 × 10 given to
        // them below must not survive.
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = true;
        g.Spacing = 20;
        var kids = Enumerable.Range(0, 3).Select(i => Obj("K" + i, row, size: V(10, 10))).ToArray();
        LayoutUtility.LayoutTree(row);
        // (320 − 2 × 20) / 3 each, full height, 20 apart.
        foreach (var k in kids) { Assert.Equal(280f / 3, k.Rect.Size.X, 0.01f); Assert.Equal(60, k.Rect.Size.Y, 0.01f); }
        Assert.Equal(280f / 3 + 20, kids[1].Rect.GetWorldCorners()[0].X - kids[0].Rect.GetWorldCorners()[0].X, 0.01f);
        // The row is centred on x = 360 and is 320 wide, so the last child must end flush with its
        // right edge at 520.
        Assert.Equal(360 + 160, kids[2].Rect.GetWorldCorners()[2].X, 0.01f);
    }

    [Fact]
    public void Grid_layout_fills_rows_of_fixed_columns()
    {
        // Two 340-wide cells and a 20 gap fill the 700 width exactly, which puts the left edge at
        // 360 - 350 = 10.
        var grid = Obj("Grid", size: V(700, 600));
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = V(340, 200);
        g.Spacing = V(20, 10);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        // The third child is one more than the column count, so it has to open a second row.
        var kids = Enumerable.Range(0, 3).Select(i => Obj("T" + i, grid)).ToArray();
        LayoutUtility.LayoutTree(grid);
        var top = 640 + 300;
        AssertNear(V(10, top), kids[0].Rect.GetWorldCorners()[1], "first cell");
        AssertNear(V(10 + 360, top), kids[1].Rect.GetWorldCorners()[1], "second cell");
        // The row step is the cell height plus the vertical spacing, 200 + 10.
        AssertNear(V(10, top - 210), kids[2].Rect.GetWorldCorners()[1], "next row");
    }

    /// <summary>
    /// Compares by straight-line distance, so the 0.05 tolerance covers both axes together and
    /// absorbs float rounding.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"{what}: expected {expected}, got {actual}");
    }
}

/*
 * Measures and positions UI rectangles under row, column and grid groups, and resizes rectangles
 * to fit their content. Measuring pulls sizes upward: a group asks the shared utility for the
 * preferred size of a child, which may in turn ask a nested group on that child. Placing goes
 * downward: a parent writes its children's rectangles first, and nested controllers then read the
 * size they were just given. The same pass can be started for a whole tree or by each component's
 * late update. Throughout, axis 0 is horizontal and 1 is vertical, and sizes are recomputed on
 * each pass.
 */
using System.Numerics;

namespace Glimora.Engine;

/// <summary>Runs once a frame before drawing (and on demand) to place or size rectangles.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>Sizes a child of a layout group other than by its own rectangle.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Takes the child out of both measuring and placing, but only while this element is active and
    /// enabled.
    /// </summary>
    public bool IgnoreLayout;
    /// <summary>Negative: not set.</summary>
    public float MinWidth = -1, MinHeight = -1, PreferredWidth = -1, PreferredHeight = -1;
    /// <summary>Share of the spare space (0: none).</summary>
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}

[Serializable]
public struct Padding
{
    public int Left, Right, Top, Bottom;
    public Padding(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
}

/// <summary>Sizes used by layout groups: a layout element's, else a text's preferred size, else the rectangle's.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The first source that answers wins: layout element, nested group, text, then the current
    /// rectangle. A negative preferred size on the element falls through to the next source, while
    /// 0 is a real answer.
    /// </summary>
    public static float PreferredSize(SceneObject o, int axis)
    {
        var le = o.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (p >= 0) return p;
        }
        // Asked before the text, so an object with both is measured by its children. This recurses
        // down through nested groups.
        var group = o.GetComponent<LayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) return group.Preferred(axis);
        var text = o.GetComponent<Text>();
        if (text != null && text.IsActiveAndEnabled) return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        var s = o.Rect.Size;
        return axis == 0 ? s.X : s.Y;
    }

    public static float MinSize(SceneObject o, int axis)
    {
        var le = o.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float m = axis == 0 ? le.MinWidth : le.MinHeight;
            if (m >= 0) return m;
        }
        return 0;
    }

    /// <summary>
    /// An unset (negative) share reads as 0, so callers can sum the results without negative
    /// weights.
    /// </summary>
    public static float FlexibleSize(SceneObject o, int axis)
    {
        var le = o.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float f = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (f >= 0) return f;
        }
        return 0;
    }

    internal static bool Ignored(SceneObject o)
    {
        // Tests the child's own active flag, not the hierarchy's, so a group under an inactive
        // parent still counts its children.
        if (!o.ActiveSelf || !o.IsAlive) return true;
        var le = o.GetComponent<LayoutElement>();
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }

    /// <summary>Places a child rectangle with its top-left corner at (x, y) from the parent's top-left, y down.</summary>
    internal static void PlaceTopLeft(RectTransform parent, RectTransform child, float x, float y, float w, float h)
    {
        // Both anchors sit on the parent's top-left corner, so the size delta is the full size and
        // the child no longer stretches with its parent. Whatever anchors it had are overwritten.
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        var s = child.LocalScale;
        // Moves from the corner to the pivot, with y flipped because anchored positions grow
        // upward. The width and height are unscaled, so the scale is applied here. For x 10, y 20,
        // size 100 by 40, a centred pivot and scale 1, the result is (60, -40).
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * w * s.X, -y - (1 - child.Pivot.Y) * h * s.Y);
    }

    /// <summary>
    /// Lays out every root in drawing order, as the next frame's drawing will. Layout runs when a frame is drawn, so
    /// rectangles made or moved earlier in the frame still sit where they were made until this runs.
    /// </summary>
    public static void LayoutWorld()
    {
        foreach (var root in CanvasRenderer.OrderedRoots()) LayoutTree(root);
    }

    /// <summary>Lays out every enabled layout controller below <paramref name="root"/>, parents first.</summary>
    public static void LayoutTree(SceneObject root)
    {
        if (root == null || !root.ActiveInHierarchy) return;
        var comps = root.Components;
        // Controllers on one object run in component order, so a group listed before a size fitter
        // places its children using the size from before the fit. Exceptions are caught per
        // controller, so one failure does not stop the rest of the tree.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController lc && comps[i] is Behaviour b && b.IsActiveAndEnabled)
            {
                try { lc.ApplyLayout(); }
                catch (Exception e) { Log.Exception(e, $"layout of '{root.Path}'"); }
            }
        var ch = root.Children;
        for (int i = 0; i < ch.Count; i++) LayoutTree(ch[i]);
    }
}

/// <summary>Shared by the row, column and grid layouts.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutController
{
    public Padding Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Builds a new list on each call, so a caller may reorder it without touching the object's
    /// real child order.
    /// </summary>
    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Object.Children)
            if (!LayoutUtility.Ignored(c)) list.Add(c.Rect);
        return list;
    }

    public abstract float Preferred(int axis);
    public abstract void ApplyLayout();
    public override void OnLateUpdate() => ApplyLayout();
}

/// <summary>Places the children one after another along a row or a column.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>Set the children's size along the other axis to the group's (minus padding).</summary>
    public bool ChildControlWidth = false, ChildControlHeight = false;
    /// <summary>Spread spare space over the children along the axis.</summary>
    public bool ChildForceExpandWidth = false, ChildForceExpandHeight = false;
    public bool ReverseArrangement;

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Space the child takes in the group: its preferred size when controlled, else its own size
    /// times its scale, so 50 wide at scale 2 takes 100.
    /// </summary>
    float ChildSize(RectTransform c, int axis, bool control) =>
        control ? LayoutUtility.PreferredSize(c.Object, axis) : (axis == 0 ? c.Size.X : c.Size.Y) * (axis == 0 ? c.LocalScale.X : c.LocalScale.Y);

    public override float Preferred(int axis)
    {
        var kids = LaidOutChildren();
        int main = IsVertical ? 1 : 0;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        float pad = axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
        // Without children the formulas below fail: Max throws on an empty sequence, and the gap
        // count would be -1.
        if (kids.Count == 0) return pad;
        // Sizes add up along the main axis, and the largest child decides the other. Widths 30 and
        // 50 with spacing 10 and padding 5 on each side need 100 in a row but 60 in a column.
        if (axis == main) return pad + kids.Sum(k => ChildSize(k, axis, control)) + Spacing * (kids.Count - 1);
        return pad + kids.Max(k => ChildSize(k, axis, control));
    }

    public override void ApplyLayout()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        if (ReverseArrangement) kids.Reverse();
        var size = Rect.Size;
        int main = IsVertical ? 1 : 0, cross = 1 - main;
        bool controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        bool controlCross = cross == 0 ? ChildControlWidth : ChildControlHeight;
        bool expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float innerMain = (main == 0 ? size.X - Padding.Left - Padding.Right : size.Y - Padding.Top - Padding.Bottom);
        float innerCross = (cross == 0 ? size.X - Padding.Left - Padding.Right : size.Y - Padding.Top - Padding.Bottom);

        var mainSizes = kids.Select(k => ChildSize(k, main, controlMain)).ToArray();
        float used = mainSizes.Sum() + Spacing * (kids.Count - 1);
        float spare = innerMain - used;
        // Only controlled children grow. Spare space is split by flexible share: 60 over shares 1
        // and 2 adds 20 and 40. Force expand gives equal shares only when no child has a share of
        // its own.
        if (controlMain && spare > 0)
        {
            var flex = kids.Select(k => LayoutUtility.FlexibleSize(k.Object, main)).ToArray();
            float totalFlex = flex.Sum();
            if (totalFlex <= 0 && expandMain) { flex = kids.Select(_ => 1f).ToArray(); totalFlex = kids.Count; }
            if (totalFlex > 0)
            {
                for (int i = 0; i < kids.Count; i++) mainSizes[i] += spare * flex[i] / totalFlex;
                spare = 0;
            }
        }
        float gap = Spacing;
        // Uncontrolled children keep their size, so the gaps widen instead: three children with
        // spacing 5 and 40 spare get gaps of 25. A single child has no gap to widen, and is
        // aligned within the spare space.
        if (!controlMain && expandMain && spare > 0 && kids.Count > 1) { gap += spare / (kids.Count - 1); spare = 0; }

        // Relies on the anchor values running row by row, three to a row. Value 5 gives column 2
        // and row 1, hence factors 1 and 0.5.
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float alignMain = main == 0 ? col / 2f : row / 2f;
        float alignCross = cross == 0 ? col / 2f : row / 2f;
        // Negative spare counts as 0, so children that do not fit start at the padding and run
        // over the far end.
        float pos = (main == 0 ? Padding.Left : Padding.Top) + Math.Max(0, spare) * alignMain;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float m = mainSizes[i];
            // A controlled child gets its preferred size capped at the inner size, or the whole
            // inner size with force expand.
            float c = controlCross ? (expandCross ? innerCross : Math.Min(innerCross, LayoutUtility.PreferredSize(k.Object, cross)))
                                   : (cross == 0 ? k.Size.X * k.LocalScale.X : k.Size.Y * k.LocalScale.Y);
            float crossPos = (cross == 0 ? Padding.Left : Padding.Top) + (innerCross - c) * alignCross;
            var s = k.LocalScale;
            // Sizes above include the scale; the rectangle's own size does not.
            float w = main == 0 ? m : c, h = main == 0 ? c : m;
            bool ctrlW = main == 0 ? controlMain : controlCross, ctrlH = main == 1 ? controlMain : controlCross;
            // Dividing by the scale makes the scaled result fill its slot: a slot of 100 at scale
            // 2 needs a width of 50. The floor prevents division by zero.
            float rw = ctrlW ? w / Math.Max(1e-4f, s.X) : k.Size.X;
            float rh = ctrlH ? h / Math.Max(1e-4f, s.Y) : k.Size.Y;
            float x = main == 0 ? pos : crossPos, y = main == 0 ? crossPos : pos;
            LayoutUtility.PlaceTopLeft(Rect, k, x, y, rw, rh);
            pos += m + gap;
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places the children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    /// <summary>
    /// Read only in the two fixed modes, where values below 1 count as 1.
    /// </summary>
    public int ConstraintCount = 2;

    int Columns(int count)
    {
        if (Constraint == GridConstraint.FixedColumnCount) return Math.Max(1, ConstraintCount);
        // Rounds up so that all children fit in the given rows: 7 children in 3 rows need 3
        // columns.
        if (Constraint == GridConstraint.FixedRowCount) return Math.Max(1, (int)Math.Ceiling(count / (float)Math.Max(1, ConstraintCount)));
        float inner = Rect.Size.X - Padding.Left - Padding.Right;
        // The last column has no spacing after it, so one spacing is added before dividing: inner
        // width 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The small extra keeps
        // rounding error from losing a column on an exact fit.
        return Math.Max(1, (int)((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
    }

    public override float Preferred(int axis)
    {
        int n = LaidOutChildren().Count;
        // An empty grid has no rows but at least one column, so its preferred width still includes
        // a cell. In flexible mode the columns, and so the height, follow the current width.
        int cols = Columns(n), rows = n == 0 ? 0 : (int)Math.Ceiling(n / (float)cols);
        return axis == 0
            ? Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X
            : Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    public override void ApplyLayout()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        int cols = Columns(kids.Count);
        int rows = (int)Math.Ceiling(kids.Count / (float)cols);
        var size = Rect.Size;
        float usedW = cols * CellSize.X + (cols - 1) * Spacing.X, usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        // Alignment shifts the block of cells as a whole, so a partly filled last row still starts
        // at the left. A block too large for the group stays at the padding.
        float x0 = Padding.Left + Math.Max(0, size.X - Padding.Left - Padding.Right - usedW) * col / 2f;
        float y0 = Padding.Top + Math.Max(0, size.Y - Padding.Top - Padding.Bottom - usedH) * row / 2f;
        for (int i = 0; i < kids.Count; i++)
        {
            // Fills row by row: with 3 columns, index 4 lands in column 1 of row 1, both counted
            // from 0.
            int cx = i % cols, cy = i / cols;
            LayoutUtility.PlaceTopLeft(Rect, kids[i], x0 + cx * (CellSize.X + Spacing.X), y0 + cy * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to what its layout group or text needs (a scroll view's content).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    public void ApplyLayout()
    {
        var size = Rect.Size;
        // Both axes are measured before the rectangle changes, so a flexible grid's height is
        // worked out from the old width. With no element, group or text to ask, the current size
        // comes back and nothing changes.
        if (HorizontalFit == FitMode.PreferredSize) size.X = LayoutUtility.PreferredSize(Object, 0);
        if (VerticalFit == FitMode.PreferredSize) size.Y = LayoutUtility.PreferredSize(Object, 1);
        if (size != Rect.Size) Rect.SetSize(size);
    }

    public override void OnLateUpdate() => ApplyLayout();
}

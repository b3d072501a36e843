using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Draws object trees in canvas units (720 × 1280, y up, origin bottom left) onto a Skia canvas.
/// Draw order is tree order (a parent, then its children in order); inactive objects and disabled
/// widgets are skipped; canvas-group alpha multiplies down; a rect mask clips what is below it; a draw
/// effect (<see cref="IDrawEffect"/>: a photo mask, a transition) changes how its object and subtree are drawn.
/// </summary>
public static class CanvasRenderer
{
    /// <summary>The roots in drawing order: by canvas sort order, then scene roots before persistent ones.</summary>
    public static List<SceneObject> OrderedRoots()
    {
        var roots = new List<SceneObject>();
        Roots.CopyRoots(roots);
        var keyed = roots.Select((r, i) => (r, i, order: r.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled ? c.SortOrder : 0)).ToList();
        keyed.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.i.CompareTo(b.i));
        return keyed.Select(k => k.r).ToList();
    }

    /// <summary>Matrix from canvas units to device pixels of a target of the given size.</summary>
    public static SKMatrix CanvasToDevice(int width, int height) =>
        SKMatrix.CreateScale(width / (float)Screen.ReferenceWidth, -height / (float)Screen.ReferenceHeight)
            .PostConcat(SKMatrix.CreateTranslation(0, height));

    internal static SKMatrix ToSk(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    /// <summary>Records the whole world (every root) as a picture of the given device size, without a background.</summary>
    public static SKPicture RecordWorld(int width, int height)
    {
        using var rec = new SKPictureRecorder();
        var canvas = rec.BeginRecording(new SKRect(0, 0, width, height));
        canvas.SetMatrix(CanvasToDevice(width, height));
        foreach (var root in OrderedRoots()) DrawTree(canvas, root);
        return rec.EndRecording();
    }

    /// <summary>Draws one tree; the canvas's current matrix maps the tree's parent space (canvas units for a root) to the device.</summary>
    public static void DrawTree(SKCanvas canvas, SceneObject root, float alpha = 1f)
    {
        if (root == null || !root.IsAlive || !root.ActiveSelf) return;
        if (root.IsInWorld && !root.ActiveInHierarchy) return;
        StillDraws.Sweep();
        Draw(canvas, root, alpha);
    }

    static void Draw(SKCanvas canvas, SceneObject o, float alpha)
    {
        if (!o.IsAlive || !o.ActiveSelf) return;
        var rt = o.Rect;
        var comps = o.Components;
        bool masks = GroupsAndMasks(comps, ref alpha);
        if (alpha <= 0.0005f) return;
        var local = ToSk(rt.LocalMatrix);
        if (!IsFinite(local)) return;
        var r = rt.GetRect();
        canvas.Save();
        canvas.Concat(local);
        // Masks and transitions change how this object and its subtree are drawn.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDrawEffect fx && comps[i] is Behaviour { Enabled: true, IsAlive: true })
                fx.Apply(canvas, r, ref alpha);
        if (alpha <= 0.0005f) { canvas.Restore(); return; }
        var ch = o.Children;
        // What a later opaque layer will cover is not drawn: a layer wholly under one is left out (a background
        // under a theme's opaque backdrop), and a turned layer, where every pixel takes Skia's general path (several
        // times its path for a scaled picture), is clipped to what is left of it.
        bool look = ch.Count > 0 && LeaveOutHidden;
        bool turned = look && IsTurned(canvas.TotalMatrix);
        // hidden[i]: the largest opaque cover among children i and after.
        Span<SKRect> hidden = !look ? default : ch.Count <= 64 ? stackalloc SKRect[ch.Count + 1] : new SKRect[ch.Count + 1];
        if (look)
        {
            hidden[ch.Count] = SKRect.Empty;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                var c = OpaqueCover(ch[i], alpha, 0);
                hidden[i] = Area(c) > Area(hidden[i + 1]) ? c : hidden[i + 1];
            }
        }
        bool hasGraphics = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && g.IsAlive) { hasGraphics = true; break; }
        if (hasGraphics || masks)
        {
            canvas.Save();
            var under = !look ? SKRect.Empty : masks ? SKRect.Intersect(hidden[0], ToSk(r)) : hidden[0];
            if (hasGraphics && Area(under) > 0 && WhollyHidden(canvas, under)) hasGraphics = false;
            else if (hasGraphics && turned) ClipHidden(canvas, under);
            // Widgets draw in a y-down space with the origin at the rectangle's top-left corner.
            canvas.Translate(r.xMin, r.yMax);
            canvas.Scale(1, -1);
            var size = new Vector2(r.width, r.height);
            if (hasGraphics)
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Graphic g || !g.Enabled || !g.IsAlive) continue;
                    try { g.Draw(canvas, size, alpha); }
                    catch (Exception e) { Log.Exception(e, $"{g.GetType().Name} on '{o.Path}' could not draw"); }
                }
            canvas.Restore();
            if (masks) canvas.ClipRect(ToSk(r), SKClipOperation.Intersect, antialias: true);
        }
        if (look && ch.Count > 1)
        {
            for (int i = 0; i < ch.Count; i++)
            {
                if (Area(hidden[i + 1]) > 0 && WhollyHidden(canvas, hidden[i + 1])) continue;
                if (!turned || Area(hidden[i + 1]) <= 0) { Draw(canvas, ch[i], alpha); continue; }
                canvas.Save();
                ClipHidden(canvas, hidden[i + 1]);
                Draw(canvas, ch[i], alpha);
                canvas.Restore();
            }
        }
        else
            for (int i = 0; i < ch.Count; i++) Draw(canvas, ch[i], alpha);
        canvas.Restore();
    }

    /// <summary>
    /// Whether a turned layer recorded on this thread is drawn without what a later opaque layer hides (the same
    /// pixels; off only to compare against the plain drawing).
    /// </summary>
    public static bool LeaveOutHidden { get => !drawHidden; set => drawHidden = !value; }
    [ThreadStatic] static bool drawHidden;

    /// <summary>How far inside an opaque cover's edge (device pixels) its pixels are taken as wholly its own: its
    /// anti-aliased edge and a mask's are within one pixel of it.</summary>
    internal const float CoverMargin = 2f;
    // The same for an unturned cover: its edges fall where its rectangle says, and a pixel wholly inside is wholly its
    // own (a backdrop as large as the view hides it all).
    const float StraightMargin = 0;
    // Fewer device pixels than this hidden are not worth a clip.
    const float MinHidden = 2000f;
    // How deep below an object a cover is looked for (a frame's window, the photo in it).
    const int MaxCoverDepth = 3;

    static bool IsTurned(SKMatrix m) => m.SkewX != 0 || m.SkewY != 0;

    static SKRect ToSk(Rect r) => new(r.xMin, r.yMin, r.xMax, r.yMax);

    static float Area(SKRect r) => r.Width > 0 && r.Height > 0 ? r.Width * r.Height : 0;

    /// <summary>
    /// The rectangle, in <paramref name="o"/>'s parent's space, that drawing <paramref name="o"/> at
    /// <paramref name="alpha"/> leaves opaque whatever was drawn below it (empty when there is none it can tell):
    /// an opaque image over its whole rectangle, or the largest such cover of a child, within a rect mask. Only
    /// objects neither turned against their parent nor changed by a draw effect, at full opacity, count.
    /// </summary>
    internal static SKRect OpaqueCover(SceneObject o, float alpha, int depth)
    {
        if (depth > MaxCoverDepth || !o.IsAlive || !o.ActiveSelf) return SKRect.Empty;
        var comps = o.Components;
        bool masks = GroupsAndMasks(comps, ref alpha);
        if (alpha < 0.999f) return SKRect.Empty;
        var m = o.Rect.LocalMatrix;
        if (m.M12 != 0 || m.M21 != 0) return SKRect.Empty;
        var local = ToSk(m);
        if (!IsFinite(local)) return SKRect.Empty;
        var rect = ToSk(o.Rect.GetRect());
        var cover = SKRect.Empty;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawEffect && comps[i] is Behaviour { Enabled: true, IsAlive: true }) return SKRect.Empty;
            if (comps[i] is Image img && img.Enabled && img.IsAlive && Area(cover) <= 0 && img.CoversWholeRect(alpha)) cover = rect;
        }
        if (Area(cover) <= 0)
        {
            var ch = o.Children;
            for (int i = 0; i < ch.Count; i++)
            {
                var c = OpaqueCover(ch[i], alpha, depth + 1);
                if (Area(c) > Area(cover)) cover = c;
            }
            if (masks) cover = SKRect.Intersect(cover, rect);
        }
        return Area(cover) > 0 ? local.MapRect(cover) : SKRect.Empty;
    }

    // The inside of an opaque cover (in the canvas's current space), less the margin, with the scales it takes.
    static SKRect Hole(SKCanvas canvas, SKRect cover, float margin, out float sx, out float sy)
    {
        var m = canvas.TotalMatrix;
        sx = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        sy = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY);
        if (!(sx > 1e-4f && sy > 1e-4f) || Area(cover) <= 0) return SKRect.Empty;
        float ix = margin / sx, iy = margin / sy;
        return new SKRect(cover.Left + ix, cover.Top + iy, cover.Right - ix, cover.Bottom - iy);
    }

    // Whether the inside of an opaque cover takes in all that can still be drawn on (nothing drawn now would show).
    static bool WhollyHidden(SKCanvas canvas, SKRect cover)
    {
        var hole = Hole(canvas, cover, IsTurned(canvas.TotalMatrix) ? CoverMargin : StraightMargin, out _, out _);
        if (Area(hole) <= 0 || !canvas.TotalMatrix.TryInvert(out var toLocal)) return false;
        var view = canvas.DeviceClipBounds;
        if (view.Width <= 0 || view.Height <= 0) return false;
        return Inside(new SKPoint(view.Left, view.Top)) && Inside(new SKPoint(view.Right, view.Top))
            && Inside(new SKPoint(view.Left, view.Bottom)) && Inside(new SKPoint(view.Right, view.Bottom));

        bool Inside(SKPoint corner)
        {
            var p = toLocal.MapPoint(corner);
            return p.X >= hole.Left && p.X <= hole.Right && p.Y >= hole.Top && p.Y <= hole.Bottom;
        }
    }

    // Leaves out of what follows the inside of an opaque cover (in the canvas's current space), less the margin.
    static void ClipHidden(SKCanvas canvas, SKRect cover)
    {
        var hole = Hole(canvas, cover, CoverMargin, out float sx, out float sy);
        if (Area(hole) * sx * sy < MinHidden) return;
        canvas.ClipRect(hole, SKClipOperation.Difference, antialias: false);
    }

    /// <summary>
    /// The fingerprint of what <see cref="RecordWorld"/> would draw for these roots, or false when a widget
    /// cannot tell what it draws (it is then drawn anew every frame).
    /// </summary>
    public static bool TryFingerprint(List<SceneObject> roots, ref FrameFingerprint print)
    {
        foreach (var root in roots)
        {
            if (root == null || !root.IsAlive || !root.ActiveSelf) continue;
            if (root.IsInWorld && !root.ActiveInHierarchy) continue;
            if (!Fingerprint(ref print, root, 1f)) return false;
        }
        return true;
    }

    // The same choices as Draw: what is skipped there adds nothing here.
    static bool Fingerprint(ref FrameFingerprint print, SceneObject o, float alpha)
    {
        if (!o.IsAlive || !o.ActiveSelf) return true;
        var rt = o.Rect;
        var comps = o.Components;
        bool masks = GroupsAndMasks(comps, ref alpha);
        if (alpha <= 0.0005f) return true;
        print.AddIdentity(o);
        var m3 = rt.LocalMatrix;
        print.Add(m3.M11); print.Add(m3.M12); print.Add(m3.M21); print.Add(m3.M22); print.Add(m3.M31); print.Add(m3.M32);
        print.Add(rt.GetRect());
        print.Add(alpha);
        print.Add(masks);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawEffect fx && comps[i] is Behaviour { Enabled: true, IsAlive: true })
            {
                print.AddIdentity(fx);
                fx.Fingerprint(ref print);
            }
            if (comps[i] is not Graphic g || !g.Enabled || !g.IsAlive) continue;
            print.AddIdentity(g);
            if (!g.Fingerprint(ref print)) return false;
        }
        var ch = o.Children;
        print.Add(ch.Count);
        for (int i = 0; i < ch.Count; i++)
            if (!Fingerprint(ref print, ch[i], alpha)) return false;
        return true;
    }

    // Canvas groups multiply the alpha (or start it afresh); a rect mask clips what is below: for drawing and fingerprints alike.
    static bool GroupsAndMasks(IReadOnlyList<Component> comps, ref float alpha)
    {
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled && g.IsAlive:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask m when m.Enabled && m.IsAlive:
                    masks = true;
                    break;
            }
        }
        return masks;
    }

    static bool IsFinite(SKMatrix m) =>
        float.IsFinite(m.ScaleX) && float.IsFinite(m.ScaleY) && float.IsFinite(m.SkewX) && float.IsFinite(m.SkewY)
        && float.IsFinite(m.TransX) && float.IsFinite(m.TransY);
}

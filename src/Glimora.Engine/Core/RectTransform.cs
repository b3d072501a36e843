using System.Numerics;

namespace Glimora.Engine;

/// <summary>
/// Layout of an object in canvas units (the 720 × 1280 reference frame), y up, origin at the bottom left.
/// The rectangle is placed by anchors (fractions of the parent's rectangle), a pivot (fraction of its own
/// size), an offset of the pivot from the anchor point, and a size added to the anchors' span.
/// A child's local origin is its parent's pivot. Roots are laid out in the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 LocalScale = Vector2.One;
    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation;

    /// <summary>The rectangle the roots are laid out in.</summary>
    public static Rect CanvasRect => new(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight);

    RectTransform? ParentRect => owner?.parent?.Rect;

    /// <summary>The parent's rectangle in the parent's local space (origin at its pivot).</summary>
    Rect ParentLocalRect => ParentRect?.GetRect() ?? CanvasRect;

    /// <summary>The size after anchors and size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentLocalRect;
            return new Vector2((AnchorMax.X - AnchorMin.X) * p.width, (AnchorMax.Y - AnchorMin.Y) * p.height) + SizeDelta;
        }
    }

    /// <summary>Sets the size by changing the size delta, leaving the anchors as they are.</summary>
    public void SetSize(Vector2 size)
    {
        var p = ParentLocalRect;
        SizeDelta = size - new Vector2((AnchorMax.X - AnchorMin.X) * p.width, (AnchorMax.Y - AnchorMin.Y) * p.height);
    }

    /// <summary>The own rectangle in local space: the pivot is the origin.</summary>
    public Rect GetRect()
    {
        var s = Size;
        return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var p = ParentLocalRect;
            var aMin = new Vector2(p.x + AnchorMin.X * p.width, p.y + AnchorMin.Y * p.height);
            var aMax = new Vector2(p.x + AnchorMax.X * p.width, p.y + AnchorMax.Y * p.height);
            return Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        }
        set => AnchoredPosition += value - LocalPosition;
    }

    /// <summary>Local space → parent space (row vectors: v * M).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var pos = LocalPosition;
            return Matrix3x2.CreateScale(LocalScale) *
                   Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) *
                   Matrix3x2.CreateTranslation(pos);
        }
    }

    /// <summary>Local space → canvas.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = owner?.parent; p != null; p = p.parent) m *= p.Rect.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 WorldPivot
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            var parentWorld = ParentRect?.WorldMatrix ?? Matrix3x2.Identity;
            if (!Matrix3x2.Invert(parentWorld, out var inv)) return;
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The four corners on the canvas: bottom left, top left, top right, bottom right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = GetRect();
        var m = WorldMatrix;
        return new[]
        {
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
        };
    }

    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}

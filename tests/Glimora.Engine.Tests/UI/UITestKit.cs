/*
 * Builds scene objects for the UI tests and compares rendered pixels. Obj is the general builder,
 * Box uses it to place a rect by its corner, and Fill makes an object visible with a plain Image.
 * After a render, At turns a y-up canvas point into a bitmap pixel, so y = 0 reads the bottom row
 * and y = 1279 the top one, and Near compares the colour found there.
 */
using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine.Tests;

/// <summary>Small builders for widget trees and pixel probes in canvas units (y up).</summary>
internal static class UIKit
{
    public static SceneObject Obj(string name, SceneObject parent = null, Vector2? pos = null, Vector2? size = null,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        // The parent is set before the rect values, so these are written last and have the final
        // say.
        if (parent != null) o.SetParent(parent, false);
        var r = o.Rect;
        // An argument left null keeps the rect's own default, which is different from passing
        // zero.
        if (anchorMin != null) r.AnchorMin = anchorMin.Value;
        if (anchorMax != null) r.AnchorMax = anchorMax.Value;
        if (pivot != null) r.Pivot = pivot.Value;
        if (size != null) r.SizeDelta = size.Value;
        if (pos != null) r.AnchoredPosition = pos.Value;
        return o;
    }

    /// <summary>A root-level object whose rect is given by its bottom-left corner and size on the canvas.</summary>
    public static SceneObject Box(string name, float x, float y, float w, float h, SceneObject parent = null)
    {
        // With anchors and pivot at zero, the anchored position is the bottom-left corner and
        // SizeDelta is the whole size, measured from the parent's corner when there is one.
        var o = Obj(name, parent, anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, pivot: Vector2.Zero);
        o.Rect.SizeDelta = new Vector2(w, h);
        o.Rect.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    public static Image Fill(SceneObject o, Color c)
    {
        var img = o.AddComponent<Image>();
        img.Color = c;
        return img;
    }

    /// <summary>Pixel at canvas point (x, y up) of a 720 × 1280 render.</summary>
    public static SKColor At(SKBitmap bmp, float x, float y) => bmp.GetPixel((int)x, bmp.Height - 1 - (int)y);

    public static void Near(SKColor expected, SKColor actual, int tolerance = 3, string where = "")
    {
        // Each channel has its own tolerance, alpha included, so small rounding differences pass
        // but a missing or half-transparent pixel does not.
        bool ok = Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
                  && Math.Abs(expected.Blue - actual.Blue) <= tolerance && Math.Abs(expected.Alpha - actual.Alpha) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Calls the function once for each pixel, so despite the name the sprite may hold a pattern.
    /// The sprite covers the whole texture, with its pivot in the middle.
    /// </summary>
    public static Sprite SolidSprite(int w, int h, Func<int, int, Color32> pixel)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel32(x, y, pixel(x, y));
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }
}

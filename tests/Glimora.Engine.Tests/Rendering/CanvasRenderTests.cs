/*
 * Checks what the UI renderer puts on screen by reading back pixels. The canvas tests build scene
 * objects with the UIKit helpers, draw a frame through Render, and compare chosen points with
 * colours worked out by hand. Points are canvas coordinates with y counted upwards, so a larger y
 * is higher on the 720 × 1280 canvas. The last tests skip the scene and call ScaledImageCache
 * directly, comparing the sizes, pixels and number of the reduced copies it keeps. Two of them
 * change the static KeepEveryLevel, which outlives a test, so they put the old value back in a
 * finally block.
 */
using System.Numerics;
using SkiaSharp;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

public class CanvasRenderTests : EngineTest
{
    /// <summary>
    /// The colour expected wherever nothing was drawn: the canvas background reads as opaque black.
    /// </summary>
    static readonly SKColor Black = new(0, 0, 0, 255);

    /// <summary>
    /// Draws the scene as it stands at the call, so changes to objects must come first. The caller
    /// owns the bitmap and disposes it.
    /// </summary>
    SKBitmap Render() => RenderSystem.Instance.RenderNow();

    [Fact]
    public void A_red_image_covers_exactly_its_rect()
    {
        // The rect spans x 100 to 400 and y 200 to 350. The points below lie one or two pixels
        // inside those edges and two outside, so an edge that is off by a few pixels fails.
        Fill(Box("Red", 100, 200, 300, 150), new Color(1, 0, 0));
        using var bmp = Render();
        Near(new SKColor(255, 0, 0), At(bmp, 101, 201), where: "inside bottom-left");
        Near(new SKColor(255, 0, 0), At(bmp, 398, 348), where: "inside top-right");
        Near(Black, At(bmp, 98, 201), where: "left of it");
        Near(Black, At(bmp, 101, 352), where: "above it");
        Near(Black, At(bmp, 402, 300), where: "right of it");
    }

    [Fact]
    public void Tint_alpha_and_canvas_groups_multiply()
    {
        var white = Box("White", 0, 0, 720, 1280);
        Fill(white, Color.White);
        // Half-transparent red over white → (255, 128, 128).
        Fill(Box("Half", 50, 50, 100, 100, white), new Color(1, 0, 0, 0.5f));
        // Group 0.5 × group 0.5 × opaque blue → quarter blue over white.
        var outer = Box("Outer", 300, 300, 300, 300, white);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Box("Inner", 0, 0, 300, 300, outer);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Fill(Box("Blue", 0, 0, 100, 100, inner), new Color(0, 0, 1));
        // A group that starts afresh ignores the 0.5 above it.
        var fresh = Box("Fresh", 200, 0, 100, 100, inner);
        // Alpha 1 alone would still be multiplied by the two groups above to 0.25 and give a pale
        // green. Only IgnoreParentGroups makes the square fully green.
        var fg = fresh.AddComponent<CanvasGroup>(); fg.Alpha = 1; fg.IgnoreParentGroups = true;
        Fill(fresh, new Color(0, 1, 0));

        using var bmp = Render();
        Near(new SKColor(255, 128, 128), At(bmp, 100, 100), where: "half red");
        // A quarter of blue leaves 0.75 × 255 = 191 of the white in red and green, while blue
        // stays 255 in both layers. The point is 50 units into the blue square, whose corner is at
        // (300, 300) through its two parents.
        Near(new SKColor(191, 191, 255), At(bmp, 350, 350), where: "quarter blue");
        Near(new SKColor(0, 255, 0), At(bmp, 550, 350), where: "fresh group");
    }

    [Fact]
    public void Sprite_tint_multiplies_the_picture()
    {
        // Stretched to 400 units, each sprite pixel is 50 wide and the two halves meet at x = 200.
        // The points at 50 and 350 stay clear of that seam, where smoothing could mix the colours.
        var sprite = SolidSprite(8, 8, (x, y) => x < 4 ? new Color32(255, 255, 255, 255) : new Color32(0, 255, 0, 255));
        var img = Box("Sprite", 0, 0, 400, 400).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = new Color(1, 0, 0);
        using var bmp = Render();
        Near(new SKColor(255, 0, 0), At(bmp, 50, 200), where: "white part tinted red");
        Near(new SKColor(0, 0, 0), At(bmp, 350, 200), where: "green part tinted red is black");
    }

    [Fact]
    public void Preserve_aspect_letterboxes_the_sprite_in_its_rect()
    {
        var sprite = SolidSprite(200, 100, (x, y) => new Color32(255, 255, 0, 255));
        var img = Box("Wide", 0, 0, 400, 400).AddComponent<Image>();
        img.Sprite = sprite;
        // The 200 × 100 sprite is scaled by 2 to 400 × 200 and centred, so it fills y 100 to 300.
        // The points at y 60 and 340 fall in the empty bands.
        img.PreserveAspect = true;
        using var bmp = Render();
        Near(new SKColor(255, 255, 0), At(bmp, 200, 200), where: "centre");
        Near(Black, At(bmp, 200, 60), where: "band below");
        Near(Black, At(bmp, 200, 340), where: "band above");
    }

    [Fact]
    public void A_rect_mask_clips_its_children_and_not_its_siblings()
    {
        var view = Box("View", 100, 100, 200, 200);
        view.AddComponent<RectMask>();
        // Child positions count from the parent's corner, so this child covers 0 to 400 on the
        // canvas both ways, while the mask lets through only 100 to 300. The two black points
        // below are inside the child and would be blue without the clip.
        Fill(Box("Big", -100, -100, 400, 400, view), new Color(0, 0, 1));
        Fill(Box("Sibling", 400, 100, 100, 100), new Color(0, 1, 0));
        using var bmp = Render();
        Near(new SKColor(0, 0, 255), At(bmp, 200, 200), where: "inside mask");
        Near(Black, At(bmp, 50, 200), where: "outside mask, inside child");
        Near(Black, At(bmp, 200, 350), where: "above mask");
        Near(new SKColor(0, 255, 0), At(bmp, 450, 150), where: "sibling untouched");
    }

    [Fact]
    public void Rotation_turns_the_rect_about_its_pivot()
    {
        // A 400 × 40 bar centred at (360, 640) turned 90° becomes 40 × 400.
        var bar = Obj("Bar", pos: new Vector2(0, 0), size: new Vector2(400, 40));
        // With both anchors on one point, the size given is the bar's real size and its position
        // is an offset from the middle of the canvas.
        bar.Rect.AnchorMin = bar.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        bar.Rect.Rotation = 90;
        Fill(bar, Color.White);
        using var bmp = Render();
        // The turned bar reaches from y 440 to 840 and from x 340 to 380, so y 820 is near its
        // upper end. The next point, x 510, lies within the 160 to 560 that the bar would cover
        // unturned.
        Near(new SKColor(255, 255, 255), At(bmp, 360, 640 + 180), where: "up the rotated bar");
        Near(Black, At(bmp, 360 + 150, 640), where: "where the unrotated bar was");
    }

    [Fact]
    public void Scale_and_nested_offsets_compose()
    {
        var parent = Obj("Parent", size: new Vector2(200, 200));
        parent.Rect.LocalScale = new Vector2(2, 2);   // centre of the canvas, 400 × 400 on screen
        var child = Obj("Child", parent, pos: new Vector2(50, 0), size: new Vector2(20, 20));
        Fill(child, new Color(1, 0, 1));
        using var bmp = Render();
        // Child centre: parent pivot (360, 640) + 2 × 50 in x; 40 × 40 on screen.
        Near(new SKColor(255, 0, 255), At(bmp, 460, 640), where: "scaled child centre");
        // The child covers x 440 to 480 and y 620 to 660, so this point is two units inside its
        // corner and x 485 is five units past its edge. If the parent's scale reached the position
        // but not the size, the child would end at x 470 and this check would fail.
        Near(new SKColor(255, 0, 255), At(bmp, 478, 658), where: "near its corner");
        Near(Black, At(bmp, 485, 640), where: "past its edge");
    }

    [Fact]
    public void Draw_order_is_child_order_and_inactive_objects_are_skipped()
    {
        var a = Box("A", 0, 0, 200, 200); Fill(a, new Color(1, 0, 0));
        // A and B overlap from x 100 to 200, so the colour at x 150 tells which was drawn last.
        // Hidden sits in B's lower left corner and has a blue fill, which would show at (120, 20)
        // if inactive objects were drawn.
        var b = Box("B", 100, 0, 200, 200); Fill(b, new Color(0, 1, 0));
        var hidden = Box("Hidden", 0, 0, 50, 50, b); Fill(hidden, new Color(0, 0, 1));
        var disabled = Box("Disabled", 250, 0, 50, 50, b); Fill(disabled, Color.White).Enabled = false;
        hidden.SetActive(false);
        using (var bmp = Render())
        {
            Near(new SKColor(0, 255, 0), At(bmp, 150, 100), where: "later sibling on top");
            Near(new SKColor(255, 0, 0), At(bmp, 50, 100), where: "earlier sibling");
            Near(new SKColor(0, 255, 0), At(bmp, 120, 20), where: "inactive child skipped");
            Near(new SKColor(0, 255, 0), At(bmp, 270, 20), where: "disabled widget skipped");
        }
        // Moving A to the end of the child list makes it draw after B, so the same overlap point
        // must turn from green to red.
        a.SetAsLastSibling();
        using (var bmp = Render()) Near(new SKColor(255, 0, 0), At(bmp, 150, 100), where: "after reorder");
    }

    [Fact]
    public void Text_draws_inside_its_rect_in_its_colour()
    {
        var o = Box("Label", 100, 500, 500, 200);
        var t = o.AddComponent<Text>();
        // Devanagari, Latin with a diaeresis and right-to-left Arabic in one line, so the layout
        // has to hold for mixed scripts.
        t.Content = "नमस्ते Zoë مرحبا";
        t.FontSize = 60;
        t.Color = new Color(1, 1, 0);
        t.Alignment = TextAnchor.MiddleCenter;
        using var bmp = Render();
        int inside = 0, outside = 0;
        // The whole canvas is scanned, at every second pixel each way, because glyphs that spill
        // out of the rect could land anywhere.
        for (int y = 0; y < 1280; y += 2)
            for (int x = 0; x < 720; x += 2)
            {
                var c = At(bmp, x, y);
                // Yellow on black is strong in red, so a low red means background or a faint glyph
                // edge, which is left out of both counts.
                if (c.Red < 100) continue;
                Assert.True(c.Blue < 60, "text is yellow");
                if (x >= 100 && x < 600 && y >= 500 && y < 700) inside++; else outside++;
            }
        Assert.True(inside > 200, $"glyph pixels inside: {inside}");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void Raw_image_shows_the_uv_part_of_its_texture()
    {
        var t = new Texture2D(100, 10);
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 100; x++) t.SetPixel32(x, y, x < 50 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));
        t.Apply();
        var raw = Box("Raw", 0, 0, 200, 200).AddComponent<RawImage>();
        raw.Texture = t;
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);   // the right half only
        using var bmp = Render();
        // Without the UV rect, x = 20 of 200 would show texture column 10, which is red. With it,
        // the raw image spans columns 50 to 99 and is blue from edge to edge.
        Near(new SKColor(0, 0, 255), At(bmp, 20, 100), where: "left edge shows the blue half");
        Near(new SKColor(0, 0, 255), At(bmp, 180, 100), where: "right edge");
    }

    // A grey, half-transparent tint on an opaque photo: k·a·photo + (1 − a)·below, whether the photo
    // fills the view (drawn plain over a darkened background), is smaller, or is turned (a colour filter).
    [Theory]
    [InlineData(-100, -100, 920, 1480, 0)]
    [InlineData(0, 0, 720, 1280, 0)]
    [InlineData(200, 300, 300, 400, 0)]
    [InlineData(-400, -400, 1520, 2080, 10)]
    public void A_grey_tint_darkens_a_photo_over_what_is_below(float x, float y, float w, float h, float turn)
    {
        var below = new SKColor(30, 60, 200);
        Fill(Box("Below", 0, 0, 720, 1280), new Color(30 / 255f, 60 / 255f, 200 / 255f));
        var photo = SolidSprite(16, 16, (px, _) => px < 8 ? new Color32(200, 100, 50, 255) : new Color32(20, 240, 180, 255));
        var box = Box("Photo", x, y, w, h);
        box.Rect.Pivot = new Vector2(0.5f, 0.5f);                     // turned about its centre
        // AnchoredPosition places the pivot, so once the pivot is in the middle the position must
        // be given as the middle too. Otherwise the box would shift by half its size.
        box.Rect.AnchoredPosition = new Vector2(x + w / 2, y + h / 2);
        box.Rect.Rotation = turn;
        var img = box.AddComponent<Image>();
        img.Sprite = photo;
        img.Color = new Color(0.2f, 0.2f, 0.2f, 0.45f);
        using var bmp = Render();
        SKColor Expected(byte r, byte g, byte b) => new(Mix(r, below.Red), Mix(g, below.Green), Mix(b, below.Blue));
        // For example, a photo value of 100 over 60 gives 0.2 × 0.45 × 100 + 0.55 × 60 = 9 + 33 =
        // 42.
        static byte Mix(byte p, byte q) => (byte)Math.Round(0.2 * 0.45 * p + 0.55 * q);
        float cx = x + w / 2, cy = y + h / 2;
        // An eighth of the width keeps both points on the canvas for the widest photo: 1520 / 8 =
        // 190 gives x 170 and 550, while a quarter would give 360 − 380 = −20. At 10 degrees each
        // point is still in its own half.
        Near(Expected(200, 100, 50), At(bmp, cx - w / 8, cy), where: "left half");
        Near(Expected(20, 240, 180), At(bmp, cx + w / 8, cy), where: "right half");
        // Only the 300 × 400 case starts at x > 0 and leaves canvas showing beside it; the other
        // photos cover the whole canvas, even when turned.
        if (x > 0) Near(below, At(bmp, x - 20, cy), where: "beside the photo");
    }

    // Tinted sprites are drawn from a tinted copy (the alpha on the paint) while the tint stays among a few
    // colours, through a colour filter once it keeps changing: the same colours either way, plain or turned.
    [Fact]
    public void A_coloured_tint_multiplies_the_sprite_whether_it_stays_or_keeps_changing()
    {
        var below = new SKColor(40, 40, 40);
        Fill(Box("Below", 0, 0, 720, 1280), new Color(40 / 255f, 40 / 255f, 40 / 255f));
        var sprite = SolidSprite(16, 16, (px, _) => px < 8 ? new Color32(250, 250, 250, 255) : new Color32(100, 200, 50, 255));
        var box = Box("Sprite", 160, 340, 400, 600);
        box.Rect.Pivot = new Vector2(0.5f, 0.5f);
        box.Rect.AnchoredPosition = new Vector2(360, 640);
        var img = box.AddComponent<Image>();
        img.Sprite = sprite;
        // The first and third tints are equal, so a colour comes back after another one was used.
        // The MaxTints + 2 different reds that follow then push the sprite past the number of
        // tints meant to be kept.
        var tints = new[] { (1f, 0.9f, 0.4f, 1f), (0.2f, 0.6f, 1f, 0.5f), (1f, 0.9f, 0.4f, 1f) }
            .Concat(Enumerable.Range(0, ScaledImageCache.MaxTints + 2).Select(i => (0.3f + 0.1f * i, 1f, 0.5f, 0.8f)));
        foreach (float turn in new[] { 0f, 12f })
            foreach (var (r, g, b, a) in tints)
            {
                box.Rect.Rotation = turn;
                img.Color = new Color(r, g, b, a);
                using var bmp = Render();
                SKColor Expected(byte pr, byte pg, byte pb) =>
                    new(Mix(pr, r, below.Red), Mix(pg, g, below.Green), Mix(pb, b, below.Blue));
                // The tint's alpha weighs the sprite against what is below. For the second tint's
                // red on the left half this is 250 × 0.2 × 0.5 + 40 × 0.5 = 45.
                byte Mix(byte p, float t, byte q) => (byte)Math.Round(p * t * a + q * (1 - a));
                string at = $"tint ({r}, {g}, {b}, {a}) turned {turn}";
                Near(Expected(250, 250, 250), At(bmp, 360 - 90, 640), where: "left half, " + at);
                Near(Expected(100, 200, 50), At(bmp, 360 + 90, 640), where: "right half, " + at);
            }
    }

    [Fact]
    public void A_big_photo_is_drawn_from_a_smaller_copy_near_its_slot_size()
    {
        var img = MakeImage(1600);
        // 1600 halves to 800 and then to 400, which still fills the slot, so k = 400 / 1600 =
        // 0.25.
        var scaled = ScaledImageCache.For(img, 400, 400, out float k);
        Assert.Equal(400, scaled.Width);
        Assert.Equal(0.25f, k);
        Assert.Equal(SKAlphaType.Opaque, scaled.AlphaType);   // an opaque photo's copy says so (faster to draw)
        // A 390 slot still needs the 400 copy, since the next halving would give 200. Getting the
        // same object shows that the copy is kept and not made again.
        Assert.Same(scaled, ScaledImageCache.For(img, 390, 390, out _));
        // The first halving, 800, is already too small for a 1000 slot, so the photo itself comes
        // back.
        Assert.Same(img, ScaledImageCache.For(img, 1000, 1000, out _));
        // Averaged, not point-sampled: a 1-pixel checkerboard turns grey.
        var c = scaled.PeekPixels().GetPixelColor(100, 100);
        // Any 2 × 2 block of the checkerboard holds two white and two black pixels, which average
        // to about 127. Picking single pixels would give 0 or 255.
        Assert.InRange((int)c.Red, 100, 155);
    }

    // A copy is halved from the nearest larger copy already made, or, where every level is kept, made with all
    // the others at once: in any order of sizes asked for, each copy has the pixels of one made straight from
    // the photo. Odd sizes, so each halving rounds down.
    [Theory]
    [InlineData(false, new[] { 1, 3, 2, 5 })]
    [InlineData(false, new[] { 4, 1, 2 })]
    [InlineData(true, new[] { 3, 1, 6 })]
    [InlineData(true, new[] { 1, 8 })]
    public void A_copy_made_from_another_copy_has_the_pixels_of_one_made_from_the_photo(bool everyLevel, int[] order)
    {
        // The sizes go 1003 × 757, 501 × 378, 250 × 189, 125 × 94, so rounding down happens in
        // width and height at different levels.
        using var photo = NoisePhoto(1003, 757);
        bool before = ScaledImageCache.KeepEveryLevel;
        ScaledImageCache.KeepEveryLevel = everyLevel;
        try
        {
            using var image = SKImage.FromBitmap(photo);
            // In the order 1, 3, 2, 5 the copies at 3 and 2 can both start from level 1, and 5
            // from level 3. In 4, 1, 2 the copy at level 4 is too small to help level 1, which has
            // to start from the photo.
            foreach (int level in order)
            {
                float w = 1003f / (1 << level), h = 757f / (1 << level);   // exactly this many halvings
                var copy = ScaledImageCache.For(image, w, h, out _);
                // The reference must be a single copy made straight from the photo, so the flag is
                // off while it is made, and a new SKImage is used because the cache holds copies
                // per image. The flag goes back before the next level is asked for.
                ScaledImageCache.KeepEveryLevel = false;
                using var straight = SKImage.FromBitmap(photo);
                var expected = ScaledImageCache.For(straight, w, h, out _);
                ScaledImageCache.KeepEveryLevel = everyLevel;
                Assert.Equal((expected.Width, expected.Height), (copy.Width, copy.Height));
                Assert.Equal(SKAlphaType.Opaque, copy.AlphaType);
                // Compares the raw bytes without tolerance, so one rounding step of difference in
                // a channel fails. The message names the levels asked for earlier, which decide
                // what the copy was made from.
                Assert.True(copy.PeekPixels().GetPixelSpan().SequenceEqual(expected.PeekPixels().GetPixelSpan()),
                    $"level {level} (asked after {string.Join(", ", order.TakeWhile(l => l != level))}) differs from the copy made from the photo");
            }
            // Kept every level: the first copy asked for made them all; else only those asked for.
            Assert.Equal(everyLevel ? ScaledImageCache.MaxLevel : order.Distinct().Count(), ScaledImageCache.CopiesOf(image));
        }
        finally { ScaledImageCache.KeepEveryLevel = before; }
    }

    // Photos prepared as they arrive have every copy before a frame draws them; only where every level is kept
    // (an export makes just the copies it draws), and not for small pictures.
    [Theory]
    [InlineData(true, 1003, 757, ScaledImageCache.MaxLevel)]
    [InlineData(false, 1003, 757, 0)]
    [InlineData(true, 200, 900, 0)]
    public void Photos_prepared_in_the_window_have_their_copies_before_they_are_drawn(bool everyLevel, int w, int h, int copies)
    {
        using var photo = NoisePhoto(w, h);
        bool before = ScaledImageCache.KeepEveryLevel;
        ScaledImageCache.KeepEveryLevel = everyLevel;
        try
        {
            using var image = SKImage.FromBitmap(photo);
            // The null entry must be passed over without an exception and without costing the real
            // image its copies.
            ScaledImageCache.Prepare(new[] { image, null });
            // Nothing has called For on this image, so the copies counted here can only come from
            // Prepare.
            Assert.Equal(copies, ScaledImageCache.CopiesOf(image));
        }
        finally { ScaledImageCache.KeepEveryLevel = before; }
    }

    static SKBitmap NoisePhoto(int w, int h)
    {
        // Declared Premul although every pixel is opaque, since the three-value SKColor
        // constructor sets alpha to 255. A copy marked Opaque therefore cannot have taken that
        // from the photo's declared type.
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The fixed seed gives the same noise in each run, so a failing comparison can be
        // repeated. Red rises with x and blue with y, which makes a shift in either direction
        // change the pixels.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                bmp.SetPixel(x, y, new SKColor((byte)(x * 255 / w), (byte)rng.Next(256), (byte)(y * 255 / h)));
        // Marking the bitmap immutable lets SKImage.FromBitmap share its pixels instead of copying
        // them, so all pixels must be set before this call.
        bmp.SetImmutable();
        return bmp;
    }

    static SKImage MakeImage(int n)
    {
        // This bitmap stays mutable, so FromBitmap copies its pixels and the image remains valid
        // after the bitmap is disposed on return.
        using var bmp = new SKBitmap(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) bmp.SetPixel(x, y, ((x + y) & 1) == 0 ? SKColors.White : SKColors.Black);
        return SKImage.FromBitmap(bmp);
    }
}

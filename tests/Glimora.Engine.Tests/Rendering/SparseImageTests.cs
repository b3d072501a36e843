using SkiaSharp;

namespace Glimora.Engine.Tests;

/// <summary>
/// A mostly see-through image drawn turned is clipped to the tiles that hold something: the pixels must be the same
/// as the whole draw's, at tile borders (a dot just across one), at the image's edge (content touching it) and in
/// the empty middle.
/// </summary>
public class SparseImageTests
{
    // A 512-texel ring of beads (the spotlight design's), dots either side of tile borders, thin strokes and a dot
    // near the edges.
    static SKImage Ring() => Paint(512, 512, c =>
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Color = new SKColor(255, 230, 120, 220) };
        c.DrawCircle(256, 256, 230, p);
        p.Style = SKPaintStyle.Fill;
        for (int i = 0; i < 12; i++)
        {
            double a = Math.PI * 2 * i / 12;
            c.DrawCircle(256 + (float)Math.Cos(a) * 230, 256 + (float)Math.Sin(a) * 230, i % 3 == 0 ? 15 : 9, p);
        }
    });

    static SKImage Dots() => Paint(256, 192, c =>
    {
        using var p = new SKPaint { Color = new SKColor(40, 200, 255, 255) };
        // single texels one either side of tile borders, and in the corners
        foreach (var (x, y) in new[] { (31, 100), (32, 40), (95, 63), (160, 64), (62, 66), (190, 127), (193, 129), (129, 158), (33, 33) })
            c.DrawRect(x, y, 1, 1, p);
    });

    static SKImage Edges() => Paint(384, 256, c =>
    {
        using var p = new SKPaint { Color = new SKColor(255, 80, 40, 200) };
        c.DrawRect(30, 29, 320, 2, p);        // along the top, up to the first tile's border
        c.DrawRect(350, 100, 2, 40, p);       // the same on the right
        c.DrawRect(150, 120, 10, 10, p);      // in the middle
    });

    static SKImage Paint(int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, FramePipeline.PixelType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        return surface.Snapshot();
    }

    public static TheoryData<string, float, float, float> Cases => new()
    {
        { "ring", 760, 7, 1 }, { "ring", 880, -44.7f, 0.44f }, { "ring", 300, 133, 1 },
        { "dots", 420, 11, 1 }, { "dots", 180, 60, 1 }, { "dots", 700, -3, 0.5f },
        { "edges", 600, 30, 1 }, { "edges", 250, 91, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_turned_sparse_image_draws_the_same_pixels_as_the_whole_draw(string kind, float size, float degrees, float alpha)
    {
        var image = kind switch { "ring" => Ring(), "dots" => Dots(), _ => Edges() };
        Assert.Null(SparseImages.KeptArea(image));      // drawn once: not scanned (a camera's image lives one frame)
        Assert.NotNull(SparseImages.KeptArea(image));   // again: sparse enough, the clipped road is taken
        var dst = new SKRect(0, 0, size, size * image.Height / image.Width);
        var src = new SKRect(0, 0, image.Width, image.Height);
        var color = new Color(1, 1, 1, alpha);

        using var clipped = Draw(c => Image.DrawImage(c, image, src, dst, color, 1f));
        using var whole = Draw(c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)Math.Round(alpha * 255)) };
            var use = ScaledImageCache.For(image, dst.Width, dst.Height, out float k);
            c.DrawImage(use, new SKRect(0, 0, use.Width, use.Height), dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        });
        int worst = 0, drawn = 0;
        for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
            {
                SKColor a = whole.GetPixel(x, y), b = clipped.GetPixel(x, y);
                if (a.Alpha != 0) drawn++;
                worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(a.Red - b.Red), Math.Abs(a.Green - b.Green)),
                    Math.Max(Math.Abs(a.Blue - b.Blue), Math.Abs(a.Alpha - b.Alpha))));
            }
        Assert.True(drawn > 0);
        Assert.Equal(0, worst);

        SKBitmap Draw(Action<SKCanvas> draw)
        {
            var bmp = new SKBitmap(new SKImageInfo(1100, 1100, FramePipeline.PixelType, SKAlphaType.Premul));
            using var c = new SKCanvas(bmp);
            c.Clear(SKColors.Transparent);
            c.Translate(550, 550);
            c.RotateDegrees(degrees);
            c.Translate(-dst.Width / 2, -dst.Height / 2);
            draw(c);
            return bmp;
        }
    }

    [Fact]
    public void An_image_that_fills_its_tiles_or_touches_its_edge_is_drawn_whole()
    {
        static SKPath Kept(SKImage image) { SparseImages.KeptArea(image); return SparseImages.KeptArea(image); }
        Assert.Null(Kept(Paint(256, 256, c =>
        {
            using var p = new SKPaint { Color = SKColors.White };
            c.DrawRect(120, 0, 8, 8, p);      // a small mark, but on the edge
        })));
        Assert.Null(Kept(Paint(256, 256, c => c.Clear(new SKColor(10, 20, 30, 128)))));
        Assert.Null(Kept(Paint(256, 256, c =>
        {
            using var p = new SKPaint { Color = SKColors.White };
            c.DrawCircle(128, 128, 120, p);   // a disc covers most tiles: no gain
        })));
    }
}

using SkiaSharp;

namespace Glimora.Host.Tests.Framing;

/// <summary>Photos drawn for the framing tests: a face-like figure, a busy patch, a plain sky behind them.</summary>
public static class FramingFixtures
{
    /// <summary>A sky from blue to pale, like the plain part of a holiday photo.</summary>
    public static void Sky(SKCanvas c, int w, int h)
    {
        using var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                new[] { new SKColor(110, 160, 215), new SKColor(205, 222, 236) }, SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, w, h, sky);
    }

    public static readonly SKColor Skin = new(225, 185, 150);

    /// <summary>
    /// A face of <paramref name="s"/> pixels centred at (x, y): hair, an oval of skin, brows, eyes, nose and
    /// mouth. Returns the box of the figure (hair to chin) in pixels.
    /// </summary>
    public static SKRect Face(SKCanvas c, float x, float y, float s)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Color = new SKColor(50, 35, 25);
        c.DrawOval(x, y - s * 0.15f, s * 0.58f, s * 0.62f, p);
        p.Color = Skin;
        c.DrawOval(x, y + s * 0.05f, s * 0.45f, s * 0.58f, p);
        p.Color = new SKColor(60, 40, 30);
        c.DrawRect(x - s * 0.32f, y - s * 0.17f, s * 0.22f, s * 0.05f, p);
        c.DrawRect(x + s * 0.10f, y - s * 0.17f, s * 0.22f, s * 0.05f, p);
        p.Color = new SKColor(40, 30, 30);
        c.DrawOval(x - s * 0.2f, y - s * 0.04f, s * 0.09f, s * 0.05f, p);
        c.DrawOval(x + s * 0.2f, y - s * 0.04f, s * 0.09f, s * 0.05f, p);
        p.Color = new SKColor(200, 155, 125);
        c.DrawOval(x, y + s * 0.15f, s * 0.05f, s * 0.1f, p);
        p.Color = new SKColor(150, 60, 60);
        c.DrawOval(x, y + s * 0.33f, s * 0.16f, s * 0.05f, p);
        return new SKRect(x - s * 0.58f, y - s * 0.77f, x + s * 0.58f, y + s * 0.63f);
    }

    /// <summary>A patch of many small coloured dots (flowers, confetti) filling the box.</summary>
    public static void Busy(SKCanvas c, SKRect box, int seed = 3)
    {
        var rnd = new Random(seed);
        using var p = new SKPaint { IsAntialias = true };
        int n = (int)(box.Width * box.Height / 130);
        for (int i = 0; i < n; i++)
        {
            p.Color = new SKColor((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
            float r = 3 + (float)rnd.NextDouble() * 8;
            c.DrawCircle(box.Left + r + (float)rnd.NextDouble() * (box.Width - 2 * r), box.Top + r + (float)rnd.NextDouble() * (box.Height - 2 * r), r, p);
        }
    }

    /// <summary>A photo drawn by <paramref name="paint"/>, as a bitmap.</summary>
    public static SKBitmap Draw(int w, int h, Action<SKCanvas> paint)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        paint(c);
        return bmp;
    }

    /// <summary>The same photo saved as a JPEG file.</summary>
    public static string Save(SKBitmap bmp, string path)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 92);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>A pixel box as fractions of a w × h photo.</summary>
    public static SKRect Fractions(SKRect r, int w, int h) => new(r.Left / w, r.Top / h, r.Right / w, r.Bottom / h);

    public static bool Contains(CropBox box, SKRect fractions, float slack = 0.002f) =>
        box.X <= fractions.Left + slack && box.Y <= fractions.Top + slack &&
        box.X + box.W >= fractions.Right - slack && box.Y + box.H >= fractions.Bottom - slack;
}

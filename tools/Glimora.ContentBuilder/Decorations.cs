/*
 * Paints decorative pictures in a theme's colours and returns them as PNG bytes. TryPaint looks
 * the kind up in Sizes, makes a bitmap of that size and hands its canvas to Paint, which runs the
 * switch case for that kind. Sizes and the switch have to list the same kinds. Many measures are
 * fractions of the width, the height or half the shorter side and so follow a changed size, while
 * some strokes, insets and corner radii are fixed pixels. Shapes builds heart and star outlines
 * around the origin, so Paint moves the canvas before drawing them.
 */
using System.Diagnostics.CodeAnalysis;
using SkiaSharp;

namespace Glimora.ContentBuilder;

/// <summary>
/// Decoration pictures that templates name as "img/deco_KIND.png", painted in the theme's colours.
/// Only the kinds a template names are painted.
/// </summary>
public static class Decorations
{
    public const string Prefix = "img/deco_";

    /// <summary>Size in pixels of each kind (what the template's rects are drawn at, roughly).</summary>
    static readonly Dictionary<string, (int W, int H)> Sizes = new()
    {
        ["burst"] = (900, 900),
        ["glow"] = (512, 512),
        ["seal"] = (400, 400),
        ["paper"] = (64, 64),
        ["shadow"] = (128, 128),
        ["sparkle"] = (128, 128),
        ["heart"] = (256, 256),
        ["star"] = (256, 256),
        ["ring"] = (512, 512),
        ["ribbon"] = (720, 160),
        ["film"] = (128, 64),
        ["corner"] = (200, 200),
        ["badge"] = (300, 106),
        ["cover"] = (640, 960),
        ["page"] = (640, 960),
        ["line"] = (512, 16),
        ["card"] = (600, 780),
        ["kraft"] = (720, 1280),
    };

    /// <summary>
    /// The names come straight from Sizes, so a new entry shows up here at once. It needs a case in
    /// Paint too: the switch has no default, and a kind without a case would come out fully
    /// transparent.
    /// </summary>
    public static IEnumerable<string> Kinds => Sizes.Keys;

    /// <summary>
    /// An unknown kind gives false and a null png before colors is looked at. For a known kind
    /// colors needs at least two entries, because Paint reads indexes 0 and 1 even for pictures
    /// that use neither, such as paper; a shorter array throws instead of returning false.
    /// </summary>
    public static bool TryPaint(string kind, string[] colors, [NotNullWhen(true)] out byte[]? png)
    {
        png = null;
        if (!Sizes.TryGetValue(kind, out var size)) return false;
        using var bitmap = new SKBitmap(new SKImageInfo(size.W, size.H, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas has its own block so that it is disposed, and its drawing finished, before
        // the bitmap is encoded.
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            Paint(c, kind, size.W, size.H, colors);
        }
        png = Painter.Encode(bitmap, SKEncodedImageFormat.Png, 100);
        return true;
    }


    static void Paint(SKCanvas c, string kind, int w, int h, string[] colors)
    {
        var accent = Painter.Accent(colors);
        var top = Painter.Color(colors[0]);
        var bottom = Painter.Color(colors[1]);
        // Since r is half the shorter side, a circle of radius r about the centre fits whatever
        // the proportions; for the 900 by 900 burst it is 450.
        float cx = w / 2f, cy = h / 2f, r = Math.Min(w, h) / 2f;
        // One paint is shared by the draws of a case, so settings carry over from one draw to the
        // next. A shader takes the place of the paint's colour, which is why cases set Shader back
        // to null before stroking in a plain colour.
        using var p = new SKPaint { IsAntialias = true };
        switch (kind)
        {
            case "burst":
                // Twelve soft rays: the pattern repeats every 30 degrees, so a 30-degree turn per loop is seamless.
                for (int i = 0; i < 12; i++)
                {
                    using var ray = new SKPath();
                    // A ray is 7.5 degrees wide (PI / 24) and the gap after it 22.5, so ray 1
                    // spans 30 to 37.5 degrees.
                    double a0 = Math.PI * 2 * i / 12, a1 = a0 + Math.PI / 24;
                    ray.MoveTo(cx, cy);
                    ray.LineTo(cx + (float)Math.Cos(a0) * r, cy + (float)Math.Sin(a0) * r);
                    ray.LineTo(cx + (float)Math.Cos(a1) * r, cy + (float)Math.Sin(a1) * r);
                    ray.Close();
                    // Alpha reaches 0 exactly at r, where the outer corners of the rays lie, so
                    // they fade out without a visible end.
                    p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                        new[] { accent.WithAlpha(120), accent.WithAlpha(0) }, SKShaderTileMode.Clamp);
                    c.DrawPath(ray, p);
                }
                break;
            case "glow":
                // With r = 256, alpha drops quickly from 200 to 60 at about 115 pixels, then
                // slowly to 0 at the rim, which leaves the circle without a hard edge.
                p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                    new[] { accent.WithAlpha(200), accent.WithAlpha(60), accent.WithAlpha(0) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
                c.DrawCircle(cx, cy, r, p);
                break;
            case "seal":
            {
                p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), new[] { top, bottom }, SKShaderTileMode.Clamp);
                c.DrawCircle(cx, cy, r * 0.96f, p);
                p.Shader = null;
                p.Style = SKPaintStyle.Stroke;
                // With r = 200 the disc reaches 192, the wide ring covers 167 to 177 and the thin
                // ring sits at 156, so both rings stay on the disc and apart from each other.
                p.StrokeWidth = r * 0.05f;
                p.Color = accent;
                c.DrawCircle(cx, cy, r * 0.86f, p);
                p.StrokeWidth = r * 0.015f;
                c.DrawCircle(cx, cy, r * 0.78f, p);
                p.Style = SKPaintStyle.Fill;
                c.Save();
                c.Translate(cx, cy);
                using (var heart = Shapes.Heart(r * 0.9f)) c.DrawPath(heart, p);
                c.Restore();
                break;
            }
            case "paper":
                c.Clear(new SKColor(252, 250, 245));
                break;
            case "shadow":
                p.Color = new SKColor(0, 0, 0, 110);
                // On the 128-pixel tile the blur's sigma is about 10 pixels and the margin around
                // the box about 23. That is a little over two sigmas, so the shadow has nearly
                // faded before the bitmap cuts it off.
                p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.08f);
                c.DrawRoundRect(w * 0.18f, h * 0.18f, w * 0.64f, h * 0.64f, w * 0.04f, h * 0.04f, p);
                break;
            case "sparkle":
                p.Color = accent.WithAlpha(90);
                p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.25f);
                c.DrawCircle(cx, cy, r * 0.45f, p);
                // The halo's blur must be removed here, or the star drawn next would be smeared as
                // well.
                p.MaskFilter = null;
                p.Color = accent;
                c.Translate(cx, cy);
                using (var s = Shapes.Star(r * 0.95f, r * 0.16f, 4)) c.DrawPath(s, p);
                break;
            case "heart":
                p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { accent, Shift(accent, -30) }, SKShaderTileMode.Clamp);
                c.Translate(cx, cy + r * 0.05f);
                using (var hp = Shapes.Heart(r * 1.9f)) c.DrawPath(hp, p);
                break;
            case "star":
                p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { accent, Shift(accent, -35) }, SKShaderTileMode.Clamp);
                // A five-pointed star with its tip up reaches 121.6 pixels above its centre but
                // only about 98 below, so it is lowered by nearly 8 pixels to look centred.
                c.Translate(cx, cy + r * 0.06f);
                using (var sp = Shapes.Star(r * 0.95f, r * 0.42f, 5)) c.DrawPath(sp, p);
                break;
            case "ring":
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = r * 0.035f;
                p.Color = accent.WithAlpha(220);
                c.DrawCircle(cx, cy, r * 0.9f, p);
                p.Style = SKPaintStyle.Fill;
                // twelve beads: symmetric under 30-degree turns
                for (int i = 0; i < 12; i++)
                {
                    double a = Math.PI * 2 * i / 12;
                    float bx = cx + (float)Math.Cos(a) * r * 0.9f, by = cy + (float)Math.Sin(a) * r * 0.9f;
                    // Beads 0, 3, 6 and 9 are larger, so the bead centres repeat every 30 degrees
                    // but the whole picture only every 90. The larger ones reach 230.4 + 15.4 =
                    // 245.8 pixels from the centre, inside the 256 available.
                    c.DrawCircle(bx, by, r * (i % 3 == 0 ? 0.06f : 0.035f), p);
                }
                break;
            case "ribbon":
            {
                using var band = new SKPath();
                // The depth of the V cut into both ends, 44.8 pixels at a height of 160. The two
                // trim lines start and stop at this depth, which keeps them inside the band.
                float fold = h * 0.28f;
                band.MoveTo(0, h * 0.2f); band.LineTo(w, h * 0.2f); band.LineTo(w - fold, h * 0.5f);
                band.LineTo(w, h * 0.8f); band.LineTo(0, h * 0.8f); band.LineTo(fold, h * 0.5f); band.Close();
                p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { Shift(bottom, 12), Shift(bottom, -12) }, SKShaderTileMode.Clamp);
                c.DrawPath(band, p);
                p.Shader = null;
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = 3;
                p.Color = accent.WithAlpha(200);
                c.DrawLine(fold, h * 0.28f, w - fold, h * 0.28f, p);
                c.DrawLine(fold, h * 0.72f, w - fold, h * 0.72f, p);
                break;
            }
            case "film":
                c.Clear(new SKColor(22, 20, 24, 240));
                p.Color = new SKColor(240, 236, 228, 230);
                for (int i = 0; i < 2; i++)
                {
                    // The holes start at 0.12 and 0.62 of the width and are 0.26 wide, leaving a
                    // gap of 0.24 between them. The margins at both ends also add up to 0.24, so
                    // copies laid side by side keep an even spacing.
                    float x = w * (0.12f + 0.5f * i);
                    c.DrawRoundRect(x, h * 0.12f, w * 0.26f, h * 0.2f, 3, 3, p);
                    c.DrawRoundRect(x, h * 0.68f, w * 0.26f, h * 0.2f, 3, 3, p);
                }
                break;
            case "corner":
            {
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = 5;
                p.StrokeCap = SKStrokeCap.Round;
                p.Color = accent;
                using var swirl = new SKPath();
                swirl.MoveTo(w * 0.08f, h * 0.92f);
                swirl.CubicTo(w * 0.08f, h * 0.3f, w * 0.3f, h * 0.08f, w * 0.92f, h * 0.08f);
                c.DrawPath(swirl, p);
                using var curl = new SKPath();
                curl.MoveTo(w * 0.2f, h * 0.6f);
                curl.CubicTo(w * 0.25f, h * 0.3f, w * 0.45f, h * 0.25f, w * 0.6f, h * 0.2f);
                p.StrokeWidth = 3;
                c.DrawPath(curl, p);
                p.Style = SKPaintStyle.Fill;
                c.DrawCircle(w * 0.2f, h * 0.2f, w * 0.05f, p);
                break;
            }
            case "badge":
                p.Color = new SKColor(0, 0, 0, 90);
                // Corner radii come from width and height separately, so at 300 by 106 the corners
                // are ellipses of 60 by 21.2, not quarter circles.
                c.DrawRoundRect(w * 0.04f, h * 0.04f, w * 0.92f, h * 0.92f, w * 0.2f, h * 0.2f, p);
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = w * 0.025f;
                p.Color = accent;
                c.DrawRoundRect(w * 0.08f, h * 0.08f, w * 0.84f, h * 0.84f, w * 0.17f, h * 0.17f, p);
                break;
            case "cover":
            case "page":
            {
                // A cover takes its fill from the theme, slightly lighter at the top left and
                // darker at the bottom right. A page keeps fixed cream tones, and only its border
                // follows the theme.
                var from = kind == "cover" ? Shift(top, 6) : new SKColor(252, 248, 240);
                var to = kind == "cover" ? Shift(bottom, -6) : new SKColor(240, 232, 220);
                p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), new[] { from, to }, SKShaderTileMode.Clamp);
                c.DrawRoundRect(0, 0, w, h, 18, 18, p);
                p.Shader = null;
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = 4;
                p.Color = kind == "cover" ? accent.WithAlpha(230) : Shift(bottom, -10).WithAlpha(150);
                c.DrawRoundRect(22, 22, w - 44, h - 44, 12, 12, p);
                p.StrokeWidth = 1.5f;
                c.DrawRoundRect(32, 32, w - 64, h - 64, 8, 8, p);
                break;
            }
            case "card":
            {
                // The finale's card: the theme's colours taken deep and dark, so white and accent text stand out
                // on any backdrop, with a soft light at the top and a double border in the accent.
                SKColor Deep(SKColor col, float l) { col.ToHsl(out var hh, out var ss, out var ll); return SKColor.FromHsl(hh, Math.Min(ss, 70), Math.Min(ll, l)); }
                var rect = new SKRect(0, 0, w, h);
                // Deep caps saturation at 70 and lightness at the given limit but never raises
                // either: a top colour of lightness 60 becomes 26, while one of 10 stays 10. The
                // result is opaque, since no alpha is passed on.
                p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h), new[] { Deep(top, 26), Deep(bottom, 14) }, SKShaderTileMode.Clamp);
                c.DrawRoundRect(rect, 28, 28, p);
                // The light is a second pass over the same rounded rectangle, so it cannot spill
                // past the card's corners.
                p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, h * 0.18f), w * 0.7f, new[] { accent.WithAlpha(70), accent.WithAlpha(0) }, SKShaderTileMode.Clamp);
                c.DrawRoundRect(rect, 28, 28, p);
                p.Shader = null;
                p.Style = SKPaintStyle.Stroke;
                p.Color = accent.WithAlpha(230);
                p.StrokeWidth = 4;
                c.DrawRoundRect(new SKRect(20, 20, w - 20, h - 20), 16, 16, p);
                p.StrokeWidth = 1.5f;
                p.Color = accent.WithAlpha(150);
                c.DrawRoundRect(new SKRect(32, 32, w - 32, h - 32), 10, 10, p);
                break;
            }
            case "kraft":
            {
                // Warm brown paper tinted by the theme, with fibres and a darker edge: a scrapbook's page.
                var paper = new SKColor(168, 124, 84);
                var tint = Shift(top, 0);
                // Three parts paper to one part theme colour, in whole numbers: a red of 255 gives
                // (168 * 3 + 255) / 4 = 189. The average of byte values cannot exceed 255, so the
                // casts lose nothing but the fraction.
                var mixed = new SKColor((byte)((paper.Red * 3 + tint.Red) / 4), (byte)((paper.Green * 3 + tint.Green) / 4), (byte)((paper.Blue * 3 + tint.Blue) / 4));
                c.Clear(mixed);
                var rng = new Rng("kraft:" + Painter.Hex(top));
                using var fibre = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f };
                for (int i = 0; i < 1400; i++)
                {
                    // The seed comes from the top colour, and the fibres depend on the order of
                    // the draws: x, y, length, angle, then light or dark. Adding or moving a draw
                    // changes the fibres that follow. Half a turn of angles is enough to cover
                    // every slant of a line.
                    float x = (float)rng.Float() * w, y = (float)rng.Float() * h, len = (float)rng.Range(4, 18), a = (float)rng.Range(0, Math.PI);
                    bool light = rng.Float() < 0.5;
                    fibre.Color = light ? new SKColor(255, 240, 220, 40) : new SKColor(60, 30, 10, 36);
                    c.DrawLine(x, y, x + MathF.Cos(a) * len, y + MathF.Sin(a) * len, fibre);
                }
                // The radius is 960 pixels, so the darkening starts 528 from the centre. Corners,
                // about 734 away, get an alpha near 57; the middles of the long sides, 360 away,
                // are still in the warm inner part.
                p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(w, h) * 0.75f,
                    new[] { new SKColor(255, 230, 200, 40), new SKColor(0, 0, 0, 0), new SKColor(30, 12, 0, 120) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, w, h, p);
                break;
            }
            case "line":
                // Both ends fade to alpha 0, so the line melts into whatever lies beside it.
                p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                    new[] { accent.WithAlpha(0), accent, accent.WithAlpha(0) }, SKShaderTileMode.Clamp);
                c.DrawRect(0, h * 0.35f, w, h * 0.3f, p);
                break;
        }
    }

    /// <summary>
    /// Moves lightness on the 0 to 100 HSL scale and keeps hue, saturation and alpha. The clamp
    /// stops at black and white: lightness 20 shifted by -30 gives 0.
    /// </summary>
    static SKColor Shift(SKColor c, float light)
    {
        c.ToHsl(out var h, out var s, out var l);
        return SKColor.FromHsl(h, s, Math.Clamp(l + light, 0, 100), c.Alpha);
    }
}

/// <summary>Shape paths shared by the painters.</summary>
public static class Shapes
{
    /// <summary>
    /// Two mirrored curves run from the bottom tip (0, 0.35s) to the notch (0, -0.2s) and back. The
    /// curves do not reach their control points, so the heart is only about 0.72s wide and 0.67s
    /// high. The caller disposes the path.
    /// </summary>
    public static SKPath Heart(float s)
    {
        var p = new SKPath();
        p.MoveTo(0, s * 0.35f);
        p.CubicTo(-s * 0.6f, -s * 0.05f, -s * 0.35f, -s * 0.55f, 0, -s * 0.2f);
        p.CubicTo(s * 0.35f, -s * 0.55f, s * 0.6f, -s * 0.05f, 0, s * 0.35f);
        p.Close();
        return p;
    }

    /// <summary>
    /// Builds 2 * points corners that alternate between the outer and inner radius; five points
    /// give ten corners, 36 degrees apart. The caller disposes the path.
    /// </summary>
    public static SKPath Star(float outer, float inner, int points)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Subtracting a quarter turn puts the first tip at the top, because y grows downwards.
            double a = Math.PI * i / points - Math.PI / 2;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }
}

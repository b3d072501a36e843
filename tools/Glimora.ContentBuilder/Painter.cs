/*
 * Draws theme pictures with SkiaSharp on a canvas the caller supplies: backdrops, drifting motifs,
 * fitted captions and made-up photos, plus the colour helpers they need. Motif keeps nothing
 * between calls: it has Particles rebuild the same list from the seed, moves the shapes to loop
 * phase p and hands each to Shape, so frames can be drawn in any order. Randomness comes from Rng,
 * which yields one fixed sequence per seed, so adding, removing or reordering a draw changes the
 * values that follow it. Backdrop and SamplePhoto need at least two theme colours; the third, the
 * accent, is optional.
 */
using SkiaSharp;

namespace Glimora.ContentBuilder;

/// <summary>Small seeded generator (SplitMix64) so every build draws the same pictures.</summary>
public sealed class Rng
{
    /// <summary>
    /// Advanced by one fixed step per draw. Two users of the same instance therefore share one
    /// sequence, and who draws first matters.
    /// </summary>
    ulong state;

    /// <summary>
    /// Folds the seed into 64 bits one UTF-16 char at a time, relying on multiplication that wraps
    /// on overflow. Callers prefix the seed ("particles:", "photo:") so that different uses of one
    /// theme seed get unrelated sequences.
    /// </summary>
    public Rng(string seed)
    {
        ulong h = 1469598103934665603UL; // FNV-1a: stable across runs, unlike string.GetHashCode
        foreach (var c in seed) { h ^= c; h *= 1099511628211UL; }
        state = h;
    }

    public ulong Next()
    {
        // The assignment stores the stepped state and also starts the mixing; the shifts and
        // multiplications below only scramble the copy, so the state itself remains a plain
        // counter.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, and scales them by 2^-53. The
    /// result is at least 0 and below 1.
    /// </summary>
    public double Float() => (Next() >> 11) * (1.0 / (1UL << 53));
    public double Range(double a, double b) => a + (b - a) * Float();
    /// <summary>
    /// The upper bound is excluded: Int(1, 3) gives 1 or 2. An empty or reversed range is treated
    /// as one value wide and returns lo, yet still uses up a draw.
    /// </summary>
    public int Int(int lo, int hiExclusive) => lo + (int)(Next() % (ulong)Math.Max(1, hiExclusive - lo));
}

/// <summary>One moving shape of a motif. Every motion completes whole cycles over the loop, so the
/// background video loops without a jump.</summary>
struct Particle
{
    /// <summary>
    /// X, Y, Size and Sway are fractions, so one particle fits any canvas: Y scales with the
    /// height, the others with the width. SwayPhase is in radians and Rotation in degrees.
    /// </summary>
    public double X, Y, Size, Sway, SwayPhase, Rotation, Alpha;
    /// <summary>
    /// Whole counts per loop. They must stay integers: at p = 1 each has then completed full turns
    /// and the shape is back where it was at p = 0.
    /// </summary>
    public int Laps, SwayCycles, Spins, Twinkles;
    public SKColor Color;
}

public static class Painter
{
    /// <summary>
    /// Null or unparsable text gives the fallback. A fallback equal to default, which is
    /// transparent black, counts as not given and becomes white, so this method cannot fall back to
    /// that colour.
    /// </summary>
    public static SKColor Color(string? hex, SKColor fallback = default)
    {
        if (hex != null && SKColor.TryParse(hex, out var c)) return c;
        return fallback == default ? SKColors.White : fallback;
    }

    /// <summary>A theme's accent: its third colour, else white.</summary>
    public static SKColor Accent(string[] colors) => Color(colors.Length > 2 ? colors[2] : null, SKColors.White);

    /// <summary>
    /// Writes alpha last: opaque red becomes #FF0000FF. SKColor.TryParse reads eight digits with
    /// alpha first, so this string is not meant to go back through Color.
    /// </summary>
    public static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}";

    /// <summary>
    /// Moves the colour in HSL space and keeps its alpha. Adding 360 before the remainder keeps
    /// small negative turns in range: hue 10 shifted by -15 gives 355. Saturation and lightness
    /// stop at 0 and 100.
    /// </summary>
    static SKColor Shift(SKColor c, float hue, float sat = 0, float light = 0)
    {
        c.ToHsl(out var h, out var s, out var l);
        return SKColor.FromHsl((h + hue + 360) % 360, Math.Clamp(s + sat, 0, 100), Math.Clamp(l + light, 0, 100), c.Alpha);
    }

    /// <summary>Vertical two-colour gradient with a soft light in the upper third.</summary>
    public static void Backdrop(SKCanvas canvas, int w, int h, string[] colors)
    {
        var top = Color(colors[0]);
        var bottom = Color(colors[1]);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { top, bottom }, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, w, h, paint);
        // The light is white with alpha 70 at its centre, fading to nothing at 55% of the longer
        // side. It goes over the gradient, so it must be drawn second.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, h * 0.3f), Math.Max(w, h) * 0.55f,
            new[] { new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// Builds the motif's shapes at their starting positions. Phase plays no part here, which is
    /// what lets successive frames agree on the same particles.
    /// </summary>
    static Particle[] Particles(string motif, string[] colors, string seed)
    {
        var rng = new Rng("particles:" + seed);
        var accent = Accent(colors);
        var baseColor = Color(colors[0]);
        int count = motif switch { "confetti" => 70, "snow" => 80, "stars" => 45, "sparkles" => 40, "bubbles" => 28, _ => 18 };
        var list = new Particle[count];
        for (int i = 0; i < count; i++)
        {
            // The colour is drawn before the other values and takes a different number of draws by
            // motif: two for hearts and petals, one for balloons, confetti and lanterns, none
            // otherwise. Hearts and petals use the first theme colour when the accent is white or
            // fully transparent, because turning the hue of white changes nothing.
            SKColor color = motif switch
            {
                "balloons" => SKColor.FromHsl((float)rng.Range(0, 360), 75, 60),
                "confetti" => SKColor.FromHsl((float)rng.Range(0, 360), 80, 62),
                "snow" => SKColors.White,
                "hearts" or "petals" => Shift(accent.Alpha > 0 && accent != SKColors.White ? accent : baseColor, (float)rng.Range(-15, 15), 0, (float)rng.Range(-10, 10)),
                "lanterns" => SKColor.FromHsl((float)rng.Range(20, 50), 95, 60),
                _ => accent,
            };
            // Initialisers run in the order written, so moving one of these lines redistributes
            // the random values. Stars and sparkles get no laps and keep their height; confetti
            // and petals spin one or two turns in either direction.
            list[i] = new Particle
            {
                X = rng.Float(),
                Y = rng.Float(),
                Size = motif switch
                {
                    "balloons" => rng.Range(0.09, 0.15), "bubbles" => rng.Range(0.03, 0.09), "lanterns" => rng.Range(0.07, 0.12),
                    "confetti" => rng.Range(0.018, 0.034), "snow" => rng.Range(0.005, 0.013), "hearts" => rng.Range(0.04, 0.08),
                    "petals" => rng.Range(0.03, 0.05), _ => rng.Range(0.015, 0.035),
                },
                Laps = motif is "stars" or "sparkles" ? 0 : rng.Int(1, 3),
                Sway = rng.Range(0.01, 0.04),
                SwayCycles = rng.Int(1, 3),
                SwayPhase = rng.Range(0, Math.PI * 2),
                Rotation = motif is "confetti" or "petals" or "stars" or "sparkles" ? rng.Range(0, 360) : rng.Range(-12, 12),
                Spins = motif is "confetti" or "petals" ? rng.Int(1, 3) * (rng.Float() < 0.5 ? -1 : 1) : 0,
                Twinkles = rng.Int(1, 4),
                Alpha = rng.Range(0.55, 0.95),
                Color = color,
            };
        }
        return list;
    }

    /// <summary>Draws the motif at loop phase p (0…1).</summary>
    public static void Motif(SKCanvas canvas, int w, int h, string motif, string[] colors, string seed, double p, float opacity = 1f)
    {
        var rising = motif is "balloons" or "bubbles" or "lanterns" or "hearts";
        var twinkling = motif is "stars" or "sparkles";
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var q in Particles(motif, colors, seed))
        {
            double y = q.Y + (rising ? -1 : 1) * q.Laps * p;
            // The remainder keeps its sign in C#, hence the second step. A rising shape with Y
            // 0.2, one lap and p 0.5 reaches -0.3, which wraps to 0.7.
            y = ((y % 1) + 1) % 1;
            // Spread over a little more than the height so shapes enter and leave off-screen.
            float py = (float)((y * 1.3 - 0.15) * h);
            // The sine runs through SwayCycles whole waves per loop, so the sideways offset also
            // returns to its start at p = 1.
            float px = (float)((q.X + q.Sway * Math.Sin(2 * Math.PI * q.SwayCycles * p + q.SwayPhase)) * w);
            float size = (float)(q.Size * w);
            float rot = (float)(q.Rotation + 360 * q.Spins * p);
            double alpha = q.Alpha * opacity;
            // The factor swings between 0.1 and 1, so a twinkling shape dims but does not vanish.
            // SwayPhase is reused to keep the shapes out of step.
            if (twinkling) alpha *= 0.55 + 0.45 * Math.Sin(2 * Math.PI * q.Twinkles * p + q.SwayPhase);
            // WithAlpha replaces the colour's own alpha, so transparency in a theme colour has no
            // effect on the shape.
            paint.Color = q.Color.WithAlpha((byte)Math.Clamp(alpha * 255, 0, 255));
            canvas.Save();
            // Shape draws around the origin; moving first and rotating second turns it about its
            // own centre. Restore undoes both before the next particle.
            canvas.Translate(px, py);
            canvas.RotateDegrees(rot);
            Shape(canvas, paint, motif, size, q.Color);
            canvas.Restore();
        }
    }

    /// <summary>
    /// Draws one shape of size s centred on the origin, with y pointing down. Extra paints take
    /// their alpha from the paint passed in, so highlights, strings and glows fade together with
    /// the body. An unknown motif becomes a plain disc.
    /// </summary>
    static void Shape(SKCanvas c, SKPaint paint, string motif, float s, SKColor color)
    {
        switch (motif)
        {
            case "balloons":
            {
                using var str = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, s * 0.02f), Color = new SKColor(255, 255, 255, (byte)(paint.Color.Alpha * 0.6f)) };
                using var path = new SKPath();
                path.MoveTo(0, s * 0.55f);
                path.CubicTo(s * 0.15f, s * 0.9f, -s * 0.15f, s * 1.2f, 0, s * 1.6f);
                c.DrawPath(path, str);
                c.DrawOval(0, 0, s * 0.42f, s * 0.52f, paint);
                // Drawn after the string, whose start at 0.55 s it covers.
                using var knot = new SKPath();
                knot.MoveTo(0, s * 0.5f); knot.LineTo(-s * 0.06f, s * 0.6f); knot.LineTo(s * 0.06f, s * 0.6f); knot.Close();
                c.DrawPath(knot, paint);
                using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)(paint.Color.Alpha * 0.45f)) };
                c.DrawOval(-s * 0.15f, -s * 0.2f, s * 0.08f, s * 0.14f, shine);
                break;
            }
            case "confetti":
                c.DrawRect(-s * 0.5f, -s * 0.22f, s, s * 0.44f, paint);
                break;
            case "bubbles":
            {
                // The inside gets a quarter of the alpha and the ring below the full value, so the
                // bubble looks hollow.
                var fill = paint.Color.WithAlpha((byte)(paint.Color.Alpha * 0.25f));
                using var f = new SKPaint { IsAntialias = true, Color = fill };
                c.DrawCircle(0, 0, s * 0.5f, f);
                using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, s * 0.05f), Color = paint.Color };
                c.DrawCircle(0, 0, s * 0.5f, ring);
                using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)(paint.Color.Alpha * 0.7f)) };
                c.DrawCircle(-s * 0.18f, -s * 0.18f, s * 0.08f, shine);
                break;
            }
            case "hearts":
                using (var heart = Heart(s)) c.DrawPath(heart, paint);
                break;
            case "petals":
                c.DrawOval(0, 0, s * 0.5f, s * 0.22f, paint);
                break;
            case "stars":
                using (var star = Shapes.Star(s * 0.5f, s * 0.22f, 5)) c.DrawPath(star, paint);
                break;
            case "sparkles":
            {
                using var glow = new SKPaint { IsAntialias = true, Color = paint.Color.WithAlpha((byte)(paint.Color.Alpha * 0.3f)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.3f) };
                c.DrawCircle(0, 0, s * 0.45f, glow);
                using var spark = Shapes.Star(s * 0.6f, s * 0.12f, 4);
                c.DrawPath(spark, paint);
                break;
            }
            case "lanterns":
            {
                using var glow = new SKPaint { IsAntialias = true, Color = paint.Color.WithAlpha((byte)(paint.Color.Alpha * 0.35f)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.4f) };
                c.DrawCircle(0, 0, s * 0.8f, glow);
                c.DrawRoundRect(-s * 0.35f, -s * 0.5f, s * 0.7f, s, s * 0.25f, s * 0.25f, paint);
                using var cap = new SKPaint { IsAntialias = true, Color = new SKColor(90, 40, 20, paint.Color.Alpha) };
                // Both caps reach 0.02 s into the body, from 0.48 s to 0.58 s off centre, so no
                // gap shows at its ends.
                c.DrawRect(-s * 0.2f, -s * 0.58f, s * 0.4f, s * 0.1f, cap);
                c.DrawRect(-s * 0.2f, s * 0.48f, s * 0.4f, s * 0.1f, cap);
                break;
            }
            case "snow":
            {
                // The blur has a floor of 0.5 so that tiny flakes keep a soft edge.
                using var flake = new SKPaint { IsAntialias = true, Color = paint.Color, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, s * 0.2f)) };
                c.DrawCircle(0, 0, s * 0.5f, flake);
                break;
            }
            default:
                c.DrawCircle(0, 0, s * 0.5f, paint);
                break;
        }
    }

    /// <summary>
    /// Two mirrored curves run from the point at 0.35 s below the origin to the notch at 0.2 s
    /// above it and back. The caller owns the path and must dispose it.
    /// </summary>
    static SKPath Heart(float s)
    {
        var p = new SKPath();
        p.MoveTo(0, s * 0.35f);
        p.CubicTo(-s * 0.6f, -s * 0.05f, -s * 0.35f, -s * 0.55f, 0, -s * 0.2f);
        p.CubicTo(s * 0.35f, -s * 0.55f, s * 0.6f, -s * 0.05f, 0, s * 0.35f);
        p.Close();
        return p;
    }

    /// <summary>Centred text, shrunk to fit the width, with a soft shadow.</summary>
    public static void Text(SKCanvas canvas, string? text, SKTypeface? face, float size, SKColor color, float cx, float baseline, float maxWidth)
    {
        if (string.IsNullOrEmpty(text)) return;
        using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var width = font.MeasureText(text);
        // Width grows roughly in proportion to size, so one correction is enough: 500 wide at size
        // 40 with a limit of 400 gives size 32. The shadow's blur and offset use the corrected
        // size, so this has to come first.
        if (width > maxWidth) font.Size = size * maxWidth / width;
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, font.Size * 0.06f) };
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawText(text, cx, baseline + font.Size * 0.05f, SKTextAlign.Center, font, shadow);
        canvas.DrawText(text, cx, baseline, SKTextAlign.Center, font, paint);
    }

    /// <summary>A made-up photo: sky, sun and hills in the theme's hues, numbered.</summary>
    public static void SamplePhoto(SKCanvas canvas, int w, int h, string[] colors, int index, SKTypeface? face, string seed, bool label = true)
    {
        // The index is part of the seed, so photos of one theme differ while each stays the same
        // between builds. One hue shift is shared by sky and hills to keep them matching.
        var rng = new Rng("photo:" + seed + ":" + index);
        var hue = (float)rng.Range(-40, 40);
        var sky0 = Shift(Color(colors[0]), hue, -10, 15);
        var sky1 = Shift(Color(colors[1]), hue, -10, 25);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { sky0, sky1 }, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, w, h, paint);
        // A shader takes precedence over the paint's colour, so it must go before the sun and
        // hills can be drawn in solid colours.
        paint.Shader = null;
        paint.Color = new SKColor(255, 244, 214, 230);
        canvas.DrawCircle((float)rng.Range(0.2, 0.8) * w, (float)rng.Range(0.15, 0.35) * h, Math.Min(w, h) * 0.09f, paint);
        for (int layer = 0; layer < 3; layer++)
        {
            using var hill = new SKPath();
            // Layers start at 55%, 68% and 81% of the height and are painted from far to near, so
            // nearer hills cover those behind. The two sines move the ridge by at most 7% of the
            // height.
            float baseY = h * (0.55f + 0.13f * layer);
            double f1 = rng.Range(1.5, 3.5), f2 = rng.Range(4, 7), ph = rng.Range(0, 6.28);
            hill.MoveTo(0, h);
            for (int x = 0; x <= w; x += 8)
            {
                double t = (double)x / w;
                float y = baseY + (float)((Math.Sin(t * f1 * Math.PI + ph) * 0.05 + Math.Sin(t * f2 * Math.PI + ph * 2) * 0.02) * h);
                hill.LineTo(x, y);
            }
            hill.LineTo(w, h);
            hill.Close();
            // Each nearer layer is 10 points darker and turned 12 degrees further in hue, which
            // separates the ridges.
            paint.Color = Shift(Color(colors[1]), hue + 90 + layer * 12, -20, -12 - layer * 10);
            canvas.DrawPath(hill, paint);
        }
        if (label) Text(canvas, $"Photo {index}", face, Math.Min(w, h) * 0.09f, new SKColor(255, 255, 255, 230), w / 2f, h * 0.93f, w * 0.8f);
    }

    /// <summary>
    /// Returns a managed copy of the encoded bytes, so they outlive the native data released here.
    /// The bitmap itself is left for the caller to dispose.
    /// </summary>
    public static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format, int quality)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }
}

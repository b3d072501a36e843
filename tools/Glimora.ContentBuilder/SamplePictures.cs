/*
 * Paints flat sample illustrations from a subject name, theme colours and a seed. Paint creates
 * one Rng and passes it to a scene method, which lays down a backdrop and then draws from back to
 * front, using helpers such as Person, Bunting and Flame. The whole scene shares that generator,
 * so an extra draw in a helper alters what is painted after it. Sizes are mostly fractions of the
 * canvas, which lets one scene serve different formats.
 */
using SkiaSharp;

namespace Glimora.ContentBuilder;

/// <summary>
/// The sample pictures of the previews and tiles: small flat illustrations drawn by the builder (portraits,
/// a cake with candles, a bouquet, a couple, festive lights, friends, a landscape), each varied by its
/// seed: skin and hair, party hats, colours, how many candles and flowers. A theme names the subjects it
/// wants ("samples" in its entry); its category gives the usual ones.
/// </summary>
public static class SamplePictures
{
    /// <summary>
    /// These names must match the cases in Paint. "landscape" has no case of its own and is reached
    /// through the default branch, so a name added only here would also paint a landscape.
    /// </summary>
    public static readonly string[] Subjects = { "face", "cake", "flowers", "couple", "lights", "friends", "landscape" };

    static readonly SKColor[] Skins = { new(255, 219, 186), new(241, 194, 155), new(224, 172, 130), new(198, 134, 94), new(160, 100, 68), new(118, 74, 50) };
    static readonly SKColor[] Hairs = { new(44, 30, 24), new(92, 58, 33), new(160, 100, 50), new(222, 184, 110), new(30, 26, 30), new(176, 64, 40), new(120, 120, 130) };
    static readonly SKColor[] Brights = { new(255, 107, 129), new(255, 196, 61), new(94, 200, 230), new(130, 110, 240), new(80, 200, 140), new(255, 140, 60), new(240, 90, 200) };

    /// <summary>Paints <paramref name="subject"/> over the whole w × h canvas in the theme's colours.</summary>
    public static void Paint(SKCanvas c, int w, int h, string subject, string[] colors, string seed)
    {
        // The subject is part of the seed, so two subjects with the same theme seed do not share
        // their random choices.
        var rng = new Rng("sample:" + subject + ":" + seed);
        var accent = Painter.Accent(colors);
        var top = Painter.Color(colors[0]);
        var bottom = Painter.Color(colors[1]);
        switch (subject)
        {
            case "face": Portrait(c, w, h, rng, top, bottom, accent); break;
            case "cake": Cake(c, w, h, rng, top, bottom, accent); break;
            case "flowers": Flowers(c, w, h, rng, top, bottom, accent); break;
            case "couple": Couple(c, w, h, rng, top, bottom, accent); break;
            case "lights": Lights(c, w, h, rng, top, bottom, accent); break;
            case "friends": Friends(c, w, h, rng, top, bottom, accent); break;
            // Takes an unknown subject as well. The number from 1 to 98 only varies the photo's
            // seed, since the label is off, and no typeface is needed for the same reason.
            default: Painter.SamplePhoto(c, w, h, colors, rng.Int(1, 99), null, seed, label: false); break;
        }
    }

    /// <summary>
    /// Uses one draw. The list must not be empty, because index 0 is read even then.
    /// </summary>
    static SKColor Pick(Rng rng, SKColor[] list) => list[rng.Int(0, list.Length)];

    /// <summary>
    /// Adjusts a colour in HSL and keeps its alpha. The arguments come in the order lightness,
    /// saturation, hue, unlike Painter's Shift, which starts with hue.
    /// </summary>
    static SKColor Shade(SKColor c, float light, float sat = 0, float hue = 0)
    {
        c.ToHsl(out var hh, out var s, out var l);
        return SKColor.FromHsl((hh + hue + 360) % 360, Math.Clamp(s + sat, 0, 100), Math.Clamp(l + light, 0, 100), c.Alpha);
    }

    /// <summary>
    /// The end point lies 30% across rather than straight below the start, which slants the
    /// gradient slightly. It covers the whole canvas, so it has to be the first thing drawn.
    /// </summary>
    static void Gradient(SKCanvas c, int w, int h, SKColor a, SKColor b)
    {
        using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h), new[] { a, b }, SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, w, h, p);
    }

    /// <summary>Soft out-of-focus lights over a backdrop (a photo taken at a party).</summary>
    static void Blobs(SKCanvas c, int w, int h, Rng rng, SKColor color, int count, float alpha)
    {
        using var p = new SKPaint { IsAntialias = true };
        for (int i = 0; i < count; i++)
        {
            float r = (float)rng.Range(0.03, 0.1) * Math.Min(w, h);
            // Every third light, starting with the first, takes a random bright colour and
            // therefore one more draw than the others.
            var col = i % 3 == 0 ? Pick(rng, Brights) : color;
            // Alpha falls only slowly up to 70% of the radius and then drops to zero, giving a
            // disc with a soft rim. With alpha 0.5 the stops are 127, 70 and 0. Because the last
            // stop is transparent, filling the whole canvas leaves the area outside the disc
            // unchanged.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint((float)rng.Float() * w, (float)rng.Float() * h), r,
                new[] { col.WithAlpha((byte)(255 * alpha)), col.WithAlpha((byte)(140 * alpha)), col.WithAlpha(0) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, p);
        }
    }

    static void Portrait(SKCanvas c, int w, int h, Rng rng, SKColor top, SKColor bottom, SKColor accent)
    {
        var wall = Shade(top, 12, -10, (float)rng.Range(-30, 30));
        Gradient(c, w, h, Shade(wall, 8), Shade(wall, -18));
        Blobs(c, w, h, rng, accent, 9, 0.45f);
        float s = Math.Min(w, h);
        // The hat is decided before Person runs, so this draw comes ahead of the skin, hair and
        // shirt choices.
        Person(c, w * 0.5f, h * 0.56f, s * 0.62f, rng, hat: rng.Float() < 0.5, accent);
    }

    static void Friends(SKCanvas c, int w, int h, Rng rng, SKColor top, SKColor bottom, SKColor accent)
    {
        Gradient(c, w, h, Shade(bottom, 25, -10), Shade(top, -5));
        Blobs(c, w, h, rng, accent, 10, 0.5f);
        Bunting(c, w, h * 0.1f, rng);
        float s = Math.Min(w, h);
        Person(c, w * 0.22f, h * 0.66f, s * 0.36f, rng, hat: true, accent);
        Person(c, w * 0.78f, h * 0.66f, s * 0.36f, rng, hat: true, accent);
        // The middle friend is larger and drawn last, so that the shoulders overlap the two at the
        // sides.
        Person(c, w * 0.5f, h * 0.6f, s * 0.42f, rng, hat: true, accent);
    }

    static void Couple(SKCanvas c, int w, int h, Rng rng, SKColor top, SKColor bottom, SKColor accent)
    {
        // Sunset sky, a low sun and two people leaning together under a heart.
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
            new[] { Shade(top, 10, 0, -10), new SKColor(255, 170, 120), new SKColor(255, 214, 160) }, new[] { 0f, 0.62f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, p);
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, h * 0.62f), Math.Min(w, h) * 0.32f,
            new[] { new SKColor(255, 250, 220, 255), new SKColor(255, 230, 170, 160), new SKColor(255, 200, 140, 0) }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, p);
        // Without this the hill and the heart would be filled with the sun's gradient instead of
        // their own colours.
        p.Shader = null;
        p.Color = Shade(bottom, -12, -20);
        using (var hill = new SKPath())
        {
            hill.MoveTo(0, h * 0.86f);
            hill.CubicTo(w * 0.3f, h * 0.8f, w * 0.7f, h * 0.9f, w, h * 0.82f);
            hill.LineTo(w, h); hill.LineTo(0, h); hill.Close();
            c.DrawPath(hill, p);
        }
        float s = Math.Min(w, h);
        // A positive tilt is clockwise and turns about a point below the head, so this head leans
        // right and the other one left, towards each other.
        Person(c, w * 0.36f, h * 0.5f, s * 0.44f, rng, hat: false, accent, tilt: 8, longHair: true);
        Person(c, w * 0.64f, h * 0.5f, s * 0.46f, rng, hat: false, accent, tilt: -8, longHair: false);
        p.Color = new SKColor(255, 90, 120, 235);
        c.Save();
        // Moves the origin to where the heart belongs, since its path is built from a size alone.
        c.Translate(w * 0.5f, h * 0.17f);
        using (var heart = Shapes.Heart(s * 0.2f)) c.DrawPath(heart, p);
        c.Restore();
    }

    /// <summary>Head and shoulders: skin, hair (long or short), closed happy eyes or open ones, a smile, maybe a party hat.</summary>
    static void Person(SKCanvas c, float cx, float cy, float size, Rng rng, bool hat, SKColor accent, float tilt = 0, bool? longHair = null)
    {
        var skin = Pick(rng, Skins);
        var hair = Pick(rng, Hairs);
        var shirt = Pick(rng, Brights);
        // A given value skips the draw, so the choices after it differ from those of a person
        // whose hair length is left to chance.
        bool isLong = longHair ?? rng.Float() < 0.5;
        // Half the width and half the height of the head. The face, hair and hat are measured in
        // these, so changing them rescales the features together.
        float hw = size * 0.34f, hh = size * 0.42f;
        using var p = new SKPaint { IsAntialias = true };
        c.Save();
        // The pivot is 0.6 of the size below the head's centre, so the head swings sideways while
        // the shoulders move little. The matching Restore is at the very end.
        c.RotateDegrees(tilt, cx, cy + size * 0.6f);

        // shoulders
        p.Color = shirt;
        c.DrawRoundRect(new SKRect(cx - size * 0.62f, cy + hh * 0.95f, cx + size * 0.62f, cy + size * 1.6f), size * 0.3f, size * 0.3f, p);
        p.Color = Shade(shirt, -10);
        c.DrawOval(cx, cy + hh * 1.02f, size * 0.14f, size * 0.07f, p);
        // long hair behind the head
        p.Color = hair;
        // Drawn before the neck and head, which then cover its middle and leave hair showing at
        // the sides.
        if (isLong) c.DrawRoundRect(new SKRect(cx - hw * 1.22f, cy - hh * 0.7f, cx + hw * 1.22f, cy + hh * 1.25f), hw * 0.8f, hw * 0.8f, p);
        // neck and head
        p.Color = Shade(skin, -8);
        c.DrawRect(cx - hw * 0.35f, cy + hh * 0.5f, hw * 0.7f, hh * 0.55f, p);
        p.Color = skin;
        // The ears sit on the edge of the head and are drawn first, so the head hides their inner
        // halves.
        c.DrawOval(cx - hw * 1.02f, cy + hh * 0.05f, hw * 0.16f, hh * 0.2f, p);
        c.DrawOval(cx + hw * 1.02f, cy + hh * 0.05f, hw * 0.16f, hh * 0.2f, p);
        c.DrawOval(cx, cy, hw, hh, p);
        // hair on top: a cap with a side fringe
        p.Color = hair;
        using (var cap = new SKPath())
        {
            // The first curve goes over the skull from left to right; the next two return along
            // the forehead and form the fringe, lower on the left side.
            cap.MoveTo(cx - hw * 1.06f, cy + hh * 0.05f);
            cap.CubicTo(cx - hw * 1.15f, cy - hh * 1.25f, cx + hw * 1.15f, cy - hh * 1.25f, cx + hw * 1.06f, cy + hh * 0.05f);
            cap.CubicTo(cx + hw * 0.9f, cy - hh * 0.45f, cx + hw * 0.2f, cy - hh * 0.6f, cx - hw * 0.25f, cy - hh * 0.42f);
            cap.CubicTo(cx - hw * 0.6f, cy - hh * 0.35f, cx - hw * 0.95f, cy - hh * 0.2f, cx - hw * 1.06f, cy + hh * 0.05f);
            cap.Close();
            c.DrawPath(cap, p);
        }
        // eyes: closed happy arcs or open with a highlight
        var ink = new SKColor(50, 34, 30);
        float ey = cy + hh * 0.02f, ex = hw * 0.42f;
        if (rng.Float() < 0.5)
        {
            using var arc = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.022f, StrokeCap = SKStrokeCap.Round, Color = ink };
            // Angles run clockwise from the right, so 200 to 340 degrees passes over the top and
            // gives an upward arch.
            foreach (var sx in new[] { -1, 1 })
                c.DrawArc(new SKRect(cx + sx * ex - hw * 0.16f, ey - hh * 0.08f, cx + sx * ex + hw * 0.16f, ey + hh * 0.1f), 200, 140, false, arc);
        }
        else
        {
            foreach (var sx in new[] { -1, 1 })
            {
                p.Color = ink;
                c.DrawOval(cx + sx * ex, ey, hw * 0.1f, hh * 0.1f, p);
                p.Color = SKColors.White;
                c.DrawCircle(cx + sx * ex + hw * 0.04f, ey - hh * 0.04f, hw * 0.035f, p);
            }
        }
        // cheeks and smile
        p.Color = new SKColor(255, 110, 120, 80);
        c.DrawCircle(cx - hw * 0.6f, cy + hh * 0.3f, hw * 0.17f, p);
        c.DrawCircle(cx + hw * 0.6f, cy + hh * 0.3f, hw * 0.17f, p);
        using (var mouth = new SKPath())
        {
            float my = cy + hh * 0.38f, mw = hw * 0.38f;
            mouth.MoveTo(cx - mw, my);
            mouth.CubicTo(cx - mw * 0.7f, my + hh * 0.3f, cx + mw * 0.7f, my + hh * 0.3f, cx + mw, my);
            mouth.Close();
            p.Color = new SKColor(150, 40, 50);
            c.DrawPath(mouth, p);
            p.Color = SKColors.White;
            c.Save();
            c.ClipPath(mouth, antialias: true);
            // The strip starts 2 pixels above the mouth and is cut to its outline, so the teeth
            // follow the lip exactly. Restore must come before the hat, which would otherwise be
            // clipped to the mouth too.
            c.DrawRect(cx - mw, my - 2, mw * 2, hh * 0.07f, p);
            c.Restore();
        }
        if (hat)
        {
            var hatColor = Pick(rng, Brights);
            using var cone = new SKPath();
            float baseY = cy - hh * 0.72f, tip = cy - hh * 1.75f;
            // The tip is set 0.15 of the half-width to the right, which makes the hat sit askew.
            cone.MoveTo(cx - hw * 0.55f, baseY); cone.LineTo(cx + hw * 0.15f, tip); cone.LineTo(cx + hw * 0.6f, baseY - hh * 0.05f); cone.Close();
            p.Color = hatColor;
            c.DrawPath(cone, p);
            c.Save();
            c.ClipPath(cone, antialias: true);
            p.Color = SKColors.White.WithAlpha(200);
            // Stripes lie at 20%, 42%, 64% and 86% of the way from tip to brim. They are wider
            // than the cone and rely on the clip for their slanted ends.
            for (int i = 0; i < 4; i++) c.DrawRect(cx - hw, tip + (baseY - tip) * (0.2f + i * 0.22f), hw * 2, hh * 0.06f, p);
            c.Restore();
            p.Color = Pick(rng, Brights);
            c.DrawCircle(cx + hw * 0.15f, tip, hw * 0.13f, p);
        }
        c.Restore();
    }

    static void Bunting(SKCanvas c, int w, float y, Rng rng)
    {
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, w * 0.004f), Color = new SKColor(255, 255, 255, 200) };
        using var p = new SKPaint { IsAntialias = true };
        float sag = w * 0.06f;
        using (var rope = new SKPath())
        {
            rope.MoveTo(-10, y);
            // A quadratic curve reaches only half-way to its control point, so a control 2 sag
            // lower gives a rope that hangs by exactly sag in the middle. The ends lie outside the
            // canvas.
            rope.QuadTo(w / 2f, y + sag * 2, w + 10, y);
            c.DrawPath(rope, line);
        }
        int flags = 9;
        for (int i = 0; i < flags; i++)
        {
            float t = (i + 0.5f) / flags, x = t * w;
            // The same curve as the rope's: 0 at the ends and sag at t = 0.5. Change both
            // together, or the flags come away from the rope.
            float yy = y + sag * 4 * t * (1 - t);
            using var f = new SKPath();
            float fw = w / (float)flags * 0.42f;
            f.MoveTo(x - fw, yy); f.LineTo(x + fw, yy); f.LineTo(x, yy + fw * 2.1f); f.Close();
            // The random step of 0 to 2 varies the order of colours between pictures; neighbouring
            // flags may still match.
            p.Color = Brights[(i + rng.Int(0, 3)) % Brights.Length];
            c.DrawPath(f, p);
        }
    }

    /// <summary>
    /// The point given is near the middle of the flame, which reaches 1.2 s above it and 0.6 s
    /// below. The glow goes first, then the orange body, then the pale core.
    /// </summary>
    static void Flame(SKCanvas c, float x, float y, float s)
    {
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), s * 2.2f, new[] { new SKColor(255, 220, 120, 170), new SKColor(255, 200, 80, 0) }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(x, y, s * 2.2f, glow);
        using var flame = new SKPath();
        flame.MoveTo(x, y - s * 1.2f);
        flame.CubicTo(x + s * 0.7f, y - s * 0.2f, x + s * 0.55f, y + s * 0.6f, x, y + s * 0.6f);
        flame.CubicTo(x - s * 0.55f, y + s * 0.6f, x - s * 0.7f, y - s * 0.2f, x, y - s * 1.2f);
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 170, 40) };
        c.DrawPath(flame, p);
        p.Color = new SKColor(255, 240, 170);
        c.DrawOval(x, y + s * 0.15f, s * 0.22f, s * 0.4f, p);
    }

    static void Cake(SKCanvas c, int w, int h, Rng rng, SKColor top, SKColor bottom, SKColor accent)
    {
        Gradient(c, w, h, Shade(top, 18, -15), Shade(bottom, 5, -15));
        Blobs(c, w, h, rng, accent, 7, 0.35f);
        Bunting(c, w, h * 0.08f, rng);
        using var p = new SKPaint { IsAntialias = true };
        // table
        p.Color = new SKColor(250, 246, 240);
        c.DrawRect(0, h * 0.8f, w, h * 0.2f, p);
        p.Color = new SKColor(225, 215, 205);
        c.DrawOval(w * 0.5f, h * 0.82f, w * 0.36f, h * 0.035f, p);
        int tiers = rng.Int(2, 4);
        var sponge = Pick(rng, new[] { new SKColor(250, 214, 165), new SKColor(120, 70, 50), new SKColor(255, 190, 200) });
        var icing = Pick(rng, new[] { new SKColor(255, 240, 245), new SKColor(255, 170, 200), new SKColor(180, 225, 255), new SKColor(255, 235, 170) });
        float yBase = h * 0.82f;
        // The running top of the cake: it starts on the table, each tier stands on it and then
        // raises it. After the loop it is where the candles stand.
        float topY = yBase;
        for (int t = 0; t < tiers; t++)
        {
            // Widths shrink from 62% to 48% and 34% of the canvas, heights from 17% to 15% and
            // 13%. Int(2, 4) above gives two or three tiers.
            float tw = w * (0.62f - t * 0.14f), th = h * (0.17f - t * 0.02f);
            var r = new SKRect(w / 2f - tw / 2, topY - th, w / 2f + tw / 2, topY);
            p.Color = sponge;
            c.DrawRoundRect(r, tw * 0.05f, tw * 0.05f, p);
            // icing with drips
            using var drip = new SKPath();
            drip.MoveTo(r.Left, r.Top);
            drip.LineTo(r.Right, r.Top);
            int drips = 7;
            // Runs from right to left because the outline has just reached the right corner; the
            // other direction would make it cross itself. Drips end at 18% of the tier's height,
            // and the random depth sets how far they bulge between those points.
            for (int i = drips; i >= 0; i--)
            {
                float x = r.Left + tw * i / drips;
                float d = th * (float)rng.Range(0.25, 0.6);
                drip.QuadTo(x + tw / drips / 2, r.Top + d * 1.4f, x, r.Top + th * 0.18f);
            }
            drip.Close();
            p.Color = icing;
            c.DrawPath(drip, p);
            // sprinkles
            for (int i = 0; i < 14; i++)
            {
                p.Color = Pick(rng, Brights);
                float sx = r.Left + (float)rng.Range(0.05, 0.95) * tw, sy = r.Top + (float)rng.Range(0.45, 0.9) * th;
                // Turns each sprinkle about its own position. The Restore below keeps the turns
                // from adding up.
                c.Save(); c.RotateDegrees((float)rng.Range(0, 180), sx, sy);
                c.DrawRoundRect(sx - tw * 0.012f, sy - th * 0.03f, tw * 0.024f, th * 0.09f, 2, 2, p);
                c.Restore();
            }
            topY = r.Top;
        }
        int candles = rng.Int(3, 6);
        // Candles share 70% of the top tier's width, so this must use the same 0.62 and 0.14 as
        // the tiers. With three tiers that is 0.34 × 0.7, about 24% of the canvas width.
        float span = w * (0.62f - (tiers - 1) * 0.14f) * 0.7f;
        for (int i = 0; i < candles; i++)
        {
            // Spaces three to five candles evenly, the first and last at the ends of the span. The
            // test for one candle avoids dividing by zero should the range be lowered.
            float x = w / 2f - span / 2 + span * (candles == 1 ? 0.5f : i / (float)(candles - 1));
            float ch = h * 0.09f, cw = w * 0.022f;
            // Stepping by two gives indexes 1, 3, 5, 0 and 2, so up to five candles have different
            // colours.
            p.Color = Brights[(i * 2 + 1) % Brights.Length];
            c.DrawRoundRect(x - cw / 2, topY - ch, cw, ch, 3, 3, p);
            p.Color = SKColors.White.WithAlpha(190);
            for (int k = 0; k < 3; k++) c.DrawRect(x - cw / 2, topY - ch + ch * (0.15f + k * 0.3f), cw, ch * 0.08f, p);
            Flame(c, x, topY - ch - h * 0.03f, w * 0.022f);
        }
    }

    static void Flowers(SKCanvas c, int w, int h, Rng rng, SKColor top, SKColor bottom, SKColor accent)
    {
        Gradient(c, w, h, Shade(top, 28, -20), Shade(bottom, 18, -25));
        Blobs(c, w, h, rng, SKColors.White, 6, 0.35f);
        using var p = new SKPaint { IsAntialias = true };
        using var stem = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2, w * 0.012f), Color = new SKColor(70, 140, 70), StrokeCap = SKStrokeCap.Round };
        float bx = w * 0.5f, by = h * 0.86f;
        int n = rng.Int(5, 9);
        // Blossoms are collected first and painted after the loop, so that no stem or leaf crosses
        // over a flower.
        var heads = new List<(float X, float Y, float R, SKColor Col, int Petals)>();
        for (int i = 0; i < n; i++)
        {
            // Stems fan out around straight up (-π/2), 0.28 radians apart. With five, the first
            // leans 0.56 to the left. The jitter of 0.08 either way is less than half the spacing,
            // so the stems keep their order.
            float a = (float)(-Math.PI / 2 + (i - (n - 1) / 2f) * 0.28 + rng.Range(-0.08, 0.08));
            float len = h * (float)rng.Range(0.42, 0.62);
            float x = bx + MathF.Cos(a) * len, y = by + MathF.Sin(a) * len;
            using var s = new SKPath();
            s.MoveTo(bx, by);
            // The bend varies by up to 20 pixels whatever the canvas size, unlike the measures
            // around it.
            s.QuadTo(bx + (x - bx) * 0.3f + (float)rng.Range(-20, 20), by + (y - by) * 0.6f, x, y);
            c.DrawPath(s, stem);
            p.Color = new SKColor(90, 170, 90);
            // 57.3 converts radians to degrees; the leaf is set 60 degrees off the stem, about the
            // middle of the line from its foot to its blossom.
            c.Save(); c.RotateDegrees(a * 57.3f + 60, (bx + x) / 2, (by + y) / 2);
            c.DrawOval((bx + x) / 2 + w * 0.03f, (by + y) / 2, w * 0.045f, w * 0.018f, p);
            c.Restore();
            var col = i % 3 == 0 ? accent : Pick(rng, new[] { new SKColor(255, 120, 150), new SKColor(255, 200, 90), new SKColor(250, 250, 250), new SKColor(200, 120, 230), new SKColor(255, 150, 110) });
            heads.Add((x, y, Math.Min(w, h) * (float)rng.Range(0.07, 0.11), col, rng.Int(5, 9)));
        }
        foreach (var (x, y, r, col, petals) in heads)
        {
            p.Color = Shade(col, -8);
            for (int k = 0; k < petals; k++)
            {
                c.Save(); c.RotateDegrees(360f * k / petals, x, y);
                c.DrawOval(x, y - r * 0.55f, r * 0.36f, r * 0.6f, p);
                c.Restore();
            }
            p.Color = col;
            for (int k = 0; k < petals; k++)
            {
                // The inner ring is shifted by half a step to fill the gaps: with six petals the
                // step is 60 degrees and the shift 30. It is shorter, so the darker outer ring
                // remains visible.
                c.Save(); c.RotateDegrees(360f * k / petals + 180f / petals, x, y);
                c.DrawOval(x, y - r * 0.4f, r * 0.28f, r * 0.45f, p);
                c.Restore();
            }
            p.Color = new SKColor(255, 215, 90);
            c.DrawCircle(x, y, r * 0.26f, p);
        }
        // the wrapping: a paper cone with a ribbon
        using var wrap = new SKPath();
        // Drawn last to cover the point where the stems meet, at 86% of the height. The lower end
        // runs past the canvas so that no edge shows.
        wrap.MoveTo(bx - w * 0.22f, h * 0.64f); wrap.LineTo(bx + w * 0.22f, h * 0.64f); wrap.LineTo(bx + w * 0.05f, h * 1.02f); wrap.LineTo(bx - w * 0.05f, h * 1.02f); wrap.Close();
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(bx - w * 0.22f, 0), new SKPoint(bx + w * 0.22f, 0),
            new[] { new SKColor(245, 236, 225), new SKColor(255, 250, 245), new SKColor(228, 214, 200) }, SKShaderTileMode.Clamp);
        c.DrawPath(wrap, p);
        p.Shader = null;
        // A white ribbon would be lost on the pale paper. Themes without a third colour have a
        // white accent, so they get pink.
        p.Color = accent == SKColors.White ? new SKColor(255, 120, 150) : accent;
        c.DrawRoundRect(bx - w * 0.13f, h * 0.78f, w * 0.26f, h * 0.035f, 4, 4, p);
    }

    static void Lights(SKCanvas c, int w, int h, Rng rng, SKColor top, SKColor bottom, SKColor accent)
    {
        var night = Shade(top, -22, 0);
        Gradient(c, w, h, Shade(night, -8), Shade(bottom, -10));
        Blobs(c, w, h, rng, accent, 14, 0.5f);
        using var p = new SKPaint { IsAntialias = true };
        // a skyline with lit windows
        p.Color = new SKColor(18, 16, 30, 235);
        float x = 0;
        var windows = new List<SKRect>();
        // Each building moves x on by at least 8.5% of the width, so the loop ends after at most
        // about a dozen. The last one may run over the right edge.
        while (x < w)
        {
            float bw = w * (float)rng.Range(0.08, 0.16), bh = h * (float)rng.Range(0.12, 0.32);
            var r = new SKRect(x, h - bh, x + bw, h);
            c.DrawRect(r, p);
            // Tests a grid of window places and lights about 45% of them. They are only stored
            // here because p still holds the wall colour.
            for (float wy = r.Top + bh * 0.1f; wy < h - 6; wy += h * 0.035f)
                for (float wx = r.Left + bw * 0.15f; wx < r.Right - bw * 0.15f; wx += bw * 0.25f)
                    if (rng.Float() < 0.45) windows.Add(new SKRect(wx, wy, wx + bw * 0.12f, wy + h * 0.015f));
            x += bw + w * 0.005f;
        }
        p.Color = new SKColor(255, 214, 120, 220);
        foreach (var r in windows) c.DrawRect(r, p);
        // fireworks over the city
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, w * 0.005f), StrokeCap = SKStrokeCap.Round };
        int bursts = rng.Int(2, 4);
        for (int b = 0; b < bursts; b++)
        {
            float fx = w * (float)rng.Range(0.2, 0.8), fy = h * (float)rng.Range(0.15, 0.45), fr = Math.Min(w, h) * (float)rng.Range(0.12, 0.2);
            var col = b == 0 ? accent : Pick(rng, Brights);
            for (int k = 0; k < 24; k++)
            {
                float a = MathF.PI * 2 * k / 24;
                line.Color = (k % 2 == 0 ? col : SKColors.White).WithAlpha(220);
                // The inner 35% of each ray is left empty. Only the outer end is lowered, by a
                // tenth of the radius, so the sparks seem to be falling.
                c.DrawLine(fx + MathF.Cos(a) * fr * 0.35f, fy + MathF.Sin(a) * fr * 0.35f, fx + MathF.Cos(a) * fr, fy + MathF.Sin(a) * fr + fr * 0.1f, line);
            }
        }
        // a string of bulbs across the top
        float sag = h * 0.08f, y0 = h * 0.06f;
        line.Color = new SKColor(40, 40, 50);
        using (var rope = new SKPath()) { rope.MoveTo(-5, y0); rope.QuadTo(w / 2f, y0 + sag * 2, w + 5, y0); c.DrawPath(rope, line); }
        for (int i = 0; i < 11; i++)
        {
            // Follows the rope's curve as in Bunting, plus 2% of the height so that the bulbs hang
            // just under it.
            float t = (i + 0.5f) / 11, bxp = t * w, byp = y0 + sag * 4 * t * (1 - t) + h * 0.02f;
            var col = Brights[i % Brights.Length];
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(bxp, byp), w * 0.05f, new[] { col.WithAlpha(200), col.WithAlpha(0) }, SKShaderTileMode.Clamp);
            c.DrawCircle(bxp, byp, w * 0.05f, p);
            // Cleared for each bulb, because the glow's shader would otherwise also fill the bulb.
            // The next round sets a new one.
            p.Shader = null;
            p.Color = Shade(col, 15);
            c.DrawOval(bxp, byp, w * 0.012f, w * 0.018f, p);
        }
    }
}

using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine;

public enum TextFill { Solid, Gradient, Foil }

/// <summary>
/// Dresses the <see cref="Text"/> on the same object: a vertical gradient or a metallic foil fill with a
/// shine that sweeps across, an outline, a soft drop shadow and a glow. Colour markup and fades still set
/// each run's opacity (a letter-by-letter reveal works as before); the fill replaces their hue.
/// </summary>
public sealed class TextStyle : Behaviour
{
    public TextFill Fill = TextFill.Solid;
    /// <summary>Gradient and foil: the colours at the top and the bottom of the letters.</summary>
    public Color Top = Color.White;
    public Color Bottom = new(1f, 0.8f, 0.3f, 1f);
    /// <summary>Foil: the shine's colour and how many times a second it sweeps across (0: it stands still).</summary>
    public Color Shine = new(1f, 1f, 0.94f, 0.9f);
    public float ShineSpeed = 0.35f;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
    public Color ShadowColor = Color.Clear;
    /// <summary>In the canvas's y-up units.</summary>
    public Vector2 ShadowOffset = new(0, -4);
    public float ShadowBlur = 6f;
    public Color GlowColor = Color.Clear;
    public float GlowBlur = 14f;

    [NonSerialized] float elapsed;
    [NonSerialized] SKPaint? paint;
    [NonSerialized] SKMaskFilter? shadowBlur, glowBlur;
    [NonSerialized] float shadowSigma = -1, glowSigma = -1;

    public override void OnUpdate() => elapsed += Time.Delta;

    public override void OnDestroy()
    {
        paint?.Dispose();
        shadowBlur?.Dispose();
        glowBlur?.Dispose();
        paint = null;
        shadowBlur = glowBlur = null;
    }

    static SKMaskFilter? BlurFor(ref SKMaskFilter? filter, ref float current, float radius)
    {
        float sigma = MathF.Max(0, radius) * 0.5f;
        if (filter == null || current != sigma)
        {
            filter?.Dispose();
            filter = sigma > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma) : null;
            current = sigma;
        }
        return filter;
    }

    /// <summary>What the dressing draws with (a sweeping shine moves every frame).</summary>
    internal void Fingerprint(ref FrameFingerprint print)
    {
        print.Add((int)Fill); print.Add(Top); print.Add(Bottom); print.Add(Shine); print.Add(ShineSpeed);
        print.Add(OutlineColor); print.Add(OutlineWidth); print.Add(ShadowColor); print.Add(ShadowOffset); print.Add(ShadowBlur);
        print.Add(GlowColor); print.Add(GlowBlur);
        if (Fill == TextFill.Foil && Shine.a > 0 && ShineSpeed > 0) print.Add(elapsed);
    }

    internal void Draw(SKCanvas canvas, TextLayout layout, SKColor color, float alpha)
    {
        paint ??= new SKPaint { IsAntialias = true };
        var p = paint;
        var ink = layout.InkBounds;
        if (ink.IsEmpty) return;
        p.Style = SKPaintStyle.Fill;
        p.Shader = null;
        p.BlendMode = SKBlendMode.SrcOver;

        if (GlowColor.a > 0)
        {
            p.MaskFilter = BlurFor(ref glowBlur, ref glowSigma, GlowBlur);
            p.BlendMode = SKBlendMode.Screen;
            layout.Draw(canvas, p, color, alpha, Graphic.ToSk(GlowColor));
            p.BlendMode = SKBlendMode.SrcOver;
        }
        if (ShadowColor.a > 0)
        {
            p.MaskFilter = BlurFor(ref shadowBlur, ref shadowSigma, ShadowBlur);
            canvas.Save();
            canvas.Translate(ShadowOffset.X, -ShadowOffset.Y);
            layout.Draw(canvas, p, color, alpha, Graphic.ToSk(ShadowColor));
            canvas.Restore();
        }
        p.MaskFilter = null;
        if (OutlineColor.a > 0 && OutlineWidth > 0)
        {
            p.Style = SKPaintStyle.Stroke;
            p.StrokeWidth = OutlineWidth * 2;
            p.StrokeJoin = SKStrokeJoin.Round;
            layout.Draw(canvas, p, color, alpha, Graphic.ToSk(OutlineColor));
            p.Style = SKPaintStyle.Fill;
        }

        if (Fill == TextFill.Solid)
        {
            layout.Draw(canvas, p, color, alpha);
            return;
        }
        var top = Graphic.ToSk(Top);
        var bottom = Graphic.ToSk(Bottom);
        var from = new SKPoint(0, ink.Top);
        var to = new SKPoint(0, ink.Bottom);
        p.Shader = Fill == TextFill.Gradient
            ? SKShader.CreateLinearGradient(from, to, new[] { top, bottom }, SKShaderTileMode.Clamp)
            // Foil: light and dark bands like pressed metal, darkest just under the middle.
            : SKShader.CreateLinearGradient(from, to, new[] { top, bottom, Mix(top, SKColors.White, 0.55f), bottom, Mix(bottom, SKColors.Black, 0.25f) },
                new[] { 0f, 0.45f, 0.55f, 0.8f, 1f }, SKShaderTileMode.Clamp);
        layout.Draw(canvas, p, color, alpha);
        p.Shader.Dispose();
        p.Shader = null;
        if (Fill == TextFill.Foil && Shine.a > 0)
        {
            // A slanted band of light crosses the letters, then rests off them for as long again.
            float width = ink.Width, band = MathF.Max(20, ink.Height * 0.9f);
            float cycle = ShineSpeed > 0 ? EffectNoise.Wrap(elapsed * ShineSpeed) : 0.35f;
            float x = ink.Left - band + cycle * 2 * (width + 2 * band);
            var shine = Graphic.ToSk(Shine);
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(x, ink.Top), new SKPoint(x + band, ink.Bottom),
                new[] { shine.WithAlpha(0), shine, shine.WithAlpha(0) }, SKShaderTileMode.Clamp);
            p.BlendMode = SKBlendMode.Screen;
            layout.Draw(canvas, p, color, alpha);
            p.Shader.Dispose();
            p.Shader = null;
            p.BlendMode = SKBlendMode.SrcOver;
        }
    }

    static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), a.Alpha);
}

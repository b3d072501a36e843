using System.Numerics;
using SkiaSharp;

namespace Glimora.Engine;

public enum ParticleKind { Confetti, ConfettiBurst, Petals, Snow, Balloons, Hearts, Sparkles, Fireworks }

/// <summary>
/// Particles over the widget's rectangle: confetti falling or bursting from a point, falling petals and
/// snow, rising balloons and hearts, twinkling sparkles, fireworks. Every particle's place, turn and
/// colour are worked out from the seed, its index and the effect's time (see <see cref="EffectGraphic"/>),
/// so nothing is simulated step by step: a frame costs the same at any time and is the same every time.
/// Shapes are drawn as small paths and soft discs straight into the frame's picture; no blur, no layers.
/// Sizes are for the 720-wide canvas and follow <see cref="EffectGraphic.Scale"/>.
/// </summary>
public sealed class ParticleField : EffectGraphic
{
    public ParticleKind Kind = ParticleKind.Confetti;
    /// <summary>How many particles (for fireworks: sparks per shell); 0 = the kind's usual number.</summary>
    public int Count;
    /// <summary>Seconds a falling or rising particle takes to cross the rectangle, or a burst's spark to fade; 0 = the kind's usual.</summary>
    public float Lifetime;
    /// <summary>Bursts and fireworks: seconds between two bursts (0: one burst only).</summary>
    public float Period = 3f;
    /// <summary>Bursts: where they start, 0–1 across the rectangle from its bottom-left corner.</summary>
    public Vector2 Origin = new(0.5f, 0.3f);
    /// <summary>Bursts: the angle of the cone the pieces fly out in, in degrees (centred on straight up).</summary>
    public float Spread = 150f;
    /// <summary>How far falling and rising particles sway from side to side, times the kind's usual.</summary>
    public float Sway = 1f;

    static readonly SKPath Piece = RectPath(-0.5f, -0.22f, 1f, 0.44f);
    static readonly SKPath Petal = MakePetal();
    static readonly SKPath HeartShape = ShapePaths.Create(MaskShape.Heart, new SKRect(-0.5f, -0.45f, 0.5f, 0.45f));
    static readonly SKPath Balloon = MakeBalloon();
    static readonly SKPath BalloonString = MakeString();
    static readonly SKPath Twinkle = ShapePaths.Create(MaskShape.Star, new SKRect(-0.5f, -0.5f, 0.5f, 0.5f), points: 4, innerRadius: 0.18f);

    static SKPath RectPath(float x, float y, float w, float h) { var p = new SKPath(); p.AddRect(new SKRect(x, y, x + w, y + h)); return p; }

    static SKPath MakePetal()
    {
        var p = new SKPath();
        p.MoveTo(0, -0.5f);
        p.CubicTo(0.42f, -0.28f, 0.36f, 0.3f, 0, 0.5f);
        p.CubicTo(-0.36f, 0.3f, -0.42f, -0.28f, 0, -0.5f);
        p.Close();
        return p;
    }

    static SKPath MakeBalloon()
    {
        var p = new SKPath();
        p.MoveTo(0, -0.5f);
        p.CubicTo(0.3f, -0.5f, 0.42f, -0.22f, 0.42f, -0.05f);
        p.CubicTo(0.42f, 0.22f, 0.2f, 0.45f, 0, 0.5f);
        p.CubicTo(-0.2f, 0.45f, -0.42f, 0.22f, -0.42f, -0.05f);
        p.CubicTo(-0.42f, -0.22f, -0.3f, -0.5f, 0, -0.5f);
        p.Close();
        p.MoveTo(0, 0.48f); p.LineTo(-0.07f, 0.6f); p.LineTo(0.07f, 0.6f); p.Close();
        return p;
    }

    static SKPath MakeString()
    {
        var p = new SKPath();
        p.MoveTo(0, 0.6f);
        p.CubicTo(0.12f, 0.9f, -0.12f, 1.2f, 0.04f, 1.55f);
        return p;
    }

    protected override void AddSettings(ref FrameFingerprint print)
    {
        print.Add((int)Kind); print.Add(Count); print.Add(Lifetime); print.Add(Period); print.Add(Origin); print.Add(Spread); print.Add(Sway);
    }

    int DefaultCount => Kind switch
    {
        ParticleKind.Confetti => 60, ParticleKind.ConfettiBurst => 70, ParticleKind.Petals => 26, ParticleKind.Snow => 90,
        ParticleKind.Balloons => 12, ParticleKind.Hearts => 18, ParticleKind.Sparkles => 24, _ => 36,
    };

    float DefaultLifetime => Kind switch
    {
        ParticleKind.Confetti => 6f, ParticleKind.ConfettiBurst => 2.6f, ParticleKind.Petals => 9f, ParticleKind.Snow => 10f,
        ParticleKind.Balloons => 9f, ParticleKind.Hearts => 7f, ParticleKind.Sparkles => 2.2f, _ => 1.8f,
    };

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (size.X <= 0 || size.Y <= 0 || alpha * Color.a <= 0.0005f) return;
        int n = Math.Clamp(Count > 0 ? Count : DefaultCount, 0, 500);
        float life = Lifetime > 0 ? Lifetime : DefaultLifetime;
        float unit = size.X / 720f * (Scale > 0 ? Scale : 1f);
        var paint = Paint();
        switch (Kind)
        {
            case ParticleKind.ConfettiBurst: Bursts(canvas, size, alpha, n, life, unit, paint); break;
            case ParticleKind.Fireworks: Fireworks(canvas, size, alpha, n, life, unit, paint); break;
            case ParticleKind.Sparkles: Sparkles(canvas, size, alpha, n, life, unit, paint); break;
            default: Drift(canvas, size, alpha, n, life, unit, paint); break;
        }
    }

    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    SKColor Sk(int i, float alpha) => ToSk(Pick(i), alpha);

    // Confetti, petals and snow fall; balloons and hearts rise. Each particle crosses in its own time, sways and turns.
    void Drift(SKCanvas canvas, Vector2 size, float alpha, int n, float life, float unit, SKPaint paint)
    {
        float t = Time0;
        bool rising = Kind is ParticleKind.Balloons or ParticleKind.Hearts;
        float baseSize = Kind switch
        {
            ParticleKind.Confetti => 18, ParticleKind.Petals => 30, ParticleKind.Snow => 12, ParticleKind.Balloons => 86, _ => 40,
        } * unit;
        float swayBase = (Kind switch { ParticleKind.Snow => 22, ParticleKind.Petals => 40, ParticleKind.Balloons => 18, _ => 28 }) * unit * Sway;
        for (int i = 0; i < n; i++)
        {
            float s = baseSize * EffectNoise.Range(Seed, i, 2, 0.65f, 1.35f);
            float margin = s * (Kind == ParticleKind.Balloons ? 1.8f : 1f);
            float crossing = life * EffectNoise.Range(Seed, i, 1, 0.75f, 1.3f);
            float progress = EffectNoise.Wrap(EffectNoise.Unit(Seed, i, 3) + t / crossing);
            float y = -margin + progress * (size.Y + 2 * margin);
            if (rising) y = size.Y - y;
            float swayPeriod = EffectNoise.Range(Seed, i, 4, 2.5f, 5f);
            float x = EffectNoise.Unit(Seed, i, 0) * size.X
                      + swayBase * EffectNoise.Range(Seed, i, 5, 0.5f, 1f) * MathF.Sin(2 * MathF.PI * (t / swayPeriod + EffectNoise.Unit(Seed, i, 6)));
            float a = alpha * EffectNoise.Range(Seed, i, 7, 0.7f, 1f);
            // Rising shapes thin out towards the top instead of vanishing at the edge.
            if (Kind == ParticleKind.Hearts) a *= Smooth(0f, 0.25f, y / size.Y);
            if (Kind == ParticleKind.Snow)
            {
                // Plain round flakes: a solid small circle costs a fraction of a soft picture.
                paint.Color = Sk(i, a);
                canvas.DrawCircle(x, y, s * 0.5f, paint);
                continue;
            }
            float spin = Kind switch { ParticleKind.Confetti => 220, ParticleKind.Petals => 60, _ => 0 } * EffectNoise.Range(Seed, i, 8, -1f, 1f);
            float turn = Kind == ParticleKind.Balloons
                ? 8 * MathF.Sin(2 * MathF.PI * (t / swayPeriod + EffectNoise.Unit(Seed, i, 6)) + 1f)
                : EffectNoise.Unit(Seed, i, 9) * 360 + spin * t;
            // Confetti and petals flutter: their width swings as they turn over.
            float flip = Kind is ParticleKind.Confetti or ParticleKind.Petals
                ? MathF.Cos(2 * MathF.PI * (t * EffectNoise.Range(Seed, i, 10, 0.4f, 1.3f) + EffectNoise.Unit(Seed, i, 11)))
                : 1f;
            if (Kind == ParticleKind.Petals) flip = 0.45f + 0.55f * MathF.Abs(flip);
            canvas.Save();
            canvas.Translate(x, y);
            canvas.RotateDegrees(turn);
            canvas.Scale(s * (MathF.Abs(flip) < 0.08f ? 0.08f * MathF.Sign(flip + 1e-6f) : flip), s);
            paint.Color = Sk(i, a);
            switch (Kind)
            {
                case ParticleKind.Confetti:
                    // Every third piece is the lighter back of the paper as it turns over.
                    if (flip < 0) paint.Color = Lighter(paint.Color);
                    canvas.DrawPath(Piece, paint);
                    break;
                case ParticleKind.Petals: canvas.DrawPath(Petal, paint); break;
                case ParticleKind.Hearts: canvas.DrawPath(HeartShape, paint); break;
                case ParticleKind.Balloons:
                    canvas.DrawPath(Balloon, paint);
                    paint.Color = new SKColor(255, 255, 255, (byte)(110 * a));
                    canvas.DrawOval(-0.17f, -0.24f, 0.07f, 0.13f, paint);
                    paint.Style = SKPaintStyle.Stroke;
                    paint.StrokeWidth = 0.018f;
                    paint.Color = new SKColor(255, 255, 255, (byte)(150 * a));
                    canvas.DrawPath(BalloonString, paint);
                    paint.Style = SKPaintStyle.Fill;
                    break;
            }
            canvas.Restore();
        }
    }

    static SKColor Lighter(SKColor c) => new((byte)((c.Red + 255) / 2), (byte)((c.Green + 255) / 2), (byte)((c.Blue + 255) / 2), c.Alpha);

    // Sparkles stay where they are and twinkle: each grows, shines and shrinks away in its own rhythm.
    void Sparkles(SKCanvas canvas, Vector2 size, float alpha, int n, float life, float unit, SKPaint paint)
    {
        float t = Time0;
        for (int i = 0; i < n; i++)
        {
            float period = life * EffectNoise.Range(Seed, i, 1, 0.7f, 1.4f);
            float phase = EffectNoise.Wrap(t / period + EffectNoise.Unit(Seed, i, 2));
            float glow = MathF.Sin(MathF.PI * phase);
            glow *= glow;
            if (glow < 0.02f) continue;
            float x = EffectNoise.Unit(Seed, i, 0) * size.X, y = EffectNoise.Unit(Seed, i, 3) * size.Y;
            float s = 48 * unit * EffectNoise.Range(Seed, i, 4, 0.5f, 1.3f) * (0.4f + 0.6f * glow);
            SoftImages.Disc(canvas, SoftImages.Kind.Glow, x, y, s * 0.8f, Sk(i, alpha * glow * 0.6f), paint);
            canvas.Save();
            canvas.Translate(x, y);
            canvas.RotateDegrees(EffectNoise.Unit(Seed, i, 5) * 45 + 20 * phase);
            canvas.Scale(s, s);
            paint.Color = Sk(i, alpha * glow);
            canvas.DrawPath(Twinkle, paint);
            canvas.Restore();
        }
    }

    // Confetti bursts from a point every Period seconds: pieces fly out in a cone, slow down, fall and fade.
    void Bursts(SKCanvas canvas, Vector2 size, float alpha, int n, float life, float unit, SKPaint paint)
    {
        float t = Time0;
        if (t < 0) return;
        int burst = Period > 0 ? (int)MathF.Floor(t / Period) : 0;
        float tau = Period > 0 ? t - burst * Period : t;
        life = Period > 0 ? MathF.Min(life, Period) : life;
        if (tau > life) return;
        int seed = Seed * 7919 + burst;
        float ox = Origin.X * size.X, oy = (1 - Origin.Y) * size.Y;
        const float drag = 2.2f;
        float gravity = 1100 * unit;
        float fade = 1 - Smooth(life * 0.65f, life, tau);
        float slowed = (1 - MathF.Exp(-drag * tau)) / drag;
        float spread = Math.Clamp(Spread, 0, 360) * MathF.PI / 180;
        for (int i = 0; i < n; i++)
        {
            float angle = -MathF.PI / 2 + EffectNoise.Range(seed, i, 0, -0.5f, 0.5f) * spread;
            float speed = EffectNoise.Range(seed, i, 1, 500, 1300) * unit;
            float x = ox + MathF.Cos(angle) * speed * slowed;
            float y = oy + MathF.Sin(angle) * speed * slowed + gravity / drag * (tau - slowed);
            float s = 17 * unit * EffectNoise.Range(seed, i, 2, 0.6f, 1.4f);
            float flip = MathF.Cos(2 * MathF.PI * (tau * EffectNoise.Range(seed, i, 3, 0.6f, 1.6f) + EffectNoise.Unit(seed, i, 4)));
            canvas.Save();
            canvas.Translate(x, y);
            canvas.RotateDegrees(EffectNoise.Unit(seed, i, 5) * 360 + EffectNoise.Range(seed, i, 6, -300, 300) * tau);
            canvas.Scale(s * (MathF.Abs(flip) < 0.08f ? 0.08f : flip), s);
            var color = Sk(i, alpha * fade);
            paint.Color = flip < 0 ? Lighter(color) : color;
            if (i % 4 == 3) canvas.DrawCircle(0, 0, 0.3f, paint);
            else canvas.DrawPath(Piece, paint);
            canvas.Restore();
        }
    }

    // One shell is launched every Period seconds: a spark rises, bursts into a ring of sparks that slow,
    // sag and fade with short trails, with a flash at the burst.
    void Fireworks(SKCanvas canvas, Vector2 size, float alpha, int n, float life, float unit, SKPaint paint)
    {
        float t = Time0;
        if (t < 0) return;
        float period = Period > 0 ? Period : 1e6f;
        const float rise = 0.7f;
        int last = (int)MathF.Floor(t / period);
        int first = Math.Max(0, (int)MathF.Floor((t - rise - life) / period));
        for (int shell = first; shell <= last; shell++)
        {
            float tau = t - shell * period;
            if (tau < 0 || tau > rise + life) continue;
            int seed = Seed * 104729 + shell;
            float bx = EffectNoise.Range(seed, 0, 0, 0.2f, 0.8f) * size.X;
            float by = EffectNoise.Range(seed, 0, 1, 0.12f, 0.45f) * size.Y;
            float radius = EffectNoise.Range(seed, 0, 2, 150, 240) * unit;
            var color = Pick(shell);
            if (tau < rise)
            {
                float k = tau / rise;
                float e = 1 - (1 - k) * (1 - k);
                float x = bx + (1 - e) * 40 * unit * EffectNoise.Range(seed, 0, 3, -1, 1);
                float y = size.Y + 20 * unit + (by - size.Y - 20 * unit) * e;
                SoftImages.Disc(canvas, SoftImages.Kind.Glow, x, y, 9 * unit, ToSk(Color.Lerp(color, Color.White, 0.6f), alpha), paint);
                continue;
            }
            float age = tau - rise;
            float fade = MathF.Pow(MathF.Max(0, 1 - age / life), 1.4f);
            if (age < 0.3f)
            {
                SoftImages.Disc(canvas, SoftImages.Kind.Glow, bx, by, radius * 0.7f, ToSk(Color.Lerp(color, Color.White, 0.5f), alpha * 0.55f * (1 - age / 0.3f)), paint);
            }
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = 4f * unit;
            paint.StrokeCap = SKStrokeCap.Round;
            for (int j = 0; j < n; j++)
            {
                float angle = 2 * MathF.PI * (j + EffectNoise.Range(seed, j, 4, -0.3f, 0.3f)) / n;
                float reach = radius * EffectNoise.Range(seed, j, 5, 0.7f, 1f);
                float flicker = 0.75f + 0.25f * MathF.Sin(37f * age + j);
                var (x1, y1) = Spark(bx, by, angle, reach, age, unit);
                var (x0, y0) = Spark(bx, by, angle, reach, MathF.Max(0, age - 0.2f), unit);
                paint.Color = ToSk(j % 3 == 0 ? Color.Lerp(color, Color.White, 0.5f) : color, alpha * fade * flicker);
                canvas.DrawLine(x0, y0, x1, y1, paint);
            }
            paint.Style = SKPaintStyle.Fill;
        }
    }

    static (float, float) Spark(float bx, float by, float angle, float reach, float age, float unit)
    {
        float out_ = reach * (1 - MathF.Exp(-3.2f * age));
        return (bx + MathF.Cos(angle) * out_, by + MathF.Sin(angle) * out_ + 70 * unit * age * age);
    }
}

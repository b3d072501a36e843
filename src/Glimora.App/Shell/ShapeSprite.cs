using System.Numerics;
using Glimora.Engine;

namespace Glimora.App;

public enum SpriteShape { Circle, Ring, Arc, RoundedRect, Gradient }

/// <summary>
/// Gives the <see cref="Image"/> on its object a sprite drawn in code: a disc, a ring, a ring segment
/// with a fading tail (a spinner), a rounded rectangle, or a vertical two-colour gradient. Shapes are
/// white (tinted by the image's colour), anti-aliased, and made once per set of parameters.
/// The app's built-in screens are drawn from these, so it ships no picture files.
/// </summary>
public class ShapeSprite : Behaviour
{
    public SpriteShape Shape = SpriteShape.Circle;
    /// <summary>Texture size in pixels (a square for discs, rings and arcs).</summary>
    public int Width = 128;
    public int Height = 128;
    /// <summary>Ring and arc thickness, in pixels.</summary>
    public float Thickness = 12;
    /// <summary>Corner radius of a rounded rectangle, in pixels.</summary>
    public float Radius = 24;
    /// <summary>Length of an arc, in degrees.</summary>
    public float Degrees = 270;
    /// <summary>Gradient colours (top and bottom of the texture).</summary>
    public Color Top = Color.White;
    public Color Bottom = Color.Black;

    static readonly Dictionary<string, Sprite> Made = new();

    public override void OnCreate()
    {
        var image = GetComponent<Image>();
        if (image == null)
        {
            Log.Warning($"ShapeSprite on '{Object.Path}' has no Image to draw into");
            return;
        }
        image.Sprite = Get(Shape, Width, Height, Thickness, Radius, Degrees, Top, Bottom);
    }

    public static Sprite Get(SpriteShape shape, int width, int height, float thickness = 12, float radius = 24, float degrees = 270,
        Color top = default, Color bottom = default)
    {
        width = Math.Clamp(width, 2, 2048);
        height = shape is SpriteShape.RoundedRect or SpriteShape.Gradient ? Math.Clamp(height, 2, 2048) : width;
        var key = $"{shape}:{width}x{height}:{thickness}:{radius}:{degrees}:{top}:{bottom}";
        lock (Made)
        {
            if (Made.TryGetValue(key, out var s)) return s;
            var t = new Texture2D(width, height) { Name = key };
            var px = new Color32[width * height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    px[y * width + x] = Pixel(shape, x + 0.5f, y + 0.5f, width, height, thickness, radius, degrees, top, bottom);
            t.SetPixels32(px);
            t.Apply();
            s = Sprite.Create(t, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
            s.Name = key;
            Made[key] = s;
            return s;
        }
    }

    static Color32 Pixel(SpriteShape shape, float x, float y, int w, int h, float thick, float radius, float degrees, Color top, Color bottom)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 1;
        float dx = x - cx, dy = y - cy, d = MathF.Sqrt(dx * dx + dy * dy);
        switch (shape)
        {
            case SpriteShape.Circle:
                return White(Coverage(r - d));
            case SpriteShape.Ring:
                return White(MathF.Min(Coverage(r - d), Coverage(d - (r - thick))));
            case SpriteShape.Arc:
            {
                float ring = MathF.Min(Coverage(r - d), Coverage(d - (r - thick)));
                // angle from the top, clockwise, in degrees; the head is bright and the tail fades out
                float a = (MathF.Atan2(dx, dy) * 180f / MathF.PI + 360f) % 360f;
                if (a > degrees) return White(0);
                return White(ring * (0.15f + 0.85f * (1f - a / Math.Max(1f, degrees))));
            }
            case SpriteShape.RoundedRect:
            {
                float rr = Math.Min(radius, Math.Min(w, h) / 2f);
                float qx = MathF.Max(MathF.Abs(x - cx) - (w / 2f - rr), 0), qy = MathF.Max(MathF.Abs(y - cy) - (h / 2f - rr), 0);
                return White(Coverage(rr - MathF.Sqrt(qx * qx + qy * qy)));
            }
            default:
            {
                var c = Color.Lerp(bottom, top, y / h);
                return c.ToColor32();
            }
        }
    }

    // One pixel of anti-aliasing at the edge of a signed distance.
    static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    static Color32 White(float alpha) => new(255, 255, 255, (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));
}

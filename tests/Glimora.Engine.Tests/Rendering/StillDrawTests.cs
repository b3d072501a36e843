using System.Numerics;
using SkiaSharp;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

/// <summary>
/// A large scaled draw that stays the same frame after frame is blitted from a copy of its pixels: every frame must
/// come out pixel for pixel as when it is drawn anew, over a layer below that changes every frame, and a draw that
/// changes (moves, fades, another picture) must show the change at once.
/// </summary>
public class StillDrawTests : EngineTest
{
    /// <summary>A full-view layer whose colour changes every frame (a background video).</summary>
    sealed class Changing : Graphic
    {
        protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
        {
            int f = Time.FrameCount;
            using var paint = new SKPaint { Color = new SKColor((byte)(40 + f * 23), (byte)(200 - f * 17), (byte)(90 + f * 5)) };
            canvas.DrawRect(0, 0, size.X, size.Y, paint);
        }
    }

    static Sprite Glow() => SolidSprite(64, 64, (x, y) =>
    {
        float dx = (x - 31.5f) / 32, dy = (y - 31.5f) / 32;
        float a = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy));
        return new Color32((byte)(255 * a), (byte)(220 * a), (byte)(120 * a), (byte)(255 * a));
    });

    static Sprite Photo() => SolidSprite(64, 64, (x, y) => new Color32((byte)(x * 4), (byte)(y * 4), (byte)(255 - x * 2), 255));

    // The stage: a changing layer over the whole view and the layer of the given kind over it; returns that layer.
    static Image Stage(string kind)
    {
        var stage = Box("Stage", 0, 0, 720, 1280);
        Box("Video", 0, 0, 720, 1280, stage).AddComponent<Changing>();
        Image img;
        switch (kind)
        {
            case "glow":
                img = Box("Glow", -110, 100, 940, 940, stage).AddComponent<Image>();
                img.Sprite = Glow();
                img.Color = new Color(1, 1, 1, 0.63f);
                break;
            case "dimmed backdrop":
                var group = Box("Backdrop", 0, 0, 720, 1280, stage);
                group.AddComponent<CanvasGroup>().Alpha = 0.45f;
                img = Box("Photo", -280, 0, 1280, 1280, group).AddComponent<Image>();
                img.Sprite = Photo();
                img.Color = new Color(0.2f, 0.2f, 0.2f);
                break;
            case "tinted, faded photo":
                img = Box("Photo", 60, 200, 600, 600, stage).AddComponent<Image>();
                img.Sprite = Photo();
                img.Color = new Color(1, 0.8f, 0.6f, 0.7f);
                break;
            case "under a growing radial fill":
                img = Box("Dial", 60, 200, 600, 600, stage).AddComponent<Image>();
                img.Sprite = Photo();
                img.Type = ImageType.Filled;
                img.FillMethod = FillMethod.Radial360;
                img.FillAmount = 0.6f;
                break;
            case "in a rect mask":
                var window = Box("Window", 100.5f, 300.25f, 480, 500, stage);
                window.AddComponent<RectMask>();
                img = Box("Photo", -50, -40, 600, 600, window).AddComponent<Image>();
                img.Sprite = Photo();
                break;
            case "edges between pixels":
                img = Box("Photo", 60.5f, 200.25f, 600, 600, stage).AddComponent<Image>();
                img.Sprite = Photo();
                break;
            default: throw new ArgumentException(kind);
        }
        return img;
    }

    static void AssertSame(SKBitmap expected, SKBitmap actual, string where)
    {
        for (int y = 0; y < expected.Height; y++)
            for (int x = 0; x < expected.Width; x++)
                if (expected.GetPixel(x, y) != actual.GetPixel(x, y))
                    Assert.Fail($"{where}: pixel ({x}, {y}) is {actual.GetPixel(x, y)}, drawn anew {expected.GetPixel(x, y)}");
    }

    static SKBitmap DrawnAnew()
    {
        StillDraws.Enabled = false;
        try { return RenderSystem.Instance.RenderNow(); }
        finally { StillDraws.Enabled = true; }
    }

    // Frames in a row: each as drawn with copies and anew, which must agree; `change` runs before the given frame.
    static void Run(int frames, int changeAt = -1, Action change = null)
    {
        for (int f = 0; f < frames; f++)
        {
            if (f == changeAt) change();
            Frames(1);
            using var frame = RenderSystem.Instance.RenderNow();
            using var anew = DrawnAnew();
            AssertSame(anew, frame, $"frame {f}");
        }
    }

    public static TheoryData<string, bool> Layers => new()
    {
        { "glow", true }, { "dimmed backdrop", true }, { "tinted, faded photo", true }, { "in a rect mask", true },
        // Under a clip of another shape Skia blends the edge's coverage in with the unrounded colour: drawn each time.
        { "under a growing radial fill", false },
        // An edge between pixels is blended by its coverage, which a copy would round differently.
        { "edges between pixels", false },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_still_layer_comes_out_as_when_drawn_anew_over_what_changes_below(string kind, bool copied)
    {
        var img = Stage(kind);
        if (kind == "under a growing radial fill")
        {
            // The fill's clip changes every frame, the picture under it does not.
            for (int f = 0; f < StillDraws.SettledAfter + 3; f++)
            {
                img.FillAmount = 0.5f + f * 0.08f;
                Frames(1);
                using var frame = RenderSystem.Instance.RenderNow();
                using var anew = DrawnAnew();
                AssertSame(anew, frame, $"frame {f}");
            }
        }
        else Run(StillDraws.SettledAfter + 3);
        Assert.Equal(copied, StillDraws.Bytes > 0);
    }

    public static TheoryData<string> Changes => new() { "moved", "faded", "recoloured", "another picture", "resized" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_layer_that_changes_shows_the_change_at_once(string change)
    {
        var img = Stage("tinted, faded photo");
        var other = Glow();
        Run(StillDraws.SettledAfter + 5, changeAt: StillDraws.SettledAfter + 2, change: () =>
        {
            Assert.True(StillDraws.Bytes > 0, "the layer was drawn from a copy before the change");
            switch (change)
            {
                case "moved": img.Object.Rect.AnchoredPosition += new Vector2(12, -7); break;
                case "faded": img.Color = new Color(1, 0.8f, 0.6f, 0.5f); break;
                case "recoloured": img.Color = new Color(0.6f, 0.8f, 1f, 0.7f); break;
                case "another picture": img.Sprite = other; break;
                case "resized": img.Object.Rect.SizeDelta = new Vector2(640, 600); break;
            }
        });
    }

    [Fact]
    public void A_layer_that_keeps_moving_gets_no_copy_and_one_not_drawn_lets_its_copy_go()
    {
        var img = Stage("glow");
        for (int f = 0; f < StillDraws.SettledAfter + 3; f++)
        {
            img.Object.Rect.AnchoredPosition += new Vector2(3, 0);
            Frames(1);
            RenderSystem.Instance.RenderNow().Dispose();
        }
        Assert.Equal(0, StillDraws.Bytes);
        // A 24 fps video's frames in a 60 fps window: each shown for two or three frames.
        for (int f = 0; f < 15; f++)
        {
            if (f % 3 == 0) img.Object.Rect.AnchoredPosition += new Vector2(3, 0);
            Frames(1);
            RenderSystem.Instance.RenderNow().Dispose();
        }
        Assert.Equal(0, StillDraws.Bytes);

        Run(StillDraws.SettledAfter + 1);
        Assert.True(StillDraws.Bytes > 0);
        img.Object.SetActive(false);
        Run(2);
        Assert.Equal(0, StillDraws.Bytes);
    }
}

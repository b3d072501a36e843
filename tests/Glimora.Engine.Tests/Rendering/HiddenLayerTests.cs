using System.Numerics;
using SkiaSharp;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

/// <summary>
/// A turned layer is not drawn where a later opaque layer will cover it, and a layer wholly under one not at all: the
/// frame must come out pixel for pixel as when everything is drawn, and only what really covers (opaque, at full
/// opacity, not turned against its parent, no draw effect) may hide anything.
/// </summary>
public class HiddenLayerTests : EngineTest
{
    static Sprite Photo(int seeThroughAt = -1) => SolidSprite(64, 64, (x, y) =>
        x == seeThroughAt && y == seeThroughAt ? new Color32(0, 0, 0, 0) : new Color32((byte)(x * 4), (byte)(y * 4), 120, 255));

    // A soft shadow: see-through everywhere, darker in the middle.
    static Sprite Shadow() => SolidSprite(32, 32, (x, y) =>
    {
        float d = MathF.Min(MathF.Min(x, 31 - x), MathF.Min(y, 31 - y)) / 16f;
        return new Color32(0, 0, 0, (byte)(200 * d));
    });

    static Sprite Paper() => SolidSprite(16, 16, (x, y) => new Color32(250, 244, (byte)(220 + x), 255));

    // The card's photo frame: a shadow, a paper border, a window (rect mask) with the photo in it, all turned.
    static SceneObject Frame(float degrees, float scale, float groupAlpha = 1, Color? borderTint = null, float photoScale = 1,
        int seeThroughAt = -1, bool ownBacking = false)
    {
        var frame = Obj("Frame", pos: new Vector2(360, 640), size: new Vector2(250, 250), anchorMin: Vector2.Zero, anchorMax: Vector2.Zero);
        frame.Rect.Rotation = degrees;
        frame.Rect.LocalScale = new Vector2(scale, scale);
        if (groupAlpha < 1) frame.AddComponent<CanvasGroup>().Alpha = groupAlpha;
        if (ownBacking) frame.AddComponent<Image>().Sprite = Shadow();
        Obj("Shadow", frame, pos: new Vector2(6, -10), size: new Vector2(330, 340)).AddComponent<Image>().Sprite = Shadow();
        var border = Obj("Border", frame, size: new Vector2(268, 268)).AddComponent<Image>();
        border.Sprite = Paper();
        if (borderTint is { } t) border.Color = t;
        var window = Obj("Window", frame, size: new Vector2(250, 250));
        window.AddComponent<RectMask>();
        var photo = Obj("Photo", window, size: new Vector2(250, 250));
        photo.Rect.LocalScale = new Vector2(photoScale, photoScale);
        photo.AddComponent<Image>().Sprite = Photo(seeThroughAt);
        return frame;
    }

    public static TheoryData<string, float, float> TurnedFrames => new()
    {
        { "plain", -6, 1 }, { "plain", 5, 1.04f }, { "plain", 33, 0.6f }, { "plain", 90, 1.5f },
        { "faded", -6, 1 }, { "tinted border", 5, 1 }, { "photo zoomed in its window", -6, 1.2f },
        { "photo with a see-through texel", 5, 1 }, { "own picture under its children", 12, 1 },
    };

    [Theory]
    [MemberData(nameof(TurnedFrames))]
    public void A_turned_frame_comes_out_as_when_everything_is_drawn(string kind, float degrees, float scale)
    {
        Frame(degrees, scale, groupAlpha: kind == "faded" ? 0.8f : 1, borderTint: kind == "tinted border" ? new Color(1, 0.8f, 0.8f) : null,
            photoScale: kind == "photo zoomed in its window" ? 1.3f : 1, seeThroughAt: kind == "photo with a see-through texel" ? 31 : -1,
            ownBacking: kind == "own picture under its children");
        RenderSystem.Instance.RenderNow().Dispose();   // the pictures are looked at from their second draw
        using var left = RenderSystem.Instance.RenderNow();
        SKBitmap all;
        CanvasRenderer.LeaveOutHidden = false;
        try { all = RenderSystem.Instance.RenderNow(); }
        finally { CanvasRenderer.LeaveOutHidden = true; }
        using (all)
        {
            int differ = 0;
            for (int y = 0; y < all.Height; y++)
                for (int x = 0; x < all.Width; x++)
                    if (all.GetPixel(x, y) != left.GetPixel(x, y)) differ++;
            Assert.Equal(0, differ);
        }
    }

    /// <summary>A layer that draws a red square and counts its draws (a background video's panel).</summary>
    sealed class Counted : Graphic
    {
        public int Draws;
        protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
        {
            Draws++;
            using var paint = new SKPaint { Color = new SKColor(255, 0, 0, 255) };
            canvas.DrawRect(0, 0, size.X, size.Y, paint);
        }
    }

    public static TheoryData<string, bool> Backdrops => new()
    {
        { "opaque photo over the view", false }, { "grey-tinted photo over the view", false },
        { "faded backdrop", true }, { "a strip of the view left", true }, { "see-through photo", true },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void A_layer_wholly_under_an_opaque_backdrop_is_left_out(string kind, bool drawn)
    {
        var stage = Box("Stage", 0, 0, 720, 1280);
        var video = Box("Video", 0, 0, 720, 1280, stage).AddComponent<Counted>();
        var theme = Box("Theme", 0, 0, 720, 1280, stage);
        if (kind == "faded backdrop") theme.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var photo = Box("Photo", -280, 0, kind == "a strip of the view left" ? 990 : 1280, 1280, theme).AddComponent<Image>();
        photo.Sprite = Photo(kind == "see-through photo" ? 20 : -1);
        if (kind == "grey-tinted photo over the view") photo.Color = new Color(0.2f, 0.2f, 0.2f);
        Fill(Box("Title", 100, 600, 500, 80, theme), new Color(0.9f, 0.8f, 0.1f, 0.7f));

        RenderSystem.Instance.RenderNow().Dispose();   // the photo is looked at from its second draw
        video.Draws = 0;
        using var left = RenderSystem.Instance.RenderNow();
        Assert.Equal(drawn, video.Draws > 0);
        CanvasRenderer.LeaveOutHidden = false;
        try
        {
            using var all = RenderSystem.Instance.RenderNow();
            for (int y = 0; y < all.Height; y++)
                for (int x = 0; x < all.Width; x++)
                    Assert.True(all.GetPixel(x, y) == left.GetPixel(x, y), $"{kind}: pixel ({x}, {y})");
        }
        finally { CanvasRenderer.LeaveOutHidden = true; }
    }

    [Fact]
    public void Only_what_surely_covers_hides_anything()
    {
        SKRect CoverOf(SceneObject o)
        {
            RenderSystem.Instance.RenderNow().Dispose();
            RenderSystem.Instance.RenderNow().Dispose();
            return CanvasRenderer.OpaqueCover(o, 1f, 0);
        }
        var frame = Frame(-6, 1);
        var window = frame.Children[2];
        // The window's photo covers the window; the paper border its own rectangle (pivot in the middle).
        Assert.Equal(new SKRect(-125, -125, 125, 125), CoverOf(window));
        Assert.Equal(new SKRect(-134, -134, 134, 134), CoverOf(frame.Children[1]));
        Assert.Equal(SKRect.Empty, CoverOf(frame.Children[0]));                     // a soft shadow
        Assert.Equal(SKRect.Empty, CoverOf(frame));                                  // turned against its parent

        // A zoomed photo is cut to its window's mask.
        window.Children[0].Rect.LocalScale = new Vector2(1.3f, 1.3f);
        Assert.Equal(new SKRect(-125, -125, 125, 125), CoverOf(window));
        window.Children[0].Rect.LocalScale = Vector2.One;

        Assert.Equal(SKRect.Empty, CanvasRenderer.OpaqueCover(window, 0.99f, 0));   // drawn faded
        window.Children[0].Rect.Rotation = 3;
        Assert.Equal(SKRect.Empty, CoverOf(window));                                 // the photo turned in its window
        window.Children[0].Rect.Rotation = 0;
        window.AddComponent<PhotoMask>();
        Assert.Equal(SKRect.Empty, CoverOf(window));                                 // a mask of another shape
        window.GetComponent<PhotoMask>().Enabled = false;
        Assert.NotEqual(SKRect.Empty, CoverOf(window));
        window.Children[0].GetComponent<Image>().Color = new Color(1, 1, 1, 0.97f);
        Assert.Equal(SKRect.Empty, CoverOf(window));                                 // a see-through photo

        var holed = Frame(-6, 1, seeThroughAt: 40).Children[2];
        Assert.Equal(SKRect.Empty, CoverOf(holed));                                  // one see-through texel
    }
}

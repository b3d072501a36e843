/*
 * Counts how many frames RenderSystem hands to a FramePipeline while SkipUnchanged is on. Build
 * makes a scene, Frames runs the engine for a number of frames, and Change alters one thing
 * between two counts of pipe.Submitted. Output, SkipUnchanged, Background and the FrameRecorded
 * listener sit on the shared RenderSystem.Instance, so a test puts back what it set in a finally
 * block.
 */
using System.Numerics;
using SkiaSharp;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

/// <summary>The window's frames: one that draws what the frame before drew is not handed to the raster workers again.</summary>
public class UnchangedFrameTests : EngineTest
{
    /// <summary>A widget that draws something of its own and does not say what.</summary>
    sealed class Sparkles : Graphic
    {
        /// <summary>
        /// Nothing needs drawing, since the test counts submitted frames and never looks at pixels.
        /// </summary>
        protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha) { }
    }

    /// <summary>
    /// Holds the objects and components that Build creates, so that Change can reach each one
    /// without searching the tree.
    /// </summary>
    sealed class Scene
    {
        public SceneObject Root, Child, Other;
        public Image Image;
        public Text Text;
        public RawImage Raw;
        public Texture2D Texture;
        public CanvasGroup Group;
    }

    /// <summary>
    /// Puts an image, a text and a raw image under one canvas group, so that each kind of change
    /// has something to act on.
    /// </summary>
    static Scene Build()
    {
        var s = new Scene();
        s.Root = Box("Root", 0, 0, 720, 1280);
        s.Group = s.Root.AddComponent<CanvasGroup>();
        s.Child = Box("Child", 100, 100, 200, 200, s.Root);
        s.Image = s.Child.AddComponent<Image>();
        s.Image.Sprite = SolidSprite(8, 8, (_, _) => new Color32(200, 50, 50, 255));
        s.Other = Box("Other", 300, 300, 300, 100, s.Root);
        s.Text = s.Other.AddComponent<Text>();
        s.Text.Content = "Happy birthday";
        var rawBox = Box("Raw", 50, 700, 200, 200, s.Root);
        s.Raw = rawBox.AddComponent<RawImage>();
        s.Texture = new Texture2D(4, 4);
        s.Texture.Apply();
        s.Raw.Texture = s.Texture;
        return s;
    }

    /// <summary>
    /// Each case must set a value that differs from what Build left, or no new frame would be due.
    /// An unknown name throws, so a name without a case fails the test plainly.
    /// </summary>
    static void Change(Scene s, string change)
    {
        switch (change)
        {
            case "moved": s.Child.Rect.AnchoredPosition += new Vector2(1, 0); break;
            case "turned": s.Child.Rect.Rotation = 3; break;
            case "resized": s.Child.Rect.SizeDelta += new Vector2(0, 2); break;
            case "recoloured": s.Image.Color = new Color(1, 1, 0.5f, 1); break;
            case "filled less": s.Image.Type = ImageType.Filled; s.Image.FillAmount = 0.5f; break;
            case "new sprite": s.Image.Sprite = SolidSprite(8, 8, (_, _) => new Color32(0, 0, 255, 255)); break;
            case "faded by its group": s.Group.Alpha = 0.8f; break;
            case "text rewritten": s.Text.Content = "Happy birthday!"; break;
            case "text grown": s.Text.FontSize += 2; break;
            // The raw image still refers to the same Texture2D, so comparing references would miss
            // this change; the painted content has to count.
            case "texture painted": s.Texture.SetPixel32(1, 1, new Color32(255, 255, 255, 255)); s.Texture.Apply(); break;
            case "uv moved": s.Raw.UvRect = new Rect(0, 0, 0.5f, 1); break;
            case "hidden": s.Other.SetActive(false); break;
            case "disabled": s.Text.Enabled = false; break;
            // Child, Other and the raw image do not overlap, so the picture looks the same
            // afterwards. A new frame is still expected, because the order of drawing is part of
            // what is compared.
            case "reordered": s.Child.SetAsLastSibling(); break;
            case "new object": Fill(Box("New", 10, 10, 10, 10, s.Root), Color.White); break;
            case "background": RenderSystem.Instance.Background = new SKColor(10, 20, 30); break;
            default: throw new ArgumentException(change);
        }
    }

    public static TheoryData<string> Changes => new()
    {
        "moved", "turned", "resized", "recoloured", "filled less", "new sprite", "faded by its group", "text rewritten",
        "text grown", "texture painted", "uv moved", "hidden", "disabled", "reordered", "new object", "background",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_one_new_frame_and_no_change_draws_none(string change)
    {
        var render = RenderSystem.Instance;
        // A tenth of the 720 × 1280 canvas each way keeps rastering cheap; only the number of
        // submissions matters here.
        using var pipe = new FramePipeline(0, 72, 128);
        int recorded = 0;
        void Listen(SKPicture p, double t) => recorded++;
        render.Output = pipe;
        render.SkipUnchanged = true;
        render.FrameRecorded += Listen;
        try
        {
            var scene = Build();
            Frames(1);
            long first = pipe.Submitted;
            Assert.Equal(1, first);
            Frames(3);
            Assert.Equal(first, pipe.Submitted);           // nothing changed: nothing new to draw
            Change(scene, change);
            Frames(1);
            Assert.Equal(first + 1, pipe.Submitted);       // the change is drawn
            Frames(2);
            Assert.Equal(first + 1, pipe.Submitted);       // and only once
            // The runs add up to 1 + 3 + 1 + 2 = 7 frames recorded, against 2 submitted to the
            // pipeline.
            Assert.Equal(7, recorded);                     // listeners (an export) still get every frame
        }
        finally
        {
            render.FrameRecorded -= Listen;
            render.Output = null;
            render.SkipUnchanged = false;
            render.Background = SKColors.Black;
        }
    }

    [Fact]
    public void A_widget_that_cannot_say_what_it_draws_is_drawn_every_frame()
    {
        var render = RenderSystem.Instance;
        using var pipe = new FramePipeline(0, 72, 128);
        render.Output = pipe;
        render.SkipUnchanged = true;
        try
        {
            var scene = Build();
            Frames(2);
            // Without the effect the second frame is skipped, which shows that the later count
            // comes from Sparkles and not from the rest of the scene.
            Assert.Equal(1, pipe.Submitted);
            Box("Effect", 0, 0, 720, 1280, scene.Root).AddComponent<Sparkles>();
            Frames(3);
            // One frame from before plus all three since: adding the widget explains only the
            // first of them, and the other two are drawn though nothing changed.
            Assert.Equal(4, pipe.Submitted);
        }
        finally
        {
            render.Output = null;
            render.SkipUnchanged = false;
        }
    }
}

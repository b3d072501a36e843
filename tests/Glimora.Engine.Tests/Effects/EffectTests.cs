/*
 * Draws effects on a 720 × 1280 canvas and checks the resulting pixels, or counts the frames
 * handed to an output. The tests build a small scene with the Box and Fill helpers, let
 * RenderSystem render it and read single points with At, whose y counts upwards from the bottom.
 * Scenes rendered one after another within a test call World.Reset first, because objects stay in
 * the world until then. The groups cover repeatable animation, masks, transitions, shadows with
 * text fills, and the skipping of unchanged frames.
 */
using System.Numerics;
using SkiaSharp;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

public class EffectDeterminismTests : EngineTest
{
    static readonly Color[] Palette = { Color.FromHex("#FF5C8AFF"), Color.FromHex("#FFD166FF"), Color.FromHex("#6EE7F9FF") };

    /// <summary>
    /// Particle kinds come from the enum, so a new one is tested without a change here. Any other
    /// effect needs a line here and a case in Frame, whose default branch parses the name as a
    /// ParticleKind and throws if it is not one.
    /// </summary>
    public static IEnumerable<object[]> Effects()
    {
        foreach (var kind in Enum.GetValues<ParticleKind>()) yield return new object[] { kind.ToString() };
        yield return new object[] { "LightLeaks" };
        yield return new object[] { "Bokeh" };
        yield return new object[] { "FoilText" };
    }

    /// <summary>A fresh world with a dark backdrop and the effect over all of it, stepped like an export.</summary>
    static byte[] Frame(string effect, int seed, int frames = 40)
    {
        // Starting from an empty world keeps objects and elapsed time of the previous call out of
        // the picture; without it two calls with equal arguments could differ.
        World.Reset();
        Fill(Box("Backdrop", 0, 0, 720, 1280), new Color(0.1f, 0.1f, 0.15f));
        var o = Box("Effect", 0, 0, 720, 1280);
        switch (effect)
        {
            case "none": break;
            case "LightLeaks": Configure(o.AddComponent<LightLeaks>(), seed); break;
            case "Bokeh": Configure(o.AddComponent<Bokeh>(), seed); break;
            case "FoilText":
            {
                var text = o.AddComponent<Text>();
                text.Content = "Happy Birthday";
                text.FontSize = 90;
                text.Alignment = TextAnchor.MiddleCenter;
                // This style is given no seed of its own, so the seed goes into the shine's speed:
                // seed 3 gives 0.35 and seed 4 gives 0.40, which puts the shine elsewhere after
                // the same number of frames.
                var style = o.AddComponent<TextStyle>();
                style.Fill = TextFill.Foil;
                // The shine's sweep is the only thing that moves: the seed picks where it starts.
                style.ShineSpeed = 0.2f + seed * 0.05f;
                style.GlowColor = new Color(1, 0.8f, 0.3f, 0.6f);
                style.ShadowColor = new Color(0, 0, 0, 0.6f);
                break;
            }
            default:
                var field = o.AddComponent<ParticleField>();
                field.Kind = Enum.Parse<ParticleKind>(effect);
                field.Period = 2.5f;
                Configure(field, seed);
                break;
        }
        // The step is a fixed 1/30 s, not measured time, so 40 frames always come to about 1.33 s.
        for (int i = 0; i < frames; i++) World.Step(1f / 30);
        using var bmp = RenderSystem.Instance.RenderNow();
        return bmp.Bytes;
    }

    static void Configure(EffectGraphic e, int seed)
    {
        e.Seed = seed;
        e.Palette = Palette;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void The_same_frame_is_byte_identical_and_another_seed_or_time_draws_another(string effect)
    {
        var first = Frame(effect, seed: 3);
        var again = Frame(effect, seed: 3);
        // The comparison covers every byte, with no tolerance: one pixel that depends on the clock
        // or on unseeded chance fails it.
        Assert.True(first.AsSpan().SequenceEqual(again), $"{effect}: the same seed and time drew different pixels");
        // Guards against an empty success: an effect that draws nothing would also be identical
        // from run to run.
        var backdrop = Frame("none", seed: 3);
        Assert.False(first.AsSpan().SequenceEqual(backdrop), $"{effect}: draws nothing over the backdrop");
        Assert.False(first.AsSpan().SequenceEqual(Frame(effect, seed: 4)), $"{effect}: seeds 3 and 4 drew the same frame");
        // 52 frames are 0.4 s later than 40. Both times lie below the Period of 2.5 set on
        // particle fields, so the two pictures cannot be a whole period apart.
        Assert.False(first.AsSpan().SequenceEqual(Frame(effect, seed: 3, frames: 52)), $"{effect}: the frame does not move with time");
    }

    [Fact]
    public void An_effect_keyed_by_a_clip_stands_still_and_takes_the_clips_time()
    {
        World.Reset();
        var field = Box("Snow", 0, 0, 720, 1280).AddComponent<ParticleField>();
        field.Kind = ParticleKind.Snow;
        // With AutoPlay off the field does not advance Elapsed, so a value set from outside stays
        // exact through 20 frames.
        field.AutoPlay = false;
        field.Elapsed = 1.5f;
        Frames(20);
        Assert.Equal(1.5f, field.Elapsed);
    }

    [Fact]
    public void Re_enabling_an_effect_starts_it_again_from_its_beginning()
    {
        World.Reset();
        var o = Box("Burst", 0, 0, 720, 1280);
        var field = o.AddComponent<ParticleField>();
        field.Kind = ParticleKind.ConfettiBurst;
        Frames(30);
        // Thirty frames at 1/30 s make about one second; the range leaves some frames of slack.
        Assert.InRange(field.Elapsed, 0.9f, 1.1f);
        o.SetActive(false);
        Frames(1);
        o.SetActive(true);
        Frames(3);
        // Three frames after the restart make about 0.1 s. Had the effect merely gone on, Elapsed
        // would still be near 1.
        Assert.InRange(field.Elapsed, 0.05f, 0.15f);
    }
}

public class PhotoMaskTests : EngineTest
{
    static readonly SKColor Backdrop = new(0, 0, 255);
    static readonly SKColor Photo = new(255, 0, 0);

    /// <summary>A blue backdrop; a 400 × 400 window at (160, 440) with the mask and a red photo filling it as its child.</summary>
    static SKBitmap Masked(MaskShape shape, bool onThePhoto = false)
    {
        Fill(Box("Backdrop", 0, 0, 720, 1280), new Color(0, 0, 1));
        var window = Box("Window", 160, 440, 400, 400);
        var photo = Box("Photo", 0, 0, 400, 400, window);
        Fill(photo, new Color(1, 0, 0));
        (onThePhoto ? photo : window).AddComponent<PhotoMask>().Shape = shape;
        return RenderSystem.Instance.RenderNow();
    }

    // Points as shares of the window, measured from its top-left corner (y down), and what shows there.
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { MaskShape.Heart, 0.5f, 0.5f, true },
        new object[] { MaskShape.Heart, 0.5f, 0.08f, false },    // the dip between the lobes
        new object[] { MaskShape.Heart, 0.08f, 0.85f, false },   // beside the point
        new object[] { MaskShape.Heart, 0.25f, 0.12f, true },    // inside a lobe
        new object[] { MaskShape.Circle, 0.5f, 0.5f, true },
        new object[] { MaskShape.Circle, 0.06f, 0.06f, false },
        new object[] { MaskShape.Circle, 0.02f, 0.5f, true },
        new object[] { MaskShape.Star, 0.5f, 0.5f, true },
        new object[] { MaskShape.Star, 0.5f, 0.95f, false },     // between the two lower points
        new object[] { MaskShape.Star, 0.5f, 0.04f, true },      // the top point
        new object[] { MaskShape.Rounded, 0.01f, 0.01f, false },
        new object[] { MaskShape.Rounded, 0.01f, 0.5f, true },
        new object[] { MaskShape.TornPaper, 0.5f, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Outside_the_shape_the_backdrop_shows_and_inside_the_photo(MaskShape shape, float u, float v, bool photo)
    {
        // The photo fills the window exactly, so the mask must cut the same shape from either
        // object and one set of expectations serves both.
        foreach (var onThePhoto in new[] { false, true })
        {
            World.Reset();
            using var bmp = Masked(shape, onThePhoto);
            // Shares become canvas points: the window starts at x = 160 and its top edge is at 440
            // + 400 = 840. The heart's dip at (0.5, 0.08) is therefore read at (360, 808).
            var at = At(bmp, 160 + u * 400, 840 - v * 400);
            Near(photo ? Photo : Backdrop, at, tolerance: 8, where: $"{shape} at ({u}, {v}), mask on the {(onThePhoto ? "photo" : "window")}");
        }
        // Outside the window nothing changes.
        World.Reset();
        // Read at x = 100, which is 60 pixels left of the window.
        using var outside = Masked(shape);
        Near(Backdrop, At(outside, 100, 640), where: "left of the window");
    }

    [Fact]
    public void Torn_edges_tear_inside_the_rectangle_and_each_seed_tears_differently()
    {
        var r = new SKRect(0, 0, 400, 300);
        using var a = ShapePaths.Create(MaskShape.TornPaper, r, seed: 1);
        using var again = ShapePaths.Create(MaskShape.TornPaper, r, seed: 1);
        using var b = ShapePaths.Create(MaskShape.TornPaper, r, seed: 2);
        // Bounds takes in the path's control points, so if it fits in the rectangle the whole
        // outline does. A tear may only go inwards.
        Assert.True(r.Contains(a.Bounds) || a.Bounds == r, $"torn sheet {a.Bounds} leaves {r}");
        // Equal seeds must give equal points in equal order, so that a torn edge does not flicker
        // from one frame to the next.
        Assert.Equal(a.Points, again.Points);
        Assert.NotEqual(a.Points, b.Points);
        // Some edge points really are torn inwards.
        Assert.Contains(a.Points, p => p.Y > 2 && p.Y < 20 && p.X > 20 && p.X < 380);
    }
}

public class PhotoTransitionTests : EngineTest
{
    static readonly SKColor Backdrop = new(0, 0, 255);
    static readonly SKColor Photo = new(255, 0, 0);

    /// <summary>
    /// The transition sits on the slot and acts on the photo, its child. The slot spans x 160 to
    /// 560 and y 440 to 840, with its middle at (360, 640); the points in Cases are chosen against
    /// these edges. Slide at 0.5, for example, puts the photo at x 360 to 760, so 200 is bare and
    /// 700 is covered. The caller disposes the bitmap.
    /// </summary>
    static SKBitmap Render(TransitionKind kind, float progress)
    {
        World.Reset();
        Fill(Box("Backdrop", 0, 0, 720, 1280), new Color(0, 0, 1));
        var slot = Box("Slot", 160, 440, 400, 400);
        var child = Box("Photo", 0, 0, 400, 400, slot);
        Fill(child, new Color(1, 0, 0));
        var t = slot.AddComponent<PhotoTransition>();
        t.Kind = kind;
        t.Progress = progress;
        return RenderSystem.Instance.RenderNow();
    }

    // (kind, progress, canvas point (y up), photo shows there)
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { TransitionKind.Slide, 0.5f, 200f, 640f, false },  // moved right by half its width
        new object[] { TransitionKind.Slide, 0.5f, 700f, 640f, true },
        new object[] { TransitionKind.Zoom, 0.5f, 180f, 640f, false },   // smaller, about its middle
        new object[] { TransitionKind.Flip, 0.5f, 175f, 640f, false },   // turned edge-on part way
        new object[] { TransitionKind.Flip, 0.5f, 360f, 640f, true },
        new object[] { TransitionKind.PageTurn, 0.5f, 170f, 640f, true }, // hinged on its left edge
        new object[] { TransitionKind.PageTurn, 0.5f, 545f, 640f, false },
        new object[] { TransitionKind.Iris, 0.5f, 360f, 640f, true },
        new object[] { TransitionKind.Iris, 0.5f, 170f, 450f, false },
        new object[] { TransitionKind.HeartWipe, 0.2f, 360f, 620f, true },
        new object[] { TransitionKind.HeartWipe, 0.2f, 170f, 830f, false },
        new object[] { TransitionKind.StarWipe, 0.2f, 170f, 830f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Part_way_the_photo_shows_only_where_the_transition_has_brought_it(TransitionKind kind, float progress, float x, float y, bool photo)
    {
        using var bmp = Render(kind, progress);
        var at = At(bmp, x, y);
        // The photo may be partly blended with the backdrop on its way, so its limits are wide: an
        // even mix of red and blue, about (128, 0, 128), still passes. Where the photo must be
        // absent, the colour has to be the backdrop's within 8.
        if (photo) Assert.True(at.Red > 100 && at.Blue < 160, $"{kind} at {progress}: expected the photo at ({x}, {y}), got {at}");
        else Near(Backdrop, at, tolerance: 8, where: $"{kind} at {progress}, ({x}, {y})");
    }

    [Fact]
    public void Every_transition_hides_the_photo_at_0_and_draws_it_as_it_is_at_1()
    {
        // The loop runs over the enum, so a new transition must keep both end states from the
        // start.
        foreach (var kind in Enum.GetValues<TransitionKind>())
        {
            using (var hidden = Render(kind, 0f)) Near(Backdrop, At(hidden, 360, 640), where: $"{kind} at 0");
            using var shown = Render(kind, 1f);
            // The middle and two points 2 pixels inside opposite corners show that the photo fills
            // its slot again at 1, with nothing left of the shift, scale or mask.
            foreach (var (x, y) in new[] { (162f, 442f), (360f, 640f), (558f, 838f) }) Near(Photo, At(shown, x, y), where: $"{kind} at 1, ({x}, {y})");
        }
    }
}

public class ShadowAndTextStyleTests : EngineTest
{
    [Fact]
    public void A_soft_shadow_falls_on_its_offset_side_in_its_colour_and_fades_out()
    {
        Fill(Box("Backdrop", 0, 0, 720, 1280), Color.White);
        var card = Box("Card", 200, 500, 300, 300);
        var shadow = card.AddComponent<SoftShadow>();
        shadow.Color = new Color(1, 0, 0, 1);
        shadow.Offset = new Vector2(0, -40);
        shadow.Blur = 20;
        // The card spans y 500 to 800 and has no fill. An offset of −40 moves the shadow down,
        // since y points up, to 460 to 760.
        using var bmp = RenderSystem.Instance.RenderNow();
        // At y = 480 the point is below the card but 20 pixels inside the shadow. Red over white
        // keeps the red channel full, so it is the drop in green and blue that shows how dense the
        // shadow is; the blur makes it less than solid here.
        var below = At(bmp, 350, 480);
        Assert.True(below.Red > 240 && below.Green < 200 && below.Blue < 200, $"below the card: {below}");
        Near(SKColors.White, At(bmp, 350, 860), where: "above the card, away from the offset");
        // This point is 80 pixels below the shadow's edge at 460, four times the Blur of 20, so no
        // more than a trace may remain.
        var far = At(bmp, 350, 380);
        Near(SKColors.White, far, tolerance: 6, where: "well past the blur");
    }

    [Fact]
    public void An_unblurred_shadow_is_its_shape_filled_a_rim_behind_a_masked_photo()
    {
        Fill(Box("Backdrop", 0, 0, 720, 1280), Color.White);
        var rim = Box("Rim", 160, 440, 400, 400).AddComponent<SoftShadow>();
        rim.Shape = MaskShape.Heart;
        rim.Blur = 0;
        // Without offset and blur the heart lies exactly on its box, so the same shares as in the
        // mask cases tell inside from outside: the dip is again at y = 840 − 32 = 808.
        rim.Offset = Vector2.Zero;
        rim.Color = new Color(1, 0, 0, 1);
        using var bmp = RenderSystem.Instance.RenderNow();
        Near(new SKColor(255, 0, 0), At(bmp, 360, 640), where: "inside the heart");
        Near(SKColors.White, At(bmp, 360, 840 - 0.08f * 400), where: "the dip between the lobes");
        Near(SKColors.White, At(bmp, 170, 460), where: "beside the point");
    }

    [Fact]
    public void A_gradient_fill_colours_the_letters_top_and_bottom_and_keeps_a_reveal_s_opacity()
    {
        // Renders one string alone in a fresh world and returns the colour near the top of its
        // ink, with the colour near the bottom through out. It is called twice in the test, so it
        // resets the world itself.
        SKColor Probe(string content, out SKColor bottom)
        {
            World.Reset();
            var o = Box("Title", 60, 500, 600, 300);
            var text = o.AddComponent<Text>();
            text.Content = content;
            text.FontSize = 200;
            text.Alignment = TextAnchor.MiddleCenter;
            var style = o.AddComponent<TextStyle>();
            style.Fill = TextFill.Gradient;
            style.Top = new Color(1, 0, 0);
            style.Bottom = new Color(0, 0, 1);
            using var bmp = RenderSystem.Instance.RenderNow();
            // Read after rendering, so the bounds describe the letters just drawn. The points are
            // taken from the ink and not from the box, because the line is centred and its place
            // depends on the font.
            var ink = text.Layout.InkBounds;
            // The tallest stroke of an "I", near its top and its bottom (rect space is y-down from the top-left).
            float x = 60 + (ink.Left + ink.Right) / 2;
            // Ink is measured downwards from the box's top edge, which lies at 500 + 300 = 800 on
            // the canvas, hence the subtraction. Going 6 pixels into the stroke keeps clear of its
            // softened edge.
            bottom = At(bmp, x, 800 - (ink.Bottom - 6));
            return At(bmp, x, 800 - (ink.Top + 6));
        }
        var top = Probe("I", out var bottom);
        Assert.True(top.Red > 180 && top.Blue < 90, $"top of the letter: {top}");
        Assert.True(bottom.Blue > 180 && bottom.Red < 90, $"bottom of the letter: {bottom}");
        // A half-revealed letter (markup alpha 50 %) is drawn at half opacity with the same fill.
        var half = Probe("<color=#FFFFFF80>I</color>", out _);
        // The markup alpha of 80 hex is about half. Full opacity was required to give a red above
        // 180 just before, so the upper limit here tells the two apart, and the lower one rules
        // out a letter that vanished.
        Assert.InRange(half.Red, 60, 180);
    }
}

/// <summary>The window skips a frame that draws what the one before drew: every effect must say when it changes.</summary>
public class EffectFrameChangeTests : EngineTest
{
    /// <summary>
    /// Keeps the components that the cases change, so that each case alters one property and leaves
    /// the rest of the scene as it was.
    /// </summary>
    sealed class Scene
    {
        public PhotoTransition Transition;
        public PhotoMask Mask;
        public TextStyle Style;
        public ParticleField Held;
        public SoftShadow Shadow;
    }

    /// <summary>
    /// Every effect starts in a state that stands still: the transition is held at 0.4, the
    /// particle field has AutoPlay off and the text uses a gradient without a moving shine.
    /// Anything that moved by itself would spoil the counts for all cases.
    /// </summary>
    static Scene Build()
    {
        var s = new Scene();
        var slot = Box("Slot", 100, 100, 300, 300);
        Fill(slot, new Color(1, 0, 0));
        s.Transition = slot.AddComponent<PhotoTransition>();
        s.Transition.Kind = TransitionKind.Iris;
        s.Transition.Progress = 0.4f;
        s.Mask = slot.AddComponent<PhotoMask>();
        var title = Box("Title", 50, 900, 600, 200);
        var text = title.AddComponent<Text>();
        text.Content = "Happy Birthday";
        s.Style = title.AddComponent<TextStyle>();
        s.Style.Fill = TextFill.Gradient;
        var field = Box("Burst", 0, 0, 720, 1280);
        s.Held = field.AddComponent<ParticleField>();
        s.Held.Kind = ParticleKind.ConfettiBurst;
        s.Held.AutoPlay = false;
        s.Held.Elapsed = 0.5f;
        s.Shadow = Box("Card", 400, 400, 200, 200).AddComponent<SoftShadow>();
        return s;
    }

    /// <summary>
    /// Each string must match a case in the switch below. One without a case would change nothing,
    /// and the check for one more frame would fail.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "transition progress", "mask shape", "text fill", "held effect time", "shadow offset", "shine sweeps",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_an_effect_alone_draws_a_new_frame_and_a_still_one_draws_none(string change)
    {
        var render = RenderSystem.Instance;
        // The output is 72 × 128, a tenth of the canvas each way. Only its count of submitted
        // frames is used, not the pictures.
        using var pipe = new FramePipeline(0, 72, 128);
        render.Output = pipe;
        render.SkipUnchanged = true;
        try
        {
            var s = Build();
            // Lets the new scene settle and be submitted before the count is taken as the starting
            // point.
            Frames(2);
            long first = pipe.Submitted;
            Frames(3);
            Assert.Equal(first, pipe.Submitted);        // held effects, masks, shadows and styles standing still: nothing new
            switch (change)
            {
                case "transition progress": s.Transition.Progress = 0.6f; break;
                case "mask shape": s.Mask.Shape = MaskShape.Heart; break;
                case "text fill": s.Style.Bottom = new Color(0, 0, 1); break;
                case "held effect time": s.Held.Elapsed = 0.6f; break;
                case "shadow offset": s.Shadow.Offset = new Vector2(0, -30); break;
                case "shine sweeps":
                    s.Style.Fill = TextFill.Foil;
                    // Changing the fill is itself a new picture, so one frame passes and the count
                    // is taken again before the sweep alone is measured.
                    Frames(1);
                    first = pipe.Submitted;
                    Frames(3);
                    Assert.Equal(first + 3, pipe.Submitted); // a sweeping shine is a new picture every frame
                    // Leaves before the common checks, which expect the scene to come to rest
                    // after one frame; the finally block still runs.
                    return;
            }
            Frames(1);
            // Exactly one frame more: fewer means that the effect did not report its change.
            Assert.Equal(first + 1, pipe.Submitted);
            Frames(2);
            // The change must be reported once only; an effect that kept calling itself changed
            // would raise the count here.
            Assert.Equal(first + 1, pipe.Submitted);
        }
        finally
        {
            // RenderSystem.Instance is shared with other tests, so both settings are put back even
            // after a failure. The pipeline is disposed after this block, when it is no longer the
            // output.
            render.Output = null;
            render.SkipUnchanged = false;
        }
    }
}

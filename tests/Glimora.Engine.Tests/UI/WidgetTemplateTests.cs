/*
 * Checks widgets loaded from JSON templates, and camera hooks that see or replace a rendered
 * frame. The template tests load one panel, instantiate it, and then inspect fields, send taps or
 * probe pixels. The camera tests attach a FramePipeline as the render output, run frames with
 * Frames, and read the published picture. That output belongs to the shared RenderSystem instance,
 * so each of them resets it to null in a finally block; otherwise later tests would publish into a
 * disposed pipeline.
 */
using System.Numerics;
using SkiaSharp;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

/// <summary>A receiver for template-set click calls.</summary>
public sealed class ClickCounter : Behaviour
{
    /// <summary>
    /// Both click methods raise this count, so one press of the panel's button adds two.
    /// </summary>
    public int Count;
    /// <summary>
    /// Stays null until ClickedWith runs, which shows that the argument from the template arrived.
    /// </summary>
    public string Last;
    public void Clicked() => Count++;
    public void ClickedWith(string s) { Count++; Last = s; }
}

public class WidgetTemplateTests : EngineTest
{
    /// <summary>
    /// References are written as names: "Panel" is the root itself and "List/Content" a path below
    /// it. Tests look objects up by these names and rely on the colours and sizes, so edits here
    /// need matching edits there.
    /// </summary>
    const string Json = """
    {
      "name": "Panel",
      "rect": { "stretch": true },
      "components": [ { "type": "Image", "Color": [0.2, 0.4, 0.6, 1] }, { "type": "ClickCounter" } ],
      "children": [
        { "name": "Title",
          "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 120] },
          "components": [ { "type": "Text", "Content": "<b>Hi</b> Zoë", "FontName": "Dancing Script", "FontSize": 64,
                            "Color": "#FF8800FF", "Alignment": "MiddleCenter", "LineSpacing": 1.2,
                            "HorizontalOverflow": "Overflow", "RichText": true } ] },
        { "name": "Bundled",
          "components": [ { "type": "Text", "Font": "fonts/own.ttf", "Content": "x" } ] },
        { "name": "Go",
          "rect": { "sizeDelta": [200, 80] },
          "components": [ { "type": "Image", "Color": "#FFFFFF" },
                          { "type": "Button", "OnClick": { "Calls": [
                              { "Target": { "ref": "Panel" }, "Method": "Clicked" },
                              { "Target": { "ref": "Panel" }, "Method": "ClickedWith", "Argument": "go" } ] },
                            "PressedColor": [0.5, 0.5, 0.5, 1] } ] },
        { "name": "List",
          "components": [ { "type": "ScrollRect", "Content": { "ref": "List/Content" }, "Elasticity": 0.2 },
                          { "type": "RectMask" } ],
          "children": [ { "name": "Content", "components": [ { "type": "VerticalLayoutGroup", "Spacing": 8,
                           "Padding": { "Left": 4, "Top": 6 } } ] } ] }
      ]
    }
    """;

    /// <summary>
    /// Loads a fresh template from the shared JSON, with a real font stored in memory under the
    /// path that the "Bundled" text asks for. First throws if that font file is not installed.
    /// </summary>
    static SceneObject Load()
    {
        var fontBytes = File.ReadAllBytes(Directory.EnumerateFiles("/usr/share/fonts", "Comfortaa-Regular.ttf", SearchOption.AllDirectories).First());
        var source = new MemoryAssetSource("bundle").Add("fonts/own.ttf", fontBytes);
        return TemplateLoader.LoadTemplate(Json, source, "panel.json");
    }

    [Fact]
    public void Widget_fields_load_from_a_template()
    {
        var t = Load();
        var img = t.GetComponent<Image>();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), img.Color);
        var title = t.Find("Title").GetComponent<Text>();
        Assert.Equal("<b>Hi</b> Zoë", title.Content);
        // This text names a family, so the result is read from ResolvedFont; the "Bundled" text
        // below has its font set directly from a file.
        Assert.Equal("Dancing Script", title.ResolvedFont.Family);
        Assert.Equal(64, title.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, title.Alignment);
        Assert.Equal(HorizontalWrapMode.Overflow, title.HorizontalOverflow);
        Assert.Equal(1, title.Color.r, 0.001f);
        // Hex 88 is 136, so green is 136 / 255, about 0.533.
        Assert.Equal(0x88 / 255f, title.Color.g, 0.001f);
        // The family name comes from the font's own data, which proves that the bytes under
        // fonts/own.ttf were used.
        Assert.Equal("Comfortaa", t.Find("Bundled").GetComponent<Text>().Font.Family);
        var scroll = t.Find("List").GetComponent<ScrollRect>();
        Assert.Same(t.Find("List/Content").Rect, scroll.Content);
        Assert.Equal(0.2f, scroll.Elasticity);
        var vg = t.Find("List/Content").GetComponent<VerticalLayoutGroup>();
        Assert.Equal(8, vg.Spacing);
        Assert.Equal(6, vg.Padding.Top);
    }

    [Fact]
    public void A_missing_font_file_is_a_load_error_that_names_the_template()
    {
        // Changes one path in otherwise valid JSON, so the missing font is the fault under test.
        // The asset source is empty too.
        var bad = Json.Replace("fonts/own.ttf", "fonts/missing.ttf");
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.LoadTemplate(bad, new MemoryAssetSource(), "panel.json"));
        Assert.Contains("panel.json", e.Message);
        Assert.Contains("missing.ttf", e.Message);
    }

    [Fact]
    public void Template_clicks_call_operations_by_name_and_copies_call_their_own_objects()
    {
        var template = Load();
        // Both copies fill the canvas and overlap fully, so the order of these two calls decides
        // which one receives the tap.
        var a = Component.Instantiate(template);
        var b = Component.Instantiate(template);
        int runtime = 0;
        // Added to the copy at run time, unlike the calls written in the template, which both
        // copies have.
        a.Find("Go").GetComponent<Button>().OnClick.AddListener(() => runtime++);
        // Copy b is on top; its button takes the tap; listeners of a do not travel to b.
        Frames(1);
        // The point is the canvas centre, inside the 200 × 80 button. Down and up are queued
        // together and take effect in the frame run after them.
        Input.QueuePointerDown(new Vector2(360, 640));
        Input.QueuePointerUp(new Vector2(360, 640));
        Frames(1);
        var cb = b.GetComponent<ClickCounter>();
        // Two calls reached b's own counter. The reference to "Panel" was therefore redirected to
        // the copy, as the zero on a confirms.
        Assert.Equal(2, cb.Count);
        Assert.Equal("go", cb.Last);
        Assert.Equal(0, a.GetComponent<ClickCounter>().Count);
        Assert.Equal(0, runtime);
        // Press skips pointer input, so a can be clicked although b covers it; its template calls
        // and its added listener all run.
        a.Find("Go").GetComponent<Button>().Press();
        Assert.Equal(1, runtime);
        Assert.Equal(2, a.GetComponent<ClickCounter>().Count);
    }

    [Fact]
    public void A_loaded_panel_renders()
    {
        Component.Instantiate(Load());
        using var bmp = RenderSystem.Instance.RenderNow();
        // The panel colour 0.2, 0.4, 0.6 times 255 gives 51, 102, 153, probed in a corner away
        // from the children.
        Near(new SKColor(51, 102, 153), At(bmp, 20, 20), where: "panel colour");
        // The button spans x 260–460 and y 600–680, so this point lies just inside its lower-left
        // corner.
        Near(new SKColor(255, 255, 255), At(bmp, 270, 610), where: "button");
        // Counts pixels close to #FF8800 in the top 120 units, where the title sits. Exact glyph
        // shapes are not compared, so antialiasing does not matter.
        int orange = 0;
        for (int x = 0; x < 720; x++)
            for (int y = 1160; y < 1280; y++) { var c = At(bmp, x, y); if (c.Red > 200 && c.Green > 90 && c.Green < 180 && c.Blue < 80) orange++; }
        Assert.True(orange > 100, $"title glyph pixels: {orange}");
    }
}

public class CameraTests : EngineTest
{
    /// <summary>
    /// Records what the engine passes to the hook and can paint over the destination. With
    /// ReplaceWithBlue off it writes nothing, which lets a test check that the picture still gets
    /// through.
    /// </summary>
    public sealed class Hook : Behaviour
    {
        public int Calls;
        public RenderTexture Source, Destination;
        public bool ReplaceWithBlue;
        public override void OnAfterRender(RenderTexture source, RenderTexture destination)
        {
            Calls++;
            Source = source; Destination = destination;
            if (!ReplaceWithBlue) return;
            var blue = new Texture2D(4, 4);
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) blue.SetPixel32(x, y, new Color32(0, 0, 255, 255));
            blue.Apply();
            // The 4 × 4 texture is stretched over the destination, so its size need not match.
            Graphics.Blit(blue, destination);
        }
    }

    [Fact]
    public void The_hook_gets_what_the_camera_saw_and_the_screen_shows_it_unchanged()
    {
        // Red covers the left half and leaves the right half to the camera's green background, so
        // one frame shows both sources of colour.
        Fill(Box("Red", 0, 0, 360, 1280), new Color(1, 0, 0));
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>().BackgroundColor = new Color(0, 1, 0);
        var hook = cam.AddComponent<Hook>();
        using var pipe = new FramePipeline(2);
        RenderSystem.Instance.Output = pipe;
        try
        {
            Frames(3);
            // One call per frame, so three frames give three.
            Assert.Equal(3, hook.Calls);
            // The source is a texture with a handle the host can look up, and readable pixels.
            Assert.Same(hook.Source, Texture.FromHandle(hook.Source.Handle));
            using var read = hook.Source.ReadPixels();
            // The hook's source is compared exactly, while the published frame below is allowed a
            // small tolerance.
            Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixel32(10, 10));
            Assert.Equal(new Color32(0, 255, 0, 255), read.GetPixel32(700, 10));
            // Waits until the pipeline has finished its work, so that the frame acquired next is
            // complete.
            Assert.True(pipe.WaitIdle());
            using var frame = pipe.AcquireLatest();
            Near(new SKColor(255, 0, 0), frame.GetPixel(10, 10), where: "screen left");
            Near(new SKColor(0, 255, 0), frame.GetPixel(700, 10), where: "screen right: camera background");
        }
        finally { RenderSystem.Instance.Output = null; }
    }

    [Fact]
    public void A_hook_can_replace_the_screen_picture_and_a_target_texture_gets_pixels()
    {
        Fill(Box("Red", 0, 0, 720, 1280), new Color(1, 0, 0));
        var screenCam = new SceneObject("Screen camera");
        screenCam.AddComponent<Camera>();
        screenCam.AddComponent<Hook>().ReplaceWithBlue = true;
        // One eighth of the canvas in each direction, so the aspect ratio is kept and (45, 80) is
        // the centre.
        var rt = new RenderTexture(90, 160);
        var texCam = new SceneObject("Texture camera");
        var tc = texCam.AddComponent<Camera>();
        tc.TargetTexture = rt;
        tc.Depth = -1;
        var texHook = texCam.AddComponent<Hook>();
        using var pipe = new FramePipeline(0);
        RenderSystem.Instance.Output = pipe;
        try
        {
            Frames(1);
            using var frame = pipe.AcquireLatest();
            Near(new SKColor(0, 0, 255), frame.GetPixel(360, 640), where: "hook's picture on screen");
            // A camera with a target texture hands that very texture to its hook as the
            // destination.
            Assert.Same(rt, texHook.Destination);
            // Red here shows two things: the target is filled although its hook wrote nothing, and
            // the other camera's blue did not reach it.
            Assert.Equal(new Color32(255, 0, 0, 255), rt.ReadPixels().GetPixel32(45, 80));
        }
        finally { RenderSystem.Instance.Output = null; }
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<Thrower>();
        using var pipe = new FramePipeline(0);
        RenderSystem.Instance.Output = pipe;
        try
        {
            Frames(2);
            // Both frames are published, so an exception in a hook costs neither the current frame
            // nor the next one.
            Assert.Equal(2, pipe.Published);
            // The log entry must name the type and method as well as the exception text, so that
            // the failing hook can be found.
            Assert.Contains(Log.Messages, m => m.Contains("Thrower.OnAfterRender") && m.Contains("boom"));
        }
        finally { RenderSystem.Instance.Output = null; }
    }

    public sealed class Thrower : Behaviour
    {
        public override void OnAfterRender(RenderTexture s, RenderTexture d) => throw new InvalidOperationException("boom");
    }
}

public class SliderTemplateTests : EngineTest
{
    [Fact]
    public void A_template_value_is_kept_even_when_the_limits_come_after_it()
    {
        // Value stands before MaxValue on purpose: clamping it on assignment, against limits not
        // yet read, could change the 7.
        var t = TemplateLoader.LoadTemplate("""
            { "name": "S", "components": [ { "type": "Slider", "Value": 7, "MinValue": 0, "MaxValue": 10, "WholeNumbers": true } ] }
            """);
        // The value is read from a copy after a frame, so loading, copying and the first update
        // all have to preserve it.
        var copy = Component.Instantiate(t);
        Frames(1);
        Assert.Equal(7, copy.GetComponent<Slider>().Value);
    }
}

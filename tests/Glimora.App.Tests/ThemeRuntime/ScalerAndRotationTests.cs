/*
 * Covers the small decoration components of a theme, SetScaler and RotateObject, and the loading
 * of the text components from a template. The first tests build bare scene objects, run a frame so
 * that the components start, and then read scale, rotation or the static Instance. The last one
 * loads a JSON card, instantiates it and checks that fields and references arrived in the
 * components of that very card.
 */
using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.ThemeRuntime;

public class ScalerAndRotationTests : AppTest
{
    /// <summary>
    /// In each row one axis stays at 1. The other fits (w / h) / 0.56 for x, as in 0.6 / 0.56 =
    /// 1.0714, or (h / w) / 1.78 for y, as in 2 / 1.78 = 1.1236. Two nearly equal shapes take
    /// different axes: 480 x 854 changes x and 720 x 1280 changes y.
    /// </summary>
    [Theory]
    [InlineData(600, 1000, 1.0714, 1.0)]
    [InlineData(1080, 2160, 1.0, 1.1236)]
    [InlineData(720, 1280, 1.0, 0.9988)]
    [InlineData(480, 854, 1.0037, 1.0)]
    [InlineData(1920, 1080, 1.0, 0.3160)]
    public void SetScaler_stretches_by_the_aspect_ratio(int w, int h, double x, double y)
    {
        Screen.Width = w;
        Screen.Height = h;
        var o = new SceneObject("Frame");
        o.AddComponent<SetScaler>();
        Frames(1);
        Assert.Equal(x, o.Rect.LocalScale.X, 3);
        Assert.Equal(y, o.Rect.LocalScale.Y, 3);

        // Only at start: a later change of the screen leaves it.
        Screen.Width = 300;
        Frames(3);
        Assert.Equal(x, o.Rect.LocalScale.X, 3);
    }

    [Fact]
    public void SetScaler_leaves_the_scale_for_a_screen_without_size()
    {
        Screen.Width = 0;
        Screen.Height = 0;
        var o = new SceneObject("Frame");
        // A scale other than 1 shows that the component left it alone and did not reset it.
        o.Rect.LocalScale = new Vector2(2, 2);
        o.AddComponent<SetScaler>();
        Frames(1);
        Assert.Equal(new Vector2(2, 2), o.Rect.LocalScale);
        Assert.Contains(Log.Messages, m => m.Contains("SetScaler") && m.Contains("0 x 0"));
    }

    /// <summary>
    /// The expected angle is frames * dt * 240: one frame of 0.25 s gives 60°, three give 180°, and
    /// nine give 540°, which reads as 180°.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, false, 60f)]
    [InlineData(3, 0.25f, false, 180f)]
    [InlineData(1, 0.25f, true, -60f)]   // under a mirrored parent the local turn runs the other way
    [InlineData(9, 0.25f, false, 180f)]  // 540° wraps
    public void RotateObject_turns_240_degrees_a_second_about_the_screen_axis(int frames, float dt, bool mirrored, float rotation)
    {
        var parent = new SceneObject("Parent");
        if (mirrored) parent.Rect.LocalScale = new Vector2(-1, 1);
        var o = new SceneObject("Star");
        o.SetParent(parent, false);
        o.AddComponent<RotateObject>();
        // A frame of zero length gets the start over with without turning anything, so the angle
        // comes from the counted frames alone.
        Frames(1, 0); // start
        Frames(frames, dt);
        Assert.Equal(rotation, o.Rect.Rotation, 3);
    }

    [Fact]
    public void RotateObject_Instance_is_the_first_that_started()
    {
        var first = new SceneObject("A").AddComponent<RotateObject>();
        Frames(1);
        var second = new SceneObject("B").AddComponent<RotateObject>();
        Frames(1);
        Assert.Same(first, RotateObject.Instance);
        // The second object is alive but started while the first held Instance, so it does not
        // move up when the first goes; the next one to start takes the place.
        Component.Destroy(first.Object);
        Frames(1);
        var third = new SceneObject("C").AddComponent<RotateObject>();
        Frames(1);
        Assert.Same(third, RotateObject.Instance);
        Assert.NotSame(second, RotateObject.Instance);
    }

    [Fact]
    public void Templates_name_every_component_and_field_of_the_text_reveals()
    {
        const string json = """
        { "name": "Card", "components": [ { "type": "Text", "text": "Many happy returns" } ],
          "children": [
            { "name": "Letters", "components": [
              { "type": "Text" },
              { "type": "FadeInTextLetterByLetter", "textToUse": { "ref": "Card/Letters", "component": "Text" }, "useThisText": false,
                "textToShow": "Hi\nthere", "useTextText": false, "fadeSpeedMultiplier": 0.5, "fade": false,
                "colorFloat": 0.1, "colorInt": 0, "letterCounter": 0, "shownText": "" } ] },
            { "name": "Words", "components": [
              { "type": "Text" },
              { "type": "FadeInTextWordByWord", "useThisText": true, "useTextText": false, "textToShow": "a b",
                "fade": true, "wordCounter": 0, "words": [] } ] },
            { "name": "Driver", "components": [
              { "type": "TextAnimator", "Target": { "ref": "Card", "component": "Text" } },
              { "type": "PlayTextAnimation", "m_effect": { "ref": "Driver", "component": "TextAnimator" } } ] },
            { "name": "Deco", "components": [ { "type": "RotateObject" }, { "type": "SetScaler" }, { "type": "TypeWriterEffect" } ] }
          ] }
        """;
        // The frames let the components start, which is when the empty "words" list of the
        // template is filled from "a b".
        var card = Component.Instantiate(TemplateLoader.LoadTemplate(json));
        Frames(2);
        var letters = card.Find("Letters").GetComponent<FadeInTextLetterByLetter>();
        // The reference must lead to the Text inside this card, which is why identity is compared
        // and not content.
        Assert.Same(card.Find("Letters").GetComponent<Text>(), letters.textToUse);
        // The raw string holds a backslash and an n; the JSON reader turns them into a real line
        // break.
        Assert.Equal("Hi\nthere", letters.textToShow);
        Assert.Equal(new[] { "a", "b" }, card.Find("Words").GetComponent<FadeInTextWordByWord>().words);
        var driver = card.Find("Driver").GetComponent<PlayTextAnimation>();
        Assert.Same(card.Find("Driver").GetComponent<TextAnimator>(), driver.m_effect);
    }
}

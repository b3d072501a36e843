/*
 * Builds the demo scene and drives it through queued input, as a player would, then checks both
 * the behaviour's counters and the rendered pixels. Frames must run after Build and after queued
 * events, because input takes effect in a frame.
 */
using SkiaSharp;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

public class DemoSceneTests : EngineTest
{
    [Fact]
    public void Tapping_the_demo_button_changes_the_label_and_the_swatch()
    {
        var root = DemoScene.Build();
        Frames(2);
        var demo = root.GetComponent<DemoBehaviour>();
        using (var before = RenderSystem.Instance.RenderNow())
        {
            var c = At(before, DemoScene.ClickSwatchCentre.X, DemoScene.ClickSwatchCentre.Y);
            Assert.True(c.Red > 200 && c.Green < 60, $"red before: {c}");
        }
        // Press and release get a frame each, so the button passes through its held state before
        // the click.
        Input.QueuePointerDown(DemoScene.ButtonCentre);
        Frames(1);
        Input.QueuePointerUp(DemoScene.ButtonCentre);
        Frames(1);
        Assert.Equal(1, demo.Taps);
        Assert.Contains("once", demo.Label.Content);
        using var after = RenderSystem.Instance.RenderNow();
        var g = At(after, DemoScene.ClickSwatchCentre.X, DemoScene.ClickSwatchCentre.Y);
        Assert.True(g.Green > 180 && g.Red < 60, $"green after: {g}");
        // When the variable names a path, the second rendering is also saved there as a PNG; unset
        // or empty, nothing is written.
        if (Environment.GetEnvironmentVariable("GLIMORA_DEMO_PNG") is { Length: > 0 } path)
            File.WriteAllBytes(path, SKImage.FromBitmap(after).Encode(SKEncodedImageFormat.Png, 100).ToArray());
    }

    [Fact]
    public void The_back_key_reaches_the_demo()
    {
        var root = DemoScene.Build();
        Frames(1);
        Input.QueueKeyPress(Key.Escape);
        Frames(1);
        Assert.Equal(1, root.GetComponent<DemoBehaviour>().BackPresses);
    }
}

/*
 * Runs the built-in animation demo on a small tree and samples the slot at chosen times over
 * slightly more than one loop. The frame counts add up, so changing one shifts the later checks:
 * 9, 39, 114 and 123 frames of 1/30 s.
 */
using System.Numerics;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Animation;

public class DemoTests : EngineTest
{
    [Fact]
    public void The_demo_flies_the_slot_in_holds_it_and_loops()
    {
        var root = new SceneObject("Demo");
        var slot = new SceneObject("Slot");
        slot.SetParent(root, false);
        // This resting place is set before Attach, and the slot must be back at it once the fly-in
        // ends.
        slot.Rect.AnchoredPosition = new Vector2(0, 120);
        var caption = new SceneObject("Caption");
        caption.SetParent(root, false);
        var an = AnimationDemo.Attach(root, "Slot", "Caption");
        Assert.Same(an, root.GetComponent<Animator>());

        World.Step(0);
        Assert.Equal(-900f, slot.Rect.AnchoredPosition.X, 3);
        Assert.Equal(-20f, slot.Rect.Rotation, 3);
        Frames(9, 1f / 30);
        // Kept as a bound for the last check: after the restart the slot may be no further along
        // than it was at 0.3 s.
        float early = slot.Rect.AnchoredPosition.X;
        Assert.InRange(early, -899f, -1f);
        Frames(30, 1f / 30); // 1.3 s: in place
        Assert.Equal(new Vector2(0, 120), slot.Rect.AnchoredPosition);
        Assert.Equal(Vector2.One, slot.Rect.LocalScale);
        Frames(75, 1f / 30); // 3.8 s: flown out to the right
        Assert.True(slot.Rect.AnchoredPosition.X > 800);
        Frames(9, 1f / 30); // 4.1 s: the loop started over
        Assert.InRange(slot.Rect.AnchoredPosition.X, -900f, early);
    }
}

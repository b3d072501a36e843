/*
 * Tests the guide with panels built to a chosen number of steps and with the built-in one.
 * GuideManager holds two parallel lists, controls and tips, and Index names the step that comes
 * next. NextOne moves on by one and, past the last step, ends the guide just as SkipAll does: the
 * panel leaves the stack and is destroyed. Because the guide shares State.stack with the
 * questions, ending it must remove no other panel.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Dialogs;

/// <summary>The guide steps through its controls one at a time and ends through SkipAll.</summary>
public class GuideTests : ThemeScreenTest
{
    /// <summary>
    /// Gathers the parts of the copied panel by step number, so index i means the same step in the
    /// three arrays.
    /// </summary>
    sealed class Guide
    {
        public SceneObject Panel;
        public GuideManager Manager;
        public Button[] Own, Child;
        public SceneObject[] Texts;
    }

    // A guide panel with the given number of steps, pushed on the stack as ShowGuide does.
    Guide MakeGuide(int steps)
    {
        var panel = SceneObject.CreateDetached("Guide");
        var g = new Guide { Own = new Button[steps], Child = new Button[steps], Texts = new SceneObject[steps] };
        var manager = panel.AddComponent<GuideManager>();
        for (int i = 0; i < steps; i++)
        {
            var entry = SceneObject.CreateDetached("Step" + i);
            entry.SetParent(panel, false);
            // Buttons start locked and tips hidden, so whatever is found switched on later was
            // switched on by the manager.
            entry.AddComponent<Button>().Interactable = false;
            var child = SceneObject.CreateDetached("Caption");
            child.SetParent(entry, false);
            child.AddComponent<Button>().Interactable = false;
            var text = SceneObject.CreateDetached("Tip" + i);
            text.SetParent(panel, false);
            text.SetActive(false);
            manager.ButtonPanel.Add(entry);
            manager.TextPanel.Add(text);
        }
        // The lists have to be filled before this point, since the copy is made from the finished
        // template and its manager steps through them.
        var copy = Component.Instantiate(panel, Screen.PopUpParent, false);
        copy.Name = "GuideObject";
        State.Push(copy);
        g.Panel = copy;
        g.Manager = copy.GetComponent<GuideManager>();
        for (int i = 0; i < steps; i++)
        {
            // Looked up through the copy's manager, so the checks watch the objects that it
            // actually switches.
            g.Own[i] = g.Manager.ButtonPanel[i].GetComponent<Button>();
            g.Child[i] = g.Manager.ButtonPanel[i].GetChild(0).GetComponent<Button>();
            g.Texts[i] = g.Manager.TextPanel[i];
        }
        return g;
    }

    /// <summary>
    /// One lit part is enough for a step to count, so a step that was only half switched off still
    /// shows up beside the current one.
    /// </summary>
    static int[] Shown(Guide g) => Enumerable.Range(0, g.Texts.Length)
        .Where(i => g.Texts[i].ActiveSelf || g.Own[i].Interactable || g.Child[i].Interactable).ToArray();

    static void AssertStep(Guide g, int step)
    {
        Assert.Equal(new[] { step }, Shown(g));
        Assert.True(g.Own[step].Interactable && g.Child[step].Interactable && g.Texts[step].ActiveSelf);
    }

    [Fact]
    public void Three_steps_one_at_a_time_then_the_fourth_ends_the_guide()
    {
        State.MusicPlayer.Clip = AudioClip.Create("tone", 44100 * 30, 1, 44100);
        State.MusicPlayer.Play();
        Screen.PauseAnimation();
        Creator.ButtonPanel.SetActive(false);
        var g = MakeGuide(3);
        Frames(1);
        AssertStep(g, 0);
        // Index is already 1 while step 0 is visible. With three steps, two NextOne calls reach
        // step 2 and the third finds no step left.
        Assert.Equal(1, g.Manager.Index);

        g.Manager.NextOne();
        AssertStep(g, 1);
        g.Manager.NextOne();
        AssertStep(g, 2);
        g.Manager.NextOne();
        Frames(1);

        Assert.False(g.Panel.IsAlive);
        Assert.Empty(State.stack);
        // The controls were hidden and the music paused before the guide opened, so ending it must
        // bring back both.
        Assert.True(Creator.ButtonPanel.ActiveSelf);
        Assert.True(State.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void An_empty_guide_ends_when_it_starts()
    {
        var g = MakeGuide(0);
        Frames(2);
        Assert.False(g.Panel.IsAlive);
        Assert.Empty(State.stack);
    }

    [Fact]
    public void Skip_twice_in_one_frame_closes_only_the_guide()
    {
        Screen.AskToExportVideo();
        var below = State.stack.Peek();
        var g = MakeGuide(2);
        Frames(1);
        g.Manager.SkipAll();
        // The panel is destroyed only later, so its manager can still be called in this frame.
        // Repeated calls must do nothing; otherwise the second one would take the save question
        // off the stack.
        g.Manager.SkipAll();
        g.Manager.NextOne();
        Frames(1);
        Assert.False(g.Panel.IsAlive);
        Assert.True(below.IsAlive);
        Assert.Same(below, Assert.Single(State.stack));
    }

    [Fact]
    public void The_built_in_guide_steps_through_its_controls_with_Next_and_ends_with_Skip()
    {
        Screen.ShowGuide();
        Frames(1);
        var guide = Screen.GuideObject;
        var m = guide.GetComponent<GuideManager>();
        Assert.True(m.ButtonPanel.Count >= 3);
        Assert.Equal(m.ButtonPanel.Count, m.TextPanel.Count);
        Assert.True(m.ButtonPanel[0].GetComponent<Button>().Interactable);
        Assert.True(m.TextPanel[0].ActiveSelf);
        Assert.All(m.TextPanel.Skip(1), t => Assert.False(t.ActiveSelf));

        m.Next.Press();
        Assert.False(m.TextPanel[0].ActiveSelf);
        Assert.True(m.TextPanel[1].ActiveSelf);
        Assert.False(m.ButtonPanel[0].GetComponent<Button>().Interactable);

        // The back key leaves the guide alone.
        Screen.IsAlowBack = true;
        Input.QueueKeyPress(Key.Escape);
        Frames(1);
        Assert.True(guide.IsAlive);

        m.Skip.Press();
        Frames(1);
        Assert.False(guide.IsAlive);
        Assert.Empty(State.stack);
    }

    [Fact]
    public void Next_past_the_last_step_of_the_built_in_guide_ends_it()
    {
        Screen.ShowGuide();
        Frames(1);
        var guide = Screen.GuideObject;
        var m = guide.GetComponent<GuideManager>();
        // The first step is visible without a press, so n steps need n - 1 presses to reach the
        // last and one more to end.
        for (int i = 0; i < m.ButtonPanel.Count; i++) m.Next.Press();
        Frames(1);
        Assert.False(guide.IsAlive);
    }
}

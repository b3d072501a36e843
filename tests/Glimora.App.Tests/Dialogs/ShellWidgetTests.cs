/*
 * Checks three small widgets and the loading overlay by adding components to bare scene objects
 * and stepping time, with no theme placed. References are assigned before the first frame wherever
 * a component reads them when it starts. The tests then compare what is shown after that frame
 * with what is shown after later changes.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Dialogs;

/// <summary>The loading typewriter, the gear flag and the one-time text copy.</summary>
public class ShellWidgetTests : AppTest
{
    [Fact]
    public void The_typewriter_types_both_stories_in_turn_and_starts_again()
    {
        var o = new SceneObject("LoadingText");
        var text = o.AddComponent<Text>();
        var typer = o.AddComponent<Loader_Typewriter>();
        // At 0.1 a letter and steps of 0.05, a letter takes about two steps, so no intermediate
        // text is skipped.
        typer.LetterSeconds = 0.1f;
        typer.HoldSeconds = 1f;

        Assert.Equal(new[]
        {
            "You are only a step away to share your creativity.",
            "We\u2019re eager to hear what you think. Let us know what we missed.",
        }, typer.txtAry);
        Assert.Equal("ORELINA", typer.personName);
        Assert.Same(text, typer.txt);
        Assert.Equal(typer.txtAry[0], typer.story);

        var seen = new List<string>();
        // Stops once the first story has been completed twice; 2000 steps, or 100 simulated
        // seconds, is only the upper limit. A text is added when it differs from the last one, so
        // a story held on screen counts once.
        for (int i = 0; i < 2000 && seen.Count(s => s == typer.txtAry[0]) < 2; i++)
        {
            World.Step(0.05f);
            if (seen.Count == 0 || seen[^1] != text.text) seen.Add(text.text);
        }
        // Every shown text is a growing prefix of the story being typed.
        int first = seen.IndexOf(typer.txtAry[0]), second = seen.IndexOf(typer.txtAry[1]);
        Assert.True(first >= 0 && second > first, "both stories were typed in order");
        Assert.True(seen.LastIndexOf(typer.txtAry[0]) > second, "the first story comes back after the second");
        Assert.All(seen, s => Assert.True(s.Length == 0 || typer.txtAry.Any(t => t.StartsWith(s, StringComparison.Ordinal)), s));
        // One letter at a time, the typographic apostrophe included.
        Assert.Contains("We\u2019", seen);
    }

    [Fact]
    public void The_theme_loading_overlay_types_its_story_under_the_spinner()
    {
        var state = new SceneObject("StackManager").AddComponent<StackManager>();
        var overlay = state.CreateLoading(new SceneObject("Parent"), "ScreenLoading");
        var story = overlay.Find("Story").GetComponent<Text>();
        Assert.NotNull(overlay.Find("Story").GetComponent<Loader_Typewriter>());
        Frames(30);
        Assert.StartsWith("You are", story.text);
        // The roles are swapped here: the text typed so far is the expected prefix of the full
        // story, which holds however many letters 30 frames produce.
        Assert.StartsWith(story.text, "You are only a step away to share your creativity.", StringComparison.Ordinal);
    }

    [Fact]
    public void The_gear_flag_starts_false_and_the_menu_sets_it()
    {
        var o = new SceneObject("Gear");
        var animator = o.AddComponent<Animator>();
        // The parameter begins as true, so reading false after one frame proves that the menu
        // wrote it on starting.
        animator.Controller = AnimatorController.FromJson("""
            { "parameters": { "isHidden": true }, "states": [ { "name": "Idle" } ] }
            """);
        var ui = new SceneObject("Menu").AddComponent<UIManagerScripts>();
        ui.gearImage = animator;
        Frames(1);
        Assert.False(animator.GetBool("isHidden"));
        ui.ToggleMenu();
        Assert.True(animator.GetBool("isHidden"));
        // A second call leaves the flag true: ToggleMenu sets it and does not flip it.
        ui.ToggleMenu();
        Assert.True(animator.GetBool("isHidden"));
    }

    [Fact]
    public void Copy_text_takes_the_original_once_when_it_starts()
    {
        var original = new SceneObject("Original").AddComponent<Text>();
        original.text = "Anna";
        var copy = new SceneObject("Copy");
        var own = copy.AddComponent<Text>();
        // Assigned after the component is added but before the first frame, which is when the text
        // is copied.
        copy.AddComponent<CopyText>().originaltext = original;
        Frames(1);
        Assert.Equal("Anna", own.text);
        original.text = "Ben";
        Frames(2);
        Assert.Equal("Anna", own.text);
    }
}

/*
 * Covers StackManager, the object that holds the app's shared state: its stack of panels, the
 * values stored for the chosen theme, and its life across scene loads. The stack tests work on a
 * state made by MakeAppState, whereas the persistence test loads the real Splash and MainMenu
 * scenes and follows StackManager.Instance through them.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Shell;

public class StackManagerTests : AppTest
{
    [Theory]
    [InlineData("Pop")]
    [InlineData("Peek")]
    public void Empty_stack_gives_none_and_says_so(string operation)
    {
        var state = MakeAppState();
        var got = operation == "Pop" ? state.Pop() : state.Peek();
        Assert.Null(got);
        Assert.Equal(1, Log.Count("Stack Is Empty"));
        Assert.Empty(state.stack);
    }

    [Fact]
    public void Panels_come_off_the_stack_newest_first_and_peek_leaves_them()
    {
        var state = MakeAppState();
        var guide = new SceneObject("GuideObject");
        var ask = new SceneObject("PopupAskSave");
        state.Push(guide);
        state.Push(ask);
        Assert.Same(ask, state.Peek());
        // The second Peek must give the same panel, which shows that the first one removed
        // nothing.
        Assert.Same(ask, state.Peek());
        Assert.Same(ask, state.Pop());
        Assert.Same(guide, state.Pop());
        Assert.Null(state.Pop());
        // Of the six calls only the last Pop meets an empty stack, hence a single log entry.
        Assert.Equal(1, Log.Count("Stack Is Empty"));
    }

    [Fact]
    public void The_first_copy_holds_the_state_across_scene_loads_and_a_later_copy_is_left_alone()
    {
        LoadScene("Splash");
        var first = StackManager.Instance;
        Assert.NotNull(first);
        Assert.True(first.Object.IsPersistent);
        Assert.Null(first.Object.Parent); // only the state object outlives the scene, not the scene tree
        // Serves as a marker: finding "3D" after the next scene load proves that the data survived
        // along with the object.
        first.VideoType = "3D";

        var later = new SceneObject("StackManager (reloaded)").AddComponent<StackManager>();
        Frames(1);
        Assert.Same(first, StackManager.Instance);
        // The later copy neither takes over Instance nor gets destroyed.
        Assert.True(later.IsAlive);

        LoadScene("MainMenu");
        Assert.Same(first, StackManager.Instance);
        Assert.True(first.IsAlive);
        Assert.Equal("3D", StackManager.Instance.VideoType);
        Assert.Null(SceneObject.FindByName("SplashScreen")); // the first scene itself is gone
    }

    [Fact]
    public void Theme_description_copies_are_stored_in_argument_order()
    {
        var state = MakeAppState();
        state.SaveImportantData("720", "1280", "3D", "6");
        state.AudioData("http://server/files/a.mp3", "a.mp3");
        // Four different values, so that any two swapped arguments would show.
        Assert.Equal(new[] { "720", "1280", "3D", "6" }, new[] { state.ImageWidth, state.ImageHight, state.VideoType, state.NoOfImage });
        Assert.Equal(("http://server/files/a.mp3", "a.mp3"), (state.AudioURL, state.AudioName));
    }

    [Fact]
    public void Fields_start_as_the_app_state_expects()
    {
        var state = MakeAppState();
        // The joined text is empty only if none of the five fields holds any characters; a null
        // field counts as empty here.
        Assert.Equal("", state.CategoryURL + state.HomeActivity + state.PreviewURL + state.TheamURL + state.Theamname);
        Assert.False(state.GoingToChange || state.IsExported || state.IsFrom);
        Assert.Empty(state.stack);
        Assert.Null(state.Loading);
    }
}

/*
 * Loads scenes and overlay templates by name and checks that the objects other code looks up are
 * present and wired. Scenes other than the splash scene need MakeAppState first, because
 * ContentCreater and its neighbours are loaded into an app that already has its state.
 */
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;

namespace Glimora.App.Tests;

/// <summary>The scenes and built-in templates load, and hold the objects the host sends messages to.</summary>
public class ResourceTests : AppTest
{
    [Theory]
    [InlineData("Scenes/Splash")]
    [InlineData("Scenes/MainMenu")]
    [InlineData("Scenes/RecordingScene")]
    [InlineData("ScreenLoading")]
    [InlineData("PreviewScreenLoading")]
    public void Template_loads(string name)
    {
        Assert.NotNull(Resources.Load<SceneObject>(name));
        // A template that loads but logs a warning or an error fails as well.
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("Splash", AppObjects.SplashScreen, typeof(SplashScreen))]
    [InlineData("Splash", AppObjects.StackManager, typeof(StackManager))]
    [InlineData("MainMenu", AppObjects.ForPermission, typeof(ForPermission))]
    [InlineData("MainMenu", AppObjects.ContentCreater, typeof(ContentCreater))]
    public void Host_messages_find_their_receiver(string scene, string objectName, Type receiver)
    {
        // The splash scene brings its own StackManager, as the rows above show, so only the other
        // scenes need one made for them.
        if (scene != "Splash") MakeAppState();
        LoadScene(scene);
        var o = SceneObject.FindByName(objectName);
        Assert.NotNull(o);
        Assert.NotNull(o.GetComponent(receiver));
    }

    [Fact]
    public void The_main_scene_sets_all_seven_references()
    {
        MakeAppState();
        LoadScene("MainMenu");
        var c = ContentCreater.Instance;
        var refs = new[] { c.Parent, c.Parent1, c.Parent2, c.SplashScreen, c.ButtonPanel, c.ButtonPanelPreview, c.videoPanel };
        Assert.All(refs, r => Assert.True(Component.Alive(r)));
        // Catches two fields wired to the same object, which the check for live references would
        // let through.
        Assert.Equal(7, refs.Distinct().Count());
    }

    [Fact]
    public void A_second_content_creator_leaves_the_first_in_place()
    {
        MakeAppState();
        LoadScene("MainMenu");
        var first = ContentCreater.Instance;
        new SceneObject("Another").AddComponent<ContentCreater>();
        // The frame lets the second component start, the moment at which it could replace
        // Instance.
        Frames(1);
        Assert.Same(first, ContentCreater.Instance);
    }
}

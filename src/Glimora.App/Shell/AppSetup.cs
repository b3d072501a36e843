using Glimora.Engine;

namespace Glimora.App;

/// <summary>Registers the app's scenes and built-in resources with the engine, and starts the first scene.</summary>
public static class AppSetup
{
    public const string FirstScene = "Splash";
    public static readonly string[] SceneNames = { FirstScene, StackManager.MainSceneName, "RecordingScene" };

    /// <summary>The folder of the built-in resources beside the app's assembly.</summary>
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Adds the built-in resources and registers the three scenes (templates "Scenes/NAME").</summary>
    public static void Register(string resourcesFolder = null)
    {
        var folder = resourcesFolder ?? ResourcesFolder;
        if (!Directory.Exists(folder)) Log.Error($"the app's resources are missing (looked in '{folder}')");
        Resources.AddFolder(folder);
        foreach (var name in SceneNames) Scenes.RegisterTemplate(name, "Scenes/" + name);
        // An export's percentage needs the theme's length, learnt while it plays on the theme screen.
        ExportProgress.Watch();
    }

    /// <summary>Loads the first scene (at the end of the next frame).</summary>
    public static IAsyncOperation Start() => Scenes.LoadAsync(FirstScene);
}

using System.Text;
using Glimora.Engine;

namespace Glimora.App.Tests;

/// <summary>
/// The test theme with its animation event receiver beside the main animator, as a real video theme has
/// it: its key frames start music and video, count the photos, raise the closing parameter, and the last
/// key frame of the closing clip ends the theme. With N = L = 3 photos it ends after about 4.5 seconds.
/// </summary>
public static class PlayingTestTheme
{
    const string AnimatorEntry = "{ \"type\": \"Animator\", \"controller\": \"anim/main.controller.json\" },";

    /// <summary>Seconds from placing to the closing key frame with three photos: intro, one pass of the loop, the finish.</summary>
    public const float SecondsToEnd = 0.5f + 3f + 1f;

    public static string Template
    {
        get
        {
            if (!TestTheme.Template.Contains(AnimatorEntry)) throw new InvalidOperationException("the test theme's animator entry has changed");
            return TestTheme.Template.Replace(AnimatorEntry, AnimatorEntry + "\n        { \"type\": \"Anim_event\", \"quoteStartAfter\": 2 },");
        }
    }

    public static Dictionary<string, byte[]> Files()
    {
        var files = TestTheme.Files();
        files["theme.json"] = Encoding.UTF8.GetBytes(Template);
        return files;
    }

    public static SceneObject LoadTemplate()
    {
        var source = new MemoryAssetSource("playing-test-theme");
        foreach (var (path, data) in Files()) source.Add(path, data);
        return TemplateLoader.LoadTemplate(Template, source, "theme.json");
    }

    /// <summary>The theme as a bundle holding the template under <see cref="TestTheme.Name"/>.</summary>
    public static byte[] Bundle()
    {
        var manifest = new BundleManifest();
        manifest.Objects[TestTheme.Name] = "theme.json";
        return BundleWriter.Write(manifest, Files());
    }
}

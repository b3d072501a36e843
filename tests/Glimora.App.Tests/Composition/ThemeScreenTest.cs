using Glimora.App;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.App.Tests;

/// <summary>
/// The main scene as it runs: app state, content creator, theme screen controller, the start-up overlay,
/// a private bundle cache folder, and photo files made on the spot.
/// </summary>
public abstract class ThemeScreenTest : AppTest
{
    protected readonly StackManager State;
    protected readonly UserData Screen;
    protected readonly ContentCreater Creator;

    protected ThemeScreenTest()
    {
        BundleCache.Folder = Path.Combine(TempDir, "bundle-cache");
        UserData.isPreView = false;
        State = MakeAppState();
        LoadScene("MainMenu");
        Screen = UserData.Instance;
        Creator = ContentCreater.Instance;
        Assert.NotNull(Screen);
        Assert.NotNull(Creator);
    }

    /// <summary>Writes photos of the given sizes (distinct colours) and returns their paths.</summary>
    protected string[] Photos(params (int W, int H)[] sizes)
    {
        var dir = Path.Combine(TempDir, "photos");
        Directory.CreateDirectory(dir);
        var paths = new string[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            paths[i] = Path.Combine(dir, $"photo{i}.jpg");
            File.WriteAllBytes(paths[i], TestTheme.Picture(sizes[i].W, sizes[i].H, ColourOf(i), SKEncodedImageFormat.Jpeg));
        }
        return paths;
    }

    protected string[] Photos(int count, int w = 64, int h = 48) =>
        Photos(Enumerable.Repeat((w, h), count).ToArray());

    protected static SKColor ColourOf(int i) => new((byte)(40 + 60 * i % 200), (byte)(200 - 50 * i % 180), (byte)(90 + 35 * i % 160));

    /// <summary>The colour at the middle of a photo image (away from its corner mark).</summary>
    protected static Color32 Middle(Sprite s)
    {
        var t = (Texture2D)s.Texture;
        return t.GetPixel32(t.Width / 2, t.Height / 2);
    }

    protected static void AssertColour(SKColor want, Color32 got, int tolerance = 12)
    {
        Assert.True(Math.Abs(want.Red - got.r) <= tolerance && Math.Abs(want.Green - got.g) <= tolerance && Math.Abs(want.Blue - got.b) <= tolerance,
            $"expected about {want}, got {got.r},{got.g},{got.b}");
    }

    /// <summary>The theme copies placed under the theme content parent (everything but the overlay).</summary>
    protected SceneObject[] Placed => Creator.Parent1.Children.Where(c => c.IsAlive && c.Name != "Loading").ToArray();

    protected IEnumerable<SceneObject> Overlays => ChildrenNamed(Creator.Parent1, "Loading");
}

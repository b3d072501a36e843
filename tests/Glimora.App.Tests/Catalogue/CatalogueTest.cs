using System.Text;
using System.Text.Json.Nodes;
using Glimora.App;
using Glimora.Engine;
using Glimora.ThemeServer;

namespace Glimora.App.Tests.Catalogue;

/// <summary>
/// A small catalogue for the theme server: app "99" with category "12" (15 themes, ids and counts as
/// JSON numbers), "7" (5 themes, as strings) and "30" (none), and a category of another app. Themes
/// 12_1 and 12_2 have pictures, 12_1 a preview bundle; the rest have neither.
/// </summary>
public sealed class CatalogueContent
{
    public static readonly (string Id, string Name, int Count)[] Categories = { ("12", "Birthday", 15), ("7", "Love", 5), ("30", "Empty", 0) };

    public string Root { get; }

    /// <param name="pictures">When given, every theme of category 12 gets a picture of the colour it returns for its number.</param>
    public CatalogueContent(string dir, Func<int, Color32> pictures = null)
    {
        Root = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(Root, "catalogue", "themes"));
        foreach (var sub in new[] { "previews", "pictures" }) Directory.CreateDirectory(Path.Combine(Root, "files", sub));
        var data = new JsonArray();
        foreach (var (id, name, count) in Categories)
        {
            data.Add(new JsonObject { ["application_id"] = "99", ["id"] = id, ["category_name"] = name });
            var themes = new JsonArray();
            for (int n = 1; n <= count; n++) themes.Add(Theme(id, n));
            File.WriteAllText(Path.Combine(Root, "catalogue", "themes", id + ".json"), themes.ToJsonString());
        }
        data.Add(new JsonObject { ["application_id"] = "42", ["id"] = "9", ["category_name"] = "Elsewhere" });
        File.WriteAllText(Path.Combine(Root, "catalogue", "categories.json"), new JsonObject { ["data"] = data }.ToJsonString());

        if (pictures != null)
            for (int n = 1; n <= 15; n++) File.WriteAllBytes(Path.Combine(Root, "files", "pictures", $"12_{n}.png"), Png(36, 54, pictures(n)));
        else
        {
            File.WriteAllBytes(Path.Combine(Root, "files", "pictures", "12_1.png"), Png(36, 54, new Color32(200, 40, 40, 255)));
            File.WriteAllBytes(Path.Combine(Root, "files", "pictures", "12_2.png"), Png(36, 54, new Color32(40, 40, 200, 255)));
        }
        File.WriteAllBytes(Path.Combine(Root, "files", "previews", "12_1.bundle"), PreviewBundle());
    }

    public static JsonObject Theme(string category, int n)
    {
        bool numeric = category == "12";
        var key = $"{category}_{n}";
        return new JsonObject
        {
            ["theme_id"] = numeric ? JsonValue.Create(n) : JsonValue.Create(n.ToString()),
            ["theme_image"] = $"files/pictures/{key}.png",
            ["animation_preview_file"] = "files/previews",
            ["animation_preview_file_name"] = $"{key}.bundle",
            ["animation_file"] = $"files/bundles/{key}.bundle",
            ["animation_file_name"] = $"Template{key}",
            ["video_type"] = n % 2 == 0 ? "3D" : "Slide",
            ["animation_sound_file"] = $"files/music/{key}.m4a",
            ["animation_sound_file_name"] = $"{key}.m4a",
            ["number_of_image"] = numeric ? JsonValue.Create(n) : JsonValue.Create(n.ToString()),
            ["image_width"] = numeric ? JsonValue.Create(720) : JsonValue.Create("720"),
            ["image_height"] = numeric ? JsonValue.Create(960) : JsonValue.Create("960"),
            ["background_video"] = $"files/videos/{key}.mp4",
        };
    }

    public static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t.EncodeToPng();
    }

    public const string PreviewTemplate = """
    { "name": "Name", "rect": { "stretch": true },
      "components": [ { "type": "Image", "color": "#FFCC00FF" } ],
      "children": [ { "name": "Caption", "components": [ { "type": "Text", "text": "sample" } ] } ] }
    """;

    static byte[] PreviewBundle()
    {
        var manifest = new BundleManifest();
        manifest.Objects["Name"] = "preview.json";
        return BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["preview.json"] = Encoding.UTF8.GetBytes(PreviewTemplate) });
    }
}

/// <summary>
/// The main scene with its app state, and (on request) the theme server on loopback over
/// <see cref="CatalogueContent"/>, its addresses in the app state as the start-up stores them.
/// </summary>
public abstract class CatalogueTest : AppTest
{
    protected StackManager State;
    protected ContentCreater Creator;
    protected ThemeServerHost Server;

    protected CatalogueTest()
    {
        State = MakeAppState();
        LoadScene("MainMenu");
        Creator = ContentCreater.Instance;
        Assert.True(JsonReader.Instance != null, string.Join("\n", Log.Messages));
        Assert.NotNull(GridManager.Instance);
        // The start-up overlay is not part of these cases.
        State.DestoyLoading();
        Frames(1);
        Log.Clear();
    }

    protected JsonReader Reader => JsonReader.Instance;
    protected GridManager Grid => GridManager.Instance;

    // Started where the test runs and done when it returns: a test that awaited it would go on on another
    // thread, and the world belongs to the test's own.
    protected Task StartServer()
    {
        var content = new CatalogueContent(TempDir);
        Server = ThemeServerHost.Start(content.Root);
        State.CategoryURL = Server.BaseUrl + "/api/categories";
        State.TheamURL = Server.BaseUrl + "/api/themes";
        State.PreviewURL = Server.BaseUrl + "/api/theme";
        return Task.CompletedTask;
    }

    protected int RequestsTo(string path) => Server.RecentRequests.Count(p => p == path);

    /// <summary>Tiles under the grid content, in child order (the header left out).</summary>
    protected SceneObject[] Tiles => Creator.Parent.Children.Where(c => c.IsAlive && c.Name.StartsWith("Preview")).ToArray();

    protected SceneObject Header => Creator.Parent.Children.FirstOrDefault(c => c.IsAlive && c.Name == GridManager.HeaderName);

    protected SceneObject[] CategoryButtons => Creator.Parent2.Children.Where(c => c.IsAlive).ToArray();

    protected bool OverlayShowing => Component.Alive(State.Loading);

    /// <summary>A theme page reply of themes <paramref name="from"/> to <paramref name="to"/> of category 12.</summary>
    protected static string Page(int from, int to) =>
        new JsonArray(Enumerable.Range(from, Math.Max(0, to - from + 1)).Select(n => (JsonNode)CatalogueContent.Theme("12", n)).ToArray()).ToJsonString();

    public override void Dispose()
    {
        Server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        base.Dispose();
    }
}

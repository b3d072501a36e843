/*
 * Builds a throwaway content tree on disk for the server tests and removes it on Dispose. The
 * constructor writes the category list, one theme file per category and a few static files, then
 * adds files and links that lead outside the root. Each instance uses a folder named by a new
 * GUID, so instances share nothing and a test may rewrite its files freely. Everything exists when
 * the constructor returns, so a server can be started on Root at once.
 */
using System.Text.Json.Nodes;

namespace Glimora.ThemeServer.Tests;

/// <summary>
/// A small content folder in a temp dir: app "99" with categories of 14, 1, 6 and 7 themes, one
/// category of another app, a few static files, and a secret file beside (outside) the root.
/// </summary>
public sealed class TestContent : IDisposable
{
    public const string Secret = "TOP-SECRET-OUTSIDE-ROOT";
    /// <summary>
    /// Parent of Root. It also holds the secret files, which therefore lie outside the folder given
    /// to the server.
    /// </summary>
    public string Dir { get; }
    public string Root { get; }
    public byte[] VideoBytes { get; }

    /// <summary>
    /// The counts probe pages of six: 14 gives 6, 6 and 2, 6 fills one page exactly, 7 leaves one
    /// over, and 1 stays short.
    /// </summary>
    public static readonly (string Id, string Name, int Count)[] Categories =
    {
        ("1", "Birthday", 14), ("2", "Love", 1), ("3", "Festival", 6), ("4", "Anniversary", 7),
    };

    public TestContent()
    {
        Dir = Path.Combine(Path.GetTempPath(), "glimora-server-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Dir, "content");
        Directory.CreateDirectory(Path.Combine(Root, "catalogue", "themes"));
        foreach (var sub in new[] { "bundles", "previews", "music", "pictures", "videos" })
            Directory.CreateDirectory(Path.Combine(Root, "files", sub));

        var data = new JsonArray();
        foreach (var (id, name, count) in Categories)
        {
            data.Add(new JsonObject { ["application_id"] = "99", ["id"] = id, ["category_name"] = name });
            var themes = new JsonArray();
            for (int n = 1; n <= count; n++) themes.Add(Theme(id, n));
            File.WriteAllText(Path.Combine(Root, "catalogue", "themes", id + ".json"), themes.ToJsonString());
        }
        // This category gets no theme file; it shows that lists are filtered by application.
        data.Add(new JsonObject { ["application_id"] = "42", ["id"] = "9", ["category_name"] = "Other" });
        File.WriteAllText(Path.Combine(Root, "catalogue", "categories.json"), new JsonObject { ["data"] = data }.ToJsonString());

        // Byte i is i * 7 modulo 256, so byte 100 is 188. The pattern repeats only after 256
        // bytes, so a range that is off by a few bytes does not compare equal.
        VideoBytes = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(Root, "files", "videos", "1_1.mp4"), VideoBytes);
        // Only theme 1_1 has a bundle, picture and video on disk; the other records name files
        // that do not exist.
        File.WriteAllText(Path.Combine(Root, "files", "bundles", "1_1.bundle"), "bundle-1-1");
        File.WriteAllText(Path.Combine(Root, "files", "pictures", "1_1.png"), "picture");
        File.WriteAllText(Path.Combine(Root, "files", ".hidden"), "hidden");

        File.WriteAllText(Path.Combine(Dir, "secret.txt"), Secret);
        Directory.CreateDirectory(Path.Combine(Dir, "outside"));
        File.WriteAllText(Path.Combine(Dir, "outside", "secret.txt"), Secret);
        // The first two links leave the root and the third stays within it. On Windows, creating
        // links can need a special privilege, without which this constructor throws.
        File.CreateSymbolicLink(Path.Combine(Root, "files", "link-file.txt"), Path.Combine(Dir, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "files", "link-dir"), Path.Combine(Dir, "outside"));
        File.CreateSymbolicLink(Path.Combine(Root, "files", "pictures", "alias.png"), Path.Combine(Root, "files", "pictures", "1_1.png"));
    }

    /// <summary>Theme records; category 1 uses JSON numbers for ids and counts, the others strings.</summary>
    static JsonObject Theme(string category, int n)
    {
        bool numeric = category == "1";
        var key = $"{category}_{n}";
        return new JsonObject
        {
            ["theme_id"] = numeric ? JsonValue.Create(n) : JsonValue.Create(n.ToString()),
            ["theme_name"] = $"Theme {key}",
            ["theme_image"] = $"files/pictures/{key}.png",
            ["animation_preview_file"] = "files/previews",
            ["animation_preview_file_name"] = $"{key}.bundle",
            ["animation_file"] = $"files/bundles/{key}.bundle",
            ["animation_file_name"] = $"Template{key}",
            ["video_type"] = n % 2 == 0 ? "3D" : "Slide",
            ["animation_sound_file"] = $"files/music/{key}.m4a",
            ["animation_sound_file_name"] = $"{key}.m4a",
            ["number_of_image"] = numeric ? JsonValue.Create(3) : JsonValue.Create("3"),
            ["image_width"] = numeric ? JsonValue.Create(720) : JsonValue.Create("720"),
            ["image_height"] = numeric ? JsonValue.Create(960) : JsonValue.Create("960"),
            ["background_video"] = $"files/videos/{key}.mp4",
        };
    }

    public void Dispose()
    {
        // A file still in use raises IOException, which is swallowed so that cleanup cannot fail a
        // test. Deleting a link does not delete its target.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

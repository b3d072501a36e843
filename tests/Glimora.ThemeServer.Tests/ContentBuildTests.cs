/*
 * Checks what the content builder makes of its sources. BuiltContent runs the builder once on the
 * repository's own content folder, and ContentBuildTests examines that shared result: catalogue
 * records, bundles, clips, pictures and media, and how the theme server and the bundle cache hand
 * them out. Its tests read the output and put what they write themselves into other temp folders,
 * so the build stays the same for the next test. ContentSourceTests works on a tiny source folder
 * written anew for each test case; its tests replace single files there and then load or build, to
 * check template expansion and the messages for bad input.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Glimora.ContentBuilder;
using Glimora.Engine;

namespace Glimora.ThemeServer.Tests;

/// <summary>Builds the repository's content/ once into a temp folder.</summary>
public sealed class BuiltContent : IDisposable
{
    /// <summary>
    /// Root of the built output, with the JSON lists under catalogue/ and the videos and bundles
    /// under files/. File members in the theme records are relative to it, so tests join them to
    /// Out before opening anything.
    /// </summary>
    public string Out { get; }

    /// <summary>
    /// xUnit makes the fixture before the first test of the class that uses it. An exception here,
    /// from a missing source folder or a failed build, therefore fails each test of that class
    /// rather than one.
    /// </summary>
    public BuiltContent()
    {
        var source = FindSource();
        // The GUID gives each run a folder of its own, so two runs on one machine don't write into
        // each other's output.
        Out = Path.Combine(Path.GetTempPath(), "glimora-content-" + Guid.NewGuid().ToString("N"));
        // SkipVideo isn't set here, unlike in ContentSourceTests: the encoding and media tests
        // need real videos in the output. The empty Log keeps the builder's progress out of the
        // test output.
        new Builder(Sources.Load(source), Out) { Log = _ => { } }.Build();
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the file system's root, so it works from
    /// whatever depth the build puts them at. The first content folder that holds catalogue.json
    /// wins; a folder merely named content is passed over.
    /// </summary>
    static string FindSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "catalogue.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/catalogue.json not found above the test folder");
    }

    public void Dispose()
    {
        // An IOException, such as a file still in use, leaves the folder behind rather than
        // failing the run after its tests are done.
        try { Directory.Delete(Out, true); } catch (IOException) { }
    }
}

/// <summary>
/// The class fixture is one BuiltContent for the whole class, disposed after its last test. xUnit
/// runs the tests of one class one after another, so a test here that swaps BundleCache.Folder for
/// a while does not meet another test of this class.
/// </summary>
public sealed class ContentBuildTests : IClassFixture<BuiltContent>
{
    /// <summary>
    /// Members that must be present and not empty in each theme record. They are read through
    /// ThemeCatalogue.TextOf, since some hold text and others numbers.
    /// </summary>
    static readonly string[] Eight = { "animation_file", "animation_file_name", "video_type", "animation_sound_file",
        "animation_sound_file_name", "number_of_image", "image_width", "image_height" };
    /// <summary>
    /// A string in a template that ends in one of these counts as the path of a bundle entry. Keep
    /// them in lower case with the dot: the lookup lowers the extension it compares with them.
    /// </summary>
    static readonly string[] AssetExtensions = { ".png", ".jpg", ".jpeg", ".ttf", ".otf", ".json", ".mp4", ".m4a" };

    readonly BuiltContent content;
    public ContentBuildTests(BuiltContent content) => this.content = content;

    /// <summary>
    /// Takes a path relative to the output folder and parses the file anew on each call, so a
    /// caller gets nodes that no other caller holds.
    /// </summary>
    JsonNode Read(string rel) => JsonNode.Parse(File.ReadAllText(Path.Combine(content.Out, rel)));

    /// <summary>
    /// Pairs each theme with its category, in the order of categories.json and then of the
    /// category's own file, which is found by the category's id. The order matters: the media test
    /// takes the first pair as its sample.
    /// </summary>
    List<(JsonObject Category, JsonObject Theme)> AllThemes()
    {
        var list = new List<(JsonObject, JsonObject)>();
        foreach (var c in Read("catalogue/categories.json")!["data"]!.AsArray())
            foreach (var t in Read($"catalogue/themes/{(string)c!["id"]}.json")!.AsArray())
                list.Add((c.AsObject(), t!.AsObject()));
        return list;
    }

    [Fact]
    public void A_theme_video_encoded_again_from_the_same_pictures_is_the_same_file_byte_for_byte()
    {
        // A rebuild of the content must give the files it gave before, or every export of a theme changes with it. The
        // pictures of a built theme video (its first two seconds) go through the builder's encode several times: the
        // encoder's threads once made the same pictures come out as different files now and then.
        var videos = Directory.GetFiles(Path.Combine(content.Out, "files", "videos"), "*.mp4").Order(StringComparer.Ordinal).ToArray();
        // Prefers one particular video and falls back to the first by name when the content no
        // longer has it. The ordinal sort above makes that fallback the same on any machine.
        var source = videos.FirstOrDefault(v => Path.GetFileName(v) == "1_14.mp4") ?? videos[0];
        var info = MediaProbe.Probe(source).Video!;
        var dir = Directory.CreateTempSubdirectory("glimora-encode-again-").FullName;
        try
        {
            // Two seconds of pictures, so a video at 30 frames a second gives 60. The rate is
            // rounded because the encoder is handed a whole number here.
            int fps = (int)Math.Round(info.FrameRate), frames = 2 * fps;
            // ToArray runs the six encodes one after another, each with a decoder of its own, so
            // each starts again from the first picture.
            var hashes = Enumerable.Range(0, 6).Select(k =>
            {
                var path = Path.Combine(dir, $"again-{k}.mp4");
                // Decodes to bare RGBA pixels on standard output, with no header or gaps between
                // pictures. The limit on frames makes ffmpeg stop after just as many pictures as
                // the encoder will ask for.
                using var decode = Process.Start(new ProcessStartInfo("ffmpeg", new[] { "-v", "error", "-i", source, "-frames:v", frames.ToString(), "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
                    { RedirectStandardOutput = true, UseShellExecute = false })!;
                var pictures = decode.StandardOutput.BaseStream;
                // For each frame the encoder passes a buffer, which is filled with the next
                // picture from the pipe. ReadExactly waits for the whole buffer and throws when
                // the stream ends early, so a source shorter than two seconds fails here instead
                // of encoding half a picture.
                Ffmpeg.EncodeVideo(info.Width, info.Height, fps, frames, (_, rgba) => pictures.ReadExactly(rgba), path);
                // The decoder can only end once its output has been read. A timeout here means it
                // had more to write than the encoder took.
                Assert.True(decode.WaitForExit(30000));
                return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));
            }).ToArray();
            // One distinct hash among the six means all the files are equal byte for byte.
            Assert.True(hashes.Distinct().Count() == 1, $"{Path.GetFileName(source)} encoded {hashes.Length} times gave {hashes.Distinct().Count()} different files");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Sample_photos_for_a_first_video_are_full_size_photos_each_its_own_picture()
    {
        // Sorted so that, of two equal photos, the same one is reported as the repeat on each run.
        var files = Directory.GetFiles(Path.Combine(content.Out, Builder.SamplePhotosFolder), "*.jpg").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.True(files.Length >= 6, $"{files.Length} sample photos");
        var seen = new HashSet<string>();
        foreach (var f in files)
        {
            using var bmp = SkiaSharp.SKBitmap.Decode(f);
            Assert.NotNull(bmp);
            Assert.Equal((1080, 1080), (bmp.Width, bmp.Height));
            // not one flat colour, and no two alike
            var probes = new[] { bmp.GetPixel(200, 200), bmp.GetPixel(540, 540), bmp.GetPixel(880, 300), bmp.GetPixel(300, 900) };
            Assert.True(probes.Distinct().Count() > 1, $"{Path.GetFileName(f)} is one colour");
            // The four probed pixels, joined as text, stand for the whole picture. Two photos that
            // agree at all four points count as repeats even if they differ elsewhere, so a new
            // sample has to differ at one of them.
            Assert.True(seen.Add(string.Join(",", probes)), $"{Path.GetFileName(f)} repeats another sample");
        }
    }

    [Fact]
    public void Catalogue_has_the_categories_and_enough_themes_to_page()
    {
        // The list sits under a "data" member here, while the theme files read below are bare
        // arrays.
        var categories = Read("catalogue/categories.json")!["data"]!.AsArray();
        Assert.True(categories.Count >= 4);
        Assert.All(categories, c =>
        {
            Assert.Equal("99", (string)c!["application_id"]);
            Assert.False(string.IsNullOrEmpty((string)c["id"]));
            Assert.False(string.IsNullOrEmpty((string)c["category_name"]));
        });
        var birthday = categories.First(c => (string)c!["category_name"] == "Birthday");
        Assert.True(Read($"catalogue/themes/{(string)birthday!["id"]}.json")!.AsArray().Count > 12); // three pages
        Assert.True(AllThemes().Count >= 16);
        // Themes may share a design, so distinct designs are counted apart from themes: 16 themes
        // in 11 designs would pass the line above and fail here.
        Assert.True(AllThemes().Select(t => (string)t.Theme["design"]).Distinct().Count() >= 12, "at least twelve designs");
        Assert.True(AllThemes().Count(t => (string)t.Theme["video_type"] == "3D") >= 6, "at least six card themes");
        foreach (var g in AllThemes().GroupBy(t => (string)t.Category["category_name"]))
            Assert.True(g.Count() >= 6, $"{g.Key} has {g.Count()} themes");
    }

    /// <summary>
    /// Every theme ends on its finale: the last key of the finale's (video) or the card's (card themes)
    /// opacity is fully up, and the end event is the clip's last moment, so the last frame is never empty.
    /// </summary>
    [Fact]
    public void Every_theme_keeps_its_finale_up_to_its_last_frame()
    {
        foreach (var (_, theme) in AllThemes())
        {
            var name = (string)theme["theme_name"];
            using var archive = BundleArchive.Open(File.ReadAllBytes(Path.Combine(content.Out, (string)theme["animation_file"])), out _);
            // The video type decides which clips a bundle must have: card themes have one clip for
            // the card, the others a fade and a finish clip that both move the outro.
            bool card = (string)theme["video_type"] == "3D";
            var clips = card ? new[] { ("anim/card.clip.json", "Card", "stopCaptur") }
                             : new[] { ("anim/fade.clip.json", "Outro", "_End"), ("anim/finish.clip.json", "Outro", "_End") };
            // Each entry gives the clip's file in the bundle, the path of the animated object, and
            // the function its closing event calls.
            foreach (var (file, path, end) in clips)
            {
                Assert.True(archive.TryRead(file, out var json, out _), $"{name}: {file}");
                var clip = JsonNode.Parse(json)!;
                double length = (double)clip["length"]!;
                var alpha = clip["curves"]!.AsArray().FirstOrDefault(c => (string)c!["path"] == path && (string)c["property"] == "CanvasGroup.Alpha");
                Assert.NotNull(alpha);
                // A key is an array with its value at index 1. Taking the last array element as
                // the final key relies on the keys being stored in order of time.
                var last = alpha!["keys"]!.AsArray()[^1]!.AsArray();
                Assert.True((double)last[1]! >= 0.999, $"{name}: {file} ends with {path} at opacity {last[1]}");
                var events = clip["events"]!.AsArray();
                // The closing event has to sit on the clip's length to within a millionth. In a
                // clip of length 10, an event at 9.5 would fail, because the end would be called
                // before the clip is over.
                Assert.Contains(events, e => (string)e!["function"] == end && Math.Abs((double)e["time"]! - length) < 1e-6);
            }
        }
    }

    /// <summary>The caption band under a tile's name is solid: the strip between its top rule and the name shows one colour, nothing of the frame.</summary>
    [Fact]
    public void Nothing_of_the_frame_shows_through_a_tile_s_caption_band()
    {
        foreach (var (_, theme) in AllThemes())
        {
            using var bitmap = SkiaSharp.SKBitmap.Decode(Path.Combine(content.Out, (string)theme["theme_image"]));
            // The band's colour is sampled in the middle of the tile and the whole strip is
            // compared with it. On a tile 540 high the sample is at row 450 and the strip runs
            // from row 447 to 454.
            var reference = bitmap.GetPixel(bitmap.Width / 2, (int)(bitmap.Height * 0.835f));
            for (int y = (int)(bitmap.Height * 0.828f); y <= (int)(bitmap.Height * 0.842f); y++)
                for (int x = 4; x < bitmap.Width - 4; x += 3)
                {
                    var c = bitmap.GetPixel(x, y);
                    // Adds up the differences of the three channels. Being off by 10 in each gives
                    // 30 and still passes, which leaves room for small variations, while a picture
                    // showing through would go beyond it.
                    int d = Math.Abs(c.Red - reference.Red) + Math.Abs(c.Green - reference.Green) + Math.Abs(c.Blue - reference.Blue);
                    Assert.True(d <= 30, $"{theme["theme_name"]}: the caption band at ({x}, {y}) is {c}, not its colour {reference}");
                }
        }
    }

    [Fact]
    public void Every_record_is_complete_and_every_file_it_names_exists()
    {
        foreach (var (category, theme) in AllThemes())
        {
            var id = ThemeCatalogue.TextOf(theme["theme_id"]);
            foreach (var m in Eight) Assert.False(string.IsNullOrEmpty(ThemeCatalogue.TextOf(theme[m])), $"{id}: {m}");
            foreach (var m in new[] { "number_of_image", "image_width", "image_height" })
                Assert.True(int.Parse(ThemeCatalogue.TextOf(theme[m])) > 0);
            // animation_preview_file is excused because it names a folder, for which File.Exists
            // is false. The check after this loop joins it with the preview's file name and tests
            // that instead.
            foreach (var m in ThemeCatalogue.AddressMembers)
                Assert.True(File.Exists(Path.Combine(content.Out, (string)theme[m])) || m == "animation_preview_file",
                    $"{category["id"]}/{id}: {m} = {theme[m]}");
            Assert.True(File.Exists(Path.Combine(content.Out, (string)theme["animation_preview_file"], (string)theme["animation_preview_file_name"])));
            Assert.EndsWith((string)theme["animation_sound_file_name"], (string)theme["animation_sound_file"]);
        }
    }

    [Fact]
    public void Every_date_badge_holds_its_day_and_month_inside_its_ring()
    {
        // Counts the badges seen, so that the test can't pass merely because no template has one
        // any more.
        int badges = 0;
        foreach (var (name, parts) in DateObjects())
        {
            if (!parts.TryGetValue("Badge", out var badge)) continue;
            badges++;
            // The ring's inside: the badge less its border.
            float inside = Width(badge) / 2 - 12;
            foreach (var part in new[] { "Day", "Month" })
            {
                // A Date with a badge must have both a Day and a Month beside it; the lookup
                // throws when one is missing.
                var o = parts[part];
                // x is taken as the middle of the box, with the badge's own middle at 0. For a
                // badge 120 wide the inside is ±48: a box 80 wide at 0 reaches 40 and fits, but at
                // x = 10 it reaches 50 and fails.
                float x = X(o), w = Width(o);
                Assert.True(x - w / 2 >= -inside && x + w / 2 <= inside,
                    $"{name}: the {part}'s box ({x - w / 2} … {x + w / 2}) runs past its badge's ring (±{inside})");
            }
        }
        Assert.True(badges > 0, "the content has date badges to look at");
    }

    /// <summary>A day and month written side by side on one line ("3 March") keep a space between them: the day's
    /// box ends, right-aligned, at least a space of the badges' small month type (6 units) before the month's box
    /// starts, left-aligned.</summary>
    [Fact]
    public void A_day_and_month_side_by_side_keep_a_space_between_them()
    {
        int lines = 0;
        foreach (var (name, parts) in DateObjects())
        {
            if (!parts.TryGetValue("Day", out var day) || !parts.TryGetValue("Month", out var month)) continue;
            // Only dates written on one line are of interest: same height, day aligned right,
            // month aligned left. Stacked dates, like those in a badge, are passed over and not
            // counted.
            if (Y(day) != Y(month) || Alignment(day) != "Right" || Alignment(month) != "Left") continue;
            lines++;
            // With the day at -30 and 40 wide, its box ends at -10. A month at 42 and 90 wide
            // starts at -3, a gap of 7, which passes; moved to 40 it starts at -5, and the gap of
            // 5 fails.
            float gap = Left(month) - Right(day);
            Assert.True(gap >= 6, $"{name}: the day's box ends at {Right(day)} and the month's starts at {Left(month)}: the two run together (\"3March\")");
        }
        Assert.True(lines > 0, "the content has dates written on one line to look at");

        static float Left(JsonObject o) => X(o) - Width(o) / 2;
        static float Right(JsonObject o) => X(o) + Width(o) / 2;
        // Alignment of the object's first Text component, or null when it has none. Null matches
        // neither "Right" nor "Left", so such a pair is skipped.
        static string Alignment(JsonObject o) =>
            (o["components"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().Where(c => (string)c["type"] == "Text").Select(c => (string)c["alignment"]).FirstOrDefault();
    }

    /// <summary>Every "Date" object of every theme's template, with its parts by name and the template's name.</summary>
    IEnumerable<(string Template, Dictionary<string, JsonObject> Parts)> DateObjects()
    {
        // This is an iterator, so each bundle is opened only when the caller reaches it and closed
        // when the caller moves on. The objects handed out are parsed in memory and stay usable
        // after that. The assertion below fails inside the caller's loop.
        foreach (var (_, theme) in AllThemes())
        {
            var data = File.ReadAllBytes(Path.Combine(content.Out, (string)theme["animation_file"]));
            using var archive = BundleArchive.Open(data, out _);
            var name = (string)theme["animation_file_name"];
            // The manifest maps an object's name to the entry that holds its JSON, so the template
            // is found by name and then read by entry.
            Assert.True(archive.TryRead(archive.Manifest.Objects[name], out var json, out _));
            // The parts are keyed by name, so two children of one Date with the same name make
            // ToDictionary throw. A Date without children gives an empty dictionary, which the
            // callers pass over.
            foreach (var date in Descendants(JsonNode.Parse(json)!).Where(o => (string)o["name"] == "Date"))
                yield return (name, (date["children"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().ToDictionary(c => (string)c["name"]));
        }
    }

    /// <summary>
    /// These three read a template's rect: anchoredPosition is [x, y] and sizeDelta is [width,
    /// height]. An object without a rect throws here instead of counting as zero.
    /// </summary>
    static float X(JsonObject o) => (float)o["rect"]!["anchoredPosition"]![0]!;
    static float Y(JsonObject o) => (float)o["rect"]!["anchoredPosition"]![1]!;
    static float Width(JsonObject o) => (float)o["rect"]!["sizeDelta"]![0]!;

    /// <summary>
    /// Walks the node itself first and then its children, depth first. Anything but an object gives
    /// nothing, and a missing children member counts as empty.
    /// </summary>
    static IEnumerable<JsonObject> Descendants(JsonNode n)
    {
        if (n is not JsonObject o) yield break;
        yield return o;
        foreach (var c in (o["children"] as JsonArray ?? new JsonArray()))
            foreach (var d in Descendants(c)) yield return d;
    }

    [Fact]
    public void Bundles_hold_their_template_and_every_asset_it_names()
    {
        foreach (var (_, theme) in AllThemes())
        {
            var name = (string)theme["animation_file_name"];
            int slots = (int)theme["slot_count"];
            // The theme's own bundle stores its template under the theme's animation_file_name,
            // while the preview bundle stores it under the fixed name "Name". Both must have the
            // same number of slots.
            Check(Path.Combine(content.Out, (string)theme["animation_file"]), name, slots);
            Check(Path.Combine(content.Out, (string)theme["animation_preview_file"], (string)theme["animation_preview_file_name"]), "Name", slots);
            // Page turns need more photos than slots; never fewer photos than slots.
            Assert.True(int.Parse(ThemeCatalogue.TextOf(theme["number_of_image"])) >= slots, $"{name}: fewer photos than slots");
        }

        // Goes from the outside in: the bytes must verify before the archive is opened, the
        // manifest must know the object before its entry is read, and only then is the tree
        // examined. A failure thus names the outermost thing that is wrong.
        static void Check(string file, string objectName, int slots)
        {
            var data = File.ReadAllBytes(file);
            Assert.True(BundleArchive.Verify(data, out var error), $"{file}: {error}");
            using var archive = BundleArchive.Open(data, out _);
            Assert.True(archive.Manifest.Objects.TryGetValue(objectName, out var entry), $"{file} lacks {objectName}");
            Assert.True(archive.TryRead(entry, out var json, out _));
            var tree = JsonNode.Parse(json)!;
            Assert.Equal(objectName, (string)tree["name"]);
            var paths = Strings(tree).Where(s => AssetExtensions.Contains(Path.GetExtension(s).ToLowerInvariant())).ToList();
            // Assert.All passes on an empty list, so without this line a template naming no files
            // at all would pass the next check.
            Assert.NotEmpty(paths);
            Assert.All(paths, p => Assert.True(archive.Has(p), $"{file}: template names missing '{p}'"));
            // One sample picture per slot, so a preview plays with as many pictures as the theme has slots.
            Assert.Equal(Enumerable.Range(1, slots).Select(i => $"img/photo_{i}.jpg"),
                Strings(tree).Where(s => s.StartsWith("img/photo_")).Distinct().OrderBy(s => s.Length).ThenBy(s => s));
            Assert.Contains(archive.EntryNames, n => n.StartsWith("fonts/"));
            // Every reference inside the template names an object of it.
            foreach (var r in Refs(tree))
                Assert.True(r == "." || Find(tree, r) != null, $"{file}: reference '{r}' names no object");
            // The slot list has one entry per slot.
            var slotList = Components(tree).FirstOrDefault(c => (string)c["type"] is "VideoImageLoop" or "CardImageLoop");
            Assert.NotNull(slotList);
            // The two kinds of loop keep their pictures under different members, VideoImg or
            // CardImgs. The indexer gives null for a member that isn't there, so whichever exists
            // is counted.
            Assert.Equal(slots, (slotList["VideoImg"] ?? slotList["CardImgs"])!.AsArray().Count);
        }
    }

    /// <summary>
    /// Lists a node's own components before those of its children, depth first. The search for the
    /// slot list therefore takes the outermost loop along the first branch that has one.
    /// </summary>
    static IEnumerable<JsonObject> Components(JsonNode node) =>
        (node["components"] as JsonArray ?? new JsonArray()).OfType<JsonObject>()
            .Concat((node["children"] as JsonArray ?? new JsonArray()).SelectMany(c => Components(c!)));

    /// <summary>
    /// An object with a "ref" value gives that path and is not searched further; other objects and
    /// arrays are searched through. For { "target": { "ref": "Card/Day" } } the result is
    /// "Card/Day". A ref that is not text makes GetValue throw.
    /// </summary>
    static IEnumerable<string> Refs(JsonNode node) => node switch
    {
        JsonObject o when o["ref"] is JsonValue v => new[] { v.GetValue<string>() },
        JsonObject o => o.SelectMany(p => p.Value == null ? Array.Empty<string>() : Refs(p.Value)),
        JsonArray a => a.SelectMany(n => n == null ? Array.Empty<string>() : Refs(n)),
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// Follows child names from the root, whose own name is not part of the path: "Card/Day" is the
    /// root's child Card and then its child Day. Of siblings with the same name the first is taken,
    /// and a step without a match gives null. "." is not understood here, so the caller handles it.
    /// </summary>
    static JsonNode Find(JsonNode root, string path)
    {
        var node = root;
        foreach (var part in path.Split('/'))
        {
            node = (node["children"] as JsonArray)?.FirstOrDefault(c => (string)c!["name"] == part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>
    /// Gives the text values at any depth but not the member names. A null member matches none of
    /// the type patterns and falls to the last arm, so nulls need no check of their own, unlike in
    /// Refs.
    /// </summary>
    static IEnumerable<string> Strings(JsonNode node) => node switch
    {
        JsonObject o => o.SelectMany(p => Strings(p.Value)),
        JsonArray a => a.SelectMany(Strings),
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => new[] { v.GetValue<string>() },
        _ => Array.Empty<string>(),
    };

    [Fact]
    public void Every_tile_is_a_picture_of_the_tile_size()
    {
        foreach (var (_, theme) in AllThemes())
        {
            using var bitmap = SkiaSharp.SKBitmap.Decode(Path.Combine(content.Out, (string)theme["theme_image"]));
            Assert.NotNull(bitmap);
            Assert.Equal((360, 540), (bitmap.Width, bitmap.Height));
            // Rendered from the theme: not one flat colour.
            var colours = new HashSet<uint>();
            // Samples a grid of 15 rows by 13 columns, 195 pixels on a tile of 360 by 540. The
            // shift drops the low four bits of the packed colour, so colours that differ only
            // there count as one and faint noise doesn't pass for a picture.
            for (int y = 0; y < bitmap.Height; y += 37) for (int x = 0; x < bitmap.Width; x += 29) colours.Add((uint)bitmap.GetPixel(x, y) >> 4);
            Assert.True(colours.Count > 20, $"{theme["theme_name"]}: the tile is nearly flat");
        }
    }

    [Fact]
    public async Task Every_category_has_a_picture_of_its_own_and_the_served_list_gives_its_address()
    {
        var categories = Read("catalogue/categories.json")!["data"]!.AsArray();
        var seen = new HashSet<string>();
        foreach (var c in categories)
        {
            var file = Path.Combine(content.Out, (string)c!["category_image"]);
            using var bitmap = SkiaSharp.SKBitmap.Decode(file);
            Assert.NotNull(bitmap);
            // Compares hashes of the files' bytes, so a category reusing another's picture file is
            // caught, but the same picture encoded differently is not.
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(File.ReadAllBytes(file)))), $"{c["category_name"]}: the same picture as another category");
        }
        await using var server = await ThemeServerHost.StartAsync(content.Out);
        using var http = new HttpClient();
        // The stored list has paths relative to the output folder; the served one must have full
        // addresses on this server. The path's 99 is the application_id that the catalogue test
        // expects of each category.
        var served = JsonNode.Parse(await http.GetStringAsync($"{server.BaseUrl}/api/categories/99"))!["data"]!.AsArray();
        var address = (string)served[0]!["category_image"];
        Assert.StartsWith(server.BaseUrl, address);
        // Compares the first served category with the first stored one, so the server has to keep
        // the order of categories.json.
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.Out, (string)categories[0]!["category_image"])), await http.GetByteArrayAsync(address));
    }

    /// <summary>
    /// Each row gives the theme member to probe, then the stream type and codec that ffprobe must
    /// report for its file.
    /// </summary>
    public static IEnumerable<object[]> MediaKinds() => new[]
    {
        new object[] { "background_video", "video", "h264" },
        new object[] { "animation_sound_file", "audio", "aac" },
    };

    [Theory]
    [MemberData(nameof(MediaKinds))]
    public void Media_files_are_what_players_expect(string member, string kind, string codec)
    {
        var (_, theme) = AllThemes()[0];
        var probe = Probe(Path.Combine(content.Out, (string)theme[member]));
        Assert.Contains($"codec_type={kind}", probe);
        Assert.Contains($"codec_name={codec}", probe);
        if (kind == "video") Assert.Contains("pix_fmt=yuv420p", probe);
        // Skips the nine characters of "duration=" and parses the rest as seconds. The invariant
        // culture is needed because ffprobe writes a decimal point whatever the machine's locale.
        var duration = double.Parse(probe.Split('\n').First(l => l.StartsWith("duration=")).Substring(9), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(duration, 1, 60);
    }

    /// <summary>
    /// Returns ffprobe's report as key=value lines without section headers, which is what lets the
    /// caller search for plain text. A file ffprobe can't read fails on the exit code.
    /// </summary>
    static string Probe(string file)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,codec_name,pix_fmt:format=duration", "-of", "default=nw=1", file })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return text;
    }

    [Fact]
    public async Task Served_content_pages_and_bundles_come_through_the_cache_once()
    {
        await using var server = await ThemeServerHost.StartAsync(content.Out);
        using var http = new HttpClient();
        var pages = new List<int>();
        // Asks for four pages. The checks below want six themes on each of the first two and none
        // on the fourth, so with pages of six this category may grow to 18 themes before the test
        // needs another page.
        for (int page = 1; page <= 4; page++)
            pages.Add(JsonNode.Parse(await http.GetStringAsync($"{server.BaseUrl}/api/themes/99/1/{page}"))!.AsArray().Count);
        var birthdayCount = Read("catalogue/themes/1.json")!.AsArray().Count;
        Assert.Equal(birthdayCount, pages.Sum());
        Assert.Equal(new[] { 6, 6 }, pages.Take(2));
        Assert.Equal(0, pages[^1]);

        var description = JsonNode.Parse(await http.GetStringAsync($"{server.BaseUrl}/api/theme/99/1/1"))![0]!;
        var address = (string)description["animation_file"];
        Assert.StartsWith(server.BaseUrl, address);

        var cacheDir = Path.Combine(content.Out, "..", "cache-" + Guid.NewGuid().ToString("N"));
        // BundleCache.Folder is static and shared by the whole process. It is pointed at a fresh
        // folder so that the first load can't find the bundle already there, and the finally block
        // puts the old one back even when an assertion fails.
        var oldFolder = BundleCache.Folder;
        BundleCache.Folder = cacheDir;
        try
        {
            // Taken after the catalogue requests above, so that only requests made by the bundle
            // loads count. The first load must add one and the second none, which shows that it
            // came from the cache.
            var before = server.RequestCount;
            var first = await Wait(BundleCache.LoadAsync(address, 1));
            Assert.NotNull(first);
            Assert.Contains((string)description["animation_file_name"], first.ObjectNames);
            Assert.Equal(before + 1, server.RequestCount);
            var second = await Wait(BundleCache.LoadAsync(address, 1));
            Assert.NotNull(second);
            Assert.Equal(before + 1, server.RequestCount);

            // Opens the preview by its path instead of through the cache, and only after the last
            // request count, so it has no part in that check.
            var preview = await Wait(Bundle.OpenFileAsync(Path.Combine((string)description["animation_preview_file"], (string)description["animation_preview_file_name"])));
            Assert.Contains("Name", preview.ObjectNames);
        }
        finally
        {
            BundleCache.Folder = oldFolder;
            try { Directory.Delete(cacheDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Polls every 10 ms, for about 20 seconds at the least before giving up. Result is read only
    /// once the operation is done and has no error, so a failed load shows its own error instead of
    /// a null further on.
    /// </summary>
    static async Task<T> Wait<T>(AsyncOperation<T> op)
    {
        for (int i = 0; i < 2000 && !op.IsDone; i++) await Task.Delay(10);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        return op.Result;
    }

    [Fact]
    public void Theme_lines_name_every_theme()
    {
        var lines = new ThemeCatalogue(content.Out).ListThemeLines().ToList();
        Assert.Equal(AllThemes().Count, lines.Count);
        // The first line must begin with the category's id and the theme's id joined by an
        // underscore, the same form as in bundle names such as 7_1.bundle.
        Assert.Matches(@"^1_1 Birthday Slide \S", lines[0]);
    }
}

/// <summary>The builder on a small hand-made source folder.</summary>
public sealed class ContentSourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each row of a theory also gets its own
    /// folder and can overwrite sources freely.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "glimora-src-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Writes the smallest source that builds: one category, one theme with two photos, one
    /// template. The media settings are kept short and tiny so that a build takes little time.
    /// Tests then overwrite only the file they are about.
    /// </summary>
    public ContentSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "src", "themes"));
        Directory.CreateDirectory(Path.Combine(dir, "src", "templates", "t", "anim"));
        File.WriteAllText(Path.Combine(dir, "src", "catalogue.json"), """
            { "categories": [ { "id": "7", "name": "Tiny", "themes": "themes/tiny.json" } ],
              "media": { "music_seconds": 2, "video_seconds": 1, "video_width": 64, "video_height": 96 } }
            """);
        File.WriteAllText(Path.Combine(dir, "src", "themes", "tiny.json"), """
            { "defaults": { "template": "t", "photos": 2, "music": { "tempo": 100 } },
              "themes": [ { "name": "One", "template_name": "One", "photo_width": 300, "photo_height": 600, "vars": { "greeting": "Hi" } } ] }
            """);
        // The template below names this file as its controller. It has to exist, since a template
        // naming a missing file stops the build.
        File.WriteAllText(Path.Combine(dir, "src", "templates", "t", "anim", "main.controller.json"), "{}");
        // Covers the kinds of placeholder in one template: alone in a value, several within a
        // text, and the index and photo that a $repeat supplies to each copy.
        Template("""
            { "name": "${template_name}", "components": [ { "type": "X", "controller": "anim/main.controller.json", "n": "${photos}", "say": "${greeting}, ${title}!" } ],
              "children": [ { "$repeat": "photos", "items": [ { "name": "Slot${index}", "rect": { "sizeDelta": ["${slot_width}", "${slot_height}"] },
                                                                "components": [ { "type": "Image", "sprite": "${photo}" } ] } ] } ] }
            """);
    }

    /// <summary>
    /// Replaces the template written by the constructor, so it has an effect only when called
    /// before Build.
    /// </summary>
    void Template(string json) => File.WriteAllText(Path.Combine(dir, "src", "templates", "t", "template.json"), json);

    /// <summary>
    /// Loads and builds in one go, so bad source values and template mistakes both come out of this
    /// call as exceptions. The output goes inside the test's folder, where Dispose removes it along
    /// with the sources.
    /// </summary>
    string Build()
    {
        var output = Path.Combine(dir, "out");
        new Builder(Sources.Load(Path.Combine(dir, "src")), output) { SkipVideo = true, Log = _ => { } }.Build();
        return output;
    }

    [Fact]
    public void Placeholders_repeats_and_template_files_end_up_in_the_bundle()
    {
        var output = Build();
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(output, "catalogue", "themes", "7.json")))![0]!;
        // The source gives the theme neither an id nor a video type: the id comes from its place
        // in the list, counted from 1, and the type falls back to "Slide".
        Assert.Equal(1, (int)record["theme_id"]);
        Assert.Equal("Slide", (string)record["video_type"]);
        Assert.Equal(2, (int)record["number_of_image"]);
        Assert.Null(record["background_video"]); // videos skipped

        using var archive = BundleArchive.Open(File.ReadAllBytes(Path.Combine(output, "files", "bundles", "7_1.bundle")), out var error);
        Assert.NotNull(archive);
        Assert.True(archive.Has("anim/main.controller.json"));
        Assert.True(archive.TryRead(archive.Manifest.Objects["One"], out var json, out _));
        var tree = JsonNode.Parse(json)!;
        var c = tree["components"]![0]!;
        Assert.Equal(2, (int)c["n"]);                    // a lone placeholder keeps the number type
        Assert.Equal("Hi, Tiny!", (string)c["say"]);     // theme vars, and the title defaults to the category
        var slots = tree["children"]!.AsArray();
        Assert.Equal(new[] { "Slot1", "Slot2" }, slots.Select(s => (string)s!["name"]));
        Assert.Equal(2 * (int)slots[0]!["rect"]!["sizeDelta"]![0], (int)slots[0]!["rect"]!["sizeDelta"]![1]); // photo aspect kept
        Assert.True(archive.Has("img/photo_2.jpg"));
    }

    [Fact]
    public void A_shared_part_is_expanded_with_the_theme_s_placeholders_and_an_included_array_is_spliced()
    {
        // $include names are looked up in the parts folder next to themes and templates, which the
        // constructor doesn't create.
        Directory.CreateDirectory(Path.Combine(dir, "src", "parts"));
        File.WriteAllText(Path.Combine(dir, "src", "parts", "card.json"), """{ "name": "Card", "components": [ { "type": "Text", "text": "${greeting}" } ] }""");
        File.WriteAllText(Path.Combine(dir, "src", "parts", "pair.json"), """[ { "name": "A${photos}" }, { "name": "B" } ]""");
        Template("""{ "name": "${template_name}", "children": [ { "name": "First" }, { "$include": "card.json" }, { "$include": "pair.json" } ] }""");
        var output = Build();
        using var archive = BundleArchive.Open(File.ReadAllBytes(Path.Combine(output, "files", "bundles", "7_1.bundle")), out _);
        Assert.True(archive.TryRead(archive.Manifest.Objects["One"], out var json, out _));
        var children = JsonNode.Parse(json)!["children"]!.AsArray();
        // Three entries become four children: the included object takes the place of its entry,
        // and the included array puts both its items in line. "A${photos}" turns into "A2" because
        // the theme has two photos.
        Assert.Equal(new[] { "First", "Card", "A2", "B" }, children.Select(c => (string)c!["name"]));
        Assert.Equal("Hi", (string)children[1]!["components"]![0]!["text"]);
    }

    /// <summary>
    /// The value column is raw JSON pasted into the theme file, so texts bring their own quotes.
    /// The last column is how the message must go on right after the file, theme and field have
    /// been located; some rows give only its beginning.
    /// </summary>
    [Theory]
    [InlineData("video_type", "\"Hologram\"", "video_type must be one of \"Slide\", \"Video\", \"3D\", not \"Hologram\"")]
    [InlineData("photos", "\"three\"", "photos must be a whole number from 1 to 12, not \"three\"")]
    [InlineData("photos", "-1", "photos must be a whole number from 1 to 12, not -1")]
    [InlineData("photo_width", "1e9", "photo_width must be a whole number from 64 to 4096")]
    [InlineData("colors", "[\"notacolor\", \"#FFFFFF\"]", "colors[0] must be a colour such as \"#FF6F91\", not \"notacolor\"")]
    [InlineData("colors", "\"#FFFFFF\"", "colors must be a list of 2 to 8 colours")]
    [InlineData("music", "{ \"tempo\": 0 }", "music.tempo must be a number from 50 to 200, not 0")]
    [InlineData("music", "{ \"voice\": \"kazoo\" }", "music.voice must be one of")]
    [InlineData("vars", "{ \"slots\": 1000000 }", "vars.slots must be a whole number from 1 to 12, not 1000000")]
    [InlineData("template", "\"../../etc\"", "template must be a folder name")]
    [InlineData("template", "\"nothing-here\"", "template \"nothing-here\" has no templates/nothing-here/template.json")]
    [InlineData("name", "42", "name must be a text, not 42")]
    public void A_bad_value_stops_the_build_naming_the_file_the_theme_and_the_field(string field, string value, string says)
    {
        // Before, each of these was taken silently (a default, a clamp) or, for a million slots, built for ever.
        File.WriteAllText(Path.Combine(dir, "src", "themes", "tiny.json"), $$"""
            { "defaults": { "template": "t", "photos": 2 },
              "themes": [ { "template_name": "Fine", "name": "Fine" }, { "template_name": "One", {{(field == "name" ? "" : "\"name\": \"One\",")}} "{{field}}": {{value}} } ] }
            """);
        var clock = Stopwatch.StartNew();
        // Calls Load alone: bad values have to be refused while the sources are read, before
        // anything is built.
        var e = Assert.Throws<InvalidDataException>(() => Sources.Load(Path.Combine(dir, "src")));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
        // A theme is named in messages by its name. When the name itself is the bad value, its id
        // stands in: category 7, second theme, so "7_2".
        var where = field == "name" ? "themes/tiny.json: theme 2 \"7_2\": " : "themes/tiny.json: theme 2 \"One\": ";
        Assert.Contains(where + says, e.Message);
        // The first theme in the file is correct and must not be mentioned, so the message can't
        // simply list each theme.
        Assert.DoesNotContain("theme 1", e.Message);
    }

    [Fact]
    public void Every_problem_is_listed_at_once_media_settings_included()
    {
        File.WriteAllText(Path.Combine(dir, "src", "catalogue.json"), """
            { "categories": [ { "id": "7", "name": "Tiny", "themes": "themes/tiny.json" } ], "media": { "video_fps": 0, "sample_rate": "high" } }
            """);
        File.WriteAllText(Path.Combine(dir, "src", "themes", "tiny.json"), """
            { "themes": [ { "template": "t", "template_name": "One", "photos": 0, "music": { "tempo": 500 } } ] }
            """);
        var e = Assert.Throws<InvalidDataException>(() => Sources.Load(Path.Combine(dir, "src")));
        // Two problems in the media settings and two in the theme make four: loading must gather
        // them across both files instead of stopping at the first. The theme has no name here, so
        // the messages call it "7_1".
        Assert.StartsWith("4 problems in the content sources:", e.Message);
        foreach (var said in new[] { "catalogue.json: media: video_fps must be a whole number from 1 to 60, not 0",
                     "catalogue.json: media: sample_rate must be a whole number from 8000 to 96000, not \"high\"",
                     "theme 1 \"7_1\": photos must be", "theme 1 \"7_1\": music.tempo must be a number from 50 to 200, not 500" })
            Assert.Contains(said, e.Message);
    }

    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "Image", "sprite": "img/missing.png" } ] }""", "img/missing.png")]
    [InlineData("""{ "name": "A", "children": [ { "$include": "nowhere.json" } ] }""", "nowhere.json")]
    [InlineData("""{ "name": "A", "children": [ { "$include": "../catalogue.json" } ] }""", "../catalogue.json")]
    [InlineData("""{ "name": "A", "children": [ { "$include": "loop.json" } ] }""", "loop.json")]
    [InlineData("""{ "name": "${nope}" }""", "nope")]
    [InlineData("""{ "children": [ { "$repeat": "nothing", "items": [] } ] }""", "nothing")]
    [InlineData("""{ "$include": "list.json" }""", "template.json does not expand to an object")]
    public void A_template_mistake_stops_the_build_with_its_name(string template, string named)
    {
        // Written for each row, though only two rows use them: loop.json includes itself, and
        // list.json is an array where the template needs an object.
        Directory.CreateDirectory(Path.Combine(dir, "src", "parts"));
        File.WriteAllText(Path.Combine(dir, "src", "parts", "loop.json"), """{ "$include": "loop.json" }""");
        File.WriteAllText(Path.Combine(dir, "src", "parts", "list.json"), """[ { "name": "A" } ]""");
        Template(template);
        var e = Assert.Throws<InvalidDataException>(() => Build());
        // The message must hold both the mistake, such as the missing file or unknown placeholder,
        // and the id of the theme being built, since several themes can share one template.
        Assert.Contains(named, e.Message);
        Assert.Contains("7_1", e.Message);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}


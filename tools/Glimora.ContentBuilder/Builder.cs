/*
 * Turns the loaded sources into a finished content folder, with Build as the entry point. Themes
 * are built in parallel first: BuildTheme expands the design's template with a set of variables,
 * paints the pictures, writes the bundle, preview bundle, music and video, and returns the theme's
 * catalogue record. It also queues what the tile needs in a list shared under a lock. Tiles are
 * then rendered one after another from that list, and the catalogue JSON and sample photos are
 * written once every theme and tile has succeeded. Fonts are cached per builder and shared by all
 * threads.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.ContentBuilder;

/// <summary>
/// Builds a content folder for the theme server from content/:
///   catalogue/categories.json, catalogue/themes/ID.json
///   files/bundles/KEY.bundle, files/previews/KEY.bundle, files/pictures/KEY.jpg,
///   files/music/KEY.m4a, files/videos/KEY.mp4        (KEY = categoryId_themeNumber)
///   files/samples/Sample N.jpg                       (photos to make a first video with)
/// </summary>
public sealed class Builder
{
    /// <summary>
    /// Object name used in each preview bundle, both as the template's "name" and as the manifest
    /// key. The two must agree, and they differ from the full bundle, which uses the theme's own
    /// template name.
    /// </summary>
    public const string PreviewObjectName = "Name";
    /// <summary>
    /// Degrees handed out per slot by RepeatVars, wrapping round after the sixth: slot 1 and slot 7
    /// both get -6.
    /// </summary>
    static readonly int[] Tilts = { -6, 5, -3, 7, -5, 3 };
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    readonly Sources sources;
    readonly string outDir;
    /// <summary>
    /// Loaded fonts by font key, kept for the builder's whole life because theme builds take the
    /// bytes and tiles draw with the face. Read and written under fontGate.
    /// </summary>
    readonly Dictionary<string, (string File, byte[] Bytes, SKTypeface Face)> fonts = new();
    readonly object fontGate = new();

    public bool SkipVideo { get; set; }
    /// <summary>Leaves out the music (tests that only need the bundles).</summary>
    public bool SkipMusic { get; set; }
    /// <summary>
    /// Upper limit on themes, and later sample photos, worked on at once. Each theme can hold its
    /// pictures, audio and video frames in memory, so raising it costs memory as well as processor
    /// time.
    /// </summary>
    public int Jobs { get; set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);
    public Action<string> Log { get; set; } = Console.WriteLine;

    public Builder(Sources sources, string outDir)
    {
        this.sources = sources;
        // Resolved once here, so a later change of the current directory does not move the output.
        this.outDir = Path.GetFullPath(outDir);
    }

    public void Build()
    {
        var clock = Stopwatch.StartNew();
        // WriteAtomic does not create folders, so all of them must exist before the parallel work
        // starts.
        foreach (var sub in new[] { "catalogue/themes", "files/bundles", "files/previews", "files/pictures", "files/music", "files/videos", SamplePhotosFolder })
            Directory.CreateDirectory(Path.Combine(outDir, sub));

        // This flat order, category by category, is what ties a theme to its record: the catalogue
        // loop below walks the categories the same way with a running index.
        var themes = sources.Categories.SelectMany(c => c.Themes).ToList();
        // Each worker fills its own position, so the array needs no lock and keeps source order
        // whichever theme finishes first.
        var records = new JsonObject[themes.Count];
        var errors = new List<string>();
        Parallel.For(0, themes.Count, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, i =>
        {
            // The listed exceptions are gathered so that one run reports every broken theme. Any
            // other type leaves the loop wrapped in an AggregateException and ends the build at
            // once.
            try { records[i] = BuildTheme(themes[i]); }
            catch (Exception e) when (e is IOException || e is InvalidDataException || e is InvalidOperationException || e is TimeoutException || e is ArgumentException)
            {
                lock (errors) errors.Add($"{themes[i].Key} {themes[i].Name}: {e.Message}");
            }
        });
        // Stops before the tile pass, since a failed theme may have left nothing in the built
        // list. The workers are done here, so the error list is read without its lock.
        if (errors.Count > 0) throw new InvalidDataException("content build failed:\n  " + string.Join("\n  ", errors));
        // Tiles are frames of the themes played by the engine, whose world is one per process: one after another.
        foreach (var b in built.OrderBy(b => b.Theme.Key, StringComparer.Ordinal))
        {
            try { Tile(b); }
            catch (Exception e) when (e is TemplateException || e is InvalidDataException || e is IOException)
            {
                errors.Add($"{b.Theme.Key} {b.Theme.Name}: tile: {e.Message}");
            }
        }
        // Nothing under catalogue/ has been written at this point, so a failed build leaves an
        // earlier catalogue as it was, although bundles and media may already be replaced.
        if (errors.Count > 0) throw new InvalidDataException("content build failed:\n  " + string.Join("\n  ", errors));

        var data = new JsonArray();
        foreach (var c in sources.Categories)
            data.Add(new JsonObject
            {
                ["application_id"] = c.ApplicationId, ["id"] = c.Id, ["category_name"] = c.Name,
                ["category_image"] = CategoryPicture(c),
            });
        WriteJson(Path.Combine(outDir, "catalogue", "categories.json"), new JsonObject { ["data"] = data });
        int index = 0;
        foreach (var c in sources.Categories)
        {
            var list = new JsonArray();
            // A JsonNode can have one parent, so each record goes into exactly one list. The index
            // runs on across categories: with 3 themes in the first, the second starts at
            // records[3].
            foreach (var _ in c.Themes) list.Add(records[index++]);
            WriteJson(Path.Combine(outDir, "catalogue", "themes", c.Id + ".json"), list);
        }
        SamplePhotos();
        Log($"content: {sources.Categories.Count} categories, {themes.Count} themes in {clock.Elapsed.TotalSeconds:0.0} s -> {outDir}");
    }

    /// <summary>Where the sample photos go: photos a new user can make a first video with before picking their own.</summary>
    public const string SamplePhotosFolder = "files/samples";

    /// <summary>
    /// The sample photos, "Sample 1.jpg" …: each of the builder's illustrations once, 1080 × 1080, in the
    /// colours of the categories' first themes in turn.
    /// </summary>
    void SamplePhotos()
    {
        const int size = 1080;
        // Categories without themes give null here and are dropped by OfType, which leaves one
        // palette per category that has a theme.
        var palettes = sources.Categories.Select(c => c.Themes.FirstOrDefault()?.Colors).OfType<string[]>().ToArray();
        if (palettes.Length == 0) palettes = new[] { new[] { "#6A4C93", "#1B1B3A", "#FFD166" } };
        Parallel.For(0, SamplePictures.Subjects.Length, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, i =>
        {
            var subject = SamplePictures.Subjects[i];
            // With 3 palettes, photos 1, 4 and 7 share the first one.
            var colors = palettes[i % palettes.Length];
            var path = Path.Combine(outDir, SamplePhotosFolder, $"Sample {i + 1}.jpg");
            WriteAtomic(path, Draw(size, size, cv => SamplePictures.Paint(cv, size, size, subject, colors, "sample photo:" + i), SKEncodedImageFormat.Jpeg, 88));
        });
    }

    /// <summary>What a theme's build leaves for the tile pass: the expanded template and its bundle files.</summary>
    sealed class Built
    {
        public required ThemeSource Theme;
        /// <summary>
        /// The same object that was serialized into the full bundle. The preview renames a clone,
        /// so this one still carries the theme's own template name.
        /// </summary>
        public required JsonObject Template;
        /// <summary>
        /// Everything in the full bundle, including the template entry, so the tile is rendered
        /// from the same bytes that were written.
        /// </summary>
        public required SortedDictionary<string, byte[]> Files;
        /// <summary>
        /// The moment of the theme to show on the tile, taken from the variable "tile_time" and 2.0
        /// when that is not a number.
        /// </summary>
        public double TileTime;
        public required string TileFile;
    }

    /// <summary>
    /// Filled by the parallel theme builds under a lock on the list itself, in whatever order they
    /// finish. Build sorts it by key before use, so tiles are made and errors listed in a stable
    /// order.
    /// </summary>
    readonly List<Built> built = new();

    /// <summary>
    /// Runs on several threads at once, so it works on local data and touches shared state only
    /// through Font and the locked built list. The order inside matters: variables first, then
    /// pictures and fonts, then expansion, then decorations, then the asset check, and the bundles
    /// last.
    /// </summary>
    JsonObject BuildTheme(ThemeSource t)
    {
        var key = t.Key;
        var media = sources.Media;
        var colors = t.Colors;

        // Template folder: template.json is the object; design.json holds the design's own settings;
        // every other JSON file is expanded like the template, every other file goes in as it is.
        var templateDir = Path.Combine(sources.Root, "templates", t.Template);
        var templatePath = Path.Combine(templateDir, "template.json");
        if (!File.Exists(templatePath)) throw new InvalidDataException($"template '{t.Template}' has no template.json");
        var designPath = Path.Combine(templateDir, "design.json");
        var design = File.Exists(designPath) ? Sources.ReadObject(designPath) : new JsonObject();

        // The fonts this one theme uses, gathered by FontFor so that exactly these go into its
        // bundle. The builder-wide cache behind Font may hold many more.
        var fontFiles = new Dictionary<string, (string File, byte[] Bytes, SKTypeface Face)>();
        (string File, byte[] Bytes, SKTypeface Face) FontFor(string fontKey)
        {
            if (!fontFiles.TryGetValue(fontKey, out var f)) fontFiles[fontKey] = f = Font(fontKey);
            return f;
        }
        var font = FontFor(t.FontKey);
        // The theme's "body_font" wins over the design's, and "round" is used when neither names
        // one.
        var bodyFont = FontFor(Sources.Str(t.Def, "body_font", Sources.Str(design, "body_font", "round")));
        var nameFont = FontFor(Sources.Str(t.Def, "name_font", t.FontKey));

        var vars = Vars(t, design, font.File, bodyFont.File, nameFont.File);
        // A whole number under "slots" from the design or the theme's vars decides how many slots
        // there are; otherwise each photo gets one. A theme with 3 photos in a design with
        // "slots": 6 gets 6.
        int slots = vars.TryGetValue("slots", out var sv) && sv is JsonValue svv && svv.TryGetValue<int>(out var sl) ? sl : t.Photos;
        // Written back so that expansion sees a number for "slots" even when no setting gave one.
        vars["slots"] = slots;
        // Outside a repeat, the slot size is that of every slot (they share the design's box).
        foreach (var k in new[] { "slot_width", "slot_height" }) vars[k] = RepeatVars(t, vars, 1)[k]?.DeepClone();

        // Sample photos at the requested aspect, longer side at most 720: the pictures the slots show in a preview.
        double photoScale = Math.Min(1.0, 720.0 / Math.Max(t.PhotoWidth, t.PhotoHeight));
        // A 1080 × 1920 photo is scaled by 720 / 1920 = 0.375 to 405 × 720. The scale is capped at
        // 1, so small photos are not enlarged, and 16 pixels is the least for either side.
        int pw = Math.Max(16, (int)Math.Round(t.PhotoWidth * photoScale)), ph = Math.Max(16, (int)Math.Round(t.PhotoHeight * photoScale));
        var assets = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var subjects = SampleSubjects(t);
        for (int i = 1; i <= slots; i++)
        {
            // Subjects start over when there are more slots than subjects.
            var subject = subjects[(i - 1) % subjects.Length];
            assets[$"img/photo_{i}.jpg"] = Draw(pw, ph, c => SamplePictures.Paint(c, pw, ph, subject, colors, key + ":" + i), SKEncodedImageFormat.Jpeg, 86);
        }
        assets["img/background.jpg"] = Draw(media.BackgroundWidth, media.BackgroundHeight, c =>
        {
            Painter.Backdrop(c, media.BackgroundWidth, media.BackgroundHeight, colors);
            // Position 0 is the one Video passes for its first frame, so the still background
            // shows the motif at the start of its movement.
            Painter.Motif(c, media.BackgroundWidth, media.BackgroundHeight, t.Motif, colors, key, 0, 0.8f);
        }, SKEncodedImageFormat.Jpeg, 88);
        // Stored by file name, so two font keys that resolve to the same file share one entry.
        foreach (var f in fontFiles.Values) assets["fonts/" + f.File] = f.Bytes;

        // The expander also passes the count variable's name, but the slot values depend on the
        // index alone.
        IReadOnlyDictionary<string, JsonNode?> Repeat(string countVar, int i) => RepeatVars(t, vars, i);
        // Reads the file afresh on each call and uses the variables as they stand, so "slots" and
        // the slot sizes have to be set before the first call. A result that is not an object is
        // refused, because a bundle entry is expected to be one.
        JsonObject Expand(string path) => TemplateExpander.Expand(Sources.ReadObject(path), vars, Repeat, SharedPart) as JsonObject
            ?? throw new InvalidDataException($"template '{t.Template}': {Path.GetFileName(path)} does not expand to an object");

        // GetFiles promises no order, so the paths are sorted to process every design the same way
        // on each run.
        foreach (var file in Directory.GetFiles(templateDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            // Bundle entries use forward slashes on every platform, which is also how the
            // templates name their files.
            var rel = Path.GetRelativePath(templateDir, file).Replace('\\', '/');
            // The two names are compared with the whole relative path, so a template.json in a
            // subfolder still goes into the bundle.
            if (rel is "template.json" or "design.json" || rel.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            // Assigning by name lets a design replace a generated picture: its own
            // img/background.jpg takes the place of the one painted above.
            assets[rel] = rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? Json(Expand(file)) : File.ReadAllBytes(file);
        }

        var theme = Expand(templatePath);
        var templateEntry = t.TemplateName + ".json";
        var extra = new JsonObject { ["theme_name"] = t.Name, ["theme_key"] = key };

        // Decorations the template and its clips name, painted in the theme's colours.
        foreach (var text in Strings(theme).Concat(assets.Where(a => a.Key.EndsWith(".json")).SelectMany(a => Strings(JsonNode.Parse(a.Value)))).ToList())
        {
            // A decoration that the design supplies as a file, or that was painted for an earlier
            // mention, is left alone. The strings were copied with ToList beforehand because this
            // loop adds to the assets they are read from.
            if (!text.StartsWith(Decorations.Prefix) || !text.EndsWith(".png") || assets.ContainsKey(text)) continue;
            // Cuts off the prefix and the four characters of ".png", leaving the bare kind that
            // Decorations knows.
            var kind = text[Decorations.Prefix.Length..^4];
            if (!Decorations.TryPaint(kind, colors, out var png))
                throw new InvalidDataException($"template '{t.Template}' names decoration '{kind}', which the builder does not paint (it paints {string.Join(", ", Decorations.Kinds)})");
            assets[text] = png;
        }

        // Has to follow the decoration loop, or every painted decoration would be reported as
        // missing.
        CheckAssets(theme, assets, t);
        // A copy, so that assets stays without a template entry and the preview below can add its
        // own version under the same name.
        var bundleFiles = new SortedDictionary<string, byte[]>(assets, StringComparer.Ordinal) { [templateEntry] = Json(theme) };
        var manifest = new BundleManifest();
        manifest.Objects[t.TemplateName] = templateEntry;
        WriteAtomic(Path.Combine(outDir, "files", "bundles", key + ".bundle"), BundleWriter.Write(manifest, bundleFiles, extra));

        // Cloned because the original goes on to the tile pass and must keep its name.
        var preview = (JsonObject)theme.DeepClone();
        preview["name"] = PreviewObjectName;
        var previewFiles = new SortedDictionary<string, byte[]>(assets, StringComparer.Ordinal) { [templateEntry] = Json(preview) };
        var previewManifest = new BundleManifest();
        previewManifest.Objects[PreviewObjectName] = templateEntry;
        WriteAtomic(Path.Combine(outDir, "files", "previews", key + ".bundle"), BundleWriter.Write(previewManifest, previewFiles, extra));

        var tileFile = Path.Combine(outDir, "files", "pictures", key + ".jpg");
        // Other theme builds add to this list at the same moment, and List is not made for that.
        lock (built)
            built.Add(new Built
            {
                Theme = t, Template = theme, Files = bundleFiles, TileFile = tileFile,
                TileTime = Number(vars, "tile_time", 2.0),
            });

        if (!SkipMusic)
        {
            var pcm = Music.Synthesize(t.Music, media.MusicSeconds, media.SampleRate, key);
            Ffmpeg.EncodeAudio(pcm, media.SampleRate, Path.Combine(outDir, "files", "music", key + ".m4a"));
        }

        if (!SkipVideo) Video(t, Path.Combine(outDir, "files", "videos", key + ".mp4"));

        // The photo count and the slot count are recorded separately, since a design may show more
        // or fewer slots than the user picks photos.
        var record = new JsonObject
        {
            ["theme_id"] = t.Number,
            ["theme_name"] = t.Name,
            ["theme_image"] = $"files/pictures/{key}.jpg",
            ["animation_preview_file"] = "files/previews",
            ["animation_preview_file_name"] = key + ".bundle",
            ["animation_file"] = $"files/bundles/{key}.bundle",
            ["animation_file_name"] = t.TemplateName,
            ["video_type"] = t.VideoType,
            ["animation_sound_file"] = $"files/music/{key}.m4a",
            ["animation_sound_file_name"] = key + ".m4a",
            ["number_of_image"] = t.Photos,
            ["image_width"] = t.PhotoWidth,
            ["image_height"] = t.PhotoHeight,
            ["category_id"] = t.Category.Id,
            ["slot_count"] = slots,
            ["design"] = t.Template,
        };
        // The member is left out when no video was made, so the catalogue does not point to a
        // missing file.
        if (!SkipVideo) record["background_video"] = $"files/videos/{key}.mp4";
        return record;
    }

    /// <summary>
    /// The category's own picture for home (a member the app ignores): the subject catalogue.json names for
    /// it ("picture"), drawn in the colours of the category's first theme.
    /// </summary>
    string CategoryPicture(CategorySource c)
    {
        const int size = 256;
        var entry = (Sources.ReadObject(Path.Combine(sources.Root, "catalogue.json"))["categories"] as JsonArray)?
            .OfType<JsonObject>().FirstOrDefault(o => Sources.Str(o, "id", null) == c.Id);
        var subject = entry == null ? null : Sources.Str(entry, "picture", null);
        var first = c.Themes.FirstOrDefault();
        // Without a "picture" in catalogue.json the first theme's first sample subject is used,
        // and "lights" for a category that has no themes.
        subject ??= first != null ? SampleSubjects(first)[0] : "lights";
        // Runs after the fallback, so a misspelt name in catalogue.json stops the build with the
        // list of valid names.
        if (!SamplePictures.Subjects.Contains(subject))
            throw new InvalidDataException($"category '{c.Name}': picture '{subject}' is not one the builder draws ({string.Join(", ", SamplePictures.Subjects)})");
        var colors = first?.Colors ?? new[] { "#6A4C93", "#1B1B3A", "#FFD166" };
        var rel = $"files/pictures/category_{c.Id}.jpg";
        WriteAtomic(Path.Combine(outDir, rel), Draw(size, size, cv => SamplePictures.Paint(cv, size, size, subject, colors, "category:" + c.Id), SKEncodedImageFormat.Jpeg, 88));
        return rel;
    }

    /// <summary>A shared part of the designs, content/parts/NAME (a plain file name, nothing outside the folder).</summary>
    JsonNode? SharedPart(string name)
    {
        // Dots are allowed only between name characters: "frame.small.json" passes, while
        // "../a.json" and "a/b.json" do not.
        if (!System.Text.RegularExpressions.Regex.IsMatch(name, @"^[A-Za-z0-9_-]+(\.[A-Za-z0-9_-]+)*\.json$"))
            throw new InvalidDataException($"shared part '{name}' is not a plain file name");
        var path = Path.Combine(sources.Root, "parts", name);
        // A missing part is reported as null and left to the expander, unlike a bad name or broken
        // JSON, which throws.
        if (!File.Exists(path)) return null;
        // Rethrown as InvalidDataException because Build collects that type per theme, whereas a
        // JsonException would end the whole run.
        try { return JsonNode.Parse(File.ReadAllText(path)); }
        catch (System.Text.Json.JsonException e) { throw new InvalidDataException($"shared part '{name}': {e.Message}"); }
    }

    /// <summary>What the sample photos show, in order: the theme's "samples", else a varied set.</summary>
    static string[] SampleSubjects(ThemeSource t)
    {
        // Entries that are not strings are dropped, and a list with none left counts as no list.
        var named = (t.Def["samples"] as JsonArray)?.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null)
            .OfType<string>().ToArray();
        if (named is { Length: > 0 })
        {
            // "samples" is strict about unknown names, whereas "sample_set" below filters them out
            // without an error.
            var unknown = named.FirstOrDefault(s => !SamplePictures.Subjects.Contains(s));
            if (unknown != null) throw new InvalidDataException($"sample picture '{unknown}' is not one the builder draws ({string.Join(", ", SamplePictures.Subjects)})");
            return named;
        }
        // Without a list of its own, each theme starts at another subject of its category's set (or of all of
        // them), so neighbouring tiles show different pictures.
        var set = (t.Def["sample_set"] as JsonArray)?.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null)
            .OfType<string>().Where(SamplePictures.Subjects.Contains).ToArray();
        var all = set is { Length: > 0 } ? set : SamplePictures.Subjects;
        // Rotates the set by the theme number, which counts from 1: with five subjects, theme 3
        // gets them in the order 3, 4, 5, 1, 2. The whole set is returned, so the slots of one
        // theme differ until it runs out.
        return Enumerable.Range(0, all.Length).Select(k => all[(k + t.Number - 1) % all.Length]).ToArray();
    }

    /// <summary>
    /// Walks values at every depth and ignores property names. Numbers, booleans and null give
    /// nothing.
    /// </summary>
    static IEnumerable<string> Strings(JsonNode? node) => node switch
    {
        JsonObject o => o.SelectMany(p => Strings(p.Value)),
        JsonArray a => a.SelectMany(Strings),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => new[] { v.GetValue<string>() },
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// What makes a string look like a file to CheckAssets. The list is compared in lower case, so
    /// a new asset type has to be added here in lower case with its dot.
    /// </summary>
    static readonly string[] AssetExtensions = { ".png", ".jpg", ".jpeg", ".webp", ".ttf", ".otf", ".json", ".mp4", ".m4a", ".wav" };

    /// <summary>Every string of the template that looks like a file must be a file of the bundle.</summary>
    static void CheckAssets(JsonNode? node, IDictionary<string, byte[]> assets, ThemeSource t)
    {
        // Null and values that are not strings match no case and pass.
        switch (node)
        {
            case JsonObject o: foreach (var (_, v) in o) CheckAssets(v, assets, t); break;
            case JsonArray a: foreach (var v in a) CheckAssets(v, assets, t); break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                var text = v.GetValue<string>();
                // Text with a space is taken for prose and skipped. A name the archive cannot
                // normalize is looked up as written, so it fails unless an asset has exactly that
                // name.
                if (AssetExtensions.Contains(Path.GetExtension(text).ToLowerInvariant()) && !text.Contains(' ')
                    && !assets.ContainsKey(BundleArchive.NormalizeEntryName(text) ?? text))
                    throw new InvalidDataException($"template '{t.Template}' names '{text}', which the bundle does not hold");
                break;
        }
    }

    /// <summary>
    /// Builds the placeholders in layers: values derived from the theme, then the design, then the
    /// theme's "vars". Strings starting with "${=" are worked out last, one by one, so each can use
    /// the finished results of those before it. "slots" is known to such an expression only if the
    /// design or the theme sets it, because BuildTheme adds the default afterwards.
    /// </summary>
    Dictionary<string, JsonNode?> Vars(ThemeSource t, JsonObject design, string fontFile, string bodyFontFile, string nameFontFile)
    {
        var colors = t.Colors;
        var accent = Painter.Accent(colors);
        // The background copy of a photo covers the whole screen at the photo's own aspect (cropped, never stretched).
        double cover = Math.Max(720.0 / t.PhotoWidth, 1280.0 / t.PhotoHeight);
        // The list opens with an extra entry, so the quotes themselves begin at position 1, just
        // as "index" counts slots from 1. The subtitle serves as the single quote when the theme
        // has no list.
        var quotes = new JsonArray { "" };
        if (t.Def["quotes"] is JsonArray own) foreach (var q in own) quotes.Add(q?.DeepClone());
        else if (!string.IsNullOrEmpty(t.Subtitle)) quotes.Add(t.Subtitle);
        // Two values here are computed. The background size scales the photo to cover 720 × 1280:
        // a 600 × 800 photo needs max(1.2, 1.6) = 1.6 and becomes 960 × 1280. The effect seed
        // mixes both numbers, so theme 4 of category 2 gets 4 * 97 + 2 * 13 = 414; category ids
        // must therefore be whole numbers, or int.Parse throws.
        var vars = new Dictionary<string, JsonNode?>(StringComparer.Ordinal)
        {
            ["template_name"] = t.TemplateName,
            ["title"] = t.Title,
            ["subtitle"] = t.Subtitle,
            ["sample_name"] = Sources.Str(t.Def, "sample_name", "Emma"),
            ["background"] = "img/background.jpg",
            ["font"] = "fonts/" + fontFile,
            ["body_font"] = "fonts/" + bodyFontFile,
            ["name_font"] = "fonts/" + nameFontFile,
            ["accent"] = Painter.Hex(accent),
            ["accent_soft"] = Painter.Hex(accent.WithAlpha(150)),
            ["top_color"] = Painter.Hex(Painter.Color(colors[0])),
            ["bottom_color"] = Painter.Hex(Painter.Color(colors[1])),
            ["text_color"] = "#FFFFFFFF",
            ["photos"] = t.Photos,
            ["photo_width"] = t.PhotoWidth,
            ["photo_height"] = t.PhotoHeight,
            ["bg_width"] = (int)Math.Ceiling(t.PhotoWidth * cover),
            ["bg_height"] = (int)Math.Ceiling(t.PhotoHeight * cover),
            ["quotes"] = quotes,
            ["box_w"] = 560,
            ["box_h"] = 620,
            ["motif"] = t.Motif,
            ["effect_seed"] = t.Number * 97 + int.Parse(t.Category.Id, System.Globalization.CultureInfo.InvariantCulture) * 13,
            ["palette"] = Palette(colors),
            ["finale_effect"] = t.Motif switch
            {
                "balloons" => "Balloons", "stars" or "lanterns" => "Fireworks", "sparkles" => "Sparkles", "hearts" => "Hearts",
                "petals" => "Petals", "snow" => "Snow", _ => "ConfettiBurst",
            },
            ["finale_icon"] = t.Motif is "hearts" or "petals" ? "img/deco_heart.png" : t.Motif is "stars" or "lanterns" or "snow" ? "img/deco_star.png" : "img/deco_sparkle.png",
            ["outro"] = "With love",
            // The ambient effect of the older designs and the cards' stage, from the motif.
            ["ambient_effect"] = t.Motif switch
            {
                "balloons" => "Balloons", "stars" or "sparkles" or "bubbles" or "lanterns" => "Sparkles", "hearts" => "Hearts",
                "petals" => "Petals", "snow" => "Snow", _ => "Confetti",
            },
            ["ambient_count"] = t.Motif switch { "balloons" => 7, "confetti" => 30, "snow" => 60, "petals" => 18, "hearts" => 12, "bubbles" or "lanterns" => 10, _ => 22 },
            ["ambient_bokeh"] = t.Motif is "bubbles" or "lanterns" ? 16 : 6,
        };
        // The design's settings, then the theme's own placeholders under "vars", win in that order.
        foreach (var (k, v) in design) vars[k] = v?.DeepClone();
        // Values are cloned because a node that still belongs to the source tree could not be
        // placed in another one.
        if (t.Def["vars"] is JsonObject themeVars)
            foreach (var (k, v) in themeVars) vars[k] = v?.DeepClone();
        // Settings may be worked out from others ("box_h": "${= 600 / slots}"), in the order they are given.
        foreach (var k in design.Select(p => p.Key).Concat((t.Def["vars"] as JsonObject)?.Select(p => p.Key) ?? Enumerable.Empty<string>()).Distinct().ToList())
            if (vars[k] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().StartsWith("${="))
                vars[k] = TemplateExpander.Expand(v, vars, (_, _) => new Dictionary<string, JsonNode?>());
        return vars;
    }

    /// <summary>The colours a theme's effects pick from: its accent, its colours lightened, a warm white.</summary>
    static JsonArray Palette(string[] colors)
    {
        var accent = Painter.Accent(colors);
        SKColor Light(string hex)
        {
            Painter.Color(hex).ToHsl(out var h, out var s, out var l);
            // Raises saturation by 10, up to 100, and lightness to at least 62: a colour with
            // saturation 50 and lightness 20 becomes 60 and 62, while one with lightness 80 keeps
            // it.
            return SKColor.FromHsl(h, Math.Min(100, s + 10), Math.Max(l, 62));
        }
        return new JsonArray(Painter.Hex(accent), Painter.Hex(Light(colors[0])), Painter.Hex(new SKColor(255, 248, 230)), Painter.Hex(Light(colors[1])));
    }

    /// <summary>
    /// Goes through the JSON text because a variable may be a parsed number or one made from an
    /// int, and asking the latter for a double fails. A number written as a string gives the
    /// fallback.
    /// </summary>
    static double Number(IReadOnlyDictionary<string, JsonNode?> vars, string name, double fallback) =>
        vars.TryGetValue(name, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.Number
            ? double.Parse(v.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture) : fallback;

    /// <summary>Per-slot placeholders: the slot's index, its sample photo, and its size fitted into the design's box at the photo's aspect.</summary>
    static IReadOnlyDictionary<string, JsonNode?> RepeatVars(ThemeSource t, IReadOnlyDictionary<string, JsonNode?> vars, int i)
    {
        // The smaller ratio wins, so the photo fits the box both ways. A 600 × 800 photo in the
        // default 560 × 620 box gets min(0.933, 0.775) and becomes 465 × 620, with a frame of 489
        // × 644.
        double s = Math.Min(Number(vars, "box_w", 560) / t.PhotoWidth, Number(vars, "box_h", 620) / t.PhotoHeight);
        int w = (int)Math.Round(t.PhotoWidth * s), h = (int)Math.Round(t.PhotoHeight * s);
        // The index must start at 1. Slot 1 has "i0" 0, tilt -6 and side -1; slot 2 has "i0" 1,
        // tilt 5 and side 1. New nodes are made on each call, so none is already attached to
        // another tree.
        return new Dictionary<string, JsonNode?>
        {
            ["index"] = i,
            ["i0"] = i - 1,
            ["photo"] = $"img/photo_{i}.jpg",
            ["tilt"] = Tilts[(i - 1) % Tilts.Length],
            ["side"] = i % 2 == 0 ? 1 : -1,
            ["slot_width"] = w,
            ["slot_height"] = h,
            ["frame_width"] = w + 24,
            ["frame_height"] = h + 24,
        };
    }

    /// <summary>The catalogue tile: a frame of the theme itself, cropped to the tile's shape, with the theme's name.</summary>
    void Tile(Built b)
    {
        var t = b.Theme;
        int w = sources.Media.TileWidth, h = sources.Media.TileHeight;
        // Must run on one thread at a time, as the tile loop in Build does. The frame is disposed
        // at the end of the method, after Draw has turned it into bytes.
        using var frame = TileRenderer.Render(b.Template, b.Files, b.TileTime, "img/background.jpg");
        var accentColor = Painter.Accent(t.Colors);
        var bytes = Draw(w, h, c =>
        {
            // Cover the tile with the frame's middle (the frame is taller than the tile).
            float scale = Math.Max((float)w / frame.Width, (float)h / frame.Height);
            // A 720 × 1280 frame on a 360 × 480 tile is scaled by 0.5 to 360 × 640. Of the 160
            // pixels too many, a fifth (32) is cut at the top and 128 at the bottom.
            float fw = frame.Width * scale, fh = frame.Height * scale;
            using var sampling = new SKPaint { IsAntialias = true };
            using var img = SKImage.FromBitmap(frame);
            // Most of the overflow goes at the bottom: titles sit near the top, the name band covers the bottom.
            float top = -(fh - h) * 0.2f;
            c.DrawImage(img, new SKRect((w - fw) / 2, top, (w + fw) / 2, top + fh), new SKSamplingOptions(SKCubicResampler.Mitchell), sampling);
            // The caption band is opaque, in the theme's own dark colour: nothing of the frame shows through it.
            var dark = Painter.Color(t.Colors[1]);
            dark.ToHsl(out var dh, out var ds, out var dl);
            // Keeps the theme's hue but caps saturation at 60 and lightness at 16, so the white
            // name stays readable even when the theme's second colour is bright.
            var band = SKColor.FromHsl(dh, Math.Min(ds, 60), Math.Min(dl, 16));
            float bandTop = h * 0.82f;
            // Fades from clear at 72 % of the height to the full band colour at 82 %, exactly
            // where the solid band begins, so no edge shows between them.
            using var fade = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.72f), new SKPoint(0, bandTop),
                new[] { band.WithAlpha(0), band.WithAlpha(255) }, SKShaderTileMode.Clamp) };
            c.DrawRect(0, h * 0.72f, w, bandTop - h * 0.72f, fade);
            using var solid = new SKPaint { Color = band };
            c.DrawRect(0, bandTop, w, h - bandTop, solid);
            // A thin accent line on the band's upper edge, across the middle 70 % of the width and
            // fading out at both ends. It is at least 1.5 pixels high so that it survives on small
            // tiles.
            using var rule = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(w * 0.15f, 0), new SKPoint(w * 0.85f, 0),
                new[] { accentColor.WithAlpha(0), accentColor, accentColor.WithAlpha(0) }, SKShaderTileMode.Clamp) };
            c.DrawRect(w * 0.15f, bandTop, w * 0.7f, Math.Max(1.5f, h * 0.004f), rule);
            Painter.Text(c, t.Name, Font(t.FontKey).Face, w * 0.085f, SKColors.White, w / 2f, h * 0.9f, w * 0.9f);
            // One photo in a "3D" theme reads "1 photo · card"; five in any other type read "5
            // photos · video".
            var label = $"{t.Photos} photo{(t.Photos == 1 ? "" : "s")} · {(t.VideoType == "3D" ? "card" : "video")}";
            // The "sans" font may be loaded for the first time here, so a missing one shows up as
            // a tile error and not as a theme error.
            Painter.Text(c, label, Font("sans").Face, w * 0.045f, accentColor.WithAlpha(235), w / 2f, h * 0.965f, w * 0.9f);
        }, SKEncodedImageFormat.Jpeg, 88);
        WriteAtomic(b.TileFile, bytes);
    }

    void Video(ThemeSource t, string path)
    {
        var m = sources.Media;
        // 10 seconds at 24 frames a second give 240 frames. At least one is made, however short
        // the video.
        int frames = Math.Max(1, (int)Math.Round(m.VideoSeconds * m.VideoFps));
        using var backdrop = new SKBitmap(new SKImageInfo(m.VideoWidth, m.VideoHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Painted once and copied into each frame, since only the motif moves.
        using (var bc = new SKCanvas(backdrop)) Painter.Backdrop(bc, m.VideoWidth, m.VideoHeight, t.Colors);
        using var bitmap = new SKBitmap(new SKImageInfo(m.VideoWidth, m.VideoHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        // The callback draws every frame on the same bitmap, so it relies on being called for one
        // frame at a time.
        Ffmpeg.EncodeVideo(m.VideoWidth, m.VideoHeight, m.VideoFps, frames, (i, dest) =>
        {
            // Covers the previous frame completely, or the motif would leave a trail.
            canvas.DrawBitmap(backdrop, 0, 0);
            // The position runs from 0 to just under 1, the last of 240 frames being 239 / 240, so
            // a looping motif does not show its start twice. The cast keeps the division from
            // being done in whole numbers.
            Painter.Motif(canvas, m.VideoWidth, m.VideoHeight, t.Motif, t.Colors, t.Key, (double)i / frames);
            // Makes sure pending drawing has reached the bitmap before its pixels are read.
            canvas.Flush();
            bitmap.GetPixelSpan().CopyTo(dest);
        }, path);
    }

    (string File, byte[] Bytes, SKTypeface Face) Font(string fontKey)
    {
        // Held while the file is searched for and read, so themes asking for the same font at once
        // wait and share one load.
        lock (fontGate)
        {
            if (fonts.TryGetValue(fontKey, out var f)) return f;
            var path = FindFont(fontKey) ?? throw new InvalidDataException($"no font file found for '{fontKey}' (install the font packages)");
            var bytes = File.ReadAllBytes(path);
            // The face gets its own copy of the data and does not depend on the managed array,
            // which goes into the bundles. FromData gives null for a file it cannot read.
            var face = SKTypeface.FromData(SKData.CreateCopy(bytes)) ?? throw new InvalidDataException($"font {path} cannot be read");
            f = (Path.GetFileName(path), bytes, face);
            fonts[fontKey] = f;
            return f;
        }
    }

    string? FindFont(string fontKey)
    {
        var dirs = (sources.Fonts["search"] as JsonArray)?.Select(n => (string?)n).OfType<string>().ToList() ?? new List<string> { "/usr/share/fonts" };
        var extraDirs = Environment.GetEnvironmentVariable("GLIMORA_FONT_DIRS");
        // Colon-separated folders from the environment are searched in addition to the configured
        // ones, and folders that do not exist are skipped below.
        if (!string.IsNullOrEmpty(extraDirs)) dirs.InsertRange(0, extraDirs.Split(':', StringSplitOptions.RemoveEmptyEntries));
        var wanted = ((sources.Fonts["fonts"] as JsonObject)?[fontKey] as JsonArray)?.Select(n => (string?)n).OfType<string>().ToList() ?? new List<string>();
        // Fallback names come after the key's own, so an unknown font key still finds a general
        // font if one is installed.
        wanted.AddRange((sources.Fonts["fallback"] as JsonArray)?.Select(n => (string?)n).OfType<string>() ?? new[] { "DejaVuSans-Bold.ttf", "DejaVuSans.ttf" });
        var all = dirs.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
        // Names are tried in order of preference over all folders: the first name found anywhere
        // beats a later one. Among several files of the same name the first path in ordinal order
        // is taken, which keeps the choice stable between runs.
        foreach (var name in wanted)
        {
            var hit = all.FirstOrDefault(p => string.Equals(Path.GetFileName(p), name, StringComparison.OrdinalIgnoreCase));
            if (hit != null) return hit;
        }
        return null;
    }

    static byte[] Draw(int w, int h, Action<SKCanvas> paint, SKEncodedImageFormat format, int quality)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // JPEG has no transparency, so whatever the paint action leaves uncovered comes out
            // black.
            canvas.Clear(SKColors.Black);
            paint(canvas);
        }
        return Painter.Encode(bitmap, format, quality);
    }

    static byte[] Json(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, Indented);

    static void WriteJson(string path, JsonNode node) => WriteAtomic(path, Json(node));

    static void WriteAtomic(string path, byte[] bytes)
    {
        // Writes beside the target and then renames, so a reader sees the old file or the whole
        // new one. The temporary file is in the same folder to keep the move a plain rename:
        // "1_2.jpg" is first written as ".1_2.jpg.part". Two threads must not write the same path
        // at once, as they would share that name.
        var tmp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + ".part");
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}

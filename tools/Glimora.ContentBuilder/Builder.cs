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
/// </summary>
public sealed class Builder
{
    public const string PreviewObjectName = "Name";
    static readonly int[] Tilts = { -6, 5, -3, 7, -5, 3 };
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    readonly Sources sources;
    readonly string outDir;
    readonly Dictionary<string, (string File, byte[] Bytes, SKTypeface Face)> fonts = new();
    readonly object fontGate = new();

    public bool SkipVideo { get; set; }
    public int Jobs { get; set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);
    public Action<string> Log { get; set; } = Console.WriteLine;

    public Builder(Sources sources, string outDir)
    {
        this.sources = sources;
        this.outDir = Path.GetFullPath(outDir);
    }

    public void Build()
    {
        var clock = Stopwatch.StartNew();
        foreach (var sub in new[] { "catalogue/themes", "files/bundles", "files/previews", "files/pictures", "files/music", "files/videos" })
            Directory.CreateDirectory(Path.Combine(outDir, sub));

        var themes = sources.Categories.SelectMany(c => c.Themes).ToList();
        var records = new JsonObject[themes.Count];
        var errors = new List<string>();
        Parallel.For(0, themes.Count, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, i =>
        {
            try { records[i] = BuildTheme(themes[i]); }
            catch (Exception e) when (e is IOException || e is InvalidDataException || e is InvalidOperationException || e is TimeoutException || e is ArgumentException)
            {
                lock (errors) errors.Add($"{themes[i].Key} {themes[i].Name}: {e.Message}");
            }
        });
        if (errors.Count > 0) throw new InvalidDataException("content build failed:\n  " + string.Join("\n  ", errors));

        var data = new JsonArray();
        foreach (var c in sources.Categories)
            data.Add(new JsonObject { ["application_id"] = c.ApplicationId, ["id"] = c.Id, ["category_name"] = c.Name });
        WriteJson(Path.Combine(outDir, "catalogue", "categories.json"), new JsonObject { ["data"] = data });
        int index = 0;
        foreach (var c in sources.Categories)
        {
            var list = new JsonArray();
            foreach (var _ in c.Themes) list.Add(records[index++]);
            WriteJson(Path.Combine(outDir, "catalogue", "themes", c.Id + ".json"), list);
        }
        Log($"content: {sources.Categories.Count} categories, {themes.Count} themes in {clock.Elapsed.TotalSeconds:0.0} s -> {outDir}");
    }

    JsonObject BuildTheme(ThemeSource t)
    {
        var key = t.Key;
        var media = sources.Media;
        var font = Font(t.FontKey);
        var colors = t.Colors;

        // Sample photos at the requested aspect, longer side at most 720.
        double photoScale = Math.Min(1.0, 720.0 / Math.Max(t.PhotoWidth, t.PhotoHeight));
        int pw = Math.Max(16, (int)Math.Round(t.PhotoWidth * photoScale)), ph = Math.Max(16, (int)Math.Round(t.PhotoHeight * photoScale));
        var assets = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        for (int i = 1; i <= t.Photos; i++)
            assets[$"img/photo_{i}.jpg"] = Draw(pw, ph, c => Painter.SamplePhoto(c, pw, ph, colors, i, font.Face, key), SKEncodedImageFormat.Jpeg, 86);
        assets["img/background.jpg"] = Draw(media.BackgroundWidth, media.BackgroundHeight, c =>
        {
            Painter.Backdrop(c, media.BackgroundWidth, media.BackgroundHeight, colors);
            Painter.Motif(c, media.BackgroundWidth, media.BackgroundHeight, t.Motif, colors, key, 0, 0.8f);
        }, SKEncodedImageFormat.Jpeg, 88);
        assets["fonts/" + font.File] = font.Bytes;

        // Template folder: template.json is the object; every other file goes in as it is.
        var templateDir = Path.Combine(sources.Root, "templates", t.Template);
        var templatePath = Path.Combine(templateDir, "template.json");
        if (!File.Exists(templatePath)) throw new InvalidDataException($"template '{t.Template}' has no template.json");
        foreach (var file in Directory.GetFiles(templateDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(templateDir, file).Replace('\\', '/');
            if (rel == "template.json" || rel.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            assets[rel] = File.ReadAllBytes(file);
        }

        var vars = Vars(t, font.File);
        var tree = Sources.ReadObject(templatePath);
        var theme = (JsonObject)TemplateExpander.Expand(tree, vars, (_, i) => RepeatVars(t, i));
        var templateEntry = t.TemplateName + ".json";
        var extra = new JsonObject { ["theme_name"] = t.Name, ["theme_key"] = key };

        CheckAssets(theme, assets, t);
        var bundleFiles = new SortedDictionary<string, byte[]>(assets, StringComparer.Ordinal) { [templateEntry] = Json(theme) };
        var manifest = new BundleManifest();
        manifest.Objects[t.TemplateName] = templateEntry;
        WriteAtomic(Path.Combine(outDir, "files", "bundles", key + ".bundle"), BundleWriter.Write(manifest, bundleFiles, extra));

        var preview = (JsonObject)theme.DeepClone();
        preview["name"] = PreviewObjectName;
        var previewFiles = new SortedDictionary<string, byte[]>(assets, StringComparer.Ordinal) { [templateEntry] = Json(preview) };
        var previewManifest = new BundleManifest();
        previewManifest.Objects[PreviewObjectName] = templateEntry;
        WriteAtomic(Path.Combine(outDir, "files", "previews", key + ".bundle"), BundleWriter.Write(previewManifest, previewFiles, extra));

        WriteAtomic(Path.Combine(outDir, "files", "pictures", key + ".jpg"),
            Draw(media.TileWidth, media.TileHeight, c => Tile(c, t, font.Face), SKEncodedImageFormat.Jpeg, 88));

        var pcm = Music.Synthesize(t.Music, media.MusicSeconds, media.SampleRate, key);
        Ffmpeg.EncodeAudio(pcm, media.SampleRate, Path.Combine(outDir, "files", "music", key + ".m4a"));

        if (!SkipVideo) Video(t, Path.Combine(outDir, "files", "videos", key + ".mp4"));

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
        };
        if (!SkipVideo) record["background_video"] = $"files/videos/{key}.mp4";
        return record;
    }

    static readonly string[] AssetExtensions = { ".png", ".jpg", ".jpeg", ".webp", ".ttf", ".otf", ".json", ".mp4", ".m4a", ".wav" };

    /// <summary>Every string of the template that looks like a file must be a file of the bundle.</summary>
    static void CheckAssets(JsonNode node, IDictionary<string, byte[]> assets, ThemeSource t)
    {
        switch (node)
        {
            case JsonObject o: foreach (var (_, v) in o) CheckAssets(v, assets, t); break;
            case JsonArray a: foreach (var v in a) CheckAssets(v, assets, t); break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                var text = v.GetValue<string>();
                if (AssetExtensions.Contains(Path.GetExtension(text).ToLowerInvariant()) && !text.Contains(' ')
                    && !assets.ContainsKey(BundleArchive.NormalizeEntryName(text) ?? text))
                    throw new InvalidDataException($"template '{t.Template}' names '{text}', which the bundle does not hold");
                break;
        }
    }

    Dictionary<string, JsonNode> Vars(ThemeSource t, string fontFile)
    {
        var colors = t.Colors;
        var vars = new Dictionary<string, JsonNode>(StringComparer.Ordinal)
        {
            ["template_name"] = t.TemplateName,
            ["title"] = t.Title,
            ["subtitle"] = t.Subtitle,
            ["background"] = "img/background.jpg",
            ["font"] = "fonts/" + fontFile,
            ["accent"] = Painter.Hex(Painter.Color(colors.Length > 2 ? colors[2] : null, SKColors.White)),
            ["text_color"] = "#FFFFFFFF",
            ["photos"] = t.Photos,
            ["photo_width"] = t.PhotoWidth,
            ["photo_height"] = t.PhotoHeight,
        };
        // Theme definitions may add their own placeholders under "vars".
        if (t.Def["vars"] is JsonObject own)
            foreach (var (k, v) in own) vars[k] = v?.DeepClone();
        return vars;
    }

    static IReadOnlyDictionary<string, JsonNode> RepeatVars(ThemeSource t, int i)
    {
        double s = Math.Min(560.0 / t.PhotoWidth, 620.0 / t.PhotoHeight);
        int w = (int)Math.Round(t.PhotoWidth * s), h = (int)Math.Round(t.PhotoHeight * s);
        return new Dictionary<string, JsonNode>
        {
            ["index"] = i,
            ["photo"] = $"img/photo_{i}.jpg",
            ["tilt"] = Tilts[(i - 1) % Tilts.Length],
            ["slot_width"] = w,
            ["slot_height"] = h,
            ["frame_width"] = w + 24,
            ["frame_height"] = h + 24,
        };
    }

    void Tile(SKCanvas c, ThemeSource t, SKTypeface face)
    {
        int w = sources.Media.TileWidth, h = sources.Media.TileHeight;
        Painter.Backdrop(c, w, h, t.Colors);
        Painter.Motif(c, w, h, t.Motif, t.Colors, t.Key, 0.35, 0.9f);
        // A small fan of photo cards.
        using var card = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 235) };
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 60), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
        int cards = Math.Min(t.Photos, 3);
        float cw = w * 0.46f, ch = cw * t.PhotoHeight / t.PhotoWidth;
        if (ch > h * 0.42f) { cw *= h * 0.42f / ch; ch = h * 0.42f; }
        for (int i = 0; i < cards; i++)
        {
            c.Save();
            c.Translate(w / 2f + (i - (cards - 1) / 2f) * w * 0.16f, h * 0.5f);
            c.RotateDegrees(Tilts[i] * 1.6f);
            var r = new SKRect(-cw / 2, -ch / 2, cw / 2, ch / 2);
            c.DrawRect(new SKRect(r.Left + 3, r.Top + 5, r.Right + 3, r.Bottom + 5), shadow);
            c.DrawRect(r, card);
            r.Inflate(-7, -7);
            c.ClipRect(r);
            c.Translate(r.Left, r.Top);
            Painter.SamplePhoto(c, (int)r.Width, (int)r.Height, t.Colors, i + 1, face, t.Key, label: false);
            c.Restore();
        }
        var accent = Painter.Color(t.Colors.Length > 2 ? t.Colors[2] : null, SKColors.White);
        Painter.Text(c, t.Title, face, w * 0.13f, accent, w / 2f, h * 0.2f, w * 0.9f);
        Painter.Text(c, t.Name, face, w * 0.085f, SKColors.White, w / 2f, h * 0.82f, w * 0.9f);
        using var band = new SKPaint { Color = new SKColor(0, 0, 0, 90) };
        c.DrawRect(0, h * 0.9f, w, h * 0.1f, band);
        var label = $"{t.Photos} photo{(t.Photos == 1 ? "" : "s")} · {t.VideoType}";
        Painter.Text(c, label, Font("sans").Face, w * 0.05f, SKColors.White, w / 2f, h * 0.965f, w * 0.9f);
    }

    void Video(ThemeSource t, string path)
    {
        var m = sources.Media;
        int frames = Math.Max(1, (int)Math.Round(m.VideoSeconds * m.VideoFps));
        using var backdrop = new SKBitmap(new SKImageInfo(m.VideoWidth, m.VideoHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var bc = new SKCanvas(backdrop)) Painter.Backdrop(bc, m.VideoWidth, m.VideoHeight, t.Colors);
        using var bitmap = new SKBitmap(new SKImageInfo(m.VideoWidth, m.VideoHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        Ffmpeg.EncodeVideo(m.VideoWidth, m.VideoHeight, m.VideoFps, frames, (i, dest) =>
        {
            canvas.DrawBitmap(backdrop, 0, 0);
            Painter.Motif(canvas, m.VideoWidth, m.VideoHeight, t.Motif, t.Colors, t.Key, (double)i / frames);
            canvas.Flush();
            bitmap.GetPixelSpan().CopyTo(dest);
        }, path);
    }

    (string File, byte[] Bytes, SKTypeface Face) Font(string fontKey)
    {
        lock (fontGate)
        {
            if (fonts.TryGetValue(fontKey, out var f)) return f;
            var path = FindFont(fontKey) ?? throw new InvalidDataException($"no font file found for '{fontKey}' (install the font packages)");
            var bytes = File.ReadAllBytes(path);
            var face = SKTypeface.FromData(SKData.CreateCopy(bytes)) ?? throw new InvalidDataException($"font {path} cannot be read");
            f = (Path.GetFileName(path), bytes, face);
            fonts[fontKey] = f;
            return f;
        }
    }

    string FindFont(string fontKey)
    {
        var dirs = (sources.Fonts["search"] as JsonArray)?.Select(n => (string)n).ToList() ?? new List<string> { "/usr/share/fonts" };
        var extraDirs = Environment.GetEnvironmentVariable("GLIMORA_FONT_DIRS");
        if (!string.IsNullOrEmpty(extraDirs)) dirs.InsertRange(0, extraDirs.Split(':', StringSplitOptions.RemoveEmptyEntries));
        var wanted = ((sources.Fonts["fonts"] as JsonObject)?[fontKey] as JsonArray)?.Select(n => (string)n).ToList() ?? new List<string>();
        wanted.AddRange((sources.Fonts["fallback"] as JsonArray)?.Select(n => (string)n) ?? new[] { "DejaVuSans-Bold.ttf", "DejaVuSans.ttf" });
        var all = dirs.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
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
            canvas.Clear(SKColors.Black);
            paint(canvas);
        }
        return Painter.Encode(bitmap, format, quality);
    }

    static byte[] Json(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, Indented);

    static void WriteJson(string path, JsonNode node) => WriteAtomic(path, Json(node));

    static void WriteAtomic(string path, byte[] bytes)
    {
        var tmp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + ".part");
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}

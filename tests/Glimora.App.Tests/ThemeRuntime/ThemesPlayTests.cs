/*
 * Builds the sample catalogue into a temporary folder, reads it back as a list of themes, and
 * plays those themes step by step to check what their slots and texts show and how they end.
 * BuiltThemes does the building once and is shared by the tests. A run goes through Clear,
 * GivePhotos and the State fields before a template copy is placed, because the slots are filled
 * from the photo list during placing. The world is then stepped by Dt until the question panel is
 * on top of State.stack. The photo list, State, UserData and Log are shared from theme to theme,
 * so skipping a step lets one theme affect the next.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Glimora.App;
using Glimora.ContentBuilder;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.App.Tests;

/// <summary>The repository's sample catalogue built once (bundles and tiles; no music or videos).</summary>
public sealed class BuiltThemes : IDisposable
{
    /// <summary>
    /// Root of the build output. Bundle paths in the entries point into it, so it must exist until
    /// the last test has loaded its templates; Dispose deletes it.
    /// </summary>
    public string Out { get; }
    public List<ThemeEntry> Themes { get; } = new();

    /// <summary>
    /// One catalogue row. Slots is the page length L that the tests calculate with, PhotoWidth and
    /// PhotoHeight matter for their ratio, and a VideoType of "3D" selects the card component
    /// instead of the video one.
    /// </summary>
    public sealed record ThemeEntry(string Key, string Name, string Bundle, string Preview, string Template, string VideoType,
        int Photos, int Slots, int PhotoWidth, int PhotoHeight, string Design)
    {
        /// <summary>
        /// Failure messages print the entry itself, so this short form is what identifies a theme
        /// there.
        /// </summary>
        public override string ToString() => $"{Key} {Name}";
    }

    public BuiltThemes()
    {
        // The GUID gives each run its own folder, so two runs at the same time cannot overwrite or
        // delete each other's bundles.
        Out = Path.Combine(Path.GetTempPath(), "glimora-themes-" + Guid.NewGuid().ToString("N"));
        new Builder(Sources.Load(FindSource()), Out) { SkipVideo = true, SkipMusic = true, Log = _ => { } }.Build();
        // Two levels of files: each category id in categories.json names a themes/ID.json holding
        // that category's themes. Category "3" with theme 12 would give the key "3_12".
        foreach (var c in JsonNode.Parse(File.ReadAllText(Path.Combine(Out, "catalogue", "categories.json")))!["data"]!.AsArray())
            foreach (var t in JsonNode.Parse(File.ReadAllText(Path.Combine(Out, "catalogue", "themes", (string)c!["id"] + ".json")))!.AsArray())
                Themes.Add(new ThemeEntry($"{c["id"]}_{t!["theme_id"]}", (string)t["theme_name"],
                    Path.Combine(Out, (string)t["animation_file"]),
                    Path.Combine(Out, (string)t["animation_preview_file"], (string)t["animation_preview_file_name"]),
                    (string)t["animation_file_name"], (string)t["video_type"], (int)t["number_of_image"], (int)t["slot_count"],
                    (int)t["image_width"], (int)t["image_height"], (string)t["design"]));
        // Comes after the build, so the first test starts from a reset world whatever the build
        // did in it.
        World.Reset();
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root and takes the first "content"
    /// folder that holds a catalogue.json, so the depth of the output folder does not matter.
    /// Reaching the root without a match throws.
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
        // A file still held open, or a folder already gone, raises an IOException; it is swallowed
        // so that cleaning up cannot fail the run, at the price of a folder left behind.
        try { Directory.Delete(Out, true); } catch (IOException) { }
    }
}

/// <summary>
/// Every sample theme played by the real runtime components on the theme screen, headless, with
/// N = 1, N = L and N = 2L + 1 photos: it reaches its closing state and asks the end-of-theme question.
/// </summary>
public class ThemesPlayTests : ThemeScreenTest, IClassFixture<BuiltThemes>
{
    /// <summary>
    /// Step length in seconds. Thirty steps make a second, which is why limits are written as
    /// seconds * 30 and frame counts are divided by 30.
    /// </summary>
    const float Dt = 1f / 30;
    readonly BuiltThemes built;

    public ThemesPlayTests(BuiltThemes built) => this.built = built;

    /// <summary>N sprites at the theme's photo aspect, named photo0 …</summary>
    void GivePhotos(BuiltThemes.ThemeEntry t, int n, Func<int, Texture2D> make = null)
    {
        // The list belongs to the screen and is refilled in place, so photos of an earlier theme
        // have to go first.
        Screen.Card_GetImages.Clear();
        // The width is fixed at 12 and the height follows the aspect: 300 × 400 gives 16. Max
        // keeps a very wide format from rounding down to a height of zero.
        int w = 12, h = Math.Max(1, (int)Math.Round(12.0 * t.PhotoHeight / t.PhotoWidth));
        for (int i = 0; i < n; i++)
        {
            // Without a maker the texture is blank, which is enough where a test looks at names;
            // the contact sheet passes a maker to get visible pictures.
            var tex = make?.Invoke(i) ?? new Texture2D(w, h);
            // Named before the sprite is made from it; the tests recognise a photo by reading this
            // name back from the slot's sprite.
            tex.Name = "photo" + i;
            Screen.Card_GetImages.Add(Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f)));
        }
    }

    /// <summary>
    /// Opens the bundle and then loads the named object, running the loop until each asynchronous
    /// step is done and failing on its error. The result is the template, which callers instantiate
    /// rather than play directly.
    /// </summary>
    SceneObject LoadTemplate(string bundlePath, string name)
    {
        var open = Bundle.OpenFileAsync(bundlePath);
        Assert.True(RunUntilReal(() => open.IsDone), $"{bundlePath} did not open");
        Assert.Null(open.Error);
        var load = open.Result.LoadObjectAsync(name);
        Assert.True(RunUntilReal(() => load.IsDone));
        Assert.Null(load.Error);
        return Assert.IsType<SceneObject>(load.Result);
    }

    /// <summary>
    /// A destroyed panel can still be on the stack, so the top one must be alive as well as carry
    /// the right name.
    /// </summary>
    bool Asked => State.stack.Count > 0 && State.stack.Peek().IsAlive && State.stack.Peek().Name == "PopupAskPreview";

    // The end is the question the closing clip's last key frame opens.
    bool Ended(Animator anim) => Asked;

    void Clear()
    {
        // Panels may have been destroyed while on the stack, so each is popped but destroyed only
        // if it still lives.
        while (State.stack.Count > 0) { var p = State.stack.Pop(); if (p.IsAlive) World.Destroy(p); }
        // ToArray takes a snapshot, so destroying children cannot disturb the list being walked.
        foreach (var c in Creator.Parent1.Children.ToArray()) World.Destroy(c);
        // The frame runs before the log is emptied, so lines written during the teardown are not
        // charged to the next theme.
        Frames(1);
        Log.Clear();
    }

    /// <summary>Plays a placed copy until the question; returns the closing state, the photos seen in the slots and the frames it took.</summary>
    (string Closing, HashSet<string> Seen, int Frames) PlayToEnd(SceneObject copy, Image[] slots, int maxSeconds = 120)
    {
        // Gives up after maxSeconds * 30 steps, 3600 by default, without failing. The caller has
        // to check Ended to tell a finished theme from one that ran out of time.
        var anim = copy.GetComponent<Animator>();
        var seen = new HashSet<string>();
        string closing = null;
        int frames = 0;
        for (; frames < maxSeconds * 30 && !Ended(anim); frames++)
        {
            World.Step(Dt);
            // Sampled after every step because a page's photos are replaced at the next turn; the
            // set gathers the names from all pages.
            foreach (var s in slots) if (s.IsAlive && s.Sprite != null) seen.Add(s.Sprite.Name);
            var state = anim.CurrentState;
            // The last closing state met is kept, and null means neither was ever current.
            if (state.IsName("Fade") || state.IsName("Finish")) closing = state.Name;
        }
        return (closing, seen, frames);
    }

    /// <summary>
    /// The counts are symbolic since L differs from theme to theme; the test turns them into
    /// numbers inside its loop.
    /// </summary>
    public static IEnumerable<object[]> Counts() => new[] { new object[] { "1" }, new object[] { "L" }, new object[] { "2L+1" } };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Every_theme_plays_to_its_end_and_asks_what_next(string count)
    {
        // Problems are collected over all themes, so one run reports every broken theme instead of
        // stopping at the first.
        var failures = new List<string>();
        foreach (var t in built.Themes)
        {
            Clear();
            // With three slots the cases give 1, 3 and 7 photos: a part-filled page, one full
            // page, and two full pages plus one photo.
            int n = count switch { "1" => 1, "L" => t.Slots, _ => 2 * t.Slots + 1 };
            // Photos and state must be in place before Instantiate, which already fills the first
            // page.
            GivePhotos(t, n);
            State.VideoType = t.VideoType;
            State.IsExported = false;
            UserData.isPreView = false;
            var copy = World.Instantiate(LoadTemplate(t.Bundle, t.Template), Creator.Parent1, false);
            bool card = t.VideoType == "3D";
            // Card and video themes keep their slots in different components, so the type decides
            // which one is asked for.
            var slots = card ? copy.GetComponent<CardImageLoop>().CardImgs : copy.GetComponent<VideoImageLoop>().VideoImg;
            var (closing, seen, frames) = PlayToEnd(copy, slots);
            var problems = new List<string>();
            if (!Ended(copy.GetComponent<Animator>())) problems.Add("never asked the end-of-theme question");
            if (!card)
            {
                // The finish without the fade layer comes when the last page is full: N a multiple of L.
                var want = n % t.Slots == 0 ? "Finish" : "Fade";
                // With three slots, 1 or 7 photos leave a remainder and expect Fade, while 3
                // expect Finish.
                if (closing != want) problems.Add($"closed in {closing ?? "no closing state"}, not {want}");
                // every photo reached a slot; none beyond the list
                var missing = Enumerable.Range(0, n).Where(i => !seen.Contains("photo" + i)).ToList();
                if (missing.Count > 0) problems.Add("photos never shown: " + string.Join(",", missing));
            }
            else
            {
                var shown = string.Join(",", slots.Select(s => s.Sprite?.Name));
                // Cards have no pages; their slots repeat the list instead. Four slots with one
                // photo show photo0 four times, and with nine photos they show photo0 to photo3.
                var want = string.Join(",", Enumerable.Range(0, t.Slots).Select(i => "photo" + (i % n)));
                if (shown != want) problems.Add($"card slots show {shown}, not {want}");
            }
            // A limit of 60 seconds, tighter than the 120 after which PlayToEnd stops, so a theme
            // can ask its question and still be reported as too long.
            if (frames > 60 * 30) problems.Add($"took {frames / 30} s");
            // The "BGChange: no photo" warning is tolerated; other warnings and errors count.
            // Distinct comes before Take, so a message repeated each frame uses up one of the
            // three places.
            var bad = Log.Lines.Where(l => l.Level == LogLevel.Error || (l.Level == LogLevel.Warning && !l.Message.StartsWith("BGChange: no photo")))
                .Select(l => l.Message).Distinct().Take(3).ToList();
            if (bad.Count > 0) problems.Add("log: " + string.Join(" | ", bad));
            if (problems.Count > 0) failures.Add($"{t} (N={n}, L={t.Slots}): {string.Join("; ", problems)}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Seven_photos_in_a_three_slot_theme_turn_two_pages_and_fade_out_with_the_last_photo()
    {
        var t = built.Themes.First(x => x.Design == "spotlight" && x.Photos == 7);
        GivePhotos(t, 7);
        State.VideoType = t.VideoType;
        var copy = World.Instantiate(LoadTemplate(t.Bundle, t.Template), Creator.Parent1, false);
        var loop = copy.GetComponent<VideoImageLoop>();
        // Seven photos less the three already placed in the slots.
        Assert.Equal(4, loop.remImage);
        var pages = new List<string>();
        var anim = copy.GetComponent<Animator>();
        string closing = null;
        for (int f = 0; f < 120 * 30 && !Ended(anim); f++)
        {
            World.Step(Dt);
            var page = string.Join(",", loop.VideoImg.Select(i => i.Sprite.Name.Replace("photo", "")));
            // A page is recorded when it differs from the one before, so the list holds the turns
            // and not the frames.
            if (pages.Count == 0 || pages[^1] != page) pages.Add(page);
            if (anim.CurrentState.IsName("Fade") || anim.CurrentState.IsName("Finish")) closing = anim.CurrentState.Name;
        }
        Assert.True(Ended(anim));
        // The last page has one photo left, which goes into the first slot; the other two keep
        // photos 4 and 5.
        Assert.Equal(new[] { "0,1,2", "3,4,5", "6,4,5" }, pages);
        Assert.Equal("Fade", closing);
        Assert.Equal("photo6", loop.fadeImg.Sprite.Name);
    }

    /// <summary>
    /// A long greeting and a 28-letter name in every message of every theme: once the opening has put the texts
    /// in place, each is laid out whole (shrunk and wrapped, no line dropped) inside the frame, and no text of a
    /// video theme reaches under the export's watermark in the top corner.
    /// </summary>
    [Fact]
    public void A_long_greeting_and_a_long_name_fit_every_theme_whole_inside_the_frame_and_clear_of_the_watermark()
    {
        const string longName = "Alexandria-Margaret Lovelace";
        const string greeting = "Wishing you the happiest of days and a wonderful year ahead of you, with all our love";
        Clear();
        // The mark is measured once, alone in the scene, and removed before any theme is placed. Y
        // grows upwards, so its bottom edge is the smallest corner Y.
        var mark = World.Instantiate(Resources.Load<SceneObject>("WaterMark"), Creator.Parent1, false).Find("Mark");
        Frames(1);
        float markBottom = mark.Rect.GetWorldCorners().Min(c => c.Y);
        World.Destroy(mark.Parent);
        var failures = new List<string>();
        foreach (var t in built.Themes)
        {
            Clear();
            GivePhotos(t, t.Slots);
            State.VideoType = t.VideoType;
            State.IsExported = false;
            UserData.isPreView = false;
            bool card = t.VideoType == "3D";
            var copy = World.Instantiate(LoadTemplate(t.Bundle, t.Template), Creator.Parent1, false);
            var texts = ThemeTextWidgets.Of(copy);
            // A theme without couple messages may have null here; the empty array lets Contains
            // run on it.
            var couple = texts.Couple ?? Array.Empty<int>();
            // Picks which messages hold a name: in a card the one at index 1 and those listed in
            // Couple, in a video theme the one at index 0. The rest get the greeting.
            for (int i = 0; i < texts.Messages.Length; i++)
                texts.Messages[i].Content = (card ? i == 1 || couple.Contains(i) : i == 0) ? longName : greeting;
            foreach (var n in texts.Names) n.Content = longName;
            // past the opening, where the texts have come to rest (the names are typed out by then)
            for (int f = 0; f < 5 * 30; f++) World.Step(Dt);
            // Hidden, destroyed or empty texts are passed over, since they have nothing that could
            // be cut off.
            foreach (var w in texts.Messages.Concat(texts.Names).Where(w => w.IsAlive && w.Object.ActiveInHierarchy && w.Content.Length > 0))
            {
                var layout = w.Layout;
                var corners = w.Object.Rect.GetWorldCorners();
                string what = $"{t} '{w.Object.Name}' ({w.Content.Length} letters)";
                if (layout.Truncated) failures.Add($"{what}: cut short at size {w.FontSize}, '{layout.Text}'");
                // The frame is 720 × 1280 with its origin at the bottom left; half a unit is
                // allowed for rounding.
                if (corners.Any(c => c.X < -0.5f || c.X > 720.5f || c.Y < -0.5f || c.Y > 1280.5f))
                    failures.Add($"{what}: its box runs out of the frame ({string.Join(" ", corners.Select(c => $"{c.X:0},{c.Y:0}"))})");
                // The box's highest corner must stay at or below the mark's bottom edge, with the
                // same half unit allowed. Cards are exempt.
                if (!card && corners.Max(c => c.Y) > markBottom + 0.5f)
                    failures.Add($"{what}: its box reaches under the watermark (top {corners.Max(c => c.Y):0}, the mark's bottom {markBottom:0})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_preview_plays_with_the_themes_own_pictures_and_asks_the_preview_question()
    {
        // One theme stands for each design, which keeps the run short; cards are left out.
        foreach (var t in built.Themes.Where(x => x.VideoType != "3D").GroupBy(x => x.Design).Select(g => g.First()))
        {
            Clear();
            // Emptied so that whatever the list holds after placing can have come only from the
            // preview itself.
            Screen.Card_GetImages.Clear();
            UserData.isPreView = true;
            State.VideoType = t.VideoType;
            var copy = World.Instantiate(LoadTemplate(t.Preview, "Name"), Creator.Parent1, false);
            var loop = copy.GetComponent<VideoImageLoop>();
            // Placing the copy in preview mode fills the photo list with the slots' own pictures,
            // photo_1 up to photo_L.
            Assert.Equal(Enumerable.Range(1, t.Slots).Select(i => $"photo_{i}"), Screen.Card_GetImages.Select(s => s.Name));
            var anim = copy.GetComponent<Animator>();
            bool askedPreview = false;
            for (int f = 0; f < 90 * 30 && !askedPreview; f++)
            {
                World.Step(Dt);
                askedPreview = State.stack.Count > 0 && State.stack.Peek().Name == "PopupAskRePreview";
            }
            Assert.True(askedPreview, $"{t}: the preview never asked to watch again");
            // The pictures exactly fill one page, so the preview closes with Finish and not Fade.
            Assert.Equal("Finish", copy.GetComponent<Animator>().CurrentState.Name);
        }
        // The flag is static and would otherwise keep later placings in preview mode.
        UserData.isPreView = false;
    }

    /// <summary>
    /// Not a check: with GLIMORA_CONTACT_SHEET=FILE.png set, renders frames at 10 %, 40 % and 80 % of every
    /// theme played with 7 generated photos into one sheet for review.
    /// </summary>
    [Fact]
    public void Contact_sheet_when_asked_for()
    {
        var target = Environment.GetEnvironmentVariable("GLIMORA_CONTACT_SHEET");
        // Without the variable the test passes at once and renders nothing.
        if (string.IsNullOrEmpty(target)) return;
        const int cw = 180, ch = 320;
        var fractions = new[] { 0.1, 0.4, 0.8 };
        // Rounds up to fill three rows: ten themes need (10 + 2) / 3 = 4 columns.
        int columns = (built.Themes.Count + 2) / 3;
        // A cell is three frames of 180 plus a gap of 24, so 564 wide, and 320 + 40 = 360 high
        // with its caption. Four columns make a sheet of 2268 × 1092.
        using var big = new SKBitmap(columns * (fractions.Length * cw + 24) + 12, 3 * (ch + 40) + 12, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(big);
        canvas.Clear(new SKColor(30, 30, 34));
        using var label = new SKFont(SKTypeface.Default, 15);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (int k = 0; k < built.Themes.Count; k++)
        {
            var t = built.Themes[k];
            int total = 0;
            var frames = new List<SKBitmap>();
            // The length of a theme is known only after playing it, so the first pass counts the
            // frames and the second plays it again and renders.
            for (int pass = 0; pass < 2; pass++)
            {
                Clear();
                GivePhotos(t, 7, i => GeneratedPhoto(i, t.PhotoWidth, t.PhotoHeight));
                State.VideoType = t.VideoType;
                var template = LoadTemplate(t.Bundle, t.Template);
                // Added to the parent before the theme copy, so it lies behind it.
                var back = new SceneObject("Backdrop");
                back.SetParent(Creator.Parent1, false);
                back.Rect.StretchToParent();
                back.AddComponent<Image>().Color = new Color(0.15f, 0.12f, 0.2f, 1);
                var copy = World.Instantiate(template, Creator.Parent1, false);
                // A first pass of 900 frames gives marks 90, 360 and 720. During that first pass
                // total is still 0, and the check on pass keeps anything from being rendered.
                var marks = fractions.Select(f => (int)(f * total)).ToArray();
                int frame = 0;
                var anim = copy.GetComponent<Animator>();
                for (; frame < 120 * 30 && !Ended(anim); frame++)
                {
                    World.Step(Dt);
                    if (pass == 1 && marks.Contains(frame)) frames.Add(RenderSystem.Instance.RenderNow(cw, ch));
                }
                total = frame;
            }
            // Themes fill the sheet row by row: with four columns, k = 5 lands in column 1 of row
            // 1.
            int col = k % columns, row = k / columns;
            float x0 = 12 + col * (fractions.Length * cw + 24), y0 = 12 + row * (ch + 40);
            canvas.DrawText($"{t.Key} {t.Name} ({t.Design}, {total / 30} s)", x0, y0 + 14, label, white);
            for (int i = 0; i < frames.Count; i++)
            {
                using var img = SKImage.FromBitmap(frames[i]);
                canvas.DrawImage(img, x0 + i * cw, y0 + 22);
                // Each rendered bitmap is held until it is drawn on the sheet and then released
                // here, so just one theme's frames are in memory at a time.
                frames[i].Dispose();
            }
        }
        canvas.Flush();
        using var data = SKImage.FromBitmap(big).Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(target, data.ToArray());
    }

    /// <summary>A colourful stand-in photo with a big number, at the theme's aspect.</summary>
    static Texture2D GeneratedPhoto(int i, int pw, int ph)
    {
        // The width is fixed at 240 and the height follows the aspect: 300 × 400 gives 320.
        int w = 240, h = (int)Math.Round(240.0 * ph / pw);
        using var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bmp))
        {
            // Steps of 47 degrees keep neighbouring photos apart in colour; photo 8 wraps round
            // from 376 to 16.
            var hue = (i * 47) % 360;
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
                new[] { SKColor.FromHsl(hue, 70, 55), SKColor.FromHsl((hue + 60) % 360, 70, 35) }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, p);
            // While a shader is set it decides the fill, so it is removed before the number is
            // drawn in plain white.
            p.Shader = null;
            p.Color = new SKColor(255, 255, 255, 220);
            using var f = new SKFont(SKTypeface.Default, h * 0.4f);
            // The text's y is its baseline, not its middle; 0.64 of the height puts digits of 0.4
            // of the height roughly in the centre.
            c.DrawText((i + 1).ToString(), w / 2f, h * 0.64f, SKTextAlign.Center, f, p);
        }
        using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 90);
        var tex = new Texture2D(2, 2);
        // LoadImage is given encoded bytes, which is why the drawing goes through PNG first.
        // GivePhotos reads the texture's size after this.
        tex.LoadImage(data.ToArray());
        return tex;
    }
}

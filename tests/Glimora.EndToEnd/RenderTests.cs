/*
 * Runs the app as a separate process and judges its render command from outside, by exit code,
 * stderr text, the files it leaves and the finished video. RenderContent settles once which app
 * assembly and which content folder are used, building the content when none is supplied. Each
 * test then works in its own subfolder of that fixture's folder and goes through Render or
 * RenderIn to Run, which hands back exit code, stdout and stderr. A successful render prints the
 * path of its video on stdout, and the tests probe and compare the file at that path.
 */
using Glimora.ThemeServer;

namespace Glimora.EndToEnd;

/// <summary>The sample content, built once for the render tests (or the one ./test.sh built).</summary>
public sealed class RenderContent : IDisposable
{
    /// <summary>
    /// The folder given to the app as --content: either the one named by GLIMORA_CONTENT or the one
    /// built under Dir. Dispose deletes Dir only, so a supplied folder outlives the tests.
    /// </summary>
    public string Root { get; }
    public string Dir { get; }
    public string App { get; }
    readonly string built;

    /// <summary>
    /// xUnit builds the fixture before the first test of the class, so an exception here fails the
    /// tests that depend on it. The order matters: App and Dir must be set before the early return
    /// for supplied content.
    /// </summary>
    public RenderContent()
    {
        Dir = Path.Combine(Path.GetTempPath(), "glimora-render-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Dir);
        var repo = FindRepo();
        App = Path.Combine(repo, "src", "Glimora", "bin", "Release", "net10.0", "Glimora.dll");
        // Without a Release build, fall back to the assembly this test process loaded
        // RenderCommand from, for example a Debug one.
        if (!File.Exists(App)) App = typeof(RenderCommand).Assembly.Location;
        var env = Environment.GetEnvironmentVariable("GLIMORA_CONTENT");
        // The variable counts only if the folder holds catalogue/categories.json; an unset, empty
        // or wrong value falls through to building the content.
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "catalogue", "categories.json"))) { Root = env; return; }
        built = Path.Combine(Dir, "content");
        var builder = Path.Combine(repo, "tools", "Glimora.ContentBuilder", "bin", "Release", "net10.0", "Glimora.ContentBuilder.dll");
        // The builder must already be compiled in Release, as nothing here compiles it. If its dll
        // is absent, dotnet ends with a non-zero code and its message goes into the exception
        // below.
        var (code, _, err) = RenderTests.Run("dotnet", new[] { builder, "--source", Path.Combine(repo, "content"), "--out", built }, TimeSpan.FromMinutes(5));
        if (code != 0) throw new InvalidOperationException("the sample content could not be built: " + err);
        Root = built;
    }

    static string FindRepo()
    {
        // Climbs from the test binaries towards the root until a folder holds Glimora.slnx; Parent
        // is null at the root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glimora.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The first theme of a kind: (key, number of photos it asks for).</summary>
    public string FirstTheme(Func<string, bool> kind) =>
        new ThemeCatalogue(Root).ListThemeLines().Select(l => l.Split(' ')).Where(p => p.Length >= 3 && kind(p[2])).Select(p => p[0]).FirstOrDefault();

    public void Dispose()
    {
        // The tests' own subfolders lie inside Dir and go with it. A failed delete is swallowed so
        // that clean-up cannot turn a passing run into a failure.
        try { Directory.Delete(Dir, true); } catch { }
    }
}

public partial class RenderTests : IClassFixture<RenderContent>
{
    readonly RenderContent content;
    /// <summary>
    /// xUnit makes a new instance for each test case, so fixed names such as "o.mp4" or "photo
    /// 1.jpg" cannot collide between cases.
    /// </summary>
    readonly string dir;

    public RenderTests(RenderContent content)
    {
        this.content = content;
        dir = Path.Combine(content.Dir, Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Returns only once the process has ended and both streams are read to the end; a non-zero
    /// code is returned, not thrown, and only a timeout throws. The fixture uses it too, for the
    /// content builder.
    /// </summary>
    internal static (int Code, string Out, string Err) Run(string exe, IEnumerable<string> args, TimeSpan timeout, Dictionary<string, string> env = null)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so paths with spaces and the
        // deliberately empty strings of the bad-argument cases arrive intact.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These are laid over the inherited environment; variables not named here keep their
        // value.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi);
        // The child sees end of input at once, so it cannot hang waiting for someone to type.
        p.StandardInput.Close();
        // Both streams are drained while the process runs. If they were read only after the wait,
        // a child that filled one pipe would block on it and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) ends the whole process tree, so helpers started by the child do not live on
        // after the timeout.
        if (!p.WaitForExit((int)timeout.TotalMilliseconds)) { p.Kill(true); throw new TimeoutException($"{exe} did not finish in {timeout}"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    (int Code, string Out, string Err) Render(params string[] args) => RenderIn(null, args);

    /// <summary>A render with <paramref name="tmp"/> as its temporary folder (null: the system's).</summary>
    (int Code, string Out, string Err) RenderIn(string tmp, params string[] args)
    {
        // --content stands before the word render, and the caller's options follow it.
        var all = new List<string> { content.App, "--content", content.Root, "render" };
        all.AddRange(args);
        // A private Videos, cache and config folder: the test never touches the user's.
        var env = new Dictionary<string, string>
        {
            ["XDG_VIDEOS_DIR"] = Path.Combine(dir, "Videos"),
            ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"),
            ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
            ["DISPLAY"] = "",
        };
        if (tmp != null)
        {
            // .NET takes its temporary folder from TMPDIR on Unix, so whatever a render leaves
            // behind shows up in a folder the test can list.
            env["TMPDIR"] = tmp;
            // The .NET runtime otherwise puts its diagnostics socket in the temporary folder,
            // which would upset the tests that expect nothing extra there.
            env["DOTNET_EnableDiagnostics"] = "0";
        }
        return Run("dotnet", all, TimeSpan.FromMinutes(10), env);
    }

    string[] Photos(int n)
    {
        // Each photo gets its own colour: i = 0 gives (0, 200, 120) and i = 6 gives (180, 80,
        // 120). The red value fits a byte up to i = 8 (240); from the tenth photo on it would wrap
        // round.
        return Enumerable.Range(0, n).Select(i => AppScene.Picture(dir, $"photo {i + 1}.jpg", new SKColor((byte)(30 * i), (byte)(200 - 20 * i), 120), 800, 800)).ToArray();
    }

    /// <summary>
    /// Each row breaks one rule of the command line. No a.jpg is created, so code 2 also shows that
    /// the arguments are judged before the photos are looked for, which would give code 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--photos", "a.jpg", "--out", "x.mp4" }, "--theme is required")]
    [InlineData(new[] { "--theme", "one_two", "--photos", "a.jpg", "--out", "x.mp4" }, "CATEGORY_THEME")]
    [InlineData(new[] { "--theme", "1_1", "--out", "x.mp4" }, "--photos is required")]
    [InlineData(new[] { "--theme", "1_1", "--photos", "a.jpg", "--out", "x.avi" }, ".mp4")]
    [InlineData(new[] { "--theme", "1_1", "--photos", "a.jpg", "--out", "x.mp4", "--date", "7" }, "go together")]
    [InlineData(new[] { "--theme", "1_1", "--photos", "--out", "x.mp4" }, "at least one file")]
    [InlineData(new[] { "--theme", "1_1", "--photos", "a.jpg", "", "--out", "x.mp4" }, "cannot be empty")]
    [InlineData(new[] { "--theme", "1_1", "--photos", "a.jpg", "--music", "", "--out", "x.mp4" }, "--music needs a file")]
    [InlineData(new[] { "--theme", "1_1", "--photos", "a.jpg", "--out", "x.mp4", "--speed", "9" }, "unknown render option")]
    [InlineData(new[] { "--theme", "1_1", "--photos", "a.jpg", "--out", "x.mp4", "--size", "1000x1000" }, "--size needs")]
    [InlineData(new[] { "--theme", "1_1", "--photos", "a.jpg", "--out", "x.mp4", "--chunks", "0" }, "--chunks needs")]
    [InlineData(new[] { "--theme", "1_1", "--photos", "a.jpg", "--out", "x.mp4", "--chunks", "3", "--fps", "25" }, "30 frames a second")]
    public void Bad_arguments_stop_with_a_message_and_code_2(string[] args, string message)
    {
        var (code, _, err) = Render(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Contains("usage: glimora render", err);
    }

    [Fact]
    public void A_missing_or_unreadable_photo_stops_with_code_3()
    {
        var good = Photos(1)[0];
        // The good photo comes first, so the render must look beyond the head of the list to find
        // the missing one.
        var (code, _, err) = Render("--theme", "1_1", "--photos", good, Path.Combine(dir, "nope.jpg"), "--out", Path.Combine(dir, "o.mp4"));
        Assert.Equal(3, code);
        Assert.Contains("photo not found", err);
        var text = Path.Combine(dir, "notes.jpg");
        // The name says JPEG but the bytes are text, so the refusal has to come from the content
        // and not the extension.
        File.WriteAllText(text, "not a picture");
        (code, _, err) = Render("--theme", "1_1", "--photos", text, "--out", Path.Combine(dir, "o.mp4"));
        Assert.Equal(3, code);
        Assert.Contains("not a photo", err);
        Assert.False(File.Exists(Path.Combine(dir, "o.mp4")));

        // The photos are checked side by side, yet the first one in the list that cannot be used is the one named.
        var missing = Path.Combine(dir, "nope.jpg");
        // The two bad photos swap places between the lists. A render that named whichever check
        // failed soonest, or always preferred one kind of fault, would get one of the two wrong.
        foreach (var (list, named) in new[] { (new[] { good, text, missing }, $"not a photo the app can read: {text} (not a JPEG, PNG or WebP picture)"), (new[] { good, missing, text }, $"photo not found: {missing}") })
        {
            var a = new List<string> { "--theme", "1_1", "--photos" };
            a.AddRange(list);
            a.AddRange(new[] { "--out", Path.Combine(dir, "o.mp4") });
            (code, _, err) = Render(a.ToArray());
            Assert.Equal(3, code);
            // Only the last line of stderr is compared, but in full, so progress lines may come
            // before it.
            Assert.Equal("glimora render: " + named, err.Trim().Split('\n')[^1]);
        }
    }

    /// <summary>The music is checked while the photos are and the embedded server starts: a bad one still stops the
    /// render with its own message and code 3, nothing written and nothing left in the temporary folder; a bad photo
    /// given with it is still what the render names.</summary>
    [Theory]
    [InlineData("missing", "music file not found")]
    [InlineData("text", "the music file cannot be read")]
    [InlineData("picture", "no sound in the music file")]
    public void A_music_file_that_cannot_be_played_stops_with_code_3_and_nothing_left(string kind, string message)
    {
        var photo = Photos(1)[0];
        var music = Path.Combine(dir, "song.mp3");
        if (kind == "text") File.WriteAllText(music, "not a song");
        // A real picture under a music name: the file can be opened as media yet holds no sound,
        // unlike the text case. The "missing" case writes nothing at all.
        if (kind == "picture") File.Copy(photo, music);
        var tmp = Path.Combine(dir, "tmp");
        Directory.CreateDirectory(tmp);
        var outFile = Path.Combine(dir, "o.mp4");
        var (code, _, err) = RenderIn(tmp, "--theme", "1_1", "--photos", photo, "--music", music, "--out", outFile);
        Assert.Equal(3, code);
        Assert.Contains(message, err);
        Assert.False(File.Exists(outFile));
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
        (code, _, err) = RenderIn(tmp, "--theme", "1_1", "--photos", Path.Combine(dir, "nope.jpg"), "--music", music, "--out", outFile);
        Assert.Equal(3, code);
        Assert.Contains("photo not found", err);
        // Both inputs are bad here, and the photo's message must be the only one of the two,
        // whichever check finishes first.
        Assert.DoesNotContain(message, err);
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
    }

    [Fact]
    public void An_unreachable_server_or_unknown_theme_stops_with_a_clear_message()
    {
        var photo = Photos(1)[0];
        // Calls Run directly because Render would add --content, while this case needs --server.
        // Nothing is expected to listen on that local port, so the connection is refused.
        var all = new List<string> { content.App, "--server", "http://127.0.0.1:9", "render", "--theme", "1_1", "--photos", photo, "--out", Path.Combine(dir, "o.mp4") };
        var (code, _, err) = Run("dotnet", all, TimeSpan.FromMinutes(1));
        Assert.Equal(4, code);
        Assert.Contains("cannot reach the theme server", err);
        (code, _, err) = Render("--theme", "99_99", "--photos", photo, "--out", Path.Combine(dir, "o.mp4"));
        // 99_99 is well formed but not in the catalogue; that counts as a bad argument (2), not as
        // an unreachable server (4).
        Assert.Equal(2, code);
        Assert.Contains("no theme 99_99", err);
    }
    static void AssertVideo(string path, double expectedSeconds, double fps, int width = 720, int height = 1280)
    {
        var info = MediaProbe.Probe(path);
        Assert.Equal("h264", info.Video.Codec);
        Assert.Equal((width, height), (info.Video.Width, info.Video.Height));
        // With no sound stream the left side is null, so the test fails as a plain mismatch
        // instead of a null reference.
        Assert.Equal("aac", info.Audio?.Codec);
        Assert.Equal(fps, info.Video.FrameRate, 0.01);
        // Allows one and a half frames either way: at 30 frames a second that is 0.05 s, so a 10 s
        // theme may give 9.95 to 10.05 s.
        Assert.InRange(info.Duration, expectedSeconds - 1.5 / fps, expectedSeconds + 1.5 / fps);
    }

    /// <summary>The theme's length as the render measured it on the theme screen (from its final line).</summary>
    static double ThemeLength(string err)
    {
        var m = System.Text.RegularExpressions.Regex.Match(err, @"theme length ([0-9.]+) s");
        Assert.True(m.Success, "the render says how long the theme is: " + err);
        // The render writes a point as the decimal sign; the invariant culture reads "12.5" as
        // 12.5 on a machine set to decimal commas too.
        return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task A_video_theme_with_seven_photos_renders_to_an_mp4_and_a_second_render_keeps_the_first()
    {
        var theme = content.FirstTheme(kind => kind != "3D");
        Assert.NotNull(theme);
        var photos = Photos(7);
        var outFile = Path.Combine(dir, "party.mp4");
        var args = new List<string> { "--theme", theme, "--photos" };
        args.AddRange(photos);
        args.AddRange(new[] { "--text", "Happy Birthday Mia", "--date", "7", "--month", "March", "--out", outFile });

        // Two renders at once: the same second, the same name; neither replaces the other.
        var first = Task.Run(() => Render(args.ToArray()));
        var second = Task.Run(() => Render(args.ToArray()));
        var results = await Task.WhenAll(first, second);
        foreach (var r in results) Assert.True(r.Code == 0, $"render failed ({r.Code}): {r.Err}");
        var written = results.Select(r => r.Out.Trim()).OrderBy(p => p).ToArray();
        // Either render may win the plain name, so both sides are sorted before they are compared.
        Assert.Equal(new[] { outFile, Path.Combine(dir, "party (2).mp4") }.OrderBy(p => p), written);
        foreach (var r in results)
        {
            Assert.Contains("created video", r.Err);
            // The expected length is the one this very render reported, so the test holds for
            // whichever theme comes first in the catalogue.
            AssertVideo(r.Out.Trim(), ThemeLength(r.Err), 30);
        }
        // The same inputs make the same video, picture for picture and sound for sound.
        SameVideo.AssertSame(written[0], written[1]);
        // Nothing else is left beside the videos (the work folders are removed).
        Assert.Equal(2, Directory.GetFileSystemEntries(dir).Count(e => e.EndsWith(".mp4")));
        // Work folders are made beside the output under this prefix, so one left behind would be
        // found here.
        Assert.DoesNotContain(Directory.GetDirectories(dir), d => Path.GetFileName(d).StartsWith(".glimora-render"));
    }

    [Fact]
    public async Task Two_card_renders_at_once_both_go_through_the_frame_capture_and_the_sound_step()
    {
        var theme = content.FirstTheme(kind => kind == "3D");
        Assert.True(theme != null, "the sample content has a card theme");
        var photos = Photos(2);
        var outFile = Path.Combine(dir, "card.mp4");
        var args = new List<string> { "--theme", theme, "--photos" };
        args.AddRange(photos);
        args.AddRange(new[] { "--out", outFile });
        // The mute capture once went to a fixed "capture" folder in the shared temporary folder, under a name
        // of one-second resolution: two renders deleted each other's files, and a planted link led it anywhere.
        var tmp = Path.Combine(dir, "tmp");
        var victim = Path.Combine(dir, "victim");
        Directory.CreateDirectory(tmp);
        Directory.CreateDirectory(victim);
        File.WriteAllText(Path.Combine(victim, "precious.txt"), "keep");
        // Plants a link named "capture" that leads to the victim folder; a render using that fixed
        // path would write or delete there.
        File.CreateSymbolicLink(Path.Combine(tmp, "capture"), victim);

        // Both renders share one temporary folder and one output name, so any clash between their
        // working files can show.
        var results = await Task.WhenAll(Task.Run(() => RenderIn(tmp, args.ToArray())), Task.Run(() => RenderIn(tmp, args.ToArray())));
        foreach (var (code, _, err) in results) Assert.True(code == 0, $"render failed ({code}): {err}");
        Assert.Equal(new[] { outFile, Path.Combine(dir, "card (2).mp4") }.OrderBy(p => p), results.Select(r => r.Out.Trim()).OrderBy(p => p));
        foreach (var (_, stdout, err) in results)
        {
            Assert.Contains("adding the sound", err);
            AssertVideo(stdout.Trim(), ThemeLength(err), 30);
        }
        // A card through the host's encoder and the sound step is as repeatable as a video theme.
        SameVideo.AssertSame(results[0].Out.Trim(), results[1].Out.Trim());
        // The victim folder still holds just its own file: nothing was added or removed through
        // the link.
        Assert.Equal(new[] { "precious.txt" }, Directory.GetFileSystemEntries(victim).Select(Path.GetFileName));
        // The listing shows the link itself, not its target. It must still be there, and alone, so
        // both renders have cleared their own files away.
        Assert.Equal(new[] { "capture" }, Directory.GetFileSystemEntries(tmp).Select(Path.GetFileName));
    }

    /// <summary>Photos of one colour (black lets a backdrop that shows a dimmed copy of the photo show the video through it).</summary>
    string[] PlainPhotos(int n, SKColor colour)
    {
        // The "plain" names keep these files apart from those of Photos in the same folder.
        return Enumerable.Range(0, n).Select(i => AppScene.Picture(dir, $"plain {i + 1}.jpg", colour)).ToArray();
    }

    (int Code, string Out, string Err) RenderTheme(string theme, string[] photos, string outFile, params string[] more)
    {
        // The photo list runs until the next option, so anything passed in more has to begin with
        // an option, or its first value would be taken for another photo.
        var args = new List<string> { "--theme", theme, "--photos" };
        args.AddRange(photos);
        args.AddRange(more);
        args.AddRange(new[] { "--out", outFile });
        return Render(args.ToArray());
    }

    [Theory]
    [InlineData("1_1")]   // a slide theme
    [InlineData("1_5")]   // a video theme
    public void The_theme_plays_over_its_own_background_video(string theme)
    {
        var outFile = Path.Combine(dir, theme + ".mp4");
        var (code, _, err) = RenderTheme(theme, PlainPhotos(3, SKColors.Black), outFile);
        Assert.True(code == 0, $"render failed ({code}): {err}");
        // The reference is the content's own file for the theme, so 1_5 is held against
        // files/videos/1_5.mp4; the output has the same file name but lies in the test's folder.
        Backdrop.AssertIsTheVideo(outFile, Path.Combine(content.Root, "files", "videos", theme + ".mp4"), 2.5, 5.5);
    }
}

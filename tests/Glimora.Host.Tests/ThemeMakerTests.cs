using Glimora.Engine;
using Glimora.Host.Tests.Desktop;

namespace Glimora.Host.Tests;

/// <summary>
/// The host's part of making a theme: telling which theme the app's photo request is for, bringing its
/// music and background video into the cache once, and answering with them and the photos.
/// </summary>
public class ThemeMakerTests : DesktopTest
{
    readonly FakeThemeServer server = new();

    public ThemeMakerTests()
    {
        RemoteConfig.Reset();
        RemoteConfig.ServerAddress = server.BaseUrl;
        server.Theme("1", "a.m4a", 3, 720, 720, "Slide");
        server.Theme("2", "b.m4a", 2, 720, 960, "3D");
        // Two themes with the same song: told apart by their photo count.
        server.Theme("3", "c.m4a", 4, 720, 720, "Video");
        server.Theme("4", "c.m4a", 6, 720, 720, "Video");
        // Two that share everything the request says but not what they are made of.
        server.Theme("5", "d.m4a", 3, 720, 720, "Slide", template: "One");
        server.Theme("6", "d.m4a", 3, 720, 720, "Slide", template: "Two");
        foreach (var m in new[] { "a", "b", "c", "d" }) server.File($"files/music/{m}.m4a", new byte[] { 1, 2, (byte)m[0] });
        for (int i = 1; i <= 6; i++) server.File($"files/videos/1_{i}.mp4", new byte[] { 9, 9, (byte)i });
    }

    public override void Dispose()
    {
        server.Dispose();
        RemoteConfig.Reset();
        base.Dispose();
    }

    PhotoRequest Ask(string music, int n, int w, int h, int kind) => new(w, h, n, server.Abs("files/music/" + music), music, kind);

    [Theory]
    [InlineData("a.m4a", 3, 720, 720, 100, "1")]
    [InlineData("b.m4a", 2, 720, 960, 50, "2")]
    [InlineData("c.m4a", 6, 720, 720, 50, "4")]
    [InlineData("c.m4a", 5, 720, 720, 50, null)]      // no theme of that song takes five photos
    [InlineData("a.m4a", 3, 720, 720, 50, null)]      // a slide theme asks with 100
    [InlineData("d.m4a", 3, 720, 720, 100, null)]     // two themes fit: neither is guessed
    [InlineData("z.m4a", 3, 720, 720, 100, null)]
    public async Task A_photo_request_is_told_to_the_one_theme_of_its_music_count_size_and_kind(string music, int n, int w, int h, int kind, string theme)
    {
        var maker = new ThemeMaker(new ThemeServerClient(Sub("cache")));
        var found = await maker.ThemeOfAsync(Ask(music, n, w, h, kind), known: null);
        Assert.Equal(theme, found?.ThemeId);
    }

    [Fact]
    public async Task A_theme_the_host_chose_is_taken_without_a_look_through_the_catalogue_unless_the_request_is_for_another()
    {
        var maker = new ThemeMaker(new ThemeServerClient(Sub("cache")));
        var known = ThemeMaker.ByKey("1_3");
        Assert.Same(known, await maker.ThemeOfAsync(Ask("c.m4a", 4, 720, 720, 50), known));
        Assert.False(server.Asked.ContainsKey("api/themes/99/1/1"));
        Assert.Equal("2", (await maker.ThemeOfAsync(Ask("b.m4a", 2, 720, 960, 50), ThemeMaker.ByKey("1_3")))?.ThemeId);
    }

    [Fact]
    public async Task Music_and_video_come_once_whatever_the_servers_port_and_a_damaged_copy_is_fetched_again()
    {
        var cache = Sub("cache");
        var media = await new ThemeMaker(new ThemeServerClient(cache)).PrepareAsync(Ask("a.m4a", 3, 720, 720, 100), null);
        Assert.True(media.Complete, media.Problem);
        Assert.Null(media.Problem);
        Assert.Equal(new byte[] { 9, 9, 1 }, File.ReadAllBytes(media.Video));
        Assert.Equal(new byte[] { 1, 2, (byte)'a' }, File.ReadAllBytes(media.Music));

        // The same content from a server on another port (the embedded one gets a new port each run): from the cache.
        using var other = new FakeThemeServer();
        other.Theme("1", "a.m4a", 3, 720, 720, "Slide");
        RemoteConfig.Reset();
        RemoteConfig.ServerAddress = other.BaseUrl;
        var again = await new ThemeMaker(new ThemeServerClient(cache)).PrepareAsync(new PhotoRequest(720, 720, 3, other.Abs("files/music/a.m4a"), "a.m4a", 100), null);
        Assert.Equal((media.Music, media.Video), (again.Music, again.Video));
        Assert.False(other.Asked.ContainsKey("files/videos/1_1.mp4"));
        Assert.False(other.Asked.ContainsKey("files/music/a.m4a"));

        // A cached video that no longer matches what was downloaded is dropped and fetched again.
        File.WriteAllBytes(media.Video, new byte[] { 0 });
        other.File("files/videos/1_1.mp4", new byte[] { 9, 9, 1 });
        var mended = await new ThemeMaker(new ThemeServerClient(cache)).PrepareAsync(new PhotoRequest(720, 720, 3, other.Abs("files/music/a.m4a"), "a.m4a", 100), null);
        Assert.Equal(1, other.Asked.GetValueOrDefault("files/videos/1_1.mp4"));
        Assert.Equal(new byte[] { 9, 9, 1 }, File.ReadAllBytes(mended.Video));
    }

    [Fact]
    public void The_photos_for_the_apps_request_go_over_with_the_themes_music_bundle_template_and_video_and_re_ordering_keeps_the_theme()
    {
        Install(o => o.CacheFolder = Sub("host-cache"));
        Call(".QV_PhotoSelectionActivity", "ImageSelection", 720, 960, 2, server.Abs("files/music/b.m4a"), "b.m4a", 50);
        Frames(1);
        Assert.Equal("Photos", Desktop.Showing);
        Desktop.PhotosPicked(PickPurpose.AppRequest, new List<string> { "/c/1.jpg", "/c/2.jpg" });
        Assert.True(Until(() => SentNow().Any(m => m.StartsWith("UserData.FromArrangeImages "))), string.Join("\n", SentNow().Concat(Log.Messages)));
        var f = SentNow().Single(m => m.StartsWith("UserData.FromArrangeImages "))["UserData.FromArrangeImages ".Length..].Split('`');
        Assert.Equal("/c/1.jpg?/c/2.jpg", f[0]);
        Assert.Equal(new byte[] { 1, 2, (byte)'b' }, File.ReadAllBytes(f[1]));
        Assert.Equal((server.Abs("files/bundles/1_2.bundle"), "Template2"), (f[2], f[3]));
        Assert.Equal(new byte[] { 9, 9, 2 }, File.ReadAllBytes(f[4]));
        Assert.StartsWith(Desktop.Options.CacheFolder, f[4]);
        Assert.DoesNotContain(SentNow(), m => m.StartsWith("ContentCreater._SpritePathString"));

        // Re-ordering the photos of that theme places it again with its texts kept, not as a new theme.
        Sent.Clear();
        Call(".QV_PhotoReArrangeActivity", "CallForReArrange");
        Frames(1);
        Desktop.Arranged(ArrangePurpose.ReOrder, new List<string> { "/c/2.jpg", "/c/1.jpg" });
        Frames(1);
        Assert.Equal($"UserData.AfterReArrangeImagesDone /c/2.jpg?/c/1.jpg`{f[1]}`{f[2]}`{f[3]}", SentNow().Single());
    }
}

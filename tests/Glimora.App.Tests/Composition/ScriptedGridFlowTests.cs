using Glimora.App;
using Glimora.App.Tests.Catalogue;
using Glimora.Engine;
using Glimora.Host;
using Glimora.ThemeServer;
using SkiaSharp;

namespace Glimora.App.Tests;

/// <summary>
/// The making of a theme from the grid, end to end with the scripted host and the theme server: the host's
/// home picks a category, the app shows its tiles, a tile's make button asks the host for photos, the host
/// answers with three photo files, and the theme is placed with them in its slots and its music playing.
/// </summary>
public class ScriptedGridFlowTests : AppTest, IAsyncLifetime
{
    static readonly SKColor[] Colours = { new(220, 40, 40), new(40, 180, 60), new(50, 70, 220) };

    ThemeServerHost server;
    ScriptedHost scripted;
    string[] photos;
    string song;

    public async Task InitializeAsync()
    {
        var content = new CatalogueContent(TempDir);
        // Theme 12_3 asks for three photos: the playing test theme, its bundle and music where its description points.
        var manifest = new BundleManifest();
        manifest.Objects["Template12_3"] = "theme.json";
        Directory.CreateDirectory(Path.Combine(content.Root, "files", "bundles"));
        Directory.CreateDirectory(Path.Combine(content.Root, "files", "music"));
        File.WriteAllBytes(Path.Combine(content.Root, "files", "bundles", "12_3.bundle"), BundleWriter.Write(manifest, PlayingTestTheme.Files()));
        File.WriteAllBytes(Path.Combine(content.Root, "files", "music", "12_3.m4a"), TestTheme.Wav(3.0));
        server = await ThemeServerHost.StartAsync(content.Root);
        RemoteConfig.ServerAddress = server.BaseUrl;
        BundleCache.Folder = Path.Combine(TempDir, "bundle-cache");
        UserData.isPreView = false;

        song = Path.Combine(TempDir, "downloaded song.wav");
        File.WriteAllBytes(song, TestTheme.Wav(3.0));
        var dir = Directory.CreateDirectory(Path.Combine(TempDir, "photos")).FullName;
        photos = Colours.Select((c, i) =>
        {
            var path = Path.Combine(dir, $"photo {i + 1}.jpg");
            File.WriteAllBytes(path, TestTheme.Picture(64, 48, c, SKEncodedImageFormat.Jpeg));
            return path;
        }).ToArray();
    }

    public async Task DisposeAsync()
    {
        scripted?.Dispose();
        await server.DisposeAsync();
    }

    static VideoImageLoop Placed() => ContentCreater.Instance?.Parent1.Children
        .Where(c => c.IsAlive && c.Name != "Loading").Select(c => c.GetComponent<VideoImageLoop>()).SingleOrDefault(l => l != null);

    static SKColor Middle(Image slot)
    {
        var t = (Texture2D)slot.Sprite.Texture;
        var c = t.GetPixel32(t.Width / 2, t.Height / 2);
        return new SKColor(c.r, c.g, c.b);
    }

    [Fact]
    public void Home_a_category_a_tiles_make_button_and_three_photos_place_the_theme_with_its_music_playing()
    {
        Host.Dispose();
        var script = new HostScript { FfmpegStatus = "ok" };
        script.Home.Add(new ScriptedMessage(AppObjects.ContentCreater, "ResponceFromAndroid", "12"));
        script.Replies.Add(new ScriptedReply(ThemeDescription.PhotoPickerClass, ThemeDescription.PhotoRequestMethod,
            new[]
            {
                // The host's picker fetches the theme's music meanwhile and says where it is, then "Done".
                new ScriptedMessage(AppObjects.UserData, "IsAudioResponce", song),
                new ScriptedMessage(AppObjects.UserData, "IsAudioResponce", "Done"),
                new ScriptedMessage(AppObjects.ContentCreater, "_SpritePathString", string.Join("?", photos)),
            }));
        scripted = ScriptedHost.Install(script);
        AppSetup.Start();

        // The category's tiles, from the theme server.
        SceneObject Tile() => ContentCreater.Instance?.Parent.Find("Preview3");
        Assert.True(RunUntilReal(() => Tile() != null && !Component.Alive(StackManager.Instance.Loading), 30),
            "the grid did not show: " + string.Join(" | ", Log.Messages.TakeLast(10)));
        Assert.Null(Placed());

        // The tile's make button: its description, then the photo request the host answers.
        Tile().GetComponent<PreviewManager>().Animation.Press();
        Assert.True(RunUntilReal(() => Placed() != null && !UserData.Instance.IsPlacing, 30),
            "the theme was not placed: " + string.Join(" | ", Log.Messages.TakeLast(10)));
        var request = Assert.Single(scripted.Recorder.CallsTo(ThemeDescription.PhotoPickerClass, ThemeDescription.PhotoRequestMethod));
        Assert.Equal(new object[] { 720, 960, 3 }, request.Args.Skip(1).Take(3).ToArray());
        var state = StackManager.Instance;
        // The server names the bundle's content in its address, so caches key by content.
        var bundleHash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(server.ContentRoot, "files", "bundles", "12_3.bundle")))).ToLowerInvariant();
        Assert.Equal((server.BaseUrl + "/files/bundles/12_3.bundle?sha256=" + bundleHash, "Template12_3", song), (state.AnimationURl, state.PrefabName, state.AudioPath));

        // The photos in their slots, in the order the host gave them.
        var theme = Placed();
        for (int i = 0; i < Colours.Length; i++)
        {
            SKColor want = Colours[i], got = Middle(theme.VideoImg[i]);
            Assert.True(Math.Abs(want.Red - got.Red) + Math.Abs(want.Green - got.Green) + Math.Abs(want.Blue - got.Blue) <= 36,
                $"slot {i}: expected {want}, got {got}");
        }
        Assert.False(Component.Alive(state.Loading), "the loading overlay is gone");

        // The theme's music plays, and the mixer renders it.
        Assert.True(RunUntilReal(() => state.MusicPlayer?.IsPlaying == true, 20), "the music does not play");
        float loudest = 0;
        var tap = AudioMixer.OpenMixTap();
        tap.Received = block => { foreach (var v in block) loudest = Math.Max(loudest, Math.Abs(v)); };
        try { Assert.True(RunUntilReal(() => loudest > 0.01f, 10), "the mix is silent"); }
        finally { tap.Close(); }
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}

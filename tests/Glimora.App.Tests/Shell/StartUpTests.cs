/*
 * Follows the app from its first scene to the main screen, with Host standing at the other end of
 * each platform call. Splash asks for consent and stays until "DoneConsentSDK" arrives; MainMenu
 * then either calls the host or, when IsFrom is set, leaves it alone. Further tests post to
 * "ForPermission", whose "GetAllURLS" fetches the four addresses and only then calls the main
 * screen. Order matters in several tests, so handlers set with Host.On record the app's state at
 * the moment of the call.
 */
using Glimora.App;
using Glimora.Engine;
using Glimora.ThemeServer;

namespace Glimora.App.Tests.Shell;

public class StartUpTests : AppTest
{
    [Fact]
    public void The_first_scene_asks_for_consent_and_waits_for_it()
    {
        AppSetup.Start();
        // Several frames pass without an answer, to show that the scene doesn't move on by itself.
        Frames(5);
        Assert.Equal("Splash", Scenes.Current);
        var consent = Assert.Single(Host.Calls);
        Assert.Equal((".MainActivity", "CallConsent"), (consent.Suffix, consent.Method));
        Assert.Equal("app.glimora.MainActivity", consent.ClassName);
        Assert.Empty(consent.Texts);

        // The text sent along plays no part: the arrival of the message is enough to open
        // MainMenu.
        Messages.Post("SplashScreen", "DoneConsentSDK", "anything");
        Assert.True(RunUntil(() => Scenes.Current == "MainMenu", 5));
    }

    [Fact]
    public void A_failing_consent_call_ends_the_start_step_in_the_log()
    {
        // The failure has to be arranged before Start, since the consent call is made during the
        // first frames. With no consent given, the app remains on Splash.
        Host.Fail(".MainActivity", "CallConsent", "consent screen crashed");
        AppSetup.Start();
        Frames(5);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("CallConsent") && l.Message.Contains("consent screen crashed"));
        Assert.Equal("Splash", Scenes.Current);
    }

    [Fact]
    public void A_fresh_start_calls_the_host_before_the_preview_overlay_is_shown()
    {
        MakeAppState();
        // Begins as true so that the check below also fails if the handler is never run.
        bool overlayAtCall = true;
        // Looks at the children during the call itself; once LoadScene has returned the overlay is
        // there and the order could no longer be seen.
        Host.On(".MainActivity", "Call", _ => overlayAtCall = ContentCreater.Instance.Parent1.Children.Any(c => c.Name == "Loading"));
        LoadScene("MainMenu");

        var creator = ContentCreater.Instance;
        Assert.Single(Host.CallsTo(".MainActivity", "Call"));
        Assert.False(overlayAtCall);
        var overlay = Assert.Single(ChildrenNamed(creator.Parent1, "Loading"));
        Assert.Equal("PreviewScreenLoading", overlay.Tag);
        Assert.False(creator.SplashScreen.ActiveSelf);
        Assert.Same(overlay, StackManager.Instance.Loading);

        // on screen: the overlay covers the whole frame, corner to corner, over the home screen
        UISystems.Install();
        // In a frame of 180 by 320 the last pixel is (179, 319), so the four points below lie two
        // pixels in from each corner.
        using var frame = RenderSystem.Instance.RenderNow(180, 320);
        var home = frame.GetPixel(90, 160);
        foreach (var (x, y) in new[] { (2, 2), (177, 2), (2, 317), (177, 317) })
        {
            var p = frame.GetPixel(x, y);
            // Tests a range of colours, not one exact value, because a gradient differs from
            // corner to corner.
            Assert.True(p.Red > 50 && p.Blue > 90 && p.Green < 90, $"({x},{y}) is {p}: not the overlay's gradient");
        }
        Assert.NotEqual(new SkiaSharp.SKColor(0xF7, 0xF2, 0xFA), home);
    }

    [Fact]
    public void A_start_after_an_export_shows_the_screen_overlay_and_leaves_the_host_alone()
    {
        // The flag must be set before the scene loads, because the main scene decides on its
        // overlay and host call while starting.
        MakeAppState().IsFrom = true;
        LoadScene("MainMenu");
        Assert.Empty(Host.CallsTo(".MainActivity"));
        var overlay = Assert.Single(ChildrenNamed(ContentCreater.Instance.Parent1, "Loading"));
        Assert.Equal("ScreenLoading", overlay.Tag);
        Assert.False(ContentCreater.Instance.SplashScreen.ActiveSelf);
    }

    /// <summary>
    /// The comparison is exact: a different case or a single space on either side leaves the key
    /// unset, as does an empty text.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("OK", false)]
    [InlineData("Ok", false)]
    [InlineData("", false)]
    [InlineData(" ok", false)]
    [InlineData("ok ", false)]
    [InlineData("failed", false)]
    public void The_media_library_is_remembered_only_for_exactly_ok(string status, bool stored)
    {
        MakeAppState();
        LoadScene("MainMenu");
        Messages.Post("ForPermission", "FFMpegStatus", status);
        Frames(1);
        Assert.Equal(stored, Prefs.HasKey("IsLibLoaded"));
        if (stored) Assert.Equal("1", Prefs.GetString("IsLibLoaded"));
        Prefs.Reload(); // and it is on disk, not only in memory
        Assert.Equal(stored, Prefs.HasKey("IsLibLoaded"));
    }

    [Fact]
    public void Configuration_with_the_server_down_stores_Default_and_still_opens_the_main_screen()
    {
        RemoteConfig.ServerAddress = "http://127.0.0.1:9"; // nothing listens on the discard port
        RemoteConfig.Timeout = TimeSpan.FromSeconds(2);
        var state = MakeAppState();
        LoadScene("MainMenu");
        // Loading MainMenu has already made one main screen call. Without this, the count of 1
        // below would be met before the configuration was even asked for.
        Host.Clear();

        Messages.Post("ForPermission", "GetAllURLS", "");
        Assert.True(RunUntilReal(() => Host.CallsTo(".MainActivity", "Call").Count == 1));
        Assert.Equal(new[] { "Default", "Default", "Default", "Default" },
            new[] { state.CategoryURL, state.HomeActivity, state.PreviewURL, state.TheamURL });
    }

    [Fact]
    public async Task Configuration_from_the_theme_server_fills_the_four_addresses_before_the_main_screen_call()
    {
        // An empty content folder will do, since only the addresses are checked and no theme is
        // read.
        var content = Path.Combine(TempDir, "content");
        Directory.CreateDirectory(content);
        await using var server = await ThemeServerHost.StartAsync(content);
        RemoteConfig.ServerAddress = server.BaseUrl;
        var state = MakeAppState();
        LoadScene("MainMenu");
        string categoryAtCall = null;
        // Set after the scene load, so the call made by that load can't fill the variable. A value
        // other than null therefore comes from the call that follows the fetch, and shows that
        // CategoryURL was stored by then.
        Host.On(".MainActivity", "Call", _ => categoryAtCall = state.CategoryURL);

        // no fetch was started before: the message itself waits for the configuration
        Messages.Post("ForPermission", "GetAllURLS", "");
        Assert.True(RunUntilReal(() => categoryAtCall != null));
        Assert.Equal(server.BaseUrl + "/api/categories", categoryAtCall);
        Assert.Equal(server.BaseUrl + "/api/themes", state.TheamURL);
        Assert.Equal(server.BaseUrl + "/api/theme", state.PreviewURL);
        Assert.Equal(server.BaseUrl + "/", state.HomeActivity);
    }
}

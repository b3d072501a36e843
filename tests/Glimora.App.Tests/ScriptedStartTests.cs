/*
 * Runs start-up from AppSetup.Start to the main menu against a scripted host and a local theme
 * server. Once home is shown, the script sends a message to a probe object; its arrival ends the
 * wait, and the host calls, settings and log are then checked.
 */
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;
using Glimora.ThemeServer;

namespace Glimora.App.Tests;

/// <summary>The app's start-up driven by the scripted host and the real theme server, as a headless run does it.</summary>
public class ScriptedStartTests : AppTest
{
    class HomeProbe : Behaviour
    {
        /// <summary>
        /// Static, so it outlives the test and is cleared before the run.
        /// </summary>
        public static readonly List<string> Got = new();
        public void Hello(string s) => Got.Add(s);
    }

    [Fact]
    public async Task From_the_first_scene_to_the_home_screen()
    {
        var content = Path.Combine(TempDir, "content");
        Directory.CreateDirectory(content);
        await using var server = await ThemeServerHost.StartAsync(content);
        RemoteConfig.ServerAddress = server.BaseUrl;

        // The host set up for the test gives way to the scripted one installed below.
        Host.Dispose();
        var script = new HostScript { FfmpegStatus = "ok" };
        script.Home.Add(new ScriptedMessage("Probe", "Hello", "home shown"));
        using var scripted = ScriptedHost.Install(script);
        HomeProbe.Got.Clear();
        var probe = new SceneObject("Probe");
        probe.AddComponent<HomeProbe>();
        // Start-up changes scenes, and the probe must survive that to receive the message.
        World.KeepAcrossScenes(probe);

        AppSetup.Start();
        Assert.True(RunUntilReal(() => HomeProbe.Got.Count > 0));

        Assert.Equal("MainMenu", Scenes.Current);
        var calls = scripted.Recorder.Calls.Select(c => c.ToString()).ToArray();
        // The order matters as well: the consent call comes before the two plain calls.
        Assert.Equal(new[] { ".MainActivity CallConsent()", ".MainActivity Call()", ".MainActivity Call()" }, calls);
        Assert.Equal(server.BaseUrl + "/api/categories", StackManager.Instance.CategoryURL);
        Assert.Equal("1", Prefs.GetString("IsLibLoaded"));
        Assert.Equal("PreviewScreenLoading", StackManager.Instance.Loading.Tag);
        Assert.Equal(new[] { "home shown" }, HomeProbe.Got);
        Assert.Equal(1, scripted.HomeVisits);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}

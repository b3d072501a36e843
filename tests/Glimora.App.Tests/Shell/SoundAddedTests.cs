/*
 * Checks how the app reacts to the status texts the host posts to "StackManager". A text is cut at
 * '?': the head "NiceAudio" leads back to the main scene with the tail as video path, while a
 * whole number as head goes to ProgresManager as a percentage. Every test first calls
 * StartInRecordingScene, then posts a message, lets frames run, and reads the outcome from Scenes,
 * Host, Log and the app state.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Shell;

public class SoundAddedTests : AppTest
{
    StackManager StartInRecordingScene()
    {
        var state = MakeAppState();
        LoadScene("RecordingScene");
        // Drops whatever the host was asked during setup, so that later checks on Host see only
        // what the posted message causes.
        Host.Clear();
        return state;
    }

    /// <summary>
    /// The second path contains a '?' of its own: only the first '?' separates, so
    /// "NiceAudio?/tmp/what?.mp4" must still give "/tmp/what?.mp4".
    /// </summary>
    [Theory]
    [InlineData("NiceAudio?/home/me/Videos/Glimora 010125-030405.mp4", "/home/me/Videos/Glimora 010125-030405.mp4")]
    [InlineData("NiceAudio?/tmp/what?.mp4", "/tmp/what?.mp4")]
    public void A_finished_video_reloads_the_main_scene_and_asks_the_host_to_show_it(string status, string path)
    {
        var state = StartInRecordingScene();
        Messages.Post("StackManager", "SoundAdded", status);
        Assert.True(RunUntil(() => Host.CallsTo(".QV_VideoCreatedPreviewActivity").Count > 0, 10));

        Assert.Equal("MainMenu", Scenes.Current);
        Assert.True(state.IsFrom);
        var show = Assert.Single(Host.CallsTo(".QV_VideoCreatedPreviewActivity", "Call"));
        Assert.Equal(new[] { path }, show.Texts);
        // the reloaded main scene does not call the host's main screen, and ends with the preview overlay tracked
        Assert.Empty(Host.CallsTo(".MainActivity"));
        // Both overlays are children of Parent1, in order of creation; Loading must refer to the
        // later one.
        var parent1 = ContentCreater.Instance.Parent1;
        Assert.Equal(new[] { "ScreenLoading", "PreviewScreenLoading" }, ChildrenNamed(parent1, "Loading").Select(o => o.Tag));
        Assert.Equal("PreviewScreenLoading", state.Loading.Tag);
        Assert.Contains("Status : " + status, Log.Messages);
        Assert.Contains("Videopath : " + path, Log.Messages);
    }

    [Fact]
    public void GoToHome_takes_the_same_way_back()
    {
        StartInRecordingScene();
        Messages.Post("StackManager", "GoToHome", "/v/a.mp4");
        Assert.True(RunUntil(() => Host.CallsTo(".QV_VideoCreatedPreviewActivity").Count > 0, 10));
        Assert.Equal("MainMenu", Scenes.Current);
        Assert.Equal("/v/a.mp4", Host.CallsTo(".QV_VideoCreatedPreviewActivity").Single().Text(0));
    }

    /// <summary>
    /// Opacity is the value over 100, so 57 gives 0.57. A leading plus sign is accepted by the
    /// parse and is gone from the shown text: "+8" becomes "8 %".
    /// </summary>
    [Theory]
    [InlineData("57?x", 57, "57 %", 0.57f)]
    [InlineData("0?", 0, "0 %", 0f)]
    [InlineData("100?done", 100, "100 %", 1f)]
    [InlineData("+8?x", 8, "8 %", 0.08f)]
    public void A_progress_report_shows_the_percentage(string status, int expected, string shown, float opacity)
    {
        StartInRecordingScene();
        var progress = ProgresManager.Instance;
        Assert.NotNull(progress);
        Messages.Post("StackManager", "SoundAdded", status);
        Frames(1);
        Assert.Equal(expected, progress.Value);
        Assert.Equal(shown, progress.Text.Content);
        Assert.Equal(new Color(1, 1, 1, opacity), progress.Progres.Color);
        Assert.Equal("RecordingScene", Scenes.Current);
    }

    [Theory]
    [InlineData("57", new[] { "Status : 57" })]                  // no '?': only the first line
    [InlineData("abc?x", new[] { "Status : abc?x", "Videopath : x" })]  // not a number: ignored
    [InlineData("5.5?x", new[] { "Status : 5.5?x", "Videopath : x" })]
    public void A_malformed_report_changes_nothing(string status, string[] lines)
    {
        var state = StartInRecordingScene();
        // Starts from 12 rather than zero, so a report that wrongly reset the display would be
        // noticed as well as one that changed it.
        ProgresManager.Instance.StoredValue("12");
        Messages.Post("StackManager", "SoundAdded", status);
        Frames(3);
        Assert.Equal(12, ProgresManager.Instance.Value);
        Assert.Equal("12 %", ProgresManager.Instance.Text.Content);
        Assert.Equal(0.12f, ProgresManager.Instance.Progres.Color.a, 3);
        foreach (var l in lines) Assert.Contains(l, Log.Messages);
        // Rejects any path line the row doesn't list; for "57" that means no path line at all.
        Assert.DoesNotContain(Log.Messages, m => m.StartsWith("Videopath") && !lines.Contains(m));
        Assert.False(state.IsFrom);
        Assert.Equal("RecordingScene", Scenes.Current);
        Assert.Empty(Host.Calls);
    }
}

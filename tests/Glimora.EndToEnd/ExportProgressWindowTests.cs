using Recording = global::Glimora.App.RecordVideo;
using ProgressView = global::Glimora.App.ExportProgressView;

namespace Glimora.EndToEnd;

/// <summary>
/// A card theme exported in the real window, its progress watched all the way: one display whose
/// percentage and bar say the same at every moment, that never goes back, through recording and the
/// host's sound step to the created-video screen, with nothing drawn over a spinner on the way.
/// Screenshots: window-shots/progress-*.png. Runs in a test process of its own.
/// </summary>
[Collection("window")]
public class ExportProgressWindowTests
{
    // "Party Lights": a card for two photos, about ten seconds.
    const string Bundle = "files/bundles/1_7.bundle", Template = "PartyLights", Music = "files/music/1_7.m4a";
    const string InOwnProcess = "GLIMORA_EXPORT_PROGRESS_WINDOW_TEST";
    const string Gold = "#FFC857";

    [HostWindowFact]
    public void A_card_exports_with_one_progress_display_that_moves_with_the_work_to_the_created_video()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { Export(); return; }
        HostWindow.RunInOwnProcess(typeof(ExportProgressWindowTests), nameof(A_card_exports_with_one_progress_display_that_moves_with_the_work_to_the_created_video), InOwnProcess);
    }

    sealed record Sample(string Step, float Shown, string Percent, float Fill, bool OverlayCard, bool SoundWidgets);

    static Sample Read()
    {
        var hud = SceneObject.FindByName("Hud");
        var view = hud?.GetComponent<ProgressView>();
        if (view == null || !Component.Alive(view)) return null;
        // A loading overlay's own spinner card, or a percentage drawn anywhere but the panel, would be a second display.
        bool card = Component.Alive(Recording.Instance) && Recording.Instance.Parent.Children
            .Any(c => c.IsAlive && c.Name is "Loading" or "ScreenLoading" && c.Find("Card") is { } k && k.ActiveInHierarchy);
        var host = global::Glimora.App.ProgresManager.Instance;
        bool sound = Component.Alive(host) && (host.Text is { } t && t.Object.ActiveInHierarchy || host.Progres is { } r && r.Object.ActiveInHierarchy);
        return new Sample(view.Step, view.Shown, view.Percent.Content, view.Fill.AnchorMax.X, card, sound);
    }

    static void Export()
    {
        using var w = new HostWindow(consentGiven: true);
        Assert.True(w.WaitForHome(), "home");
        // A card: its kind is what the description would have told the app; its music is what the host adds.
        w.OnMain(() =>
        {
            AppState.Instance.VideoType = "3D";
            w.Desktop.Session.MusicPath = Path.Combine(HostWindow.FindContent(), Music);
        });
        HandOverTheme(w, Bundle, Template, Music, new SKColor(225, 70, 60), new SKColor(60, 170, 90));
        Assert.True(w.Until(() => ThemeScreen.Instance is { IsPlacing: false, IsAlowBack: true } && Creator.Instance.Parent1.Children.Any(c => c.IsAlive && c.Name != "Loading"), 60000), "the card plays");
        Assert.True(w.Until(() => TopPanel()?.Name == "PopupAskPreview", 90000), "the card's end-of-theme question");
        w.Click(w.OnMain(() => CentreOf(TopPanel().Find("Content/buttonsbg/Export"))));

        // Watched from the recording scene to the created-video screen.
        var samples = new List<Sample>();
        var times = new List<(double at, float shown)>();
        var shots = new HashSet<string>();
        var clock = Stopwatch.StartNew();
        while (w.OnMain(() => w.Desktop.Showing) != "VideoCreated" && clock.Elapsed < Glimora.Testing.Poll.Stretched(TimeSpan.FromSeconds(120)))
        {
            var s = w.OnMain(Read);
            if (s != null)
            {
                samples.Add(s);
                if (shots.Add(s.Step)) using (w.Shot("progress-" + shots.Count + "-" + s.Step.TrimEnd('…').Replace(' ', '-').ToLowerInvariant())) { }
                // What the panel draws is what it says: the bar's gold reaches as far as its share. A frame shows
                // the state of a moment ago (an export steps faster than the window shows), so the gold drawn
                // lies between the share of half a second ago and the share now.
                if (samples.Count % 5 == 0 && s.Shown is > 0.08f and < 0.92f)
                {
                    var earlier = times.LastOrDefault(t => t.at < clock.Elapsed.TotalSeconds - 0.5).shown;
                    AssertBarDrawn(w, earlier);
                }
                times.Add((clock.Elapsed.TotalSeconds, s.Shown));
            }
            Thread.Sleep(40);
        }
        Assert.Equal("VideoCreated", w.OnMain(() => w.Desktop.Showing));
        Assert.True(samples.Count > 10, $"the export was watched ({samples.Count} samples)");

        var steps = samples.Select(s => s.Step).Distinct().ToList();
        Assert.Contains(ProgressView.Recording, steps);
        Assert.Contains(ProgressView.AddingSound, steps);
        // In order, each step once: never back to an earlier one.
        var order = new[] { ProgressView.Preparing, ProgressView.Recording, ProgressView.AddingSound, ProgressView.Opening };
        Assert.Equal(steps.OrderBy(s => Array.IndexOf(order, s)), steps);
        for (int i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            Assert.True(s.Percent == $"{(int)(s.Shown * 100)} %", $"sample {i}: the text says {s.Percent}, the share is {s.Shown}");
            Assert.True(Math.Abs(s.Fill - s.Shown) < 0.001f, $"sample {i}: the bar is at {s.Fill}, the text at {s.Percent}");
            Assert.False(s.OverlayCard, $"sample {i} ({s.Step}): an overlay's spinner card shows beside the progress panel");
            Assert.False(s.SoundWidgets, $"sample {i} ({s.Step}): a second percentage is drawn");
            if (i > 0) Assert.True(s.Shown >= samples[i - 1].Shown, $"sample {i}: the share went back from {samples[i - 1].Shown} to {s.Shown}");
        }
        // The sound step moves on from where recording left off, up to the end.
        var sound = samples.Where(s => s.Step == ProgressView.AddingSound).ToList();
        Assert.True(sound[0].Shown >= ProgressView.CardRecordingShare - 0.02f, $"the sound step starts at {sound[0].Shown}");
        Assert.True(samples.Where(s => s.Step == ProgressView.Recording).Max(s => s.Shown) > 0.5f, "recording moved the bar");
        using (w.Shot("progress-9-created-video")) { }
        Assert.Null(w.Error);
    }

    static void AssertBarDrawn(HostWindow w, float earlier)
    {
        var (left, right, y) = w.OnMain(() =>
        {
            var track = SceneObject.FindByName("Hud").Find("Panel/Track").Rect;
            var r = track.GetRect();
            var a = Vector2.Transform(new Vector2(r.xMin, r.Center.Y), track.WorldMatrix);
            var b = Vector2.Transform(new Vector2(r.xMax, r.Center.Y), track.WorldMatrix);
            return (a.X, b.X, a.Y);
        });
        // The gold's right end in the frame shown, as a share of the track.
        var row = w.Row(y, left + 1, right - 1);
        int last = Array.FindLastIndex(row, c => HostWindow.Near(c, Gold, 60));
        float drawn = last < 0 ? 0 : (1 + last * 2f) / (right - left);
        float now = w.OnMain(() => SceneObject.FindByName("Hud")?.GetComponent<ProgressView>()?.Shown ?? 1f);
        if (!(drawn >= earlier - 0.03f && drawn <= now + 0.03f)) using (w.Shot("progress-bar-not-as-said")) { }
        Assert.True(drawn >= earlier - 0.03f && drawn <= now + 0.03f,
            $"the bar is drawn to {drawn:0.00} of its track; the share was {earlier:0.00} half a second ago and is {now:0.00} now");
    }
}

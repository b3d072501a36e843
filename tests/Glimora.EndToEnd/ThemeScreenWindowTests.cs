namespace Glimora.EndToEnd;

/// <summary>
/// A sample theme made from three photos and played in the real window: a toast over it, then the
/// end-of-theme question when it has played out, and Watch pressed with the mouse. Screenshots of our own
/// frame are kept as window-shots/theme-*.png beside the test assembly.
/// The window library does not reliably open a second window in one process, and the host's window test
/// opens this test process's window: so the test runs itself again in a test process of its own.
/// </summary>
[Collection("window")]
public class ThemeScreenWindowTests
{
    // The first sample theme: three photo slots, about twenty seconds.
    const string Bundle = "files/bundles/1_1.bundle", Template = "BalloonParty", Music = "files/music/1_1.m4a";
    const string ToastText = "Happy birthday, Maya! Copied to the clipboard.";


    const string InOwnProcess = "GLIMORA_THEME_WINDOW_TEST";

    [HostWindowFact]
    public void A_toast_and_the_end_of_theme_question_over_a_theme_playing_in_the_window()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { PlayInTheWindow(); return; }
        HostWindow.RunInOwnProcess(typeof(ThemeScreenWindowTests), nameof(A_toast_and_the_end_of_theme_question_over_a_theme_playing_in_the_window), InOwnProcess);
    }

    static void PlayInTheWindow()
    {
        using var w = new HostWindow(consentGiven: true);
        Assert.True(w.WaitForHome(), "home");
        HandOverTheme(w, Bundle, Template, Music, new SKColor(225, 70, 60), new SKColor(60, 170, 90), new SKColor(70, 90, 220));
        Assert.True(w.Until(() => PlacedSlots() != null && !ThemeScreen.Instance.IsPlacing, 60000), "the theme was placed");
        Assert.True(w.Until(() => AppState.Instance.MusicPlayer?.IsPlaying == true, 30000), "the theme's music plays");

        // The user's first photo comes in to its slot, left of the middle of the screen.
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(new Vector2(200, 830)), "#E1463C", 50), 20000), "the first photo is drawn in its slot");

        // A toast over the playing theme: what the host copies to the clipboard is shown as it was copied.
        w.OnMain(() => Messages.Post("ShowToast", "ToAndroidClipBoard", ToastText));
        Assert.True(w.Until(() => w.Desktop.Toasts.Current == ToastText), "the toast shows");
        Thread.Sleep(400);   // past its fade-in
        Assert.Equal(ToastText, w.OnMain(() => AppClipboard.GetText()));
        using (w.Shot("theme-1-toast")) { }
        var toastBox = new Vector2(360 - 280, 170);   // left part of the box, clear of its text
        Assert.True(w.Until(() => HostWindow.Near(w.Probe(toastBox), "#211433", 60)), $"the toast's box is drawn (got {w.Probe(toastBox)})");
        Assert.Null(TopPanel());

        // The theme plays to its end and asks what next.
        Assert.True(w.Until(() => TopPanel() != null, 120000), "the end-of-theme question");
        var (name, content, watch, export) = w.OnMain(() =>
        {
            var q = TopPanel();
            return (q.Name, CentreOf(q.Find("Content")), CentreOf(q.Find("Content/buttonsbg/Watch")), CentreOf(q.Find("Content/buttonsbg/Export")));
        });
        Assert.Equal("PopupAskPreview", name);
        Assert.False(w.OnMain(() => AppState.Instance.MusicPlayer.IsPlaying), "the music stopped with the theme");
        // The panel is drawn over the stopped theme: its dark card, and two buttons of their own colours.
        Assert.True(w.Until(() => w.Probe(content + new Vector2(0, -40)) is { } c && c.Red < 90 && c.Blue > c.Green), $"the question's card (got {w.Probe(content)})");
        Assert.True(w.Until(() => w.Probe(watch) is { } a && w.Probe(export) is { } b && a != b), "Watch and Export are drawn apart");
        using (w.Shot("theme-2-end-question")) { }

        // Watch, pressed in the window: the question goes and the theme is placed afresh.
        var before = w.OnMain(PlacedSlots);
        w.Click(watch);
        Assert.True(w.Until(() => TopPanel() == null && PlacedSlots() is { } p && p != before && !ThemeScreen.Instance.IsPlacing, 60000),
            "watched again: " + w.OnMain(() => $"top panel {TopPanel()?.Name ?? "none"}, placed afresh {PlacedSlots() is { } p && p != before}, placing {ThemeScreen.Instance.IsPlacing}, "
                + $"under the press {EventSystem.Raycast(watch)?.Path ?? "nothing"}; ") + w.Where());
        Assert.True(w.OnMain(() => ThemeScreen.Instance.IsAlowBack));
        using (w.Shot("theme-3-watch-again")) { }
        Assert.Null(w.Error);
    }
}

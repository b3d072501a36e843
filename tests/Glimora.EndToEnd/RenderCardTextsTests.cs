using Recording = global::Glimora.App.RecordVideo;

namespace Glimora.EndToEnd;

/// <summary>
/// `render --theme 1_7 … --text "Happy birthday" --text "Zoë" --date 3 --month March` makes a card that shows
/// those texts: the render command runs in a test process of its own (one engine per process), and the
/// texts the recording scene draws while it records are read from its text widgets (active, not
/// transparent); the made video's backdrop is the card's background video.
/// </summary>
public class RenderCardTextsTests
{
    const string InOwnProcess = "GLIMORA_RENDER_CARD_TEXTS_TEST";

    [Fact]
    public void A_rendered_card_shows_the_texts_day_and_month_given_over_its_background_video()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) != "1")
        {
            HostWindow.RunInOwnProcess(typeof(RenderCardTextsTests), nameof(A_rendered_card_shows_the_texts_day_and_month_given_over_its_background_video), InOwnProcess);
            return;
        }
        var content = HostWindow.FindContent();
        Assert.True(content != null, "the sample content is built (./test.sh builds it)");
        var dir = Directory.CreateTempSubdirectory("glimora-render-card-").FullName;
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(dir, "cache"));
            Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", Path.Combine(dir, "Videos"));
            var photos = Enumerable.Range(1, 2).Select(i => AppScene.Picture(dir, $"photo {i}.jpg", SKColors.Black));
            var outFile = Path.Combine(dir, "card.mp4");
            var args = new List<string> { "--content", content, "render", "--theme", "1_7", "--photos" };
            args.AddRange(photos);
            args.AddRange(new[] { "--text", "Happy birthday", "--text", "Zoë", "--date", "3", "--month", "March", "--out", outFile });
            var options = Options.Parse(args.ToArray(), out var error);
            Assert.Null(error);

            // Each frame of the recording: the texts its theme draws.
            var shown = new HashSet<string>();
            void Read()
            {
                if (Scenes.Current != Recording.SceneName || !Recording.IsRecording || !Component.Alive(Recording.Instance)) return;
                foreach (var o in Descend(Recording.Instance.Parent))
                    if (o.ActiveInHierarchy && o.GetComponent<Text>() is { } t && t.Color.a > 0.2f && !string.IsNullOrWhiteSpace(t.text))
                        shown.Add(System.Text.RegularExpressions.Regex.Replace(t.text, "<[^>]*>", ""));
            }
            World.FrameEnded += Read;
            int code;
            try { code = RenderCommand.Run(options); }
            finally { World.FrameEnded -= Read; }
            Assert.Equal(RenderCommand.Ok, code);
            foreach (var want in new[] { "Happy birthday", "Zoë", "3", "March" })
                Assert.True(shown.Contains(want), $"the card does not show '{want}'; it showed: {string.Join(" | ", shown)}");
            Assert.DoesNotContain("Emma", shown);
            Backdrop.AssertIsTheVideo(outFile, Path.Combine(content, "files", "videos", "1_7.mp4"), 2.5, 5.5);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static IEnumerable<SceneObject> Descend(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Descend(c)) yield return d;
    }
}

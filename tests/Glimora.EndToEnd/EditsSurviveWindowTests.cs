using System.Text.RegularExpressions;
using Tile = global::Glimora.App.PreviewManager;
using Recording = global::Glimora.App.RecordVideo;
using CardSlots = global::Glimora.App.CardImageLoop;

namespace Glimora.EndToEnd;

/// <summary>
/// Every text edit survives the theme screen's other edits and reaches the video, in the real window:
/// a theme made from its tile, every text edited in the host's editor (typed with the keyboard), the photos
/// re-ordered by dragging, other music chosen, then Save; the texts the recording scene shows while it
/// records are the edited ones, quote lines included, over the theme's background video. The editor gets no markup of a name still being
/// revealed and offers the theme's own texts only. A video theme and a card theme, each in a test process
/// of its own; screenshots are kept as window-shots/edits-*.png.
/// </summary>
[Collection("window")]
public class EditsSurviveWindowTests
{
    const string InOwnProcess = "GLIMORA_EDITS_WINDOW_TEST";

    [HostWindowFact]
    public void A_video_themes_edited_texts_survive_re_ordering_and_new_music_and_are_in_the_video()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { Walk("2", 4, "video"); return; }
        HostWindow.RunInOwnProcess(typeof(EditsSurviveWindowTests), nameof(A_video_themes_edited_texts_survive_re_ordering_and_new_music_and_are_in_the_video), InOwnProcess, TimeSpan.FromMinutes(6));
    }

    [HostWindowFact]
    public void A_cards_edited_texts_survive_re_ordering_and_new_music_and_are_in_the_video()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { Walk("2", 1, "card"); return; }
        HostWindow.RunInOwnProcess(typeof(EditsSurviveWindowTests), nameof(A_cards_edited_texts_survive_re_ordering_and_new_music_and_are_in_the_video), InOwnProcess, TimeSpan.FromMinutes(6));
    }

    static string Shot(HostWindow w, string kind, string step) { using (w.Shot($"edits-{kind}-{step}")) { } return step; }

    /// <summary>
    /// The texts of a placed theme, by its slots component (a video theme's or a card's): what each widget
    /// stands for, a name that is still revealing itself letter by letter whole.
    /// </summary>
    static string[] Texts(SceneObject placed)
    {
        static string Words(Text t) => global::Glimora.App.FadeInText.WordsOf(t);
        // Every day widget shows the one day, every month widget the one month (a theme may show them twice).
        static IEnumerable<string> One(Text[] widgets) => widgets.Length == 0 ? Array.Empty<string>() : new[] { string.Join(" / ", widgets.Select(Words).Distinct()) };
        if (placed?.GetComponent<Slots>() is { } v)
            return v.YourName_BDay_video.Select(Words).Concat(One(v.Date_Bday_video)).Concat(One(v.Month_Bday_video)).ToArray();
        var c = placed?.GetComponent<CardSlots>();
        return c == null ? Array.Empty<string>() : c.YourName_BDay.Select(Words).Concat(One(c.Date_Bday)).Concat(One(c.Month_Bday)).ToArray();
    }

    static SceneObject Placed() => Component.Alive(Creator.Instance)
        ? Creator.Instance.Parent1.Children.FirstOrDefault(c => c.IsAlive && c.Name != "Loading") : null;

    static bool Settled() => Placed() != null && !ThemeScreen.Instance.IsPlacing && ThemeScreen.Instance.IsAlowBack && AppScene.TopPanel() == null;

    static void Walk(string category, int tileNumber, string kind)
    {
        using var w = new HostWindow(consentGiven: true);
        // The videos it makes go to a folder of the test's, not the user's Videos.
        SharingService.VideosDirectory = w.Sub("user videos");
        Assert.True(w.WaitForHome(), "home");
        var pics = w.Sub("Pictures");
        var photos = Enumerable.Range(0, 6).Select(i => AppScene.Picture(pics, $"photo {i + 1}.jpg", SKColors.Black)).ToArray();
        var song = Path.Combine(w.Sub("Music"), "Our song.m4a");
        Tone(song);

        // A category, a tile's make button, the photos picked and cropped.
        w.Click(w.CentreOf($"Home/Categories/Content/Category {category}") + new Vector2(-60, 0));
        Assert.True(w.Until(() => w.Desktop.Showing == null && Creator.Instance.Parent.Find("Preview" + tileNumber) != null
                                   && !Component.Alive(AppState.Instance.Loading), 30000), "the theme grid");
        Thread.Sleep(400);
        // Dragged up, as a user scrolls, until the tile's make button is well inside the grid.
        Vector2 Make() => w.OnMain(() => CentreOf(Creator.Instance.Parent.Find("Preview" + tileNumber).GetComponent<Tile>().Animation.Object));
        // A loaded machine can carry a fling further than asked: the grid is let come to rest after each drag, and
        // dragged back down when the button went past the top.
        float Resting()
        {
            float y = Make().Y;
            for (var rest = Stopwatch.StartNew(); rest.ElapsedMilliseconds < 5000;)
            {
                Thread.Sleep(250);
                float now = Make().Y;
                if (Math.Abs(now - y) < 1) break;
                y = now;
            }
            return y;
        }
        for (int i = 0; i < 6; i++)
        {
            float y = Resting();
            if (y >= 200 && y <= 1100) break;
            if (y < 200) w.Drag(new Vector2(360, 300), new Vector2(360, 700));
            else w.Drag(new Vector2(360, 800), new Vector2(360, 550));
        }
        Assert.InRange(Make().Y, 200, 1100);
        w.Click(Make());
        var picker = w.OnMain(() => w.Desktop.Layer.Get<PhotoPickerScreen>());
        Assert.True(w.Until(() => w.Desktop.Showing == "Photos" && picker.Wanted > 0, 30000), "the photo picker");
        int wanted = w.OnMain(() => picker.Wanted);
        Assert.InRange(wanted, 1, photos.Length);
        Assert.True(w.Until(() => Deep(w.Desktop.Layer.Root, "Photo " + Path.GetFileName(photos[wanted - 1])) != null), "the picker lists the photos");
        foreach (var photo in photos.Take(wanted))
        {
            int before = w.OnMain(() => picker.Chosen.Count);
            w.Click(w.OnMain(() => CentreOf(Deep(w.Desktop.Layer.Root, "Photo " + Path.GetFileName(photo)))));
            Assert.True(w.Until(() => picker.Chosen.Count == before + 1), "photo picked: " + photo);
        }
        w.Click("Photos/Bottom/Next");
        var crop = w.OnMain(() => w.Desktop.Layer.Get<CropScreen>());
        Assert.True(w.Until(() => w.Desktop.Showing == "Crop"), "the crop screen");
        for (int i = 0; i < wanted; i++)
        {
            int at = w.OnMain(() => crop.Index);
            w.Click("Crop/Bottom/Done");
            Assert.True(w.Until(() => w.Desktop.Showing != "Crop" || crop.Index == at + 1, 10000), $"crop {i + 1} done");
        }
        Assert.True(w.Until(Settled, 60000), "the theme was placed");
        Shot(w, kind, "1-placed");

        // Texts, at once (a name may still be revealing itself): every field is the theme's own text, without markup.
        var own = w.OnMain(() => Texts(Placed()));
        w.Click(w.OnMain(() => CentreOf(Creator.Instance.ButtonPanel.Find("Texts"))));
        Assert.True(w.Until(() => w.Desktop.Showing == "EditText"), "the text editor");
        var editor = w.OnMain(() => w.Desktop.Layer.Get<TextEditorScreen>());
        var fields = w.OnMain(() => editor.MessageFields.Select(f => f.Value).Append(editor.DateField.Value).Append(editor.MonthField.Value).ToArray());
        Assert.DoesNotContain(fields, f => f.Contains('<'));
        Assert.Equal(own.Length, fields.Length);
        Shot(w, kind, "2-editor");
        var edited = fields.Select((_, i) => i switch
        {
            _ when i == fields.Length - 2 => "3",
            _ when i == fields.Length - 1 => "March",
            0 => "Zara",
            _ => $"Line {i + 1} for Zara",
        }).ToArray();
        // Into the first field with the mouse, then field after field with the keyboard (Tab goes on to the next).
        w.Click("EditText/Fields/Content/Message 1/Field");
        for (int i = 0; i < edited.Length; i++)
        {
            int k = i;
            Assert.True(w.Until(() => TextField.Focused != null && TextField.Focused == FieldsOf(editor)[k]), $"field {i + 1} has the keyboard");
            Press(w, "End");
            for (int b = 0; b < fields[i].Length; b++) Press(w, "BackSpace", 30);
            w.Type(edited[i]);
            Assert.True(w.Until(() => AllFields(editor)[k] == edited[k]), $"field {i + 1} typed: '{w.OnMain(() => AllFields(editor)[k])}'");
            Press(w, "Tab");
        }
        Shot(w, kind, "3-edited");
        w.Click("EditText/Bottom/Done");
        Assert.True(w.Until(() => w.Desktop.Showing == null && Settled(), 60000), "placed again with the texts");
        Assert.Equal(edited, w.OnMain(() => Texts(Placed())));

        // The photos re-ordered: the first dragged onto the second's place. The texts stay.
        w.Click(w.OnMain(() => CentreOf(Creator.Instance.ButtonPanel.Find("Photos"))));
        Assert.True(w.Until(() => w.Desktop.Showing == "Arrange"), "the arrange screen");
        var arrange = w.OnMain(() => w.Desktop.Layer.Get<ArrangeScreen>());
        var order = w.OnMain(() => arrange.Order.ToArray());
        if (wanted > 1)
        {
            w.Drag(w.CentreOf("Arrange/Area/Photo 1"), w.CentreOf("Arrange/Area/Photo 2"));
            Assert.True(w.Until(() => !arrange.Order.SequenceEqual(order)), "the order changed");
        }
        Shot(w, kind, "4-arranged");
        w.Click("Arrange/Bottom/Done");
        Assert.True(w.Until(() => w.Desktop.Showing == null && Settled(), 60000), "placed again in the new order");
        Assert.Equal(edited, w.OnMain(() => Texts(Placed())));

        // Other music. The texts stay.
        w.Click(w.OnMain(() => CentreOf(Creator.Instance.ButtonPanel.Find("Music"))));
        Assert.True(w.Until(() => w.Desktop.Showing == "Music" && w.Desktop.Layer.Root.Find("Music/Tunes/Content/Tune Our song/Use") != null, 30000), "the music picker");
        w.Click("Music/Tunes/Content/Tune Our song/Use");
        Assert.True(w.Until(() => w.Desktop.Showing == null && Settled() && AppState.Instance.AudioPath == song, 60000), "placed again with the new music");
        Assert.Equal(edited, w.OnMain(() => Texts(Placed())));
        Shot(w, kind, "5-music");

        // Save: the video is made; what its theme shows while it records are the edited texts.
        w.Click(w.OnMain(() => CentreOf(Creator.Instance.ButtonPanel.Find("Save"))));
        Assert.True(w.Until(() => AppScene.TopPanel()?.Name == "PopupAskSave"), "the save question");
        w.Click(w.OnMain(() => CentreOf(AppScene.TopPanel().Find("Content/Save"))));
        var shown = new HashSet<string>();
        var created = w.OnMain(() => w.Desktop.Layer.Get<VideoCreatedScreen>());
        Assert.True(w.Until(() =>
        {
            if (Scenes.Current == Recording.SceneName && Recording.IsRecording && Component.Alive(Recording.Instance))
                foreach (var text in Recording.Instance.Parent.Children.Where(c => c.IsAlive).SelectMany(Visible))
                    shown.Add(text);
            return w.Desktop.Showing == "VideoCreated";
        }, 240000), "the created-video screen");
        var video = w.OnMain(() => created.VideoPath);
        Assert.True(File.Exists(video), "the video is there");
        // Made in the window from the theme's tile, the video plays over the theme's own background video.
        Backdrop.AssertIsTheVideo(video, Path.Combine(HostWindow.FindContent(), "files", "videos", $"{category}_{tileNumber}.mp4"), 2.5, 5.5);
        Shot(w, kind, "6-created");
        var missing = edited.Where(e => !shown.Contains(e)).ToArray();
        Assert.True(missing.Length == 0, $"not in the video: {string.Join(", ", missing)}; it showed: {string.Join(" | ", shown)}");
        var stale = own.Where(o => !edited.Contains(o) && o.Length > 0 && shown.Contains(o)).ToArray();
        Assert.True(stale.Length == 0, $"the theme's own words in the video: {string.Join(", ", stale)}; it showed: {string.Join(" | ", shown)}");
        Assert.Null(w.Error);
    }

    /// <summary>A key held long enough for the window to see it pressed.</summary>
    static void Press(HostWindow w, string key, int holdMs = 80)
    {
        w.Xdo("keydown " + key);
        Thread.Sleep(holdMs);
        w.Xdo("keyup " + key);
        Thread.Sleep(holdMs / 2);
    }

    static TextField[] FieldsOf(TextEditorScreen e) => e.MessageFields.Append(e.DateField).Append(e.MonthField).ToArray();

    static string[] AllFields(TextEditorScreen e) => e.MessageFields.Select(f => f.Value).Append(e.DateField.Value).Append(e.MonthField.Value).ToArray();

    /// <summary>The texts drawn under <paramref name="root"/> now: active, not transparent, without colour markup.</summary>
    static IEnumerable<string> Visible(SceneObject root)
    {
        foreach (var o in Descend(root))
            if (o.ActiveInHierarchy && o.GetComponent<Text>() is { } t && t.Color.a > 0.2f && !string.IsNullOrWhiteSpace(t.text))
                yield return Regex.Replace(t.text, "<[^>]*>", "");
    }

    static IEnumerable<SceneObject> Descend(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Descend(c)) yield return d;
    }

    static SceneObject Deep(SceneObject root, string name) => Descend(root).FirstOrDefault(o => o.Name == name);

    static void Tone(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=392:duration=20", "-c:a", "aac", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }
}

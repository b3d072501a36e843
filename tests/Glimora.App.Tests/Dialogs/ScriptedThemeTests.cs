/*
 * Runs the whole app against a local theme server and a scripted host, and follows the theme
 * screen through the host's replies. InitializeAsync writes the bundle, the song and three photos
 * of known colour, then points the app's static settings at them. A test calls Start with the
 * replies it needs, which installs the script, starts the app and returns the first placed theme.
 * Later steps pass that theme to a wait helper, which returns its replacement once the old one is
 * dead. Photo order is judged by colour, and calls to the host are read from the scripted host's
 * recorder.
 */
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;
using Glimora.ThemeServer;
using SkiaSharp;

namespace Glimora.App.Tests.Dialogs;

/// <summary>
/// The theme screen end to end: the app started by the scripted host against the theme server, the
/// playing test theme made from three photos the host hands over, then the host's answers to the theme
/// screen's controls (edited texts, re-ordered photos), the end-of-theme question, Watch, and the back key.
/// </summary>
public class ScriptedThemeTests : AppTest, IAsyncLifetime
{
    /// <summary>
    /// The four messages match the theme's four message lines, and date and month differ from the
    /// pinned 9 May, so a text left over from the first placement cannot pass for an edited one.
    /// </summary>
    const string Edited = "{\"date\":\"24\",\"month\":\"December\",\"messages\":[\"Merry Christmas\",\"Noor\",\"Always\",\"Forever\"]}";
    static readonly SKColor[] Colours = { new(220, 40, 40), new(40, 180, 60), new(50, 70, 220) };

    ThemeServerHost server;
    ScriptedHost scripted;
    string bundleUrl, songUrl;
    string[] photos;

    public async Task InitializeAsync()
    {
        // The content tree is complete before the server starts on it, and its paths mirror the
        // URLs below: files/bundles/playing.bundle on disk is fetched as
        // /files/bundles/playing.bundle.
        var root = Path.Combine(TempDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "files", "bundles"));
        Directory.CreateDirectory(Path.Combine(root, "files", "music"));
        File.WriteAllBytes(Path.Combine(root, "files", "bundles", "playing.bundle"), PlayingTestTheme.Bundle());
        File.WriteAllBytes(Path.Combine(root, "files", "music", "song.wav"), TestTheme.Wav(2.0));
        server = await ThemeServerHost.StartAsync(root);
        RemoteConfig.ServerAddress = server.BaseUrl;
        bundleUrl = server.BaseUrl + "/files/bundles/playing.bundle";
        songUrl = server.BaseUrl + "/files/music/song.wav";
        BundleCache.Folder = Path.Combine(TempDir, "bundle-cache");
        UserData.Today = () => new DateTime(2025, 5, 9);
        UserData.isPreView = false;

        var dir = Directory.CreateDirectory(Path.Combine(TempDir, "photos")).FullName;
        // Photo i is painted in Colours[i]; AssertSlots relies on this pairing to tell which photo
        // a slot shows.
        photos = Colours.Select((c, i) =>
        {
            var path = Path.Combine(dir, $"photo{i}.jpg");
            File.WriteAllBytes(path, TestTheme.Picture(64, 48, c, SKEncodedImageFormat.Jpeg));
            return path;
        }).ToArray();
    }

    public async Task DisposeAsync()
    {
        UserData.Today = () => DateTime.Now;
        // Null when a test fails before Start has installed the scripted host.
        scripted?.Dispose();
        await server.DisposeAsync();
    }

    static UserData Screen => UserData.Instance;
    static StackManager State => StackManager.Instance;
    /// <summary>
    /// Gives null for an empty stack instead of letting Peek throw, so a wait can poll it.
    /// </summary>
    static SceneObject Top => State.stack.Count > 0 ? State.stack.Peek() : null;

    /// <summary>
    /// Null while there is no creator or no live theme. The loading overlay sits under the same
    /// parent and is skipped by name, and SingleOrDefault throws if two live themes are found
    /// together.
    /// </summary>
    static VideoImageLoop Placed() => ContentCreater.Instance?.Parent1.Children
        .Where(c => c.IsAlive && c.Name != "Loading").Select(c => c.GetComponent<VideoImageLoop>()).SingleOrDefault(l => l != null);

    /// <summary>
    /// Arranged(2, 0, 1) gives the paths of photo2, photo0 and photo1 joined by "?", then the song,
    /// the bundle and the theme name, each after a backtick. Start adds a closing backtick for the
    /// first arrangement; the re-order reply goes without it.
    /// </summary>
    string Arranged(params int[] order) => string.Join("?", order.Select(i => photos[i])) + $"`{songUrl}`{bundleUrl}`{TestTheme.Name}";

    /// <summary>Starts the app with the scripted host, which makes the theme from the three photos once its home shows.</summary>
    VideoImageLoop Start(params ScriptedReply[] replies)
    {
        // The base class's host makes way for the scripted one, so from here on host calls are
        // found in scripted.Recorder and not in Host.
        Host.Dispose();
        var script = new HostScript { FfmpegStatus = "ok" };
        script.Home.Add(new ScriptedMessage(AppObjects.UserData, "FromArrangeImages", Arranged(0, 1, 2) + "`"));
        script.Replies.AddRange(replies);
        scripted = ScriptedHost.Install(script);
        AppSetup.Start();
        // Both halves are needed: IsPlacing is also false before the home message has started a
        // placement, and a theme object alone does not show that placing has ended.
        Assert.True(RunUntilReal(() => Placed() != null && !Screen.IsPlacing, 30), "the theme was not placed");
        Frames(1);
        return Placed();
    }

    /// <summary>Presses a control of the playing theme's panel and waits for the theme to be placed afresh.</summary>
    static VideoImageLoop PressAndWaitForNewPlacement(string control, VideoImageLoop old)
    {
        var button = ContentCreater.Instance.ButtonPanel.Find(control)?.GetComponent<Button>();
        Assert.NotNull(button);
        // Press is called straight on the component, so whether a user could see the control is
        // checked separately.
        Assert.True(button.Object.ActiveInHierarchy, $"the {control} control is shown");
        button.Press();
        return WaitForNewPlacement(old);
    }

    static VideoImageLoop WaitForNewPlacement(VideoImageLoop old)
    {
        // The old theme has to be dead and a different one live; otherwise the wait could end at
        // once on the theme still on screen, before the host's reply has had any effect.
        Assert.True(RunUntilReal(() => !old.IsAlive && Placed() is { } p && p != old && !Screen.IsPlacing, 30), "the theme was not placed again");
        Frames(1);
        return Placed();
    }

    static string[] Texts(IEnumerable<Text> widgets) => widgets.Select(w => w.text).ToArray();

    static void AssertEditedTexts(VideoImageLoop theme)
    {
        Assert.Equal(new[] { "Merry Christmas", "Noor", "Always", "Forever" }, Texts(theme.YourName_BDay_video));
        Assert.Equal(new[] { "Merry Christmas" }, Texts(theme.Name_BDay_video));
        Assert.Equal(new[] { "24" }, Texts(theme.Date_Bday_video));
        Assert.Equal(new[] { "December" }, Texts(theme.Month_Bday_video));
    }

    static SKColor Middle(Image slot)
    {
        var t = (Texture2D)slot.Sprite.Texture;
        var c = t.GetPixel32(t.Width / 2, t.Height / 2);
        return new SKColor(c.r, c.g, c.b);
    }

    /// <summary>
    /// order[i] is the photo expected in slot i. The JPEG step shifts colours slightly, so the
    /// three channel differences may add up to 36. The closest two photo colours, green and blue,
    /// are 10 + 110 + 160 = 280 apart, so a wrong photo cannot slip through.
    /// </summary>
    static void AssertSlots(VideoImageLoop theme, params int[] order)
    {
        for (int i = 0; i < order.Length; i++)
        {
            SKColor want = Colours[order[i]], got = Middle(theme.VideoImg[i]);
            Assert.True(Math.Abs(want.Red - got.Red) + Math.Abs(want.Green - got.Green) + Math.Abs(want.Blue - got.Blue) <= 36,
                $"slot {i}: expected photo {order[i]} ({want}), got {got}");
        }
    }

    [Fact]
    public void Edited_texts_show_the_theme_plays_to_its_end_asks_and_Watch_places_it_again_with_them()
    {
        var first = Start(new ScriptedReply(UserData.EditTextClass, "Call",
            new[] { new ScriptedMessage(AppObjects.UserData, "FromEditeMessageResponce", Edited) }));
        Assert.Equal(new[] { "9" }, Texts(first.Date_Bday_video));
        Assert.Equal("Happy Birthday", first.YourName_BDay_video[0].text);
        AssertSlots(first, 0, 1, 2);

        // edit texts: the host's editor gets the current record and answers with the edited one
        var edited = PressAndWaitForNewPlacement("Texts", first);
        var editCall = Assert.Single(scripted.Recorder.CallsTo(UserData.EditTextClass, "Call"));
        Assert.Contains("\"messages\":[\"Happy Birthday\",\"Anna\"", editCall.Text(0));
        AssertEditedTexts(edited);
        Assert.Empty(ChildrenNamed(Screen.PopUpParent, "Loading"));

        // the theme plays to its end and asks what next, over a stopped theme
        Assert.True(RunUntil(() => Top != null, (int)((PlayingTestTheme.SecondsToEnd + 1) * 30)), "no question at the end of the theme");
        var question = Top;
        Assert.Equal("PopupAskPreview", question.Name);
        Assert.Same(Screen.PopUpParent, question.Parent);
        Assert.True(question.ActiveInHierarchy);
        Assert.False(State.MusicPlayer.IsPlaying);
        // the end-of-theme question ignores the back key
        Input.QueueKeyPress(Key.Escape);
        Frames(1);
        Assert.Same(question, Top);
        // The question staying on top is not enough, since the key could also have called the
        // host's arrangement screen behind it.
        Assert.DoesNotContain(scripted.Recorder.Calls, c => c.Suffix == UserData.PhotoReArrangeClass && c.Method == "Call");

        // Watch: placed again, the edited texts still applied, the question gone
        question.Find("Content/buttonsbg/Watch").GetComponent<Button>().Press();
        var again = WaitForNewPlacement(edited);
        Assert.False(question.IsAlive);
        Assert.Empty(State.stack);
        AssertEditedTexts(again);
        AssertSlots(again, 0, 1, 2);
        Assert.True(Screen.IsAlowBack);
        Assert.Empty(ChildrenNamed(Screen.PopUpParent, "Loading"));
        // Waited for rather than asserted at once, as the music may start a few frames after
        // placing ends.
        Assert.True(RunUntil(() => State.MusicPlayer.IsPlaying, 30), "the music plays again");
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Re_ordered_photos_show_in_the_new_order_and_back_on_an_empty_stack_goes_to_the_arrangement_screen()
    {
        var first = Start(new ScriptedReply(UserData.PhotoReArrangeClass, "CallForReArrange",
            new[] { new ScriptedMessage(AppObjects.UserData, "AfterReArrangeImagesDone", Arranged(2, 0, 1)) }));
        AssertSlots(first, 0, 1, 2);

        var reordered = PressAndWaitForNewPlacement("Photos", first);
        // The Photos control uses CallForReArrange, while the back key further down uses Call on
        // the same host class; the method name is what tells the two apart.
        Assert.Single(scripted.Recorder.CallsTo(UserData.PhotoReArrangeClass, "CallForReArrange"));
        AssertSlots(reordered, 2, 0, 1);
        Assert.Equal(new[] { photos[2], photos[0], photos[1] }, State.Card_splitPath);
        Assert.True(Screen.IsAlowBack);

        // back with nothing open: the theme is left for the host's photo arrangement screen
        Assert.Empty(State.stack);
        // The key press is only queued here and is handled in the frames that follow.
        Input.QueueKeyPress(Key.Escape);
        Frames(2);
        Assert.Single(scripted.Recorder.CallsTo(UserData.PhotoReArrangeClass, "Call"));
        Assert.Equal(1, scripted.HomeVisits);   // not the host's home screen
        Assert.Null(Placed());
        Assert.False(ContentCreater.Instance.ButtonPanel.ActiveSelf);
        Assert.False(State.MusicPlayer.IsPlaying);
        // The overlay stays under the theme's parent after the theme is gone, so the screen is
        // left covered.
        Assert.Single(ChildrenNamed(ContentCreater.Instance.Parent1, "Loading"));
    }
}

/*
 * Calls the installed desktop host through the static platform calls the app itself uses, then
 * checks the messages it sends back and the screen it shows. Each test installs a host first; the
 * base class records every message as object, method and text in Sent, which is cleared between
 * the stages of a test. Answers given at once are read after a frame or two, while downloads,
 * connectivity checks and toasts are awaited by stepping frames until a condition holds. Some
 * tests also call the host or a screen directly, to stand for a choice the user would make.
 */
using System.Net;
using Glimora.Engine;

namespace Glimora.Host.Tests.Desktop;

/// <summary>The desktop host's answers to the app's calls, as messages to the app's objects.</summary>
public class HostCallTests : DesktopTest
{
    [Fact]
    public void First_run_shows_consent_and_only_agreeing_lets_the_app_through_and_is_remembered()
    {
        Install();
        Call(".MainActivity", "CallConsent");
        Frames(1);
        Assert.Equal("Consent", Desktop.Showing);
        // While the question is open the app must hear nothing, or its splash screen would go on
        // without an agreement.
        Assert.DoesNotContain(SentNow(), m => m.Contains("DoneConsentSDK"));

        Desktop.Consent.Agree.Press();
        Frames(1);
        Assert.Contains("SplashScreen.DoneConsentSDK agreed", SentNow());
        Assert.Null(Desktop.Showing);
        // Reading the store again from its file shows that the answer was saved and not merely
        // held in memory.
        Prefs.Reload();
        Assert.Equal("1", Prefs.GetString(DesktopHost.ConsentKey));

        // The next run: no screen, the app goes on at once.
        Desktop.Dispose();
        // Emptied so that the exact comparison below sees only what the second run sends.
        Sent.Clear();
        Install();
        Call(".MainActivity", "CallConsent");
        Frames(1);
        Assert.Null(Desktop.Showing);
        // The text differs from the first run's "agreed", so the app can tell a stored answer from
        // a fresh one.
        Assert.Equal(new[] { "SplashScreen.DoneConsentSDK remembered" }, SentNow());
    }

    [Fact]
    public void Not_now_on_the_consent_screen_says_what_happens_then_leaves_and_sends_nothing()
    {
        bool quit = false;
        // The quit action is replaced by a flag, which lets the test see a request to close
        // without ending the test process.
        Install(o => o.Quit = () => quit = true);
        Call(".MainActivity", "CallConsent");
        var consent = Desktop.Consent;
        // Looks the text up anew on each call, since the same label shows the agreement and the
        // explanation in turn.
        string Body() => consent.Root.Find("Card/Body").GetComponent<Text>().Content;

        // The first press explains instead of closing without a word; Back returns to the agreement.
        consent.Quit.Press();
        Frames(1);
        Assert.False(quit);
        Assert.Equal(ConsentScreen.NotNowBody, Body());
        Assert.Equal(ConsentScreen.CloseCaption, consent.Quit.Object.Find("Caption").GetComponent<Text>().Content);
        consent.Return.Press();
        Frames(1);
        Assert.Equal(ConsentScreen.Body, Body());
        // The return button belongs to the explanation only, so it is hidden again with the
        // agreement in view.
        Assert.False(consent.Return.Object.ActiveSelf);

        // The back key is "not now" too; "Close Glimora" then leaves.
        consent.Back();
        // Back leads to the same explaining step as the first press of the quit button, so one
        // more press is enough to leave.
        Assert.True(consent.Declining);
        consent.Quit.Press();
        Frames(1);
        Assert.True(quit);
        Assert.True(Desktop.QuitRequested);
        Assert.False(DesktopHost.KeepGoing());
        // Declining is never reported to the app: no message was sent at any step of this test.
        Assert.Empty(SentNow());
    }

    [Fact]
    public void The_start_up_answers_go_once_and_every_main_call_shows_home()
    {
        Install();
        RemoteConfig.ServerAddress = "http://127.0.0.1:9"; // nothing listens: home says so, start-up still answers
        Call(".MainActivity", "Call");
        Call(".MainActivity", "Call");
        Frames(1);
        // The expected status follows the machine the test runs on, so the test passes with or
        // without FFmpeg.
        var expected = FFmpegTools.IsAvailable ? "ok" : "missing";
        // Two calls give one pair of answers, in this order. The first entry ends in a space
        // because the recorder writes "object.method text" and the text is empty.
        Assert.Equal(new[] { "ForPermission.GetAllURLS ", "ForPermission.FFMpegStatus " + expected }, SentNow());
        Assert.Equal("Home", Desktop.Showing);
    }

    // Calls answered at once, and the one message each sends (null: none).
    [Theory]
    [InlineData(".QV_PhotoReArrangeActivity", "CallFBFullscreenAds", "UserData.SaveVideo ")]
    [InlineData(".QV_PhotoReArrangeActivity", "initFulScreenAd", null)]
    [InlineData(".QV_PhotoReArrangeActivity", "CallForReArrange", "UserData.ResumeTheme ")]  // no photos yet: back to the theme
    public void Calls_answered_at_once(string suffix, string method, string message)
    {
        Install();
        Call(suffix, method);
        // The second frame gives an unwanted extra message the chance to show up before the exact
        // comparison.
        Frames(2);
        Assert.Equal(message == null ? Array.Empty<string>() : new[] { message }, SentNow());
    }

    [Fact]
    public void An_advert_call_on_another_class_fails_as_a_missing_method()
    {
        Install();
        // A method is looked up on the class named in the call, so a name that the arrangement
        // class answers is still missing on the main one.
        Assert.Throws<HostException>(() => Call(".MainActivity", "CallFBFullscreenAds"));
        Assert.Throws<HostException>(() => Call(".QV_EditTextActivity", "Call")); // the editor needs the record text
    }

    [Fact]
    public void Editor_returns_the_record_with_every_message_edited_in_place()
    {
        Install();
        Call(".QV_EditTextActivity", "Call", "{\"date\":\"7\",\"month\":\"June\",\"messages\":[\"Ana\",\"Happy day\",\"Love\"]}");
        Frames(1);
        Assert.Equal("EditText", Desktop.Showing);
        var editor = Desktop.Layer.Get<TextEditorScreen>();
        Assert.Equal(3, editor.MessageFields.Count);
        // The first message has the focus from the start, so the keys queued below reach it
        // without a click.
        Assert.True(editor.MessageFields[0].IsFocused);

        // Three presses, one for each letter of "Ana"; the caret therefore has to stand at the end
        // of the text.
        Input.QueueKeyPress(Key.Backspace);
        Input.QueueKeyPress(Key.Backspace);
        Input.QueueKeyPress(Key.Backspace);
        // The deletions are handled in a frame of their own, before the new text is queued.
        Frames(1);
        // An accented letter and a Chinese character check that the text gets through the input
        // queue and the JSON unescaped and unharmed.
        Input.QueueText("Zoë 李");
        Frames(1);
        editor.DateField.SetValue("18");
        Desktop.Layer.Root.Find("EditText/Bottom/Done").GetComponent<Button>().Press();
        Frames(1);
        // Only the first message and the date have changed; the month and the other messages come
        // back as sent, in their old order.
        Assert.Contains("UserData.FromEditeMessageResponce {\"date\":\"18\",\"month\":\"June\",\"messages\":[\"Zoë 李\",\"Happy day\",\"Love\"]}", SentNow());
        Assert.Null(Desktop.Showing);
    }

    [Theory]
    // A theme without a day or month widget sends "0": no field for it, and the "0" goes back as it came.
    [InlineData("{\"date\":\"0\",\"month\":\"0\",\"messages\":[\"Zoë\"]}", new[] { "Message 1" }, "{\"date\":\"0\",\"month\":\"0\",\"messages\":[\"Zoë!\"]}")]
    [InlineData("{\"date\":\"7\",\"month\":\"0\",\"messages\":[\"Zoë\"]}", new[] { "Message 1", "Date" }, "{\"date\":\"7\",\"month\":\"0\",\"messages\":[\"Zoë!\"]}")]
    [InlineData("{\"date\":\"7\",\"month\":\"June\",\"messages\":[\"Zoë\"]}", new[] { "Message 1", "Date", "Month" }, "{\"date\":\"7\",\"month\":\"June\",\"messages\":[\"Zoë!\"]}")]
    public void The_editor_offers_only_the_texts_the_theme_shows(string record, string[] fields, string sent)
    {
        Install();
        Call(".QV_EditTextActivity", "Call", record);
        Frames(1);
        var list = Desktop.Layer.Root.Find("EditText/Fields/Content");
        // Captions are left out and so are dead children, which may still be listed. What remains
        // must match in order too: messages, then date, then month.
        Assert.Equal(fields, list.Children.Where(c => c.IsAlive && c.Name != "Caption").Select(c => c.Name).ToArray());
        Desktop.Layer.Get<TextEditorScreen>().MessageFields[0].SetValue("Zoë!");
        Desktop.Layer.Root.Find("EditText/Bottom/Done").GetComponent<Button>().Press();
        Frames(1);
        // The "0" of a hidden field has to survive the round trip, as it is how the theme says
        // that it has no such widget.
        Assert.Contains("UserData.FromEditeMessageResponce " + sent, SentNow());
    }

    [Theory]
    [InlineData(".QV_EditTextActivity", "Call", "{\"date\":\"1\",\"month\":\"May\",\"messages\":[]}")]
    [InlineData(".selectaudio.QV_SelectMusicActivity", "Call", null)]
    public void Backing_out_of_an_editing_screen_resumes_the_theme(string suffix, string method, string arg)
    {
        Install();
        RemoteConfig.ServerAddress = "http://127.0.0.1:9";
        // A null here means a method without arguments. Passing it on would add a null after the
        // activity and so change the argument count.
        if (arg == null) Call(suffix, method); else Call(suffix, method, arg);
        Frames(1);
        Assert.NotNull(Desktop.Showing);
        Input.QueueKeyPress(Key.Escape);
        Frames(2);
        Assert.Null(Desktop.Showing);
        // Leaving without a choice sends the resume message and nothing else, so no edited text or
        // music reaches the theme.
        Assert.Equal(new[] { "UserData.ResumeTheme " }, SentNow());
    }

    [Fact]
    public void Music_download_reports_the_path_then_Done_and_a_bad_address_Error()
    {
        Install();
        // The space in the name becomes %20 in the address, so the download must decode it to find
        // the file.
        var song = Path.Combine(Sub("server"), "tune one.m4a");
        File.WriteAllBytes(song, new byte[] { 1, 2, 3, 4 });
        Call(".QV_PhotoSelectionActivity", "downloadAudio", new Uri(song).AbsoluteUri, "1_1.m4a");
        // Done is the last message of a good download, so once it is there the list can be checked
        // as a whole.
        Assert.True(Until(() => SentNow().Any(m => m.EndsWith("Done"))));
        var got = SentNow();
        Assert.Equal(2, got.Length);
        // The app gets the path of a copy in the cache, under the name it asked for, and not the
        // place the song came from.
        Assert.StartsWith("UserData.IsAudioResponce " + Path.Combine(Desktop.Options.CacheFolder, "downloads"), got[0]);
        Assert.EndsWith("1_1.m4a", got[0]);
        Assert.Equal("UserData.IsAudioResponce Done", got[1]);
        // Cutting off the object, the method and the space leaves the bare path, which must
        // already hold the whole song.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(got[0]["UserData.IsAudioResponce ".Length..]));

        Sent.Clear();
        // Nothing is expected to listen on port 9, so the download fails. The name asks for a
        // place two folders above the downloads.
        Call(".MainActivity", "downloadAudio", "http://127.0.0.1:9/nothing.m4a", "../../evil.m4a");
        Assert.True(Until(() => SentNow().Length == 1));
        Assert.Equal("UserData.IsAudioResponce Error", SentNow()[0]);
        // From cache/downloads the two steps up lead to the parent of the cache, which is the
        // place looked at here.
        Assert.False(File.Exists(Path.Combine(Desktop.Options.CacheFolder, "..", "evil.m4a")));
    }

    [Fact]
    public void Connectivity_is_answered_to_the_object_that_asked()
    {
        Install();
        using var listener = new HttpListener();
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // A small server that answers every request with 200. It runs beside the test because the
        // test thread is busy stepping frames.
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                // Stopping the listener makes the pending wait throw, which is how this loop ends.
                try { var c = await listener.GetContextAsync(); c.Response.StatusCode = 200; c.Response.Close(); }
                catch (Exception) { return; }
            }
        });
        RemoteConfig.ServerAddress = $"http://127.0.0.1:{port}";
        // The reply goes to the object in the first argument, and the second is added to the
        // method name: "Category" gives ResponceOfInternetCategory.
        Call(".MainActivity", "checkConnectivity", "Birthday button", "Category");
        Assert.True(Until(() => SentNow().Length == 1));
        Assert.Equal("Birthday button.ResponceOfInternetCategory ok", SentNow()[0]);

        listener.Stop();
        Sent.Clear();
        // The same call with a server that cannot be reached; the other object name shows that the
        // reply follows the asker and not the first caller.
        RemoteConfig.ServerAddress = "http://127.0.0.1:9";
        Call(".MainActivity", "checkConnectivity", "Love button", "Category");
        Assert.True(Until(() => SentNow().Length == 1));
        Assert.Equal("Love button.ResponceOfInternetCategory " + DesktopHost.NoConnection, SentNow()[0]);
    }

    static int FreePort() => FakeThemeServer.FreePort();

    /// <summary>
    /// A new theme on each call, so a test that changes one cannot touch another. It names no music
    /// address.
    /// </summary>
    static HostTheme Theme() => new()
    {
        CategoryId = "1", ThemeId = "2", Name = "Balloons", BundleUrl = "http://s/files/bundles/1_2.bundle", TemplateName = "BalloonParty",
        Photos = 3, Width = 720, Height = 720, HasDescription = true,
    };

    [Fact]
    public void Leaving_a_preview_of_the_theme_list_returns_to_that_list_and_leaving_a_theme_made_from_it_goes_home()
    {
        Install();
        RemoteConfig.ServerAddress = "http://127.0.0.1:9";
        var birthday = new HostCategory("99", "1", "Birthday");
        // The list has to be open before the preview starts, as that is what the host returns to
        // afterwards.
        Desktop.Layer.Show<ThemeListScreen>().Begin(birthday);
        Desktop.StartPreview(Theme(), "/m/tune.m4a", "/v/bg.mp4");
        Frames(1);
        Assert.Null(Desktop.Showing);

        // the app's back key on the preview asks for the host's main screen
        Call(".MainActivity", "Call");
        Frames(1);
        Assert.Equal("Themes", Desktop.Showing);
        // The very same category object is expected, so the list comes back as it was left and not
        // reset to another one.
        Assert.Same(birthday, Desktop.Layer.Get<ThemeListScreen>().Category);

        // a preview that led on to the user's photos is left for home
        Desktop.StartPreview(Theme(), "/m/tune.m4a", "/v/bg.mp4");
        // Asking for photos during the preview turns it into a theme being made, which changes
        // where the next main call leads.
        Call(".QV_PhotoSelectionActivity", "Call");
        Frames(1);
        Assert.Equal("Photos", Desktop.Showing);
        // Closes the picker without its own way back, so that the main call below alone decides on
        // the screen.
        Desktop.Layer.HideAll();
        Call(".MainActivity", "Call");
        Frames(1);
        Assert.Equal("Home", Desktop.Showing);
    }

    [Theory]
    // the app's grid asked for the photos: its overlay goes and the grid shows again
    [InlineData("grid", null)]
    // "Make" in the host's theme list: back to that list, its category kept
    [InlineData("list", "Themes")]
    // the photos of a preview's theme (its export): the theme flow is left for home
    [InlineData("preview", "Home")]
    public void Backing_out_of_the_photo_picker_returns_where_the_theme_was_chosen(string from, string expected)
    {
        Install();
        RemoteConfig.ServerAddress = "http://127.0.0.1:9";
        var birthday = new HostCategory("99", "1", "Birthday");
        var t = Theme();
        // In the list case the theme is chosen on the host's side first, and the photo request
        // then comes from the app with that theme's music address.
        if (from == "list")
        {
            Desktop.Layer.Show<ThemeListScreen>().Begin(birthday);
            Desktop.MakeDirectly(t);
        }
        // A preview asks for photos with a plain call; the grid and the list send size, photo
        // count and music along.
        if (from == "preview") Call(".QV_PhotoSelectionActivity", "Call");
        else Call(".QV_PhotoSelectionActivity", "ImageSelection", 720, 720, 3, from == "list" ? t.MusicUrl : "http://s/m.mp3", "tune", 100);
        Frames(1);
        Assert.Equal("Photos", Desktop.Showing);
        // Cleared so that the loading message looked for below can only come from backing out.
        Sent.Clear();

        Desktop.Layer.Get<PhotoPickerScreen>().Back();
        Frames(1);
        // A null stands for no host screen at all, which leaves the app's own grid in view.
        Assert.Equal(expected, Desktop.Showing);
        if (from == "list") Assert.Same(birthday, Desktop.Layer.Get<ThemeListScreen>().Category);
        // the app's loading overlay, up while the photos were picked, is taken away
        Assert.Equal(from != "preview", SentNow().Contains("StackManager.DestoyLoading "));
    }

    [Fact]
    public void The_question_before_closing_takes_the_back_key_and_goes_when_the_video_is_made()
    {
        Install();
        Call(".MainActivity", "AskBeforeClosing");
        Frames(1);
        var question = Desktop.Layer.QuestionOverApp;
        // The pattern also fails on a null question, so no separate check is needed before using
        // it below.
        Assert.True(question is { IsShowing: true });
        Assert.Equal("Stop making the video?", Desktop.Layer.Root.Find("Question/Content/Title").GetComponent<Text>().Content);
        // the back key is the question's while it is up: the export under it never sees it
        Assert.True(Input.BackGoesToHost);
        question.Back();
        // Answering with back closes only the question, and the key then belongs to the app again.
        Assert.False(question.IsShowing);
        Assert.False(Input.BackGoesToHost);

        // asked again, then the video is made meanwhile: the question goes and the made video shows
        Call(".MainActivity", "AskBeforeClosing");
        var video = Path.Combine(Sub("Videos"), "made.mp4");
        // The file must exist, if only with one byte, because a missing video would lead to the
        // home screen instead.
        File.WriteAllBytes(video, new byte[] { 0 });
        Call(".QV_VideoCreatedPreviewActivity", "Call", video);
        Frames(1);
        // The question is about a video still being made, so it must not stay up over the finished
        // one.
        Assert.False(question.IsShowing);
        Assert.Equal("VideoCreated", Desktop.Showing);
    }

    [Fact]
    public void Multi_field_messages_carry_the_fields_in_order_separated_by_backquotes()
    {
        Install();
        var t = Theme();
        // The preview makes the host remember this theme and its tune; the arrangement answers
        // below are put together from them.
        Desktop.StartPreview(t, "/m/tune.m4a", "/v/bg.mp4");
        Frames(1);
        // Four fields: music, bundle address, template name and background video.
        Assert.Equal("UserData.FromPreview /m/tune.m4a`http://s/files/bundles/1_2.bundle`BalloonParty`/v/bg.mp4", SentNow().Single());

        Sent.Clear();
        // Making the theme puts the photos in front, joined by question marks in the order given,
        // followed by the same four fields.
        Desktop.Arranged(ArrangePurpose.MakeTheme, new List<string> { "/p/b.jpg", "/p/a.jpg", "/p/c.jpg" });
        // Re-ordering goes to another method and leaves out the background video, so it carries
        // four fields where making carries five.
        Desktop.Arranged(ArrangePurpose.ReOrder, new List<string> { "/p/c.jpg", "/p/a.jpg" });
        Frames(1);
        Assert.Equal(new[]
        {
            "UserData.FromArrangeImages /p/b.jpg?/p/a.jpg?/p/c.jpg`/m/tune.m4a`http://s/files/bundles/1_2.bundle`BalloonParty`/v/bg.mp4",
            "UserData.AfterReArrangeImagesDone /p/c.jpg?/p/a.jpg`/m/tune.m4a`http://s/files/bundles/1_2.bundle`BalloonParty",
        }, SentNow());
    }

    [Fact]
    public void Photos_picked_for_the_apps_request_go_back_as_the_path_list()
    {
        Install();
        Call(".QV_PhotoSelectionActivity", "ImageSelection", 640, 480, 2, null, null, 50);
        Frames(1);
        var picker = Desktop.Layer.Get<PhotoPickerScreen>();
        Assert.Equal("Photos", Desktop.Showing);
        // The request's 640, 480 and 2 become the target width, the target height and the number
        // of photos wanted.
        Assert.Equal((2, 640, 480, PickPurpose.AppRequest), (picker.Wanted, picker.TargetWidth, picker.TargetHeight, picker.Purpose));
        Assert.Equal(Desktop.Options.PicturesFolder, picker.Folder);

        // Hands over the result as the picker would, without needing real pictures on disk.
        Desktop.PhotosPicked(PickPurpose.AppRequest, new List<string> { "/c/1.jpg", "/c/2.jpg" });
        // The screen closes at once, while the message may come some frames later and is therefore
        // awaited below.
        Assert.Null(Desktop.Showing);
        // A request that names no music and no theme the host can find: the photo list alone.
        Assert.True(Until(() => SentNow().Length > 0));
        Assert.Equal("ContentCreater._SpritePathString /c/1.jpg?/c/2.jpg", SentNow().Single());
    }

    [Fact]
    public void A_theme_the_host_cannot_tell_comes_back_from_re_arranging_as_a_new_photo_list()
    {
        // A theme of the app's own grid that no theme of the catalogue fits: the host knows no bundle for it.
        Install();
        RemoteConfig.ServerAddress = "http://127.0.0.1:9";
        Call(".QV_PhotoSelectionActivity", "ImageSelection", 720, 720, 2, null, null, 100);
        Desktop.PhotosPicked(PickPurpose.AppRequest, new List<string> { "/c/1.jpg", "/c/2.jpg" });
        // The first answer has to be out before the list is cleared, or it would be counted with
        // the one after arranging.
        Assert.True(Until(() => SentNow().Length > 0));
        Sent.Clear();
        Call(".QV_PhotoReArrangeActivity", "Call");
        Frames(1);
        Assert.Equal("Arrange", Desktop.Showing);
        var arrange = Desktop.Layer.Get<ArrangeScreen>();
        // The arrangement starts from the photos just picked, in their order, as the call itself
        // brings no list.
        Assert.Equal(new[] { "/c/1.jpg", "/c/2.jpg" }, arrange.Order);
        Desktop.Arranged(ArrangePurpose.MakeTheme, new List<string> { "/c/2.jpg", "/c/1.jpg" });
        Frames(1);
        // With no bundle known there is nothing to fill the theme fields with, so the new order
        // goes back the way the first pick did.
        Assert.Equal("ContentCreater._SpritePathString /c/2.jpg?/c/1.jpg", SentNow().Single());
    }

    [Fact]
    public void A_missing_created_video_goes_home_instead_of_a_broken_player()
    {
        Install();
        RemoteConfig.ServerAddress = "http://127.0.0.1:9";
        // The folder exists but the file was never made, so only the check for the file can send
        // this call home.
        Call(".QV_VideoCreatedPreviewActivity", "Call", Path.Combine(Dir, "nope.mp4"));
        Frames(1);
        Assert.Equal("Home", Desktop.Showing);
    }

    [Theory]
    [InlineData("Saved.")]
    [InlineData("Path copied: /home/someone/Videos/Glimora/Golden Vows for Mia & Leo 050127-0442…")]
    [InlineData("The photo could not be read: it is not a picture this app knows (JPEG, PNG, WebP, BMP or GIF); pick another photo or convert this one and try again, please.")]
    public void A_toast_shows_every_line_of_its_text(string text)
    {
        Install();
        Desktop.ShowToast(text);
        // The toast is not up at once after the request, so frames are stepped until one is
        // current.
        Assert.True(Until(() => Desktop.Toasts.Current != null));
        var label = Desktop.Toasts.Object.Find("Text").GetComponent<Text>();
        // The same limit of 160 characters is applied to the expected text, so the check holds for
        // short and long toasts alike.
        Assert.Equal(HostUi.Shorten(text, 160), label.Content);
        // The height the text asks for must fit the label it was given; a taller text would lose
        // its last lines.
        Assert.True(label.PreferredHeight <= label.Rect.Size.Y, $"{label.PreferredHeight} px of text in a label {label.Rect.Size.Y} px high");
        Assert.True(label.Rect.Size.Y < Desktop.Toasts.Object.Rect.Size.Y, "the box holds its text");
    }

    [Fact]
    public void Toasts_and_the_clipboard_through_the_platform_classes()
    {
        Install();
        var activity = HostPlatform.CurrentActivity;
        var context = activity.Call<HostObject>("getApplicationContext");
        var clipboard = activity.Call<HostObject>("getSystemService", "clipboard");
        // The clipboard and toast calls are made from inside a runnable handed to the activity, as
        // the app does for work on the UI thread.
        activity.Call("runOnUiThread", new HostRunnable(() =>
        {
            clipboard.Call("setPrimaryClip", HostPlatform.GetClass("android.content.ClipData").CallStatic("newPlainText", "brimvale", "copied words"));
            HostPlatform.GetClass("android.widget.Toast").CallStatic<HostObject>("makeText", context, "copied words", HostToast.LENGTH_SHORT).Call("show");
        }));
        Assert.True(Until(() => Desktop.Toasts.Current == "copied words"));
        // Both clipboard readers must return the copied words, which shows that the platform class
        // and the app's own helper look at the same text.
        Assert.Equal("copied words", HostPlatform.Clipboard.GetText());
        Assert.Equal("copied words", AppClipboard.GetText());
    }
}

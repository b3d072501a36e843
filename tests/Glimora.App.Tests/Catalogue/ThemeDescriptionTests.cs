/*
 * Feeds theme descriptions, as JSON text, to Processjson and checks the three places a result
 * reaches: Creator's text fields, the shared State, and the arguments of the ImageSelection call
 * that Host records. Description builds the JSON from a complete default element, so a test names
 * just the keys it changes. The tests that begin at DirectMakeAnimation start the server first,
 * because the description is then fetched over HTTP, and they follow the loading overlay until it
 * stays or goes. The last two tests cover clearing the screen with ResetData and leaving it with
 * CallHomeFromAndroid.
 */
using System.Text.Json.Nodes;
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;

namespace Glimora.App.Tests.Catalogue;

/// <summary>The host's make-a-theme message, the theme description and the photo request.</summary>
public class ThemeDescriptionTests : CatalogueTest
{
    const string Picker = ThemeDescription.PhotoPickerClass;

    /// <summary>
    /// Asks Host again on each read, so a test can poll its Count while a request is still on its
    /// way.
    /// </summary>
    IReadOnlyList<HostCall> PhotoRequests => Host.CallsTo(Picker, "ImageSelection");

    /// <summary>
    /// Each argument becomes one element of the JSON array, its pairs laid over the defaults. An
    /// empty pair array therefore gives one plain default element, not an empty description.
    /// </summary>
    static string Description(params (string Key, JsonNode Value)[][] elements) =>
        new JsonArray(elements.Select(e =>
        {
            // The default carries a background_video key, yet the tests below find
            // State.muteVideoPath null after a good description: the key does not end up there.
            var o = new JsonObject
            {
                ["animation_file"] = "http://h/b.bundle", ["animation_file_name"] = "Party", ["video_type"] = "Slide",
                ["animation_sound_file"] = "http://h/m.m4a", ["animation_sound_file_name"] = "m.m4a",
                ["number_of_image"] = 3, ["image_width"] = 720, ["image_height"] = 960, ["background_video"] = "ignored.mp4",
            };
            // The text "<remove>" deletes the key. A null value fails the JsonValue test and is
            // stored as JSON null, so a missing key and a null one are separate cases.
            foreach (var (k, v) in e) { if (v is JsonValue jv && jv.TryGetValue<string>(out var t) && t == "<remove>") o.Remove(k); else o[k] = v; }
            return (JsonNode)o;
        }).ToArray()).ToJsonString();

    /// <summary>
    /// Converts text and numbers to JsonNode at the call, which gives the tuples one common type.
    /// Without it, new[] with a string pair beside an int pair would not compile.
    /// </summary>
    static (string, JsonNode) M(string key, JsonNode value) => (key, value);

    [Fact]
    public void A_description_goes_into_the_fields_and_the_app_state_and_asks_for_photos()
    {
        // Uses 4 where the default is 3, so the count checked below must have come from this
        // override.
        Assert.True(Creator.Processjson(Description(new[] { M("number_of_image", 4) })));
        // Creator keeps numbers as text: the JSON number 4 is read back as "4".
        Assert.Equal(("http://h/b.bundle", "Party", "Slide", "http://h/m.m4a", "m.m4a", "4", "720", "960"),
            (Creator.AnimationURL, Creator.PrefabName, Creator.VideoType, Creator.AnimationSoundFile, Creator.AnimationSoundFileName, Creator.NoOfImage, Creator.ImageWidth, Creator.ImageHight));
        Assert.Equal(("http://h/b.bundle", "Party"), (State.AnimationURl, State.PrefabName));
        Assert.Equal(("720", "960", "Slide", "4"), (State.ImageWidth, State.ImageHight, State.VideoType, State.NoOfImage));
        Assert.Equal(("http://h/m.m4a", "m.m4a"), (State.AudioURL, State.AudioName));

        var call = Assert.Single(PhotoRequests);
        // The first argument is a wrapper around the activity, so its target is compared by
        // reference and the plain values are compared separately with Skip(1).
        Assert.Same(Host.Activity, ((HostObject)call.Args[0]).Target);
        // The order is width, height, count, sound address, sound name, then the value chosen from
        // video_type. The sizes are integers here, although Creator and State hold them as text.
        Assert.Equal(new object[] { 720, 960, 4, "http://h/m.m4a", "m.m4a", 100 }, call.Args.Skip(1).ToArray());
    }

    [Fact]
    public void A_newly_described_theme_drops_the_background_video_of_the_theme_before()
    {
        // A preview of another theme left its video in the app state; this theme must not play behind it.
        State.muteVideoPath = "/cache/other-theme.mp4";
        Assert.True(Creator.Processjson(Description(new[] { M("number_of_image", 2) })));
        Assert.Null(State.muteVideoPath);

        State.muteVideoPath = "/cache/other-theme.mp4";
        // PreviewManager has a Processjson of its own that writes to the same State, so it has to
        // drop the old video as well.
        var tile = new SceneObject("Tile").AddComponent<PreviewManager>();
        Assert.True(tile.Processjson(Description(new[] { M("number_of_image", 2) })));
        Assert.Null(State.muteVideoPath);

        // A description that cannot be read changes nothing, the video included.
        State.muteVideoPath = "/cache/other-theme.mp4";
        // An object in place of the array is refused. The video path must survive, so it may be
        // cleared only once the description has proved readable.
        Assert.False(Creator.Processjson("{}"));
        Assert.Equal("/cache/other-theme.mp4", State.muteVideoPath);
    }

    [Fact]
    public void The_last_element_wins_but_the_bundle_address_is_written_for_each()
    {
        // The second element names no video_type and so brings the default "Slide", which replaces
        // the "3D" of the first. The expected values are thus a whole last element, not a mixture.
        Assert.True(Creator.Processjson(Description(
            new[] { M("animation_file", "first.bundle"), M("animation_file_name", "First"), M("video_type", "3D"), M("number_of_image", 2) },
            new[] { M("animation_file", "second.bundle"), M("animation_file_name", "Second"), M("number_of_image", 5) })));
        Assert.Equal(("second.bundle", "Second", "Slide", "5"), (Creator.AnimationURL, Creator.PrefabName, Creator.VideoType, Creator.NoOfImage));
        Assert.Equal(("second.bundle", "Second"), (State.AnimationURl, State.PrefabName));
        // Two elements still lead to one request, made after the reading. Index 3 is the count,
        // behind the activity, the width and the height.
        Assert.Equal(5, Assert.Single(PhotoRequests).Args[3]);
    }

    /// <summary>
    /// The comparison is exact: another case, a trailing space or an empty text falls to 50.
    /// </summary>
    [Theory]
    [InlineData("Slide", 100)]
    [InlineData("slide", 50)]
    [InlineData("SLIDE", 50)]
    [InlineData("Slide ", 50)]
    [InlineData("3D", 50)]
    [InlineData("", 50)]
    public void Only_Slide_exactly_sends_100(string videoType, int expected)
    {
        Assert.True(Creator.Processjson(Description(new[] { M("video_type", videoType) })));
        Assert.Equal(expected, Assert.Single(PhotoRequests).Args[6]);
    }

    /// <summary>
    /// Each row is count, width, height and whether a photo request goes out. The casts matter,
    /// since the test method takes JsonNode parameters and a bare number would be boxed as an int.
    /// </summary>
    public static IEnumerable<object[]> Sizes()
    {
        yield return new object[] { (JsonNode)3, (JsonNode)720, (JsonNode)960, true };
        yield return new object[] { (JsonNode)"3", (JsonNode)"720", (JsonNode)"960", true };
        // Surrounding spaces and a plus sign are accepted, so the request gets 3. The state still
        // keeps the text as it came, " +3 ", because it is compared with count.ToString().
        yield return new object[] { (JsonNode)" +3 ", (JsonNode)"720", (JsonNode)"960", true };
        yield return new object[] { (JsonNode)"", (JsonNode)"720", (JsonNode)"960", false };
        yield return new object[] { (JsonNode)"three", (JsonNode)"720", (JsonNode)"960", false };
        // A fraction is refused, not rounded: 720.5 sends no request.
        yield return new object[] { (JsonNode)3, (JsonNode)720.5, (JsonNode)960, false };
        // 99999999999 is above 2147483647, the largest int, so it counts as unreadable and does
        // not wrap round.
        yield return new object[] { (JsonNode)3, (JsonNode)720, (JsonNode)"99999999999", false };
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Numbers_as_JSON_numbers_or_text_give_the_same_request(JsonNode count, JsonNode width, JsonNode height, bool sent)
    {
        Assert.Equal(sent, Creator.Processjson(Description(new[] { M("number_of_image", count), M("image_width", width), M("image_height", height) })));
        if (sent) Assert.Equal(new object[] { 720, 960, 3 }, Assert.Single(PhotoRequests).Args.Skip(1).Take(3).ToArray());
        else Assert.Empty(PhotoRequests);
        // the description is stored either way, as text
        Assert.Equal(count.ToString(), State.NoOfImage);
    }

    [Fact]
    public void An_empty_description_changes_nothing_and_makes_no_request()
    {
        Assert.False(Creator.Processjson("[]"));
        Assert.Equal(("", "", ""), (Creator.AnimationURL, Creator.NoOfImage, Creator.VideoType));
        // These are empty strings, whereas a bad description leaves State.ImageWidth null. An
        // empty array therefore gets as far as writing to the state, and the missing numbers then
        // stop the request.
        Assert.Equal(("", "", "", ""), (State.ImageWidth, State.ImageHight, State.VideoType, State.NoOfImage));
        Assert.Empty(PhotoRequests);
    }

    /// <summary>
    /// Each row is a label, the JSON, and the bundle address and prefab name expected in State
    /// after the failure.
    /// </summary>
    public static IEnumerable<object[]> BadDescriptions()
    {
        yield return new object[] { "not JSON", "{oops", "", "" };
        // Cutting off the first and last character takes the brackets from a one-element array and
        // leaves a bare object.
        yield return new object[] { "an object", Description(new (string, JsonNode)[0])[1..^1], "", "" };
        // The address and the name are already in State when the missing video_type ends the
        // reading, so both remain.
        yield return new object[] { "video_type missing", Description(new[] { M("video_type", "<remove>") }), "http://h/b.bundle", "Party" };
        yield return new object[] { "sound name null", Description(new[] { M("animation_sound_file_name", null) }), "http://h/b.bundle", "Party" };
        // Shows that State is written during the reading: the second element's address has
        // replaced the first, but its name is missing, so "two.bundle" stands beside the first
        // element's "Party".
        yield return new object[] { "second lacks the name", Description(new (string, JsonNode)[0], new[] { M("animation_file", "two.bundle"), M("animation_file_name", "<remove>") }), "two.bundle", "Party" };
    }

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_bad_description_keeps_what_was_read_and_hands_nothing_on(string what, string json, string bundle, string prefab)
    {
        // The label is passed as the failure message, so a failing row names its case.
        Assert.False(Creator.Processjson(json), what);
        Assert.Equal((bundle, prefab), (State.AnimationURl ?? "", State.PrefabName ?? ""));
        // Width and sound reach State after the whole description has been read, so a failure at
        // any element leaves them null.
        Assert.Null(State.ImageWidth);
        Assert.Null(State.AudioURL);
        Assert.Empty(PhotoRequests);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("theme description:"));
    }

    [Fact]
    public void A_failing_photo_picker_is_dropped()
    {
        // The call is recorded even though it fails, which is why one request is still found.
        // Processjson answers with false and lets no exception out.
        Host.Fail(Picker, "ImageSelection");
        Assert.False(Creator.Processjson(Description(new (string, JsonNode)[0])));
        Assert.Single(PhotoRequests);
    }

    [Fact]
    public async Task Make_a_theme_from_the_host_fetches_its_description_and_asks_for_photos()
    {
        await StartServer();
        // The text is split at '_': 12 is the category, 5 the theme, and the third part has no
        // effect, as the request path ending in 12/5 shows.
        Creator.DirectMakeAnimation("12_5_x");
        Assert.True(OverlayShowing);
        Assert.True(RunUntilReal(() => PhotoRequests.Count == 1));
        Assert.Equal(Server.BaseUrl + "/files/bundles/12_5.bundle", State.AnimationURl);
        Assert.Equal(new object[] { 720, 960, 5, Server.BaseUrl + "/files/music/12_5.m4a", "12_5.m4a", 100 }, PhotoRequests[0].Args.Skip(1).ToArray());
        Assert.Equal(1, RequestsTo("/api/theme/99/12/5"));
        // the overlay stays over the host's photo picker until the theme is placed
        Assert.True(OverlayShowing);
    }

    /// <summary>
    /// "12__5" splits into 12, an empty part and 5, so it passes the check for two parts and fails
    /// later for want of an address. "1205" and the empty text fail that check itself. The row with
    /// null expects no log line; the test then checks that the server was asked.
    /// </summary>
    [Theory]
    [InlineData("12__5", "theme description 12_: no address to ask")]
    [InlineData("12_99", null)]
    [InlineData("1205", "DirectMakeAnimation: '1205' is not a category and a theme number joined by '_'")]
    [InlineData("", "DirectMakeAnimation: '' is not a category and a theme number joined by '_'")]
    public async Task A_theme_that_cannot_be_made_takes_the_overlay_away_and_says_so(string status, string logLine)
    {
        await StartServer();
        Creator.DirectMakeAnimation(status);
        Assert.True(RunUntilReal(() => !OverlayShowing));
        // Toasts are read after the host's UI thread has had its turn, here and in the next test.
        Host.RunUiThread();
        Assert.Single(Host.Toasts);
        Assert.Empty(PhotoRequests);
        if (logLine != null) Assert.Contains(logLine, Log.Messages);
        else Assert.Equal(1, RequestsTo("/api/theme/99/12/99"));
    }

    [Fact]
    public async Task A_description_that_does_not_parse_takes_the_overlay_away()
    {
        await StartServer();
        // Whatever is appended after '#' becomes a URL fragment, which HTTP does not send. The
        // server thus answers with the picture, which is not JSON.
        State.PreviewURL = Server.BaseUrl + "/files/pictures/12_1.png#";
        Creator.DirectMakeAnimation("12_1");
        Assert.True(RunUntilReal(() => !OverlayShowing));
        Host.RunUiThread();
        Assert.Equal(new[] { "Could not read this theme" }, Host.Toasts);
    }

    [Fact]
    public void Reset_empties_the_three_parents_overlay_included_and_the_lists()
    {
        Reader.APPID = "99"; Reader.CATEGORYID = "12";
        Reader.Processjson(Page(1, 3), 1);
        Reader.CategoryTextList.Add(new CategoryText());
        new SceneObject("Button").SetParent(Creator.Parent2);
        new SceneObject("Theme").SetParent(Creator.Parent1);
        var overlay = State.CreateLoading(Creator.Parent1, "ScreenLoading");
        // This object hangs under none of the three parents, so emptying them would not reach it;
        // ResetData has to let go of the reference itself.
        UserData.Instance.PreviousPreview = SceneObject.CreateDetached("Template");

        Creator.ResetData();
        Frames(1);
        Assert.Empty(Creator.Parent.Children);
        Assert.Empty(Creator.Parent1.Children);
        Assert.Empty(Creator.Parent2.Children);
        Assert.False(overlay.IsAlive);
        Assert.Empty(Reader.PreviewList);
        Assert.Empty(Reader.CategoryTextList);
        Assert.Null(UserData.Instance.PreviousPreview);
    }

    [Fact]
    public void Going_home_hides_the_panels_resets_and_opens_the_hosts_main_screen()
    {
        Creator.ButtonPanel.SetActive(true);
        Creator.videoPanel.SetActive(true);
        Creator.ButtonPanelPreview.SetActive(true);
        new SceneObject("Theme").SetParent(Creator.Parent1);
        // Forgets the calls made during the set-up, so the single call found below belongs to
        // going home.
        Host.Clear();

        Creator.CallHomeFromAndroid();
        Frames(1);
        Assert.False(Creator.ButtonPanel.ActiveSelf || Creator.videoPanel.ActiveSelf || Creator.ButtonPanelPreview.ActiveSelf);
        Assert.Empty(Creator.Parent1.Children);
        Assert.Single(Host.CallsTo(".MainActivity", "Call"));
    }
}

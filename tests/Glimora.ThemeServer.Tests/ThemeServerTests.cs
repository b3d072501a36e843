/*
 * Checks the theme server over real HTTP, and the theme listing of ThemeCatalogue by direct calls.
 * For each test, InitializeAsync starts a server on a fresh TestContent and DisposeAsync takes
 * both down, so tests can change files without affecting one another. Most requests go through
 * GetJson, which also checks status and media type, while RawGet writes to a socket where the
 * exact request target matters. ThemeLineTests needs no server and builds its own small catalogue
 * folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Glimora.ThemeServer.Tests;

public sealed class ThemeServerTests : IAsyncLifetime
{
    readonly TestContent content = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    ThemeServerHost server;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync() => server = await ThemeServerHost.StartAsync(content.Root);

    public async Task DisposeAsync()
    {
        // The server stops before the content folder is deleted, so that it holds no file open
        // during the delete.
        await server.StopAsync();
        http.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The JSON media type is required for error replies too, so a test that expects a failure
    /// passes its status and still gets a parsed body.
    /// </summary>
    async Task<JsonNode> GetJson(string path, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var r = await http.GetAsync(server.BaseUrl + path);
        Assert.Equal(expected, r.StatusCode);
        Assert.StartsWith("application/json", r.Content.Headers.ContentType?.MediaType);
        return JsonNode.Parse(await r.Content.ReadAsStringAsync());
    }

    /// <summary>Sends the request line as written, so no client-side normalisation hides a traversal.</summary>
    async Task<(int Status, string Text)> RawGet(string target)
    {
        var uri = new Uri(server.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        using var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its reply. ReadToEndAsync
        // depends on that, as it returns only at the end of the stream.
        var request = $"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // The reply starts like "HTTP/1.1 404 Not Found", so the second word is the status. The
        // returned text is the whole reply, headers included.
        var status = int.Parse(text.Split(' ')[1]);
        return (status, text);
    }

    [Fact]
    public void Binds_loopback_on_a_free_port()
    {
        var uri = new Uri(server.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
    }

    [Fact]
    public async Task Category_list_holds_the_categories_of_the_application()
    {
        var list = await GetJson("/api/categories/99");
        var data = list["data"]!.AsArray();
        // Compares order as well as content: the list must follow the order of the catalogue file.
        Assert.Equal(TestContent.Categories.Select(c => c.Id), data.Select(c => (string)c["id"]));
        Assert.Equal("Birthday", (string)data[0]["category_name"]);
        Assert.All(data, c => Assert.Equal("99", (string)c["application_id"]));

        var other = await GetJson("/api/categories/42");
        Assert.Equal("9", (string)other["data"]![0]["id"]);
        // An unknown application gives an empty list with status 200, not a 404.
        Assert.Empty((await GetJson("/api/categories/7"))["data"]!.AsArray());
    }

    [Theory]
    // category (theme count), page, expected theme numbers on that page
    [InlineData("1", 1, 1, 6)]    // 14 themes: 6, 6, 2, then nothing
    [InlineData("1", 2, 7, 6)]
    [InlineData("1", 3, 13, 2)]
    [InlineData("1", 4, 0, 0)]
    [InlineData("1", 1000, 0, 0)]
    [InlineData("2", 1, 1, 1)]    // 1 theme
    [InlineData("2", 2, 0, 0)]
    [InlineData("3", 1, 1, 6)]    // exactly one full page
    [InlineData("3", 2, 0, 0)]
    [InlineData("4", 2, 7, 1)]    // 7 themes: the seventh alone on page 2
    public async Task Theme_pages_hold_at_most_six_in_order(string category, int page, int first, int count)
    {
        var arr = (await GetJson($"/api/themes/99/{category}/{page}")).AsArray();
        Assert.Equal(count, arr.Count);
        // TextOf evens out the ids, which are JSON numbers in category 1 and strings in the
        // others.
        var ids = arr.Select(t => ThemeCatalogue.TextOf(t["theme_id"])).ToArray();
        // Page 3 of category 1 has first 13 and count 2, so 13 and 14 are expected. With count 0
        // the sequence is empty whatever first is.
        Assert.Equal(Enumerable.Range(first, count).Select(n => n.ToString()), ids);
    }

    [Fact]
    public async Task Theme_records_carry_absolute_addresses_that_the_server_serves()
    {
        var theme = (await GetJson("/api/themes/99/1/1"))[0]!;
        Assert.Equal(server.BaseUrl + "/files/pictures/1_1.png", (string)theme["theme_image"]);
        // Path members become absolute addresses, even this one that names a folder, while the
        // bare file name below stays as stored.
        Assert.Equal(server.BaseUrl + "/files/previews", (string)theme["animation_preview_file"]);
        Assert.Equal("1_1.bundle", (string)theme["animation_preview_file_name"]);
        Assert.Equal("picture", await http.GetStringAsync((string)theme["theme_image"]));
    }

    [Theory]
    [InlineData("1", "1", "3")]     // numeric members stay numbers
    [InlineData("4", "7", "3")]     // string members stay strings
    public async Task Description_is_an_array_with_the_eight_members(string category, string theme, string count)
    {
        var arr = (await GetJson($"/api/theme/99/{category}/{theme}")).AsArray();
        var d = Assert.Single(arr)!.AsObject();
        foreach (var member in new[] { "animation_file", "animation_file_name", "video_type", "animation_sound_file",
                     "animation_sound_file_name", "number_of_image", "image_width", "image_height" })
            Assert.True(d.ContainsKey(member), member);
        Assert.Equal(count, ThemeCatalogue.TextOf(d["number_of_image"]));
        // TextOf hides the difference between 720 and "720", so the JSON kind is checked
        // separately.
        Assert.Equal(category == "1" ? System.Text.Json.JsonValueKind.Number : System.Text.Json.JsonValueKind.String,
            d["image_width"]!.GetValueKind());
        // The bundle's address names the SHA-256 of the file served there: a cache keys by the content, and a
        // rebuilt bundle gets a new address. A record whose file is not there keeps its plain address.
        var plain = $"{server.BaseUrl}/files/bundles/{category}_{theme}.bundle";
        var bundleFile = Path.Combine(server.ContentRoot, "files", "bundles", $"{category}_{theme}.bundle");
        // Theme 4_7 has no bundle on disk and takes this branch; 1_1 takes the other.
        if (!File.Exists(bundleFile)) Assert.Equal(plain, (string)d["animation_file"]);
        else
        {
            var sha = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(bundleFile))).ToLowerInvariant();
            Assert.Equal($"{plain}?sha256={sha}", (string)d["animation_file"]);
            Assert.Equal(File.ReadAllBytes(bundleFile), await http.GetByteArrayAsync((string)d["animation_file"]));
            // One added byte changes the content and length, and the write time is moved a minute
            // ahead. A hash remembered against the old time or size can then not pass for the
            // current one.
            File.WriteAllBytes(bundleFile, File.ReadAllBytes(bundleFile).Concat(new byte[] { 0 }).ToArray());
            File.SetLastWriteTimeUtc(bundleFile, DateTime.UtcNow.AddMinutes(1));
            var rebuilt = (string)(await GetJson($"/api/theme/99/{category}/{theme}")).AsArray()[0]!["animation_file"];
            Assert.StartsWith(plain + "?sha256=", rebuilt);
            Assert.NotEqual((string)d["animation_file"], rebuilt);
        }
        var music = $"{server.BaseUrl}/files/music/{category}_{theme}.m4a";
        var musicFile = Path.Combine(server.ContentRoot, "files", "music", $"{category}_{theme}.m4a");
        // TestContent writes no music files, so both cases expect the plain address here.
        Assert.Equal(File.Exists(musicFile) ? music + "?sha256=" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(musicFile))).ToLowerInvariant() : music,
            (string)d["animation_sound_file"]);
        // The video address carries no hash, even for 1_1, whose video exists.
        Assert.Equal($"{server.BaseUrl}/files/videos/{category}_{theme}.mp4", (string)d["background_video"]);

        var bundle = await http.GetAsync(server.BaseUrl + "/files/bundles/1_1.bundle");
        Assert.Equal("application/zip", bundle.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// A page must be a whole number from 1 up that fits the range: 0, -1, abc and 99999999999 give
    /// 400. A page past the end is not an error but an empty list. Theme 15 is one past the 14 of
    /// category 1.
    /// </summary>
    [Theory]
    [InlineData("/api/themes/99/77/1", 404)]         // unknown category
    [InlineData("/api/themes/42/1/1", 404)]          // category of another application
    [InlineData("/api/themes/99/1/abc", 400)]        // non-numeric page
    [InlineData("/api/themes/99/1/0", 400)]
    [InlineData("/api/themes/99/1/-1", 400)]
    [InlineData("/api/themes/99/1/99999999999", 400)]
    [InlineData("/api/theme/99/1/15", 404)]          // unknown theme
    [InlineData("/api/theme/99/77/1", 404)]
    [InlineData("/api/themes/99/..%2F..%2Fsecret/1", 404)]
    [InlineData("/nothing/here", 404)]
    [InlineData("/files", 404)]
    [InlineData("/files/", 404)]
    [InlineData("/files/bundles/none.bundle", 404)]
    public async Task Bad_requests_get_a_json_error(string path, int status)
    {
        var error = await GetJson(path, (HttpStatusCode)status);
        Assert.Equal(status, (int)error["status"]);
        Assert.False(string.IsNullOrEmpty((string)error["error"]));
    }

    /// <summary>
    /// The targets spell the same idea in several ways: plain and percent-encoded dots, encoded
    /// slashes (%2f) and backslashes (%5c), a doubled slash, links, a hidden file and a drive
    /// letter. RawGet is needed because HttpClient would collapse ".." before sending.
    /// </summary>
    [Theory]
    [InlineData("/files/../catalogue/categories.json")]
    [InlineData("/files/%2e%2e/catalogue/categories.json")]
    [InlineData("/files/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/files/..%2f..%2fsecret.txt")]
    [InlineData("/files/..%5c..%5csecret.txt")]
    [InlineData("/files/pictures/..\\..\\..\\secret.txt")]
    [InlineData("/files//etc/passwd")]
    [InlineData("/files/%2fetc%2fpasswd")]
    [InlineData("/files/link-file.txt")]          // link to a file outside the root
    [InlineData("/files/link-dir/secret.txt")]    // link to a folder outside the root
    [InlineData("/files/.hidden")]
    [InlineData("/../secret.txt")]
    [InlineData("http://127.0.0.1/../secret.txt")]  // absolute-form request target
    [InlineData("/files/C:/secret.txt")]
    public async Task Nothing_outside_the_served_root_is_readable(string target)
    {
        var (status, text) = await RawGet(target);
        // Any 4xx will do, since a malformed target may be refused before it gets as far as the
        // file lookup.
        Assert.InRange(status, 400, 499);
        Assert.DoesNotContain(TestContent.Secret, text);
        // categories.json lies inside Root but not under files, so even this part of the content
        // must not come back through a file address.
        Assert.DoesNotContain("\"category_name\"", text);
        Assert.DoesNotContain("root:", text);
    }

    /// <summary>
    /// Where the link leads decides, not that it is a link: alias.png points to 1_1.png in the same
    /// folder.
    /// </summary>
    [Fact]
    public async Task A_link_that_stays_inside_the_root_is_served()
    {
        Assert.Equal("picture", await http.GetStringAsync(server.BaseUrl + "/files/pictures/alias.png"));
    }

    /// <summary>
    /// The file has 1000 bytes, numbered 0 to 999. An open end runs to 999, "-10" means the last
    /// ten bytes, and an end of 5000 is cut to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-199", 100, 199)]
    [InlineData("bytes=990-", 990, 999)]
    [InlineData("bytes=-10", 990, 999)]
    [InlineData("bytes=0-5000", 0, 999)]
    public async Task Video_ranges_give_partial_content(string range, int from, int to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/files/videos/1_1.mp4");
        // Added without validation so that the header goes out exactly as written in the test
        // data.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var r = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        Assert.Equal("video/mp4", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(new ContentRangeHeaderValue(from, to, 1000), r.Content.Headers.ContentRange);
        // Both ends of a byte range are inclusive but the end of a C# slice is not, hence to + 1:
        // 100-199 is 100 bytes.
        Assert.Equal(content.VideoBytes[from..(to + 1)], await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Unsatisfiable_range_and_head_and_other_methods()
    {
        using (var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/files/videos/1_1.mp4"))
        {
            // The start, not just the end, lies past the last byte, so there is nothing to cut the
            // range down to and 416 is due.
            request.Headers.TryAddWithoutValidation("Range", "bytes=5000-6000");
            using var r = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, r.StatusCode);
        }
        using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.BaseUrl + "/files/videos/1_1.mp4")))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            // HEAD must report the full length although it sends no body.
            Assert.Equal(1000, head.Content.Headers.ContentLength);
            Assert.Equal("bytes", string.Join(",", head.Headers.AcceptRanges));
        }
        using (var post = await http.PostAsync(server.BaseUrl + "/files/videos/1_1.mp4", new StringContent("x")))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public async Task Oversized_requests_are_refused()
    {
        // Only the 4xx class is asserted for the long path, while the oversized header below must
        // give exactly 431.
        var (status, _) = await RawGet("/files/" + new string('a', 10_000));
        Assert.InRange(status, 400, 499);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/config");
        request.Headers.TryAddWithoutValidation("X-Big", new string('b', 20_000));
        using var r = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, r.StatusCode);
    }

    [Fact]
    public async Task Config_gives_the_four_addresses_and_they_answer()
    {
        var config = (await GetJson("/config")).AsObject();
        // Sorted before comparing, so the order of members in the reply does not matter.
        Assert.Equal(new[] { "Category", "Home", "Preview", "Theme" }, config.Select(p => p.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(config, p => Assert.StartsWith(server.BaseUrl, (string)p.Value));

        // Each address is a base to which the application, category and page or theme are
        // appended. Page 3 of 14 themes therefore holds 2.
        var categories = JsonNode.Parse(await http.GetStringAsync((string)config["Category"] + "/99"));
        Assert.Equal(4, categories!["data"]!.AsArray().Count);
        var page = JsonNode.Parse(await http.GetStringAsync((string)config["Theme"] + "/99/1/3"));
        Assert.Equal(2, page!.AsArray().Count);
        var description = JsonNode.Parse(await http.GetStringAsync((string)config["Preview"] + "/99/1/2"));
        Assert.Equal("Template1_2", (string)description![0]["animation_file_name"]);
    }

    [Fact]
    public async Task Config_file_in_the_content_replaces_the_defaults()
    {
        // The server is already running, so the file has to be picked up after start. It replaces
        // the defaults as a whole: Theme is not filled in.
        File.WriteAllText(Path.Combine(content.Root, "catalogue", "config.json"),
            """{"Category": "/api/categories", "Home": "com.example.Home", "Extra": 5}""");
        var config = (await GetJson("/config")).AsObject();
        // A value starting with a slash gets the server address in front; the other text and the
        // number pass through as they are.
        Assert.Equal(server.BaseUrl + "/api/categories", (string)config["Category"]);
        Assert.Equal("com.example.Home", (string)config["Home"]);
        Assert.Equal("5", ThemeCatalogue.TextOf(config["Extra"]));
        Assert.False(config.ContainsKey("Theme"));
    }

    [Fact]
    public async Task A_broken_catalogue_file_is_a_server_error_and_the_server_keeps_serving()
    {
        // Only category 3 is damaged. Its request gives 500, and category 1 must still return a
        // full page from the same server.
        File.WriteAllText(Path.Combine(content.Root, "catalogue", "themes", "3.json"), "{ not json");
        var error = await GetJson("/api/themes/99/3/1", HttpStatusCode.InternalServerError);
        Assert.Equal(500, (int)error["status"]);
        Assert.Equal(6, (await GetJson("/api/themes/99/1/1")).AsArray().Count);
    }

    [Fact]
    public async Task Requests_are_counted()
    {
        // Compared as a difference, so requests made earlier do not matter. The failed request
        // counts too, and the newest entry is last.
        var before = server.RequestCount;
        await http.GetStringAsync(server.BaseUrl + "/config");
        await http.GetAsync(server.BaseUrl + "/missing");
        Assert.Equal(before + 2, server.RequestCount);
        Assert.Equal("/missing", server.RecentRequests[^1]);
    }

    [Fact]
    public void Theme_lines_for_the_command_line()
    {
        var lines = new ThemeCatalogue(content.Root).ListThemeLines().ToList();
        // The category of application 42 adds no line to the 28.
        Assert.Equal(14 + 1 + 6 + 7, lines.Count);
        // The fields are key, category, video type and theme name. Odd theme numbers are "Slide",
        // so both the first line and 4_7 show it.
        Assert.Equal("1_1 Birthday Slide Theme 1_1", lines[0]);
        Assert.Equal("4_7 Anniversary Slide Theme 4_7", lines[^1]);
    }
}

/// <summary>The theme lines of a catalogue with records that miss members.</summary>
public sealed class ThemeLineTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "glimora-lines-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // If the test never created the folder, Delete throws DirectoryNotFoundException, which is
        // an IOException and is ignored as well.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_category_with_neither_id_nor_name_lists_nothing_and_the_others_are_listed()
    {
        Directory.CreateDirectory(Path.Combine(root, "catalogue", "themes"));
        File.WriteAllText(Path.Combine(root, "catalogue", "categories.json"), """
            { "data": [ { "application_id": "99" }, { "application_id": "99", "id": "3", "category_name": "Love Slide" } ] }
            """);
        File.WriteAllText(Path.Combine(root, "catalogue", "themes", "3.json"), """[ { "theme_id": "2", "video_type": "Slide" } ]""");
        // The space in "Love Slide" becomes an underscore, so the category stays one word between
        // spaces. The record has no theme_name, which leaves the line ending in a space.
        Assert.Equal(new[] { "3_2 Love_Slide Slide " }, new ThemeCatalogue(root).ListThemeLines());
    }
}

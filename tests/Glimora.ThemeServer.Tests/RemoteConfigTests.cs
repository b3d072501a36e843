/*
 * Runs the engine's configuration client against a real theme server on a temporary content
 * folder, and against addresses that fail. A test sets ServerAddress, awaits FetchAsync, and then
 * reads the outcome from its result, Error and GetString. RemoteConfig and Log are static, so what
 * one test leaves there would reach the next; the constructor and Dispose clear it around each
 * test. Whatever goes wrong, the fetch returns false and GetString answers "Default".
 */
using Glimora.Engine;

namespace Glimora.ThemeServer.Tests;

/// <summary>The engine's remote-configuration client against the real server.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    static readonly string[] Keys = { "Category", "Home", "Preview", "Theme" };
    readonly TestContent content = new();
    public RemoteConfigTests()
    {
        RemoteConfig.Reset();
        // The stopped-server test expects exactly one matching warning, so lines logged by earlier
        // tests must be gone.
        Log.Clear();
    }

    public void Dispose()
    {
        RemoteConfig.Reset();
        // Without this the next test could start with the address of a server that has already
        // stopped.
        RemoteConfig.ServerAddress = null;
        content.Dispose();
    }

    [Fact]
    public async Task Values_come_from_the_server()
    {
        await using var server = await ThemeServerHost.StartAsync(content.Root);
        RemoteConfig.ServerAddress = server.BaseUrl;
        Assert.Equal("Default", RemoteConfig.GetString("Category")); // nothing fetched yet
        Assert.True(await RemoteConfig.FetchAsync());
        Assert.True(RemoteConfig.IsDone);
        Assert.True(RemoteConfig.Succeeded);
        Assert.Equal(server.BaseUrl + "/api/categories", RemoteConfig.GetString("Category"));
        Assert.Equal(server.BaseUrl + "/api/themes", RemoteConfig.GetString("Theme"));
        Assert.Equal("Default", RemoteConfig.GetString("NoSuchKey"));
        Assert.Equal("Default", RemoteConfig.GetString(null));
    }

    [Fact]
    public async Task A_key_the_server_leaves_out_reads_Default()
    {
        // One case per key: a path that comes back with the server's address in front, a null, an
        // empty string, and Preview left out altogether.
        File.WriteAllText(Path.Combine(content.Root, "catalogue", "config.json"), """{"Category": "/api/categories", "Home": null, "Theme": ""}""");
        await using var server = await ThemeServerHost.StartAsync(content.Root);
        // The trailing slash must not show up doubled in the values read below.
        RemoteConfig.ServerAddress = server.BaseUrl + "/";
        Assert.True(await RemoteConfig.FetchAsync());
        Assert.Equal(server.BaseUrl + "/api/categories", RemoteConfig.GetString("Category"));
        Assert.Equal("Default", RemoteConfig.GetString("Home"));
        Assert.Equal("Default", RemoteConfig.GetString("Preview"));
        Assert.Equal("", RemoteConfig.GetString("Theme")); // an empty value is a value
    }

    [Fact]
    public async Task A_stopped_server_gives_Default_for_all_four_keys()
    {
        var server = await ThemeServerHost.StartAsync(content.Root);
        // Taken while the server runs, so the fetch goes to a port that was just given up and
        // nothing answers.
        var address = server.BaseUrl;
        await server.StopAsync();
        RemoteConfig.ServerAddress = address;
        Assert.False(await RemoteConfig.FetchAsync());
        Assert.True(RemoteConfig.IsDone);
        Assert.False(RemoteConfig.Succeeded);
        Assert.NotNull(RemoteConfig.Error);
        Assert.All(Keys, k => Assert.Equal("Default", RemoteConfig.GetString(k)));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Remote config: "));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/config")]
    public async Task A_missing_or_bad_address_fails_quietly(string address)
    {
        // Null is no address, the second text does not parse as one, and the ftp one is a
        // well-formed URI that only its scheme rules out.
        RemoteConfig.ServerAddress = address;
        Assert.False(await RemoteConfig.FetchAsync());
        Assert.All(Keys, k => Assert.Equal("Default", RemoteConfig.GetString(k)));
        Assert.NotNull(RemoteConfig.Error);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        // A listener that accepts and then says nothing.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // Accepting lets the connection succeed, so the wait for a reply is what runs out.
            var accept = listener.AcceptTcpClientAsync();
            RemoteConfig.ServerAddress = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
            RemoteConfig.Timeout = TimeSpan.FromMilliseconds(300);
            // The client should give up after 300 ms; the 10 second limit makes a client that
            // ignores its timeout fail the test and not hang it.
            Assert.False(await RemoteConfig.FetchAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Contains("no answer", RemoteConfig.Error);
            Assert.Equal("Default", RemoteConfig.GetString("Home"));
            (await accept).Dispose();
        }
        finally
        {
            // Timeout is static, so the short value would otherwise carry over into later tests
            // and could fail their fetches.
            RemoteConfig.Timeout = TimeSpan.FromSeconds(5);
            listener.Stop();
        }
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ broken")]
    public async Task A_reply_that_is_not_a_json_object_stores_nothing(string reply)
    {
        // The first reply is valid JSON but an array, the second does not parse; both must end the
        // same way.
        File.WriteAllText(Path.Combine(content.Root, "files", "config.json"), reply);
        await using var server = await ThemeServerHost.StartAsync(content.Root);
        // The address carries its own path, so the file written above is fetched as the
        // configuration.
        RemoteConfig.ServerAddress = server.BaseUrl + "/files/config.json";
        Assert.False(await RemoteConfig.FetchAsync());
        Assert.All(Keys, k => Assert.Equal("Default", RemoteConfig.GetString(k)));
    }

    [Theory]
    [InlineData("/files/missing.json", "HTTP 404")]
    [InlineData("/files/big.json", "reply too large")]
    public async Task A_refused_or_oversized_reply_says_why_and_stores_nothing(string path, string why)
    {
        // Larger than the configuration may be (a quarter of a megabyte), and valid JSON, so only its size refuses it.
        File.WriteAllText(Path.Combine(content.Root, "files", "big.json"), "{\"Home\": \"" + new string('x', 300 * 1024) + "\"}");
        await using var server = await ThemeServerHost.StartAsync(content.Root);
        RemoteConfig.ServerAddress = server.BaseUrl + path;
        Assert.False(await RemoteConfig.FetchAsync());
        Assert.Contains(why, RemoteConfig.Error);
        // big.json does hold a Home value, so "Default" for that key shows that nothing of the
        // refused reply was kept.
        Assert.All(Keys, k => Assert.Equal("Default", RemoteConfig.GetString(k)));
    }
}

/*
 * Checks that a loopback socket can listen before the theme server exists and then be handed to
 * it. The tests open a listener, take the port from its Url, and either start a server on it or
 * dispose it. After the handover the server owns the socket, so stopping the server is what closes
 * it and frees the port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Glimora.ThemeServer.Tests;

/// <summary>The server started on a socket that listened before it: what was sent meanwhile is answered.</summary>
public sealed class LoopbackListenerTests : IDisposable
{
    readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task A_request_sent_before_the_server_starts_is_answered_once_it_has()
    {
        var listener = LoopbackListener.Open(out var why);
        Assert.True(listener != null, why);
        var uri = new Uri(listener.Url);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);

        // Connected and sent while nothing serves yet: the kernel holds the connection.
        using var early = new TcpClient();
        await early.ConnectAsync(uri.Host, uri.Port);
        var stream = early.GetStream();
        // "Connection: close" makes the server end the stream after its reply. The ReadToEndAsync
        // below returns only at that end, so a kept-alive connection would run into the 20 second
        // limit.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /config HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));

        var server = ThemeServerHost.Start(content.Root, listener);
        try
        {
            Assert.Equal(listener.Url, server.BaseUrl);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.StartsWith("HTTP/1.1 200", text);
            // The JSON starts four characters after the index found, past the blank line that ends
            // the headers.
            var body = JsonNode.Parse(text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
            Assert.Equal(listener.Url + "/api/categories", (string)body["Category"]);

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            // A second connection shows that the server goes on accepting after the one that was
            // already waiting.
            using var later = await http.GetAsync(server.BaseUrl + "/api/categories/99");
            Assert.Equal(HttpStatusCode.OK, later.StatusCode);
        }
        finally { await server.StopAsync(); }

        // Stopped, the server closed the socket it was given: nothing listens there any more.
        using var after = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(async () => await after.ConnectAsync(uri.Host, uri.Port));
    }

    [Fact]
    public void A_listener_given_to_one_server_cannot_be_given_to_another()
    {
        var listener = LoopbackListener.Open(out _);
        var server = ThemeServerHost.Start(content.Root, listener);
        // The finally stops the first server, which also closes the shared listener.
        try { Assert.Throws<InvalidOperationException>(() => ThemeServerHost.Start(content.Root, listener)); }
        finally { server.Stop(); }
    }

    [Fact]
    public async Task A_listener_closed_without_a_server_frees_its_port()
    {
        var listener = LoopbackListener.Open(out _);
        var uri = new Uri(listener.Url);
        // The address is read before this, while the listener is still open.
        listener.Dispose();
        using var c = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(async () => await c.ConnectAsync(uri.Host, uri.Port));
    }
}

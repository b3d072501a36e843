/*
 * Stands between a client and a real theme server, and spoils chosen answers on purpose. The
 * constructor binds a port and starts the accept loop; each connection then runs in its own task,
 * which reads one request target, counts its path, looks up a fault and writes one answer before
 * the connection closes. The fault table and the counts are concurrent collections, because a test
 * may change or read them while handlers run. One cancellation token ends the loop and pending
 * waits on disposal.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Glimora.EndToEnd;

/// <summary>Ways an answer can be wrong.</summary>
public enum Fault { None, NotFound, ServerError, Garbage, Empty, NoHeaders, StallAfterHeaders, Drip, CutShort }

/// <summary>
/// A scripted theme server on loopback: it passes every request on to a real theme server (addresses in its
/// JSON rewritten to point here), except those whose path starts with a prefix given a <see cref="Fault"/>,
/// which get that bad answer. Raw sockets, so a stall is a real stall and a cut-off body really is cut off.
/// It counts the requests for each path.
/// </summary>
public sealed class FaultServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    readonly string real;
    readonly ConcurrentDictionary<string, int> counts = new();

    /// <summary>Path prefix → the fault its answers have.</summary>
    public ConcurrentDictionary<string, Fault> Faults { get; } = new();
    public string BaseUrl { get; }

    public FaultServer(string realBaseUrl)
    {
        // Request targets begin with a slash, so a trailing one here would double it when the two
        // are joined.
        real = realBaseUrl.TrimEnd('/');
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Requests so far whose path (query left out) starts with <paramref name="prefix"/>.</summary>
    public int Requests(string prefix) => counts.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal)).Sum(kv => kv.Value);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so an answer that stalls for minutes does not hold up other
            // connections.
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var target = await Glimora.Testing.RawHttp.ReadTargetAsync(stream, stop.Token);
                if (target == null) return;
                var path = target.Split('?')[0];
                counts.AddOrUpdate(path, 1, (_, n) => n + 1);
                // With no matching prefix this yields None, the enum's zero value. If several
                // prefixes match, the dictionary's unspecified order decides, so overlapping
                // prefixes should not carry different faults.
                var fault = Faults.Where(kv => path.StartsWith(kv.Key, StringComparison.Ordinal)).Select(kv => kv.Value).FirstOrDefault();
                await Answer(stream, target, fault);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or HttpRequestException) { }
        }
    }

    async Task Answer(NetworkStream stream, string target, Fault fault)
    {
        // The body length announced by the faults that send less than they promise, or send it
        // very slowly.
        const int promised = 100_000;
        switch (fault)
        {
            case Fault.None:
                using (var reply = await http.GetAsync(real + target, stop.Token))
                {
                    var body = await reply.Content.ReadAsByteArrayAsync(stop.Token);
                    var type = reply.Content.Headers.ContentType?.ToString() ?? "application/octet-stream";
                    // Rewriting can change the body's size, so the length sent is taken afterwards
                    // from the new bytes.
                    if (type.Contains("json")) body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace(real, BaseUrl));
                    await Send(stream, (int)reply.StatusCode, type, body, body.Length);
                }
                break;
            case Fault.NotFound: await Send(stream, 404, "application/json", "{\"error\":\"Not found\"}"u8.ToArray()); break;
            case Fault.ServerError: await Send(stream, 500, "application/json", "{\"error\":\"boom\"}"u8.ToArray()); break;
            case Fault.Garbage: await Send(stream, 200, "application/octet-stream", Encoding.UTF8.GetBytes("<html><body>Sorry, we are down for maintenance</body></html>")); break;
            case Fault.Empty: await Send(stream, 200, "application/octet-stream", Array.Empty<byte>()); break;
            case Fault.NoHeaders: await Task.Delay(TimeSpan.FromMinutes(5), stop.Token); break;
            case Fault.StallAfterHeaders:
                await Send(stream, 200, "application/octet-stream", Array.Empty<byte>(), promised);
                await Task.Delay(TimeSpan.FromMinutes(5), stop.Token);
                break;
            case Fault.Drip:
                await Send(stream, 200, "application/octet-stream", Array.Empty<byte>(), promised);
                // At 300 ms a byte, the full 100,000 would take over eight hours; in practice the
                // client giving up or disposal ends it.
                for (int i = 0; i < promised; i++)
                {
                    await stream.WriteAsync(new[] { (byte)'x' }, stop.Token);
                    await Task.Delay(300, stop.Token);
                }
                break;
            // Sends 100 of 100,000 promised bytes, then returns, and the caller closes the
            // connection mid-body.
            case Fault.CutShort: await Send(stream, 200, "application/octet-stream", new byte[100], promised); break;
        }
    }

    /// <summary>
    /// Without a length the body's own size is announced; a larger one leaves the client waiting
    /// for more.
    /// </summary>
    static async Task Send(NetworkStream stream, int status, string type, byte[] body, long? length = null)
    {
        await Glimora.Testing.RawHttp.WriteHeadAsync(stream, status, type, length ?? body.Length);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        // Cancelling releases the accept loop and any stalled answers; their tasks are not waited
        // for.
        stop.Cancel();
        listener.Stop();
        http.Dispose();
    }
}

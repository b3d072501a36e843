/*
 * Supplies what the bundle tests share: a component to load, ready-made bundles and archives, and
 * a scripted HTTP server. TestBundles produces bytes that tests write to disk or hand to
 * FakeServer. FakeServer accepts connections on a background loop and answers each in its own task
 * from a table of routes. That table and the request counter are shared between the test's thread
 * and those tasks, so they use concurrent or atomic access.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Bundles;

/// <summary>
/// Its three fields cover the three kinds of value the template sets: an asset path, plain text and
/// a reference to a component on another object.
/// </summary>
public class BundleSlot : Behaviour
{
    public Sprite Picture;
    public string Caption;
    public BundleSlot Next;
}

/// <summary>Builds small bundles for tests.</summary>
static class TestBundles
{
    /// <summary>
    /// Tests rely on this exact text. One of them swaps out the component of "One" with a string
    /// Replace, which would silently match nothing if the spacing or field order there changed.
    /// </summary>
    public const string Template = """
    {
      "name": "Party",
      "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0] },
      "components": [ { "type": "BundleSlot", "Picture": "img/dot.png", "Caption": "root", "Next": { "ref": "Slots/One", "component": "BundleSlot" } } ],
      "children": [ { "name": "Slots", "children": [
        { "name": "One", "rect": { "sizeDelta": [200, 100] }, "components": [ { "type": "BundleSlot", "Picture": "img/dot.png", "Caption": "one" } ] }
      ] } ]
    }
    """;

    /// <summary>
    /// Width and height differ, so a mix-up of the two would show. Tests expect 5 and 3.
    /// </summary>
    public static byte[] Png(int w = 5, int h = 3)
    {
        var t = new Texture2D(w, h);
        return t.EncodeToPng();
    }

    /// <summary>
    /// The object name changes only the manifest key. The entry stays "party.json", and "Dot" is
    /// always listed beside it.
    /// </summary>
    public static byte[] Make(string template = Template, string objectName = "Party")
    {
        var manifest = new BundleManifest();
        manifest.Objects[objectName] = "party.json";
        manifest.Objects["Dot"] = "img/dot.png";
        return BundleWriter.Write(manifest, new Dictionary<string, byte[]>
        {
            ["party.json"] = Encoding.UTF8.GetBytes(template),
            ["img/dot.png"] = Png(),
        });
    }

    /// <summary>A zip written by hand, for archives our writer refuses to make.</summary>
    public static byte[] RawZip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be closed before ToArray, because the zip directory is written on
        // closing. leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // The stream closes at the end of each pass, since an archive being created allows
                // only one open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }
}

/// <summary>
/// A tiny HTTP server on loopback that counts requests and can answer wrongly on purpose
/// (short bodies, garbage, errors). Raw sockets, so a cut-off body really is cut off.
/// </summary>
public sealed class FakeServer : IDisposable
{
    /// <summary>An answer: DelayMs before anything is sent; after the headers, DripMs between single bytes of the body
    /// (StallMs before the body at all).</summary>
    public sealed record Reply(int Status, byte[] Body, long? DeclaredLength = null, int DelayMs = 0, int DripMs = 0, int StallMs = 0);

    /// <summary>
    /// Port 0 lets the system choose a free port, so two servers can run side by side in one test.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keyed by the whole request target including the query, so "/t.bundle" and "/t.bundle?v=2"
    /// are separate routes.
    /// </summary>
    readonly ConcurrentDictionary<string, Func<Reply>> routes = new();
    int requests;

    public string BaseUrl { get; }
    public int Requests => Volatile.Read(ref requests);
    public ConcurrentQueue<string> Paths { get; } = new();

    public FakeServer()
    {
        // The listener must be started first: the real port is known only once it is bound, and
        // BaseUrl is built from it.
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Serving a path again replaces its answer for later requests, which is how tests change
    /// content between loads.
    /// </summary>
    public void Serve(string path, byte[] body) => routes[path] = () => new Reply(200, body);
    public void Serve(string path, Func<Reply> reply) => routes[path] = reply;

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            // Not awaited, so a delayed reply does not hold up other connections.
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
                var path = await Glimora.Testing.RawHttp.ReadTargetAsync(stream, stop.Token);
                if (path == null) return;
                // Counted before the route lookup and any delay, so unknown paths and requests the
                // client later gives up on are included.
                Interlocked.Increment(ref requests);
                Paths.Enqueue(path);
                var reply = routes.TryGetValue(path, out var f) ? f() : new Reply(404, Encoding.UTF8.GetBytes("missing"));
                if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs);
                // A declared length above the real one makes the client wait for bytes that never
                // come: 1000 declared with 500 sent ends in a closed connection halfway through.
                var length = reply.DeclaredLength ?? reply.Body.Length;
                await Glimora.Testing.RawHttp.WriteHeadAsync(stream, reply.Status, "application/zip", length);
                await stream.FlushAsync();
                if (reply.StallMs > 0) await Task.Delay(reply.StallMs, stop.Token);
                if (reply.DripMs > 0)
                    foreach (var b in reply.Body)
                    {
                        // Sends and flushes a single byte at a time, so the body trickles out
                        // instead of being gathered into one packet.
                        await stream.WriteAsync(new[] { b }, stop.Token);
                        await stream.FlushAsync();
                        await Task.Delay(reply.DripMs, stop.Token);
                    }
                else await stream.WriteAsync(reply.Body);
                await stream.FlushAsync();
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (OperationCanceledException) { }
        }
    }

    public void Dispose()
    {
        // Cancelling ends the accept loop and the waits that watch the token. Handlers still
        // running are not awaited.
        stop.Cancel();
        listener.Stop();
    }
}

/*
 * Fetches text, bytes, textures and audio through WebRequest from plain paths, file addresses and
 * a small HTTP server, and checks that failures arrive as Error values, not exceptions.
 * LoopbackServer answers from its Routes table, which a test fills before it sends a request. Most
 * tests block in Wait until the request is done, without stepping the engine. The routine test
 * steps the world instead, because routines and completion callbacks need engine frames.
 */
using System.Net;
using System.Net.Sockets;
using SkiaSharp;

namespace Glimora.Engine.Tests.Media;

/// <summary>A small HTTP server on loopback for the tests.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Keyed by absolute path with its leading slash. Handlers read it on worker threads, so
    /// entries are added before the request that needs them.
    /// </summary>
    public readonly Dictionary<string, (int status, byte[] body, int delayMs)> Routes = new();
    public string Base { get; }

    public LoopbackServer()
    {
        int port = FreePort();
        Base = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Base);
        listener.Start();
        Task.Run(Serve);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped before
    /// returning, so nothing answers there: the server can take the port, and a test can use one as
    /// an address that refuses connections.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, which is how this loop ends on
            // Dispose.
            try { ctx = await listener.GetContextAsync(); } catch { return; }
            // Each request gets its own task, so a delayed route does not hold up the others.
            _ = Task.Run(async () =>
            {
                // The client may be gone by the time a reply is written, for example after its
                // time-out on a slow route. The exception then ends only this reply.
                try
                {
                    var path = ctx.Request.Url.AbsolutePath;
                    if (!Routes.TryGetValue(path, out var r)) r = (404, "missing"u8.ToArray(), 0);
                    // The delay comes before anything is sent, so the client is still waiting for
                    // the response to begin.
                    if (r.delayMs > 0) await Task.Delay(r.delayMs);
                    ctx.Response.StatusCode = r.status;
                    ctx.Response.ContentLength64 = r.body.Length;
                    await ctx.Response.OutputStream.WriteAsync(r.body);
                    ctx.Response.Close();
                }
                catch { }
            });
        }
    }

    public void Dispose() { try { listener.Stop(); listener.Close(); } catch { } }
}

public class WebRequestTests : EngineTest
{
    readonly MediaFixtures fx = new();
    readonly LoopbackServer server = new();
    public override void Dispose() { server.Dispose(); fx.Dispose(); base.Dispose(); }

    static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Red);
        using var img = SKImage.FromBitmap(bmp);
        return img.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    /// <summary>
    /// Blocks without stepping the world, so a request has to reach IsDone without engine frames.
    /// </summary>
    static WebRequest Wait(WebRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, 15000), "request never finished: " + r.Url);
        return r;
    }

    /// <summary>
    /// Fixture paths are absolute and start with a slash, which is the extra slash in both file
    /// forms. For "http" the file name has to match a route.
    /// </summary>
    string Address(string form, string file)
    {
        var path = fx.PathOf(file);
        return form switch
        {
            "path" => path,
            "file3" => "file://" + path,            // file:///tmp/…
            "file4" => "file:///" + path,           // file:////tmp/… as the photo loader builds it
            "http" => server.Base + file,
            _ => throw new ArgumentException(form),
        };
    }

    [Theory]
    [InlineData("path")]
    [InlineData("file3")]
    [InlineData("file4")]
    [InlineData("http")]
    public void Text_bytes_texture_and_audio_from_each_kind_of_address(string form)
    {
        var text = "héllo\nworld"u8.ToArray();
        var png = Png(3, 2);
        fx.Write("a.txt", text);
        fx.Write("p.png", png);
        var tone = fx.Tone("t.wav", 2.0);
        server.Routes["/a.txt"] = (200, text, 0);
        server.Routes["/p.png"] = (200, png, 0);
        server.Routes["/t.wav"] = (200, File.ReadAllBytes(tone), 0);

        var t = Wait(WebRequest.GetText(Address(form, "a.txt")));
        Assert.Null(t.Error);
        Assert.Equal("héllo\nworld", t.Text);
        // A status of 200 is expected for files read from disk too, not just over HTTP.
        Assert.Equal(200, t.ResponseCode);

        var b = Wait(WebRequest.GetBytes(Address(form, "p.png")));
        Assert.Equal(png, b.Bytes);

        var tex = Wait(WebRequest.GetTexture(Address(form, "p.png")));
        Assert.Null(tex.Error);
        Assert.Equal((3, 2), (tex.Texture.Width, tex.Texture.Height));

        var a = WebRequest.GetAudioClip(Address(form, "t.wav"));
        Assert.NotNull(a.AudioClip);                       // handed out at once, loading
        Wait(a);
        Assert.Null(a.Error);
        Assert.Equal(AudioDataLoadState.Loaded, a.AudioClip.LoadState);
        // 2 s at 48000 Hz. Samples counts per channel; the stereo data holds twice as many values.
        Assert.Equal(96000, a.AudioClip.Samples);
    }

    /// <summary>
    /// A missing path, the same in four-slash form, an unsupported scheme and an empty address are
    /// all done when the call returns, so there is no Wait. The audio request still hands out a
    /// clip, in the Failed state.
    /// </summary>
    [Fact]
    public void Missing_file_reports_its_error_at_once()
    {
        foreach (var address in new[] { fx.PathOf("none.txt"), "file:///" + fx.PathOf("none.txt"), "ftp://example/x", "" })
        {
            var r = WebRequest.GetText(address);
            Assert.True(r.IsDone, address);
            Assert.NotNull(r.Error);
        }
        var audio = WebRequest.GetAudioClip(fx.PathOf("none.mp3"));
        Assert.NotNull(audio.Error);
        Assert.Equal(AudioDataLoadState.Failed, audio.AudioClip.LoadState);
    }

    [Fact]
    public void Network_failures_are_errors_not_exceptions()
    {
        server.Routes["/slow"] = (200, "late"u8.ToArray(), 5000);
        server.Routes["/junk.png"] = (200, "not a picture"u8.ToArray(), 0);
        server.Routes["/junk.mp3"] = (200, new byte[] { 1, 2, 3, 4, 5 }, 0);

        var refused = Wait(WebRequest.GetText($"http://127.0.0.1:{LoopbackServer.FreePort()}/x"));
        Assert.StartsWith("cannot connect", refused.Error);
        Assert.True(refused.IsNetworkError);

        // The server does send a body with its 404, but Text stays null so that an error page is
        // not taken for content.
        var notFound = Wait(WebRequest.GetText(server.Base + "nothing-here"));
        Assert.Equal(404, notFound.ResponseCode);
        Assert.StartsWith("HTTP 404", notFound.Error);
        Assert.Null(notFound.Text);

        // The route answers after 5 s and the request allows 0.5 s.
        var slow = Wait(WebRequest.GetText(server.Base + "slow", timeoutSeconds: 0.5));
        Assert.StartsWith("timed out", slow.Error);

        // The transfer succeeds with status 200 here; the error comes from content that cannot be
        // decoded.
        var junkImage = Wait(WebRequest.GetTexture(server.Base + "junk.png"));
        Assert.StartsWith("not a picture", junkImage.Error);
        Assert.Null(junkImage.Texture);

        var junkAudio = Wait(WebRequest.GetAudioClip(server.Base + "junk.mp3"));
        Assert.NotNull(junkAudio.Error);
        Assert.Equal(AudioDataLoadState.Failed, junkAudio.AudioClip.LoadState);
    }

    /// <summary>
    /// "my%20photo.txt" does not exist as written, so the escape is decoded to a space. "100%.txt"
    /// does exist as written and must be opened under that name.
    /// </summary>
    [Fact]
    public void Percent_escapes_in_file_addresses_are_decoded_only_when_needed()
    {
        fx.Write("my photo.txt", "a"u8.ToArray());
        fx.Write("100%.txt", "b"u8.ToArray());
        Assert.Equal("a", Wait(WebRequest.GetText("file://" + fx.PathOf("my%20photo.txt"))).Text);
        Assert.Equal("b", Wait(WebRequest.GetText("file://" + fx.PathOf("100%.txt"))).Text);
    }

    /// <summary>
    /// If the completion ran on a worker thread, CompletedOnMain would stay false and the second
    /// StepUntil would run out of time.
    /// </summary>
    [Fact]
    public void Routine_waits_for_a_request_and_completion_runs_on_the_main_thread()
    {
        fx.Write("r.txt", "routine"u8.ToArray());
        var host = new SceneObject("host").AddComponent<Waiter>();
        host.Address = fx.PathOf("r.txt");
        host.StartRoutine(host.Fetch());
        Assert.True(StepUntil(() => host.Result != null));
        Assert.Equal("routine", host.Result);
        // A completion from a worker is delivered at a following frame start, on the main thread.
        Assert.True(StepUntil(() => host.CompletedOnMain));
    }

    /// <summary>Steps frames until the condition holds, giving workers real time (machines here are busy).</summary>
    static bool StepUntil(Func<bool> done, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            World.Step(1f / 30);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Address has to be set before Fetch is started. Result stays null until the yielded request
    /// is done, so a non-null value shows that the routine was resumed.
    /// </summary>
    public sealed class Waiter : Behaviour
    {
        public string Address, Result;
        public bool CompletedOnMain;

        public System.Collections.IEnumerator Fetch()
        {
            var r = WebRequest.GetText(Address);
            r.Completed += _ => CompletedOnMain = World.IsMainThread;
            yield return r;
            Result = r.Text;
        }
    }
}

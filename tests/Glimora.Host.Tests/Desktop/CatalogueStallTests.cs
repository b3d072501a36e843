/*
 * Checks that the home screen gives up on a catalogue whose body does not arrive, and says so with
 * a retry button. A small local server answers the configuration request with its own addresses,
 * then promises a catalogue body it delivers far too slowly or not at all. The test shortens the
 * shared HTTP limits, opens the home screen and steps frames until the status text changes. Limits
 * and configuration are static, so both are put back at the end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Glimora.Engine;

namespace Glimora.Host.Tests.Desktop;

/// <summary>The home screen against a theme server that answers its configuration and then stalls on the catalogue.</summary>
public class CatalogueStallTests : DesktopTest
{
    /// <summary>Answers /config; the category list gets its headers and then nothing, or a byte now and then.</summary>
    sealed class StallingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which can be read only after Start; BaseUrl
        /// is therefore built after it.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        public string BaseUrl { get; }

        public StallingServer(bool drip)
        {
            listener.Start();
            BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient c;
                    try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch (Exception) { return; }
                    // Not awaited, so a connection that stalls does not keep the next one from
                    // being accepted.
                    _ = Task.Run(() => Serve(c, drip));
                }
            });
        }

        async Task Serve(TcpClient client, bool drip)
        {
            using (client)
            {
                try
                {
                    var s = client.GetStream();
                    var path = await Glimora.Testing.RawHttp.ReadTargetAsync(s, stop.Token);
                    if (path == "/config")
                    {
                        var body = Encoding.UTF8.GetBytes($"{{\"Category\":\"{BaseUrl}/api/categories\",\"Theme\":\"{BaseUrl}/api/themes\",\"Preview\":\"{BaseUrl}/api/theme\",\"Home\":\"{BaseUrl}/\"}}");
                        await Glimora.Testing.RawHttp.WriteHeadAsync(s, 200, "application/json", body.Length, stop.Token);
                        await s.WriteAsync(body, stop.Token);
                        return;
                    }
                    // A null target means there is no request to answer; any path other than
                    // /config gets the stalling reply.
                    if (path == null) return;
                    // The header promises 5000 bytes. The silent case sends none and sleeps a
                    // minute at a time; the drip sends one space every 200 ms and would need about
                    // 1000 seconds to finish.
                    await Glimora.Testing.RawHttp.WriteHeadAsync(s, 200, "application/json", 5000, stop.Token);
                    for (int i = 0; i < 5000; i++)
                    {
                        if (drip) await s.WriteAsync(" "u8.ToArray(), stop.Token);
                        await Task.Delay(drip ? 200 : 60_000, stop.Token);
                    }
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
            }
        }

        public void Dispose()
        {
            // Cancelling ends the accept loop and the pending delays in Serve, which swallows the
            // cancellation.
            stop.Cancel();
            listener.Stop();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stalled_catalogue_ends_its_wait_in_seconds_with_the_reason_and_a_retry(bool drip)
    {
        // Before, the time-out covered only the headers: "Loading the catalogue…" stayed for ever.
        using var server = new StallingServer(drip);
        var limits = HttpLimits.Defaults;
        // Each case meets a different limit: silence lasts longer than the one-second Stall, while
        // the drip never pauses that long but brings only about 5 bytes per window against the 100
        // required.
        HttpLimits.Defaults = limits with { Stall = TimeSpan.FromSeconds(1), RateWindow = TimeSpan.FromSeconds(1), MinBytesPerWindow = 100 };
        try
        {
            RemoteConfig.Reset();
            RemoteConfig.ServerAddress = server.BaseUrl;
            Install();
            Call(".MainActivity", "Call");
            Frames(1);
            Assert.Equal("Home", Desktop.Showing);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Until steps the frames itself, so the screen can go on working while the request is
            // pending.
            Assert.True(Until(() => Desktop.Home.StatusText.StartsWith("The catalogue could not be loaded"), 10000), "still: " + Desktop.Home.StatusText);
            // Tighter than the 10 seconds allowed above: a message that comes after 8 seconds ends
            // the wait but still fails here.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(6), $"{clock.Elapsed}");
            Assert.Contains("took too long", Desktop.Home.StatusText);
            Assert.True(Desktop.Home.Root.Find("Retry").ActiveSelf);
        }
        finally
        {
            HttpLimits.Defaults = limits;
            RemoteConfig.Reset();
        }
    }
}

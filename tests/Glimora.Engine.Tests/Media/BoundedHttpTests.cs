/*
 * Checks that BoundedHttp.GetAsync ends a bad answer early with a telling HttpFailure and lets a
 * good one through. A local FakeServer plays each kind of answer, and the short limits in Tight
 * decide which bound is hit first. The server belongs to the test instance and is disposed with
 * it.
 */
using System.Diagnostics;
using System.Text;
using Glimora.Engine;
using Glimora.Engine.Tests.Bundles;

namespace Glimora.Engine.Tests.Media;

public class BoundedHttpTests : IDisposable
{
    readonly FakeServer server = new();

    // Short bounds, so that every bad answer must end within about a second.
    static readonly HttpLimits Tight = new()
    {
        Headers = TimeSpan.FromSeconds(0.6), Total = TimeSpan.FromSeconds(4), Stall = TimeSpan.FromSeconds(0.6),
        RateWindow = TimeSpan.FromSeconds(0.6), MinBytesPerWindow = 200, MaxBytes = 1000,
    };

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Each row breaks one bound: 10 s of silence against 0.6 s, 600 bytes sent of 900 declared,
    /// 2000 bytes against 1000. At a byte every 100 ms no gap reaches the stall limit, but a 0.6 s
    /// window gets only about 6 bytes of the 200 required. The status is null only where no headers
    /// arrived to carry one.
    /// </summary>
    public static TheoryData<string, FakeServer.Reply, string, int?> BadAnswers()
    {
        var body = Encoding.ASCII.GetBytes(new string('x', 600));
        return new()
        {
            { "no headers", new FakeServer.Reply(200, body, DelayMs: 10_000), "no answer", null },
            { "headers, then nothing", new FakeServer.Reply(200, body, StallMs: 10_000), "stopped coming", 200 },
            { "a byte every 100 ms", new FakeServer.Reply(200, body, DripMs: 100), "too slowly", 200 },
            { "cut short", new FakeServer.Reply(200, body, DeclaredLength: 900), "cut short", 200 },
            { "too large", new FakeServer.Reply(200, new byte[2000]), "too large", 200 },
            { "server error", new FakeServer.Reply(500, body), "HTTP 500", 500 },
        };
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_fails_with_a_reason_well_within_the_bounds(string what, FakeServer.Reply reply, string reason, int? status)
    {
        server.Serve("/x", () => reply);
        var clock = Stopwatch.StartNew();
        var failure = await Assert.ThrowsAsync<HttpFailure>(() => BoundedHttp.GetAsync(server.BaseUrl + "/x", Tight));
        // Below the 4 s total limit, so an answer that only the total limit had ended would fail
        // here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"{what}: {clock.Elapsed}");
        Assert.Contains(reason, failure.Message);
        Assert.Equal(status, failure.Status);
        Assert.Equal(what == "too large", failure.TooLarge);
    }

    [Fact]
    public async Task A_whole_answer_arrives_and_a_steady_one_is_not_cut()
    {
        var body = Encoding.ASCII.GetBytes(new string('y', 500));
        server.Serve("/ok", body);
        var answer = await BoundedHttp.GetAsync(server.BaseUrl + "/ok", Tight);
        Assert.Equal(body, answer.Body);
        // Slow but above the minimum rate for longer than one window: it is allowed to finish.
        server.Serve("/steady", () => new FakeServer.Reply(200, body[..300], DripMs: 3));
        // 300 bytes at 3 ms each take about 0.9 s, longer than one window. A window then holds at
        // most about 200 bytes, right at Tight's minimum, so the minimum is lowered to 50 to leave
        // a margin.
        Assert.Equal(300, (await BoundedHttp.GetAsync(server.BaseUrl + "/steady", Tight with { MinBytesPerWindow = 50 })).Body.Length);
    }

    [Fact]
    public async Task Nobody_listening_is_a_connect_failure()
    {
        // No server is started on this port, so the failure must come from connecting and not from
        // an answer.
        var port = LoopbackServer.FreePort();
        var failure = await Assert.ThrowsAsync<HttpFailure>(() => BoundedHttp.GetAsync($"http://127.0.0.1:{port}/x", Tight));
        Assert.StartsWith("cannot connect", failure.Message);
    }
}

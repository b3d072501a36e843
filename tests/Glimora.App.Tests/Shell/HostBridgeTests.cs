/*
 * Covers both directions between app and host. Outgoing calls go through HostBridge.CallStatic,
 * which joins the application identifier and a class suffix, passes the activity first and
 * swallows failures except for four class and method pairs. Incoming messages go through
 * HostBridge.Deliver, which queues them for the next frame.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Shell;

public class HostBridgeTests : AppTest
{
    /// <summary>
    /// The last value tells whether a failure reaches the caller. Class and method decide together:
    /// "Call" raises for QV_PhotoSelectionActivity but is dropped for MainActivity.
    /// </summary>
    public static IEnumerable<object[]> Calls() => new[]
    {
        new object[] { ".MainActivity", "CallConsent", true },
        new object[] { ".QV_PhotoSelectionActivity", "Call", true },
        new object[] { ".QV_PhotoReArrangeActivity", "initFulScreenAd", true },
        new object[] { ".QV_PhotoReArrangeActivity", "CallFBFullscreenAds", true },
        new object[] { ".MainActivity", "Call", false },
        new object[] { ".QV_PhotoReArrangeActivity", "Call", false },
        new object[] { ".QV_PhotoReArrangeActivity", "CallForReArrange", false },
        new object[] { ".QV_PhotoReArrangeActivity", "AddSound", false },
        new object[] { ".selectaudio.QV_SelectMusicActivity", "Call", false },
        new object[] { ".QV_EditTextActivity", "Call", false },
        new object[] { ".QV_VideoCreatedPreviewActivity", "Call", false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_failing_call_is_dropped_unless_it_is_one_of_the_four(string suffix, string method, bool raises)
    {
        Host.Fail(suffix, method);
        var e = Record.Exception(() => HostBridge.CallStatic(suffix, method, "x"));
        Assert.Equal(raises, e is HostException);
        // RaisesFailure must agree with what CallStatic really did, so the two cannot drift apart.
        Assert.Equal(raises, HostBridge.RaisesFailure(suffix, method));
        if (!raises)
        {
            Assert.Null(e);
            Assert.Empty(Log.Lines); // dropped means dropped: not even a log line
        }
        // Raised or dropped, the call did reach the host, and it was not tried again.
        Assert.Single(Host.CallsTo(suffix, method));
    }

    [Fact]
    public void A_call_reaches_the_class_named_after_the_application_with_the_activity_first()
    {
        HostBridge.CallStatic(".QV_PhotoReArrangeActivity", "AddSound", "/tmp/mute.mp4", "Glimora 1.mp4");
        var call = Assert.Single(Host.Calls);
        // The suffix brings its own leading dot, so it is appended to "app.glimora" unchanged.
        Assert.Equal("app.glimora.QV_PhotoReArrangeActivity", call.ClassName);
        Assert.Same(Host.Activity, ((HostObject)call.Args[0]).Target);
        // Texts leaves out the activity and holds just the caller's own arguments, in order.
        Assert.Equal(new[] { "/tmp/mute.mp4", "Glimora 1.mp4" }, call.Texts);
    }

    [Fact]
    public void The_application_identifier_is_a_setting()
    {
        HostBridge.ApplicationId = "org.example.cards";
        try
        {
            HostBridge.CallStatic(".MainActivity", "Call");
            Assert.Equal("org.example.cards.MainActivity", Assert.Single(Host.Calls).ClassName);
        }
        finally { HostBridge.ApplicationId = null; }
        // Setting null brings back the default identifier rather than leaving it empty.
        Assert.Equal("app.glimora", HostBridge.ApplicationId);
    }

    [Fact]
    public void Without_a_host_dropped_calls_stay_silent_and_the_four_fail_plainly()
    {
        HostPlatform.Reset(); // no activity, no classes
        HostBridge.CallStatic(".MainActivity", "Call");
        Assert.Empty(Log.Lines);
        var e = Assert.Throws<HostException>(() => HostBridge.CallStatic(".MainActivity", "CallConsent"));
        // The message names the full class and method, so a failed call can be traced without a
        // host log.
        Assert.Contains("app.glimora.MainActivity.CallConsent", e.Message);
    }

    [Fact]
    public void Host_messages_wait_for_the_start_of_the_next_frame()
    {
        var got = new List<string>();
        var o = new SceneObject("Receiver");
        o.AddComponent<Probe>().Got = got;
        var t = new Thread(() => HostBridge.Deliver("Receiver", "Take", "from the host thread"));
        t.Start();
        // Joining proves Deliver has returned before the list is checked, so an empty list means
        // the message was queued and not merely late.
        t.Join();
        Assert.Empty(got);
        Frames(1);
        Assert.Equal(new[] { "from the host thread" }, got);
    }

    class Probe : Behaviour
    {
        public List<string> Got;
        public void Take(string s) => Got.Add(s);
    }
}

/*
 * Checks that a ScriptedHost answers the app's platform calls with the messages its script
 * prescribes. The constructor places an Inbox on each scene object that receives messages, a test
 * installs a host, and Call invokes a platform class and steps one frame so that the answers can
 * arrive. Tests then read the shared Inbox.Got list, whose order is the order of delivery. Dispose
 * removes the host before HostTest resets the platform and the world.
 */
using Glimora.Engine;

namespace Glimora.Host.Tests.Scripted;

public class ScriptedHostTests : HostTest
{
    /// <summary>Stands in for the app's receivers: records every message it gets.</summary>
    class Inbox : Behaviour
    {
        /// <summary>
        /// Shared by the inboxes on all four objects, which gives one overall order of messages.
        /// Being static it outlives a test, so the constructor clears it.
        /// </summary>
        public static readonly List<string> Got = new();
        /// <summary>
        /// The method names must match the operation names in the messages, odd spellings included,
        /// since a message is delivered to the method of that name.
        /// </summary>
        public void DoneConsentSDK(string s) => Got.Add("DoneConsentSDK");
        public void GetAllURLS(string s) => Got.Add("GetAllURLS");
        public void FFMpegStatus(string s) => Got.Add("FFMpegStatus " + s);
        public void ResponceFromAndroid(string s) => Got.Add("ResponceFromAndroid " + s);
        public void FromEditeMessageResponce(string s) => Got.Add("FromEditeMessageResponce " + s);
    }

    /// <summary>
    /// Stays null in a test that installs no scripted host, which is why Dispose checks for it.
    /// </summary>
    ScriptedHost host;

    public ScriptedHostTests()
    {
        Inbox.Got.Clear();
        // The base constructor has already reset the world, so these objects survive into the
        // test; messages are addressed to them by name.
        foreach (var name in new[] { AppObjects.SplashScreen, AppObjects.ForPermission, AppObjects.ContentCreater, AppObjects.UserData })
            new SceneObject(name).AddComponent<Inbox>();
    }

    void Call(string suffix, string method, params object[] args)
    {
        // Builds the full class name from the application id and puts the current activity in
        // front of the arguments, so a host must be installed before this is used.
        HostPlatform.CallStatic(HostPlatform.ApplicationId + suffix, method, new object[] { HostPlatform.CurrentActivity }.Concat(args).ToArray());
        Frames(1);
    }

    public override void Dispose()
    {
        host?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Start_up_is_answered_in_order_and_the_home_messages_go_once()
    {
        var script = new HostScript { FfmpegStatus = "ok" };
        script.Home.Add(new ScriptedMessage(AppObjects.ContentCreater, "ResponceFromAndroid", "7"));
        host = ScriptedHost.Install(script);

        Call(".MainActivity", "CallConsent");
        Assert.Equal(new[] { "DoneConsentSDK" }, Inbox.Got);
        Call(".MainActivity", "Call");   // the start-up call
        Assert.Equal(new[] { "DoneConsentSDK", "GetAllURLS", "FFMpegStatus ok" }, Inbox.Got);
        // The first MainActivity.Call belongs to start-up and does not count as a home visit. Of
        // the three in this test two count, and with CallConsent the recorder holds four calls.
        Assert.Equal(0, host.HomeVisits);
        Call(".MainActivity", "Call");   // after the configuration: the home screen
        Call(".MainActivity", "Call");   // back home later: nothing more is sent
        Assert.Equal(new[] { "DoneConsentSDK", "GetAllURLS", "FFMpegStatus ok", "ResponceFromAndroid 7" }, Inbox.Got);
        Assert.Equal(2, host.HomeVisits);
        Assert.Equal(4, host.Recorder.Calls.Count);
    }

    [Fact]
    public void Without_consent_the_app_is_never_let_through()
    {
        host = ScriptedHost.Install(new HostScript { Consent = false });
        Call(".MainActivity", "CallConsent");
        // Steps further frames so that an answer arriving late would be caught as well.
        Frames(3);
        Assert.Empty(Inbox.Got);
    }

    [Fact]
    public void Scripted_replies_carry_the_call_arguments()
    {
        var script = new HostScript();
        // Placeholders count from the activity at index 0, so "{1}" is the first argument after
        // it, here the JSON text.
        script.Replies.Add(new ScriptedReply(".QV_EditTextActivity", "Call",
            new[] { new ScriptedMessage(AppObjects.UserData, "FromEditeMessageResponce", "edited:{1}") }));
        host = ScriptedHost.Install(script);
        Call(".QV_EditTextActivity", "Call", "{\"date\":\"1\"}");
        Assert.Equal(new[] { "FromEditeMessageResponce edited:{\"date\":\"1\"}" }, Inbox.Got);
    }

    [Fact]
    public void Work_for_the_UI_thread_runs_after_the_frame()
    {
        host = ScriptedHost.Install();
        bool ran = false;
        // The test never runs the queue itself: the runnable has to wait until the installed host
        // runs it as part of the frame step.
        HostPlatform.CurrentActivity.Call("runOnUiThread", new HostRunnable(() => ran = HostPlatform.UiThread.IsCurrentThread));
        Assert.False(ran);
        Frames(1);
        Assert.True(ran);
    }

    /// <summary>
    /// A null error means the call is accepted: strings, ints or nothing may follow the activity,
    /// while the float 2.5 is refused.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "a string" }, null)]
    [InlineData(new object[] { 3 }, null)]
    [InlineData(new object[] { 2.5f }, "not a string or an int")]
    [InlineData(new object[0], null)]
    public void The_recording_host_checks_what_a_real_host_relies_on(object[] args, string error)
    {
        // Must be created before CurrentActivity is read, as the test sets no activity itself. It
        // also answers for app.glimora.X, a class the test does not register.
        using var rec = new RecordingHost();
        var all = new object[] { HostPlatform.CurrentActivity }.Concat(args).ToArray();
        var e = Record.Exception(() => HostPlatform.CallStatic("app.glimora.X", "Call", all));
        if (error == null) Assert.Null(e);
        else Assert.Contains(error, Assert.IsType<HostException>(e).Message);

        // Here a string stands in the first place, where the current activity is required, so the
        // call is refused even though strings are allowed after it.
        var noActivity = Assert.Throws<HostException>(() => HostPlatform.CallStatic("app.glimora.X", "Call", "no activity"));
        Assert.Contains("current activity", noActivity.Message);
    }
}

/*
 * Checks that .NET types and delegates can be called by Java-style class names through
 * HostPlatform, with overload choice, wrapped results and failures behaving as callers expect.
 * Greeter is the ordinary type used as a target, and Registered puts it under its host name and
 * returns the HostClass. HostTest resets the platform around each test, so a test has to register
 * a class before calling it.
 */
using Glimora.Engine;

namespace Glimora.Host.Tests.Platform;

public class HostClassTests : HostTest
{
    public class Greeter
    {
        /// <summary>
        /// Static, so a platform reset does not empty it; Registered clears it so that one test's
        /// calls do not show up in the next.
        /// </summary>
        public static readonly List<string> Heard = new();
        public const int LOUD = 2;
        public static string Name { get; set; } = "greeter";
        public string Who = "nobody";

        public Greeter() { }
        public Greeter(string who) => Who = who;

        public static void Say(string text) => Heard.Add("say:" + text);
        public static void Say(string text, int times) => Heard.Add($"say:{text}x{times}");
        public static int Twice(int n) => n * 2;
        public static Greeter Make(string who) => new(who);
        public string Hello(string to) => $"{Who} greets {to}";
        public static void Boom() => throw new InvalidOperationException("kaput");
    }

    HostClass Registered()
    {
        Greeter.Heard.Clear();
        return HostPlatform.Register("org.test.Greeter", typeof(Greeter));
    }

    [Theory]
    [InlineData(new object[] { "hi" }, "say:hi")]
    [InlineData(new object[] { "hi", 3 }, "say:hix3")]
    public void Static_calls_pick_the_overload_by_the_arguments(object[] args, string heard)
    {
        Registered();
        HostPlatform.CallStatic("org.test.Greeter", "Say", args);
        Assert.Equal(new[] { heard }, Greeter.Heard);
    }

    [Fact]
    public void Static_fields_results_objects_and_instance_calls()
    {
        var c = Registered();
        Assert.Equal(2, c.GetStatic<int>("LOUD"));
        Assert.Equal("greeter", c.GetStatic<string>("Name"));
        Assert.Equal(42, c.CallStatic<int>("Twice", 21));

        var made = c.CallStatic<HostObject>("Make", "Ann");
        // The Greeter comes back wrapped in a HostObject whose Class is the very instance Register
        // returned, not an equal copy.
        Assert.Same(c, made.Class);
        Assert.Equal("Ann greets Bo", made.Call<string>("Hello", "Bo"));
        Assert.Equal("Ann", made.Get<string>("Who"));

        var fresh = HostPlatform.New("org/test/Greeter", "Cy"); // JNI-style slashes find the same class
        Assert.Equal("Cy greets Di", fresh.Call<string>("Hello", "Di"));
    }

    [Theory]
    [InlineData("org.test.Nobody", "Say", "ClassNotFoundException")]
    [InlineData("org.test.Greeter", "Shout", "NoSuchMethodError")]
    [InlineData("org.test.Greeter", "Twice", "NoSuchMethodError")] // wrong argument kind: a string for an int
    [InlineData("org.test.Greeter", "Boom", "kaput")]
    public void Failures_come_back_as_host_exceptions(string cls, string method, string expected)
    {
        Registered();
        // Boom takes no parameters, so an extra argument would end in a failed method lookup and
        // its own exception would not be reached. For Twice the same "text" is the point: it
        // cannot bind to the int n.
        var args = method == "Boom" ? Array.Empty<object>() : new object[] { "text" };
        var e = Assert.Throws<HostException>(() => HostPlatform.CallStatic(cls, method, args));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_class_built_from_delegates_answers_like_any_other()
    {
        var got = new List<string>();
        // Repeating a name in Static adds an overload instead of replacing the first: one argument
        // reaches the first delegate, and an added "x" reaches the second.
        HostPlatform.Register(new HostClass("app.glimora.MainActivity")
            .Static("Call", (Action<HostObject>)(a => got.Add("call with " + a.Class.Name)))
            .Static("Call", (Action<HostObject, string>)((a, s) => got.Add("call " + s)))
            .Field("VERSION", 3));
        HostPlatform.SetActivity(new HostActivity());
        var activity = HostPlatform.CurrentActivity;
        HostPlatform.CallStatic("app.glimora.MainActivity", "Call", activity);
        HostPlatform.CallStatic("app.glimora.MainActivity", "Call", activity, "x");
        Assert.Equal(new[] { "call with android.app.Activity", "call x" }, got);
        Assert.Equal(3, HostPlatform.GetClass("app.glimora.MainActivity").GetStatic<int>("VERSION"));
    }

    [Fact]
    public void Resolvers_answer_names_nobody_registered()
    {
        // Returning null is how a resolver declines a name, so "dyn.A" gets a class made on demand
        // while "other.A" stays unfound.
        HostPlatform.AddResolver(n => n.StartsWith("dyn.") ? new HostClass(n).Static("Ping", (Func<string>)(() => "pong " + n)) : null);
        Assert.Equal("pong dyn.A", HostPlatform.GetClass("dyn.A").CallStatic<string>("Ping"));
        Assert.Null(HostPlatform.FindClass("other.A"));
    }
}

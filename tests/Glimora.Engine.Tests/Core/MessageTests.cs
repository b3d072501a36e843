/*
 * Checks messages addressed by object name and method name. Send and SendMessage call the method
 * at once, while Post queues the message, also from another thread, until the next frame. Receiver
 * records what reached it, and problems such as a missing target, an unknown method or a throwing
 * one are expected in the log and not as exceptions.
 */
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

public class MessageTests : EngineTest
{
    /// <summary>
    /// Has one method per parameter type, each writing a tagged text, so the list shows both which
    /// method ran and what value it got.
    /// </summary>
    class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void Plain() => Got.Add("plain");
        public void WithText(string s) => Got.Add("text:" + s);
        public void WithInt(int i) => Got.Add("int:" + i);
        /// <summary>
        /// The invariant culture keeps the decimal point, so 2.5 does not become "2,5" under some
        /// system languages.
        /// </summary>
        public void WithFloat(float f) => Got.Add("float:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Fails() => throw new InvalidOperationException("bad message");
    }

    /// <summary>
    /// Shares the method name Plain with Receiver, to show that a message does not stop at the
    /// first match.
    /// </summary>
    class Other : Behaviour
    {
        public int Count;
        public void Plain() => Count++;
    }

    public static IEnumerable<object[]> Cases()
    {
        yield return new object[] { "Plain", null, "plain" };
        yield return new object[] { "WithText", "hello", "text:hello" };
        yield return new object[] { "WithInt", 7, "int:7" };
        yield return new object[] { "WithFloat", 2.5f, "float:2.5" };
        // An int sent to a float parameter is converted and not rejected: 3 arrives as "float:3".
        yield return new object[] { "WithFloat", 3, "float:3" };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void SendMessage_calls_the_operation_with_its_argument(string op, object arg, string expected)
    {
        var o = new SceneObject("Target");
        var r = o.AddComponent<Receiver>();
        // True means that a receiver was found; the missing cases below return false.
        Assert.True(Messages.Send("Target", op, arg));
        Assert.Equal(new[] { expected }, r.Got);
    }

    [Fact]
    public void Message_reaches_every_behaviour_on_the_object()
    {
        var o = new SceneObject("Target");
        var r = o.AddComponent<Receiver>();
        var other = o.AddComponent<Other>();
        // Sent through one component, but delivered to all behaviours of its object.
        o.GetComponent<Receiver>().SendMessage("Plain");
        Assert.Equal(new[] { "plain" }, r.Got);
        Assert.Equal(1, other.Count);
    }

    /// <summary>
    /// The two failures are logged differently: no active object of that name, or an object without
    /// such a method.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "Plain", "message 'Plain' for 'Nobody': no active object of that name")]
    [InlineData("Target", "NoSuchOp", "message 'NoSuchOp' has no receiver on 'Target'")]
    public void Missing_object_or_operation_is_logged_not_thrown(string target, string op, string line)
    {
        new SceneObject("Target").AddComponent<Receiver>();
        Assert.False(Messages.Send(target, op, "x"));
        Assert.Contains(line, Log.Messages);
    }

    [Fact]
    public void Throwing_operation_is_logged()
    {
        new SceneObject("Target").AddComponent<Receiver>();
        // The call itself must return normally; an exception escaping from the receiver would fail
        // the test here.
        Messages.Send("Target", "Fails");
        Assert.Contains(Log.Messages, m => m.Contains("bad message"));
    }

    [Fact]
    public void Posted_messages_arrive_at_the_start_of_the_next_frame_on_active_objects_only()
    {
        var o = new SceneObject("Target");
        var r = o.AddComponent<Receiver>();
        var hidden = new SceneObject("Hidden");
        var hr = hidden.AddComponent<Receiver>();
        // Hidden before the message is posted and still hidden at delivery, so its message is
        // dropped.
        hidden.SetActive(false);
        // Posts from a second thread, as a host would. Join makes sure both messages are queued
        // before the checks, so the empty list that follows proves waiting and not a late thread.
        var t = new Thread(() => { Messages.Post("Target", "WithText", "from host"); Messages.Post("Hidden", "Plain", ""); });
        t.Start(); t.Join();
        Assert.Empty(r.Got);
        World.Step(0.1f);
        Assert.Equal(new[] { "text:from host" }, r.Got);
        Assert.Empty(hr.Got);
    }
}

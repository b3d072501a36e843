/*
 * Checks in which engine frame routines and delayed invocations run. Tests put a Host on a fresh
 * object, start its iterator methods by their string names, step the world and compare the frame
 * numbers the routines wrote into Resumed. Starting a routine runs it at once up to its first
 * yield, in frame 0 of a new world, and later steps resume it. WaitOnce reads Wait during that
 * first run, so Wait must be set before the routine is started.
 */
using System.Collections;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    class Host : Behaviour
    {
        /// <summary>
        /// Shared by the routines of one host: when two run side by side, their frame numbers end
        /// up in this one list.
        /// </summary>
        public readonly List<int> Resumed = new();
        public int Invoked;
        public object Wait;
        public bool Flag;

        public IEnumerator WaitOnce()
        {
            yield return Wait;
            Resumed.Add(Time.FrameCount);
        }

        public IEnumerator Counter()
        {
            while (true) { Resumed.Add(Time.FrameCount); yield return null; }
        }

        public IEnumerator Nested()
        {
            yield return Inner();
            Resumed.Add(Time.FrameCount);
        }

        /// <summary>
        /// Begun in frame 0, it passes its first yield in frame 1 and ends in frame 2, and Nested
        /// goes on in that same frame.
        /// </summary>
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }

        public IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        public void Ping() => Invoked++;
        /// <summary>
        /// Starts at -1 so that an invocation that never came is not mistaken for one in frame 0.
        /// </summary>
        public int InvokedAt = -1;
        public void Bump() => InvokedAt = Time.FrameCount;
    }

    static Host NewHost() => new SceneObject("Host").AddComponent<Host>();

    public static IEnumerable<object[]> Waits()
    {
        // (wait, time scale, frame at which the routine resumes); frames are 0.1 s each.
        yield return new object[] { "null", 1f, 1 };
        // Three steps give 0.3 s, still short of 0.35; the fourth gives 0.4.
        yield return new object[] { "seconds 0.35", 1f, 4 };
        // At double scale a step counts 0.2 s, so the second one reaches 0.4.
        yield return new object[] { "seconds 0.35", 2f, 2 };
        // Real time ignores the scale, so this takes four steps again.
        yield return new object[] { "realtime 0.35", 2f, 4 };
        yield return new object[] { "until flag at 3", 1f, 3 };
        yield return new object[] { "operation done at 2", 1f, 2 };
        yield return new object[] { "nested", 1f, 2 };
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routine_resumes_in_the_right_frame(string wait, float scale, int expectedFrame)
    {
        var h = NewHost();
        Time.Scale = scale;
        var op = new AsyncOperation();
        // The "nested" case falls to the default arm; its null is not used, because Nested yields
        // Inner instead of Wait.
        h.Wait = wait switch
        {
            "null" => null,
            "seconds 0.35" => new WaitSeconds(0.35f),
            "realtime 0.35" => new WaitRealtime(0.35f),
            "until flag at 3" => new WaitUntil(() => h.Flag),
            "operation done at 2" => op,
            _ => null,
        };
        if (wait == "nested") h.StartRoutine("Nested"); else h.StartRoutine("WaitOnce");
        for (int f = 1; f <= 6; f++)
        {
            // Flag and operation change before the step of their frame, so that very step must
            // already let the routine go on.
            if (f == 3) h.Flag = true;
            if (f == 2) op.Complete();
            World.Step(0.1f);
        }
        // Comparing the whole list also proves that the routine resumed only once in the six
        // frames.
        Assert.Equal(new[] { expectedFrame }, h.Resumed);
    }

    [Fact]
    public void Started_routine_runs_at_once_then_once_per_frame()
    {
        var h = NewHost();
        h.StartRoutine("Counter");
        Assert.Equal(new[] { 0 }, h.Resumed);
        Frames(3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, h.Resumed);
    }

    // A theme waits and invokes in seconds: at 30 steps a second two seconds are 60 frames and half a second 15,
    // however long the app ran before (a render of a part of a video starts its clock later than the whole render
    // it must match). Compared in float, the steps summed a hair short and the wait took a frame more.
    [Theory]
    [InlineData(0)]
    [InlineData(9_000)]     // five minutes on the clock
    [InlineData(20_000)]
    public void A_wait_and_an_invocation_take_the_same_frames_whatever_the_clock_read_when_they_began(int framesBefore)
    {
        var h = NewHost();
        Frames(framesBefore, 1f / 30);
        int start = Time.FrameCount;
        h.Wait = new WaitSeconds(2f);
        h.StartRoutine("WaitOnce");
        var later = NewHost();
        later.Invoke("Bump", 0.5f);
        // 70 frames outlast both delays, and the exact frame numbers catch an end that comes early
        // as well as one that comes late.
        Frames(70, 1f / 30);
        Assert.Equal(new[] { start + 60 }, h.Resumed.ToArray());
        Assert.Equal(start + 15, later.InvokedAt);
    }

    [Fact]
    public void StopRoutine_by_name_stops_only_that_routine()
    {
        var h = NewHost();
        h.StartRoutine("Counter");
        h.Wait = new WaitSeconds(0.25f);
        h.StartRoutine("WaitOnce");
        Frames(1, 0.1f);
        h.StopRoutine("Counter");
        Frames(3, 0.1f);
        // The missing 2 shows that the counter stopped, and the 3 that the 0.25 s wait lived on:
        // 0.2 s after two steps, 0.3 after three.
        Assert.Equal(new[] { 0, 1, 3 }, h.Resumed); // counter at 0 and 1, WaitOnce at frame 3
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        var h = NewHost();
        h.StartRoutine("Counter");
        Frames(1);
        h.Object.SetActive(false);
        Frames(2);
        h.Object.SetActive(true);
        Frames(1);
        // No entry follows reactivation: a routine stopped by deactivating its object does not
        // pick up again when the object returns.
        Assert.Equal(new[] { 0, 1 }, h.Resumed);
    }

    [Fact]
    public void Throwing_routine_is_ended_and_logged_and_others_go_on()
    {
        var h = NewHost();
        h.StartRoutine("Throws");
        h.StartRoutine("Counter");
        Frames(3);
        // Throws breaks in frame 1, after its first yield, and the counter still has an entry for
        // that frame and the two after it.
        Assert.Equal(new[] { 0, 1, 2, 3 }, h.Resumed);
        Assert.Single(Log.Messages, m => m.Contains("routine 'Throws'") && m.Contains("routine broke"));
    }

    [Theory]
    [InlineData(1f, 5)]  // 0.45 s at 0.1 s a frame: the fifth frame
    [InlineData(2f, 3)]  // twice as fast: the third frame
    public void Invoke_fires_once_after_its_delay_in_scaled_time(float scale, int frame)
    {
        var h = NewHost();
        Time.Scale = scale;
        int firedAt = -1;
        h.Invoke("Ping", 0.45f);
        // Runs well past the expected frame, so a second firing would raise Invoked to 2 and fail
        // the count below.
        for (int f = 1; f <= 10; f++)
        {
            World.Step(0.1f);
            if (h.Invoked == 1 && firedAt < 0) firedAt = f;
        }
        Assert.Equal(1, h.Invoked);
        Assert.Equal(frame, firedAt);
    }

    [Fact]
    public void Missing_routine_name_is_logged()
    {
        var h = NewHost();
        Assert.Null(h.StartRoutine("NoSuchRoutine"));
        Assert.Contains(Log.Messages, m => m.Contains("routine 'NoSuchRoutine' not found"));
    }
}

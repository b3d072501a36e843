/*
 * Checks the timing of the window's pictures: which finished frame to show at a tick, how ticks
 * are numbered when presents come late, and a wait until a set moment. The pacer is tested twice,
 * by scripted steps with the expected pick beside them and by Play, which simulates a pipeline
 * with a finishing cost for each frame. Both feed one pacer tick after tick, because its answer
 * depends on the calls before. The clock tests pass in made-up times; only the last class really
 * sleeps.
 */
namespace Glimora.Engine.Tests;

public class FramePacerTests
{
    // One tick of the window: seconds since the user's last input, then what the pipeline has and what the pacer
    // should pick (-1: keep the picture on screen).
    public sealed record Step(double SinceInput, long Shown, long Next, long Newest, bool MoreComing, long Pick);

    /// <summary>
    /// Seconds since the last input, one on either side of the pacer's limit: 10 counts as left
    /// alone and 0 as just touched.
    /// </summary>
    const double Untouched = 10, Busy = 0;

    /// <summary>
    /// In a step, Shown −1 means nothing is on screen yet and Next −1 that no later frame is
    /// finished. The expected picks show the reserve as Newest − Pick: 3 when untouched (30 − 27,
    /// 18 − 15) and 1 while playing after input (15 − 14). It is not waited for when MoreComing is
    /// false.
    /// </summary>
    public static TheoryData<string, Step[]> Cases => new()
    {
        {
            "the first picture goes up at once, whatever is in hand",
            [new(Untouched, -1, 0, 0, true, 0)]
        },
        {
            "the last frames of a movement go up at once, even while the reserve builds",
            [new(Untouched, 3, -1, 3, true, -1), new(Untouched, 3, 4, 4, false, 4)]
        },
        {
            "a frame late to finish spends the reserve instead of holding the picture",
            [
                new(Untouched, 10, 11, 14, true, 11),
                new(Untouched, 11, 12, 14, true, 12),
                new(Untouched, 12, 13, 14, true, 13),
                new(Untouched, 13, 14, 14, true, 14),
            ]
        },
        {
            "having run dry it waits for the reserve again before going on",
            [
                new(Untouched, 14, -1, 14, true, -1),
                new(Untouched, 14, 15, 15, true, -1),
                new(Untouched, 14, 15, 17, true, -1),
                new(Untouched, 14, 15, 18, true, 15),
                new(Untouched, 15, 16, 18, true, 16),
            ]
        },
        {
            "far behind, it skips to the frame that leaves the usual reserve, not to the newest",
            [new(Untouched, 10, 11, 30, true, 27)]
        },
        {
            "a movement on a still screen builds its reserve while the window is untouched",
            [new(Untouched, 5, -1, 5, false, -1), new(Untouched, 5, 6, 6, true, -1), new(Untouched, 5, 6, 9, true, 6)]
        },
        {
            "a movement on a still screen right after input goes up at once",
            [new(Untouched, 5, -1, 5, false, -1), new(Busy, 5, 6, 6, true, 6), new(Busy, 6, 7, 7, true, 7)]
        },
        {
            "input shrinks the reserve kept while playing untouched",
            [new(Untouched, 10, 11, 14, true, 11), new(Busy, 11, 12, 15, true, 14), new(Busy, 14, 15, 16, true, 15)]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Picks_the_frame_to_show(string name, Step[] steps)
    {
        // One pacer serves all steps of a case, as history matters: 13, 14, 14 picks 14 while the
        // reserve is being spent, but 14, 15, 15 right after running dry picks −1.
        var pacer = new FramePacer();
        foreach (var (s, i) in steps.Select((s, i) => (s, i)))
        {
            pacer.SetSinceInput(s.SinceInput);
            Assert.True(s.Pick == pacer.Choose(s.Shown, s.Next, s.Newest, s.MoreComing),
                $"{name}: step {i} should pick {s.Pick}");
        }
    }

    // Frames stepped one a tick from tick `from`, each finished `cost` ticks later (the late ones later still) and
    // published in order; the pacer asked once a tick. Returns, for each frame, the tick it went on screen.
    static Dictionary<long, int> Play(double sinceInput, int from, int frames, Func<long, int> cost)
    {
        var pacer = new FramePacer();
        var shownAt = new Dictionary<long, int>();
        long shown = 0;
        shownAt[0] = 0;
        pacer.SetSinceInput(sinceInput);
        // Frame 0 is put up before the loop, so the movement starts from a still screen.
        pacer.Choose(-1, 0, 0, false);
        for (int tick = 1; tick < from + frames + 20; tick++)
        {
            // Frame k is stepped at tick from + k − 1, so at tick `from` exactly one has been
            // stepped.
            long stepped = Math.Clamp(tick - from + 1, 0, frames);
            // The count starts afresh each tick and stops at the first unfinished frame, so a late
            // frame holds back finished ones behind it. With from 5 and cost 1, frame 1 is stepped
            // at tick 5 and published at 6.
            long newest = 0;
            while (newest < stepped && from + newest + cost(newest + 1) <= tick) newest++;
            long next = newest > shown ? shown + 1 : -1;
            long pick = pacer.Choose(shown, next, newest, stepped > newest);
            if (pick < 0) continue;
            shown = pick;
            shownAt[pick] = tick;
        }
        return shownAt;
    }

    [Fact]
    public void A_theme_playing_untouched_shows_a_new_picture_every_tick_through_frames_three_ticks_late()
    {
        // Frame 1 waits for frame 4, finished at tick 9, so frame i goes up at tick 8 + i. Frame
        // 20 is stepped at 24, finished at 28 and due at 28: the reserve of three just covers it,
        // and likewise frame 40.
        var shownAt = Play(Untouched, from: 5, frames: 60, cost: i => i is 20 or 40 ? 4 : 1);
        Assert.Equal(61, shownAt.Count);
        for (long i = 2; i <= 60; i++) Assert.True(shownAt[i] == shownAt[i - 1] + 1, $"frame {i} at tick {shownAt[i]}, frame {i - 1} at {shownAt[i - 1]}");
    }

    [Fact]
    public void After_input_the_first_frame_of_a_movement_is_shown_the_tick_it_is_finished()
    {
        var shownAt = Play(Busy, from: 5, frames: 10, cost: _ => 1);
        Assert.Equal(5 + 1, shownAt[1]);
        Assert.Equal(11, shownAt.Count);
    }
}

public class PresentClockTests
{
    const double Tick = 1 / 60.0;

    [Fact]
    public void A_late_wake_up_does_not_move_the_ticks_after_it()
    {
        var clock = new PresentClock(Tick);
        Assert.Equal(1, clock.Presented(0.0005));
        Assert.Equal(2, clock.Presented(clock.Due + 0.009));
        // The 9 ms of lateness are not carried over: the due time stays a whole number of ticks
        // from zero.
        Assert.Equal(2 * Tick, clock.Due, 9);
        Assert.Equal(3, clock.Presented(clock.Due + 0.0003));
    }

    [Fact]
    public void A_present_complete_after_the_next_tick_lands_on_the_refresh_after_and_that_tick_is_passed_by()
    {
        var clock = new PresentClock(Tick);
        clock.Presented(0.0005);
        // This present misses one whole tick, so it counts as 3 and number 2 is not given out.
        long landed = clock.Presented(clock.Due + Tick + 0.001);
        Assert.Equal(3, landed);
        Assert.Equal(3, clock.Tick);
        Assert.Equal(4, clock.Presented(clock.Due + 0.0005));
    }

    [Fact]
    public void After_a_still_spell_the_moment_a_frame_came_is_a_tick_numbered_after_the_ones_passed()
    {
        var clock = new PresentClock(Tick);
        clock.Presented(0.0005);
        clock.Restart(1.0042);
        Assert.Equal(1.0042, clock.Due, 9);
        // 1.0042 s is 60.25 ticks, so 60 have gone by and this one is 61. The grid then starts
        // again from 1.0042, as the next due time shows.
        Assert.Equal(61, clock.Tick);
        Assert.Equal(62, clock.Presented(1.0045));
        Assert.Equal(1.0042 + Tick, clock.Due, 9);
    }
}

public class AbsoluteWaitTests
{
    [Fact]
    public void Returns_at_the_moment_asked_for_not_before_and_at_once_for_one_passed()
    {
        long ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        long start = System.Diagnostics.Stopwatch.GetTimestamp(), due = start + 30 * ms;
        AbsoluteWait.Until(due);
        long woke = System.Diagnostics.Stopwatch.GetTimestamp();
        Assert.True(woke >= due, $"woke {(due - woke) / (double)ms:0.00} ms early");
        // The limit is wide so that a busy machine does not fail the test; waking early has no
        // such allowance.
        Assert.True(woke - due < 5000 * ms, "slept far past the moment");

        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        AbsoluteWait.Until(before - 1000 * ms);
        Assert.True(System.Diagnostics.Stopwatch.GetTimestamp() - before < 500 * ms, "waited for a moment already passed");
    }
}

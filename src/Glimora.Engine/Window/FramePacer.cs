namespace Glimora.Engine;

/// <summary>
/// Chooses, once a tick of the window's clock, which finished frame goes on screen: the one after the picture
/// shown, so every frame is seen once and in order. A few finished frames are kept in hand while frames keep
/// coming, and spent one a tick when a frame is slow to finish; only when none is left (the window ran dry) does
/// it wait for that many again before going on, so a late frame costs nothing while the reserve lasts, and not a
/// tick at every frame after it. A movement that starts on a still screen builds its reserve first while nobody
/// is using the window, and is shown at once when the user just did something. A window that has fallen far
/// behind skips ahead to the frame that leaves the usual number in hand.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames in hand (the one about to be shown among them) before showing starts again after running dry.</summary>
    public int Ahead { get; private set; } = InteractingAhead;

    /// <summary>Frames beyond <see cref="Ahead"/> the window may be behind before it skips ahead.</summary>
    public int Slack { get; private set; } = InteractingSlack;

    /// <summary>While the user works in the window: a click shows two ticks after its frame is finished.</summary>
    public const int InteractingAhead = 2, InteractingSlack = 1;

    /// <summary>While a theme plays untouched: a frame may take the workers four ticks longer than usual.</summary>
    public const int PlayingAhead = 4, PlayingSlack = 3;

    /// <summary>How long after the last input the window counts as untouched (seconds).</summary>
    public const double UntouchedAfter = 1.0;

    /// <summary>Finished frames the pipeline must keep for the pacer to find the one it wants.</summary>
    public const int KeepRecent = PlayingAhead + PlayingSlack + 2;

    bool dry, fromStill = true, untouched = true;

    /// <summary>
    /// Sets the reserve for the time since the last input: little while the user works in the window (what
    /// they did shows soon, and frames beyond that are skipped), more while a theme plays untouched.
    /// </summary>
    public void SetSinceInput(double seconds)
    {
        untouched = seconds >= UntouchedAfter;
        Ahead = untouched ? PlayingAhead : InteractingAhead;
        Slack = untouched ? PlayingSlack : InteractingSlack;
    }

    /// <summary>
    /// The index of the frame to show, or -1 to keep the picture on screen. <paramref name="shown"/>: the frame on
    /// screen (-1: none yet); <paramref name="next"/>: the oldest finished frame after it (-1: none);
    /// <paramref name="newest"/>: the newest finished frame; <paramref name="moreComing"/>: frames are being drawn
    /// beyond the newest.
    /// </summary>
    public long Choose(long shown, long next, long newest, bool moreComing)
    {
        if (next < 0 || next <= shown)
        {
            // Nothing new: while frames are on their way in a movement the window ran dry, and builds its reserve
            // again; with none on their way the screen is still (and a movement's first frame may be on its way).
            if (shown >= 0 && moreComing) dry |= !fromStill;
            else if (shown >= 0) (dry, fromStill) = (false, true);
            return -1;
        }
        // The first picture, and the last ones of a movement (nothing more on its way), are shown at once.
        if (shown < 0 || !moreComing)
        {
            dry = fromStill = false;
            return next;
        }
        long inHand = newest - next + 1;
        if ((dry || fromStill && untouched) && inHand < Ahead) return -1;
        dry = fromStill = false;
        if (inHand > Ahead + Slack) return Math.Max(next, newest - Ahead + 1);
        return next;
    }
}

/// <summary>
/// The presenting clock's ticks, at fixed times t0 + n x period: a late wake-up does not move the ticks after it,
/// and a present complete only after the next tick was due lands on the refresh after that, as a display synced to
/// the clock would scan it out, so that tick is passed by. After a still spell the ticks start again from the
/// moment a frame came (<see cref="Restart"/>), numbered on from the last.
/// </summary>
internal sealed class PresentClock
{
    readonly double period;
    double t0;

    public PresentClock(double period, double start = 0)
    {
        this.period = period;
        t0 = start;
    }

    /// <summary>The tick the clock waits for next.</summary>
    public long Tick { get; private set; }

    /// <summary>When <see cref="Tick"/> is due (seconds, on the caller's clock).</summary>
    public double Due => t0 + Tick * period;

    /// <summary>Makes <paramref name="now"/> a tick, numbered after every tick passed since the last.</summary>
    public void Restart(double now)
    {
        Tick = Math.Max(Tick, (long)Math.Ceiling((now - t0) / period));
        t0 = now - Tick * period;
    }

    /// <summary>
    /// A present was complete at <paramref name="done"/>: returns the refresh it lands on (the first tick after it)
    /// and moves the clock on to that tick, or to the next one when that is later.
    /// </summary>
    public long Presented(double done)
    {
        long refresh = (long)Math.Floor((done - t0) / period) + 1;
        Tick = Math.Max(Tick + 1, refresh);
        return refresh;
    }
}

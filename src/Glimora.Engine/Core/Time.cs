namespace Glimora.Engine;

/// <summary>The engine clock. Scaled time drives the scene; unscaled time is the frame's own duration.</summary>
public static class Time
{

    // The clocks are summed in double and read as float: a float sum of 1/30 s steps rounds every step the same
    // way at a given reading (past 256 s each step adds 8 µs too little), so it drifted by the length of the run
    // and what happened at a given frame depended on how long the app had been running.
    static double now, unscaledNow;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float Now { get => (float)now; internal set => now = value; }
    /// <summary>The same clocks at full precision: what waits and schedules compare with, so that when they end does not
    /// depend on how far the clock has run (a float reading's rounding grows with it).</summary>
    public static double PreciseNow => now;
    public static double PreciseUnscaledNow => unscaledNow;
    /// <summary>Scaled duration of the current frame.</summary>
    public static float Delta { get; internal set; }
    public static float UnscaledNow { get => (float)unscaledNow; internal set => unscaledNow = value; }
    public static float UnscaledDelta { get; internal set; }
    /// <summary>Multiplies the frame duration for scaled time. 0 freezes scaled time.</summary>
    public static float Scale { get; set; } = 1f;
    public static int FrameCount { get; internal set; }

    internal static void Reset()
    {
        Now = Delta = UnscaledNow = UnscaledDelta = 0;
        Scale = 1f;
        FrameCount = 0;
    }

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        UnscaledDelta = unscaledDelta;
        unscaledNow += unscaledDelta;
        Delta = unscaledDelta * Scale;
        now += Delta;
        FrameCount++;
    }
}

/// <summary>The screen the app draws into: the frame's size in pixels.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int ReferenceWidth = 720;
    public const int ReferenceHeight = 1280;
    public static int Width { get; set; } = ReferenceWidth;
    public static int Height { get; set; } = ReferenceHeight;
    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/>.</summary>
    public static int SleepTimeout { get; set; } = 0;

    internal static void Reset() { Width = 720; Height = 1280; SleepTimeout = 0; }
}

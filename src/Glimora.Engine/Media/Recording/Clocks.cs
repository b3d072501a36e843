namespace Glimora.Engine;

/// <summary>Stamps recorded frames, in seconds since the recording started.</summary>
public interface IClock
{
    /// <summary>The time stamp of a frame recorded now.</summary>
    double Timestamp { get; }
    /// <summary>The time stamp of a frame recorded at engine time <paramref name="unscaledTime"/> (a frame rasterised later).</summary>
    double TimestampAt(double unscaledTime);
}

/// <summary>
/// The engine's own clock (unscaled), shared with the mixer: the wall clock in a window, the fixed step in a
/// headless run. Sound and pictures stamped by it cannot drift apart.
/// </summary>
public sealed class RealtimeClock : IClock
{
    readonly double start = AudioMixer.Now;
    public double Timestamp => AudioMixer.Now - start;
    public double TimestampAt(double unscaledTime) => unscaledTime - start;
}

/// <summary>Each stamp is one frame interval after the previous one, whatever the time (headless renders).</summary>
public sealed class FixedIntervalClock : IClock
{
    readonly double interval;
    long ticks;

    public FixedIntervalClock(double framesPerSecond)
    {
        if (framesPerSecond <= 0) throw new ArgumentException("frame rate must be positive");
        interval = 1.0 / framesPerSecond;
    }

    public double Timestamp => Interlocked.Increment(ref ticks) * interval - interval;
    public double TimestampAt(double unscaledTime) => Timestamp;
}

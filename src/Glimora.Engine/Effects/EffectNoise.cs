namespace Glimora.Engine;

/// <summary>
/// Stateless seeded numbers for effects: the same seed, index and channel always give the same value,
/// so an effect's frame is a pure function of its settings and its time (a fixed-step export is
/// frame-exact, and drawing a frame twice gives the same pixels).
/// </summary>
public static class EffectNoise
{
    /// <summary>A number in [0, 1).</summary>
    public static float Unit(int seed, int index, int channel)
    {
        ulong z = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
        z ^= (ulong)(uint)index * 0xC2B2AE3D27D4EB4FUL + 0x165667B19E3779F9UL;
        z ^= (ulong)(uint)channel * 0xD6E8FEB86659FD93UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }

    /// <summary>A number in [<paramref name="from"/>, <paramref name="to"/>).</summary>
    public static float Range(int seed, int index, int channel, float from, float to) =>
        from + (to - from) * Unit(seed, index, channel);

    /// <summary>The fractional part, also for negative numbers (0 ≤ result &lt; 1).</summary>
    public static float Wrap(float x) => x - MathF.Floor(x);
}

using System.Diagnostics;

namespace Glimora.Engine;

/// <summary>
/// Time spent in the stages of the frame pipeline and the encoder since the last <see cref="Reset"/>
/// (for the benchmarks: which stage holds an export up). Cheap enough to stay on.
/// </summary>
public static class ExportStats
{
    public enum Stage { Record, SubmitWait, Raster, Deliver, QueueWait, Convert, PipeWrite }

    static readonly long[] Ticks = new long[7];
    static readonly long[] Counts = new long[7];

    public static long Start() => Stopwatch.GetTimestamp();

    public static void Add(Stage stage, long startTimestamp)
    {
        Interlocked.Add(ref Ticks[(int)stage], Stopwatch.GetTimestamp() - startTimestamp);
        Interlocked.Increment(ref Counts[(int)stage]);
    }

    public static void Reset()
    {
        for (int i = 0; i < Ticks.Length; i++) { Interlocked.Exchange(ref Ticks[i], 0); Interlocked.Exchange(ref Counts[i], 0); }
    }

    /// <summary>Total seconds and count of one stage.</summary>
    public static (double Seconds, long Count) Of(Stage stage) =>
        (Interlocked.Read(ref Ticks[(int)stage]) / (double)Stopwatch.Frequency, Interlocked.Read(ref Counts[(int)stage]));

    public static string Report()
    {
        var parts = new List<string>();
        foreach (Stage s in Enum.GetValues<Stage>())
        {
            var (sec, n) = Of(s);
            if (n > 0) parts.Add($"{s} {sec:0.00} s / {n} ({sec * 1000 / n:0.00} ms each)");
        }
        return string.Join("; ", parts);
    }
}

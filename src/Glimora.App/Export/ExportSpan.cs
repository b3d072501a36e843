using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The frames an export records: all of the theme (the default), or one chunk's share when several processes
/// make one video side by side. A chunk's process plays the theme exactly as a whole export does; its recording
/// scene steps to the chunk's first frame without drawing anything, records its frames into a part of its own
/// (closed GOPs and the sound as exact PCM, so the parts join without a seam) and stops after its last one; the
/// last chunk records to the theme's end. The shares are cut from the theme's length as the theme screen
/// measured it, which every chunk's process measures alike (the export is frame-exact).
/// </summary>
public static class ExportSpan
{
    /// <summary>Why a card theme's export refuses to be a chunk (the process making the chunks then makes it in one run).</summary>
    public const string CardInOneRun = "a card theme is made in one run, not in chunks";

    /// <summary>This process's chunk, from 0, and how many there are (0: the whole theme).</summary>
    public static int ChunkIndex { get; private set; } = -1;
    public static int ChunkCount { get; private set; }

    public static bool IsChunk => ChunkCount > 1 && ChunkIndex >= 0;

    /// <summary>The first frame recorded, from the start of the recording.</summary>
    public static long FirstFrame { get; private set; }

    /// <summary>Frames recorded (−1: to the theme's end).</summary>
    public static long FrameCount { get; private set; } = -1;

    /// <summary>Raised when a chunk's frames are decided (first frame, last frame or −1 for the theme's end).</summary>
    public static event Action<long, long> Decided;

    /// <summary>Makes this process record chunk <paramref name="index"/> (from 0) of <paramref name="count"/>.</summary>
    public static void UseChunk(int index, int count)
    {
        if (count < 1 || index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"chunk {index + 1} of {count}");
        ChunkIndex = count > 1 ? index : -1;
        ChunkCount = count > 1 ? count : 0;
        FirstFrame = 0;
        FrameCount = -1;
    }

    /// <summary>Back to recording the whole theme.</summary>
    public static void Reset()
    {
        ChunkIndex = -1;
        ChunkCount = 0;
        FirstFrame = 0;
        FrameCount = -1;
    }

    /// <summary>
    /// Cuts this chunk's frames out of a theme of <paramref name="seconds"/> at <paramref name="fps"/>: chunk i of
    /// n starts at ⌊i·F/n⌋ of the F frames and ends before chunk i + 1's start; the last one runs to the end.
    /// False (nothing decided) when the length is unknown.
    /// </summary>
    public static bool Decide(float? seconds, int fps)
    {
        if (!IsChunk) return true;
        if (seconds is not > 0 || fps <= 0) return false;
        long total = (long)Math.Round(seconds.Value * fps);
        (FirstFrame, FrameCount) = Cut(total, ChunkIndex, ChunkCount);
        Log.Info($"export: chunk {ChunkIndex + 1} of {ChunkCount}: frames {FirstFrame} to {(FrameCount < 0 ? "the end" : (FirstFrame + FrameCount - 1).ToString())}");
        try { Decided?.Invoke(FirstFrame, FrameCount < 0 ? -1 : FirstFrame + FrameCount - 1); }
        catch (Exception e) { Log.Exception(e, "chunk listener"); }
        return true;
    }

    /// <summary>The share of this process's frames recorded after <paramref name="recordedSeconds"/> of the recording (null: unknown).</summary>
    public static double? Fraction(double recordedSeconds, float? themeSeconds, int fps)
    {
        if (!IsChunk) return themeSeconds is > 0.5f and var t ? Math.Clamp(recordedSeconds / t, 0, 1) : null;
        long count = FrameCount >= 0 ? FrameCount : themeSeconds is > 0 and var s ? (long)Math.Round(s * fps) - FirstFrame : 0;
        if (count <= 0) return null;
        return Math.Clamp((recordedSeconds * fps - FirstFrame) / count, 0, 1);
    }

    /// <summary>The first frame and the frame count of chunk <paramref name="i"/> of <paramref name="n"/> out of <paramref name="total"/> (−1: to the end).</summary>
    public static (long First, long Count) Cut(long total, int i, int n)
    {
        long first = total * i / n;
        if (i == n - 1) return (first, -1);
        return (first, total * (i + 1) / n - first);
    }
}

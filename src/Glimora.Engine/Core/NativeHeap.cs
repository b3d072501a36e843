using System.Runtime.InteropServices;

namespace Glimora.Engine;

/// <summary>
/// The C heap that Skia, OpenCV and the other native libraries allocate from (glibc's malloc), set to give back
/// what is freed. By default glibc raises its threshold for serving a block from its own mapping each time such a
/// block is freed (up to 32 MB), and the size a thread's heap must have free at its top before it shrinks with it
/// (to twice that): after the photos were decoded and framed on several threads, each of those threads' heaps kept
/// 20–30 MB it no longer used, about 150 MB in all, for the rest of the run. With both thresholds fixed, a large
/// block (a decoded photo, a bitmap, a cascade's buffers) is mapped on its own and unmapped when freed, and a heap
/// shrinks once it has more than the threshold free at its top.
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks this large or larger get a mapping of their own; also the free top a heap keeps before it shrinks.</summary>
    public const int Threshold = 128 * 1024;

    const int MallocTrimThreshold = -1, MallocMmapThreshold = -3;

    static int configured;

    /// <summary>Fixes glibc's thresholds (once; the earlier the better). False where the C library has no such setting.</summary>
    public static bool GiveBackFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Interlocked.Exchange(ref configured, 1) == 1) return true;
        try
        {
            // Setting a threshold also ends glibc's moving of both.
            return MallOpt(MallocMmapThreshold, Threshold) == 1 && MallOpt(MallocTrimThreshold, Threshold) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);
}

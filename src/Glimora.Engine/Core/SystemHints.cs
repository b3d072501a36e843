using System.Runtime.InteropServices;

namespace Glimora.Engine;

/// <summary>
/// What the C library offers for a pipe's buffer, where .NET has no call of its own.
/// Every call is a hint: it does nothing (and says so) where the system has no such setting.
/// </summary>
public static class SystemHints
{
    const int FSetPipeSize = 1031, FGetPipeSize = 1032;

    /// <summary>
    /// Asks for a pipe buffer of at least <paramref name="bytes"/> (the system rounds it up to pages and caps it at its
    /// own limit, 1 MB for an unprivileged process by default). Returns the size the pipe has after the call, or 0 where
    /// it cannot be set or read.
    /// </summary>
    public static int GrowPipe(Stream pipe, int bytes)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        SafeHandle? handle = pipe switch
        {
            System.IO.Pipes.PipeStream p => p.SafePipeHandle,
            FileStream f => f.SafeFileHandle,
            _ => null,
        };
        if (handle == null || handle.IsInvalid || handle.IsClosed) return 0;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            int had = Fcntl(fd, FGetPipeSize, 0);
            if (had < 0) return 0;             // not a pipe
            if (had >= bytes) return had;
            // The system's own limit may be smaller than asked: try halves down to what the pipe has.
            for (int want = bytes; want > had; want /= 2)
                if (Fcntl(fd, FSetPipeSize, want) >= 0) break;
            return Math.Max(0, Fcntl(fd, FGetPipeSize, 0));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    static extern int Fcntl(int fd, int cmd, int arg);
}

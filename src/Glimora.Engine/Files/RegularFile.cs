using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Glimora.Engine;

/// <summary>What a path names, as the file system says (links not followed unless asked).</summary>
public enum FileKind { Missing, Regular, Directory, Link, Pipe, Device, Socket, Other }

/// <summary>
/// Files that come from outside (photos, music, cached bundles, theme files) are read only when they are
/// regular files of a bounded size. A named pipe, a device such as /dev/zero or a folder given where a file
/// is expected gets a clear reason instead of blocking a read for ever or filling memory. Files are opened
/// without blocking and checked on the open descriptor, so a file swapped for a pipe between a check and
/// the read is still refused.
/// </summary>
public static class RegularFile
{
    /// <summary>The kind, size, owner and permission bits of <paramref name="path"/>; Kind is Missing when it cannot be looked at.</summary>
    public readonly record struct Status(FileKind Kind, long Size, uint Owner, int Mode);

    public static Status StatusOf(string path, bool followLinks = true)
    {
        if (string.IsNullOrEmpty(path)) return new Status(FileKind.Missing, 0, 0, 0);
        try
        {
            if (Native.TryStat(-100 /* AT_FDCWD */, path, followLinks ? 0 : Native.AT_SYMLINK_NOFOLLOW, out var st)) return st;
            return new Status(FileKind.Missing, 0, 0, 0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Portable(path, followLinks);
        }
    }

    /// <summary>Kind of <paramref name="path"/> (links followed).</summary>
    public static FileKind KindOf(string path) => StatusOf(path).Kind;

    /// <summary>A reason fit to show when <paramref name="path"/> is not a readable regular file of at most <paramref name="maxBytes"/>; null when it is.</summary>
    public static string? Problem(string path, long maxBytes)
    {
        var st = StatusOf(path);
        return st.Kind switch
        {
            FileKind.Missing => "not found",
            FileKind.Regular when st.Size > maxBytes => $"larger than {Megabytes(maxBytes)}",
            FileKind.Regular => null,
            _ => Describe(st.Kind),
        };
    }

    /// <summary>"a folder, not a file" and the like, for a path that is not a regular file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder, not a file",
        FileKind.Pipe => "a named pipe, not a file",
        FileKind.Device => "a device, not a file",
        FileKind.Socket => "a socket, not a file",
        FileKind.Link => "a link that leads nowhere",
        FileKind.Missing => "not found",
        _ => "not a plain file",
    };

    static string Megabytes(long bytes) => bytes >= 1 << 20 ? $"{bytes / (1 << 20)} MB" : $"{bytes} bytes";

    /// <summary>
    /// Opens <paramref name="path"/> for reading when it is a regular file of at most <paramref name="maxBytes"/>
    /// (checked on the open file). Throws <see cref="FileNotFoundException"/>, <see cref="UnauthorizedAccessException"/>
    /// or <see cref="IOException"/> with a message naming the file and the reason.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        if (string.IsNullOrEmpty(path)) throw new FileNotFoundException("no file named", path ?? "");
        SafeFileHandle handle;
        try { handle = Native.OpenNonBlocking(path); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            var why = Problem(path, maxBytes);
            if (why != null) throw Refuse(path, why);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        try
        {
            var st = Native.TryStat(handle, out var s) ? s : new Status(FileKind.Other, 0, 0, 0);
            if (st.Kind != FileKind.Regular) throw Refuse(path, Describe(st.Kind));
            if (st.Size > maxBytes) throw Refuse(path, $"larger than {Megabytes(maxBytes)}");
            return new FileStream(handle, FileAccess.Read, 1 << 16);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> (also when it grows while being read).</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = OpenRead(path, maxBytes);
        var buffer = new MemoryStream(fs.Length is > 0 and < int.MaxValue ? (int)fs.Length : 0);
        var chunk = new byte[1 << 16];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw Refuse(path, $"larger than {Megabytes(maxBytes)}");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static IOException Refuse(string path, string why) => new($"{path} is {why}");

    static Status Portable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return new Status(FileKind.Link, 0, 0, 0);
        if (Directory.Exists(path)) return new Status(FileKind.Directory, 0, 0, 0);
        if (!info.Exists) return new Status(FileKind.Missing, 0, 0, 0);
        // Without the system's answer a pipe or device shows as an empty file: call it "other" so it is not read.
        return info.Length > 0 ? new Status(FileKind.Regular, info.Length, 0, 0) : new Status(FileKind.Other, 0, 0, 0);
    }

    /// <summary>The effective user id of this process (0 where it cannot be asked).</summary>
    public static uint CurrentUser
    {
        get
        {
            try { return Native.geteuid(); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return 0; }
        }
    }

    static class Native
    {
        public const int AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
        const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        const uint STATX_BASIC_STATS = 0x7ff;
        const int ENOENT = 2, EACCES = 13, ELOOP = 40, ENOTDIR = 20, EPERM = 1;

        [DllImport("libc", SetLastError = true, EntryPoint = "open")]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
        static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        [DllImport("libc", EntryPoint = "geteuid")]
        public static extern uint geteuid();

        public static SafeFileHandle OpenNonBlocking(string path)
        {
            int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT or ENOTDIR => new FileNotFoundException($"{path} is not found", path),
                EACCES or EPERM => new UnauthorizedAccessException($"{path} may not be read"),
                ELOOP => new IOException($"{path} is a link in a loop"),
                _ => new IOException($"{path} cannot be opened (error {errno})"),
            };
        }

        public static unsafe bool TryStat(int dirfd, string path, int flags, out Status status)
        {
            byte* buf = stackalloc byte[256];
            if (statx(dirfd, path, flags, STATX_BASIC_STATS, buf) != 0) { status = default; return false; }
            status = Parse(buf);
            return true;
        }

        public static unsafe bool TryStat(SafeFileHandle handle, out Status status)
        {
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                byte* buf = stackalloc byte[256];
                if (statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_BASIC_STATS, buf) != 0) { status = default; return false; }
                status = Parse(buf);
                return true;
            }
            finally { if (added) handle.DangerousRelease(); }
        }

        // struct statx has the same layout on every architecture: stx_uid at 20, stx_mode at 28, stx_size at 40.
        static unsafe Status Parse(byte* b)
        {
            uint uid = *(uint*)(b + 20);
            int mode = *(ushort*)(b + 28);
            long size = *(long*)(b + 40);
            var kind = (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.Link,
                0x1000 => FileKind.Pipe,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
            return new Status(kind, size, uid, mode & 0xFFF);
        }
    }
}

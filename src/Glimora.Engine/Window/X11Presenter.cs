using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Puts finished frames into the window straight through the X server's shared-memory images, for a window
/// whose GL is drawn by the processor (no graphics card: Mesa's llvmpipe or softpipe). Our frames are pixels
/// already; handing them to such a GL first costs a texture copy, a draw woken on all of its threads and an
/// extra round trip to the server every frame, and on a busy machine each of those waits for threads to be
/// scheduled. Here a frame is scaled into a buffer the server shares with us and the server copies it into
/// the window: one request and one round trip. Uses a connection of its own, from the main thread only.
/// Anything it cannot do (no shared memory, a remote display, a visual that is not 8 bits a channel in the
/// frame's byte order, an X error) makes it give up and the window goes on through GL.
/// </summary>
internal sealed unsafe class X11Presenter : IDisposable
{
    const string X11 = "libX11.so.6", Xext = "libXext.so.6", LibC = "libc";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] static extern int XGetWindowAttributes(IntPtr display, ulong window, byte* attributes);
    [DllImport(X11)] static extern IntPtr XCreateGC(IntPtr display, ulong drawable, ulong mask, IntPtr values);
    [DllImport(X11)] static extern int XFreeGC(IntPtr display, IntPtr gc);
    [DllImport(X11)] static extern int XDestroyImage(IntPtr image);
    [DllImport(X11)] static extern int XImageByteOrder(IntPtr display);
    [DllImport(X11)] static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)] static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(X11)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Xext)] static extern int XShmQueryExtension(IntPtr display);
    [DllImport(Xext)] static extern IntPtr XShmCreateImage(IntPtr display, IntPtr visual, uint depth, int format, IntPtr data, ShmSegmentInfo* info, uint width, uint height);
    [DllImport(Xext)] static extern int XShmAttach(IntPtr display, ShmSegmentInfo* info);
    [DllImport(Xext)] static extern int XShmDetach(IntPtr display, ShmSegmentInfo* info);
    [DllImport(Xext)] static extern int XShmPutImage(IntPtr display, ulong drawable, IntPtr gc, IntPtr image, int srcX, int srcY, int dstX, int dstY, uint width, uint height, int sendEvent);
    [DllImport(LibC, SetLastError = true)] static extern int shmget(int key, nuint size, int flags);
    [DllImport(LibC, SetLastError = true)] static extern IntPtr shmat(int id, IntPtr address, int flags);
    [DllImport(LibC, SetLastError = true)] static extern int shmdt(IntPtr address);
    [DllImport(LibC, SetLastError = true)] static extern int shmctl(int id, int command, IntPtr buffer);

    [StructLayout(LayoutKind.Sequential)]
    struct ShmSegmentInfo
    {
        public ulong Segment;
        public int Id;
        public IntPtr Address;
        public int ReadOnly;
    }

    const int ZPixmap = 2, LsbFirst = 0, TrueColor = 4, IpcPrivate = 0, IpcCreate = 0x200, IpcRemove = 0;
    // Offsets in Xlib's public structures (64-bit Linux).
    const int ErrorCode = 32, ErrorRequest = 33;
    const int ImageData = 16, ImageBytesPerLine = 44, ImageBitsPerPixel = 48;
    const int AttrDepth = 20, AttrVisual = 24;
    const int VisualClass = 16, VisualRed = 24, VisualGreen = 32, VisualBlue = 40;

    readonly IntPtr display;
    readonly ulong window;
    readonly IntPtr visual;
    readonly int depth;
    IntPtr gc;
    IntPtr image;
    ShmSegmentInfo* segment;
    int bufferW, bufferH, rowBytes;
    RenderedFrame? frame;          // the frame in the buffer, kept for a redraw at another size
    bool drawn;

    // X errors of every connection come to one handler for the process; ours are counted, the rest logged.
    static int errors;
    static IntPtr ownDisplay;
    static bool handlerInstalled;

    X11Presenter(IntPtr display, ulong window, IntPtr visual, int depth)
    {
        this.display = display; this.window = window; this.visual = visual; this.depth = depth;
    }

    /// <summary>Whether a GL renderer's name is one that draws on the processor.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A presenter for the window with this X id (or, when that is not one, the one window of this process
    /// titled <paramref name="title"/>), or null with the reason.
    /// </summary>
    public static X11Presenter? TryCreate(ulong windowHint, string title, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() || !BitConverter.IsLittleEndian || IntPtr.Size != 8) { reason = "not a 64-bit little-endian Linux"; return null; }
        IntPtr d = IntPtr.Zero;
        X11Presenter? made = null;
        bool ok = false;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { reason = "the display could not be opened"; return null; }
            InstallErrorHandler(d);
            if (XShmQueryExtension(d) == 0) { reason = "the display has no shared-memory images"; return null; }
            if (XImageByteOrder(d) != LsbFirst) { reason = "the display's byte order is not the frames'"; return null; }
            ulong w = windowHint;
            byte* attrs = stackalloc byte[512];
            if (w == 0 || !Attributes(d, w, attrs)) w = FindWindow(d, title);
            if (w == 0 || !Attributes(d, w, attrs)) { reason = "the window was not found on the display"; return null; }
            int depth = *(int*)(attrs + AttrDepth);
            var visual = *(IntPtr*)(attrs + AttrVisual);
            if (visual == IntPtr.Zero || *(int*)((byte*)visual + VisualClass) != TrueColor
                || *(ulong*)((byte*)visual + VisualRed) != 0xff0000 || *(ulong*)((byte*)visual + VisualGreen) != 0xff00
                || *(ulong*)((byte*)visual + VisualBlue) != 0xff || depth is not (24 or 32))
            {
                reason = $"the window's visual is not 8-bit true colour in the frames' order (depth {depth})";
                return null;
            }
            made = new X11Presenter(d, w, visual, depth);
            made.gc = XCreateGC(d, w, 0, IntPtr.Zero);
            XSync(d, 0);
            if (made.gc == IntPtr.Zero || TakeErrors() > 0) { reason = "the window's drawing context could not be made"; return null; }
            ok = true;
            return made;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
        finally
        {
            if (!ok)
            {
                if (made != null) made.Dispose();
                else if (d != IntPtr.Zero) { ownDisplay = IntPtr.Zero; XCloseDisplay(d); }
            }
        }
    }

    static bool Attributes(IntPtr d, ulong w, byte* attrs)
    {
        TakeErrors();
        int ok = XGetWindowAttributes(d, w, attrs);
        return ok != 0 && TakeErrors() == 0;
    }

    // The top-level window of this process with this title (the window library names its windows so).
    static ulong FindWindow(IntPtr d, string title)
    {
        ulong pidAtom = XInternAtom(d, "_NET_WM_PID", 1), nameAtom = XInternAtom(d, "_NET_WM_NAME", 1);
        if (pidAtom == 0) return 0;
        int pid = Environment.ProcessId;
        ulong found = 0;
        Walk(XDefaultRootWindow(d), 0);
        return found;

        void Walk(ulong w, int level)
        {
            if (found != 0 || level > 3) return;
            if (XQueryTree(d, w, out _, out _, out var children, out uint count) == 0) return;
            try
            {
                for (int i = 0; i < count && found == 0; i++)
                {
                    ulong c = ((ulong*)children)[i];
                    if (Property(c, pidAtom) is { Length: >= 4 } p && BitConverter.ToInt32(p) == pid
                        && (nameAtom == 0 || Property(c, nameAtom) is not { } n || System.Text.Encoding.UTF8.GetString(n) == title))
                        found = c;
                    else Walk(c, level + 1);
                }
            }
            finally { if (children != IntPtr.Zero) XFree(children); }
        }

        byte[]? Property(ulong w, ulong atom)
        {
            if (XGetWindowProperty(d, w, atom, 0, 256, 0, 0 /* any type */, out _, out int format, out ulong items, out _, out var data) != 0) return null;
            try
            {
                if (data == IntPtr.Zero || items == 0) return null;
                // 32-bit items come as longs.
                int size = format == 32 ? 8 : format / 8;
                var bytes = new byte[(int)items * size];
                Marshal.Copy(data, bytes, 0, bytes.Length);
                if (format != 32) return bytes;
                var packed = new byte[(int)items * 4];
                for (int i = 0; i < (int)items; i++) Array.Copy(bytes, i * 8, packed, i * 4, 4);
                return packed;
            }
            finally { if (data != IntPtr.Zero) XFree(data); }
        }
    }

    /// <summary>
    /// Shows <paramref name="next"/> (or, when null, the frame shown last) letterboxed in a window of this size,
    /// and returns once the server has put it there. <paramref name="beforePut"/>, when given, is called once the
    /// picture is drawn into the shared buffer and before the server is asked to put it up (a wait for the moment
    /// it is due). False when the window cannot be drawn this way any more (the caller goes back to GL).
    /// </summary>
    public bool Present(RenderedFrame? next, int windowW, int windowH, Action? beforePut = null)
    {
        if (windowW <= 0 || windowH <= 0) return true;
        bool redraw = !drawn;
        if (next != null && (frame == null || next.Index != frame.Index))
        {
            frame?.Dispose();
            frame = next.AddRef();
            redraw = true;
        }
        if (windowW != bufferW || windowH != bufferH)
        {
            if (!MakeBuffer(windowW, windowH)) return false;
            redraw = true;
        }
        if (redraw) Draw();
        beforePut?.Invoke();
        TakeErrors();
        XShmPutImage(display, window, gc, image, 0, 0, 0, 0, (uint)bufferW, (uint)bufferH, 0);
        XSync(display, 0);
        if (TakeErrors() > 0) return false;
        drawn = true;
        return true;
    }

    void Draw()
    {
        var info = new SKImageInfo(bufferW, bufferH, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, segment->Address, rowBytes);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);
        if (frame == null) return;
        var (x, y, s) = DesktopWindow.Letterbox(bufferW, bufferH, frame.Width, frame.Height);
        fixed (byte* p = frame.Pixels)
        {
            using var pixmap = new SKPixmap(frame.Info, (IntPtr)p, frame.RowBytes);
            using var picture = SKImage.FromPixels(pixmap);
            canvas.DrawImage(picture, new SKRect(x, y, x + frame.Width * s, y + frame.Height * s),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }
        canvas.Flush();
    }

    bool MakeBuffer(int w, int h)
    {
        FreeBuffer();
        var info = (ShmSegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(ShmSegmentInfo));
        info->Id = -1;
        segment = info;
        image = XShmCreateImage(display, visual, (uint)depth, ZPixmap, IntPtr.Zero, info, (uint)w, (uint)h);
        if (image == IntPtr.Zero) return false;
        int bpl = *(int*)((byte*)image + ImageBytesPerLine), bpp = *(int*)((byte*)image + ImageBitsPerPixel);
        if (bpp != 32 || bpl < w * 4) return false;
        info->Id = shmget(IpcPrivate, (nuint)((long)bpl * h), IpcCreate | 0x180 /* 0600 */);
        if (info->Id < 0) return false;
        info->Address = shmat(info->Id, IntPtr.Zero, 0);
        if (info->Address == new IntPtr(-1)) { info->Address = IntPtr.Zero; return false; }
        *(IntPtr*)((byte*)image + ImageData) = info->Address;
        info->ReadOnly = 0;
        TakeErrors();
        XShmAttach(display, info);
        XSync(display, 0);
        // Marked for removal at once: the segment goes when both sides let go of it, however this process ends.
        shmctl(info->Id, IpcRemove, IntPtr.Zero);
        if (TakeErrors() > 0) { info->Id = -1; return false; }
        (bufferW, bufferH, rowBytes) = (w, h, bpl);
        drawn = false;
        return true;
    }

    void FreeBuffer()
    {
        if (segment != null)
        {
            if (segment->Id >= 0 && bufferW > 0) { XShmDetach(display, segment); XSync(display, 0); }
            // A segment that never reached the server is not marked for removal yet.
            if (segment->Id >= 0 && bufferW == 0) shmctl(segment->Id, IpcRemove, IntPtr.Zero);
            if (segment->Address != IntPtr.Zero) shmdt(segment->Address);
        }
        if (image != IntPtr.Zero)
        {
            // The buffer is not the image's to free.
            *(IntPtr*)((byte*)image + ImageData) = IntPtr.Zero;
            XDestroyImage(image);
            image = IntPtr.Zero;
        }
        if (segment != null) { NativeMemory.Free(segment); segment = null; }
        bufferW = bufferH = rowBytes = 0;
    }

    public void Dispose()
    {
        FreeBuffer();
        frame?.Dispose();
        frame = null;
        if (gc != IntPtr.Zero) { XFreeGC(display, gc); gc = IntPtr.Zero; }
        if (ownDisplay == display) ownDisplay = IntPtr.Zero;
        XCloseDisplay(display);
    }

    static void InstallErrorHandler(IntPtr d)
    {
        ownDisplay = d;
        if (handlerInstalled) return;
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler = &OnError;
        XSetErrorHandler((IntPtr)handler);
        handlerInstalled = true;
    }

    static int TakeErrors() => Interlocked.Exchange(ref errors, 0);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnError(IntPtr d, IntPtr xErrorEvent)
    {
        // An error of ours is counted and seen by the call that made it; another connection's (the window
        // library's) is logged instead of ending the process, as the library's default handler would.
        if (d == ownDisplay) Interlocked.Increment(ref errors);
        else
        {
            try { Log.Warning($"X error {((byte*)xErrorEvent)[ErrorCode]} (request {((byte*)xErrorEvent)[ErrorRequest]}) on the window's connection"); }
            catch (Exception) { }
        }
        return 0;
    }
}

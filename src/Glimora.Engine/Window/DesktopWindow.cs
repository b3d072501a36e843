using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Glimora.Engine;

/// <summary>Input of one window frame, in canvas units (x right, y up, origin bottom-left).</summary>
public sealed class WindowInput
{
    public Vector2 Pointer;
    public bool PointerInside;
    public bool ButtonHeld;
    public List<int> Keys { get; } = new();       // raylib key codes, in the order pressed
    public List<int> Chars { get; } = new();      // typed characters (code points)
    public List<int> ControlKeys { get; } = new(); // the keys of Keys pressed with Ctrl held
    public bool BackPressed;
    public float Wheel;
    public bool CloseRequested;
}

/// <summary>
/// The native window: a resizable portrait window that shows our own 720×1280 frames letterboxed,
/// maps the mouse to the pointer and Escape to the back key. Escape never closes it (exit key off).
/// Only ever touched from the main thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 450, DefaultHeight = 800;

    private Raylib_cs.Texture2D texture;
    private bool hasTexture;
    private long shownIndex = -1;
    private byte[]? upload;       // RGBA copy of a frame for the texture (when the swap shader is not there)
    private Shader swapRedBlue;   // draws a B, G, R, A texture in its true colours
    private bool hasSwap;
    private volatile int presentedW = -1, presentedH = -1;
    private long presentedAt, newFrameAt;
    private X11Presenter? direct;  // frames put into the window by the X server, when the GL is the processor's
    private volatile bool directFailed;
    private volatile int sizeW, sizeH; // the window's size as the main thread last read it

    /// <summary>How frames reach the window: "shared memory" (straight to the X server) or "GL".</summary>
    public string PresentsThrough => direct != null ? "shared memory" : "GL";

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);
    private const uint GlRenderer = 0x1F01;

    /// <summary>Index of the frame on screen (-1: none yet).</summary>
    public long ShownIndex => Volatile.Read(ref shownIndex);

    private long presents;
    /// <summary>Times the window was drawn and swapped.</summary>
    public long Presents => Interlocked.Read(ref presents);

    /// <summary>When the last present was swapped to the screen (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public long LastPresentTimestamp => Volatile.Read(ref presentedAt);

    /// <summary>When a frame newer than the one before last reached the screen (a Stopwatch timestamp; 0: none yet).</summary>
    public long LastNewFrameTimestamp => Volatile.Read(ref newFrameAt);

    /// <summary>
    /// Raised, on the thread that presented it, each time a new frame reached the screen: its index and when
    /// (a Stopwatch timestamp).
    /// </summary>
    public event Action<long, long>? FramePresented;

    /// <summary>
    /// Whether frames may be presented from a thread other than the main one (<see cref="PresentDirect"/>): only
    /// when they go straight to the display, whose connection is the presenter's own.
    /// </summary>
    public bool CanPresentOffMainThread => direct != null && !directFailed;

    // Only the frame's red and blue change places; everything else is raylib's default textured drawing.
    const string SwapRedBlueShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord).bgra * colDiffuse * fragColor; }
        """;
    private readonly int canvasW, canvasH;
    public bool IsOpen { get; private set; }
    public string Title { get; }

    private DesktopWindow(string title, int canvasW, int canvasH) { Title = title; this.canvasW = canvasW; this.canvasH = canvasH; }

    /// <summary>How long the display is waited for before the app goes on without a window.</summary>
    public static TimeSpan OpenPatience { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Starts the window library and opens its window; true when the window is ready. The window library cannot be
    /// started again in the same process after a start that failed: when its display connection fails it goes on to
    /// set up drawing with nothing to draw on, and the process dies there. Tests put a stand-in here.
    /// </summary>
    internal static Func<int, int, string, bool> StartLibrary = (width, height, title) =>
    {
        RL.InitWindow(width, height, title);
        return RL.IsWindowReady();
    };

    static string? startFailed;

    /// <summary>Tests: the window library counts as never started (its stand-in is put back by the test).</summary>
    internal static void ForgetFailedStartForTests() => startFailed = null;

    /// <summary>
    /// Opens the window, or returns null with a reason when there is no usable display (the caller then runs headless).
    /// The display is probed right before the window library is started, once: the library is never started on a
    /// display that does not take a client, and never a second time after a start that gave no window.
    /// </summary>
    public static DesktopWindow? TryOpen(string title, out string? reason, int width = DefaultWidth, int height = DefaultHeight,
        int canvasW = FramePipeline.DefaultWidth, int canvasH = FramePipeline.DefaultHeight)
    {
        if (startFailed != null) { reason = startFailed; return null; }
        if (!DisplayProbe.WaitForDisplay(OpenPatience, out reason)) return null;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            // The loop paces frames itself; vsync would add its own wait on top.
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            if (!StartLibrary(width, height, title))
            {
                reason = startFailed = "the window library could not open its window on the display (it is not started again in this run)";
                return null;
            }
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(180, 320);
            var w = new DesktopWindow(title, canvasW, canvasH) { IsOpen = true };
            w.ReadSize();
            w.ChoosePresenting();
            return w;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the window library could not be loaded: " + e.Message;
            return null;
        }
    }

    // GLIMORA_PRESENT=gl keeps GL whatever draws it; =shm goes to the X server even past a graphics card.
    private unsafe void ChoosePresenting()
    {
        var asked = Environment.GetEnvironmentVariable("GLIMORA_PRESENT")?.Trim().ToLowerInvariant();
        if (asked == "gl") return;
        string? renderer = null;
        try
        {
            var p = GlGetString(GlRenderer);
            if (p != IntPtr.Zero) renderer = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Log.Info("window: the GL renderer is not known: " + e.Message); }
        if (asked != "shm" && !X11Presenter.IsSoftwareRenderer(renderer)) return;
        direct = X11Presenter.TryCreate((ulong)(nint)RL.GetWindowHandle(), Title, out var reason);
        if (direct == null) Log.Info($"window: frames go through GL ({renderer}): {reason}");
        else Log.Info($"window: frames go straight to the display (GL is {renderer ?? "unknown"})");
    }

    /// <summary>Where the canvas lands in the window (letterboxed, aspect kept).</summary>
    public static (float x, float y, float scale) Letterbox(int windowW, int windowH, int canvasW, int canvasH)
    {
        float scale = Math.Min(windowW / (float)canvasW, windowH / (float)canvasH);
        if (scale <= 0 || !float.IsFinite(scale)) scale = 1;
        float x = (windowW - canvasW * scale) / 2, y = (windowH - canvasH * scale) / 2;
        return (x, y, scale);
    }

    /// <summary>Window pixel (y down) to canvas units (y up).</summary>
    public static Vector2 WindowToCanvas(Vector2 p, int windowW, int windowH, int canvasW, int canvasH)
    {
        var (x, y, s) = Letterbox(windowW, windowH, canvasW, canvasH);
        return new Vector2((p.X - x) / s, canvasH - (p.Y - y) / s);
    }

    public WindowInput Poll()
    {
        var input = new WindowInput();
        if (!IsOpen) { input.CloseRequested = true; return input; }
        input.CloseRequested = RL.WindowShouldClose();
        var (ww, wh) = ReadSize();
        var m = RL.GetMousePosition();
        input.Pointer = WindowToCanvas(m, ww, wh, canvasW, canvasH);
        input.PointerInside = input.Pointer.X >= 0 && input.Pointer.Y >= 0 && input.Pointer.X <= canvasW && input.Pointer.Y <= canvasH;
        input.ButtonHeld = RL.IsMouseButtonDown(MouseButton.Left);
        // The key queue keeps quick taps that a held-state check would miss.
        // Ctrl seen in the queue before a key, or held now, makes that key a shortcut (Ctrl+A): a quick chord
        // can be released before the frame polls it.
        bool control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if (k is (int)KeyboardKey.LeftControl or (int)KeyboardKey.RightControl) { control = true; continue; }
            input.Keys.Add(k);
            if (control) input.ControlKeys.Add(k);
            if (k == (int)KeyboardKey.Escape) input.BackPressed = true;
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) input.Chars.Add(c);
        input.Wheel = RL.GetMouseWheelMove();
        return input;
    }

    /// <summary>Shows the frame (if newer than the one shown) letterboxed, and swaps buffers.</summary>
    public unsafe void Present(RenderedFrame? frame)
    {
        if (!IsOpen) return;
        if (direct != null)
        {
            ReadSize();
            if (PresentDirect(frame))
            {
                RL.PollInputEvents();
                return;
            }
            FallBackToGl();
        }
        long newIndex = -1;
        if (frame != null)
        {
            if (!hasTexture)
            {
                var img = RL.GenImageColor(frame.Width, frame.Height, Raylib_cs.Color.Black);
                RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                texture = RL.LoadTextureFromImage(img);
                RL.UnloadImage(img);
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
                hasTexture = true;
                if (frame.ColorType == SkiaSharp.SKColorType.Bgra8888)
                {
                    // A shader that failed to build comes back as the default one, which would swap nothing.
                    swapRedBlue = RL.LoadShaderFromMemory(null, SwapRedBlueShader);
                    hasSwap = RL.IsShaderValid(swapRedBlue) && swapRedBlue.Id != Rlgl.GetShaderIdDefault();
                }
            }
            if (frame.Index != shownIndex)
            {
                newIndex = frame.Index;
                // The window's texture is RGBA; frames are drawn in Skia's native order, which the shader swaps back.
                if (frame.ColorType == SkiaSharp.SKColorType.Rgba8888 || hasSwap)
                    fixed (byte* p = frame.Pixels) RL.UpdateTexture(texture, p);
                else
                {
                    if (upload == null || upload.Length != frame.Width * frame.Height * 4) upload = new byte[frame.Width * frame.Height * 4];
                    frame.CopyRgba(upload);
                    fixed (byte* p = upload) RL.UpdateTexture(texture, p);
                }
            }
        }
        var (ww, wh) = ReadSize();
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        if (hasTexture)
        {
            var (x, y, s) = Letterbox(ww, wh, texture.Width, texture.Height);
            if (hasSwap) RL.BeginShaderMode(swapRedBlue);
            RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                new Rectangle(x, y, texture.Width * s, texture.Height * s), Vector2.Zero, 0, Raylib_cs.Color.White);
            if (hasSwap) RL.EndShaderMode();
        }
        // The frame is ended by hand: the library's own end of frame takes a screenshot into the working
        // folder on F12 (and records a GIF on Ctrl+F12), keys our screenshot key and the app already use.
        Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
        Presented(ww, wh, newIndex);
        RL.PollInputEvents();
    }

    /// <summary>
    /// Puts the frame (null: the one shown last) straight into the window, from the main thread or the one
    /// presenting thread. False when the display refused it: frames must then go through GL, which only the
    /// main thread can do (<see cref="FallBackToGl"/>, once no other thread presents). <paramref name="beforePut"/>
    /// is called with the picture drawn and ready, just before it is put up (a wait for its due time).
    /// </summary>
    public bool PresentDirect(RenderedFrame? frame, Action? beforePut = null)
    {
        var d = direct;
        if (d == null || directFailed || !IsOpen) return false;
        int w = sizeW, h = sizeH;
        bool ok;
        try { ok = d.Present(frame, w, h, beforePut); }
        catch (Exception e) { Log.Exception(e, "presenting to the display"); ok = false; }
        if (!ok) { directFailed = true; return false; }
        Presented(w, h, frame != null && frame.Index != Volatile.Read(ref shownIndex) ? frame.Index : -1);
        return true;
    }

    /// <summary>Marks presenting straight to the display as over (from any thread); the main thread then falls back.</summary>
    internal void StopPresentingDirect() => directFailed = true;

    /// <summary>Frames go through GL from now on (main thread; no other thread may be presenting).</summary>
    public void FallBackToGl()
    {
        if (direct == null) return;
        Log.Warning("window: the display refused a frame; going on through GL");
        direct.Dispose();
        direct = null;
        directFailed = false;
    }

    private void Presented(int ww, int wh, long newIndex)
    {
        long at = System.Diagnostics.Stopwatch.GetTimestamp();
        Volatile.Write(ref presentedAt, at);
        (presentedW, presentedH) = (ww, wh);
        Interlocked.Increment(ref presents);
        if (newIndex < 0) return;
        Volatile.Write(ref newFrameAt, at);
        Volatile.Write(ref shownIndex, newIndex);
        try { FramePresented?.Invoke(newIndex, at); }
        catch (Exception e) { Log.Exception(e, "frame presented listener"); }
    }

    private (int w, int h) ReadSize()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        (sizeW, sizeH) = (w, h);
        return (w, h);
    }

    /// <summary>Takes the window's events without drawing (a frame with nothing new to show).</summary>
    public void PollEvents()
    {
        if (!IsOpen) return;
        RL.PollInputEvents();
        ReadSize();
    }

    /// <summary>
    /// Whether the window should be drawn again though no new frame came: its size changed, or it has not been
    /// drawn for half a second (what another window covered is then put back). Safe from the presenting thread:
    /// the size is the one the main thread last read.
    /// </summary>
    public bool NeedsRedraw =>
        IsOpen && (sizeW != presentedW || sizeH != presentedH
                   || System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref presentedAt)).TotalSeconds > 0.5);

    public void SetClipboard(string text)
    {
        if (IsOpen && text != null) RL.SetClipboardText(text);
    }

    public string? GetClipboard() => IsOpen ? RL.GetClipboardText_() : null;

    public void Dispose()
    {
        if (!IsOpen) return;
        direct?.Dispose();
        direct = null;
        if (hasTexture) RL.UnloadTexture(texture);
        if (hasSwap) RL.UnloadShader(swapRedBlue);
        hasTexture = hasSwap = false;
        RL.CloseWindow();
        IsOpen = false;
    }
}

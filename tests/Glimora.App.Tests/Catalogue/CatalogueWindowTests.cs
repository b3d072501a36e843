using System.Numerics;
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;
using Glimora.Testing;
using Glimora.ThemeServer;
using SkiaSharp;

namespace Glimora.App.Tests.Catalogue;

/// <summary>
/// The theme grid in a real window on a virtual display: a category clicked on the desktop host's home,
/// tiles with pictures in two staggered columns, and a mouse drag past the end that brings the tiles of page 2.
/// </summary>
public class CatalogueWindowTests : AppTest
{
    // Canvas points, measured from the top of the 720 x 1280 frame.
    static readonly Vector2 FirstTilePicture = new(185, 300);
    static readonly Vector2 SecondTilePicture = new(535, 440);
    // Below the third row's left tile once the view rests at the end of page 1: the top of tile 7 once page 2 is in.
    static readonly Vector2 UnderTheLastRow = new(185, 1240);

    static readonly Color32 PageOne = new(220, 40, 40, 255), PageTwo = new(40, 190, 70, 255);

    [WindowFact]
    public async Task The_grid_shows_tiles_in_two_columns_and_a_drag_past_the_end_brings_page_two()
    {
        var content = new CatalogueContent(TempDir, n => n <= 6 ? PageOne : PageTwo);
        await using var server = await ThemeServerHost.StartAsync(content.Root);
        RemoteConfig.ServerAddress = server.BaseUrl;
        Host.Dispose();
        Prefs.SetString(DesktopHost.ConsentKey, "1"); // consent was given on an earlier run

        using var x = VirtualDisplay.Start();
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        DisplayVariable.Set(x.Display);
        bool stop = false;
        int rc = -1;
        Exception loopError = null;
        DesktopHost desktop = null;
        var loop = new Thread(() =>
        {
            try
            {
                World.SetMainThread(); // the loop's thread builds the scenes and steps their frames
                desktop = DesktopHost.Install(new DesktopHostOptions
                {
                    CacheFolder = Path.Combine(TempDir, "cache"), PicturesFolder = TempDir, MusicFolder = TempDir,
                    VideosFolder = Path.Combine(TempDir, "videos"), ScreenshotFolder = TempDir, Quit = () => stop = true,
                });
                AppSetup.Start();
                rc = DesktopLoop.Run(new DesktopLoopOptions { Title = "Glimora catalogue test", KeepGoing = () => !Volatile.Read(ref stop) });
            }
            catch (Exception e) { loopError = e; }
            finally { desktop?.Dispose(); }
        }) { IsBackground = true };
        var shots = Path.Combine(AppContext.BaseDirectory, "window-shots");
        try
        {
            loop.Start();
            var wid = x.FindWindow("Glimora catalogue test");
            Assert.False(string.IsNullOrEmpty(wid), "window found");

            // The host's home lists the server's categories; the user picks "Birthday" (category 12).
            Assert.True(WaitFor(() => desktop != null && desktop.Showing == "Home" && desktop.MainScreenCalls >= 2 && desktop.Home.Categories.Count >= 3), "the host's home with the categories");
            Thread.Sleep(300);
            Click(x, wid, OnMain(() => CentreOf(desktop, "Home/Categories/Content/Category 12")) + new Vector2(-60, 0));
            Assert.True(WaitFor(() => IsColour(Probe(FirstTilePicture), PageOne) && IsColour(Probe(SecondTilePicture), PageOne)), "first tiles show their pictures");
            Assert.True(WaitFor(() => server.RecentRequests.Count(p => p.StartsWith("/files/pictures/")) >= 6 && !OverlayUp()), "all six pictures asked for");
            Thread.Sleep(500);
            using var before = Shot(shots, "grid-page1.png");
            // staggered: the right tile of a row sits lower than the left one
            int left = FirstRowOf(before, 185, PageOne), right = FirstRowOf(before, 535, PageOne);
            Assert.InRange(right - left, 128, 132);

            // Drag up from low on the screen to high, hold past the end, let go (window = canvas × 0.625).
            x.Xdo($"mousemove --window {wid} 225 700");
            x.Xdo("mousedown 1");
            for (int y = 680; y >= 80; y -= 40) { x.Xdo($"mousemove --window {wid} 225 {y}"); Thread.Sleep(30); }
            Thread.Sleep(400);
            x.Xdo("mouseup 1");

            Assert.True(WaitFor(() => IsColour(Probe(UnderTheLastRow), PageTwo)), "a tile of page 2 shows under the last row");
            Assert.Equal(1, server.RecentRequests.Count(p => p == "/api/themes/99/12/2"));
            Thread.Sleep(500);
            using var after = Shot(shots, "grid-page2.png");
            Assert.False(IsColour(Colour(before, UnderTheLastRow), PageTwo));
        }
        finally
        {
            Volatile.Write(ref stop, true);
            loop.Join(15000);
            DisplayVariable.Set(saved);
        }
        Assert.Null(loopError);
        Assert.Equal(0, rc);
    }

    static T OnMain<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        World.Post(() => { try { done.SetResult(work()); } catch (Exception e) { done.SetException(e); } });
        if (!done.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the frame loop did not run the work");
        return done.Task.Result;
    }

    /// <summary>The canvas point (y up) at the centre of an object of the host's screens.</summary>
    static Vector2 CentreOf(DesktopHost desktop, string path)
    {
        var o = desktop.Layer.Root.Find(path) ?? throw new InvalidOperationException("no object " + path);
        return Vector2.Transform(o.Rect.GetRect().Center, o.Rect.WorldMatrix);
    }

    // The default window is 450 x 800: canvas point (x, y up) to window (0.625 x, 0.625 (1280 - y)).
    static void Click(VirtualDisplay x, string wid, Vector2 p)
    {
        x.Xdo($"mousemove --window {wid} {(int)(p.X * 0.625f)} {(int)((1280 - p.Y) * 0.625f)}");
        Thread.Sleep(60);
        x.Xdo("mousedown 1");
        Thread.Sleep(120);
        x.Xdo("mouseup 1");
    }

    static bool OverlayUp() => StackManager.Instance is { } s && Component.Alive(s.Loading);

    /// <summary>The first row (from the top) where column x shows the colour.</summary>
    static int FirstRowOf(SKBitmap shot, int x, Color32 colour)
    {
        for (int y = 0; y < shot.Height; y++)
            if (IsColour(shot.GetPixel(x, y), colour)) return y;
        return -1;
    }

    static SKBitmap Shot(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        Assert.True(DesktopLoop.WriteScreenshot(RenderSystem.Instance.Output, path));
        return SKBitmap.Decode(path);
    }

    static SKColor? Probe(Vector2 fromTop)
    {
        using var f = RenderSystem.Instance?.Output?.AcquireLatest();
        return f?.GetPixel((int)fromTop.X, (int)fromTop.Y);
    }

    static SKColor Colour(SKBitmap shot, Vector2 fromTop) => shot.GetPixel((int)fromTop.X, (int)fromTop.Y);

    static bool IsColour(SKColor? c, Color32 want) =>
        c is { } k && Math.Abs(k.Red - want.r) + Math.Abs(k.Green - want.g) + Math.Abs(k.Blue - want.b) < 40;

    static bool WaitFor(Func<bool> cond, int ms = 20000) => Poll.Until(cond, ms);
}

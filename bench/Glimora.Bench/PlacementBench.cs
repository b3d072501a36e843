/*
 * Measures how long the engine takes to place a theme once the photos are handed over. Run makes a
 * temporary folder, and RunIn fills it with a small bundle, a song and photos and starts the theme
 * server on it. Rounds then calls Once three times for each mix of road and pacing, twelve runs in
 * all. Once rebuilds the app state from nothing, sends the request and steps the world until the
 * theme's object appears under the content parent. The bundle cache folder is shared by the runs,
 * so a bundle fetched earlier can serve the later ones.
 */
using System.Diagnostics;
using System.Text;
using Glimora.App;
using Glimora.Engine;
using Glimora.Host;
using Glimora.ThemeServer;
using SkiaSharp;

namespace Glimora.Bench;

/// <summary>
/// From the host's photo answer to the first frame with the theme placed: six 1080 × 1080 JPEG photos,
/// a 30 s song, a three-slot theme bundle from the theme server on loopback. Two roads: the photo list
/// message (all photos decoded at once, then the bundle decision) and the placement routine with the
/// sliced copy (100000 pixels a frame). Frames are stepped as fast as they go, and again paced at 60 fps.
/// </summary>
public sealed class PlacementBench : IBench
{
    public string Name => "placement";
    public string Description => "photo answer → theme placed: time and longest frame, 6 photos of 1080×1080";

    /// <summary>
    /// The refs must match the names of the children below, and the root name is the one Once looks
    /// for under the parent.
    /// </summary>
    const string Template = """
    { "name": "BenchTheme", "rect": { "stretch": true },
      "components": [ { "type": "VideoImageLoop",
        "VideoImg": [ { "ref": "Slot1", "component": "Image" }, { "ref": "Slot2", "component": "Image" }, { "ref": "Slot3", "component": "Image" } ],
        "bgImage": { "ref": "Background", "component": "Image" } } ],
      "children": [
        { "name": "Background", "rect": { "stretch": true }, "components": [ { "type": "Image" } ] },
        { "name": "Slot1", "rect": { "sizeDelta": [400, 400] }, "components": [ { "type": "Image" } ],
          "children": [ { "name": "Reflection", "components": [ { "type": "Image" } ] } ] },
        { "name": "Slot2", "rect": { "sizeDelta": [400, 400] }, "components": [ { "type": "Image" } ] },
        { "name": "Slot3", "rect": { "sizeDelta": [400, 400] }, "components": [ { "type": "Image" } ] }
      ] }
    """;

    /// <summary>
    /// Set by the "detail" argument; adds a line with the time of the SpritePathString call itself,
    /// apart from the frames that follow.
    /// </summary>
    static bool detail;

    public void Run(string[] args)
    {
        detail = args.Contains("detail");
        var dir = Directory.CreateTempSubdirectory("glimora-placement-bench-").FullName;
        // By the time the folder is deleted RunIn has stopped the server that reads from it. A
        // failed delete is swallowed, because an exception thrown in a finally block would replace
        // one coming from the run.
        try { RunIn(dir); }
        finally { try { Directory.Delete(dir, true); } catch (Exception) { } }
    }

    static void RunIn(string dir)
    {
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "files", "bundles"));
        Directory.CreateDirectory(Path.Combine(content, "files", "music"));
        var manifest = new BundleManifest();
        // Ties the prefab name to the entry name. The key must equal the PrefabName that Once
        // sets, and the value must be a key of the dictionary given to the writer.
        manifest.Objects["BenchTheme"] = "theme.json";
        File.WriteAllBytes(Path.Combine(content, "files", "bundles", "bench.bundle"),
            BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["theme.json"] = Encoding.UTF8.GetBytes(Template) }));
        var song = Path.Combine(content, "files", "music", "song.wav");
        File.WriteAllBytes(song, Wav(30));
        var photos = Enumerable.Range(0, 6).Select(i => Photo(Path.Combine(dir, $"photo{i}.jpg"), 1080, 1080, i)).ToArray();
        var server = ThemeServerHost.Start(content);
        try { Rounds(photos, song, server.BaseUrl + "/files/bundles/bench.bundle", dir); }
        finally { server.Stop(); }
    }

    static void Rounds(string[] photos, string song, string bundleUrl, string dir)
    {
        // Lies in this run's temporary folder, so the cache starts out empty and the first run has
        // to fetch the bundle from the server.
        BundleCache.Folder = Path.Combine(dir, "cache");

        Console.WriteLine("road                         pace     answer→placed   longest frame   frames");
        foreach (var sliced in new[] { false, true })
            foreach (var paced in new[] { false, true })
                for (int round = 0; round < 3; round++)
                {
                    var (ms, longest, frames) = Once(photos, song, bundleUrl, sliced, paced);
                    Console.WriteLine($"{(sliced ? "sliced copy (initTheme)" : "photo list (SpritePathString)"),-28} {(paced ? "60 fps" : "free  "),-8} {ms,9:F0} ms   {longest,10:F1} ms   {frames,6}{(round == 0 ? "   (first: bundle " + (sliced ? "cached" : "fetched") + ")" : "")}");
                }
    }

    static (double Ms, double Longest, int Frames) Once(string[] photos, string song, string bundleUrl, bool sliced, bool paced)
    {
        World.Reset();
        using var host = new RecordingHost();
        AppSetup.Register();
        // Static instances outlive a run, so they are cleared before the scene is loaded. Loading
        // MainMenu has to fill UserData and ContentCreater again, since both are read just below;
        // the StackManager is made here by hand.
        UserData.Instance = null; ContentCreater.Instance = null; StackManager.Instance = null; VideoImageLoop.instance = null;
        var state = new SceneObject("StackManager").AddComponent<StackManager>();
        var op = Scenes.LoadAsync("MainMenu");
        while (!op.IsDone) World.Step(1f / 60);
        World.Step(1f / 60);
        var screen = UserData.Instance;
        var parent = ContentCreater.Instance.Parent1;
        // The bundle address, prefab name and song are in place before either road is started, and
        // the audio is marked as done.
        state.AnimationURl = bundleUrl;
        state.PrefabName = "BenchTheme";
        state.AudioPath = song;
        screen.IsAudioDownloaded = "Done";
        // Collects the garbage of the set-up and of earlier runs before the clocks start, so that
        // it weighs less on the frames measured.
        GC.Collect();

        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double longest = 0;
        int frames = 0;
        // Started before the request, so the first frame's time includes the work done inside the
        // call to initTheme or SpritePathString.
        frame.Start();
        if (sliced)
        {
            state.Card_splitPath = photos;
            screen.initTheme(song, bundleUrl, "BenchTheme");
        }
        else
        {
            var call = Stopwatch.StartNew();
            screen.SpritePathString(string.Join("?", photos));
            if (detail) Console.WriteLine($"  SpritePathString call {call.Elapsed.TotalMilliseconds:F1} ms");
        }
        bool Placed() => parent.Children.Any(c => c.IsAlive && c.Name == "BenchTheme");
        double last = 0;
        while (!Placed() && total.Elapsed.TotalSeconds < 30)
        {
            double now = total.Elapsed.TotalSeconds;
            // The engine gets the real time since the last step, but at least 1/240 s. A
            // free-running frame of 1 ms thus still moves engine time on by about 4.2 ms.
            World.Step((float)Math.Max(1.0 / 240, now - last));
            last = now;
            frames++;
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            if (paced)
            {
                // What is left of a 16.7 ms frame: after 4 ms of work it sleeps about 12.7 ms. A
                // remainder of 1 ms or less is not slept.
                double spare = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
                if (spare > 1) Thread.Sleep(TimeSpan.FromMilliseconds(spare));
            }
            // Restarted after the sleep, so the longest frame counts work alone. The total does
            // include the sleeps, also the one after the step that placed the theme.
            frame.Restart();
        }
        // Reaching the 30 s limit gives a result like any other, so a time of about 30000 ms means
        // the theme was not placed.
        return (total.Elapsed.TotalMilliseconds, longest, frames);
    }

    /// <summary>
    /// Draws a JPEG from a seeded generator, so a given seed yields the same picture in each run.
    /// The many overlapping circles give the decoder detail to work on, which a plain area would
    /// not.
    /// </summary>
    static string Photo(string path, int w, int h, int seed)
    {
        using var bmp = new SKBitmap(w, h);
        var rng = new Random(seed);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
            using var paint = new SKPaint { IsAntialias = true };
            for (int i = 0; i < 300; i++)
            {
                paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 200);
                canvas.DrawCircle(rng.Next(w), rng.Next(h), rng.Next(10, 120), paint);
            }
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>
    /// Builds a 16-bit stereo PCM file in memory with the same 330 Hz tone in both channels. A
    /// sample pair takes 4 bytes, so 30 s at 44100 Hz is 1,323,000 pairs or 5,292,000 bytes of
    /// data.
    /// </summary>
    static byte[] Wav(double seconds, int rate = 44100)
    {
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes, where a string would get a length prefix and spoil the
        // header. The size field leaves out its own 8 bytes: 44 bytes of header less 8 is the 36.
        w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 4);
        for (int i = 0; i < n; i++) { short s = (short)(Math.Sin(2 * Math.PI * 330 * i / rate) * 6000); w.Write(s); w.Write(s); }
        w.Flush();
        return ms.ToArray();
    }
}

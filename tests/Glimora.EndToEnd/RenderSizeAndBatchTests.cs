using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Glimora.EndToEnd;

/// <summary>Full HD renders (drawn at their own scale), many videos from one job file, one video made in chunks.</summary>
public partial class RenderTests
{
    // "Be Mine": a four-slot grid, about ten seconds with four photos.
    const string ShortTheme = "3_4";

    /// <summary>Photos full of fine detail (thin lines a few pixels apart), larger than any slot.</summary>
    string[] DetailedPhotos(int n)
    {
        var paths = new string[n];
        for (int i = 0; i < n; i++)
        {
            paths[i] = Path.Combine(dir, $"detail {i + 1}.png");
            using var bmp = new SKBitmap(1600, 1600);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(new SKColor((byte)(40 + 50 * i), 90, (byte)(200 - 40 * i)));
                using var line = new SKPaint { Color = SKColors.White, StrokeWidth = 2, IsAntialias = false };
                for (int x = 0; x < 1600; x += 7) c.DrawLine(x, 0, x, 1600, line);
                for (int y = 0; y < 1600; y += 9) c.DrawLine(0, y, 1600, y, line);
            }
            using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(paths[i], data.ToArray());
        }
        return paths;
    }

    /// <summary>The frame at <paramref name="seconds"/>, scaled by ffmpeg to <paramref name="w"/> × <paramref name="h"/> (area or bicubic).</summary>
    SKBitmap FrameAt(string video, double seconds, int w, int h, string flags)
    {
        var png = Path.Combine(dir, $"frame-{Guid.NewGuid():N}.png");
        var (code, _, err) = Run("ffmpeg", new[]
        {
            "-nostdin", "-v", "error", "-y", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", video,
            "-frames:v", "1", "-vf", $"scale={w}:{h}:flags={flags}", png,
        }, TimeSpan.FromMinutes(1));
        Assert.True(code == 0, "ffmpeg gave the frame: " + err);
        return SKBitmap.Decode(png);
    }

    static double Psnr(SKBitmap a, SKBitmap b)
    {
        double sum = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += Sq(p.Red - q.Red) + Sq(p.Green - q.Green) + Sq(p.Blue - q.Blue);
            }
        double mse = sum / (3.0 * a.Width * a.Height);
        return mse == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / mse);
        static double Sq(double v) => v * v;
    }

    /// <summary>How much fine detail a picture holds: the mean absolute difference of neighbouring pixels' brightness.</summary>
    static double Detail(SKBitmap b)
    {
        double sum = 0;
        static double L(SKColor c) => 0.3 * c.Red + 0.59 * c.Green + 0.11 * c.Blue;
        for (int y = 0; y < b.Height - 1; y++)
            for (int x = 0; x < b.Width - 1; x++)
            {
                double v = L(b.GetPixel(x, y));
                sum += Math.Abs(v - L(b.GetPixel(x + 1, y))) + Math.Abs(v - L(b.GetPixel(x, y + 1)));
            }
        return sum / ((b.Width - 1.0) * (b.Height - 1.0));
    }

    [Theory]
    [InlineData("video")]
    [InlineData("card")]
    public async Task Full_HD_is_the_same_video_drawn_at_its_own_scale_with_the_bit_rate_grown(string kind)
    {
        var theme = kind == "card" ? content.FirstTheme(k => k == "3D") : ShortTheme;
        var photos = DetailedPhotos(4);
        List<string> Args(string size, string name)
        {
            var a = new List<string> { "--theme", theme, "--photos" };
            a.AddRange(photos);
            a.AddRange(new[] { "--text", "Mia & Leo", "--date", "7", "--month", "March", "--out", Path.Combine(dir, name) });
            if (size != null) a.AddRange(new[] { "--size", size });
            return a;
        }
        var results = await Task.WhenAll(Task.Run(() => Render(Args(null, "hd.mp4").ToArray())), Task.Run(() => Render(Args("1080x1920", "full.mp4").ToArray())));
        foreach (var r in results) Assert.True(r.Code == 0, $"render failed ({r.Code}): {r.Err}");
        string hd = results[0].Out.Trim(), full = results[1].Out.Trim();
        AssertVideo(hd, ThemeLength(results[0].Err), 30);
        AssertVideo(full, ThemeLength(results[1].Err), 30, 1080, 1920);
        Assert.Equal(MediaProbe.Probe(hd).Duration, MediaProbe.Probe(full).Duration, 0.05);
        // The bit rate grows with the pixel count (2.25 times), so Full HD is not a starved HD.
        double Rate(string f) => new FileInfo(f).Length / MediaProbe.Probe(f).Duration;
        Assert.InRange(Rate(full) / Rate(hd), 1.6, 3.2);

        // The same picture: Full HD brought down to HD matches the HD frame of the same moment.
        double at = Math.Round(ThemeLength(results[0].Err) * 0.55, 1);
        using var hdFrame = FrameAt(hd, at, 720, 1280, "neighbor");
        using var fullDown = FrameAt(full, at, 720, 1280, "area");
        double same = Psnr(hdFrame, fullDown);
        Assert.True(same > 24, $"Full HD shows what HD shows at {at} s (PSNR {same:0.0} dB)");
        // Drawn at its own scale: it holds finer detail than the HD frame blown up to its size.
        using var fullFrame = FrameAt(full, at, 1080, 1920, "neighbor");
        using var hdUp = FrameAt(hd, at, 1080, 1920, "bicubic");
        double sharp = Detail(fullFrame), blown = Detail(hdUp);
        Assert.True(sharp > blown * 1.15, $"Full HD is sharper than HD blown up (detail {sharp:0.00} against {blown:0.00})");
    }

    [Theory]
    [InlineData("[]", "lists no jobs")]
    [InlineData("{\"jobs\": 3}", "no list of jobs")]
    [InlineData("{ not json", "is not JSON")]
    [InlineData(null, "job file not found")]
    public void A_job_file_that_cannot_be_used_stops_the_batch_with_code_2_and_makes_nothing(string json, string message)
    {
        var file = Path.Combine(dir, "jobs.json");
        if (json != null) File.WriteAllText(file, json);
        var (code, _, err) = Render("--batch", file);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Empty(Directory.GetFiles(dir, "*.mp4"));
    }

    [Fact]
    public void A_batch_makes_each_job_a_bounded_number_at_a_time_keeps_existing_files_and_fails_if_one_job_does()
    {
        var photos = Photos(4);
        var kept = Path.Combine(dir, "kept.mp4");
        File.WriteAllText(kept, "not to be replaced");
        var jobs = new object[]
        {
            new { theme = ShortTheme, photos = photos.Select(Path.GetFileName).ToArray(), texts = new[] { "Mia" }, date = "7", month = "March", @out = "first.mp4" },
            new { theme = ShortTheme, photos = new[] { "no such photo.jpg" }, @out = "missing.mp4" },
            new { theme = ShortTheme, photos, colour = "red", @out = "unknown.mp4" },
            new { theme = ShortTheme, photos, @out = "kept.mp4" },
        };
        var file = Path.Combine(dir, "jobs.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { jobs }));

        var (code, stdout, err) = Render("--batch", file, "--parallel", "1");
        Assert.True(code == 5, $"a failed job makes the batch fail (code {code}): {err}");
        var lines = err.Split('\n', StringSplitOptions.TrimEntries);
        // One line per job as it ends, the summary, and the failures named again under it.
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^job 1 \(first\.mp4\): written .*first\.mp4 in [0-9.]+ s$"));
        Assert.Contains(lines, l => l.StartsWith("job 2 (missing.mp4): FAILED: ", StringComparison.Ordinal) && l.Contains("no such photo.jpg"));
        Assert.Contains(lines, l => l.StartsWith("job 3 (unknown.mp4): FAILED: unknown member 'colour'", StringComparison.Ordinal));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^job 4 \(kept\.mp4\): written .*kept \(2\)\.mp4 in [0-9.]+ s$"));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^glimora render --batch: 2 of 4 video\(s\) written in [0-9.]+ s; 2 failed$"));
        // One at a time: job 4 started only once job 1 had ended (its progress lines all come after).
        int firstWritten = Array.FindIndex(lines, l => l.StartsWith("job 1 (first.mp4): written", StringComparison.Ordinal));
        int lastStarts = Array.FindIndex(lines, l => l.StartsWith("job 4 (kept.mp4): ", StringComparison.Ordinal));
        Assert.True(firstWritten >= 0 && lastStarts > firstWritten, "job 4 waited for job 1:\n" + err);
        // The videos are made; the file that was there is untouched; stdout lists what was written.
        Assert.Equal("not to be replaced", File.ReadAllText(kept));
        var written = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(new[] { Path.Combine(dir, "first.mp4"), Path.Combine(dir, "kept (2).mp4") }, written);
        foreach (var video in written) AssertVideo(video, MediaProbe.Probe(video).Duration, 30);
        Assert.False(File.Exists(Path.Combine(dir, "missing.mp4")));
        Assert.False(File.Exists(Path.Combine(dir, "unknown.mp4")));
    }

    /// <summary>Each frame's presentation time, in order.</summary>
    static double[] FrameTimes(string video)
    {
        var (code, stdout, err) = Run("ffprobe", new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "frame=pts_time", "-of", "csv=p=0", video }, TimeSpan.FromMinutes(1));
        Assert.True(code == 0, "ffprobe read the frames: " + err);
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => double.Parse(l.TrimEnd(','), CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The PSNR of each frame of <paramref name="b"/> against the same frame of <paramref name="a"/>, as ffmpeg measures it.</summary>
    double[] FramePsnr(string a, string b)
    {
        var stats = Path.Combine(dir, $"psnr-{Guid.NewGuid():N}.txt");
        var (code, _, err) = Run("ffmpeg", new[] { "-nostdin", "-v", "error", "-i", a, "-i", b, "-lavfi", $"[0:v][1:v]psnr=stats_file={stats}", "-f", "null", "-" }, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, "ffmpeg compared the videos: " + err);
        return File.ReadAllLines(stats).Select(l => Regex.Match(l, @"psnr_avg:(\S+)").Groups[1].Value)
            .Select(v => v == "inf" ? 99 : double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>A video's sound, decoded to 16-bit mono samples.</summary>
    short[] Samples(string video)
    {
        var pcm = Path.Combine(dir, $"sound-{Guid.NewGuid():N}.raw");
        var (code, _, err) = Run("ffmpeg", new[] { "-nostdin", "-v", "error", "-y", "-i", video, "-vn", "-ac", "1", "-ar", "48000", "-f", "s16le", pcm }, TimeSpan.FromMinutes(1));
        Assert.True(code == 0, "ffmpeg decoded the sound: " + err);
        var bytes = File.ReadAllBytes(pcm);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    [Fact]
    public async Task A_video_made_in_chunks_is_the_single_run_video_frame_for_frame_with_its_sound_laid_once()
    {
        var photos = Photos(4);
        List<string> Args(string name, params string[] more)
        {
            var a = new List<string> { "--theme", ShortTheme, "--photos" };
            a.AddRange(photos);
            a.AddRange(new[] { "--text", "Mia", "--date", "7", "--month", "March", "--out", Path.Combine(dir, name) });
            a.AddRange(more);
            return a;
        }
        var results = await Task.WhenAll(Task.Run(() => Render(Args("one.mp4").ToArray())), Task.Run(() => Render(Args("chunked.mp4", "--chunks", "3").ToArray())));
        foreach (var r in results) Assert.True(r.Code == 0, $"render failed ({r.Code}): {r.Err}");
        string one = results[0].Out.Trim(), chunked = results[1].Out.Trim();
        AssertVideo(chunked, ThemeLength(results[1].Err), 30);
        var parts = Regex.Match(results[1].Err, @"3 parts of (\d+), (\d+), (\d+) frames joined");
        Assert.True(parts.Success, "the render says how the parts were cut: " + results[1].Err);
        int[] sizes = Enumerable.Range(1, 3).Select(i => int.Parse(parts.Groups[i].Value, CultureInfo.InvariantCulture)).ToArray();
        int[] joins = { sizes[0], sizes[0] + sizes[1] };

        // No frame missing or doubled: as many as the single run, each at its own place on the 30 fps clock.
        var times = FrameTimes(chunked);
        Assert.Equal(FrameTimes(one).Length, times.Length);
        Assert.Equal(sizes.Sum(), times.Length);
        for (int k = 0; k < times.Length; k++)
            Assert.True(Math.Abs(times[k] - k / 30.0) < 0.001, $"frame {k} is shown at {times[k]:0.0000} s, not {k / 30.0:0.0000} s (joins at {string.Join(", ", joins)})");

        // Frame by frame the same pictures, at the joins and everywhere else.
        var psnr = FramePsnr(one, chunked);
        Assert.Equal(times.Length, psnr.Length);
        foreach (var j in joins)
            for (int k = j - 1; k <= j + 1; k++)
                Assert.True(psnr[k] >= 45, $"frame {k}, at the join before frame {j}, matches the single run (PSNR {psnr[k]:0.0} dB)");
        int worst = Array.IndexOf(psnr, psnr.Min());
        Assert.True(psnr[worst] >= 45, $"every frame matches the single run (frame {worst}: PSNR {psnr[worst]:0.0} dB)");

        // The sound is the single run's, sample for sample (laid once over the whole, no gap or click at a join).
        short[] a = Samples(one), b = Samples(chunked);
        Assert.Equal(a.Length, b.Length);
        double signal = 0, noise = 0;
        for (int i = 0; i < a.Length; i++) { signal += (double)a[i] * a[i]; noise += (double)(a[i] - b[i]) * (a[i] - b[i]); }
        Assert.True(signal > 0 && 10 * Math.Log10(signal / Math.Max(noise, 1)) > 60, $"the sound matches the single run (signal {signal:E2}, difference {noise:E2})");
        // The parts and their work folder are gone.
        Assert.Empty(Directory.GetFiles(dir, "*.nut", SearchOption.AllDirectories));
    }
}

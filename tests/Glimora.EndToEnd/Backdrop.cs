namespace Glimora.EndToEnd;

/// <summary>
/// Whether the backdrop of a made video is the theme's background video: along the frame's left and
/// right edges (where the themes put no photo and the watermark does not reach) the video's picture at
/// the same time, dimmed or tinted by the theme's own layers, must account for the backdrop's colours:
/// fitted per channel as backdrop = a · video + b, the slope a is well above zero (the video shows
/// through), the fit accounts for the backdrop (R²) and the colour distance left over after it is small.
/// A backdrop without the video (a dark or grey plate) has a slope near zero; a video that stands still,
/// or runs at another time, fits poorly.
/// </summary>
static class Backdrop
{
    /// <summary>The RGB bytes of a video's picture at <paramref name="seconds"/>, scaled to 720 × 1280.</summary>
    public static byte[] Frame(string path, double seconds)
    {
        var args = new[] { "-v", "error", "-nostdin", "-ss", seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), "-i", path,
                           "-frames:v", "1", "-vf", "scale=720:1280", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" };
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var bytes = new MemoryStream();
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        if (!p.WaitForExit(30000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
        Assert.True(bytes.Length == 720 * 1280 * 3, $"a frame of {path} at {seconds} s: {err.Result}");
        return bytes.ToArray();
    }

    static IEnumerable<(int X, int Y)> EdgePoints()
    {
        for (int y = 120; y < 1260; y += 20)
            foreach (var x in new[] { 6, 14, 706, 714 })
                yield return (x, y);
    }

    /// <summary>
    /// The fit of <paramref name="made"/>'s edge pixels on <paramref name="video"/>'s: slope, R² and the mean
    /// colour distance left (summed over the channels). A design's own effects (a bokeh circle, a light leak)
    /// may cover some edge points: the fit is made again on the half of the points it explains best.
    /// </summary>
    public static (double Slope, double R2, double Distance) Fit(byte[] made, byte[] video)
    {
        var points = EdgePoints().Select(p => Enumerable.Range(0, 3).Select(c => ((p.Y * 720 + p.X) * 3) + c)
            .Select(i => ((double)video[i], (double)made[i])).ToArray()).ToList();
        var kept = points;
        (double A, double B, double R2) line = default;
        for (int round = 0; round < 3; round++)
        {
            line = Line(kept.SelectMany(p => p));
            var l = line;
            kept = points.OrderBy(p => p.Sum(q => Math.Abs(q.Item2 - (l.A * q.Item1 + l.B)))).Take(points.Count / 2).ToList();
        }
        line = Line(kept.SelectMany(p => p));
        double left = kept.Average(p => p.Sum(q => Math.Abs(q.Item2 - (line.A * q.Item1 + line.B))));
        return (line.A, line.R2, left);
    }

    static (double A, double B, double R2) Line(IEnumerable<(double X, double Y)> pairs)
    {
        var list = pairs.ToList();
        double mx = list.Average(p => p.X), my = list.Average(p => p.Y), sxx = 0, sxy = 0, syy = 0;
        foreach (var (x, y) in list)
        {
            sxx += (x - mx) * (x - mx);
            sxy += (x - mx) * (y - my);
            syy += (y - my) * (y - my);
        }
        double a = sxx > 0 ? sxy / sxx : 0;
        return (a, my - a * mx, sxx > 0 && syy > 0 ? sxy * sxy / (sxx * syy) : 0);
    }

    /// <summary>
    /// Asserts that at each of <paramref name="times"/> (seconds into the made video) its backdrop is the
    /// background video's picture of the same time (the background video loops from the theme's start).
    /// </summary>
    public static void AssertIsTheVideo(string made, string backgroundVideo, params double[] times)
    {
        double loop = MediaProbe.Probe(backgroundVideo).Duration;
        foreach (var t in times)
        {
            var (slope, r2, distance) = Fit(Frame(made, t), Frame(backgroundVideo, loop > 0 ? t % loop : t));
            Assert.True(slope > 0.3 && r2 > 0.8 && distance < 30,
                $"at {t:0.0} s the backdrop of {Path.GetFileName(made)} is not {Path.GetFileName(backgroundVideo)}: slope {slope:0.00}, R² {r2:0.00}, colour distance left {distance:0}");
        }
    }
}

using OpenCvSharp;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;
using OpenCvSharp.Saliency;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Host;

/// <summary>What the framing found in a photo: faces, a region that stands out, or nothing (the crop starts centred).</summary>
public enum FocusKind { None, Faces, Detail }

/// <summary>
/// The part of a photo that matters most, in fractions of the upright photo (0–1 each way, y down), and
/// how it was found. <see cref="Faces"/> counts the faces inside it.
/// </summary>
public readonly record struct PhotoFocus(FocusKind Kind, float X, float Y, float W, float H, int Faces = 0)
{
    public static readonly PhotoFocus Nothing = default;

    public float CentreX => X + W / 2;
    public float CentreY => Y + H / 2;

    /// <summary>A few words for the crop screen: what the frame starts on.</summary>
    public string? Describe() => Kind switch
    {
        FocusKind.Faces => Faces == 1 ? "Framed on the face" : $"Framed on the {Faces} faces",
        FocusKind.Detail => "Framed on the busiest part",
        _ => null,
    };
}

/// <summary>
/// Finds the most important region of a photo so that every crop starts on it: faces first (OpenCV's
/// frontal-face cascade), else the region that stands out (OpenCV's spectral-residual saliency over a small
/// grey copy), else nothing. Safe from any thread and never throws: when OpenCV or its cascade cannot be
/// loaded this says so once in the log and every photo starts centred (without the cascade, saliency alone).
/// </summary>
public static class FocusFinder
{
    /// <summary>Longest side of the copy faces are looked for in (small faces of a group photo still count).</summary>
    public const int FaceSide = 800;
    /// <summary>Longest side of the copy the saliency is measured on.</summary>
    public const int SaliencySide = 128;

    /// <summary>Where Debian's opencv-data (and other systems) keep the cascade files.</summary>
    static readonly string[] CascadeFolders =
    {
        "/usr/share/opencv4/haarcascades", "/usr/share/opencv/haarcascades", "/usr/local/share/opencv4/haarcascades",
    };

    const string CascadeName = "haarcascade_frontalface_alt2.xml";

    static readonly object Gate = new();
    static Detectors? detectors;

    /// <summary>The cascade file used, or null to look in the usual folders.</summary>
    internal static string? CascadeFile { get; set; }

    /// <summary>Makes the detectors (tests put a failing one here to see the fallback).</summary>
    internal static Func<string, Detectors> Load { get; set; } = Detectors.Open;

    /// <summary>Whether faces can be looked for (loads the detector on first use).</summary>
    public static bool FacesAvailable => Get().Faces;

    /// <summary>Whether anything can be measured at all (OpenCV loaded).</summary>
    public static bool Available => Get().Loaded;

    /// <summary>Tests: forget the loaded detector so the next call loads it again.</summary>
    internal static void Reset(string? cascadeFile = null, Func<string, Detectors>? load = null)
    {
        lock (Gate)
        {
            detectors = null;
            CascadeFile = cascadeFile;
            Load = load ?? Detectors.Open;
        }
    }

    static Detectors Get()
    {
        lock (Gate)
        {
            if (detectors != null) return detectors;
            var file = CascadeFile ?? CascadeFolders.Select(f => Path.Combine(f, CascadeName)).FirstOrDefault(File.Exists)
                ?? Path.Combine(CascadeFolders[0], CascadeName);
            try { detectors = Load(file); }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException
                                          or EntryPointNotFoundException or OpenCVException or IOException or InvalidOperationException)
            {
                detectors = Detectors.Unavailable;
                Log.Warning($"framing: the photo detector cannot be loaded ({Reason(e)}); photos start centred");
            }
            return detectors;
        }
    }

    static string Reason(Exception e)
    {
        while (e is TypeInitializationException { InnerException: { } inner }) e = inner;
        var m = e.Message;
        int nl = m.IndexOf('\n');
        return (nl > 0 ? m[..nl] : m).Trim();
    }

    /// <summary>The focus of a photo file (decoded small, upright); nothing when it cannot be read.</summary>
    public static PhotoFocus Find(string path)
    {
        if (!Available) return PhotoFocus.Nothing;
        using var bmp = PhotoTools.DecodeUpright(path, (long)FaceSide * FaceSide, out var error);
        if (bmp == null)
        {
            Log.Info($"framing: '{Path.GetFileName(path)}' not measured: {error}");
            return PhotoFocus.Nothing;
        }
        return Find(bmp);
    }

    /// <summary>The focus of an upright photo; nothing when no face is found and no part stands out.</summary>
    public static PhotoFocus Find(SKBitmap upright)
    {
        if (upright == null || upright.Width < 8 || upright.Height < 8) return PhotoFocus.Nothing;
        var d = Get();
        if (!d.Loaded) return PhotoFocus.Nothing;
        try
        {
            using var grey = Grey(upright);
            if (d.Faces && FindFaces(d, grey) is { } faces) return faces;
            return FindDetail(grey);
        }
        catch (Exception e) when (e is OpenCVException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"framing: a photo could not be measured ({Reason(e)}); it starts centred");
            return PhotoFocus.Nothing;
        }
    }

    /// <summary>A grey copy at most <see cref="FaceSide"/> on its longer side.</summary>
    static Mat Grey(SKBitmap bmp)
    {
        using var rgba = bmp.ColorType == SKColorType.Rgba8888 ? null : bmp.Copy(SKColorType.Rgba8888);
        var src = rgba ?? bmp;
        using var whole = Mat.FromPixelData(src.Height, src.Width, MatType.CV_8UC4, src.GetPixels(), src.RowBytes);
        var grey = new Mat();
        Cv2.CvtColor(whole, grey, ColorConversionCodes.RGBA2GRAY);
        int longest = Math.Max(src.Width, src.Height);
        if (longest > FaceSide)
        {
            double f = FaceSide / (double)longest;
            var small = new Mat();
            Cv2.Resize(grey, small, new Size(Math.Max(1, (int)Math.Round(src.Width * f)), Math.Max(1, (int)Math.Round(src.Height * f))), 0, 0, InterpolationFlags.Area);
            grey.Dispose();
            grey = small;
        }
        return grey;
    }

    /// <summary>The faces worth framing: the largest and those at least half its size (a speck in the background is not one).</summary>
    static PhotoFocus? FindFaces(Detectors d, Mat grey)
    {
        int w = grey.Width, h = grey.Height;
        using var eq = new Mat();
        Cv2.EqualizeHist(grey, eq);
        int min = Math.Max(20, Math.Min(w, h) / 25);
        var found = d.DetectFaces(eq, new Size(min, min));
        if (found.Length == 0) return null;
        int largest = found.Max(r => r.Width);
        var kept = found.Where(r => r.Width * 2 >= largest).ToArray();
        // Each face with its hair and chin: a little wider, more above than below.
        double x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
        foreach (var r in kept)
        {
            x0 = Math.Min(x0, r.X - 0.2 * r.Width);
            x1 = Math.Max(x1, r.Right + 0.2 * r.Width);
            y0 = Math.Min(y0, r.Y - 0.3 * r.Height);
            y1 = Math.Max(y1, r.Bottom + 0.2 * r.Height);
        }
        return Fractions(FocusKind.Faces, x0, y0, x1, y1, w, h, kept.Length);
    }

    /// <summary>
    /// The region that stands out: the spectral-residual saliency of a small grey copy, smoothed; the strongest
    /// connected area above half-way between its mean and its peak. A photo where nothing stands out (the peak
    /// less than three times the mean) has no such region.
    /// </summary>
    static PhotoFocus FindDetail(Mat grey)
    {
        int gw = grey.Width, gh = grey.Height;
        double f = SaliencySide / (double)Math.Max(gw, gh);
        using var small = new Mat();
        Cv2.Resize(grey, small, new Size(Math.Max(8, (int)Math.Round(gw * f)), Math.Max(8, (int)Math.Round(gh * f))), 0, 0, InterpolationFlags.Area);
        using var saliency = StaticSaliencySpectralResidual.Create();
        using var raw = new Mat();
        if (!saliency.ComputeSaliency(small, raw) || raw.Empty()) return PhotoFocus.Nothing;
        using var map = new Mat();
        Cv2.GaussianBlur(raw, map, new Size(0, 0), 3);
        Cv2.MinMaxLoc(map, out _, out double peak);
        double mean = Cv2.Mean(map).Val0;
        if (!(mean > 0) || peak < 3 * mean) return PhotoFocus.Nothing;
        using var strong = new Mat();
        Cv2.Threshold(map, strong, mean + 0.5 * (peak - mean), 255, ThresholdTypes.Binary);
        using var mask = new Mat();
        strong.ConvertTo(mask, MatType.CV_8U);
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int count = Cv2.ConnectedComponentsWithStats(mask, labels, stats, centroids);
        if (count < 2) return PhotoFocus.Nothing;
        // The area with the most saliency in it (not merely the largest).
        int mw = map.Width, mh = map.Height;
        var weight = new double[count];
        var labelRows = labels.AsRows<int>();
        var mapRows = map.AsRows<float>();
        for (int y = 0; y < mh; y++)
        {
            var l = labelRows[y];
            var m = mapRows[y];
            for (int x = 0; x < mw; x++)
                if (l[x] > 0) weight[l[x]] += m[x];
        }
        int best = 1;
        for (int k = 2; k < count; k++) if (weight[k] > weight[best]) best = k;
        int bx = stats.At<int>(best, (int)ConnectedComponentsTypes.Left), by = stats.At<int>(best, (int)ConnectedComponentsTypes.Top);
        int bw = stats.At<int>(best, (int)ConnectedComponentsTypes.Width), bh = stats.At<int>(best, (int)ConnectedComponentsTypes.Height);
        return Fractions(FocusKind.Detail, bx, by, bx + bw, by + bh, mw, mh, 0);
    }

    static PhotoFocus Fractions(FocusKind kind, double x0, double y0, double x1, double y1, int w, int h, int faces)
    {
        x0 = Math.Clamp(x0 / w, 0, 1); x1 = Math.Clamp(x1 / w, 0, 1);
        y0 = Math.Clamp(y0 / h, 0, 1); y1 = Math.Clamp(y1 / h, 0, 1);
        if (x1 <= x0 || y1 <= y0) return PhotoFocus.Nothing;
        return new PhotoFocus(kind, (float)x0, (float)y0, (float)(x1 - x0), (float)(y1 - y0), faces);
    }

    /// <summary>
    /// OpenCV, loaded: the face cascade's file, or none when it cannot be had (saliency still works). A cascade
    /// is loaded for each search and let go after it: one keeps buffers the size of the last picture it searched
    /// (about 16 MB for an 800-pixel photo), so a pool of them kept a hundred megabytes after the photos were
    /// framed, while loading one takes about 5 ms against 200 ms or more for the search.
    /// </summary>
    internal sealed class Detectors
    {
        public static readonly Detectors Unavailable = new(null, false);

        readonly string? cascade;

        public bool Loaded { get; }
        public bool Faces => cascade != null;

        Detectors(string? cascade, bool loaded) { this.cascade = cascade; Loaded = loaded; }

        /// <summary>Loads OpenCV (its native library) and checks the cascade; throws when OpenCV itself cannot be loaded.</summary>
        public static Detectors Open(string cascadeFile)
        {
            _ = Cv2.GetVersionString();   // loads the native library, or throws
            if (!File.Exists(cascadeFile))
            {
                Log.Warning($"framing: no face cascade at {cascadeFile} (the opencv-data package); photos are framed on what stands out");
                return new Detectors(null, true);
            }
            string? why = null;
            using (var first = new CascadeClassifier())
            {
                try { if (!first.Load(cascadeFile) || first.Empty()) why = "not a cascade"; }
                catch (OpenCVException e) { why = Reason(e); }
            }
            if (why != null)
            {
                Log.Warning($"framing: the face cascade {cascadeFile} cannot be read ({why}); photos are framed on what stands out");
                return new Detectors(null, true);
            }
            return new Detectors(cascadeFile, true);
        }

        /// <summary>Faces in an equalised grey picture, each at least <paramref name="min"/>.</summary>
        public Rect[] DetectFaces(Mat grey, Size min)
        {
            if (cascade == null) return Array.Empty<Rect>();
            using var c = new CascadeClassifier();
            if (!c.Load(cascade)) return Array.Empty<Rect>();
            return c.DetectMultiScale(grey, 1.1, 4, HaarDetectionTypes.ScaleImage, min);
        }
    }
}

using Glimora.Engine;
using Glimora.Host.Tests.Desktop;
using SkiaSharp;
using static Glimora.Host.Tests.Framing.FramingFixtures;

namespace Glimora.Host.Tests.Framing;

/// <summary>
/// Every crop starts on what matters in the photo: a face first, else the part that stands out, else the
/// middle; and when the detector cannot be loaded, the middle with one line in the log.
/// </summary>
public class FramingTests : DesktopTest
{
    public FramingTests() => FocusFinder.Reset();

    public override void Dispose()
    {
        FocusFinder.Reset();
        base.Dispose();
    }

    // photo size, the face's centre and size in pixels, the crop's shape; some with a busy patch elsewhere
    [Theory]
    [InlineData(1200, 800, 1000, 300, 220, 720, 720, false)]    // near the right edge, square slot
    [InlineData(1200, 800, 190, 420, 200, 720, 1280, false)]    // at the left, tall slot
    [InlineData(800, 1200, 420, 190, 200, 720, 720, false)]     // near the top of a tall photo
    [InlineData(1600, 900, 1350, 400, 220, 720, 720, true)]     // a face beats a busier patch at the other side
    public void A_crop_starts_on_an_off_centre_face(int w, int h, int fx, int fy, int size, int tw, int th, bool busyElsewhere)
    {
        SKRect face = default;
        using var photo = Draw(w, h, c =>
        {
            Sky(c, w, h);
            if (busyElsewhere) Busy(c, new SKRect(80, h * 0.3f, w * 0.3f, h * 0.8f));
            face = Face(c, fx, fy, size);
        });
        var f = Fractions(face, w, h);
        Assert.False(Contains(CropBox.Centred(w, h, tw, th), f), "the fixture's face would be cut by a centred crop");

        var focus = FocusFinder.Find(photo);
        Assert.Equal(FocusKind.Faces, focus.Kind);
        Assert.Equal(1, focus.Faces);
        var box = CropBox.Framed(w, h, tw, th, focus);
        Assert.True(Contains(box, f), $"crop {box} leaves out the face {f}");
        Assert.Equal(CropBox.Centred(w, h, tw, th).W, box.W, 4);   // as large as it fits: the user zooms if they like
    }

    // photo size, the busy patch (left, top, right, bottom in pixels), the crop's shape
    [Theory]
    [InlineData(1200, 800, 60, 480, 300, 760, 720, 720)]      // bottom left of a wide photo
    [InlineData(800, 1200, 250, 40, 550, 300, 720, 720)]      // top of a tall one
    [InlineData(1200, 800, 900, 100, 1160, 700, 720, 1280)]   // right side, tall slot
    public void Without_faces_a_crop_starts_on_the_detailed_part_of_a_plain_photo(int w, int h, int l, int t, int r, int b, int tw, int th)
    {
        var patch = new SKRect(l, t, r, b);
        using var photo = Draw(w, h, c => { Sky(c, w, h); Busy(c, patch); });
        var f = Fractions(patch, w, h);
        Assert.False(Contains(CropBox.Centred(w, h, tw, th), f));

        var focus = FocusFinder.Find(photo);
        Assert.Equal(FocusKind.Detail, focus.Kind);
        var box = CropBox.Framed(w, h, tw, th, focus);
        Assert.True(Contains(box, f), $"crop {box} leaves out the patch {f} (focus {focus})");
    }

    [Fact]
    public void A_subject_in_the_middle_keeps_the_crop_exactly_centred()
    {
        using var photo = Draw(600, 400, c =>
        {
            c.Clear(new SKColor(220, 30, 30));
            using var p = new SKPaint { Color = SKColors.White };
            c.DrawCircle(300, 200, 80, p);
        });
        var focus = FocusFinder.Find(photo);
        Assert.Equal(FocusKind.Detail, focus.Kind);
        Assert.Equal(CropBox.Centred(600, 400, 400, 400), CropBox.Framed(600, 400, 400, 400, focus));
    }

    [Theory]
    [InlineData("sky")]        // a smooth gradient
    [InlineData("plain")]      // one colour, saved as a JPEG (its faint noise is no detail)
    public void A_photo_where_nothing_stands_out_starts_centred(string kind)
    {
        using var drawn = Draw(1200, 800, c => { if (kind == "sky") Sky(c, 1200, 800); else c.Clear(new SKColor(30, 180, 60)); });
        using var photo = SKBitmap.Decode(Save(drawn, Path.Combine(Dir, kind + ".jpg")));
        var focus = FocusFinder.Find(photo);
        Assert.Equal(FocusKind.None, focus.Kind);
        Assert.Equal(CropBox.Centred(1200, 800, 720, 720), CropBox.Framed(1200, 800, 720, 720, focus));
    }

    public static TheoryData<string, Exception, string, FocusKind> Unloadable => new()
    {
        // OpenCV's native library missing (or one it needs, such as libgtk-3): nothing can be measured.
        { null, new DllNotFoundException("Unable to load shared library 'OpenCvSharpExtern' or one of its dependencies"),
          "framing: the photo detector cannot be loaded (Unable to load shared library 'OpenCvSharpExtern' or one of its dependencies); photos start centred", FocusKind.None },
        { null, new TypeInitializationException("OpenCvSharp.Internal.NativeMethods", new DllNotFoundException("libgtk-3.so.0: cannot open shared object file")),
          "framing: the photo detector cannot be loaded (libgtk-3.so.0: cannot open shared object file); photos start centred", FocusKind.None },
        // No cascade file: no faces, but the part that stands out still frames the photo.
        { "/nonexistent/haarcascade_frontalface_alt2.xml", null,
          "framing: no face cascade at /nonexistent/haarcascade_frontalface_alt2.xml (the opencv-data package); photos are framed on what stands out", FocusKind.Detail },
    };

    [Theory]
    [MemberData(nameof(Unloadable))]
    public void When_the_detector_cannot_load_crops_still_work_and_the_log_says_so_once(string cascade, Exception failure, string line, FocusKind kind)
    {
        FocusFinder.Reset(cascade, failure == null ? null : _ => throw failure);
        using var photo = Draw(1200, 800, c => { Sky(c, 1200, 800); Face(c, 1000, 300, 220); });
        for (int i = 0; i < 3; i++)
        {
            var focus = FocusFinder.Find(photo);
            Assert.Equal(kind, focus.Kind);
            if (kind == FocusKind.None) Assert.Equal(CropBox.Centred(1200, 800, 720, 720), CropBox.Framed(1200, 800, 720, 720, focus));
        }
        Assert.Equal(1, Log.Count(line));
        Assert.Single(Log.Messages, m => m.StartsWith("framing:"));
    }

    [Fact]
    public void A_cascade_file_that_is_not_one_is_a_log_line_not_a_crash()
    {
        var bad = Path.Combine(Dir, "cascade.xml");
        File.WriteAllText(bad, "<opencv_storage><cascade>nonsense</cascade></opencv_storage>");
        FocusFinder.Reset(bad);
        using var photo = Draw(600, 400, c => Sky(c, 600, 400));
        Assert.Equal(FocusKind.None, FocusFinder.Find(photo).Kind);
        Assert.False(FocusFinder.FacesAvailable);
        Assert.Single(Log.Messages, m => m.StartsWith("framing:") && m.Contains("cannot be read"));
    }

    [Fact]
    public void The_crop_screen_opens_each_photo_framed_on_its_face_and_saves_that_crop()
    {
        var pics = Sub("Pictures");
        var a = Save(Draw(1200, 800, c => { Sky(c, 1200, 800); Face(c, 1000, 300, 220); }), Path.Combine(pics, "right.jpg"));
        var b = Save(Draw(1200, 800, c => Sky(c, 1200, 800)), Path.Combine(pics, "sky.jpg"));
        Install();
        Call(".QV_PhotoSelectionActivity", "ImageSelection", 360, 360, 2, null, null, 50);
        Frames(1);
        var picker = Desktop.Layer.Get<PhotoPickerScreen>();
        picker.Toggle(a);
        picker.Toggle(b);
        Desktop.Layer.Root.Find("Photos/Bottom/Next").GetComponent<Button>().Press();
        var crop = Desktop.Layer.Get<CropScreen>();
        Assert.True(Until(() => crop.Shown.width > 0));
        Assert.Equal(FocusKind.Faces, crop.Focus.Kind);
        Assert.True(crop.Box.X > CropBox.Centred(1200, 800, 360, 360).X + 0.1f, crop.Box.ToString());
        Assert.StartsWith("Framed on the face", Desktop.Layer.Root.Find("Crop/Help").GetComponentInChildren<Text>().Content);

        var next = Desktop.Layer.Root.Find("Crop/Bottom/Done").GetComponent<Button>();
        next.Press();
        Assert.True(Until(() => crop.Index == 1 && crop.Shown.width > 0));
        Assert.Equal(CropBox.Centred(1200, 800, 360, 360), crop.Box);      // plain sky: the middle
        Assert.Equal("Drag the frame to choose what shows", Desktop.Layer.Root.Find("Crop/Help").GetComponentInChildren<Text>().Content);
        next.Press();
        Assert.True(Until(() => SentNow().Any(m => m.StartsWith("ContentCreater._SpritePathString "))));
        var saved = SentNow().Single(m => m.StartsWith("ContentCreater._SpritePathString "))["ContentCreater._SpritePathString ".Length..].Split('?');
        using var first = SKBitmap.Decode(saved[0]);
        Assert.True(WholeFaceIn(first, out var where), "the saved crop does not show the whole face: " + where);
    }

    [Fact]
    public void The_scripted_host_hands_over_photos_cropped_on_the_face_and_one_of_the_right_shape_as_it_is()
    {
        var pics = Sub("Pictures");
        var wide = Save(Draw(1200, 800, c => { Sky(c, 1200, 800); Face(c, 1040, 330, 200); }), Path.Combine(pics, "wide.jpg"));
        var square = Save(Draw(500, 500, c => Sky(c, 500, 500)), Path.Combine(pics, "square.jpg"));
        var script = new HostScript { CacheFolder = Sub("cache"), FfmpegStatus = "ok" };
        script.Photos.AddRange(new[] { wide, square });
        using var host = ScriptedHost.Install(script);
        Call(".QV_PhotoSelectionActivity", "ImageSelection", 300, 300, 2, null, null, 50);
        Assert.True(Until(() => SentNow().Any(m => m.StartsWith("ContentCreater._SpritePathString "))), string.Join("\n", Log.Messages));
        var list = SentNow().Single(m => m.StartsWith("ContentCreater._SpritePathString "))["ContentCreater._SpritePathString ".Length..].Split('?');
        Assert.Equal(2, list.Length);
        Assert.NotEqual(wide, list[0]);
        Assert.StartsWith(WorkFolder.Path, list[0]);
        using var cropped = SKBitmap.Decode(list[0]);
        Assert.Equal(PhotoTools.SavedSize(300, 300), (cropped.Width, cropped.Height));
        Assert.True(WholeFaceIn(cropped, out var where), "the crop handed over does not show the whole face: " + where);
        Assert.Equal(square, list[1]);
    }

    // The photos cropped ahead (the render knows them and the theme's shape before the app asks) are what a request
    // for the same photos and shape gets: the very files, the same pixels as a crop made at the request; a request for
    // another shape or other photos crops anew.
    [Theory]
    [InlineData(300, 300, true, true)]
    [InlineData(300, 400, true, false)]     // another shape
    [InlineData(300, 300, false, false)]    // other photos (one left out)
    public async Task Photos_cropped_ahead_serve_the_request_for_the_same_photos_and_shape(int w, int h, bool samePhotos, bool taken)
    {
        var pics = Sub("pics");
        var wide = Save(Draw(1200, 800, c => { Sky(c, 1200, 800); Face(c, 1040, 330, 200); }), Path.Combine(pics, "wide.jpg"));
        var tall = Save(Draw(800, 1200, c => { Sky(c, 800, 1200); Face(c, 400, 200, 180); }), Path.Combine(pics, "tall.jpg"));
        var photos = new[] { wide, tall };
        PhotoFraming.CropAhead(photos, 300, 300, Sub("ahead"));
        var asked = samePhotos ? photos : new[] { wide };
        var got = await PhotoFraming.CropAllAsync(asked, w, h, Sub("asked"));
        Assert.All(got, f => Assert.StartsWith(Path.Combine(Dir, taken ? "ahead" : "asked"), f));
        var fresh = await PhotoFraming.CropAllAsync(asked, w, h, Sub("fresh"));
        Assert.Equal(asked.Length, got.Count);
        for (int i = 0; i < got.Count; i++)
        {
            using var a = SKBitmap.Decode(got[i]);
            using var b = SKBitmap.Decode(fresh[i]);
            Assert.Equal(PhotoTools.SavedSize(w, h), (a.Width, a.Height));
            Assert.Equal(b.Bytes, a.Bytes);
        }
        // Taken once: the next request crops anew.
        Assert.All(await PhotoFraming.CropAllAsync(photos, 300, 300, Sub("later")), f => Assert.StartsWith(Path.Combine(Dir, "later"), f));
    }

    // A run that ends before the app asks (a photo that fails its check) drops the crops started ahead: it returns
    // once they are written, so none writes into the work folder after it is removed, and no later request takes them.
    [Fact]
    public async Task Crops_dropped_ahead_are_finished_when_dropped_and_never_taken()
    {
        var pics = Sub("pics");
        var photos = Enumerable.Range(1, 3).Select(i =>
            Save(Draw(1200, 800, c => { Sky(c, 1200, 800); Face(c, 300 * i, 330, 200); }), Path.Combine(pics, $"p{i}.jpg"))).ToArray();
        var ahead = Sub("ahead");
        PhotoFraming.CropAhead(photos, 300, 300, ahead);
        PhotoFraming.DropAhead(TimeSpan.FromSeconds(60));
        Assert.Equal(photos.Length, Directory.GetFiles(ahead, "*.jpg").Length);
        Assert.Empty(Directory.GetFiles(ahead, "*.tmp"));
        Assert.All(await PhotoFraming.CropAllAsync(photos, 300, 300, Sub("asked")), f => Assert.StartsWith(Path.Combine(Dir, "asked"), f));
    }

    static bool IsSkin(SKColor p) => Math.Abs(p.Red - Skin.Red) < 18 && Math.Abs(p.Green - Skin.Green) < 18 && Math.Abs(p.Blue - Skin.Blue) < 18;

    /// <summary>Whether the face's skin shows and touches no edge of the picture (a centred crop of these fixtures cuts it).</summary>
    static bool WholeFaceIn(SKBitmap bmp, out string where)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                if (IsSkin(bmp.GetPixel(x, y))) { l = Math.Min(l, x); r = Math.Max(r, x); t = Math.Min(t, y); b = Math.Max(b, y); }
        where = r < 0 ? "no skin at all" : $"skin from ({l}, {t}) to ({r}, {b}) in {bmp.Width} × {bmp.Height}";
        return r >= 0 && l > 1 && t > 1 && r < bmp.Width - 2 && b < bmp.Height - 2;
    }
}

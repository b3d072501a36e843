/*
 * Checks how photos are cropped, decoded and picked, from pure arithmetic up to the screens.
 * CropBox is tested on numbers alone, in fractions of the photo, and PhotoTools on JPEG files that
 * the tests paint themselves with SkiaSharp. The picker and crop screens are driven through the
 * host: photos are written to the test's Pictures folder, OpenPicker sends the app's request, and
 * the paths finally come back in a message. Thumbnails and crop previews load in the background,
 * so those tests poll with Until before they go on.
 */
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Host.Tests.Desktop;

/// <summary>A fact about file permissions: skipped for root, whom permissions do not stop.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    /// <summary>
    /// Gives the effective user id of the process, which is 0 for root.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")] static extern uint geteuid();

    public NotRootFactAttribute()
    {
        // The system check stands first so that libc is not called outside Linux. Setting Skip in
        // the constructor makes xUnit report the test as skipped instead of running it.
        if (OperatingSystem.IsLinux() && geteuid() == 0) Skip = "running as root: an unreadable folder cannot be made";
    }
}

/// <summary>Crop maths, bounded decoding, EXIF orientation, and the picker's counting over real files.</summary>
public class PhotoTests : DesktopTest
{
    // photo size, target size → the centred box in fractions (x, y, w, h)
    [Theory]
    [InlineData(1000, 500, 100, 100, 0.25, 0, 0.5, 1)]      // wide photo, square crop: sides cut
    [InlineData(500, 1000, 100, 100, 0, 0.25, 1, 0.5)]      // tall photo, square crop: top and bottom cut
    [InlineData(1920, 1080, 1920, 1080, 0, 0, 1, 1)]        // same shape: all of it
    [InlineData(1080, 1920, 720, 1280, 0, 0, 1, 1)]
    [InlineData(1000, 1000, 720, 1280, 0.21875, 0, 0.5625, 1)] // square photo into a portrait slot
    public void Centred_box_is_the_largest_of_the_target_shape(int sw, int sh, int tw, int th, double x, double y, double w, double h)
    {
        // For a 1000 × 500 photo and a square target the largest box is 500 × 500: width 500/1000
        // = 0.5, and x = (1 - 0.5) / 2 = 0.25. For the portrait slot the width is 720/1280 =
        // 0.5625, which leaves 0.21875 on each side.
        var b = CropBox.Centred(sw, sh, tw, th);
        Assert.Equal(x, b.X, 4);
        Assert.Equal(y, b.Y, 4);
        Assert.Equal(w, b.W, 4);
        Assert.Equal(h, b.H, 4);
        var px = b.ToPixels(sw, sh);
        // Two decimals leave room for rounding to pixels: 0.5625 of 1000 is 562.5, so the shape
        // cannot be met exactly.
        Assert.Equal(tw / (double)th, px.Width / (double)px.Height, 2);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0f)]      // pushed past the right edge: stops there
    [InlineData(-0.9f, 0f, 0f, 0f)]       // past the left edge
    [InlineData(0.1f, 0.3f, 0.35f, 0f)]   // y has no room at all in a wide photo
    public void A_moved_box_stays_inside_the_photo(float dx, float dy, float x, float y)
    {
        // The box starts at x 0.25 with width 0.5, so x may run from 0 to 0.5: 0.25 + 0.5 stops at
        // 0.5, and 0.25 - 0.9 stops at 0. Its height is the full 1, so y can only be 0.
        var b = CropBox.Centred(1000, 500, 100, 100).Moved(dx, dy);
        Assert.Equal(x, b.X, 4);
        Assert.Equal(y, b.Y, 4);
        // Hitting an edge must stop the box, not shrink it.
        Assert.Equal(0.5f, b.W, 4);
    }

    [Fact]
    public void Zooming_keeps_the_centre_and_the_shape_and_stays_inside()
    {
        var b = CropBox.Centred(1000, 500, 100, 100).Moved(0.25f, 0); // at the right edge
        // The box spans 0.5 to 1, with its centre at 0.75. Half the zoom gives width 0.25 from
        // 0.625 to 0.875, so the centre stays put.
        var z = b.Zoomed(1000, 500, 100, 100, 0.5f);
        Assert.Equal(0.25f, z.W, 4);
        Assert.Equal(0.5f, z.H, 4);
        Assert.Equal(0.75f, z.X + z.W / 2, 3);   // centre kept
        // Moved as far right as it goes, the small box has its centre at 0.875. Grown back to
        // width 0.5 around that point it would end at 1.125, so it is pushed back to x 0.5.
        var back = z.Moved(1, 0).Zoomed(1000, 500, 100, 100, 1f); // small box at the edge, grown back
        Assert.Equal(0.5f, back.X, 3);              // grown back: pushed inside again
        // A zoom of 0.01 is held at MinZoom. The factor counts from the largest box, whose width
        // is 0.5, not from the current one.
        Assert.Equal(CropBox.MinZoom * 0.5f, b.Zoomed(1000, 500, 100, 100, 0.01f).W, 4);
    }

    /// <summary>
    /// Paints a picture and saves it as a real JPEG, by default in the Pictures folder that the
    /// picker opens first. Returns the full path, which is also how the picker identifies a photo.
    /// </summary>
    string Jpeg(string name, int w, int h, Action<SKCanvas> paint, int quality = 90, string folder = null)
    {
        using var bmp = new SKBitmap(w, h);
        // The canvas is disposed before the bitmap is encoded, so the painting is finished by
        // then.
        using (var c = new SKCanvas(bmp)) paint(c);
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, quality);
        var path = Path.Combine(folder ?? Sub("Pictures"), name);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>
    /// The two halves differ so that a single pixel tells which way a photo was turned, mirrored or
    /// cropped.
    /// </summary>
    static void LeftRedRightBlue(SKCanvas c, int w, int h)
    {
        c.Clear(SKColors.Blue);
        using var p = new SKPaint { Color = SKColors.Red };
        c.DrawRect(0, 0, w / 2f, h, p);
    }

    /// <summary>Puts an EXIF block with the given orientation right after the JPEG's start marker.</summary>
    static void AddExifOrientation(string path, ushort orientation)
    {
        var jpeg = File.ReadAllBytes(path);
        // The orientation is written high byte first, to match the big-endian order that the
        // leading "MM" announces.
        var tiff = new byte[] { (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0, 0, 0, 0, 0 };
        var payload = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        // A JPEG segment's length counts its own two bytes but not the marker: 6 bytes of header
        // and 26 of data make 32, so 34 is written.
        int len = payload.Length + 2;
        var app1 = new byte[] { 0xFF, 0xE1, (byte)(len >> 8), (byte)len }.Concat(payload).ToArray();
        // The first two bytes are the start marker and must stay in front; the block goes in after
        // them and the rest of the file follows unchanged.
        File.WriteAllBytes(path, jpeg.Take(2).Concat(app1).Concat(jpeg.Skip(2)).ToArray());
    }

    [Theory]
    [InlineData(6, 40, 80, true)]   // turned a quarter clockwise: the stored left side is now on top
    [InlineData(8, 40, 80, false)]  // a quarter the other way: the left side is at the bottom
    [InlineData(3, 80, 40, false)]  // upside down: red goes to the right
    [InlineData(1, 80, 40, true)]
    public void Exif_orientation_is_applied(ushort orientation, int w, int h, bool redFirst)
    {
        // The stored picture is 80 × 40 in each row; only the tag differs. Orientations 6 and 8
        // swap the sides to 40 × 80, while 3 keeps them.
        var path = Jpeg($"o{orientation}.jpg", 80, 40, c => LeftRedRightBlue(c, 80, 40));
        AddExifOrientation(path, orientation);
        // Measure has to give the size after turning, the same as the decoded bitmap, or a crop
        // box worked out from it would not fit the picture.
        Assert.Equal((w, h), PhotoTools.Measure(path, out _));
        // The limit of a million pixels is far above the 3200 of this photo, so the size check
        // below sees no shrinking.
        using var bmp = PhotoTools.DecodeUpright(path, 1_000_000, out var error);
        Assert.Null(error);
        Assert.Equal((w, h), (bmp.Width, bmp.Height));
        // The first half (top for portrait results, left for landscape) is red or blue.
        var first = w < h ? bmp.GetPixel(w / 2, h / 4) : bmp.GetPixel(w / 4, h / 2);
        // Thresholds instead of exact colours, because JPEG does not keep colours exactly.
        Assert.Equal(redFirst, first.Red > 200 && first.Blue < 60);
    }

    [Fact]
    public void A_cropped_copy_has_exactly_the_requested_size_and_the_boxed_part()
    {
        var path = Jpeg("wide photo.jpg", 800, 400, c => LeftRedRightBlue(c, 800, 400));
        // The centred box has width 0.5 at x 0.25; a move of -1 stops at x 0. That is the left 400
        // × 400 pixels, exactly the red half, scaled down to 300 × 300.
        var box = CropBox.Centred(800, 400, 300, 300).Moved(-1, 0); // the left square: all red
        // The "out" folder is not made here, so CropToFile has to create it.
        var outPath = Path.Combine(Dir, "out", "1.jpg");
        Assert.Equal(outPath, PhotoTools.CropToFile(path, box, 300, 300, outPath, out var error));
        Assert.Null(error);
        using var got = SKBitmap.Decode(outPath);
        Assert.Equal((300, 300), (got.Width, got.Height));
        var mid = got.GetPixel(150, 150);
        Assert.True(mid.Red > 200 && mid.Blue < 60, mid.ToString());
        // No half-written helper file may stay beside the finished copy.
        Assert.False(File.Exists(outPath + ".tmp"));
    }

    [Fact]
    public void A_40_megapixel_photo_is_decoded_small_and_still_cropped_to_size()
    {
        // 7744 × 5184 is 40,144,896 pixels.
        var path = Jpeg("big.jpg", 7744, 5184, c => LeftRedRightBlue(c, 7744, 5184), quality: 60);
        using (var thumb = PhotoTools.DecodeUpright(path, 200 * 200, out var e1))
        {
            Assert.Null(e1);
            // The limit handed in is 40,000 pixels and a result of up to twice that is accepted,
            // so the limit guides the decoder and is not met to the pixel.
            Assert.True((long)thumb.Width * thumb.Height <= 2 * 200 * 200, $"{thumb.Width}×{thumb.Height}");
        }
        var outPath = Path.Combine(Dir, "big-crop.jpg");
        // The output must still be exactly 720 × 720, whatever reduced size the photo was decoded
        // at on the way.
        Assert.NotNull(PhotoTools.CropToFile(path, CropBox.Centred(7744, 5184, 720, 720), 720, 720, outPath, out var e2));
        using var got = SKBitmap.Decode(outPath);
        Assert.Equal((720, 720), (got.Width, got.Height));
    }

    [Theory]
    [InlineData(new byte[0], "the file is empty")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 }, "not a picture")]
    [InlineData(new byte[] { (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o' }, "not a picture")]
    public void Broken_files_give_a_reason_not_an_exception(byte[] bytes, string reason)
    {
        var path = Path.Combine(Sub("Pictures"), "broken.jpg");
        File.WriteAllBytes(path, bytes);
        // The three rows are an empty file, a file that only begins like a JPEG, and plain text.
        // The result is null with a reason; StartsWith allows further detail after it.
        Assert.Null(PhotoTools.DecodeUpright(path, 10000, out var error));
        Assert.StartsWith(reason, error);
        // Cropping must fail the same way on the same file: null, not an exception.
        Assert.Null(PhotoTools.CropToFile(path, new CropBox(0, 0, 1, 1), 10, 10, Path.Combine(Dir, "x.jpg"), out _));
    }

    [Theory]
    // an empty Pictures folder: it says so, and offers the home folder and the sample photos
    [InlineData(true)]
    // without sample photos (another theme server's content) the home folder alone
    [InlineData(false)]
    public void An_empty_Pictures_folder_offers_another_folder_and_the_sample_photos(bool samplesThere)
    {
        // The samples lie outside Pictures, so that folder stays empty. In the false case the
        // option points to a folder that does not exist, and neither the button nor the words
        // about samples may appear.
        var samples = Path.Combine(Dir, "samples");
        if (samplesThere)
        {
            Directory.CreateDirectory(samples);
            Jpeg("Sample 1.jpg", 60, 60, c => c.Clear(SKColors.Orange), folder: samples);
            Jpeg("Sample 2.jpg", 60, 60, c => c.Clear(SKColors.Teal), folder: samples);
        }
        OpenPicker(2, o => o.SamplePhotosFolder = samples);
        var picker = Desktop.Layer.Get<PhotoPickerScreen>();
        Assert.Equal(Desktop.Options.PicturesFolder, picker.Folder);
        Assert.StartsWith("Your Pictures folder has no photos yet.", picker.StatusText);
        var samplesButton = Desktop.Layer.Root.Find("Photos/Elsewhere/Samples");
        var homeButton = Desktop.Layer.Root.Find("Photos/Elsewhere/HomeFolder");
        Assert.True(homeButton.ActiveInHierarchy, "the home folder is offered");
        Assert.Equal(samplesThere, samplesButton.ActiveInHierarchy);
        Assert.Equal(samplesThere, picker.StatusText.Contains("sample photos"));

        if (samplesThere)
        {
            // The button opens the samples as an ordinary folder: its photos are listed and can be
            // chosen like the user's own.
            samplesButton.GetComponent<Button>().Press();
            Assert.Equal(samples, picker.Folder);
            Assert.Equal(2, picker.Photos.Count);
            Assert.False(Desktop.Layer.Root.Find("Photos/Elsewhere").ActiveSelf, "nothing more to offer where there are photos");
            picker.Toggle(picker.Photos[0]);
            Assert.Single(picker.Chosen);
        }
        // Goes back to the empty Pictures folder, because the home button is offered only where
        // there are no photos.
        picker.Open(Desktop.Options.PicturesFolder);
        homeButton.GetComponent<Button>().Press();
        Assert.Equal(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), picker.Folder);
    }

    /// <summary>
    /// Opens the picker through the app's own request, with a 300 × 200 target and the given number
    /// of photos. Tests write their photos first, so that they are there when the folder is listed.
    /// </summary>
    void OpenPicker(int count, Action<DesktopHostOptions> tweak = null)
    {
        Install(tweak);
        Call(".QV_PhotoSelectionActivity", "ImageSelection", 300, 200, count, null, null, 50);
        Frames(1);
    }

    [Fact]
    public void Picker_lists_folders_and_photos_skips_broken_thumbnails_and_counts_exactly()
    {
        // Two folders and five files go in; one folder and four photos should come out. The dot
        // folder and the text file are left out, but corrupt.jpg is listed, since only decoding
        // shows that it is broken.
        var pics = Sub("Pictures");
        Directory.CreateDirectory(Path.Combine(pics, "Holiday 2024"));
        Directory.CreateDirectory(Path.Combine(pics, ".hidden"));
        var a = Jpeg("фото 1 ünï.jpg", 60, 40, c => c.Clear(SKColors.Green));
        var b = Jpeg("b.jpg", 60, 40, c => c.Clear(SKColors.Red));
        var c3 = Jpeg("c.jpg", 60, 40, c => c.Clear(SKColors.Blue));
        File.WriteAllBytes(Path.Combine(pics, "corrupt.jpg"), new byte[] { 0xFF, 0xD8, 0, 1, 2 });
        File.WriteAllText(Path.Combine(pics, "notes.txt"), "not a photo");
        OpenPicker(2);
        var picker = Desktop.Layer.Get<PhotoPickerScreen>();
        Assert.Equal(new[] { "Holiday 2024" }, picker.Folders.Select(Path.GetFileName));
        Assert.Equal(4, picker.Photos.Count);
        // Thumbnails are decoded in the background, so the broken file becomes known some time
        // after the list is there. The taps below rely on it being known.
        Assert.True(Until(() => picker.Unreadable.Count == 1));
        Assert.True(picker.Unreadable.ContainsKey(Path.Combine(pics, "corrupt.jpg")));

        // The unreadable photo is refused and takes no place: the next two taps still fill both.
        picker.Toggle(Path.Combine(pics, "corrupt.jpg"));
        picker.Toggle(b);
        picker.Toggle(a);
        picker.Toggle(c3);                       // one too many: refused
        Assert.Equal(new[] { b, a }, picker.Chosen);
        picker.Toggle(b);                        // freed: the other moves up to first
        picker.Toggle(c3);
        Assert.Equal(new[] { a, c3 }, picker.Chosen);
        // Two taps were refused, the broken photo and the third choice, and each owes the user a
        // toast.
        Assert.True(Until(() => Desktop.Toasts.History.Count >= 2));
        Assert.Contains(Desktop.Toasts.History, t => t.Contains("takes 2 photos"));
    }

    [Fact]
    public void Picking_and_cropping_ends_in_the_path_list_of_cropped_copies()
    {
        var a = Jpeg("one.jpg", 600, 200, c => c.Clear(SKColors.Green));
        var b = Jpeg("two photo.jpg", 200, 600, c => c.Clear(SKColors.Red));
        OpenPicker(2);
        var picker = Desktop.Layer.Get<PhotoPickerScreen>();
        // The tall red photo is tapped first although its name sorts second, so the result shows
        // whether tap order is kept.
        picker.Toggle(b);
        picker.Toggle(a);
        Desktop.Layer.Root.Find("Photos/Bottom/Next").GetComponent<Button>().Press();
        Frames(1);
        Assert.Equal("Crop", Desktop.Showing);
        var crop = Desktop.Layer.Get<CropScreen>();
        // The photo is loaded in the background; a width above zero means that it is on screen and
        // its box can be checked.
        Assert.True(Until(() => crop.Shown.width > 0));
        Assert.Equal(CropBox.Centred(200, 600, 300, 200), crop.Box);
        var next = Desktop.Layer.Root.Find("Crop/Bottom/Done").GetComponent<Button>();
        next.Press();
        // The same button serves each photo. The second press must wait until photo two is shown,
        // or it would come before there is anything to crop.
        Assert.True(Until(() => crop.Index == 1 && crop.Shown.width > 0));
        next.Press();
        Assert.True(Until(() => SentNow().Any(m => m.StartsWith("ContentCreater._SpritePathString "))));
        // Single demands that the list was sent once; after the prefix is cut off, "?" separates
        // the paths.
        var list = SentNow().Single(m => m.StartsWith("ContentCreater._SpritePathString "))["ContentCreater._SpritePathString ".Length..].Split('?');
        Assert.Equal(2, list.Length);
        foreach (var p in list)
        {
            Assert.StartsWith(Path.Combine(Desktop.Options.CacheFolder, "photos"), p);
            // Each side is 1.5 times the request: 300 becomes 450 and 200 becomes 300.
            using var bmp = SKBitmap.Decode(p);
            // Saved at the Full HD scale of the 300 × 200 asked for, so a Full HD export samples them at its own size.
            Assert.Equal((450, 300), (bmp.Width, bmp.Height));
        }
        using var first = SKBitmap.Decode(list[0]);
        Assert.True(first.GetPixel(150, 100).Red > 200); // the photo picked first comes first
    }

    /// <summary>
    /// The missing number is wanted minus chosen, so 1 of 3 asks for 2 more. With nothing chosen
    /// the wording depends on whether one photo or several are wanted, as order only matters for
    /// several.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "Tap photos in the order they should show.")]
    [InlineData(0, 1, "Tap a photo to choose it.")]
    [InlineData(1, 3, "Pick 2 more (or go on with 1: photos then repeat).")]
    [InlineData(3, 3, "Ready: tap Next to crop them.")]
    public void The_hint_says_how_many_are_missing(int chosen, int wanted, string hint) =>
        Assert.Equal(hint, PhotoPickerScreen.Hint(chosen, wanted));

    [NotRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_folder_that_cannot_be_read_says_so()
    {
        var locked = Sub("Pictures/locked");
        // With no permission bits left, listing the folder fails for a normal user, but not for
        // root, hence the special fact.
        File.SetUnixFileMode(locked, UnixFileMode.None);
        // The finally gives the permissions back even when an assertion fails, so that the folder
        // can be opened and deleted afterwards.
        try
        {
            OpenPicker(1);
            var picker = Desktop.Layer.Get<PhotoPickerScreen>();
            picker.Open(locked);
            Assert.Contains("cannot be opened", picker.StatusText);
        }
        finally { File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }


    [Fact]
    public void A_folder_that_is_gone_says_so()
    {
        OpenPicker(1);
        var picker = Desktop.Layer.Get<PhotoPickerScreen>();
        // The picker already shows a good folder here; opening the missing one must replace its
        // contents with a message and an empty list, without throwing.
        picker.Open(Path.Combine(Dir, "no such folder"));
        Assert.Contains("does not exist", picker.StatusText);
        Assert.Empty(picker.Photos);
    }
}

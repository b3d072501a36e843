/*
 * Covers texture pixels and picture decoding, and also one frame of pointer and key input. The
 * texture tests write pixels with y counted from the bottom, then read them back through
 * GetPixel32 or through a bitmap made from Snapshot, whose rows count from the top. The decoding
 * tests build their own JPEG and PNG bytes in memory, damage or tag them, and check what
 * LoadImage, Decode and CheckPicture answer. The input test queues events, steps the world once
 * and lets a small behaviour record what it saw.
 */
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Engine.Tests.Core;

public class TextureTests
{
    [Fact]
    public void Pixels_written_show_after_apply_and_y_counts_from_the_bottom()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel32(1, 0, new Color32(255, 0, 0, 255));
        // Taken before the second write, so the test can show that Apply leads to a new image
        // instead of altering one already handed out.
        var before = t.Snapshot;
        t.SetPixel32(2, 1, new Color32(0, 0, 255, 255));
        t.Apply();
        var after = t.Snapshot;
        Assert.NotSame(before, after); // earlier snapshots stay as they were
        using var bmp = SKBitmap.FromImage(after);
        Assert.Equal(new SKColor(255, 0, 0, 255), bmp.GetPixel(1, 1)); // bottom row is the image's last row
        // Bitmap row = height − 1 − y, so the pixel written at y = 1 of 2 is found in row 0.
        Assert.Equal(new SKColor(0, 0, 255, 255), bmp.GetPixel(2, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel32(2, 1));
        Assert.Same(t, Texture.FromHandle(t.Handle));
    }

    // A photo keeps only its picture once applied; a see-through texture keeps its bytes (premultiplying them would
    // not give them back exactly). Either way reads give the written pixels and a later write keeps the rest.
    [Theory]
    [InlineData(255, false)]
    [InlineData(128, true)]
    public void Released_pixels_read_and_write_as_before(byte alpha, bool kept)
    {
        var t = new Texture2D(3, 2);
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++) t.SetPixel32(x, y, new Color32((byte)(40 * x + 7), (byte)(90 * y + 3), 201, alpha));
        t.Apply();
        t.ReleasePixels();
        Assert.Equal(kept, t.HoldsPixels);
        // Pixel (2, 1) was written as 40 × 2 + 7 = 87 and 90 × 1 + 3 = 93, and must come back
        // exactly after the release.
        Assert.Equal(new Color32(87, 93, 201, alpha), t.GetPixel32(2, 1));
        t.SetPixel32(0, 0, new Color32(1, 2, 3, alpha));
        t.Apply();
        Assert.Equal(new Color32(1, 2, 3, alpha), t.GetPixel32(0, 0));
        // This neighbour was written before the release (40 + 7 = 47, 0 + 3 = 3) and not since, so
        // it shows that a later write does not lose the rest.
        Assert.Equal(new Color32(47, 3, 201, alpha), t.GetPixel32(1, 0));
    }

    [Fact]
    public void Bad_bytes_leave_the_texture_as_it_was()
    {
        var t = new Texture2D(2, 2);
        // Unreadable bytes and null are both answered with false, not with an exception.
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(2, t.Width);
        Assert.False(t.LoadImage(null));
    }

    // A 32 × 16 JPEG, red left half and blue right half, tagged with each EXIF orientation:
    // the decoded texture is upright (size and where the red half ends up).
    [Theory]
    [InlineData(1, 32, 16, 8, 8, 24, 8)]
    [InlineData(3, 32, 16, 24, 8, 8, 8)]
    [InlineData(6, 16, 32, 8, 28, 8, 4)]
    [InlineData(8, 16, 32, 8, 4, 8, 28)]
    public void Exif_orientation_turns_photos_upright(int orientation, int w, int h, int redX, int redY, int blueX, int blueY)
    {
        // Apply is not called on the source, so the JPEG holds the two halves only if the first
        // Snapshot already includes the written pixels.
        var src = new Texture2D(32, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                src.SetPixel32(x, y, x < 16 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));
        var jpeg = WithOrientation(EncodeJpeg(src), (ushort)orientation);
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(jpeg));
        Assert.Equal((w, h), (t.Width, t.Height));
        // The sampled points lie at least 8 pixels from the line where red meets blue, and the
        // limits are loose, because JPEG does not keep colours exactly. For orientation 6 the left
        // half ends on top, so red is at y = 28 of 32.
        var red = t.GetPixel32(redX, redY);
        var blue = t.GetPixel32(blueX, blueY);
        Assert.True(red.r > 200 && red.b < 60, $"red pixel {red}");
        Assert.True(blue.b > 200 && blue.r < 60, $"blue pixel {blue}");
        // With the tag ignored the width stays 32, also for orientations 6 and 8, whose upright
        // picture is 16 wide.
        var plain = new Texture2D(2, 2);
        Assert.True(plain.LoadImage(jpeg, applyOrientation: false));
        Assert.Equal(32, plain.Width);
    }

    static byte[] EncodeJpeg(Texture2D t)
    {
        using var d = t.Snapshot.Encode(SKEncodedImageFormat.Jpeg, 100);
        return d.ToArray();
    }

    // Inserts an APP1 EXIF segment holding only the orientation tag after the SOI marker.
    static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        var tiff = new List<byte> { 0x4D, 0x4D, 0, 0x2A, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1,
            (byte)(orientation >> 8), (byte)orientation, 0, 0, 0, 0, 0, 0 };
        var payload = new List<byte>(System.Text.Encoding.ASCII.GetBytes("Exif\0\0"));
        payload.AddRange(tiff);
        // The segment length counts its own two bytes but not the marker: 6 + 26 + 2 = 34, stored
        // high byte first.
        int len = payload.Count + 2;
        var seg = new List<byte> { 0xFF, 0xE1, (byte)(len >> 8), (byte)len };
        seg.AddRange(payload);
        var result = new List<byte> { jpeg[0], jpeg[1] };
        result.AddRange(seg);
        result.AddRange(jpeg.Skip(2));
        return result.ToArray();
    }
}

public class InputTests : EngineTest
{
    [Fact]
    public void A_tap_inside_one_frame_is_seen_and_escape_is_the_back_key()
    {
        bool pressed = false, released = false, back = false;
        var watcher = new SceneObject("W").AddComponent<Watch>();
        // The flags are collected with |= while the frame runs, since the input state belongs to
        // that frame; the second step then shows that nothing carries over.
        watcher.Check = () => { pressed |= Input.PointerPressed; released |= Input.PointerReleased; back |= Input.BackPressed; };
        Input.QueuePointerDown(new System.Numerics.Vector2(10, 10));
        Input.QueuePointerUp(new System.Numerics.Vector2(10, 10));
        Input.QueueKeyPress(Key.Escape);
        World.Step(0.1f);
        Assert.True(pressed && released && back);
        pressed = released = back = false;
        World.Step(0.1f);
        Assert.False(pressed || released || back);
    }

    class Watch : Behaviour
    {
        public Action Check;
        public override void OnUpdate() => Check?.Invoke();
    }

    static byte[] Encoded(SKEncodedImageFormat format)
    {
        // The orange circle covers rows 60 to 240, so the corner sampled later is plain teal.
        using var bmp = new SKBitmap(400, 300);
        using (var c = new SKCanvas(bmp)) { c.Clear(SKColors.Teal); c.DrawCircle(200, 150, 90, new SKPaint { Color = SKColors.Orange }); }
        return bmp.Encode(format, 90).ToArray();
    }

    [Fact]
    public void A_picture_with_no_image_data_is_refused_not_decoded_to_a_blank()
    {
        // Before, the decoder's "incomplete input" counted as a picture: a blank 30000 × 2000 slot.
        var empty = Glimora.Testing.BadPictures.PngWithoutData(30000, 2000);
        // The two methods report differently: Decode returns the image and gives the message
        // through out, while CheckPicture returns the message itself, with null for an acceptable
        // picture.
        Assert.Null(Texture2D.Decode(empty, true, out var error));
        Assert.Contains("no image data", error);
        Assert.Contains("no image data", Texture2D.CheckPicture(empty, out _));
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void A_whole_picture_passes_and_a_cut_one_is_incomplete_but_shows_what_it_holds(SKEncodedImageFormat format)
    {
        var whole = Encoded(format);
        Assert.Null(Texture2D.CheckPicture(whole, out var incomplete));
        Assert.False(incomplete);
        // Two thirds of the bytes keep the header and the upper part of the picture. Being cut is
        // not an error here: CheckPicture still returns null and only sets incomplete.
        var cut = whole[..(whole.Length * 2 / 3)];
        Assert.Null(Texture2D.CheckPicture(cut, out incomplete));
        Assert.True(incomplete);
        using var image = Texture2D.Decode(cut, true, out var error);
        Assert.Null(error);
        using var bmp = SKBitmap.FromImage(image);
        Assert.Equal(SKColors.Teal, bmp.GetPixel(5, 5).WithAlpha(255), new ColourNear());   // the top rows are the photo's
    }

    /// <summary>
    /// Allows for lossy JPEG colours: each channel may differ by up to 11, and alpha is not
    /// compared. Nearness gives no usable hash, so every colour gets the same one.
    /// </summary>
    sealed class ColourNear : IEqualityComparer<SKColor>
    {
        public bool Equals(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) < 12 && Math.Abs(a.Green - b.Green) < 12 && Math.Abs(a.Blue - b.Blue) < 12;
        public int GetHashCode(SKColor c) => 0;
    }
}

/*
 * Tests how photo paths become sprites in Screen.Card_GetImages, by two loaders with different
 * rules for bad entries. ImagesSelectedByUser loads the whole list in one call and stops at the
 * first entry it cannot read. AsyncImageLoad runs as a routine over frames, skips such entries
 * with a warning, and leaves the same pixels as copyTextureAsync gives for each photo alone. Both
 * take their input from State.Card_splitPath, so a test sets that first, then starts the loader
 * and, for the routine, runs frames until it is done. The last test covers the two message
 * receivers that fill the same list.
 */
using SkiaSharp;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

public class PhotoIntakeTests : ThemeScreenTest
{
    [Fact]
    public void A_list_of_three_gives_three_images_in_order()
    {
        // The first photo is not square, so swapped width and height would show in the size and
        // rect checks below. The colours, one per index, prove the order.
        var p = Photos((64, 48), (30, 50), (20, 20));
        State.Card_splitPath = HostMessages.SplitPaths(string.Join("?", p));
        Screen.ImagesSelectedByUser();

        Assert.Equal(3, Screen.Card_GetImages.Count);
        for (int i = 0; i < 3; i++) AssertColour(ColourOf(i), Middle(Screen.Card_GetImages[i]));
        var first = Screen.Card_GetImages[0];
        Assert.Equal((64, 48), (first.Texture.Width, first.Texture.Height));
        Assert.Equal(new Rect(0, 0, 64, 48), first.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.Pivot);
        Assert.Equal(100, first.PixelsPerUnit);
    }

    /// <summary>
    /// The count loaded equals the number of entries before the first unreadable one, even when a
    /// readable photo follows. In the last case the second photo exists but is not reached, so one
    /// image is loaded.
    /// </summary>
    [Theory]
    [InlineData("{0}?{1}?", 2)]      // trailing '?': the empty last entry stops the load
    [InlineData("{0}??{1}", 1)]      // doubled '?'
    [InlineData("?{0}", 0)]          // leading '?'
    [InlineData("{0}?/no/such/file.jpg?{1}", 1)]
    public void The_all_at_once_loader_stops_at_the_first_unreadable_entry(string list, int loaded)
    {
        var p = Photos(2);
        // string.Format ignores arguments the pattern does not use, so "?{0}" can be given both
        // paths.
        State.Card_splitPath = HostMessages.SplitPaths(string.Format(list, p[0], p[1]));
        Screen.ImagesSelectedByUser();
        Assert.Equal(loaded, Screen.Card_GetImages.Count);
        if (loaded > 0) AssertColour(ColourOf(0), Middle(Screen.Card_GetImages[0]));
    }

    [Fact]
    public void Bytes_that_are_not_a_picture_still_take_a_place_in_the_all_at_once_load()
    {
        var p = Photos(2);
        var junk = Path.Combine(TempDir, "junk.jpg");
        File.WriteAllText(junk, "not a picture");
        // The junk file exists and can be read, which is why the load does not stop at it as it
        // does at a missing path. It gets a texture 2 pixels wide at index 1, and the second photo
        // keeps index 2.
        State.Card_splitPath = new[] { p[0], junk, p[1] };
        Screen.ImagesSelectedByUser();
        Assert.Equal(3, Screen.Card_GetImages.Count);
        AssertColour(ColourOf(1), Middle(Screen.Card_GetImages[2]));
        Assert.Equal(2, Screen.Card_GetImages[1].Texture.Width);
    }

    [Fact]
    public void Photos_are_turned_upright_by_their_orientation_tag()
    {
        // a 40 × 20 JPEG tagged "rotate 90° clockwise" shows 20 × 40
        var path = Path.Combine(TempDir, "rotated.jpg");
        // The picture must be a JPEG, because the helper replaces the first two bytes with its own
        // start marker and block.
        File.WriteAllBytes(path, WithOrientation(TestTheme.Picture(40, 20, ColourOf(0), SkiaSharp.SKEncodedImageFormat.Jpeg), 6));
        State.Card_splitPath = new[] { path };
        Screen.ImagesSelectedByUser();
        Assert.Equal((20, 40), (Screen.Card_GetImages[0].Texture.Width, Screen.Card_GetImages[0].Texture.Height));
    }

    /// <summary>Inserts an EXIF block with one orientation entry after the JPEG start marker.</summary>
    static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        var tiff = new List<byte> { (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0, 0, 0, 0, 0 };
        var app1 = new List<byte> { (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0 };
        app1.AddRange(tiff);
        // The segment length counts its own two bytes but not the marker before it: 6 + 26 + 2 =
        // 34 here.
        int len = app1.Count + 2;
        var result = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE1, (byte)(len >> 8), (byte)len };
        result.AddRange(app1);
        // The new array already begins with the start marker, so the picture's own is dropped to
        // avoid having it twice.
        result.AddRange(jpeg.Skip(2));
        return result.ToArray();
    }

    // ---------- the sliced copy ----------

    /// <summary>Runs the copy as a routine and counts the frames it waited.</summary>
    int CopyWaits(int w, int h, out Sprite copy)
    {
        var source = new Texture2D(w, h);
        // Math.Max keeps the step at 1 or more; for a side under 7 the division gives 0 and the
        // loop would not end. Only a sparse grid is painted, with x and y wrapped to a byte, but
        // the comparison below covers the whole texture.
        for (int y = 0; y < h; y += Math.Max(1, h / 7))
            for (int x = 0; x < w; x += Math.Max(1, w / 7))
                source.SetPixel32(x, y, new Color32((byte)x, (byte)y, 77, 255));
        source.Apply();
        Screen.Card_GetImages.Clear();
        bool called = false;
        var routine = Screen.StartRoutine(Screen.copyTextureAsync(source, false, () => called = true));
        int waits = 0;
        // A copy that finishes inside StartRoutine counts 0 waits. The limit of 1000 ends the loop
        // if the routine hangs, and the callback check then fails.
        while (!routine.IsDone && waits < 1000) { Frames(1); waits++; }
        Assert.True(called);
        copy = Screen.Card_GetImages.Single();
        var t = (Texture2D)copy.Texture;
        Assert.Equal((w, h), (t.Width, t.Height));
        Assert.Equal(source.GetRawRgba(), t.GetRawRgba());
        return waits;
    }

    /// <summary>
    /// The expected waits are the pixel count divided by 100000, rounded down: 1920 × 1080 =
    /// 2073600 gives 20, and 999 × 100 = 99900 gives 0. At a width of 317 the first slice ends 145
    /// pixels into the row after 315 full ones.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 20)]
    [InlineData(1000, 100, 1)]     // exactly 100000 pixels: one wait after the last pixel
    [InlineData(999, 100, 0)]
    [InlineData(317, 631, 2)]      // 200027 pixels: slices end mid-row
    [InlineData(1, 1, 0)]
    public void The_sliced_copy_waits_a_frame_after_every_100000_pixels(int w, int h, int waits)
    {
        Assert.Equal(waits, CopyWaits(w, h, out _));
    }

    [Fact]
    public void The_pixel_count_starts_afresh_for_each_photo()
    {
        // two photos of 60000 pixels: 120000 together, yet neither reaches 100000 on its own
        var p = Photos((300, 200), (200, 300));
        State.Card_splitPath = p;
        var routine = Screen.StartRoutine(Screen.AsyncImageLoad());
        // the fetches take a frame or so each; the copies themselves never wait
        Assert.True(RunUntilReal(() => routine.IsDone));
        Assert.Equal(2, Screen.Card_GetImages.Count);
        Assert.Equal(2, Log.Lines.Count(l => l.Message == "Finished Copying Texture"));
    }

    [Fact]
    public void During_a_sliced_load_the_list_grows_one_photo_at_a_time()
    {
        // Each photo has 120000 pixels, enough for its copy to wait a frame, so the polling below
        // gets a chance to see each list length.
        var p = Photos(3, 400, 300);
        State.Card_splitPath = p;
        var seen = new List<int>();
        var routine = Screen.StartRoutine(Screen.AsyncImageLoad());
        Assert.Empty(Screen.Card_GetImages);
        Assert.True(RunUntilReal(() =>
        {
            if (seen.Count == 0 || seen[^1] != Screen.Card_GetImages.Count) seen.Add(Screen.Card_GetImages.Count);
            return routine.IsDone;
        }));
        // The list is sampled only when the condition runs, so this picks up a length reached
        // after the last sample.
        if (seen[^1] != Screen.Card_GetImages.Count) seen.Add(Screen.Card_GetImages.Count);
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen);
        for (int i = 0; i < 3; i++) AssertColour(ColourOf(i), Middle(Screen.Card_GetImages[i]));
    }

    /// <summary>The sliced copy of one photo file, alone: fetched, then copied in slices.</summary>
    byte[] CopiedAlone(string path)
    {
        var request = WebRequest.GetTexture("file:///" + path);
        Assert.True(RunUntilReal(() => request.IsDone));
        // Single() below needs the list to hold this copy alone. Callers lose what a loader put
        // there, so they must take their results first.
        Screen.Card_GetImages.Clear();
        var routine = Screen.StartRoutine(Screen.copyTextureAsync(request.Texture, false, null));
        Assert.True(RunUntilReal(() => routine.IsDone));
        return ((Texture2D)Screen.Card_GetImages.Single().Texture).GetRawRgba();
    }

    [Fact]
    public void Photos_fetched_and_copied_ahead_are_each_photos_own_copy_in_the_lists_order()
    {
        // More photos than are fetched ahead at once, the first the largest (its fetch ends last), a see-through PNG
        // (its copy goes through unpremultiplied bytes) and one missing on the way.
        var p = Photos((900, 700), (64, 48), (30, 50), (20, 20), (48, 64), (33, 21));
        var clear = Path.Combine(TempDir, "clear.png");
        File.WriteAllBytes(clear, TestTheme.Picture(40, 30, new SKColor(200, 40, 90, 120)));
        var list = new[] { p[0], p[1], clear, "/no/such/photo.jpg", p[2], p[3], p[4], p[5] };
        State.Card_splitPath = list;
        var routine = Screen.StartRoutine(Screen.AsyncImageLoad());
        Assert.True(RunUntilReal(() => routine.IsDone));
        // ToList reads the pixels out now, before CopiedAlone clears the list these sprites come
        // from.
        var loaded = Screen.Card_GetImages.Select(s => ((Texture2D)s.Texture).GetRawRgba()).ToList();

        // The missing path is filtered out, so seven of the eight entries are expected, with no
        // gap where it stood.
        var expected = list.Where(File.Exists).Select(CopiedAlone).ToList();
        Assert.Equal(expected.Count, loaded.Count);
        for (int i = 0; i < expected.Count; i++) Assert.True(expected[i].SequenceEqual(loaded[i]), $"photo {i} differs from its copy made alone");
    }

    [Fact]
    public void The_sliced_loader_skips_an_entry_it_cannot_fetch_or_decode_and_says_so()
    {
        var p = Photos(2);
        var junk = Path.Combine(TempDir, "junk.jpg");
        File.WriteAllText(junk, "not a picture");
        // Three entries fail in different ways: no file, bytes that do not decode, and an empty
        // path. Each gives one warning, and the second photo moves up to index 1.
        State.Card_splitPath = new[] { p[0], "/no/such/photo.jpg", junk, "", p[1] };
        var routine = Screen.StartRoutine(Screen.AsyncImageLoad());
        Assert.True(RunUntilReal(() => routine.IsDone));

        Assert.Equal(2, Screen.Card_GetImages.Count);
        AssertColour(ColourOf(1), Middle(Screen.Card_GetImages[1]));
        Assert.Equal(3, Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("photos: ") && l.Message.Contains("skipped")));
    }

    // ---------- the receivers ----------

    [Fact]
    public void Only_the_theme_screen_receiver_marks_a_pending_change()
    {
        var p = Photos(1);
        Screen.IsAudioDownloaded = "Nothing";   // the decision does nothing: only the receivers act
        // Set to true so that the receiver's reset to false can be seen.
        State.IsExported = true;

        // This receiver goes first, while GoingToChange is still false; after the other one has
        // set the flag, the check would prove nothing.
        Creator._SpritePathString(p[0]);
        Assert.False(State.GoingToChange);
        Assert.False(State.IsExported);
        Assert.Single(Screen.Card_GetImages);

        // The same path twice is kept as two entries. The count of 2, not 3, shows that the new
        // photos replace the one loaded before.
        Screen.SpritePathString(p[0] + "?" + p[0]);
        Assert.True(State.GoingToChange);
        Assert.Equal(new[] { p[0], p[0] }, State.Card_splitPath);
        Assert.Equal(2, Screen.Card_GetImages.Count);
    }
}

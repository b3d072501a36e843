using Glimora.Engine;
using Xunit;

namespace Glimora.Engine.Tests.Media;

public class Yuv420Tests
{
    // BT.709 limited range: what players turn back into the colours we drew.
    [Theory]
    [InlineData(0, 0, 0, 16, 128, 128)]
    [InlineData(255, 255, 255, 235, 128, 128)]
    [InlineData(255, 0, 0, 63, 102, 240)]
    [InlineData(0, 255, 0, 173, 42, 26)]
    [InlineData(0, 0, 255, 32, 240, 118)]
    [InlineData(128, 128, 128, 126, 128, 128)]
    public void Solid_colours_convert_to_bt709_limited_range(int r, int g, int b, int y, int u, int v)
    {
        const int w = 6, h = 4;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { rgba[4 * i] = (byte)r; rgba[4 * i + 1] = (byte)g; rgba[4 * i + 2] = (byte)b; rgba[4 * i + 3] = 255; }
        var yuv = new byte[Yuv420.FrameBytes(w, h)];
        Yuv420.Convert(rgba, yuv, w, h);
        Assert.All(yuv[..(w * h)], p => Assert.InRange(p, y - 1, y + 1));
        Assert.All(yuv[(w * h)..(w * h * 5 / 4)], p => Assert.InRange(p, u - 1, u + 1));
        Assert.All(yuv[(w * h * 5 / 4)..], p => Assert.InRange(p, v - 1, v + 1));
        // The same colour in B, G, R, A order (frames as drawn) gives the same frame.
        for (int i = 0; i < w * h; i++) { rgba[4 * i] = (byte)b; rgba[4 * i + 2] = (byte)r; }
        var fromBgra = new byte[yuv.Length];
        Yuv420.Convert(rgba, fromBgra, w, h, bgra: true);
        Assert.Equal(yuv, fromBgra);
    }

    [Fact]
    public void Planes_keep_their_places_and_bands_give_the_same_frame()
    {
        // Left half white, right half black, bottom row pair red: each plane must show the pattern where it is.
        const int w = 8, h = 6;
        var rgba = new byte[w * h * 4];
        for (int yy = 0; yy < h; yy++)
            for (int x = 0; x < w; x++)
            {
                int o = 4 * (yy * w + x);
                (byte r, byte g, byte b) c = yy >= 4 ? ((byte)255, (byte)0, (byte)0) : x < w / 2 ? ((byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0);
                rgba[o] = c.r; rgba[o + 1] = c.g; rgba[o + 2] = c.b; rgba[o + 3] = 255;
            }
        var one = new byte[Yuv420.FrameBytes(w, h)];
        var three = new byte[one.Length];
        Yuv420.Convert(rgba, one, w, h, bands: 1);
        Yuv420.Convert(rgba, three, w, h, bands: 3);
        Assert.Equal(one, three);
        Assert.Equal(235, one[0]);                 // top left: white
        Assert.Equal(16, one[w - 1]);              // top right: black
        Assert.Equal(63, one[5 * w]);              // last row: red
        int u = w * h, v = u + (w / 2) * (h / 2);
        Assert.Equal(128, one[u]);                 // grey chroma at the top
        Assert.Equal(102, one[u + (w / 2) * 2]);   // red's chroma in the last chroma row
        Assert.Equal(240, one[v + (w / 2) * 2]);
    }

    // Widths a whole number of vector steps, with a scalar tail, and too narrow for one step; both byte orders.
    [Theory]
    [InlineData(720, 8, false)]
    [InlineData(720, 8, true)]
    [InlineData(50, 6, true)]
    [InlineData(34, 4, false)]
    [InlineData(14, 4, true)]
    public void The_vector_rows_give_the_frame_of_the_plain_loop(int w, int h, bool bgra)
    {
        var rnd = new Random(w * 31 + h);
        var pixels = new byte[w * h * 4];
        rnd.NextBytes(pixels);
        // The extremes of every channel, where a sum or a shift that is off shows first.
        for (int i = 0; i < 16 && i < w; i++) { pixels[4 * i] = 255; pixels[4 * i + 1] = (byte)(i % 2 * 255); pixels[4 * i + 2] = 0; }
        var vector = new byte[Yuv420.FrameBytes(w, h)];
        var plain = new byte[vector.Length];
        Assert.True(Yuv420.Vectors, "this machine has no vector path to compare");
        Yuv420.Convert(pixels, vector, w, h, bgra: bgra);
        Yuv420.Vectors = false;
        try { Yuv420.Convert(pixels, plain, w, h, bgra: bgra); }
        finally { Yuv420.Vectors = true; }
        Assert.Equal(plain, vector);
    }

    [Fact]
    public void Odd_sizes_and_short_buffers_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Yuv420.Convert(new byte[5 * 4 * 4], new byte[100], 5, 4));
        Assert.Throws<ArgumentException>(() => Yuv420.Convert(new byte[10], new byte[100], 4, 4));
    }
}

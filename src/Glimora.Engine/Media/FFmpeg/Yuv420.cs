using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Glimora.Engine;

/// <summary>
/// RGBA or BGRA (8 bits a channel, alpha ignored) to planar YUV 4:2:0, BT.709, limited range: the form x264
/// takes. Done here, in parallel bands, because ffmpeg would do it on the one thread that also feeds
/// the encoder, and because the pipe then carries 1.5 bytes a pixel instead of 4.
/// </summary>
public static class Yuv420
{
    // BT.709 in 16.16 fixed point, scaled to 219 (luma) and 224 (chroma) steps out of 255.
    const int Shift = 16;
    const int YR = 11966, YG = 40254, YB = 4064;          // 219/255 × (0.2126, 0.7152, 0.0722) × 65536
    const int UR = -6596, UG = -22189, UB = 28784;         // 224/255 × (−0.2126, −0.7152, 0.9278) / 1.8556 × 65536
    const int VR = 28784, VG = -26145, VB = -2639;         // 224/255 × (0.7874, −0.7152, −0.0722) / 1.5748 × 65536
    const int YOffset = (16 << Shift) + (1 << (Shift - 1));
    const int COffset = (128 << Shift) + (1 << (Shift - 1));

    /// <summary>Bytes of a frame of this size (width and height even).</summary>
    public static int FrameBytes(int width, int height) => width * height * 3 / 2;

    /// <summary>
    /// Converts one frame; <paramref name="bands"/> &gt; 1 splits the rows over the thread pool;
    /// <paramref name="bgra"/>: the bytes come B, G, R, A (frames as drawn) rather than R, G, B, A.
    /// </summary>
    public static void Convert(ReadOnlySpan<byte> rgba, Span<byte> yuv, int width, int height, int bands = 1, bool bgra = false)
    {
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0) throw new ArgumentException($"size {width} × {height} must be even");
        if (rgba.Length < width * height * 4 || yuv.Length < FrameBytes(width, height)) throw new ArgumentException("buffer too small");
        int pairs = height / 2;
        bands = Math.Clamp(bands, 1, pairs);
        if (bands == 1) { Rows(rgba, yuv, width, height, 0, pairs, bgra); return; }
        unsafe
        {
            fixed (byte* src = rgba)
            fixed (byte* dst = yuv)
            {
                byte* s = src, d = dst;
                int srcLen = rgba.Length, dstLen = yuv.Length;
                Parallel.For(0, bands, b =>
                {
                    int from = (int)((long)pairs * b / bands), to = (int)((long)pairs * (b + 1) / bands);
                    Rows(new ReadOnlySpan<byte>(s, srcLen), new Span<byte>(d, dstLen), width, height, from, to, bgra);
                });
            }
        }
    }

    /// <summary>Whether rows go through the vector path (the same numbers, 16 pixels a step); off to compare.</summary>
    public static bool Vectors { get; set; } = Vector256.IsHardwareAccelerated;

    // The same sums as the scalar loop, 16 pixels of both rows a step (8 of each chroma plane); returns the chroma
    // column it got to, the scalar loop does the rest. Compiled optimised at once: unoptimised vector code is several
    // times slower than the scalar loop, and a recording's first frames would pay for it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static unsafe int VectorPairs(byte* top, byte* bottom, byte* yTop, byte* yBottom, byte* u, byte* v, int cw, bool bgra)
    {
        int rShift = bgra ? 16 : 0, bShift = 16 - rShift;
        var yr = Vector256.Create(YR); var yg = Vector256.Create(YG); var yb = Vector256.Create(YB);
        var ur = Vector256.Create(UR); var ug = Vector256.Create(UG); var ub = Vector256.Create(UB);
        var vr = Vector256.Create(VR); var vg = Vector256.Create(VG); var vb = Vector256.Create(VB);
        var yOffset = Vector256.Create(YOffset); var cOffset = Vector256.Create(COffset << 2);
        var low = Vector256.Create(0xFF);
        var lowHalf = Vector256.Create(0xFFFFFFFFL);
        int x = 0;
        for (; x + 8 <= cw; x += 8, top += 64, bottom += 64, yTop += 16, yBottom += 16)
        {
            var t0 = Vector256.Load((int*)top); var t1 = Vector256.Load((int*)(top + 32));
            var b0 = Vector256.Load((int*)bottom); var b1 = Vector256.Load((int*)(bottom + 32));
            var rt0 = Vector256.ShiftRightLogical(t0, rShift) & low; var gt0 = Vector256.ShiftRightLogical(t0, 8) & low; var bt0 = Vector256.ShiftRightLogical(t0, bShift) & low;
            var rt1 = Vector256.ShiftRightLogical(t1, rShift) & low; var gt1 = Vector256.ShiftRightLogical(t1, 8) & low; var bt1 = Vector256.ShiftRightLogical(t1, bShift) & low;
            var rb0 = Vector256.ShiftRightLogical(b0, rShift) & low; var gb0 = Vector256.ShiftRightLogical(b0, 8) & low; var bb0 = Vector256.ShiftRightLogical(b0, bShift) & low;
            var rb1 = Vector256.ShiftRightLogical(b1, rShift) & low; var gb1 = Vector256.ShiftRightLogical(b1, 8) & low; var bb1 = Vector256.ShiftRightLogical(b1, bShift) & low;
            Bytes16(Luma(rt0, gt0, bt0), Luma(rt1, gt1, bt1)).Store(yTop);
            Bytes16(Luma(rb0, gb0, bb0), Luma(rb1, gb1, bb1)).Store(yBottom);
            // Each chroma sample takes the four pixels of its 2 × 2 square: the rows added, then neighbouring pixels.
            var r = Pairs(rt0 + rb0, rt1 + rb1); var g = Pairs(gt0 + gb0, gt1 + gb1); var b = Pairs(bt0 + bb0, bt1 + bb1);
            *(ulong*)u = Bytes8(Vector256.ShiftRightArithmetic(ur * r + ug * g + ub * b + cOffset, Shift + 2));
            *(ulong*)v = Bytes8(Vector256.ShiftRightArithmetic(vr * r + vg * g + vb * b + cOffset, Shift + 2));
            u += 8; v += 8;
        }
        return x;

        Vector256<int> Luma(Vector256<int> r, Vector256<int> g, Vector256<int> b) =>
            Vector256.ShiftRightArithmetic(yr * r + yg * g + yb * b + yOffset, Shift);

        Vector256<int> Pairs(Vector256<int> a, Vector256<int> c)
        {
            var la = a.AsInt64(); var lc = c.AsInt64();
            return Vector256.Narrow((la & lowHalf) + Vector256.ShiftRightLogical(la, 32), (lc & lowHalf) + Vector256.ShiftRightLogical(lc, 32));
        }
    }

    // 16 values of 0-255 from two vectors of 8, in order.
    static Vector128<byte> Bytes16(Vector256<int> a, Vector256<int> b) =>
        Vector256.Narrow(Vector256.Narrow(a, b).AsUInt16(), Vector256<ushort>.Zero).GetLower();

    static ulong Bytes8(Vector256<int> a) =>
        Vector256.Narrow(Vector256.Narrow(a, Vector256<int>.Zero).AsUInt16(), Vector256<ushort>.Zero).AsUInt64().ToScalar();

    // Row pairs [from, to): two luma rows and one row of each chroma plane (the 2 × 2 average) at a time.
    static unsafe void Rows(ReadOnlySpan<byte> rgba, Span<byte> yuv, int width, int height, int from, int to, bool bgra)
    {
        int stride = width * 4, cw = width / 2;
        int ri = bgra ? 2 : 0, bi = 2 - ri;
        fixed (byte* src = rgba)
        fixed (byte* dst = yuv)
        {
            byte* uPlane = dst + width * height, vPlane = uPlane + cw * (height / 2);
            for (int p = from; p < to; p++)
            {
                byte* top = src + 2 * p * stride, bottom = top + stride;
                byte* yTop = dst + 2 * p * width, yBottom = yTop + width;
                byte* u = uPlane + p * cw, v = vPlane + p * cw;
                int x = Vectors ? VectorPairs(top, bottom, yTop, yBottom, u, v, cw, bgra) : 0;
                top += 8 * x; bottom += 8 * x; yTop += 2 * x; yBottom += 2 * x;
                for (; x < cw; x++, top += 8, bottom += 8, yTop += 2, yBottom += 2)
                {
                    int r0 = top[ri], g0 = top[1], b0 = top[bi], r1 = top[4 + ri], g1 = top[5], b1 = top[4 + bi];
                    int r2 = bottom[ri], g2 = bottom[1], b2 = bottom[bi], r3 = bottom[4 + ri], g3 = bottom[5], b3 = bottom[4 + bi];
                    yTop[0] = (byte)((YR * r0 + YG * g0 + YB * b0 + YOffset) >> Shift);
                    yTop[1] = (byte)((YR * r1 + YG * g1 + YB * b1 + YOffset) >> Shift);
                    yBottom[0] = (byte)((YR * r2 + YG * g2 + YB * b2 + YOffset) >> Shift);
                    yBottom[1] = (byte)((YR * r3 + YG * g3 + YB * b3 + YOffset) >> Shift);
                    int r = r0 + r1 + r2 + r3, g = g0 + g1 + g2 + g3, b = b0 + b1 + b2 + b3;  // 4 × the average
                    u[x] = (byte)((UR * r + UG * g + UB * b + (COffset << 2)) >> (Shift + 2));
                    v[x] = (byte)((VR * r + VG * g + VB * b + (COffset << 2)) >> (Shift + 2));
                }
            }
        }
    }
}

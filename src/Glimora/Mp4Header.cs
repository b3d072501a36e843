using System.Buffers.Binary;

namespace Glimora;

/// <summary>
/// The length and picture size of an MP4 as its movie header says, read from the file's boxes without starting
/// ffprobe (whose start is a tenth of a second on a quiet machine and most of a second on a busy one). For the
/// files this app writes; anything it does not find gives false, and the caller asks ffprobe.
/// </summary>
static class Mp4Header
{
    /// <summary>Most boxes looked at before giving up (a file of our own has a handful at each level).</summary>
    const int MaxBoxes = 4096;

    public static bool TryRead(string path, out double seconds, out int width, out int height)
    {
        seconds = 0; width = height = 0;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            if (Find(f, 0, f.Length, "moov") is not var (moovStart, moovEnd)) return false;
            if (Find(f, moovStart, moovEnd, "mvhd") is not var (mvhd, mvhdEnd)) return false;
            var head = Read(f, mvhd, (int)Math.Min(32, mvhdEnd - mvhd));
            if (head.Length < 20) return false;
            bool wide = head[0] == 1;
            if (wide && head.Length < 32) return false;
            uint scale = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(wide ? 20 : 12));
            ulong length = wide ? BinaryPrimitives.ReadUInt64BigEndian(head.AsSpan(24)) : BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(16));
            if (scale == 0 || length == 0) return false;
            seconds = length / (double)scale;
            // The first track whose header gives a picture size is the video.
            long at = moovStart;
            for (int n = 0; n < MaxBoxes && Find(f, at, moovEnd, "trak") is var (trak, trakEnd); n++)
            {
                at = trakEnd;
                if (Find(f, trak, trakEnd, "tkhd") is not var (tkhd, tkhdEnd)) continue;
                var t = Read(f, tkhd, (int)Math.Min(92, tkhdEnd - tkhd));
                int sizeAt = t.Length > 0 && t[0] == 1 ? 88 : 76;
                if (t.Length < sizeAt + 8) continue;
                int w = (int)(BinaryPrimitives.ReadUInt32BigEndian(t.AsSpan(sizeAt)) >> 16);
                int h = (int)(BinaryPrimitives.ReadUInt32BigEndian(t.AsSpan(sizeAt + 4)) >> 16);
                if (w > 0 && h > 0) { width = w; height = h; return true; }
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The content (after the header) of the first box of <paramref name="type"/> between two offsets.</summary>
    static (long Start, long End)? Find(FileStream f, long from, long to, string type)
    {
        long at = from;
        for (int n = 0; n < MaxBoxes && at + 8 <= to; n++)
        {
            var h = Read(f, at, 16);
            if (h.Length < 8) return null;
            long size = BinaryPrimitives.ReadUInt32BigEndian(h);
            int header = 8;
            if (size == 1)
            {
                if (h.Length < 16) return null;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(h.AsSpan(8));
                header = 16;
            }
            else if (size == 0) size = to - at;
            if (size < header || at + size > to) return null;
            if (h[4] == type[0] && h[5] == type[1] && h[6] == type[2] && h[7] == type[3]) return (at + header, at + size);
            at += size;
        }
        return null;
    }

    static byte[] Read(FileStream f, long at, int count)
    {
        var buf = new byte[Math.Max(0, count)];
        f.Position = at;
        int got = 0;
        while (got < buf.Length)
        {
            int n = f.Read(buf, got, buf.Length - got);
            if (n <= 0) break;
            got += n;
        }
        return got == buf.Length ? buf : buf[..got];
    }
}

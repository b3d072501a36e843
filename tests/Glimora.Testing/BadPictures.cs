namespace Glimora.Testing;

/// <summary>Picture files that are wrong in ways a decoder may not notice.</summary>
public static class BadPictures
{
    /// <summary>
    /// A PNG whose header promises <paramref name="width"/> × <paramref name="height"/> pixels, followed by a few
    /// bytes of image data and nothing more: a decoder that counts "incomplete" as a picture makes it a blank.
    /// </summary>
    public static byte[] PngWithoutData(int width = 30000, int height = 2000)
    {
        var header = new[] { (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
            (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, (byte)8, (byte)6, (byte)0, (byte)0, (byte)0 };
        return new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }
            .Concat(Chunk("IHDR", header))
            .Concat(Chunk("IDAT", new byte[] { 0x78, 0x9C, 0xED, 0xC1, 0x01, 0x0D, 0x00, 0x00 }))
            .ToArray();
    }

    static byte[] Chunk(string type, byte[] data)
    {
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        uint crc = 0xFFFFFFFF;
        foreach (var b in body)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        crc ^= 0xFFFFFFFF;
        return new[] { (byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length }
            .Concat(body)
            .Concat(new[] { (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc })
            .ToArray();
    }
}

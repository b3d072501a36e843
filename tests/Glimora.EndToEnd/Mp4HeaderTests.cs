/*
 * Makes small MP4s with ffmpeg, or deliberately unusable files, and checks what Mp4Header.TryRead
 * reports against MediaProbe or expects false. Both theories work in a temporary folder that
 * belongs to the one test case, since xUnit builds a new instance per case and disposes it
 * afterwards.
 */
using Glimora.Engine;

namespace Glimora.EndToEnd;

/// <summary>The render reads its video's length and picture size from the MP4's own header, as ffprobe reports them.</summary>
public sealed class Mp4HeaderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("glimora-mp4-test-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>A short H.264 + AAC MP4 (the sound a little longer than the picture, as a card's can be).</summary>
    string Video(string name, params string[] flags)
    {
        var path = Path.Combine(dir, name);
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "lavfi", "-i", "testsrc2=s=96x64:r=30:d=1.5", "-f", "lavfi", "-i", "sine=d=1.7",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac" };
        // ffmpeg applies options to the next file named, so the extra flags must come before the
        // output path.
        args.AddRange(flags);
        args.Add(path);
        var (code, _, err) = RenderTests.Run(FFmpegTools.FFmpegPath, args, TimeSpan.FromMinutes(1));
        Assert.True(code == 0, "ffmpeg could not make the test video: " + err);
        return path;
    }

    [Theory]
    [InlineData("moov last", new string[0])]
    [InlineData("moov first", new[] { "-movflags", "+faststart" })]
    public void The_header_gives_the_length_and_size_ffprobe_gives(string name, string[] flags)
    {
        var path = Video(name.Replace(' ', '-') + ".mp4", flags);
        Assert.True(Mp4Header.TryRead(path, out var seconds, out var width, out var height));
        var info = MediaProbe.Probe(path);
        // The 3 is decimal places: both lengths are rounded to the millisecond before they are
        // compared.
        Assert.Equal(info.Duration, seconds, 3);
        Assert.Equal((info.Video.Width, info.Video.Height), (width, height));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("cut before its header")]
    [InlineData("missing")]
    public void A_file_without_a_readable_header_gives_false_so_ffprobe_is_asked(string kind)
    {
        // For "missing" no branch below writes the file, and the fresh folder holds none from
        // another case.
        var path = Path.Combine(dir, "bad.mp4");
        if (kind == "empty") File.WriteAllBytes(path, Array.Empty<byte>());
        if (kind == "text") File.WriteAllText(path, "not a video, but long enough to hold a box header or two");
        if (kind == "cut before its header")
        {
            // Without +faststart ffmpeg writes the moov box after the media data, so the first
            // half has no complete one.
            var whole = File.ReadAllBytes(Video("whole.mp4"));
            File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
        }
        Assert.False(Mp4Header.TryRead(path, out _, out _, out _));
    }
}

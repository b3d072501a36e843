/*
 * Checks two things the home screen shows for a saved video: its title and date line, and its
 * thumbnail. The text test runs on empty files, since only the name and the write time feed the
 * expected result. The thumbnail test has ffmpeg make plain coloured clips, requests their
 * pictures through callbacks, polls until both arrive, and recognises each picture by its colour.
 */
using System.Diagnostics;
using Glimora.Engine;

namespace Glimora.Host.Tests.Desktop;

/// <summary>Home's recent videos: what each says (its theme and name, when it was made) and its picture.</summary>
public class RecentVideoTests : DesktopTest
{
    [Theory]
    [InlineData("Balloon Party for Emma 251226-051702.mp4", "Balloon Party for Emma")]
    [InlineData("Balloon Party for Emma 251226-051702 (2).mp4", "Balloon Party for Emma")]
    [InlineData("Golden Vows 010126-120000.mp4", "Golden Vows")]
    [InlineData("Glimora 251226-051702.mp4", "Glimora video")]
    [InlineData("holiday.mp4", "holiday")]
    public void A_video_is_listed_by_its_name_without_the_stamp(string file, string title)
    {
        var path = Path.Combine(Dir, file);
        File.WriteAllText(path, "");
        // The write time differs from the 05:17 in the stamped names, so the expected 06:21 proves
        // that the date shown comes from the file and not from its name.
        File.SetLastWriteTime(path, new DateTime(2026, 12, 25, 6, 21, 0));
        Assert.Equal((title, "25 Dec 2026, 06:21"), HomeScreen.Describe(path));
    }

    static void MakeVideo(string path, double seconds, string colour)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // The invariant culture keeps 0.4 as "0.4"; a decimal comma would break the filter's
        // argument.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"color=c={colour}:size=180x320:rate=15:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps ffmpeg from blocking on a full error pipe.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(File.Exists(path), "a test video");
    }

    [FFmpegFact]
    public void A_video_gets_a_picture_of_its_own_from_the_cache_and_a_short_one_its_first_frame()
    {
        var cache = Sub("cache");
        var thumbnails = new VideoThumbnails(cache);
        var made = Path.Combine(Dir, "Party for Maya 010126-010101.mp4");
        var brief = Path.Combine(Dir, "brief.mp4");
        MakeVideo(made, 2, "0x22AA44");
        MakeVideo(brief, 0.4, "0x3355DD");
        Texture2D first = null, second = null;
        thumbnails.Request(made, t => first = t);
        thumbnails.Request(brief, t => second = t);
        Assert.True(Until(() => first != null && second != null, 30000), "both pictures came");
        Assert.True(File.Exists(thumbnails.PictureFile(made)), "kept in the cache");
        // The centre pixel is tested with wide margins because encoding shifts colours: 0x22AA44
        // has green 170 and red 34, against limits of 140 and 90.
        var c = first.GetPixel32(first.Width / 2, first.Height / 2);
        Assert.True(c.g > 140 && c.r < 90, $"the video's green (got {c})");
        Assert.True(first.Height > first.Width, "portrait, as the video");
        var d = second.GetPixel32(second.Width / 2, second.Height / 2);
        Assert.True(d.b > 170, $"the short video's blue (got {d})");

        // A video written again under the same name is a new picture.
        var before = thumbnails.PictureFile(made);
        MakeVideo(made, 2.5, "0xDD3344");
        // Moving the write time a minute ahead makes the rewritten file differ clearly from the
        // first, even where both were written within one clock tick.
        File.SetLastWriteTimeUtc(made, DateTime.UtcNow.AddMinutes(1));
        Assert.NotEqual(before, thumbnails.PictureFile(made));
    }
}

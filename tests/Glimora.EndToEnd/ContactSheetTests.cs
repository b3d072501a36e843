namespace Glimora.EndToEnd;

/// <summary>
/// scripts/contact-sheet.sh over two small videos whose colour changes with time: each cell holds the
/// frames of the positions asked for, in the order asked, and the cells come in theme order.
/// </summary>
public class ContactSheetTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("glimora-sheet-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glimora.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A 4 s 90 × 160 video: one colour for each second.</summary>
    void Video(string name, params string[] colours)
    {
        var args = new List<string> { "-nostdin", "-v", "error", "-y" };
        foreach (var c in colours) args.AddRange(new[] { "-f", "lavfi", "-i", $"color=c=0x{c}:s=90x160:r=10:d=1" });
        args.AddRange(new[] { "-filter_complex", string.Concat(colours.Select((_, i) => $"[{i}:v]")) + $"concat=n={colours.Length}:v=1", "-pix_fmt", "yuv420p", Path.Combine(dir, name) });
        var (code, _, err) = RenderTests.Run("ffmpeg", args, TimeSpan.FromMinutes(1));
        Assert.True(code == 0, err);
    }

    [Fact]
    public void Each_cell_shows_the_frames_at_the_positions_asked_for_in_theme_order()
    {
        // 1_10 sorts after 1_2 (theme order, not text order).
        Video("1_10.mp4", "ff0000", "00ff00", "0000ff", "ffff00");
        Video("1_2.mp4", "ffffff", "00ffff", "ff00ff", "000000");
        File.WriteAllText(Path.Combine(dir, "themes.txt"), "1_2 Birthday Slide Two\n1_10 Birthday Slide Ten\n");
        var sheet = Path.Combine(dir, "out", "sheet.png");
        var (code, stdout, err) = RenderTests.Run("bash", new[] { Path.Combine(Repo(), "scripts", "contact-sheet.sh"), "--at", "0.3,finale,1.5s", "--width", "90", "--out", sheet, dir },
            TimeSpan.FromMinutes(2));
        Assert.True(code == 0, err);
        Assert.Contains("contact sheet of 2 videos", stdout);
        using var png = SKBitmap.Decode(sheet);
        Assert.NotNull(png);

        // Cells: 3 frames of 90 × 160 side by side, a label under them; margin and padding 8.
        const int frameW = 90, frameH = 160, cellW = 3 * frameW, label = 34, gap = 8;
        Assert.Equal((gap + 2 * (cellW + gap), gap + frameH + label + gap), (png.Width, png.Height));
        // 0.3 of 4 s is in the 2nd second, "finale" (1 s before the end) the 4th, 1.5 s the 2nd.
        var expected = new[] { new[] { "00ffff", "000000", "00ffff" }, new[] { "00ff00", "ffff00", "00ff00" } };
        for (int cell = 0; cell < 2; cell++)
            for (int f = 0; f < 3; f++)
            {
                var c = png.GetPixel(gap + cell * (cellW + gap) + f * frameW + frameW / 2, gap + frameH / 2);
                Assert.True(HostWindow.Near(c, "#" + expected[cell][f], 60), $"cell {cell}, frame {f}: {c}, expected #{expected[cell][f]}");
            }
    }

    [Fact]
    public void A_bad_position_or_an_empty_folder_is_refused_with_a_reason()
    {
        var script = Path.Combine(Repo(), "scripts", "contact-sheet.sh");
        var (code, _, err) = RenderTests.Run("bash", new[] { script, "--at", "middle,soon", dir }, TimeSpan.FromMinutes(1));
        Assert.Equal(2, code);
        Assert.Contains("'soon' is not a position", err);
        (code, _, err) = RenderTests.Run("bash", new[] { script, dir }, TimeSpan.FromMinutes(1));
        Assert.Equal(1, code);
        Assert.Contains("no .mp4", err);
    }
}

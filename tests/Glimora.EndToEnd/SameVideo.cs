namespace Glimora.EndToEnd;

/// <summary>
/// Whether two videos made of the same inputs are the same video: every decoded picture and every decoded
/// block of sound alike (ffmpeg's per-frame checksums), and so, with one encoder, the same file.
/// </summary>
static class SameVideo
{
    /// <summary>One line per decoded frame of a stream (its time stamp, size and checksum).</summary>
    static string[] FrameSums(string path, string stream)
    {
        var psi = new ProcessStartInfo(FFmpegTools.FFmpegPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", path, "-map", stream, "-f", "framemd5", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')).ToArray();
        if (!p.WaitForExit(60000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
        Assert.True(p.HasExited && p.ExitCode == 0 && lines.Length > 0, $"the frames of {path} ({stream}): {err.Result}");
        return lines;
    }

    public static void AssertSame(string first, string second)
    {
        foreach (var (stream, what) in new[] { ("0:v", "picture"), ("0:a", "sound block") })
        {
            string[] a = FrameSums(first, stream), b = FrameSums(second, stream);
            int at = 0;
            while (at < a.Length && at < b.Length && a[at] == b[at]) at++;
            Assert.True(a.Length == b.Length && at == a.Length,
                $"{Path.GetFileName(second)} differs from {Path.GetFileName(first)} from {what} {at} on ({b.Length} against {a.Length}): " +
                (at < Math.Min(a.Length, b.Length) ? $"'{a[at]}' against '{b[at]}'" : "one is longer"));
        }
        Assert.True(File.ReadAllBytes(first).AsSpan().SequenceEqual(File.ReadAllBytes(second)), $"{second} holds the frames of {first} but is another file");
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Glimora.ContentBuilder;

/// <summary>Runs ffmpeg with an argument list (never a shell), feeding raw data on stdin.</summary>
public static class Ffmpeg
{
    public static string Executable { get; set; } = Environment.GetEnvironmentVariable("GLIMORA_FFMPEG") ?? "ffmpeg";

    // Flags that keep the output free of version strings and times, so builds repeat byte for byte.
    static readonly string[] Exact = { "-fflags", "+bitexact", "-map_metadata", "-1" };

    /// <summary>Encodes interleaved stereo float PCM to AAC in an .m4a file.</summary>
    public static void EncodeAudio(float[] pcm, int rate, string outPath)
    {
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "f32le", "-ar", rate.ToString(), "-ac", "2", "-i", "pipe:0",
            "-c:a", "aac", "-b:a", "128k", "-flags:a", "+bitexact", "-movflags", "+faststart" };
        // These are output options, so they must come after -i and before the output name, which
        // Run adds last.
        args.AddRange(Exact);
        // The array's memory is sent as it stands, left and right samples alternating, which
        // matches f32le on a little-endian machine.
        Run(args, outPath, stdin => stdin.Write(MemoryMarshal.AsBytes(pcm.AsSpan())));
    }

    /// <summary>
    /// Encodes RGBA frames from <paramref name="frame"/> (called once per frame index) to H.264 yuv420p. One encoder
    /// thread: with two, the same pictures now and then came out as a different file (its last frames other), so a
    /// rebuild changed the theme's video and every export of it. Themes are built side by side, so the cores stay busy.
    /// </summary>
    public static void EncodeVideo(int width, int height, int fps, int frames, Action<int, Span<byte>> frame, string outPath)
    {
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", fps.ToString(), "-i", "pipe:0",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-pix_fmt", "yuv420p", "-threads", "1",
            "-g", fps.ToString(), "-flags:v", "+bitexact", "-movflags", "+faststart", "-an" };
        args.AddRange(Exact);
        var buffer = new byte[width * height * 4];
        Run(args, outPath, stdin =>
        {
            for (int i = 0; i < frames; i++)
            {
                frame(i, buffer);
                stdin.Write(buffer, 0, buffer.Length);
            }
        });
    }

    /// <summary>Writes to a temporary name beside <paramref name="outPath"/> and renames it when ffmpeg succeeded.</summary>
    static void Run(List<string> args, string outPath, Action<Stream> feed)
    {
        // For "a/tune.m4a" this gives "a/.tune.part.m4a". The extension stays last because ffmpeg
        // picks the container from it.
        var tmp = Path.Combine(Path.GetDirectoryName(outPath)!, "." + Path.GetFileNameWithoutExtension(outPath) + ".part" + Path.GetExtension(outPath));
        var psi = new ProcessStartInfo(Executable)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(tmp);

        Process p;
        try { p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"ffmpeg could not be started ({Executable}): {e.Message}"); }
        using (p)
        {
            var err = new StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
            p.OutputDataReceived += (_, _) => { };
            // Both outputs must be drained before feeding starts. If one of their pipes filled up,
            // ffmpeg would stop reading stdin and the write below would hang.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            try
            {
                // Disposing the stream at the end of this block closes the pipe, which tells
                // ffmpeg that the input is complete. The two-minute limit below only starts after
                // that.
                using var stdin = p.StandardInput.BaseStream;
                feed(stdin);
            }
            catch (IOException) { /* ffmpeg quit early; its exit code and message tell why */ }
            if (!p.WaitForExit(120_000))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                TryDelete(tmp);
                throw new TimeoutException($"ffmpeg took too long for {Path.GetFileName(outPath)}");
            }
            // The overload with a timeout can return before the last stderr lines have arrived;
            // this one waits for them, so the message below is complete.
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(tmp))
            {
                TryDelete(tmp);
                string msg;
                lock (err) msg = err.ToString().Trim();
                throw new InvalidOperationException($"ffmpeg failed for {Path.GetFileName(outPath)} (exit {p.ExitCode}): {msg}");
            }
        }
        File.Move(tmp, outPath, overwrite: true);
    }

    static void TryDelete(string path)
    {
        // Cleanup errors are swallowed so that they don't hide the ffmpeg failure about to be
        // thrown.
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

using System.Diagnostics;

namespace Glimora.Engine.Tests.Media;

/// <summary>Media made at test time with ffmpeg's generators, in a private temp folder.</summary>
public sealed class MediaFixtures : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("glimora-media-test-").FullName;

    public string PathOf(string name) => System.IO.Path.Combine(Dir, name);

    public static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo(FFmpegTools.FFmpegPath) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg fixture failed: " + err);
    }

    /// <summary>A sine tone (440 Hz left, 660 Hz right when stereo).</summary>
    public string Tone(string name, double seconds, int rate = 48000, int channels = 2)
    {
        var path = PathOf(name);
        string src = channels == 1
            ? $"sine=frequency=440:sample_rate={rate}:duration={seconds}"
            : $"sine=frequency=440:sample_rate={rate}:duration={seconds}[l];sine=frequency=660:sample_rate={rate}:duration={seconds}[r];[l][r]amerge=inputs=2";
        Run("-f", "lavfi", "-i", src, "-ac", channels.ToString(), path);
        return path;
    }

    /// <summary>A test pattern video with a frame counter burnt in by its colour: frame k is filled grey level (k*8 mod 256).</summary>
    public string CountingVideo(string name, int width, int height, int fps, int frames)
    {
        var path = PathOf(name);
        // Each frame's colour encodes its index, so a test can tell which frame it got.
        Run("-f", "lavfi", "-i", $"color=c=black:s={width}x{height}:r={fps}:d={(double)frames / fps}",
            "-vf", "geq=r='mod(N*8\\,256)':g='mod(N*8\\,256)':b='mod(N*8\\,256)'",
            "-frames:v", frames.ToString(), "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0", "-pix_fmt", "yuv444p", path);
        return path;
    }

    public string Write(string name, byte[] bytes)
    {
        var path = PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (Exception) { }
    }
}

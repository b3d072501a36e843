/*
 * Measures the export path on generated pictures and sound and prints the figures. A run draws its
 * pictures first, so that drawing stays outside the timings, then times the pixel conversion
 * alone, three recordings, and the decoding of the last recording and of a generated music file.
 * The order matters: the recorder's static output directory must point at the temporary folder
 * before a recorder is made, and the video decoder reads the file the last round left there.
 */
using System.Diagnostics;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Bench;

/// <summary>
/// Recorder throughput at 720 × 1280 (fixed clock: frames handed over as fast as the encoder takes them,
/// with 48 kHz stereo sound), and decode speed of the video and of a music file.
/// </summary>
public sealed class ExportBench : IBench
{
    public string Name => "export";
    public string Description => "MP4 recorder frames/s at 720×1280 (fixed clock) and ffmpeg decode speed";

    // A frame's conversion to the pipe's yuv420p on one thread, the vector rows and the plain loop in turn (median).
    static void ConversionCost(IReadOnlyList<SkiaSharp.SKImage> pictures)
    {
        var frame = new byte[720 * 1280 * 4];
        using (var pm = pictures[0].PeekPixels())
            pm.GetPixelSpan()[..frame.Length].CopyTo(frame);
        var yuv = new byte[Yuv420.FrameBytes(720, 1280)];
        var times = new List<double>[] { new(), new() };
        bool vectors = Yuv420.Vectors;
        for (int i = 0; i < 200; i++)
        {
            // Even passes use the vector rows and odd ones the plain loop, so a change in load
            // falls on both. Where vectors are off to begin with, both lists time the plain loop.
            Yuv420.Vectors = vectors && i % 2 == 0;
            var sw = Stopwatch.StartNew();
            Yuv420.Convert(frame, yuv, 720, 1280, bgra: true);
            if (i >= 100) times[i % 2].Add(sw.Elapsed.TotalMilliseconds);   // the first ones warm the plain loop up
        }
        // The switch is static and pass 199 left it off, so without this the recordings below
        // would run with it off.
        Yuv420.Vectors = vectors;
        // Each list holds 50 times, from passes 100 to 199, so this takes index 25, the upper of
        // the two middle values.
        double Median(List<double> t) { t.Sort(); return t[t.Count / 2]; }
        Console.WriteLine($"conversion to yuv420p, one thread: {Median(times[0]):0.00} ms a frame (vector rows {(vectors ? "on" : "not on this machine")}), {Median(times[1]):0.00} ms with the plain loop");
    }

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var dir = Directory.CreateTempSubdirectory("glimora-bench-export-").FullName;
        try
        {
            World.Reset();
            MP4Recorder.OutputDirectory = dir;
            var pictures = MakePictures(24);
            ConversionCost(pictures);
            Console.WriteLine($"recording {frames} frames of 720×1280, x264 {FFmpegTools.EncoderThreads} threads, veryfast, 5.9 Mbit/s + AAC");

            string path = null;
            double best = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                var sw = Stopwatch.StartNew();
                var rec = new MP4Recorder(720, 1280, 30, 48000, 2, null, 5909759, 3, $"bench{round}.mp4");
                // One video frame's worth of sound: 48000 / 30 = 1600 samples a channel, left and
                // right interleaved.
                var sound = new float[1600 * 2];
                for (int k = 0; k < frames; k++)
                {
                    rec.CommitFrame(pictures[k % pictures.Length], k / 30.0);
                    // The phase runs on across frames through k * 1600 + i, so the tone does not
                    // jump at the joins; 0.0576 radians a sample at 48 kHz is about 440 Hz.
                    for (int i = 0; i < 1600; i++) sound[2 * i] = sound[2 * i + 1] = 0.2f * MathF.Sin((k * 1600 + i) * 0.0576f);
                    rec.CommitSamples(sound, (long)k * 1600);
                }
                // Read before the file is finished, so the gap up to the total is what finishing
                // costs. With 600 frames, a total of 4 s prints as 150 frames/s and 5.0× real
                // time.
                double handed = sw.Elapsed.TotalSeconds;
                path = rec.FinishWritingNow() ?? throw new Exception("recording failed: " + rec.Error);
                double total = sw.Elapsed.TotalSeconds;
                best = Math.Min(best, total);
                Console.WriteLine($"  round {round + 1}: {frames / total:0} frames/s ({total:0.00} s; frames handed over in {handed:0.00} s, {frames / 30.0 / total:0.0}× real time)");
            }
            Console.WriteLine($"recorder: best {frames / best:0} frames/s");

            var info = MediaProbe.Probe(path);
            // Started before the decoder is made, so its start-up counts in the frame rate.
            var dsw = Stopwatch.StartNew();
            long decoded = 0;
            using (var dec = new VideoFrameDecoder(path, info))
                while (dec.Take(out var vf, TimeSpan.FromSeconds(30))) { decoded++; dec.Recycle(vf); }
            Console.WriteLine($"video decode (rawvideo RGBA to the worker queue): {decoded / dsw.Elapsed.TotalSeconds:0} frames/s");

            var mp3 = Path.Combine(dir, "music.mp3");
            // Made before its stopwatch starts. The 60 s length is repeated in the speed printed
            // below, so the two must change together.
            Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=60", "-ac", "2", "-b:a", "192k", mp3);
            var asw = Stopwatch.StartNew();
            var pcm = PcmDecoder.DecodeFile(mp3);
            double secs = asw.Elapsed.TotalSeconds;
            Console.WriteLine($"music decode: 60 s stereo mp3 in {secs * 1000:0} ms ({60 / secs:0}× real time, {pcm.Frames} frames)");
        }
        finally
        {
            MP4Recorder.OutputDirectory = null;
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>Photo-like pictures (fractal noise, gradients, shapes) so the encoder does real work.</summary>
    static SKImage[] MakePictures(int count)
    {
        var result = new SKImage[count];
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(0.01f, 0.013f, 4, 7);
        for (int i = 0; i < count; i++)
        {
            using var surface = SKSurface.Create(new SKImageInfo(720, 1280, SKColorType.Rgba8888, SKAlphaType.Premul));
            var c = surface.Canvas;
            c.Clear(new SKColor(30, 20, 60));
            c.Save();
            c.Translate(i * 6, i * 4);
            // Larger than the canvas so that it still covers it once shifted: at i = 23 the shift
            // is (138, 92), and the rectangle spans x −62 to 1138 and y −108 to 1592.
            using (var p = new SKPaint { Shader = noise }) c.DrawRect(-200, -200, 1200, 1700, p);
            c.Restore();
            // 24 steps of 0.26 radians make 6.24, nearly a full turn, so the circle moves on
            // evenly when the recording loops back to the first picture.
            using (var p = new SKPaint { Color = new SKColor(255, 200, 80, 160), IsAntialias = true })
                c.DrawCircle(360 + 200 * MathF.Cos(i * 0.26f), 640 + 300 * MathF.Sin(i * 0.26f), 140, p);
            using (var p = new SKPaint { Color = SKColors.White, IsAntialias = true })
            using (var font = new SKFont(SKTypeface.Default, 72))
                c.DrawText("Happy Birthday " + i, 60, 200, font, p);
            result[i] = surface.Snapshot();
        }
        return result;
    }

    static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo(FFmpegTools.FFmpegPath) { RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        // Drained before the wait, because a child that fills the pipe would block and never exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }
}

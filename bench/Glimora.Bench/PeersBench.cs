using System.Globalization;
using System.Text.RegularExpressions;
using Glimora.Engine;

namespace Glimora.Bench;

/// <summary>
/// The export side by side with what a user would otherwise use, one theme of each kind, in one run: the
/// README's own command (`./run.sh render …`, the whole process), an ffmpeg zoompan + xfade Ken Burns
/// slideshow of the same length from the same photos and music (x264 veryfast CRF 20, threads set), and
/// x264 alone encoding the project's own frames with the project's settings. Rounds are interleaved
/// (project, peer, x264, project …) so a change in the machine's load touches all three alike.
/// </summary>
public sealed partial class PeersBench : IBench
{
    public string Name => "peers";
    public string Description => "./run.sh render vs an ffmpeg slideshow vs x264 alone, one theme per kind: real-time factors and ratios";

    const int PeerThreads = 12;

    sealed class Row
    {
        public string Theme, Kind;
        public double Length;
        public int Frames;
        public double Fps;
        public readonly List<double> Whole = new(), Recording = new(), Peer = new(), X264 = new();
        public long PeakApp, PeakTree, PeakTreeProportional, PeerPeak;
    }

    public void Run(string[] args)
    {
        var themes = BenchKit.ThemesAndRounds(args, new[] { "2_5", "1_3", "2_1" }, out int rounds);
        var repo = BenchKit.RepositoryRoot();
        var runSh = Path.Combine(repo, "run.sh");
        var dir = Directory.CreateTempSubdirectory("glimora-bench-peers-").FullName;
        try
        {
            var env = BenchKit.NewUser(dir);
            // Builds whatever is out of date before anything is timed, and names the themes' kinds.
            var list = Timed.Run("bash", new[] { runSh, "list-themes" }, env);
            if (list.ExitCode != 0) { Console.Error.WriteLine("./run.sh list-themes failed:\n" + list.Errors); return; }
            var kinds = list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' '))
                .Where(p => p.Length >= 3).ToDictionary(p => p[0], p => p[2]);

            var photos = BenchKit.Photos(dir);
            var music = BenchKit.Music(dir);
            Console.WriteLine($"7 photos 1600 × 1200, music 40 s; {rounds} rounds; x264 threads: project {FFmpegTools.EncoderThreads}, peer {PeerThreads}; " +
                              $"{Environment.ProcessorCount} cores, load {BenchKit.LoadAverage()}");

            var rows = new List<Row>();
            foreach (var theme in themes)
            {
                var row = new Row { Theme = theme, Kind = kinds.TryGetValue(theme, out var k) ? k : "?" };
                rows.Add(row);
                string raw = Path.Combine(dir, $"frames-{theme}.yuv");
                for (int round = 0; round < rounds; round++)
                {
                    var outFile = Path.Combine(dir, $"{theme}-{round}.mp4");
                    var renderArgs = new List<string> { runSh, "render", "--theme", theme, "--photos" };
                    renderArgs.AddRange(photos);
                    renderArgs.AddRange(new[] { "--music", music, "--out", outFile });
                    var r = Timed.Run("bash", renderArgs, env);
                    if (r.ExitCode != 0) { Console.Error.WriteLine($"render {theme} failed ({r.ExitCode}):\n{r.Errors}"); return; }
                    var m = RecordedAt().Match(r.Errors);
                    if (round == 0)
                    {
                        var info = MediaProbe.Probe(outFile);
                        row.Length = info.Duration;
                        row.Fps = info.Video.FrameRate;
                        row.Frames = (int)Math.Round(info.Duration * info.Video.FrameRate);
                        // The project's frames as x264 gets them (decoded once; read from the page cache after).
                        var dec = Timed.Run("ffmpeg", new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-i", outFile,
                            "-f", "rawvideo", "-pix_fmt", "yuv420p", raw });
                        if (dec.ExitCode != 0) { Console.Error.WriteLine("decoding the project's frames failed: " + dec.Errors); return; }
                    }
                    row.Whole.Add(r.Seconds);
                    if (m.Success) row.Recording.Add(row.Length / double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    row.PeakApp = Math.Max(row.PeakApp, r.PeakRoot);
                    row.PeakTree = Math.Max(row.PeakTree, r.PeakTree);
                    row.PeakTreeProportional = Math.Max(row.PeakTreeProportional, r.PeakTreeProportional);
                    File.Delete(outFile);

                    var peer = Timed.Run("ffmpeg", PeerArguments(photos, music, row.Length, Path.Combine(dir, "peer.mp4")));
                    if (peer.ExitCode != 0) { Console.Error.WriteLine("the peer failed: " + peer.Errors); return; }
                    row.Peer.Add(peer.Seconds);
                    row.PeerPeak = Math.Max(row.PeerPeak, peer.PeakTree);

                    var x = Timed.Run("ffmpeg", X264AloneArguments(row, raw, music, Path.Combine(dir, "x264.mp4")));
                    if (x.ExitCode != 0) { Console.Error.WriteLine("x264 alone failed: " + x.Errors); return; }
                    row.X264.Add(x.Seconds);
                    Console.WriteLine($"  {theme} round {round + 1}: whole {BenchKit.F(r.Seconds)} s, recording {(m.Success ? BenchKit.F(row.Recording[^1]) : "?")} s, " +
                                      $"peer {BenchKit.F(peer.Seconds)} s, x264 alone {BenchKit.F(x.Seconds)} s (load {BenchKit.LoadAverage()})");
                }
                File.Delete(raw);
            }

            Console.WriteLine();
            Console.WriteLine("| theme | kind | video | whole command | × real time | peer | peer × | vs peer | recording | x264 alone | recording vs x264 | peak app / with ffmpeg (resident summed; proportional) |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
            foreach (var row in rows)
            {
                double whole = BenchKit.Median(row.Whole), peer = BenchKit.Median(row.Peer), x264 = BenchKit.Median(row.X264), rec = BenchKit.Median(row.Recording);
                // Pair by pair: the project's real-time factor over the peer's (both cover the same length).
                double vsPeer = BenchKit.Median(row.Whole.Zip(row.Peer, (a, b) => b / a));
                double vsX264 = BenchKit.Median(row.Recording.Zip(row.X264, (a, b) => b / a));
                Console.WriteLine($"| {row.Theme} | {row.Kind} | {BenchKit.F(row.Length, "0.0")} s, {BenchKit.F(row.Fps, "0")} fps | {BenchKit.F(whole)} s | " +
                                  $"{BenchKit.F(row.Length / whole, "0.0")}× | {BenchKit.F(peer)} s | {BenchKit.F(row.Length / peer, "0.0")}× | {BenchKit.F(vsPeer)} | " +
                                  $"{BenchKit.F(rec)} s | {BenchKit.F(x264)} s | {BenchKit.F(vsX264)} | {row.PeakApp >> 20} / {row.PeakTree >> 20}; {row.PeakTreeProportional >> 20} MB |");
            }
            Console.WriteLine($"load after: {BenchKit.LoadAverage()}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [GeneratedRegex(@"recorded at ([0-9.]+)×")]
    private static partial Regex RecordedAt();

    /// <summary>
    /// The peer: each photo's centred 9:16 crop, upscaled 2× (zoompan crops at whole pixels), zoomed in, panned
    /// or zoomed out linearly for one clip, clips joined by 0.7 s cross-fades, cut to <paramref name="seconds"/>.
    /// </summary>
    static List<string> PeerArguments(List<string> photos, string music, double seconds, string output)
    {
        const double fade = 0.7;
        int n = photos.Count, fadeFrames = (int)Math.Round(fade * 30);
        int frames = (int)Math.Ceiling(seconds * 30);
        int clip = (frames + (n - 1) * fadeFrames + n - 1) / n, last = clip - 1;
        double step = clip / 30.0 - fade;
        var a = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" };
        foreach (var p in photos) a.AddRange(new[] { "-i", p });
        a.AddRange(new[] { "-i", music });
        var graph = new System.Text.StringBuilder();
        for (int i = 0; i < n; i++)
        {
            var (z, x) = (i % 4) switch
            {
                0 => ($"1+0.15*on/{last}", "(iw-iw/zoom)/2"),
                1 => ("1.15", $"(iw-iw/zoom)*on/{last}"),
                2 => ($"1.15-0.15*on/{last}", "(iw-iw/zoom)/2"),
                _ => ("1.15", $"(iw-iw/zoom)*(1-on/{last})"),
            };
            graph.Append($"[{i}:v]crop=675:1200:462:0,scale=1440:2560:flags=bicubic,format=yuv420p,setsar=1,");
            graph.Append($"zoompan=z='{z}':x='{x}':y='(ih-ih/zoom)/2':d={clip}:s=720x1280:fps=30[v{i}];");
        }
        string prev = "v0";
        for (int k = 1; k < n; k++)
        {
            graph.Append($"[{prev}][v{k}]xfade=transition=fade:duration={fade.ToString(CultureInfo.InvariantCulture)}:offset={(k * step).ToString("0.000", CultureInfo.InvariantCulture)}[x{k}];");
            prev = "x" + k;
        }
        a.AddRange(new[] { "-filter_complex", graph.ToString().TrimEnd(';'), "-map", $"[{prev}]", "-map", $"{n}:a",
            "-c:v", "libx264", "-preset", "veryfast", "-threads", PeerThreads.ToString(), "-crf", "20", "-pix_fmt", "yuv420p", "-r", "30",
            "-c:a", "aac", "-b:a", "192k", "-ar", "48000", "-ac", "2", "-t", seconds.ToString("0.000", CultureInfo.InvariantCulture),
            "-movflags", "+faststart", output });
        return a;
    }

    /// <summary>
    /// x264 alone on the project's decoded frames with the project's own settings: a video theme's recorder
    /// (5.9 Mbit/s, key frames every 3 s, the diamond search, sound with it), or a card's capture encoder
    /// (3 Mbit/s, key frames every 2 s) followed by the sound.
    /// </summary>
    static List<string> X264AloneArguments(Row row, string raw, string music, string output)
    {
        bool card = row.Kind == "3D";
        int rate = (int)Math.Round(row.Fps);
        var s = new EncoderSettings
        {
            FrameRateNum = rate, VideoBitRate = card ? 3000 * 1000 : 5909759, KeyFrameInterval = card ? 2 : 3,
        };
        var a = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{s.Width}x{s.Height}", "-framerate", rate.ToString(), "-i", raw, "-i", music,
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", s.Preset, "-threads", s.Threads.ToString(), "-pix_fmt", "yuv420p",
            // The colour tags the recorder gives its video (they change no picture, only what the file says of them).
            "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv" };
        if (!string.IsNullOrEmpty(s.X264Params)) a.AddRange(new[] { "-x264-params", s.X264Params });
        a.AddRange(new[] { "-b:v", s.VideoBitRate.ToString(),
            "-g", ((int)Math.Round(s.KeyFrameInterval * rate)).ToString(),
            "-c:a", "aac", "-b:a", "192k", "-ar", "48000", "-ac", "2", "-t", row.Length.ToString("0.000", CultureInfo.InvariantCulture),
            "-movflags", "+faststart", output });
        return a;
    }
}

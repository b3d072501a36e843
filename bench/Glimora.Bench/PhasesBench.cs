/*
 * Times a whole render command from outside by watching its stderr. Run first makes an untimed
 * list-themes call, then creates the photos and music, and renders the themes in turn for the
 * wanted number of rounds. During a render, the line callback compares incoming lines with the
 * marker table and moves on one phase per match. The end times it collects become durations, which
 * are gathered per theme and row, and the table is printed from them once the last round is over.
 * The order of the table must therefore be the order in which the markers appear in the log.
 */
using System.Globalization;

namespace Glimora.Bench;

/// <summary>
/// Where the wall time of the README's own command goes: `./run.sh render --verbose …` run as a whole process
/// (the peers bench's photos and music), each line it writes on stderr stamped as it comes, and the run cut into
/// phases at the lines that mark them. Printed per theme: each phase's median over the rounds (and its range),
/// and the whole process.
/// </summary>
public sealed class PhasesBench : IBench
{
    public string Name => "phases";
    public string Description => "[THEME …] [--rounds N]: the whole ./run.sh render process cut into phases (start-up, photos, theme screen, recording, sound, file)";

    /// <summary>A phase ends at the first stderr line, after the previous phase's end, that one of its markers starts or contains.</summary>
    static readonly (string Name, string[] Markers)[] Phases =
    {
        ("start-up: set-up script, runtime, checks, server", new[] { "glimora render: loading the theme" }),
        ("app start to the photo request", new[] { "ImageSelection(" }),
        ("photos framed (host), theme bundle", new[] { "UserData.FromArrangeImages(" }),
        ("photos placed", new[] { "glimora render: playing the theme" }),
        ("theme screen run", new[] { "CallFBFullscreenAds(" }),
        ("recording scene start", new[] { "recording   0.0 s", "recording   0.1 s", "% recording" }),
        ("recording", new[] { "recording finished:", "AddSound(" }),
        ("sound", new[] { "host: created video" }),
        ("file moved, probed", new[] { "glimora render: video written" }),
    };

    public void Run(string[] args)
    {
        var themes = BenchKit.ThemesAndRounds(args, new[] { "2_5", "1_3", "2_1" }, out int rounds);
        var runSh = Path.Combine(BenchKit.RepositoryRoot(), "run.sh");
        var dir = Directory.CreateTempSubdirectory("glimora-bench-phases-").FullName;
        try
        {
            var env = BenchKit.NewUser(dir);
            // Goes before the rounds so that building what is out of date does not count towards
            // the first theme's start-up phase.
            var build = Timed.Run("bash", new[] { runSh, "list-themes" }, env);
            if (build.ExitCode != 0) { Console.Error.WriteLine("./run.sh list-themes failed:\n" + build.Errors); return; }
            var photos = BenchKit.Photos(dir);
            var music = BenchKit.Music(dir);
            Console.WriteLine($"7 photos 1600 × 1200, music 40 s; {rounds} rounds, themes in turn; {Environment.ProcessorCount} cores, load {BenchKit.LoadAverage()}");
            // One list of seconds per theme and table row: with nine phases, rows 0 to 8 are the
            // phases, row 9 the time after the last marker and row 10 the whole process. The names
            // must be distinct, since ToDictionary throws on a repeated key.
            var times = themes.ToDictionary(t => t, _ => Enumerable.Range(0, Phases.Length + 2).Select(_ => new List<double>()).ToArray());
            for (int round = 0; round < rounds; round++)
                foreach (var theme in themes)
                {
                    var outFile = Path.Combine(dir, $"{theme}-{round}.mp4");
                    var a = new List<string> { runSh, "render", "--verbose", "--theme", theme, "--photos" };
                    a.AddRange(photos);
                    a.AddRange(new[] { "--music", music, "--out", outFile });
                    var ends = new double[Phases.Length];
                    int phase = 0;
                    var r = Timed.Run("bash", a, env, onErrorLine: (t, line) =>
                    {
                        // A line is held against the current phase's markers and can end that one
                        // phase at most, because the index moves on once per call. A marker that
                        // turns up before its turn is passed over. The index and the time are
                        // changed under the same lock.
                        lock (ends)
                            if (phase < Phases.Length && Phases[phase].Markers.Any(line.Contains)) ends[phase++] = t;
                    });
                    if (r.ExitCode != 0) { Console.Error.WriteLine($"render {theme} failed ({r.ExitCode}):\n{r.Errors}"); return; }
                    // The index stops at the first phase whose marker did not come, even if later
                    // markers did. Without "ImageSelection(", for example, it stays at 1 and the
                    // message names the second phase. The run ends here, since the differences
                    // below need the full set of end times.
                    if (phase < Phases.Length) { Console.Error.WriteLine($"render {theme}: no line marks the end of '{Phases[phase].Name}'"); return; }
                    File.Delete(outFile);
                    // End times count from the start of the process, so a phase lasts from the
                    // previous end to its own: ends of 2.0 and 3.5 s give 2.0 and 1.5 s.
                    for (int i = 0; i < Phases.Length; i++) times[theme][i].Add(ends[i] - (i == 0 ? 0 : ends[i - 1]));
                    times[theme][^2].Add(r.Seconds - ends[^1]);
                    times[theme][^1].Add(r.Seconds);
                    Console.WriteLine($"  {theme} round {round + 1}: whole {BenchKit.F(r.Seconds)} s (load {BenchKit.LoadAverage()})");
                }
            Console.WriteLine();
            Console.WriteLine("| phase | " + string.Join(" | ", themes) + " |");
            Console.WriteLine("|---|" + string.Concat(themes.Select(_ => "---|")));
            for (int i = 0; i < Phases.Length + 2; i++)
            {
                // The two extra rows follow the order in which the lists were filled above: exit
                // time second to last, whole process last. Within one round the phases and the
                // exit time add up to the whole; the medians printed here need not.
                var name = i < Phases.Length ? Phases[i].Name : i == Phases.Length ? "exit after the last line" : "whole process";
                Console.WriteLine($"| {name} | " + string.Join(" | ", themes.Select(t =>
                {
                    var v = times[t][i];
                    return $"{BenchKit.F(BenchKit.Median(v))} s [{BenchKit.F(v.Min())}–{BenchKit.F(v.Max())}]";
                })) + " |");
            }
            Console.WriteLine($"load after: {BenchKit.LoadAverage()}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/*
 * Turns the render command's argument list into a checked set of options, or into one error
 * message. Parse makes two passes: a loop reads each option and its value, refusing malformed ones
 * on the spot, then checks after the loop look at required options and at combinations, since
 * options may come in any order. The field initialisers are the defaults for whatever is not
 * given. Nothing here touches the disk, so a missing photo or an unwritable output folder is not
 * noticed at this stage.
 */
using System.Globalization;
using Glimora.Engine;
using Glimora.App;

namespace Glimora;

/// <summary>The arguments of the render command. Anything malformed is refused with a message, never guessed at.</summary>
public sealed class RenderOptions
{
    public string Theme = "";                   // CATEGORY_THEME, as the host's make-this-theme message
    /// <summary>
    /// Kept in argument order; a repeated --photos adds to the list instead of replacing it.
    /// </summary>
    public readonly List<string> Photos = new();
    public readonly List<string> Texts = new();
    /// <summary>
    /// Null means not given. Parse lets both be set or neither, and does not check what they
    /// contain.
    /// </summary>
    public string? Date, Month;
    public string? Music;
    /// <summary>
    /// Empty stands for not given, which Parse refuses; the extension it must have depends on
    /// ChunkCount.
    /// </summary>
    public string Out = "";
    public int Fps = 30;
    /// <summary>Wall-clock seconds after which a render that has not finished gives up.</summary>
    public double TimeLimit = 900;
    /// <summary>Show the app's log on the terminal.</summary>
    public bool Verbose;
    /// <summary>The video's size in pixels (the theme is laid out in canvas units and drawn at this scale).</summary>
    public int Width = ExportSize.HdWidth, Height = ExportSize.HdHeight;
    /// <summary>Processes that make the video side by side, each a chunk of its frames (1: one process).</summary>
    public int Chunks = 1;
    /// <summary>This process makes chunk <see cref="ChunkIndex"/> (from 0) of <see cref="ChunkCount"/> (0: the whole video).</summary>
    public int ChunkIndex = -1, ChunkCount;

    /// <summary>
    /// Help passes this through string.Format to fill {0}, so a literal brace added to the text
    /// must be doubled or formatting throws. Show Help to the user, not this raw text.
    /// </summary>
    public const string Usage = """
        usage: glimora render --theme CATEGORY_THEME --photos A B C … --out FILE.mp4
                              [--text "…" …] [--date D --month M] [--music FILE]
                              [--size WIDTHxHEIGHT] [--chunks [N]] [--fps N] [--time-limit SECONDS] [--verbose]
               glimora render --batch JOBS.json [--parallel N]     (many videos: render --batch --help)
          --theme      the theme to make, as category and theme number: 1_3
          --photos     the photos, in the order the theme shows them
          --text       a message of the theme (repeat for the next one)
          --date       the day shown in the theme (default: today)
          --month      the month shown in the theme (default: this month)
          --music      a music file to use instead of the theme's own
          --out        the video to write; an existing file is never replaced (" (2)" is added)
          --size       720x1280 (HD, the default) or 1080x1920 (Full HD)
          --chunks     make the video in N processes side by side, each a part of its frames, joined
                       without re-encoding (no N: chosen from the cores, here {0})
        exit codes: 0 written, 2 bad arguments or an output folder that cannot be written,
          3 a photo or music file that cannot be read, 4 the theme server cannot be reached or does
          not give the theme, 5 the video could not be made (a full disk is named), 6 no ffmpeg,
          130 / 143 stopped by Ctrl+C / SIGTERM (nothing half-made is left)
        """;

    /// <summary>
    /// Lets One tell a forgotten value from a real one. A new option belongs both here and in the
    /// switch: if it were missing here, "--out --new" would take "--new" as the file name.
    /// </summary>
    static readonly HashSet<string> Flags = new()
    {
        "--theme", "--photos", "--text", "--date", "--month", "--music", "--out", "--fps", "--time-limit", "--verbose",
        "--size", "--chunks", "--chunk",
    };

    /// <summary>
    /// Bounds both the N of --chunks and the N of --chunk I/N. DefaultChunks stays below it, as its
    /// clamp ends at 6: 8 cores give 2, 20 give 4, 64 give 6.
    /// </summary>
    public const int MaxChunks = 16;

    /// <summary>Chunks when "--chunks" names no number: one per five cores (one x264 stops scaling at about eight threads).</summary>
    public static int DefaultChunks => Math.Clamp(Environment.ProcessorCount / 5, 2, 6);

    /// <summary>The usage text with the machine's own figures.</summary>
    public static string Help => string.Format(CultureInfo.InvariantCulture, Usage, DefaultChunks);

    /// <summary>
    /// Returns the options with a null error, or null with the first problem found as the error.
    /// When a single-value option is repeated the last one wins, while --text and --photos
    /// accumulate.
    /// </summary>
    public static RenderOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new RenderOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option and moves the loop's own i past it, so
            // the loop does not read the value as an option. Only known options count as a missing
            // value: --text "--hello" is accepted, --text --date is refused. Call it inside the
            // try, which turns its exception into the error message.
            string One()
            {
                if (i + 1 >= args.Count || Flags.Contains(args[i + 1])) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--theme": o.Theme = One(); break;
                    case "--photos":
                        // Compares with the count before this option, so that a second --photos
                        // with no files is refused even when the first one had some. The list ends
                        // at any argument starting with "--", known or not; a file so named can be
                        // given as "./--a.jpg".
                        int before = o.Photos.Count;
                        while (i + 1 < args.Count && !args[i + 1].StartsWith("--")) o.Photos.Add(args[++i]);
                        if (o.Photos.Count == before) throw new FormatException("--photos needs at least one file");
                        break;
                    case "--text": o.Texts.Add(One()); break;
                    case "--date": o.Date = One(); break;
                    case "--month": o.Month = One(); break;
                    case "--music": o.Music = One(); break;
                    case "--out": o.Out = One(); break;
                    case "--fps":
                        var f = One();
                        // NumberStyles.None admits digits only, so "+30", " 30" and "30.0" are
                        // refused.
                        if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out o.Fps) || o.Fps < 10 || o.Fps > 60)
                            throw new FormatException($"--fps needs a whole number from 10 to 60, not '{f}'");
                        break;
                    case "--time-limit":
                        var t = One();
                        // Written as !(x > 0) rather than x <= 0 so that NaN, which parses as a
                        // number but fails every comparison, is refused too. Fractions such as 1.5
                        // pass, with a point whatever the system's language.
                        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out o.TimeLimit) || !(o.TimeLimit > 0))
                            throw new FormatException($"--time-limit needs a positive number of seconds, not '{t}'");
                        break;
                    case "--verbose": o.Verbose = true; break;
                    case "--size":
                        var size = One();
                        if (!ExportSize.TryParse(size, out o.Width, out o.Height))
                            throw new FormatException($"--size needs {ExportSize.HdWidth}x{ExportSize.HdHeight} or {ExportSize.FullHdWidth}x{ExportSize.FullHdHeight}, not '{size}'");
                        break;
                    case "--chunks":
                        // The number is optional, so the next argument is taken as N unless it
                        // starts with "--". "--chunks --verbose" uses the default, while "--chunks
                        // four" is refused rather than skipped.
                        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        {
                            var n = args[++i];
                            if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out o.Chunks) || o.Chunks < 1 || o.Chunks > MaxChunks)
                                throw new FormatException($"--chunks needs a whole number from 1 to {MaxChunks}, not '{n}'");
                        }
                        else o.Chunks = DefaultChunks;
                        break;
                    case "--chunk":
                        // Internal: the part a process of "--chunks" makes, "I/N" from 1.
                        var c = One().Split('/');
                        // The count must be at least 2 and the part within it: "2/4" passes, while
                        // "0/4", "5/4", "1/1" and "1/2/3" are refused.
                        if (c.Length != 2 || !int.TryParse(c[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ci)
                            || !int.TryParse(c[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.ChunkCount)
                            || o.ChunkCount < 2 || o.ChunkCount > MaxChunks || ci < 1 || ci > o.ChunkCount)
                            throw new FormatException("--chunk needs I/N (a part of N, from 1)");
                        // Counted from 1 on the command line but from 0 in the field: "2/4" gives
                        // ChunkIndex 1 and ChunkCount 4.
                        o.ChunkIndex = ci - 1;
                        break;
                    default: throw new FormatException($"unknown render option '{a}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (string.IsNullOrWhiteSpace(o.Theme)) { error = "--theme is required (CATEGORY_THEME, for example 1_3)"; return null; }
        var parts = o.Theme.Split('_');
        // Exactly two non-empty runs of ASCII digits: "1_3" passes, "1_", "1_3_2" and "a_3" do
        // not. The length test is needed because All is true for an empty string.
        if (parts.Length != 2 || !parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit)))
        { error = $"--theme needs CATEGORY_THEME in numbers, for example 1_3, not '{o.Theme}'"; return null; }
        if (o.Photos.Count == 0) { error = "--photos is required"; return null; }
        if (o.Photos.Any(p => p.Contains(HostMessages.PathSeparator))) { error = "a photo path cannot contain '?'"; return null; }
        if (o.Photos.Any(p => p.Length == 0 || p.Contains('\0'))) { error = "a photo path cannot be empty or hold a NUL character"; return null; }
        // A null Music is fine and leaves the theme's own music; only a path that was given is
        // checked.
        if (o.Music is { } m && (m.Length == 0 || m.Contains('\0'))) { error = "--music needs a file (the path is empty or holds a NUL character)"; return null; }
        if (string.IsNullOrWhiteSpace(o.Out)) { error = "--out is required (the video file to write)"; return null; }
        // A ChunkCount above 0 means this process makes one part, which must go to a .nut file; a
        // whole video must be .mp4. Case is ignored, so "A.MP4" passes.
        var extension = o.ChunkCount > 0 ? ".nut" : ".mp4";
        if (!o.Out.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) { error = $"--out must name an {extension} file, not '{o.Out}'"; return null; }
        if (o.ChunkCount > 0 && o.Chunks > 1) { error = "--chunks and --chunk do not go together"; return null; }
        // Tests the resulting values, not which options were typed: --fps 30 may accompany
        // --chunks, and --chunks 1 allows any accepted rate.
        if ((o.Chunks > 1 || o.ChunkCount > 0) && o.Fps != 30) { error = "--chunks makes videos at 30 frames a second only (leave out --fps)"; return null; }
        // True when exactly one of the two is given, so a day never arrives without its month or
        // the reverse.
        if ((o.Date == null) != (o.Month == null)) { error = "--date and --month go together"; return null; }
        if (o.Texts.Any(t => t.Contains(HostMessages.FieldSeparator))) { error = "a text cannot contain a backquote (`)"; return null; }
        return o;
    }
}

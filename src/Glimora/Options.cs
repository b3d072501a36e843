/*
 * Turns the raw argument array into one Options object that the rest of the program reads. Main
 * calls Parse first; on null it prints the error and Usage and exits with code 2, otherwise it
 * dispatches on Command. Parse walks the arguments once, left to right, so how a word is treated
 * can depend on the command seen before it. The app's own options are taken out wherever they
 * stand, and what is left for server or render is collected in Rest for their own parsers.
 */
namespace Glimora;

/// <summary>The command line of the app. Unknown or malformed arguments are reported, not guessed at.</summary>
public sealed class Options
{
    public string Command = "run";          // run | server | list-themes | render | help
    public string? ContentRoot;             // content folder for the embedded theme server
    public string? ServerUrl;               // use this theme server instead of the embedded one
    public bool Headless;
    public int Frames = -1;                 // stop after this many frames (-1: until closed)
    public string? ScreenshotPath;
    public int ScreenshotAfterFrames = 60;
    public bool Demo;
    /// <summary>
    /// Keeps the order given. Stays empty for run and list-themes, where a leftover argument is an
    /// error.
    /// </summary>
    public readonly List<string> Rest = new(); // arguments of a sub-command

    public const string Usage = """
        usage: glimora [options]                 the app (window, or --headless)
               glimora server --content DIR      the theme server alone
               glimora list-themes               the themes the theme server offers
               glimora render --theme C_T --photos A B … --out FILE.mp4
                                                 a video made with no window (see render --help)
        options:
          --content DIR        content folder for the embedded theme server
          --server URL         use the theme server at URL instead of the embedded one
          --headless           run with no window (no display needed)
          --frames N           stop after N frames
          --screenshot FILE    write a PNG of the app's frame (after --after-frames N, default 60)
          --demo               show the engine demo scene
        """;

    /// <summary>Parses; on a bad argument returns null and sets <paramref name="error"/>.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new Options();
        // Needed because Command already holds "run" by default, so its value cannot tell whether
        // a command word was seen.
        bool commandGiven = false;
        int i = 0;
        for (; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the shared index past the value, so the loop does not read it again as an
            // argument of its own.
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--content": o.ContentRoot = Next(); break;
                    case "--server": o.ServerUrl = Next(); break;
                    case "--headless": o.Headless = true; break;
                    case "--demo": o.Demo = true; break;
                    case "--frames": o.Frames = PositiveInt(a, Next()); break;
                    case "--screenshot": o.ScreenshotPath = Next(); break;
                    case "--after-frames": o.ScreenshotAfterFrames = PositiveInt(a, Next()); break;
                    // Goes by the command read so far: "render --help" puts the flag in Rest,
                    // "list-themes --help" switches to help.
                    case "-h" or "--help":
                        // A sub-command prints its own help.
                        if (o.Command is "server" or "render") o.Rest.Add(a); else o.Command = "help";
                        break;
                    default:
                        // The command is the first word that is not an option, wherever it stands
                        // (./run.sh puts --content first).
                        if (!commandGiven && !a.StartsWith('-'))
                        {
                            // Main sends every command it does not match to the app, so a mistyped
                            // word has to be stopped here.
                            if (a is not ("run" or "server" or "list-themes" or "render" or "help"))
                            {
                                error = $"unknown command '{a}'";
                                return null;
                            }
                            o.Command = a;
                            commandGiven = true;
                            break;
                        }
                        // With "render --theme 1_3 --content d", Rest becomes "--theme", "1_3",
                        // while d goes to ContentRoot.
                        if (o.Command is "server" or "render") { o.Rest.Add(a); break; }
                        error = $"unknown option '{a}'";
                        return null;
                }
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                return null;
            }
        }
        // The scheme is checked too, since "localhost:8080" parses as an absolute address whose
        // scheme is "localhost".
        if (o.ServerUrl != null && !(Uri.TryCreate(o.ServerUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
        {
            error = $"--server needs an http(s) address, not '{o.ServerUrl}'";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Zero, negatives, fractions and numbers too large for an int all throw, which Parse turns
    /// into its error text.
    /// </summary>
    static int PositiveInt(string name, string value) =>
        int.TryParse(value, out var n) && n > 0 ? n : throw new ArgumentException($"{name} needs a positive whole number, not '{value}'");
}

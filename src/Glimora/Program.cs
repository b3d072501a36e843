using Glimora.Engine;
using Glimora.ThemeServer;

namespace Glimora;

/// <summary>
/// The composition root: parses the command line, starts the embedded theme server, wires the app, the
/// desktop host and the window (or the headless loop) and runs frames until the user closes the app.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Before any native library allocates: what Skia and OpenCV free goes back to the system.
        NativeHeap.GiveBackFreedMemory();
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("glimora: " + error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        // Every command but help keeps a log file: the whole of each error goes there, traces included.
        if (options.Command != "help" && !Log.OpenFile(out var why))
            Console.Error.WriteLine($"glimora: no log file ({why}); errors are reported here only");
        try
        {
            return options.Command switch
            {
                "help" => Help(),
                "server" => await ThemeServerHost.RunStandaloneAsync(ServerArgs(options)),
                "list-themes" => ListThemes(options),
                "render" => RenderCommand.Run(options),
                _ => AppRunner.Run(options),
            };
        }
        catch (Exception e)
        {
            // Last line of defence: whatever reaches here is a bug. The user gets one line and where the
            // full report is; the report (the whole exception) goes to the log file.
            Log.ToConsole = false;
            Log.Exception(e, "stopped by an unexpected error");
            Console.Error.WriteLine($"glimora: stopped by an unexpected error: {e.Message}");
            if (Log.FilePath != null) Console.Error.WriteLine($"  the full report is in {Log.FilePath}");
            else Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int Help()
    {
        Console.WriteLine(Options.Usage);
        return 0;
    }

    static string[] ServerArgs(Options o)
    {
        var list = new List<string>();
        if (o.ContentRoot != null) { list.Add("--content"); list.Add(o.ContentRoot); }
        list.AddRange(o.Rest);
        return list.ToArray();
    }

    static int ListThemes(Options o)
    {
        if (o.ContentRoot == null || !Directory.Exists(o.ContentRoot))
        {
            Console.Error.WriteLine("glimora: list-themes needs --content DIR (./run.sh passes the built sample content)");
            return 2;
        }
        foreach (var line in new ThemeCatalogue(o.ContentRoot).ListThemeLines()) Console.WriteLine(line);
        return 0;
    }
}

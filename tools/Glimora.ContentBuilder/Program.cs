/*
 * Turns the command line into one content build and its result into an exit code: 0 for success or
 * help, 1 when loading or building fails in an expected way, 2 for bad arguments. Arguments are
 * checked completely before the sources are loaded.
 */
namespace Glimora.ContentBuilder;

/// <summary>dotnet Glimora.ContentBuilder.dll --source content --out DIR [--jobs N] [--no-video]</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string source = "content";
        string? output = null;
        int jobs = 0;
        bool noVideo = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value, so the loop does not read it again as an
            // option. At the end of the list, i still points at the option, which the message then
            // names.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--source": source = Next(); break;
                    case "--out": output = Next(); break;
                    case "--jobs": jobs = int.Parse(Next()); break;
                    case "--no-video": noVideo = true; break;
                    case "-h": case "--help":
                        Console.WriteLine("usage: Glimora.ContentBuilder --source DIR --out DIR [--jobs N] [--no-video]");
                        return 0;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException || e is FormatException)
            {
                Console.Error.WriteLine("content builder: " + e.Message);
                return 2;
            }
        }
        if (output == null) { Console.Error.WriteLine("content builder: --out DIR is required"); return 2; }

        try
        {
            var builder = new Builder(Sources.Load(source), output) { SkipVideo = noVideo };
            // Zero or a negative number leaves the builder's own job count in place.
            if (jobs > 0) builder.Jobs = jobs;
            builder.Build();
            // Exceptions outside the types listed below are not caught and end the program with a
            // stack trace.
            return 0;
        }
        catch (Exception e) when (e is IOException || e is InvalidDataException || e is UnauthorizedAccessException || e is InvalidOperationException)
        {
            Console.Error.WriteLine("content builder: " + e.Message);
            return 1;
        }
    }
}

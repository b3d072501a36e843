/*
 * Starts one benchmark by name. Main creates an instance of every IBench class in the assembly,
 * sorts them by name, and either lists them or passes the remaining arguments to the chosen one.
 */
using System.Reflection;

namespace Glimora.Bench;

/// <summary>A benchmark: a class with a parameterless constructor, found by reflection.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Constructors run even for the help text, so they should stay cheap.
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t))
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Glimora.Bench -- <name> [args]");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-14} {b.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        // The match is exact and case-sensitive.
        var bench = benches.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null) { Console.Error.WriteLine($"no benchmark named '{args[0]}'"); return 1; }
        bench.Run(args[1..]);
        return 0;
    }
}

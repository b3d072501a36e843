namespace Glimora.ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        var outDir = args.SkipWhile(a => a != "--out").Skip(1).FirstOrDefault() ?? "content-out";
        Directory.CreateDirectory(outDir);
        return 0;
    }
}

namespace Glimora;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Glimora");
        return 0;
    }
}

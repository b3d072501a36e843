/*
 * Writes messages to the console's standard output, errors included; only a prefix marks severity.
 */
namespace Glimora.Engine;
// temporary until core lands
public static class Log
{
    public static void Info(string m) => Console.WriteLine(m);
    public static void Warning(string m) => Console.WriteLine("W " + m);
    public static void Error(string m) => Console.WriteLine("E " + m);
}

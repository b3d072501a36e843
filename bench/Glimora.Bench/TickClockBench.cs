using System.Diagnostics;
using Glimora.Engine;

namespace Glimora.Bench;

/// <summary>
/// How late a thread wakes for a 60 Hz tick, by the ways of waiting for it, in turn, on this machine as loaded now:
/// one absolute sleep on the monotonic clock (what the presenting thread does), a relative sleep to 1.5 ms short of
/// the tick and a spin with yields for the rest (what it did before), and one relative sleep to the tick. The ticks
/// are at fixed times whichever way; lateness is the wake-up after the tick (median, p99, longest) and the
/// processor time is what the waiting cost.
/// </summary>
public sealed class TickClockBench : IBench
{
    public string Name => "tick-clock";
    public string Description => "[--seconds N] [--rounds N]: how late a 60 Hz tick wakes, absolute sleep against sleep-and-spin and a plain sleep";

    public void Run(string[] args)
    {
        int seconds = 5, rounds = 2;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = int.Parse(args[++i]);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores, load {BenchKit.LoadAverage()}; absolute sleep available: {AbsoluteWait.Native}");
        var ways = new (string Name, Action<long> Wait, bool Tight)[]
        {
            ("absolute sleep", AbsoluteWait.Until, true),
            ("sleep, then spin the last 1.5 ms", SleepThenSpin, false),
            ("one relative sleep", Sleep, false),
        };
        for (int r = 1; r <= rounds; r++)
            foreach (var (name, wait, tight) in ways)
            {
                var (late, cpu) = Measure(wait, tight, seconds);
                Console.WriteLine($"round {r}, {name}: woke late (median/p99/longest ms) {Spread(late)}; {BenchKit.F(cpu / seconds, "0.000")} cores; load {BenchKit.LoadAverage()}");
            }
    }

    static (List<double> Late, double Cpu) Measure(Action<long> wait, bool tight, int seconds)
    {
        var late = new List<double>();
        double cpu = 0;
        var t = new Thread(() =>
        {
            if (tight) AbsoluteWait.TightenThisThread();
            long period = Stopwatch.Frequency / 60, start = Stopwatch.GetTimestamp() + period;
            int ticks = seconds * 60;
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            for (int n = 0; n < ticks; n++)
            {
                long due = start + n * period;
                wait(due);
                late.Add((Stopwatch.GetTimestamp() - due) * 1000.0 / Stopwatch.Frequency);
            }
            cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        }) { Name = "tick" };
        t.Start();
        t.Join();
        return (late, cpu);
    }

    static void SleepThenSpin(long due)
    {
        while (true)
        {
            double left = (due - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.Yield();
        }
    }

    static void Sleep(long due)
    {
        double left = (due - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    static string Spread(List<double> ms)
    {
        ms.Sort();
        double q(double f) => ms[Math.Min(ms.Count - 1, (int)Math.Floor(f * ms.Count))];
        return $"{BenchKit.F(q(0.5), "0.00")}/{BenchKit.F(q(0.99), "0.00")}/{BenchKit.F(ms[^1], "0.00")}";
    }
}

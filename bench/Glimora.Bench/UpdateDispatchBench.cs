/*
 * Builds a scene of objects that each carry one near-empty behaviour, runs warm-up frames, then
 * times five rounds of fixed-step frames and prints the median, best and worst cost per frame.
 */
using System.Diagnostics;
using Glimora.Engine;

namespace Glimora.Bench;

/// <summary>10,000 objects with one behaviour each: the cost of one frame's update dispatch.</summary>
public sealed class UpdateDispatchBench : IBench
{
    public string Name => "update";
    public string Description => "frame cost with 10,000 objects of one behaviour each";

    sealed class Spinner : Behaviour
    {
        public float Angle;
        public override void OnUpdate() => Angle += Time.Delta;
    }

    public void Run(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        World.Reset();
        var root = new SceneObject("Root");
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("O" + i);
            // Object 0 goes under the root, so the last child exists for objects 1 to 9; 10,000
            // objects make 1,000 groups of one parent and nine children.
            o.SetParent(i % 10 == 0 ? root : root.GetChild(root.ChildCount - 1), false);
            o.AddComponent<Spinner>();
        }
        World.RunFixed(100, 60); // warm up
        var times = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            const int frames = 500;
            World.RunFixed(frames, 60);
            // Microseconds per frame: a round of 250 ms over 500 frames gives 500.
            times.Add(sw.Elapsed.TotalMilliseconds * 1000 / frames);
        }
        times.Sort();
        Console.WriteLine($"{objects} behaviours: median {times[2]:F0} µs per frame (best {times[0]:F0}, worst {times[4]:F0})");
    }
}

using System.Diagnostics;

namespace Halyard.Bench;

/// <summary>
/// One physics step of the same world through our layer (scene, components, sync, hooks) and through
/// bare Jitter2, in one process after a warm-up, with the bytes each side allocates per step in
/// steady state. The two sides take turns in short blocks, so a busy machine slows both alike.
/// Both sides do the same work with the shots, in two modes: laid apart from Jitter2's tree and
/// swept after the step, then in the tree; the counts printed side by side count the same events.
/// Options: <c>--steps N</c> per block (default 10), <c>--rounds N</c> blocks (default 200), <c>--warmup N</c> (default 400),
/// <c>--profile</c> (then time our step's stages).
/// </summary>
internal static class PhysicsBenchmark
{
    public const double RatioGoal = 1.3;

    public static int Run(string[] args)
    {
        int steps = Option(args, "--steps", 10);
        int rounds = Option(args, "--rounds", 200);
        int warmup = Option(args, "--warmup", 400);

        Console.WriteLine($"physics step: {BenchLayout.Balls} balls on a board of {BenchLayout.Pegs} pegs, {BenchLayout.Shots} kinematic trigger shots through {BenchLayout.Targets} static triggers ({Halyard.Bench.Measure.Machine()})");
        Console.WriteLine($"dt {BenchLayout.Dt} s, single thread, {warmup} warm-up steps, then {rounds} turns of {steps} steps each side");
        Console.WriteLine();
        Console.WriteLine("A. shots laid apart from Jitter2's tree on both sides (what our layer does with shots nobody hears): after the step each shot's box over the targets sorted along z, tested exactly");
        double ratio = Compare(shotsInTree: false, steps, rounds, warmup);
        Console.WriteLine();
        Console.WriteLine("B. shots in Jitter2's tree on both sides (each shot hears triggers itself in ours): the broad phase meets shot against target and shot against shot");
        Compare(shotsInTree: true, steps, rounds, warmup);
        Console.WriteLine();
        Console.WriteLine($"ratio ours/bare (A, the game's way): median {ratio:F3} (goal: median <= {RatioGoal}) {(ratio <= RatioGoal ? "met" : "MISSED")}");
        Threads(steps, rounds, warmup);
        if (Array.IndexOf(args, "--profile") >= 0)
            Profile(steps * rounds, warmup);
        return 0;
    }

    /// <summary>One like-for-like comparison; returns the ratio of the medians (ours/bare).</summary>
    private static double Compare(bool shotsInTree, int steps, int rounds, int warmup)
    {
        var bare = new BarePhysicsScene(seed: 7, shotsInTree);
        var ours = new OurPhysicsScene(seed: 7, shotsInTree);
        for (int i = 0; i < warmup; i++)
        {
            bare.Step();
            ours.Step();
        }

        var bareTimes = new List<double>(steps * rounds);
        var ourTimes = new List<double>(steps * rounds);
        long bareBytes = 0, ourBytes = 0;
        long bareEnters0 = bare.TriggerEnters, ourEnters0 = ours.TriggerEnters;
        long bareContacts0 = bare.ContactBegins, ourContacts0 = ours.ContactBegins, bareEvents0 = bare.BeginCollideEvents;
        long engineBytes0 = ours.EngineStepBytes;
        for (int r = 0; r < rounds; r++)
        {
            bareBytes += Measure(bare.Step, steps, bareTimes);
            ourBytes += Measure(ours.Step, steps, ourTimes);
        }
        int n = steps * rounds;

        var (bareMedian, bareP99) = Stats(bareTimes);
        var (ourMedian, ourP99) = Stats(ourTimes);
        Console.WriteLine($"bodies: bare {bare.BodyCount}, ours {ours.BodyCount}; shots laid apart: bare {(shotsInTree ? 0 : BenchLayout.Shots)}, ours {ours.LaidApart}");
        Console.WriteLine($"{"",-14}{"median ms",12}{"p99 ms",12}{"bytes/step",12}");
        Console.WriteLine($"{"bare Jitter2",-14}{bareMedian,12:F4}{bareP99,12:F4}{(double)bareBytes / n,12:F1}");
        Console.WriteLine($"{"ours",-14}{ourMedian,12:F4}{ourP99,12:F4}{(double)ourBytes / n,12:F1}");
        double ratio = ourMedian / bareMedian;
        Console.WriteLine($"ratio ours/bare: median {ratio:F3}, p99 {ourP99 / bareP99:F3}");
        long engineBytes = ours.EngineStepBytes - engineBytes0;
        long layerBytes = ourBytes - engineBytes;
        Console.WriteLine($"allocation (goal: none in steady state): our layer {layerBytes} bytes in {n} steps {(layerBytes == 0 ? "(none)" : "(MISSED)")}; " +
                          $"inside Jitter2's own step {engineBytes} bytes (bare: {bareBytes})");
        Console.WriteLine($"per step, bare / ours: shot-target pairs begun {(double)(bare.TriggerEnters - bareEnters0) / n:F2} / {(double)(ours.TriggerEnters - ourEnters0) / n:F2}; " +
                          $"ball-peg contacts begun {(double)(bare.ContactBegins - bareContacts0) / n:F2} / {(double)(ours.ContactBegins - ourContacts0) / n:F2} " +
                          $"(touching after a step, not after the one before; Jitter2's own BeginCollide events on the bare side: {(double)(bare.BeginCollideEvents - bareEvents0) / n:F2}, " +
                          "counting contacts made and lost within one step too)");
        return ratio;
    }

    /// <summary>Where our step's time goes (shots laid apart), stage by stage.</summary>
    private static void Profile(int steps, int warmup)
    {
        var ours = new OurPhysicsScene(seed: 7, shotsInTree: false);
        for (int i = 0; i < warmup; i++)
            ours.Step();
        var bare = new BarePhysicsScene(seed: 7, shotsInTree: false);
        for (int i = 0; i < warmup; i++)
            bare.Step();
        var bareStages = new Dictionary<string, double>();
        var profiler = ours.Profile();
        for (int i = 0; i < steps; i++)
        {
            ours.Step();
            bare.Step();
            bare.AddEngineTimings(bareStages);
        }
        Console.WriteLine();
        Console.WriteLine("bare Jitter2's own stages (ms per step):");
        foreach (var (stage, ms) in bareStages.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"    {stage,-32}{ms / steps,10:F4} ms");
        Console.WriteLine();
        Console.WriteLine("ours, profiled (the timing itself adds to each stage):");
        profiler.Print(Console.Out, perGroup: 12);
    }

    /// <summary>Our world stepped on one thread and on the engine's worker threads, taking turns like the main comparison.</summary>
    private static void Threads(int steps, int rounds, int warmup)
    {
        var one = new OurPhysicsScene(seed: 7, shotsInTree: false);
        var many = new OurPhysicsScene(seed: 7, shotsInTree: false) { Multithreaded = true };
        for (int i = 0; i < warmup; i++)
        {
            one.Step();
            many.Step();
        }
        var oneTimes = new List<double>(steps * rounds);
        var manyTimes = new List<double>(steps * rounds);
        for (int r = 0; r < rounds; r++)
        {
            Measure(one.Step, steps, oneTimes);
            Measure(many.Step, steps, manyTimes);
        }
        var (oneMedian, _) = Stats(oneTimes);
        var (manyMedian, _) = Stats(manyTimes);
        Console.WriteLine($"threads: ours on one thread {oneMedian:F4} ms, on the engine's worker threads {manyMedian:F4} ms ({manyMedian / oneMedian:F2}x); " +
                          $"the game steps on {(manyMedian < oneMedian ? "several (faster here: reconsider the default)" : "one (faster here)")}");
    }

    /// <summary>Runs the steps, adding each one's time (ms) to the list; returns the bytes allocated meanwhile.</summary>
    private static long Measure(Action step, int steps, List<double> times)
    {
        double toMs = 1000.0 / Stopwatch.Frequency;
        // The window spans the whole block, including the timestamps and list appends, and counts
        // this thread's allocations only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            long t1 = Stopwatch.GetTimestamp();
            times.Add((t1 - t0) * toMs);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        return after - before;
    }

    /// <summary>
    /// Sorts a copy and picks by index, without interpolation: 2000 samples give indexes 1000 and
    /// 1980, so an even count yields the upper middle value as median. The list must not be empty.
    /// </summary>
    private static (double Median, double P99) Stats(List<double> times)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // The value must follow the name directly and be above zero, so "--steps 0" runs with the
        // default; block and round counts therefore never reach the loops as zero.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}

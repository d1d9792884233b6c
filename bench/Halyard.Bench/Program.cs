namespace Halyard.Bench;

/// <summary>
/// Benchmarks of our own, each measuring ours against a bare baseline of the same work in one run.
/// Run one by name: <c>dotnet run -c Release --project bench/Halyard.Bench -- physics</c>.
/// To add one, write a class with a <c>static int Run(string[] args)</c> and list it below.
/// </summary>
public static class Program
{
    private static readonly (string Name, string Description, Func<string[], int> Run)[] Benchmarks =
    {
        ("physics", "one physics step: plinko board + trigger shots, ours against bare Jitter2", PhysicsBenchmark.Run),
        ("frameloop", "the frame loop with 10,000 per-frame components against a bare loop", FrameLoopBench.Run),
        ("level", "a whole level played by the bot with no window: game seconds per wall second, bytes per frame", LevelBench.Run),
        ("scale", "frame time against live shots, resting bodies and per-frame hooks: the cost per item and where it bends", ScaleBench.Run),
        ("startup", "start-up to the first drawn frame (under xvfb), the game against a bare Raylib program", StartupBench.Run),
        ("balance", "the balance report (50 levels, both bot profiles, 4 seeds in parallel) against one of its runs alone", BalanceBench.Run),
        ("draw", "drawing at the heaviest moments in the window (under xvfb), ours against a bare Raylib program", DrawBench.Run),
        ("burst", "frame time while cracked balls burst, in the window (under xvfb)", BurstBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == StartupBench.BareMode)
            return StartupBench.Bare();
        if (args.Length > 0)
        {
            foreach (var b in Benchmarks)
                if (string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase))
                    return b.Run(args[1..]);
            Console.Error.WriteLine($"No benchmark named '{args[0]}'.");
        }
        Console.Error.WriteLine("Usage: dotnet run -c Release --project bench/Halyard.Bench -- <benchmark> [options]");
        foreach (var b in Benchmarks)
            Console.Error.WriteLine($"  {b.Name,-12} {b.Description}");
        return args.Length > 0 ? 2 : 1;
    }
}

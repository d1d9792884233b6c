namespace Halyard.Bench;

/// <summary>Benchmarks, one per command: `dotnet run -c Release --project bench/Halyard.Bench -- NAME`.</summary>
public static class Program
{
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benchmarks = new()
    {
        ["frameloop"] = ("frame loop with 10,000 per-frame components vs a bare loop", FrameLoopBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var b))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Halyard.Bench -- <name>");
            foreach (var kv in Benchmarks)
                Console.WriteLine($"  {kv.Key,-12} {kv.Value.About}");
            return args.Length == 0 ? 0 : 1;
        }
        return b.Run(args[1..]);
    }
}

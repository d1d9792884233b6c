using System.Diagnostics;
using Halyard.Tools.Autoplay;
using Halyard.Tools.Balance;

namespace Halyard.Bench;

/// <summary>
/// The balance report: the whole report (N levels, every bot profile, several seeds, all launched at
/// once) against the baseline of one of its runs alone (one profile, one seed), so the figure shows what
/// running them side by side costs. Options: <c>--levels N</c> (default 50), <c>--seeds N</c> (default 4).
/// The goal: 50 levels with 4 seeds take no more than a few minutes.
/// </summary>
public static class BalanceBench
{
    public static int Run(string[] args)
    {
        int levels = Options.Int(args, "--levels", 50);
        int seeds = Options.Int(args, "--seeds", 4);
        string game = StartupBench.GameExecutable();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"The game is not built at {game}: dotnet build -c Release src/Halyard");
            return 2;
        }
        Console.WriteLine($"balance report, {levels} levels ({Measure.Machine()})");
        var prefix = new[] { game };
        string root = Path.Combine(Path.GetTempPath(), "halyard-balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            var alone = Time(new BalanceReport("dotnet", prefix, TextWriter.Null) { Levels = levels, Seeds = 1, Profiles = new[] { BotProfile.Good } }, Path.Combine(root, "one"));
            var all = Time(new BalanceReport("dotnet", prefix, TextWriter.Null) { Levels = levels, Seeds = seeds }, Path.Combine(root, "all"));
            if (alone.Result == null || all.Result == null)
                return 1;
            int runs = seeds * BotProfile.All.Count;
            Console.WriteLine($"{"side",-28}{"runs",6}{"rows",7}{"wall s",9}");
            Console.WriteLine($"{"one run (good bot, seed 1)",-28}{1,6}{alone.Result.Rows.Count,7}{alone.Seconds,9:F1}");
            Console.WriteLine($"{"the report",-28}{runs,6}{all.Result.Rows.Count,7}{all.Seconds,9:F1}");
            Console.WriteLine($"the report took {all.Seconds / alone.Seconds:F2}x one run's time for {runs}x its work");
            return all.Result.Completed ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    private static (BalanceReport.Result? Result, double Seconds) Time(BalanceReport report, string dir)
    {
        var clock = Stopwatch.StartNew();
        var result = report.Run(dir);
        double s = clock.Elapsed.TotalSeconds;
        foreach (var f in result.Failures)
            Console.Error.WriteLine("balance: " + f);
        return (result, s);
    }
}

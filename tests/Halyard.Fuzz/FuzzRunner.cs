using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Halyard.Fuzz;

/// <summary>A case that went wrong: its seed and mutation (enough to replay it) and what happened.</summary>
public sealed record FuzzFinding(string Target, FuzzCase Case, Exception Error, bool Hang)
{
    /// <summary>What went wrong and where, the same for every case that fails the same way.</summary>
    public string Signature
    {
        get
        {
            if (Hang)
                return "hang";
            string where = Error.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at Halyard.", StringComparison.Ordinal) && !l.StartsWith("at Halyard.Fuzz", StringComparison.Ordinal)) ?? "";
            return Error is FuzzFailure ? "check: " + FirstLine(Error.Message) : $"{Error.GetType().Name} {where}";
        }
    }

    public override string ToString() =>
        $"{Target} case {Case.Index} (seed {Case.Seed}, from {Case.Original.Name}): {Case.Mutation.Description}\n  {(Hang ? "did not finish" : Error.GetType().Name + ": " + Error.Message)}";

    private static string FirstLine(string s) => s.Split('\n')[0];
}

/// <summary>The outcome of one target's run.</summary>
public sealed class FuzzReport
{
    public FuzzReport(string target, int seed)
    {
        Target = target;
        Seed = seed;
    }

    public string Target { get; }

    public int Seed { get; }

    public int Cases { get; internal set; }

    public TimeSpan Elapsed { get; internal set; }

    public List<FuzzFinding> Findings { get; } = new();

    public bool Hung => Findings.Any(f => f.Hang);

    /// <summary>The findings grouped by signature, most frequent first, each with its first case.</summary>
    public string Summary(int examples = 10)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{Target}: {Cases} cases, {Findings.Count} findings, {Elapsed.TotalSeconds:0.0} s (seed {Seed})");
        foreach (var group in Findings.GroupBy(f => f.Signature).OrderByDescending(g => g.Count()).Take(examples))
        {
            sb.Append('\n').Append(CultureInfo.InvariantCulture, $"- {group.Count()} × {group.Key}");
            sb.Append("\n  first: ").Append(group.First().ToString().Replace("\n", "\n  ", StringComparison.Ordinal));
        }
        return sb.ToString();
    }
}

/// <summary>
/// Runs a target's cases: case i of a run with seed S mutates seed i mod n with a random source of
/// its own (from S and i), so any case replays alone. Exceptions are findings; with a case time limit
/// (long runs) a case that does not finish is a hang and ends the run.
/// </summary>
public sealed class FuzzRunner
{
    public FuzzRunner(int seed)
    {
        Seed = seed;
    }

    public int Seed { get; }

    /// <summary>When set, each case runs on a thread of its own and one that takes longer counts as a hang.</summary>
    public TimeSpan? CaseTimeLimit { get; init; }

    /// <summary>Called before each case runs.</summary>
    public Action<FuzzCase>? Starting { get; init; }

    /// <summary>Called after each case with its index (progress output of long runs).</summary>
    public Action<int, FuzzFinding?>? Progress { get; init; }

    /// <summary>The random seed of one case, the same in every process (a SplitMix64 step of the run's seed and the index).</summary>
    public static int CaseSeed(int runSeed, int index)
    {
        ulong z = ((ulong)(uint)runSeed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    public FuzzCase MakeCase(IFuzzTarget target, int index)
    {
        var seeds = target.Seeds;
        if (seeds.Count == 0)
            throw new InvalidOperationException($"The target {target.Name} has no seeds.");
        int caseSeed = CaseSeed(Seed, index);
        var random = new Random(caseSeed);
        var original = seeds[index % seeds.Count];
        return new FuzzCase(index, caseSeed, original, target.Mutate(original, random));
    }

    public FuzzReport Run(IFuzzTarget target, int cases, int firstCase = 0) =>
        Run(target, Enumerable.Range(firstCase, cases).Select(i => MakeCase(target, i)));

    public FuzzReport Run(IFuzzTarget target, IEnumerable<FuzzCase> cases)
    {
        var report = new FuzzReport(target.Name, Seed);
        var clock = Stopwatch.StartNew();
        foreach (var c in cases)
        {
            Starting?.Invoke(c);
            var finding = RunCase(target, c);
            report.Cases++;
            if (finding != null)
                report.Findings.Add(finding);
            Progress?.Invoke(c.Index, finding);
            if (finding is { Hang: true })
                break; // the stuck case may still hold shared state
        }
        report.Elapsed = clock.Elapsed;
        return report;
    }

    private FuzzFinding? RunCase(IFuzzTarget target, FuzzCase c)
    {
        if (CaseTimeLimit is not { } limit)
            return Catch(target, c);
        FuzzFinding? finding = null;
        // A big stack: deeply nested input must be refused by the readers, not crash the run by recursion.
        var thread = new Thread(() => finding = Catch(target, c), 64 * 1024 * 1024) { IsBackground = true, Name = "fuzz case" };
        thread.Start();
        if (!thread.Join(limit))
            return new FuzzFinding(target.Name, c, new TimeoutException($"The case did not finish within {limit.TotalSeconds:0} s."), Hang: true);
        return finding;
    }

    private static FuzzFinding? Catch(IFuzzTarget target, FuzzCase c)
    {
        try
        {
            target.Run(c);
            return null;
        }
        catch (Exception e)
        {
            return new FuzzFinding(target.Name, c, e, Hang: false);
        }
    }
}

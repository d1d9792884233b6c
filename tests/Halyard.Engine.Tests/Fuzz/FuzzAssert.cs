using Halyard.Fuzz;

namespace Halyard.Engine.Tests.Fuzz;

/// <summary>The seed of the test runs (fixed, so a failure replays), and the check that a run found nothing.</summary>
public static class FuzzAssert
{
    public const int Seed = 20_240_611;

    public static FuzzReport Run(IFuzzTarget target, int cases)
    {
        var report = new FuzzRunner(Seed).Run(target, cases);
        Assert.True(report.Findings.Count == 0, report.Summary());
        return report;
    }

    /// <summary>Every truncation of every seed (lengths 0 to n − 1), one case each.</summary>
    public static FuzzReport RunTruncations(IFuzzTarget target)
    {
        var cases = target.Seeds.SelectMany(seed => Enumerable.Range(0, seed.Text.Length)
            .Select(n => new FuzzCase(n, 0, seed, JsonMutator.Truncate(seed.Text, n))));
        var report = new FuzzRunner(Seed).Run(target, cases);
        Assert.True(report.Findings.Count == 0, report.Summary());
        return report;
    }
}

using Halyard.Fuzz;

namespace Halyard.Game.Tests.Fuzz;

/// <summary>The seed of the game's fuzz tests (fixed, so a failure replays with the console) and the check that a run found nothing.</summary>
public static class GameFuzz
{
    public const int Seed = 7;

    public static void Run(IFuzzTarget target, int cases)
    {
        var report = new FuzzRunner(Seed).Run(target, cases);
        Assert.True(report.Findings.Count == 0, report.Summary());
    }

    /// <summary>Runs given inputs (a table of odd values) through a target.</summary>
    public static void Run(IFuzzTarget target, IEnumerable<(string Description, string Text)> inputs)
    {
        var seed = target.Seeds[0];
        var cases = inputs.Select((input, i) => new FuzzCase(i, 0, seed, new Mutation(input.Text, input.Description)));
        var report = new FuzzRunner(Seed).Run(target, cases);
        Assert.True(report.Findings.Count == 0, report.Summary());
    }
}

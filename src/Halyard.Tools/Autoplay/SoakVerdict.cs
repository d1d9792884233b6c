using System.Globalization;

namespace Halyard.Tools.Autoplay;

/// <summary>
/// Judges a soak run. After the warm-up levels (the first pass through the levels and one round of
/// the loop, so every level file and every cache has been used once) nothing may grow steadily from
/// level to level: the fitted trend of the heap and of every count over the judged levels must stay
/// within a small allowance. Besides that, no scene played before may still be in memory once the
/// next one has loaded, and no error line may appear that is not on the list of explained ones.
/// </summary>
public sealed class SoakVerdict
{
    /// <summary>Fewest judged samples a trend needs (one round of the level loop).</summary>
    public const int MinimumJudged = 9;

    /// <summary>Heap growth allowed over the judged levels, at least.</summary>
    public const long HeapAllowanceBytes = 2 * 1024 * 1024;

    private SoakVerdict()
    {
    }

    /// <summary>False when something failed; a run too short to judge the trend still passes on the other checks.</summary>
    public bool Passed => Failures.Count == 0;

    /// <summary>Null when the run had too few levels after the warm-up to judge the trend.</summary>
    public bool? FlatMemory { get; private set; }

    public List<string> Failures { get; } = new();

    public List<string> Notes { get; } = new();

    /// <summary>Fitted growth over the judged levels, per measure (bytes for the heap).</summary>
    public Dictionary<string, double> Growth { get; } = new(StringComparer.Ordinal);

    public int Judged { get; private set; }

    public static SoakVerdict Judge(IReadOnlyList<SoakSample> samples, int warmUpLevels, IReadOnlyList<string> unexplainedErrors, int levelsWanted, int levelsPlayed)
    {
        var v = new SoakVerdict();
        if (levelsPlayed < levelsWanted)
            v.Failures.Add($"only {levelsPlayed} of {levelsWanted} levels were played");
        foreach (var s in samples)
            if (s.OldScenesAlive > 0)
                v.Failures.Add($"at level {s.Level}, {s.OldScenesAlive} earlier scene(s) still in memory after a full collection");
        foreach (var e in unexplainedErrors.Take(10))
            v.Failures.Add("error: " + e);
        if (unexplainedErrors.Count > 10)
            v.Failures.Add($"... and {unexplainedErrors.Count - 10} more errors");

        var judged = samples.Where(s => s.Level > warmUpLevels).ToList();
        v.Judged = judged.Count;
        if (judged.Count < MinimumJudged)
        {
            v.Notes.Add($"flat memory not judged: {judged.Count} level(s) after the {warmUpLevels} warm-up levels, {MinimumJudged} needed");
            return v;
        }
        bool flat = true;
        flat &= v.Check("heap", judged.Select(s => (double)s.HeapBytes).ToList(), HeapAllowanceBytes, 0.05);
        flat &= v.Check("objects", judged.Select(s => (double)s.Objects).ToList(), 50, 0.05);
        flat &= v.Check("routines", judged.Select(s => (double)s.Routines).ToList(), 5, 0.10);
        flat &= v.Check("tweens", judged.Select(s => (double)s.Tweens).ToList(), 5, 0.10);
        flat &= v.Check("particles", judged.Select(s => (double)s.Particles).ToList(), 50, 0.10);
        flat &= v.Check("bodies", judged.Select(s => (double)s.Bodies).ToList(), 10, 0.05);
        v.FlatMemory = flat;
        return v;
    }

    private bool Check(string name, List<double> values, double absolute, double relative)
    {
        double growth = FittedGrowth(values);
        Growth[name] = growth;
        double allowance = Math.Max(absolute, relative * values.Average());
        if (growth <= allowance)
            return true;
        Failures.Add(string.Format(CultureInfo.InvariantCulture,
            "{0}: steady growth of {1:F0} over {2} levels (allowed {3:F0})", name, growth, values.Count, allowance));
        return false;
    }

    /// <summary>The least-squares line through the values (at x = 0, 1, ...), as its rise from the first to the last.</summary>
    public static double FittedGrowth(IReadOnlyList<double> values)
    {
        int n = values.Count;
        if (n < 2)
            return 0;
        double meanX = (n - 1) / 2.0;
        double meanY = values.Average();
        double sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (i - meanX) * (values[i] - meanY);
            sxx += (i - meanX) * (i - meanX);
        }
        return sxy / sxx * (n - 1);
    }
}

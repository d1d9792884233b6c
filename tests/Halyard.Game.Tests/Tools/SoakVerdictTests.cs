/*
 * Feeds made-up soak runs to SoakVerdict.Judge and checks which ones pass. Run builds 100 samples
 * that rise and fall with a nine-level loop and can add a fixed growth per level, so the judge has
 * to tell a trend from the loop's own swing. Other tests change the warm-up samples, shorten the
 * run or call the fitting function directly.
 */
using Halyard.Tools.Autoplay;

namespace Halyard.Game.Tests.Tools;

public class SoakVerdictTests
{
    private const int WarmUp = 21;
    private const long MB = 1024 * 1024;

    /// <summary>100 levels whose figures follow the level loop (nine levels, then again), plus a growth per level.</summary>
    private static List<SoakSample> Run(long heapPerLevel = 0, int objectsPerLevel = 0, int bodiesPerLevel = 0, int routinesPerLevel = 0, int aliveAt = -1)
    {
        var list = new List<SoakSample>();
        for (int level = 1; level <= 100; level++)
        {
            // Runs 1 to 8 and then 0, so level 10 repeats the loop part of level 1. Within a loop
            // the heap swings by up to 2,400,000 bytes without any growth.
            int inLoop = level % 9;
            list.Add(new SoakSample(level,
                60 * MB + inLoop * 300_000 + level * heapPerLevel,
                1500 + inLoop * 40 + level * objectsPerLevel,
                8 + inLoop % 2 + level * routinesPerLevel,
                2,
                0,
                150 + inLoop * 5 + level * bodiesPerLevel,
                level == aliveAt ? 1 : 0));
        }
        return list;
    }

    /// <summary>
    /// The last column is the start of the expected failure, or null for a pass. Across the 79
    /// judged levels a drift of 2048 bytes adds about 160 kB, while 400,000 bytes add about 31 MB.
    /// </summary>
    public static TheoryData<string, List<SoakSample>, bool, string?> Cases => new()
    {
        { "a level loop with no growth", Run(), true, null },
        { "a 2 kB drift per level, within the allowance", Run(heapPerLevel: 2048), true, null },
        { "one scene of heap kept per level", Run(heapPerLevel: 400_000), false, "heap: steady growth" },
        { "two objects more per level", Run(objectsPerLevel: 2), false, "objects: steady growth" },
        { "a body more per level", Run(bodiesPerLevel: 1), false, "bodies: steady growth" },
        { "a routine more per level", Run(routinesPerLevel: 1), false, "routines: steady growth" },
        { "an earlier scene alive once, even in the warm-up", Run(aliveAt: 5), false, "at level 5, 1 earlier scene(s) still in memory" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Judges_the_trend_after_the_warm_up(string what, List<SoakSample> samples, bool passes, string? failure)
    {
        // The last two arguments are the levels asked for and the levels played; they are equal
        // here, so a short run adds no failure.
        var v = SoakVerdict.Judge(samples, WarmUp, Array.Empty<string>(), 100, 100);
        Assert.True(passes == v.Passed, $"{what}: {string.Join("; ", v.Failures)}");
        Assert.Equal(100 - WarmUp, v.Judged);
        if (failure != null)
            Assert.Contains(v.Failures, f => f.StartsWith(failure, StringComparison.Ordinal));
    }

    [Fact]
    public void Growth_in_the_warm_up_alone_is_not_a_leak()
    {
        var samples = Run();
        // Rewrites levels 1 to 21 only. Their heap starts near 30 MB and climbs by about 1 MB a
        // level, and their objects go from 200 to 1400, which would count as growth if these
        // samples were judged.
        for (int i = 0; i < WarmUp; i++)
            samples[i] = samples[i] with { HeapBytes = samples[i].HeapBytes / 2 + i * MB, Objects = 200 + i * 60 };
        var v = SoakVerdict.Judge(samples, WarmUp, Array.Empty<string>(), 100, 100);
        Assert.True(v.Passed, string.Join("; ", v.Failures));
        Assert.True(v.FlatMemory);
    }

    [Fact]
    public void A_run_too_short_for_the_trend_is_not_judged_but_still_checked()
    {
        // Leaves four samples after the warm-up, too few for a trend. FlatMemory is then null,
        // meaning not judged, and the run can still pass.
        var samples = Run().Take(25).ToList();
        var v = SoakVerdict.Judge(samples, WarmUp, Array.Empty<string>(), 25, 25);
        Assert.Null(v.FlatMemory);
        Assert.True(v.Passed);
        Assert.Contains(v.Notes, n => n.Contains("not judged", StringComparison.Ordinal));

        var failing = SoakVerdict.Judge(samples, WarmUp, new[] { "Exception in Gate.Update: boom" }, 30, 25);
        Assert.False(failing.Passed);
        Assert.Contains("only 25 of 30 levels were played", failing.Failures);
        Assert.Contains("error: Exception in Gate.Update: boom", failing.Failures);
    }

    /// <summary>
    /// The growth is the fitted slope times the number of steps. For 10, 0, 10, 0, 10, 0 the slope
    /// is -15 / 17.5 = -0.857, and five steps give -4.286. A single value has no slope and gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5, 5, 5, 5 }, 0)]
    [InlineData(new double[] { 0, 1, 2, 3, 4 }, 4)]
    [InlineData(new double[] { 10, 0, 10, 0, 10, 0 }, -4.286)]
    [InlineData(new double[] { 7 }, 0)]
    public void The_fitted_growth_is_the_least_squares_rise(double[] values, double growth) =>
        Assert.Equal(growth, SoakVerdict.FittedGrowth(values), 3);
}

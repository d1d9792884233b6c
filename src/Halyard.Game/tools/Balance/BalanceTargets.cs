/*
 * Measures the rows of a balance report against a set of economy targets and prints the verdicts
 * as a markdown table. Judge splits the rows by profile and then by seed, sorts each run by level,
 * and adds the same five lines in the same order for each profile, each with the target, the
 * measured figures and whether it was met. Markdown relies on that shared order to put the
 * profiles side by side. BalanceReport calls Judge while writing its files and uses Markdown for
 * both the summary file and the console.
 */
using System.Globalization;
using System.Text;

namespace Halyard.Tools.Balance;

/// <summary>
/// The designer's targets for the economy, measured on the report's rows for each profile: when the
/// last gun arrives, how fast earnings grow, whether something is always within reach, how often the
/// capsules take a gun, and how often the level-end bar fills.
/// </summary>
public sealed class BalanceTargets
{
    /// <summary>
    /// The limits of these ranges are inclusive, and a target is met only if each seed's run keeps
    /// within them, not just their average.
    /// </summary>
    public int LastGunModel { get; init; } = 7;
    public int LastGunEarliest { get; init; } = 20;
    public int LastGunLatest { get; init; } = 35;
    public double MaxEarningsGrowth { get; init; } = 2.5;
    public int ReachLevels { get; init; } = 3;
    public double GunLossShareMin { get; init; } = 1.0 / 3.0;
    public double GunLossShareMax { get; init; } = 0.5;
    /// <summary>
    /// Compared with the profile name by exact case. Other profiles have their gun losses shown,
    /// but that line counts as met for them.
    /// </summary>
    public string GunLossProfile { get; init; } = "good";
    /// <summary>
    /// Measured in levels per fill, so a higher figure means a rarer fill.
    /// </summary>
    public double BarFillEveryMin { get; init; } = 2;
    public double BarFillEveryMax { get; init; } = 8;

    public sealed record Line(string Target, string Measured, bool Met);

    public sealed class ProfileResult
    {
        public string Profile = "";
        public List<Line> Lines = new();

        public bool Met => Lines.All(l => l.Met);
    }

    /// <summary>
    /// Rows may come in any order, and profiles are reported in order of first appearance. No rows
    /// give an empty list. Each run has at least one row, because the groups are built from the
    /// rows themselves.
    /// </summary>
    public List<ProfileResult> Judge(IReadOnlyList<BalanceRow> rows)
    {
        var results = new List<ProfileResult>();
        foreach (var profile in rows.Select(r => r.Profile).Distinct())
        {
            var runs = rows.Where(r => r.Profile == profile).GroupBy(r => r.Seed).Select(g => g.OrderBy(r => r.Level).ToList()).ToList();
            var res = new ProfileResult { Profile = profile };
            var c = CultureInfo.InvariantCulture;

            // The last gun: the first level whose run ended with it, per seed.
            var lastGun = runs.Select(run => run.FirstOrDefault(r => r.GunModel >= LastGunModel)?.Level).ToList();
            // A seed that never reached the gun has null here, which fails the pattern, so one
            // such seed misses the target. With the default limits, levels 22, 30 and 36 also miss
            // because of the 36.
            bool gunMet = lastGun.All(l => l is int v && v >= LastGunEarliest && v <= LastGunLatest);
            res.Lines.Add(new Line($"last gun (model {LastGunModel}) first reached at level {LastGunEarliest}–{LastGunLatest}",
                "level " + string.Join(", ", lastGun.Select(l => l?.ToString(c) ?? "never")), gunMet));

            // Earnings of a level against the level before.
            double worst = 0;
            // Both stay 0 when no run has two levels to compare, and the target then counts as
            // met.
            int worstLevel = 0;
            foreach (var run in runs)
                for (int i = 1; i < run.Count; i++)
                {
                    // Raising the earlier earnings to at least 1 avoids dividing by zero, so 50
                    // earned after a level that brought nothing gives a ratio of 50. Going from
                    // 200 to 450 gives 2.25, within the default limit.
                    double before = Math.Max(1, run[i - 1].Earned);
                    double ratio = run[i].Earned / before;
                    if (ratio > worst)
                    {
                        worst = ratio;
                        worstLevel = run[i].Level;
                    }
                }
            res.Lines.Add(new Line($"earnings of a level at most {MaxEarningsGrowth.ToString(c)}× the level before",
                string.Format(c, "highest {0:0.00}× (level {1})", worst, worstLevel), worst <= MaxEarningsGrowth));

            // Something to buy within the next levels' earnings, after every level.
            int misses = 0, checkedLevels = 0;
            string firstMiss = "";
            foreach (var run in runs)
                for (int i = 0; i < run.Count; i++)
                {
                    var r = run[i];
                    checkedLevels++;
                    long ahead = 0;
                    // Past the end of the run, the current level's own earnings stand in for the
                    // levels not played. In a run of 10 with a reach of 3, the ninth level earning
                    // 100 and the tenth 120 gives 120 + 100 + 100 = 320.
                    for (int k = 1; k <= ReachLevels; k++)
                        ahead += i + k < run.Count ? run[i + k].Earned : r.Earned;
                    // A null price fails the pattern, so a level end with nothing to buy counts as
                    // a miss and is shown as "nothing".
                    bool ok = r.CheapestNext is double price && price <= r.MoneyAfter + ahead;
                    if (!ok)
                    {
                        // The first miss follows the order of the runs and then the level, so a
                        // later seed may have missed at a lower level.
                        if (misses == 0)
                            firstMiss = string.Format(c, " (first: seed {0} level {1}, cheapest {2})", r.Seed, r.Level, r.CheapestNext?.ToString("0", c) ?? "nothing");
                        misses++;
                    }
                }
            res.Lines.Add(new Line($"after every level something costs no more than the money plus the next {ReachLevels} levels' earnings",
                string.Format(c, "{0} of {1} level ends{2}", checkedLevels - misses, checkedLevels, firstMiss), misses == 0));

            // Capsules taking at least one gun.
            var shares = runs.Select(run => run.Count == 0 ? 0 : run.Count(r => r.GunsLost > 0) / (double)run.Count).ToList();
            // (A target for the good bot only: a weaker player loses guns more often.)
            bool lossTarget = profile == GunLossProfile;
            // The shares count levels, not guns: a level that lost three guns counts once, and 20
            // such levels out of 50 give 40%. The small tolerance keeps a share that lies on a
            // limit from failing through rounding.
            bool lossMet = !lossTarget || shares.All(s => s >= GunLossShareMin - 1e-9 && s <= GunLossShareMax + 1e-9);
            res.Lines.Add(new Line(string.Format(c, "capsules take a gun in {0:0%}–{1:0%} of the levels (the {2} bot)", GunLossShareMin, GunLossShareMax, GunLossProfile),
                string.Join(", ", shares.Select(s => s.ToString("0%", c))) + (lossTarget ? "" : " (no target)"), lossMet));

            // The level-end bar.
            var every = runs.Select(run =>
            {
                // A run of 50 levels with 10 fills gives 5.0. A run without fills gives infinity,
                // which avoids the division by zero, fails the upper limit below and is printed as
                // "never".
                int fills = run.Sum(r => r.BarFills);
                return fills == 0 ? double.PositiveInfinity : run.Count / (double)fills;
            }).ToList();
            bool barMet = every.All(e => e >= BarFillEveryMin && e <= BarFillEveryMax);
            res.Lines.Add(new Line(string.Format(c, "level-end bar fills every {0}–{1} levels", BarFillEveryMin, BarFillEveryMax),
                "every " + string.Join(", ", every.Select(e => double.IsInfinity(e) ? "never" : e.ToString("0.0", c))) + " levels", barMet));

            results.Add(res);
        }
        return results;
    }

    /// <summary>A markdown table of the results, one column per profile.</summary>
    public static string Markdown(List<ProfileResult> results)
    {
        var sb = new StringBuilder();
        sb.Append("| target |");
        foreach (var r in results)
            sb.Append(' ').Append(r.Profile).Append(" bot |");
        sb.AppendLine();
        sb.Append("|---|");
        foreach (var _ in results)
            sb.Append("---|");
        sb.AppendLine();
        // With no results this is 0, so only the header is written and results[0] is not touched.
        int lines = results.Count == 0 ? 0 : results.Max(r => r.Lines.Count);
        for (int i = 0; i < lines; i++)
        {
            // The target text comes from the first profile and labels the row for all of them, so
            // Judge must add its lines in the same order for each profile. A profile with fewer
            // lines gets an empty cell.
            sb.Append("| ").Append(results[0].Lines[i].Target).Append(" |");
            foreach (var r in results)
            {
                var l = i < r.Lines.Count ? r.Lines[i] : null;
                sb.Append(' ').Append(l == null ? "" : l.Measured + (l.Met ? ": met" : ": **missed**")).Append(" |");
            }
            sb.AppendLine();
        }
        return sb.ToString();
    }
}

/*
 * Draws the rows of a balance report as six plots in one grid and saves them as a single PNG. Save
 * fixes the list of profiles once, in order of first appearance in the rows, and each plot loops
 * over that list, so a profile's position in it decides its colour throughout the image. For each
 * profile the rows are filtered and handed to Mean, which averages them per level into one line;
 * Each does this for plots with a single line per profile. Nothing is kept between calls.
 */
using ScottPlot;

namespace Halyard.Tools.Balance;

/// <summary>
/// The report's charts, one image: money and earnings per level on a log axis, gun model, upgrade
/// levels, guns lost to the capsules, card levels and the board's multipliers. Each profile is drawn as
/// the mean over its seeds, in its own colour; money and earnings also show every seed thinly.
/// </summary>
public static class BalanceChart
{
    public const int Width = 1600;
    public const int Height = 1500;

    /// <summary>
    /// The position of a profile is taken modulo the length of this array, so a fifth profile would
    /// get the first colour again.
    /// </summary>
    private static readonly Color[] ProfileColors = { Color.FromHex("#2563EB"), Color.FromHex("#EA580C"), Color.FromHex("#16A34A"), Color.FromHex("#9333EA") };

    /// <summary>
    /// The rows may come in any order, since each line is sorted by level before it is drawn. With
    /// no rows the profile loops add nothing and the plots keep only their titles and axes.
    /// </summary>
    public static void Save(IReadOnlyList<BalanceRow> rows, string path, string title = "")
    {
        var multiplot = new Multiplot();
        // This count goes with the 3 by 2 grid, the plot indices 0 to 5 used below and the bound
        // of the closing loop; a seventh plot means changing them together.
        multiplot.AddPlots(6);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(rows: 3, columns: 2);
        var profiles = rows.Select(r => r.Profile).Distinct().ToList();

        var money = multiplot.GetPlot(0);
        Title(money, (string.IsNullOrEmpty(title) ? "" : title + ": ") + "money after the level and earnings of the level", "money (log)");
        for (int i = 0; i < profiles.Count; i++)
        {
            var color = ProfileColors[i % ProfileColors.Length];
            var mine = rows.Where(r => r.Profile == profiles[i]).ToList();
            // The seed lines are added before the means, so the means are drawn over them. They
            // get no legend text, which keeps the legend to the mean lines.
            foreach (var seed in mine.GroupBy(r => r.Seed))
            {
                var s = seed.OrderBy(r => r.Level).ToList();
                var thin = money.Add.ScatterLine(s.Select(r => (double)r.Level).ToArray(), s.Select(r => Log10(r.MoneyAfter)).ToArray());
                thin.Color = color.WithAlpha(0.25);
                thin.LineWidth = 1;
            }
            // The average is taken over logarithms, so the line shows the geometric mean of the
            // seeds. Two seeds with 100 and 10,000 give (2 + 4) / 2 = 3, which the axis labels
            // 1,000 and not 5,050.
            Mean(money, mine, r => Log10(r.MoneyAfter), color, profiles[i] + " money", LinePattern.Solid);
            Mean(money, mine, r => Log10(r.Earned), color, profiles[i] + " earned", LinePattern.Dashed);
        }
        LogAxis(money);

        var gun = multiplot.GetPlot(1);
        Title(gun, "gun model at the end of the run", "gun model");
        Each(gun, rows, profiles, r => r.GunModel, "");

        var upgrades = multiplot.GetPlot(2);
        Title(upgrades, "upgrade levels bought (fire rate, range, MPH)", "level");
        for (int i = 0; i < profiles.Count; i++)
        {
            var color = ProfileColors[i % ProfileColors.Length];
            var mine = rows.Where(r => r.Profile == profiles[i]).ToList();
            Mean(upgrades, mine, r => r.FireRateLevel, color, profiles[i] + " fire rate", LinePattern.Solid);
            Mean(upgrades, mine, r => r.FireRangeLevel, color, profiles[i] + " range", LinePattern.Dashed);
            Mean(upgrades, mine, r => r.MphLevel, color, profiles[i] + " MPH", LinePattern.Dotted);
        }

        var lost = multiplot.GetPlot(3);
        Title(lost, "guns lost to the capsules (mean over seeds) and level-end bar fills", "guns");
        Each(lost, rows, profiles, r => r.GunsLost, " guns lost");
        for (int i = 0; i < profiles.Count; i++)
        {
            // One mark is drawn per row with a fill, so two seeds of a profile that fill the bar
            // at the same level share one spot. The height carries no measurement: it only
            // separates the profiles, the first at 3.2 and the second at 3.35.
            var fills = rows.Where(r => r.Profile == profiles[i] && r.BarFills > 0).ToList();
            if (fills.Count == 0)
                continue;
            var marks = lost.Add.ScatterPoints(fills.Select(r => (double)r.Level).ToArray(), fills.Select(_ => 3.2 + 0.15 * i).ToArray());
            marks.Color = ProfileColors[i % ProfileColors.Length];
            marks.MarkerShape = MarkerShape.FilledTriangleDown;
            marks.MarkerSize = 8;
            marks.LegendText = profiles[i] + " bar filled";
        }

        var cards = multiplot.GetPlot(4);
        Title(cards, "card levels (sum of the six cards)", "levels");
        Each(cards, rows, profiles, r => r.CardLevels, "");

        var board = multiplot.GetPlot(5);
        Title(board, "merge board: sum of the multipliers, and multipliers bought", "");
        for (int i = 0; i < profiles.Count; i++)
        {
            var color = ProfileColors[i % ProfileColors.Length];
            var mine = rows.Where(r => r.Profile == profiles[i]).ToList();
            Mean(board, mine, r => r.BoardSum, color, profiles[i] + " multiplier sum", LinePattern.Solid);
            Mean(board, mine, r => r.BuyLevel, color, profiles[i] + " bought", LinePattern.Dashed);
        }

        for (int i = 0; i < 6; i++)
        {
            var p = multiplot.GetPlot(i);
            p.XLabel("level");
            p.ShowLegend(Alignment.UpperLeft);
            p.Legend.FontSize = 11;
        }
        multiplot.SavePng(path, Width, Height);
    }

    private static void Title(Plot p, string title, string yLabel)
    {
        p.Title(title, size: 14);
        p.YLabel(yLabel);
    }

    /// <summary>
    /// Values below 1 are raised to 1, so zero or negative money is drawn at 0 and never becomes
    /// minus infinity or NaN. An amount of 0 therefore looks the same as 1.
    /// </summary>
    private static double Log10(long v) => Math.Log10(Math.Max(1, v));

    /// <summary>
    /// The axis itself stays linear, and only its labels are turned back into amounts: a tick at 3
    /// reads 1,000. It fits only a plot whose values have already gone through Log10.
    /// </summary>
    private static void LogAxis(Plot p)
    {
        var ticks = new ScottPlot.TickGenerators.NumericAutomatic
        {
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            LabelFormatter = y => Math.Pow(10, y).ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
        };
        p.Axes.Left.TickGenerator = ticks;
    }

    /// <summary>
    /// The suffix is appended to the profile's name in the legend, so an empty one leaves the bare
    /// name.
    /// </summary>
    private static void Each(Plot p, IReadOnlyList<BalanceRow> rows, List<string> profiles, Func<BalanceRow, double> value, string suffix)
    {
        for (int i = 0; i < profiles.Count; i++)
            Mean(p, rows.Where(r => r.Profile == profiles[i]).ToList(), value, ProfileColors[i % ProfileColors.Length], profiles[i] + suffix, LinePattern.Solid);
    }

    /// <summary>The mean over the seeds per level, as a line.</summary>
    private static void Mean(Plot p, List<BalanceRow> rows, Func<BalanceRow, double> value, Color color, string label, LinePattern pattern)
    {
        // Only the seeds that have a row for a level count in its mean. If four seeds play and one
        // stops at level 30, the points from 31 on are averages of three.
        var byLevel = rows.GroupBy(r => r.Level).OrderBy(g => g.Key).ToList();
        if (byLevel.Count == 0)
            return;
        var line = p.Add.ScatterLine(byLevel.Select(g => (double)g.Key).ToArray(), byLevel.Select(g => g.Average(value)).ToArray());
        line.Color = color;
        line.LineWidth = 2;
        line.LinePattern = pattern;
        line.LegendText = label;
    }
}

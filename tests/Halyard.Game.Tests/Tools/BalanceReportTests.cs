/*
 * Runs a small balance report on the built executable and checks the table, the chart and the
 * summary it leaves in the folder. The table is read back by column name, and its money and wheel
 * figures must add up within each row. The closing balance of a level must also be the opening
 * balance of the next, so the order of the rows matters.
 */
using System.Buffers.Binary;
using System.Globalization;
using Halyard.Game.Tests.EndToEnd;
using Halyard.Tools.Autoplay;
using Halyard.Tools.Balance;

namespace Halyard.Game.Tests.Tools;

/// <summary>A short balance report on the built executable: three levels, one seed, the good bot.</summary>
public class BalanceReportTests
{
    [Fact]
    public void A_short_report_writes_a_row_per_level_whose_money_adds_up_and_a_chart()
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            var (file, prefix) = GameProcess.Executable();
            var log = new StringWriter();
            var report = new BalanceReport(file, prefix, log) { Levels = 3, Seeds = 1, Profiles = new[] { BotProfile.Good } };
            var result = report.Run(dir);
            Assert.True(result.Completed, string.Join(Environment.NewLine, result.Failures) + Environment.NewLine + log);

            var lines = File.ReadAllLines(Path.Combine(dir, "balance.csv"));
            Assert.Equal(string.Join(',', BalanceRow.Columns), lines[0]);
            // One header line and three levels for the single seed and profile.
            Assert.Equal(4, lines.Length);
            var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
            // An unknown column name gives -1, and indexing the row with it then throws.
            int Col(string name) => Array.IndexOf(BalanceRow.Columns, name);
            long Num(string[] row, string name) => long.Parse(row[Col(name)], CultureInfo.InvariantCulture);
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                Assert.Equal(("good", 1L, i + 1L), (r[Col("profile")], Num(r, "seed"), Num(r, "level")));
                // Every change of the balance was put down to a source or a sink.
                Assert.Equal(Num(r, "money_after") - Num(r, "money_before"), Num(r, "earned_total") - Num(r, "spent_upgrades") - Num(r, "spent_buys"));
                Assert.Equal(Num(r, "earned_total"), Num(r, "earned_grinders") + Num(r, "earned_pickups") + Num(r, "earned_bonus"));
                Assert.True(Num(r, "earned_pickups") > 0, "no bill was picked up");
                Assert.Equal(Num(r, "wheels_collected"), Num(r, "wheels_ground") + Num(r, "wheels_tubed"));
                Assert.InRange(Num(r, "gun_model"), 1, 7);
                Assert.InRange(Num(r, "guns_lost"), 0, 3);
                // The nine multipliers are separated by spaces, so splitting the line at commas
                // leaves them in one field.
                Assert.Equal(9, r[Col("board_multipliers")].Split(' ').Length);
                if (i > 0)
                    Assert.Equal(Num(rows[i - 1], "money_after"), Num(r, "money_before"));
            }

            var png = File.ReadAllBytes(Path.Combine(dir, "balance.png"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
            // A PNG opens with its 8-byte signature, then the 4-byte length and 4-byte type of the
            // header chunk. The width therefore starts at byte 16 and the height at byte 20, both
            // big-endian.
            Assert.Equal(BalanceChart.Width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)));
            Assert.Equal(BalanceChart.Height, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)));
            Assert.True(png.Length > 30_000, $"the chart is only {png.Length} bytes");

            var summary = File.ReadAllText(Path.Combine(dir, "balance.md"));
            Assert.Contains("| target | good bot |", summary, StringComparison.Ordinal);
            Assert.Contains("earnings of a level at most 2.5", summary, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

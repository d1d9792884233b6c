/*
 * Turns a line of the bot's output into a typed row, and a row into a line of CSV. BalanceReport
 * passes each output line of a run to FromBotLine, keeps the rows that come back, and later writes
 * Columns as the header followed by ToCsv for each row. The totals are computed from the stored
 * fields on each read, so they follow any change to those fields. The chart and the targets work
 * on the same rows.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Halyard.Tools.Balance;

/// <summary>One level of one bot run: the money, where it came from and went, and what the player owned afterwards.</summary>
public sealed class BalanceRow
{
    public string Profile = "";
    public int Seed;
    public int Level;
    public string Result = "";
    public long MoneyBefore;
    public long MoneyAfter;
    public long EarnedGrinders;
    public long EarnedPickups;
    public long EarnedBonus;
    public long SpentUpgrades;
    public long SpentBuys;
    public int GunModel;
    public double EvolveCurrency;
    public int FireRateLevel;
    public int FireRangeLevel;
    public int MphLevel;
    public int UpgradesMaxed;
    public int CardFireRate;
    public int CardFireRange;
    public int CardRicochet;
    public int CardMph;
    public int CardDouble;
    public int CardTriple;
    /// <summary>
    /// Keeps the order of the report line's array; ToCsv writes it into a single cell, separated by
    /// spaces.
    /// </summary>
    public List<int> Board = new();
    public int BuyLevel;
    public int GunsLost;
    public int WheelsCollected;
    public int WheelsGround;
    public int WheelsTubed;
    public int BarFills;
    /// <summary>
    /// Null when the report line gives no number. It becomes an empty CSV cell, and BalanceTargets
    /// counts it as nothing being within reach.
    /// </summary>
    public double? CheapestNext;
    public double LevelSeconds;

    /// <summary>
    /// Added up here from its three sources and not read from the report line; the earnings chart
    /// and the growth and reach targets use it.
    /// </summary>
    public long Earned => EarnedGrinders + EarnedPickups + EarnedBonus;

    public long Spent => SpentUpgrades + SpentBuys;

    public int UpgradeLevels => FireRateLevel + FireRangeLevel + MphLevel;

    public int CardLevels => CardFireRate + CardFireRange + CardRicochet + CardMph + CardDouble + CardTriple;

    /// <summary>
    /// Zero for an empty board. Sum is checked, so a total beyond the int range throws an
    /// OverflowException.
    /// </summary>
    public int BoardSum => Board.Sum();

    /// <summary>
    /// The names stand in the same order as the cells in ToCsv, and only position links them. A
    /// column added, removed or moved here needs the same change there, or the values end up under
    /// the wrong headings.
    /// </summary>
    public static readonly string[] Columns =
    {
        "profile", "seed", "level", "result", "money_before", "money_after",
        "earned_grinders", "earned_pickups", "earned_bonus", "earned_total", "spent_upgrades", "spent_buys",
        "gun_model", "evolve_currency", "fire_rate_level", "fire_range_level", "mph_level", "upgrades_maxed",
        "card_fire_rate", "card_fire_range", "card_ricochet", "card_mph", "card_double", "card_triple",
        "board_multipliers", "board_sum", "buy_level", "guns_lost", "wheels_collected", "wheels_ground", "wheels_tubed",
        "bar_fills", "cheapest_next", "level_seconds",
    };

    /// <summary>
    /// Cells are joined without quoting, so Profile and Result must hold no comma, quote or line
    /// break. The board avoids commas by using spaces: 2, 4 and 8 become "2 4 8".
    /// </summary>
    public string ToCsv()
    {
        var c = CultureInfo.InvariantCulture;
        var cells = new object?[]
        {
            Profile, Seed, Level, Result, MoneyBefore, MoneyAfter,
            EarnedGrinders, EarnedPickups, EarnedBonus, Earned, SpentUpgrades, SpentBuys,
            GunModel, EvolveCurrency, FireRateLevel, FireRangeLevel, MphLevel, UpgradesMaxed,
            CardFireRate, CardFireRange, CardRicochet, CardMph, CardDouble, CardTriple,
            string.Join(' ', Board), BoardSum, BuyLevel, GunsLost, WheelsCollected, WheelsGround, WheelsTubed,
            BarFills, CheapestNext, LevelSeconds,
        };
        var sb = new StringBuilder();
        for (int i = 0; i < cells.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            // The order of the cases matters: a double is also IFormattable, so it has to be
            // caught first to get at most two decimals (12.5 stays 12.5, 3.0 becomes 3). Whole
            // numbers take the next case, strings the last. The invariant culture keeps a decimal
            // comma from splitting a cell.
            sb.Append(cells[i] switch
            {
                null => "",
                double d => d.ToString("0.##", c),
                IFormattable f => f.ToString(null, c),
                var o => o.ToString(),
            });
        }
        return sb.ToString();
    }

    /// <summary>Reads the bot's report line of a finished level; null for any other line.</summary>
    public static BalanceRow? FromBotLine(string line, int seed)
    {
        // The match is exact, so the line must begin with the level property, with no space before
        // it or after the brace. Other output is turned away here without being parsed.
        if (!line.StartsWith("{\"level\"", StringComparison.Ordinal))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            // A property that is missing or not a number reads as 0, so a row cannot tell an
            // absent figure from a real zero.
            long L(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64() : 0;
            double D(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0;
            // Reads a number one object deeper. If "upgrades" holds only MPH with 3, MphLevel is 3
            // and the other two upgrade levels are 0.
            int Sub(string obj, string name) =>
                r.TryGetProperty(obj, out var o) && o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;
            // Property names are matched by exact case and must agree with what the bot writes;
            // some differ from the field names, such as "ground", "tubed" and "gameSeconds". The
            // seed comes from the caller, not from the line.
            var row = new BalanceRow
            {
                Profile = r.TryGetProperty("profile", out var p) ? p.GetString() ?? "" : "",
                Seed = seed,
                Level = (int)L("level"),
                Result = r.TryGetProperty("result", out var res) ? res.GetString() ?? "" : "",
                MoneyBefore = L("moneyBefore"),
                MoneyAfter = L("moneyAfter"),
                EarnedGrinders = L("earnedGrinders"),
                EarnedPickups = L("earnedPickups"),
                EarnedBonus = L("earnedBonus"),
                SpentUpgrades = L("spentUpgrades"),
                SpentBuys = L("spentBuys"),
                GunModel = (int)L("gunModel"),
                EvolveCurrency = D("evolveCurrency"),
                FireRateLevel = Sub("upgrades", "Fire Rate"),
                FireRangeLevel = Sub("upgrades", "Fire Range"),
                MphLevel = Sub("upgrades", "MPH"),
                UpgradesMaxed = (int)L("upgradesMaxed"),
                CardFireRate = Sub("cards", "FireRate"),
                CardFireRange = Sub("cards", "FireRange"),
                CardRicochet = Sub("cards", "Ricochet"),
                CardMph = Sub("cards", "MPH"),
                CardDouble = Sub("cards", "DoubleShoot"),
                CardTriple = Sub("cards", "TripleShoot"),
                BuyLevel = (int)L("buyLevel"),
                GunsLost = (int)L("gunsLost"),
                WheelsCollected = (int)L("wheelsCollected"),
                WheelsGround = (int)L("ground"),
                WheelsTubed = (int)L("tubed"),
                BarFills = (int)L("barFills"),
                LevelSeconds = D("gameSeconds"),
            };
            // Read apart from the others so that a missing price stays null. As a 0 it would pass
            // for something free and meet the reach target.
            if (r.TryGetProperty("cheapestNext", out var cheap) && cheap.ValueKind == JsonValueKind.Number)
                row.CheapestNext = cheap.GetDouble();
            // An entry that is not a number is kept as 0, which preserves the positions and leaves
            // BoardSum unchanged.
            if (r.TryGetProperty("board", out var b) && b.ValueKind == JsonValueKind.Array)
                foreach (var v in b.EnumerateArray())
                    row.Board.Add(v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0);
            return row;
        }
        catch (JsonException)
        {
            // A line that starts like a report but is not valid JSON, such as one cut short, is
            // treated like any other output, and the caller skips it.
            return null;
        }
    }
}

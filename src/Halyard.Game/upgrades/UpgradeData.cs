using System.Globalization;
using Halyard.Engine;

namespace Halyard.Tools.UpgradeSystem;

/// <summary>An upgrade: its name, icons, and per level a price and a value; prices and values can be replaced remotely.</summary>
public sealed class UpgradeData : DataAsset
{
    public sealed class UpgradeLevel
    {
        public int Price;
        public float Value;
    }

    public Sprite? Icon;
    public string UpgradeName = "NAME_OF_UPGRADE";
    public string pricesRemoteKey = "REMOTE_PRICE";
    public string valuesRemoteKey = "REMOTE_VALUES";
    public Sprite? grayIcon;
    [SkipUnreadableItems]
    public UpgradeLevel[] defaultUpgradeData = Array.Empty<UpgradeLevel>();

    /// <summary>The most entries a remote list may give; a longer one is cut to these, with a warning.</summary>
    public const int MaxRemoteEntries = 100;

    /// <summary>A remote value may be at most this many times the largest value of the default table.</summary>
    public const float MaxRemoteFactor = 10f;

    /// <summary>
    /// Levels past the table (the default's, or a remote list's): each further level costs
    /// <see cref="priceGrowth"/> times the one before (see <see cref="PriceRule"/>) and adds
    /// <see cref="valueStep"/> to the value, up to <see cref="maxLevels"/> levels in all. A growth of 0
    /// ends the upgrade with the table.
    /// </summary>
    public float priceGrowth;
    public float valueStep;
    public int maxLevels;

    /// <summary>Levels that can be bought: the table's rows, continued by the rule up to the ceiling.</summary>
    public int LevelCount => priceGrowth > 0f ? Math.Max(defaultUpgradeData.Length, maxLevels) : defaultUpgradeData.Length;

    /// <summary>Where the remote lists come from (the game hands the asset its service).</summary>
    public RemoteConfig? Remote { get; set; }

    public Log? Log { get; set; }

    public List<int> PricesPerLevel
    {
        get
        {
            var table = ParseRemote(pricesRemoteKey, ParsePrice) ?? defaultUpgradeData.Select(l => l.Price).ToList();
            if (table.Count >= LevelCount)
                return table;
            return PriceRule.Continue(table.Select(p => (double)p).ToList(), LevelCount, priceGrowth)
                .Select(p => (int)Math.Min(int.MaxValue, p)).ToList();
        }
    }

    public List<float> ValuesPerLevel
    {
        get
        {
            var table = BoundValues(ParseRemote(valuesRemoteKey, ParseValue)) ?? defaultUpgradeData.Select(l => l.Value).ToList();
            // Past the table every level adds the step to the last value.
            float last = table.Count > 0 ? table[^1] : 1f;
            for (int i = table.Count, k = 1; i < LevelCount; i++, k++)
                table.Add(MathF.Round(last + valueStep * k, 4));
            return table;
        }
    }

    /// <summary>The largest value a remote list may give: past it the stored upgrade could not be used, and would be paid for and lost.</summary>
    public float MaxRemoteValue => MaxRemoteFactor * Math.Max(1f, LargestDefaultValue);

    // The table's largest value, or the last its rule reaches past it.
    private float LargestDefaultValue
    {
        get
        {
            if (defaultUpgradeData.Length == 0)
                return 1f;
            float table = defaultUpgradeData.Max(l => l.Value);
            float ruled = defaultUpgradeData[^1].Value + valueStep * (LevelCount - defaultUpgradeData.Length);
            return Math.Max(table, ruled);
        }
    }

    private List<float>? BoundValues(List<float>? list)
    {
        if (list == null)
            return null;
        float max = MaxRemoteValue;
        int bad = list.FindIndex(v => v > max);
        if (bad < 0)
            return list;
        Report(valuesRemoteKey, "past " + list[bad].ToString(CultureInfo.InvariantCulture), string.Format(CultureInfo.InvariantCulture,
            "Remote list \"{0}\" gives {1} for level {2} of \"{3}\", past {4} ({5} times its largest default value); using the default table.",
            valuesRemoteKey, list[bad], bad + 1, UpgradeName, max, MaxRemoteFactor));
        return null;
    }

    // Remote texts already reported as unusable, so that a list read at every press is logged once.
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    // A negative price would pay the player for an upgrade, a negative value would turn the upgrade against them.
    private static int ParsePrice(string s)
    {
        int v = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return v >= 0 ? v : throw new FormatException($"{s} is a negative price");
    }

    private static float ParseValue(string s)
    {
        float v = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(v) && v >= 0f ? v : throw new FormatException($"{s} is not a finite number of 0 or more");
    }

    /// <summary>The default table: a negative price or a value that is not a number of 0 or more is replaced.</summary>
    protected override void CheckValues(ValueCheck check)
    {
        for (int i = 0; i < defaultUpgradeData.Length; i++)
        {
            var level = defaultUpgradeData[i];
            string at = $"{nameof(defaultUpgradeData)}[{i}].";
            level.Price = check.Whole(level.Price, at + nameof(level.Price), 0, int.MaxValue);
            level.Value = check.Number(level.Value, at + nameof(level.Value), i > 0 ? defaultUpgradeData[i - 1].Value : 1f, 0f, 1e9f);
        }
        priceGrowth = check.Number(priceGrowth, nameof(priceGrowth), 0f, 0f, 100f);
        valueStep = check.Number(valueStep, nameof(valueStep), 0f, 0f, 1e6f);
        maxLevels = check.Whole(maxLevels, nameof(maxLevels), 0, 1000);
    }

    // The remote list is values separated by asterisks; anything missing or unparsable falls back to the defaults.
    private List<T>? ParseRemote<T>(string key, Func<string, T> parse)
    {
        if (Remote == null || !Remote.TryGetString(key, out var text))
            return null;
        var list = new List<T>();
        int entries = 0;
        try
        {
            foreach (var range in text.AsSpan().Split('*'))
            {
                if (++entries > MaxRemoteEntries)
                    continue;
                list.Add(parse(text[range]));
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Report(key, text, $"Remote list \"{key}\" = \"{LogText.Excerpt(text)}\" does not parse ({LogText.Excerpt(e.Message)}); using the default table of \"{UpgradeName}\".");
            return null;
        }
        if (entries > MaxRemoteEntries)
            Report(key, text, $"Remote list \"{key}\" has {entries} entries, past the limit of {MaxRemoteEntries}; the first {MaxRemoteEntries} are used for \"{UpgradeName}\".");
        if (list.Count < defaultUpgradeData.Length)
        {
            // Shorter than the default table, it could not price every level: keep the defaults.
            Report(key, text, $"Remote list \"{key}\" has {list.Count} entries for {defaultUpgradeData.Length} levels of \"{UpgradeName}\"; using the default table.");
            return null;
        }
        return list;
    }

    private void Report(string key, string text, string message)
    {
        if (reported.Add(key + "\n" + text))
            Log?.Warning(message);
    }
}

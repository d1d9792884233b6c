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
    public UpgradeLevel[] defaultUpgradeData = Array.Empty<UpgradeLevel>();

    /// <summary>Where the remote lists come from (the game hands the asset its service).</summary>
    public RemoteConfig? Remote { get; set; }

    public Log? Log { get; set; }

    public List<int> PricesPerLevel =>
        ParseRemote(pricesRemoteKey, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture))
        ?? defaultUpgradeData.Select(l => l.Price).ToList();

    public List<float> ValuesPerLevel =>
        ParseRemote(valuesRemoteKey, s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture))
        ?? defaultUpgradeData.Select(l => l.Value).ToList();

    // The remote list is values separated by asterisks; anything missing or unparsable falls back to the defaults.
    private List<T>? ParseRemote<T>(string key, Func<string, T> parse)
    {
        if (Remote == null || !Remote.TryGetString(key, out var text) || text == null)
            return null;
        var list = new List<T>();
        try
        {
            foreach (var piece in text.Split('*'))
                list.Add(parse(piece));
        }
        catch (FormatException)
        {
            return null;
        }
        catch (OverflowException)
        {
            return null;
        }
        if (list.Count < defaultUpgradeData.Length)
        {
            // Shorter than the default table, it could not price every level: keep the defaults.
            Log?.Warning($"Remote list \"{key}\" has {list.Count} entries for {defaultUpgradeData.Length} levels; using the defaults.");
            return null;
        }
        return list;
    }
}

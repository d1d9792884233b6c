using System.Globalization;
using Halyard.Engine;

namespace Halyard.Tools.Autoplay;

/// <summary>
/// The progress a data folder holds, read the way the game reads it at launch (through the preference
/// store, from a copy, so the folder itself is never touched), with the checks a crash must not break.
/// </summary>
public sealed class SavedProgress
{
    private static readonly string[] CardTypes = Enum.GetNames<CardController.CardType>();

    private SavedProgress(PreferenceStore store, bool exists, bool damaged, List<string> log)
    {
        Store = store;
        Exists = exists;
        Damaged = damaged;
        LoadLog = log;
    }

    /// <summary>The store as a launch would load it.</summary>
    public PreferenceStore Store { get; }

    public bool Exists { get; }

    /// <summary>True when the launch would have found the file unreadable (and kept it aside).</summary>
    public bool Damaged { get; }

    /// <summary>Warning and error lines the load wrote.</summary>
    public List<string> LoadLog { get; }

    public int LastLevel => Store.GetInt("LastLevel");

    public int Money => Store.GetInt("Money");

    public bool TutorialFinished => Store.GetInt("TutorialFinished") == 1;

    public static SavedProgress Read(string dataDir)
    {
        string file = Path.Combine(dataDir, PreferenceStore.FileName);
        string copy = Path.Combine(Path.GetTempPath(), "halyard-saved-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        try
        {
            bool exists = File.Exists(file);
            if (exists)
                File.Copy(file, Path.Combine(copy, PreferenceStore.FileName));
            var log = new Log { Output = null };
            var lines = new List<string>();
            log.Written += e =>
            {
                if (e.Level != LogLevel.Info)
                    lines.Add(e.Message);
            };
            var store = new PreferenceStore(copy, log);
            return new SavedProgress(store, exists, store.DamagedCopyPath != null, lines);
        }
        finally
        {
            try
            {
                Directory.Delete(copy, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Whole-number progress keys that only ever grow: levels, purchases, card and upgrade levels, the tutorial flag.</summary>
    public IEnumerable<(string Key, double Value)> Growing()
    {
        yield return ("LastLevel", LastLevel);
        yield return ("TutorialFinished", Store.GetInt("TutorialFinished"));
        yield return ("BuyButton", Store.GetInt("BuyButton"));
        yield return ("HighScore", Store.GetFloat("HighScore"));
        foreach (var card in CardTypes)
            yield return ("Card_" + card, Store.GetFloat("Card_" + card));
        foreach (var key in Store.Keys.Where(k => k.EndsWith("_Level", StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal))
            yield return (key, Store.GetInt(key));
    }

    /// <summary>What is wrong with the progress on its own: negative balances, levels, slots, purchases or cards.</summary>
    public List<string> Inconsistencies()
    {
        var problems = new List<string>();
        void NotNegative(string key, double value)
        {
            if (value < 0 || double.IsNaN(value))
                problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} is {1}", key, value));
        }
        NotNegative("Money", Money);
        NotNegative("LastLevel", LastLevel);
        NotNegative("BuyButton", Store.GetInt("BuyButton"));
        foreach (var key in Store.Keys.Where(k => k.StartsWith("MultiplierSlot", StringComparison.Ordinal)))
            NotNegative(key, Store.GetInt(key));
        foreach (var card in CardTypes)
        {
            NotNegative("Card_" + card, Store.GetFloat("Card_" + card));
            NotNegative("CardFillAmount_" + card, Store.GetFloat("CardFillAmount_" + card, 1f));
        }
        foreach (var key in Store.Keys.Where(k => k.EndsWith("_Level", StringComparison.Ordinal)))
            NotNegative(key, Store.GetInt(key));
        int tutorial = Store.GetInt("TutorialFinished");
        if (tutorial is not (0 or 1))
            problems.Add($"TutorialFinished is {tutorial}");
        return problems;
    }

    /// <summary>What went backwards since an earlier reading of the same folder.</summary>
    public List<string> Regressions(SavedProgress earlier)
    {
        var before = earlier.Growing().ToDictionary(g => g.Key, g => g.Value, StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var (key, value) in Growing())
            if (before.TryGetValue(key, out double old) && value < old)
                problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} went back from {1} to {2}", key, old, value));
        foreach (var key in before.Keys.Where(k => k.EndsWith("_Level", StringComparison.Ordinal)))
            if (!Store.HasKey(key))
                problems.Add($"{key} was lost");
        return problems;
    }
}

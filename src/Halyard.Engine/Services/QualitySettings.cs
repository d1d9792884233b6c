namespace Halyard.Engine;

/// <summary>
/// The rendering quality levels: 0 "Normal" and 1 "HD". The game selects one; the window host
/// listens to <see cref="Changed"/> and applies what a level means for drawing.
/// </summary>
public sealed class QualitySettings
{
    private static readonly string[] LevelNames = ["Normal", "HD"];
    private readonly Log? log;

    public QualitySettings(Log? log = null)
    {
        this.log = log;
    }

    public IReadOnlyList<string> Names => LevelNames;

    public int Level { get; private set; }

    public string LevelName => LevelNames[Level];

    /// <summary>Raised after the level changed, with the new level and whether expensive changes are to be applied now.</summary>
    public event Action<int, bool>? Changed;

    /// <summary>Selects a level; one outside 0 … 1 is clamped with a warning.</summary>
    public void SetLevel(int level, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(level, 0, LevelNames.Length - 1);
        if (clamped != level)
            log?.Warning($"Quality level {level} does not exist; using {clamped} (\"{LevelNames[clamped]}\").");
        if (clamped == Level)
            return;
        Level = clamped;
        Changed?.Invoke(clamped, applyExpensiveChanges);
    }
}

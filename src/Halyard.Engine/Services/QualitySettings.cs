namespace Halyard.Engine;

/// <summary>
/// The drawing quality: level 0 "Normal" and level 1 "HD" (the window host then renders the world at a
/// higher resolution and loads its fonts larger). A runtime service: settings code sets the level, the
/// host listens to <see cref="Changed"/> and applies it at the start of the next frame.
/// </summary>
public sealed class QualitySettings
{
    public const int Normal = 0;
    public const int HD = 1;
    public const int MaxLevel = HD;

    private static readonly string[] LevelNames = ["Normal", "HD"];
    private readonly Log? log;
    private int level;

    public QualitySettings(Log? log = null)
    {
        this.log = log;
    }

    public IReadOnlyList<string> Names => LevelNames;

    public string LevelName => LevelNames[level];

    public bool IsHD => level >= HD;

    /// <summary>The level; one outside 0 … 1 is clamped with a warning; a change raises <see cref="Changed"/>.</summary>
    public int Level
    {
        get => level;
        set => SetLevel(value);
    }

    /// <summary>Raised with the new level after it changed.</summary>
    public event Action<int>? Changed;

    /// <summary>Selects a level. Expensive changes (a new render target) are applied by the host at the next frame either way.</summary>
    public void SetLevel(int value, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        int clamped = Math.Clamp(value, Normal, MaxLevel);
        if (clamped != value)
            log?.Warning($"Quality level {value} does not exist; using {clamped} (\"{LevelNames[clamped]}\").");
        if (clamped == level)
            return;
        level = clamped;
        Changed?.Invoke(clamped);
    }

    /// <summary>The runtime's quality settings, registered on first use.</summary>
    public static QualitySettings For(Runtime runtime)
    {
        var q = runtime.GetService<QualitySettings>();
        if (q == null)
        {
            q = new QualitySettings(runtime.Log);
            runtime.SetService(q);
        }
        return q;
    }
}

namespace Halyard.Main;

/// <summary>The level source chosen on the command line (--generated-levels), a runtime service; it wins over the remote "LevelSource".</summary>
public sealed class LevelSourceSetting
{
    public const string Loop = "Loop";

    public const string Generated = "Generated";

    public LevelSourceSetting(string source)
    {
        Source = source;
    }

    public string Source { get; }
}

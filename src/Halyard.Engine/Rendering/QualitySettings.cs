namespace Halyard.Engine;

/// <summary>
/// The drawing quality the player chose: level 0 is normal, level 1 "HD" (the window host then
/// renders the world at a higher resolution and loads its fonts larger). A runtime service: the
/// settings code sets <see cref="Level"/>, the host listens to <see cref="Changed"/>.
/// </summary>
public sealed class QualitySettings
{
    public const int Normal = 0;
    public const int HD = 1;
    public const int MaxLevel = HD;

    private int level;

    /// <summary>The level, clamped to 0..<see cref="MaxLevel"/>; a change raises <see cref="Changed"/>.</summary>
    public int Level
    {
        get => level;
        set
        {
            int v = Math.Clamp(value, Normal, MaxLevel);
            if (v == level)
                return;
            level = v;
            Changed?.Invoke(v);
        }
    }

    public bool IsHD => level >= HD;

    /// <summary>Raised with the new level after it changed.</summary>
    public event Action<int>? Changed;

    /// <summary>The runtime's quality settings, registered on first use.</summary>
    public static QualitySettings For(Runtime runtime)
    {
        var q = runtime.GetService<QualitySettings>();
        if (q == null)
        {
            q = new QualitySettings();
            runtime.SetService(q);
        }
        return q;
    }
}

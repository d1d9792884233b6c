namespace Halyard.Engine;

/// <summary>What a <see cref="HapticsEffect"/> does to the haptics output.</summary>
public enum HapticsAction
{
    /// <summary>A short vibration (only while haptics are enabled).</summary>
    Vibrate,

    /// <summary>Switches the global haptics flag on.</summary>
    Enable,

    /// <summary>Switches the global haptics flag off.</summary>
    Disable,
}

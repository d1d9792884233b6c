namespace Halyard.Engine;

/// <summary>A device that can vibrate; a phone host provides one, the desktop has none.</summary>
public interface IHapticsDevice
{
    void Vibrate();
}

/// <summary>
/// The haptics output with its global enable flag (the "Vibration" setting switches it). Feedback
/// players call <see cref="Vibrate"/>; while disabled nothing happens. Vibrations are counted so
/// tests and headless runs can see them.
/// </summary>
public sealed class Haptics
{
    public bool Enabled { get; set; } = true;

    /// <summary>The real device, when the host has one.</summary>
    public IHapticsDevice? Device { get; set; }

    /// <summary>Vibrations played while enabled.</summary>
    public int VibrateCount { get; private set; }

    public void Vibrate()
    {
        if (!Enabled)
            return;
        VibrateCount++;
        Device?.Vibrate();
    }
}

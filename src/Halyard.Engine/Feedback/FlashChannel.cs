namespace Halyard.Engine;

/// <summary>Which material colour a <see cref="ColorFlashEffect"/> flashes.</summary>
public enum FlashChannel
{
    /// <summary>"_EmissionColor": the surface glows and keeps its own colour underneath.</summary>
    Emission,

    /// <summary>"_BaseColor": the surface colour itself changes.</summary>
    BaseColor,
}

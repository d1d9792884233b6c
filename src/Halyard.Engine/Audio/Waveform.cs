namespace Halyard.Engine;

/// <summary>The oscillators of the <see cref="Synth"/>.</summary>
public enum Waveform
{
    Sine,

    /// <summary>A pulse wave; <see cref="Tone.Duty"/> sets its width (0.5 is a square, smaller is thinner and buzzier).</summary>
    Square,

    Triangle,

    Saw,

    /// <summary>White noise resampled at the tone's frequency: low frequencies rumble, high ones hiss.</summary>
    Noise,
}

namespace Halyard.Engine;

/// <summary>
/// One voice of a synthesized sound: an oscillator whose pitch sweeps from <see cref="Frequency"/> to
/// <see cref="EndFrequency"/>, shaped by a short attack and a fading decay, optionally with vibrato
/// and a low-pass filter, starting <see cref="Start"/> seconds into the clip.
/// </summary>
public sealed class Tone
{
    public Waveform Wave { get; set; } = Waveform.Square;

    /// <summary>Start pitch in hertz.</summary>
    public float Frequency { get; set; } = 440f;

    /// <summary>End pitch in hertz (an exponential sweep); empty holds the start pitch.</summary>
    public float? EndFrequency { get; set; }

    /// <summary>Seconds from the start of the clip to the start of this tone.</summary>
    public float Start { get; set; }

    public float Duration { get; set; } = 0.1f;

    /// <summary>Seconds to rise to full volume.</summary>
    public float Attack { get; set; } = 0.004f;

    /// <summary>Shape of the fade after the attack: 1 fades linearly, higher values fall off faster (plucked, percussive).</summary>
    public float Decay { get; set; } = 2f;

    /// <summary>Peak amplitude, 0 to 1.</summary>
    public float Volume { get; set; } = 0.5f;

    /// <summary>Pulse width of the square wave, 0 to 1.</summary>
    public float Duty { get; set; } = 0.5f;

    /// <summary>Vibrato speed in hertz (0: none).</summary>
    public float VibratoRate { get; set; }

    /// <summary>Vibrato depth as a fraction of the pitch.</summary>
    public float VibratoDepth { get; set; }

    /// <summary>Cut-off of a gentle low-pass filter in hertz (0: none); softens noise and square waves.</summary>
    public float LowPass { get; set; }

    public Tone()
    {
    }

    public Tone(Waveform wave, float frequency, float duration, float volume = 0.5f, float start = 0f, float? endFrequency = null)
    {
        Wave = wave;
        Frequency = frequency;
        Duration = duration;
        Volume = volume;
        Start = start;
        EndFrequency = endFrequency;
    }
}

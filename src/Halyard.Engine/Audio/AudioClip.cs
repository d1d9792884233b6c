namespace Halyard.Engine;

/// <summary>A short sound as mono float samples (−1 to 1) at a sample rate; made in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;
}

/// <summary>Plays sounds; the window host provides one, headless runs use <see cref="SilentAudio"/>.</summary>
public interface IAudioOutput
{
    /// <summary>Global listener volume, 0 to 1.</summary>
    float MasterVolume { get; set; }

    void Play(AudioClip clip, float volume = 1f, float pitch = 1f);
}

/// <summary>An audio output that only counts what it was asked to play (headless runs and tests).</summary>
public sealed class SilentAudio : IAudioOutput
{
    public float MasterVolume { get; set; } = 1f;

    public int PlayCount { get; private set; }

    public AudioClip? LastClip { get; private set; }

    public void Play(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        PlayCount++;
        LastClip = clip;
    }
}

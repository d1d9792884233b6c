namespace Halyard.Engine;

/// <summary>An audio output that only counts what it was asked to play (headless runs, tests, machines without a sound device).</summary>
public sealed class SilentAudio : IAudioOutput
{
    public float MasterVolume { get; set; } = 1f;

    public int PlayCount { get; private set; }

    public AudioClip? LastClip { get; private set; }

    public float LastVolume { get; private set; }

    public float LastPitch { get; private set; }

    public void Play(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        PlayCount++;
        LastClip = clip;
        LastVolume = volume;
        LastPitch = pitch;
    }
}

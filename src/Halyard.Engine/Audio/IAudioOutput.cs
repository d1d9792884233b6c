namespace Halyard.Engine;

/// <summary>Plays sounds; the window host provides one, headless runs use <see cref="SilentAudio"/>.</summary>
public interface IAudioOutput
{
    /// <summary>Global listener volume, 0 to 1 (the game's sound setting sets 0 or 1); every play is multiplied by it.</summary>
    float MasterVolume { get; set; }

    /// <summary>Plays a clip once; overlapping plays of the same clip are allowed. Volume 0 to 1, pitch 1 is the clip's own.</summary>
    void Play(AudioClip clip, float volume = 1f, float pitch = 1f);
}

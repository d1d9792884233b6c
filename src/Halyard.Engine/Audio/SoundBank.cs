namespace Halyard.Engine;

/// <summary>
/// Sounds by name, for templates to reference ("Coin", "Shot" ...). A game registers its bank on the
/// runtime as a service; sound effects that name a sound look it up there.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => clips.Keys;

    public int Count => clips.Count;

    public bool Contains(string name) => clips.ContainsKey(name);

    /// <summary>The clip of that name, or null when the bank has none.</summary>
    public AudioClip? Get(string? name) => name != null && clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Adds or replaces a clip under its name.</summary>
    public SoundBank Register(AudioClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }
}

/*
 * Keeps audio clips in a dictionary under their names and builds the game's own set from code. The
 * first read of Game makes GameBank run CreateGameSounds, which walks SoundNames.All, takes the
 * tones for the name from Recipe, has Synth.Render turn them into a clip and stores it through
 * Register. Later reads get the finished bank, so the rendering cost falls on the first caller. A
 * bank made with the constructor starts empty and is filled by Register calls.
 */
namespace Halyard.Engine;

/// <summary>
/// Sounds by name, for templates to reference ("Coin", "Shot" ...). <see cref="Game"/> holds the
/// game's own sounds, synthesized in code on first use and shared read-only; a runtime may register
/// a bank of its own as a service, which sound effects then prefer.
/// </summary>
public sealed class SoundBank
{
    /// <summary>
    /// Lazy runs the factory once even when threads race for the first read; the others wait for
    /// it. Callers then share one instance, so a Register on it changes what the others get.
    /// </summary>
    private static readonly Lazy<SoundBank> GameBank = new(CreateGameSounds);

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    /// <summary>The game's sounds (see <see cref="SoundNames"/>), each under half a second.</summary>
    public static SoundBank Game => GameBank.Value;

    /// <summary>
    /// A live view of the keys, not a copy: registering a new name while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IEnumerable<string> Names => clips.Keys;

    public int Count => clips.Count;

    /// <summary>
    /// Null makes the dictionary throw here, whereas Get answers null with null.
    /// </summary>
    public bool Contains(string name) => clips.ContainsKey(name);

    /// <summary>The clip of that name, or null when the bank has none.</summary>
    public AudioClip? Get(string? name) => name != null && clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Adds or replaces a clip under its name.</summary>
    public SoundBank Register(AudioClip clip)
    {
        // The indexer overwrites where Dictionary.Add would throw, so the last clip under a name
        // wins and Count does not grow.
        clips[clip.Name] = clip;
        return this;
    }

    /// <summary>A new bank with every game sound rendered.</summary>
    public static SoundBank CreateGameSounds()
    {
        var bank = new SoundBank();
        // The name also seeds the noise, so renaming a sound changes the samples of one that has
        // noise tones.
        foreach (var name in SoundNames.All)
            bank.Register(Synth.Render(name, Recipe(name)));
        return bank;
    }

    /// <summary>
    /// Start is the fifth positional argument, so T(Waveform.Triangle, E6, 0.1f, 0.45f, 0.07f)
    /// begins 0.07 s into the clip. Attack and vibrato are not parameters: a tone made here keeps
    /// Tone's 0.004 s attack, and recipes that need other values construct Tone directly.
    /// </summary>
    private static Tone T(Waveform w, float f, float dur, float vol, float start = 0f, float? to = null, float decay = 2f, float duty = 0.5f, float lowPass = 0f) =>
        new(w, f, dur, vol, start, to) { Decay = decay, Duty = duty, LowPass = lowPass };

    // Notes in hertz for the tunes below.
    private const float G4 = 392f, C5 = 523.25f, E5 = 659.25f, Gs5 = 830.61f, G5 = 783.99f, B5 = 987.77f, C6 = 1046.5f, E6 = 1318.5f, G6 = 1568f;

    /// <summary>
    /// Tones overlap or follow one another by their start times, and the clip lasts until the
    /// latest end: GateChimeUp starts notes at 0, 0.07 and 0.14 s, and the last one, 0.24 s long,
    /// ends the clip at 0.38 s. The longest recipe is WinFanfare, at 0.24 + 0.24 = 0.48 s. A name
    /// with no arm gets no tones, which Synth renders as a clip of zero samples without an error.
    /// </summary>
    private static Tone[] Recipe(string name) => name switch
    {
        // Quiet, because guns repeat it many times a second: a short falling blip.
        SoundNames.Shot => new[] { T(Waveform.Square, 1250f, 0.07f, 0.22f, to: 480f, decay: 1.6f, duty: 0.25f, lowPass: 5000f), T(Waveform.Noise, 7000f, 0.015f, 0.08f) },
        SoundNames.HitTick => new[] { T(Waveform.Triangle, 2200f, 0.04f, 0.45f, to: 1300f, decay: 3f), T(Waveform.Noise, 9000f, 0.02f, 0.18f, decay: 3f) },
        SoundNames.GateChimeUp => new[]
        {
            T(Waveform.Triangle, C6, 0.1f, 0.45f), T(Waveform.Triangle, E6, 0.1f, 0.45f, 0.07f), T(Waveform.Triangle, G6, 0.24f, 0.5f, 0.14f, decay: 1.5f),
            T(Waveform.Sine, 2f * G6, 0.2f, 0.12f, 0.14f),
        },
        SoundNames.GateChimeDown => new[]
        {
            T(Waveform.Square, G5, 0.1f, 0.22f, lowPass: 2500f), T(Waveform.Square, E5, 0.1f, 0.22f, 0.08f, lowPass: 2500f),
            T(Waveform.Square, C5, 0.24f, 0.24f, 0.16f, to: C5 * 0.94f, decay: 1.5f, lowPass: 2000f),
        },
        SoundNames.ObstacleThud => new[] { T(Waveform.Sine, 170f, 0.3f, 0.9f, to: 45f, decay: 2.5f), T(Waveform.Noise, 900f, 0.09f, 0.55f, decay: 3f, lowPass: 700f) },
        SoundNames.CapsuleBreak => new[]
        {
            T(Waveform.Noise, 11000f, 0.34f, 0.5f, decay: 2.2f, lowPass: 3500f), T(Waveform.Square, 620f, 0.2f, 0.2f, to: 90f, duty: 0.3f, lowPass: 3000f),
            T(Waveform.Triangle, 1900f, 0.12f, 0.25f, 0.03f, to: 2600f, decay: 2.5f), T(Waveform.Triangle, 2500f, 0.1f, 0.18f, 0.1f, to: 3100f, decay: 2.5f),
        },
        SoundNames.PlankCrack => new[]
        {
            T(Waveform.Noise, 9000f, 0.07f, 0.6f, decay: 4f), T(Waveform.Triangle, 330f, 0.14f, 0.5f, to: 140f, decay: 2.5f),
            T(Waveform.Noise, 5000f, 0.06f, 0.35f, 0.06f, decay: 4f, lowPass: 4000f),
        },
        SoundNames.Coin => new[] { T(Waveform.Square, B5, 0.075f, 0.25f, decay: 0.5f, lowPass: 6000f), T(Waveform.Square, E6, 0.3f, 0.25f, 0.075f, decay: 1.8f, lowPass: 6000f) },
        SoundNames.GrinderBuzz => new[]
        {
            new Tone(Waveform.Saw, 95f, 0.42f, 0.4f, 0f, 78f) { Decay = 0.7f, VibratoRate = 28f, VibratoDepth = 0.08f, LowPass = 2200f, Attack = 0.01f },
            T(Waveform.Noise, 1400f, 0.42f, 0.3f, decay: 0.8f, lowPass: 1500f), T(Waveform.Square, 190f, 0.42f, 0.12f, decay: 0.8f, duty: 0.15f, lowPass: 1800f),
        },
        SoundNames.MergeChime => new[]
        {
            T(Waveform.Sine, E5, 0.22f, 0.4f), T(Waveform.Sine, Gs5, 0.22f, 0.4f, 0.06f), T(Waveform.Sine, B5, 0.22f, 0.4f, 0.12f),
            T(Waveform.Sine, E6, 0.27f, 0.45f, 0.18f, decay: 1.5f), T(Waveform.Triangle, 2f * E6, 0.2f, 0.1f, 0.18f),
        },
        SoundNames.CardLevelUp => new[]
        {
            T(Waveform.Square, C5, 0.08f, 0.22f, duty: 0.25f, lowPass: 5000f), T(Waveform.Square, E5, 0.08f, 0.22f, 0.07f, duty: 0.25f, lowPass: 5000f),
            T(Waveform.Square, G5, 0.08f, 0.22f, 0.14f, duty: 0.25f, lowPass: 5000f), T(Waveform.Square, C6, 0.24f, 0.24f, 0.21f, decay: 1.4f, duty: 0.25f, lowPass: 5000f),
            T(Waveform.Sine, 500f, 0.3f, 0.15f, 0.1f, to: 1500f, decay: 1f),
        },
        SoundNames.WinFanfare => new[]
        {
            T(Waveform.Square, G4, 0.08f, 0.22f, decay: 0.6f, lowPass: 4000f), T(Waveform.Square, C5, 0.08f, 0.22f, 0.08f, decay: 0.6f, lowPass: 4000f),
            T(Waveform.Square, E5, 0.08f, 0.22f, 0.16f, decay: 0.6f, lowPass: 4000f), T(Waveform.Square, G5, 0.24f, 0.26f, 0.24f, decay: 1.2f, lowPass: 4000f),
            T(Waveform.Triangle, C5 / 2f, 0.24f, 0.35f, 0.24f, decay: 1.2f), T(Waveform.Triangle, G6, 0.18f, 0.08f, 0.24f),
        },
        SoundNames.Lose => new[]
        {
            new Tone(Waveform.Saw, G4, 0.46f, 0.3f, 0f, G4 / 2f) { Decay = 1f, VibratoRate = 6f, VibratoDepth = 0.03f, LowPass = 1800f },
            T(Waveform.Square, 311f, 0.46f, 0.14f, to: 155f, decay: 1f, lowPass: 1500f),
        },
        SoundNames.ButtonClick => new[] { T(Waveform.Sine, 1500f, 0.035f, 0.5f, to: 900f, decay: 3f), T(Waveform.Noise, 8000f, 0.008f, 0.15f) },
        // "Not now": two short low blips, the second lower.
        SoundNames.Refuse => new[] { T(Waveform.Square, 233f, 0.07f, 0.3f, decay: 1.5f, duty: 0.4f, lowPass: 1400f), T(Waveform.Square, 175f, 0.13f, 0.3f, 0.08f, decay: 1.8f, duty: 0.4f, lowPass: 1200f) },
        _ => Array.Empty<Tone>(),
    };
}

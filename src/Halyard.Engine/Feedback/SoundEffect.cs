namespace Halyard.Engine;

/// <summary>
/// Plays a sound through the runtime's <see cref="IAudioOutput"/> (none registered: silent). The clip is
/// <see cref="Clip"/>, or the sound of the <see cref="SoundBank"/> named <see cref="Sound"/>. Each play
/// varies the pitch a little so repeats do not grate. While the output's master volume is 0 (sound
/// switched off) nothing is sent to it at all, so muted sounds take no voices.
/// </summary>
public sealed class SoundEffect : FeedbackEffect
{
    private AudioClip? resolved;

    public AudioClip? Clip { get; set; }

    /// <summary>Name of a sound in the runtime's <see cref="SoundBank"/> service; used when <see cref="Clip"/> is empty.</summary>
    public string? Sound { get; set; }

    /// <summary>0 to 1; multiplied by the intensity and capped at 1.</summary>
    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    /// <summary>The pitch of each play is <see cref="Pitch"/> times a random factor within ± this fraction.</summary>
    public float PitchVariation { get; set; } = 0.05f;

    protected internal override void Initialize(FeedbackPlayer player)
    {
        resolved = Clip;
        if (resolved == null && !string.IsNullOrEmpty(Sound))
        {
            var bank = player.Runtime.GetService<SoundBank>();
            resolved = bank?.Get(Sound);
            if (bank == null)
                player.Log.Error($"FeedbackPlayer on '{player.Name}': {this} names the sound '{Sound}', but the runtime has no sound bank.");
            else if (resolved == null)
                player.Log.Error($"FeedbackPlayer on '{player.Name}': {this} names the sound '{Sound}', which the sound bank does not have.");
        }
        else if (resolved == null)
            player.Log.Warning($"FeedbackPlayer on '{player.Name}': {this} has no clip and no sound name; it plays nothing.");
    }

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        var clip = resolved ?? Clip;
        if (clip == null)
            return;
        var audio = player.Runtime.GetService<IAudioOutput>();
        if (audio == null || !(audio.MasterVolume > 0f))
            return;
        float volume = MathF.Min(1f, Finite(Volume, 1f) * IntensityOf(play));
        if (!(volume > 0f))
            return;
        float variation = Math.Clamp(Finite(PitchVariation, 0f), 0f, 0.9f);
        float random = (float)FeedbackSystem.Of(player.Scene).Random.NextDouble() * 2f - 1f;
        float pitch = Math.Clamp(Finite(Pitch, 1f), 0.05f, 8f) * (1f + variation * random);
        audio.Play(clip, volume, pitch);
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Spawns a burst in the scene's <see cref="ParticleSystem"/>: at the play position (the player's
/// object, or the position given to <see cref="FeedbackPlayer.Play(Vector3, float)"/>), or at
/// <see cref="Anchor"/> when one is set, plus <see cref="Offset"/>. The intensity scales the count and speed.
/// </summary>
public sealed class ParticleBurstEffect : FeedbackEffect
{
    public ParticleBurst Burst { get; set; } = new();

    /// <summary>Where the burst appears instead of the play position (its world position when the effect starts).</summary>
    public Transform? Anchor { get; set; }

    /// <summary>Added to the position, in world space.</summary>
    public Vector3 Offset { get; set; }

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        var at = Anchor != null ? (IsAlive(Anchor) ? Anchor.Position : play.Position) : play.Position;
        ParticleSystem.Of(player.Scene).Burst(at + Offset, Burst, IntensityOf(play));
    }
}

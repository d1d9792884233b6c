using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Emits particles continuously at its object (sparks, grinder dust): <see cref="Rate"/> per second of
/// game time while <see cref="Emitting"/>. The settings' direction turns with the object unless
/// <see cref="WorldDirection"/> is set. Particles already emitted live on after the emitter is gone.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private const int MaxPerFrame = 200;
    private float carry;

    public ParticleBurst Settings { get; set; } = new();

    /// <summary>Particles per second.</summary>
    public float Rate { get; set; } = 20f;

    public bool Emitting { get; set; } = true;

    /// <summary>Where the particles start, in the object's local space.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Read the settings' direction in world space instead of the object's.</summary>
    public bool WorldDirection { get; set; }

    protected internal override void OnDisable() => carry = 0f;

    protected internal override void Update()
    {
        if (!Emitting || !(Rate > 0f) || !float.IsFinite(Rate) || Settings == null)
            return;
        carry += Rate * Time.DeltaTime;
        int n = (int)carry;
        if (n <= 0)
            return;
        carry -= n;
        n = Math.Min(n, MaxPerFrame);
        var dir = WorldDirection ? Settings.Direction : Transform.TransformDirection(Settings.Direction);
        ParticleSystem.Of(Scene).Emit(Transform.TransformPoint(Offset), Settings, n, dir);
    }
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// How a burst of particles looks and moves: plain settings that templates fill in. Every particle
/// picks a colour from <see cref="Colors"/>, a speed, a size and a lifetime from their ranges, and
/// a direction inside a cone of <see cref="Spread"/> degrees around <see cref="Direction"/>.
/// </summary>
public sealed class ParticleBurst
{
    /// <summary>Particles per burst at intensity 1.</summary>
    public int Count { get; set; } = 12;

    public Color[] Colors { get; set; } = { Color.White };

    /// <summary>The colour at the end of a particle's life; empty keeps its own colour.</summary>
    public Color? EndColor { get; set; }

    public float SpeedMin { get; set; } = 2f;

    public float SpeedMax { get; set; } = 5f;

    /// <summary>Centre of the cone the particles fly out in (world space).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the cone in degrees: 0 all along <see cref="Direction"/>, 180 every way.</summary>
    public float Spread { get; set; } = 180f;

    /// <summary>Particles start anywhere within this radius of the burst's position.</summary>
    public float Radius { get; set; }

    public float SizeMin { get; set; } = 0.12f;

    public float SizeMax { get; set; } = 0.25f;

    /// <summary>Size at the end of life as a fraction of the start size (0 shrinks to nothing).</summary>
    public float EndSize { get; set; }

    public float LifetimeMin { get; set; } = 0.4f;

    public float LifetimeMax { get; set; } = 0.8f;

    /// <summary>Downward acceleration in units per second squared (negative rises).</summary>
    public float Gravity { get; set; } = 9.81f;

    /// <summary>Share of the velocity lost per second (0 keeps it, 3 stops quickly).</summary>
    public float Drag { get; set; } = 0.5f;

    /// <summary>Height of a floor the particles bounce on; empty for none.</summary>
    public float? FloorY { get; set; }

    /// <summary>Share of the vertical speed kept by a bounce on the floor.</summary>
    public float Bounce { get; set; } = 0.35f;

    /// <summary>Largest tumbling speed in degrees per second.</summary>
    public float Spin { get; set; } = 540f;

    public ParticleShape Shape { get; set; } = ParticleShape.Cube;

    /// <summary>Set once the particle system has logged a problem with these settings, so it is said once.</summary>
    internal bool Reported { get; set; }

    /// <summary>Bright chunks flying out in every direction and falling (hits, breaking capsules).</summary>
    public static ParticleBurst Debris(params Color[] colors) => new()
    {
        Count = 14,
        Colors = colors.Length > 0 ? colors : new[] { Color.White },
        SpeedMin = 3f,
        SpeedMax = 7f,
        Spread = 180f,
        SizeMin = 0.22f,
        SizeMax = 0.42f,
        LifetimeMin = 0.5f,
        LifetimeMax = 0.9f,
        Gravity = 14f,
        Drag = 0.4f,
    };

    /// <summary>Small quick sparks that barely fall (a shot hitting something).</summary>
    public static ParticleBurst Sparks(params Color[] colors) => new()
    {
        Count = 8,
        Colors = colors.Length > 0 ? colors : new[] { new Color(1f, 0.9f, 0.4f) },
        EndColor = new Color(1f, 0.5f, 0.1f),
        SpeedMin = 4f,
        SpeedMax = 9f,
        SizeMin = 0.14f,
        SizeMax = 0.24f,
        LifetimeMin = 0.15f,
        LifetimeMax = 0.3f,
        Gravity = 4f,
        Drag = 3f,
    };

    /// <summary>A fountain of many-coloured confetti going up (wins, unlocks).</summary>
    public static ParticleBurst Confetti() => new()
    {
        Count = 40,
        Colors = new[] { Color.FromHex("#FF4D6D"), Color.FromHex("#FFD23F"), Color.FromHex("#3EC300"), Color.FromHex("#3BCEAC"), Color.FromHex("#7B61FF") },
        SpeedMin = 6f,
        SpeedMax = 11f,
        Direction = Vector3.UnitY,
        Spread = 35f,
        SizeMin = 0.18f,
        SizeMax = 0.3f,
        EndSize = 0.6f,
        LifetimeMin = 1.2f,
        LifetimeMax = 1.8f,
        Gravity = 9f,
        Drag = 1.2f,
    };

    /// <summary>Soft flat puffs that drift up and fade (dust, grinding).</summary>
    public static ParticleBurst Dust(Color color) => new()
    {
        Count = 10,
        Colors = new[] { color },
        EndColor = color.WithAlpha(0f),
        SpeedMin = 0.5f,
        SpeedMax = 1.5f,
        SizeMin = 0.2f,
        SizeMax = 0.4f,
        EndSize = 1.5f,
        LifetimeMin = 0.5f,
        LifetimeMax = 0.9f,
        Gravity = -1f,
        Drag = 2f,
        Spin = 0f,
        Shape = ParticleShape.Flat,
    };
}

namespace Halyard.Engine;

/// <summary>How a particle is drawn.</summary>
public enum ParticleShape
{
    /// <summary>A small tumbling cube, shaded by the scene's light (chunky debris, confetti, sparks).</summary>
    Cube,

    /// <summary>A flat square that faces the camera at full brightness (glints, dust).</summary>
    Flat,
}

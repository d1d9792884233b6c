using System.Numerics;

namespace Halyard.Engine;

/// <summary>Axes a rigid body may not move or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a force is applied.</summary>
public enum ForceMode
{
    /// <summary>A force over the next physics step (mass matters).</summary>
    Force,

    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,

    /// <summary>An acceleration over the next physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>
/// A body simulated by the physics system. Kinematic bodies follow their transform (or their
/// velocity) and push dynamic ones; dynamic bodies move under forces and write their pose back.
/// </summary>
public class Rigidbody : Component
{
    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;
    private RigidbodyConstraints constraints;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            SettingsVersion++;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            SettingsVersion++;
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(1e-4f, value);
            SettingsVersion++;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            SettingsVersion++;
        }
    }

    public float LinearDamping { get; set; } = 0.002f;

    public float AngularDamping { get; set; } = 0.05f;

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    internal int SettingsVersion { get; private set; }

    /// <summary>Forces and impulses waiting for the physics system.</summary>
    internal List<(Vector3 Force, Vector3? At, ForceMode Mode)> PendingForces { get; } = new();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => PendingForces.Add((force, null, mode));

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force) =>
        PendingForces.Add((force, worldPosition, mode));

    /// <summary>
    /// Pushes the body away from a point: strength × (1 − distance ÷ radius) along the direction from the point,
    /// as an impulse (or the given mode). Bodies beyond the radius are not pushed.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, ForceMode mode = ForceMode.Impulse)
    {
        var d = Transform.Position - explosionPosition;
        float dist = d.Length();
        if (radius > 0 && dist > radius)
            return;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        AddForce(dir * force * falloff, mode);
    }
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A body simulated by the physics system, made of the colliders on its object and on descendants
/// that have no nearer rigid body.
/// Dynamic bodies move under gravity, forces and contacts and write their pose back to the transform
/// after each physics step; moving their transform from code teleports them.
/// Kinematic bodies ignore forces: they move by their <see cref="Velocity"/> (the transform follows)
/// or by their transform being moved from code, and push dynamic bodies either way.
/// </summary>
public class Rigidbody : Component
{
    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private RigidbodyConstraints constraints;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool canSleep;
    private Settings built;

    /// <summary>What the body was made with, put back when a pool hands its object out again.</summary>
    private readonly record struct Settings(bool Kinematic, bool Gravity, float Mass, float Drag, float AngularDrag,
        RigidbodyConstraints Constraints, Vector3 Velocity, Vector3 AngularVelocity, bool CanSleep);

    protected internal override void OnCreate() =>
        built = new Settings(isKinematic, useGravity, mass, drag, angularDrag, constraints, velocity, angularVelocity, canSleep);

    /// <summary>Handed out again (its object inactive, so no engine body exists): every setting and velocity as it was made, no force waiting.</summary>
    protected internal override void OnReuse()
    {
        isKinematic = built.Kinematic;
        useGravity = built.Gravity;
        mass = built.Mass;
        drag = built.Drag;
        angularDrag = built.AngularDrag;
        constraints = built.Constraints;
        velocity = built.Velocity;
        angularVelocity = built.AngularVelocity;
        canSleep = built.CanSleep;
        PendingForce = Vector3.Zero;
        PendingForcesAt.Clear();
    }

    /// <summary>
    /// A dynamic body that may sleep once it and everything touching it have rested for a second:
    /// it then costs nothing until something moves, pushes or hits it (code moving it or setting a
    /// velocity or force wakes it). Off by default; meant for loose pieces that no rule waits on. A
    /// sleeping body keeps its contacts and trigger overlaps, with stays and no false exits.
    /// </summary>
    public bool CanSleep
    {
        get => canSleep;
        set
        {
            if (canSleep == value)
                return;
            canSleep = value;
            Binding?.ApplyMotion();
        }
    }

    /// <summary>Asleep in the engine now (see <see cref="CanSleep"/>).</summary>
    public bool IsSleeping => Binding != null && Binding.Sleeping;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (value)
            {
                // A body taken over by code starts still: its old fall must not carry it on.
                // (Turned dynamic, a body keeps the kinematic velocity it had, usually none.)
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
                PendingForce = Vector3.Zero;
                PendingForcesAt.Clear();
            }
            Binding?.ApplyMotion();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Binding?.ApplyMotion();
        }
    }

    /// <summary>Mass in kilograms; zero, negative or non-finite values are refused with a warning.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Warn($"Rigidbody on '{SceneObject?.Name}': mass {value} is not a positive number; keeping {mass}.");
                return;
            }
            mass = value;
            Binding?.UpdateMass();
        }
    }

    /// <summary>Loss of linear speed per second (0: none); the velocity shrinks by drag × step each step.</summary>
    public float Drag
    {
        get => drag;
        set => drag = SanitizeDrag(value, drag, nameof(Drag));
    }

    /// <summary>Loss of turning speed per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = SanitizeDrag(value, angularDrag, nameof(AngularDrag));
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            Binding?.ApplyMotion();
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Binding != null && !isKinematic ? Binding.Body.Velocity : velocity;
        set
        {
            if (!IsFinite(value))
            {
                Warn($"Rigidbody on '{SceneObject?.Name}': velocity {value} is not finite; ignored.");
                return;
            }
            velocity = value;
            if (Binding != null && !isKinematic)
            {
                Binding.Wake();
                Binding.Body.Velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Binding != null && !isKinematic ? Binding.Body.AngularVelocity : angularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                Warn($"Rigidbody on '{SceneObject?.Name}': angular velocity {value} is not finite; ignored.");
                return;
            }
            angularVelocity = value;
            if (Binding != null && !isKinematic)
            {
                Binding.Wake();
                Binding.Body.AngularVelocity = value;
            }
        }
    }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The physics system's body for this component, while it is enabled and active.</summary>
    internal BodyBinding? Binding { get; set; }

    /// <summary>The body kept, inert, while the object pool keeps this object; used again when it comes back.</summary>
    internal BodyBinding? Parked { get; set; }

    /// <summary>Forces without a point, waiting for the next step (newtons).</summary>
    internal Vector3 PendingForce { get; set; }

    /// <summary>Forces at a world point, waiting for the next step.</summary>
    internal List<(Vector3 Force, Vector3 At)> PendingForcesAt { get; } = new();

    /// <summary>
    /// Makes room (when the body is made) for this many forces at a point within one step, so that the
    /// body's first pushes at a point make nothing mid-game.
    /// </summary>
    public void ReserveForcesAt(int count) => PendingForcesAt.EnsureCapacity(count);

    /// <summary>The velocities kept by the component itself (kinematic velocity, or values set while no body exists).</summary>
    internal Vector3 StoredVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    internal Vector3 StoredAngularVelocity
    {
        get => angularVelocity;
        set => angularVelocity = value;
    }

    /// <summary>A warning raised before the object was in a scene; the physics system logs it on registration.</summary>
    internal string? PendingWarning { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Apply(force, null, mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force) => Apply(force, worldPosition, mode);

    /// <summary>
    /// Pushes the body away from a point: the force falls off linearly from full strength at the point
    /// to nothing at <paramref name="explosionRadius"/> (a radius of 0 or less pushes at full strength
    /// whatever the distance). <paramref name="upwardsModifier"/> lowers the point the direction is taken
    /// from, to throw things upwards. Applied at the body's centre, so it does not spin the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var position = Binding != null ? (Vector3)Binding.Body.Position : Transform.Position;
        float dist = Vector3.Distance(position, explosionPosition);
        if (explosionRadius > 0f && dist > explosionRadius)
            return;
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var d = position - from;
        float len = d.Length();
        var dir = len > 1e-5f ? d / len : Vector3.UnitY;
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        Apply(dir * (explosionForce * falloff), null, mode);
    }

    private void Apply(Vector3 force, Vector3? at, ForceMode mode)
    {
        if (!IsFinite(force) || (at.HasValue && !IsFinite(at.Value)))
        {
            Warn($"Rigidbody on '{SceneObject?.Name}': force {force} is not finite; ignored.");
            return;
        }
        if (isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Acceleration ? force * mass : force;
                if (at.HasValue && Binding != null)
                    PendingForcesAt.Add((f, at.Value));
                else
                    PendingForce += f;
                break;
            default:
                var impulse = mode == ForceMode.VelocityChange ? force * mass : force;
                if (Binding != null)
                    Binding.ApplyImpulse(impulse, at);
                else
                    velocity += impulse / mass;
                break;
        }
    }

    private float SanitizeDrag(float value, float current, string name)
    {
        if (value >= 0f && float.IsFinite(value))
            return value;
        Warn($"Rigidbody on '{SceneObject?.Name}': {name} {value} is not zero or positive; keeping {current}.");
        return current;
    }

    private void Warn(string message)
    {
        var scene = SceneObject?.Scene;
        if (scene != null)
            scene.Runtime.Log.Warning(message);
        else
            PendingWarning = message;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

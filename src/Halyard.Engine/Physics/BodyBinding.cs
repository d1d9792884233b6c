using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>
/// One engine body: the body of a <see cref="Rigidbody"/> (dynamic or kinematic) with the colliders
/// it owns, or the static body of a single collider that has no rigid body.
/// </summary>
internal sealed class BodyBinding
{
    public BodyBinding(PhysicsSystem system, RigidBody body, Rigidbody? component, Transform transform)
    {
        System = system;
        Body = body;
        Component = component;
        Transform = transform;
        body.Tag = this;
    }

    public PhysicsSystem System { get; }

    public RigidBody Body { get; private set; }

    /// <summary>The rigid body component; null for a static collider's own body.</summary>
    public Rigidbody? Component { get; private set; }

    /// <summary>The transform the body follows: the rigid body's, or the static collider's.</summary>
    public Transform Transform { get; private set; }

    public bool IsStatic => Component == null;

    public bool IsKinematic => Component != null && Component.IsKinematic;

    public List<Collider> Colliders { get; } = new(1);

    /// <summary>The collider of the body's engine shape, found without a look-up when the body has a single shape.</summary>
    public Collider? SingleCollider => Colliders.Count == 1 && Colliders[0].Shapes.Count == 1 ? Colliders[0] : null;

    /// <summary>Some collider sits on another transform than the body's (then it can move on its own).</summary>
    public bool HasChildColliders { get; private set; }

    /// <summary>Recomputes the flags that summarise the colliders (after one is added, removed or rebuilt).</summary>
    public void RefreshColliderFlags()
    {
        bool child = false;
        foreach (var c in Colliders)
            child |= c.Transform != Transform;
        HasChildColliders = child;
    }

    /// <summary>Position in the system's list of bodies (for removal without a search).</summary>
    public int ListIndex { get; set; } = -1;

    /// <summary>The transform version after the system last placed the body or wrote its pose back.</summary>
    public int SyncedVersion { get; set; } = -1;

    /// <summary>Never stepped yet: its first placement is a teleport.</summary>
    public bool Fresh { get; set; } = true;

    /// <summary>Being taken out: its colliders are moving elsewhere.</summary>
    public bool Removing { get; set; }

    /// <summary>Was swept by code in the last step: snap exactly onto the transform once the motion stops.</summary>
    public bool Swept { get; set; }

    /// <summary>The engine body's pose when it was last placed or written back (to skip writes for bodies at rest).</summary>
    public Vector3 WrittenPosition { get; set; }

    public Quaternion WrittenRotation { get; set; }

    /// <summary>
    /// Where the centre of mass sits in the body's frame, from the transform's origin. The engine turns
    /// a body about its own position, so that position is kept at the centre of mass and the shapes
    /// are placed around it.
    /// </summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>The engine body's position for a transform pose.</summary>
    public Vector3 BodyPosition(Vector3 position, Quaternion rotation) =>
        CenterOfMass == Vector3.Zero ? position : position + Vector3.Transform(CenterOfMass, rotation);

    /// <summary>The transform's position for an engine body pose.</summary>
    public Vector3 TransformPosition(Vector3 bodyPosition, Quaternion rotation) =>
        CenterOfMass == Vector3.Zero ? bodyPosition : bodyPosition - Vector3.Transform(CenterOfMass, rotation);

    /// <summary>The velocities last given to the engine body of a kinematic body (set again only when they change).</summary>
    public JVector AppliedVelocity { get; set; }

    public JVector AppliedAngularVelocity { get; set; }

    /// <summary>The step and drag values the engine's damping was last computed from.</summary>
    public Vector3 DampingKey { get; set; } = new(float.NaN);

    /// <summary>Sets the motion type, gravity and axis locks from the component.</summary>
    public void ApplyMotion()
    {
        var rb = Component;
        if (rb == null)
            return;
        var body = Body;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type)
        {
            if (type == MotionType.Dynamic)
            {
                // Turned dynamic: the body starts from wherever code put the transform.
                body.MotionType = type;
                SyncedVersion = -1;
                AppliedVelocity = new JVector(float.NaN);
                AppliedAngularVelocity = new JVector(float.NaN);
                body.Velocity = rb.StoredVelocity;
                body.AngularVelocity = rb.StoredAngularVelocity;
            }
            else
            {
                body.MotionType = type;
                System.GiveHolderRoom(body);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                AppliedVelocity = JVector.Zero;
                AppliedAngularVelocity = JVector.Zero;
                body.Damping = (0f, 0f);
                DampingKey = new Vector3(float.NaN);
            }
            System.MotionTypeChanged(this);
            UpdateMass();
        }
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = ToAxes(rb.Constraints);
        // Only a dynamic body that may sleep ever calms down enough to; any other keeps its island awake.
        body.DeactivationTime = rb.CanSleep && !rb.IsKinematic ? SleepAfter : NeverSleep;
        Wake();
    }

    private static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan NeverSleep = TimeSpan.MaxValue;

    /// <summary>A kept body used again, asleep in the engine until the next step wakes it: it counts as awake, as a new body is.</summary>
    public bool Waking { get; set; }

    /// <summary>Asleep, and not a kept body about to wake as a new one.</summary>
    public bool Sleeping => !Body.IsActive && !Waking;

    /// <summary>Wakes a sleeping body from the next step on (code moved it or pushes it).</summary>
    public void Wake()
    {
        if (Body.IsActive || Waking || Body.MotionType == MotionType.Static)
            return;
        Body.SetActivationState(true);
        WokenAtStep = System.StepIndex + 1;
    }

    /// <summary>The step after which a woken body is surely back in the broad phase's pairs (it can miss the step it wakes in).</summary>
    public int WokenAtStep { get; private set; } = int.MinValue;

    private bool activeAfterStep = true;

    /// <summary>
    /// After each step: a body the engine woke itself in that step (something touched its island) is
    /// treated like one code woke, because the engine's pair table may have dropped its pairs while it
    /// slept (at a step that depends on the table's hash seed) and gives them back only a step later.
    /// </summary>
    internal void NoteEngineWake(int step)
    {
        bool active = Body.IsActive;
        if (active && !activeAfterStep && WokenAtStep < step)
            WokenAtStep = step;
        activeAfterStep = active;
        Waking = false;
    }

    /// <summary>Centre of mass, mass and inertia from the shapes (see <see cref="PhysicsSystem"/>).</summary>
    public void UpdateMass() => System.UpdateMass(this);

    /// <summary>Shapes on the engine body.</summary>
    public int EngineShapes { get; set; }

    /// <summary>Shapes of this body's colliders kept off the engine body as sensors.</summary>
    public int SensorShapes { get; set; }

    /// <summary>Mass and inertia from the shapes as they are, scaled to the component's mass.</summary>
    public void SetMassInertia()
    {
        var rb = Component;
        if (rb == null)
            return;
        if (SensorShapes > 0 && Body.Shapes.Count == 0)
            return; // only sensors (a kinematic body): the engine body carries no shape to weigh, and needs no mass

        try
        {
            Body.SetMassInertia(rb.Mass);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Shapes without a usable inertia (degenerate hulls): treat the body as a solid ball of radius 0.5.
            var inertia = JSymmetricMatrix.CreateScale(new JVector(0.1f * rb.Mass));
            Body.SetMassInertia(inertia, rb.Mass);
            System.Log.Warning($"Rigidbody on '{rb.SceneObject.Name}': its colliders give no usable inertia ({e.Message}); using a ball's.");
        }
    }

    /// <summary>An impulse now: the velocity changes at once by impulse ÷ mass (and the spin, when off centre).</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3? at)
    {
        Wake();
        if (IsStatic || IsKinematic)
            return;
        JVector j = impulse;
        if (at.HasValue)
        {
            JVector p = at.Value;
            Body.ApplyImpulse(j, p);
        }
        else
            Body.ApplyImpulse(j);
    }

    /// <summary>Applies the forces waiting on the component as the impulse they give over one step.</summary>
    public void ApplyPendingForces(float dt)
    {
        var rb = Component!;
        var pending = rb.PendingForcesAt;
        if (rb.PendingForce != Vector3.Zero || pending.Count > 0)
            Wake();
        if (rb.PendingForce != Vector3.Zero)
        {
            JVector j = rb.PendingForce * dt;
            Body.ApplyImpulse(j);
            rb.PendingForce = Vector3.Zero;
        }
        if (pending.Count > 0)
        {
            for (int i = 0; i < pending.Count; i++)
            {
                JVector j = pending[i].Force * dt;
                JVector p = pending[i].At;
                Body.ApplyImpulse(j, p);
            }
            pending.Clear();
        }
    }

    /// <summary>Per-step damping from the per-second drags (recomputed only when they or the step change).</summary>
    public void ApplyDamping(float dt)
    {
        var rb = Component!;
        var key = new Vector3(dt, rb.Drag, rb.AngularDrag);
        if (key == DampingKey)
            return;
        DampingKey = key;
        Body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
    }

    public static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Every field of the binding as the constructor leaves it (a kept body used again starts as a new one).</summary>
    public void Reset()
    {
        Colliders.Clear();
        HasChildColliders = false;
        ListIndex = -1;
        SyncedVersion = -1;
        Fresh = true;
        Removing = false;
        Swept = false;
        WrittenPosition = default;
        WrittenRotation = default;
        CenterOfMass = default;
        AppliedVelocity = default;
        AppliedAngularVelocity = default;
        DampingKey = new Vector3(float.NaN);
        WokenAtStep = int.MinValue;
        activeAfterStep = true;
        EngineShapes = 0;
        SensorShapes = 0;
        Waking = false;
    }

    /// <summary>The binding used again, for another body or component: as the constructor leaves it.</summary>
    public void Rebind(RigidBody body, Rigidbody? component, Transform transform)
    {
        Reset();
        Body = body;
        Component = component;
        Transform = transform;
        body.Tag = this;
    }

    public override string ToString() => $"BodyBinding({Component?.ToString() ?? Colliders.FirstOrDefault()?.ToString()})";
}

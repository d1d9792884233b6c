using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Halyard.Engine;

/// <summary>
/// Base of the colliders. A collider belongs to the nearest enabled rigid body on its object or an
/// ancestor (a compound body); without one it is static, and moves when its transform is moved.
/// Trigger colliders report overlaps (trigger hooks) instead of colliding. Sizes are given in the
/// object's local space and scale with its world scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Smallest side or radius a shape gets; zero or negative sizes are replaced by it.</summary>
    public const float MinSize = 0.001f;

    private bool isTrigger;
    private Vector3 center;
    private int passThroughGroup;
    private bool swept;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Solid colliders with the same nonzero group pass through each other: the engine never pairs
    /// them, so they make no contacts and no contact hooks. Each still collides with everything else,
    /// and trigger overlaps are not affected. 0 (the default) is no group. A change ends the
    /// collider's contacts silently and pairs it afresh from the next step.
    /// </summary>
    public int PassThroughGroup
    {
        get => passThroughGroup;
        set
        {
            if (passThroughGroup == value)
                return;
            passThroughGroup = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// A swept trigger: no engine body carries it, whatever rigid body is above it; it goes where its
    /// transform goes, and each physics step it is tested against the colliders that hear triggers along
    /// the way from its pose at the last step to its pose now, so a fast one passes nothing it crossed.
    /// It meets only colliders that hear triggers, and ray casts and overlap queries do not see it. For
    /// many small, fast triggers whose code moves them (shots). Only a trigger is swept.
    /// </summary>
    public bool Swept
    {
        get => swept;
        set
        {
            if (swept == value)
                return;
            swept = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value)
                return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The surface; contacts that begin after a change use the new one.</summary>
    public PhysicsMaterial? Material { get; set; }

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The rigid body this collider moves with; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => System != null ? Owner?.Component : PhysicsSystem.FindOwner(this, null);

    // ---- the physics system's bookkeeping (see PhysicsSystem) ----

    /// <summary>The system this collider is registered with; null while disabled, inactive or detached.</summary>
    internal PhysicsSystem? System { get; set; }

    internal BodyBinding? Owner { get; set; }

    /// <summary>The engine shapes of this collider (one, or one per triangle of a static mesh).</summary>
    internal List<RigidBodyShape> Shapes { get; } = new(1);

    /// <summary>Number given at registration; pairs of colliders are keyed by it.</summary>
    internal int Id { get; set; }

    /// <summary>The transform version the shapes were last placed for.</summary>
    internal int SyncedVersion { get; set; }

    /// <summary>The placement baked into the shapes: offset and turn in the body's frame, and the world scale.</summary>
    internal ShapeFrame Frame { get; set; }

    /// <summary>Waiting in the system's list of colliders whose shapes must be rebuilt.</summary>
    internal bool ShapeDirty { get; set; }

    /// <summary>
    /// A component of its object, or of its rigid body's object, has a trigger hook (found when the shapes
    /// are built). A pair with a trigger in it that neither side hears has no effect, so it is never paired.
    /// </summary>
    internal bool HearsTriggers { get; set; }

    /// <summary>Its shapes are sensors: kept off the engine's body and broad phase (see PhysicsSystem's sensors).</summary>
    internal bool IsSensor { get; set; }

    /// <summary>Its place in the system's packed list of swept triggers; -1 when it is not one.</summary>
    internal int SweptSlot { get; set; } = -1;

    /// <summary>Physics step in which the shapes were last rebuilt.</summary>
    internal int RebuiltAtStep { get; set; } = -1;

    private string? reportedProblem;

    protected void ShapeChanged()
    {
        SpareShapes.Clear(); // kept for shapes as they were; a changed collider builds new ones
        System?.MarkShapeDirty(this);
    }

    /// <summary>
    /// The engine shapes of a collider whose object the object pool keeps, taken off their body when it
    /// was put away, with what they were built for; put back when it comes out again unchanged (see
    /// <see cref="PhysicsSystem"/>).
    /// </summary>
    internal List<RigidBodyShape> SpareShapes { get; } = new(1);

    internal ShapeFrame SpareFrame { get; set; }

    /// <summary>
    /// The box or sphere shape last taken off its body, made over by a later build instead of a new one
    /// (see <see cref="ShapeRecycling"/>); one at the body's origin and one moved off it, as a body
    /// whose centre of mass moves builds the one and then the other.
    /// </summary>
    internal RigidBodyShape? RecycledShape { get; set; }

    internal OffsetColliderShape? RecycledOffsetShape { get; set; }

    internal bool SpareHears { get; set; }

    internal bool SpareSensor { get; set; }

    /// <summary>Whether its shapes can be kept for a pooled object (simple shapes, rebuilt exactly from the collider's settings and frame).</summary>
    internal virtual bool KeepsShapes => false;

    /// <summary>Creates the engine shapes for the frame (in the owning body's local space).</summary>
    internal abstract void CreateShapes(ShapeBuilder builder, List<RigidBodyShape> into);

    /// <summary>Logs a problem of this collider's data once (again only after it was fixed and came back).</summary>
    internal void ReportProblem(Log log, string? problem)
    {
        if (problem == null)
        {
            reportedProblem = null;
            return;
        }
        if (problem == reportedProblem)
            return;
        reportedProblem = problem;
        log.Warning(problem);
    }

    internal string Describe() => $"{GetType().Name} on '{SceneObject?.Name}'";

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static bool IsUsable(float v) => v > 0f && float.IsFinite(v);
}

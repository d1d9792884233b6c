using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>An engine shape that knows the collider it was made for (the tree's proxies are these shapes).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>The bounds of the shape where it is, without the reach over the next step's motion.</summary>
    JBoundingBox TightBox { get; }

    /// <summary>Where the physics system lists the shape (as a sensor, or as a shape that hears triggers); -1 when not listed.</summary>
    int Slot { get; set; }
}

/// <summary>
/// The bounds the engine keeps for a shape on a moving body reach over the body's motion in the next
/// step as well. The engine only looks at pairs whose bounds meet; with these, a trigger pair that
/// will overlap after the next step is already looked at during it, so its enter is neither a step
/// late nor missed when a fast body crosses a thin trigger. (Solid pairs are still only tested when
/// their tight bounds meet, see the broad-phase filter.)
/// </summary>
internal static class MotionBounds
{
    /// <summary>Some room for a speed that changes within the step (gravity adds g × step², 4 mm at 50 steps a second).</summary>
    private const float Reach = 1.1f;

    public static JBoundingBox Swept(in JBoundingBox box, RigidBody? body, PhysicsSystem? system)
    {
        if (system == null || body == null || body.MotionType == MotionType.Static)
            return box;
        var d = body.Velocity * (system.StepLength * Reach);
        if (d.LengthSquared() < 1e-12f)
            return box;
        var moved = new JBoundingBox(box.Min + d, box.Max + d);
        JBoundingBox.CreateMerged(box, moved, out var merged);
        return merged;
    }
}

internal sealed class BoxColliderShape : BoxShape, IColliderShape
{
    public BoxColliderShape(Collider collider, JVector size)
        : base(size) => Collider = collider;

    public Collider Collider { get; }

    public JBoundingBox TightBox { get; private set; }

    public int Slot { get; set; } = -1;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        TightBox = box;
        box = MotionBounds.Swept(box, RigidBody, Collider?.System); // null while the engine's constructor measures the shape
    }
}

internal sealed class SphereColliderShape : SphereShape, IColliderShape
{
    public SphereColliderShape(Collider collider, float radius)
        : base(radius) => Collider = collider;

    public Collider Collider { get; }

    public JBoundingBox TightBox { get; private set; }

    public int Slot { get; set; } = -1;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        TightBox = box;
        box = MotionBounds.Swept(box, RigidBody, Collider?.System); // null while the engine's constructor measures the shape
    }
}

/// <summary>The convex hull of a mesh's vertices, already placed in the body's frame.</summary>
internal sealed class HullColliderShape : PointCloudShape, IColliderShape
{
    public HullColliderShape(Collider collider, ReadOnlySpan<JVector> points)
        : base(points) => Collider = collider;

    public Collider Collider { get; }

    public JBoundingBox TightBox { get; private set; }

    public int Slot { get; set; } = -1;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        TightBox = box;
        box = MotionBounds.Swept(box, RigidBody, Collider?.System); // null while the engine's constructor measures the shape
    }
}

/// <summary>A box or sphere moved and turned away from the body's origin (centres, child colliders).</summary>
internal sealed class OffsetColliderShape : TransformedShape, IColliderShape
{
    public OffsetColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) => Collider = collider;

    public Collider Collider { get; }

    public JBoundingBox TightBox { get; private set; }

    public int Slot { get; set; } = -1;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        TightBox = box;
        box = MotionBounds.Swept(box, RigidBody, Collider?.System); // null while the engine's constructor measures the shape
    }
}

internal sealed class TriangleColliderShape : TriangleShape, IColliderShape
{
    public TriangleColliderShape(Collider collider, TriangleMesh mesh, int index)
        : base(mesh, index) => Collider = collider;

    public Collider Collider { get; }

    public JBoundingBox TightBox { get; private set; }

    public int Slot { get; set; } = -1;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        TightBox = box;
        box = MotionBounds.Swept(box, RigidBody, Collider?.System); // null while the engine's constructor measures the shape
    }
}

using System.Runtime.CompilerServices;
using Jitter2;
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

/// <summary>
/// A box or sphere shape taken off its body is kept by its collider and made over when the collider
/// builds its shapes again (a scale animation rebuilds them at every step), instead of a new one. It
/// is taken off and put back exactly as a new shape would be (its contacts end, its pairs start
/// afresh), and it is given the id a new shape would get at that moment: the engine orders pairs and
/// solves contacts by shape id, so a kept id would change what the solver does.
/// </summary>
internal static class ShapeRecycling
{
    // The engine draws a shape's id once, in its constructor, and offers no way to draw it again.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong IdOf(Shape shape);

    /// <summary>Gives the shape the next id from the engine's counter, as constructing a shape now would.</summary>
    public static void Renew(Shape shape) => IdOf(shape) = World.RequestId();

    /// <summary>A collider keeps one such shape: its boxes and spheres are rebuilt from a size and an offset alone.</summary>
    public static bool CanRecycle(RigidBodyShape shape) => shape switch
    {
        BoxColliderShape or SphereColliderShape => true,
        OffsetColliderShape o => o.OriginalShape.GetType() == typeof(BoxShape) || o.OriginalShape.GetType() == typeof(SphereShape),
        _ => false,
    };

    /// <summary>What the engine's constructors accept (anything else goes to a constructor, which refuses it as before).</summary>
    public static bool Usable(JVector size) => IsPositive(size.X) && IsPositive(size.Y) && IsPositive(size.Z);

    public static bool Usable(float radius) => IsPositive(radius);

    public static bool Finite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsPositive(float v) => v > 0f && float.IsFinite(v);
}

internal sealed class BoxColliderShape : BoxShape, IColliderShape
{
    public BoxColliderShape(Collider collider, JVector size)
        : base(size) => Collider = collider;

    /// <summary>Made over as <c>new BoxColliderShape(collider, size)</c> would be made (see <see cref="ShapeRecycling"/>).</summary>
    public BoxColliderShape Remake(JVector size)
    {
        ShapeRecycling.Renew(this);
        Slot = -1;
        Size = size;
        return this;
    }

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

    /// <summary>Made over as <c>new SphereColliderShape(collider, radius)</c> would be made (see <see cref="ShapeRecycling"/>).</summary>
    public SphereColliderShape Remake(float radius)
    {
        ShapeRecycling.Renew(this);
        Slot = -1;
        Radius = radius;
        return this;
    }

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

    /// <summary>
    /// Made over as <c>new OffsetColliderShape(collider, new BoxShape(size), translation, rotation)</c>
    /// would be made: the inner shape's id is drawn first, then this one's.
    /// </summary>
    public OffsetColliderShape Remake(JVector size, JVector translation, JMatrix rotation)
    {
        var box = (BoxShape)OriginalShape;
        ShapeRecycling.Renew(box);
        box.Size = size;
        return Place(translation, rotation);
    }

    /// <summary>Made over as <c>new OffsetColliderShape(collider, new SphereShape(radius), translation, rotation)</c> would be made.</summary>
    public OffsetColliderShape Remake(float radius, JVector translation, JMatrix rotation)
    {
        var sphere = (SphereShape)OriginalShape;
        ShapeRecycling.Renew(sphere);
        sphere.Radius = radius;
        return Place(translation, rotation);
    }

    private OffsetColliderShape Place(JVector translation, JMatrix rotation)
    {
        ShapeRecycling.Renew(this);
        Slot = -1;
        Translation = translation;
        Transformation = rotation;
        return this;
    }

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

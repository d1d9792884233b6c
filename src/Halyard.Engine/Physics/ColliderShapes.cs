using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>An engine shape that knows the collider it was made for (the tree's proxies are these shapes).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class BoxColliderShape : BoxShape, IColliderShape
{
    public BoxColliderShape(Collider collider, JVector size)
        : base(size) => Collider = collider;

    public Collider Collider { get; }
}

internal sealed class SphereColliderShape : SphereShape, IColliderShape
{
    public SphereColliderShape(Collider collider, float radius)
        : base(radius) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>The convex hull of a mesh's vertices, already placed in the body's frame.</summary>
internal sealed class HullColliderShape : PointCloudShape, IColliderShape
{
    public HullColliderShape(Collider collider, ReadOnlySpan<JVector> points)
        : base(points) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>A box or sphere moved and turned away from the body's origin (centres, child colliders).</summary>
internal sealed class OffsetColliderShape : TransformedShape, IColliderShape
{
    public OffsetColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) => Collider = collider;

    public Collider Collider { get; }
}

internal sealed class TriangleColliderShape : TriangleShape, IColliderShape
{
    public TriangleColliderShape(Collider collider, TriangleMesh mesh, int index)
        : base(mesh, index) => Collider = collider;

    public Collider Collider { get; }
}

/*
 * Makes one engine box from a local centre and full size; changing the size only queues a rebuild,
 * and CreateShapes later reads the stored value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Halyard.Engine;

/// <summary>A box collider: <see cref="Collider.Center"/> and full <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    internal override bool KeepsShapes => true;

    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            // An equal size keeps the spare shapes; a NaN side never equals itself, so assigning
            // it again still queues a rebuild.
            if (size == value)
                return;
            size = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Uses the same replaced sides as CreateShapes, so a bad size still gives finite local
    /// extents.
    /// </summary>
    public override Bounds Bounds => new Bounds(Center, SafeSize(size)).Transformed(Transform.LocalToWorld);

    internal override void CreateShapes(ShapeBuilder builder, List<RigidBodyShape> into)
    {
        bool bad = !IsUsable(size.X) || !IsUsable(size.Y) || !IsUsable(size.Z);
        builder.Report(this, bad ? $"{Describe()}: size {size} has a zero, negative or non-finite side; using {MinSize} for it." : null);
        var scaled = builder.ScaleSize(SafeSize(size));
        into.Add(builder.Box(this, scaled, builder.Offset(Center)));
    }

    /// <summary>
    /// Each side is judged alone: (2, 0, NaN) becomes (2, 0.001, 0.001).
    /// </summary>
    internal static Vector3 SafeSize(Vector3 s) =>
        new(IsUsable(s.X) ? s.X : MinSize, IsUsable(s.Y) ? s.Y : MinSize, IsUsable(s.Z) ? s.Z : MinSize);
}

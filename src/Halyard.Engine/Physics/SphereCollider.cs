/*
 * Supplies one sphere shape to the physics body: setting a new radius calls ShapeChanged, and
 * CreateShapes sizes and places the sphere from the builder's frame.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Halyard.Engine;

/// <summary>A sphere collider; its radius scales with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    internal override bool KeepsShapes => true;

    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value)
                return;
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius => SafeRadius * MaxAbs(Transform.LossyScale);

    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(2f * WorldRadius));

    /// <summary>
    /// The radius is stored as given, even when unusable; the substitute is made here, on reading.
    /// </summary>
    private float SafeRadius => IsUsable(radius) ? radius : MinSize;

    internal override void CreateShapes(ShapeBuilder builder, List<RigidBodyShape> into)
    {
        builder.Report(this, IsUsable(radius) ? null : $"{Describe()}: radius {radius} is zero, negative or not finite; using {MinSize}.");
        // The outer floor covers the scale: radius 0.5 at scale (1, 3, 2) gives 1.5, but at zero
        // scale gives MinSize.
        float r = MathF.Max(MinSize, SafeRadius * MaxAbs(builder.Frame.Scale));
        into.Add(builder.Sphere(this, r, builder.Offset(Center)));
    }
}

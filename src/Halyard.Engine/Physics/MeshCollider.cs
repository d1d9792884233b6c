using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Halyard.Engine;

/// <summary>
/// A collider shaped by a mesh (the object's <see cref="MeshRenderer"/> mesh when none is set).
/// Convex: the convex hull of the vertices. Not convex: the triangles themselves, which only a
/// static collider can use; under a rigid body the hull is used instead (with a warning).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool convex;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value)
                return;
            mesh = value;
            ShapeChanged();
        }
    }

    public bool Convex
    {
        get => convex;
        set
        {
            if (convex == value)
                return;
            convex = value;
            ShapeChanged();
        }
    }

    /// <summary>The mesh in use: <see cref="Mesh"/>, or the mesh of a renderer on the same object.</summary>
    public Mesh? EffectiveMesh => mesh ?? SceneObject?.GetComponent<MeshRenderer>()?.Mesh;

    public override Bounds Bounds
    {
        get
        {
            var m = EffectiveMesh;
            if (m == null || m.Vertices.Length == 0)
                return new Bounds(Transform.TransformPoint(Center), Vector3.Zero);
            var local = MeshShapeCache.LocalBounds(m);
            return new Bounds(local.Center + Center, local.Size).Transformed(Transform.LocalToWorld);
        }
    }

    internal override void CreateShapes(ShapeBuilder builder, List<RigidBodyShape> into)
    {
        var m = EffectiveMesh;
        if (m == null || m.Vertices.Length == 0)
        {
            builder.Report(this, $"{Describe()} has no mesh (or an empty one); using a tiny box.");
            into.Add(builder.Box(this, new Vector3(MinSize), builder.Offset(Center)));
            return;
        }
        bool useTriangles = !convex && builder.StaticBody;
        string? problem = !convex && !builder.StaticBody
            ? $"{Describe()} is not convex but moves with a rigid body; using the convex hull of its mesh '{m.Name}'."
            : null;
        string? triangleProblem = null;
        if (useTriangles && builder.AddTriangles(this, m, into, out triangleProblem))
        {
            builder.Report(this, problem);
            return;
        }
        if (useTriangles)
            problem = triangleProblem;
        if (builder.AddHull(this, m, into, out var hullProblem))
        {
            builder.Report(this, problem);
            return;
        }
        // No volume and no usable triangles: a thin box around the vertices keeps something there.
        builder.Report(this, problem ?? hullProblem);
        var bounds = MeshShapeCache.LocalBounds(m);
        var size = builder.ScaleSize(Vector3.Max(bounds.Size, new Vector3(0.01f)));
        into.Add(builder.Box(this, size, builder.Offset(bounds.Center + Center)));
    }
}

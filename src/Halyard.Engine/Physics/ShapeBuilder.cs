using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>
/// Makes the engine shapes of one collider for one placement (<see cref="Frame"/>): sizes scaled by
/// the world scale, offsets and turns in the owning body's frame. One instance per physics system,
/// reused for every build.
/// </summary>
internal sealed class ShapeBuilder
{
    private readonly MeshShapeCache cache;
    private readonly Log log;
    private JVector[] scratch = new JVector[64];

    public ShapeBuilder(MeshShapeCache cache, Log log)
    {
        this.cache = cache;
        this.log = log;
    }

    public ShapeFrame Frame { get; private set; }

    /// <summary>The shapes go to a static body (only those may use triangles).</summary>
    public bool StaticBody { get; private set; }

    public void Begin(in ShapeFrame frame, bool staticBody)
    {
        Frame = frame;
        StaticBody = staticBody;
    }

    public void Report(Collider collider, string? problem) => collider.ReportProblem(log, problem);

    /// <summary>A local point of the collider's object in the body's frame.</summary>
    public Vector3 Offset(Vector3 local) => Frame.Position + Vector3.Transform(local * Frame.Scale, Frame.Rotation);

    /// <summary>Full sizes scaled by the world scale; never below <see cref="Collider.MinSize"/> (a zero scale gives a tiny shape).</summary>
    public Vector3 ScaleSize(Vector3 size)
    {
        var s = Vector3.Abs(size * Frame.Scale);
        return new Vector3(Safe(s.X), Safe(s.Y), Safe(s.Z));
    }

    private static float Safe(float v) => float.IsFinite(v) && v > Collider.MinSize ? v : Collider.MinSize;

    // A shape the collider kept from its last build is made over instead of a new one (see ShapeRecycling);
    // values the engine's constructors refuse still go to a constructor, which throws as it always did.

    public RigidBodyShape Box(Collider collider, Vector3 size, Vector3 offset)
    {
        var placed = new ShapeFrame(offset, Frame.Rotation, Vector3.One);
        bool usable = ShapeRecycling.Usable(size);
        if (placed.IsPlacedAtOrigin)
            return usable && Take<BoxColliderShape>(collider) is { } kept ? kept.Remake(size) : new BoxColliderShape(collider, size);
        var rotation = JMatrix.CreateFromQuaternion(Frame.Rotation);
        if (usable && ShapeRecycling.Finite(offset) && IsFinite(rotation) &&
            TakeOffset(collider, typeof(BoxShape)) is { } offsetKept)
            return offsetKept.Remake(size, offset, rotation);
        return new OffsetColliderShape(collider, new BoxShape(size), offset, rotation);
    }

    public RigidBodyShape Sphere(Collider collider, float radius, Vector3 offset)
    {
        bool usable = ShapeRecycling.Usable(radius);
        if (offset.LengthSquared() < 1e-12f)
            return usable && Take<SphereColliderShape>(collider) is { } kept ? kept.Remake(radius) : new SphereColliderShape(collider, radius);
        if (usable && ShapeRecycling.Finite(offset) &&
            TakeOffset(collider, typeof(SphereShape)) is { } offsetKept)
            return offsetKept.Remake(radius, offset, JMatrix.Identity);
        return new OffsetColliderShape(collider, new SphereShape(radius), offset, JMatrix.Identity);
    }

    /// <summary>The collider's kept shape at the origin when it is of the kind asked for.</summary>
    private static T? Take<T>(Collider collider)
        where T : RigidBodyShape
    {
        if (collider.RecycledShape is not T kept)
            return null;
        collider.RecycledShape = null;
        return kept;
    }

    /// <summary>The collider's kept offset shape when it wraps the kind of shape asked for.</summary>
    private static OffsetColliderShape? TakeOffset(Collider collider, Type inner)
    {
        if (collider.RecycledOffsetShape is not { } kept || kept.OriginalShape.GetType() != inner)
            return null;
        collider.RecycledOffsetShape = null;
        return kept;
    }

    private static bool IsFinite(in JMatrix m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33);

    /// <summary>The convex hull of the mesh; false (with the reason) when the vertices enclose no volume.</summary>
    public bool AddHull(MeshCollider collider, Mesh mesh, List<RigidBodyShape> into, out string? problem)
    {
        if (cache.HullBox(mesh) is { } box)
        {
            into.Add(Box(collider, ScaleSize(box.Size), Offset(box.Center + collider.Center)));
            problem = null;
            return true;
        }
        var points = cache.HullPoints(mesh);
        if (points.Length < 4)
        {
            problem = $"{collider.Describe()}: the mesh '{mesh.Name}' has fewer than 4 usable vertices; using a thin box around them.";
            return false;
        }
        if (scratch.Length < points.Length)
            scratch = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
            scratch[i] = Place(points[i], collider.Center);
        try
        {
            into.Add(new HullColliderShape(collider, scratch.AsSpan(0, points.Length)));
            problem = null;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            problem = $"{collider.Describe()}: the mesh '{mesh.Name}' encloses no volume ({e.Message}); using a thin box around it.";
            return false;
        }
    }

    /// <summary>One triangle shape per triangle of the mesh (static bodies only); false (with the reason) when the triangles are unusable.</summary>
    public bool AddTriangles(MeshCollider collider, Mesh mesh, List<RigidBodyShape> into, out string? problem)
    {
        var indices = mesh.Indices;
        var vertices = mesh.Vertices;
        if (indices.Length < 3 || indices.Length % 3 != 0)
        {
            problem = $"{collider.Describe()}: the mesh '{mesh.Name}' has {indices.Length} indices, not whole triangles; using its convex hull.";
            return false;
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                problem = $"{collider.Describe()}: the mesh '{mesh.Name}' has an index {i} outside its {vertices.Length} vertices; using its convex hull.";
                return false;
            }
        }
        // A mirroring scale turns the triangles inside out; swap the winding so their fronts stay outside.
        bool flip = Frame.Scale.X * Frame.Scale.Y * Frame.Scale.Z < 0f;
        bool cacheable = Frame.IsPlacedAtOrigin;
        var tm = cacheable ? cache.FindTriangles(mesh, Frame.Scale, collider.Center, flip) : null;
        if (tm == null)
        {
            var placed = new JVector[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
                placed[i] = Place(vertices[i], collider.Center);
            var order = indices;
            if (flip)
            {
                order = (int[])indices.Clone();
                for (int i = 0; i + 2 < order.Length; i += 3)
                    (order[i + 1], order[i + 2]) = (order[i + 2], order[i + 1]);
            }
            try
            {
                tm = new TriangleMesh(placed, order, true);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or TriangleMesh.DegenerateTriangleException)
            {
                problem = $"{collider.Describe()}: the triangles of the mesh '{mesh.Name}' are unusable ({e.Message}); using its convex hull.";
                return false;
            }
            if (cacheable)
                cache.KeepTriangles(mesh, Frame.Scale, collider.Center, flip, tm);
        }
        int count = tm.Indices.Length;
        if (count == 0)
        {
            problem = $"{collider.Describe()}: every triangle of the mesh '{mesh.Name}' is degenerate; using its convex hull.";
            return false;
        }
        for (int i = 0; i < count; i++)
            into.Add(new TriangleColliderShape(collider, tm, i));
        problem = null;
        return true;
    }

    private JVector Place(Vector3 meshPoint, Vector3 center) => Offset(meshPoint + center);
}

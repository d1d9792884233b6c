/*
 * Gives colliders sizes, radii, scales and meshes that cannot form a proper shape, plus a hook
 * that throws, and checks that the simulation carries on. A test builds its own PhysicsScene, adds
 * objects, advances it with Step, then reads the captured log together with the geometry: bounds,
 * overlap queries or resting height. Warnings are counted exactly, so a missing one fails as
 * surely as a repeated one. BadMeshes supplies the rows of the mesh theory.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class BadInputTests
{
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, -2f, 1f)]
    [InlineData(1f, 1f, float.NaN)]
    [InlineData(float.PositiveInfinity, 1f, 1f)]
    public void A_box_with_a_bad_side_warns_once_and_becomes_thin_there(float x, float y, float z)
    {
        var t = new PhysicsScene();
        var box = new BoxCollider { Size = new Vector3(x, y, z) };
        t.Add("Crate", Vector3.Zero, box);
        box.Center = new Vector3(0f, 0.01f, 0f); // rebuilds: the same problem is not logged again
        t.Step(2);
        Assert.Equal(1, t.Warnings("BoxCollider on 'Crate'"));
        var size = box.Bounds.Size;
        // One sum covers three sides, since a NaN or infinite side makes the whole sum non-finite.
        Assert.True(float.IsFinite(size.X + size.Y + size.Z));
        // Only the bad side is replaced: x = 0 or infinity gives MinSize, while x = 1 stays 1 even
        // when y or z is the bad one.
        Assert.Equal(x > 0f && float.IsFinite(x) ? x : Collider.MinSize, size.X, 5);
        Assert.Single(t.Physics.OverlapSphere(box.Bounds.Center, 0.01f)); // a thin but real shape

        box.Size = Vector3.One; // fixed: quiet, and a later relapse is reported again
        t.Step();
        // The valid size in between is what re-arms the warning; without it the count would stay
        // at 1, as it did after the Center change.
        box.Size = new Vector3(x, y, z);
        t.Step();
        Assert.Equal(2, t.Warnings("BoxCollider on 'Crate'"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_sphere_with_a_bad_radius_warns_and_gets_a_tiny_radius(float radius)
    {
        var t = new PhysicsScene();
        t.AddGround();
        var sphere = new SphereCollider { Radius = radius };
        var ball = t.Add("Ball", new Vector3(0f, 1f, 0f), new Rigidbody(), sphere);
        // A 1 m fall takes about 0.45 s, or 23 steps of 0.02 s, so 60 steps leave time to land.
        // With so small a radius the resting centre is near y = 0, and a ball that had tunnelled
        // through would be far below.
        t.Step(60);
        Assert.Equal(1, t.Warnings("SphereCollider on 'Ball'"));
        Assert.Equal(Collider.MinSize, sphere.WorldRadius, 6);
        Assert.InRange(ball.Transform.Position.Y, -0.02f, 0.01f); // fell and still landed
    }

    [Fact]
    public void A_zero_world_scale_shrinks_the_shape_without_a_warning()
    {
        var t = new PhysicsScene();
        var o = t.Add("Shrinking", Vector3.Zero, new BoxCollider(), new SphereCollider());
        o.Transform.LocalScale = Vector3.Zero; // an effect scaled down to nothing
        t.Step(2);
        Assert.Equal(0, t.Warnings("Shrinking"));
        // The probe spans x from 0.2 to 0.4, where a collider one unit wide around the origin
        // would still be found.
        Assert.Empty(t.Physics.OverlapSphere(new Vector3(0.3f, 0f, 0f), 0.1f));
    }

    /// <summary>
    /// Columns are a fragment of the expected warning, the mesh, the Convex flag and whether a
    /// Rigidbody is added. The same mesh can be usable or not depending on the last two, as with
    /// the cube, which fails only as a non-convex shape on a moving body.
    /// </summary>
    public static TheoryData<string, Mesh?, bool, bool> BadMeshes()
    {
        var flat = PrimitiveMeshes.Plane;
        var broken = new Mesh("Broken") { Vertices = PrimitiveMeshes.Cube.Vertices, Indices = new[] { 0, 1, 999 } };
        // Four indices make one triangle with one index left over.
        var ragged = new Mesh("Ragged") { Vertices = PrimitiveMeshes.Cube.Vertices, Indices = new[] { 0, 1, 2, 3 } };
        var degenerate = new Mesh("Degenerate") { Vertices = new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, Indices = new[] { 0, 1, 2 } };
        return new TheoryData<string, Mesh?, bool, bool>
        {
            { "has no mesh", null, true, true },
            { "encloses no volume", flat, true, true }, // a flat hull under a body
            { "is not convex but moves with a rigid body", PrimitiveMeshes.Cube, false, true },
            { "outside its", broken, false, false },
            { "not whole triangles", ragged, false, false },
            { "fewer than 4 usable vertices", degenerate, true, false },
        };
    }

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Unusable_meshes_warn_once_and_fall_back_to_a_safe_shape(string problem, Mesh? mesh, bool convex, bool withBody)
    {
        var t = new PhysicsScene();
        t.AddGround();
        var collider = new MeshCollider { Mesh = mesh, Convex = convex };
        var o = withBody
            ? t.Add("Piece", new Vector3(0f, 2f, 0f), new Rigidbody(), collider)
            : t.Add("Piece", new Vector3(0f, 2f, 0f), collider);
        // The 2 m fall takes about 32 steps, so a piece with a body has landed well before step
        // 80.
        t.Step(80);
        Assert.Equal(1, t.Warnings(problem));
        Assert.All(t.Log.Captured.Where(e => e.Level >= LogLevel.Warning), e => Assert.Contains("MeshCollider on 'Piece'", e.Message, StringComparison.Ordinal));
        if (withBody)
            Assert.InRange(o.Transform.Position.Y, -0.05f, 0.6f); // it fell onto the ground and stayed on it
        else
            Assert.NotEmpty(t.Physics.OverlapSphere(o.Transform.Position, 0.6f)); // something is there
    }

    [Fact]
    public void A_mesh_collider_without_a_mesh_uses_the_renderers_mesh()
    {
        var t = new PhysicsScene();
        var o = t.Add("Plank", Vector3.Zero, new MeshRenderer { Mesh = PrimitiveMeshes.Cube }, new MeshCollider { Convex = true });
        Assert.Same(PrimitiveMeshes.Cube, o.GetComponent<MeshCollider>()!.EffectiveMesh);
        // The ray is cast with no Step before it, so the shape must exist as soon as the object is
        // added. From y = 5 to the cube's top at 0.5 is 4.5.
        Assert.True(t.Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), 10f, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(0, t.Warnings("Plank"));
    }

    [Fact]
    public void A_hook_that_throws_is_reported_and_the_others_still_hear_the_event()
    {
        var t = new PhysicsScene();
        t.Runtime.RethrowExceptions = false;
        // Placed before the listener on the same object, so an exception that cut the dispatch
        // short would leave the listener with nothing.
        var thrower = new HookLog { OnHook = (_, _, _) => throw new InvalidOperationException("boom") };
        var listener = new HookLog();
        t.Add("Zone", Vector3.Zero, new BoxCollider { IsTrigger = true }, thrower, listener);
        t.Add("Visitor", Vector3.Zero, new Rigidbody { IsKinematic = true }, new SphereCollider());
        t.Step(2);
        Assert.Equal(new[] { "enter", "stay" }, listener.Kinds);
        // Two errors, one for enter and one for stay: a hook that has thrown is still called on
        // the next step.
        Assert.Equal(2, t.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal)));
    }
}

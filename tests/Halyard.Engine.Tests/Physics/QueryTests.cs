/*
 * Checks the overlap and ray queries of the physics system: what they find, in what order, and how
 * they answer unusable input. Most tests place a few colliders and query at once without stepping,
 * so the queries themselves have to take in colliders just added, moved or resized. Expected
 * values follow from the geometry of the boxes and spheres. Bad arguments must give a warning and
 * an answer, not an exception.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Along x, Solid covers -0.5 to 0.5, Trigger 1.5 to 2.5 and Far 9.5 to 10.5. Moving sits above
    /// at y = 2.5 to 3.5 and is the one with a body.
    /// </summary>
    private static PhysicsScene Layout()
    {
        var t = new PhysicsScene();
        t.Add("Solid", Vector3.Zero, new BoxCollider());
        t.Add("Trigger", new Vector3(2f, 0f, 0f), new SphereCollider { Radius = 0.5f, IsTrigger = true });
        t.Add("Far", new Vector3(10f, 0f, 0f), new BoxCollider());
        t.Add("Moving", new Vector3(0f, 3f, 0f), new Rigidbody { IsKinematic = true }, new BoxCollider());
        return t;
    }

    /// <summary>
    /// Sorted, as overlap results are compared without regard to order. Duplicates are kept, so a
    /// collider returned twice would fail the test.
    /// </summary>
    private static string[] Names(IEnumerable<Collider> cs) => cs.Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData(true, new[] { "Solid", "Trigger" })]
    [InlineData(false, new[] { "Solid" })]
    public void OverlapBox_returns_what_overlaps_the_box_with_or_without_triggers(bool includeTriggers, string[] expected)
    {
        var t = Layout();
        // The second argument is half extents: the box covers x from -0.2 to 2.2, which reaches
        // Solid and Trigger but not Far, and its top at y = 0.5 stays below Moving.
        var found = t.Physics.OverlapBox(new Vector3(1f, 0f, 0f), new Vector3(1.2f, 0.5f, 0.5f), Quaternion.Identity, includeTriggers);
        Assert.Equal(expected, Names(found));
    }

    [Fact]
    public void OverlapBox_tests_the_oriented_box_exactly_not_its_bounding_box()
    {
        var t = new PhysicsScene();
        // Corner regions: inside the turned box's axis-aligned bounds (±1.414) but outside the box itself.
        t.Add("NearCorner", new Vector3(1.2f, 0f, 1.2f), new SphereCollider { Radius = 0.2f });
        // Seen from above, the turned box is the diamond |x| + |z| ≤ 1.414. This centre, at 1.3,
        // lies inside it; NearCorner's sum of 2.4 puts it about 0.7 from the nearest face, more
        // than its radius of 0.2.
        t.Add("OnAxis", new Vector3(1.3f, 0f, 0f), new SphereCollider { Radius = 0.2f });
        var turned = MathX.Euler(0f, 45f, 0f);
        var found = t.Physics.OverlapBox(Vector3.Zero, Vector3.One, turned);
        Assert.Equal(new[] { "OnAxis" }, Names(found)); // the turned box reaches 1.414 along x, not 1.2+1.2 diagonally
        // The control case: an unturned box with half extents of 1.5 holds both centres, so
        // NearCorner can be found.
        Assert.Equal(new[] { "NearCorner", "OnAxis" }, Names(t.Physics.OverlapBox(Vector3.Zero, new Vector3(1.5f, 1f, 1.5f), Quaternion.Identity)));
    }

    [Fact]
    public void OverlapBox_of_a_gate_finds_its_neighbours_and_itself()
    {
        var t = new PhysicsScene();
        for (int i = 0; i < 4; i++)
        {
            var box = new BoxCollider { Size = new Vector3(3f, 2f, 0.5f), IsTrigger = true };
            t.Add("Gate" + i, new Vector3(i * 3.5f, 1f, 0f), box);
        }
        // The query covers x from 3.5 - 4 = -0.5 to 7.5. Gate0 ends at 1.5 and Gate2 begins at
        // 5.5, so both are reached, while Gate3 begins at 9.
        var size = new Vector3(3f, 2f, 0.5f);
        // half extents = the full size + (1, 0, 0), as the gates take their neighbourhood
        var found = t.Physics.OverlapBox(new Vector3(3.5f, 1f, 0f), size + Vector3.UnitX, Quaternion.Identity);
        Assert.Equal(new[] { "Gate0", "Gate1", "Gate2" }, Names(found));
    }

    [Fact]
    public void Queries_see_colliders_added_and_moved_before_any_physics_step()
    {
        var t = new PhysicsScene();
        var o = t.Add("Fresh", Vector3.Zero, new BoxCollider());
        o.Transform.Position = new Vector3(0f, 0f, 7f);
        var d = t.Add("Dynamic", Vector3.Zero, new Rigidbody(), new SphereCollider());
        // Moved after being added and with no step in between, for a static collider and a dynamic
        // body alike. The empty query at the origin shows that neither is left behind at its old
        // place.
        d.Transform.Position = new Vector3(0f, 0f, -7f);
        Assert.Single(t.Physics.OverlapSphere(new Vector3(0f, 0f, 7f), 0.1f));
        Assert.Single(t.Physics.OverlapSphere(new Vector3(0f, 0f, -7f), 0.1f));
        Assert.Empty(t.Physics.OverlapSphere(Vector3.Zero, 0.1f));
        o.GetComponent<BoxCollider>()!.Size = new Vector3(4f, 1f, 1f); // resized by code, then queried at once
        // The new half width of 2 reaches x = 1.8; the old one of 0.5 would not.
        Assert.Single(t.Physics.OverlapSphere(new Vector3(1.8f, 0f, 7f), 0.1f));
    }

    [Fact]
    public void Raycast_returns_the_nearest_hit_with_point_normal_and_distance()
    {
        var t = Layout();
        var ray = new Ray(new Vector3(0f, 0f, -10f), Vector3.UnitZ);
        Assert.True(t.Physics.Raycast(ray, 100f, out var hit));
        Assert.Equal("Solid", hit.Collider.Name);
        // From z = -10 to Solid's near face at -0.5.
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -0.5f), hit.Point) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-4f);
        // Solid has no body of its own, so the hit names none; Moving, further down, has one.
        Assert.Null(hit.Rigidbody);
        Assert.False(t.Physics.Raycast(ray, 9f, out _)); // out of reach
        Assert.True(t.Physics.Raycast(new Ray(new Vector3(0f, 3f, -10f), Vector3.UnitZ), 100f, out var moving));
        Assert.NotNull(moving.Rigidbody);
    }

    [Fact]
    public void Raycast_can_skip_triggers_and_ignores_colliders_around_its_origin()
    {
        var t = Layout();
        // Starting at x = 4, the ray meets the trigger after 1.5 and the solid box after 3.5.
        var ray = new Ray(new Vector3(4f, 0f, 0f), -Vector3.UnitX); // through the trigger sphere, then the solid box
        Assert.True(t.Physics.Raycast(ray, 100f, out var first));
        Assert.Equal("Trigger", first.Collider.Name);
        Assert.True(t.Physics.Raycast(ray, 100f, out var solid, includeTriggers: false));
        Assert.Equal("Solid", solid.Collider.Name);
        // The origin is the centre of Solid, and the way out through its far face doesn't count as
        // a hit.
        Assert.False(t.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 5f, out _)); // starts inside Solid
        var all = t.Physics.RaycastAll(ray, 100f);
        // Compared without sorting, because RaycastAll has to return its hits nearest first.
        Assert.Equal(new[] { "Trigger", "Solid" }, all.Select(h => h.Collider.Name));
        Assert.True(all[0].Distance < all[1].Distance);
    }

    [Fact]
    public void Raycast_agrees_with_the_transforms_turns_and_offsets()
    {
        var t = new PhysicsScene();
        // The offset of 1 makes the box run from the object's origin to local x = 2, so it swings
        // around one end. A turn the wrong way would then show.
        var rail = t.Add("Rail", new Vector3(0f, 0f, 5f), new BoxCollider { Size = new Vector3(2f, 0.2f, 0.2f), Center = new Vector3(1f, 0f, 0f) });
        rail.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // A positive y turn carries +z towards +x, so local +x now points along world −z: the rail spans z from 5 down to 3.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), rail.Transform.Right) < 1e-5f);
        Assert.True(t.Physics.Raycast(new Ray(new Vector3(0f, 5f, 3.3f), -Vector3.UnitY), 10f, out _));
        // This ray would hit if the rail had turned the other way and spanned z from 5 to 7.
        Assert.False(t.Physics.Raycast(new Ray(new Vector3(0f, 5f, 6f), -Vector3.UnitY), 10f, out _));
        Assert.False(t.Physics.Raycast(new Ray(new Vector3(0.5f, 5f, 4f), -Vector3.UnitY), 10f, out _));
        var bounds = rail.GetComponent<BoxCollider>()!.Bounds;
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 4f), bounds.Center) < 1e-4f);
        // The length of 2 has moved from x to z, so the bounds must be taken after the turn and
        // the offset.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.2f, 2f), bounds.Size) < 1e-4f);
    }

    [Fact]
    public void A_static_mesh_collider_uses_its_triangles_which_face_outwards()
    {
        var t = new PhysicsScene();
        var floor = t.Add("Floor", Vector3.Zero, new MeshCollider { Mesh = PrimitiveMeshes.Plane });
        floor.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        Assert.True(t.Physics.Raycast(new Ray(new Vector3(1f, 5f, 2f), -Vector3.UnitY), 10f, out var hit));
        Assert.Equal(5f, hit.Distance, 4);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f);
        // The triangles are one-sided: a ray from below passes through.
        Assert.False(t.Physics.Raycast(new Ray(new Vector3(1f, -5f, 2f), Vector3.UnitY), 10f, out _)); // from behind
        Assert.False(t.Physics.Raycast(new Ray(new Vector3(6f, 5f, 2f), -Vector3.UnitY), 10f, out _)); // beyond its edge
        var ball = t.Add("Ball", new Vector3(2f, 2f, 2f), new Rigidbody(), new SphereCollider { Radius = 0.5f });
        t.Step(100);
        // The ball should rest with its centre near its radius of 0.5; the range allows it to sink
        // in slightly.
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void A_mirrored_static_mesh_still_faces_outwards()
    {
        var t = new PhysicsScene();
        var floor = t.Add("Floor", Vector3.Zero, new MeshCollider { Mesh = PrimitiveMeshes.Plane });
        // A negative scale on one axis reverses the winding of the triangles. Unless that is made
        // good, the ray from above would meet their backs and miss.
        floor.Transform.LocalScale = new Vector3(-10f, 1f, 10f);
        Assert.True(t.Physics.Raycast(new Ray(new Vector3(1f, 5f, 2f), -Vector3.UnitY), 10f, out _));
    }

    [Fact]
    public void A_convex_mesh_collider_is_the_hull_of_its_vertices()
    {
        var t = new PhysicsScene();
        var o = t.Add("Ball", Vector3.Zero, new MeshCollider { Mesh = PrimitiveMeshes.Sphere, Convex = true });
        o.Transform.LocalScale = new Vector3(2f);
        Assert.True(t.Physics.Raycast(new Ray(new Vector3(0f, 0f, -5f), Vector3.UnitZ), 10f, out var hit));
        // Compared to one decimal only, since the flat facets of the hull lie slightly inside the
        // true sphere.
        Assert.Equal(4f, hit.Distance, 1); // radius 1 after scaling
        Assert.Equal(2f, o.GetComponent<MeshCollider>()!.Bounds.Size.X, 3);
    }

    /// <summary>
    /// One direction has no length, the other has a component that is not a number.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void Unusable_rays_hit_nothing_and_say_so(float x, float y, float z)
    {
        var t = Layout();
        Assert.False(t.Physics.Raycast(new Ray(new Vector3(0f, 0f, -10f), new Vector3(x, y, z)), 100f, out _));
        // Counted before RaycastAll is called, so it covers the single Raycast.
        Assert.Equal(1, t.Warnings("Raycast"));
        Assert.Empty(t.Physics.RaycastAll(new Ray(new Vector3(0f, 0f, -10f), new Vector3(x, y, z))));
    }

    [Fact]
    public void OverlapBox_with_a_zero_or_negative_size_warns_and_still_answers()
    {
        var t = Layout();
        // Zero and negative extents in one call give one warning between them, and the box is
        // still tested.
        var found = t.Physics.OverlapBox(Vector3.Zero, new Vector3(0f, -1f, 0.5f), Quaternion.Identity);
        Assert.Equal(new[] { "Solid" }, Names(found)); // a thin box at the centre of Solid
        Assert.Equal(1, t.Warnings("OverlapBox"));
        Assert.Empty(t.Physics.OverlapBox(new Vector3(float.NaN, 0f, 0f), Vector3.One, Quaternion.Identity));
        // An all-zero quaternion is no rotation, yet the query still has to find something at the
        // origin.
        Assert.NotEmpty(t.Physics.OverlapBox(Vector3.Zero, Vector3.One, new Quaternion(0f, 0f, 0f, 0f)));
    }
}

using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

/// <summary>Convex mesh colliders whose hull is a box are made as boxes: they must be the same solid as the hull.</summary>
public class ConvexMeshTests
{
    /// <summary>Rays at the centre of a unit-sized object from six sides and from six slanted directions.</summary>
    private static readonly Vector3[] RayDirections =
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
        Vector3.Normalize(new Vector3(1f, 1f, 1f)), Vector3.Normalize(new Vector3(-1f, 0.3f, 0.7f)),
        Vector3.Normalize(new Vector3(0.2f, -1f, 0.4f)), Vector3.Normalize(new Vector3(0.9f, 0.1f, -0.5f)),
        Vector3.Normalize(new Vector3(-0.3f, -0.6f, -1f)), Vector3.Normalize(new Vector3(0.05f, 0.95f, -0.2f)),
    };

    private static float[] Distances(PhysicsScene t, Vector3 target)
    {
        var d = new float[RayDirections.Length];
        for (int i = 0; i < d.Length; i++)
        {
            var from = target - RayDirections[i] * 6f;
            d[i] = t.Physics.Raycast(new Ray(from, RayDirections[i]), 20f, out var hit) ? hit.Distance : float.NaN;
        }
        return d;
    }

    /// <summary>An eight-vertex mesh: the corners of a box from min to max, the top four pulled in by <paramref name="taper"/>.</summary>
    private static Mesh Corners(Vector3 min, Vector3 max, float taper = 0f)
    {
        var v = new List<Vector3>();
        foreach (float x in new[] { min.X, max.X })
            foreach (float y in new[] { min.Y, max.Y })
                foreach (float z in new[] { min.Z, max.Z })
                {
                    float pull = y == max.Y ? taper : 0f;
                    var c = (min + max) * 0.5f;
                    v.Add(new Vector3(x + (c.X - x) * pull, y, z + (c.Z - z) * pull));
                }
        var mesh = new Mesh("Corners") { Vertices = v.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    public static TheoryData<string, Vector3, Vector3, Vector3> BoxCases => new()
    {
        { "unit cube", Vector3.One, Vector3.Zero, Vector3.Zero },
        { "flattened and turned", new Vector3(0.62f, 0.62f, 0.3f), Vector3.Zero, new Vector3(20f, 35f, -10f) },
        { "mirrored with a centre", new Vector3(-1.5f, 0.5f, 2f), new Vector3(0.2f, -0.1f, 0.3f), new Vector3(0f, 90f, 45f) },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void A_convex_cube_mesh_is_the_same_solid_as_a_box_collider(string name, Vector3 scale, Vector3 center, Vector3 euler)
    {
        _ = name;
        var meshScene = new PhysicsScene();
        var m = meshScene.Add("Mesh", Vector3.Zero, new MeshCollider { Mesh = PrimitiveMeshes.Cube, Convex = true, Center = center });
        var boxScene = new PhysicsScene();
        var b = boxScene.Add("Box", Vector3.Zero, new BoxCollider { Size = PrimitiveMeshes.Cube.Bounds.Size, Center = center + PrimitiveMeshes.Cube.Bounds.Center });
        foreach (var o in new[] { m, b })
        {
            o.Transform.LocalScale = scale;
            o.Transform.LocalRotation = MathX.Euler(euler.X, euler.Y, euler.Z);
        }
        var target = Vector3.Transform(center * scale, m.Transform.Rotation);

        var expected = Distances(boxScene, target);
        var actual = Distances(meshScene, target);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], actual[i], 3);
    }

    [Fact]
    public void A_falling_cube_mesh_rests_like_a_box_on_its_flat_side()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var o = t.Add("Chunk", new Vector3(0f, 1f, 0f), new Rigidbody(), new MeshCollider { Mesh = PrimitiveMeshes.Cube, Convex = true });
        o.Transform.LocalScale = new Vector3(0.62f, 0.62f, 0.3f);
        o.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f); // the thin side up
        t.Step(120);
        Assert.InRange(o.Transform.Position.Y, 0.13f, 0.17f); // half the thin side
        Assert.True(o.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)] // a frustum: eight corners, not a box
    public void Only_a_mesh_whose_corners_make_a_box_is_one(float taper, bool box)
    {
        var t = new PhysicsScene();
        var mesh = Corners(new Vector3(-1f, -1f, -1f), new Vector3(1f, 1f, 1f), taper);
        t.Add("Mesh", Vector3.Zero, new MeshCollider { Mesh = mesh, Convex = true });
        // Straight down at a point over the base's corner region, inside a box's top but outside the frustum's.
        bool hit = t.Physics.Raycast(new Ray(new Vector3(0.8f, 5f, 0.8f), -Vector3.UnitY), 10f, out var h);
        Assert.True(hit);
        if (box)
            Assert.Equal(4f, h.Distance, 3); // on the top face at y = 1
        else
            Assert.True(h.Distance > 4.2f, $"hit at {h.Distance}: the slanted side is lower there");
    }
}

using System.Numerics;
using static Halyard.Engine.Tests.Splines.SplineFixtures;

namespace Halyard.Engine.Tests.Splines;

public class SplineMeshTests
{
    /// <summary>
    /// One unit long and centred on its origin, so its sides sit at ±0.5 from the curve and each
    /// copy takes one unit of length before spacing.
    /// </summary>
    private static Mesh Cube => PrimitiveMeshes.Cube;

    /// <summary>A spline along +z from the origin, and a spline mesh with a renderer on another object.</summary>
    private static (TestScene, Spline, SplineMesh, MeshRenderer) Lane(float length, Vector3? meshObjectAt = null)
    {
        var t = new TestScene();
        var spline = AddSpline(t, "track", Vector3.Zero, new Vector3(0, 0, length));
        var renderer = new MeshRenderer();
        var splineMesh = new SplineMesh { Spline = spline };
        // The renderer sits on the same object as the spline mesh, which is where the result is
        // handed over.
        var o = t.Add("lane", renderer, splineMesh);
        o.Transform.Position = meshObjectAt ?? Vector3.Zero;
        return (t, spline, splineMesh, renderer);
    }

    /// <summary>A quarter circle turning right from the origin, and a spline mesh with a renderer on another object.</summary>
    private static (TestScene, Spline, SplineMesh, MeshRenderer) Arc(float radius)
    {
        var t = new TestScene();
        var spline = new Spline();
        t.Add("arc", spline);
        spline.SetPoints(QuarterCircle(radius));
        var renderer = new MeshRenderer();
        var splineMesh = new SplineMesh { Spline = spline };
        t.Add("lane", renderer, splineMesh);
        return (t, spline, splineMesh, renderer);
    }

    /// <summary>
    /// A copy takes its own length plus the spacing: 10 / 1 gives 10 and 10 / 2 gives 5. A count
    /// above zero overrides this, so 4 cubes come out 2.5 units long each.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 10)]  // as many unit cubes as fit
    [InlineData(1f, 0, 5)]   // a gap of one unit after each
    [InlineData(0f, 4, 4)]   // a fixed count, stretched to fill
    [InlineData(0.4f, 0, 7)] // 10 / 1.4 ≈ 7.1: seven copies, squeezed a little
    public void Copies_fill_a_straight_spline_from_end_to_end(float spacing, int count, int copies)
    {
        var (t, _, splineMesh, renderer) = Lane(10f);
        var channel = splineMesh.AddChannel("row");
        channel.AddDefinition(Cube);
        channel.Spacing = spacing;
        channel.Count = count;
        splineMesh.Rebuild();

        var mesh = renderer.Mesh!;
        // The renderer gets the very mesh the component holds, so the checks below speak for both.
        Assert.Same(splineMesh.Mesh, mesh);
        Assert.Equal(Cube.Vertices.Length * copies, mesh.Vertices.Length);
        Assert.Equal(Cube.Indices.Length * copies, mesh.Indices.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        AssertNear(new Vector3(-0.5f, -0.5f, 0f), mesh.Bounds.Min);
        // With a gap the last copy ends a (stretched) gap short of the end.
        float gap = spacing * 10f / (copies * (1f + spacing));
        // The copies with their gaps are scaled together to fill 10 units. For spacing 0.4 the
        // seven pitches make 9.8, so the gap grows to 4 / 9.8, about 0.41, and the last copy ends
        // near 9.59. Without spacing the gap is zero and the end is met.
        AssertNear(new Vector3(0.5f, 0.5f, 10f - gap), mesh.Bounds.Max);
        _ = t;
    }

    [Fact]
    public void The_mesh_is_in_the_local_space_of_its_own_object()
    {
        var (_, _, splineMesh, renderer) = Lane(6f, meshObjectAt: new Vector3(100, 0, 0));
        splineMesh.AddChannel().AddDefinition(Cube);
        splineMesh.Rebuild();
        // The spline runs at x = 0 and the object stands at x = 100, so locally the near side lies
        // at −100.5. The renderer's bounds add the object's position again and must land back on
        // the spline.
        AssertNear(new Vector3(-100.5f, -0.5f, 0f), renderer.Mesh!.Bounds.Min);
        // Drawn where the spline is.
        AssertNear(new Vector3(0, 0.0f, 3f), renderer.Bounds.Center);
        AssertNear(new Vector3(1, 1, 6), renderer.Bounds.Size);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // mirrored: the triangles must be turned back
    public void Triangles_keep_clockwise_front_faces_along_a_curve(float scaleX)
    {
        var (t, spline, splineMesh, renderer) = Arc(10f);
        splineMesh.AddChannel().AddDefinition(Cube).Scale = new Vector3(scaleX, 1, 1);
        splineMesh.Rebuild();

        var m = renderer.Mesh!;
        Assert.True(m.Vertices.Length > 0);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            var b = m.Vertices[m.Indices[i + 1]];
            var c = m.Vertices[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3f - CopyCentre(m, i / 3 / 12);
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void A_bent_copy_puts_each_vertex_where_the_spline_is_at_its_place_along_the_copy()
    {
        // Twenty places along the copy, each shared by three vertices and met out of order: more
        // places than a copy's samples are kept for, and places met again after others.
        var verts = new List<Vector3>();
        for (int round = 0; round < 3; round++)
            for (int k = 0; k < 20; k++)
            {
                int place = (k * 7 + round) % 20;
                verts.Add(new Vector3(round - 1f, 0.5f * round, place / 19f - 0.5f));
            }
        var strip = new Mesh("strip") { Vertices = verts.ToArray(), Indices = Enumerable.Range(0, verts.Count - verts.Count % 3).ToArray() };
        var (t, spline, splineMesh, renderer) = Arc(10f);
        var channel = splineMesh.AddChannel();
        channel.AddDefinition(strip);
        channel.Count = 1; // one copy stretched over the whole spline: its z range maps onto 0..1
        splineMesh.Rebuild();

        var built = renderer.Mesh!.Vertices;
        Assert.Equal(verts.Count, built.Length);
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var at = spline.Evaluate(v.Z + 0.5f);
            var expected = at.Position + at.Right * (v.X * at.Size) + at.Normal * (v.Y * at.Size);
            AssertNear(expected, built[i]);
        }
    }

    /// <summary>Centre of the n-th copy of the cube (12 triangles and 24 vertices per copy).</summary>
    private static Vector3 CopyCentre(Mesh m, int copy)
    {
        // Averages the block of 24 vertices at copy × 24. This holds only for a channel whose one
        // definition is the cube.
        var sum = Vector3.Zero;
        for (int v = copy * 24; v < copy * 24 + 24; v++)
            sum += m.Vertices[v];
        return sum / 24f;
    }

    [Fact]
    public void Placed_copies_stay_rigid_and_face_along_the_curve()
    {
        var (t, spline, splineMesh, renderer) = Arc(20f);
        var row = splineMesh.AddChannel("buildings");
        row.Mode = SplineMeshMode.Place;
        row.Spacing = 3f;
        var building = row.AddDefinition(Cube);
        building.Scale = new Vector3(2, 4, 2);
        building.Offset = new Vector3(-6, 2, 0);
        splineMesh.Rebuild();

        var m = renderer.Mesh!;
        int copies = m.Vertices.Length / 24;
        Assert.Equal(6, copies); // 31.4 / (2 + 3) = 6.3
        for (int k = 0; k < copies; k++)
        {
            // Every copy is the 2 × 4 × 2 box, unbent: its corners keep their distances.
            var v = m.Vertices.AsSpan(k * 24, 24);
            float diagonal = 0f;
            foreach (var p in v)
                foreach (var q in v)
                    diagonal = MathF.Max(diagonal, Vector3.Distance(p, q));
            Assert.Equal(MathF.Sqrt(4 + 16 + 4), diagonal, 3);
            // The bend turns right, round (20, 0, 0): six units to the left is outside it.
            var centre = CopyCentre(m, k);
            float fromCircleCentre = Vector3.Distance(new Vector3(centre.X, 0, centre.Z), new Vector3(20, 0, 0));
            Assert.Equal(26f, fromCircleCentre, 1);
            Assert.Equal(2f, centre.Y, 3);
        }
    }

    [Fact]
    public void It_rebuilds_when_the_spline_or_a_definition_changes_and_not_otherwise()
    {
        var (t, spline, splineMesh, renderer) = Lane(10f);
        var def = splineMesh.AddChannel().AddDefinition(Cube);
        t.Host.Frame();
        int builds = splineMesh.BuildCount;
        t.Host.RunFrames(10);
        Assert.Equal(builds, splineMesh.BuildCount);

        spline.SetPointPosition(1, new Vector3(0, 0, 20));
        t.Host.Frame();
        Assert.Equal(20f, renderer.Mesh!.Bounds.Max.Z, 3);

        // The theme swaps the first definition's mesh.
        Assert.True(splineMesh.SetDefinitionMesh(0, 0, PrimitiveMeshes.Cylinder));
        Assert.Equal(0, renderer.Mesh.Vertices.Length % PrimitiveMeshes.Cylinder.Vertices.Length);
        Assert.NotEmpty(renderer.Mesh.Vertices);
        // The mesh it already lays: nothing to build again, unless something else changed meanwhile.
        int swapped = splineMesh.BuildCount;
        Assert.True(splineMesh.SetDefinitionMesh(0, 0, PrimitiveMeshes.Cylinder));
        Assert.Equal(swapped, splineMesh.BuildCount);
        spline.SetPointPosition(1, new Vector3(0, 0, 25));
        Assert.True(splineMesh.SetDefinitionMesh(0, 0, PrimitiveMeshes.Cylinder));
        Assert.Equal(swapped + 1, splineMesh.BuildCount);
        Assert.True(renderer.Mesh.Bounds.Max.Z > 20f);

        def.Offset = new Vector3(3, 0, 0);
        t.Host.Frame();
        Assert.Equal(3f, renderer.Mesh.Bounds.Center.X, 3);

        // Moving both objects together changes nothing in local space.
        builds = splineMesh.BuildCount;
        var parentless = splineMesh.Transform;
        parentless.Position += new Vector3(0, 5, 0);
        spline.Transform.Position += new Vector3(0, 5, 0);
        t.Host.RunFrames(3);
        Assert.Equal(builds, splineMesh.BuildCount);
        spline.Transform.Position += new Vector3(1, 0, 0);
        t.Host.Frame();
        Assert.Equal(builds + 1, splineMesh.BuildCount);
    }

    /// <summary>
    /// Each gap in the setup is tolerated: one point gives an empty mesh, a missing renderer leaves
    /// the result in the component's own Mesh, and an empty definition is passed over. Gaps in the
    /// setup log warnings, while wrong indexes log errors and return null or false.
    /// </summary>
    [Fact]
    public void Missing_pieces_log_a_line_and_leave_an_empty_or_partial_mesh()
    {
        var t = new TestScene();
        var stub = AddSpline(t, "stub", Vector3.Zero);
        var splineMesh = new SplineMesh { Spline = stub };
        t.Add("lane", splineMesh); // no renderer
        var channel = splineMesh.AddChannel();
        channel.AddDefinition(null);
        channel.AddDefinition(Cube);
        splineMesh.Rebuild();

        Assert.Empty(splineMesh.Mesh!.Vertices);
        Assert.Null(splineMesh.GetChannel(3));
        Assert.False(splineMesh.SetDefinitionMesh(0, 7, Cube));

        // With a second point the same component recovers on the next frame: 4 units hold four
        // cubes, all from definition 1.
        stub.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 4)) });
        t.Host.Frame();
        Assert.Equal(4 * Cube.Vertices.Length, splineMesh.Mesh.Vertices.Length); // the empty definition is skipped

        var log = t.Runtime.Log;
        Assert.True(log.Contains(LogLevel.Warning, "two or more"));
        Assert.True(log.Contains(LogLevel.Warning, "no MeshRenderer"));
        Assert.True(log.Contains(LogLevel.Warning, "definition 0 has no mesh"));
        Assert.True(log.Contains(LogLevel.Error, "no channel 3"));
        Assert.True(log.Contains(LogLevel.Error, "no mesh definition 7"));
    }
}

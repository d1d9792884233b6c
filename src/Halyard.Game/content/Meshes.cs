using System.Numerics;
using Halyard.Engine;

namespace Halyard.Content;

/// <summary>Procedural meshes the primitives do not cover: the gate spring (with its stretch blend shape), arrows, gears, buildings.</summary>
public static class Meshes
{
    /// <summary>The spring fully pressed, as a fraction of its height.</summary>
    public const float PressedHeight = 0.25f;

    /// <summary>A coil along +y pressed to <see cref="PressedHeight"/> of the given height; blend shape 0 at 100 stretches it to the full height.</summary>
    public static Mesh Spring(float radius = 0.45f, float wire = 0.08f, float height = 1.6f, int turns = 6)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var idx = new List<int>();
        int segs = turns * 16, sides = 6;
        for (int i = 0; i <= segs; i++)
        {
            float t = (float)i / segs;
            float a = t * turns * MathF.Tau;
            var c = new Vector3(MathF.Cos(a) * radius, t * height, MathF.Sin(a) * radius);
            var tangent = Vector3.Normalize(new Vector3(-MathF.Sin(a) * radius * turns * MathF.Tau, height, MathF.Cos(a) * radius * turns * MathF.Tau));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
            var n2 = Vector3.Cross(tangent, n1);
            for (int s = 0; s <= sides; s++)
            {
                float b = s * MathF.Tau / sides;
                var n = n1 * MathF.Cos(b) + n2 * MathF.Sin(b);
                verts.Add(c + n * wire);
                normals.Add(n);
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segs; i++)
            for (int s = 0; s < sides; s++)
            {
                int a = i * row + s;
                AddQuad(idx, verts, normals, a, a + row, a + row + 1, a + 1);
            }
        // The mesh itself is the spring pressed to a quarter of its height; blend shape 0 at 100 stretches it
        // to its full height, so the gate's rule (100 untouched, down to 0 as its steps are taken) presses it
        // further with every step.
        var pressed = new Vector3[verts.Count];
        var deltas = new Vector3[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            pressed[i] = verts[i] with { Y = verts[i].Y * PressedHeight };
            deltas[i] = new Vector3(0, verts[i].Y * (1f - PressedHeight), 0);
        }
        var mesh = new Mesh("Spring") { Vertices = pressed, Normals = normals.ToArray(), Indices = idx.ToArray() };
        mesh.BlendShapes.Add(new BlendShape("Stretch", deltas));
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A flat chevron pointing along +z, lying in the xz plane (speed zone arrows).</summary>
    public static Mesh Chevron(float width = 1.6f, float depth = 0.9f, float thickness = 0.35f)
    {
        float h = 0.02f;
        var outline = new[]
        {
            new Vector2(-width * 0.5f, -depth * 0.5f), new Vector2(0, depth * 0.5f - thickness),
            new Vector2(width * 0.5f, -depth * 0.5f), new Vector2(width * 0.5f, -depth * 0.5f + thickness),
            new Vector2(0, depth * 0.5f), new Vector2(-width * 0.5f, -depth * 0.5f + thickness),
        };
        var verts = outline.Select(p => new Vector3(p.X, h, p.Y)).ToList();
        var normals = verts.Select(_ => Vector3.UnitY).ToList();
        var idx = new List<int>();
        // Two quads make the chevron's arms.
        AddTri(idx, verts, normals, 0, 1, 4);
        AddTri(idx, verts, normals, 0, 4, 5);
        AddTri(idx, verts, normals, 1, 2, 3);
        AddTri(idx, verts, normals, 1, 3, 4);
        var mesh = new Mesh("Chevron") { Vertices = verts.ToArray(), Normals = normals.ToArray(), Indices = idx.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A toothed gear disc in the xy plane (axis z).</summary>
    public static Mesh Gear(int teeth = 10, float radius = 0.5f, float tooth = 0.12f, float thickness = 0.25f)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var idx = new List<int>();
        int n = teeth * 4;
        var ring = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            float r = (i % 4 < 2) ? radius : radius - tooth;
            ring[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        foreach (float z in new[] { -thickness * 0.5f, thickness * 0.5f })
        {
            var nn = new Vector3(0, 0, MathF.Sign(z));
            int c = verts.Count;
            verts.Add(new Vector3(0, 0, z));
            normals.Add(nn);
            for (int i = 0; i < n; i++)
            {
                verts.Add(new Vector3(ring[i].X, ring[i].Y, z));
                normals.Add(nn);
            }
            for (int i = 0; i < n; i++)
                AddTri(idx, verts, normals, c, c + 1 + i, c + 1 + (i + 1) % n);
        }
        for (int i = 0; i < n; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % n];
            var side = Vector3.Normalize(new Vector3(b.Y - a.Y, -(b.X - a.X), 0));
            if (Vector3.Dot(side, new Vector3(a.X + b.X, a.Y + b.Y, 0)) < 0) side = -side;
            int s = verts.Count;
            verts.Add(new Vector3(a.X, a.Y, -thickness * 0.5f));
            verts.Add(new Vector3(b.X, b.Y, -thickness * 0.5f));
            verts.Add(new Vector3(b.X, b.Y, thickness * 0.5f));
            verts.Add(new Vector3(a.X, a.Y, thickness * 0.5f));
            for (int k = 0; k < 4; k++) normals.Add(side);
            AddQuad(idx, verts, normals, s, s + 1, s + 2, s + 3);
        }
        var mesh = new Mesh("Gear") { Vertices = verts.ToArray(), Normals = normals.ToArray(), Indices = idx.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A building block of a skyline row: a box with a roof box, merged, standing on y = 0.</summary>
    public static Mesh Building(string name, float width, float height, float depth, float roof)
    {
        var parts = new List<(Mesh Mesh, Matrix4x4 M)>
        {
            (PrimitiveMeshes.Cube, Matrix4x4.CreateScale(width, height, depth) * Matrix4x4.CreateTranslation(0, height * 0.5f, 0)),
            (PrimitiveMeshes.Cube, Matrix4x4.CreateScale(width * 0.6f, roof, depth * 0.6f) * Matrix4x4.CreateTranslation(0, height + roof * 0.5f, 0)),
        };
        return Merge(name, parts);
    }

    /// <summary>Merges transformed meshes into one.</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 M)> parts)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var idx = new List<int>();
        foreach (var (m, mat) in parts)
        {
            int b = verts.Count;
            foreach (var v in m.Vertices) verts.Add(Vector3.Transform(v, mat));
            foreach (var n in m.Normals) normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, mat)));
            foreach (var i in m.Indices) idx.Add(b + i);
        }
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Normals = normals.ToArray(), Indices = idx.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    private static void AddQuad(List<int> idx, List<Vector3> v, List<Vector3> n, int a, int b, int c, int d)
    {
        AddTri(idx, v, n, a, b, c);
        AddTri(idx, v, n, a, c, d);
    }

    // Clockwise seen from the front: the face normal (b − a) × (c − a) must agree with the vertex normals.
    private static void AddTri(List<int> idx, List<Vector3> v, List<Vector3> n, int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0)
            (b, c) = (c, b);
        idx.Add(a);
        idx.Add(b);
        idx.Add(c);
    }
}

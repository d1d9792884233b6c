/*
 * Generates unit-sized shapes from formulas and hands out shared Mesh objects. Each shape sits in
 * a Lazy field, so it is computed at the first request and the same object is returned afterwards;
 * changing one changes it for all its users. The Build methods put vertices into a Builder, which
 * settles the winding of triangles from the vertex normals and has the bounds computed at the end.
 * Get picks a shape by enum value, while Simplified swaps a full-detail shape for a coarser one by
 * object identity, so a clone of a shape is not recognised.
 */
using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// The primitive meshes, built once and shared: cube 1×1×1, sphere of diameter 1, cylinder of
/// diameter 1 and height 1 along y, plane 1×1 facing +y, capsule of diameter 1 and height 2,
/// cone of diameter 1 and height 1 (tip at +y), torus in the xy-plane (a tyre that rolls along z
/// when turned about x is its use: axis along z).
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(16, 10));
    /// <summary>
    /// Not the same mesh as SphereLow, which has 5 rings: Simplified does not look for this one and
    /// returns it unchanged.
    /// </summary>
    private static readonly Lazy<Mesh> LowSphereMesh = new(() => BuildSphere(8, 6));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => BuildCylinder(16, 0.5f, 0.5f));
    /// <summary>
    /// A cone is a cylinder whose top radius is 0, which also leaves out the upper cap.
    /// </summary>
    private static readonly Lazy<Mesh> ConeMesh = new(() => BuildCylinder(16, 0.5f, 0f));
    private static readonly Lazy<Mesh> PlaneMesh = new(BuildPlane);
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => BuildCapsule(16, 6));
    /// <summary>
    /// Outer radius 0.5 less tube radius 0.18 puts the tube's centre line at 0.32 and leaves a hole
    /// of radius 0.14.
    /// </summary>
    private static readonly Lazy<Mesh> TorusMesh = new(() => BuildTorus(20, 8, 0.5f, 0.18f));

    // Fewer triangles for the same shapes, for when they cover few pixels (see Simplified).
    private static readonly Lazy<Mesh> SphereMedium = new(() => BuildSphere(12, 7));
    private static readonly Lazy<Mesh> SphereLow = new(() => BuildSphere(8, 5));
    private static readonly Lazy<Mesh> CylinderMedium = new(() => BuildCylinder(12, 0.5f, 0.5f));
    private static readonly Lazy<Mesh> CylinderLow = new(() => BuildCylinder(8, 0.5f, 0.5f));
    private static readonly Lazy<Mesh> ConeMedium = new(() => BuildCylinder(12, 0.5f, 0f));
    private static readonly Lazy<Mesh> ConeLow = new(() => BuildCylinder(8, 0.5f, 0f));
    private static readonly Lazy<Mesh> CapsuleMedium = new(() => BuildCapsule(12, 3));
    private static readonly Lazy<Mesh> CapsuleLow = new(() => BuildCapsule(8, 2));
    private static readonly Lazy<Mesh> CapsuleTiny = new(() => BuildCapsule(4, 1));
    private static readonly Lazy<Mesh> TorusMedium = new(() => BuildTorus(14, 6, 0.5f, 0.18f));
    private static readonly Lazy<Mesh> TorusLow = new(() => BuildTorus(10, 4, 0.5f, 0.18f));

    /// <summary>Below this many pixels across, a round primitive is drawn with 12 segments around instead of 16 or more.</summary>
    public const float MediumDetailPixels = 24f;

    /// <summary>Below this many pixels across, with 8 segments around.</summary>
    public const float LowDetailPixels = 8f;

    /// <summary>Below this many pixels across, a capsule (the shots) with 4 segments around.</summary>
    public const float TinyDetailPixels = 2f;

    public static Mesh Cube => CubeMesh.Value;

    public static Mesh Sphere => SphereMesh.Value;

    /// <summary>A cheaper sphere for small, numerous things (projectiles, particles).</summary>
    public static Mesh LowSphere => LowSphereMesh.Value;

    public static Mesh Cylinder => CylinderMesh.Value;

    public static Mesh Cone => ConeMesh.Value;

    public static Mesh Plane => PlaneMesh.Value;

    public static Mesh Capsule => CapsuleMesh.Value;

    /// <summary>Ring of outer radius 0.5 around the z axis.</summary>
    public static Mesh Torus => TorusMesh.Value;

    /// <summary>
    /// The same round primitive with fewer triangles for something that covers <paramref name="pixels"/>
    /// across on screen, or the mesh itself (full detail, or not a round primitive). The coarser outline
    /// stays within about a third of a pixel of the fine one at those sizes.
    /// </summary>
    public static Mesh Simplified(Mesh mesh, float pixels)
    {
        // Negated so that NaN, which fails the comparison, also keeps the full mesh. Exactly 24
        // pixels is still full detail.
        if (!(pixels < MediumDetailPixels))
            return mesh;
        bool low = pixels < LowDetailPixels;
        // The capsule alone has a third step: at 1.5 pixels it drops to 4 segments, where a sphere
        // stays at 8.
        if (IsMesh(CapsuleMesh, mesh))
            return pixels < TinyDetailPixels ? CapsuleTiny.Value : low ? CapsuleLow.Value : CapsuleMedium.Value;
        if (IsMesh(SphereMesh, mesh))
            return low ? SphereLow.Value : SphereMedium.Value;
        if (IsMesh(CylinderMesh, mesh))
            return low ? CylinderLow.Value : CylinderMedium.Value;
        if (IsMesh(ConeMesh, mesh))
            return low ? ConeLow.Value : ConeMedium.Value;
        if (IsMesh(TorusMesh, mesh))
            return low ? TorusLow.Value : TorusMedium.Value;
        // Cubes, planes, custom meshes and meshes that are already simplified end here, so passing
        // a result in again does not reduce it further.
        return mesh;
    }

    /// <summary>
    /// A shape not built yet cannot be the mesh in hand; testing that first avoids building it just
    /// to compare.
    /// </summary>
    private static bool IsMesh(Lazy<Mesh> lazy, Mesh mesh) => lazy.IsValueCreated && ReferenceEquals(lazy.Value, mesh);

    /// <summary>
    /// A value outside the enum gives a cube instead of throwing, so a new enum member needs its
    /// own arm here.
    /// </summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube,
        PrimitiveType.Sphere => Sphere,
        PrimitiveType.Cylinder => Cylinder,
        PrimitiveType.Plane => Plane,
        PrimitiveType.Capsule => Capsule,
        PrimitiveType.Cone => Cone,
        PrimitiveType.Torus => Torus,
        _ => Cube,
    };

    /// <summary>
    /// Collects one mesh. The vertex, normal and UV lists grow together in Add, so one index means
    /// the same vertex in all three.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v);
            N.Add(n);
            U.Add(uv);
            return V.Count - 1;
        }

        /// <summary>Adds a triangle, turned so that it faces the way its vertex normals point.</summary>
        public void Tri(int a, int b, int c)
        {
            // The cross product points out of the front for the engine's clockwise winding, as in
            // Mesh.RecalculateNormals. If it opposes the summed normals, swapping two corners
            // flips the triangle, so callers may give corners in either direction.
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            var n = N[a] + N[b] + N[c];
            if (Vector3.Dot(face, n) < 0)
                (b, c) = (c, b);
            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        /// <summary>
        /// The corners must follow the outline, in either direction, because the split runs along
        /// the diagonal from a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray(), Normals = N.ToArray(), UVs = U.ToArray(), Indices = I.ToArray() };
            // Computes the bounds, which would otherwise stay empty, and raises Version to 1.
            m.MarkChanged();
            return m;
        }
    }

    private static Mesh BuildCube()
    {
        var b = new Builder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Each face gets four vertices of its own, 24 in all, since corners shared between faces
        // could not hold flat normals.
        foreach (var n in normals)
        {
            // The first tangent must not be parallel to the normal, or the cross product below
            // would be zero; the top and bottom faces therefore use x. For n = +x, t1 is y and t2
            // is z.
            var t1 = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t2 = Vector3.Cross(n, t1);
            var c = n * 0.5f;
            int i0 = b.Add(c + (-t1 - t2) * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Add(c + (t1 - t2) * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Add(c + (t1 + t2) * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Add(c + (-t1 + t2) * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    /// <summary>
    /// Rows run from the top pole to the bottom one. Each row repeats its first point at the end,
    /// so that the texture's u can reach 1 at the seam instead of jumping back to 0.
    /// </summary>
    private static Mesh BuildSphere(int segments, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                // At a pole a whole row falls on one point, so one triangle of each cell would
                // have no area and is skipped. With 16 segments and 10 rings that leaves 16 * 18 =
                // 288 triangles.
                if (r != 0) b.Tri(a, a + 1, c);
                if (r != rings - 1) b.Tri(a + 1, c + 1, c);
            }
        return b.Build("Sphere");
    }

    private static Mesh BuildCylinder(int segments, float bottomRadius, float topRadius)
    {
        var b = new Builder();
        // The height is 1, so the difference in radius is exactly the upward tilt of the side
        // normal: 0 for a cylinder, 0.5 for the cone.
        float slope = bottomRadius - topRadius;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * bottomRadius + new Vector3(0, -0.5f, 0), n, new Vector2((float)s / segments, 0));
            b.Add(dir * topRadius + new Vector3(0, 0.5f, 0), n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices were added in pairs, bottom at 2s and top at 2s + 1, so a + 2 and a + 3 are
            // the next pair around.
            int a = s * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        // Caps add their own rim vertices, because the side's normals point outwards and would
        // shade the flat ends as if they were round.
        AddCap(b, segments, bottomRadius, -0.5f, -Vector3.UnitY);
        if (topRadius > 0)
            AddCap(b, segments, topRadius, 0.5f, Vector3.UnitY);
        return b.Build(topRadius > 0 ? "Cylinder" : "Cone");
    }

    private static void AddCap(Builder b, int segments, float radius, float y, Vector3 n)
    {
        int center = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // Read after the centre is added, so it is the index of the first rim vertex.
        int first = b.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            b.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), n, new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f));
        }
        // The same fan serves both ends; Tri turns it to face up or down according to n.
        for (int s = 0; s < segments; s++)
            b.Tri(center, first + s, first + s + 1);
    }

    /// <summary>
    /// Its two triangles face +y only, and its bounds have no height.
    /// </summary>
    private static Mesh BuildPlane()
    {
        var b = new Builder();
        int a = b.Add(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(0, 0));
        int c = b.Add(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(1, 0));
        int d = b.Add(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(1, 1));
        int e = b.Add(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(0, 1));
        b.Quad(a, c, d, e);
        return b.Build("Plane");
    }

    private static Mesh BuildCapsule(int segments, int half)
    {
        var b = new Builder();
        // Each hemisphere has half bands, and the extra one is the straight wall. half must be at
        // least 1, as the angles below divide by it.
        int rings = half * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi;
            float yOffset;
            if (r <= half)
            {
                phi = MathF.PI * 0.5f * r / half;
                yOffset = 0.5f;
            }
            else
            {
                // Starts again at 90 degrees, so the equator occurs twice: with half = 6, row 6
                // lies at y = 0.5 and row 7 at y = -0.5, and the band between them is the wall.
                // The ends reach y = 1 and -1.
                phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - half - 1) / half;
                yOffset = -0.5f;
            }
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f + new Vector3(0, yOffset, 0), n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                // Pole rows are skipped as on the sphere, so 4 segments with half = 1 give just 16
                // triangles.
                if (r != 0) b.Tri(a, a + 1, c);
                if (r != rings - 1) b.Tri(a + 1, c + 1, c);
            }
        return b.Build("Capsule");
    }

    private static Mesh BuildTorus(int segments, int sides, float radius, float tube)
    {
        var b = new Builder();
        // radius is measured to the outer edge, so the tube's centre line lies one tube radius
        // further in.
        float ring = radius - tube;
        for (int s = 0; s <= segments; s++)
        {
            float u = 2 * MathF.PI * s / segments;
            var c = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
            for (int k = 0; k <= sides; k++)
            {
                float v = 2 * MathF.PI * k / sides;
                // v turns from the outward direction c towards +z: v = 0 is the outer rim, and
                // half a turn faces the hole.
                var n = c * MathF.Cos(v) + Vector3.UnitZ * MathF.Sin(v);
                b.Add(c * ring + n * tube, n, new Vector2((float)s / segments, (float)k / sides));
            }
        }
        int row = sides + 1;
        for (int s = 0; s < segments; s++)
            for (int k = 0; k < sides; k++)
            {
                int a = s * row + k;
                // No row shrinks to a point here, so each cell is a full quad; a + row is the same
                // place on the next cross-section.
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        return b.Build("Torus");
    }
}

public enum PrimitiveType
{
    /// <summary>
    /// Being first, this is the enum's default value, and it matches the fallback in Get.
    /// </summary>
    Cube,
    Sphere,
    Cylinder,
    Plane,
    Capsule,
    Cone,
    Torus,
}

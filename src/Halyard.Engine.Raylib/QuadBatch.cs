using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Coloured quads gathered on the CPU and drawn with one dynamic GPU mesh per batch of
/// <see cref="MaxQuads"/>: a few calls per frame instead of several per quad. Corners are in Raylib
/// space, counter-clockwise as seen from the front.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    public const int MaxQuads = 8192; // 32768 vertices fit 16-bit indices

    private readonly Vector3[] positions = new Vector3[MaxQuads * 4];
    private readonly byte[] colors = new byte[MaxQuads * 16];
    private RMesh mesh;
    private RMaterial material;
    private bool uploaded;
    private int quads;

    /// <summary>GPU draw calls made since the last <see cref="ResetStats"/>.</summary>
    public int DrawCalls { get; private set; }

    public void ResetStats() => DrawCalls = 0;

    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (quads == MaxQuads)
            Flush();
        int v = quads * 4;
        positions[v] = a;
        positions[v + 1] = b;
        positions[v + 2] = c;
        positions[v + 3] = d;
        byte r = color.R8, g = color.G8, bl = color.B8, al = color.A8;
        int o = v * 4;
        for (int i = 0; i < 4; i++, o += 4)
        {
            colors[o] = r;
            colors[o + 1] = g;
            colors[o + 2] = bl;
            colors[o + 3] = al;
        }
        quads++;
    }

    /// <summary>Draws what was added and starts empty.</summary>
    public void Flush()
    {
        if (quads == 0)
            return;
        if (!uploaded)
            Upload();
        Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexVertices, new ReadOnlySpan<Vector3>(positions, 0, quads * 4), 0);
        Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexColors, new ReadOnlySpan<byte>(colors, 0, quads * 16), 0);
        var part = mesh;
        part.TriangleCount = quads * 2;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        DrawCalls++;
        quads = 0;
    }

    private void Upload()
    {
        mesh = new RMesh(MaxQuads * 4, MaxQuads * 2);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        var idx = mesh.IndicesAs<ushort>();
        for (int q = 0; q < MaxQuads; q++)
        {
            int i = q * 6, v = q * 4;
            idx[i] = (ushort)v;
            idx[i + 1] = (ushort)(v + 1);
            idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v;
            idx[i + 4] = (ushort)(v + 2);
            idx[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        material = Raylib.LoadMaterialDefault();
        uploaded = true;
    }

    public void Dispose()
    {
        if (!uploaded)
            return;
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadMaterial(material); // keeps Raylib's default shader and texture
        uploaded = false;
    }
}

using System.Numerics;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// What the renderer drew in a frame, draw by draw, when it is asked to note it (benchmarks replay
/// the same draws through a bare program): each mesh part with its model matrix and material values,
/// and each world label with its matrix and colours.
/// </summary>
internal sealed class DrawRecording
{
    internal readonly record struct MeshDraw(RMesh Part, Matrix4x4 Model, RColor Color, Vector4 Emission, float Unlit, bool Transparent);

    internal readonly record struct LabelDraw(string Text, Matrix4x4 Matrix, RColor Color, RColor Outline, float OutlineFraction, TextAlignment Alignment);

    public List<MeshDraw> Meshes { get; } = new();

    public List<LabelDraw> Labels { get; } = new();

    public void Clear()
    {
        Meshes.Clear();
        Labels.Clear();
    }
}

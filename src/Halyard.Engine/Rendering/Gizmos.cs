using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Lines drawn over the world for tools (grids, limits, selection boxes): whoever owns them fills the
/// list each frame; the window host draws what it holds, depth tested, and headless runs ignore it.
/// One per runtime (<see cref="For"/>).
/// </summary>
public sealed class Gizmos
{
    private readonly List<(Vector3 A, Vector3 B, Color Color)> lines = new();

    public IReadOnlyList<(Vector3 A, Vector3 B, Color Color)> Lines => lines;

    public static Gizmos For(Runtime rt)
    {
        var g = rt.GetService<Gizmos>();
        if (g == null)
        {
            g = new Gizmos();
            rt.SetService(g);
        }
        return g;
    }

    public void Clear() => lines.Clear();

    public void Line(Vector3 a, Vector3 b, Color color) => lines.Add((a, b, color));

    /// <summary>The twelve edges of an axis-aligned box.</summary>
    public void Box(Bounds b, Color color)
    {
        var min = b.Min;
        var max = b.Max;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                    Line(c[i], c[i | bit], color);
            }
        }
    }
}

using System.Numerics;

namespace Halyard.Engine.Tests.Splines;

internal static class SplineFixtures
{
    /// <summary>Bezier handle length that makes a quarter circle (error below 0.03 % of the radius).</summary>
    public const float QuarterCircleHandle = 0.5522847f;

    public static Spline AddSpline(TestScene t, string name, params Vector3[] positions)
    {
        var spline = new Spline();
        t.Add(name, spline);
        var pts = new SplinePoint[positions.Length];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new SplinePoint(positions[i]);
        spline.SetPoints(pts, SplineSpace.World);
        return spline;
    }

    /// <summary>A quarter circle of radius r around (r, 0, 0) from the origin (heading +z) to (r, 0, r) (heading +x).</summary>
    public static SplinePoint[] QuarterCircle(float r)
    {
        float k = QuarterCircleHandle * r;
        return new[]
        {
            new SplinePoint(Vector3.Zero, new Vector3(0, 0, -k), new Vector3(0, 0, k)),
            new SplinePoint(new Vector3(r, 0, r), new Vector3(r - k, 0, r), new Vector3(r + k, 0, r)),
        };
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
}

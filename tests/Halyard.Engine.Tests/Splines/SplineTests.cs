/*
 * Checks that a spline turns a percent from 0 to 1 into a position, direction and normal measured
 * by distance along the curve, and that its points survive editing and space conversion. Each test
 * builds its own TestScene, puts a spline on an object in it, sets the points and then queries, so
 * no state passes between tests. Expected values come from shapes with known geometry, such as
 * lines, a quarter circle and a square, or from a dense search along the curve. The last two tests
 * feed in too few or invalid points and read the captured log as well.
 */
using System.Numerics;
using static Halyard.Engine.Tests.Splines.SplineFixtures;

namespace Halyard.Engine.Tests.Splines;

public class SplineTests
{
    /// <summary>
    /// Percent means distance, not point index: with points at z 0, 2 and 10, a percent of 0.5
    /// gives z 5, whereas counting by segments would stop at the middle point, z 2. Percents
    /// outside 0 to 1 clamp to the ends, so -3 gives z 0 and 7 gives z 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 10f)]
    public void A_straight_line_through_unevenly_spaced_points_is_evaluated_by_distance(float percent, float z)
    {
        var t = new TestScene();
        // Positions only: the handles sit on the points. The middle point is far from the middle.
        var spline = AddSpline(t, "line", Vector3.Zero, new Vector3(0, 0, 2), new Vector3(0, 0, 10));
        Assert.Equal(10f, spline.Length, 3);
        var s = spline.Evaluate(percent);
        AssertNear(new Vector3(0, 0, z), s.Position);
        AssertNear(Vector3.UnitZ, s.Direction);
        AssertNear(Vector3.UnitY, s.Normal);
        AssertNear(Vector3.UnitX, s.Right); // x is to the right of a curve running along +z
        // The middle point lies 2 units along a curve of 10, so its percent is 2 / 10 = 0.2.
        Assert.Equal(0.2f, spline.GetPointPercent(1), 3);
    }

    /// <summary>
    /// The arc starts at the origin heading along +z and ends at (10, 0, 10) heading along +x, so
    /// its centre is (10, 0, 0). Half way round, x is 10 - 10 × cos 45° = 2.9289 and z is 10 × sin
    /// 45° = 7.0711.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(0.5f, 2.9289f, 7.0711f, 0.7071f, 0.7071f)] // 45° round the circle
    [InlineData(1f, 10f, 10f, 1f, 0f)]
    public void A_quarter_circle_is_evaluated_on_the_circle(float percent, float x, float z, float dx, float dz)
    {
        var t = new TestScene();
        var spline = new Spline();
        t.Add("arc", spline);
        spline.SetPoints(QuarterCircle(10f));
        // A quarter of the circumference is 2π × 10 / 4 = 5π, about 15.7.
        Assert.Equal(MathF.PI * 5f, spline.Length, 1);
        AssertNear(new Vector3(x, 0, z), spline.EvaluatePosition(percent), 0.01f);
        AssertNear(new Vector3(dx, 0, dz), spline.EvaluateDirection(percent), 1e-3f);
        AssertNear(Vector3.UnitY, spline.EvaluateNormal(percent));
    }

    /// <summary>
    /// These names are passed to Uneven, whose last arm takes any name it does not know. A new name
    /// added here without an arm of its own would therefore repeat the 3D curve without failing.
    /// </summary>
    public static TheoryData<string> UnevenCurves() => new() { "straight", "bend", "two bends in 3D" };

    /// <summary>
    /// Curves whose Bezier parameter runs very unevenly (a long handle at one end, a short one at
    /// the other): a percent taken as the parameter would crowd the points at the slow end.
    /// </summary>
    private static SplinePoint[] Uneven(string name) => name switch
    {
        "straight" => new[]
        {
            new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 9)),
            new SplinePoint(new Vector3(0, 0, 10), new Vector3(0, 0, 9.5f), new Vector3(0, 0, 10)),
        },
        "bend" => new[]
        {
            new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10)),
            new SplinePoint(new Vector3(10, 0, 12), new Vector3(8, 0, 12), new Vector3(10, 0, 12)),
        },
        _ => new[]
        {
            new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(0, 3, 12)),
            new SplinePoint(new Vector3(10, 2, 14), new Vector3(9, 2, 14), new Vector3(11, 2, 14)),
            new SplinePoint(new Vector3(20, 0, 0), new Vector3(20, 0, 8), new Vector3(20, 0, 0)),
        },
    };

    /// <summary>
    /// Walks the curve in 200 equal steps of percent and measures the straight distance between
    /// neighbouring positions. If percent were used as the raw curve parameter, steps near the long
    /// handle would come out longer than those near the short one and leave the allowed range.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnevenCurves))]
    public void Equal_steps_of_percent_are_equal_distances_along_the_curve(string curve)
    {
        var t = new TestScene();
        var spline = new Spline();
        t.Add(curve, spline);
        spline.SetPoints(Uneven(curve));
        const int n = 200;
        float step = spline.Length / n;
        var last = spline.EvaluatePosition(0f);
        for (int i = 1; i <= n; i++)
        {
            // A chord cannot be longer than its arc, so the upper limit leaves just 0.1% for
            // numeric error, while the lower one leaves 1% for bending.
            var p = spline.EvaluatePosition(i / (float)n);
            // A chord is a little shorter than its arc where the curve bends; elsewhere they agree.
            Assert.InRange(Vector3.Distance(last, p), step * 0.99f, step * 1.001f);
            last = p;
        }
        // The reverse mapping must agree: a quarter of the length is a percent of 0.25.
        Assert.Equal(0.25f, spline.DistanceToPercent(spline.Length / 4f), 5);
    }

    /// <summary>
    /// The parent is moved, turned and scaled at once, so a conversion that drops any one of the
    /// three gives wrong points. Positions, both handles and normals are all compared after the
    /// trip.
    /// </summary>
    [Fact]
    public void Points_round_trip_between_world_and_local_space_under_a_moved_turned_scaled_parent()
    {
        var t = new TestScene();
        var parent = t.Add("parent");
        parent.Transform.Position = new Vector3(5, 1, -2);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = t.Scene.CreateObject("track", parent.Transform);
        var spline = obj.AddComponent(new Spline());

        var world = QuarterCircle(4f);
        // A tilted normal differs from the upright one, so the round trip cannot pass by falling
        // back to +y.
        world[1].normal = Vector3.Normalize(new Vector3(0, 1, 1));
        spline.SetPoints(world, SplineSpace.World);

        var back = spline.GetPoints(SplineSpace.World);
        var local = spline.GetPoints(SplineSpace.Local);
        for (int i = 0; i < world.Length; i++)
        {
            AssertNear(world[i].position, back[i].position);
            AssertNear(world[i].tangent, back[i].tangent);
            AssertNear(world[i].tangent2, back[i].tangent2);
            AssertNear(world[i].normal, back[i].normal);
            // The local points are checked against the object's own transform, since two opposite
            // mistakes in the spline's conversions would cancel out in the world round trip.
            AssertNear(obj.Transform.InverseTransformPoint(world[i].position), local[i].position);
        }
        // A quarter circle of radius 4 is 4 × π / 2 = 2π long in world units, although the
        // parent's scale of 2 makes the stored local curve half that size.
        Assert.Equal(MathF.PI * 2f, spline.Length, 1); // the world curve, scale included
        AssertNear(new Vector3(4, 0, 4), spline.EvaluatePosition(1f));

        // Moving the parent moves the curve; the cached length and positions follow.
        parent.Transform.Position += new Vector3(0, 10, 0);
        AssertNear(new Vector3(4, 10, 4), spline.EvaluatePosition(1f));
        AssertNear(new Vector3(4, 10, 4), spline.GetPointPosition(1));
        // The local points stay as they were; it is their world positions that shift with the
        // parent.
        AssertNear(local[1].position, spline.GetPointPosition(1, SplineSpace.Local));
        // Halving the scale from 2 to 1 halves the world length from 2π to π, with no call on the
        // spline itself.
        parent.Transform.LocalScale = Vector3.One;
        Assert.Equal(MathF.PI, spline.Length, 1);
    }

    /// <summary>
    /// If the handles stayed where the 300 long curve had them, they could pull the shortened curve
    /// past its new end and back. Both ways of moving a point are tried: SetPosition on a point
    /// that is then set again, and SetPointPosition on the spline.
    /// </summary>
    [Fact]
    public void Moving_a_point_moves_its_handles_so_a_trimmed_track_does_not_overshoot()
    {
        var t = new TestScene();
        var spline = new Spline();
        t.Add("map", spline);
        spline.SetPoints(Spline.SmoothPoints(new[] { Vector3.Zero, new Vector3(0, 0, 300) }));

        // The finish trims the map to its own z by moving the second point.
        var points = spline.GetPoints(SplineSpace.World);
        points[1].SetPosition(new Vector3(0, 0, 150));
        spline.SetPoints(points, SplineSpace.World);
        // A curve that ran past z 150 and returned would be longer than 150, so the length alone
        // already reveals an overshoot; the loop below checks the positions too.
        Assert.Equal(150f, spline.Length, 2);
        for (int i = 0; i <= 100; i++)
            Assert.InRange(spline.EvaluatePosition(i / 100f).Z, -1e-3f, 150.001f);

        spline.SetPointPosition(1, new Vector3(0, 0, 120));
        Assert.Equal(120f, spline.Length, 2);
        AssertNear(new Vector3(0, 0, 60), spline.EvaluatePosition(0.5f));
    }

    /// <summary>
    /// Moves the middle point after the curve is built, so the tangents have to be worked out again
    /// for the new position.
    /// </summary>
    [Fact]
    public void Automatic_tangents_keep_a_curve_through_moved_points_smooth()
    {
        var t = new TestScene();
        var spline = new Spline { AutoTangents = true };
        t.Add("auto", spline);
        spline.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(5, 0, 5)), new SplinePoint(new Vector3(10, 0, 0)) });
        spline.SetPointPosition(1, new Vector3(5, 0, 8));
        // Smooth at the middle point: the direction just before and just after it agree.
        float at = spline.GetPointPercent(1);
        var before = spline.EvaluateDirection(at - 1e-3f);
        var after = spline.EvaluateDirection(at + 1e-3f);
        // With straight legs the directions would be (5, 0, 8) and (5, 0, -8), whose normalized
        // dot product is (25 - 64) / 89 = -0.44.
        Assert.True(Vector3.Dot(before, after) > 0.99f); // moving the point alone would leave a corner (dot −0.44)
        // The neighbours at (0, 0, 0) and (10, 0, 0) mirror each other about the middle point, so
        // the tangent there runs along +x.
        AssertNear(new Vector3(1, 0, 0), spline.EvaluateDirection(at), 2e-3f);
    }

    /// <summary>
    /// Three sides of 4 give the open length of 12, and closing adds the fourth side for 16. A
    /// percent of 0.875 is then 14 units along, 2 units into the side from (4, 0, 0) back to the
    /// origin, hence x 2.
    /// </summary>
    [Fact]
    public void A_closed_spline_comes_back_to_its_first_point()
    {
        var t = new TestScene();
        var spline = AddSpline(t, "square", Vector3.Zero, new Vector3(0, 0, 4), new Vector3(4, 0, 4), new Vector3(4, 0, 0));
        Assert.Equal(12f, spline.Length, 3);
        spline.Closed = true;
        Assert.Equal(16f, spline.Length, 3);
        AssertNear(spline.EvaluatePosition(0f), spline.EvaluatePosition(1f));
        AssertNear(new Vector3(2, 0, 0), spline.EvaluatePosition(0.875f));
    }

    [Theory]
    [InlineData(5f, 0f, 3f)]       // beside the arc
    [InlineData(-4f, 0f, 6f)]      // outside the arc
    [InlineData(8f, 3f, 2f)]       // inside, raised
    [InlineData(0f, 0f, -20f)]     // behind the start
    [InlineData(30f, 0f, 10f)]     // past the end
    public void Project_finds_the_nearest_point_of_the_curve(float x, float y, float z)
    {
        var t = new TestScene();
        var spline = new Spline();
        t.Add("arc", spline);
        spline.SetPoints(QuarterCircle(10f));
        var target = new Vector3(x, y, z);

        // The reference is the smallest distance over 20,001 samples, about 0.0008 apart on an arc
        // 15.7 long.
        float best = float.MaxValue;
        for (int i = 0; i <= 20_000; i++)
            best = MathF.Min(best, Vector3.Distance(spline.EvaluatePosition(i / 20_000f), target));

        float p = spline.Project(target);
        // Distances are compared instead of percents. Project may land between two samples and so
        // come out slightly closer than the best of them, which is why the range also reaches
        // below it.
        Assert.InRange(Vector3.Distance(spline.EvaluatePosition(p), target), best - 1e-3f, best + 2e-3f);
    }

    /// <summary>
    /// With no points the position falls back to the object's own, and with one point to that
    /// point. Length and projection are 0 and the direction is +z, so callers get usable values
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_spline_of_fewer_than_two_points_logs_once_and_evaluates_to_where_it_can(int count)
    {
        var t = new TestScene();
        var spline = new Spline();
        var o = t.Add("short", spline);
        o.Transform.Position = new Vector3(1, 2, 3);
        var points = count == 1 ? new[] { new SplinePoint(new Vector3(7, 0, 0)) } : Array.Empty<SplinePoint>();
        // The point is given in world space while the object stands at (1, 2, 3), so it must come
        // back as (7, 0, 0) and not shifted by the object's position.
        spline.SetPoints(points, SplineSpace.World);

        var expected = count == 1 ? new Vector3(7, 0, 0) : new Vector3(1, 2, 3);
        AssertNear(expected, spline.EvaluatePosition(0.5f));
        AssertNear(expected, spline.EvaluatePosition(1f));
        Assert.Equal(0f, spline.Length);
        Assert.Equal(0f, spline.Project(new Vector3(9, 9, 9)));
        AssertNear(Vector3.UnitZ, spline.EvaluateDirection(0.3f));

        // Five queries were made above, yet one warning is expected, so a caller that asks each
        // frame does not flood the log.
        var line = Assert.Single(t.Runtime.Log.Captured);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("'short'", line.Message);
        Assert.Contains("two or more", line.Message);
    }

    /// <summary>
    /// Each of the five calls breaks one rule: an index past the end, a NaN position, a null array,
    /// an infinite coordinate and a negative index. Each must add one error that names the object.
    /// </summary>
    [Fact]
    public void Bad_indices_and_odd_points_are_refused_with_a_log_line_and_change_nothing()
    {
        var t = new TestScene();
        var spline = AddSpline(t, "line", Vector3.Zero, new Vector3(0, 0, 10));
        int version = spline.Version;

        spline.SetPointPosition(2, Vector3.One);
        spline.SetPointPosition(0, new Vector3(float.NaN, 0, 0));
        spline.SetPoints(null);
        spline.SetPoints(new[] { new SplinePoint(new Vector3(0, float.PositiveInfinity, 0)), new SplinePoint(Vector3.One) });
        _ = spline.GetPointPosition(-1);

        // An unchanged version shows that the refused calls did not count as edits; the length
        // below shows that the curve kept its shape.
        Assert.Equal(version, spline.Version);
        Assert.Equal(10f, spline.Length, 3);
        Assert.Equal(5, t.Runtime.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message.Contains("'line'")));
    }
}

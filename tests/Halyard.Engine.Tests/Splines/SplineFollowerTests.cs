/*
 * Checks a component that carries its object along a spline at a given speed. Most tests ride a
 * straight track 10 units long along +z, so a percent of 0.4 means z = 4 and the expected numbers
 * can be worked out by hand. They cover the wrap modes, placing by percent or distance, the offset
 * from the curve, facing, and starting at the nearest point. The last ones cover splines that
 * cannot be followed and a first move that allocates nothing.
 */
using System.Numerics;
using static Halyard.Engine.Tests.Splines.SplineFixtures;

namespace Halyard.Engine.Tests.Splines;

public class SplineFollowerTests
{
    /// <summary>A rider on a straight 10-unit track along +z.</summary>
    private static (TestScene, SplineFollower, Spline) Track(float speed, SplineWrapMode mode = SplineWrapMode.Default, float startPercent = 0f)
    {
        var t = new TestScene(frameTime: 0.02f);
        var spline = AddSpline(t, "track", Vector3.Zero, new Vector3(0, 0, 10));
        var follower = new SplineFollower { Spline = spline, FollowSpeed = speed, WrapMode = mode, StartPercent = startPercent };
        t.Add("rider", follower);
        return (t, follower, spline);
    }

    /// <summary>
    /// Distance is speed times seconds, folded onto 10 units. In the last row 24 units are 10 out,
    /// 10 back and 4 out again, which gives 0.4 with direction 1.
    /// </summary>
    [Theory]
    [InlineData(SplineWrapMode.Default, 4f, 1f, 0.4f, 1)]
    [InlineData(SplineWrapMode.Default, 4f, 5f, 1f, 1)]     // stops exactly at the end
    [InlineData(SplineWrapMode.Loop, 4f, 3f, 0.2f, 1)]      // 12 units: round once, 2 more
    [InlineData(SplineWrapMode.Loop, 4f, 5.5f, 0.2f, 1)]    // 22 units
    [InlineData(SplineWrapMode.PingPong, 4f, 3f, 0.8f, -1)] // 10 out, 2 back
    [InlineData(SplineWrapMode.PingPong, 4f, 6f, 0.4f, 1)]  // out, back, and 4 out again
    public void Wrap_modes_decide_what_happens_at_the_end(SplineWrapMode mode, float speed, float seconds, float percent, int direction)
    {
        var (t, follower, _) = Track(speed, mode);
        t.Host.RunSeconds(seconds);
        Assert.Equal(percent, follower.Percent, 3);
        Assert.Equal(direction, follower.Direction);
        AssertNear(new Vector3(0, 0, percent * 10f), follower.Transform.Position, 2e-3f);
    }

    [Fact]
    public void The_end_is_reported_once_on_arrival_and_the_follower_rests_exactly_there()
    {
        // Ten seconds at speed 3 would cover 30 units, so the follower sits at the end for most of
        // the run. The event must not repeat in those frames, and the comparisons are exact
        // because it must rest on the end itself.
        var (t, follower, _) = Track(3f);
        int ends = 0;
        follower.OnEndReached += f => ends++;
        t.Host.RunSeconds(10f);
        Assert.Equal(1, ends);
        Assert.Equal(1f, follower.Percent);
        Assert.Equal(new Vector3(0, 0, 10), follower.Transform.Position);
    }

    [Theory]
    [InlineData(SplineWrapMode.Default, 2.6f, 0f)]
    [InlineData(SplineWrapMode.Loop, 2.6f, 0.7f)]     // 13 back from the end: on from the end again, 3 more
    [InlineData(SplineWrapMode.PingPong, 2.6f, 0.3f)] // 10 back to the start, then 3 out
    public void A_negative_speed_runs_towards_the_start(SplineWrapMode mode, float seconds, float percent)
    {
        // Starting at 1 must also hold in Loop mode, where the end is not treated as the start.
        // Half a second at speed 5 goes back 2.5 units, to 0.75; the full 2.6 seconds make 13
        // units.
        var (t, follower, _) = Track(-5f, mode, startPercent: 1f);
        t.Host.RunSeconds(0.5f);
        Assert.Equal(0.75f, follower.Percent, 3);
        t.Host.RunSeconds(seconds - 0.5f);
        Assert.Equal(percent, follower.Percent, 3);
    }

    [Theory]
    [InlineData(0f, -5f, 2f, -5f, 2f, 0f)]   // track along +z: right is +x
    [InlineData(90f, -5f, 2f, 0f, 2f, 5f)]   // track along +x (turned 90° about y): right is −z
    public void The_motion_offset_is_taken_in_the_curve_frame(float yaw, float offX, float offY, float dx, float dy, float dz)
    {
        var t = new TestScene(frameTime: 0.02f);
        var spline = AddSpline(t, "track", Vector3.Zero, new Vector3(0, 0, 10));
        // The points were set in world space before this turn, so the curve turns with its object
        // and the offset has to follow the turned frame.
        spline.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // Following is off, so the position checked below comes from setting Percent alone, with
        // no frame run after it.
        var follower = new SplineFollower { Spline = spline, Follow = false, MotionOffset = new Vector2(offX, offY) };
        t.Add("rider", follower);
        follower.Percent = 0.5f;
        var centre = spline.EvaluatePosition(0.5f);
        AssertNear(centre + new Vector3(dx, dy, dz), follower.Transform.Position);
    }

    [Fact]
    public void Setting_the_percent_places_at_once_and_a_stopped_follower_stays_put()
    {
        var (t, follower, _) = Track(4f);
        follower.Follow = false;
        follower.Percent = 0.3f;
        AssertNear(new Vector3(0, 0, 3), follower.Transform.Position);
        t.Host.RunSeconds(1f);
        AssertNear(new Vector3(0, 0, 3), follower.Transform.Position);

        // Following is switched on again but the component is disabled, which must hold the
        // percent just as well.
        follower.Follow = true;
        follower.Enabled = false;
        t.Host.RunSeconds(1f);
        Assert.Equal(0.3f, follower.Percent, 4);

        follower.Enabled = true;
        t.Host.RunSeconds(0.5f);
        // Picks up from 0.3: half a second at speed 4 is 2 units, or 0.2 of the track.
        Assert.Equal(0.5f, follower.Percent, 3);
        follower.Distance = 9f;
        AssertNear(new Vector3(0, 0, 9), follower.Transform.Position);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0f, 0f)]
    public void Speed_is_in_world_units_per_second_of_game_time(float timeScale, float expectedZ)
    {
        var (t, follower, _) = Track(4f);
        t.Runtime.Time.TimeScale = timeScale;
        t.Host.RunSeconds(0.5f);
        Assert.Equal(expectedZ, follower.Transform.Position.Z, 3);
    }

    /// <summary>The conveyor: a collectable lands beside the track and, from then on, rides it with an offset.</summary>
    private sealed class Conveyor : Component
    {
        public SplineFollower Follower = null!;
        public Spline Map = null!;
        public int EnableOnFrame = 3;
        public readonly List<Vector3> Seen = new();

        /// <summary>
        /// Acts in a single frame. The spline is set before enabling because the follower looks for
        /// its nearest point when it is enabled and needs a curve by then. The offset is set in the
        /// same update, before LateUpdate records where the object is.
        /// </summary>
        protected internal override void Update()
        {
            if (Time.FrameCount != EnableOnFrame)
                return;
            Follower.Spline = Map;
            Follower.Enabled = true;
            Follower.MotionOffset = new Vector2(-5f, 1.5f);
        }

        /// <summary>
        /// Records the position in every frame, including those before the pick-up, so a jump onto
        /// the track's centre in any frame would show.
        /// </summary>
        protected internal override void LateUpdate() => Seen.Add(Follower.Transform.Position);
    }

    [Fact]
    public void Starting_at_the_nearest_point_picks_up_a_landed_collectable_where_it_is()
    {
        var t = new TestScene(frameTime: 0.02f);
        var map = AddSpline(t, "map", Vector3.Zero, new Vector3(0, 0, 100));
        var follower = new SplineFollower { FollowSpeed = 5f, StartAtNearestPoint = true, Enabled = false };
        var wheel = t.Add("wheel", follower);
        // This is the point z = 40 on the map plus the offset the conveyor sets later, so the
        // pick-up should not move the object sideways.
        wheel.Transform.Position = new Vector3(-5f, 1.5f, 40f); // where the jump ended
        var conveyor = new Conveyor { Follower = follower, Map = map };
        t.Add("conveyor", conveyor);

        t.Host.RunFrames(10);

        // Of ten frames the third enables the follower and the seven after it move it by 0.1 units
        // each: 0.7 of 100 units, so 0.407.
        Assert.Equal(0.4f + 5f * 0.02f * 7 / 100f, follower.Percent, 4); // picked up at z = 40, then seven steps
        Assert.All(conveyor.Seen, p => Assert.Equal(-5f, p.X, 4));    // never snapped onto the track's centre
        Assert.All(conveyor.Seen, p => Assert.Equal(1.5f, p.Y, 4));
        Assert.True(conveyor.Seen[^1].Z > 40f);
    }

    [Fact]
    public void Re_enabling_a_nearest_point_follower_starts_again_from_where_the_object_was_put()
    {
        var (t, follower, _) = Track(1f);
        follower.StartAtNearestPoint = true;
        t.Host.RunSeconds(1f);
        follower.Enabled = false;
        follower.Transform.Position = new Vector3(3, 0, 7);
        // Enabling alone must find the new place, as no frame runs before the check. The nearest
        // point to (3, 0, 7) is z = 7, and the sideways distance does not matter.
        follower.Enabled = true;
        Assert.Equal(0.7f, follower.Percent, 3);
    }

    [Theory]
    [InlineData(2f, 0f, 0f, 1f)]
    [InlineData(-2f, 0f, 0f, -1f)]
    public void Applying_rotation_faces_the_way_the_follower_travels(float speed, float fx, float fy, float fz)
    {
        // Starts in the middle so that there is track left in both directions. With a negative
        // speed the object must turn round to −z while its up stays +y.
        var (t, follower, _) = Track(speed, startPercent: 0.5f);
        follower.ApplyRotation = true;
        t.Host.Frame();
        AssertNear(new Vector3(fx, fy, fz), follower.Transform.Forward);
        AssertNear(Vector3.UnitY, follower.Transform.Up);
    }

    [Fact]
    public void A_follower_rides_a_curve_at_constant_speed()
    {
        var t = new TestScene(frameTime: 0.02f);
        var spline = new Spline();
        t.Add("arc", spline);
        spline.SetPoints(QuarterCircle(10f));
        var follower = new SplineFollower { Spline = spline, FollowSpeed = 6f };
        t.Add("rider", follower);
        // One frame passes before the first position is taken, so each measured distance is that
        // of a full step.
        t.Host.Frame();
        var last = follower.Transform.Position;
        for (int i = 0; i < 100 && follower.Percent < 1f; i++)
        {
            t.Host.Frame();
            // A step that reaches the end may be cut short there, so it is not measured.
            if (follower.Percent >= 1f)
                break;
            // Measures the straight line between two positions, not the arc. For 0.12 units on a
            // radius of 10 the two differ by less than a millionth, far below the three decimals
            // compared.
            Assert.Equal(6f * 0.02f, Vector3.Distance(last, follower.Transform.Position), 3);
            last = follower.Transform.Position;
        }
    }

    [Fact]
    public void A_spline_of_one_point_leaves_the_follower_where_it_is_with_one_log_line()
    {
        var t = new TestScene();
        var spline = AddSpline(t, "stub", new Vector3(4, 0, 0));
        var follower = new SplineFollower { Spline = spline, FollowSpeed = 3f };
        var o = t.Add("rider", follower);
        o.Transform.Position = new Vector3(1, 1, 1);
        // Placing by hand must leave the object alone too, as one point gives no curve to ride.
        // The warning must come once in spite of this call and the 30 frames.
        follower.Percent = 0.5f;
        t.Host.RunFrames(30);
        Assert.Equal(new Vector3(1, 1, 1), o.Transform.Position);
        Assert.Single(t.Runtime.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("'stub'"));
    }

    [Fact]
    public void Following_a_spline_that_moves_with_the_follower_is_refused_with_a_log_line()
    {
        var t = new TestScene();
        var o = t.Add("gate");
        // The spline sits on the object the follower would move, so each step would shift the
        // curve along with its rider.
        var spline = o.AddComponent(new Spline());
        spline.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 10)) });
        var follower = o.AddComponent(new SplineFollower { Spline = spline, FollowSpeed = 2f });
        t.Host.RunFrames(30);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Single(t.Runtime.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("moves with it"));
        _ = follower;
    }

    [Fact]
    public void A_destroyed_spline_stops_the_follower_without_trouble()
    {
        var (t, follower, spline) = Track(4f);
        t.Host.RunSeconds(0.5f);
        var where = follower.Transform.Position;
        // The follower still refers to the destroyed spline here; it must keep its last position
        // and not throw or fall back to the origin.
        t.Scene.DestroyImmediate(spline.SceneObject);
        t.Host.RunSeconds(0.5f);
        Assert.Equal(where, follower.Transform.Position);
    }

    [Fact]
    public void A_follower_that_only_moves_later_has_its_spline_measured_from_its_start_so_the_first_move_makes_nothing()
    {
        // A first scene runs the same calls so that they are compiled before anything is measured.
        // The second scene has its own new spline, so nothing measured for the first one can serve
        // it.
        var warm = new TestScene();
        var warmSpline = AddSpline(warm, "warm", Vector3.Zero, new Vector3(0, 0, 4), new Vector3(2, 0, 9));
        var warmFollower = new SplineFollower { Spline = warmSpline, Follow = false };
        warm.Add("warm rider", warmFollower);
        warm.Host.Frame();
        warmFollower.Percent = 0.3f; // compiled

        var t = new TestScene();
        var spline = AddSpline(t, "path", Vector3.Zero, new Vector3(0, 0, 4), new Vector3(2, 0, 9));
        var follower = new SplineFollower { Spline = spline, Follow = false };
        t.Add("gate", follower);
        // The spline has to be measured during this frame although the follower is not moving;
        // otherwise that work would fall into the counted assignment below.
        t.Host.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        follower.Percent = 0.5f;
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal(spline.Evaluate(0.5f).Position, follower.Transform.Position);
    }
}

/*
 * Drives a collectable through its whole life, from waiting on the ground, through the sideways
 * jump, to riding the conveyor along the map spline. Build makes a small world for each test, and
 * the test then places the vehicle by its Z, steps frames and reads the item's state, its position
 * and the count of hit effects. Z grows in the direction of travel, so a vehicle with the larger Z
 * has passed the item. The state stays OnGround during the jump and becomes OnConveyor only when
 * the jump is over.
 */
using System.Numerics;
using Halyard;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Collectable;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Collectables;

[Collection(RunKit.Collection)]
public class CollectableTests
{
    /// <summary>
    /// The fields start as null! because Build fills them, most of them inside the callback that
    /// sets up the scene.
    /// </summary>
    private sealed class Rig
    {
        public GameWorld W = null!;
        public PlayerSM Vehicle = null!;
        public Spline Map = null!;
        public CollectableSM Item = null!;
        public PlayCounter Hit = null!;
    }

    /// <summary>A map spline on the environment, the vehicle, and one collectable with a trigger, a ricochet marker and a disabled follower.</summary>
    private static Rig Build(Vector3 vehicleAt, Vector3 itemAt, AnimationCurve? curve = null, bool gearWheel = false, float frameTime = RunKit.Step)
    {
        var rig = new Rig();
        rig.W = GameWorld.Create((w, scene) =>
        {
            var env = new SceneObject("Environment");
            rig.Map = env.AddComponent(new Spline());
            // The control points run straight along Z at X = 0, so an item's sideways offset on
            // the conveyor comes from its follower's MotionOffset alone.
            rig.Map.SetPoints(Spline.SmoothPoints(new[] { new Vector3(0, 0, -10), new Vector3(0, 0, 50), new Vector3(0, 0, 100) }));
            env.AddComponent(new Enviroment { MapSpline = rig.Map });
            scene.Add(env);
            rig.Vehicle = RunKit.Vehicle(scene, vehicleAt);

            var o = new SceneObject("Wheel");
            o.Transform.Position = itemAt;
            o.AddComponent(new BoxCollider { IsTrigger = true });
            o.AddComponent(new RicochetObject());
            var follower = o.AddComponent(new SplineFollower { Enabled = false, FollowSpeed = 5f });
            var hit = RunKit.Player(o.Transform, "On Player Hit", out rig.Hit);
            // The default curve is flat at 0.4, which ends the jump 0.4 * 3 = 1.2 above the item's
            // start height.
            rig.Item = o.AddComponent(new CollectableSM { Follower = follower, OnPlayerHit = hit, jumpToConveyorCurve = curve ?? AnimationCurve.Constant(0f, 1f, 0.4f) });
            if (gearWheel)
            {
                var voxels = new SceneObject("Voxels", o.Transform);
                voxels.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
                o.AddComponent(new GearWheelController { voxelParent = voxels.Transform });
            }
            // Added last, so the object enters the scene with its components and voxel child
            // already in place.
            scene.Add(o);
        });
        rig.W.Host.FrameTime = frameTime;
        return rig;
    }

    /// <summary>
    /// Also fails once the item has moved on to the conveyor, since IsType accepts the exact type
    /// only.
    /// </summary>
    private static OnGround Ground(Rig rig) => Assert.IsType<OnGround>(rig.Item.currentState);

    [Fact]
    public void A_vehicle_already_past_makes_it_jump_on_the_first_frame_dropping_its_ricochet_marker_and_voxel_container()
    {
        var rig = Build(new Vector3(0f, 0f, 5f), new Vector3(3f, 0f, 0f), gearWheel: true);
        var voxels = rig.Item.GetComponent<GearWheelController>()!.voxelParent!;

        rig.W.Frame();

        Assert.True(Ground(rig).JumpStarted);
        Assert.Equal(1, rig.Hit.Count);
        Assert.Null(rig.Item.GetComponent<RicochetObject>());
        Assert.Null(voxels.Parent);
        // Read after the frame that detached the container, so movement in the next five frames
        // would show.
        var left = voxels.Position;
        rig.W.RunFrames(5);
        Assert.Equal(left, voxels.Position); // it stays where it was while the wheel jumps away
        Assert.True(rig.Item.Transform.Position.X < 2f);
    }

    /// <summary>
    /// With the flat 0.5 curve the item climbs steadily and ends 0.5 * 3 = 1.5 above its start, so
    /// the offset taken over by the conveyor differs from the start height.
    /// </summary>
    [Theory]
    // Value 1 at the start and 0 at the end: the arc rises from the start height and ends back on it.
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void The_jump_moves_sideways_to_the_conveyor_with_a_height_of_t_times_the_curve_then_rides_the_map_spline(float first, float last)
    {
        var curve = AnimationCurve.Linear(0f, first, 1f, last);
        var start = new Vector3(2f, 0.5f, 10f);
        var rig = Build(new Vector3(0f, 0f, 20f), start, curve, frameTime: 1f / 32f); // t moves by 1/16 per frame

        for (int k = 0; k < 16; k++)
        {
            rig.W.Frame();
            float t = k / 16f;
            // For the falling curve at k = 8, t is 0.5 and the curve gives 0.5, so X = 2 - 7 * 0.5
            // = -1.5 and Y = 0.5 + 0.5 * 0.5 * 3 = 1.25. Frame 0 has t = 0 and leaves the item at
            // its start.
            var expected = new Vector3(start.X + (-5f - start.X) * t, start.Y + t * curve.Evaluate(t) * 3f, start.Z);
            Assert.True(Vector3.Distance(expected, rig.Item.Transform.Position) < 1e-4f, $"frame {k}: {rig.Item.Transform.Position}, expected {expected}");
        }
        // Sixteen frames end at t = 15/16, so the change of state needs the seventeenth.
        Assert.IsType<OnGround>(rig.Item.currentState);
        rig.W.Frame();

        Assert.IsType<OnConveyor>(rig.Item.currentState);
        var follower = rig.Item.Follower!;
        Assert.True(follower.Enabled);
        // Build leaves the follower disabled and without a spline, so both were set on the way to
        // the conveyor.
        Assert.Same(rig.Map, follower.Spline);
        Assert.Equal(new Vector2(-5f, start.Y + last * 3f), follower.MotionOffset);
        Assert.Equal(1, rig.Hit.Count);
    }

    [Fact]
    public void Touching_the_vehicle_starts_the_jump_before_passing_and_passing_later_starts_nothing_more()
    {
        var rig = Build(new Vector3(0f, 0f, -0.8f), new Vector3(0f, 0f, 0f));
        rig.W.Frame();
        Assert.True(Ground(rig).JumpStarted);
        // The vehicle is still behind the item, so only the touch can have started the jump.
        Assert.True(rig.Vehicle.Transform.Position.Z < rig.Item.Transform.Position.Z);

        rig.Vehicle.Transform.Position = new Vector3(0f, 0f, 5f);
        rig.W.RunFrames(40);
        Assert.Equal(1, rig.Hit.Count);
        Assert.IsType<OnConveyor>(rig.Item.currentState);
    }

    [Fact]
    public void A_collectable_ahead_and_untouched_waits_on_the_ground()
    {
        var rig = Build(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 0f));
        rig.W.RunFrames(10);
        Assert.False(Ground(rig).JumpStarted);
        Assert.Equal(0, rig.Hit.Count);
        Assert.NotNull(rig.Item.GetComponent<RicochetObject>());
    }

    [Fact]
    public void A_later_collectable_jumps_and_rides_making_nothing()
    {
        var rig = Build(new Vector3(0f, 0f, 5f), new Vector3(3f, 0f, 0f));
        // Shares the first item's hit effect, so one counter adds up the hits of all three.
        CollectableSM Later(float z)
        {
            var o = new SceneObject("Later Wheel");
            o.Transform.Position = new Vector3(3f, 0f, z);
            o.AddComponent(new BoxCollider { IsTrigger = true });
            o.AddComponent(new RicochetObject());
            var follower = o.AddComponent(new SplineFollower { Enabled = false, FollowSpeed = 5f });
            var item = o.AddComponent(new CollectableSM { Follower = follower, OnPlayerHit = rig.Item.OnPlayerHit, jumpToConveyorCurve = AnimationCurve.Constant(0f, 1f, 0.4f) });
            rig.W.Scene.Add(o);
            return item;
        }
        var second = Later(10f);
        var measured = Later(20f);
        // The first two jump and ride (in turn: the scene's queues have their size after two), and the code is compiled.
        rig.W.RunFrames(40);
        rig.Vehicle.Transform.Position = new Vector3(0f, 0f, 15f);
        rig.W.RunFrames(40);
        Assert.IsType<OnConveyor>(second.currentState);
        // At Z = 20 it is still ahead of the vehicle at 15, so its whole jump falls inside the
        // measured frames.
        Assert.IsType<OnGround>(measured.currentState);

        rig.Vehicle.Transform.Position = new Vector3(0f, 0f, 25f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.W.RunFrames(40);
        // Taken before the asserts, whose own allocations would otherwise be counted.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.IsType<OnConveyor>(measured.currentState);
        Assert.True(measured.Follower!.Enabled);
        Assert.Equal(new Vector2(-5f, 0.4f * 3f), measured.Follower.MotionOffset);
        Assert.Null(measured.GetComponent<RicochetObject>());
        Assert.Equal(3, rig.Hit.Count);
        Assert.Equal(0, made);
    }
}

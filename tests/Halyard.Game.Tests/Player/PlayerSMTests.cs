/*
 * Tests a vehicle's driving states, finger and key steering, gate bonuses, knock-back and collider
 * fitting by running frames of a small game world and reading the component's fields afterwards.
 * World builds the scene around one PlayerSM with a box collider and runs a first frame, so
 * start-up work is done before a test begins. Tests that need motion then start the level, install
 * an input script where they steer, and advance by a counted number of frames. Some tests also
 * read the thread's allocation counter around a short stretch of play, after a warm-up pass has
 * run the same code.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Player;

public class PlayerSMTests
{
    /// <summary>
    /// Frame counts in the tests are worked out from this step: 50 frames make one second, so 25
    /// frames are half a second and speed 5 covers 0.1 units a frame.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>A world with a vehicle at the origin (frames of 0.02 s); the scene has started but the level has not.</summary>
    private static GameWorld World(out PlayerSM player, Action<PlayerSM>? configure = null, Action<GameWorld>? before = null)
    {
        // A lambda cannot capture an out parameter, so the build callback fills this local and it
        // is copied to player once the world exists.
        PlayerSM p = null!;
        var w = GameWorld.Create(before: before, build: (_, scene) =>
        {
            var vehicle = new SceneObject("Vehicle");
            p = vehicle.AddComponent(new PlayerSM());
            // The collider is assigned before configure runs, so a test's callback can set its
            // Size and Center through p.Collider.
            p.Collider = vehicle.AddComponent(new BoxCollider());
            configure?.Invoke(p);
            // The vehicle joins the scene last, with its settings already in place, because values
            // such as the lane limits and initSpeed are derived from them by the time World
            // returns.
            scene.Add(vehicle);
        });
        w.Host.FrameTime = Frame;
        // This frame runs with the level not yet started. Tests read start-up results such as
        // swipleClampL straight after it, without running another.
        w.Frame();
        player = p;
        return w;
    }

    /// <summary>Every frame from now on, each of the fingers moves by the scaled amount.</summary>
    private static void Fingers(GameWorld w, float scaledX, int count = 1) => w.Host.InputScript = input =>
    {
        // The script adds the same movement again on each frame, so the total travel grows with
        // the frame count. The index keeps the fingers distinct, and assigning a new script
        // replaces the one before.
        for (int i = 0; i < count; i++)
            input.AddFinger(new Finger(i, new Vector2(100, 100), new Vector2(scaledX, 0), new Vector2(scaledX, 0), true, false));
    };

    /// <summary>
    /// Adds a bare gun straight to the player's list, with no scene object of its own. That is
    /// enough for these tests, which look only at what the player writes to canShoot and timer.
    /// </summary>
    private static GunCarrier Gun(PlayerSM player)
    {
        var gun = new GunCarrier();
        player.Guns.Add(gun);
        return gun;
    }

    /// <summary>
    /// The configured speed of 5 is already copied to initSpeed, yet ten frames with a moving
    /// finger leave the position at zero, since no state has been entered and StateName is still
    /// null.
    /// </summary>
    [Fact]
    public void Before_the_level_starts_the_vehicle_stands_still_and_ignores_the_finger()
    {
        using var w = World(out var player, p => p.speed = 5f);
        Fingers(w, 40f);
        w.RunFrames(10);
        Assert.Null(player.StateName);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.Equal(5f, player.initSpeed);
    }

    /// <summary>
    /// StartGame enters Move and switches the guns on within the call itself, as both are checked
    /// before a frame runs. Ten frames of 0.02 s at speed 5 then give Z = 1, with X untouched.
    /// </summary>
    [Fact]
    public void At_level_start_the_vehicle_drives_forward_and_its_guns_may_shoot()
    {
        using var w = World(out var player, p => p.speed = 5f);
        var gun = Gun(player);
        w.Levels.StartGame();
        Assert.Equal("Move", player.StateName);
        Assert.True(gun.canShoot);

        w.RunFrames(10);

        Assert.Equal(0f, player.Transform.Position.X);
        Assert.Equal(1f, player.Transform.Position.Z, 4);
    }

    /// <summary>
    /// Without the dynamic option the limits are plain -clamp and +clamp. With it, left is -clamp +
    /// size/2 - centre and right is clamp - size/2 - centre, so the collider's edges rather than
    /// its pivot stop at the lane's border. For clamp 3, size 2 and centre 0.5 that gives -3 + 1 -
    /// 0.5 = -2.5 and 3 - 1 - 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, 2f, 0.5f, -3f, 3f)]
    [InlineData(true, 3f, 2f, 0.5f, -2.5f, 1.5f)]
    [InlineData(true, 3f, 1f, 0f, -2.5f, 2.5f)]
    [InlineData(true, 2f, 2f, -0.5f, -0.5f, 1.5f)]
    public void The_lane_limits_keep_the_collider_inside_the_lane_when_dynamic(bool dynamic, float clamp, float sizeX, float centerX, float left, float right)
    {
        using var w = World(out var player, p =>
        {
            p.swipeClamp = clamp;
            p.DynamicSwipeClamp = dynamic;
            p.Collider!.Size = new Vector3(sizeX, 1, 1);
            p.Collider.Center = new Vector3(centerX, 0, 0);
        });
        Assert.Equal(left, player.swipleClampL, 5);
        Assert.Equal(right, player.swipleClampR, 5);
    }

    /// <summary>
    /// One frame moves the vehicle by scaledX / 60 times swipeSpeed for each finger, whatever the
    /// frame's own length: 60 gives 1 unit although a frame here lasts 0.02 s. In the clamped rows,
    /// 40 over five frames would reach 3.33 and is held at 3, and -40 over four frames would reach
    /// -2.67 and is held at -2.5.
    /// </summary>
    [Theory]
    [InlineData(60f, 1, 1f, false, 1, 1f)] // a finger's movement times the reference frame time of 1/60 s
    [InlineData(60f, 1, 1f, false, 2, 2f)]
    [InlineData(60f, 2, 1f, false, 1, 2f)] // each finger moves the vehicle
    [InlineData(60f, 1, 2f, false, 1, 2f)]
    [InlineData(40f, 1, 1f, false, 5, 3f)] // clamped at the right limit
    [InlineData(-40f, 1, 1f, false, 5, -3f)]
    [InlineData(40f, 1, 1f, true, 3, 1.5f)] // collider of size 2 centred at 0.5
    [InlineData(-40f, 1, 1f, true, 4, -2.5f)]
    public void A_finger_moves_the_vehicle_sideways_within_the_lane(float scaledX, int fingers, float swipeSpeed, bool dynamic, int frames, float expectedX)
    {
        using var w = World(out var player, p =>
        {
            p.swipeSpeed = swipeSpeed;
            p.DynamicSwipeClamp = dynamic;
            p.Collider!.Size = new Vector3(2, 1, 1);
            p.Collider.Center = new Vector3(0.5f, 0, 0);
        });
        w.Levels.StartGame();
        Fingers(w, scaledX, fingers);
        w.RunFrames(frames);
        Assert.Equal(expectedX, player.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, player.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// The drag covers a fixed distance, so its sum must not depend on how many frames share it,
    /// while a held key must scale with time. All three rates divide evenly by 4 and by 2, so the
    /// quarter and half second are whole frame counts, such as 5 and 10 at 20 fps.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_same_drag_and_the_same_key_hold_steer_as_far_at_any_frame_rate(int fps)
    {
        // A 120 px drag over a quarter of a second on a 1000 px high screen (scaled units equal pixels),
        // then the right arrow held for half a second.
        using var w = World(out var player, p =>
        {
            p.swipeSpeed = 1f;
            p.swipeClamp = 100f;
        });
        // The lane is widened to 100 above so that no limit cuts the travel short, and the 1000 px
        // height makes a scaled unit equal to a pixel.
        w.Runtime.Screen.Resize(540, 1000);
        w.Host.FrameTime = 1f / fps;
        var script = new ScriptedInput(w.Runtime.Screen);
        w.Host.InputScript = script.Apply;
        w.Levels.StartGame();
        int quarter = fps / 4;
        script.Press(new Vector2(200, 500)).Wait(1).DragTo(new Vector2(320, 500), quarter).Release().Wait(2);
        w.Host.RunUntil(() => script.IsDone, 1_000);
        float afterDrag = player.Transform.LocalPosition.X;
        script.HoldKey(Key.Right, fps / 2).Wait(2);
        w.Host.RunUntil(() => script.IsDone, 1_000);
        // The drag's offset stays on the vehicle, so it is subtracted to leave the keys' share
        // alone.
        float afterKeys = player.Transform.LocalPosition.X - afterDrag;

        Assert.Equal(120f / 60f, afterDrag, 3);
        // KeySpeed is read from the scene's own input component, so the expected value follows
        // that setting if it is tuned.
        var keys = FingerInput.For(w.Scene);
        Assert.Equal(keys.KeySpeed * 0.5f / 60f, afterKeys, 2);
    }

    /// <summary>
    /// The finger starts moving only after Die. Were steering still on, five frames of 40 would
    /// push the vehicle to the lane's side, so an unchanged position proves that both driving and
    /// steering have stopped.
    /// </summary>
    [Fact]
    public void Die_stops_the_vehicle_its_steering_and_its_guns()
    {
        using var w = World(out var player, p => p.speed = 5f);
        var gun = Gun(player);
        w.Levels.StartGame();
        w.RunFrames(5);
        var stoppedAt = player.Transform.Position;

        player.Die();
        Fingers(w, 40f);
        w.RunFrames(5);

        Assert.Equal("Die", player.StateName);
        Assert.False(gun.canShoot);
        Assert.Equal(stoppedAt, player.Transform.Position);
    }

    /// <summary>
    /// Entering Die while already in Die must not be skipped. The gun is switched back on by hand
    /// in between, so finding it off again shows that the entry work ran a second time, and the
    /// first Die must be left behind as previousState.
    /// </summary>
    [Fact]
    public void A_second_Die_is_a_full_transition_that_turns_shooting_off_again()
    {
        using var w = World(out var player);
        var gun = Gun(player);
        w.Levels.StartGame();
        player.Die();
        var firstDie = player.currentState;
        gun.canShoot = true;

        player.Die();

        Assert.IsType<Die>(player.currentState);
        Assert.NotSame(firstDie, player.currentState);
        Assert.Same(firstDie, player.previousState);
        Assert.False(gun.canShoot);
    }

    /// <summary>
    /// The check has a side effect: with an empty gun list it returns true and also moves the
    /// vehicle into Die. With a gun left it returns false and changes nothing.
    /// </summary>
    [Fact]
    public void CheckGunCarriers_stops_the_vehicle_only_when_no_gun_is_left()
    {
        using var w = World(out var player);
        var gun = Gun(player);
        w.Levels.StartGame();

        Assert.False(player.CheckGunCarriers());
        Assert.Equal("Move", player.StateName);
        Assert.True(gun.canShoot);

        player.Guns.Remove(gun);
        Assert.True(player.CheckGunCarriers());
        Assert.Equal("Die", player.StateName);
    }

    /// <summary>
    /// Rate and range bonuses are divided by 50 and added: 1.5 stored plus twice 10/50 gives 1.9,
    /// and range goes from 1 to 1.5 with 25, then to 0.5 with -50. Damage is a plain sum that may
    /// fall below zero, 3 - 5 = -2. The preference is written in the before callback so that it is
    /// there when the vehicle starts.
    /// </summary>
    [Fact]
    public void Gate_bonuses_add_to_the_stored_upgrades()
    {
        using var w = World(out var player, before: w => w.Prefs.SetFloat("Fire Rate", 1.5f));
        player.IncreaseFireRate(10);
        player.IncreaseFireRate(10);
        player.IncreaseFireRange(25);
        player.IncreaseDamage(3);
        Assert.Equal(1.9f, player.fireRateMultiplier, 5);
        Assert.Equal(1.5f, player.fireRangeMultiplier, 5);
        Assert.Equal(3f, player.GetDamageFromGates());

        player.IncreaseDamage(-5);
        player.IncreaseFireRange(-50);
        Assert.Equal(-2f, player.GetDamageFromGates());
        Assert.Equal(0.5f, player.fireRangeMultiplier, 5);
    }

    [Fact]
    public void ResetShooting_restarts_every_fire_timer()
    {
        using var w = World(out var player);
        var a = Gun(player);
        var b = Gun(player);
        a.timer = 0.4f;
        b.timer = 0.9f;
        player.ResetShooting();
        Assert.Equal((0f, 0f), (a.timer, b.timer));
    }

    /// <summary>
    /// The speed flips to -10 inside the call and climbs back to 10 over one second, passing zero
    /// halfway. The climb averages 0.4 a frame, so the 0.5 margin at the midpoint allows for about
    /// one frame of offset. The run ends at frame 52, or 1.04 s.
    /// </summary>
    [Fact]
    public void Topple_throws_the_vehicle_back_and_returns_to_full_speed_after_a_second()
    {
        using var w = World(out var player, p => p.speed = 10f);
        w.Levels.StartGame();

        player.Topple();
        Assert.Equal(-10f, player.speed);
        w.Frame();
        Assert.True(player.Transform.Position.Z < 0f, "thrown backwards");

        w.RunFrames(24); // 0.5 s after the knock
        Assert.InRange(player.speed, -0.5f, 0.5f);
        w.RunFrames(27); // past 1 s
        Assert.Equal(10f, player.speed);

        // The routine has ended: nothing overwrites the speed any more.
        player.speed = 3f;
        w.RunFrames(3);
        Assert.Equal(3f, player.speed);
        Assert.Equal("Move", player.StateName);
    }

    /// <summary>
    /// The second knock comes 0.3 s into the first. Near-zero speed 25 frames later shows that the
    /// ramp began again, because a first ramp still running would by then be at 0.8 s and well
    /// above zero.
    /// </summary>
    [Fact]
    public void A_second_Topple_restarts_from_full_reverse_speed()
    {
        using var w = World(out var player, p => p.speed = 10f);
        w.Levels.StartGame();
        player.Topple();
        w.RunFrames(15); // 0.3 s
        Assert.True(player.speed > -5f);

        player.Topple();
        Assert.Equal(-10f, player.speed);
        w.RunFrames(25);
        Assert.InRange(player.speed, -0.5f, 0.5f);
        w.RunFrames(30);
        Assert.Equal(10f, player.speed);
    }

    /// <summary>
    /// Seventy frames are 1.4 s, enough for the first routine to finish. The allocation reading
    /// spans only the Topple call, and the frames after it check that the reused routine still
    /// ramps correctly.
    /// </summary>
    [Fact]
    public void A_topple_after_the_first_makes_nothing_and_runs_the_same()
    {
        using var w = World(out var player, p => p.speed = 10f);
        w.Levels.StartGame();
        player.Topple();
        w.RunFrames(70); // over: its routine is kept for the next one

        long before = GC.GetAllocatedBytesForCurrentThread();
        player.Topple();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal(-10f, player.speed);
        w.RunFrames(25);
        Assert.InRange(player.speed, -0.5f, 0.5f);
        w.RunFrames(30);
        Assert.Equal(10f, player.speed);
    }

    [Fact]
    public void A_run_that_starts_and_ends_makes_no_state_and_each_stop_is_entered_anew()
    {
        // The tap that starts a level, the last gun knocked off and the finish line: frames of the level itself.
        long Run()
        {
            // World and gun are made before the counter is read, so their cost stays out of the
            // measured stretch.
            using var w = World(out var player, p => p.speed = 5f);
            var gun = Gun(player);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Levels.StartGame();
            w.Frame();
            // Results are kept in locals and asserted after the last reading, so that the
            // assertions add nothing to the count.
            bool drove = player.currentState is Move && gun.canShoot;
            // The last gun knocked off: the gun's drop and the evolver each check; then the finish line stops it again.
            player.Guns.Clear();
            bool stopped = player.CheckGunCarriers() && player.CheckGunCarriers();
            // Both checks above run, since the first returns true. This keeps the state entered by
            // the second, to compare with previousState after the third stop.
            var stop = player.currentState;
            player.ChangeState(player.NewDie());
            long made = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(drove, "the level start set the vehicle driving with its guns on");
            Assert.True(stopped);
            Assert.IsType<Die>(stop);
            Assert.IsType<Die>(player.currentState);
            Assert.Same(stop, player.previousState); // each stop is a new state, entered after the one before
            return made;
        }
        Run();
        // The earlier call to Run is the warm-up. One run of three with zero bytes is enough, and
        // since each stop still enters a different object, the states must exist before the
        // measured stretch begins.
        var runs = Enumerable.Range(0, 3).Select(_ => Run()).ToList();
        Assert.True(runs.Contains(0L), string.Join(", ", runs));
    }

    /// <summary>
    /// The unit cubes span X from -1.5 to 2.5 and Y from -0.5 to 1, giving size 4 by 1.5 and centre
    /// 0.5, 0.25. The vehicle stands at X = 10 to show that the result is in its own space and not
    /// the world's.
    /// </summary>
    [Fact]
    public void SetCollider_fits_the_collider_around_the_vehicle_meshes()
    {
        static void Cube(Transform parent, Vector3 at) =>
            new SceneObject("Mesh", parent) { Transform = { LocalPosition = at } }
                .AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { new Material("m") } });

        using var w = World(out var player);
        player.Transform.Position = new Vector3(10, 0, 0);
        Cube(player.Transform, new Vector3(-1, 0, 0));
        Cube(player.Transform, new Vector3(2, 0.5f, 0));

        player.SetCollider();

        Assert.Equal(0.5f, player.Collider!.Center.X, 4);
        Assert.Equal(0.25f, player.Collider.Center.Y, 4);
        Assert.Equal(new Vector3(4, 1.5f, 1), player.Collider.Size);
    }

    /// <summary>
    /// The object is fetched before it is destroyed so that its transform can still be read. Three
    /// frames of 40 would have moved a live vehicle 2 units.
    /// </summary>
    [Fact]
    public void A_destroyed_vehicle_no_longer_follows_the_finger()
    {
        using var w = World(out var player);
        w.Levels.StartGame();
        var vehicle = player.SceneObject;
        w.Scene.DestroyImmediate(vehicle);

        Fingers(w, 40f);
        w.RunFrames(3);

        Assert.Equal(0f, vehicle.Transform.LocalPosition.X);
    }
}

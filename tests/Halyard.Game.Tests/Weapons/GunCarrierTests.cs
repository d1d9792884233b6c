/*
 * Checks a single gun slot on a vehicle: its firing rhythm, the bullets it sends out, its
 * evolution from one gun to another and its fall when dropped. Build mounts the slot, runs a
 * frame, puts the wanted gun on at once and, unless told otherwise, starts the level, which allows
 * firing. From then on the tests step frames of 0.02 s, in which the slot adds to its timer and
 * fires when that exceeds one. Skills, stored prefs and gate bonuses are set on the world or the
 * vehicle before the frame that uses them. Models, bullets and effects come from an object pool,
 * so several tests check reuse and allocations.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Weapons;

[Collection(RunKit.Collection)]
public class GunCarrierTests
{
    private sealed class Rig
    {
        public GameWorld W = null!;
        public PlayerSM Vehicle = null!;
        public GunCarrier Slot = null!;
        public Transform Aim = null!;
    }

    /// <summary>A vehicle with one slot carrying <paramref name="gun"/> (put on at once), the level started.</summary>
    private static Rig Build(GunData gun, Vector3? aimAt = null, float vehicleScale = 1f, Action<GameWorld>? before = null, bool start = true)
    {
        var rig = new Rig();
        rig.W = GameWorld.Create((w, scene) =>
        {
            rig.Vehicle = RunKit.Vehicle(scene, Vector3.Zero);
            // Scaled before the slot is mounted; the slot inherits this scale, and muzzle and
            // pattern offsets grow with it.
            rig.Vehicle.Transform.LocalScale = new Vector3(vehicleScale);
            var aim = new SceneObject("Aim");
            // By default the aim point is at the slot's own height and straight ahead, so the slot
            // isn't turned.
            aim.Transform.Position = aimAt ?? new Vector3(0f, 0.5f * vehicleScale, 30f);
            scene.Add(aim);
            rig.Aim = aim.Transform;
            rig.Slot = RunKit.Mount(rig.Vehicle, new Vector3(0f, 0.5f, 0f), aim: rig.Aim);
        }, before);
        rig.W.Host.FrameTime = RunKit.Step;
        rig.W.Frame();
        // The gun goes on after the first frame, when the slot has started, and before the level
        // can make it fire.
        rig.Slot.Evolve(gun, true);
        if (start)
            rig.W.Levels.StartGame();
        return rig;
    }

    /// <summary>
    /// Leaves out models that are only waiting to be destroyed or returned to the pool, which can
    /// remain children for a while.
    /// </summary>
    private static List<SceneObject> LiveChildren(GunCarrier slot) =>
        slot.Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyPending && !ObjectPool.IsReturning(o)).ToList();

    /// <summary>
    /// Min returns outer.Min only if no axis of inner reaches below it, and Max works the same way
    /// at the top. The inner box is shrunk by a thousandth on each side so rounding doesn't fail a
    /// tight fit.
    /// </summary>
    private static bool Encloses(Bounds outer, Bounds inner) =>
        Vector3.Min(outer.Min, inner.Min + new Vector3(1e-3f)) == outer.Min && Vector3.Max(outer.Max, inner.Max - new Vector3(1e-3f)) == outer.Max;

    /// <summary>
    /// With both skills on, the double pattern wins and the triple one is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 0f })]
    [InlineData(true, false, new[] { 0.35f, -0.35f })]
    [InlineData(false, true, new[] { 0.75f, 0f, -0.75f })]
    [InlineData(true, true, new[] { 0.35f, -0.35f })]
    public void A_shot_fires_the_skills_pattern_along_the_slots_turned_and_scaled_x_axis_and_every_bullet_flies_along_world_z(
        bool doubleShoot, bool tripleShoot, float[] offsets)
    {
        // A fire rate of 60 adds 0.02 * 60 = 1.2 to the timer in one frame, so the first frame
        // already fires. The aim point turns the slot by 45 degrees, which separates its own axes
        // from the world's.
        var rig = Build(RunKit.Gun("Pistol", fireRate: 60f, speed: 12f), aimAt: new Vector3(10f, 1f, 10f), vehicleScale: 2f);
        rig.W.Data.skillData.doubleShoot = doubleShoot;
        rig.W.Data.skillData.tripleShoot = tripleShoot;

        rig.W.Frame();

        var slot = rig.Slot.Transform;
        Assert.True(Vector3.Dot(slot.Forward, Vector3.Normalize(new Vector3(10f, 0f, 10f))) > 0.999f, "the slot aims at its helper");
        var bullets = RunKit.Bullets(rig.W.Scene);
        Assert.Equal(offsets.Length, bullets.Count);
        // Bullets are compared by index, so the order in which the pattern fires them is checked
        // too.
        for (int i = 0; i < offsets.Length; i++)
        {
            // Muzzle (0, 0, 1) plus the offset along local x, both scaled by the slot's world scale of 2.
            var expected = slot.Position + slot.Right * offsets[i] * 2f + slot.Forward * 2f;
            Assert.True(Vector3.Distance(expected, bullets[i].Transform.Position) < 1e-3f, $"bullet {i} at {bullets[i].Transform.Position}, expected {expected}");
            // Position follows the turned slot, but rotation and velocity do not: the bullet keeps
            // to world z at the gun's speed of 12.
            Assert.Equal(Quaternion.Identity, bullets[i].Transform.Rotation);
            Assert.Equal(new Vector3(0f, 0f, 12f), bullets[i].Velocity);
        }
    }

    [Fact]
    public void A_timer_landing_exactly_on_one_waits_for_the_next_frame_and_a_shot_restarts_it_from_zero()
    {
        int shots = 0;
        // The bullet's callback counts the shots, so no search of the scene is needed.
        var rig = Build(RunKit.Gun("Pistol", RunKit.Bullet(() => shots++), fireRate: 4f));
        rig.W.Host.FrameTime = 0.125f; // 0.5 of the timer per frame, exactly

        var timers = new List<float>();
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            rig.W.Frame();
            timers.Add(rig.Slot.timer);
            counts.Add(shots);
        }

        // At exactly 1 nothing fires; the third frame takes the timer to 1.5, fires and sets it to
        // 0, and the extra 0.5 is not carried over. Halves are exact in binary, so comparing
        // without a tolerance works.
        Assert.Equal(new[] { 0.5f, 1f, 0f, 0.5f, 1f, 0f }, timers);
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2 }, counts);
    }

    /// <summary>
    /// A factor multiplies only while its skill is on. Otherwise 1 is used and also stored over the
    /// 3 or 2 set here.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Fire_rate_and_range_factors_count_only_with_their_skill_and_are_written_back_as_one_without_it(bool fireRate, bool fireRange)
    {
        var rig = Build(RunKit.Gun("Pistol", fireRate: 2f, range: 1.5f), before: w =>
        {
            w.Prefs.SetFloat("Fire Rate", 1.5f);
            w.Prefs.SetFloat("Fire Range", 1.2f);
        });
        rig.Vehicle.IncreaseFireRate(25f); // multiplier 1.5 + 0.5 = 2
        rig.Vehicle.IncreaseFireRange(10f); // multiplier 1.2 + 0.2 = 1.4
        var skills = rig.W.Data.skillData;
        skills.fireRate = fireRate;
        skills.fireRateFromData = 3f;
        skills.fireRange = fireRange;
        skills.fireRangeFromData = 2f;

        rig.W.Frame();
        float rateFactor = fireRate ? 3f : 1f;
        // With the skill one frame adds 0.02 * 2 * 2 * 3 = 0.24, without it 0.08. At that slower
        // pace a shot takes 13 frames, well within the 100 allowed below.
        Assert.Equal(0.02f * 2f * 2f * rateFactor, rig.Slot.timer, 5);
        Assert.Equal(rateFactor, skills.fireRateFromData);

        rig.W.RunUntil(() => RunKit.Bullets(rig.W.Scene).Count > 0, 100);
        float rangeFactor = fireRange ? 2f : 1f;
        // The bullet's lifetime is range times multiplier times factor: 1.5 * 1.4 * 2 = 4.2 with
        // the skill and 2.1 without.
        Assert.Equal(1.5f * 1.4f * rangeFactor, RunKit.Bullets(rig.W.Scene)[0].destroyTime, 5);
        Assert.Equal(rangeFactor, skills.fireRangeFromData);
    }

    /// <summary>
    /// The sum is 2 from the gun, 3 from the gate bonus and 0.5 from the skill. That last part
    /// counts although its flag is off, unlike the rate and range factors.
    /// </summary>
    [Fact]
    public void A_bullet_carries_the_guns_damage_plus_the_gate_bonus_plus_the_mph_skill_even_with_the_mph_flag_off()
    {
        var muzzle = RunKit.Effect("Muzzle Flash");
        var hit = RunKit.Effect("Hit");
        var gun = RunKit.Gun("Pistol", damage: 2f, fireRate: 60f);
        gun.MuzzleParticle = muzzle;
        gun.HitParticle = hit;
        var rig = Build(gun);
        rig.Vehicle.IncreaseDamage(3f);
        var skills = rig.W.Data.skillData;
        skills.mph = false;
        skills.mphFromData = 0.5f;
        skills.ricochet = true;
        skills.ricochetCount = 2;

        rig.W.Frame();

        var bullet = Assert.Single(RunKit.Bullets(rig.W.Scene));
        Assert.Equal(5.5f, bullet.damage);
        Assert.Equal("+5.5", bullet.valueText!.Text);
        // The ricochet settings are handed to the bullet when it is fired.
        Assert.True(bullet.ricochet);
        Assert.Equal(2, bullet.ricochetCount);
        Assert.Same(hit, bullet.HitParticle);
        var flash = rig.W.Scene.FindObject("Muzzle Flash");
        Assert.NotNull(flash);
        // Bullet and flash both start at the muzzle; they are compared before the bullet has had a
        // frame to fly on.
        Assert.Equal(bullet.Transform.Position, flash!.Transform.Position);
        rig.Slot.Enabled = false; // no more shots, which would take the same flash again
        rig.W.RunSeconds(1.05f);
        Assert.False(flash.ActiveInHierarchy); // gone after its second, back in the scene's pool
    }

    /// <summary>
    /// The level is not started, so no bullets get in the way while the models are swapped.
    /// </summary>
    [Fact]
    public void Putting_a_gun_on_at_once_places_its_model_turned_with_the_slot_and_fits_both_colliders_around_it()
    {
        var big = RunKit.Gun("Cannon", modelSize: new Vector3(0.8f, 0.6f, 2f));
        var rig = Build(RunKit.Gun("Pistol"), aimAt: new Vector3(10f, 0.5f, 10f), start: false);
        rig.W.Frame(); // the first model is gone at the end of its frame
        rig.Slot.Evolve(big, true);
        rig.W.Frame();

        var model = Assert.Single(LiveChildren(rig.Slot));
        Assert.Equal("Cannon Model", model.Name);
        // No rotation of its own, although the slot is turned: the model turns with its parent.
        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.25f, 0f), model.Transform.LocalPosition) < 1e-4f);
        Assert.Same(big, rig.Slot.gunData);
        Assert.Equal(Vector3.One, rig.Slot.Transform.LocalScale);

        // The old model is destroyed at the end of the frame, so the refit still counts it: the boxes hold both.
        var meshBounds = model.GetComponentInChildren<MeshRenderer>()!.Bounds;
        // Both boxes must hold the new model: the slot's collider and the vehicle's, which has to
        // cover what its slots carry.
        Assert.True(Encloses(rig.Slot.Collider!.Bounds, meshBounds));
        Assert.True(Encloses(rig.Vehicle.Collider!.Bounds, meshBounds));
    }

    /// <summary>
    /// Evolving animates by shrinking the slot, swapping the model and growing it again. A new call
    /// in the middle doesn't drop the pending gun but finishes it first, without waiting for a
    /// frame.
    /// </summary>
    [Fact]
    public void A_second_animated_evolution_completes_the_first_at_once_then_animates_again()
    {
        var placed = new Dictionary<string, int> { ["B"] = 0, ["C"] = 0 };
        var a = RunKit.Gun("A");
        var b = RunKit.Gun("B", modelPlaced: () => placed["B"]++);
        var c = RunKit.Gun("C", modelSize: new Vector3(1f, 1f, 3f), modelPlaced: () => placed["C"]++);
        var rig = Build(a);
        var slot = rig.Slot;

        slot.Evolve(b, false);
        rig.W.RunFrames(5);
        Assert.True(slot.Transform.LocalScale.X < 1f && slot.Transform.LocalScale.X > 0f);
        Assert.False(slot.canShoot);
        Assert.Equal(0, placed["B"]); // still shrinking the old model

        slot.Evolve(c, false);
        // Checked with no frame in between, so the swap to B happened inside the call to Evolve.
        Assert.Equal(1, placed["B"]);
        Assert.Equal("B Model", Assert.Single(LiveChildren(slot)).Name);
        Assert.Equal(Vector3.One, slot.Transform.LocalScale);
        // The slot's gun changes when the evolution starts, while the model shown is still B's.
        Assert.Same(c, slot.gunData);
        Assert.False(slot.canShoot); // the new animation took over

        // Just over the animation's 0.6 s, so everything below is the finished state.
        rig.W.RunSeconds(0.65f);
        Assert.Equal(1, placed["C"]);
        Assert.Equal("C Model", Assert.Single(LiveChildren(slot)).Name);
        Assert.Equal(Vector3.One, slot.Transform.LocalScale);
        Assert.True(slot.canShoot);
        // The collider is fitted to the new model, which is 3 long on z.
        Assert.Equal(3f, slot.Collider!.Size.Z, 3);
        Assert.False(slot.IsEvolving);

        // After a finished animation too, the next animated evolution re-creates the current model first.
        slot.Evolve(b, false);
        // C was placed once by its own evolution and once more here, as the call first puts the
        // current gun's model back on.
        Assert.Equal(2, placed["C"]);
    }

    /// <summary>
    /// The animation turns firing off and decides again at its end: on in Tutorial and OnGame, off
    /// in the other states listed.
    /// </summary>
    [Theory]
    [InlineData(GameStates.PreGame, false)]
    [InlineData(GameStates.Tutorial, true)]
    [InlineData(GameStates.OnGame, true)]
    [InlineData(GameStates.Win, false)]
    [InlineData(GameStates.Fail, false)]
    public void An_evolution_ends_with_firing_set_by_the_game_state_whatever_shooting_was_before(GameStates state, bool firing)
    {
        var rig = Build(RunKit.Gun("A"), start: false);
        rig.W.Data.GameState = state;
        // Set to the opposite of the expected result, so a value merely restored from before would
        // fail.
        rig.Vehicle.ToggleShooting(!firing);

        rig.Slot.Evolve(RunKit.Gun("B"), false);
        rig.W.RunSeconds(0.65f);

        Assert.Equal(firing, rig.Slot.canShoot);
    }

    /// <summary>
    /// The evolution turns firing off when it starts but does not keep it off. The slot already has
    /// gun B, whose rate of 60 fills the timer in one frame, so exactly one of B's bullets appears.
    /// </summary>
    [Fact]
    public void Shooting_turned_on_during_an_evolution_fires_from_the_shrunken_slot()
    {
        int shots = 0;
        var rig = Build(RunKit.Gun("A"));
        rig.Slot.Evolve(RunKit.Gun("B", RunKit.Bullet(() => shots++), fireRate: 60f), false);
        rig.W.RunFrames(3);
        rig.Vehicle.ToggleShooting(true);
        rig.W.Frame();
        Assert.True(rig.Slot.Transform.LocalScale.X < 1f);
        Assert.Equal(1, shots);
    }

    /// <summary>
    /// Losing the only slot ends the vehicle; with a second one it stays in Move.
    /// </summary>
    [Theory]
    [InlineData(1, "Die")]
    [InlineData(2, "Move")]
    public void A_dropped_slot_leaves_the_vehicle_falls_free_and_is_gone_after_five_seconds(int slots, string vehicleState)
    {
        var rig = Build(RunKit.Gun("A"));
        for (int i = 1; i < slots; i++)
            RunKit.Mount(rig.Vehicle, new Vector3(i, 0.5f, 0f), RunKit.Gun("A"));
        rig.W.Frame();
        Assert.Equal("Move", rig.Vehicle.StateName);

        var slot = rig.Slot;
        // Dropping takes the slot out of the vehicle's list and turns on physics: not kinematic,
        // no longer a trigger. The parent link is cut only by the next line.
        slot.DropTheGun();
        slot.Transform.SetParent(null, true); // as the evolver does right after
        slot.Transform.Position += new Vector3(5f, 0f, 0f); // clear of the vehicle's own collider

        Assert.DoesNotContain(slot, rig.Vehicle.Guns);
        Assert.Equal(slots - 1, rig.Vehicle.Guns.Count);
        Assert.Equal(vehicleState, rig.Vehicle.StateName);
        Assert.Null(slot.Player);
        Assert.False(slot.canShoot);
        Assert.False(slot.Rigidbody!.IsKinematic);
        Assert.False(slot.Collider!.IsTrigger);

        float y = slot.Transform.Position.Y;
        // Stops just short of five seconds; the 0.2 s that follow take it past that mark.
        rig.W.RunSeconds(4.9f);
        Assert.False(slot.SceneObject.IsDestroyed);
        Assert.True(slot.Transform.Position.Y < y - 1f, "it falls under gravity");
        rig.W.RunSeconds(0.2f);
        Assert.True(slot.SceneObject.IsDestroyed);
        // Destroying the dropped slot must not take a second entry out of the vehicle's list.
        Assert.Equal(slots - 1, rig.Vehicle.Guns.Count);
    }

    /// <summary>
    /// The flight number tells one use of a pooled bullet from the next. ShotLatch relies on it to
    /// count a shot once per flight, even when the same instance comes back.
    /// </summary>
    [Fact]
    public void A_bullet_that_ended_flies_again_from_the_pool_as_a_new_shot_and_a_wheel_counts_its_new_flight()
    {
        var hit = RunKit.Effect("Hit");
        // The very short range ends each leg within a few frames.
        var gun = RunKit.Gun("Pistol", damage: 2f, fireRate: 60f, range: 0.05f);
        gun.HitParticle = hit;
        var rig = Build(gun);
        var skills = rig.W.Data.skillData;
        skills.ricochet = true;
        skills.ricochetCount = 1;
        rig.W.Frame();
        var first = Assert.Single(RunKit.Bullets(rig.W.Scene));
        int flight = first.Flight;
        var latch = new Halyard.ShotLatch();
        Assert.True(latch.First(first));
        Assert.False(latch.First(first)); // the same shot reported again in its flight counts once
        // Spoils the text so that the "+2" found later shows it was written again for the new
        // shot.
        first.valueText!.Text = "scribbled";
        first.Transform.LocalScale = Vector3.One;

        // No more shots while its two legs end (one ricochet, then its hit effect); the next shot is handed the same instance.
        rig.Slot.Enabled = false;
        rig.W.RunSeconds(0.3f);
        Assert.False(first.SceneObject.ActiveSelf);
        skills.ricochet = false;
        skills.ricochetCount = 0;
        rig.Slot.Enabled = true; // it puts its gun on again (0.6 s), then fires
        // Ends as soon as the bullet is handed out again. The cap of 60 frames, 1.2 s, covers the
        // gun's 0.6 s animation and keeps a failure from looping forever.
        for (int i = 0; i < 60 && first.Flight == flight; i++)
            rig.W.Frame();
        var again = RunKit.Bullets(rig.W.Scene).Single(b => ReferenceEquals(b, first));
        // Reuse raises the flight by exactly one, and the checks below show that ricochet, timer,
        // text and velocity are those of a new shot.
        Assert.Equal(flight + 1, again.Flight);
        Assert.False(again.ricochet);
        Assert.Equal(0, again.ricochetCount);
        Assert.True(again.timer < 0.05f);
        Assert.Equal("+2", again.valueText!.Text);
        Assert.Equal(new Vector3(0f, 0f, 10f), again.Velocity);
        Assert.Equal(rig.Slot.Transform.TransformPoint(new Vector3(0f, 0f, 1f)).X, again.Transform.Position.X, 3);
        Assert.True(latch.First(again)); // a new flight: the wheel counts it
    }

    /// <summary>
    /// Covers only the call that starts the evolution; the frames that animate it are run outside
    /// the measured span.
    /// </summary>
    [Fact]
    public void An_animated_evolution_makes_nothing_once_the_models_are_pooled_and_still_swaps_the_model()
    {
        var a = RunKit.Gun("A");
        var b = RunKit.Gun("B", modelSize: new Vector3(1f, 1f, 2f));
        var rig = Build(a);
        var slot = rig.Slot;
        // Each round lasts 0.8 s per gun, longer than the animation, so both models are back in
        // the pool before the next one is asked for.
        for (int i = 0; i < 2; i++) // both models go through the pool, and the code is compiled
        {
            slot.Evolve(b, false);
            rig.W.RunSeconds(0.8f);
            slot.Evolve(a, false);
            rig.W.RunSeconds(0.8f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        slot.Evolve(b, false);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        // The call must have done its work despite making nothing: the animation runs and firing
        // is off.
        Assert.True(slot.IsEvolving);
        Assert.False(slot.canShoot);
        rig.W.RunSeconds(0.8f);
        Assert.False(slot.IsEvolving);
        Assert.Equal("B Model", Assert.Single(LiveChildren(slot)).Name);
        Assert.Equal(Vector3.One, slot.Transform.LocalScale);
        Assert.True(slot.canShoot);
        Assert.Equal(2f, slot.Collider!.Size.Z, 3);
    }

    /// <summary>
    /// At a rate of 60 and 0.02 s a frame the slot fires every frame, about 100 shots in the two
    /// measured seconds, and each ended bullet adds a hit effect.
    /// </summary>
    [Fact]
    public void A_gun_firing_steadily_from_the_pool_allocates_nothing_once_its_shots_and_sparks_are_made()
    {
        var hit = RunKit.Effect("Hit");
        var gun = RunKit.Gun("Pistol", damage: 2f, fireRate: 60f, range: 0.05f);
        gun.HitParticle = hit;
        var rig = Build(gun);
        rig.W.RunSeconds(4f); // the pool holds what a second of fire has out at once; lists have their size
        var pool = ObjectPool.For(rig.W.Scene);
        // Both counters are read after the warm-up, so only the growth during the measured time is
        // judged.
        int made = pool.Made;
        int reused = pool.Reused;

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.W.RunSeconds(2f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty success: without this, a gun that had stopped firing would also
        // allocate nothing.
        Assert.True(pool.Reused - reused > 100, $"only {pool.Reused - reused} shots and sparks were handed out again");
        // The pool made no new object, so every shot and spark in those two seconds was an old one
        // handed out again.
        Assert.Equal(made, pool.Made);
        Assert.Equal(0, bytes);
    }
}

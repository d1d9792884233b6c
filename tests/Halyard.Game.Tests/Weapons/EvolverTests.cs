/*
 * Checks how a vehicle's evolver turns a growing currency into guns for all its slots. Build fills
 * a table with guns G0, G1 and so on, each with a currency range, stores the starting MPH and runs
 * the first frame, in which the evolver picks the gun for that MPH. The tests then call
 * UpdateCurrency, which eases the currency to its target over 0.2 s of frames, and each gun change
 * passes on to the slots as an evolution. Callbacks in the guns count models built and placed, so
 * the tests can tell a pooled model from a new one.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Weapons;

[Collection(RunKit.Collection)]
public class EvolverTests
{
    /// <summary>
    /// Placements counts per gun how often its model was put on a slot; ModelsBuilt counts new
    /// models over all guns together.
    /// </summary>
    private sealed class Rig
    {
        public GameWorld W = null!;
        public PlayerSM Vehicle = null!;
        public Evolver Evolver = null!;
        public List<GunCarrier> Slots = new();
        public GunData[] Guns = null!;
        public Dictionary<GunData, int> Placements = new();
        public int ModelsBuilt;

        public GunData G(int i) => Guns[i];
    }

    /// <summary>A vehicle with an evolver and <paramref name="slots"/> slots; guns G0.. with the given ranges, the stored MPH set.</summary>
    private static Rig Build(float mph, (float From, float To)[] ranges, int slots = 2, AnimationCurve? positions = null, GunData? templateGun = null)
    {
        var rig = new Rig();
        var table = new EvolveTable();
        rig.Guns = new GunData[ranges.Length];
        for (int i = 0; i < ranges.Length; i++)
        {
            // Declared before it is assigned because the modelPlaced callback captures the
            // variable itself; by the time the callback runs it holds the finished gun.
            GunData? gun = null;
            gun = RunKit.Gun("G" + i, modelPlaced: () => rig.Placements[gun!]++, modelBuilt: () => rig.ModelsBuilt++);
            // The entry must exist before the first placement, as the ++ in the callback throws on
            // a missing key.
            rig.Placements[gun] = 0;
            rig.Guns[i] = gun;
            table.evolveParameters.Add(new EvolveTable.EvolveParameter { EvolveCurrencyRange = new Vector2(ranges[i].From, ranges[i].To), GunData = gun });
        }
        // Called once the table has all its rows and before the evolver starts with it.
        table.SetNextGuns();
        // The MPH is written to the prefs through the before callback, ahead of the scene's start,
        // because the evolver takes its first currency from there.
        rig.W = GameWorld.Create((w, scene) =>
        {
            rig.Vehicle = RunKit.Vehicle(scene, Vector3.Zero);
            rig.Evolver = rig.Vehicle.SceneObject.AddComponent(new Evolver { EvolveTable = table });
            rig.Evolver.Configure(RunKit.SlotTemplate(templateGun), positions ?? AnimationCurve.Linear(0f, 0f, 1f, 5f));
            for (int i = 0; i < slots; i++)
                rig.Slots.Add(RunKit.Mount(rig.Vehicle, new Vector3(i, 0.5f, 0f), RunKit.Gun("Template")));
        }, before: w => w.Prefs.SetFloat("MPH", mph));
        rig.W.Host.FrameTime = RunKit.Step;
        rig.W.Frame();
        return rig;
    }

    /// <summary>
    /// Neighbouring ranges share a bound, which belongs to the upper one: 10 selects G1, not G0.
    /// </summary>
    private static readonly (float, float)[] Three = { (2f, 10f), (10f, 20f), (20f, 30f) };

    /// <summary>
    /// A replaced model can remain a child until it is destroyed or back in the pool, so those are
    /// skipped. Single then fails if a slot shows no model or two.
    /// </summary>
    private static string LiveModel(GunCarrier slot) =>
        Assert.Single(slot.Transform.Children, c => !c.SceneObject.IsDestroyPending && !ObjectPool.IsReturning(c.SceneObject)).Name;

    [Theory]
    [InlineData(2f, 0)]
    [InlineData(10f, 1)]
    [InlineData(1f, 2)] // below the first range: the last gun
    public void The_scene_starts_with_every_slot_carrying_the_gun_of_the_stored_mph_at_once(float mph, int gun)
    {
        var rig = Build(mph, Three);
        Assert.Equal(mph, rig.Evolver.EvolveCurrency);
        Assert.Same(rig.G(gun), rig.Evolver.CurrentGun);
        // One more frame lets the models that were replaced at the start leave their slots.
        rig.W.Frame();
        foreach (var slot in rig.Slots)
        {
            Assert.Same(rig.G(gun), slot.gunData);
            Assert.Equal("G" + gun + " Model", LiveModel(slot));
            // A scale of one shows that the gun was put on at once, without the shrinking
            // animation.
            Assert.Equal(Vector3.One, slot.Transform.LocalScale);
        }
    }

    [Fact]
    public void An_empty_table_is_logged_and_the_slots_keep_the_gun_they_have()
    {
        var rig = Build(5f, Array.Empty<(float, float)>(), slots: 1);
        // Longer than the 0.6 s an animated evolution takes, so a late model swap would show.
        rig.W.RunSeconds(0.7f);
        Assert.Null(rig.Evolver.CurrentGun);
        Assert.Contains(rig.W.Log.Captured, e => e.Level == LogLevel.Error && e.Message == "Evolve Table is empty");
        Assert.Equal("Template Model", LiveModel(rig.Slots[0]));
    }

    [Fact]
    public void A_second_piece_restarts_the_easing_from_the_currency_reached_towards_the_sum()
    {
        var rig = Build(0f, new[] { (0f, 100f) });
        rig.Evolver.UpdateCurrency(10f);
        Assert.Equal(0f, rig.Evolver.EvolveCurrency); // the first step runs at once, at t = 0
        rig.W.RunFrames(5); // 0.1 s: half way
        Assert.Equal(5f, rig.Evolver.EvolveCurrency, 3);

        // The new target adds to the old target, 10 + 10 = 20, not to the 5 reached so far. The
        // easing starts over from 5, so one frame, a tenth of 0.2 s, gives 5 + 15 * 0.1 = 6.5.
        rig.Evolver.UpdateCurrency(10f);
        Assert.Equal(20f, rig.Evolver.TargetCurrency);
        rig.W.Frame();
        Assert.Equal(5f + 15f * 0.1f, rig.Evolver.EvolveCurrency, 3);
        rig.W.RunFrames(9); // 0.2 s after the second piece
        Assert.Equal(20f, rig.Evolver.EvolveCurrency, 3);
        rig.W.RunFrames(10);
        // Ten more frames change nothing: the easing ends exactly on the target without
        // overshooting.
        Assert.Equal(20f, rig.Evolver.EvolveCurrency);
    }

    /// <summary>
    /// Twenty units in ten frames make 2 a frame. At 11 the first row is inside G1's range, while
    /// the second row is already past 10.5 and goes to G2.
    /// </summary>
    [Theory]
    // The easing from 5 to 25 passes 9, 11, ..., 19, 21: two thresholds on different frames evolve twice.
    [InlineData(20f, new[] { 0, 1, 2 }, 1)]
    // A middle range of [10, 10.5) is stepped over within one frame (9 to 11): one evolution, straight on.
    [InlineData(10.5f, new[] { 0, 2 }, 0)]
    public void Crossing_thresholds_evolves_once_per_gun_change(float middleTop, int[] sequence, int middlePlacements)
    {
        var rig = Build(5f, new[] { (0f, 10f), (10f, middleTop), (middleTop, 30f) }, slots: 1);
        var seen = new List<GunData?> { rig.Evolver.CurrentGun };
        rig.Evolver.UpdateCurrency(20f);
        for (int i = 0; i < 50; i++)
        {
            rig.W.Frame();
            // Only changes are recorded, so the list is the order of guns and not one entry per
            // frame.
            if (seen[^1] != rig.Evolver.CurrentGun)
                seen.Add(rig.Evolver.CurrentGun);
        }

        Assert.Equal(sequence.Select(rig.G), seen);
        // In the first row G1's model is still placed once, because starting the evolution to G2
        // completes the one under way.
        Assert.Equal(middlePlacements, rig.Placements[rig.G(1)]);
        Assert.Equal(1, rig.Placements[rig.G(2)]);
        var slot = rig.Slots[0];
        Assert.Same(rig.G(2), slot.gunData);
        Assert.Equal("G2 Model", LiveModel(slot));
        Assert.Equal(Vector3.One, slot.Transform.LocalScale);
    }

    [Fact]
    public void Evolving_during_a_run_takes_models_made_when_the_level_loaded_and_puts_the_old_ones_back()
    {
        var rig = Build(5f, Three, slots: 2);
        // Taken after start-up, so a model built later for lack of a pooled one would raise the
        // count.
        int built = rig.ModelsBuilt;
        Assert.True(built >= 3 * 2, "the models of the current gun and the next ones are made with the level");
        rig.Evolver.UpdateCurrency(20f); // 5 to 25 passes 10 and 20: G1, then G2 while G1 animates
        rig.W.RunSeconds(1.5f);

        Assert.Same(rig.G(2), rig.Evolver.CurrentGun);
        Assert.Equal(built, rig.ModelsBuilt);
        foreach (var slot in rig.Slots)
        {
            Assert.Equal("G2 Model", LiveModel(slot));
            Assert.Equal(1, slot.Transform.ChildCount); // the models put back have left the slot
            Assert.Equal(Vector3.One, slot.Transform.LocalScale);
        }
        // The old models wait in the pool, out of sight; only the slots' models are drawn.
        Assert.DoesNotContain(rig.W.Scene.FindAll<MeshRenderer>(), r => r.Transform.Parent?.Name is "G0 Model" or "G1 Model");
        // One for each of the two slots; spare G2 models in the pool must not turn up here.
        Assert.Equal(2, rig.W.Scene.FindAll<MeshRenderer>().Count(r => r.Transform.Parent?.Name == "G2 Model"));
    }

    [Fact]
    public void An_evolution_restarts_every_slots_fire_timer()
    {
        var rig = Build(5f, Three, slots: 2);
        rig.W.Levels.StartGame();
        rig.W.RunFrames(3);
        rig.W.Data.GameState = GameStates.OnGame;
        // Well above the limit checked at the end, so only a restart can explain the low timers.
        foreach (var slot in rig.Slots)
            slot.timer = 0.7f;
        rig.Evolver.UpdateCurrency(10f);
        // Ten frames finish the easing from 5 to 15, which passes 10 on the way and causes one
        // evolution.
        rig.W.RunFrames(10);
        Assert.Same(rig.G(1), rig.Evolver.CurrentGun);
        Assert.All(rig.Slots, s => Assert.True(s.timer < 0.1f));
    }

    [Fact]
    public void The_mph_upgrade_button_drops_the_currency_gathered_in_the_run()
    {
        var rig = Build(5f, Three);
        rig.Evolver.UpdateCurrency(10f);
        rig.W.RunFrames(12);
        Assert.Same(rig.G(1), rig.Evolver.CurrentGun);

        // The stored MPH is changed first, because the button takes the currency from it. The run
        // had reached 15; after the call the target is 3 and the gun returns to G0.
        rig.W.Data.MPH = 3f;
        rig.Evolver.MPHUpgradeButton();
        rig.W.RunFrames(12);
        Assert.Equal(3f, rig.Evolver.TargetCurrency);
        Assert.Equal(3f, rig.Evolver.EvolveCurrency);
        Assert.Same(rig.G(0), rig.Evolver.CurrentGun);
    }

    /// <summary>
    /// The new slot's index equals the current number of slots, and the limit here is ten per curve
    /// key: index 10 still fits one key and 11 does not, 20 fits two and 21 does not.
    /// </summary>
    [Theory]
    [InlineData(1, 10, true)]
    [InlineData(1, 11, false)]
    [InlineData(2, 20, true)]
    [InlineData(2, 21, false)]
    public void AddGun_adds_a_slot_carrying_the_current_gun_at_the_curves_place_for_its_index_while_the_curve_reaches(int keys, int slots, bool added)
    {
        var curve = keys == 1 ? new AnimationCurve(new Keyframe(0f, 0.7f)) : AnimationCurve.Linear(0f, 0f, 2f, 3f);
        var rig = Build(10f, Three, slots, curve, templateGun: RunKit.Gun("Template"));
        // Made non-zero so that the zeros checked below show that adding a gun restarts every
        // slot's timer.
        foreach (var s in rig.Slots)
            s.timer = 0.5f;

        rig.Evolver.AddGun();

        Assert.Equal(added ? slots + 1 : slots, rig.Vehicle.Guns.Count);
        if (!added)
            return;
        var slot = rig.Vehicle.Guns[slots];
        Assert.Same(rig.Evolver.Transform, slot.Transform.Parent);
        // The curve is read at index / 10 and gives only the x position.
        Assert.Equal(new Vector3(curve.Evaluate(slots / 10f), 0f, 0f), slot.Transform.LocalPosition);
        Assert.Same(rig.G(1), slot.gunData);
        Assert.Equal(Vector3.One, slot.Transform.LocalScale);
        Assert.All(rig.Vehicle.Guns, s => Assert.Equal(0f, s.timer));
        rig.W.RunSeconds(0.7f); // the template's own animation was stopped
        Assert.Same(rig.G(1), slot.gunData);
        Assert.Equal("G1 Model", LiveModel(slot));
    }

    /// <summary>
    /// With one slot the removal ends the run: the game is won, the level count rises and the
    /// vehicle dies. With two, the vehicle simply moves on.
    /// </summary>
    [Theory]
    [InlineData(1, GameStates.Win, 1)]
    [InlineData(2, GameStates.Tutorial, 0)]
    public void Removing_a_slot_drops_it_in_place_and_the_last_one_wins_the_level(int slots, GameStates state, int levelsGained)
    {
        var rig = Build(5f, Three, slots);
        rig.W.Levels.StartGame();
        rig.W.RunFrames(3);
        var slot = rig.Slots[0];
        // Kept from before the removal, to show that leaving the parent does not shift the slot in
        // the world.
        var at = slot.Transform.Position;

        rig.Evolver.RemoveGun(slot);

        Assert.Null(slot.Transform.Parent);
        Assert.Equal(at, slot.Transform.Position);
        Assert.DoesNotContain(slot, rig.Vehicle.Guns);
        Assert.Equal(state, rig.W.Data.GameState);
        Assert.Equal(levelsGained, rig.W.Data.LastLevel);
        Assert.Equal(slots == 1 ? "Die" : "Move", rig.Vehicle.StateName);
    }
}

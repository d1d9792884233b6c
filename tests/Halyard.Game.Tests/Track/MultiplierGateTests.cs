/*
 * Runs a small game world frame by frame with one vehicle and one or more gates, and checks what
 * shooting a gate and driving through it do. Build creates the world, lets one frame pass so the
 * gate can set itself up from its parameters, and returns a Rig that the tests act on. Shots go
 * through GateRig.Shoot and change the gate's data, planks, texts and colours; Rig.Pass moves the
 * vehicle through the gate, after which the bonuses are read from the vehicle. Parameters must be
 * given through the configure callback, because the look and the plank count are checked right
 * after that first frame. Effects are checked through play counters.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Track;

/// <summary>
/// xUnit runs the tests of one collection one after another, so the worlds built by classes sharing
/// this name are not stepped in parallel.
/// </summary>
[Collection(RunKit.Collection)]
public class MultiplierGateTests
{
    /// <summary>
    /// Ten units ahead of the origin on z; the distances in the escape and spring tests are worked
    /// out from this point.
    /// </summary>
    private static readonly Vector3 At = new(0f, 0f, 10f);

    /// <summary>
    /// Compared with the logged message by equality, so the text must match it letter by letter,
    /// mixed spelling included. It is expected for a negative index as well as for one past the
    /// end.
    /// </summary>
    private const string VariantError = "Gate Variant listesinde eleman yok veya liste eleman sayisindan daha büyük bir index ile işlem yapiliyor";

    /// <summary>
    /// The fields are filled while the world is being created, so a Rig is usable only once its
    /// builder has returned.
    /// </summary>
    private sealed class Rig
    {
        public GameWorld W = null!;
        public PlayerSM Vehicle = null!;
        public GateRig Gate = null!;
        public List<GateRig> Others = new();

        public MultiplierGate.Params Data => Gate.Gate.Data;

        /// <summary>Drives the vehicle into the gate and out again.</summary>
        public void Pass()
        {
            // Read at the time of the call, not taken from At, because a spring gate has moved
            // along its path by the time it is passed.
            var gate = Gate.Gate.Transform.Position;
            Vehicle.Transform.Position = gate;
            W.RunFrames(2);
            // Leaving the gate again means a later Pass counts as a new entry.
            Vehicle.Transform.Position = gate + new Vector3(0f, 0f, 3f);
            W.RunFrames(2);
        }
    }

    /// <summary>
    /// Vehicle and gate are added inside the creation callback, so both are in the scene before its
    /// first frame. The remote config is handed over at creation too, since the gate picks its
    /// variant from it while starting.
    /// </summary>
    private static Rig Build(Action<MultiplierGate.Params>? configure = null, int planks = 0, string? remote = null,
        Vector3? vehicleAt = null, Vector3 vehicleSize = default)
    {
        var rig = new Rig();
        rig.W = GameWorld.Create((w, scene) =>
        {
            // A zero vector stands for "no size given" and becomes null, which leaves the collider
            // size to RunKit.
            rig.Vehicle = RunKit.Vehicle(scene, vehicleAt ?? new Vector3(0f, 0f, -5f), colliderSize: vehicleSize == default ? null : vehicleSize);
            rig.Gate = GateRig.Add(w, scene, At, configure, planks);
        }, remoteConfigJson: remote);
        // Set before the first frame, so that the start-up frame already has the fixed length of
        // 0.02 s.
        rig.W.Host.FrameTime = RunKit.Step;
        rig.W.Frame();
        return rig;
    }

    /// <summary>
    /// An exact match with the positive colour. False only says that the frame has some other
    /// colour, which is why AssertWholeGateColoured checks the sign's colour separately.
    /// </summary>
    private static bool Positive(GateRig gate) =>
        gate.Look.GateMeshRenderer!.Material!.GetColor(Material.BaseColorName) == gate.Gate.positiveColor;

    /// <summary>The whole gate takes its sign's colour, not only the frame: the hologram (at its own transparency) and the type name's tint.</summary>
    private static void AssertWholeGateColoured(GateRig gate, bool positive)
    {
        var sign = positive ? gate.Gate.positiveColor : gate.Gate.negativeColor;
        // Alpha is left out of the comparison that follows, because the hologram keeps a
        // transparency of its own.
        var holo = gate.Look.Hologram!.Material!.GetColor(Material.BaseColorName);
        Assert.Equal((sign.R, sign.G, sign.B), (holo.R, holo.G, holo.B));
        var type = gate.Look.Text_Type!.Color;
        // Red leans to red, cyan to green and blue.
        static float RedLean(Color c) => c.R - (c.G + c.B) * 0.5f;
        // The product is above zero only when both colours lean the same way: pure red gives 1 and
        // cyan gives -1, so a mix of them gives -1 and fails. A grey tint leans 0 and fails as
        // well.
        Assert.True(RedLean(type) * RedLean(sign) > 0f, $"the type name's colour {type} leans to the other sign");
    }

    /// <summary>
    /// Rate and range gates give a fiftieth of their value: 10 becomes 0.2 and -25 becomes -0.5. An
    /// MPH gate gives its full value as damage, but only with a spring value of 0, so the two MPH
    /// rows differ in nothing else.
    /// </summary>
    [Theory]
    [InlineData(MultiplierGate.PowerType.FIRERATE, 10f, 1f, 0.2f, 0f, 0f)]
    [InlineData(MultiplierGate.PowerType.RANGE, -25f, 1f, 0f, -0.5f, 0f)]
    [InlineData(MultiplierGate.PowerType.MPH, 3f, 0f, 0f, 0f, 3f)]
    [InlineData(MultiplierGate.PowerType.MPH, 3f, 1f, 0f, 0f, 0f)] // no spring, the default spring value: nothing
    public void Passing_a_gate_adds_its_value_to_the_vehicles_bonus_of_its_power_even_behind_planks(
        MultiplierGate.PowerType type, float value, float springValue, float rate, float range, float damage)
    {
        var rig = Build(d =>
        {
            d.Type = type;
            d.value = value;
            d.valueClamp = 100f;
            d.SpringValue = springValue;
            // Both planks are still up when the vehicle passes; they must not hold back the bonus.
            d.HP = 2;
        }, planks: 2);

        rig.Pass();

        var bonus = rig.Vehicle.GateBonuses;
        // Five decimals are enough for the division by 50, which floats can't hold exactly.
        Assert.Equal(rate, bonus.FireRate, 5);
        Assert.Equal(range, bonus.FireRange, 5);
        Assert.Equal(damage, bonus.Damage, 5);
        // Passing reads the value and does not use it up.
        Assert.Equal(value, rig.Data.value);
        // One play each, although the vehicle stays inside the gate for two frames.
        Assert.Equal(1, rig.Gate.PlayerEffect.Count);
        Assert.Equal(1, rig.Gate.PlayerHit.Count);
    }

    /// <summary>
    /// CanSpring and SpringValue keep their defaults here. The shot moves the value from 2 to 5,
    /// far below the cap of 50, yet the pass adds no damage, because the spring value is not 0.
    /// </summary>
    [Fact]
    public void An_mph_gate_without_a_spring_still_gains_value_when_shot()
    {
        var rig = Build(d =>
        {
            d.Type = MultiplierGate.PowerType.MPH;
            d.value = 2f;
            d.valueClamp = 50f;
        });
        rig.Gate.Shoot(rig.W, 3f);
        Assert.Equal(5f, rig.Data.value);
        Assert.Equal("+5 MPH", rig.Gate.Look.Text_MPH!.Text);
        rig.Pass();
        Assert.Equal(0f, rig.Vehicle.GateBonuses.Damage);
    }

    /// <summary>
    /// A shot of 2.5 costs three hit points, as each started point counts in full. The HP goes from
    /// 5 to 2, then stops at 0 instead of -1, and only the third shot reaches the value: 4 + 2.5 =
    /// 6.5.
    /// </summary>
    [Fact]
    public void Shots_knock_off_one_plank_per_started_point_of_damage_and_only_the_next_shot_raises_the_value()
    {
        var rig = Build(d =>
        {
            d.value = 4f;
            d.valueClamp = 100f;
            d.HP = 5;
        }, planks: 5);
        // The rig's list keeps all five planks, while the gate's own WoodenPlanks shrinks as they
        // are knocked off.
        var planks = rig.Gate.Planks;
        Assert.All(planks, p => Assert.True(p.SceneObject.ActiveSelf));

        var bullet = rig.Gate.Shoot(rig.W, 2.5f);
        Assert.True(bullet.SceneObject.IsDestroyed);
        Assert.Equal(2, rig.Data.HP);
        Assert.Equal(4f, rig.Data.value);
        // Planks go from the end of the list, so the first two are the ones left.
        Assert.Equal(planks.Take(2), rig.Gate.Gate.WoodenPlanks);
        // A plank gets its Rigidbody only when it is knocked off; the check on planks[1] below
        // shows that one still standing has none.
        Assert.All(planks.Skip(2), p => Assert.NotNull(p.SceneObject.GetComponent<Rigidbody>()));
        Assert.All(planks.Skip(2), p => Assert.True(p.SceneObject.GetComponent<MeshCollider>()!.Convex));
        Assert.Null(planks[1].SceneObject.GetComponent<Rigidbody>());

        rig.Gate.Shoot(rig.W, 2.5f); // the last two planks: the value stays
        Assert.Equal(0, rig.Data.HP);
        Assert.Empty(rig.Gate.Gate.WoodenPlanks);
        // The part of the damage that found no plank is lost and is not added to the value.
        Assert.Equal(4f, rig.Data.value);

        rig.Gate.Shoot(rig.W, 2.5f);
        Assert.Equal(6.5f, rig.Data.value);
        // The bullet feedback plays for every shot, whether it hits planks or raises the value.
        Assert.Equal(3, rig.Gate.BulletHit.Count);
        Assert.Equal(2, rig.Gate.PlankDrop.Count); // the crack once per hit that knocked planks off, not for the third
        // Every dropped plank has a body and a hull of its own, as a new one would: it may sleep and it falls.
        var bodies = planks.Select(p => p.SceneObject.GetComponents<Rigidbody>()).ToList();
        Assert.All(bodies, b => Assert.True(Assert.Single(b).CanSleep));
        // Five distinct instances for five planks, so no body is shared or moved from one plank to
        // another. The next line asks the same of the colliders.
        Assert.Equal(planks.Count, bodies.Select(b => b[0]).Distinct().Count());
        Assert.Equal(planks.Count, planks.Select(p => Assert.Single(p.SceneObject.GetComponents<MeshCollider>())).Distinct().Count());
        // Taken after the third shot, when the first planks may already be on their way down; each
        // has to drop a further 0.2 from where it is now.
        float[] heights = planks.Select(p => p.Position.Y).ToArray();
        rig.W.RunSeconds(0.5f);
        Assert.All(planks, (p, i) => Assert.True(p.Position.Y < heights[i] - 0.2f, $"{p.Name} fell"));


        // Two seconds after the heights were taken, the dropped planks must have been removed from
        // the scene.
        rig.W.RunSeconds(1.5f);
        Assert.All(planks, p => Assert.True(p.SceneObject.IsDestroyed));
    }

    /// <summary>
    /// The first three of five planks stay active, one for each hit point, and the last two are
    /// hidden from the start.
    /// </summary>
    [Fact]
    public void Fewer_hit_points_than_planks_show_only_the_first_planks()
    {
        var rig = Build(d => d.HP = 3, planks: 5);
        Assert.Equal(new[] { true, true, true, false, false }, rig.Gate.Planks.Select(p => p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void More_hit_points_than_planks_leave_the_planks_alone_and_a_shot_past_the_list_drops_nothing()
    {
        var rig = Build(d => d.HP = 4, planks: 2);
        // Each point lost asks for the plank whose zero-based index equals the HP that remains.
        // Going from 4 to 3 asks for index 3, past a list of two, so both planks stay.
        rig.Gate.Shoot(rig.W, 1f);
        Assert.Equal(3, rig.Data.HP);
        Assert.Equal(2, rig.Gate.Gate.WoodenPlanks.Count);
        rig.Gate.Shoot(rig.W, 2f); // planks 2 and 1: the second exists
        Assert.Equal(1, rig.Data.HP);
        // From 3 to 1 the shot asks for index 2, which doesn't exist, then index 1, which does, so
        // only index 0 is left.
        Assert.Equal(new[] { rig.Gate.Planks[0] }, rig.Gate.Gate.WoodenPlanks);
    }

    /// <summary>
    /// From -10 with 3 added per shot: -7 after one, 2 after four and 20 after ten, which lands
    /// just on the cap.
    /// </summary>
    [Theory]
    [InlineData(1, -7f, "-7", false)]
    [InlineData(4, 2f, "+2", true)]
    [InlineData(10, 20f, "+20", true)]
    public void Shots_walk_the_value_up_to_its_cap_with_its_sign_and_colour(int shots, float value, string text, bool positive)
    {
        var rig = Build(d =>
        {
            d.value = -10f;
            d.valueClamp = 20f;
        });
        for (int i = 0; i < shots; i++)
            rig.Gate.Shoot(rig.W, 3f);

        Assert.Equal(value, rig.Data.value);
        Assert.Equal(text, rig.Gate.Look.Text_Value!.Text);
        Assert.Equal(positive, Positive(rig.Gate));
        AssertWholeGateColoured(rig.Gate, positive);
        // The hologram's shader gets the plain number, not the signed text shown on the gate.
        Assert.Equal(value, rig.Gate.Look.Hologram!.Material!.GetFloat("_Value"));
    }

    [Fact]
    public void A_value_above_its_cap_drops_to_the_cap_on_the_next_shot()
    {
        var rig = Build(d =>
        {
            d.value = 25f;
            d.valueClamp = 20f;
        });
        // The cap is not applied when the gate starts, only when a shot changes the value. The
        // shot would make 26, which is cut to 20.
        Assert.Equal("+25", rig.Gate.Look.Text_Value!.Text);
        rig.Gate.Shoot(rig.W, 1f);
        Assert.Equal(20f, rig.Data.value);
    }

    /// <summary>
    /// -2.5 tells the rounding modes apart: away from zero gives -3, while rounding to even would
    /// give -2. -0.4 must read "0" without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(MultiplierGate.PowerType.FIRERATE, 12.6f, "+13", "FIRERATE")]
    [InlineData(MultiplierGate.PowerType.RANGE, 0f, "0", "RANGE")]
    [InlineData(MultiplierGate.PowerType.RANGE, -5f, "-5", "RANGE")]
    [InlineData(MultiplierGate.PowerType.RANGE, -2.5f, "-3", "RANGE")]
    [InlineData(MultiplierGate.PowerType.RANGE, -0.4f, "0", "RANGE")]
    public void A_gate_shows_its_power_and_its_value_rounded_half_away_from_zero(MultiplierGate.PowerType type, float value, string text, string typeText)
    {
        var rig = Build(d =>
        {
            d.Type = type;
            d.value = value;
        });
        var look = rig.Gate.Look;
        Assert.Equal(text, look.Text_Value!.Text);
        Assert.Equal(typeText, look.Text_Type!.Text);
        Assert.True(look.Text_Value.SceneObject.ActiveSelf);
        Assert.True(look.Text_Type.SceneObject.ActiveSelf);
        Assert.False(look.Text_MPH!.SceneObject.ActiveSelf);
        Assert.False(look.WheelSprite!.ActiveSelf);
        Assert.False(look.FillBar!.SceneObject.ActiveSelf);
        Assert.False(rig.Gate.Spring.SceneObject.ActiveSelf);
        // The colour follows the raw value and not the text: -0.4 reads "0" but has the negative
        // colour, while a true 0 counts as positive.
        Assert.Equal(value >= 0f, Positive(rig.Gate));
        AssertWholeGateColoured(rig.Gate, value >= 0f);
    }

    /// <summary>
    /// The same text is expected with and without a spring, and the half is kept, so MPH values are
    /// not rounded as the other powers are.
    /// </summary>
    [Theory]
    [InlineData(false, "+2.5 MPH")]
    [InlineData(true, "+2.5 MPH")]
    public void An_mph_gate_shows_its_mph_text_wheel_and_spring_and_a_spring_gate_its_fill_bar_instead_of_its_type(bool spring, string text)
    {
        var rig = Build(d =>
        {
            d.Type = MultiplierGate.PowerType.MPH;
            d.value = 2.5f;
            d.CanSpring = spring;
        });
        var look = rig.Gate.Look;
        Assert.Equal(text, look.Text_MPH!.Text);
        Assert.True(look.Text_MPH.SceneObject.ActiveSelf);
        Assert.True(look.WheelSprite!.ActiveSelf);
        Assert.True(rig.Gate.Spring.SceneObject.ActiveSelf);
        Assert.False(look.Text_Value!.SceneObject.ActiveSelf);
        // Fill bar and type name exclude each other: a spring gate shows the bar, a plain MPH gate
        // the name.
        Assert.Equal(spring, look.FillBar!.SceneObject.ActiveSelf);
        Assert.Equal(!spring, look.Text_Type!.SceneObject.ActiveSelf);
        // The gate holds a fill renderer only when it can spring; otherwise the field must stay
        // null.
        Assert.Same(spring ? look.FillBar : null, rig.Gate.Gate.fillRateRenderer);
    }

    /// <summary>
    /// SpringValue counts the steps still to press. Each shot takes one off and moves the gate by
    /// half its path here, so the first ends at 0.5 and the second at 1.
    /// </summary>
    [Fact]
    public void A_spring_of_two_steps_grants_its_bonus_only_when_fully_pressed_and_a_third_shot_starts_nothing()
    {
        var rig = Build(d =>
        {
            d.Type = MultiplierGate.PowerType.MPH;
            d.CanSpring = true;
            d.SpringValue = 2f;
            d.value = 4f;
            d.valueClamp = 100f;
            d.springEase = AnimationCurve.Linear(0f, 0f, 0.5f, 1f); // full from half the step on
        }, vehicleAt: new Vector3(5f, 0f, 0f));
        var gate = rig.Gate.Gate;
        var fill = rig.Gate.Look.FillBar!.Material!;
        // Counts how often the wheel's feedback plays, which should happen only for shots that
        // start a step.
        var wheel = rig.Gate.Look.WheelSprite!.GetComponent<FeedbackPlayer>()!.Get<PlayCounter>()!;
        Assert.Equal(SplineWrapMode.Default, gate.PathFollower!.WrapMode);

        rig.Gate.Shoot(rig.W, 1f);
        // Long enough for the step to finish, so the following checks see its end values.
        rig.W.RunSeconds(0.6f);
        Assert.Equal(1f, rig.Data.SpringValue);
        Assert.Equal(0.5f, gate.PathFollower.Percent, 4);
        Assert.Equal(0.5f, fill.GetFloat("_healthNormalized"), 4);
        // The weight follows the steps left: 50 with one of two, 0 once fully pressed.
        Assert.Equal(50f, rig.Gate.Spring.GetBlendShapeWeight(0), 3);
        Assert.Equal(4f, rig.Data.value); // shots do not raise a spring gate's value
        rig.Pass();
        // Passing at half press grants nothing, because a step is still open.
        Assert.Equal(0f, rig.Vehicle.GateBonuses.Damage);

        // Pass left the vehicle 3 units beyond the gate on z. The next step carries the gate
        // further along z, so the vehicle is put aside first to keep it from being passed by
        // accident.
        rig.Vehicle.Transform.Position = new Vector3(5f, 0f, 0f);
        rig.Gate.Shoot(rig.W, 1f);
        rig.W.RunSeconds(0.6f);
        Assert.Equal(0f, rig.Data.SpringValue);
        Assert.Equal(1f, gate.PathFollower.Percent, 4);
        Assert.Equal(1f, fill.GetFloat("_healthNormalized"), 4);
        Assert.Equal(0f, rig.Gate.Spring.GetBlendShapeWeight(0), 3);
        // The whole path is 10 units long on z, measured from where the gate was placed.
        Assert.Equal(At.Z + 10f, gate.Transform.Position.Z, 3);
        rig.Pass();
        Assert.Equal(4f, rig.Vehicle.GateBonuses.Damage);

        rig.Vehicle.Transform.Position = new Vector3(5f, 0f, 0f);
        rig.Gate.Shoot(rig.W, 1f);
        // The spring value stops at 0 and does not turn negative. The wheel has played twice,
        // while the bullet feedback has played for all three shots.
        Assert.Equal(0f, rig.Data.SpringValue);
        Assert.Equal(2, wheel.Count);
        Assert.Equal(3, rig.Gate.BulletHit.Count);
    }

    [Fact]
    public void A_spring_gates_first_hits_make_nothing_its_steps_and_its_fills_own_material_are_made_with_it()
    {
        var gates = new List<GateRig>();
        var w = GameWorld.Create((w, scene) =>
        {
            // Far behind the gates, so the vehicle takes no part in the measured frames.
            RunKit.Vehicle(scene, new Vector3(0f, 0f, -50f));
            for (int i = 0; i < 5; i++)
            {
                gates.Add(GateRig.Add(w, scene, new Vector3(6f * i, 0f, 10f), d =>
                {
                    d.Type = MultiplierGate.PowerType.MPH;
                    d.CanSpring = true;
                    d.SpringValue = 6f;
                    d.springEase = AnimationCurve.Linear(0f, 0f, 0.5f, 1f);
                }));
            }
        });
        // Disposes the world when the test ends, failed or not.
        using var scope = w;
        w.Host.FrameTime = RunKit.Step;
        w.Frame();
        // Hits in quick succession, each spring step overlapping the ones before it.
        void Hits(GateRig gate)
        {
            // Calls the gate directly instead of firing bullets, so the memory used by a bullet
            // can't enter the measurement.
            IShotTarget target = gate.Gate;
            for (int i = 0; i < 4; i++)
            {
                target.TakeShot(1f);
                w.Frame();
            }
        }
        Hits(gates[0]); // the first gate warms up every path the hits take
        w.RunSeconds(0.6f);
        // Made before the measuring starts, with one place for each gate after the first, so gate
        // g is stored at g - 1.
        var firstHits = new long[gates.Count - 1];
        for (int g = 1; g < gates.Count; g++)
        {
            // The counter only grows and covers this thread alone, so the difference around Hits
            // is what the hits and their frames allocated.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Hits(gates[g]);
            firstHits[g - 1] = GC.GetAllocatedBytesForCurrentThread() - before;
            // Lets the overlapping steps end outside the measured window before the next gate is
            // hit.
            w.RunSeconds(0.6f);
        }
        // Tiered compilation can allocate in a window now and then: one quiet gate of several shows the hits themselves make nothing.
        Assert.Contains(0L, firstHits);
        // Four hits on six steps leave 2, and the fill shows the pressed share, 4/6.
        Assert.All(gates, g => Assert.Equal(2f, g.Gate.Data.SpringValue));
        Assert.All(gates, g => Assert.Equal(4f / 6f, g.Look.FillBar!.Material!.GetFloat("_healthNormalized"), 4));
    }

    /// <summary>
    /// The vehicle starts at z = -0.01, which is 10.01 from the gate and just too far. At exactly
    /// 10 the gate must start, so the limit itself is included.
    /// </summary>
    [Fact]
    public void An_escaping_gate_starts_along_its_path_in_the_first_physics_step_within_its_distance()
    {
        var rig = Build(d =>
        {
            d.CanEscape = true;
            d.PlayerDistance = 10f;
        }, vehicleAt: new Vector3(0f, 0f, -0.01f));
        var follower = rig.Gate.Gate.PathFollower!;
        // Set to another mode on purpose, so that finding Default later shows that the escape
        // itself sets it.
        follower.WrapMode = SplineWrapMode.Loop;
        rig.W.RunFrames(5);
        Assert.False(follower.Follow);
        Assert.Equal(At, rig.Gate.Gate.Transform.Position);

        rig.Vehicle.Transform.Position = Vector3.Zero; // exactly 10 away
        rig.W.Frame();
        Assert.True(follower.Follow);
        Assert.Equal(SplineWrapMode.Default, follower.WrapMode);
        rig.W.RunSeconds(1f);
        Assert.True(rig.Gate.Gate.Transform.Position.Z > At.Z + 1f);
    }

    [Fact]
    public void A_moving_gate_follows_its_path_from_the_start()
    {
        var rig = Build(d => d.CanMove = true);
        Assert.True(rig.Gate.Gate.PathFollower!.Follow);
        // A second world with default parameters shows that the follower stands still unless
        // CanMove asks for it.
        var still = Build();
        Assert.False(still.Gate.Gate.PathFollower!.Follow);
    }

    /// <summary>
    /// Built by hand because Build makes only one gate. The neighbour is 2.5 units away and the
    /// third gate 12, so this also shows that the shared feedback doesn't reach every gate in the
    /// scene.
    /// </summary>
    [Fact]
    public void Passing_one_of_two_neighbouring_gates_plays_both_gates_hit_feedback_and_applies_only_its_own_power()
    {
        var rig = new Rig();
        rig.W = GameWorld.Create((w, scene) =>
        {
            // A small collider keeps the vehicle out of the neighbour, so whatever plays there was
            // passed on by the gate that was entered.
            rig.Vehicle = RunKit.Vehicle(scene, new Vector3(0f, 0f, -5f), colliderSize: new Vector3(0.5f, 0.5f, 0.5f));
            rig.Gate = GateRig.Add(w, scene, At, d =>
            {
                d.Type = MultiplierGate.PowerType.FIRERATE;
                d.value = 10f;
            });
            rig.Others.Add(GateRig.Add(w, scene, At + new Vector3(2.5f, 0f, 0f), d =>
            {
                d.Type = MultiplierGate.PowerType.RANGE;
                d.value = 50f;
            }));
            rig.Others.Add(GateRig.Add(w, scene, At + new Vector3(12f, 0f, 0f)));
        });
        rig.W.Host.FrameTime = RunKit.Step;
        rig.W.Frame();

        rig.Pass();

        var (near, far) = (rig.Others[0], rig.Others[1]);
        Assert.Equal((1, 1), (rig.Gate.PlayerEffect.Count, rig.Gate.PlayerHit.Count));
        // The neighbour plays its hit feedback but not the effect reserved for the gate that was
        // passed.
        Assert.Equal((0, 1), (near.PlayerEffect.Count, near.PlayerHit.Count));
        Assert.Equal((0, 0), (far.PlayerEffect.Count, far.PlayerHit.Count));
        Assert.Equal(0.2f, rig.Vehicle.GateBonuses.FireRate, 5);
        // The neighbour's 50 would have shown up as a range bonus of 1.
        Assert.Equal(0f, rig.Vehicle.GateBonuses.FireRange);
    }

    /// <summary>
    /// Having no remote config at all gives the same result as an explicit 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("{\"GateVariant\": 0}", 0)]
    [InlineData("{\"GateVariant\": 1}", 1)]
    public void The_remote_variant_is_put_under_the_container_and_the_trigger_fitted_to_its_hologram(string? remote, int variant)
    {
        var rig = Build(remote: remote);
        var container = rig.Gate.Gate.GateContainer!;
        var only = Assert.Single(container.Children).SceneObject;
        Assert.Same(rig.Gate.Variants.Objects[variant], only.Template);
        // Variant 0 keeps the object that is already in the container; another index replaces it,
        // and still only one child is left.
        Assert.Equal(variant == 0, ReferenceEquals(only, rig.Gate.TemplateVariant));
        var size = GateRig.HologramSizes[variant];
        // Width and height come from the chosen variant's hologram, while the depth is fixed at
        // 0.5.
        Assert.Equal(new Vector3(size.X, size.Y, 0.5f), rig.Gate.Gate.Collider!.Size);
        Assert.False(rig.W.Log.Contains(LogLevel.Error, VariantError));
    }

    /// <summary>
    /// One index too high and one negative: both are refused in the same way.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_remote_variant_outside_the_list_logs_the_error_and_keeps_the_templates_look(int variant)
    {
        var rig = Build(remote: $"{{\"GateVariant\": {variant}}}");
        Assert.Equal(1, rig.W.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message == VariantError));
        Assert.Same(rig.Gate.TemplateVariant, Assert.Single(rig.Gate.Gate.GateContainer!.Children).SceneObject);
        // With no variant chosen the trigger isn't fitted either and keeps its size of one on each
        // axis.
        Assert.Equal(Vector3.One, rig.Gate.Gate.Collider!.Size);
    }

    [Fact]
    public void Its_parameters_save_with_the_path_and_load_over_only_the_keys_given()
    {
        var rig = Build(d =>
        {
            d.Type = MultiplierGate.PowerType.RANGE;
            d.value = 7f;
            d.HP = 2;
        });
        var gate = rig.Gate.Gate;
        string json = gate.SaveParameters();
        // Saving also writes the path's current points into Data, not only into the returned text.
        Assert.Equal(rig.Gate.Path.GetPoints(SplineSpace.Local), gate.Data.SplinePoints);
        var keys = System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name);
        // Compared as a sequence, so the order of the keys counts as well as their names.
        Assert.Equal(new[] { "Type", "value", "valueClamp", "HP", "CanMove", "LoopDuration", "CanEscape", "PlayerDistance", "CanSpring", "SpringValue", "springEase", "SplinePoints" }, keys);

        var points = new[] { new SplinePoint(new Vector3(1, 0, 0)), new SplinePoint(new Vector3(1, 0, 8)) };
        gate.Data.SplinePoints = points;
        string moved = rig.W.Runtime.Service<RecordJson>().ToJson(gate.Data);
        // With the array cleared, the point checked at the end can only come from the loaded text.
        gate.Data.SplinePoints = null;
        gate.LoadParameters("{ \"value\": -3 }");
        // Only the value was in the text, so the type and the hit points keep what they had.
        Assert.Equal((MultiplierGate.PowerType.RANGE, -3f, 2), (gate.Data.Type, gate.Data.value, gate.Data.HP));

        gate.LoadParameters(moved);
        // Loading points moves the path itself, not just the stored parameters.
        Assert.Equal(new Vector3(1, 0, 8), rig.Gate.Path.GetPointPosition(1, SplineSpace.Local));
    }
}

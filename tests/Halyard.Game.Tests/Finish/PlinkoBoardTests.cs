/*
 * Drives the plinko finish in a simulated game world: the grinder that turns wheels into money,
 * the pegs that push them aside, and the tube that credits them to the level-end bar. FinishRig
 * builds a whole finish from a FinishSetup, whose Seed callback fills the saved prefs first, while
 * the peg tests build a bare GameWorld. A typical run drops a wheel through Falling or Tube,
 * advances the world until the wheel is destroyed, then checks money, prefs and scene objects. The
 * bar takes up its stored total only about three seconds into play, so tests that read it wait for
 * that.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Game.Tests.Finish;

[Collection(SerialWorlds.Name)]
public class PlinkoBoardTests
{
    /// <summary>A released wheel, listed by the finish, falling from <paramref name="at"/>.</summary>
    private static WheelController Falling(FinishRig rig, float value, Vector3 at)
    {
        var wheel = rig.AddWheel(value, at, kinematic: false);
        // Adding a wheel to the rig does not list it here, and the checks that the list ends up
        // empty mean nothing unless the wheel was on it.
        rig.Finish.wheels.Add(wheel.Transform);
        return wheel;
    }

    /// <summary>
    /// Money starts at 100 and only whole units are paid: 12.9 adds 12 and gives 112. A negative
    /// value is charged, so -3 leaves 97.
    /// </summary>
    [Theory]
    [InlineData(12.9f, 112, true)]
    [InlineData(-3f, 97, false)]
    public void A_ground_wheel_pays_its_whole_value_and_is_taken_off_the_board(float value, int money, bool particle)
    {
        // The second case leaves the effect null, which also shows that the grinder pays without
        // one.
        ObjectTemplate? effect = particle ? new ObjectTemplate("Grind", _ => new SceneObject("Grind Effect")) : null;
        using var rig = FinishRig.Create(new FinishSetup
        {
            Seed = w => w.Prefs.SetInt("Money", 100),
            Build = (r, s) => r.Grinder.grindParticle = effect,
        });
        var w = rig.World;
        w.Frame();
        var wheel = Falling(rig, value, rig.Grinder.Transform.Position + new Vector3(0.3f, 3f, 0f));
        Assert.True(w.RunUntil(() => wheel.IsDestroyed, 120));

        Assert.Equal(money, w.Data.Money);
        Assert.Equal(money, w.Prefs.GetInt("Money", 0));
        Assert.Equal(1, rig.GrinderHits.Plays);
        Assert.Empty(rig.Finish.wheels);
        Assert.True(rig.DragDropCam.ActiveSelf); // the last wheel gone: the stage opens
        // Single also fails if a second text was spawned. The text keeps the fraction that the
        // payment drops, so 12.9 reads "$12.9" although the money rises by 12.
        var text = w.Scene.Roots.Single(r => r.Name == "Floating Text");
        Assert.Equal("$" + value.ToString(System.Globalization.CultureInfo.InvariantCulture), text.GetComponentInChildren<TextLabel>()!.Text);

        var grind = w.Scene.Roots.SingleOrDefault(r => r.Name == "Grind Effect");
        Assert.Equal(particle, grind != null);
        if (grind != null)
        {
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // compared: 1 means equal orientation whichever sign came out.
            Assert.Equal(1f, MathF.Abs(Quaternion.Dot(MathX.Euler(-90f, 0f, 0f), grind.Transform.Rotation)), 4);
            Assert.True(grind.ActiveInHierarchy);
            w.RunSeconds(3.05f);
            Assert.False(grind.ActiveInHierarchy); // gone: back in the scene's pool, hidden, for the next grind
        }
    }

    [Fact]
    public void The_grinder_turns_backwards_about_x_a_full_turn_a_second_without_stopping()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        w.Frame();
        var t = rig.Grinder.Transform;
        // For a turn purely about x, X is the sine and W the cosine of half the angle, so twice
        // their arctangent is the angle. It jumps by 720 degrees where the half angle wraps.
        float Angle() => 2f * MathF.Atan2(t.LocalRotation.X, t.LocalRotation.W) * MathX.Rad2Deg;
        float last = Angle();
        // 150 frames are two and a half turns, enough to cross a wrap of the angle.
        for (int i = 0; i < 150; i++)
        {
            w.Frame();
            float now = Angle();
            // Folds the difference into -180 to 180 so that a wrap does not look like a leap. From
            // -357 to 357 the difference is 714; adding 540 gives 1254, the remainder by 360 is
            // 174, and less 180 that is -6.
            float step = (now - last + 540f) % 360f - 180f;
            Assert.InRange(step, -6.5f, -5.5f); // 360° / 60 frames, always the same way
            last = now;
        }
    }

    [Theory]
    [InlineData(0f, 0f)] // at the very centre: no push, yet it blinks
    [InlineData(1f, 40f)] // 2000 N for one 0.02 s step on a body of mass 1
    [InlineData(-2f, -40f)]
    public void A_peg_pushes_a_wheel_straight_away_from_its_centre(float offsetX, float speedX)
    {
        PlinkoNodeHelper peg = null!;
        BoardPlayCounter blinks = null!;
        WheelController wheel = null!;
        using var w = GameWorld.Create((w, s) =>
        {
            var o = new SceneObject("Peg");
            o.Transform.Position = new Vector3(5f, 5f, 5f);
            peg = o.AddComponent(new PlinkoNodeHelper());
            o.AddComponent(new FeedbackPlayer().Add(blinks = new BoardPlayCounter()));
            s.Add(o);
            wheel = BoardKit.Wheel(1f, new Vector3(5f + offsetX, 5f, 5f), kinematic: false);
            // Without gravity the push is the only source of velocity, so Y must stay 0.
            wheel.rb!.UseGravity = false;
            s.Add(wheel.SceneObject);
        });
        w.Frame();
        // Push is called directly and the peg has no collider, so no contact adds to the result.
        // The point passed is the wheel's own position, which is why no spin may follow.
        peg.Push(wheel.rb!, wheel.Transform.Position);
        // One frame of 1/60 s is shorter than the 0.02 s physics step, so a single frame might not
        // apply the force; two frames cover at least one step.
        w.RunFrames(2);
        Assert.Equal(1, blinks.Plays);
        var v = wheel.rb!.Velocity;
        // Zero decimals: the speed only has to round to the expected whole number.
        Assert.Equal(speedX, v.X, 0);
        Assert.Equal(0f, v.Y, 3);
        Assert.Equal(0f, v.Z, 3);
        Assert.True(wheel.rb.AngularVelocity.Length() < 1e-3f); // pushed through its centre: no spin
    }

    [Fact]
    public void A_wheel_falling_onto_a_peg_bounces_off_sideways_and_the_peg_blinks_but_other_bodies_do_not_make_it_blink()
    {
        // Filled in the order the pegs are built: index 0 is the peg at x = 0 under the wheel,
        // index 1 the peg at x = 10 under the crate.
        var blinks = new List<BoardPlayCounter>();
        Rigidbody box = null!;
        WheelController wheel = null!;
        using var w = GameWorld.Create((w, s) =>
        {
            foreach (float x in new[] { 0f, 10f })
            {
                var o = new SceneObject("Peg");
                o.Transform.Position = new Vector3(x, 0f, 0f);
                o.AddComponent(new SphereCollider { Radius = 0.3f });
                o.AddComponent(new PlinkoNodeHelper());
                var counter = new BoardPlayCounter();
                blinks.Add(counter);
                o.AddComponent(new FeedbackPlayer().Add(counter));
                s.Add(o);
            }
            // Starting 0.2 to the right of the peg's centre makes the push point towards positive
            // x, which the velocity check below relies on.
            wheel = BoardKit.Wheel(1f, new Vector3(0.2f, 1.5f, 0f), kinematic: false);
            s.Add(wheel.SceneObject);
            var b = new SceneObject("Crate");
            b.Transform.Position = new Vector3(10f, 1.5f, 0f);
            box = b.AddComponent(new Rigidbody());
            b.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
            s.Add(b);
        });
        Assert.True(w.RunUntil(() => blinks[0].Plays > 0, 120));
        // A few more frames show that one bounce makes one blink, not one for each frame near the
        // peg.
        w.RunFrames(3);
        Assert.Equal(1, blinks[0].Plays);
        Assert.True(wheel.rb!.Velocity.X > 5f, $"pushed aside: {wheel.rb.Velocity}");
        w.RunFrames(60);
        Assert.True(box.Transform.Position.Y < 1f); // the crate reached the other peg, which stayed dark
        Assert.Equal(0, blinks[1].Plays);
    }

    [Fact]
    public void The_tube_carries_a_wheel_along_its_path_and_credits_it_to_the_level_end_bar()
    {
        // The stored 40 stands for earlier wheels; the bar shows it as 0.4, a share of a target of
        // 100.
        using var rig = FinishRig.Create(new FinishSetup { Seed = w => w.Prefs.SetFloat("LevelEndWheel", 40f) });
        var w = rig.World;
        var bar = rig.LevelEnd.progressBar!;
        w.RunSeconds(2.9f);
        Assert.Equal(0.25f, bar.Value); // the template's value until the bar is shown
        w.RunSeconds(0.7f);
        Assert.Equal(0.4f, bar.Value, 1);
        Assert.Equal(0, rig.LevelEndFills.Plays); // showing the stored total is no filling

        var mouth = rig.Tube.Transform.Position;
        var wheel = Falling(rig, 30f, mouth + new Vector3(0f, 2f, 0f));
        // Becoming kinematic marks the moment the tube takes the wheel over from physics; the
        // colliders must be off by then as well.
        Assert.True(w.RunUntil(() => wheel.rb!.IsKinematic, 60));
        Assert.All(wheel.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));

        w.RunSeconds(0.25f);
        Assert.Equal(new Vector3(0.9f), wheel.childObject!.LocalScale);
        var p = wheel.Transform.Position;
        Assert.Equal(mouth.X, p.X, 3);
        Assert.Equal(mouth.Y, p.Y, 3);
        Assert.InRange(p.Z, mouth.Z, mouth.Z + 1f); // pulled to the mouth, just setting off
        Assert.True(wheel.GetComponent<SplineFollower>()!.Enabled);
        w.RunSeconds(0.5f);
        Assert.True(wheel.Transform.Position.Z > mouth.Z + 2f); // on its way down the tube

        Assert.True(w.RunUntil(() => wheel.IsDestroyed, 120));
        // The stored 40 plus this wheel's 30. The grinder count below stays 0, so the wheel is
        // credited once and not paid out too.
        Assert.Equal(70f, rig.LevelEnd.totalWheelValue);
        Assert.Empty(rig.Finish.wheels);
        Assert.True(rig.DragDropCam.ActiveSelf);
        Assert.Equal(0, rig.GrinderHits.Plays);
        // The bar eases to its new value, so it is read only after a pause.
        w.RunSeconds(0.6f);
        Assert.Equal(0.7f, bar.Value, 1);
        Assert.Equal(1, rig.LevelEndFills.Plays);
        Assert.Equal(70f, w.Prefs.GetFloat("LevelEndWheel", 0f));
    }

    /// <summary>Tubes a wheel of that value and waits until its value is on the bar.</summary>
    private static void Tube(FinishRig rig, float value)
    {
        // The wheel starts two units above the mouth and falls in by gravity, so the tube's own
        // trigger catches it.
        var wheel = Falling(rig, value, rig.Tube.Transform.Position + new Vector3(0f, 2f, 0f));
        Assert.True(rig.World.RunUntil(() => wheel.IsDestroyed, 240));
        rig.World.RunSeconds(0.6f);
    }

    // The bar eases there and may stop a frame's step short of the value.
    private static void AssertBar(float expected, float shown) => Assert.InRange(shown, expected - 0.03f, expected + 0.03f);

    [Fact]
    public void Every_fill_of_the_level_end_bar_pays_the_bonus_of_the_level_and_the_bar_starts_over()
    {
        // With growth 2 the targets run 100, 200, 400. The saved total starts at 80, and the
        // reward is 50 times the level number.
        using var rig = FinishRig.Create(new FinishSetup
        {
            LevelUpValue = 100f,
            LevelEndGrowth = 2f,
            LevelEndReward = 50f,
            Seed = w =>
            {
                w.Prefs.SetInt("LastLevel", 6);
                w.Prefs.SetInt("Money", 100);
                w.Prefs.SetFloat("LevelEndWheel", 80f);
            },
        });
        var w = rig.World;
        var end = rig.LevelEnd;
        w.RunSeconds(3.7f);
        Assert.Equal(6, w.Levels.currentLevel);
        Assert.Equal("FILL FOR +$350", end.rewardText!.Text); // 50 per level number, level 7
        AssertBar(0.8f, end.progressBar!.Value);

        // 80 + 30 = 110 passes the first target, so 350 is added to the 100 in hand, giving 450.
        Tube(rig, 30f); // 110 of 100: full
        Assert.Equal(450, w.Data.Money);
        Assert.Equal(450, w.Prefs.GetInt("Money", 0));
        Assert.Equal(1, w.Prefs.GetInt("LevelEndFills", 0));
        Assert.Equal(110f, w.Prefs.GetFloat("LevelEndWheel", 0f)); // the total of tubed value keeps counting
        AssertBar(0.05f, end.progressBar.Value);              // 10 towards the next 200
        Assert.True(end.bonusText!.SceneObject.ActiveSelf);
        Assert.Equal("BONUS +$350", end.bonusText.Text);
        Assert.Equal((1, 350), (end.FillsPaid, end.RewardPaid));

        // The total is now 260; less the 100 already used up, 160 of 200 is shown as 0.8.
        Tube(rig, 150f); // 160 of 200: not yet
        Assert.Equal(450, w.Data.Money);
        AssertBar(0.8f, end.progressBar.Value);
        // 260 + 45 = 305, and the first two targets together take 300, so 5 of 400 remain. The
        // level has not changed, so the bonus is 350 again: 450 + 350 = 800.
        Tube(rig, 45f);  // 205 of 200: the second fill
        Assert.Equal(800, w.Data.Money);
        Assert.Equal(2, w.Prefs.GetInt("LevelEndFills", 0));
        AssertBar(0.0125f, end.progressBar.Value); // 5 towards the next 400
        w.RunSeconds(3f);
        Assert.False(end.bonusText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bar_saved_before_it_paid_bonuses_counts_its_old_fills_as_paid()
    {
        // LevelEndFills is left unset, as in a save that holds only the total.
        using var rig = FinishRig.Create(new FinishSetup
        {
            LevelUpValue = 100f,
            LevelEndGrowth = 2f,
            LevelEndReward = 50f,
            Seed = w =>
            {
                w.Prefs.SetInt("Money", 100);
                w.Prefs.SetFloat("LevelEndWheel", 350f); // past the first two targets (100 + 200)
            },
        });
        var w = rig.World;
        w.RunSeconds(3.7f);
        // 350 covers 100 and 200 but not the further 400, so two fills are recorded and 50 is left
        // over.
        Assert.Equal(2, w.Prefs.GetInt("LevelEndFills", 0));
        AssertBar(0.125f, rig.LevelEnd.progressBar!.Value); // 50 of the third target, 400
        Tube(rig, 10f);
        Assert.Equal(100, w.Data.Money);                           // no windfall for the old total
        // The saved count is 2 while this one is 0: FillsPaid covers only bonuses paid in this
        // session. The extra 10 makes 60 of 400, so no new fill is due either.
        Assert.Equal(0, rig.LevelEnd.FillsPaid);
    }

    /// <summary>
    /// Growth and reward stay at the setup's defaults here, and with those 150 against 100 reads
    /// 1.5 instead of starting over. The null case never writes the key, so the bar must fall back
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(150f, 1.5f)] // past the target the bar keeps counting
    [InlineData(null, 0f)]
    public void The_level_end_bar_shows_the_stored_total_against_its_target(float? stored, float shown)
    {
        using var rig = FinishRig.Create(new FinishSetup
        {
            Seed = w =>
            {
                if (stored != null)
                    w.Prefs.SetFloat("LevelEndWheel", stored.Value);
            },
        });
        rig.World.RunSeconds(3.7f);
        Assert.Equal(shown, rig.LevelEnd.progressBar!.Value, 1);
    }

    [Fact]
    public void A_level_end_bar_without_a_target_says_so_and_stays_empty()
    {
        // Dividing 40 by a target of 0 gives infinity in float arithmetic and throws nothing, so
        // both the bar's value and the logged error are checked.
        using var rig = FinishRig.Create(new FinishSetup { LevelUpValue = 0f, Seed = w => w.Prefs.SetFloat("LevelEndWheel", 40f) });
        rig.World.RunSeconds(3.7f);
        Assert.Equal(0f, rig.LevelEnd.progressBar!.Value, 1);
        Assert.True(rig.World.Log.Contains(LogLevel.Error, "level-up value above 0"));
    }

    [Fact]
    public void The_tube_ignores_a_body_that_is_not_a_wheel()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        var crate = new SceneObject("Crate");
        crate.Transform.Position = rig.Tube.Transform.Position;
        // Gravity is off so that the crate stays in the mouth for all five frames instead of
        // dropping out before the tube could react.
        var rb = crate.AddComponent(new Rigidbody { UseGravity = false });
        // The collider sits on a child because the tube switches off colliders throughout a caught
        // wheel's hierarchy; this one must stay on.
        var child = new SceneObject("Box", crate.Transform).AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
        w.Scene.Add(crate);
        w.RunFrames(5);
        Assert.False(rb.IsKinematic);
        Assert.True(child.Enabled);
    }
}

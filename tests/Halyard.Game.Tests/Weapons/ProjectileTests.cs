/*
 * Checks a bullet on its own, placed by hand in a bare test scene with no gun or vehicle. Fly sets
 * it moving, and the tests then either step frames until its life runs out or call Destroy
 * directly. Both lead to the same choice: with the ricochet flag on and ricochets left, the bullet
 * spends one, restarts its timer and may take a new course; otherwise it ends and leaves its hit
 * effect.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Game.Tests.Weapons;

public class ProjectileTests
{
    /// <summary>
    /// The default life of 100 s keeps the timer out of tests that are about something else.
    /// </summary>
    private static (GameTestScene T, Projectile P) Fly(Vector3 position, float speed = 10f, float destroyTime = 100f, ObjectTemplate? hit = null)
    {
        var t = new GameTestScene(RunKit.Step);
        PhysicsSystem.For(t.Scene);
        var p = RunKit.Shot(t.Scene, position, 1f);
        p.speed = speed;
        p.destroyTime = destroyTime;
        p.HitParticle = hit;
        // Comes after the speed is set, because it turns speed and facing into the velocity. A
        // test that rotates the bullet later has to call it again.
        p.MoveForward();
        return (t, p);
    }

    /// <summary>
    /// The RicochetObject component is what makes the object a candidate for a ricochet.
    /// </summary>
    private static SceneObject Target(GameTestScene t, Vector3 position, bool active = true)
    {
        var o = new SceneObject("Target");
        o.Transform.Position = position;
        o.AddComponent(new RicochetObject());
        o.SetActive(active);
        return t.Add(o);
    }

    [Theory]
    [InlineData(3f, "+3")]
    [InlineData(2.5f, "+2.5")]
    [InlineData(0.3f, "+0.3")]
    public void The_text_shows_the_damage_as_fired_without_trailing_zeros(float damage, string text)
    {
        var (_, p) = Fly(Vector3.Zero);
        p.damage = damage;
        p.SetText();
        // Changing the damage afterwards must not reach the label, which keeps the value from the
        // time of SetText.
        p.damage = 99f;
        Assert.Equal(text, p.valueText!.Text);
    }

    [Fact]
    public void It_flies_along_its_forward_axis_and_ends_with_its_hit_effect_when_its_life_is_up()
    {
        // With steps of 0.02 s the timer is at 0.48 after 24 frames and 0.50 after 25. A life of
        // 0.49 lies between them, so rounding cannot move the end to another frame.
        var (t, p) = Fly(Vector3.Zero, speed: 10f, destroyTime: 0.49f, hit: RunKit.Effect("Hit"));
        t.Host.RunFrames(24);
        Assert.False(p.SceneObject.IsDestroyed);
        Assert.Null(t.Scene.FindObject("Hit"));
        t.Host.RunFrames(1);

        Assert.True(p.SceneObject.IsDestroyed);
        var hit = t.Scene.FindObject("Hit");
        Assert.NotNull(hit);
        Assert.Equal(0f, hit!.Transform.Position.X, 4);
        // 25 frames of 0.02 s at speed 10 make 5 units, so the effect appears where the bullet
        // ended.
        Assert.Equal(5f, hit.Transform.Position.Z, 1);
        t.Host.RunSeconds(1.05f);
        Assert.False(hit.ActiveInHierarchy); // gone after its second, back in the scene's pool
    }

    /// <summary>
    /// A ricochet needs both the flag and a count above zero; the first two rows each lack one of
    /// them.
    /// </summary>
    [Theory]
    [InlineData(false, 3, true)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    public void A_life_of_zero_ends_it_or_makes_it_ricochet_on_its_first_frame(bool ricochet, int count, bool ends)
    {
        var (t, p) = Fly(Vector3.Zero, destroyTime: 0f);
        p.ricochet = ricochet;
        p.ricochetCount = count;
        t.Host.Frame();
        Assert.Equal(ends, p.SceneObject.IsDestroyed);
        if (!ends)
        {
            Assert.Equal(0, p.ricochetCount);
            Assert.Equal(0f, p.timer);
        }
    }

    [Theory]
    // Exactly 2 ahead is passed over; 2.001 ahead is chosen, at the bullet's own height.
    [InlineData(new[] { 2f, 2.001f }, 1)]
    // The nearest far-enough target wins whatever the scene order.
    [InlineData(new[] { 9f, 3f, 5f }, 1)]
    // A target behind is never chosen.
    [InlineData(new[] { -5f, 4f }, 1)]
    public void A_ricochet_heads_horizontally_for_the_nearest_target_more_than_two_ahead(float[] zs, int chosen)
    {
        var (t, p) = Fly(new Vector3(0f, 1f, 0f));
        // Targets alternate between x = 3 and x = -4, so the heading tells which one was chosen,
        // and their height of 5 must not tilt it. For z values 9, 3, 5 the goal is (-4, 3) on the
        // ground, which gives a velocity of (-8, 0, 6).
        var targets = zs.Select((z, i) => Target(t, new Vector3(i % 2 == 0 ? 3f : -4f, 5f, z))).ToList();
        // At 2.5 ahead it would beat the targets at 3 and 4 in the last two cases if inactive
        // objects counted.
        Target(t, new Vector3(0f, 0f, 2.5f), active: false); // inactive objects are no targets
        p.ricochet = true;
        p.ricochetCount = 2;

        p.Destroy();

        var goal = targets[chosen].Transform.Position;
        var expected = Vector3.Normalize(new Vector3(goal.X, 0f, goal.Z));
        var v = p.Velocity;
        Assert.Equal(0f, v.Y, 5);
        Assert.True(Vector3.Distance(expected * 10f, v) < 1e-3f, $"velocity {v}, expected {expected * 10f}");
        Assert.Equal(1, p.ricochetCount);
        Assert.False(p.SceneObject.IsDestroyPending);
    }

    [Fact]
    public void With_only_targets_behind_or_near_a_ricochet_turns_the_bullet_to_world_z()
    {
        // From z = 10 the two targets below are 7 behind and exactly 2 ahead, so neither
        // qualifies.
        var (t, p) = Fly(new Vector3(0f, 1f, 10f));
        // Turned away from +z first, as otherwise the return to world z could not be seen.
        p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        p.MoveForward();
        Target(t, new Vector3(4f, 1f, 3f));
        Target(t, new Vector3(-4f, 1f, 12f));
        p.ricochet = true;
        p.ricochetCount = 1;

        p.Destroy();

        Assert.Equal(Quaternion.Identity, p.Transform.Rotation);
        Assert.Equal(new Vector3(0f, 0f, 10f), p.Velocity);
    }

    [Fact]
    public void With_no_target_at_all_a_ricochet_keeps_the_course_but_spends_a_ricochet_and_restarts_the_timer()
    {
        // Each leg ends on its fifth frame, when the timer goes from 0.08 to 0.10.
        var (t, p) = Fly(Vector3.Zero, destroyTime: 0.09f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        p.Transform.Rotation = turn;
        p.MoveForward();
        var v = p.Velocity;
        p.ricochet = true;
        p.ricochetCount = 2;

        t.Host.RunFrames(5); // the first leg's life ends: one ricochet
        Assert.Equal(1, p.ricochetCount);
        Assert.True(p.timer < 0.02f);
        // The turn to world z happens only when targets exist but none qualifies; in an empty
        // scene the course stays as it was.
        Assert.Equal(turn, p.Transform.Rotation);
        Assert.Equal(v, p.Velocity);

        t.Host.RunFrames(5); // the second leg's: the last one
        Assert.Equal(0, p.ricochetCount);
        // Two ricochets make three legs, and the third ends with none left to spend.
        t.Host.RunFrames(5);
        Assert.True(p.SceneObject.IsDestroyed);
    }
}

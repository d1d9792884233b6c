/*
 * Pins down how kinematic triggers count as sensors while nothing hears them, and how they stop
 * being sensors when a listener arrives or their flags change. Fly builds the same flight with a
 * hearing or a deaf shot, and the theory steps two such scenes side by side to compare what the
 * target logs. The other tests each build a small scene, step it, change one thing and step again,
 * reading SensorCount, pair counts and hook logs. Changes to listeners and flags are checked only
 * after a further step.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

/// <summary>
/// Trigger colliders on kinematic bodies that nothing hears (shots) are kept off the engine's broad
/// phase; what hears triggers must still hear them at the same steps, and queries must still see them.
/// </summary>
public class SensorTests
{
    /// <summary>
    /// Overrides no hook, so a shot carrying it has as many components as the hearing shot but
    /// still hears nothing.
    /// </summary>
    private sealed class Silent : Component
    {
    }

    public enum TargetKind
    {
        StaticTrigger,
        KinematicTrigger,
        StaticSolid,
        KinematicSolid,
    }

    /// <summary>A target that hears triggers at the origin and a kinematic box trigger flying through it along x.</summary>
    private static (SceneObject Shot, HookLog TargetLog) Fly(PhysicsScene t, TargetKind target, bool shotHears)
    {
        var log = new HookLog();
        bool trigger = target is TargetKind.StaticTrigger or TargetKind.KinematicTrigger;
        var box = new BoxCollider { Size = Vector3.One, IsTrigger = trigger };
        if (target is TargetKind.KinematicTrigger or TargetKind.KinematicSolid)
            t.Add("Target", Vector3.Zero, new Rigidbody { IsKinematic = true }, box, log);
        else
            t.Add("Target", Vector3.Zero, box, log);
        var rb = new Rigidbody { IsKinematic = true, UseGravity = false };
        var shot = t.Add("Shot", new Vector3(-3f, 0f, 0f), rb, new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true });
        shot.AddComponent(shotHears ? new HookLog() : (Component)new Silent());
        // Set once the shot is in the scene. Its half width 0.25 and the target's 0.5 meet at x =
        // -0.75, so it travels 2.25 units before the first overlap.
        rb.Velocity = new Vector3(5f, 0f, 0f);
        return (shot, log);
    }

    [Theory]
    [InlineData(TargetKind.StaticTrigger)]
    [InlineData(TargetKind.KinematicTrigger)]
    [InlineData(TargetKind.StaticSolid)]
    [InlineData(TargetKind.KinematicSolid)]
    public void A_shot_nothing_hears_is_heard_by_its_target_at_the_same_steps_as_one_that_hears(TargetKind target)
    {
        var hearing = new PhysicsScene();
        var (hearingShot, expected) = Fly(hearing, target, shotHears: true);
        var deaf = new PhysicsScene();
        var (deafShot, actual) = Fly(deaf, target, shotHears: false);
        // The two scenes share nothing and advance in lockstep. Comparing positions at each step
        // shows that a difference in the logs can't come from a different path.
        for (int i = 0; i < 60; i++)
        {
            hearing.Step();
            deaf.Step();
            Assert.Equal(hearingShot.Transform.Position, deafShot.Transform.Position);
        }
        // Two empty logs would also be equal, so this makes sure that the target heard something.
        Assert.NotEmpty(expected.Lines);
        Assert.Equal(expected.Lines, actual.Lines);
        Assert.Equal(1, deaf.Physics.SensorCount);
        Assert.Equal(0, hearing.Physics.SensorCount);
    }

    [Fact]
    public void Shots_that_cross_each_other_make_no_pairs()
    {
        var t = new PhysicsScene();
        // Shots 0.5 wide start 0.1 apart, so neighbours overlap from the outset; even ones go
        // right and odd ones left, so they also pass through one another.
        for (int i = 0; i < 20; i++)
        {
            var rb = new Rigidbody { IsKinematic = true, UseGravity = false };
            t.Add("Shot" + i, new Vector3(i * 0.1f, 0f, 0f), rb, new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true });
            rb.Velocity = new Vector3(i % 2 == 0 ? 2f : -2f, 0f, 0f);
        }
        t.Step(30);
        Assert.Equal(0, t.Physics.TriggerPairCount);
        Assert.Equal(20, t.Physics.SensorCount);
    }

    [Fact]
    public void A_shot_that_starts_to_hear_gets_an_enter_while_inside()
    {
        var t = new PhysicsScene();
        t.Add("Zone", Vector3.Zero, new BoxCollider { Size = new Vector3(4f), IsTrigger = true });
        var rb = new Rigidbody { IsKinematic = true, UseGravity = false };
        var shot = t.Add("Shot", Vector3.Zero, rb, new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true });
        t.Step(3);
        Assert.Equal(0, t.Physics.TriggerPairCount); // neither side hears
        // The shot has stood in the zone for three steps with no pair. The listener makes the
        // overlap count as new: the first step gives enter, the second stay, and the shot is no
        // sensor any more.
        var log = shot.AddComponent(new HookLog());
        t.Step(2);
        Assert.Equal(new[] { "enter", "stay" }, log.Kinds);
        Assert.Equal(0, t.Physics.SensorCount);
    }

    [Fact]
    public void A_zone_that_starts_to_hear_gets_an_enter_from_a_shot_inside()
    {
        var t = new PhysicsScene();
        var zone = t.Add("Zone", Vector3.Zero, new BoxCollider { Size = new Vector3(4f), IsTrigger = true });
        var rb = new Rigidbody { IsKinematic = true, UseGravity = false };
        t.Add("Shot", Vector3.Zero, rb, new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true });
        t.Step(3);
        // Here the listener joins the zone, not the shot. The shot never moves, so the enter can
        // come only from the overlap that was already there.
        var log = zone.AddComponent(new HookLog());
        t.Step(2);
        Assert.Equal(new[] { "enter", "stay" }, log.Kinds);
    }

    [Fact]
    public void Ray_casts_and_overlap_queries_see_shots()
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody { IsKinematic = true, UseGravity = false };
        var shot = t.Add("Shot", new Vector3(0f, 0f, 5f), rb, new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true });
        t.Add("Wall", new Vector3(0f, 0f, 10f), new BoxCollider { Size = new Vector3(4f, 4f, 0.5f) });
        t.Step();
        Assert.Equal(1, t.Physics.SensorCount);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(t.Physics.Raycast(ray, out var hit));
        Assert.Equal("Shot", hit.Collider.Name);
        // The shot's near face is at 5 - 0.25 = 4.75. The wall's is at 10 - 0.25 = 9.75, so the
        // wall is hit first only when triggers are left out.
        Assert.Equal(4.75f, hit.Distance, 3);
        Assert.True(t.Physics.Raycast(ray, out hit, includeTriggers: false));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(new[] { "Shot", "Wall" }, t.Physics.RaycastAll(ray).Select(h => h.Collider.Name));
        // The sphere spans z from 5.1 to 5.5 and the shot ends at 5.25, so they overlap although
        // the sphere's centre is outside the box.
        Assert.Contains(t.Physics.OverlapSphere(new Vector3(0f, 0f, 5.3f), 0.2f), c => c.SceneObject == shot);
        Assert.DoesNotContain(t.Physics.OverlapSphere(new Vector3(0f, 0f, 5.3f), 0.2f, includeTriggers: false), c => c.SceneObject == shot);
    }

    [Fact]
    public void A_shot_made_dynamic_and_solid_falls_onto_the_ground()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var rb = new Rigidbody { IsKinematic = true, UseGravity = true };
        var box = new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true };
        var shot = t.Add("Shot", new Vector3(0f, 2f, 0f), rb, box);
        t.Step(5);
        Assert.Equal(1, t.Physics.SensorCount);
        // Gravity is on, yet the height stays 2 because a kinematic body isn't moved by it.
        Assert.Equal(2f, shot.Transform.Position.Y, 4);
        // Both flags must change: a kinematic body would not fall, and a trigger would not be held
        // up by the ground. At rest the centre is half the box's size up, 0.25.
        rb.IsKinematic = false;
        box.IsTrigger = false;
        t.Step(120);
        Assert.Equal(0, t.Physics.SensorCount);
        Assert.InRange(shot.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_destroyed_shot_leaves_no_sensor_behind()
    {
        var t = new PhysicsScene();
        var rb = new Rigidbody { IsKinematic = true, UseGravity = false };
        var shot = t.Add("Shot", Vector3.Zero, rb, new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true });
        t.Step();
        t.Scene.Destroy(shot);
        // Destroy is given a step to take effect before the counts are read; both must reach zero,
        // as the shot was the scene's only object with a collider.
        t.Step();
        Assert.Equal(0, t.Physics.SensorCount);
        Assert.Equal(0, t.Physics.BodyCount);
    }
}

using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

/// <summary>
/// Swept triggers are on no engine body: code moves their transforms, and each step they are tested
/// along the way they went against the colliders that hear triggers.
/// </summary>
public class SweptTriggerTests
{
    /// <summary>A thin hearing wall across x at <paramref name="wallX"/> and a swept box that code moves along x by <paramref name="perStep"/> each step.</summary>
    private static (PhysicsScene T, SceneObject Shot, HookLog Wall) Cross(float perStep, float wallDepth = 0.1f, float wallX = 3f)
    {
        var t = new PhysicsScene();
        var wall = new HookLog();
        t.Add("Wall", new Vector3(wallX, 0f, 0f), new BoxCollider { Size = new Vector3(wallDepth, 2f, 2f), IsTrigger = true }, wall);
        var shot = t.Add("Shot", Vector3.Zero, new BoxCollider { Size = new Vector3(0.2f), IsTrigger = true, Swept = true });
        shot.AddComponent(new StepMover { PerStep = new Vector3(perStep, 0f, 0f) });
        return (t, shot, wall);
    }

    /// <summary>Moves its object by a fixed amount before every physics step, as a shot system does.</summary>
    private sealed class StepMover : Component
    {
        public Vector3 PerStep;

        protected internal override void PhysicsUpdate() => Transform.Position += PerStep;
    }

    [Theory]
    // Slow: the box stands in the wall for a few steps; fast: it jumps clean over it within one step.
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    [InlineData(2.9f)]
    [InlineData(7f)]
    public void A_swept_trigger_is_heard_once_by_a_thin_wall_it_crosses_however_far_it_goes_in_a_step(float perStep)
    {
        var (t, shot, wall) = Cross(perStep);
        int steps = (int)MathF.Ceiling(8f / perStep);
        t.Step(steps);

        Assert.True(shot.Transform.Position.X > 3.2f);
        Assert.Equal(1, wall.Count("enter"));
        Assert.Equal(1, wall.Count("exit"));
        Assert.Equal(0, t.Physics.BodyCount - 1); // the wall's static body only: the shot has none
        Assert.Equal(1, t.Physics.SweptCount);
    }

    [Fact]
    public void Swept_triggers_meet_no_solid_collider_that_hears_nothing_and_never_each_other()
    {
        var t = new PhysicsScene();
        t.Add("Wall", new Vector3(1f, 0f, 0f), new BoxCollider { Size = new Vector3(0.5f, 2f, 2f) });
        for (int i = 0; i < 4; i++)
        {
            t.Add("Shot" + i, new Vector3(i * 0.1f, 0f, 0f), new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true, Swept = true }, new StepMover { PerStep = new Vector3(0.2f, 0f, 0f) });
        }
        t.Step(20);
        Assert.Equal(0, t.Physics.TriggerPairCount);
    }

    [Fact]
    public void Turned_off_inside_a_zone_it_leaves_silently_and_turned_on_again_it_enters_afresh()
    {
        var t = new PhysicsScene();
        var zone = new HookLog();
        t.Add("Zone", Vector3.Zero, new BoxCollider { Size = new Vector3(4f), IsTrigger = true }, zone);
        var shot = t.Add("Shot", Vector3.Zero, new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true, Swept = true });
        t.Step(2);
        Assert.Equal(new[] { "enter", "stay" }, zone.Kinds);

        shot.SetActive(false);
        t.Step(2);
        Assert.Equal(new[] { "enter", "stay" }, zone.Kinds);
        Assert.Equal(0, t.Physics.SweptCount);

        // Back in the zone far from where it went off: no way is swept from the old place.
        shot.Transform.Position = new Vector3(1f, 0f, 0f);
        shot.SetActive(true);
        t.Step(1);
        Assert.Equal(new[] { "enter", "stay", "enter" }, zone.Kinds);
    }

    [Fact]
    public void A_changed_size_takes_effect_at_the_next_step()
    {
        var t = new PhysicsScene();
        var zone = new HookLog();
        t.Add("Zone", new Vector3(2f, 0f, 0f), new BoxCollider { Size = new Vector3(1f), IsTrigger = true }, zone);
        var box = new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true, Swept = true };
        t.Add("Shot", Vector3.Zero, box);
        t.Step(2);
        Assert.Empty(zone.Lines);
        box.Size = new Vector3(4f, 0.5f, 0.5f);
        t.Step(1);
        Assert.Equal(new[] { "enter" }, zone.Kinds);
    }

    [Fact]
    public void Clearing_the_flag_makes_it_an_ordinary_trigger_again()
    {
        var t = new PhysicsScene();
        var box = new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true, Swept = true };
        t.Add("Shot", Vector3.Zero, new Rigidbody { IsKinematic = true }, box);
        t.Step();
        Assert.Equal(1, t.Physics.SweptCount);
        Assert.Equal(0, t.Physics.SensorCount);
        box.Swept = false;
        t.Step();
        Assert.Equal(0, t.Physics.SweptCount);
        Assert.Equal(1, t.Physics.SensorCount);
    }
}

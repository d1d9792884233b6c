/*
 * Checks that two solid colliders ignore each other only when they share the same nonzero
 * PassThroughGroup, while the ground stays solid to them and triggers still report them. Drop
 * stacks one box above another, and the height at which the upper one comes to rest tells whether
 * it passed: 0.5 on the ground, 1.5 on the lower box. The group can also change while the boxes
 * are touching.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class PassThroughGroupTests
{
    private const float Resting = 0.5f; // a unit box on the ground
    private const float Stacked = 1.5f; // a unit box on another

    /// <summary>A unit box resting on the ground and another dropped onto it from above.</summary>
    private static (BoxCollider Lower, BoxCollider Upper, HookLog UpperLog) Drop(PhysicsScene t, int lowerGroup, int upperGroup)
    {
        var lower = new BoxCollider { PassThroughGroup = lowerGroup };
        t.Add("Lower", new Vector3(0f, Resting, 0f), new Rigidbody(), lower);
        var upper = new BoxCollider { PassThroughGroup = upperGroup };
        var log = new HookLog();
        // The upper box's underside starts at y = 2, a gap of 1 above the lower box. Falling that
        // far takes about 0.45 s, so 150 steps (3 s) leave time to settle.
        t.Add("Upper", new Vector3(0.1f, 2.5f, 0f), new Rigidbody(), upper, log);
        return (lower, upper, log);
    }

    /// <summary>
    /// Group 0 means no group: two zeros are equal and still collide.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(1, 1, true)]
    [InlineData(7, 7, true)]
    public void Only_solid_colliders_of_one_nonzero_group_pass_through_each_other(int lowerGroup, int upperGroup, bool passes)
    {
        var t = new PhysicsScene();
        var ground = t.AddGround();
        var (lower, upper, log) = Drop(t, lowerGroup, upperGroup);

        t.Step(150);
        float y = upper.Transform.Position.Y;
        if (passes)
        {
            Assert.InRange(y, Resting - 0.05f, Resting + 0.05f); // through the lower box, stopped by the ground
            Assert.False(t.Physics.AreTouching(lower, upper));
            // Log lines end in the other collider's name, so this rules out hooks of any kind that
            // name the lower box.
            Assert.DoesNotContain(log.Lines, l => l.EndsWith(" Lower", StringComparison.Ordinal));
        }
        else
        {
            Assert.InRange(y, Stacked - 0.05f, Stacked + 0.05f);
            Assert.True(t.Physics.AreTouching(lower, upper));
            // Cuts off the step number, since the step of the landing isn't fixed here.
            Assert.Contains($"contact-enter Lower", log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        }
        Assert.True(t.Physics.AreTouching(lower, ground)); // the world is solid to both either way
        Assert.InRange(lower.Transform.Position.Y, Resting - 0.05f, Resting + 0.05f);
    }

    [Fact]
    public void Joining_the_group_of_the_box_below_lets_a_resting_box_fall_through_it()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var (lower, upper, _) = Drop(t, 1, 2);
        t.Step(150);
        Assert.True(t.Physics.AreTouching(lower, upper));

        // The boxes are already in resting contact, so the change has to release an existing
        // contact, not just filter new ones.
        upper.PassThroughGroup = 1;
        t.Step(100);
        Assert.False(t.Physics.AreTouching(lower, upper));
        Assert.InRange(upper.Transform.Position.Y, Resting - 0.05f, Resting + 0.05f);
    }

    /// <summary>
    /// Equal and unequal groups behave alike here, as the group has no say over triggers.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void A_trigger_still_reports_a_body_of_its_own_group(int triggerGroup, int bodyGroup)
    {
        var t = new PhysicsScene();
        var log = new HookLog();
        // The zone spans y from -0.5 to 0.5. The ball, of radius 0.25, enters at y = 0.75 after
        // about 0.68 s and leaves at -0.75 after about 0.87 s, well within the 1.2 s of the run.
        t.Add("Zone", new Vector3(0f, 0f, 0f), new BoxCollider { IsTrigger = true, Size = new Vector3(4f, 1f, 4f), PassThroughGroup = triggerGroup }, log);
        t.Add("Ball", new Vector3(0f, 3f, 0f), new Rigidbody(), new SphereCollider { Radius = 0.25f, PassThroughGroup = bodyGroup });

        t.Step(60); // falls through the zone: nothing below it
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        Assert.True(log.Count("stay") > 0);
    }
}

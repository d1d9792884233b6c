/*
 * Checks what happens when solid bodies touch: the order and content of contact hooks, pushing by
 * kinematic bodies, and how materials combine. A test sets up its own PhysicsScene, runs a number
 * of 0.02 s steps, and compares positions and velocities with ranges worked out from simple
 * mechanics. Hooks are observed through HookLog, whose Lines read as step number, kind and other
 * object's name, and whose ContactsSeen holds the Collision records. Those records must be read
 * inside the hook, which is why Seen copies their values.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_sphere_falls_onto_a_box_and_comes_to_rest_on_it_with_one_contact_enter()
    {
        var t = new PhysicsScene();
        var groundLog = new HookLog();
        // Height 1 centred at y = -0.5 puts the top face at y = 0, so a resting ball of radius 0.5
        // has its centre near 0.5.
        var ground = t.Add("Box", new Vector3(0f, -0.5f, 0f), new BoxCollider { Size = new Vector3(4f, 1f, 4f) }, groundLog);
        var ballLog = new HookLog();
        var rb = new Rigidbody();
        var ball = t.Add("Ball", new Vector3(0.3f, 2f, -0.2f), rb, new SphereCollider { Radius = 0.5f }, ballLog);
        // The record is reused from step to step, so the hook keeps what it saw at the first touch.
        Seen? byBall = null, byGround = null;
        ballLog.OnHook = (_, kind, _) => { if (kind == "contact-enter") byBall = Seen.Of(ballLog.ContactsSeen[^1]); };
        groundLog.OnHook = (_, kind, _) => { if (kind == "contact-enter") byGround = Seen.Of(groundLog.ContactsSeen[^1]); };

        t.Step(150);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}"); // at most a slow roll
        Assert.Equal(0.3f, ball.Transform.Position.X, 1);
        Assert.Equal(1, ballLog.Count("contact-enter"));
        Assert.Equal(0, ballLog.Count("contact-exit"));
        // The first line logged is the enter, and its first word is the step number. If it is 28,
        // the next line expects 150 - 28 = 122 stays.
        int enterStep = int.Parse(ballLog.Lines[0].Split(' ')[0]);
        Assert.Equal(150 - enterStep, ballLog.Count("contact-stay")); // every step after the first touch
        Assert.InRange(enterStep, 25, 35); // a 1.5 m fall takes about 0.55 s

        // Each side sees the normal pointing at itself, the other collider and the other body.
        Assert.NotNull(byBall);
        Assert.NotNull(byGround);
        Assert.Equal(Vector3.UnitY, Round(byBall!.Normal));
        Assert.Same(ground.GetComponent<BoxCollider>(), byBall.Collider);
        // The box has no Rigidbody, so the ball sees a collider without a body.
        Assert.Null(byBall.Body);
        Assert.Equal(-Vector3.UnitY, Round(byGround!.Normal));
        Assert.Same(rb, byGround.Body);
        Assert.InRange(byBall.Point.Y, -0.05f, 0.02f); // on the box's top face, under the ball
        Assert.Equal(0.3f, byBall.Point.X, 1);
        Assert.True(byBall.Count >= 1);
        // Either sign of the hit is enough: the box receding upwards as seen from the ball, or a
        // downward impulse on the ground.
        Assert.True(byBall.RelativeVelocity.Y > 0f || byGround.Impulse.Y < 0f); // it was hitting the box
    }

    /// <summary>
    /// Snapshot of a Collision that outlives the hook call. The vectors are copied as values, while
    /// Collider and Body remain references so that Assert.Same can check identity.
    /// </summary>
    private sealed record Seen(Collider Collider, Rigidbody? Body, Vector3 Normal, Vector3 Point, int Count, Vector3 RelativeVelocity, Vector3 Impulse)
    {
        public static Seen Of(Collision c) => new(c.Collider, c.Rigidbody, c.Normal, c.Point, c.ContactCount, c.RelativeVelocity, c.Impulse);
    }

    [Fact]
    public void Lifting_a_resting_body_away_ends_its_contact()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var log = new HookLog();
        var ball = t.Add("Ball", new Vector3(0f, 0.6f, 0f), new Rigidbody(), new SphereCollider { Radius = 0.5f }, log);
        // The ball starts 0.1 m above the ground and needs about 7 steps to touch, so it is in
        // contact by step 20.
        t.Step(20);
        Assert.Equal(1, log.Count("contact-enter"));
        ball.Transform.Position = new Vector3(0f, 5f, 0f); // teleported by code
        t.Step(2);
        Assert.Equal(1, log.Count("contact-exit"));
        // Two steps of free fall cost only about 0.01 m, so the teleported position must have been
        // kept.
        Assert.InRange(ball.Transform.Position.Y, 4.9f, 5f);
    }

    /// <summary>
    /// Selects how the bulldozer is driven. It is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Push
    {
        ByVelocity,
        ByTransform,
    }

    /// <summary>
    /// Moves its object by a fixed offset in each physics step, with no velocity set by the test.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Vector3 PerStep;

        protected internal override void PhysicsUpdate() => Transform.Position += PerStep;
    }

    [Theory]
    [InlineData(Push.ByVelocity)]
    [InlineData(Push.ByTransform)]
    public void A_kinematic_body_pushes_a_dynamic_one_out_of_its_way(Push push)
    {
        var t = new PhysicsScene();
        t.AddGround();
        var crateLog = new HookLog();
        var crate = t.Add("Crate", new Vector3(0f, 0.5f, 0f), new Rigidbody(), new BoxCollider(), crateLog);
        var rb = new Rigidbody { IsKinematic = true };
        var bulldozer = t.Add("Bulldozer", new Vector3(-3f, 0.5f, 0f), rb, new BoxCollider { Size = new Vector3(1f, 1f, 3f) });
        if (push == Push.ByVelocity)
            rb.Velocity = new Vector3(3f, 0f, 0f);
        else
            bulldozer.AddComponent(new Pusher { PerStep = new Vector3(0.06f, 0f, 0f) });
        t.Step(100); // 6 m
        Assert.Equal(3f, bulldozer.Transform.Position.X, 1);
        // The blade's front face ends at 3 + 0.5 = 3.5, so a crate with half side 0.5 should be
        // near 4; the limit of 3.6 leaves slack.
        Assert.True(crate.Transform.Position.X > 3.6f, $"crate at {crate.Transform.Position}"); // ahead of the blade
        Assert.Contains(crateLog.Lines, l => l.EndsWith("contact-enter Bulldozer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_peg_hears_the_child_collider_of_a_wheel_and_sees_the_wheel_body()
    {
        var t = new PhysicsScene();
        var pegLog = new HookLog();
        t.Add("Peg", Vector3.Zero, new SphereCollider { Radius = 0.3f }, pegLog);
        var wheelLog = new HookLog();
        var rb = new Rigidbody { Mass = 40f };
        // The 0.15 offset from the peg's centre keeps the wheel from balancing on top. The body
        // sits on the wheel while the collider sits on its child, so the peg must report two
        // different objects.
        var wheel = t.Add("Wheel", new Vector3(0.15f, 1.5f, 0f), rb, wheelLog);
        wheel.Transform.EulerAngles = new Vector3(90f, 0f, 0f); // axis along z: it rolls in the x-y plane
        var mesh = new MeshCollider { Mesh = PrimitiveMeshes.Cylinder, Convex = true };
        t.AddChild(wheel, "Tyre", Vector3.Zero, mesh);
        Collider? other = null;
        Rigidbody? body = null;
        pegLog.OnHook = (_, kind, _) =>
        {
            if (kind != "contact-enter")
                return;
            other = pegLog.ContactsSeen[^1].Collider;
            body = pegLog.ContactsSeen[^1].Rigidbody;
        };
        t.Step(120);
        Assert.Same(mesh, other);
        Assert.Same(rb, body);
        Assert.Equal(1, wheelLog.Count("contact-enter")); // the body's object hears its child's contact
        Assert.True(wheel.Transform.Position.Y < 0f, $"wheel at {wheel.Transform.Position}"); // it rolled off the peg
    }

    [Theory]
    [InlineData(0f, PhysicsMaterialCombine.Average, 0.0f, 0.02f)]
    [InlineData(0.8f, PhysicsMaterialCombine.Average, 0.05f, 0.35f)] // (0.8 + 0) / 2 = 0.4
    [InlineData(0.8f, PhysicsMaterialCombine.Maximum, 0.4f, 0.8f)] // 0.8
    public void Bounciness_combines_with_the_surface_by_the_material_rule(float bounciness, PhysicsMaterialCombine combine, float minRatio, float maxRatio)
    {
        // Rebound height over drop height is the square of the bounciness: 0.4 gives 0.16 and 0.8
        // gives 0.64, both inside their rows' ranges.
        var t = new PhysicsScene();
        t.AddGround();
        var material = new PhysicsMaterial("Rubber") { Bounciness = bounciness, BounceCombine = combine };
        var ball = t.Add("Ball", new Vector3(0f, 2.5f, 0f), new Rigidbody(), new SphereCollider { Radius = 0.5f, Material = material });
        float best = 0f;
        bool fallen = false;
        for (int i = 0; i < 150; i++)
        {
            // Steps singly so that the peak of the rebound is sampled.
            t.Step();
            float y = ball.Transform.Position.Y - 0.5f;
            // Heights count only after the first landing, otherwise the 2 m drop itself would be
            // the best. Anything below 0.05 is treated as lying on the ground, so a ball that does
            // not bounce leaves best at 0.
            if (y < 0.05f)
                fallen = true;
            else if (fallen)
                best = MathF.Max(best, y);
        }
        Assert.True(fallen);
        Assert.InRange(best / 2f, minRatio, maxRatio); // bounce height over drop height
    }

    [Theory]
    [InlineData(0f, PhysicsMaterialCombine.Minimum, 4.5f)] // frictionless stays frictionless on any surface
    [InlineData(0f, PhysicsMaterialCombine.Average, 1.5f)]
    [InlineData(1f, PhysicsMaterialCombine.Maximum, 0.05f)]
    public void Friction_combines_with_the_surface_by_the_material_rule(float friction, PhysicsMaterialCombine combine, float minSpeedLeft)
    {
        var t = new PhysicsScene();
        t.AddGround();
        var material = new PhysicsMaterial("Ice") { DynamicFriction = friction, FrictionCombine = combine };
        var rb = new Rigidbody();
        t.Add("Puck", new Vector3(-8f, 0.25f, 0f), rb, new BoxCollider { Size = new Vector3(1f, 0.5f, 1f), Material = material });
        // Lets the puck settle on the ground before it is given its speed.
        t.Step(5);
        rb.Velocity = new Vector3(5f, 0f, 0f);
        // Over 0.5 s, friction 0.3 takes off about 0.3 * 9.81 * 0.5 = 1.5 m/s, leaving 3.5.
        // Friction 1 takes off 4.9, leaving just under 0.1, hence the low limit in that row.
        t.Step(25);
        float speed = rb.Velocity.X;
        Assert.True(speed >= minSpeedLeft - 0.0001f, $"speed {speed}");
        if (combine == PhysicsMaterialCombine.Average)
            Assert.True(speed < 4.5f); // 0.3 friction slows it
    }

    /// <summary>
    /// Rounds to two decimals so that solver noise does not break an exact comparison with an axis.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}

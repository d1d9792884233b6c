/*
 * Drops a ball of radius 0.5 from height 2 and expects its centre to settle about one radius above
 * the ground, then prints what the hooks logged.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class ScratchTests
{
    [Fact]
    public void Ball_falls_on_box()
    {
        var t = new PhysicsScene();
        t.AddGround();
        var log = new HookLog();
        var rb = new Rigidbody();
        var ball = t.Add("Ball", new Vector3(0, 2, 0), rb, new SphereCollider { Radius = 0.5f }, log);
        t.Step(150);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
        // Indexing ContactsSeen[0] throws if no contact was logged, so the printing also requires
        // that the ball touched something.
        Console.WriteLine(string.Join("\n", log.Lines.Take(5)) + $"\nv={rb.Velocity} n={log.ContactsSeen[0].Normal} p={log.ContactsSeen[0].Point} exits={log.Count("contact-exit")} stays={log.Count("contact-stay")}");
    }
}

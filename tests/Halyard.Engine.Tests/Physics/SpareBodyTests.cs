using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

/// <summary>
/// The engine body of a rigid body that went away (a shell's piece, a dropped plank) is kept for the
/// next new rigid body: that one must move, touch and trigger exactly as with a body made for it.
/// </summary>
public class SpareBodyTests
{
    private sealed class Zone : Component
    {
        public readonly List<string> Heard = new();

        protected internal override void OnTriggerEnter(Collider other) => Heard.Add($"enter {Scene.Physics.StepIndex}");

        protected internal override void OnTriggerExit(Collider other) => Heard.Add($"exit {Scene.Physics.StepIndex}");
    }

    /// <summary>
    /// A piece is given a rigid body while it rests on the ground inside a trigger zone (as a shell's
    /// piece gets one when the shell breaks), is knocked out of the zone, and its path and hooks are noted,
    /// counted from the step it got its body.
    /// </summary>
    private static (List<(Vector3, Quaternion, bool)> Path, List<string> Heard, List<string> Contacts) Drop(PhysicsScene p, bool canSleep)
    {
        var zone = p.Add("Zone", new Vector3(0f, 0.5f, 0f), new BoxCollider { IsTrigger = true, Size = new Vector3(1.5f, 1f, 1.5f) }, new Zone()).GetComponent<Zone>()!;
        var log = new HookLog();
        var piece = p.Add("Piece", new Vector3(0f, 0.15f, 0f), new BoxCollider { Size = new Vector3(0.4f, 0.3f, 0.5f) }, log);
        p.Step(3);
        int start = p.Physics.StepIndex;
        var rb = piece.AddComponent(new Rigidbody { Mass = 2f, CanSleep = canSleep });
        var path = new List<(Vector3, Quaternion, bool)>();
        for (int i = 0; i < 90; i++)
        {
            if (i == 30)
                rb.AddForce(new Vector3(6f, 4f, 0f), ForceMode.VelocityChange);
            p.Step();
            path.Add((piece.Transform.Position, piece.Transform.Rotation, rb.IsSleeping));
        }
        static string Relative(string line, int start) => $"{int.Parse(line.Split(' ')[0]) - start} {string.Join(' ', line.Split(' ').Skip(1))}";
        return (path, zone.Heard.Select(h => $"{h.Split(' ')[0]} {int.Parse(h.Split(' ')[1]) - start}").ToList(),
            log.Lines.Where(l => l.Contains("contact", StringComparison.Ordinal) && !l.Contains("stay", StringComparison.Ordinal)).Select(l => Relative(l, start)).ToList());
    }

    [Theory]
    [InlineData(false, 1)] // the body it gets went away in the step before
    [InlineData(false, 100)] // long after: a kept body left to fall asleep would meet the ground a step late
    [InlineData(true, 100)]
    public void A_new_rigid_body_on_a_kept_body_moves_touches_and_triggers_as_on_a_new_one(bool canSleep, int stepsBetween)
    {
        var fresh = new PhysicsScene();
        fresh.Physics.KeepsSpareBodies = false; // every body made anew
        fresh.AddGround();
        var expected = Drop(fresh, canSleep);

        var reused = new PhysicsScene();
        reused.AddGround();
        var earlier = reused.Add("Earlier", new Vector3(4f, 2f, 0f), new Rigidbody(), new SphereCollider { Radius = 0.3f });
        reused.Step(40);
        var kept = earlier.GetComponent<Rigidbody>()!.Binding!.Body;
        reused.Scene.Destroy(earlier);
        reused.Step(stepsBetween);
        var actual = Drop(reused, canSleep);

        // The body that went away serves one of the new ones (the zone's or the piece's).
        Assert.Contains(kept, reused.Physics.World.RigidBodies);
        Assert.True(kept.Tag is BodyBinding { Colliders.Count: > 0 });
        Assert.Contains(expected.Heard, h => h.StartsWith("exit", StringComparison.Ordinal));
        Assert.Contains(expected.Contacts, c => c.StartsWith("1 contact-enter", StringComparison.Ordinal));
        Assert.Equal(expected.Heard, actual.Heard);
        Assert.Equal(expected.Contacts, actual.Contacts);
        Assert.Equal(expected.Path, actual.Path);
    }
}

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

    [Fact]
    public void A_new_rigid_body_on_a_body_made_ahead_and_woken_from_the_resting_stock_moves_as_on_a_new_one()
    {
        var fresh = new PhysicsScene();
        fresh.Physics.KeepsSpareBodies = false;
        fresh.AddGround();
        var expected = Drop(fresh, canSleep: true);

        var reused = new PhysicsScene();
        reused.AddGround();
        var before = reused.Physics.World.RigidBodies.ToHashSet();
        reused.Physics.ReserveBodies(PhysicsSystem.ReadySpares + 8);
        var madeAhead = reused.Physics.World.RigidBodies.Where(b => !before.Contains(b)).ToHashSet();
        Assert.Equal(PhysicsSystem.ReadySpares + 8, madeAhead.Count);
        reused.Step(100);
        var asleep = madeAhead.Where(b => !b.IsActive).ToHashSet();
        Assert.Equal(8, asleep.Count); // only the stock behind the awake spares sleeps
        // Rigid bodies far away take every awake spare; each one taken wakes one of the stock, awake from the next step.
        for (int i = 0; i < PhysicsSystem.ReadySpares; i++)
            reused.Add("Taker " + i, new Vector3(50f + 2f * i, 5f, 0f), new Rigidbody { IsKinematic = true });
        reused.Step(1);
        Assert.Equal((8, 0), reused.Physics.SpareCounts);
        var actual = Drop(reused, canSleep: true);

        var pieceBody = reused.Scene.FindObject("Piece")!.GetComponent<Rigidbody>()!.Binding!.Body;
        Assert.Contains(pieceBody, asleep);
        Assert.Equal(expected.Heard, actual.Heard);
        Assert.Equal(expected.Contacts, actual.Contacts);
        Assert.Equal(expected.Path, actual.Path);
    }

    /// <summary>
    /// A shell of box pieces, each with its collider off and no body, as a cracked ball builds them;
    /// breaking it gives each piece a body and turns its collider on, as a shot breaking a shell does.
    /// </summary>
    private sealed class Shell
    {
        private readonly List<(SceneObject Piece, BoxCollider Collider, Rigidbody Body)> pieces = new();

        public Shell(PhysicsScene p, float x, int count, bool ahead)
        {
            for (int i = 0; i < count; i++)
            {
                var collider = new BoxCollider { Size = new Vector3(0.3f, 0.2f, 0.3f), Enabled = false };
                var piece = p.Add($"Piece {x} {i}", new Vector3(x + 0.35f * (i % 4), 2f + 0.25f * (i / 4), 0f), collider);
                pieces.Add((piece, collider, new Rigidbody { CanSleep = true }));
                if (ahead)
                    p.Physics.KeepShapeAhead(collider);
            }
            if (ahead)
                p.Physics.ReserveBodies(count);
        }

        public void Break()
        {
            foreach (var (piece, collider, body) in pieces)
            {
                piece.AddComponent(body);
                collider.Enabled = true;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shell_whose_bodies_and_shapes_were_made_ahead_breaks_making_nothing(bool ahead)
    {
        var p = new PhysicsScene();
        p.AddGround();
        // The first shell and its fall warm up every list the break touches; the shells after it are the ones measured.
        var shells = new List<Shell> { new(p, -8f, 48, ahead) };
        for (int i = 0; i < 4; i++)
            shells.Add(new Shell(p, -4f + 3f * i, 8, ahead));
        p.Step(5);
        shells[0].Break();
        p.Step(60);
        var breaks = new long[4];
        for (int i = 0; i < breaks.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            shells[i + 1].Break();
            breaks[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            p.Step(20);
        }
        if (ahead)
            Assert.Contains(0L, breaks); // the JIT's late tiers may still allocate in one of them
        else
            Assert.All(breaks, b => Assert.True(b > 0, $"a break without bodies made ahead made {b} B"));
    }
}

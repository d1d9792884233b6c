using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class SleepTests
{
    /// <summary>A box dropped onto the ground inside a static zone that hears it.</summary>
    private static (PhysicsScene T, Rigidbody Box, HookLog Zone) Drop(bool canSleep)
    {
        var t = new PhysicsScene();
        t.AddGround();
        var zone = new HookLog();
        t.Add("Zone", new Vector3(0f, 1f, 0f), new BoxCollider { Size = new Vector3(4f, 2f, 4f), IsTrigger = true }, zone);
        var rb = new Rigidbody { CanSleep = canSleep };
        t.Add("Piece", new Vector3(0f, 0.6f, 0f), rb, new BoxCollider { Size = new Vector3(0.5f) });
        return (t, rb, zone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resting_piece_sleeps_only_when_it_may_and_its_zone_never_hears_a_false_exit(bool canSleep)
    {
        var (t, rb, zone) = Drop(canSleep);
        t.Step(200);

        Assert.Equal(canSleep, rb.IsSleeping);
        Assert.Equal(new[] { "enter", "stay" }, zone.Kinds.Distinct());
        Assert.Equal(0, zone.Count("exit"));
        Assert.True(t.Physics.AreOverlapping(zone.SceneObject.GetComponent<BoxCollider>()!, rb.SceneObject.GetComponent<BoxCollider>()!));
        Assert.InRange(rb.Transform.Position.Y, 0.2f, 0.3f);
    }

    public static TheoryData<string> Wakers => new() { "force", "velocity", "moved" };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_sleeping_piece_wakes_when_code_pushes_or_moves_it_and_then_leaves_the_zone_with_an_exit(string how)
    {
        var (t, rb, zone) = Drop(canSleep: true);
        t.Step(200);
        Assert.True(rb.IsSleeping);

        switch (how)
        {
            case "force": rb.AddForce(new Vector3(30f, 0f, 0f), ForceMode.Impulse); break;
            case "velocity": rb.Velocity = new Vector3(30f, 0f, 0f); break;
            default: rb.Transform.Position = new Vector3(8f, 0.3f, 0f); break;
        }
        t.Step(60);

        Assert.False(rb.IsSleeping && rb.Transform.Position.X < 2f);
        Assert.True(rb.Transform.Position.X > 2.5f, $"x {rb.Transform.Position.X}");
        Assert.True(1 == zone.Count("exit"), string.Join(", ", zone.Lines.Where(l => !l.Contains("stay"))));
    }

    /// <summary>
    /// Woken by the engine itself (another body lands on it), not by code: the engine's pair table may
    /// have dropped the piece's pairs while it slept (after 128 steps it surely has) and brings them
    /// back a step later; the zone must not hear a false exit and enter meanwhile.
    /// </summary>
    [Fact]
    public void A_piece_the_engine_wakes_after_a_long_sleep_keeps_its_zone_without_a_false_exit()
    {
        var (t, rb, zone) = Drop(canSleep: true);
        t.Step(400);
        Assert.True(rb.IsSleeping);

        t.Add("Ball", new Vector3(0f, 1.2f, 0f), new Rigidbody(), new SphereCollider { Radius = 0.2f });
        for (int i = 0; i < 60 && rb.IsSleeping; i++)
            t.Step();
        Assert.False(rb.IsSleeping, "the ball did not wake the piece");
        t.Step(10);

        var piece = rb.SceneObject.GetComponent<BoxCollider>()!;
        Assert.True(t.Physics.AreOverlapping(zone.SceneObject.GetComponent<BoxCollider>()!, piece));
        Assert.True(zone.Lines.Count(l => l.EndsWith("exit Piece", StringComparison.Ordinal)) == 0, string.Join(", ", zone.Lines.Where(l => !l.Contains("stay"))));
        Assert.Equal(1, zone.Lines.Count(l => l.EndsWith("enter Piece", StringComparison.Ordinal)));
    }
}

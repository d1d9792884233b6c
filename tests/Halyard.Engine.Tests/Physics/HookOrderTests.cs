using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

/// <summary>
/// Hooks of pairs that begin in the same step come in the order the colliders were made, not in the
/// order of the physics engine's pair table (which hashes with a seed drawn per process, so a replay
/// in another process would hear them in another order).
/// </summary>
public class HookOrderTests
{
    private const int Count = 24;

    /// <summary>Positions along x in a shuffled order, so neither the creation order nor the tree's follows x.</summary>
    private static float[] ShuffledSpots()
    {
        var spots = Enumerable.Range(0, Count).Select(i => i * 1.5f - Count * 0.75f).ToArray();
        new Random(3).Shuffle(spots);
        return spots;
    }

    [Fact]
    public void Trigger_enters_of_one_step_come_in_the_order_the_colliders_were_made()
    {
        var t = new PhysicsScene();
        var spots = ShuffledSpots();
        for (int i = 0; i < Count; i++)
            t.Add($"T{i:00}", new Vector3(spots[i], 0f, 0f), new BoxCollider { Size = new Vector3(0.5f) });
        var log = new HookLog();
        var sweep = t.Add("Sweep", new Vector3(0f, 50f, 0f), new Rigidbody { IsKinematic = true }, new BoxCollider { Size = new Vector3(Count * 2f, 1f, 1f), IsTrigger = true }, log);
        t.Step(2);
        Assert.Empty(log.Lines);

        sweep.Transform.Position = Vector3.Zero; // onto every box at once
        t.Step();

        var entered = log.Lines.Where(l => l.Contains(" enter ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();
        Assert.Equal(Enumerable.Range(0, Count).Select(i => $"T{i:00}"), entered);
    }

    [Fact]
    public void Contact_enters_of_one_step_come_in_the_order_the_colliders_were_made()
    {
        var t = new PhysicsScene();
        var spots = ShuffledSpots();
        for (int i = 0; i < Count; i++)
            t.Add($"P{i:00}", new Vector3(spots[i], 0f, 0f), new BoxCollider { Size = new Vector3(0.5f) });
        var log = new HookLog();
        var bar = t.Add("Bar", new Vector3(0f, 50f, 0f), new Rigidbody { UseGravity = false }, new BoxCollider { Size = new Vector3(Count * 2f, 0.5f, 1f) }, log);
        t.Step(2);
        Assert.Empty(log.Lines);

        // One body set down on every peg in the same step: its contacts all begin together.
        bar.Transform.Position = new Vector3(0f, 0.49f, 0f);
        t.Step();

        var touched = log.Lines.Where(l => l.Contains("contact-enter", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();
        Assert.Equal(Enumerable.Range(0, Count).Select(i => $"P{i:00}"), touched);
    }
}

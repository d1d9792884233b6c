/*
 * Runs the same world on one thread and on several and demands the same trigger lines in the same
 * order from each listener. World builds both from fixed numbers, so the two differ only in the
 * Multithreaded flag, and the logs come back in creation order, which lets them be compared index
 * by index.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class MultithreadedStepTests
{
    /// <summary>Kinematic trigger boxes that hear, flying through a field of static triggers and solids, and dynamic boxes falling on a floor.</summary>
    private static (PhysicsScene T, List<HookLog> Logs) World(bool threaded)
    {
        var t = new PhysicsScene();
        t.Physics.Multithreaded = threaded;
        t.AddGround();
        var logs = new List<HookLog>();
        // Eight columns from x = -4 to 3 and five rows from z = 0 to 8; the even columns are
        // triggers, the odd ones solid.
        for (int i = 0; i < 40; i++)
        {
            var log = new HookLog();
            logs.Add(log);
            t.Add("Target" + i, new Vector3(i % 8 - 4f, 0.5f, i / 8 * 2f), new BoxCollider { Size = new Vector3(0.6f), IsTrigger = i % 2 == 0 }, log);
        }
        // The last shot starts at z = -19.7 and covers 12 × 2.4 s = 28.8, ending at 9.1, past the
        // last row.
        for (int i = 0; i < 60; i++)
        {
            var rb = new Rigidbody { IsKinematic = true, UseGravity = false };
            var log = new HookLog();
            logs.Add(log);
            t.Add("Shot" + i, new Vector3(i % 8 - 4f, 0.5f, -2f - i * 0.3f), rb, new BoxCollider { Size = new Vector3(0.2f), IsTrigger = true }, log);
            rb.Velocity = new Vector3(0f, 0f, 12f);
        }
        for (int i = 0; i < 20; i++)
            t.Add("Crate" + i, new Vector3(i % 5 - 2f, 3f + i * 0.5f, 12f), new Rigidbody(), new BoxCollider { Size = new Vector3(0.5f) });
        return (t, logs);
    }

    [Fact]
    public void Stepping_on_several_threads_hears_the_same_triggers_in_the_same_order_as_on_one()
    {
        var (one, oneLogs) = World(threaded: false);
        var (many, manyLogs) = World(threaded: true);
        one.Step(120);
        many.Step(120);

        // Keeps the comparison below from passing on empty logs.
        Assert.True(oneLogs.Sum(l => l.Count("enter")) > 40);
        for (int i = 0; i < oneLogs.Count; i++)
            Assert.Equal(oneLogs[i].Lines.Where(l => !l.Contains("Crate")), manyLogs[i].Lines.Where(l => !l.Contains("Crate")));
        Assert.Equal(one.Physics.TriggerPairCount, many.Physics.TriggerPairCount);
    }
}

/*
 * Runs scenes with the pair table trimmed and looks at both what the trimming may not change and
 * how large the table gets. The first test steps a trimmed and an untrimmed heap side by side and
 * compares poses and hooks exactly. The second sends a crowd in twice and checks that the table
 * keeps the size the first visit gave it.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class PairTableTests
{
    /// <summary>
    /// The flag is set before the heap is dropped and before any step is asked for, so the whole
    /// run goes by one setting.
    /// </summary>
    private static (PhysicsScene T, List<Rigidbody> Bodies, HookLog Zone) Heap(bool trim)
    {
        var t = new PhysicsScene();
        t.Physics.TrimsPairTable = trim;
        var (bodies, zone) = t.DropHeap(40, rise: 0.35f);
        return (t, bodies, zone);
    }

    [Fact]
    public void Keeping_the_pair_table_small_changes_no_motion_and_no_hook()
    {
        var (trimmed, trimmedBodies, trimmedZone) = Heap(trim: true);
        var (full, fullBodies, fullZone) = Heap(trim: false);

        for (int step = 0; step < 400; step++)
        {
            trimmed.Step();
            full.Step();
            for (int i = 0; i < trimmedBodies.Count; i++)
            {
                Assert.True(trimmedBodies[i].Transform.Position == fullBodies[i].Transform.Position, $"step {step}, piece {i}");
                Assert.True(trimmedBodies[i].Transform.Rotation == fullBodies[i].Transform.Rotation, $"step {step}, piece {i}");
            }
        }

        Assert.Equal(fullZone.Lines, trimmedZone.Lines);
        Assert.Contains(trimmedZone.Kinds, k => k == "exit");
        // The two sizes show that the equal runs really used different tables: 16384 slots against
        // at most 2048.
        Assert.Equal(16384, full.Physics.PairTableSlots);
        Assert.InRange(trimmed.Physics.PairTableSlots, PairTableTrim.MinimumSlots, 2048);
        Assert.Equal(0, trimmed.Warnings("pair table"));
    }

    [Fact]
    public void The_table_settles_at_the_size_of_the_busiest_moment_and_a_crowd_coming_back_resizes_nothing()
    {
        var t = new PhysicsScene();
        t.AddGround();
        t.Step();
        Assert.Equal(PairTableTrim.MinimumSlots, t.Physics.PairTableSlots);

        // Forty kinematic boxes in one place: every two of them are a candidate pair (780), past what
        // the smallest table holds, so the engine grows it and the trim sizes it for the crowd.
        List<SceneObject> Crowd()
        {
            var crowd = new List<SceneObject>();
            for (int i = 0; i < 40; i++)
                crowd.Add(t.Add($"Crowd {i}", new Vector3(0f, 2f, 0f), new Rigidbody { IsKinematic = true }, new BoxCollider { Size = new Vector3(1f) }));
            return crowd;
        }
        var first = Crowd();
        t.Step(3);
        Assert.True(t.Physics.PairTableCount >= 40 * 39 / 2, $"{t.Physics.PairTableCount} pairs");
        Assert.Equal(4096, t.Physics.PairTableSlots);
        // Counted after the first crowd has grown the table, so any later shrinking or growing
        // shows as a difference at the end.
        int resizes = t.Physics.PairTableResizes;

        foreach (var o in first)
            t.Scene.Destroy(o);
        // 300 steps are 6 seconds of quiet, in which the pairs leave the table but its slots must
        // stay.
        t.Step(300);
        Assert.True(t.Physics.PairTableCount < 10, $"{t.Physics.PairTableCount} pairs left");
        var second = Crowd();
        t.Step(3);
        foreach (var o in second)
            t.Scene.Destroy(o);
        t.Step(300);

        Assert.Equal(4096, t.Physics.PairTableSlots);
        Assert.Equal(resizes, t.Physics.PairTableResizes);
    }
}

using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

/// <summary>The room the engine's own tables and new bodies get ahead: the same motion and hooks, fewer bytes in the step.</summary>
public class EngineRoomTests
{
    private static (PhysicsScene T, List<Rigidbody> Bodies, HookLog Zone) Heap(bool roomAhead)
    {
        var t = new PhysicsScene(roomAhead);
        var (bodies, zone) = t.DropHeap(60, rise: 0.3f);
        return (t, bodies, zone);
    }

    [Fact]
    public void Room_ahead_changes_no_motion_and_no_hook_and_the_step_allocates_less()
    {
        var (roomy, roomyBodies, roomyZone) = Heap(roomAhead: true);
        var (plain, plainBodies, plainZone) = Heap(roomAhead: false);

        long roomyWarm = 0, plainWarm = 0;
        for (int step = 0; step < 400; step++)
        {
            if (step == 5)
                (roomyWarm, plainWarm) = (roomy.Physics.EngineStepAllocatedBytes, plain.Physics.EngineStepAllocatedBytes);
            roomy.Step();
            plain.Step();
            for (int i = 0; i < roomyBodies.Count; i++)
            {
                Assert.True(roomyBodies[i].Transform.Position == plainBodies[i].Transform.Position, $"step {step}, piece {i}");
                Assert.True(roomyBodies[i].Transform.Rotation == plainBodies[i].Transform.Rotation, $"step {step}, piece {i}");
                Assert.True(roomyBodies[i].IsSleeping == plainBodies[i].IsSleeping, $"step {step}, piece {i}");
            }
        }

        Assert.Equal(plainZone.Lines, roomyZone.Lines);
        Assert.Contains(roomyZone.Kinds, k => k == "exit");
        Assert.Contains(roomyBodies, b => b.IsSleeping);
        // The first steps make the world's contacts (their objects are the engine's to pool); after them, the tables only fill.
        long with = roomy.Physics.EngineStepAllocatedBytes - roomyWarm, without = plain.Physics.EngineStepAllocatedBytes - plainWarm;
        Assert.True(without - with > 8192, $"the step allocated {with} B with room ahead, {without} B without");
        Assert.Equal(0, roomy.Warnings("Physics"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_body_landing_after_another_allocates_nothing_in_the_step_with_room_ahead(bool roomAhead)
    {
        var t = new PhysicsScene(roomAhead);
        t.AddGround();
        // The first lands and is lifted off, held up: its contact goes back to the engine's own pool, and
        // its body stays its own (a body that went away would serve the next one, lists and all).
        var first = t.Add("First", new Vector3(0f, 1f, 0f), new Rigidbody(), new BoxCollider { Size = new Vector3(0.5f) });
        t.Step(100);
        first.GetComponent<Rigidbody>()!.IsKinematic = true;
        first.Transform.Position = new Vector3(0f, 5f, 0f);
        t.Step(5);

        var second = t.Add("Second", new Vector3(0.2f, 1f, 0f), new Rigidbody(), new BoxCollider { Size = new Vector3(0.5f) });
        long before = t.Physics.EngineStepAllocatedBytes;
        t.Step(100);
        long landing = t.Physics.EngineStepAllocatedBytes - before;

        Assert.InRange(second.Transform.Position.Y, 0.2f, 0.3f); // it landed and rests on the ground
        if (roomAhead)
            Assert.Equal(0, landing);
        else
            Assert.True(landing > 0, "the fixture no longer shows the growth it guards against");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shapes_leaving_the_engine_in_a_burst_allocate_nothing_there_with_room_ahead(bool roomAhead)
    {
        // Two heaps: the first warms up every path a shape's leaving takes, the second's shapes leave all at once, as a shell's pieces do.
        long Leave(PhysicsScene t, List<Rigidbody> heap)
        {
            var colliders = heap.Select(b => b.SceneObject.GetComponent<Collider>()!).ToList();
            long before = t.Physics.EngineRemovalAllocatedBytes;
            foreach (var c in colliders)
                c.Enabled = false;
            return t.Physics.EngineRemovalAllocatedBytes - before;
        }
        var t = new PhysicsScene(roomAhead);
        var (warm, _) = t.DropHeap(40, rise: 0.3f);
        t.Step(120);
        Leave(t, warm);
        t.Step(5);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 300; i++)
            bodies.Add(t.Add($"Crate {i}", new Vector3(6f + i % 10 * 0.6f, 0.3f + i / 10 * 0.6f, 0f), new Rigidbody(), new BoxCollider { Size = new Vector3(0.5f) }).GetComponent<Rigidbody>()!);
        t.Step(30);
        long leaving = Leave(t, bodies);

        if (roomAhead)
            Assert.Equal(0, leaving);
        else
            Assert.True(leaving > 0, "the fixture no longer shows the growth it guards against");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Many_shapes_moving_at_once_allocate_nothing_in_the_step_with_room_ahead(bool roomAhead)
    {
        // Pieces thrown apart all at once, far from one another: every shape moves at every step, and none touches another.
        // A few first, to warm up every path a moving shape takes in the step.
        var t = new PhysicsScene(roomAhead);
        var bodies = new List<Rigidbody>();
        void Throw(int count)
        {
            for (int i = bodies.Count, end = bodies.Count + count; i < end; i++)
                bodies.Add(t.Add($"Piece {i}", new Vector3(i % 20 * 3f, 40f + i / 20 * 3f, 0f), new Rigidbody(), new BoxCollider { Size = new Vector3(0.5f) }).GetComponent<Rigidbody>()!);
        }
        Throw(3);
        t.Step(5);
        Throw(200);
        var heights = bodies.Select(b => b.Transform.Position.Y).ToList();
        long before = t.Physics.EngineStepAllocatedBytes;
        t.Step(30);
        long moving = t.Physics.EngineStepAllocatedBytes - before;

        for (int i = 0; i < bodies.Count; i++)
            Assert.True(bodies[i].Transform.Position.Y < heights[i] - 1f, $"piece {i} fell");
        if (roomAhead)
            Assert.Equal(0, moving);
        else
            Assert.True(moving > 0, "the fixture no longer shows the growth it guards against");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ground_made_with_the_scene_holds_a_crowd_landing_at_once_with_nothing_allocated_in_the_step(bool roomAhead)
    {
        // A deck under a heap of gear pieces: one static body touching many at the same time.
        var t = new PhysicsScene(roomAhead);
        t.AddGround();
        var boxes = new List<SceneObject>();
        void Land(int count, float spacing, float z)
        {
            for (int i = 0; i < count; i++)
                boxes.Add(t.Add($"Box {boxes.Count}", new Vector3(i % 8 * spacing - 4f, 0.3f, i / 8 * spacing + z), new Rigidbody(), new BoxCollider { Size = new Vector3(0.5f) }));
        }
        Land(3, 3f, z: 7f); // a few first, apart from the crowd, to warm up every path a landing takes
        t.Step(60);
        Land(40, 1.1f, z: -3f);
        long before = t.Physics.EngineStepAllocatedBytes;
        t.Step(60);
        long landing = t.Physics.EngineStepAllocatedBytes - before;

        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.2f, 0.3f)); // every box rests on the ground
        if (roomAhead)
            Assert.Equal(0, landing);
        else
            Assert.True(landing > 0, "the fixture no longer shows the growth it guards against");
    }

    [Fact]
    public void This_engine_version_has_every_table_the_room_is_for()
    {
        var t = new PhysicsScene();
        // Every contact shard (at least three, by the library's own rule), the five sorted lists, the two pools, the three bags and the tree's free nodes.
        Assert.True(t.Physics.ReservedWorldTables >= 3 + 5 + 2 + 3 + 1, $"{t.Physics.ReservedWorldTables} tables");
        Assert.Equal(0, new PhysicsScene(roomAhead: false).Physics.ReservedWorldTables);
    }
}

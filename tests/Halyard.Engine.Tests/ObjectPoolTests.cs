using System.Numerics;

namespace Halyard.Engine.Tests;

public class ObjectPoolTests
{
    /// <summary>Keeps a count as run-time state, puts it back on reuse, and notes its hooks.</summary>
    private sealed class Counter : Component
    {
        public int Hits;
        public readonly List<string> Calls = new();

        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnReturnToPool() => Calls.Add("return");

        /// <summary>
        /// A component has to reset its own run-time state here. The hook runs before OnEnable, so
        /// enabling already sees the fresh values.
        /// </summary>
        protected internal override void OnReuse()
        {
            Calls.Add("reuse");
            Hits = 0;
        }
    }

    private static (TestScene T, ObjectPool Pool, ObjectTemplate Template) Setup()
    {
        var t = new TestScene();
        var template = t.Runtime.Templates.Register("Spark", _ =>
        {
            var o = new SceneObject("Spark");
            o.AddComponent(new Counter());
            // One child starts active and the other inactive, so the tests can see reuse restoring
            // both states.
            new SceneObject("Flash", o.Transform);
            var hidden = new SceneObject("Trail", o.Transform);
            hidden.SetActive(false);
            return o;
        });
        return (t, ObjectPool.For(t.Scene), template);
    }

    [Fact]
    public void A_returned_instance_comes_back_placed_and_shaped_as_the_template_made_it()
    {
        var (t, pool, template) = Setup();
        var first = pool.Take(template, new Vector3(1f, 2f, 3f), Quaternion.Identity)!;
        var counter = first.GetComponent<Counter>()!;
        t.Host.Frame();
        // This and the next two lines spoil everything that reuse has to put back: a field and the
        // active state of both children.
        counter.Hits = 5;
        first.Transform.Find("Flash")!.SceneObject.SetActive(false);
        first.Transform.Find("Trail")!.SceneObject.SetActive(true);

        pool.Return(first);
        pool.Return(first); // asking twice changes nothing
        Assert.True(first.ActiveSelf); // still there until the end of the frame
        t.Host.Frame();
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var again = pool.Take(template, new Vector3(-4f, 0f, 9f), turn)!;
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(-4f, 0f, 9f), again.Transform.Position);
        Assert.Equal(turn, again.Transform.Rotation);
        Assert.True(again.Transform.Find("Flash")!.SceneObject.ActiveSelf);
        Assert.False(again.Transform.Find("Trail")!.SceneObject.ActiveSelf);
        Assert.Equal(0, counter.Hits);
        // One "return" in spite of two requests, "reuse" ahead of the second "enable", and no
        // second "create".
        Assert.Equal(new[] { "create", "enable", "start", "return", "disable", "reuse", "enable" }, counter.Calls);
        // Two takes: the first built an instance, the second reused it.
        Assert.Equal((1, 1), (pool.Made, pool.Reused));
    }

    [Fact]
    public void A_delayed_return_waits_its_game_time_and_two_out_at_once_are_two_instances()
    {
        var (t, pool, template) = Setup();
        var a = pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        var b = pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        pool.Return(a, 0.5f);
        t.Host.RunSeconds(0.45f);
        Assert.True(a.ActiveSelf);
        t.Host.RunSeconds(0.1f);
        Assert.False(a.ActiveSelf);
        // Only a has come back, b is still out, so a is the one the pool must hand over.
        Assert.Same(a, pool.Take(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void An_object_the_pool_did_not_make_is_destroyed_and_a_destroyed_one_is_never_handed_out()
    {
        var (t, pool, template) = Setup();
        // Instantiated directly on the scene, so the pool has no record of it and destroys it on
        // return.
        var plain = t.Scene.Instantiate(template)!;
        pool.Return(plain);
        t.Host.Frame();
        Assert.True(plain.IsDestroyed);

        var pooled = pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        pool.Return(pooled);
        t.Host.Frame();
        // Destroyed while it waits in the pool, so the next Take has to pass it over and supply a
        // live instance.
        t.Scene.DestroyImmediate(pooled);
        var next = pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(pooled, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void A_prewarmed_instance_runs_no_hook_until_taken_and_then_lives_as_a_new_one()
    {
        var (t, pool, template) = Setup();
        Assert.Equal(3, pool.Prewarm(template, 3));
        Assert.Equal(0, pool.Prewarm(template, 3)); // already there
        Assert.Equal(3, pool.MadeOf(template));
        Assert.Empty(t.Scene.FindAll<Counter>(includeInactive: true)); // kept out of the scene until handed out

        var marker = t.Scene.CreateObject("Made before the take");
        var first = pool.Take(template, new Vector3(2f, 0f, 5f), Quaternion.Identity)!;
        var counter = first.GetComponent<Counter>()!;
        Assert.Equal(new[] { counter }, t.Scene.FindAll<Counter>());
        // Last among the scene's roots, where an instantiation now would have put it.
        Assert.Same(first, t.Scene.Roots[^1]);
        t.Host.Frame();
        Assert.Equal(new Vector3(2f, 0f, 5f), first.Transform.Position);
        Assert.True(first.Transform.Find("Flash")!.SceneObject.ActiveInHierarchy);
        Assert.False(first.Transform.Find("Trail")!.SceneObject.ActiveInHierarchy);
        // Exactly a new instance's hooks: the first turn is no reuse.
        Assert.Equal(new[] { "create", "enable", "start" }, counter.Calls);
        Assert.Equal((3, 0), (pool.Made, pool.Reused));

        // Once back, it goes out again before the two still waiting ahead, as a reuse like any other; those go out first made first.
        pool.Return(first);
        t.Host.Frame();
        Assert.Same(first, pool.Take(template, Vector3.Zero, Quaternion.Identity));
        var second = pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.DoesNotContain("reuse", second.GetComponent<Counter>()!.Calls);
        Assert.Equal(new[] { "create", "enable", "start", "return", "disable", "reuse", "enable" }, counter.Calls);
    }

    [Fact]
    public void Taking_and_returning_prewarmed_instances_allocates_nothing_once_warm()
    {
        var (t, pool, template) = Setup();
        pool.Prewarm(template, 4);
        void Cycle()
        {
            for (int i = 0; i < 4; i++)
                pool.Return(pool.Take(template, new Vector3(i, 0f, 0f), Quaternion.Identity), 0.05f);
            t.Host.Frame();
            t.Host.Frame();
            t.Host.Frame();
            t.Host.Frame();
        }
        for (int i = 0; i < 8; i++)
            Cycle(); // every instance has had its first turn; the lists have their size
        foreach (var c in t.Scene.FindAll<Counter>(includeInactive: true))
        {
            c.Calls.Clear();
            c.Calls.Capacity = 1024; // the test's own record of hooks must not count
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(4, pool.Made);
    }

    private sealed class Glow : Component
    {
    }

    private sealed class Ticker : Component
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    [Fact]
    public void The_first_turns_of_instances_made_ahead_of_several_templates_grow_no_list()
    {
        // The scene's lists are shared: the room kept must add up over the templates, and a lookup
        // first asked for after the prewarm must have it too. The small template last, made many times,
        // is the case where keeping the largest of the rooms instead of their sum falls short.
        long FirstTurns(bool measure)
        {
            var t = new TestScene();
            t.Add("Lamp", new Glow(), new Ticker());
            var big = t.Runtime.Templates.Register("Big", _ =>
            {
                var o = new SceneObject("Big");
                o.AddComponent(new Glow());
                o.AddComponent(new Ticker());
                new SceneObject("Halo", o.Transform).AddComponent(new Glow());
                return o;
            });
            var small = t.Runtime.Templates.Register("Small", _ =>
            {
                var o = new SceneObject("Small");
                o.AddComponent(new Glow());
                return o;
            });
            Assert.Single(t.Scene.FindAll<Glow>()); // a lookup built before the prewarm
            var pool = ObjectPool.For(t.Scene);
            pool.Prewarm(big, 40);
            pool.Prewarm(small, 300);
            Assert.Single(t.Scene.FindAll<Ticker>()); // and one built after it
            Assert.Equal(2, t.Scene.FindAll<Component>().Count);
            t.Host.Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 40; i++)
                pool.Take(big, new Vector3(i, 0f, 0f), Quaternion.Identity);
            for (int i = 0; i < 300; i++)
                pool.Take(small, new Vector3(0f, i, 0f), Quaternion.Identity);
            t.Host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1 + 80 + 300, t.Scene.FindAll<Glow>().Count);
            Assert.Equal(41, t.Scene.FindAll<Ticker>().Count);
            Assert.Equal(2 + 40, t.Scene.FindAll<Ticker>().Sum(c => c.Ticks)); // the lamp's two frames, a frame of each taken one
            Assert.Equal(340, pool.Made);
            return measure ? bytes : 0;
        }
        FirstTurns(measure: false); // the code's first run
        Assert.Equal(0, FirstTurns(measure: true));
    }

    [Fact]
    public void Taken_under_a_parent_an_instance_sits_at_the_templates_local_pose_and_leaves_the_parent_when_it_goes_back()
    {
        var t = new TestScene();
        var template = t.Runtime.Templates.Register("Badge", _ =>
        {
            var o = new SceneObject("Badge");
            o.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            o.AddComponent(new Counter());
            return o;
        });
        var pool = ObjectPool.For(t.Scene);
        var slotA = t.Add("Slot A");
        slotA.Transform.Position = new Vector3(10f, 0f, 0f);
        var slotB = t.Add("Slot B");
        slotB.Transform.Position = new Vector3(-10f, 0f, 0f);
        pool.Prewarm(template, 1);

        var first = pool.Take(template, slotA.Transform)!; // the one made ahead, joining under the slot
        Assert.Same(slotA.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(10f, 0.5f, 0f), first.Transform.Position);
        Assert.DoesNotContain("reuse", first.GetComponent<Counter>()!.Calls);

        // Moved about and shrunk during its turn, then back: the slot is empty once the frame ends.
        first.Transform.LocalPosition = new Vector3(3f, 3f, 3f);
        first.Transform.LocalScale = Vector3.One;
        pool.Return(first);
        Assert.Equal(1, slotA.Transform.ChildCount); // still there until the end of the frame, as a destroyed one would be
        t.Host.Frame();
        Assert.Equal(0, slotA.Transform.ChildCount);
        Assert.Null(first.Transform.Parent);

        var again = pool.Take(template, slotB.Transform)!;
        Assert.Same(first, again);
        Assert.Same(slotB.Transform, again.Transform.Parent);
        Assert.Equal((new Vector3(0f, 0.5f, 0f), new Vector3(2f, 2f, 2f)), (again.Transform.LocalPosition, again.Transform.LocalScale));
        Assert.True(again.ActiveInHierarchy);
        Assert.Contains("reuse", again.GetComponent<Counter>()!.Calls);
        Assert.Equal(1, pool.Made);
    }
}

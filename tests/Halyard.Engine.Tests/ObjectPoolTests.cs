/*
 * Checks that the object pool hands instances out again in the state the template made them, and
 * that returns take effect at the right time. Setup registers a template with one Counter and two
 * children, and gets the pool that belongs to the scene. The tests take an instance, change it,
 * return it and run frames, because a return is only carried out when the frame ends. The
 * Counter's list then shows the order of the hooks.
 */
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
}

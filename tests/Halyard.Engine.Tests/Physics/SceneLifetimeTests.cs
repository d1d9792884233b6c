/*
 * Checks that the physics engine's body count follows the scene's components and objects, and that
 * a replaced scene lets go of its physics system. Two tests work through the PhysicsScene helper,
 * which brings runtime, scene and physics together; the late-system test builds its Runtime by
 * hand so that colliders exist before any physics system does. The counts build on one another, so
 * the order of the statements matters.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halyard.Engine.Tests.Physics;

public class SceneLifetimeTests
{
    [Fact]
    public void Bodies_come_and_go_with_their_components_and_objects()
    {
        var t = new PhysicsScene();
        // Without a Rigidbody each box is a static body of its own, while the mover's two
        // colliders share one body: 3 + 1 = 4.
        var statics = Enumerable.Range(0, 3).Select(i => t.Add("Static" + i, new Vector3(i * 3f, 0f, 0f), new BoxCollider())).ToList();
        var mover = t.Add("Mover", Vector3.Zero, new Rigidbody(), new BoxCollider(), new SphereCollider { IsTrigger = true });
        Assert.Equal(4, t.Physics.BodyCount);
        statics[0].GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(3, t.Physics.BodyCount);
        t.Scene.DestroyImmediate(statics[1]);
        Assert.Equal(2, t.Physics.BodyCount);
        mover.GetComponent<Rigidbody>()!.Enabled = false; // its two colliders become two static bodies
        Assert.Equal(3, t.Physics.BodyCount);
        // Destroy is followed by a step before counting, unlike DestroyImmediate above. The
        // mover's two static bodies go, 3 - 2 = 1, leaving only statics[2].
        t.Scene.Destroy(mover);
        t.Step();
        Assert.Equal(1, t.Physics.BodyCount);
        statics[0].GetComponent<BoxCollider>()!.Enabled = true;
        Assert.Equal(2, t.Physics.BodyCount);
    }

    [Fact]
    public void A_physics_system_added_late_takes_in_the_colliders_already_there()
    {
        var runtime = new Runtime(seed: 1) { RethrowExceptions = true };
        runtime.Log.Output = null;
        var scene = runtime.NewScene();
        var o = new SceneObject("Box");
        o.AddComponent(new BoxCollider());
        o.AddComponent(new Rigidbody { IsKinematic = true });
        scene.Add(o);
        // This must come before the first read of scene.Physics, which brings the system into
        // being and takes in the waiting box.
        Assert.Null(scene.GetSystem<PhysicsSystem>());
        Assert.Equal(1, scene.Physics.BodyCount);
        Assert.NotNull(scene.GetSystem<PointerEventSystem>());
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), 10f, out _));
    }

    [Fact]
    public void Reloading_the_scene_leaves_nothing_of_the_old_physics_alive()
    {
        var t = new PhysicsScene();
        var weak = FillAndReload(t);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.TryGetTarget(out _));
        Assert.Equal(0, t.Physics.BodyCount);
        t.Step(3); // the new scene's physics works
    }

    /// <summary>
    /// Kept out of line so that no local or temporary holding the old system lives on in the
    /// caller's frame during the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<PhysicsSystem> FillAndReload(PhysicsScene t)
    {
        t.AddGround();
        for (int i = 0; i < 5; i++)
            t.Add("Ball" + i, new Vector3(i, 2f, 0f), new Rigidbody(), new SphereCollider(), new HookLog());
        t.Add("Zone", Vector3.Zero, new BoxCollider { Size = new Vector3(10f), IsTrigger = true });
        t.Step(40);
        Assert.True(t.Physics.ContactPairCount > 0 && t.Physics.TriggerPairCount > 0);
        var weak = new WeakReference<PhysicsSystem>(t.Physics);
        t.Runtime.NewScene();
        return weak;
    }
}

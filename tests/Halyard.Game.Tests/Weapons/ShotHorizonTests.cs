using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Game.Tests.Weapons;

public class ShotHorizonTests
{
    private sealed class Mark : Component, IShotTarget
    {
        public void TakeShot(float damage)
        {
        }
    }

    private static GameTestScene Scene(params (float Z, bool Active)[] targets)
    {
        var t = new GameTestScene(RunKit.Step);
        PhysicsSystem.For(t.Scene);
        foreach (var (z, active) in targets)
        {
            var o = new SceneObject("Target");
            o.Transform.Position = new Vector3(0f, 0f, z);
            o.AddComponent(new Mark());
            o.SetActive(active);
            t.Add(o);
        }
        return t;
    }

    private static Projectile Fly(GameTestScene t, float z, float turn = 0f)
    {
        var p = RunKit.Shot(t.Scene, new Vector3(0f, 0f, z), 1f);
        p.HitParticle = RunKit.Effect("Hit");
        p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        p.speed = 10f;
        p.MoveForward();
        return p;
    }

    public static TheoryData<float, float, (float, bool)[], bool> Cases => new()
    {
        // Still short of the farthest target's reach (its z + the margin): it flies on.
        { 0f, 0f, new[] { (50f, true) }, false },
        { 49f + ShotHorizon.Margin, 0f, new[] { (50f, true) }, false },
        // Past it while flying on along z: nothing is left ahead.
        { 51f + ShotHorizon.Margin, 0f, new[] { (50f, true) }, true },
        { 51f + ShotHorizon.Margin, 1f, new[] { (50f, true) }, true },
        // Flying back towards the targets it may still hit one.
        { 51f + ShotHorizon.Margin, MathF.PI, new[] { (50f, true) }, false },
        // Past a near target but short of a farther one.
        { 100f, 0f, new[] { (50f, true), (200f, true) }, false },
        // A target on an inactive object (a broken capsule) takes no shots.
        { 100f, 0f, new[] { (50f, true), (200f, false) }, true },
        // Without any target nothing is measured: only its life ends it.
        { 1000f, 0f, Array.Empty<(float, bool)>(), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shot_ends_only_once_it_flies_on_past_every_active_target(float z, float turn, (float, bool)[] targets, bool ends)
    {
        var t = Scene(targets);
        var p = Fly(t, z, turn);
        t.Host.Frame();

        Assert.Equal(ends, p.SceneObject.IsDestroyed);
        Assert.Null(t.Scene.FindObject("Hit")); // ending past the targets shows no hit
    }

    [Fact]
    public void Shots_that_can_still_reach_a_capsule_hit_it_and_one_that_passes_it_ends_soon_after_not_at_the_end_of_its_life()
    {
        var t = Scene();
        var o = new SceneObject("Capsule");
        o.Transform.Position = new Vector3(0f, 0f, 30f);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.3f, 1.8f, 1f) });
        var capsule = o.AddComponent(new FinishCapsule { HP = 100f });
        t.Add(o);
        var hits = Fly(t, 0f);
        var passes = Fly(t, 0f);
        passes.Transform.Position = new Vector3(5f, 0f, 0f); // beside the capsule's row: it misses

        t.Host.RunSeconds(4f);
        Assert.True(hits.SceneObject.IsDestroyed);
        Assert.Equal(99f, capsule.HP);
        Assert.False(passes.SceneObject.IsDestroyed);
        Assert.InRange(passes.Transform.Position.Z, 39f, 30f + ShotHorizon.Margin);

        t.Host.RunSeconds(2f);
        Assert.True(passes.SceneObject.IsDestroyed); // long before its 100 s are up
    }

    [Fact]
    public void The_horizon_draws_in_when_the_farthest_target_goes_away()
    {
        var t = Scene((50f, true), (150f, true));
        var horizon = ShotHorizon.For(t.Scene);
        t.Host.Frame();
        Assert.Equal(150f + ShotHorizon.Margin, horizon.Reach);
        var p = Fly(t, 100f);

        t.Scene.FindAll<Mark>().Single(m => m.Transform.Position.Z > 100f).SceneObject.SetActive(false);
        t.Host.Frame();

        Assert.Equal(50f + ShotHorizon.Margin, horizon.Reach);
        Assert.True(p.SceneObject.IsDestroyed);
    }

    /// <summary>A camera at the origin looking along the track (+z), or turned away from it.</summary>
    private static Camera Look(GameTestScene t, float yawDegrees)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 3f, -5f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var camera = o.AddComponent(new Camera { FarClip = 600f });
        t.Add(o);
        return camera;
    }

    [Theory]
    // Seen flying on past every target: it flies its life and ends with its hit effect.
    [InlineData(0f, false)]
    // The camera looks the other way: nobody sees it go, so it ends at once, without an effect.
    [InlineData(180f, true)]
    public void A_shot_past_every_target_ends_early_only_out_of_the_cameras_view(float cameraYaw, bool endsEarly)
    {
        var t = Scene((20f, true));
        Look(t, cameraYaw);
        var p = Fly(t, 20f + ShotHorizon.Margin + 1f);
        p.destroyTime = 0.5f;
        t.Host.Frame();
        Assert.Equal(endsEarly, p.SceneObject.IsDestroyed);

        t.Host.RunSeconds(0.6f);
        Assert.True(p.SceneObject.IsDestroyed);
        var hit = t.Scene.FindObject("Hit");
        if (endsEarly)
        {
            Assert.Null(hit);
            return;
        }
        Assert.NotNull(hit);
        Assert.Equal(20f + ShotHorizon.Margin + 1f + 5f, hit!.Transform.Position.Z, 0);
    }

    private static (int Targets, int Marks, int Cameras) Walk(Scene scene)
    {
        int targets = 0, marks = 0, cameras = 0;
        foreach (var _ in scene.Each<IShotTarget>())
            targets++;
        foreach (var _ in scene.Each<RicochetObject>())
            marks++;
        foreach (var _ in scene.Each<Camera>())
            cameras++;
        return (targets, marks, cameras);
    }

    [Fact]
    public void The_lists_shots_walk_are_kept_from_when_the_shot_system_is_added_so_the_first_shot_builds_none()
    {
        var warm = Scene((10f, true));
        ShotSystem.For(warm.Scene);
        Walk(warm.Scene); // the walk is compiled

        var t = Scene((50f, true));
        t.Add(new SceneObject("Gate")).AddComponent(new RicochetObject());
        t.Add(new SceneObject("Main Camera")).AddComponent(new Camera());
        ShotSystem.For(t.Scene);
        var late = new SceneObject("Target");
        late.Transform.Position = new Vector3(0f, 0f, 120f);
        late.AddComponent(new Mark());
        t.Add(late); // joins the kept list

        long before = GC.GetAllocatedBytesForCurrentThread();
        var found = Walk(t.Scene);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((2, 1, 1), found);
        Assert.Equal(0, made);
        Assert.Equal(120f + ShotHorizon.Margin, ShotHorizon.For(t.Scene).Reach);
    }
}

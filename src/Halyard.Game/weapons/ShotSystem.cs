using Halyard.Engine;

namespace Halyard.Runner;

/// <summary>
/// Flies every live <see cref="Projectile"/> of the scene from one packed list: each physics step it
/// moves them by their velocity (before the physics system tests their swept triggers), and each frame
/// it runs their life timers. A shot whose life is up ends with its hit effect; one that has flown on
/// past every target (see <see cref="ShotHorizon"/>) and is outside the camera's view ends at once,
/// since nobody can see it go and nothing is left for it to hit. A shot in view always flies its life.
/// </summary>
public sealed class ShotSystem : SceneSystem
{
    /// <summary>Room around a shot's origin that its look takes (the bullet and its damage text above it).</summary>
    public const float LookRadius = 0.8f;

    private Projectile[] shots = new Projectile[256];
    private int count;

    /// <summary>Moves the shots before the physics system steps (it runs at order 0).</summary>
    public override int Order => -100;

    /// <summary>The scene's shot system, added on first use with the pool and the horizon it uses (so that no system is added while the scene walks them) and the scene's lookups its shots walk.</summary>
    public static ShotSystem For(Scene scene)
    {
        var system = scene.GetSystem<ShotSystem>();
        if (system != null)
            return system;
        ObjectPool.For(scene);
        ShotHorizon.For(scene);
        // The scene's lists of what shots look for (targets for the horizon, ricochet marks, the cameras
        // that may see them) are built now, when the level loads, instead of by the first shot that flies
        // or bounces.
        _ = scene.Each<IShotTarget>();
        _ = scene.Each<RicochetObject>();
        _ = scene.Each<Camera>();
        return scene.AddSystem(new ShotSystem());
    }

    /// <summary>Shots flying now.</summary>
    public int Count => count;

    /// <summary>Room for that many shots in flight at once (the level's load, for what its pool holds), so firing grows no list.</summary>
    public void Reserve(int shotsAtOnce)
    {
        if (shotsAtOnce > shots.Length)
            Array.Resize(ref shots, shotsAtOnce);
    }

    internal void Add(Projectile p)
    {
        if (p.Slot >= 0)
            return;
        if (count == shots.Length)
            Array.Resize(ref shots, count * 2);
        p.Slot = count;
        shots[count++] = p;
    }

    internal void Remove(Projectile p)
    {
        int slot = p.Slot;
        if (slot < 0 || slot >= count || shots[slot] != p)
            return;
        var last = shots[--count];
        shots[slot] = last;
        last.Slot = slot;
        shots[count] = null!;
        p.Slot = -1;
    }

    protected override void OnPhysicsStep(float dt)
    {
        for (int i = 0; i < count; i++)
        {
            var p = shots[i];
            var v = p.Velocity;
            if (v.X != 0f || v.Y != 0f || v.Z != 0f)
            {
                var t = p.Transform;
                t.Position += v * dt;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (count == 0)
            return;
        var time = Scene.Runtime.Time;
        float dt = time.DeltaTime;
        int frame = time.FrameCount;
        var camera = Camera.Main(Scene);
        var view = camera != null ? Frustum.Of(camera, camera.Aspect) : default;
        float reach = float.NaN;
        // A shot that ends stays in the list until the end of the frame; one that a timer starts in this pass is left for the next.
        int n = count;
        for (int i = 0; i < n && i < count; i++)
        {
            var p = shots[i];
            if (!p.IsStarted || p.FlyingSince >= frame || ObjectPool.IsReturning(p.SceneObject))
                continue;
            p.timer += dt;
            if (p.destroyTime <= p.timer)
            {
                p.Destroy();
                continue;
            }
            var t = p.Transform;
            if (t.Forward.Z < 0f)
                continue; // flying back towards the targets: it may still hit one
            if (float.IsNaN(reach))
                reach = ShotHorizon.For(Scene).Reach;
            var at = t.Position;
            if (at.Z > reach && (camera == null || !view.Intersects(at, LookRadius)))
                p.Vanish();
        }
    }
}

using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests;

/// <summary>
/// Tests of the run (guns, collectables, track objects) build game worlds, which share the static
/// service registry: they run one at a time, after the tests that may run in parallel.
/// </summary>
[CollectionDefinition(RunKit.Collection, DisableParallelization = true)]
public sealed class RunWorldCollection
{
}

/// <summary>A feedback effect that only counts how often its player was played.</summary>
public sealed class PlayCounter : FeedbackEffect
{
    public int Count;

    protected override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver) => Count++;
}

/// <summary>Small stand-ins for the run's object templates: the vehicle, gun slots, gun models, bullets.</summary>
public static class RunKit
{
    public const string Collection = "Run world";

    /// <summary>Frames of one physics step each, so a frame is a step.</summary>
    public const float Step = 0.02f;

    public static MeshRenderer Cube(SceneObject o, Vector3 scale)
    {
        o.Transform.LocalScale = scale;
        return o.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { new Material("cube"), new Material("inner") } });
    }

    /// <summary>A feedback player on its own object under <paramref name="parent"/>, with a counter.</summary>
    public static FeedbackPlayer Player(Transform? parent, string name, out PlayCounter counter)
    {
        counter = new PlayCounter();
        var o = new SceneObject(name, parent);
        return o.AddComponent(new FeedbackPlayer().Add(counter));
    }

    /// <summary>The vehicle: a kinematic body with a solid box collider and a body mesh, standing still until the level starts.</summary>
    public static PlayerSM Vehicle(Scene scene, Vector3 position, float speed = 10f, Vector3? colliderSize = null)
    {
        var o = new SceneObject("Vehicle");
        o.Transform.Position = position;
        var rb = o.AddComponent(new Rigidbody { IsKinematic = true });
        var box = o.AddComponent(new BoxCollider { Size = colliderSize ?? new Vector3(1f, 1f, 1f) });
        var player = o.AddComponent(new PlayerSM { rb = rb, Collider = box, speed = speed });
        Cube(new SceneObject("Body", o.Transform), new Vector3(1f, 0.5f, 1.5f));
        scene.Add(o);
        return player;
    }

    /// <summary>A gun model: a box of the given size, named after the gun.</summary>
    /// <summary>A gun model; <paramref name="placed"/> is called each time an instance goes under a slot (a new one or one back from the pool), <paramref name="built"/> each time one is built.</summary>
    public static ObjectTemplate Model(string name, Vector3 size, Action? placed = null, Action? built = null) => new(name + " Model", _ =>
    {
        built?.Invoke();
        var o = new SceneObject(name + " Model");
        o.AddComponent(new PlacedMark { Placed = placed });
        Cube(new SceneObject("Mesh", o.Transform), size);
        return o;
    });

    /// <summary>Notes each turn of a model in the scene.</summary>
    private sealed class PlacedMark : Component
    {
        public Action? Placed;

        protected override void OnEnable() => Placed?.Invoke();
    }

    /// <summary>A bullet as the game builds them: a small swept trigger box and a text label, on no physics body.</summary>
    public static ObjectTemplate Bullet(Action? built = null) => new("Bullet", _ =>
    {
        built?.Invoke();
        var o = new SceneObject("Bullet");
        var box = o.AddComponent(new BoxCollider { Size = new Vector3(0.2f), IsTrigger = true, Swept = true });
        var text = new SceneObject("Value", o.Transform).AddComponent(new TextLabel());
        o.AddComponent(new Projectile { Collider = box, valueText = text });
        return o;
    });

    public static ObjectTemplate Effect(string name) => new(name, _ => new SceneObject(name));

    public static GunData Gun(string name, ObjectTemplate? bullet = null, float damage = 1f, float fireRate = 1f, float range = 1f,
        float speed = 10f, Vector3? modelSize = null, Action? modelPlaced = null, Action? modelBuilt = null) => new()
        {
            GunModel = Model(name, modelSize ?? new Vector3(0.4f, 0.4f, 1f), modelPlaced, modelBuilt),
            GunPosition = new Vector3(0f, 0.25f, 0f),
            muzzlePoints = { new Vector3(0f, 0f, 1f) },
            Projectile = bullet ?? Bullet(),
            BaseFireRate = fireRate,
            BaseFireRange = range,
            Damage = damage,
            ProjectileSpeed = speed,
        };

    /// <summary>The gun slot template: a kinematic body with a trigger box and the carrier.</summary>
    public static ObjectTemplate SlotTemplate(GunData? gun = null) => new("Gun Slot", _ =>
    {
        var o = new SceneObject("Gun Slot");
        var rb = o.AddComponent(new Rigidbody { IsKinematic = true });
        var box = o.AddComponent(new BoxCollider { IsTrigger = true });
        o.AddComponent(new GunCarrier { gunData = gun, Collider = box, Rigidbody = rb });
        return o;
    });

    /// <summary>Mounts a slot on the vehicle (live or still being built) at a local position.</summary>
    public static GunCarrier Mount(PlayerSM vehicle, Vector3 localPosition, GunData? gun = null, Transform? aim = null)
    {
        var o = new SceneObject("Gun Slot");
        o.Transform.LocalPosition = localPosition;
        var rb = o.AddComponent(new Rigidbody { IsKinematic = true });
        var box = o.AddComponent(new BoxCollider { IsTrigger = true });
        var slot = new GunCarrier { gunData = gun, Collider = box, Rigidbody = rb, rotationHelper = aim };
        o.AddComponent(slot);
        o.Transform.SetParent(vehicle.Transform, false);
        return slot;
    }

    /// <summary>Every live bullet in the scene.</summary>
    public static List<Projectile> Bullets(Scene scene) =>
        scene.FindAll<Projectile>().Where(p => !p.SceneObject.IsDestroyPending && !ObjectPool.IsReturning(p.SceneObject)).ToList();

    /// <summary>A bullet placed by hand (no gun): at rest, long-lived, with the given damage.</summary>
    public static Projectile Shot(Scene scene, Vector3 position, float damage, ObjectTemplate? bullet = null)
    {
        var o = scene.Instantiate(bullet ?? Bullet(), position, Quaternion.Identity)!;
        var p = o.GetComponent<Projectile>()!;
        p.damage = damage;
        p.destroyTime = 100f;
        return p;
    }
}

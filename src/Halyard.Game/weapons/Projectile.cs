using System.Numerics;
using Halyard.Engine;
using Halyard.Tools;

namespace Halyard.Runner;

/// <summary>
/// A bullet: flies straight at a fixed speed, shows its damage, lives for a time that stands for the
/// gun's range, and ends with its hit effect when that time is up or a target calls <see cref="Destroy()"/>.
/// With ricochets left it turns towards the nearest ricochet target more than 2 units ahead instead of
/// ending. It is no physics body: the scene's <see cref="ShotSystem"/> moves it and runs its life timer,
/// and its collider is a swept trigger that only the colliders hearing shots meet. Guns take bullets
/// from the scene's object pool, so one that ends goes back there and flies again as a new shot.
/// </summary>
public sealed class Projectile : Component
{
    public ObjectTemplate? HitParticle;
    public TextLabel? valueText;
    public BoxCollider? Collider;
    public float speed;
    public float damage;
    public float destroyTime;
    public bool ricochet;
    public int ricochetCount;
    public float timer;

    private string? builtText;

    /// <summary>World units per second; set by <see cref="MoveForward"/>.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Counts the flights of this instance (a pooled shot flies many): a target that remembers a shot remembers the flight too.</summary>
    public int Flight { get; private set; }

    /// <summary>The frame in which it came into the scene (made, or handed out again); its life timer runs from the next frame on, as a new one's does after its start.</summary>
    internal int FlyingSince { get; private set; }

    /// <summary>Place in the shot system's packed list; -1 when not flying.</summary>
    internal int Slot { get; set; } = -1;

    private ShotSystem Shots => ShotSystem.For(Scene);

    protected override void OnCreate() => builtText = valueText?.Text;

    protected override void OnEnable()
    {
        FlyingSince = Runtime.Time.FrameCount;
        Shots.Add(this);
    }

    protected override void OnDisable() => Shots.Remove(this);

    protected override void OnDestroy() => Shots.Remove(this);

    /// <summary>A shot handed out again by the pool starts as a new one: every field as the template made it.</summary>
    protected override void OnReuse()
    {
        HitParticle = null;
        speed = 0f;
        damage = 0f;
        destroyTime = 0f;
        ricochet = false;
        ricochetCount = 0;
        timer = 0f;
        Velocity = Vector3.Zero;
        Flight++;
        if (valueText != null && builtText != null)
            valueText.Text = builtText;
    }

    /// <summary>Shows "+" and the damage as a general number without trailing zeros.</summary>
    public void SetText()
    {
        if (valueText != null)
            NumberText.Show(valueText, damage, NumberText.Look.Plus);
    }

    public void MoveForward() => Velocity = Transform.Forward * speed;

    /// <summary>Ends the projectile, or ricochets while it still may.</summary>
    public void Destroy()
    {
        if (ricochet && ricochetCount > 0)
        {
            Ricochet();
            return;
        }
        if (HitParticle != null)
            SpawnParticle(Transform.Position);
        ObjectPool.For(Scene).Return(SceneObject);
    }

    /// <summary>Ends it at once without its hit effect (only where nobody can see it end).</summary>
    internal void Vanish() => ObjectPool.For(Scene).Return(SceneObject);

    private void SpawnParticle(Vector3 position)
    {
        var pool = ObjectPool.For(Scene);
        pool.Return(pool.Take(HitParticle, position, Quaternion.Identity), 1f);
    }

    private void Ricochet()
    {
        ricochetCount -= 1;
        timer = 0f;
        var here = Transform.Position;
        // The nearest ricochet target more than 2 units ahead (the first one the scene lists among equally
        // near ones). Found in one pass: the targets, ordered by how far ahead they are, would be walked up
        // to it, each nearer one turning the shot straight ahead first, which it then looks past.
        RicochetObject? next = null;
        float nextAhead = 0f;
        bool any = false;
        foreach (var target in Scene.Each<RicochetObject>())
        {
            any = true;
            var tp = target.Transform.Position;
            float ahead = tp.Z - here.Z;
            if (tp.Z > here.Z + 2f && (next == null || ahead < nextAhead))
            {
                next = target;
                nextAhead = ahead;
            }
        }
        if (next != null)
        {
            var tp = next.Transform.Position;
            Transform.LookAt(new Vector3(tp.X, here.Y, tp.Z), Vector3.UnitY);
            MoveForward();
        }
        else if (any)
        {
            Transform.Rotation = Quaternion.Identity;
            MoveForward();
        }
    }
}

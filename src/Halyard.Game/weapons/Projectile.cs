using System.Globalization;
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Runner;

/// <summary>
/// A bullet: flies straight at a fixed speed, shows its damage, lives for a time that stands for the
/// gun's range, and ends when that time is up or a target calls <see cref="Destroy()"/>. With ricochets
/// left it turns towards the nearest ricochet target more than 2 units ahead instead of ending. Once it has
/// flown past every target (see <see cref="ShotHorizon"/>) it ends at once, without its hit effect.
/// </summary>
public sealed class Projectile : Component
{
    public ObjectTemplate? HitParticle;
    public TextLabel? valueText;
    public Rigidbody? Rigidbody;
    public BoxCollider? Collider;
    public float speed;
    public float damage;
    public float destroyTime;
    public bool ricochet;
    public int ricochetCount;
    public float timer;
    private ShotHorizon? horizon;

    /// <summary>Shows "+" and the damage as a general number without trailing zeros.</summary>
    public void SetText()
    {
        if (valueText != null)
            valueText.Text = "+" + damage.ToString("G7", CultureInfo.InvariantCulture);
    }

    public void MoveForward()
    {
        if (Rigidbody != null)
            Rigidbody.Velocity = Transform.Forward * speed;
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (destroyTime <= timer)
            Destroy();
        else if (PastEveryTarget())
            Destroy(SceneObject); // nothing is left ahead to hit: it would only fly on until its time is up
    }

    /// <summary>Flying on along z beyond the scene's <see cref="ShotHorizon"/>.</summary>
    private bool PastEveryTarget()
    {
        horizon ??= ShotHorizon.For(Scene);
        return Transform.Position.Z > horizon.Reach && Transform.Forward.Z >= 0f;
    }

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
        Destroy(SceneObject);
    }

    private void SpawnParticle(Vector3 position)
    {
        var effect = Instantiate(HitParticle, position, Quaternion.Identity);
        Destroy(effect, 1f);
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

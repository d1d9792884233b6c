using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Main;
using Halyard.Runner.Player;

namespace Halyard.Runner;

/// <summary>
/// One gun slot on the vehicle. Every frame it aims at <see cref="rotationHelper"/> and, while it may
/// shoot, advances its fire timer and fires single, double or triple shots whose damage, range and
/// speed come from its gun data, the vehicle's gate bonuses, the upgrades and the skills. It swaps its
/// gun at once or with a shrink-and-grow animation, and can be dropped off the vehicle.
/// </summary>
public sealed class GunCarrier : Component
{
    public GunData? gunData;
    public GameData.SkillData skillData = new();
    public bool canShoot;
    public BoxCollider? Collider;
    public Rigidbody? Rigidbody;
    public Transform? rotationHelper;
    private PlayerSM? _player;
    public float timer;
    private readonly EvolveAnimation evolve;
    private bool animatedBefore;

    public PlayerSM? Player
    {
        get => Partner.Live(ref _player, this, static c => c.GetComponentInParent<PlayerSM>());
        set => _player = value;
    }

    private float fireRateMultiplier => Player?.fireRateMultiplier ?? 1f;

    private float fireRangeMultiplier => Player?.fireRangeMultiplier ?? 1f;

    /// <summary>Binds the slot to the shared skill record, so the slot and the cards see the same values.</summary>
    public void SetSkillData()
    {
        if (CORE.DATAOrNull is { } data)
            skillData = data.skillData;
    }

    public void ResetTimer() => timer = 0f;

    public GunCarrier()
    {
        evolve = new EvolveAnimation(this);
    }

    protected override void OnCreate() => SetSkillData();

    protected override void OnEnable()
    {
        if (gunData != null)
            Evolve(gunData, false);
        Player?.Guns.Add(this);
    }

    protected override void OnDisable()
    {
        var player = Player;
        if (player == null)
            return;
        player.Guns.Remove(this);
        player.SetCollider();
        player.CheckGunCarriers();
    }

    protected override void Update()
    {
        LookAt();
        if (!canShoot || gunData == null)
            return;
        var shared = CORE.DATA.skillData;
        if (!shared.fireRate)
            skillData.fireRateFromData = 1f;
        timer += Time.DeltaTime * gunData.BaseFireRate * fireRateMultiplier * skillData.fireRateFromData;
        if (timer > 1f)
        {
            timer = 0f;
            if (skillData.doubleShoot)
                DoubleShoot();
            else if (skillData.tripleShoot)
                TripleShoot();
            else
                OneShoot();
        }
    }

    private void LookAt()
    {
        if (rotationHelper != null)
            Transform.LookAt(rotationHelper.Position, -Vector3.UnitZ);
    }

    private void OneShoot() => Shoot(0f);

    private void DoubleShoot()
    {
        Shoot(0.35f);
        Shoot(-0.35f);
    }

    private void TripleShoot()
    {
        Shoot(0.75f);
        Shoot(0f);
        Shoot(-0.75f);
    }

    private void Shoot(float shootPos)
    {
        var gun = gunData!;
        var local = (gun.muzzlePoints.Count > 0 ? gun.muzzlePoints[0] : Vector3.Zero) + new Vector3(shootPos, 0f, 0f);
        var spawn = Transform.TransformPoint(local);
        var pool = ObjectPool.For(Scene);
        var obj = pool.Take(gun.Projectile, spawn, Quaternion.Identity);
        var p = obj?.GetComponent<Projectile>();
        if (p == null)
        {
            pool.Return(obj);
            return;
        }
        p.HitParticle = gun.HitParticle;
        p.damage = gun.Damage + (Player?.GetDamageFromGates() ?? 0f) + skillData.mphFromData;
        p.ricochet = skillData.ricochet;
        p.ricochetCount = skillData.ricochetCount;
        p.SetText();
        if (!CORE.DATA.skillData.fireRange)
            skillData.fireRangeFromData = 1f;
        p.destroyTime = gun.BaseFireRange * fireRangeMultiplier * skillData.fireRangeFromData;
        p.speed = gun.ProjectileSpeed;
        p.MoveForward();
        if (gun.MuzzleParticle != null)
        {
            pool.Return(pool.Take(gun.MuzzleParticle, spawn, Quaternion.Identity), 1f);
        }
    }

    /// <summary>Gives the slot a new gun, at once or with the shrink-and-grow animation.</summary>
    public void Evolve(GunData newGun, bool immediately)
    {
        if (immediately)
        {
            evolve.Stop();
            EvolveImmediately(newGun);
            return;
        }
        if (animatedBefore)
        {
            // Finish any earlier animation at once (the slot's gun already is its target), then animate again.
            evolve.Stop();
            if (gunData != null)
                EvolveImmediately(gunData);
        }
        animatedBefore = true;
        evolve.Prepare(newGun);
        RunRoutine(evolve);
    }

    /// <summary>The shrink-and-grow animation of an evolution is running.</summary>
    public bool IsEvolving => evolve.IsRunning;

    /// <summary>
    /// The evolution's animation, kept by the slot and run again for each evolution (so an evolution
    /// makes nothing): the old model shrinks away in 0.3 s, the new one takes its place and grows back
    /// in 0.3 s, and then the slot shoots again and fits its collider to the new model.
    /// </summary>
    private sealed class EvolveAnimation : RoutineBody
    {
        private const float Seconds = 0.3f;

        private readonly GunCarrier carrier;
        private int phase; // 0 not begun, 1 shrinking, 2 growing
        private float t;

        public EvolveAnimation(GunCarrier carrier)
        {
            this.carrier = carrier;
        }

        private GunData gun = null!;

        /// <summary>Sets the gun to evolve to, for a run from the beginning.</summary>
        public void Prepare(GunData newGun)
        {
            gun = newGun;
            phase = 0;
        }

        public override bool MoveNext()
        {
            var c = carrier;
            if (phase == 0)
            {
                c.canShoot = false;
                c.gunData = gun;
                t = 0f;
                phase = 1;
            }
            if (phase == 1)
            {
                if (t < 1f)
                {
                    c.Transform.LocalScale = Vector3.Lerp(Vector3.One, Vector3.Zero, Math.Clamp(t, 0f, 1f));
                    t += c.Time.DeltaTime / Seconds;
                    return true;
                }
                c.ReplaceModel(c.gunData!);
                t = 0f;
                phase = 2;
            }
            if (t < 1f)
            {
                c.Transform.LocalScale = Vector3.Lerp(Vector3.Zero, Vector3.One, Math.Clamp(t, 0f, 1f));
                t += c.Time.DeltaTime / Seconds;
                return true;
            }
            c.Transform.LocalScale = Vector3.One;
            c.canShoot = CORE.DATA.GameState.IsPlaying();
            c.SetCollider();
            return false;
        }
    }

    private void EvolveImmediately(GunData newGun)
    {
        ReplaceModel(newGun);
        gunData = newGun;
        Transform.LocalScale = Vector3.One;
        canShoot = CORE.DATA.GameState.IsPlaying();
        SetCollider();
    }

    private void ReplaceModel(GunData gun)
    {
        // Models come from the scene's pool (made ahead when the level loads) and go back to it: like a
        // destroyed one, the old model stays under the slot until the end of the frame.
        var pool = ObjectPool.For(Scene);
        for (int i = 0; i < Transform.ChildCount; i++)
            pool.Return(Transform.GetChild(i).SceneObject);
        // Placed by its slot-local point directly: the slot may be scaled to nothing at this moment (the end of
        // the shrink), and a world point converted back through a zero scale is not a number.
        var model = gun.GunModel == null ? Instantiate(gun.GunModel, Transform) : pool.Take(gun.GunModel, Transform);
        if (model != null)
        {
            model.Transform.LocalPosition = gun.GunPosition;
            model.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    private void SetCollider()
    {
        if (Collider != null)
        {
            var bounds = SceneObject.GetBounds<MeshRenderer>();
            Collider.Center = Transform.InverseTransformPoint(bounds.Center);
            Collider.Size = bounds.Size;
        }
        Player?.SetCollider();
    }

    /// <summary>Releases the slot from the vehicle: it falls as a free body and disappears after 5 seconds.</summary>
    public void DropTheGun()
    {
        var player = Player;
        if (player == null)
            return;
        canShoot = false;
        player.Guns.Remove(this);
        player.SetCollider();
        player.CheckGunCarriers();
        _player = null;
        if (Rigidbody != null)
            Rigidbody.IsKinematic = false;
        if (Collider != null)
            Collider.IsTrigger = false;
        canShoot = false;
        Destroy(SceneObject, 5f);
    }
}

using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools;

namespace Halyard.Runner;

/// <summary>
/// Fills the scene's object pool, when a level loads, with the models, shots, muzzle flashes and hit
/// sparks of the current gun and the next guns a run can evolve into, so that firing and evolving build
/// nothing while the level plays. How many of each: what all the vehicle's guns can have out at once,
/// from the gun's fire rate and range and the stored upgrades, with room for the slots, double and
/// triple shots and range that the gates of a run add; two models a slot (the one it puts back waits
/// for the end of the frame). A run that needs more still gets them (the pool makes more).
/// </summary>
public static class ShotPoolWarmer
{
    /// <summary>Guns past the current one that a single run can evolve into.</summary>
    public const int LooksAhead = 2;

    /// <summary>Shots a second per unit of fire rate, with every slot firing triple shots.</summary>
    public const float Streams = 32f;

    /// <summary>The most a run's gates stretch the range.</summary>
    public const float RangeRoom = 2.5f;

    /// <summary>How long a flash and a spark stay out (their return delay).</summary>
    public const float EffectLife = 1f;

    public static void Warm(Scene scene, GunData? current, int slots)
    {
        var pool = ObjectPool.For(scene);
        float rate = CORE.DATAOrNull?.FireRateValue ?? 1f;
        float range = CORE.DATAOrNull?.FireRangeValue ?? 1f;
        int sparks = 0;
        int inFlight = 0;
        var gun = current;
        for (int look = 0; look <= LooksAhead && gun != null; look++, gun = gun.NextGun)
        {
            float perSecond = gun.BaseFireRate * Math.Max(1f, rate) * Streams;
            int shots = Count(perSecond * gun.BaseFireRange * Math.Max(1f, range) * RangeRoom);
            pool.Prewarm(gun.GunModel, 2 * slots);
            pool.Prewarm(gun.Projectile, shots);
            inFlight += shots;
            pool.Prewarm(gun.MuzzleParticle, Count(perSecond * EffectLife));
            sparks = Math.Max(sparks, Count(perSecond * EffectLife));
            // Sparks are shared between looks: the most any one gun sends out at once.
            if (gun.HitParticle != null)
                pool.Prewarm(gun.HitParticle, sparks);
        }
        ShotSystem.For(scene).Reserve(inFlight);
        ShotLanes.For(scene).Reserve(inFlight);
    }

    /// <summary>Whole instances, bounded so that odd tuning cannot build without end.</summary>
    private static int Count(float n) => float.IsFinite(n) ? (int)Math.Clamp(MathF.Ceiling(n), 0f, 1024f) : 0;
}

using Halyard.Engine;

namespace Halyard.Runner;

/// <summary>The one way a shot hits: the target takes the shot's damage, then the shot ends.</summary>
internal static class ShotHit
{
    /// <summary>
    /// When <paramref name="other"/> is a shot (and, with a latch, one the target has not counted yet),
    /// the target takes its damage and the shot ends with its hit effect or ricochets. False for anything else.
    /// </summary>
    public static bool Deliver(IShotTarget target, Collider other, ShotLatch? latch = null)
    {
        var shot = other.SceneObject.GetComponent<Projectile>();
        if (shot == null || (latch != null && !latch.First(shot)))
            return false;
        target.TakeShot(shot.damage);
        shot.Destroy();
        return true;
    }
}

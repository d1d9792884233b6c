using Halyard.Runner;

namespace Halyard;

/// <summary>
/// Lets a shot count once on a wheel: the wheel's sphere trigger and its solid body both report a shot
/// that reaches them (in one physics step or in two), and the shot only ends after the frame.
/// </summary>
internal sealed class ShotLatch
{
    private Projectile? last;
    private int lastFlight;

    /// <summary>True unless this shot, in this flight (a pooled shot flies again as a new one), is the one that hit last.</summary>
    public bool First(Projectile shot)
    {
        if (ReferenceEquals(shot, last) && shot.Flight == lastFlight)
            return false;
        last = shot;
        lastFlight = shot.Flight;
        return true;
    }
}

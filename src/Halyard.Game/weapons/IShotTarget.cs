namespace Halyard.Runner;

/// <summary>
/// A component whose trigger hooks take the shots that reach it. A shot that has flown past every one of
/// them can hit nothing more, and may end early where nobody sees it (see <see cref="ShotHorizon"/>).
/// Its trigger hook hands the collider to <see cref="ShotHit.Deliver"/>, which calls <see cref="TakeShot"/>.
/// </summary>
public interface IShotTarget
{
    /// <summary>One shot's damage has reached the target; the shot ends (or ricochets) right after.</summary>
    void TakeShot(float damage);
}

namespace Halyard.Runner;

/// <summary>
/// A component whose trigger hooks take the shots that reach it. A shot that has flown past every one of
/// them can hit nothing more, and may end early where nobody sees it (see <see cref="ShotHorizon"/>).
/// </summary>
public interface IShotTarget
{
}

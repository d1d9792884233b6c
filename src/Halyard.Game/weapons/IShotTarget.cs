namespace Halyard.Runner;

/// <summary>
/// A component whose trigger hooks take the shots that reach it. A shot that has flown past every one of
/// them can hit nothing more, and ends (see <see cref="ShotHorizon"/>).
/// </summary>
public interface IShotTarget
{
}

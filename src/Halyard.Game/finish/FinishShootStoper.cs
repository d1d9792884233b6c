using Halyard.Engine;
using Halyard.Runner.Player;

namespace Halyard.Runner;

/// <summary>A trigger that switches the vehicle's guns off as it passes.</summary>
public sealed class FinishShootStoper : Component
{
    protected override void OnTriggerEnter(Collider other) =>
        other.SceneObject.GetComponent<PlayerSM>()?.ToggleShooting(false);
}

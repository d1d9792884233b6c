/*
 * Entering clears canShoot on the mounted guns, the empty OnUpdate leaves the vehicle in place,
 * and LevelFlow recognises the finish by this state's name.
 */
using Halyard.Tools.States;

namespace Halyard.Runner.Player;

/// <summary>Stopped: no forward motion, no steering, guns off.</summary>
public sealed class Die : State
{
    private readonly PlayerSM player;

    public Die(PlayerSM player)
    {
        this.player = player;
    }

    public override void OnStart() => player.ToggleShooting(false);

    public override void OnUpdate()
    {
    }

    public override void OnStop()
    {
    }
}

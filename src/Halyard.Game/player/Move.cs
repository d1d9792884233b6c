/*
 * Adds speed times frame time to the vehicle's world z on each update, while finger updates
 * arriving between OnStart and OnStop go to PlayerSM.Steer, which handles the sideways part and
 * its limits.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Tools.States;

namespace Halyard.Runner.Player;

/// <summary>Running: the vehicle drives along world +z and follows the fingers.</summary>
public sealed class Move : State
{
    private readonly PlayerSM player;
    private readonly Action<Finger> onFinger;
    private FingerInput? fingers;

    public Move(PlayerSM player)
    {
        this.player = player;
        // One handler for both: subscribing and unsubscribing then make no delegate.
        onFinger = HandleFingerTap;
    }

    public override void OnStart()
    {
        fingers = player.Scene.GetSystem<FingerInput>();
        if (fingers != null)
            fingers.FingerUpdate += onFinger;
        else
            player.Log.Warning("The scene has no finger input; the vehicle cannot be steered.");
    }

    public override void OnUpdate() =>
        player.Transform.Position += Vector3.UnitZ * player.speed * player.Time.DeltaTime;

    public override void OnStop() => Unsubscribe();

    public override void OnDestroyed() => Unsubscribe();

    private void HandleFingerTap(Finger finger) => player.Steer(finger.ScaledDelta.X);

    /// <summary>
    /// Reached from both OnStop and OnDestroyed. Clearing the field makes a second call do nothing,
    /// and OnStart looks the finger input up again.
    /// </summary>
    private void Unsubscribe()
    {
        if (fingers != null)
            fingers.FingerUpdate -= onFinger;
        fingers = null;
    }
}

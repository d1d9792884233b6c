using System.Numerics;
using Halyard.Engine;

namespace Halyard;

/// <summary>A peg: pushes a wheel that hits it away from its centre and blinks.</summary>
public sealed class PlinkoNodeHelper : Component
{
    // Ready before the wheels come: the first blink of each peg then makes nothing mid-game.
    protected override void Start() => GetComponent<FeedbackPlayer>()?.Initialize();

    protected override void OnContactEnter(Collision contact)
    {
        var wheel = WheelController.OfBody(contact.Collider);
        var body = wheel?.rb ?? contact.Rigidbody;
        if (wheel != null && body != null)
            Push(body, wheel.Transform.Position);
    }

    /// <summary>Pushes the wheel's body straight away from the peg (not at all from its very centre) over one physics step, and blinks.</summary>
    internal void Push(Rigidbody body, Vector3 wheelPosition)
    {
        var d = wheelPosition - Transform.Position;
        float len = d.Length();
        d = len > 0.00001f ? d / len : Vector3.Zero;
        body.AddForceAtPosition(d * 2000f, Transform.Position, ForceMode.Force);
        BlinkEffect();
    }

    private void BlinkEffect() => GetComponent<FeedbackPlayer>()?.Play();
}

using Halyard.Engine;

namespace Halyard;

/// <summary>A peg: pushes a wheel that hits it away from its centre and blinks.</summary>
public sealed class PlinkoNodeHelper : Component
{
    protected override void OnContactEnter(Collision contact)
    {
        var body = contact.Rigidbody;
        var wheel = body?.SceneObject.GetComponent<WheelController>();
        if (wheel == null)
            return;
        var d = wheel.Transform.Position - Transform.Position;
        float len = d.Length();
        d = len > 0.00001f ? d / len : System.Numerics.Vector3.Zero;
        (wheel.rb ?? body)?.AddForceAtPosition(d * 2000f, Transform.Position, ForceMode.Force);
        BlinkEffect();
    }

    private void BlinkEffect() => GetComponent<FeedbackPlayer>()?.Play();
}

using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Breathes its object's scale in and out in real time (hints that ask for a tap).</summary>
public sealed class Pulse : Component
{
    public float Amount = 0.06f;
    public float Speed = 4f;

    protected override void Update()
    {
        float s = 1f + Amount * MathF.Sin((float)Time.UnscaledNow * Speed);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}

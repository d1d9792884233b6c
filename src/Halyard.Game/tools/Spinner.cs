using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Turns its object about a local axis at a steady speed (decoration: showcase, coins, fans).</summary>
public sealed class Spinner : Component
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 90f;

    protected override void Update() => Transform.RotateLocalAxis(Axis, DegreesPerSecond * MathX.Deg2Rad * Time.DeltaTime);
}

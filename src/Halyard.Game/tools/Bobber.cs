using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Bobs its object up and down around where it started (floating pickups).</summary>
public sealed class Bobber : Component
{
    public float Height = 0.15f;
    public float Speed = 3f;
    private Vector3 origin;
    private float phase;

    protected override void Start()
    {
        origin = Transform.LocalPosition;
        phase = Random.Range(0f, 6.28f);
    }

    protected override void Update()
    {
        float y = MathF.Sin((float)Time.Now * Speed + phase) * Height;
        Transform.LocalPosition = origin + new Vector3(0f, y, 0f);
    }
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>One live particle of a <see cref="ParticleSystem"/> (plain data; the system updates it).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public Color EndColor;
    public float StartSize;
    public float EndSize;
    public float Age;
    public float Lifetime;
    public float Gravity;
    public float Drag;
    public float FloorY;
    public float Bounce;
    public Vector3 SpinAxis;
    public float Angle;
    public float Spin;
    public ParticleShape Shape;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Life01 => Lifetime > 0f ? MathX.Clamp01(Age / Lifetime) : 1f;

    public readonly Color Color => Color.Lerp(StartColor, EndColor, Life01);

    /// <summary>Edge length in world units; eases towards the end size late in life so chunks read until they vanish.</summary>
    public readonly float Size
    {
        get
        {
            float u = Life01;
            return StartSize + (EndSize - StartSize) * u * u;
        }
    }

    public readonly Quaternion Rotation => Quaternion.CreateFromAxisAngle(SpinAxis, Angle);
}

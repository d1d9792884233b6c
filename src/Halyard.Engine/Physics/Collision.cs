using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A physical contact as the contact hooks receive it: the other collider, its rigid body and the
/// contact points. The physics system reuses these records from step to step, so read them in the
/// hook and keep the values, not the record.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;

    private readonly ContactPoint[] points = new ContactPoint[MaxContacts];
    private int count;

    internal Collision(Collider other)
    {
        Collider = other;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The rigid body the other collider moves with; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public int ContactCount => count;

    public ReadOnlySpan<ContactPoint> Contacts => points.AsSpan(0, count);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>The first contact's normal (zero when the contact has no points).</summary>
    public Vector3 Normal => count > 0 ? points[0].Normal : Vector3.Zero;

    /// <summary>The first contact's point (the other collider's position when there is none).</summary>
    public Vector3 Point => count > 0 ? points[0].Point : Collider.Transform.Position;

    /// <summary>The other body's velocity minus this body's velocity, after the step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total normal impulse of the step, along <see cref="Normal"/>.</summary>
    public Vector3 Impulse { get; internal set; }

    internal void Clear()
    {
        count = 0;
        RelativeVelocity = Vector3.Zero;
        Impulse = Vector3.Zero;
    }

    internal void Add(in ContactPoint point)
    {
        if (count < MaxContacts)
            points[count++] = point;
    }

    public override string ToString() => $"Collision(with {Collider}, {count} points)";
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Base of the colliders. A collider belongs to the nearest rigid body on its object or an
/// ancestor; without one it is static. Trigger colliders report overlaps instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private PhysicsMaterial? material;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            ShapeChanged();
        }
    }

    /// <summary>Raised when a property that shapes the physics body changes; the physics system rebuilds the body.</summary>
    internal int ShapeVersion { get; private set; }

    protected void ShapeChanged() => ShapeVersion++;

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);
}

/// <summary>Friction and bounciness of a collider's surface (pairs combine by the larger value).</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "Material";

    public float DynamicFriction { get; set; } = 0.6f;

    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>Restitution from 0 (no bounce) to 1.</summary>
    public float Bounciness { get; set; }
}

/// <summary>One point of a physical contact.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A physical contact as the hooks receive it: the other collider, its body and the contact points.</summary>
public sealed class Collision
{
    public Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public ContactPoint[] Contacts { get; }

    public Vector3 RelativeVelocity { get; }
}

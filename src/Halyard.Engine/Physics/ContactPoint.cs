using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// One point of a physical contact, in world space. <see cref="Normal"/> points away from the
/// other collider, towards the collider that receives the hook (a ball resting on the ground sees
/// an upward normal). <see cref="Separation"/> is negative while the shapes interpenetrate.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

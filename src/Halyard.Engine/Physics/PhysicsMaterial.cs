namespace Halyard.Engine;

/// <summary>How the values of the two surfaces in a contact are combined.</summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>
/// Friction and bounciness of a collider's surface. The two materials of a contact combine by
/// their combine modes: the mode that comes later in <see cref="PhysicsMaterialCombine"/> wins
/// (so a frictionless material with <see cref="PhysicsMaterialCombine.Minimum"/> stays frictionless
/// on any surface). Colliders without a material use the defaults of a new one.
/// </summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Material")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Friction while sliding, 0 for ice, 1 and more for rubber; the solver uses this one.</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    /// <summary>Kept for the game's data; the solver has a single friction coefficient (<see cref="DynamicFriction"/>).</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>Restitution from 0 (no bounce) to 1.</summary>
    public float Bounciness { get; set; }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static float Combine(float a, PhysicsMaterialCombine ma, float b, PhysicsMaterialCombine mb)
    {
        var mode = ma > mb ? ma : mb;
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A picture in the world: a rectangle of <see cref="Size"/> world units (times the object's scale)
/// centred on the object, showing <see cref="Sprite"/> (or a plain colour without one) tinted by
/// <see cref="Color"/> and by the material's base colour. It turns to face the camera
/// (<see cref="Billboard"/>) or lies in its object's x-y plane, seen from both sides. Drawn after the
/// meshes, blended by alpha, far ones first.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in world units; a zero height follows the sprite's proportions from the width.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Turn to face the camera (true) or stay in the object's own x-y plane (false).</summary>
    public bool Billboard { get; set; } = true;

    /// <summary>Part of the width shown, from the left (0 to 1); for bars.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>
    /// When set, the fill is read from this float of the material instead of <see cref="FillAmount"/>
    /// (for example a fill bar whose material carries its progress).
    /// </summary>
    public string? FillFromMaterial { get; set; }

    /// <summary>The drawn width and height in world units, before the object's scale.</summary>
    public Vector2 ResolvedSize
    {
        get
        {
            var s = Size;
            if (!float.IsFinite(s.X) || !float.IsFinite(s.Y))
                return Vector2.Zero;
            if (s.Y == 0 && Sprite is { Width: > 0, Height: > 0 } sp)
                s.Y = s.X * sp.Height / sp.Width;
            return s;
        }
    }

    /// <summary>The fill to draw, clamped to 0..1.</summary>
    public float ResolvedFill
    {
        get
        {
            float f = FillAmount;
            var m = SharedMaterial;
            if (FillFromMaterial != null && m != null && m.HasFloat(FillFromMaterial))
                f = m.GetFloat(FillFromMaterial);
            return float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 1f;
        }
    }

    /// <summary>The colour to draw with: <see cref="Color"/> times the material's base colour.</summary>
    public Color DrawColor => SharedMaterial is { } m ? Color * m.Color : Color;

    public override Bounds Bounds
    {
        get
        {
            var size = ResolvedSize;
            if (!Billboard)
                return new Bounds(Vector3.Zero, new Vector3(size, 0)).Transformed(Transform.LocalToWorld);
            // Facing the camera it may turn any way: a cube around its largest side.
            var scale = Transform.LossyScale;
            float r = MathF.Max(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));
            return new Bounds(Transform.Position, new Vector3(r));
        }
    }
}

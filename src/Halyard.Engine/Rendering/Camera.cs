using System.Numerics;

namespace Halyard.Engine;

/// <summary>A ray with an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane through <paramref name="point"/> with <paramref name="normal"/>; false when parallel or behind (distance still set, 0 when parallel).</summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        float denom = Vector3.Dot(normal, Direction);
        if (MathF.Abs(denom) < 1e-7f)
        {
            distance = 0;
            return false;
        }
        distance = Vector3.Dot(point - Origin, normal) / denom;
        return distance > 0;
    }
}

/// <summary>
/// A perspective camera looking along its +z axis. The scene draws through its main camera: the
/// active, enabled camera with the highest <see cref="Depth"/> (the one enabled last on a tie), so
/// camera rigs are switched by activating their objects.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 600f;

    public float Depth { get; set; }

    public Color ClearColor { get; set; } = new(0.55f, 0.78f, 0.98f, 1f);

    internal int EnableOrder { get; private set; }

    protected internal override void OnEnable() => EnableOrder = Scene.NextOrder();

    /// <summary>The camera that draws the scene, or null when none is active.</summary>
    public static Camera? Main(Scene scene)
    {
        Camera? best = null;
        foreach (var c in scene.Each<Camera>())
        {
            if (!c.IsActiveAndEnabled)
                continue;
            if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.EnableOrder > best.EnableOrder))
                best = c;
        }
        return best;
    }

    private ScreenInfo ScreenInfo => Runtime.Screen;

    public float Aspect => ScreenInfo.Height > 0 ? (float)ScreenInfo.Width / ScreenInfo.Height : 1f;

    /// <summary>A ray from the camera through a screen point in pixels (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = ScreenInfo;
        float nx = s.Width > 0 ? 2f * screen.X / s.Width - 1f : 0f;
        float ny = s.Height > 0 ? 2f * screen.Y / s.Height - 1f : 0f;
        float t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var local = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Screen position in pixels (origin bottom left) and the depth along the view axis as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = ScreenInfo;
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        if (MathF.Abs(p.Z) < 1e-6f)
            p.Z = 1e-6f;
        float nx = p.X / (p.Z * t * Aspect);
        float ny = p.Y / (p.Z * t);
        return new Vector3((nx + 1f) * 0.5f * s.Width, (ny + 1f) * 0.5f * s.Height, p.Z);
    }
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// What a perspective camera sees: the six planes of its view, each kept as an inward normal and
/// an offset. Renderers skip what lies wholly outside it.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 near, far, left, right, top, bottom;

    public Frustum(Vector3 position, Vector3 forward, Vector3 up, Vector3 rightAxis, float verticalFovDegrees, float aspect, float nearClip, float farClip)
    {
        float tanV = MathF.Tan(verticalFovDegrees * MathX.Deg2Rad * 0.5f);
        float tanH = tanV * aspect;
        near = Plane(forward, position + forward * nearClip);
        far = Plane(-forward, position + forward * farClip);
        left = Plane(forward * tanH + rightAxis, position);
        right = Plane(forward * tanH - rightAxis, position);
        top = Plane(forward * tanV - up, position);
        bottom = Plane(forward * tanV + up, position);
    }

    /// <summary>The view of a camera on a screen of the given aspect (width ÷ height).</summary>
    public static Frustum Of(Camera camera, float aspect)
    {
        var t = camera.Transform;
        return new Frustum(t.Position, t.Forward, t.Up, t.Right, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
    }

    private static Vector4 Plane(Vector3 inward, Vector3 through) => new(inward, -Vector3.Dot(inward, through));

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Inside(near, c, e) && Inside(far, c, e) && Inside(left, c, e) && Inside(right, c, e) && Inside(top, c, e) && Inside(bottom, c, e);
    }

    /// <summary>False only when the cube around the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 center, float radius) => Intersects(new Bounds(center, new Vector3(radius * 2f)));

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, c) + plane.W >= -reach;
    }
}

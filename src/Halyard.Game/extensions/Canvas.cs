using System.Numerics;
using Halyard.Engine;

namespace Halyard.Extentions;

/// <summary>Conversions between UI elements, screen points and world points, and a pointer-over-UI test.</summary>
public static class Canvas
{
    /// <summary>Whether the current pointer position is over any UI element of the scene.</summary>
    public static bool IsOverUI(this Scene scene)
    {
        var ui = scene.GetSystem<UISystem>();
        return ui != null && ui.IsPointerOverUI(scene.Runtime.Input.PointerPosition);
    }

    /// <summary>
    /// The element's position taken as a screen point, turned through the main camera into the world point
    /// where that point's ray meets the plane of the element's own rectangle (through its position, facing
    /// along its forward axis). (0, 0, 0) when there is no camera or the ray misses the plane.
    /// </summary>
    public static Vector3 GetWorldPosition(this UIRect canvasElement)
    {
        var scene = canvasElement.SceneObject.Scene;
        var cam = scene == null ? null : Camera.Main(scene);
        if (cam == null)
            return Vector3.Zero;
        var p = canvasElement.Transform.Position;
        var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
        return ray.IntersectPlane(p, canvasElement.Transform.Forward, out float d) ? ray.GetPoint(d) : Vector3.Zero;
    }

    /// <summary>
    /// The world point that the main camera shows exactly over the element, on the plane through
    /// <paramref name="planePos"/> with normal <paramref name="planeUp"/>. The intersection is not checked: a plane
    /// behind the camera gives a point behind it, and a ray parallel to the plane gives the camera's position.
    /// </summary>
    public static Vector3 GetOverlayToWorldPosition(this UIRect UIElement, Vector3 planePos, Vector3 planeUp)
    {
        var scene = UIElement.SceneObject.Scene;
        var cam = scene == null ? null : Camera.Main(scene);
        if (cam == null)
            return Vector3.Zero;
        var screen = UIElement.Transform.Position;
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        ray.IntersectPlane(planePos, planeUp, out float d);
        return ray.GetPoint(d);
    }

    /// <summary>The main camera's projection of the object's position, in pixels from the bottom-left corner.</summary>
    public static Vector2 GetScreenPosition(this Transform worldElement)
    {
        var scene = worldElement.SceneObject.Scene;
        var cam = scene == null ? null : Camera.Main(scene);
        if (cam == null)
            return Vector2.Zero;
        var p = cam.WorldToScreenPoint(worldElement.Position);
        return new Vector2(p.X, p.Y);
    }
}

/*
 * Checks how a canvas element's pixel position is turned into a point in the world. Build sets up
 * a scene with one icon and, if asked, a camera, and runs a frame before handing them out. The
 * tests then project the resulting point back through the camera and expect it within half a pixel
 * of the icon, or check on which side of a plane or camera it lies.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;

namespace Halyard.Game.Tests.Weapons;

public class CanvasTests
{
    /// <summary>
    /// Camera is null in the result when camera is false, so only tests that ask for one may use
    /// it.
    /// </summary>
    private static (GameTestScene T, Camera Camera, UIRect Icon) Build(bool camera = true)
    {
        var t = new GameTestScene();
        UISystem.For(t.Scene);
        Camera cam = null!;
        if (camera)
        {
            var c = new SceneObject("Camera");
            c.Transform.Position = new Vector3(0f, 9f, -11f);
            c.Transform.LookAt(new Vector3(0f, 0f, 8f));
            cam = c.AddComponent(new Camera());
            t.Add(c);
        }
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new UICanvas());
        var iconObject = new SceneObject("Icon", canvas.Transform);
        var icon = iconObject.AddComponent(UIRect.At(UIAnchor.TopLeft, new Vector2(80, -100), new Vector2(60, 60)));
        iconObject.AddComponent(new UIImage());
        t.Add(canvas);
        t.Host.Frame();
        return (t, cam, icon);
    }

    /// <summary>
    /// The element's X and Y are compared directly with the camera's screen points, so both are
    /// taken as pixels.
    /// </summary>
    private static Vector2 Pixel(UIRect icon) => new(icon.Transform.Position.X, icon.Transform.Position.Y);

    private static Vector2 OnScreen(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_overlay_point_lies_on_the_given_plane_where_the_camera_shows_it_over_the_element()
    {
        var (_, cam, icon) = Build();
        var planePos = new Vector3(0f, 8f, 3f);
        // Turns the plane towards the camera, so the ray through the icon does meet it.
        var normal = -cam.Transform.Forward;

        var p = icon.GetOverlayToWorldPosition(planePos, normal);

        // An offset from planePos with no part along the normal lies in the plane.
        Assert.Equal(0f, Vector3.Dot(p - planePos, normal), 3);
        Assert.True(Vector2.Distance(Pixel(icon), OnScreen(cam, p)) < 0.5f);
    }

    [Fact]
    public void The_overlay_point_is_not_checked_a_parallel_plane_gives_the_cameras_position_and_one_behind_a_point_behind()
    {
        var (_, cam, icon) = Build();
        var ray = cam.ScreenPointToRay(Pixel(icon));
        // A cross product is perpendicular to both inputs. A plane with this normal therefore runs
        // along the ray and has no single crossing point.
        var sideways = Vector3.Normalize(Vector3.Cross(ray.Direction, Vector3.UnitX));
        Assert.Equal(cam.Transform.Position, icon.GetOverlayToWorldPosition(new Vector3(0f, 50f, 0f), sideways));

        // The plane lies 5 behind the camera, so the point is found by running the ray backwards,
        // and its offset along Forward is negative.
        var behind = icon.GetOverlayToWorldPosition(cam.Transform.Position - cam.Transform.Forward * 5f, cam.Transform.Forward);
        Assert.True(Vector3.Dot(behind - cam.Transform.Position, cam.Transform.Forward) < 0f);
    }

    [Fact]
    public void An_elements_world_position_is_where_its_screen_point_meets_its_own_plane()
    {
        var (_, cam, icon) = Build();
        var p = icon.GetWorldPosition();
        Assert.Equal(icon.Transform.Position.Z, p.Z, 3);
        Assert.True(Vector2.Distance(Pixel(icon), OnScreen(cam, p)) < 0.5f);
        // Rules out the zero that a missing camera would give.
        Assert.NotEqual(Vector3.Zero, p);
    }

    [Fact]
    public void Without_a_camera_the_conversions_give_zero()
    {
        var (_, _, icon) = Build(camera: false);
        Assert.Equal(Vector3.Zero, icon.GetWorldPosition());
        Assert.Equal(Vector3.Zero, icon.GetOverlayToWorldPosition(Vector3.One, Vector3.UnitY));
        Assert.Equal(Vector2.Zero, icon.Transform.GetScreenPosition());
    }
}

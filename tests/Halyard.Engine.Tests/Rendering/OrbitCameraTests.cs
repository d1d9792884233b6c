/*
 * Checks how an OrbitCamera places its transform around a target and answers mouse input. Make
 * builds a scene with the camera and runs one frame, so that the pose is set before a test reads
 * it. The input test swaps InputScript before each frame, and its stages build on each other
 * because a drag is measured from the pointer's previous position.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Rendering;

public class OrbitCameraTests
{
    private static (TestScene Scene, OrbitCamera Orbit) Make()
    {
        var t = new TestScene();
        var o = t.Add("Camera", new Camera { FieldOfView = 60f }, new OrbitCamera { Target = new Vector3(0, 0, 10), Yaw = 0, Pitch = 30, Distance = 20 });
        t.Host.Frame();
        return (t, o.GetComponent<OrbitCamera>()!);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");

    [Fact]
    public void It_looks_at_its_target_from_its_distance_and_top_down_looks_straight_down()
    {
        var (_, orbit) = Make();
        var t = orbit.Transform;
        Near(orbit.Target, t.Position + t.Forward * 20f);
        // With pitch 30 and distance 20 the camera sits 10 above the target and about 17.3 behind
        // it, at z near -7.3.
        Assert.True(t.Position.Y > 0f && t.Position.Z < 10f, "Pitched down, from behind the target");
        orbit.TopDown();
        // No frame runs after TopDown, so the call itself has to move the transform.
        Near(new Vector3(0, 20, 10), t.Position);
        Near(-Vector3.UnitY, t.Forward);
        // The track's forward points up the screen.
        Assert.True(t.Up.Z > 0.99f);
    }

    [Fact]
    public void The_mouse_orbits_with_the_right_button_pans_with_the_middle_and_zooms_with_the_wheel()
    {
        var (scene, orbit) = Make();
        var input = scene.Runtime.Input;
        scene.Host.InputScript = i =>
        {
            i.SetPointer(new Vector2(100, 100), false, 800);
        };
        // Sets the pointer's starting position; with no button held it must not turn the camera.
        scene.Host.Frame();
        Assert.Equal(0f, orbit.Yaw);
        scene.Host.InputScript = i =>
        {
            i.SetPointer(new Vector2(150, 100), false, 800);
            i.SetExtraButtons(true, false);
        };
        scene.Host.Frame();
        // A drag of 50 pixels to the right gives 15 degrees, or 0.3 per pixel.
        Assert.Equal(15f, orbit.Yaw, 3);
        Vector3 target = orbit.Target;
        scene.Host.InputScript = i =>
        {
            i.SetPointer(new Vector2(150, 140), false, 800);
            i.SetExtraButtons(false, true);
            i.AddWheel(2);
        };
        scene.Host.Frame();
        Assert.NotEqual(target, orbit.Target);
        // Panning slides the target at constant height.
        Assert.Equal(target.Y, orbit.Target.Y, 4);
        // Each of the two wheel notches scales the distance by 0.85, from 20 to 14.45.
        Assert.Equal(20f * 0.85f * 0.85f, orbit.Distance, 3);
        orbit.ReadInput = false;
        float yaw = orbit.Yaw;
        scene.Host.InputScript = i =>
        {
            i.SetPointer(new Vector2(400, 140), false, 800);
            i.SetExtraButtons(true, false);
        };
        // The pointer jumps 250 pixels with the right button down, yet with ReadInput off the yaw
        // must stay.
        scene.Host.Frame();
        Assert.Equal(yaw, orbit.Yaw);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void Framing_centres_the_box_and_backs_off_with_its_size()
    {
        var (_, orbit) = Make();
        orbit.Frame(new Bounds(new Vector3(2, 0, 40), new Vector3(2, 2, 2)));
        float near = orbit.Distance;
        Near(new Vector3(2, 0, 40), orbit.Target);
        orbit.Frame(new Bounds(new Vector3(2, 0, 40), new Vector3(20, 2, 60)));
        Assert.True(orbit.Distance > near * 5f);
    }
}

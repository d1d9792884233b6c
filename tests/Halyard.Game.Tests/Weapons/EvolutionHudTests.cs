/*
 * Checks the HUD bar that follows the evolver's currency and the pieces that fly to it and add to
 * that currency. Build sets up guns, vehicle, camera, HUD and pieces in one world and returns them
 * in a Rig. Tests step the world by hand with a fixed frame time, so easings and flights can be
 * checked at exact frames. Bar and pieces meet in the evolver: a piece raises its TargetCurrency
 * on arrival, and the bar shows the current gun's range and the value reached.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Weapons;

[Collection(RunKit.Collection)]
public class EvolutionHudTests
{
    /// <summary>
    /// Build fills these, some of them only inside the scene callback, so a Rig is complete once
    /// Build has returned.
    /// </summary>
    private sealed class Rig
    {
        public GameWorld W = null!;
        public PlayerSM Vehicle = null!;
        public Evolver Evolver = null!;
        public XPBar Bar = null!;
        public Camera Camera = null!;
        public GunData[] Guns = null!;
        public List<ProgressBarHelper> Pieces = new();
    }

    /// <summary>The vehicle with an evolver over three guns (0–10, 10–20, 20–30), a camera, and the HUD bar under the UI manager.</summary>
    private static Rig Build(float mph, float frameTime = RunKit.Step, params (Vector3 At, float Value, float Timer, float Distance)[] pieces)
    {
        var rig = new Rig();
        var table = new EvolveTable();
        rig.Guns = new GunData[3];
        for (int i = 0; i < 3; i++)
        {
            rig.Guns[i] = RunKit.Gun("G" + i);
            // Each gun gets an icon of its own, so the same-instance checks can tell which gun the
            // bar shows.
            rig.Guns[i].GunImage = new Sprite("G" + i + " icon", 4, 4);
            // The ranges touch without a gap: gun 1 runs from 10 to 20, and a currency of 10 is
            // already its own.
            table.evolveParameters.Add(new EvolveTable.EvolveParameter { EvolveCurrencyRange = new Vector2(10 * i, 10 * i + 10), GunData = rig.Guns[i] });
        }
        // Has to follow the loop, because each gun is linked to the entry after it.
        table.SetNextGuns();
        rig.W = GameWorld.Create((w, scene) =>
        {
            rig.Vehicle = RunKit.Vehicle(scene, Vector3.Zero);
            rig.Evolver = rig.Vehicle.SceneObject.AddComponent(new Evolver { EvolveTable = table });
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0f, 9f, -11f);
            cam.Transform.LookAt(new Vector3(0f, 0f, 8f));
            rig.Camera = cam.AddComponent(new Camera());
            scene.Add(cam);

            var canvas = new SceneObject("HUD");
            canvas.AddComponent(new UICanvas());
            var barObject = new SceneObject("Bar", canvas.Transform);
            barObject.AddComponent(UIRect.At(UIAnchor.Top, new Vector2(0, -80), new Vector2(300, 30)));
            var slider = barObject.AddComponent(new UISlider());
            var current = new SceneObject("Current", barObject.Transform);
            current.AddComponent(UIRect.At(UIAnchor.Left, new Vector2(-30, 0), new Vector2(50, 50)));
            var next = new SceneObject("Next", barObject.Transform);
            next.AddComponent(UIRect.At(UIAnchor.Right, new Vector2(30, 0), new Vector2(50, 50)));
            rig.Bar = barObject.AddComponent(new XPBar
            {
                Slider = slider,
                CurrentGunImage = current.AddComponent(new UIImage()),
                NextGunImage = next.AddComponent(new UIImage()),
            });
            w.UI.slider = barObject.Transform;
            scene.Add(canvas);

            foreach (var (at, value, timer, distance) in pieces)
            {
                var o = new SceneObject("Piece");
                o.Transform.Position = at;
                // Without gravity a piece stays where it was put until its own move begins.
                o.AddComponent(new Rigidbody { UseGravity = false });
                rig.Pieces.Add(o.AddComponent(new ProgressBarHelper { pieceValue = value, timer = timer, moveDistance = distance }));
                scene.Add(o);
            }
        }, before: w => w.Prefs.SetFloat("MPH", mph));
        // Set after the world is built, so it governs the frames the tests run themselves.
        rig.W.Host.FrameTime = frameTime;
        return rig;
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f, 0, 1)]
    [InlineData(15f, 10f, 20f, 15f, 1, 2)]
    [InlineData(25f, 20f, 30f, 25f, 2, -1)] // the last gun: no next icon
    [InlineData(35f, 20f, 30f, 30f, 2, -1)] // above every range: the last gun's bar, full
    public void The_bar_spans_the_current_guns_range_and_shows_its_icon_and_the_next_ones(
        float mph, float min, float max, float value, int current, int next)
    {
        var rig = Build(mph);
        rig.W.Frame();

        var slider = rig.Bar.Slider!;
        // For 35 the range is the last gun's 20 to 30, and the value stops at 30.
        Assert.Equal((min, max, value), (slider.MinValue, slider.MaxValue, slider.Value));
        Assert.True(rig.Bar.CurrentGunImage!.Enabled);
        Assert.Same(rig.Guns[current].GunImage, rig.Bar.CurrentGunImage.Sprite);
        // An index of -1 stands for no next gun. The image must then be switched off, and its
        // sprite is not looked at.
        Assert.Equal(next >= 0, rig.Bar.NextGunImage!.Enabled);
        if (next >= 0)
            Assert.Same(rig.Guns[next].GunImage, rig.Bar.NextGunImage.Sprite);
    }

    [Fact]
    public void The_bar_switches_to_the_next_guns_range_when_the_currency_crosses_into_it()
    {
        var rig = Build(8f);
        rig.W.Frame();
        // 8 + 4 = 12 enters gun 1's range of 10 to 20.
        rig.Evolver.UpdateCurrency(4f);
        // Twelve frames of 0.02 s make 0.24 s, a little more than the currency's easing of 0.2 s.
        rig.W.RunFrames(12);
        Assert.Equal((10f, 20f, 12f), (rig.Bar.Slider!.MinValue, rig.Bar.Slider.MaxValue, rig.Bar.Slider.Value));
        Assert.Same(rig.Guns[2].GunImage, rig.Bar.NextGunImage!.Sprite);
    }

    [Fact]
    public void A_piece_starts_when_the_vehicle_comes_within_its_distance_and_one_already_passed_starts_on_its_first_frame()
    {
        // The last two numbers are delay and distance. With a delay of 5, isMoving turns true in
        // the frame that notices the vehicle, long before the flight itself.
        var rig = Build(5f, RunKit.Step, (new Vector3(0f, 0f, -1f), 1f, 5f, 2f), (new Vector3(0f, 0f, 30f), 1f, 5f, 10f));
        var (passed, ahead) = (rig.Pieces[0], rig.Pieces[1]);
        rig.W.Frame();
        Assert.True(passed.isMoving);
        Assert.False(ahead.isMoving);

        // The piece is at z = 30 with a distance of 10. From 19.9 the gap is 10.1 and nothing
        // starts; at 20 it is exactly 10, which counts as near.
        rig.Vehicle.Transform.Position = new Vector3(0f, 0f, 19.9f);
        rig.W.Frame();
        Assert.False(ahead.isMoving);
        rig.Vehicle.Transform.Position = new Vector3(0f, 0f, 20f);
        rig.W.Frame();
        Assert.True(ahead.isMoving);
    }

    /// <summary>
    /// Half a second is 16 such frames. 1/32 and 1/16 are exact in binary, so no rounding can move
    /// the arrival to another frame.
    /// </summary>
    [Fact]
    public void A_piece_flies_in_half_a_second_to_the_point_over_the_icon_adds_its_value_and_ends_just_short_of_that_point()
    {
        // Frames of 1/32 s: the flight's t moves by exactly 1/16 per frame.
        var rig = Build(5f, 1f / 32f, (new Vector3(2f, 0.5f, 3f), 4f, 0f, 5f));
        var piece = rig.Pieces[0];
        var start = piece.Transform.Position;
        var body = piece.GetComponent<Rigidbody>()!;

        rig.W.Frame(); // near: the move starts, after its delay of 0
        Assert.True(piece.isMoving);
        // The body turns kinematic when the flight begins, not when the move is triggered, so the
        // two frames are checked apart.
        Assert.False(body.IsKinematic);
        rig.W.Frame(); // the flight begins where the piece is
        Assert.True(body.IsKinematic);
        Assert.Equal(start, piece.Transform.Position);

        rig.W.RunFrames(15); // t = 15/16
        Assert.False(piece.SceneObject.IsDestroyed);
        var last = piece.Transform.Position;
        // The value of 4 is not added while the piece is still on its way.
        Assert.Equal(5f, rig.Evolver.TargetCurrency);
        rig.W.Frame(); // t = 1: arrived

        Assert.True(piece.SceneObject.IsDestroyed);
        // The arriving frame destroys the piece without moving it, so it keeps the place it had at
        // t = 15/16.
        Assert.Equal(last, piece.Transform.Position);
        // 5 from the start plus the piece's 4.
        Assert.Equal(9f, rig.Evolver.TargetCurrency);

        // Where it was heading: the point the camera shows over the icon, on the plane 8 above the vehicle facing the camera.
        var goal = start + (last - start) * 16f / 15f;
        // The path is straight and even, so the way covered at 15/16, stretched by 16/15, gives
        // the end point. The checks below use that point, as the piece never stands on it.
        var icon = rig.Bar.CurrentGunImage!.Transform.Position;
        var onScreen = rig.Camera.WorldToScreenPoint(goal);
        Assert.True(Vector2.Distance(new Vector2(icon.X, icon.Y), new Vector2(onScreen.X, onScreen.Y)) < 0.5f, $"{onScreen} vs {icon}");
        // The vehicle is at the origin, so the plane passes through (0, 8, 0) with the camera's
        // forward as its normal.
        Assert.Equal(0f, Vector3.Dot(goal - new Vector3(0f, 8f, 0f), rig.Camera.Transform.Forward), 3);
        // Guards the claim that the piece ends short: goal and last place must really differ.
        Assert.True(Vector3.Distance(goal, last) > 0.01f);
    }
}

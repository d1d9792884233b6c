/*
 * Checks small tools, each in scenes of its own: the smoothed frame-rate text, the UI tint, the
 * health bar demo, the single-instance base and the conveyor slats. The tests build objects in
 * code, run a GameTestScene for a set number of frames and compare the results with values worked
 * out by hand; the tint test alone calls its component directly, with no scene. Frame times are
 * fixed, so the smoothing, timing and movement figures can be predicted.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Tools;
using Halyard.Tools.HealthBar;

namespace Halyard.Game.Tests.Tools;

public class ToolsTests
{
    // ---- frame-rate display ----

    private static (GameTestScene Scene, FPSDisplay Display, UIText Label) FpsScene(float frameTime)
    {
        // The frame time is fixed for the whole test, so the smoothed value depends only on how
        // many frames have run.
        var t = new GameTestScene(frameTime);
        var obj = new SceneObject("FPS");
        var label = obj.AddComponent(new UIText());
        var display = obj.AddComponent(new FPSDisplay { Text = label });
        t.Add(obj);
        return (t, display, label);
    }

    [Fact]
    public void The_first_frame_shows_a_tenth_of_the_frame_time()
    {
        var (t, display, label) = FpsScene(0.016f);
        Assert.Equal(300, t.Runtime.Time.TargetFrameRate);
        t.Host.Frame();
        // Smoothing starts from 0 and moves a tenth of the way each frame: 0.1 × 0.016 = 0.0016.
        // The text comes from that value, not the real frame time: 1.6 ms rounds to 2, and 1 /
        // 0.0016 = 625.
        Assert.Equal(0.0016f, display.SmoothedDeltaTime, 6);
        Assert.Equal("2ms\n625.0 FPS", label.Text);
    }

    [Fact]
    public void The_display_converges_on_the_real_frame_time_whatever_the_game_speed()
    {
        var (t, display, label) = FpsScene(1f / 60f);
        // At quarter speed a display fed with scaled time would settle near 4 ms and 240 FPS, so
        // the figures below hold only for unscaled time.
        t.Runtime.Time.TimeScale = 0.25f;
        t.Host.RunFrames(20);
        // After 20 frames the gap has shrunk to 0.9^20, about 0.12, so the value is near 0.88 ×
        // 16.7 ms = 14.6 ms: close, but not there yet.
        Assert.InRange(display.SmoothedDeltaTime, 0.012f, 0.0150f);
        t.Host.RunFrames(180);
        Assert.Equal("17ms\n60.0 FPS", label.Text);
    }

    // ---- tint ----

    [Fact]
    public void Tints_start_from_the_colours_saved_once()
    {
        var a = new UIRoundedImage { Color = new Color(1f, 0.5f, 0.2f, 1f), OutlineColor = new Color(0f, 0f, 1f, 0.5f) };
        var b = new UIRoundedImage { Color = new Color(0.4f, 0.4f, 0.4f, 0.8f), OutlineColor = Color.White };
        var tint = new SetTint { Targets = { a, b }, Tint = new Color(0.5f, 0.5f, 0.5f, 1f) };
        var savedA = a.Color;

        tint.SaveInitialColors();
        // Changing the colour between the two saves shows which one counts: a second save that
        // took effect would store black.
        a.Color = Color.Black;
        tint.SaveInitialColors(); // saved once only
        Assert.Equal(2, tint.InitialColors.Count);
        Assert.Equal(savedA, tint.InitialColors[0][0]);

        tint.TintIt();
        tint.TintIt(); // does not compound
        // Each channel is the saved colour times the tint, such as 0.5 × 0.5 = 0.25 for green. Had
        // the second call started from the tinted colour, red would be 0.25 instead of 0.5.
        Assert.Equal(new Color(0.5f, 0.25f, 0.1f, 1f), a.Color);
        Assert.Equal(new Color(0f, 0f, 0.5f, 0.5f), a.OutlineColor);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 0.8f), b.Color);

        // A white tint multiplies by 1, so it brings back the saved colours, alpha included.
        tint.Tint = Color.White;
        tint.TintIt();
        Assert.Equal(savedA, a.Color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), a.OutlineColor);
        Assert.Equal(Color.White, b.OutlineColor);
    }

    // ---- health bar demo ----

    [Fact]
    public void The_health_demo_holds_for_three_seconds_then_runs_between_0_and_1_at_one_unit_per_second()
    {
        const float frame = 1f / 64f; // exact in binary, so the steps add up exactly
        var t = new GameTestScene(frame);
        var shared = new Material("health");
        var bar = new SceneObject("Bar");
        var renderer = bar.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { shared } });
        var demo = new SceneObject("Demo").AddComponent(new HealthBarExample { _healthObjects = { bar } });
        t.Add(bar);
        t.Add(demo.SceneObject);

        var values = new List<float>();
        // Six seconds cover the 3 s hold, about 0.2 s up to 1, 1 s down to 0 and part of the next
        // climb.
        for (int i = 0; i < 64 * 6; i++)
        {
            t.Host.Frame();
            values.Add(demo.CurrentHealth);
            Assert.Equal(demo.CurrentHealth, renderer.Material!.GetFloat("_healthNormalized"));
        }
        Assert.False(shared.HasFloat("_healthNormalized")); // written into the renderer's own material

        int firstMove = values.FindIndex(v => v != 0.8f);
        // Entry i is recorded after frame i + 1, hence the + 1 when an index becomes a time.
        Assert.InRange((firstMove + 1) * frame, 3f, 3.05f);
        int peak = values.IndexOf(values.Max());
        int trough = values.FindIndex(peak, v => v == values.Skip(peak).Min());
        // The value turns only after crossing a limit and is not clamped, so it may overshoot by
        // up to one step: 0.8 + 13/64 is about 1.003.
        Assert.InRange(values[peak], 1f, 1f + frame);
        Assert.InRange(values[trough], -frame, 0f);
        Assert.InRange((peak - firstMove) * frame, 0.17f, 0.23f); // 0.8 to 1
        Assert.InRange((trough - peak) * frame, 0.97f, 1.03f); // 1 to 0
        Assert.True(values[^1] > values[trough], "turns at 0");
        // Starts after the first move, as the values are constant before it. The turns are
        // included, so a clamped value would fail here with a shorter step.
        for (int i = firstMove + 1; i < values.Count; i++)
            Assert.Equal(frame, MathF.Abs(values[i] - values[i - 1]), 5);
    }

    // ---- single-instance base ----

    private sealed class Radio : Singleton<Radio>
    {
    }

    /// <summary>
    /// A second type has a static Instance of its own, so the Lamp left alive by its test cannot
    /// clash with the Radio test.
    /// </summary>
    private sealed class Lamp : Singleton<Lamp>
    {
    }

    [Fact]
    public void A_second_instance_reports_the_error_and_removes_itself()
    {
        var t = new GameTestScene();
        // With rethrowing off the error goes to the log and AddComponent returns, which lets the
        // test follow the rejected instance to its removal.
        t.Runtime.RethrowExceptions = false;
        var first = t.Add(new SceneObject("First")).AddComponent(new Radio());
        var secondObj = t.Add(new SceneObject("Second"));
        var second = secondObj.AddComponent(new Radio());

        Assert.Same(first, Radio.Instance);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Error, "An instance of this singleton already exists."));
        t.Host.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Null(secondObj.GetComponent<Radio>());
        Assert.Same(first, Radio.Instance);

        // Destroying the holder must clear the static Instance, or it would go on pointing at a
        // dead object.
        t.Scene.DestroyImmediate(first.SceneObject);
        Assert.Null(Radio.Instance);
    }

    [Fact]
    public void The_second_instance_fails_with_the_singleton_error()
    {
        var t = new GameTestScene();
        t.Add(new SceneObject("First")).AddComponent(new Lamp());
        // Here rethrowing is left as the test scene sets it, so the same error comes straight out
        // of AddComponent.
        var e = Assert.Throws<InvalidOperationException>(() => t.Add(new SceneObject("Second")).AddComponent(new Lamp()));
        Assert.Equal("An instance of this singleton already exists.", e.Message);
    }

    // ---- conveyor stripes ----

    [Fact]
    public void Conveyor_slats_run_along_the_spline_in_world_space_under_a_moved_turned_and_scaled_belt()
    {
        var t = new GameTestScene(0.1f);
        var track = new SceneObject("Track");
        var spline = track.AddComponent(new Spline());
        spline.SetPoints(Spline.SmoothPoints(new[] { new Vector3(2f, 1f, 0f), new Vector3(2f, 1f, 20f), new Vector3(2f, 1f, 40f) }));
        t.Add(track);
        var belt = new SceneObject("Belt");
        // The belt's pose is deliberately awkward. None of it appears in the expected positions
        // below, so a slat placed in the belt's local space would miss.
        belt.Transform.Position = new Vector3(5f, -3f, 7f);
        belt.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        belt.Transform.LocalScale = new Vector3(2f, 0.5f, 3f);
        var offset = new Vector3(0f, 0.2f, 0f);
        var stripes = belt.AddComponent(new ConveyorStripes { Spline = spline, Material = new Material("Slat"), Offset = offset, Spacing = 4f, Speed = 6f });
        t.Add(belt);

        t.Host.RunFrames(3);

        float length = spline.Length;
        var origin = spline.EvaluatePosition(0f);
        // The points lie on one straight line, so the end-to-end vector divided by the length is a
        // unit direction, and distance d along the spline is simply origin + dir * d.
        var dir = (spline.EvaluatePosition(1f) - origin) / length;
        // Evaluated left to right: 0.3 s × 6 = 1.8 units, and the remainder by the spacing of 4
        // leaves 1.8. The slats then sit at 1.8, 5.8, 9.8 and so on.
        float phase = 3 * 0.1f * 6f % 4f; // three frames of belt movement
        var slats = belt.Transform.Children.ToList();
        Assert.Equal((int)(length / 4f), slats.Count);
        for (int i = 0; i < slats.Count; i++)
        {
            float d = i * 4f + phase;
            // A slat pushed beyond the end of the spline is switched off, and its position is then
            // not checked.
            Assert.Equal(d < length, slats[i].SceneObject.ActiveSelf);
            if (d < length)
                AssertNear(origin + dir * d + offset, slats[i].Position);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

/*
 * Builds single level objects from harmful JSON parameters in a headless GameWorld and checks the
 * value that each ends up with. Build wraps the parameters in a one-object level, loads it through
 * the level editor and runs a few frames, and AssertLogged then looks for the warning. GameWorld
 * rethrows hook exceptions, so merely running more frames is a check too. The last test skips the
 * level JSON and puts a gate rig straight into the scene.
 */
using System.Numerics;
using System.Text.Json;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Game.Tests.Track;
using Halyard.Runner;
using Halyard.Tools.LevelEditor;
using Halyard.Tools.Runner;

namespace Halyard.Game.Tests.Fuzz;

/// <summary>
/// The game's own level objects (its templates, as the game registers them) built by the level editor
/// from parameters that the fuzzing found harmful: the object is built, the value it cannot use is
/// replaced and named in the log, and the scene plays on.
/// </summary>
public class LevelObjectValueTests
{
    /// <summary>
    /// The content is registered in the before step, which GameWorld runs ahead of building the
    /// scene, so the templates are known by the time Build asks the editor for one.
    /// </summary>
    private static GameWorld World() => GameWorld.Create(before: w => GameContent.Register(w.Runtime));

    /// <summary>Builds one object of the template from its parameters, 10 m ahead, and runs a few frames.</summary>
    private static SceneObject Build(GameWorld w, string template, string parameters)
    {
        // ParametersJSON is a string that itself holds JSON, so the parameters are serialized once
        // more to quote and escape them. In this literal only doubled braces insert a value, and
        // single ones are part of the JSON.
        string text = $$"""{ "levelObjects": [ { "Object": "{{template}}", "ParametersJSON": {{JsonSerializer.Serialize(parameters)}}, "RootTransfrom": { "LocalPosition": { "x": 0, "y": 0, "z": 10 } } } ] }""";
        w.Editor.LevelData = w.Runtime.Service<RecordJson>().FromJson<LevelData>(text);
        w.Editor.LoadData();
        w.RunFrames(3);
        // Also proves that the object was built despite its bad value, and that nothing else was
        // put under the level parent.
        return Assert.Single(w.LevelParent.Children).SceneObject;
    }

    /// <summary>
    /// The colon before the field and the word after it make the match exact: "Layers" does not
    /// accept a warning about "Layers[0].HPRange".
    /// </summary>
    private static void AssertLogged(GameWorld w, string field) =>
        Assert.Contains(w.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains($": {field} is ", StringComparison.Ordinal));

    [Fact]
    public void A_run_out_of_a_billion_rows_is_cut_to_the_most_a_level_holds()
    {
        // Laying out three billion capsules hung the game.
        using var w = World();
        var finish = Build(w, FinishTemplates.Finish, """{ "Length": 1000000000 }""");
        // The limit is checked in the data and again in the scene. A row has three capsules, so
        // the capsule count must be three times MaxRows.
        Assert.Equal(Runner.Finish.MaxRows, finish.GetComponent<Runner.Finish>()!.Data.Length);
        Assert.Equal(3 * Runner.Finish.MaxRows, finish.GetComponentsInChildren<FinishCapsule>().Count);
        AssertLogged(w, "Length");
    }

    [Fact]
    public void A_ball_of_thousands_of_shells_keeps_the_outer_ones()
    {
        using var w = World();
        string layer = """{ "HPRange": { "x": 0, "y": 1 }, "Scale": 1, "OuterColor": { "r": 1, "g": 0, "b": 0, "a": 1 } }""";
        var ball = Build(w, TrackTemplates.CrackedBall, $$"""{ "HP": 10, "Layers": [ {{string.Join(",", Enumerable.Repeat(layer, 5000))}} ] }""");
        var c = ball.GetComponent<CrackedBall>()!;
        // Both the layer list and the built children must be cut, since 5000 layers in the data
        // would otherwise each ask for a shell.
        Assert.Equal(CrackedBall.MaxLayers, c.Data.Layers.Count);
        Assert.Equal(CrackedBall.MaxLayers, c.Layers!.ChildCount);
        AssertLogged(w, "Layers");
    }

    [Theory]
    [InlineData("""{ "HP": 2147483647 }""", "HP")]
    [InlineData("""{ "value": "Infinity" }""", "value")]
    [InlineData("""{ "valueClamp": "NaN" }""", "valueClamp")]
    [InlineData("""{ "PlayerDistance": "Infinity" }""", "PlayerDistance")]
    [InlineData("""{ "springEase": { "keys": [ { "time": "NaN", "value": 0 } ] } }""", "springEase")]
    public void A_gate_value_that_is_not_usable_falls_back_to_the_default(string parameters, string field)
    {
        using var w = World();
        var gate = Build(w, TrackTemplates.GateSet, parameters).GetComponentInChildren<MultiplierGate>()!;
        var d = gate.Data;
        // All four numbers are checked in every case, so replacing one value must not leave
        // another out of range or not finite.
        Assert.True(d.HP <= MultiplierGate.MaxHP && float.IsFinite(d.value) && float.IsFinite(d.valueClamp) && float.IsFinite(d.PlayerDistance));
        AssertLogged(w, field);
    }

    [Fact]
    public void A_gate_path_with_a_point_far_out_keeps_the_templates_path()
    {
        // A point at 1e30 put the gate that follows its path at NaN.
        using var w = World();
        // The first point is usable and only the second is far out, yet the path as a whole is
        // given up. The expected second point, (0, 0, 3), is the template's.
        var gate = Build(w, TrackTemplates.GateSet, """{ "CanMove": true, "SplinePoints": [ { "position": { "x": 0, "y": 0, "z": 0 } }, { "position": { "x": 1e30, "y": 0, "z": 3 } } ] }""")
            .GetComponentInChildren<MultiplierGate>()!;
        Assert.Equal(new Vector3(0, 0, 3), gate.PathFollower!.Spline!.GetPoints(SplineSpace.Local)[1].position);
        AssertLogged(w, "SplinePoints");
        // CanMove is on, so these 30 frames, half a second, move the gate along its path. A bad
        // path would show up in its position.
        w.RunFrames(30);
        Assert.True(float.IsFinite(gate.Transform.Position.X));
    }

    [Theory]
    [InlineData(TrackTemplates.MoneyWheel, """{ "value": 15 }""", 15f, false)]   // a placed wheel keeps its authored value
    [InlineData(TrackTemplates.MoneyWheel, """{ "value": "NaN" }""", 10f, true)] // ... or the template's
    [InlineData(TrackTemplates.MoneyWheel, """{ "value": -4 }""", 10f, true)]
    [InlineData(TrackTemplates.GearWheel, """{ "value": 3 }""", 3f, false)]
    [InlineData(TrackTemplates.GearWheel, """{ "value": "Infinity" }""", 0f, true)]
    public void A_placed_wheel_starts_with_its_parameters_value_when_it_is_usable(string template, string parameters, float value, bool logged)
    {
        using var w = World();
        var o = Build(w, template, parameters);
        // A placed wheel has one of two controllers. When there is no WheelController the first
        // half gives null and the gear wheel's value is read instead.
        float actual = o.GetComponent<WheelController>()?.Data.value ?? o.GetComponent<GearWheelController>()!.Data.value;
        Assert.Equal(value, actual);
        // Checked in both directions: a usable value must be kept without a wheel warning, and a
        // replaced one must cause it.
        Assert.Equal(logged, w.Log.Captured.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Wheel '", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(TrackTemplates.SpeedZone, """{ "Multiplier": -5 }""", "Multiplier")]
    [InlineData(TrackTemplates.SpeedZone, """{ "Multiplier": "NaN" }""", "Multiplier")]
    [InlineData(TrackTemplates.Obstacle, """{ "HP": "-Infinity" }""", "HP")]
    [InlineData(TrackTemplates.CrackedBall, """{ "HP": "NaN" }""", "HP")]
    [InlineData(TrackTemplates.CrackedBall, """{ "Layers": [ { "HPRange": { "x": "-Infinity", "y": 1 } } ] }""", "Layers[0].HPRange")]
    [InlineData(FinishTemplates.Finish, """{ "DistanceBetweenCapsules": "Infinity" }""", "DistanceBetweenCapsules")]
    [InlineData(FinishTemplates.Finish, """{ "InitialHP": 2147483647 }""", "InitialHP")]
    public void A_parameter_that_is_not_usable_falls_back_and_is_named_in_the_log(string template, string parameters, string field)
    {
        using var w = World();
        var o = Build(w, template, parameters);
        AssertLogged(w, field);
        w.RunFrames(30);
        // Assert.All passes on an empty list, so these two checks can run for every template and
        // bite only where it has speed modifiers or capsules. A multiplier of 1 leaves the speed
        // as it was.
        Assert.All(o.GetComponentsInChildren<SpeedModifier>(), z => Assert.Equal(1f, z.Data.Multiplier));
        Assert.All(o.GetComponentsInChildren<FinishCapsule>(), c => Assert.True(float.IsFinite(c.Transform.Position.Z) && c.HP < 2e6f));
    }

    [Fact]
    public void A_huge_hit_on_a_gate_of_many_hit_points_drops_the_planks_at_once()
    {
        // Dropping one hit point at a time, a hit of 1e30 on a gate of a thousand million points stalled the game.
        var rig = new GateRigWorld(hp: MultiplierGate.MaxHP, planks: 6);
        using var w = rig.World;
        // The hit is far larger than any int, so the hit points must stop at 0 and not go below
        // it.
        rig.Gate.Shoot(w, 1e30f);
        Assert.Equal(0, rig.Gate.Gate.Data.HP);
        Assert.Empty(rig.Gate.Gate.WoodenPlanks);
    }

    /// <summary>
    /// Keeps a world and the gate rig inside it together, because the rig only comes into being
    /// while the world is being built.
    /// </summary>
    private sealed class GateRigWorld
    {
        public GateRigWorld(int hp, int planks)
        {
            // Assigned inside the callback, which GameWorld.Create runs before it returns, so the
            // rig is set by the time it is stored in Gate.
            GateRig rig = null!;
            World = GameWorld.Create((w, s) => rig = GateRig.Add(w, s, new Vector3(0, 0, 10), d => d.HP = hp, planks));
            World.Frame();
            Gate = rig;
        }

        public GameWorld World { get; }

        public GateRig Gate { get; }
    }
}

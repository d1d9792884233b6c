using System.Globalization;
using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools.LevelEditor;

namespace Halyard.Game.Tests.Track;

/// <summary>
/// A pair of gates side by side, as every level opens with: the game's own vehicle and gate templates,
/// the vehicle driving through on its own at a fixed x. Whatever the lane, a pass takes one gate's power.
/// </summary>
[Collection(RunKit.Collection)]
public class GatePairTests
{
    private const float GateZ = 12f;

    [Theory]
    [InlineData(0f, MultiplierGate.PowerType.FIRERATE)] // dead centre: the tie goes to the left gate
    [InlineData(0.8f, MultiplierGate.PowerType.RANGE)]
    [InlineData(-0.8f, MultiplierGate.PowerType.FIRERATE)]
    [InlineData(1.75f, MultiplierGate.PowerType.RANGE)]
    [InlineData(-1.75f, MultiplierGate.PowerType.FIRERATE)]
    public void Driving_through_a_pair_takes_the_power_of_one_gate_only(float x, MultiplierGate.PowerType taken)
    {
        PlayerSM vehicle = null!;
        using var w = GameWorld.Create((w, scene) =>
        {
            vehicle = scene.Instantiate(w.Runtime.Templates.Get(VehicleTemplates.Vehicle), new Vector3(x, 0f, 0f), Quaternion.Identity)!
                .GetComponent<PlayerSM>()!;
        }, before: w => GameContent.Register(w.Runtime));
        string gate(float gx, MultiplierGate.PowerType type) =>
            $$"""{ "Object": "{{TrackTemplates.GateSet}}", "ParametersJSON": {{System.Text.Json.JsonSerializer.Serialize($$"""{ "Type": {{(int)type}}, "value": 10, "valueClamp": 10, "SpringValue": 0 }""")}}, "RootTransfrom": { "LocalPosition": { "x": {{gx.ToString(CultureInfo.InvariantCulture)}}, "y": 0, "z": {{GateZ.ToString(CultureInfo.InvariantCulture)}} } } }""";
        string level = $$"""{ "levelObjects": [ {{gate(-1.75f, MultiplierGate.PowerType.FIRERATE)}}, {{gate(1.75f, MultiplierGate.PowerType.RANGE)}} ] }""";
        w.Editor.LevelData = w.Runtime.Service<RecordJson>().FromJson<LevelData>(level);
        w.Editor.LoadData();
        w.Host.FrameTime = RunKit.Step;
        w.RunFrames(2);
        // The collider is fitted round the vehicle's meshes (tyres included): wider than the gap between the gates.
        vehicle.SetCollider();
        Assert.True(vehicle.Collider!.Size.X > 2f, $"vehicle collider {vehicle.Collider.Size.X} wide");

        w.Levels.StartGame();
        Assert.True(w.RunUntil(() => vehicle.Transform.Position.Z > GateZ + 4f, 2_000), "the vehicle never got past the gates");

        Assert.Equal(x, vehicle.Transform.Position.X, 3);
        var (rate, range, _) = vehicle.GateBonuses;
        Assert.Equal(taken == MultiplierGate.PowerType.FIRERATE ? 0.2f : 0f, rate, 4);
        Assert.Equal(taken == MultiplierGate.PowerType.RANGE ? 0.2f : 0f, range, 4);
    }

    [Fact]
    public void A_spring_gates_spring_is_drawn_lower_after_every_shot_and_lowest_when_the_gate_pays()
    {
        using var w = GameWorld.Create(before: w => GameContent.Register(w.Runtime));
        string parameters = """{ "Type": 2, "value": 5, "valueClamp": 5, "CanSpring": true, "SpringValue": 3 }""";
        string level = $$"""{ "levelObjects": [ { "Object": "{{TrackTemplates.GateSet}}", "ParametersJSON": {{System.Text.Json.JsonSerializer.Serialize(parameters)}}, "RootTransfrom": { "LocalPosition": { "x": 0, "y": 0, "z": {{GateZ.ToString(CultureInfo.InvariantCulture)}} } } } ] }""";
        w.Editor.LevelData = w.Runtime.Service<RecordJson>().FromJson<LevelData>(level);
        w.Editor.LoadData();
        w.Host.FrameTime = RunKit.Step;
        w.RunFrames(2);
        var gate = w.Scene.FindFirst<MultiplierGate>()!;
        var spring = gate.SpringRenderer!;
        Assert.True(spring.SceneObject.ActiveInHierarchy);

        var heights = new List<float> { spring.Bounds.Size.Y };
        for (int shot = 0; shot < 3; shot++)
        {
            RunKit.Shot(w.Scene, gate.Collider!.Bounds.Center, 1f);
            w.RunSeconds(0.6f);
            heights.Add(spring.Bounds.Size.Y);
        }

        string drawn = string.Join(", ", heights.Select(h => h.ToString("0.00", CultureInfo.InvariantCulture)));
        Assert.Equal(0f, gate.Data.SpringValue);
        for (int i = 1; i < heights.Count; i++)
            Assert.True(heights[i] < heights[i - 1] - 0.25f, $"shot {i} did not press the spring visibly further: {drawn}");
        // Fully pressed when the gate starts paying: a quarter of its height at rest (plus the wire's thickness).
        Assert.InRange(heights[^1], heights[0] * Meshes.PressedHeight * 0.9f, heights[0] * 0.4f);
    }
}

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
}

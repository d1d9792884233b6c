/*
 * Checks that trigger zones on the track scale the vehicle's speed and pass their multiplier on to
 * the surface material. Build places one zone for each centre and multiplier pair and runs a
 * frame; At then puts the vehicle at a given z, runs another frame and returns the speed that
 * results. Expected speeds are worked out from the start speed of 10.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner.Player;
using Halyard.Tools.Runner;

namespace Halyard.Game.Tests.Track;

[Collection(RunKit.Collection)]
public class SpeedModifierTests
{
    private static (GameWorld W, PlayerSM Vehicle, List<SpeedModifier> Zones) Build(params (float CentreZ, float Multiplier)[] zones)
    {
        PlayerSM vehicle = null!;
        var list = new List<SpeedModifier>();
        var w = GameWorld.Create((w, scene) =>
        {
            vehicle = RunKit.Vehicle(scene, new Vector3(0f, 0f, -5f), speed: 10f);
            foreach (var (z, multiplier) in zones)
            {
                var o = new SceneObject("Zone");
                o.Transform.Position = new Vector3(0f, 0f, z);
                // Each zone reaches 2 units either side of its centre along z, and the overlap
                // test picks its positions by this.
                o.AddComponent(new BoxCollider { Size = new Vector3(4f, 1f, 4f), IsTrigger = true });
                var surface = RunKit.Cube(new SceneObject("Surface", o.Transform), new Vector3(4f, 0.05f, 4f));
                list.Add(o.AddComponent(new SpeedModifier { ModifierRenderer = surface, Data = { Multiplier = multiplier } }));
                scene.Add(o);
            }
        });
        w.Host.FrameTime = RunKit.Step;
        w.Frame();
        return (w, vehicle, list);
    }

    private static float At(GameWorld w, PlayerSM vehicle, float z)
    {
        vehicle.Transform.Position = new Vector3(0f, 0f, z);
        w.Frame();
        return vehicle.speed;
    }

    [Theory]
    [InlineData(1.5f, 15f)]
    [InlineData(0.5f, 5f)]
    public void Inside_a_zone_the_vehicle_runs_at_its_start_speed_times_the_multiplier_and_leaving_restores_it(float multiplier, float inside)
    {
        var (w, vehicle, zones) = Build((10f, multiplier));
        // The material already holds the multiplier before the vehicle has entered the zone.
        Assert.Equal(multiplier, zones[0].ModifierRenderer!.Material!.GetFloat("_SpeedMultiplier"));
        Assert.Equal(inside, At(w, vehicle, 10f));
        Assert.Equal(10f, At(w, vehicle, 20f));
    }

    [Fact]
    public void Overlapping_zones_take_the_last_entry_and_leaving_the_first_returns_to_the_start_speed()
    {
        // The zones span z 8 to 12 and 11 to 15. At 9 only the first applies, 10 x 2 = 20. At 11.8
        // both do and the later entry wins with 10 x 0.5 = 5, not 20 x 0.5 = 10, so multipliers
        // don't stack. At 13.5 the exit from the first has reset the speed.
        var (w, vehicle, _) = Build((10f, 2f), (13f, 0.5f));
        Assert.Equal(20f, At(w, vehicle, 9f));
        Assert.Equal(5f, At(w, vehicle, 11.8f));
        Assert.Equal(10f, At(w, vehicle, 13.5f)); // still in the second zone
    }

    [Fact]
    public void A_knock_back_inside_a_zone_ends_at_the_start_speed()
    {
        var (w, vehicle, _) = Build((10f, 2f));
        Assert.Equal(20f, At(w, vehicle, 10f));
        vehicle.Topple();
        // Recovery goes back to 10, not to the 20 the vehicle had when it toppled.
        w.RunSeconds(1.1f);
        Assert.Equal(10f, vehicle.speed);
    }

    [Fact]
    public void Loading_parameters_in_the_running_game_shows_the_new_multiplier()
    {
        var (_, _, zones) = Build((10f, 2f));
        zones[0].LoadParameters("{ \"Multiplier\": 3 }");
        Assert.Equal(3f, zones[0].Data.Multiplier);
        // Loading must also refresh the material, which was set from the old multiplier when the
        // zone started.
        Assert.Equal(3f, zones[0].ModifierRenderer!.Material!.GetFloat("_SpeedMultiplier"));
        Assert.Contains("\"Multiplier\": 3", zones[0].SaveParameters());
    }
}

using Halyard.Fuzz.Game;

namespace Halyard.Game.Tests.Fuzz;

public sealed class RemoteValueFuzzTests : IDisposable
{
    private readonly RemoteValuesTarget target = new(PlayPlan.WithFinish);

    public void Dispose() => target.Dispose();

    private (string, string) With(string key, string json)
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(RemoteValuesTarget.Cache)!;
        doc[key] = System.Text.Json.Nodes.JsonNode.Parse(json);
        return ($"{key} = {json}", doc.ToJsonString());
    }

    [Fact]
    public void Odd_remote_values_give_defaults_and_the_game_plays_through_the_board() => GameFuzz.Run(target, new[]
    {
        With("GateVariant", "99"),
        With("GateVariant", "-1"),
        With("FogVariant", "2147483647"),
        With("BuildingVariant", "-2147483648"),
        With("SkyBoxVariant", "\"1\""),
        With("Debugger", "\"yes\""),
        With("RemoteListExample", "\"1*two*3\""),
        With("FireRate_PRICES", "\"60*-120*220*360*550*800*1100*1500\""),   // a negative price
        With("FireRate_VALUES", "\"1.1*NaN*1.4*1.5*1.7*1.8*2*2.2\""),
        With("FireRange_PRICES", "\"50*110\""),                              // shorter than the table
        With("FireRange_VALUES", "\"\""),
        With("MPH_PRICES", "\"80*160*300*480*720*1050*99999999999\""),      // past the 32-bit range
        With("MPH_VALUES", "12"),                                            // not a string
        ("not JSON at all", "{ \"GateVariant\": "),
    });

    [Fact]
    public void Damaged_remote_caches_give_defaults_and_the_game_plays() => GameFuzz.Run(target, 24);
}

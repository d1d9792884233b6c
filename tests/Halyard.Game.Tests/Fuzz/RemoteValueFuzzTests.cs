/*
 * Plays short games on remote value caches that are either written by hand with odd values or
 * damaged by the fuzzer. Both go through one target and GameFuzz.Run, which fails on any finding.
 */
using System.Text.Json.Nodes;
using Halyard.Fuzz.Game;

namespace Halyard.Game.Tests.Fuzz;

public sealed class RemoteValueFuzzTests : IDisposable
{
    private readonly RemoteValuesTarget target = new(PlayPlan.Short);

    public void Dispose() => target.Dispose();

    // Each group is one cache in which every listed value is odd at once.
    public static TheoryData<string, string[]> OddCaches() => new()
    {
        { "out of range", new[] { "GateVariant=99", "FogVariant=2147483647", "BuildingVariant=-2147483648", "SkyBoxVariant=-1" } },
        { "wrong types", new[] { "GateVariant=\"1\"", "Debugger=\"yes\"", "RemoteBoolExample=1", "RemoteStringExample=null", "MPH_VALUES=12", "FogVariant=2.5" } },
        { "garbage lists", new[] { "RemoteListExample=\"1*two*3\"", "FireRate_PRICES=\"60*-120*220*360*550*800*1100*1500\"", "FireRate_VALUES=\"1.1*NaN*1.4*1.5*1.7*1.8*2*2.2\"", "FireRange_PRICES=\"50*110\"", "FireRange_VALUES=\"\"", "MPH_PRICES=\"80*160*300*480*720*1050*99999999999\"" } },
        { "huge lists", new[] { "FireRate_PRICES=\"" + string.Join('*', Enumerable.Repeat("2147483647", 5000)) + "\"", "FireRate_VALUES=\"" + string.Join('*', Enumerable.Repeat("3e38", 5000)) + "\"" } },
    };

    [Theory]
    [MemberData(nameof(OddCaches))]
    public void A_cache_with_odd_values_gives_defaults_and_the_game_plays(string kind, string[] values)
    {
        // Starts from the target's own cache, so values that a group does not list stay as they
        // were.
        var doc = JsonNode.Parse(RemoteValuesTarget.Cache)!;
        foreach (var v in values)
        {
            // Splits at the first equals sign into a key and JSON text: GateVariant="1" stores the
            // string 1, and RemoteStringExample=null stores a JSON null.
            int eq = v.IndexOf('=');
            doc[v[..eq]] = JsonNode.Parse(v[(eq + 1)..]);
        }
        GameFuzz.Run(target, new[] { (kind, doc.ToJsonString()) });
    }

    [Fact]
    public void Damaged_remote_caches_give_defaults_and_the_game_plays() => GameFuzz.Run(target, 8);
}

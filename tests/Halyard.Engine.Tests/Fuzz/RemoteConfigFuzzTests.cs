/*
 * Fuzzes the cached remote config: one well-formed cache text is truncated or mutated, and
 * FuzzAssert fails the test if the target reports a finding. The cache mixes whole numbers, a
 * fraction, a boolean, plain text and lists packed into strings with asterisks.
 */
using Halyard.Fuzz;

namespace Halyard.Engine.Tests.Fuzz;

public sealed class RemoteConfigFuzzTests : IDisposable
{
    private const string Cache = """
        {
          "GateVariant": 1,
          "FogVariant": 2,
          "BuildingVariant": 0,
          "SkyBoxVariant": 1,
          "Debugger": false,
          "RemoteStringExample": "Hello",
          "RemoteListExample": "1*2*3*3*4",
          "FireRate_PRICES": "60*120*220*360*550*800*1100*1500",
          "FireRate_VALUES": "1.12*1.25*1.4*1.55*1.7*1.85*2*2.2",
          "Speed": 1.5
        }
        """;

    /// <summary>
    /// The second list names the same ten keys as Cache, so a key added there has to be added here
    /// too.
    /// </summary>
    private readonly RemoteConfigTarget target = new(
        new[] { new FuzzSeed("a cache", Cache) },
        new[] { "GateVariant", "FogVariant", "BuildingVariant", "SkyBoxVariant", "Debugger", "RemoteStringExample", "RemoteListExample", "FireRate_PRICES", "FireRate_VALUES", "Speed" });

    public void Dispose() => target.Dispose();

    [Fact]
    public void Every_truncation_gives_the_defaults_and_one_log_line() => FuzzAssert.RunTruncations(target);

    [Fact]
    public void Damaged_caches_give_values_or_defaults_and_log_once() => FuzzAssert.Run(target, 600);
}

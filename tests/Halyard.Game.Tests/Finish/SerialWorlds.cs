namespace Halyard.Game.Tests;

/// <summary>
/// The game's services live in one static registry, so tests that build a game world must not run
/// beside other tests that do; the tests of the finish and the upgrades run one at a time, after the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialWorlds
{
    public const string Name = "Serial game worlds";
}

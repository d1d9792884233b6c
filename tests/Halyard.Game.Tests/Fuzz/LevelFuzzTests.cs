/*
 * Fuzzes levels at two depths, the level file as a whole in short plays and the parameters and
 * transforms of its objects in plays that reach the finish.
 */
using Halyard.Fuzz.Game;

namespace Halyard.Game.Tests.Fuzz;

public sealed class LevelFuzzTests : IDisposable
{
    private readonly LevelFileTarget levels = new(PlayPlan.Short);
    private readonly LevelObjectTarget objects = new(PlayPlan.WithFinish);

    public void Dispose()
    {
        levels.Dispose();
        objects.Dispose();
    }

    [Fact]
    public void Damaged_level_files_build_what_they_can_and_play_without_a_fault() => GameFuzz.Run(levels, 10);

    [Fact]
    public void Level_objects_with_damaged_parameters_and_transforms_play_through_the_finish() => GameFuzz.Run(objects, 16);
}

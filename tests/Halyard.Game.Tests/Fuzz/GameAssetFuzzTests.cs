/*
 * Runs damaged asset files through the fuzzer in two ways, playing the game with them through the
 * finish and loading each kind of file by itself.
 */
using Halyard.Fuzz;
using Halyard.Fuzz.Game;

namespace Halyard.Game.Tests.Fuzz;

public sealed class GameAssetFuzzTests : IDisposable
{
    private readonly GameAssetTarget game = new(PlayPlan.WithFinish);
    private readonly AssetFileTarget[] files = GameAssetFiles.Targets();

    public void Dispose()
    {
        game.Dispose();
        foreach (var f in files)
            f.Dispose();
    }

    [Fact]
    public void A_damaged_gun_table_look_item_list_upgrade_tuning_or_card_file_still_plays_through_the_finish() => GameFuzz.Run(game, 18);

    [Fact]
    public void Every_asset_file_damaged_loads_or_is_refused_with_a_line_that_names_it()
    {
        // Each target gets its own 12 cases, and the first target with a finding fails the test
        // before the rest run.
        foreach (var target in files)
            GameFuzz.Run(target, 12);
    }
}

using Halyard.Fuzz.Game;

namespace Halyard.Game.Tests.Fuzz;

public sealed class SavedStateFuzzTests : IDisposable
{
    private readonly SavedStateTarget target = new(PlayPlan.WithFinish);

    public void Dispose() => target.Dispose();

    /// <summary>The played game's file with one stored value replaced by an odd one.</summary>
    private (string, string) With(string section, string key, string json)
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(target.Seeds[0].Text)!;
        doc[section]![key] = System.Text.Json.Nodes.JsonNode.Parse(json);
        return ($"{section}.{key} = {json}", doc.ToJsonString());
    }

    [Fact]
    public void Odd_stored_values_start_the_game_and_play_the_finish_and_its_board() => GameFuzz.Run(target, new[]
    {
        With("ints", "Money", "-1000000"),
        With("ints", "Money", "2147483647"),
        With("ints", "LastLevel", "2147483647"),
        With("ints", "LastLevel", "-5"),
        With("ints", "LastLevel", "\"7\""),                 // a string where a number belongs
        With("ints", "BuyButton", "-3"),
        With("ints", "MultiplierSlot0", "-2"),
        With("ints", "MultiplierSlot1", "2147483647"),
        With("ints", "Fire Rate_Level", "-4"),
        With("ints", "MPH_Level", "2147483647"),
        With("floats", "Fire Range", "\"NaN\""),
        With("floats", "Fire Rate", "\"-Infinity\""),
        With("floats", "MPH", "-50"),
        With("floats", "HighScore", "\"Infinity\""),
        With("floats", "Card_FireRate", "1e30"),
        With("floats", "Card_FireRange", "-7"),
        With("floats", "CardFillAmount_FireRate", "\"NaN\""),
        With("floats", "LevelEndWheel", "\"Infinity\""),
        With("strings", "skillData", "\"{\\\"fireRateFromData\\\": \\\"NaN\\\", \\\"ricochetCount\\\": 2147483647}\""),
        With("strings", "skillData", "\"{ not json\""),
    });

    [Fact]
    public void Damaged_preference_files_are_kept_aside_and_the_game_still_plays() => GameFuzz.Run(target, 24);
}

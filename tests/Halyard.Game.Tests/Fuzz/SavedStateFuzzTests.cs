/*
 * Starts the game from odd or damaged preference files and plays through the finish. The theory
 * edits the target's first seed by hand, while the last test lets the fuzzer do the damage. Both
 * end in GameFuzz.Run, which fails with the report's summary if there is any finding.
 */
using System.Text.Json.Nodes;
using Halyard.Fuzz;
using Halyard.Fuzz.Game;

namespace Halyard.Game.Tests.Fuzz;

public sealed class SavedStateFuzzTests : IDisposable
{
    private readonly SavedStateTarget target = new(PlayPlan.WithFinish);

    public void Dispose() => target.Dispose();

    // Each group is one save in which every listed value is odd at once, as a damaged or edited file may be.
    public static TheoryData<string, string[]> OddSaves() => new()
    {
        { "negative", new[] { "ints.Money=-1000000", "ints.LastLevel=-5", "ints.BuyButton=-3", "ints.MultiplierSlot0=-2", "ints.Fire Rate_Level=-4", "floats.MPH=-50", "floats.Card_FireRange=-7", "floats.HighScore=-1", "floats.LevelEndWheel=-3" } },
        { "huge", new[] { "ints.Money=2147483647", "ints.LastLevel=2147483647", "ints.MultiplierSlot1=2147483647", "ints.MPH_Level=2147483647", "ints.BuyButton=2147483647", "floats.Card_FireRate=1e30", "floats.Fire Rate=3e38", "floats.CardFillAmount_FireRange=1e30" } },
        { "not a number", new[] { "floats.Fire Range=\"NaN\"", "floats.Fire Rate=\"-Infinity\"", "floats.MPH=\"Infinity\"", "floats.HighScore=\"Infinity\"", "floats.CardFillAmount_FireRate=\"NaN\"", "floats.LevelEndWheel=\"Infinity\"", "floats.Card_FireRange=\"NaN\"" } },
        { "wrong types", new[] { "ints.LastLevel=\"7\"", "ints.Money=12.5", "floats.Fire Range=\"far\"", "strings.skillData=3", "ints.TutorialFinished=true" } },
        { "odd skills", new[] { "strings.skillData=\"{\\\"fireRate\\\": true, \\\"fireRateFromData\\\": \\\"NaN\\\", \\\"ricochet\\\": true, \\\"ricochetCount\\\": 2147483647, \\\"mph\\\": true, \\\"mphFromData\\\": \\\"-Infinity\\\"}\"" } },
        { "unreadable skills", new[] { "strings.skillData=\"{ not json\"" } },
    };

    [Theory]
    [MemberData(nameof(OddSaves))]
    public void A_save_with_odd_values_starts_the_game_and_plays_the_finish_and_its_board(string kind, string[] values)
    {
        // The edits go into a complete save, so the listed values are odd and the rest stay as the
        // seed has them.
        var doc = JsonNode.Parse(target.Seeds[0].Text)!;
        foreach (var v in values)
        {
            // Reads section, key and JSON value: "ints.Fire Rate_Level=-4" sets Fire Rate_Level in
            // ints to -4. Only the first dot and the first equals sign split, so a value such as
            // 12.5 stays whole.
            int dot = v.IndexOf('.'), eq = v.IndexOf('=');
            doc[v[..dot]]![v[(dot + 1)..eq]] = JsonNode.Parse(v[(eq + 1)..]);
        }
        // The group is passed as a single case, so its values act together and its name describes
        // the case in a failure.
        GameFuzz.Run(target, new[] { (kind, doc.ToJsonString()) });
    }

    [Fact]
    public void Damaged_preference_files_are_kept_aside_and_the_game_still_plays() => GameFuzz.Run(target, 8);
}

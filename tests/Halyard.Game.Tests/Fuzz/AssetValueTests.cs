/*
 * Loads JSON assets of the game after one value in them has been replaced, and checks what the
 * asset database makes of the result. Each test hands Load a path, a place in the document and a
 * JSON value. Load writes the changed document to a scratch folder and reads it back through the
 * shared opener. The tests then compare the loaded record with its defaults or with known numbers,
 * and look in the returned log for the report.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Fuzz;
using Halyard.Fuzz.Game;
using Halyard.Runner;
using Halyard.Tools.UpgradeSystem;

namespace Halyard.Game.Tests.Fuzz;

/// <summary>One runtime with the game's content, whose resolvers every test's asset database shares.</summary>
public sealed class GameContentFixture
{
    /// <summary>
    /// xUnit builds one class fixture for all the cases of a test class but a new test object for
    /// each case, so the opener is made once here and reused.
    /// </summary>
    public Func<string, Log, AssetDatabase> Open { get; } = GameAssetFiles.Opener();
}

/// <summary>The game's own assets, each with one value made odd (what the fuzzing found), read through the game's asset database.</summary>
public sealed class AssetValueTests : IDisposable, IClassFixture<GameContentFixture>
{
    private readonly ScratchFolder folder = new("asset-values");
    private readonly Func<string, Log, AssetDatabase> open;

    public AssetValueTests(GameContentFixture content)
    {
        open = content.Open;
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Returns the loaded asset together with the log that its loading wrote to. The json argument
    /// is JSON text, so a string value brings its own quotes: "\"NaN\"" sets the string NaN, while
    /// "-3" sets a number.
    /// </summary>
    private (T Asset, Log Log) Load<T>(string path, string at, string json)
        where T : DataAsset
    {
        folder.Clear();
        var doc = JsonNode.Parse(GameSandbox.RealAsset(path))!;
        // JsonNode.Parse gives a null reference for the text null, which Set stores as a JSON
        // null. That is how the cases that blank a whole entry work.
        Set(doc, at, JsonNode.Parse(json));
        Directory.CreateDirectory(folder.File("Guns"));
        foreach (var gun in GameSandbox.RealAssets("Guns"))
            File.WriteAllText(folder.File(gun + AssetDatabase.Extension), GameSandbox.RealAsset(gun)); // the evolve table names them
        string file = folder.File(path + AssetDatabase.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Must come after the gun files are copied: when the asset under test is itself a gun,
        // such as Guns/Gun 1, this overwrites its intact copy with the changed one.
        File.WriteAllText(file, doc.ToJsonString());
        var log = QuietLog.Create();
        var asset = open(folder.Path, log).Load<T>(path);
        Assert.NotNull(asset);
        return (asset!, log);
    }

    // "a.b[2].c": keys and indexes down to the value to replace.
    private static void Set(JsonNode root, string at, JsonNode? value)
    {
        // Puts a dot before each bracket so that an index becomes a part of its own:
        // "GunPositions.keys[0].value" splits into GunPositions, keys, [0] and value.
        var parts = at.Replace("[", ".[", StringComparison.Ordinal).Split('.');
        var node = root;
        // Stops one part early, because a value is replaced through its parent. For
        // "muzzlePoints[0].z" the walk ends at element 0 and the last part, z, is set below.
        for (int i = 0; i < parts.Length - 1; i++)
            node = parts[i].StartsWith('[') ? node[int.Parse(parts[i][1..^1], System.Globalization.CultureInfo.InvariantCulture)]! : node[parts[i]]!;
        string last = parts[^1];
        // An index has to exist already, or the assignment throws. A key that is absent from the
        // object is added instead, so a misspelled last key changes nothing that the game reads.
        if (last.StartsWith('['))
            node.AsArray()[int.Parse(last[1..^1], System.Globalization.CultureInfo.InvariantCulture)] = value;
        else
            node[last] = value;
    }

    /// <summary>
    /// Accepts either of two wordings: the asset's path followed by the field, or the field right
    /// after an opening quote. A failure prints an excerpt of the log.
    /// </summary>
    private static void AssertReported(Log log, string path, string field) =>
        Assert.True(log.Mentions($"Asset '{path}': {field}") || log.Mentions($"'{field}"), $"no line names {field}:\n{log.Excerpt()}");

    /// <summary>
    /// Lets a theory name the field as a string. GetField finds public fields only, so a property
    /// or a misspelled name gives null and the call throws.
    /// </summary>
    private static object? Field(object record, string name) => record.GetType().GetField(name)!.GetValue(record);

    [Theory]
    [InlineData("Damage", "\"NaN\"")]
    [InlineData("BaseFireRange", "\"Infinity\"")]   // a bullet that never ends
    [InlineData("BaseFireRate", "-3")]
    [InlineData("ProjectileSpeed", "\"-Infinity\"")]
    public void A_gun_number_that_is_not_usable_falls_back_to_the_default_gun_value(string field, string json)
    {
        // The expected value is read from a new GunData, so these cases keep holding when a
        // default is changed.
        var (gun, log) = Load<GunData>("Guns/Gun 1", field, json);
        Assert.Equal(Field(new GunData(), field), Field(gun, field));
        AssertReported(log, "Guns/Gun 1", field);
    }

    [Fact]
    public void A_muzzle_point_at_infinity_is_put_at_the_slot()
    {
        // Only z is odd, yet the whole point is expected to be zero, and the log names the element
        // and not the coordinate.
        var (gun, log) = Load<GunData>("Guns/Gun 1", "muzzlePoints[0].z", "\"Infinity\"");
        Assert.Equal(Vector3.Zero, gun.muzzlePoints[0]);
        AssertReported(log, "Guns/Gun 1", "muzzlePoints[0]");
    }

    [Fact]
    public void A_billion_gun_slots_are_cut_to_the_most_a_vehicle_carries()
    {
        // Building them hung the game.
        var (tuning, log) = Load<GameTuning>(GameTuning.TuningPath, "GunSlots", "1000000000");
        Assert.Equal(GameTuning.MaxGunSlots, tuning.GunSlots);
        AssertReported(log, GameTuning.TuningPath, "GunSlots");
    }

    /// <summary>
    /// One bad time or value in a single key costs the whole curve: the keys must all equal those
    /// of a new GameTuning.
    /// </summary>
    [Theory]
    [InlineData("GunPositions.keys[0].value", "1e30")]  // a slot so far out that its aim turned to NaN
    [InlineData("GunPositions.keys[2].time", "\"NaN\"")]
    public void A_slot_position_curve_that_is_not_usable_is_the_built_in_one(string at, string json)
    {
        var (tuning, log) = Load<GameTuning>(GameTuning.TuningPath, at, json);
        Assert.Equal(new GameTuning().GunPositions.keys, tuning.GunPositions.keys);
        AssertReported(log, GameTuning.TuningPath, "GunPositions");
    }

    /// <summary>
    /// The field and the changed place differ where the value sits inside a larger one. A bad
    /// CameraOffset.y brings back the whole offset, and a bad BuyPrices[3] the whole price list.
    /// </summary>
    [Theory]
    [InlineData("VehicleSpeed", "VehicleSpeed", "\"NaN\"")]
    [InlineData("CameraFieldOfView", "CameraFieldOfView", "0")]
    [InlineData("CameraOffset", "CameraOffset.y", "\"Infinity\"")]
    [InlineData("BuyPrices", "BuyPrices[3]", "-250")]
    public void A_tuning_number_that_is_not_usable_is_the_built_in_one(string field, string at, string json)
    {
        var (tuning, log) = Load<GameTuning>(GameTuning.TuningPath, at, json);
        Assert.Equivalent(Field(new GameTuning(), field), Field(tuning, field));
        AssertReported(log, GameTuning.TuningPath, field);
    }

    [Theory]
    [InlineData("Cards[0].Type", "-1")]    // crashed the card's start (its icon was read at index -1)
    [InlineData("Cards[0].Type", "99")]
    [InlineData("Cards[0]", "null")]
    [InlineData("Cards[0].LevelUpValue", "\"ten\"")]
    public void A_card_that_cannot_be_read_or_has_no_known_type_is_left_out(string at, string json)
    {
        var (cards, log) = Load<CardSettings>(CardSettings.Path, at, json);
        // With the first card left out, five remain and the FireRange card stands first, so later
        // cards move up and their indexes change.
        Assert.Equal(5, cards.Cards.Count);
        Assert.Equal(CardController.CardType.FireRange, cards.Cards[0].Type);
        Assert.NotEmpty(log.Problems());
    }

    [Fact]
    public void A_card_that_can_never_fill_gets_the_default_fill_target()
    {
        // Unlike an unknown type, a zero target does not cost the card its place: it stays at
        // index 1 and only LevelUpValue is replaced.
        var (cards, log) = Load<CardSettings>(CardSettings.Path, "Cards[1].LevelUpValue", "0");
        Assert.Equal(new CardSettings.Card().LevelUpValue, cards.Cards[1].LevelUpValue);
        AssertReported(log, CardSettings.Path, "Cards[1].LevelUpValue");
    }

    [Theory]
    [InlineData("defaultUpgradeData[0].Price", "-80", 0, 12f)]         // a negative price would pay the player
    [InlineData("defaultUpgradeData[1].Value", "\"NaN\"", 2700, 12f)]  // the level before's value
    public void An_upgrade_level_that_is_not_usable_is_replaced(string at, string json, int price, float value)
    {
        var (upgrade, log) = Load<UpgradeData>("Upgrades/MPH", at, json);
        // Picks the level that the case changed. Both numbers of that level are checked, so the
        // undamaged one must survive: in the second case the price is still 2700 while the value
        // becomes 12.
        int level = at.Contains("[0]", StringComparison.Ordinal) ? 0 : 1;
        Assert.Equal(price, upgrade.defaultUpgradeData[level].Price);
        Assert.Equal(value, upgrade.defaultUpgradeData[level].Value);
        AssertReported(log, "Upgrades/MPH", at);
    }

    [Theory]
    [InlineData("evolveParameters[2]", "null", 6)]                              // the entry is left out, not the table
    [InlineData("evolveParameters[2].EvolveCurrencyRange", "[1, 2]", 6)]
    [InlineData("evolveParameters[0].EvolveCurrencyRange.y", "\"NaN\"", 7)]     // kept, with a range that holds nothing
    public void A_damaged_evolve_entry_costs_only_itself(string at, string json, int entries)
    {
        var (table, log) = Load<EvolveTable>("Guns/Evolve Table", at, json);
        Assert.Equal(entries, table.evolveParameters.Count);
        // The count tells the cases apart: 6 means that the entry was dropped, 7 that it was kept.
        // Only a kept entry has a range to check, and one NaN coordinate turns both into zero.
        if (entries == 7)
            Assert.Equal(Vector2.Zero, table.evolveParameters[0].EvolveCurrencyRange);
        Assert.NotEmpty(log.Problems());
    }
}

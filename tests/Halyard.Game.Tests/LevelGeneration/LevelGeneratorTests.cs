/*
 * Runs the level generator and its check against the game's content through a GeneratorKit, which
 * supplies the runtime, the generator, the check, the measures and the captured log. The first
 * tests ask for levels by number and compare the results with each other, with fixed bounds or
 * with the authored levels. Two more build their own LevelGenerator with a callback that leaves
 * the finish out, which drives the path from a failed seed to the next one. The last group skips
 * generation and hands small levels from Fixture straight to the check. Each test makes its own
 * kit, because several of them count or search the log entries.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Tools.LevelEditor;
using FinishParams = Halyard.Runner.Finish.Params;

namespace Halyard.Game.Tests.LevelGeneration;

/// <summary>Levels made from set pieces: the same number gives the same level, every level passes its check, and rewards follow the authored curve.</summary>
public class LevelGeneratorTests
{
    /// <summary>
    /// Two separate kits make each level, so equal results cannot come from state held by one
    /// generator. The level data is compared as JSON text, which covers its written values at once,
    /// and the pieces by name and z, since they are listed beside that data.
    /// </summary>
    [Fact]
    public void The_same_level_number_gives_the_same_level_on_any_runtime()
    {
        var a = new GeneratorKit();
        var b = new GeneratorKit();
        var json = a.Runtime.Service<RecordJson>();
        foreach (int n in new[] { 13, 14, 57, 200 })
        {
            var first = a.Generator.Level(n)!;
            var again = b.Generator.Level(n)!;
            Assert.Equal(first.Seed, again.Seed);
            Assert.Equal(json.ToJson(first.Data, pretty: true), json.ToJson(again.Data, pretty: true));
            Assert.Equal(first.Pieces.Select(p => (p.Piece.Name, p.Z)), again.Pieces.Select(p => (p.Piece.Name, p.Z)));
        }
        // A generator that ignored its number would pass the loop above, so two neighbouring
        // levels must also differ.
        Assert.NotEqual(json.ToJson(a.Generator.Level(13)!.Data), json.ToJson(a.Generator.Level(14)!.Data));
    }

    [Fact]
    public void Two_hundred_generated_levels_pass_the_checks_and_grow()
    {
        var kit = new GeneratorKit();
        var lengths = new List<float>();
        var difficulties = new List<float>();
        for (int n = 13; n < 213; n++)
        {
            var level = kit.Generator.Level(n);
            // A null level means that the generator gave up, so the message carries the last three
            // log entries, where it writes why its seeds failed.
            Assert.True(level != null, $"level {n}: {string.Join(" | ", kit.Runtime.Log.Captured.Select(e => e.Message).TakeLast(3))}");
            Assert.True(level!.Verdict!.Passed, $"level {n}: {level.Verdict}");
            // What the check promises, seen from the outside: a finish at the end, no piece twice in a row.
            var objects = level.Data.levelObjects;
            // The finish must be the last object in the list as well as the furthest along z.
            // Other tests here read its parameters through the same last index.
            Assert.Equal(FinishTemplates.Finish, objects[^1].Object!.Name);
            Assert.All(objects.SkipLast(1), o => Assert.True(o.RootTransfrom.LocalPosition.Z < objects[^1].RootTransfrom.LocalPosition.Z));
            for (int i = 1; i < level.Pieces.Count; i++)
                Assert.NotEqual(level.Pieces[i - 1].Piece.Name, level.Pieces[i].Piece.Name);
            // The number of wheels may differ from level to level, but has to stay within the
            // generator's own bounds, both ends included.
            int wheels = objects.Count(o => o.Object!.Name == TrackTemplates.MoneyWheel);
            Assert.InRange(wheels, LevelGenerator.MinWheels, LevelGenerator.MaxWheels);
            lengths.Add(level.Length);
            difficulties.Add(level.Difficulty);
        }
        // Zip pairs each length with the following one, 199 pairs for 200 levels. Equal neighbours
        // pass, so the length may level off.
        Assert.True(lengths.Zip(lengths.Skip(1)).All(p => p.Second >= p.First), "the track never gets shorter");
        Assert.InRange(lengths[^1], 500f, 600f);
        // Single levels may be easier than the one before, so averages are compared: levels 13 to
        // 32 against levels 163 to 212, with a margin of 0.5.
        Assert.True(difficulties.Take(20).Average() + 0.5f < difficulties.TakeLast(50).Average(),
            $"difficulty grows: {difficulties.Take(20).Average():0.00} at first, {difficulties.TakeLast(50).Average():0.00} at the end");
        // One kit served all 200 levels, so an error at any number shows up here. Warnings are let
        // through, because a failed seed followed by a good one logs one.
        Assert.DoesNotContain(kit.Runtime.Log.Captured, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// At int.MaxValue, adding even 1 to the number in int arithmetic would wrap round to a
    /// negative, so the seed and the growth must hold at that edge too.
    /// </summary>
    [Theory]
    [InlineData(1_000)]
    [InlineData(1_000_000)]
    [InlineData(int.MaxValue)]
    public void Far_off_level_numbers_still_give_playable_levels(int number)
    {
        var kit = new GeneratorKit();
        var level = kit.Generator.Level(number);
        Assert.True(level?.Verdict?.Passed, level?.Verdict?.ToString());
        // Their numbers stay usable: the level loads without a value the game has to replace.
        var json = kit.Runtime.Service<RecordJson>();
        var finish = json.FromJson<FinishParams>(level!.Data.levelObjects[^1].ParametersJSON);
        // Growth of 2 HP a level, as in the first case of the run-out test, would come to over
        // four billion at int.MaxValue, more than an int holds. The value therefore has to stop at
        // a ceiling.
        Assert.InRange(finish.InitialHP, 3, 1_000_000);
        Assert.InRange(level.Length, 500f, 600f);
        // Only info entries may appear. A seed that fails its check logs a warning, so the first
        // seed of each of these numbers has to succeed.
        Assert.DoesNotContain(kit.Runtime.Log.Captured, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Rewards_carry_on_from_the_authored_levels()
    {
        var kit = new GeneratorKit();
        var json = kit.Runtime.Service<RecordJson>();
        // Adds up the wheels of one level, so the result depends on their count as well as on the
        // value of each.
        float WheelValue(LevelData d) => d.levelObjects.Where(o => o.Object!.Name == TrackTemplates.MoneyWheel)
            .Sum(o => json.FromJson<WheelController.Params>(o.ParametersJSON).value);
        var author = new LevelAuthoring(kit.Runtime);
        float authoredLast = WheelValue(author.Level(GameScene.LevelCount - 1));
        // The two levels lie four apart, so a quarter of their difference is the mean growth per
        // level.
        float authoredGrowth = (authoredLast - WheelValue(author.Level(GameScene.LevelCount - 5))) / 4f;
        // Averaged over a few levels (the number of wheels varies from level to level).
        float Mean(int from) => Enumerable.Range(from, 5).Average(n => WheelValue(kit.Generator.Level(n)!.Data));
        float at13 = Mean(13), at50 = Mean(50), at100 = Mean(100);
        // If the last authored wheels were worth 100 together, the mean of levels 13 to 17 would
        // have to lie between 80 and 160.
        Assert.InRange(at13, authoredLast * 0.8f, authoredLast * 1.6f);
        Assert.True(at13 < at50 && at50 < at100, $"wheel values {at13}, {at50}, {at100}");
        // They keep growing about as fast as they grew over the last authored levels.
        float growth = (at100 - at50) / 50f;
        Assert.InRange(growth, authoredGrowth * 0.5f, authoredGrowth * 2f);
    }

    /// <summary>
    /// HP grows by the difference of the two authored finishes for each level. From 6000 and 9000
    /// the step is 3000: level 13 gets 12000, and level 112, a hundred steps past level 12, gets
    /// 9000 + 100 * 3000 = 309000. Two equal finishes of 9000 still grow, by 2 a level, to 9002 and
    /// 9200. The rows go from 16 to 17 and are only at 20 by level 112.
    /// </summary>
    [Theory]
    [InlineData(23, 25, 25, 16, 27, 17, 225, 20)]
    [InlineData(6000, 9000, 9000, 16, 12000, 17, 309000, 20)]
    [InlineData(9000, 9000, 9000, 16, 9002, 17, 9200, 20)]
    public void The_run_out_carries_on_from_the_last_two_authored_finishes(int hp10, int hp11, int hp12, int rows12, int hp13, int rows13, int hp112, int rows112)
    {
        // The test rewrites level files, so it works on a copy. The GUID keeps runs at the same
        // time out of each other's folders.
        string assets = Path.Combine(Path.GetTempPath(), "halyard-gen-tests", Guid.NewGuid().ToString("N"), "assets");
        try
        {
            CopyFolder(AssetDatabase.FindAssetsFolder(AppContext.BaseDirectory)!, assets);
            // The files must be changed before the kit is made from the folder, so that the
            // generator sees the new finishes.
            SetCapsuleHP(assets, 10, hp10);
            SetCapsuleHP(assets, 11, hp11);
            var kit = new GeneratorKit(assets);
            var json = kit.Runtime.Service<RecordJson>();
            FinishParams FinishOf(int n) => json.FromJson<FinishParams>(kit.Generator.Level(n)!.Data.levelObjects[^1].ParametersJSON);
            // The file names run one behind the level numbers: "Level 11" holds level 12, which is
            // why hp12 and rows12 are compared with it.
            var authored = json.FromJson<FinishParams>(kit.Runtime.Service<AssetDatabase>().Load<LevelData>("Levels/Level 11")!.levelObjects[^1].ParametersJSON);
            Assert.Equal((hp12, rows12), (authored.InitialHP, authored.Length));
            Assert.Equal((hp13, rows13), (FinishOf(13).InitialHP, FinishOf(13).Length));
            Assert.Equal((hp112, rows112), (FinishOf(112).InitialHP, FinishOf(112).Length));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(assets)!, recursive: true);
        }
    }

    /// <summary>
    /// Changes the HP of the last object, the finish. Its parameters are a JSON text held as a
    /// string inside the level's JSON, so they are parsed on their own and must go back as a
    /// string, not as a nested object.
    /// </summary>
    private static void SetCapsuleHP(string assets, int level, int hp)
    {
        string file = Path.Combine(assets, "Levels", $"Level {level.ToString(CultureInfo.InvariantCulture)}.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        var finish = doc["levelObjects"]!.AsArray()[^1]!;
        var p = System.Text.Json.Nodes.JsonNode.Parse(finish["ParametersJSON"]!.GetValue<string>())!;
        p["InitialHP"] = hp;
        finish["ParametersJSON"] = p.ToJsonString();
        File.WriteAllText(file, doc.ToJsonString());
    }

    /// <summary>
    /// Makes the folder for each file as it goes, so empty folders are not copied. File.Copy throws
    /// when the target exists, so the destination has to be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Leaving the finish out for the first seed alone makes exactly that try fail. The level must
    /// then carry the next seed, and the log must hold a warning with the reason and an info entry
    /// for the seed that passed.
    /// </summary>
    [Fact]
    public void A_level_that_fails_its_check_is_made_again_from_the_next_seed_and_the_verdicts_are_logged()
    {
        var kit = new GeneratorKit();
        var pieces = new SetPieces(kit.Runtime, kit.Measures);
        int firstSeed = LevelGenerator.SeedOf(20);
        // The first seed's level lacks its finish.
        var generator = new LevelGenerator(pieces.All, (c, d, z) =>
        {
            if (c.Seed != firstSeed)
                pieces.Finish(c, d, z);
        }, kit.Check, kit.Runtime.Log);

        var level = generator.Level(20)!;

        Assert.Equal(firstSeed + 1, level.Seed);
        Assert.True(level.Verdict!.Passed);
        Assert.Contains(kit.Runtime.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains($"Generated 20 from seed {firstSeed} failed the check (the level has no finish)", StringComparison.Ordinal));
        Assert.Contains(kit.Runtime.Log.Captured, e => e.Level == LogLevel.Info && e.Message.StartsWith($"Generated 20 (seed {firstSeed + 1},", StringComparison.Ordinal) && e.Message.Contains("check passed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_no_seed_can_make_playable_is_refused_with_an_error()
    {
        var kit = new GeneratorKit();
        var pieces = new SetPieces(kit.Runtime, kit.Measures);
        // The empty callback never places a finish, so each try fails the check. The generator has
        // to stop after MaxTries, with one warning per try and a closing error, and return null.
        var generator = new LevelGenerator(pieces.All, (c, d, z) => { }, kit.Check, kit.Runtime.Log);

        Assert.Null(generator.Level(30));
        Assert.Equal(LevelGenerator.MaxTries, kit.Runtime.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("failed the check", StringComparison.Ordinal)));
        Assert.Contains(kit.Runtime.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("Generated 30: no level", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs the name of a fault that Fixture can build with a part of the problem text the check
    /// must report for it.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "wall", "the lane is blocked at z" },
        { "gates side by side", "can be driven through at once" },
        { "repeated piece", "follows itself" },
        { "no finish", "the level has no finish" },
        { "stopping zone", "multiplies the speed by 0" },
        { "gate off the track", "out of the vehicle's reach" },
        { "unavoidable bad gate", "leave its guns at fire rate" },
        { "object past the finish", "reaches past the finish" },
        { "too many objects", "more than the 1000 a level may" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_check_finds_what_makes_a_level_impossible_or_not_a_choice(string fault, string problem)
    {
        var kit = new GeneratorKit();
        var verdict = kit.Check.Check(Fixture(kit, fault));
        // Fixture builds a sound level for a name it does not know, so a misspelt fault fails
        // here.
        Assert.False(verdict.Passed, $"{fault} passed the check");
        Assert.Contains(verdict.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_with_a_way_round_everything_passes()
    {
        var kit = new GeneratorKit();
        var verdict = kit.Check.Check(Fixture(kit, "none"));
        Assert.True(verdict.Passed, verdict.ToString());
        // The finish stands at 100, so a straight drive at forward speed sets the lower bound.
        // Steering round the obstacle may cost up to half as much again.
        Assert.InRange(verdict.BotSeconds, 100f / kit.Measures.ForwardSpeed, 100f / kit.Measures.ForwardSpeed * 1.5f);
    }

    // A small level: a pair of gates, an obstacle to steer round and the finish at 100, with one fault put in.
    private static GeneratedLevel Fixture(GeneratorKit kit, string fault)
    {
        var w = new LevelWriter(kit.Runtime);
        var pieces = new SetPieces(kit.Runtime, kit.Measures);
        var d = new LevelData();
        var gatePair = pieces.All.First(p => p.Name == "Gate Pair");
        var slalom = pieces.All.First(p => p.Name == "Obstacle Slalom");
        float x = pieces.PairX;
        w.Gate(d, new Vector3(-x, 0, 20), MultiplierGate.PowerType.FIRERATE, 10, 40);
        w.Gate(d, new Vector3(x, 0, 20), MultiplierGate.PowerType.RANGE, 10, 40);
        w.Add(d, TrackTemplates.Obstacle, new Vector3(1.4f, 0, 40), new Obstacle.Params());
        // The check is given the list of pieces as well as the objects, and the two are filled
        // separately here.
        var placed = new List<PlacedPiece> { new(gatePair, 20), new(slalom, 40) };
        switch (fault)
        {
            case "wall":
                w.Add(d, TrackTemplates.Obstacle, new Vector3(-1.2f, 0, 5), new Obstacle.Params());
                w.Add(d, TrackTemplates.Obstacle, new Vector3(1.2f, 0, 5), new Obstacle.Params());
                break;
            case "gates side by side":
                w.Gate(d, new Vector3(-1.75f, 0, 60), MultiplierGate.PowerType.FIRERATE, 10, 40);
                w.Gate(d, new Vector3(1.75f, 0, 60), MultiplierGate.PowerType.RANGE, 10, 40);
                break;
            case "repeated piece":
                // Only the list changes: the slalom now follows itself, and no object is added for
                // it.
                placed.Add(new PlacedPiece(slalom, 70));
                break;
            case "stopping zone":
                w.Add(d, TrackTemplates.SpeedZone, new Vector3(0, 0, 60), new Halyard.Tools.Runner.SpeedModifier.Params { Multiplier = 0f });
                break;
            case "gate off the track":
                w.Gate(d, new Vector3(7f, 0, 60), MultiplierGate.PowerType.FIRERATE, 10, 40);
                break;
            case "unavoidable bad gate":
                // A single gate in the middle, with no partner to choose instead, takes fire rate
                // away.
                w.Gate(d, new Vector3(0, 0, 60), MultiplierGate.PowerType.FIRERATE, -100, 40);
                break;
        }
        // These come on top of the three objects already there, so the count is over the limit.
        // The spacing of 0.01 keeps 1000 of them between 50 and 60, short of the finish, so that
        // they do not also reach past it.
        if (fault == "too many objects")
            for (int k = 0; k < LevelData.MaxObjects; k++)
                w.Add(d, TrackTemplates.CurrencyPiece, new Vector3(0, 0.35f, 50f + k * 0.01f));
        // The fixed seed of the Random keeps the finish the same on each run.
        if (fault != "no finish")
            pieces.Finish(new SetPieceContext(13, 0, new Random(0)), d, 100f);
        if (fault == "object past the finish")
            w.Add(d, TrackTemplates.MoneyPickup, new Vector3(0, 0, 120));
        return new GeneratedLevel(13, 0, d, placed, 100f);
    }
}

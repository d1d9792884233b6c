using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Tools.LevelEditor;
using Halyard.Tools.Runner;
using Power = Halyard.Runner.MultiplierGate.PowerType;

namespace Halyard.Content;

/// <summary>
/// The set pieces that generated levels are made of, and their finish. Each is a short stretch of
/// track written as level data, with the values of the authored levels continued for the level it
/// is written for: wheels, balls and capsules keep growing with the level index as in the twelve
/// authored levels; gate values grow at a quarter of that pace past the last authored level (the
/// player's power would otherwise run away from the targets). Gate pairs stand far enough apart that
/// the vehicle cannot take both, by the real widths of the gate's trigger and of the vehicle.
/// </summary>
public sealed class SetPieces
{
    private readonly LevelWriter w;
    private readonly float pairX;
    private readonly Finish.Params lastFinish;
    private readonly int hpStep;

    public SetPieces(Runtime rt, TrackMeasures measures)
    {
        w = new LevelWriter(rt);
        var gate = rt.Templates.Get(TrackTemplates.GateSet);
        float gateWidth = gate != null ? measures.Of(gate).Size.X : 3f;
        // The inner edges of a pair's triggers stand a little more than a vehicle's width apart.
        pairX = (gateWidth + measures.VehicleWidth) * 0.5f + LevelCheck.SideMargin + 0.1f;
        var json = rt.Service<RecordJson>();
        var assets = rt.Service<AssetDatabase>();
        lastFinish = AuthoredFinish(assets, json, GameScene.LevelCount - 1) ?? Fallback(GameScene.LevelCount - 1);
        var before = AuthoredFinish(assets, json, GameScene.LevelCount - 2) ?? Fallback(GameScene.LevelCount - 2);
        hpStep = Math.Max(2, lastFinish.InitialHP - before.InitialHP);
        All = Build();
    }

    // The finish of an authored level as its level file holds it; null when the file or its finish is missing.
    private static Finish.Params? AuthoredFinish(AssetDatabase assets, RecordJson json, int index)
    {
        var level = assets.Load<LevelData>(LevelManager.LevelPath(GameScene.LevelFolder, index));
        var record = level?.levelObjects.LastOrDefault(o => o?.Object?.Name == FinishTemplates.Finish);
        if (record == null)
            return null;
        var p = new Finish.Params();
        return json.TryOverwrite(record.ParametersJSON, p, out _) ? p : null;
    }

    // The authored levels' own rule, for a game without their files.
    private static Finish.Params Fallback(int index) => new() { DistanceBetweenCapsules = 7f, Length = 5 + index, InitialPosition = 15, InitialHP = 3 + index * 2 };

    /// <summary>The runtime's level generator, made on first use (measuring the templates takes a moment).</summary>
    public static LevelGenerator Shared(Runtime rt)
    {
        var g = rt.GetService<LevelGenerator>();
        if (g == null)
        {
            g = Generator(rt);
            rt.SetService(g);
        }
        return g;
    }

    /// <summary>A generator on the game's own set pieces, measured on its vehicle and templates, with the pre-play check.</summary>
    public static LevelGenerator Generator(Runtime rt)
    {
        var measures = Measure(rt);
        var pieces = new SetPieces(rt, measures);
        return new LevelGenerator(pieces.All, pieces.Finish, new LevelCheck(measures, rt.Service<RecordJson>()), rt.Log);
    }

    /// <summary>The game's vehicle and track objects, measured (the bot steers with the keys).</summary>
    public static TrackMeasures Measure(Runtime rt)
    {
        var vehicle = rt.Templates.Get(VehicleTemplates.Vehicle) ?? throw new InvalidOperationException("The vehicle template is missing.");
        return new TrackMeasures(rt, vehicle, new FingerInput().KeySpeed);
    }

    public IReadOnlyList<SetPiece> All { get; }

    /// <summary>Half the distance between the two gates of a pair.</summary>
    public float PairX => pairX;

    /// <summary>
    /// The finish at z. Its run-out carries on from the last two authored levels' finishes as the level
    /// data holds them: one capsule row more per level up to twenty, and the first row's hit points growing
    /// by the step between those two levels (at least 2) for every level past the last authored one.
    /// </summary>
    public void Finish(SetPieceContext c, LevelData d, float z)
    {
        int past = Math.Max(0, L(c) - (GameScene.LevelCount - 1));
        long hp = lastFinish.InitialHP + (long)hpStep * past;
        w.Add(d, FinishTemplates.Finish, new Vector3(0, 0, z), new Finish.Params
        {
            DistanceBetweenCapsules = lastFinish.DistanceBetweenCapsules,
            Length = (int)Math.Min(lastFinish.Length + (long)past, MaxCapsuleRows),
            InitialPosition = lastFinish.InitialPosition,
            InitialHP = (int)Math.Min(hp, MaxCapsuleHP),
        });
    }

    /// <summary>Most capsule rows and most first-row hit points a generated finish has.</summary>
    public const int MaxCapsuleRows = 20;

    public const int MaxCapsuleHP = 1_000_000;

    /// <summary>Highest level index values are scaled by (far-off levels keep the numbers of this one rather than overflow).</summary>
    public const int MaxScaledIndex = 9_999;

    private static int L(SetPieceContext c) => Math.Min(c.Index, MaxScaledIndex);

    // The level index gates scale by: as authored up to the last authored level, then a quarter as fast.
    private static float GateIndex(SetPieceContext c) => L(c) <= 11 ? L(c) : 11f + (L(c) - 11) * 0.25f;

    private List<SetPiece> Build() => new()
    {
        new SetPiece("Gate Pair", 1, 2f, (c, d) =>
        {
            float g = GateIndex(c);
            bool swap = c.Coin();
            w.Gate(d, new Vector3(swap ? pairX : -pairX, 0, 0), Power.FIRERATE, 10 + c.Random.Next(6) + g, 40 + g * 4);
            w.Gate(d, new Vector3(swap ? -pairX : pairX, 0, 0), Power.RANGE, 10 + c.Random.Next(6) + g, 40 + g * 4);
        }),
        new SetPiece("Penalty Pair", 3, 2f, (c, d) =>
        {
            float g = GateIndex(c);
            bool left = c.Coin();
            int planks = Math.Min(5, 1 + (int)g / 2);
            w.Gate(d, new Vector3(left ? -pairX : pairX, 0, 0), Power.FIRERATE, 15 + g * 2, 50 + g * 5, hp: planks);
            w.Gate(d, new Vector3(left ? pairX : -pairX, 0, 0), Power.RANGE, -(10 + c.Random.Next(8) + g), 30 + g * 3);
        }),
        new SetPiece("Plank Corridor", 3, 26f, (c, d) =>
        {
            float g = GateIndex(c);
            var powers = new[] { Power.FIRERATE, Power.RANGE, Power.FIRERATE };
            for (int k = 0; k < 3; k++)
                w.Gate(d, new Vector3(0, 0, k * 12f), powers[k], 6 + g + c.Random.Next(4), 30 + g * 3, hp: 2 + k);
        }),
        new SetPiece("Obstacle Slalom", 4, 25f, (c, d) =>
        {
            bool left = c.Coin();
            for (int k = 0; k < 3; k++)
            {
                bool side = left ^ (k % 2 == 1);
                w.Add(d, TrackTemplates.Obstacle, new Vector3(side ? -1.4f : 1.4f, 0, k * 12f), new Obstacle.Params { HP = 2 });
                w.Add(d, TrackTemplates.MoneyPickup, new Vector3(side ? 1.9f : -1.9f, 0, k * 12f));
            }
        }),
        new SetPiece("Obstacle", 2, 6f, (c, d) =>
        {
            bool left = c.Coin();
            w.Add(d, TrackTemplates.Obstacle, new Vector3(left ? -1.4f : 1.4f, 0, 3f), new Obstacle.Params { HP = 2 });
            for (int k = 0; k < 3; k++)
                w.Add(d, TrackTemplates.MoneyPickup, new Vector3(left ? 1.9f : -1.9f, 0, k * 1.5f + 1.5f));
        }),
        new SetPiece("Cracked Ball", 2, 2f, (c, d) => w.Ball(d, new Vector3(-1.5f + 3f * (float)c.Random.NextDouble(), 0, 1f), 8 + L(c) * 4 + c.Random.Next(4))),
        new SetPiece("Ball Block", 4, 6f, (c, d) =>
        {
            for (int k = 0; k < 3; k++)
                w.Ball(d, new Vector3(-2f + 2f * k, 0, 1f), 8 + L(c) * 4 + c.Random.Next(4));
            for (int k = 0; k < 2; k++)
                w.Ball(d, new Vector3(-1f + 2f * k, 0, 5f), 10 + L(c) * 5 + c.Random.Next(4));
        }, fromLevel: 5),
        new SetPiece("Speed Run", 2, 20f, (c, d) =>
        {
            bool left = c.Coin();
            w.Add(d, TrackTemplates.SpeedZone, new Vector3(left ? -1.75f : 1.75f, 0, 3f), new SpeedModifier.Params { Multiplier = 1.5f });
            for (int k = 0; k < 5; k++)
                w.Add(d, TrackTemplates.CurrencyPiece, new Vector3(left ? 1.6f : -1.6f, 0.35f, 9f + k * 1.4f));
        }),
        new SetPiece("Slow Patch", 3, 10f, (c, d) =>
        {
            w.Add(d, TrackTemplates.SpeedZone, new Vector3(0, 0, 3f), new SpeedModifier.Params { Multiplier = 0.6f });
            for (int k = 0; k < 4; k++)
                w.Add(d, TrackTemplates.MoneyPickup, new Vector3(-2.4f + k * 1.6f, 0, 6f + (k % 2) * 1.5f));
        }),
        new SetPiece("Wheel Row", 1, 2f, (c, d) =>
        {
            int count = 2 + Math.Min(2, L(c) / 3);
            for (int k = 0; k < count; k++)
                w.Wheel(d, new Vector3(-2.4f + 4.8f * k / Math.Max(1, count - 1), 0, (k % 2) * 2f), 10 + L(c) * 4 + 5 * c.Random.Next(3));
        }, wheels: 4),
        new SetPiece("Gear Wheels", 2, 4f, (c, d) =>
        {
            w.Wheel(d, new Vector3(-1.8f, 0, 0), 15 + L(c) * 5);
            w.Wheel(d, new Vector3(1.8f, 0, 0), 15 + L(c) * 5);
            w.Add(d, TrackTemplates.GearWheel, new Vector3(0, 0, 4f), new GearWheelController.Params { value = 0 });
        }, wheels: 2),
        new SetPiece("Wheel Trio", 2, 1f, (c, d) =>
        {
            for (int k = 0; k < 3; k++)
                w.Wheel(d, new Vector3(-2f + 2f * k, 0, 0), 25 + L(c) * 6);
        }, fromLevel: 7, wheels: 3),
        new SetPiece("Spring Gate", 2, 5f, (c, d) =>
        {
            float g = GateIndex(c);
            w.Gate(d, new Vector3(c.Coin() ? -1.75f : 1.75f, 0, 0), Power.MPH, 1 + (int)g / 3, 1 + (int)g / 3, spring: 2 + (int)g / 3);
        }),
        new SetPiece("Moving Gate", 2, 2f, (c, d) =>
        {
            float g = GateIndex(c);
            w.Gate(d, new Vector3(0, 0, 0), Power.FIRERATE, 12 + g, 40 + g * 4, move: true);
        }),
        new SetPiece("Escaping Gate", 3, 17f, (c, d) =>
        {
            float g = GateIndex(c);
            w.Gate(d, new Vector3(c.Coin() ? -1.75f : 1.75f, 0, 0), Power.RANGE, 14 + g, 40 + g * 4, escape: 14f);
        }),
        new SetPiece("Money Row", 1, 2f, (c, d) =>
        {
            for (int k = 0; k < 4; k++)
                w.Add(d, TrackTemplates.MoneyPickup, new Vector3(-2.4f + k * 1.6f, 0, (k % 2) * 1.5f));
        }),
        new SetPiece("Currency Line", 1, 6f, (c, d) =>
        {
            float x = -2f + 4f * (float)c.Random.NextDouble();
            for (int k = 0; k < 5; k++)
                w.Add(d, TrackTemplates.CurrencyPiece, new Vector3(x, 0.35f, k * 1.4f));
        }),
    };
}

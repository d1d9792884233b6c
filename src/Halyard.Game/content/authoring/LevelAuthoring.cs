using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Tools.LevelEditor;
using Halyard.Tools.Runner;

namespace Halyard.Content;

/// <summary>
/// The authoring tool for the twelve levels: lays out each level's set pieces along the track, rising
/// in length and difficulty, and writes them as level data (assets/Levels/Level N.json). Every level
/// has gates of all three powers (with planks, a spring, a mover and an escaper), an obstacle to steer
/// round, cracked balls, a speed zone, currency pieces, money, money wheels, a gear wheel and the finish.
/// </summary>
public sealed class LevelAuthoring
{
    private readonly LevelWriter writer;

    public LevelAuthoring(Runtime rt)
    {
        writer = new LevelWriter(rt);
    }

    public static int WriteAll(Runtime rt, string folder)
    {
        Directory.CreateDirectory(folder);
        var author = new LevelAuthoring(rt);
        for (int i = 0; i < GameScene.LevelCount; i++)
        {
            var level = author.Level(i);
            string text = author.writer.Json.ToJson(level, pretty: true);
            File.WriteAllText(Path.Combine(folder, $"Level {i}.json"), text + "\n");
        }
        return GameScene.LevelCount;
    }

    /// <summary>The level of index <paramref name="i"/> (0-based).</summary>
    public LevelData Level(int i)
    {
        var rand = new Random(1000 + i * 37);
        var data = new LevelData();
        float length = 120f + i * 16f;
        float z = 22f;
        var pieces = Pieces(i);
        // Shuffle the middle pieces but keep a gentle opening and the wheels spread out.
        for (int k = pieces.Count - 1; k > 1; k--)
        {
            int j = 1 + rand.Next(k);
            (pieces[k], pieces[j]) = (pieces[j], pieces[k]);
        }
        // The first level opens with a line of bills down the middle that every player drives through:
        // bills pay by the level number, and a full first level keeps the second from earning double.
        if (i == 0)
            for (int k = 0; k < 6; k++)
                Add(data, TrackTemplates.MoneyPickup, new Vector3(0, 0, 6f + k * 2.5f));
        float step = (length - z - 6f) / pieces.Count;
        foreach (var piece in pieces)
        {
            piece(data, z, rand);
            z += step;
        }
        Add(data, FinishTemplates.Finish, new Vector3(0, 0, length), new Finish.Params
        {
            DistanceBetweenCapsules = 7f,
            Length = 5 + i,
            InitialPosition = 15,
            InitialHP = CapsuleHP[i],
        });
        return data;
    }

    /// <summary>
    /// Hit points of the first capsule row, per level. The last four harden steeply: the levels after the
    /// twelfth repeat the later ones, and their run-outs must still take guns at the guns' strongest.
    /// </summary>
    private static readonly int[] CapsuleHP = { 3, 5, 7, 9, 11, 13, 15, 17, 700, 3000, 6000, 9000 };

    private List<Action<LevelData, float, Random>> Pieces(int level)
    {
        float hard = level / 11f;
        var list = new List<Action<LevelData, float, Random>>
        {
            // Opening choice: fire rate or range, both good.
            (d, z, r) =>
            {
                Gate(d, new Vector3(-1.75f, 0, z), MultiplierGate.PowerType.FIRERATE, 10 + r.Next(6) + level, 40 + level * 4);
                Gate(d, new Vector3(1.75f, 0, z), MultiplierGate.PowerType.RANGE, 10 + r.Next(6) + level, 40 + level * 4);
            },
            // A choice with a penalty on one side (from the third level on), planks on the good side.
            (d, z, r) =>
            {
                bool left = r.Next(2) == 0;
                int planks = level < 1 ? 1 : Math.Min(5, 1 + level / 2);
                float bad = level >= 2 ? -(10 + r.Next(8) + level) : 6 + level;
                Gate(d, new Vector3(left ? -1.75f : 1.75f, 0, z), MultiplierGate.PowerType.FIRERATE, 15 + level * 2, 50 + level * 5, hp: planks);
                Gate(d, new Vector3(left ? 1.75f : -1.75f, 0, z), MultiplierGate.PowerType.RANGE, bad, 30 + level * 3);
            },
            // The MPH gate with a spring that shots compress.
            (d, z, r) => Gate(d, new Vector3(r.Next(2) == 0 ? -1.75f : 1.75f, 0, z), MultiplierGate.PowerType.MPH, 1 + level / 3, 1 + level / 3, spring: 2 + level / 3),
            // A moving gate swinging across the track.
            (d, z, r) => Gate(d, new Vector3(0, 0, z), MultiplierGate.PowerType.FIRERATE, 12 + level, 40 + level * 4, move: true),
            // A gate that runs away when the vehicle comes close.
            (d, z, r) => Gate(d, new Vector3(r.Next(2) == 0 ? -1.75f : 1.75f, 0, z), MultiplierGate.PowerType.RANGE, 14 + level, 40 + level * 4, escape: 14f),
            // An obstacle to steer round, with money on the free side.
            (d, z, r) =>
            {
                bool left = r.Next(2) == 0;
                Add(d, TrackTemplates.Obstacle, new Vector3(left ? -1.4f : 1.4f, 0, z), new Obstacle.Params { HP = 2 });
                if (hard > 0.4f)
                    Add(d, TrackTemplates.Obstacle, new Vector3(left ? 1.4f : -1.4f, 0, z + 9f), new Obstacle.Params { HP = 2 });
                for (int k = 0; k < 3; k++)
                    Add(d, TrackTemplates.MoneyPickup, new Vector3(left ? 1.9f : -1.9f, 0, z - 3f + k * 1.5f));
            },
            // Cracked balls to shoot apart.
            (d, z, r) =>
            {
                int count = 1 + Math.Min(2, level / 4);
                for (int k = 0; k < count; k++)
                {
                    float x = count == 1 ? 0f : -2f + 4f * k / (count - 1);
                    Ball(d, new Vector3(x, 0, z + k * 2f), 8 + level * 4 + r.Next(4));
                }
            },
            // Money wheels in a line, worth more in later levels.
            (d, z, r) =>
            {
                int count = 2 + Math.Min(2, level / 3);
                for (int k = 0; k < count; k++)
                    Wheel(d, new Vector3(-2.4f + 4.8f * k / Math.Max(1, count - 1), 0, z + (k % 2) * 2f), 10 + level * 4 + 5 * r.Next(3));
            },
            // More wheels, with a gear wheel that throws currency pieces when shot.
            (d, z, r) =>
            {
                Wheel(d, new Vector3(-1.8f, 0, z), 15 + level * 5);
                Wheel(d, new Vector3(1.8f, 0, z), 15 + level * 5);
                Add(d, TrackTemplates.GearWheel, new Vector3(0, 0, z + 4f), new GearWheelController.Params { value = 0 });
            },
            // A speed zone: a boost early, slowing patches later.
            (d, z, r) => Add(d, TrackTemplates.SpeedZone, new Vector3(r.Next(2) == 0 ? -1.75f : 1.75f, 0, z), new SpeedModifier.Params { Multiplier = level % 2 == 0 ? 1.5f : 0.6f }),
            // Currency pieces that fly into the evolution bar.
            (d, z, r) =>
            {
                float x = -2f + 4f * (float)r.NextDouble();
                for (int k = 0; k < 5; k++)
                    Add(d, TrackTemplates.CurrencyPiece, new Vector3(x, 0.35f, z + k * 1.4f));
            },
            // Money bills across the track.
            (d, z, r) =>
            {
                for (int k = 0; k < 4; k++)
                    Add(d, TrackTemplates.MoneyPickup, new Vector3(-2.4f + k * 1.6f, 0, z + (k % 2) * 1.5f));
            },
        };
        if (level >= 6)
            list.Add((d, z, r) =>
            {
                for (int k = 0; k < 3; k++)
                    Wheel(d, new Vector3(-2f + 2f * k, 0, z), 25 + level * 6);
            });
        return list;
    }

    private void Gate(LevelData d, Vector3 pos, MultiplierGate.PowerType type, float value, float clamp, int hp = 0, int spring = 0, bool move = false, float escape = 0f) =>
        writer.Gate(d, pos, type, value, clamp, hp, spring, move, escape);

    private void Ball(LevelData d, Vector3 pos, float hp) => writer.Ball(d, pos, hp);

    private void Wheel(LevelData d, Vector3 pos, float value) => writer.Wheel(d, pos, value);

    private void Add(LevelData d, string template, Vector3 pos, object? parameters = null) => writer.Add(d, template, pos, parameters);
}

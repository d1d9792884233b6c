using System.Globalization;
using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// Makes levels without end from set pieces: a level number gives a seed, the seed gives the order of
/// the pieces, and the pieces are strung along the track up to a length and around a difficulty that
/// both grow with the level number and level off, ending with the finish. The result is ordinary
/// level data that the level editor builds like any other. Each level is checked before it is played;
/// one that fails is made again from the next seed, and the check's verdict is logged either way.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>Where the first piece starts (the vehicle starts at 0), as in the authored levels.</summary>
    public const float StartZ = 22f;

    /// <summary>Free track kept before the finish.</summary>
    public const float EndGap = 8f;

    /// <summary>Seeds tried for one level before the generator gives up on it.</summary>
    public const int MaxTries = 12;

    /// <summary>Fewest and most wheels a level carries (the finish's rack holds twelve).</summary>
    public const int MinWheels = 6;

    public const int MaxWheels = 12;

    // How far from the level's difficulty a piece may stray (the spread of the pieces' weights), and
    // how much less likely a piece gets each time it is used (variety).
    private const double Spread = 0.7;

    // Track kept at the end for wheel pieces when a level has too few wheels.
    private const float WheelReserve = 50f;

    private readonly IReadOnlyList<SetPiece> pieces;
    private readonly Action<SetPieceContext, LevelData, float> writeFinish;
    private readonly LevelCheck? check;
    private readonly Log log;

    /// <param name="writeFinish">Adds the finish for a level at the given z.</param>
    /// <param name="check">The pre-play check; none for levels that are played unchecked (tools).</param>
    public LevelGenerator(IReadOnlyList<SetPiece> pieces, Action<SetPieceContext, LevelData, float> writeFinish, LevelCheck? check, Log log)
    {
        if (pieces.Count < 2)
            throw new ArgumentException("A generator needs at least two set pieces (a piece never follows itself).", nameof(pieces));
        this.pieces = pieces;
        this.writeFinish = writeFinish;
        this.check = check;
        this.log = log;
    }

    public IReadOnlyList<SetPiece> Pieces => pieces;

    public LevelCheck? Check => check;

    /// <summary>The first seed of a level number: a fixed mix of the number, so a level number always gives the same level.</summary>
    public static int SeedOf(int levelNumber)
    {
        unchecked
        {
            uint h = (uint)levelNumber * 0x9E3779B1u;
            h ^= h >> 15;
            h *= 0x85EBCA77u;
            h ^= h >> 13;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    /// <summary>Where the finish of a level stands: 300 units at level 13, growing towards 600.</summary>
    public static float LengthOf(int levelNumber) => 300f + 300f * Growth(levelNumber, 80f);

    /// <summary>The difficulty the pieces of a level gather round: 1.8 at level 13, growing towards 4.3.</summary>
    public static float DifficultyOf(int levelNumber) => 1.8f + 2.5f * Growth(levelNumber, 50f);

    private static float Growth(int levelNumber, float scale) => 1f - MathF.Exp(-Math.Max(0, levelNumber - 13) / scale);

    /// <summary>
    /// The level of that number, checked: the first seed whose level passes the check (logged with its
    /// verdict); null when none of <see cref="MaxTries"/> seeds gives a level that passes (logged as an error).
    /// </summary>
    public GeneratedLevel? Level(int levelNumber)
    {
        int seed = SeedOf(levelNumber);
        for (int k = 0; k < MaxTries; k++)
        {
            int s = unchecked(seed + k) & 0x7FFFFFFF;
            var level = Generate(levelNumber, s);
            if (check == null)
                return level;
            var verdict = check.Check(level);
            level.Verdict = verdict;
            if (verdict.Passed)
            {
                log.Info(string.Format(CultureInfo.InvariantCulture, "{0} (seed {1}, {2} pieces, length {3:0}, difficulty {4:0.00}): check {5}.",
                    level.Name, s, level.Pieces.Count, level.Length, level.Difficulty, verdict));
                return level;
            }
            log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} from seed {1} failed the check ({2}); making it again from seed {3}.",
                level.Name, s, string.Join("; ", verdict.Problems), unchecked(s + 1) & 0x7FFFFFFF));
        }
        log.Error(string.Format(CultureInfo.InvariantCulture, "Generated {0}: no level from {1} seeds passed the check.", levelNumber, MaxTries));
        return null;
    }

    /// <summary>The level that a seed gives for a level number, unchecked.</summary>
    public GeneratedLevel Generate(int levelNumber, int seed)
    {
        var random = new Random(seed);
        var context = new SetPieceContext(levelNumber, seed, random);
        float length = LengthOf(levelNumber);
        float target = DifficultyOf(levelNumber);
        var data = new LevelData();
        var placed = new List<PlacedPiece>();
        var uses = new Dictionary<SetPiece, int>();
        var candidates = new List<(SetPiece Piece, double Weight)>();
        SetPiece? previous = null;
        int wheels = 0;
        float z = StartZ;
        while (true)
        {
            candidates.Clear();
            double total = 0;
            // Near the end a level still short of wheels takes only pieces that bring some.
            bool wheelsOnly = wheels < MinWheels && length - EndGap - z < WheelReserve
                && pieces.Any(p => p.Wheels > 0 && p.FromLevel <= levelNumber && !ReferenceEquals(p, previous) && z + p.Length <= length - EndGap);
            foreach (var p in pieces)
            {
                if (p.FromLevel > levelNumber || ReferenceEquals(p, previous) || z + p.Length > length - EndGap || wheels + p.Wheels > MaxWheels)
                    continue;
                if (wheelsOnly && p.Wheels == 0)
                    continue;
                // Pieces that bring wheels are the level's earnings: they come at any difficulty, more often while the level is short of them.
                double d = p.Difficulty - target;
                double w = p.Wheels > 0 ? (wheels < MinWheels ? 0.6 : 0.25) : Math.Exp(-d * d / (2.0 * Spread * Spread));
                w *= Math.Pow(0.7, uses.GetValueOrDefault(p));
                candidates.Add((p, w));
                total += w;
            }
            if (candidates.Count == 0)
                break;
            double pick = random.NextDouble() * total;
            var chosen = candidates[^1].Piece;
            foreach (var (p, w) in candidates)
            {
                pick -= w;
                if (pick < 0)
                {
                    chosen = p;
                    break;
                }
            }
            foreach (var o in chosen.Fragment(context).levelObjects)
            {
                o.RootTransfrom.LocalPosition.Z += z;
                data.levelObjects.Add(o);
            }
            placed.Add(new PlacedPiece(chosen, z));
            uses[chosen] = uses.GetValueOrDefault(chosen) + 1;
            wheels += chosen.Wheels;
            previous = chosen;
            z += chosen.Length + 4f + 4f * (float)random.NextDouble();
        }
        writeFinish(context, data, length);
        return new GeneratedLevel(levelNumber, seed, data, placed, length);
    }
}

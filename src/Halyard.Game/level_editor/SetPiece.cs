namespace Halyard.Tools.LevelEditor;

/// <summary>
/// A short stretch of track that generated levels are strung together from: a level data fragment
/// whose objects lie between z = 0 and <see cref="Length"/> (x across the track, as in any level),
/// with a difficulty from 1 (a free gift) to 5 (needs aim and steering). The fragment is written
/// for a level number, so its rewards and hit points grow with the level as the authored ones do.
/// </summary>
public sealed class SetPiece
{
    public SetPiece(string name, int difficulty, float length, Action<SetPieceContext, LevelData> write, int fromLevel = 1, int wheels = 0)
    {
        if (difficulty is < 1 or > 5)
            throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "A set piece's difficulty runs from 1 to 5.");
        if (!(length > 0f))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A set piece needs a length.");
        Name = name;
        Difficulty = difficulty;
        Length = length;
        FromLevel = fromLevel;
        Wheels = wheels;
        this.write = write;
    }

    private readonly Action<SetPieceContext, LevelData> write;

    public string Name { get; }

    public int Difficulty { get; }

    /// <summary>Track length the piece takes, in world units along z.</summary>
    public float Length { get; }

    /// <summary>The first level number (1-based) the piece may appear in.</summary>
    public int FromLevel { get; }

    /// <summary>How many wheels the piece puts on the track (the finish's rack holds a dozen).</summary>
    public int Wheels { get; }

    /// <summary>The piece's objects for a level, at z from 0 to <see cref="Length"/>.</summary>
    public LevelData Fragment(SetPieceContext context)
    {
        var data = new LevelData();
        write(context, data);
        return data;
    }
}

/// <summary>What a set piece is written for: the level (1-based number and 0-based index), the seed and the level's random numbers.</summary>
public sealed class SetPieceContext
{
    public SetPieceContext(int levelNumber, int seed, Random random)
    {
        LevelNumber = levelNumber;
        Seed = seed;
        Random = random;
    }

    public int LevelNumber { get; }

    /// <summary>The seed the level is made from.</summary>
    public int Seed { get; }

    /// <summary>The level index (0-based), the number the authored levels scale their values by.</summary>
    public int Index => LevelNumber - 1;

    public Random Random { get; }

    /// <summary>True or false with even odds.</summary>
    public bool Coin() => Random.Next(2) == 0;
}

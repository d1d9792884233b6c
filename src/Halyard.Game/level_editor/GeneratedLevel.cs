namespace Halyard.Tools.LevelEditor;

/// <summary>A level strung together from set pieces: its data, the seed it came from, and where each piece lies.</summary>
public sealed class GeneratedLevel
{
    public GeneratedLevel(int levelNumber, int seed, LevelData data, IReadOnlyList<PlacedPiece> pieces, float length)
    {
        LevelNumber = levelNumber;
        Seed = seed;
        Data = data;
        Pieces = pieces;
        Length = length;
    }

    /// <summary>The level's number as the player sees it (1-based).</summary>
    public int LevelNumber { get; }

    public int Seed { get; }

    public LevelData Data { get; }

    public IReadOnlyList<PlacedPiece> Pieces { get; }

    /// <summary>Where the finish stands (the track's length before the run-out).</summary>
    public float Length { get; }

    /// <summary>The mean difficulty of the pieces, weighted by their length.</summary>
    public float Difficulty
    {
        get
        {
            float sum = 0f, length = 0f;
            foreach (var p in Pieces)
            {
                sum += p.Piece.Difficulty * p.Piece.Length;
                length += p.Piece.Length;
            }
            return length > 0f ? sum / length : 0f;
        }
    }

    /// <summary>The name the level goes by in reports ("Generated 13").</summary>
    public string Name => "Generated " + LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The check's verdict, once the level has been checked.</summary>
    public LevelCheck.Verdict? Verdict { get; internal set; }
}

/// <summary>A set piece as placed in a level: it starts at <see cref="Z"/>.</summary>
public readonly record struct PlacedPiece(SetPiece Piece, float Z);

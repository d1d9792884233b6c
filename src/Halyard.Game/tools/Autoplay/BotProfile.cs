namespace Halyard.Tools.Autoplay;

/// <summary>
/// How the bot plays: how often it looks at the track, how far ahead, how precisely it steers, and how
/// careful it is with money. The good bot is a player who knows the game; the casual bot reacts late,
/// steers roughly and buys only what it can afford twice over.
/// </summary>
public sealed record BotProfile
{
    public required string Name { get; init; }

    /// <summary>Frames between two looks at the track (the lane is kept in between).</summary>
    public int ReactionFrames { get; init; } = 1;

    /// <summary>How far ahead gates and bills count, in world units.</summary>
    public float LookAhead { get; init; } = 30f;

    /// <summary>Spread of the steering target around the best lane (world units, one standard deviation).</summary>
    public float SteerNoise { get; init; }

    /// <summary>Distance from the target lane that the bot lets be.</summary>
    public float DeadZone { get; init; } = 0.25f;

    /// <summary>What a bill in a lane counts against the gates (a gate counts its value).</summary>
    public float BillWeight { get; init; } = 3f;

    /// <summary>Buys a thing only with at least this many times its price (1: whatever it can afford).</summary>
    public float AffordFactor { get; init; } = 1f;

    public static readonly BotProfile Good = new() { Name = "good", SteerNoise = 0.12f, BillWeight = 8f };

    public static readonly BotProfile Casual = new()
    {
        Name = "casual",
        ReactionFrames = 9,
        LookAhead = 16f,
        SteerNoise = 1.0f,
        DeadZone = 0.6f,
        AffordFactor = 2f,
    };

    public static IReadOnlyList<BotProfile> All { get; } = new[] { Good, Casual };

    /// <summary>The profile of that name (case-insensitive), or null.</summary>
    public static BotProfile? Named(string? name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}

/*
 * Defines the sound names as compile-time constants, which the switch in SoundBank.Recipe needs
 * for its patterns, and lists them in All for SoundBank.CreateGameSounds to render.
 */
namespace Halyard.Engine;

/// <summary>The names of the game's sounds in <see cref="SoundBank.Game"/>.</summary>
public static class SoundNames
{
    public const string Shot = "Shot";
    public const string HitTick = "HitTick";
    public const string GateChimeUp = "GateChimeUp";
    public const string GateChimeDown = "GateChimeDown";
    public const string ObstacleThud = "ObstacleThud";
    public const string CapsuleBreak = "CapsuleBreak";
    public const string PlankCrack = "PlankCrack";
    public const string Coin = "Coin";
    public const string GrinderBuzz = "GrinderBuzz";
    public const string MergeChime = "MergeChime";
    public const string CardLevelUp = "CardLevelUp";
    public const string WinFanfare = "WinFanfare";
    public const string Lose = "Lose";
    public const string ButtonClick = "ButtonClick";
    public const string Refuse = "Refuse";

    /// <summary>
    /// A new sound needs its constant, an entry here and an arm in Recipe; without the entry it is
    /// not rendered and SoundBank.Game.Get returns null for it.
    /// </summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Shot, HitTick, GateChimeUp, GateChimeDown, ObstacleThud, CapsuleBreak, PlankCrack,
        Coin, GrinderBuzz, MergeChime, CardLevelUp, WinFanfare, Lose, ButtonClick, Refuse,
    };
}

namespace Halyard.Engine;

/// <summary>
/// The game's part of a replay's digests: what it adds to the per-frame and per-second digests, what it
/// follows during the level (the vehicle's path, where the wheels went), and the named values of the outcome.
/// </summary>
public interface IReplayProbe
{
    /// <summary>A level's scene is being built: forget the last one.</summary>
    void LevelStarting();

    /// <summary>After every frame of the level (before its digest is taken).</summary>
    void AfterFrame(Scene scene);

    /// <summary>The cheap per-frame part (a few numbers).</summary>
    void AddToFrameDigest(ref StateDigest digest, Scene scene);

    /// <summary>The named values of the outcome, as they stand now.</summary>
    void AddOutcome(ReplayOutcome outcome, Scene scene);
}

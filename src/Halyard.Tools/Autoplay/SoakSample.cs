namespace Halyard.Tools.Autoplay;

/// <summary>
/// What a soak run measures once a level has loaded: the managed heap after a full collection, the
/// scene's objects, routines, tweens, particles and physics bodies, and how many of the scenes played
/// before are still in memory (each should be gone once the next one has loaded).
/// </summary>
public readonly record struct SoakSample(
    int Level,
    long HeapBytes,
    int Objects,
    int Routines,
    int Tweens,
    int Particles,
    int Bodies,
    int OldScenesAlive);

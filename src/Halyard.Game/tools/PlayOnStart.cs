using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Plays the object's feedback player when the object starts (one-shot effect objects: hits, muzzle flashes, grinding).</summary>
public sealed class PlayOnStart : Component
{
    protected override void Start() => GetComponent<FeedbackPlayer>()?.Play();
}

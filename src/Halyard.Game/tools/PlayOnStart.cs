using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Plays the object's feedback player when it starts, and again each time the scene's object pool hands the object out anew (a pooled effect is a new one each time).</summary>
public sealed class PlayOnStart : Component
{
    private bool reused;

    protected override void Start() => GetComponent<FeedbackPlayer>()?.Play();

    protected override void OnReuse() => reused = true;

    protected override void OnEnable()
    {
        if (!reused)
            return;
        reused = false;
        GetComponent<FeedbackPlayer>()?.Play();
    }
}

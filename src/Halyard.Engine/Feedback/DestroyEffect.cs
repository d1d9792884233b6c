namespace Halyard.Engine;

/// <summary>Destroys an object (the player's own when none is set) at the end of the frame in which the effect starts.</summary>
public sealed class DestroyEffect : FeedbackEffect
{
    public SceneObject? Target { get; set; }

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        var target = Target ?? player.SceneObject;
        if (!target.IsDestroyed)
            player.Scene.Destroy(target);
    }
}

namespace Halyard.Engine;

/// <summary>
/// Shows or hides objects (hide a passed gate, a broken capsule). Without listed targets it acts on
/// the player's own object; the player's other effects keep running while it is hidden.
/// </summary>
public sealed class SetActiveEffect : FeedbackEffect
{
    public List<SceneObject> Targets { get; } = new();

    /// <summary>True shows the targets, false (the default) hides them.</summary>
    public bool Show { get; set; }

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        if (Targets.Count == 0)
        {
            player.SceneObject.SetActive(Show);
            return;
        }
        // A target's hooks may change the list (rare); walk a stable count and skip what is gone.
        int n = Targets.Count;
        for (int i = 0; i < n && i < Targets.Count; i++)
        {
            var t = Targets[i];
            if (t != null && !t.IsDestroyed)
                t.SetActive(Show);
        }
    }
}

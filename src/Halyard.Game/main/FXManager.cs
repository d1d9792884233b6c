using Halyard.Engine;

namespace Halyard.Main;

/// <summary>The feedback registry: gathers the feedback players placed under it when it is created and plays them by name.</summary>
public sealed class FXManager : Component
{
    /// <summary>A scene-wide visual effect reference (kept for the scene's use; nothing reads it).</summary>
    public SceneObject? GlobalVFX;

    private FeedbackRegistry list = new(null);

    /// <summary>The registry as built on creation.</summary>
    public FeedbackRegistry List => UpdateList();

    // While the game runs the registry is fixed after creation; there is no edit mode here.
    private FeedbackRegistry UpdateList() => list;

    protected override void OnCreate()
    {
        CORE.FX = this;
        list = new FeedbackRegistry(Log);
        foreach (var player in GetComponentsInChildren<FeedbackPlayer>())
            list.Add(player.SceneObject.Name, player);
    }
}

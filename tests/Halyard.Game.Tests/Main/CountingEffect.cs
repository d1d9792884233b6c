using Halyard.Engine;

namespace Halyard.Game.Tests.Main;

/// <summary>A feedback effect that only counts how often its player played.</summary>
public sealed class CountingEffect : FeedbackEffect
{
    public int Plays { get; private set; }

    protected override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver) => Plays++;

    /// <summary>Puts a counter on the named feedback player under the world's feedback registry (call from a build step, before the scene starts).</summary>
    public static CountingEffect On(GameWorld w, string feedbackName)
    {
        var counter = new CountingEffect();
        foreach (var child in w.FX.Transform.Children)
        {
            if (child.Name == feedbackName)
            {
                child.SceneObject.GetComponent<FeedbackPlayer>()!.Add(counter);
                return counter;
            }
        }
        throw new InvalidOperationException($"No feedback player named {feedbackName}.");
    }
}

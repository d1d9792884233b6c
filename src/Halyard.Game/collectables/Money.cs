using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner.Player;

namespace Halyard.Runner.Collectable;

/// <summary>A pickup worth the money per bill times the level number; the vehicle touching it pays out (not saved).</summary>
public sealed class Money : Component
{
    private FeedbackPlayer? OnPlayerPickUpFeedback;

    public FeedbackPlayer? PickUpFeedback
    {
        get => OnPlayerPickUpFeedback;
        set => OnPlayerPickUpFeedback = value;
    }

    public int Value => CORE.DATA.MoneyPerBill * (CORE.LEVELMANAGER.currentLevel + 1);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<PlayerSM>() == null)
            return;
        CORE.DATA.Money = GameData.Saturated(CORE.DATA.Money + (long)Value);
        OnPlayerPickUpFeedback?.Play();
    }
}

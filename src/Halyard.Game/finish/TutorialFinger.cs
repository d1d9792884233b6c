using System.Numerics;
using Halyard.Engine;

namespace Halyard;

/// <summary>The merge tutorial's pointing finger: glides back and forth between two targets.</summary>
public sealed class TutorialFinger : Component
{
    private static readonly Vector3 Rest = new(0.12f, 0.2f, -0.6f);
    private static readonly Vector3 SlotPoint = new(-0.15f, 1.37f, 0.91f);

    public Transform? parent1;
    public Transform? parent2;

    // Set once the finger points from the merged multiplier to the slot; a finger first shown in that
    // stage (a tutorial picked up after the merge) starts gliding that way.
    private bool towardsSlot;

    protected override void Start()
    {
        Transform.KillTweens();
        if (parent1 != null)
            Transform.SetParent(parent1, true);
        Transform.LocalPosition = Rest;
        if (parent2 == null)
            return;
        if (towardsSlot)
            GoSlot(parent2);
        else
            GoLocalZero(parent2);
    }

    public void GoLocalZero(Transform parent)
    {
        if (parent.SceneObject.IsDestroyed)
            return;
        Transform.SetParent(parent, true);
        Transform.LocalMoveTo(Rest, 0.7f).OnComplete(() =>
        {
            var next = Transform.Parent == parent1 ? parent2 : parent1;
            if (next != null && !IsDestroyed)
                GoLocalZero(next);
        });
    }

    public void GoSlot(Transform parent)
    {
        if (parent.SceneObject.IsDestroyed)
            return;
        towardsSlot = true;
        Transform.SetParent(parent, true);
        var target = Transform.Parent == parent2 ? SlotPoint : Rest;
        Transform.LocalMoveTo(target, 0.7f).OnComplete(() =>
        {
            var next = Transform.Parent == parent1 ? parent2 : parent1;
            if (next != null && !IsDestroyed)
                GoSlot(next);
        });
    }
}

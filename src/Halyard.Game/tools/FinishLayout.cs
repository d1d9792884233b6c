using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Tools;

/// <summary>
/// Places the shoot stopper and the finish trigger at the end of the level's capsule run-out, once the
/// finish has its parameters (the run-out's length comes from the level data).
/// </summary>
public sealed class FinishLayout : Component
{
    public float StopperGap = 8f;
    public float TriggerGap = 4f;

    public float RunOutEnd { get; private set; }

    protected override void Start()
    {
        var finish = GetComponent<Finish>();
        if (finish == null)
            return;
        var d = finish.Data;
        float lastRow = d.Length > 0 ? d.InitialPosition + d.DistanceBetweenCapsules * (d.Length - 1) : d.InitialPosition;
        RunOutEnd = lastRow + StopperGap;
        var stopper = finish.GetComponentInChildren<FinishShootStoper>();
        if (stopper != null)
            stopper.Transform.LocalPosition = new Vector3(0f, 0f, RunOutEnd);
        foreach (var c in SceneObject.GetComponents<BoxCollider>())
            if (c.IsTrigger)
                c.Center = new Vector3(0f, 1.5f, RunOutEnd + TriggerGap);
    }
}

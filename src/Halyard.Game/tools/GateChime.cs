using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Tools;

/// <summary>Keeps a gate's pass sound matching its value: the rising chime for a bonus, the falling one for a penalty.</summary>
public sealed class GateChime : Component
{
    public MultiplierGate? Gate;
    public SoundEffect? Up;
    public SoundEffect? Down;

    protected override void LateUpdate()
    {
        if (Gate == null)
            return;
        bool positive = Gate.Data.value >= 0;
        if (Up != null) Up.Active = positive;
        if (Down != null) Down.Active = !positive;
    }
}

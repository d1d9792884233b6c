/*
 * Recolours the capsule's body late in the frame, and only when its hit points differ from the
 * ones last painted.
 */
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Tools;

/// <summary>Colours a finish capsule along the violet-to-pink ramp by its hit points.</summary>
public sealed class CapsuleLook : Component
{
    public FinishCapsule? Capsule;
    public MeshRenderer? Body;
    public Color Low = Color.FromHex("#8B5CF6");
    public Color High = Color.FromHex("#EC4899");
    public float MaxHP = 30f;
    /// <summary>
    /// NaN equals no number, so the first comparison fails and the colour gets painted.
    /// </summary>
    private float shown = float.NaN;

    protected override void LateUpdate()
    {
        if (Capsule == null || Body?.Material == null || Capsule.HP == shown)
            return;
        shown = Capsule.HP;
        Body.Material.Color = Color.Lerp(Low, High, MaxHP > 0 ? shown / MaxHP : 0f);
    }
}

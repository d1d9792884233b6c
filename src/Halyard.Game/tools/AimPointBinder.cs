using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Tools;

/// <summary>Points a gun slot at its vehicle's aim point (slots added at run time are made from a template that cannot know it).</summary>
public sealed class AimPointBinder : Component
{
    public string AimPointName = "Aim Point";

    protected override void OnCreate() => Bind();

    protected override void Start() => Bind();

    private void Bind()
    {
        var slot = GetComponent<GunCarrier>();
        if (slot == null || slot.rotationHelper != null)
            return;
        var vehicle = GetComponentInParent<PlayerSM>();
        slot.rotationHelper = vehicle?.Transform.Find(AimPointName);
    }
}

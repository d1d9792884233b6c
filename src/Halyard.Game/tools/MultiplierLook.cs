using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Colours a multiplier's badge by its value (x1 white, x2 green, x3 blue, x4 purple, x5 gold ...).</summary>
public sealed class MultiplierLook : Component
{
    public Multiplier? Multiplier;
    public MeshRenderer? Badge;
    public Color[] Colors = { Color.White };
    private int shown = int.MinValue;

    // Handed out again by the pool: coloured afresh, as a new one is.
    protected override void OnReuse() => shown = int.MinValue;

    protected override void LateUpdate()
    {
        if (Multiplier == null || Badge?.Material == null || Multiplier.value == shown || Colors.Length == 0)
            return;
        shown = Multiplier.value;
        Badge.Material.Color = Colors[Math.Clamp(shown - 1, 0, Colors.Length - 1)];
    }
}

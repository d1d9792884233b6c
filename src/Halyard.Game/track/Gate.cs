using Halyard.Engine;

namespace Halyard.Runner;

/// <summary>The root of one visual variant of a multiplier gate: names the parts the gate drives.</summary>
public sealed class Gate : Component
{
    public TextLabel? Text_Type;
    public TextLabel? Text_Value;
    public TextLabel? Text_MPH;
    public Renderer? Hologram;
    public MeshRenderer? GateMeshRenderer;
    public SpriteRenderer? FillBar;
    public SceneObject? WheelSprite;
}

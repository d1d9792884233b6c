using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Tints a group of rounded images relative to their saved colours, so repeated tints do not compound.</summary>
public sealed class SetTint : Component
{
    public Color Tint = Color.White;
    public List<List<Color>> InitialColors = new();
    public List<UIRoundedImage> Targets = new();
    public bool initialized;

    public void SaveInitialColors()
    {
        if (initialized)
            return;
        initialized = true;
        foreach (var t in Targets)
            InitialColors.Add(new List<Color> { t.Color, t.OutlineColor });
    }

    public void TintIt()
    {
        for (int i = 0; i < Targets.Count && i < InitialColors.Count; i++)
        {
            Targets[i].Color = InitialColors[i][0] * Tint;
            Targets[i].OutlineColor = InitialColors[i][1] * Tint;
        }
    }
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A bar that fills from the left with <see cref="Value"/> (0 to 1) in <see cref="UIGraphic.Color"/>, over a
/// background. Like a material it keeps named inputs (<see cref="SetVector"/>, <see cref="SetFloat"/>);
/// the look reads "_ValueMaskOffset": its x moves the end of the fill by that fraction of the bar's width.
/// </summary>
public sealed class UIProgressBar : UIGraphic
{
    public const string ValueMaskOffsetName = "_ValueMaskOffset";

    private float value;
    private bool warnedBadValue;

    public UIProgressBar()
    {
        Color = new Color(0.32f, 0.85f, 0.45f, 1f);
    }

    /// <summary>The fill, clamped to 0..1; a value that is not a number is refused with a log line.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (float.IsNaN(value))
            {
                if (!warnedBadValue && SceneObject?.Scene != null)
                {
                    warnedBadValue = true;
                    Log.Warning($"UIProgressBar '{Name}': value NaN ignored; it stays {this.value}.");
                }
                return;
            }
            this.value = Math.Clamp(value, 0f, 1f);
        }
    }

    public Color BackgroundColor { get; set; } = new(0.08f, 0.1f, 0.18f, 0.75f);

    public Color OutlineColor { get; set; } = new(1, 1, 1, 0.9f);

    /// <summary>Outline thickness in layout units; 0 draws none.</summary>
    public float OutlineWidth { get; set; } = 3f;

    /// <summary>Corner radius in layout units; negative makes the ends round (a pill).</summary>
    public float CornerRadius { get; set; } = -1f;

    /// <summary>The named inputs of the bar's look.</summary>
    public Material Material { get; } = new("ProgressBar", "UIProgressBar");

    public void SetVector(string name, Vector4 v) => Material.SetVector(name, v);

    public Vector4 GetVector(string name) => Material.GetVector(name);

    public void SetFloat(string name, float v) => Material.SetFloat(name, v);

    public float GetFloat(string name) => Material.GetFloat(name);

    /// <summary>The part of the width the fill covers, after the mask offset.</summary>
    public float FillFraction
    {
        get
        {
            float offset = Material.GetVector(ValueMaskOffsetName).X;
            float f = value + (float.IsFinite(offset) ? offset : 0f);
            return Math.Clamp(f, 0f, 1f);
        }
    }
}

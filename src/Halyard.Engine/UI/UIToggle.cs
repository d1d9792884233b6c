using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, and every change of it raises <see cref="OnValueChanged"/>
/// with the new value. It draws itself as a rounded track with a knob that slides to the "on" end.
/// </summary>
public sealed class UIToggle : UISelectable
{
    private bool isOn;

    public EventHook<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            Raise(OnValueChanged, value, "value change");
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
    }

    public Color OnColor { get; set; } = new(0.3f, 0.82f, 0.45f, 1f);

    public Color OffColor { get; set; } = new(0.55f, 0.58f, 0.66f, 1f);

    public Color KnobColor { get; set; } = Color.White;

    /// <summary>Where the knob is drawn, 0 (off end) to 1 (on end); it eases towards the value.</summary>
    public float KnobPosition { get; internal set; } = float.NaN;

    internal override void PointerUp(Vector2 screenPoint, bool over)
    {
        if (over && IsInteractable)
            IsOn = !IsOn;
    }

    /// <summary>Moves the knob towards the value (real time, so it works while the game is paused).</summary>
    internal void Animate(float unscaledDeltaTime)
    {
        float target = isOn ? 1f : 0f;
        if (float.IsNaN(KnobPosition))
        {
            KnobPosition = target;
            return;
        }
        float step = unscaledDeltaTime * 8f;
        KnobPosition = KnobPosition < target ? MathF.Min(target, KnobPosition + step) : MathF.Max(target, KnobPosition - step);
    }
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown as a fill from the left and,
/// when interactable, set by pressing and dragging along it. The value is clamped into the range when it
/// is set and when the range changes; while the range is inverted (minimum above maximum, as it may be
/// between two assignments) the minimum wins. Every change raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class UISlider : UISelectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private bool warnedBadValue;

    public EventHook<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            if (!Accept(value, nameof(MinValue)))
                return;
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (!Accept(value, nameof(MaxValue)))
                return;
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set
        {
            if (Accept(value, nameof(Value)))
                Set(value, notify: true);
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float range = maxValue - minValue;
            return range > 0 ? Math.Clamp((value - minValue) / range, 0f, 1f) : 0f;
        }
        set
        {
            if (Accept(value, nameof(NormalizedValue)))
                Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Sets the value (clamped) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v)
    {
        if (Accept(v, nameof(Value)))
            Set(v, notify: false);
    }

    public Color BackgroundColor { get; set; } = new(0.08f, 0.1f, 0.18f, 0.7f);

    public Color FillColor { get; set; } = new(1f, 0.78f, 0.2f, 1f);

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Draw a round handle at the end of the fill.</summary>
    public bool ShowHandle { get; set; } = true;

    /// <summary>Corner radius of the track in layout units; negative makes round ends.</summary>
    public float CornerRadius { get; set; } = -1f;

    internal override void PointerDown(Vector2 screenPoint) => SetFromPointer(screenPoint);

    internal override void PointerDrag(Vector2 screenPoint) => SetFromPointer(screenPoint);

    private void SetFromPointer(Vector2 screenPoint)
    {
        var r = Rect?.ScreenRect;
        if (r is not { Width: > 0 } rect)
            return;
        NormalizedValue = (screenPoint.X - rect.X) / rect.Width;
    }

    private void Set(float v, bool notify)
    {
        float clamped = Clamp(v);
        if (clamped == value)
            return;
        value = clamped;
        if (notify)
            Raise(OnValueChanged, clamped, "value change");
    }

    private float Clamp(float v)
    {
        float hi = MathF.Max(minValue, maxValue);
        float c = Math.Clamp(v, minValue, hi);
        return wholeNumbers ? Math.Clamp(MathF.Round(c), minValue, hi) : c;
    }

    private bool Accept(float v, string what)
    {
        if (float.IsFinite(v))
            return true;
        if (!warnedBadValue && SceneObject?.Scene != null)
        {
            warnedBadValue = true;
            Log.Warning($"UISlider '{Name}': {what} {v} is not a finite number; ignored.");
        }
        return false;
    }
}

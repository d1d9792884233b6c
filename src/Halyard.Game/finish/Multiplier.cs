using Halyard.Engine;
using Halyard.Tools;

namespace Halyard;

/// <summary>A multiplier on the merge board: shows "x" and its value, and multiplies every money wheel that falls through it.</summary>
public sealed class Multiplier : Component
{
    public int value = 1;
    private TextLabel? text;
    private int madeValue;

    public TextLabel? Text
    {
        get => text;
        set => text = value;
    }

    public void SetText()
    {
        if (text != null)
            NumberText.Show(text, value, NumberText.Look.Times);
    }

    protected override void Start() => SetText();

    protected override void OnCreate() => madeValue = value;

    // Handed out again by the pool: the value it was made with, shown at once (a new one shows it at its start).
    protected override void OnReuse()
    {
        value = madeValue;
        SetText();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var w = WheelController.OfBody(other);
        if (w == null)
            return;
        w.Data.value = Math.Clamp(w.Data.value * value, 0f, WheelController.MaxValue);
        w.SetText();
    }
}

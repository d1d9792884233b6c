using System.Globalization;
using Halyard.Engine;

namespace Halyard;

/// <summary>A multiplier on the merge board: shows "x" and its value, and multiplies every money wheel that falls through it.</summary>
public sealed class Multiplier : Component
{
    public int value = 1;
    private TextLabel? text;

    public TextLabel? Text
    {
        get => text;
        set => text = value;
    }

    public void SetText()
    {
        if (text != null)
            text.Text = "x" + value.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start() => SetText();

    protected override void OnTriggerEnter(Collider other)
    {
        var w = WheelController.OfBody(other);
        if (w == null)
            return;
        w.Data.value = Math.Clamp(w.Data.value * value, 0f, WheelController.MaxValue);
        w.SetText();
    }
}

using System.Globalization;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Shows the smoothed frame time and frame rate (unaffected by the game speed) on the frame-rate panel.</summary>
public sealed class FPSDisplay : Component
{
    private UIText? fpsText;
    private float deltaTime;

    public UIText? Text
    {
        get => fpsText;
        set => fpsText = value;
    }

    public float SmoothedDeltaTime => deltaTime;

    protected override void OnCreate() => Time.TargetFrameRate = 300;

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (fpsText == null)
            return;
        var culture = CultureInfo.CurrentCulture;
        fpsText.Text = (deltaTime * 1000f).ToString("0", culture) + "ms\n" + (1f / deltaTime).ToString("0.0", culture) + " FPS";
    }
}

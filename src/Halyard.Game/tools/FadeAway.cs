using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// Lets a message label stand for a while after its object is shown, then fades it out and hides the
/// object (the unlock message over the board). Showing the object again starts over at full colour.
/// </summary>
public sealed class FadeAway : Component
{
    public TextLabel? Label;
    public float Delay = 3f;
    public float Duration = 0.5f;

    private float shown;
    private Color color;
    private Color outline;
    private bool captured;

    protected override void OnEnable()
    {
        shown = 0f;
        if (Label == null)
            return;
        if (!captured)
        {
            color = Label.Color;
            outline = Label.OutlineColor;
            captured = true;
        }
        Label.Color = color;
        Label.OutlineColor = outline;
    }

    protected override void Update()
    {
        if (Label == null)
            return;
        shown += Time.DeltaTime;
        float k = Duration > 0f ? 1f - Math.Clamp((shown - Delay) / Duration, 0f, 1f) : (shown < Delay ? 1f : 0f);
        Label.Color = color.WithAlpha(color.A * k);
        Label.OutlineColor = outline.WithAlpha(outline.A * k);
        if (k <= 0f)
            SceneObject.SetActive(false);
    }
}

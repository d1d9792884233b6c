using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// Greys parts of a control while it cannot be used (a price pill and its figure while the price is out
/// of reach), and gives them back their own colours when it can.
/// </summary>
public sealed class DisabledLook : Component
{
    public UIButton? Button;
    public List<UIGraphic> Graphics = new();
    public Color Grey = Color.FromHex("#9AA3B2");

    // Room from the start for a control's few graphics: the look's first frame, when the control first shows, makes nothing.
    private readonly List<Color> own = new(GraphicsAhead);
    private const int GraphicsAhead = 4;
    private bool? shown;

    protected override void LateUpdate()
    {
        if (Button == null)
            return;
        if (own.Count != Graphics.Count)
        {
            own.Clear();
            foreach (var g in Graphics)
                own.Add(g.Color);
        }
        bool usable = Button.Interactable;
        if (shown == usable)
            return;
        shown = usable;
        for (int i = 0; i < Graphics.Count; i++)
            Graphics[i].Color = usable ? own[i] : Grey.WithAlpha(own[i].A);
    }
}

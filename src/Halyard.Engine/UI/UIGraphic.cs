namespace Halyard.Engine;

/// <summary>
/// Base of the UI elements that draw something. It needs a <see cref="UIRect"/> on its object and adds
/// one (100×100 at the parent's centre) when there is none. Disabled graphics, and graphics on inactive
/// objects, are neither drawn nor hit.
/// </summary>
public abstract class UIGraphic : Component
{
    /// <summary>The element's colour (a tint for pictures).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (counts for the UI hit test and blocks what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a button, toggle or slider gives its graphic for its state (pressed, disabled); white otherwise.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="StateTint"/>.</summary>
    public Color DrawColor => Color * StateTint;

    public UIRect? Rect => SceneObject.GetComponent<UIRect>();

    protected internal override void OnCreate() => UIRectGuard.Ensure(SceneObject);
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A button: a click is a press and a release over the button while it is interactable, and raises
/// <see cref="OnClick"/> (the scene's configured listeners first, then those added, each in the order added).
/// </summary>
public sealed class UIButton : UISelectable
{
    public EventHook OnClick { get; } = new();

    /// <summary>A click on the button while it is not interactable (shown, but refusing): for "not now" feedback.</summary>
    public EventHook OnRefused { get; } = new();

    internal override void PointerUp(Vector2 screenPoint, bool over)
    {
        if (over && IsInteractable)
            Raise(OnClick, "click");
    }

    internal override void PointerRefused() => Raise(OnRefused, "refused click");
}

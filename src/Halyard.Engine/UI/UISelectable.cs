using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Base of the UI controls the pointer works (buttons, toggles, sliders). The control's rectangle
/// catches the pointer even without a graphic; a press goes to the control of the topmost element
/// under the pointer (that element's object or its nearest ancestor with a control). A control that
/// is not <see cref="Interactable"/> still takes the press, so nothing below reacts, but does nothing.
/// It tints its <see cref="TargetGraphic"/> for its state.
/// </summary>
public abstract class UISelectable : Component
{
    private UIGraphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted for the state; the first graphic on the same object unless set.</summary>
    public UIGraphic? TargetGraphic
    {
        get => targetGraphic ?? SceneObject?.GetComponent<UIGraphic>();
        set => targetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.55f);

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    /// <summary>The tint for the current state.</summary>
    public Color StateColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public UIRect? Rect => SceneObject.GetComponent<UIRect>();

    protected internal override void OnCreate() => UIRectGuard.Ensure(SceneObject);

    protected internal override void OnDisable() => IsPressed = false;

    /// <summary>The pointer went down on the control (only when it is interactable).</summary>
    internal virtual void PointerDown(Vector2 screenPoint) { }

    /// <summary>The pointer moved while holding the control.</summary>
    internal virtual void PointerDrag(Vector2 screenPoint) { }

    /// <summary>The pointer was released after pressing the control; <paramref name="over"/> tells that it was still over it.</summary>
    internal virtual void PointerUp(Vector2 screenPoint, bool over) { }

    /// <summary>A press and release over the control while it was not interactable.</summary>
    internal virtual void PointerRefused() { }

    /// <summary>Raises an event with a value (no closure is made for it), reporting an exception instead of letting it stop the frame.</summary>
    internal void Raise<T>(EventHook<T> hook, T value, string what)
    {
        if (SceneObject?.Scene == null)
        {
            hook.Invoke(value);
            return;
        }
        try
        {
            hook.Invoke(value);
        }
        catch (Exception e)
        {
            Runtime.ReportException(e, $"{GetType().Name} '{Name}' {what}");
        }
    }

    /// <summary>Runs a listener hook, reporting an exception instead of letting it stop the frame.</summary>
    // The hook itself, not its Invoke as a delegate: a click makes nothing.
    internal void Raise(EventHook hook, string what)
    {
        if (SceneObject?.Scene == null)
        {
            hook.Invoke();
            return;
        }
        try
        {
            hook.Invoke();
        }
        catch (Exception e)
        {
            Runtime.ReportException(e, $"{GetType().Name} '{Name}' {what}");
        }
    }
}

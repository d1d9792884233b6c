namespace Halyard.Engine;

/// <summary>
/// Pointer events on colliders. Each frame, at the input stage, a ray from the main camera through
/// the pointer finds the nearest collider (triggers included), and the components of that collider's
/// object hear, in this order:
/// <list type="bullet">
/// <item>the button: <c>OnPointerDown</c> when pressed over it; then, for the collider it was pressed
/// on, <c>OnPointerDrag</c> every later frame while held (wherever the pointer is), and on release
/// <c>OnPointerUp</c>, followed by <c>OnPointerClick</c> when released over that same collider;</item>
/// <item>hover: <c>OnPointerExit</c> on the collider left, <c>OnPointerEnter</c> on the one entered,
/// then <c>OnPointerOver</c> on the one under the pointer, every frame.</item>
/// </list>
/// A collider that is disabled or destroyed drops out silently (no exit, up or click).
/// <para>
/// While no live component in the scene overrides a pointer hook and hears it now (see
/// <see cref="Component.HearsPointer"/>), no ray is cast: nothing is hovered or pressed, and the
/// first frame a listener is back starts afresh (an enter, or a press only at the next press).
/// </para>
/// </summary>
public sealed class PointerEventSystem : SceneSystem
{
    private enum Kind
    {
        Down,
        Drag,
        Up,
        Click,
        Enter,
        Over,
        Exit,
    }

    /// <summary>Live components that override a pointer hook.</summary>
    private readonly HashSet<Component> listeners = new(ReferenceEqualityComparer.Instance);
    private bool adopted;

    /// <summary>The collider under the pointer after the last input stage (null while nobody listens).</summary>
    public Collider? Hovered { get; private set; }

    /// <summary>The collider the pointer was pressed on, while it is held.</summary>
    public Collider? Pressed { get; private set; }

    protected internal override void OnComponentEnabled(Component component)
    {
        if ((HookKinds.For(component.GetType()) & HookKinds.Pointer) != 0)
            listeners.Add(component);
    }

    protected internal override void OnComponentDisabled(Component component) => listeners.Remove(component);

    protected internal override void OnComponentDestroyed(Component component) => listeners.Remove(component);

    protected internal override void OnInput()
    {
        if (!AnyoneListens())
        {
            Hovered = null;
            Pressed = null;
            return;
        }
        var input = Scene.Runtime.Input;
        var hit = FindHit(input);
        if (Pressed != null && !IsUsable(Pressed))
            Pressed = null;
        if (Hovered != null && !IsUsable(Hovered))
            Hovered = null;

        if (input.PointerPressed)
        {
            Pressed = hit;
            if (hit != null)
                Send(hit, Kind.Down);
        }
        else if (input.PointerReleased)
        {
            var pressed = Pressed;
            Pressed = null;
            if (pressed != null)
            {
                Send(pressed, Kind.Up);
                if (hit == pressed && IsUsable(pressed))
                    Send(pressed, Kind.Click);
            }
        }
        else if (input.PointerHeld && Pressed != null)
            Send(Pressed, Kind.Drag);

        if (hit != null && !IsUsable(hit))
            hit = null;
        if (hit != Hovered)
        {
            var left = Hovered;
            Hovered = hit;
            if (left != null && IsUsable(left))
                Send(left, Kind.Exit);
            if (hit != null && IsUsable(hit))
                Send(hit, Kind.Enter);
        }
        if (Hovered != null && IsUsable(Hovered))
            Send(Hovered, Kind.Over);
    }

    protected internal override void OnUnload()
    {
        Hovered = null;
        Pressed = null;
        listeners.Clear();
    }

    private bool AnyoneListens()
    {
        if (!adopted)
        {
            // Made after the scene had live components (see PhysicsSystem.For): take those in once.
            adopted = true;
            foreach (var c in Scene.FindAll<Component>())
                if (c.IsLive)
                    OnComponentEnabled(c);
        }
        foreach (var c in listeners)
            if (c.IsLive && c.HearsPointer)
                return true;
        return false;
    }

    private Collider? FindHit(Input input)
    {
        var camera = Camera.Main(Scene);
        if (camera == null)
            return null;
        var ray = camera.ScreenPointToRay(input.PointerPosition);
        return PhysicsSystem.For(Scene).Raycast(ray, camera.FarClip, out var hit, includeTriggers: true) ? hit.Collider : null;
    }

    private static bool IsUsable(Collider c) => c.System != null && !c.IsDestroyed;

    private void Send(Collider collider, Kind kind)
    {
        var list = collider.SceneObject.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsLive)
                continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: c.OnPointerDown(); break;
                    case Kind.Drag: c.OnPointerDrag(); break;
                    case Kind.Up: c.OnPointerUp(); break;
                    case Kind.Click: c.OnPointerClick(); break;
                    case Kind.Enter: c.OnPointerEnter(); break;
                    case Kind.Over: c.OnPointerOver(); break;
                    default: c.OnPointerExit(); break;
                }
            }
            catch (Exception e)
            {
                Scene.Runtime.ReportException(e, $"{c}.OnPointer{kind}");
            }
        }
    }
}

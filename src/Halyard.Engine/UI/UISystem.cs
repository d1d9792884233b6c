using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// The scene's UI: lays out every canvas, keeps the drawing order (canvases by sort order, then each
/// hierarchy depth first, parents under their children and later siblings on top), answers the UI hit
/// test, and in the input stage hands pointer presses, drags and releases to buttons, toggles and sliders.
/// <para>
/// A press over any UI element (a raycast target or a control) belongs to the UI: the system sets
/// <see cref="Input.PointerCapturedByUI"/> from that press until its release, and
/// <see cref="PointerTakenThisFrame"/> in the frame of the press, so world pointer events and
/// "tap anywhere to start" checks can leave that pointer alone. It runs first in the input stage.
/// </para>
/// </summary>
public sealed class UISystem : SceneSystem
{
    private readonly List<UICanvas> canvases = new();
    private readonly List<UICanvas> ordered = new();
    private readonly List<UIRect> drawOrder = new();
    private readonly List<UIRect> hits = new();
    private UISelectable? pressed;
    private UISelectable? refusing;

    public override int Order => -1000;

    /// <summary>The elements in drawing order, as laid out for the current frame (rebuilt in the input stage and after the frame's updates).</summary>
    public IReadOnlyList<UIRect> DrawOrder => drawOrder;

    /// <summary>A press landed on the UI in this frame.</summary>
    public bool PointerTakenThisFrame { get; private set; }

    /// <summary>The control the pointer holds down, if any.</summary>
    public UISelectable? PressedControl => pressed;

    /// <summary>The scene's UI system, added to the scene on first use.</summary>
    public static UISystem For(Scene scene) => scene.GetSystem<UISystem>() ?? scene.AddSystem(new UISystem());

    /// <summary>Makes every new scene of the runtime start with a UI system and a finger input (hosts call this once; repeated calls do nothing).</summary>
    public static void Install(Runtime runtime)
    {
        if (runtime.GetService<InstalledMarker>() != null)
            return;
        runtime.SetService(new InstalledMarker());
        runtime.SystemFactories.Add(_ => new UISystem());
        runtime.SystemFactories.Add(_ => new FingerInput());
    }

    // ---- layout and order ----

    /// <summary>Lays out every canvas and rebuilds the drawing order now.</summary>
    public void Refresh()
    {
        Scene.FindAll(canvases);
        ordered.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || c.IsNested)
                continue;
            // Insertion keeps equal sort orders in creation order.
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].SortOrder > c.SortOrder)
                at--;
            ordered.Insert(at, c);
        }
        drawOrder.Clear();
        foreach (var canvas in ordered)
        {
            canvas.LayoutSelf();
            Visit(canvas.Transform, hasRect: true, canvas.LocalRect);
        }
    }

    private void Visit(Transform t, bool hasRect, Rect rect)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var obj = child.SceneObject;
            if (!obj.ActiveInHierarchy)
                continue;
            var element = obj.GetComponent<UIRect>();
            if (element == null || obj.GetComponent<UICanvas>() != null)
            {
                Visit(child, false, default);
                continue;
            }
            if (hasRect)
                element.Layout(rect);
            else
                element.Refresh();
            drawOrder.Add(element);
            Visit(child, true, element.LaidOutRect);
        }
    }

    // ---- hit test ----

    /// <summary>Fills <paramref name="results"/> with the elements under the screen point that catch the pointer, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<UIRect> results)
    {
        Refresh();
        CollectHits(screenPoint, results);
    }

    /// <summary>Whether a UI element that catches the pointer lies under the screen point (pixels, bottom-left origin).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        Raycast(screenPoint, hits);
        return hits.Count > 0;
    }

    /// <summary>Whether the current pointer position is over a UI element.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(Scene.Runtime.Input.PointerPosition);

    private void CollectHits(Vector2 p, List<UIRect> results)
    {
        results.Clear();
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            return;
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var e = drawOrder[i];
            if (IsTarget(e) && e.ComputeScreenRect().Contains(p))
                results.Add(e);
        }
    }

    private UIRect? TopmostAt(Vector2 p)
    {
        CollectHits(p, hits);
        return hits.Count > 0 ? hits[0] : null;
    }

    private static bool IsTarget(UIRect element)
    {
        var components = element.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            if (c is UISelectable || (c is UIGraphic g && g.RaycastTarget))
                return true;
        }
        return false;
    }

    /// <summary>The control that handles a press on the element: on its object or the nearest ancestor.</summary>
    private static UISelectable? ControlFor(UIRect element)
    {
        for (var t = element.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UISelectable s && s.IsActiveAndEnabled)
                    return s;
            if (t.SceneObject.GetComponent<UICanvas>() != null)
                break;
        }
        return null;
    }

    // ---- the frame ----

    protected internal override void OnInput()
    {
        Refresh();
        var input = Scene.Runtime.Input;
        var p = input.PointerPosition;
        var top = TopmostAt(p);
        input.IsPointerOverUI = top != null;
        PointerTakenThisFrame = false;

        if (pressed != null && !pressed.IsActiveAndEnabled)
            Cancel();

        if (input.PointerPressed)
        {
            Cancel();
            if (top != null)
            {
                input.PointerCapturedByUI = true;
                PointerTakenThisFrame = true;
                var control = ControlFor(top);
                if (control != null && control.IsInteractable)
                {
                    pressed = control;
                    control.IsPressed = true;
                    control.PointerDown(p);
                }
                else if (control != null && control.IsActiveAndEnabled)
                    refusing = control;
            }
        }
        else if (input.PointerReleased && refusing != null)
        {
            // A tap on a control that is shown but not usable: it may say "not now".
            var control = refusing;
            refusing = null;
            if (top != null && ControlFor(top) == control && !control.Interactable && control.IsActiveAndEnabled)
                control.PointerRefused();
        }
        else if (input.PointerHeld && pressed != null)
        {
            if (input.PointerDelta != Vector2.Zero)
                pressed.PointerDrag(p);
        }
        else if (input.PointerReleased && pressed != null)
        {
            var control = pressed;
            pressed = null;
            control.IsPressed = false;
            bool over = top != null && ControlFor(top) == control;
            control.PointerUp(p, over);
        }
        else if (!input.PointerHeld)
            Cancel();
    }

    protected internal override void OnLateUpdate()
    {
        if (pressed != null && !pressed.IsActiveAndEnabled)
            Cancel();
        Refresh();
        float dt = Scene.Runtime.Time.UnscaledDeltaTime;
        foreach (var e in drawOrder)
        {
            var components = e.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not UISelectable s)
                    continue;
                var target = s.TargetGraphic;
                if (target != null)
                    target.StateTint = s.IsActiveAndEnabled ? s.StateColor : Color.White;
                if (s is UIToggle toggle)
                    toggle.Animate(dt);
            }
        }
    }

    protected internal override void OnUnload()
    {
        pressed = null;
        drawOrder.Clear();
        canvases.Clear();
        ordered.Clear();
    }

    private void Cancel()
    {
        refusing = null;
        if (pressed == null)
            return;
        pressed.IsPressed = false;
        pressed = null;
    }

    private sealed class InstalledMarker
    {
    }
}

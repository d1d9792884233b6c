using System.Numerics;
using Halyard.Engine;
using Halyard.Main;

namespace Halyard.Tools.DragDrop;

/// <summary>
/// Dragging on a plane, dropping into slots and merging equal multipliers. A drop that finds no
/// taker returns the object to where it was lifted and back into its last slot.
/// </summary>
public sealed class Draggable : Component
{
    private Vector3 initialPosition;
    public Transform? lastParent;
    private (Vector3 Point, Vector3 Normal) dragPlane = (Vector3.Zero, Vector3.UnitY);
    public EventHook onMouseDown = new();
    public EventHook onMouseDrag = new();
    public EventHook onMouseUp = new();
    public Transform? TriggeredObject;
    private PlinkoMultiplierSlot? liftedFrom;

    /// <summary>Played by the multiplier that stays when another merges into it.</summary>
    public FeedbackPlayer? OnMergeFeedback;

    /// <summary>Played when the object settles into a slot, or back where it was lifted.</summary>
    public FeedbackPlayer? OnDropFeedback;

    /// <summary>Played when a drop onto something is refused (an unequal multiplier, a slot not open yet) and the object goes back.</summary>
    public FeedbackPlayer? OnRefusedFeedback;

    public Vector3 InitialPosition => initialPosition;

    private bool startPending;

    protected override void Start()
    {
        var plane = FindFirst<SnapPlane>();
        if (plane != null)
            dragPlane = (plane.Transform.Position, plane.Transform.Up);
        initialPosition = Transform.Position;
    }

    /// <summary>A multiplier the pool hands out again is a new one: nothing held or lifted, and its start's plane and position taken afresh.</summary>
    protected override void OnReuse()
    {
        lastParent = null;
        TriggeredObject = null;
        liftedFrom = null;
        dragPlane = (Vector3.Zero, Vector3.UnitY);
        initialPosition = default;
        startPending = true;
    }

    // A reused one does not start again: what its start reads is read once it is placed, before anything can lift it.
    protected override void LateUpdate()
    {
        if (!startPending)
            return;
        startPending = false;
        Start();
    }

    protected override void OnTriggerStay(Collider other) => TriggeredObject = other.Transform;

    protected override void OnTriggerExit(Collider other)
    {
        TriggeredObject = other.Transform;
        if (other.SceneObject.GetComponent<SnapArea>() != null)
            TriggeredObject = null;
    }

    protected override void OnPointerDown()
    {
        var area = GetComponentInParent<SnapArea>();
        if (area != null)
        {
            var areaCollider = area.SceneObject.GetComponent<Collider>();
            if (areaCollider != null)
                areaCollider.Enabled = true;
            var slot = GetComponentInParent<PlinkoMultiplierSlot>();
            if (slot != null)
            {
                // Emptied now, stored at the release: a scene that ends in the middle of the drag
                // (quit, restart) keeps the multiplier in the slot it was lifted from.
                slot.multiplerValue = 0;
                liftedFrom = slot;
            }
            Transform.SetParent(null, true);
            initialPosition = Transform.Position;
        }
        onMouseDown.Invoke();
    }

    protected override void OnPointerDrag()
    {
        var cam = Camera.Main(Scene);
        if (cam != null)
        {
            var ray = cam.ScreenPointToRay(Input.PointerPosition);
            if (ray.IntersectPlane(dragPlane.Point, dragPlane.Normal, out float d) || d != 0f)
            {
                var hit = ray.GetPoint(d);
                // The point projected onto the plane, followed smoothly.
                hit -= dragPlane.Normal * Vector3.Dot(hit - dragPlane.Point, dragPlane.Normal);
                var p = Transform.Position;
                Transform.Position = p + (hit - p) * MathF.Min(1f, Time.DeltaTime * 16f);
            }
        }
        onMouseDrag.Invoke();
    }

    protected override void OnPointerUp()
    {
        try
        {
            Release();
        }
        finally
        {
            // The slot it was lifted from is stored as the release left it: empty, or holding it again.
            liftedFrom?.Save();
            liftedFrom = null;
        }
    }

    private void Release()
    {
        var t = TriggeredObject;
        var d = GetComponent<Multiplier>();
        if (t != null && !t.SceneObject.IsDestroyed && t.SceneObject.GetComponent<SnapArea>() != null && (CORE.DATA.merged || CORE.DATA.TutorialFinished))
        {
            Snap(t, d);
            OnDropFeedback?.Play();
            onMouseUp.Invoke();
            return;
        }
        var m = t?.SceneObject.GetComponent<Multiplier>();
        if (m != null && d != null && m != d && m.value == d.value)
        {
            Merge(m);
            onMouseUp.Invoke();
            return;
        }
        Return(d);
        if (t != null && !t.SceneObject.IsDestroyed && t != lastParent)
            OnRefusedFeedback?.Play();
        else
            OnDropFeedback?.Play();
        onMouseUp.Invoke();
    }

    private void Snap(Transform t, Multiplier? d)
    {
        Transform.SetParent(t, true);
        lastParent = t;
        Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var c = t.SceneObject.GetComponent<Collider>();
        if (c != null)
            c.Enabled = false;
        var slot = t.SceneObject.GetComponent<PlinkoMultiplierSlot>();
        if (slot != null)
        {
            slot.multiplerValue = d?.value ?? 0;
            slot.Save();
        }
        var buy = BuyButton;
        buy?.CheckButton();
        if (!CORE.DATA.TutorialFinished && slot != null && slot.slotIndex <= 4)
        {
            FindFirst<Halyard.Runner.Finish>()?.tutorialFinger?.SceneObject.SetActive(false);
            CORE.DATA.TutorialFinished = true;
            CORE.UIOrNull?.applyButton?.SetActive(true);
            buy?.CheckButton();
        }
    }

    private void Merge(Multiplier m)
    {
        m.value += 1;
        m.SetText();
        var slot = m.GetComponentInParent<PlinkoMultiplierSlot>();
        if (slot != null)
        {
            slot.multiplerValue = m.value;
            slot.Save();
        }
        ObjectPool.For(Scene).Return(SceneObject); // a bought one goes back to the pool; one placed at load ends
        m.GetComponent<Draggable>()?.OnMergeFeedback?.Play();
        BuyButton?.CheckButton();
        if (!CORE.DATA.TutorialFinished)
        {
            FindFirst<Halyard.Runner.Finish>()?.AfterMergeTutorial(m.Transform);
            CORE.DATA.merged = true;
        }
    }

    private void Return(Multiplier? d)
    {
        Transform.Position = initialPosition;
        if (lastParent == null || lastParent.SceneObject.IsDestroyed)
            return;
        Transform.SetParent(lastParent, true);
        var c = lastParent.SceneObject.GetComponent<Collider>();
        if (c != null)
            c.Enabled = false;
        var slot = lastParent.SceneObject.GetComponent<PlinkoMultiplierSlot>();
        if (slot != null)
        {
            slot.multiplerValue = d?.value ?? 0;
            slot.Save();
        }
    }

    private static BuyButtonController? BuyButton => CORE.UIOrNull?.buyButton?.GetComponent<BuyButtonController>();
}

using System.Numerics;

namespace Halyard.Engine;

/// <summary>What changed: the pointer's main button or a key went down or up.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
}

/// <summary>One button or key transition as the platform reported it; <see cref="Position"/> is the pointer's (pixels from the bottom-left) when it happened.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, Vector2 Position);

/// <summary>
/// The button and key transitions that arrived between two frames, in the order they came. A frame
/// sees each control change at most once, so a click shorter than a frame (press and release before
/// the next frame) is a press in one frame and a release in the next, never nothing; whatever a frame
/// cannot take waits, in order, for the following ones. The window host fills it from the platform's
/// callbacks and empties it into <see cref="Input"/> at the start of each frame; this is the one place
/// where button and key changes enter the input model.
/// </summary>
public sealed class InputEventQueue
{
    private readonly Queue<InputEvent> pending = new();
    private readonly HashSet<Key> changedKeys = new();

    /// <summary>Transitions not delivered yet.</summary>
    public int Count => pending.Count;

    /// <summary>Most transitions kept waiting; beyond it the oldest are dropped (a host that stopped delivering).</summary>
    public const int Capacity = 256;

    public void PointerDown(Vector2 position) => Add(new InputEvent(InputEventKind.PointerDown, Key.None, position));

    public void PointerUp(Vector2 position) => Add(new InputEvent(InputEventKind.PointerUp, Key.None, position));

    public void KeyDown(Key key) => Add(new InputEvent(InputEventKind.KeyDown, key, default));

    public void KeyUp(Key key) => Add(new InputEvent(InputEventKind.KeyUp, key, default));

    public void Add(InputEvent e)
    {
        if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp && e.Key == Key.None)
            return;
        while (pending.Count >= Capacity)
            pending.Dequeue();
        pending.Enqueue(e);
    }

    public void Clear() => pending.Clear();

    /// <summary>
    /// Feeds one frame's worth of transitions into <paramref name="input"/> (after its
    /// <see cref="Input.BeginFrame"/>): in arrival order, until a control would change a second time;
    /// that event and all after it stay for the next frame. The pointer is set once, at the position of
    /// its transition when it had one this frame, at <paramref name="pointerNow"/> otherwise.
    /// </summary>
    public void Deliver(Input input, Vector2 pointerNow, float screenHeight)
    {
        bool held = input.PointerHeld;
        bool pointerChanged = false;
        Vector2 at = pointerNow;
        changedKeys.Clear();
        while (pending.Count > 0)
        {
            var e = pending.Peek();
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                case InputEventKind.PointerUp:
                    bool down = e.Kind == InputEventKind.PointerDown;
                    if (down == held)
                        break; // no change (a repeated report): taken without using the frame's change
                    if (pointerChanged)
                        goto done;
                    pointerChanged = true;
                    held = down;
                    at = e.Position;
                    break;
                default:
                    bool keyDown = e.Kind == InputEventKind.KeyDown;
                    if (keyDown == input.GetKey(e.Key))
                        break;
                    if (!changedKeys.Add(e.Key))
                        goto done;
                    input.SetKey(e.Key, keyDown);
                    break;
            }
            pending.Dequeue();
        }
    done:
        input.SetPointer(pointerChanged ? at : pointerNow, held, screenHeight);
    }
}

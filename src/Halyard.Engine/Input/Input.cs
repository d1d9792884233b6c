using System.Numerics;

namespace Halyard.Engine;

/// <summary>Keys the game and the window use.</summary>
public enum Key
{
    None,
    Escape,
    P,
    F11,
    F12,
    Space,
    Enter,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    R,
    N,
}

/// <summary>A finger (or the mouse acting as one) on the screen during this frame.</summary>
public readonly record struct Finger(int Index, Vector2 ScreenPosition, Vector2 ScreenDelta, Vector2 ScaledDelta, bool IsDown, bool WentDown);

/// <summary>
/// The input state of the current frame, filled by the host (window or script) before the frame
/// runs. Screen positions are pixels from the bottom-left corner. <see cref="ScaledDelta"/> style
/// movement is resolution independent: pixels scaled to a reference height of 1000.
/// </summary>
public sealed class Input
{
    public const float ReferenceHeight = 1000f;

    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public bool MiddlePressed { get; private set; }

    /// <summary>Vertical scroll of this frame (positive away from the user).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Fingers touching the screen this frame (the held mouse counts as finger 0).</summary>
    public IReadOnlyList<Finger> Fingers => fingers;

    private readonly List<Finger> fingers = new();

    public bool GetKey(Key key) => down.Contains(key);

    public bool GetKeyDown(Key key) => pressed.Contains(key);

    public bool GetKeyUp(Key key) => released.Contains(key);

    /// <summary>Starts a new frame of input: the host calls this, then the setters.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        PointerPressed = false;
        PointerReleased = false;
        MiddlePressed = false;
        WheelDelta = 0;
        PointerDelta = Vector2.Zero;
        fingers.Clear();
    }

    public void SetPointer(Vector2 position, bool held, float screenHeight)
    {
        PointerDelta = position - PointerPosition;
        if (!held && !PointerHeld)
            PointerDelta = Vector2.Zero;
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
        if (held)
        {
            var delta = PointerPressed ? Vector2.Zero : PointerDelta;
            float k = screenHeight > 0 ? ReferenceHeight / screenHeight : 1f;
            fingers.Add(new Finger(0, position, delta, delta * k, true, PointerPressed));
        }
    }

    public void AddFinger(Finger finger) => fingers.Add(finger);

    public void SetMiddlePressed(bool value) => MiddlePressed = value;

    public void AddWheel(float delta) => WheelDelta += delta;

    public void SetKey(Key key, bool isDown)
    {
        if (isDown)
        {
            if (down.Add(key)) pressed.Add(key);
        }
        else if (down.Remove(key))
            released.Add(key);
    }

    public void ReleaseAllKeys()
    {
        foreach (var k in down) released.Add(k);
        down.Clear();
    }
}

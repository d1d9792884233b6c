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

    // Editor keys.
    W,
    S,
    Q,
    E,
    F,
    T,
    G,
    X,
    Y,
    Z,
    Delete,
    Backspace,
    Tab,
    Shift,
    Control,
    F5,
}

/// <summary>
/// A finger (or the mouse, or the steering keys, acting as one) on the screen during this frame.
/// <see cref="ScaledDelta"/> is the movement since the previous frame, resolution independent (see
/// <see cref="Input.ReferenceHeight"/>); <see cref="StartedOverUI"/> tells that the press that put the
/// finger down landed on a UI element.
/// </summary>
public readonly record struct Finger(int Index, Vector2 ScreenPosition, Vector2 ScreenDelta, Vector2 ScaledDelta, bool IsDown, bool WentDown, bool StartedOverUI = false);

/// <summary>
/// The input state of the current frame, filled by the host (window or script) before the frame
/// runs. Screen positions are pixels from the bottom-left corner. <see cref="ScaledDelta"/> style
/// movement is resolution independent: pixels scaled to a reference height of 1000.
/// </summary>
public sealed class Input
{
    public const float ReferenceHeight = 1000f;

    /// <summary>Button and key transitions the platform reported since the last frame, waiting to be delivered in order (window hosts).</summary>
    public InputEventQueue Events { get; } = new();

    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    /// <summary>How far the pointer moved since the last frame, held or not (hover tools and the free camera read it).</summary>
    public Vector2 PointerMotion { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public bool MiddlePressed { get; private set; }

    /// <summary>The secondary (right) mouse button is held this frame.</summary>
    public bool SecondaryHeld { get; private set; }

    /// <summary>The middle mouse button is held this frame.</summary>
    public bool MiddleHeld { get; private set; }

    /// <summary>The pointer is over a UI element this frame (set by the UI system in the input stage; false without UI).</summary>
    public bool IsPointerOverUI { get; internal set; }

    /// <summary>
    /// The current press started on a UI element: true from that press through the frame of its release.
    /// The UI took that pointer; world pointer events and "tap anywhere" checks should leave it alone.
    /// </summary>
    public bool PointerCapturedByUI { get; internal set; }

    /// <summary>The characters typed this frame, in order (text fields read them; keys for the game stay keys).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Vertical scroll of this frame (positive away from the user).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Fingers touching the screen this frame (the held mouse counts as finger 0).</summary>
    public IReadOnlyList<Finger> Fingers => fingers;

    private readonly List<Finger> fingers = new();

    /// <summary>Hears every call that feeds this input (a replay recorder), in order; null when nobody records.</summary>
    internal IInputObserver? Observer { get; set; }

    /// <summary>The keys held now, in key order (a replay notes them at a level's start).</summary>
    public IEnumerable<Key> KeysDown => down.OrderBy(k => k);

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
        TypedText = "";
        PointerDelta = Vector2.Zero;
        PointerMotion = Vector2.Zero;
        IsPointerOverUI = false;
        Observer?.BeginFrame();
        // A capture lasts through the frame of the release; once the pointer is up it ends.
        if (!PointerHeld)
            PointerCapturedByUI = false;
        fingers.Clear();
    }

    public void SetPointer(Vector2 position, bool held, float screenHeight)
    {
        Observer?.Pointer(position, held, screenHeight);
        PointerDelta = position - PointerPosition;
        PointerMotion = PointerDelta;
        if (!held && !PointerHeld)
            PointerDelta = Vector2.Zero;
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
        if (held)
        {
            var delta = PointerPressed ? Vector2.Zero : PointerDelta;
            float k = ScaleFor(screenHeight);
            fingers.Add(new Finger(0, position, delta, delta * k, true, PointerPressed));
        }
    }

    /// <summary>Scale from screen pixels to resolution-independent units for a screen of that height.</summary>
    public static float ScaleFor(float screenHeight) => screenHeight > 0 ? ReferenceHeight / screenHeight : 1f;

    public void AddFinger(Finger finger)
    {
        Observer?.Finger(finger);
        fingers.Add(finger);
    }

    public void SetMiddlePressed(bool value)
    {
        if (value != MiddlePressed)
            Observer?.Middle(value);
        MiddlePressed = value;
    }

    /// <summary>The held state of the secondary and middle mouse buttons (the free camera reads them).</summary>
    public void SetExtraButtons(bool secondaryHeld, bool middleHeld)
    {
        SecondaryHeld = secondaryHeld;
        MiddleHeld = middleHeld;
    }

    public void AddWheel(float delta)
    {
        if (delta != 0f)
            Observer?.Wheel(delta);
        WheelDelta += delta;
    }

    public void AddTypedText(string text) => TypedText += text;

    public void SetKey(Key key, bool isDown)
    {
        // Only a change is heard: setting a key to what it is does nothing.
        if (Observer != null && isDown != down.Contains(key))
            Observer.Key(key, isDown);
        if (isDown)
        {
            if (down.Add(key)) pressed.Add(key);
        }
        else if (down.Remove(key))
            released.Add(key);
    }

    /// <summary>Puts the state a frame carries into the next back (a replay starting mid-session): pointer, held flag, UI capture, keys.</summary>
    public void Restore(Vector2 pointer, bool held, bool capturedByUI, IEnumerable<Key> keysDown)
    {
        PointerPosition = pointer;
        PointerHeld = held;
        PointerCapturedByUI = capturedByUI;
        down.Clear();
        foreach (var k in keysDown)
            down.Add(k);
    }

    public void ReleaseAllKeys()
    {
        if (down.Count > 0)
            Observer?.ReleaseAllKeys();
        foreach (var k in down) released.Add(k);
        down.Clear();
    }
}

/// <summary>Hears the calls that feed an <see cref="Input"/>, in the order they come.</summary>
internal interface IInputObserver
{
    void BeginFrame();

    void Pointer(Vector2 position, bool held, float screenHeight);

    void Finger(Finger finger);

    void Middle(bool pressed);

    void Wheel(float delta);

    void Key(Key key, bool down);

    void ReleaseAllKeys();
}

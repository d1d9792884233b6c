using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// The touch-input service of a scene: in the input stage of every frame it raises
/// <see cref="FingerUpdate"/> once for every finger down, with its movement since the previous frame.
/// Fingers come from the host (the held mouse is finger 0, touches follow), and the steering keys
/// (Left/Right arrows, A/D) act as one more, virtual finger (<see cref="KeyFingerIndex"/>) that moves
/// sideways at <see cref="KeySpeed"/> while a key is held, so a desktop player can steer with keys.
/// Subscriptions belong to the scene: a reloaded scene starts with none.
/// </summary>
public sealed class FingerInput : SceneSystem
{
    /// <summary>The index of the virtual finger driven by the steering keys.</summary>
    public const int KeyFingerIndex = 10;

    private readonly List<Finger> fingers = new();
    private Action<Finger>? listenersOf;
    private Delegate[] listeners = Array.Empty<Delegate>();
    private bool keyFingerDown;
    private Vector2 keyFingerPosition;

    /// <summary>Runs after the UI system, so fingers know whether their press landed on the UI.</summary>
    public override int Order => -900;

    /// <summary>Raised every frame for every finger down, in finger order (the key finger last).</summary>
    public event Action<Finger>? FingerUpdate;

    /// <summary>Speed of the key finger in resolution-independent units per second of real time.</summary>
    public float KeySpeed { get; set; } = 900f;

    /// <summary>The fingers down in this frame, as <see cref="FingerUpdate"/> reported them.</summary>
    public IReadOnlyList<Finger> Fingers => fingers;

    /// <summary>The scene's finger input, added to the scene on first use.</summary>
    public static FingerInput For(Scene scene) => scene.GetSystem<FingerInput>() ?? scene.AddSystem(new FingerInput());

    protected internal override void OnInput()
    {
        var runtime = Scene.Runtime;
        var input = runtime.Input;
        fingers.Clear();
        var down = input.Fingers;
        for (int i = 0; i < down.Count; i++)
        {
            var f = down[i];
            // The pointer's press is the one the UI system judged; other touches keep what the host said.
            bool overUI = f.Index == 0 ? f.StartedOverUI || input.PointerCapturedByUI : f.StartedOverUI;
            fingers.Add(f with { StartedOverUI = overUI });
        }
        AddKeyFinger(runtime, input);

        var handler = FingerUpdate;
        if (handler == null)
            return;
        // One listener at a time, so a failing one does not keep the others from the finger.
        // The list of listeners is taken again only when the subscriptions changed; a single
        // listener (the vehicle's drive) is called as it is, without a list.
        if (handler.HasSingleTarget)
        {
            foreach (var f in fingers)
                Tell(runtime, handler, f);
            return;
        }
        if (!ReferenceEquals(handler, listenersOf))
        {
            listeners = handler.GetInvocationList();
            listenersOf = handler;
        }
        foreach (var f in fingers)
        {
            foreach (var listener in listeners)
                Tell(runtime, (Action<Finger>)listener, f);
        }
    }

    private static void Tell(Runtime runtime, Action<Finger> listener, Finger f)
    {
        try
        {
            listener(f);
        }
        catch (Exception e)
        {
            runtime.ReportException(e, "a finger update listener");
        }
    }

    private void AddKeyFinger(Runtime runtime, Input input)
    {
        bool right = input.GetKey(Key.Right) || input.GetKey(Key.D);
        bool left = input.GetKey(Key.Left) || input.GetKey(Key.A);
        if (!right && !left)
        {
            keyFingerDown = false;
            return;
        }
        var screen = runtime.Screen;
        bool wentDown = !keyFingerDown;
        if (wentDown)
            keyFingerPosition = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        keyFingerDown = true;

        float speed = float.IsFinite(KeySpeed) ? KeySpeed : 0f;
        float direction = (right ? 1f : 0f) - (left ? 1f : 0f);
        // Unlike a real finger, the key finger moves from its first frame: the key acts at once.
        var scaled = new Vector2(direction * speed * runtime.Time.UnscaledDeltaTime, 0f);
        var pixels = scaled / Input.ScaleFor(screen.Height);
        keyFingerPosition += pixels;
        fingers.Add(new Finger(KeyFingerIndex, keyFingerPosition, pixels, scaled, true, wentDown));
    }
}

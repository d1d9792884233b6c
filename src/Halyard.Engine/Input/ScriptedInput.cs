using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Input played from a script, one frame at a time, for tests and the autoplay bot: press at a point,
/// drag to a point over a number of frames, release, hold a key. Steps run one after another; the
/// pointer keeps its position and held state between steps, and keys stay down until released.
/// Plug <see cref="Apply"/> into a host's input script (it is called once per frame after the
/// input was reset). Positions are screen pixels from the bottom-left corner.
/// </summary>
public sealed class ScriptedInput
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly ScreenInfo screen;
    private readonly Queue<Step> steps = new();
    private readonly HashSet<Key> keysDown = new();
    private Step? current;
    private int currentFrame;
    private Vector2 pointer;
    private bool held;

    public ScriptedInput(ScreenInfo screen)
    {
        this.screen = screen;
    }

    /// <summary>No step is left: the pointer and the keys stay as the last step left them.</summary>
    public bool IsDone => current == null && steps.Count == 0;

    public Vector2 PointerPosition => pointer;

    public bool PointerHeld => held;

    /// <summary>Moves the pointer there and presses it (one frame).</summary>
    public ScriptedInput Press(Vector2 at) => Enqueue(new Step(StepKind.Press, at, 1));

    /// <summary>Keeps the pointer held and moves it in a straight line to the point, arriving on the last of the frames.</summary>
    public ScriptedInput DragTo(Vector2 to, int frames) => Enqueue(new Step(StepKind.Drag, to, Math.Max(1, frames)));

    /// <summary>Releases the pointer where it is (one frame).</summary>
    public ScriptedInput Release() => Enqueue(new Step(StepKind.Release, default, 1));

    /// <summary>A press and, on the next frame, a release at the same point.</summary>
    public ScriptedInput Tap(Vector2 at) => Press(at).Release();

    /// <summary>Moves the pointer without pressing (one frame); while held it drags.</summary>
    public ScriptedInput MoveTo(Vector2 to) => Enqueue(new Step(StepKind.Move, to, 1));

    /// <summary>Holds the key down for that many frames, then releases it.</summary>
    public ScriptedInput HoldKey(Key key, int frames) => Enqueue(new Step(StepKind.HoldKey, default, Math.Max(1, frames), key));

    /// <summary>Puts a key down (or up) from the next frame on, taking no frame of its own; combine with drags.</summary>
    public ScriptedInput SetKey(Key key, bool down) => Enqueue(new Step(down ? StepKind.KeyDown : StepKind.KeyUp, default, 0, key));

    /// <summary>Leaves everything as it is for that many frames.</summary>
    public ScriptedInput Wait(int frames) => Enqueue(new Step(StepKind.Wait, default, Math.Max(1, frames)));

    /// <summary>Drops the remaining steps and releases the pointer and every key.</summary>
    public void Clear()
    {
        steps.Clear();
        current = null;
        held = false;
        keysDown.Clear();
    }

    /// <summary>Writes this frame's input: call once per frame, after <see cref="Input.BeginFrame"/>.</summary>
    public void Apply(Input input)
    {
        Key holdKey = Key.None;
        while (true)
        {
            if (current == null)
            {
                if (!steps.TryDequeue(out var next))
                    break;
                current = next;
                currentFrame = 0;
                if (next.Frames == 0)
                {
                    if (next.Kind == StepKind.KeyDown) keysDown.Add(next.Key);
                    else if (next.Kind == StepKind.KeyUp) keysDown.Remove(next.Key);
                    current = null;
                    continue;
                }
            }
            var step = current.Value;
            currentFrame++;
            switch (step.Kind)
            {
                case StepKind.Press:
                    pointer = step.Point;
                    held = true;
                    break;
                case StepKind.Release:
                    held = false;
                    break;
                case StepKind.Move:
                    pointer = step.Point;
                    break;
                case StepKind.Drag:
                    held = true;
                    // Frames left including this one: move an equal share of what remains.
                    int left = step.Frames - currentFrame + 1;
                    pointer += (step.Point - pointer) / left;
                    break;
                case StepKind.HoldKey:
                    holdKey = step.Key;
                    break;
            }
            if (currentFrame >= step.Frames)
                current = null;
            break;
        }

        input.SetPointer(pointer, held, screen.Height);
        foreach (var k in AllKeys)
            input.SetKey(k, k == holdKey || keysDown.Contains(k));
    }

    private ScriptedInput Enqueue(Step step)
    {
        steps.Enqueue(step);
        return this;
    }

    private enum StepKind
    {
        Press,
        Drag,
        Release,
        Move,
        HoldKey,
        KeyDown,
        KeyUp,
        Wait,
    }

    // A value, so the bot's step of every frame makes nothing.
    private readonly record struct Step(StepKind Kind, Vector2 Point, int Frames, Key Key = Key.None);
}

/*
 * Drives one runtime by hand with pointer, key, wheel and finger input while a recorder listens,
 * then plays the recording in a second runtime and compares what a component saw in each. A
 * Watcher in the scene turns every frame's input into a line of text, so the comparison is a plain
 * list equality. Both runtimes come from the same factory with the same seed and scene, which
 * leaves the input as the thing the recording has to carry.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Replay;

/// <summary>The recorder hears what the input model received, after the window's queue, and a replay feeds the same.</summary>
public class ReplayInputTests
{
    private const int SceneIndex = 3;

    /// <summary>Writes down, per frame, what the game saw of the pointer and the keys.</summary>
    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            var i = Input;
            // Invariant formatting keeps the lines independent of the machine's culture, and the
            // leading frame number makes input that arrives a frame late show up as a difference.
            Seen.Add(FormattableString.Invariant($"{Time.FrameCount}: {i.PointerPosition} held {i.PointerHeld} pressed {i.PointerPressed} released {i.PointerReleased} space {i.GetKeyDown(Key.Space)}/{i.GetKey(Key.Space)}/{i.GetKeyUp(Key.Space)} wheel {i.WheelDelta} fingers {i.Fingers.Count}"));
        }
    }

    private static Runtime NewRuntime(List<Watcher> watchers)
    {
        var rt = new Runtime(seed: 1) { RethrowExceptions = true };
        rt.Log.Output = null;
        // The callback runs on scene load and hands its Watcher out through the list, so Single()
        // later also checks that the scene was loaded just once.
        rt.RegisterScene(SceneIndex, "Input", scene =>
        {
            var w = new Watcher();
            watchers.Add(w);
            scene.Add(new SceneObject("Watcher")).AddComponent(w);
        });
        return rt;
    }

    [Fact]
    public void A_click_and_a_key_tap_shorter_than_a_frame_are_recorded_as_delivered_and_replayed_alike()
    {
        var recorded = new List<Watcher>();
        var rt = NewRuntime(recorded);
        var recorder = new ReplayRecorder(rt, SceneIndex);
        recorder.Attach();
        rt.LoadSceneNow(SceneIndex);
        var input = rt.Input;
        for (int frame = 0; frame < 12; frame++)
        {
            // What a window host does: the platform's transitions are queued between frames and delivered at the start of one.
            var pointer = new Vector2(100 + frame * 7, 300);
            if (frame == 2)
            {
                // All four transitions wait in the queue before the same frame. The asserts below
                // want the key down on one frame and its release on another, so the tap must be
                // spread over two.
                input.Events.PointerDown(pointer);
                input.Events.PointerUp(pointer); // released before the frame came
                input.Events.KeyDown(Key.Space);
                input.Events.KeyUp(Key.Space);
            }
            input.BeginFrame();
            input.Events.Deliver(input, pointer, 960);
            if (frame == 6)
                input.AddWheel(1.5f);
            if (frame is 8 or 9)
                input.AddFinger(new Finger(1, new Vector2(5, 6), new Vector2(1, 0), new Vector2(2, 0), true, frame == 8));
            rt.Frame(frame % 3 == 0 ? 0.021f : 0.013f);
        }
        var log = recorder.Snapshot("quit")!;
        var seen = recorded.Single().Seen;
        Assert.Contains(seen, s => s.Contains("pressed True", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.Contains("released True", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.Contains("space True/True/False", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.Contains("space False/False/True", StringComparison.Ordinal));

        var replayed = new List<Watcher>();
        // The log goes to bytes and back first, so the file format has to keep everything the
        // replay needs.
        var verdict = new ReplayPlayer(NewRuntime(replayed), ReplayFile.Parse(ReplayFile.ToBytes(log))).PlayToEnd();

        Assert.True(verdict.Matches, verdict.Message);
        Assert.Equal(seen, replayed.Single().Seen);
    }
}

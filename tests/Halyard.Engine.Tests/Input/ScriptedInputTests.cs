/*
 * Checks that scripted presses, drags and key holds reach the input on the expected frames. The
 * script is applied from the host's InputScript hook, and the same hook samples the input straight
 * afterwards, so entry n of a list is frame n. Steps are queued first, and running frames then
 * plays them.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.InputModel;

public class ScriptedInputTests
{
    private static (HeadlessHost Host, ScriptedInput Script, List<(Vector2 P, bool Held, bool Pressed, bool Released)> Frames) Setup()
    {
        var t = new TestScene();
        var script = new ScriptedInput(t.Runtime.Screen);
        var frames = new List<(Vector2, bool, bool, bool)>();
        t.Host.InputScript = input =>
        {
            // Apply has to come before the sample, or each entry would show the input before this
            // frame's step.
            script.Apply(input);
            frames.Add((input.PointerPosition, input.PointerHeld, input.PointerPressed, input.PointerReleased));
        };
        return (t.Host, script, frames);
    }

    [Fact]
    public void A_drag_arrives_on_its_last_frame_in_equal_steps()
    {
        var (host, script, frames) = Setup();
        // The move of (60, -60) in 3 steps is (20, -20) a frame. The press takes frame 0, the drag
        // frames 1 to 3 and the release frame 4.
        script.Press(new Vector2(100, 100)).DragTo(new Vector2(160, 40), 3).Release();
        host.RunFrames(6);
        Assert.Equal(new Vector2(100, 100), frames[0].P);
        Assert.True(frames[0].Pressed);
        Assert.Equal(new Vector2(120, 80), frames[1].P);
        Assert.Equal(new Vector2(140, 60), frames[2].P);
        Assert.Equal(new Vector2(160, 40), frames[3].P);
        Assert.True(frames[4].Released);
        Assert.False(frames[5].Held);
        Assert.True(script.IsDone);
    }

    [Fact]
    public void A_held_key_is_down_for_its_frames_then_released()
    {
        var t = new TestScene();
        var script = new ScriptedInput(t.Runtime.Screen);
        var down = new List<bool>();
        var released = new List<bool>();
        t.Host.InputScript = input =>
        {
            script.Apply(input);
            down.Add(input.GetKey(Key.Right));
            released.Add(input.GetKeyUp(Key.Right));
        };
        // Held on frames 0 to 2, so the key-up shows on frame 3 alone.
        script.HoldKey(Key.Right, 3);
        t.Host.RunFrames(5);
        Assert.Equal(new[] { true, true, true, false, false }, down);
        Assert.Equal(new[] { false, false, false, true, false }, released);
    }
}

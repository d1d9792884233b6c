/*
 * Checks that presses and releases queued between frames are handed out so that no quick tap is
 * lost. A control changes at most once per delivery, and events behind a held-back one wait with
 * it. Each simulated frame keeps one order: BeginFrame, queue events, Deliver, then read the
 * input. Run condenses that into a string for the table of cases, and the remaining tests check
 * positions and the limit on the queue's size.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Input;

public class InputEventQueueTests
{
    private static readonly Vector2 Here = new(100, 200);

    /// <summary>
    /// Frames as letters: P press, R release, h held, D/U the key Space down/up, "-" nothing. Each frame
    /// is delivered after the events queued before it.
    /// </summary>
    private static string Run(int frames, params Action<InputEventQueue>[] before)
    {
        var input = new Engine.Input();
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            input.BeginFrame();
            // Frames beyond the given actions queue nothing new but still deliver, which lets
            // held-back events come out.
            if (f < before.Length)
                before[f](input.Events);
            input.Events.Deliver(input, Here, 1000f);
            string s = (input.PointerPressed ? "P" : "") + (input.PointerReleased ? "R" : "") + (input.PointerHeld ? "h" : "")
                + (input.GetKeyDown(Key.Space) ? "D" : "") + (input.GetKeyUp(Key.Space) ? "U" : "");
            seen.Add(s.Length == 0 ? "-" : s);
        }
        return string.Join(" ", seen);
    }

    /// <summary>
    /// Every row queues its events before the first of four frames. Two clicks need all four: down,
    /// up, down, up, hence "Ph R Ph R". A second down while held, or an up with nothing held,
    /// leaves no mark and uses up no frame.
    /// </summary>
    public static TheoryData<string, Action<InputEventQueue>, string> Cases() => new()
    {
        { "a click within one frame", q => { q.PointerDown(Here); q.PointerUp(Here); }, "Ph R - -" },
        { "two clicks within one frame", q => { q.PointerDown(Here); q.PointerUp(Here); q.PointerDown(Here); q.PointerUp(Here); }, "Ph R Ph R" },
        { "a key tap within one frame", q => { q.KeyDown(Key.Space); q.KeyUp(Key.Space); }, "D U - -" },
        { "a click and a key tap together", q => { q.PointerDown(Here); q.KeyDown(Key.Space); q.PointerUp(Here); q.KeyUp(Key.Space); }, "PhD RU - -" },
        // Order holds across controls: the key's press waits behind the pointer's release.
        { "release before a key press", q => { q.PointerDown(Here); q.PointerUp(Here); q.KeyDown(Key.Space); q.KeyUp(Key.Space); }, "Ph RD U -" },
        { "a press held on", q => q.PointerDown(Here), "Ph h h h" },
        { "a repeated press report", q => { q.PointerDown(Here); q.PointerDown(Here); q.PointerUp(Here); }, "Ph R - -" },
        { "a release with nothing held", q => q.PointerUp(Here), "- - - -" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_press_and_release_arrives_in_its_own_frame_in_order(string what, Action<InputEventQueue> events, string frames)
    {
        // Running it again for the message is repeatable, because Run creates a new Input on each
        // call.
        Assert.True(frames == Run(4, events), $"{what}: expected {frames}, got {Run(4, events)}");
    }

    [Fact]
    public void A_press_lands_where_it_happened_and_the_finger_goes_down_there()
    {
        var input = new Engine.Input();
        input.BeginFrame();
        input.Events.PointerDown(new Vector2(10, 20));
        input.Events.PointerUp(new Vector2(12, 20));
        // (50, 60) is the pointer's position at delivery; the position recorded with the press
        // must win over it.
        input.Events.Deliver(input, new Vector2(50, 60), 1000f);
        Assert.True(input.PointerPressed);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        var finger = Assert.Single(input.Fingers);
        Assert.True(finger.WentDown);

        input.BeginFrame();
        input.Events.Deliver(input, new Vector2(50, 60), 1000f);
        Assert.True(input.PointerReleased);
        // The release was recorded 2 units to the right of the press, so the two positions can be
        // told apart.
        Assert.Equal(new Vector2(12, 20), input.PointerPosition);
        Assert.Empty(input.Fingers);
        Assert.Equal(0, input.Events.Count);
    }

    [Fact]
    public void A_queue_that_is_never_delivered_keeps_only_the_latest_transitions()
    {
        var q = new InputEventQueue();
        for (int i = 0; i < InputEventQueue.Capacity * 3; i++)
            q.KeyDown(Key.Space);
        // Repeated downs of one key are not merged while they wait, so they alone can fill the
        // queue.
        Assert.Equal(InputEventQueue.Capacity, q.Count);
    }
}

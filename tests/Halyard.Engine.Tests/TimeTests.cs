/*
 * Checks what Time.DeltaTime reads inside the physics, update and late-update hooks and between
 * frames. A Reads component in a TestScene appends each reading to its list while the headless
 * host runs frames, and the tests compare that list, or the runtime's clock itself, with expected
 * values. TimeScale and FixedDeltaTime have to be set before the frame that is meant to show their
 * effect.
 */
namespace Halyard.Engine.Tests;

/// <summary>What the clock's frame time reads in each part of the frame, and when the game changes its step or speed.</summary>
public class TimeTests
{
    private sealed class Reads : Component
    {
        public readonly List<(string Hook, float Delta)> Seen = new();
        public float? StepInPhysics;

        protected internal override void PhysicsUpdate()
        {
            Seen.Add(("physics", Time.DeltaTime));
            if (StepInPhysics is float step)
            {
                Time.FixedDeltaTime = step;
                Seen.Add(("physics after the change", Time.DeltaTime));
            }
        }

        protected internal override void Update() => Seen.Add(("update", Time.DeltaTime));

        protected internal override void LateUpdate() => Seen.Add(("late", Time.DeltaTime));
    }

    [Fact]
    public void Frame_hooks_read_the_scaled_frame_time_and_physics_hooks_the_step()
    {
        var t = new TestScene(0.05f);
        var r = new Reads();
        t.Add("r", r);
        t.Runtime.Time.TimeScale = 0.5f;

        t.Host.RunFrames(2);

        // 0.025 s of game time a frame at 0.02 s steps: one step in each of the two frames.
        Assert.Equal(new[] { ("physics", 0.02f), ("update", 0.025f), ("late", 0.025f), ("physics", 0.02f), ("update", 0.025f), ("late", 0.025f) }, r.Seen);
        Assert.Equal(0.025f, t.Runtime.Time.DeltaTime);
    }

    [Fact]
    public void A_step_changed_inside_a_physics_step_is_read_at_once_and_the_frame_time_after_it()
    {
        var t = new TestScene(0.02f);
        var r = new Reads { StepInPhysics = 0.01f };
        t.Add("r", r);

        t.Host.RunFrames(2);

        // Contains is used because the readings vary: once the first step has set 0.01, later
        // physics steps start from 0.01 and not 0.02.
        Assert.Contains(("physics", 0.02f), r.Seen);
        Assert.Contains(("physics after the change", 0.01f), r.Seen);
        Assert.All(r.Seen.Where(s => s.Hook is "update" or "late"), s => Assert.Equal(0.02f, s.Delta));
    }

    [Fact]
    public void A_step_changed_between_frames_does_not_change_the_frame_time()
    {
        var t = new TestScene(0.02f);
        t.Host.Frame();
        t.Runtime.Time.FixedDeltaTime = 0.04f;
        // No frame has run since the step changed, so the last frame's 0.02 still stands; the next
        // frame then gives 0.02 × 2 = 0.04.
        Assert.Equal(0.02f, t.Runtime.Time.DeltaTime);
        t.Runtime.Time.TimeScale = 2f;
        t.Host.Frame();
        Assert.Equal(0.04f, t.Runtime.Time.DeltaTime);
    }
}

/*
 * Checks how routines started on a component are stepped, made to wait, stopped and refused. Each
 * test builds a scene with one Host component, starts a local iterator on it and drives frames
 * through the test host, watching counters or lists that the iterator changes. The first step runs
 * inside StartRoutine itself, so counts taken after a start already include it.
 */
using System.Collections;

namespace Halyard.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    private static (TestScene T, Host H) Make()
    {
        var t = new TestScene();
        var h = new Host();
        t.Add("host", h);
        return (t, h);
    }

    /// <summary>
    /// The frame before the start makes the count 1, so the first entry is 1 with no further frame
    /// run. Three more frames give 2 and 3, and the last finds the routine finished and adds
    /// nothing.
    /// </summary>
    [Fact]
    public void First_step_runs_inside_the_start_call_and_null_waits_a_frame()
    {
        var (t, h) = Make();
        var log = new List<int>();
        IEnumerator R()
        {
            log.Add(t.Runtime.Time.FrameCount);
            yield return null;
            log.Add(t.Runtime.Time.FrameCount);
            yield return null;
            log.Add(t.Runtime.Time.FrameCount);
        }
        t.Host.Frame();
        h.StartRoutine(R());
        Assert.Equal(new[] { 1 }, log);
        t.Host.RunFrames(3);
        Assert.Equal(new[] { 1, 2, 3 }, log);
    }

    [Fact]
    public void Seconds_are_game_time()
    {
        var (t, h) = Make();
        bool done = false;
        IEnumerator R()
        {
            yield return new WaitForSeconds(1f);
            done = true;
        }
        // At half speed 1.5 s of running is 0.75 s of game time, short of the one second waited
        // for. Another 0.6 s brings it to 1.05 s, just past it.
        t.Runtime.Time.TimeScale = 0.5f;
        h.StartRoutine(R());
        t.Host.RunSeconds(1.5f); // 0.75 s of game time
        Assert.False(done);
        t.Host.RunSeconds(0.6f);
        Assert.True(done);
    }

    [Fact]
    public void Physics_step_waits_resume_once_per_step()
    {
        var (t, h) = Make();
        int resumes = 0;
        IEnumerator R()
        {
            while (true)
            {
                resumes++;
                yield return WaitForPhysicsStep.Instance;
            }
        }
        h.StartRoutine(R());
        t.Host.RunSeconds(1f); // 50 physics steps
        // The start call counts once before any step, so 50 steps give 51. The range leaves room
        // for one step falling outside the second.
        Assert.InRange(resumes, 50, 51);
    }

    [Fact]
    public void Stopping_ends_at_once_and_stopping_twice_is_harmless()
    {
        var (t, h) = Make();
        int steps = 0;
        IEnumerator R()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var handle = h.StartRoutine(R());
        t.Host.RunFrames(2);
        // By now the counter has moved once in the start call and once in each of two frames. Stop
        // must hold it there, as the three frames that follow would otherwise add to it.
        handle.Stop();
        int at = steps;
        t.Host.RunFrames(3);
        Assert.Equal(at, steps);
        Assert.False(handle.IsRunning);
        // These two calls pass by not throwing: a handle may be stopped again, and StopRoutine
        // accepts null.
        handle.Stop();
        h.StopRoutine(null);
    }

    [Fact]
    public void Routines_end_with_their_component_or_its_deactivation()
    {
        var (t, h) = Make();
        int a = 0, b = 0;
        IEnumerator Count(Action inc)
        {
            while (true)
            {
                inc();
                yield return null;
            }
        }
        var other = new Host();
        var otherObj = t.Add("other", other);
        h.StartRoutine(Count(() => a++));
        other.StartRoutine(Count(() => b++));
        t.Host.Frame();
        // Destroy takes effect at the end of the frame, while SetActive(false) works on the object
        // at once. The counters are therefore read only after one more frame, when both routines
        // must be over.
        t.Scene.Destroy(h.SceneObject);
        otherObj.SetActive(false);
        t.Host.Frame();
        int a1 = a, b1 = b;
        otherObj.SetActive(true); // reactivation does not revive the old routine
        t.Host.RunFrames(3);
        Assert.Equal(a1, a);
        Assert.Equal(b1, b);
        // Unchanged counters alone would not show a stopped routine that is still being kept, so
        // the scene's own list must be empty too.
        Assert.Equal(0, t.Scene.Routines.LiveCount);
    }

    [Fact]
    public void A_routine_waits_for_a_nested_routine()
    {
        var (t, h) = Make();
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner start");
            yield return null;
            yield return null;
            order.Add("inner end");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine. Inner starts, waits two frames
            // and ends before Outer goes on; five frames leave some to spare.
            yield return Inner();
            order.Add("outer after");
        }
        h.StartRoutine(Outer());
        t.Host.RunFrames(5);
        Assert.Equal(new[] { "inner start", "inner end", "outer after" }, order);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        var (t, h) = Make();
        h.SceneObject.SetActive(false);
        // A refused start still returns a handle, so a caller can ask IsRunning without checking
        // for null.
        var handle = h.StartRoutine(Enumerable.Empty<object>().GetEnumerator());
        Assert.False(handle.IsRunning);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Warning, "inactive"));
    }
}

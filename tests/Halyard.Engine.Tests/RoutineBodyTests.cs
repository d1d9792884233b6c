/*
 * Checks routine bodies, which a component runs again and again in place of new iterators. Script
 * plays back a list of waits and counts its steps, and most tests compare that count with the
 * number of frames run. The first step happens inside RunRoutine and the others as frames pass, so
 * a body with n waits takes n + 1 steps. Further tests cover restarting, stopping, throwing, the
 * pool that hands out bodies that are not running, and runs that must allocate nothing.
 */
using System.Collections;

namespace Halyard.Engine.Tests;

/// <summary>Routine bodies kept by their component run exactly as iterators do, and run again without making anything.</summary>
public class RoutineBodyTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>Yields the waits it is given in order, noting the frame and game time of every step.</summary>
    private sealed class Script : RoutineBody
    {
        public object?[] Waits = Array.Empty<object?>();
        public List<(int Frame, double Time)>? Log;
        public Func<(int, double)> Now = () => (0, 0);
        /// <summary>
        /// Counts over the whole life of the body: From does not reset it, so tests that run a body
        /// twice expect the sum of both runs.
        /// </summary>
        public int Steps;
        private int next;

        /// <summary>
        /// Rewinds the script and returns the body itself, so it can be passed straight to
        /// RunRoutine. A body used again without this call would carry on from the old position in
        /// its waits.
        /// </summary>
        public Script From(object?[] waits, List<(int, double)>? log)
        {
            Waits = waits;
            Log = log;
            next = 0;
            return this;
        }

        /// <summary>
        /// Notes the step before looking for a wait, so the final step, which only reports the end,
        /// is counted and logged too. With two waits the calls return true, true, false, which
        /// makes three steps.
        /// </summary>
        public override bool MoveNext()
        {
            Steps++;
            Log?.Add(Now());
            if (next >= Waits.Length)
                return false;
            Current = Waits[next++];
            return true;
        }
    }

    /// <summary>
    /// Runs one frame before handing the scene back, so each test starts its routines on a host
    /// that has already been through a frame.
    /// </summary>
    private static (TestScene T, Host H) Make()
    {
        var t = new TestScene();
        var h = new Host();
        t.Add("host", h);
        t.Host.Frame();
        return (t, h);
    }

    public static TheoryData<string> WaitKinds => new() { "frames", "seconds", "physics steps", "mixed" };

    /// <summary>
    /// Builds new wait objects on every call, so the iterator and the body compared with it do not
    /// share a WaitForSeconds.
    /// </summary>
    private static object?[] Waits(string kind) => kind switch
    {
        "frames" => new object?[] { null, null, null },
        "seconds" => new object?[] { new WaitForSeconds(0.05f), new WaitForSeconds(0f), new WaitForSeconds(0.1f) },
        "physics steps" => new object?[] { WaitForPhysicsStep.Instance, WaitForPhysicsStep.Instance },
        _ => new object?[] { null, new WaitForSeconds(0.04f), WaitForPhysicsStep.Instance, null },
    };

    /// <summary>
    /// Runs the same waits twice, first through a plain iterator and then through a body, each in
    /// its own new scene so that frame count and game time start alike. The two logs must match
    /// entry for entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void A_body_steps_at_the_frames_and_times_an_iterator_yielding_the_same_waits_does(string kind)
    {
        var (ti, hi) = Make();
        var expected = new List<(int, double)>();
        IEnumerator Iterator()
        {
            foreach (var w in Waits(kind))
            {
                expected.Add((ti.Runtime.Time.FrameCount, ti.Runtime.Time.Now));
                yield return w;
            }
            // Logs the step after the last wait as well, to match the entry Script makes on the
            // call that returns false.
            expected.Add((ti.Runtime.Time.FrameCount, ti.Runtime.Time.Now));
        }
        hi.StartRoutine(Iterator());
        ti.Host.RunFrames(30);

        var (tb, hb) = Make();
        var actual = new List<(int, double)>();
        var body = new Script { Now = () => (tb.Runtime.Time.FrameCount, tb.Runtime.Time.Now) };
        hb.RunRoutine(body.From(Waits(kind), actual));
        // The first step has already run inside RunRoutine, so a body with at least one wait is
        // now parked on it.
        Assert.True(body.IsRunning || Waits(kind).Length == 0);
        tb.Host.RunFrames(30);

        Assert.Equal(expected, actual);
        Assert.False(body.IsRunning);
    }

    [Fact]
    public void Running_a_body_that_runs_ends_the_earlier_run_and_starts_over_inside_the_call()
    {
        var (t, h) = Make();
        var body = new Script();
        h.RunRoutine(body.From(new object?[] { null, null, null, null }, null));
        t.Host.RunFrames(2);
        // One step inside the call and one in each of the two frames.
        Assert.Equal(3, body.Steps);
        // From swaps the waits while the earlier run is still going; no frame passes before
        // RunRoutine replaces that run, so the old run never steps through the new list.
        h.RunRoutine(body.From(new object?[] { null }, null));
        Assert.Equal(4, body.Steps); // the first step of the new run, at once
        t.Host.RunFrames(5);
        Assert.Equal(5, body.Steps); // only the new run went on, and it ended
        Assert.False(body.IsRunning);
    }

    [Fact]
    public void A_body_ends_with_its_owners_object_and_can_run_again_after()
    {
        var (t, h) = Make();
        var body = new Script();
        h.RunRoutine(body.From(new object?[] { null, null, null, null, null }, null));
        h.SceneObject.SetActive(false);
        Assert.False(body.IsRunning);
        t.Host.RunFrames(3);
        // Only the step inside RunRoutine counts. Turning the object off ended the run at once,
        // and the three frames add nothing.
        Assert.Equal(1, body.Steps);
        h.SceneObject.SetActive(true);
        h.RunRoutine(body.From(new object?[] { null }, null));
        t.Host.RunFrames(3);
        // The second run has one wait and so takes two steps, on top of the one from the run that
        // was cut short.
        Assert.Equal(3, body.Steps);
        Assert.False(body.IsRunning);
    }

    [Fact]
    public void Stopping_a_body_or_all_of_its_owners_routines_ends_it()
    {
        var (t, h) = Make();
        var a = new Script();
        var b = new Script();
        h.RunRoutine(a.From(new object?[] { null, null, null }, null));
        h.RunRoutine(b.From(new object?[] { null, null, null }, null));
        // The two ways of ending are used side by side: a is stopped by itself, b through its
        // owner. Each keeps just the step it made inside RunRoutine.
        a.Stop();
        h.StopAllRoutines();
        t.Host.RunFrames(3);
        Assert.Equal((1, 1), (a.Steps, b.Steps));
        Assert.False(a.IsRunning || b.IsRunning);
    }

    [Fact]
    public void Bodies_of_a_kind_hand_out_one_that_does_not_run_and_make_one_only_when_all_run()
    {
        var (t, h) = Make();
        var bodies = new RoutineBodies<Script>();
        var first = bodies.Free();
        h.RunRoutine(first.From(new object?[] { null, null }, null));
        // The first body is parked on a wait and so not free, which forces the pool to make a
        // second.
        var second = bodies.Free();
        Assert.NotSame(first, second);
        h.RunRoutine(second.From(new object?[] { null }, null));
        Assert.Equal(2, bodies.Count);
        t.Host.RunFrames(4);
        // Both bodies have ended by now, and the pool hands out the one it made first without
        // growing.
        Assert.Same(first, bodies.Free());
        Assert.Equal(2, bodies.Count);
    }

    [Fact]
    public void Bodies_made_ahead_serve_that_many_running_at_once_and_more_are_made_past_them()
    {
        var (t, h) = Make();
        var bodies = new RoutineBodies<Script>();
        bodies.Reserve(3);
        Assert.Equal(3, bodies.Count);
        var running = new HashSet<Script>();
        for (int i = 0; i < 3; i++)
        {
            var b = bodies.Free();
            Assert.True(running.Add(b));
            h.RunRoutine(b.From(new object?[] { null, null }, null));
        }
        Assert.Equal(3, bodies.Count);
        // Reserve takes a total and not an addition: three bodies exist already, so asking for two
        // makes none, even though all three are running.
        bodies.Reserve(2);
        Assert.Equal(3, bodies.Count);
        var fourth = bodies.Free();
        Assert.DoesNotContain(fourth, running);
        Assert.Equal(4, bodies.Count);
        t.Host.RunFrames(4);
        Assert.All(running, b => Assert.Equal(3, b.Steps));
    }

    [Fact]
    public void A_body_that_throws_ends_and_runs_again_later()
    {
        var (t, h) = Make();
        // Lets the runtime log the exception and go on, so that the test can look at the state the
        // body is left in.
        t.Runtime.RethrowExceptions = false;
        var thrower = new Thrower();
        h.RunRoutine(thrower);
        Assert.False(thrower.IsRunning);
        Assert.Contains(t.Runtime.Log.Captured, l => l.Message.Contains("routine of", StringComparison.Ordinal));
        thrower.Throw = false;
        h.RunRoutine(thrower);
        t.Host.RunFrames(2);
        // The throwing call was step 1. The second run takes step 2 inside RunRoutine, which
        // returns true, and step 3 in the first frame, which returns false; the second frame adds
        // none.
        Assert.Equal(3, thrower.Steps);
    }

    private sealed class Thrower : RoutineBody
    {
        public bool Throw = true;
        public int Steps;

        public override bool MoveNext()
        {
            Steps++;
            if (Throw)
                throw new InvalidOperationException("broken");
            Current = null;
            return Steps < 3;
        }
    }

    [Fact]
    public void Running_kept_bodies_again_and_again_allocates_nothing_once_warm()
    {
        var (t, h) = Make();
        var bodies = new RoutineBodies<Script>();
        var wait = new WaitForSeconds(0.02f);
        var waits = new object?[] { null, wait, WaitForPhysicsStep.Instance };
        // Starts four bodies and runs enough frames for all of them to end, so that the next cycle
        // finds the same four free. A body still running at that point would make the pool grow
        // past the four checked at the end. The waits are shared between cycles so the test adds
        // no allocations of its own.
        void Cycle()
        {
            for (int i = 0; i < 4; i++)
                h.RunRoutine(bodies.Free().From(waits, null));
            t.Host.RunFrames(6);
        }
        for (int i = 0; i < 10; i++)
            Cycle();
        // Tiered compilation can allocate in a window now and then: one quiet window of several shows the runs themselves make nothing.
        var windows = new long[4];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
                Cycle();
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
        Assert.Equal(4, bodies.Count);
    }

    [Fact]
    public void Routines_reserved_ahead_let_that_many_more_bodies_run_at_once_with_nothing_made()
    {
        // Measures the bytes allocated by the first 200 runs in a new scene. The bodies, their
        // waits and the optional reserve are made before the count begins, so what remains comes
        // from starting and stepping the routines.
        long FirstRuns(bool reserve)
        {
            var (t, h) = Make();
            var bodies = Enumerable.Range(0, 200).Select(_ => new Script()).ToArray();
            var waits = new object?[] { null, null };
            if (reserve)
                t.Scene.Routines.Reserve(bodies.Length);
            t.Host.Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var b in bodies)
                h.RunRoutine(b.From(waits, null));
            // Two waits need two frames after the step inside the call; the third frame leaves
            // room to spare before the live count is checked.
            t.Host.RunFrames(3);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(bodies, b => Assert.Equal(3, b.Steps)); // each ran to its end, as without the reserve
            Assert.Equal(0, t.Scene.Routines.LiveCount);
            return bytes;
        }
        // The result is dropped: this pass only gets the code compiled, so that compiling does not
        // show up in the two measured passes.
        FirstRuns(reserve: true); // the code's first run
        Assert.True(FirstRuns(reserve: false) > 0, "without the reserve the first runs make routines");
        Assert.Equal(0, FirstRuns(reserve: true));
    }
}

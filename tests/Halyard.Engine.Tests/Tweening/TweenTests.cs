/*
 * Tests the tween system from starting a tween on a Transform, or on a component's float, to its
 * completion, kill or loss of its target. A test starts a tween, shapes it through the returned
 * Tweener handle, and moves time on with host frames or with Goto, which jumps without a frame. It
 * then checks the animated value, the handle's IsActive, the callback count and the scene system's
 * ActiveCount. Tests that need a scene build their own TestScene, so nothing carries over, and its
 * default frame is 1/60 s, which makes 30 frames half a second.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halyard.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Looked up in the active scene at each call, so after NewScene this returns the new scene's
    /// system and not the one used before.
    /// </summary>
    private static TweenSystem Tweens(TestScene t) => t.Scene.GetSystem<TweenSystem>()!;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void AssertRotation(Quaternion expected, Quaternion actual, float degrees = 0.1f) =>
        Assert.True(MathX.Angle(expected, actual) <= degrees, $"rotations differ by {MathX.Angle(expected, actual)}°");

    /// <summary>A moved, turned and scaled parent, so that world and local values differ.</summary>
    private static Transform ChildOfTurnedParent(TestScene t)
    {
        // Worked through, a local (1, 2, 3) under this parent scales to (2, 4, 6), turns to (6, 4,
        // −2) and lands at (9, 4, 3) in the world. A tween that mixed up the two spaces would
        // therefore miss its target clearly.
        var parent = t.Add("parent");
        parent.Transform.Position = new Vector3(3, 0, 5);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Scene.CreateObject("child", parent.Transform);
        return child.Transform;
    }

    [Theory]
    [InlineData("MoveTo")]
    [InlineData("LocalMoveTo")]
    [InlineData("RotateTo")]
    [InlineData("LocalRotateTo")]
    [InlineData("ScaleTo vector")]
    [InlineData("ScaleTo uniform")]
    public void Each_kind_of_tween_ends_exactly_on_its_target(string kind)
    {
        var t = new TestScene();
        var tr = ChildOfTurnedParent(t);
        var target = new Vector3(1, 2, 3);
        var euler = new Vector3(30, 45, 10);
        bool completed = false;
        // The last arm takes the one remaining name, "ScaleTo uniform", which passes a single
        // number for the three axes.
        Tweener h = kind switch
        {
            "MoveTo" => tr.MoveTo(target, 0.5f),
            "LocalMoveTo" => tr.LocalMoveTo(target, 0.5f),
            "RotateTo" => tr.RotateTo(euler, 0.5f),
            "LocalRotateTo" => tr.LocalRotateTo(euler, 0.5f),
            "ScaleTo vector" => tr.ScaleTo(target, 0.5f),
            _ => tr.ScaleTo(0.9f, 0.5f),
        };
        h.OnComplete(() => completed = true);

        // The run is split in two so that the tween is seen still running at half time and
        // finished, with its callback called, at exactly 0.5 s.
        t.Host.RunSeconds(0.25f);
        Assert.True(h.IsActive);
        Assert.False(completed);
        t.Host.RunSeconds(0.25f);

        Assert.True(completed);
        Assert.False(h.IsActive);
        Assert.Equal(0, Tweens(t).ActiveCount);
        switch (kind)
        {
            case "MoveTo": AssertNear(target, tr.Position); break;
            case "LocalMoveTo": AssertNear(target, tr.LocalPosition); break;
            case "RotateTo": AssertRotation(MathX.Euler(euler), tr.Rotation); break;
            case "LocalRotateTo": AssertRotation(MathX.Euler(euler), tr.LocalRotation); break;
            case "ScaleTo vector": AssertNear(target, tr.LocalScale); break;
            default: AssertNear(new Vector3(0.9f), tr.LocalScale); break;
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    [InlineData(Ease.InOutQuad, 5f)]
    public void Ease_shapes_the_way_there(Ease ease, float xAtHalfTime)
    {
        var t = new TestScene();
        var o = t.Add("o");
        var h = o.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(ease);
        // Goto applies the value at once, with no frame run. At half time InQuad gives 0.5² =
        // 0.25, so x = 2.5, and OutQuad gives 1 − 0.5² = 0.75, so x = 7.5.
        h.Goto(0.5f);
        Assert.Equal(xAtHalfTime, o.Transform.Position.X, 3);
        Assert.True(h.IsActive);
    }

    [Fact]
    public void The_default_ease_decelerates_into_the_target()
    {
        var t = new TestScene();
        var o = t.Add("o");
        o.Transform.MoveTo(new Vector3(10, 0, 0), 1f).Goto(0.5f);
        // A linear default would read 5 here and InQuad 2.5.
        Assert.Equal(7.5f, o.Transform.Position.X, 3); // OutQuad
    }

    [Theory]
    [MemberData(nameof(EaseNames))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Times outside 0 to 1 are held at the ends: −0.5 reads like 0 and 1.5 like 1, so a frame
        // that overshoots the duration cannot push the value past its target.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5);
        // Near the ends the value is near the end value (no jump at the seams of piecewise eases).
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.05f, 0.05f);
    }

    /// <summary>
    /// The list comes from the enum itself, so an ease added to Ease is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> EaseNames()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    [Fact]
    public void A_full_turn_really_turns_while_the_shortest_way_does_not_move()
    {
        var t = new TestScene();
        var full = t.Add("grinder").Transform;
        var shortest = t.Add("other").Transform;
        // −360° is the same orientation as the start, so the shortest arc has zero length.
        // FullTurn is what makes the tween follow the angle as written.
        full.LocalRotateTo(new Vector3(-360, 0, 0), 1f, RotateMode.FullTurn).SetEase(Ease.Linear);
        shortest.LocalRotateTo(new Vector3(-360, 0, 0), 1f).SetEase(Ease.Linear);

        t.Host.RunFrames(15); // 0.25 s: a negative x angle lifts the +z end
        AssertNear(new Vector3(0, 1, 0), full.Forward);
        t.Host.RunFrames(15); // 0.5 s: half a turn, facing backwards
        AssertRotation(MathX.Euler(-180, 0, 0), full.LocalRotation);
        AssertNear(new Vector3(0, 0, -1), full.Forward);
        AssertRotation(Quaternion.Identity, shortest.LocalRotation);
        // These 30 frames complete the second: the full turn is back at its starting orientation,
        // and both tweens, the still one included, have left the system.
        t.Host.RunFrames(30);
        AssertRotation(Quaternion.Identity, full.LocalRotation);
        Assert.Equal(0, Tweens(t).ActiveCount);
    }

    [Fact]
    public void The_shortest_way_takes_the_smaller_arc()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        o.LocalEulerAngles = new Vector3(0, 350, 0);
        // From 350° to 10° the short way is +20° through 0°, not −340°.
        o.LocalRotateTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear).Goto(0.5f);
        // The halfway point tells the two arcs apart: 350° + 10° is the identity, while the long
        // way round would stand at 180° here.
        AssertRotation(Quaternion.Identity, o.LocalRotation);
    }

    [Fact]
    public void An_endless_restart_loop_keeps_turning_and_never_completes()
    {
        var t = new TestScene();
        var grinder = t.Add("grinder").Transform;
        bool completed = false;
        // A negative loop count means endless, so the completion callback is never due, however
        // many cycles pass.
        var h = grinder.LocalRotateTo(new Vector3(-360, 0, 0), 1f, RotateMode.FullTurn)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).OnComplete(() => completed = true);

        t.Host.RunSeconds(10.25f);
        Assert.True(h.IsActive);
        Assert.False(completed);
        // 10.25 s is ten whole turns plus −90° about x, which takes forward from +z to +y. The
        // wider tolerance leaves room for rounding gathered over 615 frames.
        AssertNear(new Vector3(0, 1, 0), grinder.Forward, 2e-3f); // a quarter into the eleventh turn
        Assert.Equal(1, Tweens(t).ActiveCount);
    }

    [Theory]
    [InlineData(3, LoopType.Restart, 2.5f, 5f, 10f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 7.5f, 0f)]   // on its way back
    [InlineData(3, LoopType.Yoyo, 2.25f, 2.5f, 10f)]  // forward again on the third cycle
    public void Finite_loops_play_their_cycles_and_end_where_the_last_cycle_ends(int loops, LoopType type, float at, float xThen, float xAtEnd)
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        int completions = 0;
        var h = o.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        // Goto's time runs across all cycles. With Restart, 2.5 is half way through the third
        // cycle, so x = 5; with Yoyo, 1.25 is a quarter of the way back, so x = 10 − 2.5 = 7.5.
        h.Goto(at);
        Assert.Equal(xThen, o.Position.X, 3);
        Assert.Equal(0, completions);

        // Part of the play time is already used up by Goto, so this runs well past the end. The
        // count of 1 then shows that the callback belongs to the whole run and not to each cycle.
        t.Host.RunSeconds(loops + 0.1f);
        Assert.Equal(xAtEnd, o.Position.X, 3);
        Assert.Equal(1, completions);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Completion_callbacks_run_in_the_order_tweens_finish()
    {
        var t = new TestScene();
        var order = new List<string>();
        var a = t.Add("a").Transform;
        var b = t.Add("b").Transform;
        var c = t.Add("c").Transform;
        a.MoveTo(Vector3.One, 0.5f).OnComplete(() => order.Add("a"));
        b.MoveTo(Vector3.One, 0.2f).OnComplete(() => order.Add("b"));
        c.MoveTo(Vector3.One, 0.5f).OnComplete(() => order.Add("c"));
        // The tweens of a and c finish in the same frame, where the one started first calls back
        // first; b, started second, comes before both because it is shorter.
        t.Host.RunSeconds(1f);
        Assert.Equal(new[] { "b", "a", "c" }, order);
    }

    /// <summary>The tutorial finger's way of ping-ponging: each leg starts the next from its completion callback.</summary>
    private sealed class PingPong : Component
    {
        public Vector3 A = new(0.12f, 0.2f, -0.6f);
        public Vector3 B = new(-0.15f, 1.37f, 0.91f);
        public int Legs;

        protected internal override void Start() => Go(B);

        /// <summary>
        /// Each leg is a new tween started inside the callback of the one before, so the system has
        /// to accept a start while it is still completing another tween.
        /// </summary>
        private void Go(Vector3 target) =>
            Transform.LocalMoveTo(target, 0.7f).OnComplete(() =>
            {
                Legs++;
                // Exact equality is enough, since target is a copy of A or B and was never
                // calculated.
                Go(target == A ? B : A);
            });
    }

    [Fact]
    public void A_tween_restarted_from_its_own_completion_glides_on_without_a_jump_or_a_leak()
    {
        var t = new TestScene();
        var finger = new PingPong();
        var o = t.Add("finger", finger);
        // Set before any frame runs, so that the first leg goes from A to B and not from the
        // origin.
        o.Transform.LocalPosition = finger.A;
        float legLength = Vector3.Distance(finger.A, finger.B);
        float largestStep = 0f;
        var last = o.Transform.LocalPosition;
        for (int i = 0; i < 180; i++)
        {
            t.Host.Frame();
            // In numbers, the fastest frame covers 2 × 0.01667 / 0.7 ≈ 0.048 of a leg, which stays
            // under the limit of 0.06 used at the end.
            largestStep = MathF.Max(largestStep, Vector3.Distance(last, o.Transform.LocalPosition));
            last = o.Transform.LocalPosition;
            // Checked in every frame, because a finished leg that lingered beside its successor
            // would show only around the handover.
            Assert.True(Tweens(t).ActiveCount <= 1);
        }
        // A leg takes 42 frames, so the fourth ends near frame 168 of 180 and the fifth is under
        // way at the end, which is the one active tween expected next.
        Assert.Equal(4, finger.Legs); // 3 s / 0.7 s
        Assert.Equal(1, Tweens(t).ActiveCount);
        // OutQuad's fastest frame moves 2 × frame time / 0.7 of a leg; a snap back to a start would be a whole leg.
        Assert.True(largestStep < legLength * 0.06f, $"largest step {largestStep} of a leg of {legLength}");
    }

    [Fact]
    public void A_completion_callback_may_kill_the_targets_tweens_and_start_a_new_one()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        var scale = o.ScaleTo(3f, 1f).SetEase(Ease.Linear);
        Tweener restarted = default;
        o.MoveTo(new Vector3(1, 0, 0), 0.5f).OnComplete(() =>
        {
            // A count of 1 also shows that the finished move has left the running tweens before
            // its callback is called; otherwise KillTweens would count it as well.
            Assert.Equal(1, o.KillTweens()); // only the scale tween is still running
            restarted = o.MoveTo(new Vector3(0, 5, 0), 0.5f).SetEase(Ease.Linear);
        });

        t.Host.RunSeconds(0.5f);
        Assert.False(scale.IsActive);
        Assert.True(restarted.IsActive);
        var scaleWhenKilled = o.LocalScale;
        // Growing from 1 to 3 in one second, the scale is at about 2 when it is killed after half
        // a second.
        Assert.InRange(scaleWhenKilled.X, 1.9f, 2.1f);

        // The extra 0.1 s leaves room for the restarted tween, which begins only when the first
        // one completes.
        t.Host.RunSeconds(0.6f);
        Assert.Equal(scaleWhenKilled, o.LocalScale);
        AssertNear(new Vector3(0, 5, 0), o.Position);
        Assert.Equal(0, Tweens(t).ActiveCount);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_values_where_they_are()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        bool completed = false;
        var h = o.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        t.Host.RunFrames(30);
        h.Kill();
        // Read after Kill, so the later comparison covers both a jump made by a late frame and one
        // made by Goto on the ended handle.
        var where = o.Position;
        t.Host.RunFrames(60);
        Assert.Equal(where, o.Position);
        Assert.InRange(where.X, 4.9f, 5.1f);
        Assert.False(completed);
        Assert.False(h.IsActive);
        h.Kill(); // again: harmless
        // A handle whose tween has ended ignores Goto; if it did not, x would jump to 9.
        h.Goto(0.9f);
        Assert.Equal(where, o.Position);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_calls_back_once()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        int completions = 0;
        var h = o.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completions++);
        t.Host.RunFrames(10);
        h.Kill(complete: true);
        // The end value is in place as soon as Kill returns. The 60 frames that follow would bring
        // out a second callback if the tween were still in the system.
        Assert.Equal(10f, o.Position.X, 4);
        t.Host.RunFrames(60);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void KillTweens_stops_every_tween_of_that_transform_only()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        var other = t.Add("other").Transform;
        int completions = 0;
        o.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completions++);
        o.RotateTo(new Vector3(0, 90, 0), 1f).OnComplete(() => completions++);
        o.ScaleTo(2f, 1f).OnComplete(() => completions++);
        var keeps = other.MoveTo(new Vector3(10, 0, 0), 1f);
        t.Host.RunFrames(20);

        // The count covers the move, rotate and scale tweens of this transform and leaves out the
        // one on the other object.
        Assert.Equal(3, o.TweenCount());
        Assert.Equal(3, o.KillTweens());
        var (p, r, s) = (o.Position, o.Rotation, o.LocalScale);
        // With the 20 frames already run, this goes past the one-second duration, so a tween that
        // had survived the kill would have changed the values and called back.
        t.Host.RunSeconds(1.2f);

        Assert.Equal(0, completions);
        Assert.Equal((p, r, s), (o.Position, o.Rotation, o.LocalScale));
        Assert.Equal(0, o.TweenCount());
        Assert.False(keeps.IsActive); // it completed normally
        AssertNear(new Vector3(10, 0, 0), other.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_whose_object_is_destroyed_ends_quietly(bool immediately)
    {
        var t = new TestScene();
        var obj = t.Add("piece");
        bool completed = false;
        var h = obj.Transform.MoveTo(new Vector3(0, 10, 0), 1f).OnComplete(() => completed = true);
        t.Host.RunFrames(30);
        // Both ways of destroying an object must end its tween half way through, without the
        // completion callback.
        if (immediately)
            t.Scene.DestroyImmediate(obj);
        else
            t.Scene.Destroy(obj);
        t.Host.RunFrames(60);

        Assert.False(h.IsActive);
        Assert.False(completed);
        Assert.Equal(0, Tweens(t).ActiveCount);
        // Ending quietly includes the log: TestScene captures it from construction on, so a single
        // line from the tween system would fail this.
        Assert.Empty(t.Runtime.Log.Captured);
    }

    [Fact]
    public void Starting_a_tween_on_a_destroyed_object_logs_once_and_returns_an_ended_handle()
    {
        var t = new TestScene();
        var obj = t.Add("gone");
        t.Scene.DestroyImmediate(obj);

        // The handle comes back already ended, yet the chained setters must still accept it. The
        // callback throws, so a completion would not go unnoticed, and 80 frames run beyond the
        // one-second duration.
        var h = obj.Transform.MoveTo(Vector3.One, 1f).SetEase(Ease.Linear).OnComplete(() => throw new InvalidOperationException());
        t.Host.RunFrames(80);

        Assert.False(h.IsActive);
        Assert.Equal(0, Tweens(t).ActiveCount);
        // Single also rules out further lines from the setters called on the ended handle.
        var line = Assert.Single(t.Runtime.Log.Captured);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("'gone'", line.Message);
        Assert.Contains("destroyed", line.Message);
    }

    [Theory]
    [InlineData(2f, 0.5f, 10f)]   // double speed: done in half the real time
    [InlineData(0.5f, 1f, 5f)]    // half speed: half way after a second
    [InlineData(0f, 1f, 0f)]      // paused: frozen
    public void Tweens_run_on_scaled_game_time(float timeScale, float realSeconds, float expectedX)
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        t.Runtime.Time.TimeScale = timeScale;
        var h = o.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        t.Host.RunSeconds(realSeconds);
        Assert.Equal(expectedX, o.Position.X, 2);
        // One rule serves the three rows: a tween short of x = 10 is still active. That includes
        // the paused one, which is frozen but not ended.
        Assert.Equal(expectedX < 10f, h.IsActive);
    }

    [Fact]
    public void A_tween_that_ignores_the_time_scale_runs_while_the_game_is_paused()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        t.Runtime.Time.TimeScale = 0f;
        // At a time scale of 0 the scaled frame time is 0, so only the unscaled time can carry
        // this tween to its end.
        o.MoveTo(new Vector3(10, 0, 0), 0.5f).SetIgnoreTimeScale();
        t.Host.RunSeconds(0.5f);
        Assert.Equal(10f, o.Position.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_zero_or_odd_duration_completes_on_the_next_step(float duration)
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        int completions = 0;
        var h = o.MoveTo(new Vector3(4, 0, 0), duration).OnComplete(() => completions++);
        // Even with no time to run, starting the tween neither moves the object nor calls back;
        // both happen in the next frame. Code that starts a tween can therefore still attach its
        // callback.
        Assert.True(h.IsActive);
        Assert.Equal(0f, o.Position.X);
        t.Host.Frame();
        Assert.Equal(4f, o.Position.X);
        Assert.Equal(1, completions);
        // Zero is an accepted duration and logs nothing, while −1 and NaN complete in the same way
        // but leave at least one log line. NaN == 0 is false, so it falls on the logging side.
        Assert.Equal(duration == 0f, t.Runtime.Log.Captured.Count == 0);
    }

    [Fact]
    public void A_tween_restarted_from_its_completion_waits_for_the_next_frame()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        int completions = 0;
        void Go()
        {
            if (++completions < 1000) // a guard, so that a fault shows as a wrong count instead of a hang
                o.MoveTo(new Vector3(completions, 0, 0), 0f).OnComplete(Go);
        }
        o.MoveTo(Vector3.Zero, 0f).OnComplete(Go);
        t.Host.RunFrames(5);
        // Frame 1 ends the move to zero and starts the one to x = 1, frame 2 reaches x = 1, and
        // frame 5 reaches x = 4 as the fifth completion. If a tween started in a callback ran in
        // the same frame, the chain would go on to the guard at 1000.
        Assert.Equal(5, completions);
        Assert.Equal(4f, o.Position.X);
    }

    [Fact]
    public void A_target_that_is_not_a_number_is_refused_with_a_log_line()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        // Unlike an odd duration, an odd target has no usable end value, so the tween never
        // becomes active and the position keeps its old value; the error names the object.
        var h = o.MoveTo(new Vector3(float.NaN, 0, 0), 1f);
        t.Host.RunFrames(5);
        Assert.False(h.IsActive);
        Assert.Equal(Vector3.Zero, o.Position);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Error, "'o'"));
    }

    [Fact]
    public void A_delayed_tween_takes_its_start_value_when_it_starts()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        var h = o.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        t.Host.RunFrames(15);
        Assert.Equal(Vector3.Zero, o.Position);
        o.Position = new Vector3(-10, 0, 0); // moved by someone else before the tween starts
        t.Host.RunFrames(15 + 30);           // 0.5 s delay, then half the tween
        // Half way from −10 to 10 is 0. Had the start value been taken when the tween was created,
        // at the origin, x would be 5 here.
        Assert.Equal(0f, o.Position.X, 2);
        Assert.True(h.IsActive);
    }

    [Fact]
    public void An_old_handle_cannot_touch_the_tween_that_reuses_its_slot()
    {
        var t = new TestScene();
        var o = t.Add("o").Transform;
        var first = o.MoveTo(Vector3.One, 0.1f);
        t.Host.RunSeconds(0.2f);
        Assert.False(first.IsActive);

        var second = o.MoveTo(new Vector3(5, 0, 0), 1f); // reuses the pooled record
        // These three calls go to a handle whose tween has ended. Were they to reach the new
        // tween, Kill would stop it, SetLoops(-1) would keep it from ending and Goto would move it
        // ahead.
        first.Kill();
        first.SetLoops(-1);
        first.Goto(0.9f);
        Assert.True(second.IsActive);
        // The two handles must compare as different although they share a record, or a caller
        // could not tell an old tween from a new one.
        Assert.NotEqual(first, second);
        t.Host.RunSeconds(1.1f);
        Assert.False(second.IsActive);
        AssertNear(new Vector3(5, 0, 0), o.Position);
    }

    [Fact]
    public void A_float_tween_feeds_its_setter_and_ends_with_its_owner()
    {
        var t = new TestScene();
        var owner = new ActionComponent();
        t.Add("bar", owner);
        float value = -1f;
        // This tween is tied to a component and hands its value to a callback, so destroying the
        // component is what ends it.
        var h = Tweens(t).To(owner, 0f, 10f, 1f, v => value = v).SetEase(Ease.Linear);
        h.Goto(0.25f);
        Assert.Equal(2.5f, value, 4);
        t.Scene.DestroyImmediate(owner);
        t.Host.RunFrames(3);
        Assert.False(h.IsActive);
        // The setter is not called again after the owner is gone: three more frames leave the
        // value where Goto put it.
        Assert.Equal(2.5f, value, 4);
    }

    [Fact]
    public void Reloading_the_scene_leaves_no_tween_and_keeps_nothing_of_the_old_scene_alive()
    {
        var t = new TestScene();
        // The old system stays referenced here on purpose of the checks below: the object can be
        // collected only if the system itself has dropped its tweens, their targets and their
        // callbacks.
        var (oldSystem, oldObject) = StartEndlessTweens(t);
        Assert.Equal(2, oldSystem.ActiveCount);

        t.Runtime.NewScene("Reloaded");
        t.Host.RunFrames(2);

        Assert.Equal(0, oldSystem.ActiveCount);
        Assert.Equal(0, Tweens(t).ActiveCount);
        // The second collection reclaims objects that were still held for their finalizers during
        // the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(oldObject.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary holding the object stays on the caller's
    /// stack; inlined, it could keep the object alive and fail the IsAlive check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (TweenSystem, WeakReference) StartEndlessTweens(TestScene t)
    {
        var obj = t.Add("spinner");
        obj.Transform.LocalRotateTo(new Vector3(-360, 0, 0), 1f, RotateMode.FullTurn).SetLoops(-1);
        // The callback captures the object, so a tween left in the old system would hold on to it
        // through the closure as well as through its target.
        obj.Transform.MoveTo(Vector3.One, 5f).OnComplete(() => obj.SetActive(false));
        t.Host.RunFrames(3);
        return (Tweens(t), new WeakReference(obj));
    }

    [Fact]
    public void Tweens_reserved_ahead_start_side_by_side_making_nothing_and_still_reach_their_targets()
    {
        const int count = 12;
        static (TestScene T, Transform[] Targets) Make(int reserve)
        {
            var t = new TestScene();
            // Skipped for 0, so that the first run measures a system with nothing reserved and
            // shows that the measurement does pick up allocations.
            if (reserve > 0)
                Tweens(t).Reserve(reserve);
            var targets = new Transform[count];
            for (int i = 0; i < count; i++)
                targets[i] = t.Add("o" + i).Transform;
            return (t, targets);
        }
        static long StartAll(Transform[] targets)
        {
            // Targets are created in Make, before this reading, so the difference holds the cost
            // of starting the tweens alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < targets.Length; i++)
                targets[i].MoveTo(new Vector3(i, 1, 0), 0.2f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(StartAll(Make(0).Targets) > 0); // each start makes its tween (and the code is compiled)
        var (t, kept) = Make(count);
        Assert.Equal(0, StartAll(kept));
        // All twelve are active at once, so none of them could have reused the record of a
        // finished tween; the room came from Reserve.
        Assert.Equal(count, Tweens(t).ActiveCount);
        t.Host.RunSeconds(0.3f);
        for (int i = 0; i < count; i++)
            AssertNear(new Vector3(i, 1, 0), kept[i].Position);
        Assert.Equal(0, Tweens(t).ActiveCount);
    }
}

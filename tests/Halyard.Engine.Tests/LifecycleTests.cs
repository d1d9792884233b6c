/*
 * Pins down when the engine calls a component's hooks, how many physics steps a frame takes and
 * when destroyed objects really go. Most tests build a TestScene, add a Recorder that lists its
 * hooks in call order, run frames and compare the list. Destruction is checked as a queue that is
 * worked off at the end of the frame, also when OnDestroy adds to it. Where a test must act in the
 * middle of a frame, ActionComponent runs a lambda from its Update.
 */
namespace Halyard.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Hooks in call order across the whole life of the component, never cleared, so tests look
        /// at the tail or skip what they have already checked.
        /// </summary>
        public readonly List<string> Calls = new();
        public string Tag = "";

        private void Rec(string s) => Calls.Add(Tag + s);

        protected internal override void OnCreate() => Rec("create");
        protected internal override void OnEnable() => Rec("enable");
        protected internal override void Start() => Rec("start");
        protected internal override void Update() => Rec("update");
        protected internal override void PhysicsUpdate() => Rec("physics");
        protected internal override void LateUpdate() => Rec("late");
        protected internal override void OnDisable() => Rec("disable");
        protected internal override void OnDestroy() => Rec("destroy");
    }

    [Fact]
    public void Creation_runs_during_instantiate_and_start_before_the_first_frame()
    {
        var t = new TestScene();
        Recorder? rec = null;
        // The factory runs inside Instantiate, so the recorder it makes is handed out through the
        // captured variable.
        var template = t.Runtime.Templates.Register("Thing", _ =>
        {
            var o = new SceneObject("Thing");
            rec = o.AddComponent(new Recorder());
            return o;
        });
        var inst = t.Scene.Instantiate(template);
        Assert.NotNull(inst);
        Assert.Equal(new[] { "create", "enable" }, rec!.Calls);
        t.Host.Frame(); // 1/60 s: not yet a whole physics step
        Assert.Equal(new[] { "create", "enable", "start", "update", "late" }, rec.Calls);
        t.Host.Frame();
        // Two frames add up to 2/60 s, about 0.033 s, which covers one 0.02 s step. Physics comes
        // before update, and start is not repeated. Skip(5) passes over the entries checked above.
        Assert.Equal(new[] { "physics", "update", "late" }, rec.Calls.Skip(5));
    }

    /// <summary>
    /// Expected steps are one second of real time × scale ÷ step: 1 × 2 ÷ 0.04 = 50 in the second
    /// row. In the last row ten frames of 0.1 s take five steps each.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 0.02f, 50)]   // 1 s of game time at 0.02 s steps
    [InlineData(1f / 60f, 2f, 0.04f, 50)]   // double speed with the step scaled with it
    [InlineData(1f / 60f, 0f, 0.02f, 0)]    // paused: no physics
    [InlineData(0.1f, 1f, 0.02f, 50)]       // slow frames catch up with several steps each
    public void Physics_steps_follow_accumulated_scaled_time(float frame, float scale, float step, int expected)
    {
        var t = new TestScene(frame);
        var rec = new Recorder();
        t.Add("r", rec);
        t.Runtime.Time.TimeScale = scale;
        t.Runtime.Time.FixedDeltaTime = step;
        t.Host.RunSeconds(1f);
        Assert.Equal(expected, rec.Calls.Count(c => c == "physics"));
    }

    [Fact]
    public void A_long_stall_is_capped()
    {
        var t = new TestScene();
        var rec = new Recorder();
        t.Add("r", rec);
        // Raised above the 3 s stall so that the frame time is not cut first and the step limit
        // alone decides. At 0.02 s a step the stall asks for 150 steps, of which 5 run.
        t.Runtime.MaxFrameTime = 10f;
        t.Runtime.MaxPhysicsStepsPerFrame = 5;
        t.Runtime.Frame(3f);
        Assert.Equal(5, t.Runtime.LastFramePhysicsSteps);
        // One step's worth of time. Had the other 145 steps been kept, this frame would run 5
        // again instead of 1.
        t.Runtime.Frame(0.02f);
        Assert.Equal(1, t.Runtime.LastFramePhysicsSteps); // the excess was dropped, not carried over
    }

    [Fact]
    public void Deferred_destruction_leaves_the_object_findable_until_the_frame_ends()
    {
        var t = new TestScene();
        var victim = new Recorder();
        var o = t.Add("victim", victim);
        var killer = new ActionComponent();
        bool foundAfterDestroy = false;
        killer.OnUpdate = c =>
        {
            // Acts in the second frame only, after the victim has started. The lookup follows
            // Destroy within the same Update, so it sees the scene while the destruction is still
            // queued.
            if (c.Time.FrameCount == 2)
            {
                c.Destroy(o);
                foundAfterDestroy = c.FindFirst<Recorder>() == victim;
            }
        };
        t.Add("killer", killer);
        t.Host.RunFrames(2);
        Assert.True(foundAfterDestroy);
        Assert.True(o.IsDestroyed);
        Assert.Null(t.Scene.FindFirst<Recorder>());
        // Destroying an active object disables it first, so OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "disable", "destroy" }, victim.Calls.TakeLast(2));
        // Destroying again, or destroying null, is harmless.
        t.Scene.Destroy(o);
        t.Scene.DestroyImmediate(o);
        t.Scene.Destroy((SceneObject?)null);
        t.Host.Frame();
    }

    [Fact]
    public void Delayed_destruction_waits_for_game_time()
    {
        var t = new TestScene();
        var o = t.Add("x", new Recorder());
        // Checked on both sides of the delay, at 0.45 s and at 0.55 s, which leaves room for whole
        // frames and rounding.
        t.Scene.Destroy(o, 0.5f);
        t.Host.RunSeconds(0.45f);
        Assert.False(o.IsDestroyed);
        t.Host.RunSeconds(0.1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_are_created_on_first_activation_and_start_then()
    {
        var t = new TestScene();
        var rec = new Recorder();
        var o = new SceneObject("dormant");
        // Must come before the object joins the scene; an active one would get its create and
        // enable hooks there.
        o.SetActive(false);
        o.AddComponent(rec);
        t.Scene.Add(o);
        t.Host.Frame();
        Assert.Empty(rec.Calls);
        // Create and enable run inside SetActive, while start waits for the next frame, as for a
        // newly instantiated object.
        o.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, rec.Calls);
        t.Host.Frame();
        Assert.Equal("start", rec.Calls[2]);
        o.SetActive(false);
        Assert.Equal("disable", rec.Calls[^1]);
        // The count after disable is the baseline: a frame with the object inactive must add no
        // hook.
        int n = rec.Calls.Count;
        t.Host.Frame();
        Assert.Equal(n, rec.Calls.Count);
    }

    [Fact]
    public void Unknown_template_names_log_an_error_that_names_them()
    {
        var t = new TestScene();
        Assert.Null(t.Scene.Instantiate("NoSuchThing"));
        Assert.True(t.Runtime.Log.Contains(LogLevel.Error, "NoSuchThing"));
    }

    /// <summary>Destroys the next object and a single component of another when it is destroyed.</summary>
    private sealed class Chain : Component
    {
        public SceneObject? Next;
        public Component? NextPart;

        protected internal override void OnDestroy()
        {
            // Runs while the scene is already working off its destructions, so the queue grows as
            // it is being emptied.
            if (Next != null)
                Destroy(Next);
            if (NextPart != null)
                Destroy(NextPart);
        }
    }

    [Fact]
    public void Chained_destroys_all_happen_at_the_end_of_the_frame_and_queueing_them_copies_nothing()
    {
        var t = new TestScene();
        (SceneObject Head, SceneObject Tail, Component Part) Make()
        {
            // The keeper's Chain has nothing to destroy and so ends the chain: head destroys tail,
            // and tail destroys this one component.
            var part = t.Add("keeper", new Chain()).GetComponent<Chain>()!;
            var tail = t.Add("tail", new Chain { NextPart = part });
            var head = t.Add("head", new Chain { Next = tail });
            return (head, tail, part);
        }
        long DestroyAtFrameEnd((SceneObject Head, SceneObject Tail, Component Part)[] chains)
        {
            foreach (var c in chains)
                t.Scene.Destroy(c.Head);
            // Read after the heads are queued, so the figure covers the frame alone, with the
            // destroys that OnDestroy queues within it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Host.Frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first rounds grow the scene's lists to their size (and compile the code); the last is measured.
        long made = 0;
        var chains = Array.Empty<(SceneObject Head, SceneObject Tail, Component Part)>();
        for (int round = 0; round < 4; round++)
        {
            chains = Enumerable.Range(0, 8).Select(_ => Make()).ToArray();
            // Lets the new objects have their first frame now, so their start-up is not counted in
            // the measured one.
            t.Host.Frame();
            made = DestroyAtFrameEnd(chains);
        }
        // Holds the last round's bytes only, as each round overwrites it. That round destroys 8
        // heads, 8 tails and 8 parts in a single frame.
        Assert.Equal(0, made);
        foreach (var (head, tail, part) in chains)
        {
            Assert.True(head.IsDestroyed && tail.IsDestroyed && part.IsDestroyed);
            // Destroying a component leaves the object it sits on alive.
            Assert.False(part.SceneObject.IsDestroyed);
        }
    }
}

/// <summary>A component whose frame hook is a lambda (test helper).</summary>
public sealed class ActionComponent : Component
{
    /// <summary>
    /// Gets the component itself, so the lambda can reach its time, lookups and Destroy; null means
    /// the hook does nothing.
    /// </summary>
    public Action<ActionComponent>? OnUpdate;
    public Action<ActionComponent>? OnStart;

    protected internal override void Start() => OnStart?.Invoke(this);

    protected internal override void Update() => OnUpdate?.Invoke(this);
}

/*
 * Checks a state machine in two settings. The transition tests call the machine directly, with no
 * scene, and compare the lines its states write to a shared journal, so the order of start and
 * stop calls is part of what they assert. The others put the machine in a scene run by a headless
 * host, where updates and pointer callbacks come only from running frames. The pointer tests build
 * a camera, a collider and a scripted pointer through one rig, change state between frames, and
 * look at the journal or at what the pointer system reports as hovered.
 */
using Halyard.Engine;
using Halyard.Tools.States;

namespace Halyard.States.Tests;

public class StateMachineTests
{
    private sealed class Journal
    {
        public readonly List<string> Lines = new();
    }

    /// <summary>
    /// Logs under the runtime type's name, so a derived state such as Die writes "start Die"
    /// without overriding anything. The id tells two objects of one class apart.
    /// </summary>
    private class Move : State
    {
        private readonly Journal journal;
        private readonly string id;

        public Move(Journal journal, string id = "")
        {
            this.journal = journal;
            this.id = id;
        }

        public override void OnStart() => journal.Lines.Add($"start {GetType().Name}{id}");

        public override void OnUpdate() => journal.Lines.Add($"update {GetType().Name}{id}");

        public override void OnStop() => journal.Lines.Add($"stop {GetType().Name}{id}");
    }

    private sealed class Die : Move
    {
        public Die(Journal journal, string id = "")
            : base(journal, id)
        {
        }
    }

    [Fact]
    public void Changing_to_the_current_object_does_nothing()
    {
        var j = new Journal();
        var m = new StateMachine();
        var a = new Move(j);
        // The first change starts the state at once, with no frame run. The second must leave no
        // trace: a restart would add "stop Move" and "start Move" and set previousState to the
        // same object.
        m.ChangeState(a);
        m.ChangeState(a);
        Assert.Equal(new[] { "start Move" }, j.Lines);
        Assert.Null(m.previousState);
    }

    [Fact]
    public void A_new_object_of_the_same_class_is_a_full_transition()
    {
        var j = new Journal();
        var m = new StateMachine();
        // The ids show which object each line comes from. The machine compares objects, not
        // classes, so the old one stops before the new one starts.
        var first = new Move(j, "1");
        m.ChangeState(first);
        m.ChangeState(new Move(j, "2"));
        Assert.Equal(new[] { "start Move1", "stop Move1", "start Move2" }, j.Lines);
        Assert.Same(first, m.previousState);
    }

    [Fact]
    public void Revert_restarts_the_previous_state_and_leaves_both_fields_on_it()
    {
        var j = new Journal();
        var m = new StateMachine();
        var a = new Move(j);
        var b = new Die(j);
        m.ChangeState(a);
        m.ChangeState(b);
        // Going back to a stops b but does not record b as previous; both fields now hold a.
        m.RevertState();
        Assert.Same(a, m.currentState);
        Assert.Same(a, m.previousState);
        // With a both current and previous, this still stops and starts it, unlike ChangeState
        // with the current object. That gives the last two lines of the expected list.
        m.RevertState();
        Assert.Equal(new[] { "start Move", "stop Move", "start Die", "stop Die", "start Move", "stop Move", "start Move" }, j.Lines);
    }

    [Fact]
    public void Names_and_an_empty_machine()
    {
        var m = new StateMachine();
        Assert.Null(m.StateName);
        // With no state, StateName is null while DebugNames gives the text "Empty" on both sides.
        Assert.Equal(("Empty", "Empty"), m.DebugNames);
        m.ChangeState(new Move(new Journal()));
        Assert.Equal("Move", m.StateName);
        Assert.Equal("Move", m.DebugNames.Current);
        // Null is accepted as a change: it clears the current state and still moves the old one to
        // the previous side.
        m.ChangeState(null);
        Assert.Null(m.StateName);
        Assert.Equal("Move", m.DebugNames.Previous);
    }

    [Fact]
    public void Callbacks_reach_the_current_state_and_are_ignored_without_one()
    {
        var rt = new Runtime { RethrowExceptions = true };
        rt.Log.Output = null;
        rt.NewScene();
        var host = new HeadlessHost(rt);
        var j = new Journal();
        var obj = new SceneObject("machine");
        var m = obj.AddComponent(new StateMachine());
        rt.ActiveScene.Add(obj);
        host.RunFrames(2); // no state: frame callbacks are ignored
        // Start is logged inside this call and the single frame after it adds one update, hence
        // exactly two lines.
        m.ChangeState(new Move(j));
        host.Frame();
        Assert.Equal(new[] { "start Move", "update Move" }, j.Lines);
        rt.ActiveScene.DestroyImmediate(obj); // destroyed: no stop
        Assert.DoesNotContain("stop Move", j.Lines);
    }

    private sealed class Hover : Move
    {
        /// <summary>
        /// The base class keeps its journal private, so this class holds its own reference to the
        /// same object.
        /// </summary>
        private readonly Journal journal;

        public Hover(Journal journal)
            : base(journal) => this.journal = journal;

        public override void OnPointerHover() => journal.Lines.Add("hover");
    }

    /// <summary>A state that takes every pointer callback.</summary>
    private sealed class Pointer : Move
    {
        private readonly Journal journal;

        public Pointer(Journal journal)
            : base(journal) => this.journal = journal;

        public override void OnPointerPress() => journal.Lines.Add("press");

        public override void OnPointerDrag() => journal.Lines.Add("drag");

        public override void OnPointerHoverEnter() => journal.Lines.Add("enter");

        public override void OnPointerHoverExit() => journal.Lines.Add("exit");

        public override void OnPointerHover() => journal.Lines.Add("hover");

        public override void OnPointerRelease() => journal.Lines.Add("release");

        public override void OnPointerReleaseAsClick() => journal.Lines.Add("click");
    }

    /// <summary>A machine whose states never take the pointer, and says so.</summary>
    private sealed class QuietMachine : StateMachine
    {
        /// <summary>
        /// This does not shut the pointer out for good: a current state that overrides a pointer
        /// callback, as Hover does, still gets the collider traced.
        /// </summary>
        protected override bool StatesTakePointer => false;
    }

    /// <summary>
    /// Create it through Build, which fills the fields that start as null. Each test passes in the
    /// machine it needs, placed on the same object as the collider.
    /// </summary>
    private sealed class PointerRig
    {
        public Runtime Runtime = null!;
        public HeadlessHost Host = null!;
        public BoxCollider Collider = null!;
        public StateMachine Machine = null!;
        public PointerEventSystem Pointer = null!;
        /// <summary>
        /// The input script reads this when it runs, so a value set between frames counts from the
        /// next frame on.
        /// </summary>
        public bool Held;

        public static PointerRig Build(StateMachine machine)
        {
            var rig = new PointerRig { Machine = machine };
            rig.Runtime = new Runtime(seed: 1) { RethrowExceptions = true };
            rig.Runtime.Log.Output = null;
            PhysicsSystem.Install(rig.Runtime);
            var scene = rig.Runtime.NewScene();
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
            cam.AddComponent(new Camera());
            scene.Add(cam);
            var target = new SceneObject("Target");
            rig.Collider = target.AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(2f) });
            target.AddComponent(machine);
            scene.Add(target);
            // The pointer rests on the target, at the centre of the screen; the test holds and lets go.
            rig.Host = new HeadlessHost(rig.Runtime) { InputScript = input => input.SetPointer(new System.Numerics.Vector2(270f, 480f), rig.Held, rig.Runtime.Screen.Height) };
            rig.Pointer = scene.GetSystem<PointerEventSystem>()!;
            return rig;
        }
    }

    [Fact]
    public void A_state_made_current_during_a_press_hears_its_release_and_click_and_no_second_enter()
    {
        var j = new Journal();
        var rig = PointerRig.Build(new StateMachine());
        rig.Machine.ChangeState(new Move(j));
        rig.Host.Frame(); // the pointer rests on the collider (entered, heard by no one)
        rig.Held = true;
        rig.Host.Frame(); // pressed there
        // The press began under the Move state, so the new state gets neither "press" nor "enter",
        // only what follows.
        rig.Machine.ChangeState(new Pointer(j));
        // Drops the stop and start lines of the change, which PointerLines would let through.
        j.Lines.Clear();
        rig.Host.Frame();
        Assert.Equal(new[] { "drag", "hover" }, PointerLines(j));
        j.Lines.Clear();
        // Letting go over the same collider gives both a release and a click, and the hover goes
        // on in that frame.
        rig.Held = false;
        rig.Host.Frame();
        Assert.Equal(new[] { "release", "click", "hover" }, PointerLines(j));
    }

    [Fact]
    public void A_state_made_current_while_the_pointer_rests_on_the_collider_hears_only_the_hover()
    {
        var j = new Journal();
        var rig = PointerRig.Build(new StateMachine());
        rig.Machine.ChangeState(new Move(j));
        rig.Host.Frame();
        rig.Host.Frame();
        rig.Machine.ChangeState(new Pointer(j));
        j.Lines.Clear();
        rig.Host.Frame();
        Assert.Equal(new[] { "hover" }, PointerLines(j));
    }

    /// <summary>
    /// Removes only the update lines that frames add; start and stop lines stay, so tests clear the
    /// journal after changing state.
    /// </summary>
    private static IEnumerable<string> PointerLines(Journal j) => j.Lines.Where(l => !l.StartsWith("update", StringComparison.Ordinal));

    [Fact]
    public void For_a_machine_whose_states_never_take_the_pointer_it_is_traced_only_while_a_state_does()
    {
        var j = new Journal();
        var rig = PointerRig.Build(new QuietMachine());
        var hovered = new List<bool>();
        // The last Move follows Hover to show that tracing stops again and the hovered collider is
        // dropped, not left over from the frame before.
        foreach (State? state in new State?[] { null, new Move(j), new Hover(j), new Move(j) })
        {
            rig.Machine.ChangeState(state);
            rig.Host.Frame();
            hovered.Add(rig.Pointer.Hovered == rig.Collider);
        }
        Assert.Equal(new[] { false, false, true, false }, hovered);
        Assert.Equal(1, j.Lines.Count(l => l == "hover"));
    }

    [Fact]
    public void For_any_other_machine_the_pointer_is_traced_whatever_its_state()
    {
        var rig = PointerRig.Build(new StateMachine());
        var hovered = new List<bool>();
        // Neither entry listens to the pointer, yet the collider counts as hovered in both frames,
        // where a QuietMachine would give false twice.
        foreach (State? state in new State?[] { null, new Move(new Journal()) })
        {
            rig.Machine.ChangeState(state);
            rig.Host.Frame();
            hovered.Add(rig.Pointer.Hovered == rig.Collider);
        }
        Assert.Equal(new[] { true, true }, hovered);
    }

    /// <summary>A state that does nothing in any callback (its frames make nothing of their own).</summary>
    private sealed class Still : State
    {
        /// <summary>
        /// Empty bodies matter here: Move builds a string and adds to a list in each callback,
        /// which would count towards the measured bytes.
        /// </summary>
        public override void OnStart() { }

        public override void OnUpdate() { }

        public override void OnStop() { }
    }

    [Fact]
    public void A_new_state_object_of_a_class_seen_before_makes_nothing_when_the_pointer_asks_about_it()
    {
        // The pointer system asks a quiet machine's current state whether it takes the pointer every frame;
        // machines change to a new state object each time, so the answer is the class's.
        var rig = PointerRig.Build(new QuietMachine());
        // Warm-up rounds, so that work done only on first use is over before anything is measured.
        for (int i = 0; i < 3; i++)
        {
            rig.Machine.ChangeState(new Still());
            rig.Host.Frame();
        }
        // The runtime's reflection caches are let go at a collection, as they are between a game's levels.
        GC.Collect();
        // The collection comes before the measured rounds, so the answer kept for the class has to
        // outlive it; looking it up afresh could allocate and fail the test.
        GC.WaitForPendingFinalizers();
        long made = 0;
        for (int i = 0; i < 4; i++)
        {
            // Made before the counter is read, so the state's own allocation is left out and only
            // the change and the frame are measured.
            var next = new Still();
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Machine.ChangeState(next);
            rig.Host.Frame();
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, made);
        // Still overrides no pointer callback, so the quiet machine's collider was not traced in
        // the last frame.
        Assert.Null(rig.Pointer.Hovered);
    }
}
